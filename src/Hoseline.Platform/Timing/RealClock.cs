using System.Diagnostics;

namespace Hoseline.Platform.Timing;

/// <summary>
/// The wall clock the main thread runs against, and the one way to block it: a frame pacer reads <see cref="Now"/>
/// and calls <see cref="Sleep"/>. The window uses the system's; the headless host puts in a <see cref="ManualRealClock"/>,
/// so pacing costs a test nothing and can be measured exactly.
/// </summary>
public interface IRealClock
{
    /// <summary>Seconds since some fixed moment; only differences mean anything.</summary>
    double Now { get; }

    /// <summary>Blocks the main thread for <paramref name="milliseconds"/> (nothing for 0 or less).</summary>
    void Sleep(int milliseconds);
}

/// <summary>The clock and sleep of the running game; a fresh one (after <see cref="Hosting.Engine.Reset"/>) has the system's.</summary>
public static class RealClock
{
    public static IRealClock Current
    {
        get => Hosting.EngineContext.Current.WallClock;
        set => Hosting.EngineContext.Current.WallClock = value ?? SystemRealClock.Instance;
    }
}

/// <summary>The machine's monotonic clock and a real thread sleep.</summary>
public sealed class SystemRealClock : IRealClock
{
    public static readonly SystemRealClock Instance = new();

    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public void Sleep(int milliseconds)
    {
        if (milliseconds > 0) Thread.Sleep(milliseconds);
    }
}

/// <summary>A clock that moves only when told: <see cref="Advance"/> stands for work, <see cref="Sleep"/> for a sleep.</summary>
public sealed class ManualRealClock : IRealClock
{
    public double Now { get; private set; }

    /// <summary>Milliseconds slept in total.</summary>
    public long SleptMilliseconds { get; private set; }

    /// <summary>How many sleeps were asked for.</summary>
    public int Sleeps { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds > 0) Now += seconds;
    }

    public void Sleep(int milliseconds)
    {
        if (milliseconds <= 0) return;
        Sleeps++;
        SleptMilliseconds += milliseconds;
        Now += milliseconds / 1000.0;
    }
}
