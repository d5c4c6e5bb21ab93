namespace Hoseline.Platform.Services;

public enum HapticPattern { Success, Failure, Warning, Selection, Light }

/// <summary>The haptics facility. A desktop has nothing to vibrate: requests are recorded (a debug overlay shows them).</summary>
public static class Haptics
{
    public static bool Enabled { get; set; } = true;
    public static readonly List<(HapticPattern Pattern, double Time)> Recorded = new();
    public static void Play(HapticPattern p)
    {
        if (!Enabled) return;
        Recorded.Add((p, Timing.GameTime.RealTime));
        if (Recorded.Count > 64) Recorded.RemoveAt(0);
    }
    internal static void Reset() { Enabled = true; Recorded.Clear(); }
}

/// <summary>The publisher's analytics facade. (Placeholder: writes JSON lines to analytics.jsonl.)</summary>
public static class Pipwick
{
    public static void OnGameStarted(string levelNumber) { }
    public static void OnGameFinished(bool levelComplete, float score, string levelNumber, IReadOnlyDictionary<string, object>? eventProperties = null) { }
}
