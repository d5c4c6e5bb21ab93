using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Hoseline.Game;
using Hoseline.Game.Hazards;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Simulation;

/// <summary>
/// People walking on a level's navigation surface: one frame of the whole game with a street of walls and
/// <see cref="Agents"/> people, against the same level without them (the difference is what the walkers cost).
/// Every person walks all the time (its rest is skipped) and its target hops to a new spot each time it gets there
/// and every few seconds, so paths are planned again and again (about ten a second for thirty people).
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MaxColumn]
public class AgentBenchmarks
{
    [Params(0, 30)]
    public int Agents { get; set; }

    private HeadlessHost _host = null!;
    private Walkers _walkers = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _walkers) = Build(Agents);
        _host.Frames(300);
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void Frame()
    {
        _walkers.Step();
        _host.Frame();
    }

    /// <summary>The game in play on the walkers' street, the finger held so the firefighter stands.</summary>
    internal static (HeadlessHost host, Walkers walkers) Build(int agents)
    {
        Log.ToFile = false;
        Log.ToStandardError = false;
        var data = Path.Combine(Path.GetTempPath(), "hoseline-bench-agents-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var host = new HeadlessHost(seed: 1, dataFolder: data);
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(LevelFile.Parse(Level(agents), "walkers.json"));
        var main = MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        host.Frame();
        main.Game.StartGame();
        host.Input.Press(new Vector2(270f, 300f));
        host.Frame();
        return (host, new Walkers(Scene.Active.FindAll<Agent>()));
    }

    private static string Level(int agents)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("""{ "track": { "template": "Street" }, "contents": [ { "template": "Meta", "position": [0, 0, 76] }""");
        // Walls across alternate halves of the street: every long walk winds round them.
        for (int i = 0; i < 6; i++)
        {
            float x = i % 2 == 0 ? -1.8f : 1.8f;
            sb.Append(inv, $$""", { "template": "Wall", "position": [{{x}}, 0, {{10 + i * 10}}], "scale": [5.4, 1.2, 0.4] }""");
        }
        for (int i = 0; i < agents; i++)
        {
            float x = -3.5f + (i % 6) * 1.4f, z = 4f + (i / 6) * 13f;
            sb.Append(inv, $$""", { "template": "Person", "position": [{{x}}, 0, {{z}}], "children": { "Target": { "position": [0, 0, 30] } } }""");
        }
        sb.Append("] }");
        return sb.ToString();
    }

    /// <summary>Keeps every person walking and moves its target on (deterministically) once reached or after a while.</summary>
    internal sealed class Walkers(List<Agent> agents)
    {
        private readonly float[] _since = new float[agents.Count];
        private uint _seed = 12345;

        public int Count => agents.Count;

        public void Step()
        {
            for (int i = 0; i < agents.Count; i++)
            {
                var a = agents[i];
                a.timer = 0f;
                a.moveTime = 100;
                _since[i] += 1f / 60f;
                var walker = a.SceneObject.Position;
                var target = a.target!.Position;
                if (_since[i] > 4f || Vector2.Distance(new(walker.X, walker.Z), new(target.X, target.Z)) < 0.6f)
                {
                    _since[i] = 0f;
                    a.target.Position = new Vector3(-3.5f + 7f * Next(), 0f, 2f + 70f * Next());
                }
            }
        }

        private float Next()
        {
            _seed = _seed * 1664525u + 1013904223u;
            return (_seed >> 8) / 16777216f;
        }
    }

    /// <summary>
    /// Frame by frame: <c>dotnet run -c Release --project bench/Hoseline.Benchmarks -- agents [frames]</c> prints the
    /// median, 99th percentile and worst simulation time per frame and the bytes allocated per frame, with and without
    /// the thirty walkers, after a ten-second warm-up.
    /// </summary>
    public static void Report(int frames)
    {
        foreach (int n in new[] { 0, 30 })
        {
            var (host, walkers) = Build(n);
            for (int i = 0; i < 600; i++) { walkers.Step(); host.Frame(); }
            var times = new double[frames];
            var sw = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                walkers.Step();
                sw.Restart();
                host.Frame();
                sw.Stop();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            double median = times[frames / 2], p99 = times[(int)(frames * 0.99)], worst = times[^1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{walkers.Count,2} walkers: median {median:0.000} ms  p99 {p99:0.000} ms  worst {worst:0.000} ms  {bytes / (double)frames:0.0} B/frame over {frames} frames"));
            Engine.Reset();
        }
    }
}
