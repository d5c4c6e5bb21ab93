using Raylib_cs;
using Xunit;
using Hoseline.Tests.Shared;

namespace Hoseline.Desktop.Tests;

/// <summary>The window library's log lines, printed as it prints them, except from a thread that asked for quiet.</summary>
[Collection(ProcessWide.Name)]
public class RaylibLogTests : DesktopTest
{
    [Fact]
    public void Lines_print_formatted_at_the_level_asked_and_a_quiet_thread_silences_only_itself()
    {
        var missing = Path.Combine(Path.GetTempPath(), "hoseline-no-such-" + Guid.NewGuid().ToString("N") + ".png");
        var old = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            RaylibLog.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // A line the library formats itself from its arguments.
            Raylib.UnloadImage(Raylib.LoadImage(missing));
            Raylib.TraceLog(TraceLogLevel.Info, "below the level asked");
            RaylibLog.Quietly(() =>
            {
                Raylib.TraceLog(TraceLogLevel.Warning, "the sound probe complains");
                // The window opening on another thread meanwhile is still heard.
                var window = new Thread(() => Raylib.TraceLog(TraceLogLevel.Warning, "the window warns"));
                window.Start();
                window.Join();
            });
            Raylib.TraceLog(TraceLogLevel.Error, "heard again after the quiet");
        }
        finally
        {
            Console.SetOut(old);
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        }
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("WARNING: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(missing, lines[0], StringComparison.Ordinal);
        Assert.Equal("WARNING: the window warns", lines[1]);
        Assert.Equal("ERROR: heard again after the quiet", lines[2]);
    }
}
