using Hoseline.Platform.Storage;

namespace Hoseline.Platform.Services;

/// <summary>The game's log: one line per message to standard error and to hoseline.log in the data folder.</summary>
public static class Log
{
    private static StreamWriter? _file;
    private static bool _fileFailed;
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
            if (ToStandardError) Console.Error.WriteLine(line);
            if (!ToFile || _fileFailed) return;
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
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _fileFailed = false;
            Recent.Clear();
        }
    }
}
