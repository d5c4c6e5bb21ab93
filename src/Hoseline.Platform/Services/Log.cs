using Hoseline.Platform.Storage;

namespace Hoseline.Platform.Services;

/// <summary>The game's log: one line per message to standard error and to hoseline.log in the data folder.</summary>
public static class Log
{
    private static StreamWriter? _file;
    private static bool _fileFailed;
    private static List<string>? _held;
    private static List<string>? _heldForFile;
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
            if (_heldForFile != null)
            {
                _heldForFile.Add(line);
                return;
            }
            WriteFile(line);
        }
    }

    // Under the gate.
    private static void WriteFile(string line)
    {
        try
        {
            _file ??= new StreamWriter(new FileStream(DataFolder.File("hoseline.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            _file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
        }
    }

    /// <summary>
    /// Keeps the log file's lines back until <see cref="ReleaseFile"/>: until a start knows its data folder and that it
    /// is the one game playing there, it writes nothing into it.
    /// </summary>
    public static void HoldFile()
    {
        lock (Gate) _heldForFile ??= new List<string>();
    }

    /// <summary>Ends <see cref="HoldFile"/>: the lines kept back go to the log file now.</summary>
    public static void ReleaseFile()
    {
        lock (Gate)
        {
            var held = _heldForFile;
            _heldForFile = null;
            if (held == null || !ToFile) return;
            foreach (var line in held)
            {
                if (_fileFailed) return;
                WriteFile(line);
            }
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
            _heldForFile = null;
            _file?.Dispose();
            _file = null;
            _fileFailed = false;
            Recent.Clear();
        }
    }
}
