using System.Diagnostics;
using System.Numerics;
using Hoseline.Game;
using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Simulation;

/// <summary>
/// The frame cost of a level over its first minute of play (the fires grow, then spread), frame by frame:
/// <c>dotnet run -c Release --project bench/Hoseline.Benchmarks -- timeline LEVEL [SECONDS] [ROUNDS]</c>.
/// Every frame is timed and its allocation counted on its own; each second prints its median and worst frame,
/// its largest allocation and the fire count, and the run ends with the median, 99th percentile and worst frame
/// of the whole run and of its second half (the steady play), and the largest allocation of a single frame.
/// With ROUNDS (<c>timeline LEVEL SECONDS ROUNDS</c>) the level is then lost (its end and half a second of the loss
/// page are timed), built again from the main menu and played again in the same process, as after a retry: the first round pays for compiling the code that runs for the first
/// time, the later ones show what every level start costs. Frames over 4 ms are listed with what they spent compiling
/// and collecting garbage.
/// LEVEL: "stress" (1,000 fires that spread to about 1,442), "stress10k" (10,000 fires), "stressN" (N fires), "walls" (10,000 walls and
/// nothing else), "street" (the same street, empty: the walls' baseline), "heaviest" (the shipped level with the most
/// placements, named in the output).
/// </summary>
public static class FrameTimeline
{
    /// <summary>
    /// Each timed frame also gathers the world's draw list for a 1080×1920 picture, as the window does (<c>timeline
    /// LEVEL SECONDS ROUNDS drawn</c>): what is seen costs more than what is not (flames flicker, particles age).
    /// </summary>
    public static bool Drawn;
    private static readonly Hoseline.Platform.Rendering.WorldDrawList List = new();

    public static void Run(string level, int seconds = 60, int rounds = 1)
    {
        Log.ToFile = false;
        Log.ToStandardError = false;
        var data = Path.Combine(Path.GetTempPath(), "hoseline-timeline-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var host = new HeadlessHost(seed: 1, dataFolder: data);
        var catalogue = new LevelCatalogue();
        var (prefabs, label) = SimulationBenchmarks.LevelFor(level);
        catalogue.levels.Add(prefabs);
        var main = MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        Scene.Active.Physics.Warm();
        host.Frame();
        main.Game.StartGame();
        // A finger held still: the firefighter neither walks nor sprays, so the level stays in play.
        host.Input.Press(new Vector2(270f, 300f));
        Console.WriteLine($"timeline of {label}, {seconds} s of play at 60 frames a second, finger held" +
                          (Drawn ? ", each frame's draw list gathered (1080×1920)" : ""));
        Measure(host, seconds, () => $"{Scene.Active.FindAllWithTag("Fire").Count,5} fires  over={main.Game.gameOver}");
        for (int round = 2; round <= rounds; round++)
        {
            // The same level again in the same process, as after a retry: the level is lost (the loss page shows for
            // half a second), the main menu builds it afresh, play starts.
            host.Input.Release();
            LoseLevel(host, main, round);
            int gc0 = GC.CollectionCount(0);
            var pause0 = GC.GetTotalPauseDuration();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long t0 = Stopwatch.GetTimestamp();
            main.Game.PlayAgain();
            host.Frame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Console.WriteLine($"round {round}: the menu rebuilt the level in {ms:0.0} ms, " +
                              $"{(GC.GetAllocatedBytesForCurrentThread() - b0) / 1e6:0.0} MB allocated, collections {GC.CollectionCount(0) - gc0} " +
                              $"({(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:0.0} ms paused), " +
                              $"compiling {(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds:0.0} ms");
            main.Game.StartGame();
            host.Input.Press(new Vector2(270f, 300f));
            Measure(host, seconds, () => $"{Scene.Active.FindAllWithTag("Fire").Count,5} fires  over={main.Game.gameOver}");
        }
        Engine.Reset();
    }

    // The frame in which the level ends and the loss page's frames after it: the worst of them, and what was collected.
    // The level ends inside a frame, as in play (a fire, the tank or the clock ends it from its update).
    private static void LoseLevel(HeadlessHost host, MainScene main, int round)
    {
        var ender = new SceneObject("Level Ender", main.World).Add<EndLevelInFrame>();
        ender.game = main.Game;
        int gc0 = GC.CollectionCount(0);
        var pause0 = GC.GetTotalPauseDuration();
        var frames = new double[30];
        for (int f = 0; f < frames.Length; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            frames[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Behaviour.Destroy(ender.SceneObject);
        Console.WriteLine($"round {round}: the level ended (its end {frames[0]:0.0} ms, the loss page's first frame {frames[1]:0.0} ms, " +
                          $"worst of the page's next {frames.Length - 2} {frames.Skip(2).Max():0.0} ms; collections {GC.CollectionCount(0) - gc0} " +
                          $"({(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:0.0} ms paused))");
    }

    private sealed class EndLevelInFrame : Behaviour
    {
        public GameManager? game;

        protected internal override void Update()
        {
            game?.LevelFinish(false);
            game = null;
        }
    }

    /// <summary>
    /// A level played by the built-in player (walking, spraying, refilling, coins, the pages between levels), frame by
    /// frame as above: <c>dotnet run -c Release --project bench/Hoseline.Benchmarks -- play [LEVEL.json|heaviest] [SECONDS]</c>.
    /// The catalogue holds that one level, so after a win the player plays it again. LEVEL may also be one of the
    /// timeline's made-up levels ("stress"...). The run ends with the built-in player's own share of each frame
    /// (reading the scene, planning, steering): median, 99th percentile, worst, and the frames over 4 ms with what
    /// of them went on compiling code run for the first time.
    /// </summary>
    public static void Play(string level, int seconds)
    {
        Log.ToFile = false;
        Log.ToStandardError = false;
        var data = Path.Combine(Path.GetTempPath(), "hoseline-play-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var host = new HeadlessHost(seed: 1, dataFolder: data);
        string file = level == "heaviest" ? SimulationBenchmarks.HeaviestShippedLevelFile() : level;
        var dir = ContentPaths.FindLevelsDirectory() ?? throw new InvalidOperationException("content/levels not found");
        var catalogue = new LevelCatalogue();
        // "stress" and the other made-up levels of the timeline can be played too.
        catalogue.levels.Add(file.EndsWith(".json", StringComparison.Ordinal)
            ? LevelFile.Load(Path.Combine(dir, file))
            : SimulationBenchmarks.LevelFor(file).Level);
        var main = MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        var player = new Hoseline.Game.Autoplay.AutoplayPlayer();
        var timed = new TimedInput(player, seconds * 60);
        Hoseline.Platform.Input.GameInput.Backend = timed;
        int wins = 0;
        Hoseline.Game.Flow.GameDelegate won = () => wins++;
        Hoseline.Game.Flow.GameManager.OnLevelWin += won;
        Console.WriteLine($"{file} played by the built-in player, {seconds} s at 60 frames a second");
        Measure(host, seconds, () => $"{player.Phase,-8} wins {wins}  coins {main.Player.coins,6}");
        // The built-in player's own share of each frame: reading the scene, planning, steering the finger.
        var t = timed.Times.ToArray();
        Array.Sort(t);
        int n = t.Length;
        if (n > 0)
            Console.WriteLine($"built-in player's planning: {n} frames  median {t[n / 2]:0.000} ms  p99 {t[(int)(n * 0.99)]:0.000} ms  " +
                              $"worst {t[^1]:0.000} ms  over 4 ms: {t.Count(x => x > 4.0)}" +
                              (t.Any(x => x > 4.0) ? "  (frames " + string.Join(", ", Enumerable.Range(0, n).Where(i => timed.Times[i] > 4.0).Take(12)
                                  .Select(i => $"{i}: {timed.Times[i]:0.0} ms, {timed.Compiling[i]:0.0} compiling")) + ")" : ""));
        Hoseline.Game.Flow.GameManager.OnLevelWin -= won;
        Engine.Reset();
    }

    /// <summary>An input device that times the one it wraps (the built-in player thinks while it is read).</summary>
    private sealed class TimedInput(Hoseline.Platform.Input.IInputBackend inner, int frames) : Hoseline.Platform.Input.IInputBackend
    {
        // Sized for the whole run, so that keeping the times allocates nothing in the frames measured.
        public readonly List<double> Times = new(frames + 60);
        /// <summary>Of each, the time spent compiling code that ran for the first time.</summary>
        public readonly List<double> Compiling = new(frames + 60);

        public void Read(Hoseline.Platform.Input.InputState state)
        {
            var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long t0 = Stopwatch.GetTimestamp();
            inner.Read(state);
            Times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            Compiling.Add((System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds);
        }
    }

    /// <summary>Frames slower than this are listed one by one with what they spent compiling and collecting.</summary>
    private const double SlowFrame = 4.0;

    private static void Measure(HeadlessHost host, int seconds, Func<string> state)
    {
        int frames = seconds * 60;
        var ms = new double[frames];
        var bytes = new long[frames];
        var second = new double[60];
        var slow = new List<string>();
        for (int s = 0; s < seconds; s++)
        {
            long worstBytes = 0;
            for (int f = 0; f < 60; f++)
            {
                int i = s * 60 + f;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                long methods0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                int gc0 = GC.CollectionCount(0);
                var pause0 = GC.GetTotalPauseDuration();
                long t0 = Stopwatch.GetTimestamp();
                host.Frame();
                if (Drawn) List.Build(host.Scene, 1080, 1920);
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (ms[i] > SlowFrame)
                {
                    // What a slow frame spent on compiling code the first time it ran, and on collecting garbage.
                    double jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds;
                    long methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methods0;
                    double pause = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
                    slow.Add($"  frame {i,5}: {ms[i],7:0.00} ms  compiling {jit,6:0.00} ms ({methods} methods)  " +
                             $"collections {GC.CollectionCount(0) - gc0} ({pause:0.00} ms paused)  {bytes[i]} B");
                }
                second[f] = ms[i];
                worstBytes = Math.Max(worstBytes, bytes[i]);
            }
            Array.Sort(second);
            Console.WriteLine($"{s + 1,3} s  median {second[30],8:0.000} ms  worst {second[59],8:0.000} ms  " +
                              $"largest {worstBytes,9} B/frame  {state()}");
        }
        if (slow.Count > 0)
        {
            Console.WriteLine($"frames over {SlowFrame} ms:");
            foreach (var line in slow) Console.WriteLine(line);
        }
        Summarise("whole run", ms, bytes, 0, frames);
        Summarise("second half", ms, bytes, frames / 2, frames);
    }

    private static void Summarise(string what, double[] ms, long[] bytes, int from, int to)
    {
        var t = ms[from..to];
        Array.Sort(t);
        long largest = 0, total = 0;
        int allocating = 0;
        for (int i = from; i < to; i++)
        {
            largest = Math.Max(largest, bytes[i]);
            total += bytes[i];
            if (bytes[i] > 0) allocating++;
        }
        int n = t.Length;
        Console.WriteLine($"{what}: {n} frames  median {t[n / 2]:0.000} ms  p99 {t[(int)(n * 0.99)]:0.000} ms  worst {t[^1]:0.000} ms  " +
                          $"over 16 ms: {t.Count(x => x > 16.0)}  largest allocation {largest} B in one frame  " +
                          $"{allocating} frames allocated, {total} B in all");
    }
}
