/*
 * Each public method hands Write its event name and a callback that adds its own fields inside an
 * object Write has already opened. Write builds the complete line in memory and only then appends
 * it to the file, while WriteValue and the WriteNumber overloads map loosely typed values to JSON.
 * No state is kept between calls: each one opens and closes the file itself.
 */
using System.Globalization;
using System.Text.Json;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;

namespace Hoseline.Game.Analytics;

/// <summary>
/// The publisher's analytics facade. Nothing is sent anywhere: each report becomes one JSON line in analytics.jsonl
/// in the data folder, keyed by the call's parameter names plus "event" and "time" (local time, ISO 8601).
/// A failure to write is logged and never reaches the game.
/// </summary>
public static class Pipwick
{
    public const string FileName = "analytics.jsonl";

    public static void OnGameStarted(string levelNumber)
    {
        // The event name is taken from the method's name, so renaming the method changes what the
        // log records.
        Write(nameof(OnGameStarted), w => w.WriteString("levelNumber", levelNumber));
    }

    public static void OnGameFinished(bool levelComplete, float score, string levelNumber, IReadOnlyDictionary<string, object>? eventProperties = null)
    {
        Write(nameof(OnGameFinished), w =>
        {
            w.WriteBoolean("levelComplete", levelComplete);
            w.WritePropertyName("score");
            WriteNumber(w, score);
            w.WriteString("levelNumber", levelNumber);
            w.WritePropertyName("eventProperties");
            // No dictionary gives null, while an empty one gives {}, so the two stay distinct in
            // the log.
            if (eventProperties == null)
            {
                w.WriteNullValue();
            }
            else
            {
                w.WriteStartObject();
                foreach (var (k, v) in eventProperties)
                {
                    w.WritePropertyName(k ?? "");
                    WriteValue(w, v);
                }
                w.WriteEndObject();
            }
        });
    }

    private static void Write(string eventName, Action<Utf8JsonWriter> body)
    {
        try
        {
            using var buffer = new MemoryStream();
            // Disposing the writer flushes it into the buffer, so this block must end before the
            // newline is added. If body throws, the file has not been opened yet and no partial
            // line is left.
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("event", eventName);
                w.WriteString("time", GameClock.Now.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
                body(w);
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            using var fs = new FileStream(DataFolder.File(FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            buffer.Position = 0;
            buffer.CopyTo(fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"analytics: could not write {FileName} ({e.Message})");
        }
    }

    /// <summary>
    /// Kept apart from the double overload so a float prints in its own shortest form: 0.1f gives
    /// 0.1, where widening it would give 0.10000000149011612.
    /// </summary>
    private static void WriteNumber(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteNullValue();
    }

    private static void WriteNumber(Utf8JsonWriter w, double v)
    {
        // JSON has no NaN or infinity.
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteNullValue();
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case float f: WriteNumber(w, f); break;
            case double d: WriteNumber(w, d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case int or long or short or byte or sbyte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
            // Handled apart from the other integers because a value above long.MaxValue would make
            // Convert.ToInt64 throw OverflowException, which Write does not catch.
            case ulong u: w.WriteNumberValue(u); break;
            // Anything else becomes text: an enum gives its name, and a nested list gives just its
            // type name, not its items.
            default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""); break;
        }
    }
}
