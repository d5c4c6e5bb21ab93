using System.Diagnostics;
using Raylib_cs;

namespace Hoseline.Benchmarks.Core;

/// <summary>
/// Start to first frame, as a person sees it: a fresh process that opens its window, shows one frame and closes. The
/// parent times each from launch to the moment the child says its first frame is on screen (a line on standard error
/// after the frame was presented, read as it comes), and to its exit. Each round runs, one after the other, the game as
/// a returning player starts it (<c>--frames 1</c> on a data folder it has run in before: profile, settings, fonts,
/// scene, first frame drawn, then its normal quit, which saves), the game's very first start (the same on an empty data
/// folder) and a bare Raylib-cs program that opens a window of the same size, clears one frame and closes. All run from
/// this program's files, so the runtime's own start-up is the same on every side.
/// After the rounds, one more start of each prints where its time went (the game's own start-up trace, and the bare
/// program's two marks: begun, window open).
/// <c>xvfb-run -a dotnet run -c Release --project bench/Hoseline.Benchmarks -- startup [rounds]</c> measures the
/// build as compiled for development (the JIT compiles the code as it first runs); the player's build is compiled
/// ahead of time, which is measured by publishing this program the same way:
/// <c>dotnet publish bench/Hoseline.Benchmarks -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o /tmp/bench-r2r</c>
/// then <c>xvfb-run -a /tmp/bench-r2r/Hoseline.Benchmarks startup [rounds]</c>.
/// </summary>
public static class StartupTimes
{
    // What both children write once their first frame is presented (the game with its start-up trace on).
    private const string Shown = "first frame shown";

    // The scale the game drew its frames at, as its log says (it picks the one a player on this machine gets).
    private static string DrawnAt(string data)
    {
        var log = Path.Combine(data, "hoseline.log");
        var line = File.Exists(log) ? File.ReadLines(log).LastOrDefault(l => l.Contains("drawing at ", StringComparison.Ordinal)) : null;
        return line == null ? "drawing at a scale its log does not say" : line[line.IndexOf("drawing at ", StringComparison.Ordinal)..];
    }

    public static void Run(int rounds)
    {
        var game = new List<(double Shown, double Exit)>();
        var first = new List<(double Shown, double Exit)>();
        var bare = new List<(double Shown, double Exit)>();
        var data = Path.Combine(Path.GetTempPath(), "hoseline-startup-" + Environment.ProcessId);
        // One of each first, not counted: the disk cache warms up for both.
        Time("game", data);
        Time("bare", data);
        for (int i = 0; i < rounds; i++)
        {
            game.Add(Time("game", data));
            first.Add(Time("game", data + "-" + i));
            bare.Add(Time("bare", data));
        }
        Console.WriteLine($"start to first frame on screen (and to exit), {rounds} rounds; the game {DrawnAt(data)}:");
        Line("game", game);
        Line("game, first run", first);
        Line("bare window", bare);
        double b = Median(bare, x => x.Shown);
        Console.WriteLine($"  game / bare: {Median(game, x => x.Shown) / b:0.00}x at the median (first run {Median(first, x => x.Shown) / b:0.00}x); " +
            $"to exit {Median(game, x => x.Exit) / Median(bare, x => x.Exit):0.00}x");
        Console.WriteLine("  where one more start of the game spends its time:");
        foreach (var line in Trace("game", data)) Console.WriteLine("    " + line);
        Console.WriteLine("  and one more start of the bare window:");
        foreach (var line in Trace("bare-traced", data)) Console.WriteLine("    " + line);
        for (int i = -1; i < rounds; i++)
            try { Directory.Delete(i < 0 ? data : data + "-" + i, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static double Median(List<(double Shown, double Exit)> runs, Func<(double Shown, double Exit), double> pick)
    {
        var v = runs.Select(pick).OrderBy(x => x).ToList();
        return v[v.Count / 2];
    }

    private static void Line(string name, List<(double Shown, double Exit)> runs) =>
        Console.WriteLine($"  {name,-16} median {Median(runs, x => x.Shown),4:0} ms  worst {runs.Max(x => x.Shown),4:0} ms" +
            $"   (to exit: median {Median(runs, x => x.Exit),4:0} ms, worst {runs.Max(x => x.Exit),4:0} ms)");

    // The virtual screen starts over whenever its last client leaves, and a start that comes at that moment finds no
    // display; such a start (no trace at all) is tried again a little later.
    private static List<string> Trace(string what, string data)
    {
        for (int attempt = 0; ; attempt++)
        {
            var lines = TraceOnce(what, data);
            if (lines.Count > 0 || attempt == 4) return lines;
            Thread.Sleep(500);
        }
    }

    private static List<string> TraceOnce(string what, string data)
    {
        var psi = ChildStart(what, data);
        psi.Environment["HOSELINE_STARTUP_TRACE"] = "1";
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        var lines = p.StandardError.ReadToEnd().Split('\n');
        p.WaitForExit();
        return lines.Where(l => l.StartsWith("start ", StringComparison.Ordinal)).Select(l => l[6..]).ToList();
    }

    private static ProcessStartInfo ChildStart(string what, string data)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Run as "dotnet Hoseline.Benchmarks.dll" when started that way.
        var entry = typeof(StartupTimes).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(entry);
        psi.ArgumentList.Add("startup-child");
        psi.ArgumentList.Add(what);
        psi.ArgumentList.Add(data);
        return psi;
    }

    private static (double Shown, double Exit) Time(string what, string data)
    {
        var psi = ChildStart(what, data);
        psi.Environment["HOSELINE_STARTUP_TRACE"] = "1";
        double shown = double.NaN;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        for (string? line; (line = p.StandardError.ReadLine()) != null;)
            if (double.IsNaN(shown) && line.Contains(Shown, StringComparison.Ordinal)) shown = sw.Elapsed.TotalMilliseconds;
        output.Wait();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0 || double.IsNaN(shown)) throw new InvalidOperationException($"{what} start-up run failed with exit code {p.ExitCode}");
        return (shown, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>The child: the game's start with one frame, or a bare window with one frame (traced: with its two marks).</summary>
    public static int Child(string what, string data)
    {
        if (what == "game") return Hoseline.Desktop.Startup.Program.Main(["--frames", "1", "--data-dir", data]);
        // Only the traced run marks its steps: the timed bare window does nothing the plain program would not.
        bool traced = what == "bare-traced";
        if (traced) Hoseline.Desktop.Startup.StartupTrace.Mark("program began");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Hoseline.Desktop.DesktopApp.DefaultWidth, Hoseline.Desktop.DesktopApp.DefaultHeight, "bare");
        if (traced) Hoseline.Desktop.Startup.StartupTrace.Mark("window open");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Error.WriteLine(Shown);
        Raylib.CloseWindow();
        return 0;
    }
}
