using System.Runtime.CompilerServices;
using Hoseline.Platform.Services;

namespace Hoseline.Platform.Hosting;

public static partial class Engine
{
    // How often each stage has failed in each running game: a stage that fails every step is logged at the 1st,
    // 10th, 100th... time. A fresh game counts afresh.
    private static readonly ConditionalWeakTable<EngineContext, Dictionary<string, long>> StageFailures = new();

    /// <summary>
    /// The filter of the catch around each stage of the frame: a stage that throws (the physics step, the
    /// interface's routing, the sound update, drawing, destruction) is logged like a failing behaviour and the frame
    /// goes on with the next stage. False, so that the exception travels on, while tests ask hook failures to be rethrown.
    /// </summary>
    internal static bool StageFailed(string stage, Exception e)
    {
        long n;
        var counts = StageFailures.GetOrCreateValue(EngineContext.Current);
        lock (counts)
        {
            counts.TryGetValue(stage, out n);
            counts[stage] = ++n;
        }
        if (IsPowerOfTen(n))
            Log.Error($"engine: the {stage} failed{(n > 1 ? $" ({n} times so far)" : "")}: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
        return !Scene.Scene.RethrowHookFailures;
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}
