using System.Runtime.InteropServices;

namespace Hoseline.Platform.Storage;

/// <summary>
/// The per-application data folder: --data-dir when given, else $HOSELINE_DATA_DIR if set, else the XDG data home
/// ($XDG_DATA_HOME or ~/.local/share) with a folder named after the game. The start chooses it once, after reading
/// the command line (<see cref="Override"/>); it never picks one itself.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "HOSELINE_DATA_DIR";
    private static volatile string? _path;

    /// <summary>
    /// The data folder's full path. Reading it before a start or a host chose it is a fault of the code: a file written
    /// then would land in whatever folder the environment names rather than the one the command line asks for.
    /// </summary>
    public static string Path => Hosting.EngineContext.CurrentOrNull?.DataFolderPath ?? _path ?? throw new InvalidOperationException(
        "the data folder was read before the start chose it (DataFolder.Override)");

    /// <summary>Whether a start or a host has chosen the data folder.</summary>
    public static bool Chosen => Hosting.EngineContext.CurrentOrNull?.DataFolderPath != null || _path != null;

    /// <summary>Uses <paramref name="path"/> as the data folder from now on (the start, hosts, tests); null forgets it.</summary>
    public static void Override(string? path)
    {
        var full = Full(path);
        _path = full;
        // The game running here takes it as its own, so a game running beside it in the process keeps its folder.
        if (Hosting.EngineContext.CurrentOrNull is { } game) game.DataFolderPath = full;
    }

    /// <summary>
    /// Uses <paramref name="path"/> as the data folder of <paramref name="game"/> only (a host running one of several
    /// games in one process); null leaves it to the start's folder.
    /// </summary>
    public static void Use(Hosting.EngineContext game, string? path) => game.DataFolderPath = Full(path);

    private static string? Full(string? path) => string.IsNullOrWhiteSpace(path) ? null : System.IO.Path.GetFullPath(path);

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

    /// <summary>
    /// Checks that the data folder can be used before the game starts: it is created when missing. Returns an error
    /// (one line: the folder cannot exist there — under a file, in a system folder, a path too long) or null; a folder
    /// that exists but refuses writes gives a <paramref name="warning"/> instead, and the game plays without saving.
    /// </summary>
    public static string? Check(out string? warning)
    {
        warning = null;
        string path;
        try
        {
            path = Path;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return $"the data folder cannot be used: {e.Message}";
        }
        var shown = Services.Excerpt.Of(path, 80);
        try
        {
            if (System.IO.File.Exists(path)) return $"the data folder {shown} is a file, not a folder";
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e is PathTooLongException
                ? $"the data folder {shown} cannot be made (the path is too long)"
                : $"the data folder {shown} cannot be made ({OneLine(e.Message)})";
        }
        var probe = System.IO.Path.Combine(path, ".hoseline-write-check");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning = $"the data folder {shown} cannot be written ({OneLine(e.Message)}); playing without saving progress or settings";
        }
        return null;
    }

    // The system's message quotes the path: short and printable, like every excerpt of outside text.
    private static string OneLine(string m) => Services.Excerpt.Of(m.ReplaceLineEndings(" "), 120)[1..^1];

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
    /// <summary>How many numbered names keep-aside tries after name.bad before it gives up.</summary>
    public const int KeepAsideNames = 100;

    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/>, flushes it to disk, then renames it over
    /// the old file. When any of it fails the temporary file is removed and the old file is left as it was.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        bool created = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                created = true;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            SyncFolder(dir);
        }
        catch when (created)
        {
            // A full disk or a rename refused: the half-written copy must not linger beside the real file.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    // The rename lives in the folder, not in the file: until the folder itself is on disk, a power loss can bring
    // back the old name's old content even though the new content was flushed. Where the system cannot open a
    // folder for this (Windows, which writes the rename through with the file), it is skipped.
    private static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = NativeOpen(dir, ORdOnly | (OperatingSystem.IsLinux() ? OCloseOnExecLinux : OCloseOnExecMac));
            if (fd < 0) return;
            // A folder that cannot be synced (some network and FUSE systems refuse) leaves the rename to the system.
            _ = NativeFsync(fd);
            _ = NativeClose(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without the C library's calls under these names: the file itself is on disk all the same.
        }
    }

    private const int ORdOnly = 0;
    private const int OCloseOnExecLinux = 0x80000;
    private const int OCloseOnExecMac = 0x1000000;

    [DllImport("libc", EntryPoint = "open")]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int NativeFsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int NativeClose(int fd);

    /// <summary>Writes the text as UTF-8, atomically as <see cref="WriteAllBytes"/>.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Moves a damaged file aside to the first free name among name.bad, name.bad.1 ... and returns the new path.
    /// Nothing is ever moved over another file or folder; null when the file stays where it is (it is missing, no
    /// name is free or the move is refused), and then the caller must not write over it.
    /// </summary>
    public static string? KeepAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            for (int i = 0; i <= KeepAsideNames; i++)
            {
                var target = i == 0 ? path + ".bad" : $"{path}.bad.{i}";
                if (System.IO.Path.Exists(target)) continue;
                try
                {
                    File.Move(path, target, overwrite: false);
                    return target;
                }
                catch (IOException) when (System.IO.Path.Exists(target))
                {
                    // Taken between the look and the move: try the next name.
                }
            }
            return null;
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
