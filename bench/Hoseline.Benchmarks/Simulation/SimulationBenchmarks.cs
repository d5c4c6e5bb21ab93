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
[MemoryDiagnoser]
public class SimulationBenchmarks
{
    /// <summary>"heaviest": the shipped level with the most placements; "stress": a street with 1,000 fires.</summary>
    [Params("heaviest", "stress")]
    public string Level { get; set; } = "heaviest";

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
        catalogue.levels.Add(Level == "stress" ? StressLevel() : HeaviestShippedLevel());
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

    internal static Hoseline.Game.Flow.ScriptableLevelPrefabs HeaviestShippedLevel()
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
        return LevelFile.Load(best!);
    }

    internal static Hoseline.Game.Flow.ScriptableLevelPrefabs StressLevel()
    {
        // 1,000 fires on a 40 × 25 lattice, 1.3 units apart (their volumes just clear of each other), over the
        // street and the grass beside it, with a fire grid under them.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("""{ "track": { "template": "Street" }, "contents": [""");
        sb.Append("""{ "template": "FireGridArea", "position": [0, 0, 0], "fields": { "FireGridArea": { "minX": -26, "maxX": 26, "minZ": 5, "maxZ": 40, "dx": 2, "dz": 2 } } }""");
        for (int i = 0; i < 1000; i++)
        {
            float x = -25.35f + (i % 40) * 1.3f;
            float z = 6f + (i / 40) * 1.3f;
            sb.Append(", { \"template\": \"Fire\", \"position\": [").Append(x.ToString(inv)).Append(", 0, ").Append(z.ToString(inv)).Append("] }");
        }
        sb.Append("] }");
        return LevelFile.Parse(sb.ToString(), "stress.json");
    }
}
