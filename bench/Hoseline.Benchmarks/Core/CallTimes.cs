using System.Diagnostics;
using Hoseline.Benchmarks.Physics;
using Hoseline.Benchmarks.Presentation;

namespace Hoseline.Benchmarks.Core;

/// <summary>
/// Times single calls of a benchmark's operation one by one (after its own warm-up), to show the spread that a
/// benchmark's iteration means hide: median, 99th percentile and the worst call, and the bytes allocated over all calls.
/// <c>dotnet run -c Release --project bench/Hoseline.Benchmarks -- calls ragdoll|ripple [count]</c>
/// </summary>
public static class CallTimes
{
    public static void Run(string what, int count)
    {
        Action op;
        Action cleanup;
        switch (what)
        {
            case "ragdoll":
            {
                var b = new RagdollBenchmarks();
                b.SetupRagdoll();
                op = b.RagdollStep;
                cleanup = b.Cleanup;
                break;
            }
            case "ripple":
            {
                var b = new RippleBenchmarks();
                b.Setup();
                op = b.RippleFrame;
                cleanup = b.Cleanup;
                break;
            }
            default:
                Console.Error.WriteLine($"calls: unknown operation \"{what}\" (ragdoll or ripple)");
                return;
        }
        // Enough calls for the runtime to settle on its optimised code.
        for (int i = 0; i < 5000; i++) op();
        var times = new double[count];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            op();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        cleanup();
        Array.Sort(times);
        Console.WriteLine($"{what}: {count} calls, median {times[count / 2]:0.0} us, p99 {times[(int)(count * 0.99)]:0.0} us, " +
                          $"worst {times[^1]:0.0} us, allocated {allocated} bytes in all");
    }
}
