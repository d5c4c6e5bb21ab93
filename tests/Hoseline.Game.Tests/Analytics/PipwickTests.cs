/*
 * Sends game-start and game-finish reports through the static Pipwick calls and checks what they
 * leave behind. One test reads the reports back from analytics.jsonl in the data folder and parses
 * each line on its own; the other makes that folder unusable and looks for the failures in the
 * log.
 */
using System.Text.Json;
using Hoseline.Game.Analytics;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using Xunit;
using Hoseline.Tests.Shared;

namespace Hoseline.Game.Tests.Analytics;

/// <summary>
/// The clock, data folder and log are static, and xUnit runs tests of one collection one after
/// another.
/// </summary>
[Collection(ProcessWide.Name)]
public class PipwickTests : GameTest
{
    [Fact]
    public void Each_report_is_one_json_line_keyed_by_the_parameter_names()
    {
        GameClock.Current = new ManualClock(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Local));
        Pipwick.OnGameStarted("3");
        Pipwick.OnGameFinished(true, 2f, "2");
        Pipwick.OnGameFinished(false, float.NaN, "0", new Dictionary<string, object> { ["tries"] = 4, ["mode"] = "boss \"x\"" });

        var lines = File.ReadAllLines(Path.Combine(DataDir, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal("OnGameStarted", docs[0].GetProperty("event").GetString());
        // Only the prefix is compared, so a fraction or a zone offset after the seconds may vary
        // by machine.
        Assert.StartsWith("2025-03-04T05:06:07", docs[0].GetProperty("time").GetString());
        Assert.Equal("3", docs[0].GetProperty("levelNumber").GetString());

        Assert.Equal("OnGameFinished", docs[1].GetProperty("event").GetString());
        Assert.True(docs[1].GetProperty("levelComplete").GetBoolean());
        Assert.Equal(2.0, docs[1].GetProperty("score").GetDouble());
        Assert.Equal("2", docs[1].GetProperty("levelNumber").GetString());
        // GetProperty throws on a missing key, so omitted properties must still be written, as
        // null.
        Assert.Equal(JsonValueKind.Null, docs[1].GetProperty("eventProperties").ValueKind);

        Assert.Equal(JsonValueKind.Null, docs[2].GetProperty("score").ValueKind); // NaN is not JSON
        Assert.Equal(4, docs[2].GetProperty("eventProperties").GetProperty("tries").GetInt32());
        Assert.Equal("boss \"x\"", docs[2].GetProperty("eventProperties").GetProperty("mode").GetString());
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_logged_and_never_thrown()
    {
        // A plain file stands where a parent folder is needed, so no data folder can be created
        // beneath it.
        var blocker = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(blocker, "");
        DataFolder.Override(Path.Combine(blocker, "data"));
        // Counted first because earlier entries may already name the file; each of the two reports
        // must add exactly one.
        int before = Log.Recent.Count(l => l.Contains("analytics.jsonl"));
        Pipwick.OnGameStarted("1");
        Pipwick.OnGameFinished(true, 1, "1");
        Assert.Equal(before + 2, Log.Recent.Count(l => l.Contains("analytics.jsonl")));
    }
}
