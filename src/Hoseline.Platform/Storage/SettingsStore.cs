using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Services;

namespace Hoseline.Platform.Storage;

/// <summary>
/// The persistent settings store: integers, floats and texts under string keys. It lives in settings.json in
/// the data folder and is replaced atomically on every change. A file that cannot be read is logged, kept aside
/// as settings.json.bad and the store starts empty; a readable file with damaged entries is kept aside the same way,
/// and its sound entries stand (and are written back).
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    internal readonly record struct Entry(char Kind, long I, float F, string? S);

    /// <summary>What one running game has read from the file (read again by the next game).</summary>
    internal sealed class State
    {
        public Dictionary<string, Entry>? Entries;
        // Set when a damaged file could not be moved aside: writing would destroy it, so the store stays in memory.
        public bool KeepDamaged;
        // The name a damaged file was kept under, for the game to tell the player.
        public string? KeptAside;
    }

    /// <summary>
    /// When this game found settings.json damaged: the name it was kept under (or the file's own name when it could not
    /// be moved); otherwise null. Reading it loads the store.
    /// </summary>
    public static string? DamagedFile
    {
        get
        {
            _ = Entries;
            return EngineContext.Current.Settings.KeptAside;
        }
    }

    private static Dictionary<string, Entry> Entries
    {
        get
        {
            var state = EngineContext.Current.Settings;
            return state.Entries ??= Load();
        }
    }

    public static bool HasKey(string key) => Entries.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) =>
        Entries.TryGetValue(key, out var e) && e.Kind == 'i' ? (int)e.I : fallback;

    public static float GetFloat(string key, float fallback = 0f) =>
        Entries.TryGetValue(key, out var e) && e.Kind == 'f' ? e.F : fallback;

    public static string GetString(string key, string fallback = "") =>
        Entries.TryGetValue(key, out var e) && e.Kind == 's' ? e.S ?? "" : fallback;

    public static void SetInt(string key, int value) => Put(key, new Entry('i', value, 0, null));
    public static void SetFloat(string key, float value) => Put(key, new Entry('f', 0, value, null));
    public static void SetString(string key, string value) => Put(key, new Entry('s', 0, 0, value ?? ""));

    public static void DeleteKey(string key)
    {
        if (Entries.Remove(key)) Save();
    }

    private static void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Entries.TryGetValue(key, out var old) && old == e) return;
        Entries[key] = e;
        Save();
    }

    /// <summary>Writes the store now (every change already does).</summary>
    public static void Save()
    {
        var entries = Entries;
        if (EngineContext.Current.Settings.KeepDamaged) return;
        Write(entries);
    }

    private static void Write(Dictionary<string, Entry> entries)
    {
        var root = new JsonObject();
        foreach (var (k, e) in entries)
        {
            root[k] = e.Kind switch
            {
                'i' => new JsonObject { ["int"] = e.I },
                'f' => new JsonObject { ["float"] = e.F.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["text"] = e.S },
            };
        }
        try
        {
            AtomicFile.WriteAllText(DataFolder.File(FileName), root.ToJsonString(Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings: could not write {FileName}: {ex.Message}");
        }
    }

    private static Dictionary<string, Entry> Load()
    {
        var d = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string path;
        try
        {
            path = Path.Combine(DataFolder.Path, FileName);
            if (!File.Exists(path)) return d;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return d;
        }
        try
        {
            // A key written twice is damage like any other: which of the two would count is anybody's guess.
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: ReadOptions) as JsonObject ?? throw new FormatException("not a JSON object");
            string? firstBad = null;
            int bad = 0;
            foreach (var (k, v) in node)
            {
                // One damaged entry costs that entry only: the offline-earnings level bought long ago is not lost
                // because the sound switch beside it was garbled.
                try
                {
                    d[k] = ReadEntry(k, v);
                }
                catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
                {
                    firstBad ??= ex is FormatException && ex.Message.StartsWith("entry ", StringComparison.Ordinal) ? OneLine(ex.Message) : $"entry \"{k}\": {OneLine(ex.Message)}";
                    bad++;
                }
            }
            if (bad > 0) KeepAsideSalvaged(path, d, bad, firstBad!);
            return d;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or OverflowException or ArgumentException)
        {
            var aside = AtomicFile.KeepAside(path);
            EngineContext.Current.Settings.KeepDamaged = aside == null;
            EngineContext.Current.Settings.KeptAside = Path.GetFileName(aside ?? path);
            Log.Warn(aside != null
                ? $"settings: {path} is unreadable ({OneLine(ex.Message)}); kept as {aside}, starting with empty settings"
                : $"settings: {path} is unreadable ({OneLine(ex.Message)}) and could not be moved aside; starting with empty settings that are not written over it");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }

    private static Entry ReadEntry(string k, JsonNode? v)
    {
        if (v is not JsonObject o || o.Count != 1) throw new FormatException($"entry \"{k}\" is not {{\"int\"|\"float\"|\"text\": value}}");
        if (o["int"] is JsonNode iv) return new Entry('i', iv.GetValue<long>(), 0, null);
        if (o["float"] is JsonNode fv) return new Entry('f', 0, float.Parse(fv.GetValue<string>(), CultureInfo.InvariantCulture), null);
        if (o["text"] is JsonNode tv) return new Entry('s', 0, 0, tv.GetValue<string>());
        throw new FormatException($"entry \"{k}\" has an unknown kind");
    }

    // The file as found is kept for whoever wants to look at it; the entries that were sound are written back at once,
    // so they are there at the next start even if nothing changes before quitting.
    private static void KeepAsideSalvaged(string path, Dictionary<string, Entry> sound, int bad, string firstBad)
    {
        var aside = AtomicFile.KeepAside(path);
        var state = EngineContext.Current.Settings;
        state.KeepDamaged = aside == null;
        state.KeptAside = Path.GetFileName(aside ?? path);
        string dropped = bad == 1 ? $"1 entry dropped ({firstBad})" : $"{bad} entries dropped (first: {firstBad})";
        if (aside == null)
        {
            Log.Warn($"settings: {path}: {dropped}; it could not be moved aside, so the other {sound.Count} are used but not written over it");
            return;
        }
        Log.Warn($"settings: {path}: {dropped}; kept as {aside}, the other {sound.Count} stand");
        Write(sound);
    }

    private static string OneLine(string m)
    {
        var line = m.ReplaceLineEndings(" ");
        return line.Length > 160 ? line[..160] + "..." : line;
    }
}
