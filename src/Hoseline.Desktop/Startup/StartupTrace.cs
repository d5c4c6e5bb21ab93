using System.Diagnostics;

namespace Hoseline.Desktop.Startup;

/// <summary>
/// With HOSELINE_STARTUP_TRACE set, prints on standard error when each step of the start is done, in milliseconds
/// since the process began, with the methods the JIT compiled by then: where the time to the first frame goes.
/// </summary>
internal static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("HOSELINE_STARTUP_TRACE") is { Length: > 0 };
    private static readonly DateTime Began = On ? Process.GetCurrentProcess().StartTime : default;
    private static readonly object Gate = new();
    private static double _last;

    public static void Mark(string step)
    {
        if (!On) return;
        lock (Gate)
        {
            double t = (DateTime.Now - Began).TotalMilliseconds;
            Console.Error.WriteLine(FormattableString.Invariant(
                $"start {step,-22} {t,6:0} ms  (+{t - _last,3:0})  jit {System.Runtime.JitInfo.GetCompiledMethodCount(),4} methods"));
            _last = t;
        }
    }
}
