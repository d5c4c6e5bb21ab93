using Hoseline.Platform.Services;

namespace Hoseline.Desktop.Rendering;

/// <summary>
/// Which font file the interface draws with, by pattern: the game's own (content/fonts, shipped beside the levels, so
/// every build draws the same letters), else the system's (fonts.cache, else fontconfig), else none and the window
/// library's built-in font. Every file is checked before the font reader sees it (<see cref="FontFile"/>); one that
/// fails is passed over, named in one log line with what is used instead, and dropped from the cache.
/// </summary>
internal static class FontChoice
{
    /// <summary>The folder of the game's own fonts inside the content folder.</summary>
    public const string FolderName = "fonts";

    // The game's own font for each pattern the interface asks for.
    private static readonly Dictionary<string, string> Own = new(StringComparer.Ordinal)
    {
        ["sans:bold"] = "DejaVuSans-Bold.ttf",
        ["sans"] = "DejaVuSans.ttf",
    };

    // What each pattern came to in this run, so that a second look (a font the reader refused after all, loaded the
    // ordinary way) neither searches nor logs again.
    private static readonly Dictionary<string, string?> Chosen = new(StringComparer.Ordinal);

    /// <summary>The checked bytes of the font to draw <paramref name="pattern"/> with, or null for the built-in font.</summary>
    public static (string Path, byte[] Bytes)? Pick(string pattern)
    {
        string? known;
        bool seen;
        lock (Chosen) seen = Chosen.TryGetValue(pattern, out known);
        if (seen)
        {
            if (known == null) return null;
            var again = FontFile.Read(known, out _);
            return again == null ? null : (known, again);
        }
        var found = Pick(pattern, FindFolder(), UiRenderer.FindFonts);
        lock (Chosen) Chosen[pattern] = found?.Path;
        return found;
    }

    /// <summary>As <see cref="Pick(string)"/>, with the game's font folder and the system's look-up given.</summary>
    internal static (string Path, byte[] Bytes)? Pick(string pattern, string? ownFolder, Func<string, IEnumerable<string>> systemLookUp)
    {
        var passedOver = new List<string>();
        (string Path, byte[] Bytes)? found = null;
        // A build without the game's fonts (or a pattern it has none for) goes to the system quietly.
        if (ownFolder != null && Own.TryGetValue(pattern, out var file) && File.Exists(Path.Combine(ownFolder, file)))
        {
            var path = Path.Combine(ownFolder, file);
            var bytes = FontFile.Read(path, out var problem);
            if (bytes != null) found = (path, bytes);
            else passedOver.Add(FontCache.Refused(path, problem));
        }
        found ??= FontCache.Find(pattern, systemLookUp, passedOver);
        var instead = found?.Path ?? "the built-in font";
        if (passedOver.Count == 1) Log.Warn($"interface: the font {passedOver[0]}; using {instead}");
        else if (passedOver.Count > 1) Log.Warn($"interface: the fonts {string.Join("; ", passedOver)}; using {instead}");
        else if (found == null) Log.Warn($"interface: no font for '{pattern}' (none shipped with the game, and fc-match found none); using the built-in font");
        return found;
    }

    /// <summary>content/fonts beside the program or in a folder above it (as the levels are found), or null.</summary>
    public static string? FindFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", FolderName);
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
