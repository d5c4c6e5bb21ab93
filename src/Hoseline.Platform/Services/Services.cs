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

/// <summary>
/// The publisher's analytics facade: level starts and finishes. There is no publisher service on a desktop, so each
/// report is appended as one JSON line to analytics.jsonl in the data folder; the game needs nothing back.
/// </summary>
public static class Pipwick
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The last reports, newest last (tests and the debug overlay read them).</summary>
    public static readonly List<string> Recorded = new();

    /// <summary>Also append the reports to the file (off in tests).</summary>
    public static bool ToFile { get; set; } = true;

    public static void OnGameStarted(string levelNumber) =>
        Report($"{{\"event\":\"level_started\",\"level\":{Json(levelNumber)}}}");

    public static void OnGameFinished(bool levelComplete, float score, string levelNumber, IReadOnlyDictionary<string, object>? eventProperties = null) =>
        Report($"{{\"event\":\"level_finished\",\"complete\":{(levelComplete ? "true" : "false")},\"score\":{score.ToString("R", System.Globalization.CultureInfo.InvariantCulture)},\"level\":{Json(levelNumber)}}}");

    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    private static void Report(string line)
    {
        Recorded.Add(line);
        if (Recorded.Count > 64) Recorded.RemoveAt(0);
        if (!ToFile) return;
        try
        {
            File.AppendAllText(Storage.DataFolder.File(FileName), line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reports are best effort: the game relies on no result of them.
        }
    }

    internal static void Reset() => Recorded.Clear();
}
