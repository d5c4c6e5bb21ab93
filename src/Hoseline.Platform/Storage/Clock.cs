using Hoseline.Platform.Hosting;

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
    /// <summary>The running game's clock (the machine's until someone puts in another; a reset brings the machine's back).</summary>
    public static IClock Current { get => EngineContext.Current.Clock; set => EngineContext.Current.Clock = value ?? new SystemClock(); }
    public static DateTime Now => Current.Now;
}
