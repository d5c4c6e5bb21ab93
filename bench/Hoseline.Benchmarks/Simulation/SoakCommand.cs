using Hoseline.Game.Autoplay;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Simulation;

/// <summary>
/// The long soak: the built-in player plays the shipped catalogue for N cycles, headless, and prints one line a level
/// (outcome, game and real time, worst frame, managed memory after a full collection, live objects, behaviours,
/// colliders, sequences, templates) and a summary per cycle:
/// <c>dotnet run -c Release --project bench/Hoseline.Benchmarks -- soak 50 [seed]</c>.
/// </summary>
public static class SoakCommand
{
    public static void Run(int cycles, int seed)
    {
        Log.ToFile = false;
        Log.ToStandardError = Environment.GetEnvironmentVariable("HOSELINE_SOAK_LOG") == "1";
        var data = Path.Combine(Path.GetTempPath(), "hoseline-soak-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            var host = new HeadlessHost(seed: seed, dataFolder: data);
            // The records are summed up per pass here, not kept: a long run must not grow by its own notes.
            var soak = new SoakRun(host) { KeepRecords = false };
            var passes = new Pass[cycles + 1];
            // Frame times in 10 µs buckets up to 200 ms: percentiles without keeping every frame.
            var buckets = new long[20_001];
            long frameCount = 0;
            soak.OnFrame = ms =>
            {
                buckets[Math.Min(buckets.Length - 1, (int)(ms * 100))]++;
                frameCount++;
            };
            soak.OnLevel = r =>
            {
                Console.WriteLine($"{r.Cycle,4} {r.Level,-14} {r.Outcome,-22} {r.GameSeconds,6:0.0} s {r.RealMilliseconds,7:0} ms  worst {r.WorstFrameMilliseconds,6:0.00} ms  " +
                                  $"{r.ManagedBytes / 1024.0 / 1024.0,7:0.00} MB  obj {r.Objects,5}  beh {r.Behaviours,5}  col {r.Colliders,4}  seq {r.Sequences,4}  tpl {r.Templates,5}");
                if (!r.Outcome.StartsWith("won", StringComparison.Ordinal)) Console.WriteLine("       phases: " + r.Phases);
                ref var p = ref passes[r.Cycle];
                p.Levels++;
                if (r.Outcome.StartsWith("won", StringComparison.Ordinal)) p.Wins++;
                if (r.Outcome == "won") p.FirstTry++;
                p.GameSeconds += r.GameSeconds;
                p.RealMilliseconds += r.RealMilliseconds;
                p.LastBytes = r.ManagedBytes;
                p.MaxBytes = Math.Max(p.MaxBytes, r.ManagedBytes);
                p.WorstFrame = Math.Max(p.WorstFrame, r.WorstFrameMilliseconds);
                p.MaxObjects = Math.Max(p.MaxObjects, r.Objects);
                p.MaxBehaviours = Math.Max(p.MaxBehaviours, r.Behaviours);
                p.Templates = r.Templates;
            };
            var started = System.Diagnostics.Stopwatch.StartNew();
            soak.Play(cycles);
            Console.WriteLine();
            Console.WriteLine("pass  levels  wins  first-try  game s  real s  MB last  MB max  max objects  max behaviours  templates  worst frame ms");
            for (int c = 0; c <= cycles; c++)
            {
                var p = passes[c];
                Console.WriteLine($"{c,4}  {p.Levels,6}  {p.Wins,4}  {p.FirstTry,9}  {p.GameSeconds,6:0}  {p.RealMilliseconds / 1000,6:0.0}  {p.LastBytes / 1048576.0,7:0.00}  {p.MaxBytes / 1048576.0,6:0.00}  " +
                                  $"{p.MaxObjects,11}  {p.MaxBehaviours,14}  {p.Templates,9}  {p.WorstFrame,14:0.00}");
            }
            double Percentile(double p)
            {
                long want = (long)Math.Ceiling(frameCount * p), seen = 0;
                for (int i = 0; i < buckets.Length; i++)
                    if ((seen += buckets[i]) >= want) return i / 100.0;
                return buckets.Length / 100.0;
            }
            Console.WriteLine($"frames {frameCount}: median {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms, p99.9 {Percentile(0.999):0.00} ms, " +
                              $"worst {passes.Max(p => p.WorstFrame):0.00} ms; {started.Elapsed.TotalSeconds:0} s in all");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private struct Pass
    {
        public int Levels, Wins, FirstTry, MaxObjects, MaxBehaviours, Templates;
        public double GameSeconds, RealMilliseconds, WorstFrame;
        public long LastBytes, MaxBytes;
    }
}
