namespace Hoseline.Platform.Storage;

/// <summary>Local date and time; tests put in their own.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>The machine's own clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that shows a set time until it is moved.</summary>
public sealed class ManualClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>The clock the game reads dates from (the machine's, unless a test puts in its own).</summary>
public static class GameClock
{
    public static IClock Current { get; set; } = new SystemClock();
    public static DateTime Now => Current.Now;
    internal static void Reset() => Current = new SystemClock();
}
