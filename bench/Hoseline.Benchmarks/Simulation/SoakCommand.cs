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
            var soak = new SoakRun(host);
            var frames = new List<double>();
            soak.OnLevel = r =>
            {
                Console.WriteLine($"{r.Cycle,4} {r.Level,-14} {r.Outcome,-22} {r.GameSeconds,6:0.0} s {r.RealMilliseconds,7:0} ms  worst {r.WorstFrameMilliseconds,6:0.00} ms  " +
                                  $"{r.ManagedBytes / 1024.0 / 1024.0,7:0.00} MB  obj {r.Objects,5}  beh {r.Behaviours,5}  col {r.Colliders,4}  seq {r.Sequences,4}  tpl {r.Templates,5}");
                if (!r.Outcome.StartsWith("won", StringComparison.Ordinal)) Console.WriteLine("       phases: " + r.Phases);
            };
            var started = System.Diagnostics.Stopwatch.StartNew();
            soak.Play(cycles);
            Console.WriteLine();
            Console.WriteLine("cycle  levels  wins  first-try  game s   real s  MB after last level  max worst frame ms");
            foreach (var g in soak.Records.GroupBy(r => r.Cycle))
            {
                var l = g.ToList();
                Console.WriteLine($"{g.Key,5}  {l.Count,6}  {l.Count(r => r.Outcome.StartsWith("won", StringComparison.Ordinal)),4}  {l.Count(r => r.Outcome == "won"),9}  " +
                                  $"{l.Sum(r => r.GameSeconds),6:0}  {l.Sum(r => r.RealMilliseconds) / 1000,7:0.0}  {l[^1].ManagedBytes / 1024.0 / 1024.0,19:0.00}  {l.Max(r => r.WorstFrameMilliseconds),18:0.00}");
            }
            var real = soak.Records.Select(r => r.RealMilliseconds / Math.Max(1, r.GameSeconds * 60)).OrderBy(x => x).ToList();
            Console.WriteLine($"mean real ms per frame by level: median {real[real.Count / 2]:0.000}, worst level {real[^1]:0.000}; total {started.Elapsed.TotalSeconds:0} s");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
