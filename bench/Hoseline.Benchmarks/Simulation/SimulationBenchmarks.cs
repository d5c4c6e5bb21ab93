using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Hoseline.Game;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Simulation;

/// <summary>
/// One frame of the whole game simulation, headless: the main scene with the firefighter, a level in play and its
/// fires burning while the finger is held (the firefighter stands; the fires grow and spread).
/// </summary>
[MemoryDiagnoser, MedianColumn, MaxColumn]
public class SimulationBenchmarks
{
    /// <summary>The shipped level with the most placements, by its file name (e.g. "junkyard.json"), and "stress": a street with 1,000 fires.</summary>
    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "stress";

    public static IEnumerable<string> Levels => new[] { HeaviestShippedLevelFile(), "stress" };

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToFile = false;
        Log.ToStandardError = false;
        var data = Path.Combine(Path.GetTempPath(), "hoseline-bench-sim-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        _host = new HeadlessHost(seed: 1, dataFolder: data);
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(LevelFor(Level).Level);
        var main = MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        _host.Frame();
        main.Game.StartGame();
        // A finger held still: the firefighter neither walks nor sprays, so the level stays in play.
        _host.Input.Press(new Vector2(270f, 300f));
        // Warm up past the fires' growth and first spreading (about 15 s), so the frames measured are the steady
        // state of a level on fire.
        _host.Frames(1200);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Reset();
    }

    [Benchmark]
    public void Frame() => _host.Frame();

    /// <summary>The level a name stands for, and how a report names it (the heaviest shipped level by its file).</summary>
    internal static (Hoseline.Game.Flow.ScriptableLevelPrefabs Level, string Label) LevelFor(string name) => name switch
    {
        "stress" => (StressLevel(), "stress: 1,000 fires on a street"),
        "stress10k" => (StressLevel(10_000), "stress10k: 10,000 fires on a street"),
        "walls" => (WallsLevel(10_000), "walls: 10,000 walls on a street, no fire"),
        "street" => (WallsLevel(0), "street: the walls' street, empty"),
        "heaviest" => (HeaviestShippedLevel(), $"heaviest: {HeaviestShippedLevelFile()}"),
        // "stress3000" and the like: as many fires as named, to see how the cost of a fire grows with their number.
        _ when name.StartsWith("stress", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), out int fires) && fires > 0 =>
            (StressLevel(fires), $"{name}: {fires:N0} fires on a street"),
        _ when name == HeaviestShippedLevelFile() => (HeaviestShippedLevel(), $"heaviest: {name}"),
        _ => throw new ArgumentException($"unknown level \"{name}\" (stress, stress10k, stressN, walls, street or heaviest)"),
    };

    /// <summary>The file name of the shipped level with the most placements.</summary>
    internal static string HeaviestShippedLevelFile() => Path.GetFileName(HeaviestShippedLevelPath());

    internal static Hoseline.Game.Flow.ScriptableLevelPrefabs HeaviestShippedLevel() => LevelFile.Load(HeaviestShippedLevelPath());

    private static string HeaviestShippedLevelPath()
    {
        var dir = ContentPaths.FindLevelsDirectory() ?? throw new InvalidOperationException("content/levels not found");
        string? best = null;
        int most = -1;
        foreach (var file in Directory.GetFiles(dir, "*.json"))
        {
            if (Path.GetFileName(file) == ContentPaths.CatalogueFile) continue;
            int placements = File.ReadAllText(file).Split("\"template\"").Length;
            if (placements > most) { most = placements; best = file; }
        }
        return best!;
    }

    internal static Hoseline.Game.Flow.ScriptableLevelPrefabs StressLevel(int count = 1000)
    {
        // 1,000 fires on a 40 × 25 lattice, 1.3 units apart (their volumes just clear of each other), over the
        // street and the grass beside it, with a fire grid under them; more fires add rows further on.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var items = new List<string>
        {
            """{ "template": "FireGridArea", "position": [0, 0, 0], "fields": { "FireGridArea": { "minX": -26, "maxX": 26, "minZ": 5, "maxZ": 40, "dx": 2, "dz": 2 } } }""",
        };
        for (int i = 0; i < count; i++)
        {
            float x = -25.35f + (i % 40) * 1.3f;
            float z = 6f + (i / 40) * 1.3f;
            items.Add($"{{ \"template\": \"Fire\", \"position\": [{x.ToString(inv)}, 0, {z.ToString(inv)}] }}");
        }
        return Assemble(items, "stress.json");
    }

    internal static Hoseline.Game.Flow.ScriptableLevelPrefabs WallsLevel(int count)
    {
        // Small walls on a 100-wide lattice from 6 units ahead on: static colliders that never tick.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var items = new List<string>();
        for (int i = 0; i < count; i++)
        {
            float x = -50f + (i % 100) * 1f;
            float z = 6f + (i / 100) * 1f;
            items.Add($"{{ \"template\": \"Wall\", \"position\": [{x.ToString(inv)}, 0, {z.ToString(inv)}], \"scale\": [0.5, 0.5, 0.5] }}");
        }
        return Assemble(items, "walls.json");
    }

    // A level file holds at most a few hundred placements: bigger test levels are read in parts and joined.
    internal static Hoseline.Game.Flow.ScriptableLevelPrefabs Assemble(List<string> items, string name)
    {
        Hoseline.Game.Flow.ScriptableLevelPrefabs? level = null;
        int size = LevelFile.MaxPlacements;
        for (int from = 0; from < Math.Max(1, items.Count); from += size)
        {
            var part = items.GetRange(from, Math.Min(size, items.Count - from));
            var text = """{ "track": { "template": "Street" }, "contents": [""" + string.Join(", ", part) + "] }";
            var parsed = LevelFile.Parse(text, name);
            if (level == null) { level = parsed; continue; }
            var into = level.levelPrefab!;
            var moving = new List<SceneObject>(parsed.levelPrefab!.Children);
            foreach (var child in moving) child.SetParent(into, keepWorldPlacement: false);
        }
        return level!;
    }
}
