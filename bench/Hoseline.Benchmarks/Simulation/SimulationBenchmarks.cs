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
        GameStatics.Reset();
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
        // Warm up: start hooks, pools, spreading under way.
        _host.Frames(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Reset();
        GameStatics.Reset();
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
        // 1,000 fires on a 25 × 40 lattice down the street, with the fire grid laid under them.
        var sb = new StringBuilder();
        sb.Append("""{ "track": { "template": "Street" }, "contents": [""");
        sb.Append("""{ "template": "FireGridArea", "position": [0, 0, 0], "fields": { "FireGridArea": { "minX": -4, "maxX": 4, "minZ": 4, "maxZ": 84, "dx": 1, "dz": 1 } } }""");
        for (int i = 0; i < 1000; i++)
        {
            float x = -3.6f + (i % 25) * 0.3f;
            float z = 6f + (i / 25) * 2f;
            sb.Append($$""", { "template": "Fire", "position": [{{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0, {{z.ToString(System.Globalization.CultureInfo.InvariantCulture)}}] }""");
        }
        sb.Append("] }");
        return LevelFile.Parse(sb.ToString(), "stress.json");
    }
}
