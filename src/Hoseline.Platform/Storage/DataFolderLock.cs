namespace Hoseline.Platform.Storage;

/// <summary>
/// One game per data folder: a running game holds <see cref="FileName"/> in its data folder open with an exclusive
/// lock (an advisory lock on Linux and macOS, a sharing lock on Windows), which the system lets go when the game ends,
/// however it ends. Two games saving into one folder would each write back their own profile over the other's.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "game.lock";

    private static FileStream? _held;
    private static string? _heldPath;

    /// <summary>
    /// Takes the lock of the data folder (<paramref name="folder"/>, by default the data folder; it must exist) for the
    /// rest of the process. Returns the one line saying the folder is in use by another game, or null. A folder where
    /// the lock file cannot be made (one that refuses writes) is not locked: the game there saves nothing.
    /// </summary>
    public static string? Take(string? folder = null)
    {
        folder ??= DataFolder.Path;
        var path = System.IO.Path.Combine(folder, FileName);
        if (_held != null && _heldPath == path) return null;
        Release();
        try
        {
            _held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            _heldPath = path;
            return null;
        }
        catch (IOException e) when (System.IO.File.Exists(path) && e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            return $"the data folder {Services.Excerpt.Of(folder, 80)} is in use by another Hoseline game; close it first, or play with another --data-dir";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Lets the lock go (tests; a game keeps it until it ends).</summary>
    public static void Release()
    {
        _held?.Dispose();
        _held = null;
        _heldPath = null;
    }
}
