using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hoseline.Desktop;

/// <summary>
/// The window library's log lines, printed the way it prints them itself ("WARNING: ..." on standard output), except
/// on a thread that asked for quiet. The sound device's probe complains on every machine without a sound card; it
/// runs on the scene's builder while the window opens on the main thread, and silencing the whole library for it
/// (its log level is one setting for every thread) would silence the window's own warnings too.
/// </summary>
internal static unsafe class RaylibLog
{
    [ThreadStatic] private static bool t_quiet;
    private static int _installed;

    /// <summary>Routes the library's lines through here (once, before anything else calls the library).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        Raylib.SetTraceLogCallback(&Print);
    }

    /// <summary>Runs <paramref name="action"/> with the library's lines from this thread dropped.</summary>
    public static void Quietly(Action action)
    {
        bool was = t_quiet;
        t_quiet = true;
        try { action(); }
        finally { t_quiet = was; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Print(int level, sbyte* text, sbyte* args)
    {
        if (t_quiet && level < (int)TraceLogLevel.Fatal) return;
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        Console.Out.Write(Prefix(level) + message + "\n");
        // The library ends the process after a fatal line; with a callback of its own it leaves that to it.
        if (level == (int)TraceLogLevel.Fatal) Environment.Exit(1);
    }

    private static string Prefix(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
