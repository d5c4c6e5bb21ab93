namespace Hoseline.Platform.Storage;

/// <summary>
/// The per-application data folder: $HOSELINE_DATA_DIR if set, else the XDG data home
/// ($XDG_DATA_HOME or ~/.local/share) with a folder named after the game. A command-line option may override it.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "HOSELINE_DATA_DIR";
    private static string? _path;

    /// <summary>The data folder's full path (the override if one was given, else <see cref="Resolve"/>).</summary>
    public static string Path => _path ??= Resolve();

    /// <summary>Uses <paramref name="path"/> as the data folder from now on (tests, --data-dir).</summary>
    public static void Override(string? path) => _path = string.IsNullOrWhiteSpace(path) ? null : System.IO.Path.GetFullPath(path);

    /// <summary>The data folder the environment asks for, ignoring any override.</summary>
    public static string Resolve()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !System.IO.Path.IsPathRooted(xdg))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            xdg = System.IO.Path.Combine(home, ".local", "share");
        }
        return System.IO.Path.Combine(xdg, "Hoseline");
    }

    /// <summary>Full path of a file in the data folder (the folder is created on demand).</summary>
    public static string File(string name)
    {
        Directory.CreateDirectory(Path);
        return System.IO.Path.Combine(Path, name);
    }

    /// <summary>True if the data folder holds a file of that name.</summary>
    public static bool Exists(string name) => System.IO.File.Exists(System.IO.Path.Combine(Path, name));
}

/// <summary>Replaces files so that a crash leaves the old content or the new, never half of one.</summary>
public static class AtomicFile
{
    /// <summary>Writes the bytes to a temporary file beside <paramref name="path"/>, flushes it to disk, then renames it over the old file.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Writes the text as UTF-8, atomically as <see cref="WriteAllBytes"/>.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Moves a damaged file aside (name.bad, or name.bad.N if that is taken) and returns the new path.</summary>
    public static string? KeepAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var target = path + ".bad";
            for (int i = 1; File.Exists(target); i++) target = $"{path}.bad.{i}";
            File.Move(path, target);
            return target;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
