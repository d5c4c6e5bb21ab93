using System.Diagnostics;
using System.Numerics;
using Hoseline.Game;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Simulation;

/// <summary>
/// The frame cost of a level over its first minute of play (the fires grow, then spread), printed once a
/// second: <c>dotnet run -c Release --project bench/Hoseline.Benchmarks -- timeline stress</c>.
/// </summary>
public static class FrameTimeline
{
    public static void Run(string level)
    {
        Log.ToFile = false;
        Log.ToStandardError = false;
        var data = Path.Combine(Path.GetTempPath(), "hoseline-timeline-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var host = new HeadlessHost(seed: 1, dataFolder: data);
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(level == "stress" ? SimulationBenchmarks.StressLevel() : SimulationBenchmarks.HeaviestShippedLevel());
        var main = MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        host.Frame();
        main.Game.StartGame();
        host.Input.Press(new Vector2(270f, 300f));
        var sw = new Stopwatch();
        for (int second = 1; second <= 60; second++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Frames(60);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int fires = Scene.Active.FindAllWithTag("Fire").Count;
            Console.WriteLine($"{second,3} s  {sw.Elapsed.TotalMilliseconds / 60.0,8:0.000} ms/frame  {bytes / 60,8} B/frame  {fires,5} fires  over={main.Game.gameOver}");
        }
        Engine.Reset();
    }
}
