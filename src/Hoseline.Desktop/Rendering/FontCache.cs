using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// Remembers which font file a pattern came to (fonts.cache in the data folder, one "pattern TAB path" a line), so the
/// game does not ask fontconfig at every start: asking starts a program, which costs more than the rest of the
/// window's opening. An entry whose file has gone or fails the font check is asked again; a cache that cannot be read
/// or written is ignored.
/// </summary>
internal static class FontCache
{
    public const string FileName = "fonts.cache";

    // The fonts are looked up on worker threads at once: one reads and writes the file at a time.
    private static readonly object Gate = new();

    /// <summary>The most answers of the system's look-up that are checked before giving up on it.</summary>
    public const int MaxCandidates = 8;

    /// <summary>
    /// The checked bytes of the system font for <paramref name="pattern"/>: the cached file while it passes the check,
    /// else the first of the look-up's answers that does (kept for the next start). A cached or looked-up file that
    /// fails is added to <paramref name="passedOver"/> (<see cref="Refused"/>), and a cached one is dropped from the cache
    /// so that it is not tried at every start.
    /// </summary>
    public static (string Path, byte[] Bytes)? Find(string pattern, Func<string, IEnumerable<string>> lookUp, List<string> passedOver)
    {
        string? cached;
        lock (Gate)
        {
            Read().TryGetValue(pattern, out cached);
        }
        if (cached != null && File.Exists(cached))
        {
            var bytes = FontFile.Read(cached, out var problem);
            if (bytes != null) return (cached, bytes);
            passedOver.Add(Refused(cached, problem));
        }
        (string Path, byte[] Bytes)? found = null;
        foreach (var candidate in lookUp(pattern).Take(MaxCandidates))
        {
            if (candidate == cached) continue;
            var bytes = FontFile.Read(candidate, out var problem);
            if (bytes != null)
            {
                found = (candidate, bytes);
                break;
            }
            passedOver.Add(Refused(candidate, problem));
        }
        lock (Gate)
        {
            var entries = Read();
            bool changed;
            if (found is { } f && !f.Path.Contains('\n') && !f.Path.Contains('\t'))
            {
                changed = !entries.TryGetValue(pattern, out var old) || old != f.Path;
                entries[pattern] = f.Path;
            }
            else
            {
                changed = entries.Remove(pattern);
            }
            if (changed) Write(entries);
        }
        return found;
    }

    /// <summary>A font file passed over, as the log line names it.</summary>
    public static string Refused(string path, string problem) => $"{path} cannot be used ({problem})";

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
