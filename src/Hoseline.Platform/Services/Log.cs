namespace Hoseline.Platform.Services;

/// <summary>
/// The game's log: one line per message to standard error and to hoseline.log in the data folder. The file is opened
/// only in the folder the start names (<see cref="OpenFile"/>); until then its lines are kept back, so a worker that
/// logs before the command line is read writes nothing into a folder the player did not ask for.
/// </summary>
public static class Log
{
    public const string FileName = "hoseline.log";
    // A process that never names a folder (a tool, a test) keeps no more than this many lines back.
    private const int HeldForFileAtMost = 1000;
    private static StreamWriter? _file;
    private static string? _folder;
    private static bool _fileFailed;
    private static List<string>? _held;
    private static readonly List<string> HeldForFile = new();
    private static readonly object Gate = new();

    /// <summary>Also write to the log file (off in tests).</summary>
    public static bool ToFile { get; set; } = true;

    /// <summary>Also write to standard error.</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>The last lines logged (tests read them).</summary>
    public static readonly List<string> Recent = new();

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    private static void Write(string level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss} {level}: {message}";
        lock (Gate)
        {
            Recent.Add(line);
            if (Recent.Count > 200) Recent.RemoveAt(0);
            if (ToStandardError)
            {
                if (_held != null) _held.Add(line);
                else Console.Error.WriteLine(line);
            }
            if (!ToFile || _fileFailed) return;
            if (_folder == null)
            {
                if (HeldForFile.Count < HeldForFileAtMost) HeldForFile.Add(line);
                return;
            }
            WriteFile(line);
        }
    }

    // Under the gate, once the folder is known.
    private static void WriteFile(string line)
    {
        try
        {
            if (_file == null)
            {
                Directory.CreateDirectory(_folder!);
                _file = new StreamWriter(new FileStream(Path.Combine(_folder!, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            _file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
        }
    }

    /// <summary>
    /// Opens the log file in <paramref name="folder"/>, once a start knows its data folder and that it is the one game
    /// playing there: the lines kept back until now go into it first.
    /// </summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            if (_folder != null) return;
            _folder = Path.GetFullPath(folder);
            if (!ToFile)
            {
                HeldForFile.Clear();
                return;
            }
            foreach (var line in HeldForFile)
            {
                if (_fileFailed) break;
                WriteFile(line);
            }
            HeldForFile.Clear();
        }
    }

    /// <summary>
    /// Keeps the lines meant for standard error back (the log file still gets them at once) until
    /// <see cref="ReleaseStandardError"/>: a start that may yet end with one line of its own says nothing else first.
    /// </summary>
    public static void HoldStandardError()
    {
        lock (Gate) _held ??= new List<string>();
    }

    /// <summary>Ends <see cref="HoldStandardError"/>: the lines kept back are written to standard error, or dropped.</summary>
    public static void ReleaseStandardError(bool write)
    {
        lock (Gate)
        {
            var held = _held;
            _held = null;
            if (write && held != null)
                foreach (var line in held) Console.Error.WriteLine(line);
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            _held = null;
            HeldForFile.Clear();
            _folder = null;
            _file?.Dispose();
            _file = null;
            _fileFailed = false;
            Recent.Clear();
        }
    }
}
