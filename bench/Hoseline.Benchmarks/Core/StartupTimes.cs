using System.Diagnostics;
using Raylib_cs;

namespace Hoseline.Benchmarks.Core;

/// <summary>
/// Start to first frame, as a person sees it: a fresh process that opens its window, shows one frame and closes,
/// timed from launch to exit by the parent. Each round runs, one after the other, the game as a returning player
/// starts it (<c>--frames 1</c> on a data folder it has run in before: profile, settings, fonts, scene, first frame
/// drawn, then its normal quit), the game's very first start (the same on an empty data folder) and a bare Raylib-cs
/// program that opens a window of the same size, clears one frame and closes. All run from this program's files,
/// so the runtime's own start-up is the same on every side.
/// After the rounds, one more start of the game prints where its time went (the game's own start-up trace).
/// <c>xvfb-run -a dotnet run -c Release --project bench/Hoseline.Benchmarks -- startup [rounds]</c> measures the
/// build as compiled for development (the JIT compiles the code as it first runs); the player's build is compiled
/// ahead of time, which is measured by publishing this program the same way:
/// <c>dotnet publish bench/Hoseline.Benchmarks -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -o /tmp/bench-r2r</c>
/// then <c>xvfb-run -a /tmp/bench-r2r/Hoseline.Benchmarks startup [rounds]</c>.
/// </summary>
public static class StartupTimes
{
    public static void Run(int rounds)
    {
        var game = new List<double>();
        var first = new List<double>();
        var bare = new List<double>();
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
        game.Sort();
        first.Sort();
        bare.Sort();
        Console.WriteLine($"start to first frame, {rounds} rounds (median, worst):");
        Console.WriteLine($"  game             median {game[rounds / 2]:0} ms  worst {game[^1]:0} ms");
        Console.WriteLine($"  game, first run  median {first[rounds / 2]:0} ms  worst {first[^1]:0} ms");
        Console.WriteLine($"  bare window      median {bare[rounds / 2]:0} ms  worst {bare[^1]:0} ms");
        Console.WriteLine($"  game / bare: {game[rounds / 2] / bare[rounds / 2]:0.00}x at the median (first run {first[rounds / 2] / bare[rounds / 2]:0.00}x)");
        Console.WriteLine("  where one more start of the game spends its time:");
        foreach (var line in Trace(data)) Console.WriteLine("    " + line);
        for (int i = -1; i < rounds; i++)
            try { Directory.Delete(i < 0 ? data : data + "-" + i, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static List<string> Trace(string data)
    {
        var psi = ChildStart("game", data);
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

    private static double Time(string what, string data)
    {
        var psi = ChildStart(what, data);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{what} start-up run failed with exit code {p.ExitCode}");
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The child: the game's start with one frame, or a bare window with one frame.</summary>
    public static int Child(string what, string data)
    {
        if (what == "game") return Hoseline.Desktop.Program.Main(["--frames", "1", "--data-dir", data]);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Hoseline.Desktop.DesktopApp.DefaultWidth, Hoseline.Desktop.DesktopApp.DefaultHeight, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }
}
