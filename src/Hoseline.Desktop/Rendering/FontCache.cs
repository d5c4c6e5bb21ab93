using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// Remembers which font file a pattern came to (fonts.cache in the data folder, one "pattern TAB path" a line), so the
/// game does not ask fontconfig at every start: asking starts a program, which costs more than the rest of the
/// window's opening. An entry whose file has gone is asked again; a cache that cannot be read or written is ignored.
/// </summary>
internal static class FontCache
{
    public const string FileName = "fonts.cache";

    // The fonts are looked up on worker threads at once: one reads and writes the file at a time.
    private static readonly object Gate = new();

    public static string? Find(string pattern, Func<string, string?> lookUp)
    {
        lock (Gate)
        {
            if (Read().TryGetValue(pattern, out var known) && File.Exists(known)) return known;
        }
        var found = lookUp(pattern);
        if (found == null || found.Contains('\n') || found.Contains('\t')) return found;
        lock (Gate)
        {
            var entries = Read();
            entries[pattern] = found;
            Write(entries);
        }
        return found;
    }

    private static Dictionary<string, string> Read()
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var path = DataFolder.File(FileName);
            if (!File.Exists(path) || new FileInfo(path).Length > 64 * 1024) return entries;
            foreach (var line in File.ReadAllLines(path))
            {
                int tab = line.IndexOf('\t');
                if (tab > 0 && tab < line.Length - 1) entries[line[..tab]] = line[(tab + 1)..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            entries.Clear();
        }
        return entries;
    }

    private static void Write(Dictionary<string, string> entries)
    {
        try
        {
            var text = string.Concat(entries.Select(e => e.Key + "\t" + e.Value + "\n"));
            AtomicFile.WriteAllText(DataFolder.File(FileName), text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info($"interface: the font cache could not be written ({e.Message}); fonts are looked up again next time");
        }
    }
}
