namespace Hoseline.Platform.Services;

/// <summary>The kinds of vibration the game asks for.</summary>
public enum HapticPattern { Success, Failure, Warning, Selection, Light }

/// <summary>The haptics facility. A desktop has nothing to vibrate: requests are recorded (a debug overlay shows them).</summary>
public static class Haptics
{
    /// <summary>The switch and the record of one running game.</summary>
    internal sealed class State
    {
        public bool Enabled = true;
        public readonly List<(HapticPattern Pattern, double Time)> Recorded = new();
        public int TotalRequests;
    }

    private static State S => Hosting.EngineContext.Current.HapticsRecord;

    /// <summary>The global on/off switch; requests made while it is off are dropped.</summary>
    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

    /// <summary>The latest requests (at most 64), oldest first, with the real time they were made.</summary>
    public static List<(HapticPattern Pattern, double Time)> Recorded => S.Recorded;

    /// <summary>Requests since the start (or the last reset), including those no longer in <see cref="Recorded"/>.</summary>
    public static int TotalRequests => S.TotalRequests;

    /// <summary>Asks for a vibration (recorded; dropped while haptics are off).</summary>
    public static void Play(HapticPattern p)
    {
        var s = S;
        if (!s.Enabled) return;
        s.TotalRequests++;
        s.Recorded.Add((p, Timing.GameTime.RealTime));
        if (s.Recorded.Count > 64) s.Recorded.RemoveAt(0);
    }
}
