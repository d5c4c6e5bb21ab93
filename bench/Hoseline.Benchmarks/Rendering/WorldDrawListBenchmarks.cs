using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Services;
using Hoseline.Benchmarks.Simulation;

namespace Hoseline.Benchmarks.Rendering;

/// <summary>
/// Gathering one frame's world draw list, headless (no window, no GPU): the game's main scene on a level in play
/// after 20 s of burning, seen from the game's camera in a 1080×1920 picture. Both sides build the whole list (lit
/// instances with capsules split, blob shadows, decals, particles, beams, smoothed poses); the baseline lists
/// everything, the other leaves out what lies outside the camera's view.
/// dotnet run -c Release --project bench/Hoseline.Benchmarks -- --filter '*WorldDrawList*'
/// </summary>
[MemoryDiagnoser]
public class WorldDrawListBenchmarks
{
    /// <summary>The shipped level with the most placements, by its file name, and "stress": a street with 1,000 fires.</summary>
    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "stress";

    public static IEnumerable<string> Levels => SimulationBenchmarks.Levels;

    private HeadlessHost _host = null!;
    private readonly WorldDrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToFile = false;
        Log.ToStandardError = false;
        var data = Path.Combine(Path.GetTempPath(), "hoseline-bench-draw-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        _host = new HeadlessHost(seed: 1, dataFolder: data);
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(SimulationBenchmarks.LevelFor(Level).Level);
        var main = MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        _host.Frame();
        main.Game.StartGame();
        _host.Input.Press(new Vector2(270f, 300f));
        _host.Frames(1200);
        _list.Build(_host.Scene, 1080, 1920);
        Console.WriteLine($"// listed: {_list.Meshes(BlendMode.Opaque, MeshKind.Box).Count} opaque boxes, {_list.Shadows.Count} shadows, {_list.AdditiveEffects.Count} additive quads; {_list.CulledCount} left out");
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark(Baseline = true)]
    public void Everything()
    {
        _list.Cull = false;
        _list.Build(_host.Scene, 1080, 1920);
    }

    [Benchmark]
    public void InView()
    {
        _list.Cull = true;
        _list.Build(_host.Scene, 1080, 1920);
    }
}
