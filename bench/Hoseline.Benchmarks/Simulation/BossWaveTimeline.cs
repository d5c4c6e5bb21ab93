using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hoseline.Game.Hazards;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Simulation;

/// <summary>
/// The frame cost of a boss wave in the air: <c>dotnet run -c Release --project bench/Hoseline.Benchmarks -- boss-wave [rounds]</c>.
/// The same boss street is stepped frame by frame in two ways, alternating round by round: with 50 fire balls in flight
/// (thrown at once by the volcano at far grid points, measured from 40 frames after the throw while all 50 are still up),
/// and with none (the
/// same frames of the same scene, nothing thrown). Each frame is the whole simulation (input, ticks, physics, sequences)
/// with a finger held, so nobody sprays and nothing lands. Prints the median, 99th percentile and worst frame of each
/// side, and the bytes allocated per frame in flight.
/// </summary>
public static class BossWaveTimeline
{
    private const int InFlight = 50;
    private const int FramesPerRound = 120;
    private const int WarmUp = 40;
    private const int WarmUpRounds = 3;

    private const string Level = """
        { "track": { "template": "Street" }, "contents": [
          { "template": "Volcano", "position": [0, 0, 4] },
          { "template": "FireGridArea", "fields": { "FireGridArea": { "minX": -3.75, "maxX": 6.25, "minZ": 40, "maxZ": 60, "dx": 2.5, "dz": 2.5 } } },
          { "template": "Meta", "position": [0, 0, 76] }
        ] }
        """;

    public static void Run(int rounds)
    {
        Log.ToFile = false;
        Log.ToStandardError = false;
        var data = Path.Combine(Path.GetTempPath(), "hoseline-boss-wave-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var host = new HeadlessHost(seed: 1, dataFolder: data);
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(LevelFile.Parse(Level, "boss-wave.json"));
        var main = MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        host.Frame();
        main.Game.StartGame();
        host.Input.Press(new Vector2(270f, 300f));
        host.Frames(60);
        var volcano = Scene.Active.FindFirst<ShootingStuff>()!;
        var ball = volcano.fireObject!;

        var flying = new List<double>();
        var still = new List<double>();
        long bytes = 0, measured = 0, stillBytes = 0, warmBytes = 0;
        var thrown = new List<ShootingObject>();
        var sw = new Stopwatch();
        // The first rounds warm the code up (the runtime recompiles hot methods after their first calls); they are not counted.
        for (int round = -2 * WarmUpRounds; round < 2 * rounds; round++)
        {
            bool throwing = (round & 1) == 0;
            bool counted = round >= 0;
            if (throwing)
            {
                volcano.Shoot(ball, InFlight);
                thrown.Clear();
                Scene.Active.FindAll(thrown);
                if (thrown.Count(t => t.InFlight || !t.Landed) != InFlight) throw new InvalidOperationException("not every ball was thrown");
                // The frame of the throw spawns them, and their spark trails fill up over the next ones (each trail's
                // buffer grows to its size once): measure the wave in the air from then on.
                long warm = GC.GetAllocatedBytesForCurrentThread();
                host.Frames(WarmUp);
                if (counted) warmBytes += GC.GetAllocatedBytesForCurrentThread() - warm;
            }
            for (int f = 0; f < FramesPerRound; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Frame();
                sw.Stop();
                long after = GC.GetAllocatedBytesForCurrentThread();
                if (!counted) continue;
                if (throwing)
                {
                    if (thrown.Any(t => t.Landed)) throw new InvalidOperationException($"a ball landed after {f} frames: make the throws longer");
                    flying.Add(sw.Elapsed.TotalMilliseconds);
                    bytes += after - before;
                    measured++;
                }
                else
                {
                    still.Add(sw.Elapsed.TotalMilliseconds);
                    stillBytes += after - before;
                }
            }
            // Clear the air (and anything that came down) before the next round.
            foreach (var t in thrown) if (!t.SceneObject.IsDestroyed) Behaviour.Destroy(t.SceneObject);
            host.Frames(2);
        }
        Report("50 fire balls in flight", flying);
        Report("nothing in flight     ", still);
        Console.WriteLine($"allocated while in flight: {bytes / (double)measured:0.0} B/frame over {measured} frames; with nothing in flight {stillBytes / (double)still.Count:0.0} B/frame");
        Console.WriteLine($"first {WarmUp} frames after a throw (trails filling): {warmBytes / (double)rounds / InFlight:0} B per ball, once");
        Engine.Reset();
    }

    private static void Report(string what, List<double> ms)
    {
        ms.Sort();
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {P(0.5):0.000} ms  p99 {P(0.99):0.000} ms  worst {ms[^1]:0.000} ms  over 1 ms: {ms.Count(m => m > 1.0)} of {ms.Count} frames  (gen-0 collections in the run: {GC.CollectionCount(0)})"));
    }
}
