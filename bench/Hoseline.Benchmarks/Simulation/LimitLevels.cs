using System.Diagnostics;
using System.Globalization;
using System.Text;
using Hoseline.Game;
using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Simulation;

/// <summary>
/// Level files at the loader's limits, played by the built-in player frame by frame:
/// <c>dotnet run -c Release --project bench/Hoseline.Benchmarks -- limits [CASE...] [--frames N]</c>.
/// Each case is written as a level file, read through the loader as a player's file is, built and played for N frames
/// (600 by default); the report gives the time to read and build it, its first frame, and the median, 99th
/// percentile and worst frame of the rest, with the managed heap and the process's resident memory after it.
/// The cases pile as many placements of one kind as a file may hold (or the counts named) onto one spot, where
/// every one of them overlaps every other: the worst a level inside the limits can ask of the physics.
/// </summary>
public static class LimitLevels
{
    private const int DefaultFrames = 600;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // As many as a file may hold: the pile and the few placements that make it a level.
    private static readonly int Max = LevelFile.MaxPlacements;

    /// <summary>
    /// The cases: a name, and the placements that go with the finish line. Those "-max" are at the loader's limit
    /// and read through it; the bigger counts (the hydrants and crates of files that were once allowed) are more than
    /// one file may hold and are read in parts and joined, to show what the engine does with them.
    /// </summary>
    private static readonly (string Name, Func<List<string>> Contents)[] Cases =
    {
        ("hydrants-max", () => Pile("Refill", Max - 2, "[0, 0, 8]", withFire: true)),
        ("crates-max", () => Pile("Crate", Max - 2, "[0, 0, 10]", withFire: true)),
        ("fires-max", () => Pile("Fire", Max - 2, "[1, 0, 30]", withFire: false, withHydrant: true)),
        ("strongfires-max", () => Pile("StrongFire", Max - 2, "[1, 0, 30]", withFire: false, withHydrant: true)),
        ("walls-max", () => Pile("Wall", Max - 2, "[2, 0, 20]", withFire: true)),
        ("barrels-max", () => Pile("BarrelSmall", Max - 2, "[2, 0, 20]", withFire: true)),
        ("oil-max", () => Pile("BarrelOil", Max - 2, "[2, 0, 20]", withFire: true)),
        ("spreaders-max", () => Pile("FireSpreader", Max - 2, "[2, 0, 20]", withFire: true)),
        ("grass-max", () => Pile("DryGrass", Max - 2, "[2, 0, 20]", withFire: true)),
        ("puddles-max", () => Pile("Puddle", Max - 2, "[0, 0, 12]", withFire: true)),
        ("saws-max", () => Pile("SlidingSaw", Max - 2, "[0, 0, 20]", withFire: true)),
        ("bars-max", () => Pile("SpinningBar", Max - 2, "[0, 0, 20]", withFire: true)),
        ("hydrants500", () => Pile("Refill", 500, "[0, 0, 8]", withFire: true)),
        ("hydrants1000", () => Pile("Refill", 1000, "[0, 0, 8]", withFire: true)),
        ("hydrants2500", () => Pile("Refill", 2500, "[0, 0, 8]", withFire: true)),
        ("hydrants4999", () => Pile("Refill", 4999, "[0, 0, 8]", withFire: false)),
        ("crates1000", () => Pile("Crate", 1000, "[0, 0, 10]", withFire: true)),
    };

    public static void Run(string[] args)
    {
        Log.ToFile = false;
        Log.ToStandardError = false;
        int frames = DefaultFrames;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, Inv, out int f) && f > 1) { frames = f; i++; }
            else names.Add(args[i]);
        }
        var chosen = names.Count == 0 ? Cases : Cases.Where(c => names.Contains(c.Name)).ToArray();
        if (chosen.Length == 0)
        {
            Console.WriteLine("unknown case; the cases: " + string.Join(", ", Cases.Select(c => c.Name)));
            return;
        }
        var scratch = Path.Combine(Path.GetTempPath(), "hoseline-limits-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        try
        {
            Console.WriteLine($"levels at the limits, {frames} frames each played by the built-in player");
            Console.WriteLine("case            placements   load ms  1st frame ms  median ms   p99 ms  worst ms  heap MB  RSS MB");
            foreach (var (name, contents) in chosen) Play(name, contents(), frames, scratch);
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A pile of <paramref name="count"/> placements of one template on one spot, and the finish line.</summary>
    private static List<string> Pile(string template, int count, string position, bool withFire, bool withHydrant = false)
    {
        var items = new List<string>(count + 3);
        if (withHydrant) items.Add("""{"template": "Refill", "position": [0, 0, 6]}""");
        if (withFire) items.Add("""{"template": "Fire", "position": [-2, 0, 30]}""");
        var one = $"{{\"template\": \"{template}\", \"position\": {position}}}";
        for (int i = 0; i < count; i++) items.Add(one);
        items.Add("""{"template": "Meta", "position": [0, 0, 60]}""");
        return items;
    }

    private static void Play(string name, List<string> contents, int frames, string scratch)
    {
        var file = Path.Combine(scratch, name + ".json");
        if (contents.Count <= LevelFile.MaxPlacements)
            File.WriteAllText(file, """{ "track": { "template": "Street" }, "contents": [""" + string.Join(",\n", contents) + "] }", Encoding.UTF8);
        var data = Path.Combine(scratch, "data-" + name);
        Directory.CreateDirectory(data);
        var host = new HeadlessHost(seed: 1, dataFolder: data);
        long t0 = Stopwatch.GetTimestamp();
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(contents.Count <= LevelFile.MaxPlacements
            ? LevelFile.Load(file, name + ".json")
            : SimulationBenchmarks.Assemble(contents, name + ".json"));
        MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        Hoseline.Platform.Input.GameInput.Backend = new Hoseline.Game.Autoplay.AutoplayPlayer();
        double load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var ms = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long f0 = Stopwatch.GetTimestamp();
            host.Frame();
            ms[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
        }
        int worstAt = 1;
        for (int i = 1; i < frames; i++) if (ms[i] > ms[worstAt]) worstAt = i;
        var rest = ms[1..];
        Array.Sort(rest);
        int n = rest.Length;
        double heap = GC.GetTotalMemory(false) / 1e6;
        double rss = Process.GetCurrentProcess().WorkingSet64 / 1e6;
        Console.WriteLine($"{name,-15} {contents.Count,10} {load,9:0} {ms[0],13:0.0} {rest[n / 2],10:0.00} {rest[(int)(n * 0.99)],8:0.00} {rest[^1],9:0.0} {heap,8:0} {rss,7:0}  (worst: frame {worstAt})");
        Engine.Reset();
        GC.Collect();
    }
}
