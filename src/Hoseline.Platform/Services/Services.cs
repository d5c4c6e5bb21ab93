namespace Hoseline.Platform.Services;

/// <summary>The kinds of vibration the game asks for.</summary>
public enum HapticPattern { Success, Failure, Warning, Selection, Light }

/// <summary>The haptics facility. A desktop has nothing to vibrate: requests are recorded (a debug overlay shows them).</summary>
public static class Haptics
{
    /// <summary>The global on/off switch; requests made while it is off are dropped.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The latest requests (at most 64), oldest first, with the real time they were made.</summary>
    public static readonly List<(HapticPattern Pattern, double Time)> Recorded = new();

    /// <summary>Requests since the start (or the last reset), including those no longer in <see cref="Recorded"/>.</summary>
    public static int TotalRequests { get; private set; }

    /// <summary>Asks for a vibration (recorded; dropped while haptics are off).</summary>
    public static void Play(HapticPattern p)
    {
        if (!Enabled) return;
        TotalRequests++;
        Recorded.Add((p, Timing.GameTime.RealTime));
        if (Recorded.Count > 64) Recorded.RemoveAt(0);
    }

    internal static void Reset()
    {
        Enabled = true;
        Recorded.Clear();
        TotalRequests = 0;
    }
}
