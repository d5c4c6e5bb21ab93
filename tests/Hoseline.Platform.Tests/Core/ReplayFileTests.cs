using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

public class ReplayFileTests : EngineTest
{
    /// <summary>Writes down, every frame, what the game saw.</summary>
    private sealed class Witness : Behaviour
    {
        public readonly List<string> seen = new();
        protected internal override void Update() =>
            seen.Add($"{GameTime.DeltaTime} {Screen.Width}x{Screen.Height} {GameInput.PointerHeld} {GameInput.PointerPosition} {GameInput.GetKey(Key.W)} {GameInput.Stick} {GameInput.TouchCount} {Storage.GameClock.Now.Ticks}");
        protected internal override void OnApplicationPause(bool paused) => seen.Add("pause " + paused);
    }

    [Fact]
    public void A_recorded_game_written_and_read_back_gives_the_frames_the_game_saw()
    {
        var replay = new Replay { Seed = 4, StartClockTicks = 1000, LevelName = "l.json", LevelText = "{ \"x\": \"é\" }", BuiltInPlayer = true };
        replay.Files["save.tree"] = [1, 2, 3, 0, 255];
        Storage.GameClock.Current = new Storage.ManualClock(new DateTime(1000));
        var recorder = new ReplayRecorder(replay);
        recorder.Attach();
        var witness = new SceneObject("w").Add<Witness>();
        var input = Host.Input;
        Host.Frame(i => i.Press(new Vector2(10.25f, 20.5f)));
        Screen.Width = 333;
        Engine.Pause(true);
        Engine.Pause(false);
        Host.FrameTime = 0.1f / 3f;
        Host.Frame(i => { i.SetKey(Key.W, true); i.SetStick(new Vector2(-0.5f, 1f)); i.State.Touches.Add(new Touch(2, new Vector2(1, 2), new Vector2(0.5f, -0.25f), TouchPhase.Moved)); });
        Host.Frame(i => { i.Release(); i.State.Touches.Clear(); });
        Engine.Quit();
        var recorded = witness.seen.ToList();

        var text = new StringWriter();
        replay.Write(text);
        var back = Replay.Parse(text.ToString().Split('\n'), "r.replay");
        Assert.Equal((4, 1000L, "l.json", "{ \"x\": \"é\" }", true, true), (back.Seed, back.StartClockTicks, back.LevelName, back.LevelText, back.Quit, back.BuiltInPlayer));
        Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, back.Files["save.tree"]);

        Engine.Reset();
        var again = new SceneObject("w").Add<Witness>();
        var playback = new ReplayPlayback(back);
        playback.Install();
        playback.PlayToEnd(quit: false);

        Assert.Equal(recorded, again.seen);
        Assert.True(playback.Done);
    }

    [Theory]
    [InlineData("", "line 1: empty, not a replay file")]
    [InlineData("hoseline-replay 3\n", "line 1: replay version 3 is not one this game reads")]
    [InlineData("hoseline-replay 1\nseed x\n", "line 2: seed \"x\" is not a whole number")]
    [InlineData("hoseline-replay 1\nseed 1\nframes 0\nend\n", "line 3: no \"clock\" line")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nfile ../save.tree AAAA\n", "line 4: file name \"../save.tree\" is not a plain file name")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nfile save.tree !!!\n", "line 4: file save.tree: the contents are not base64")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nwhat 3\n", "line 4: unexpected \"what 3\"")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 2\n0.1 540 960 5 0 0 0 0 0 0 -\nend\n", "line 6: only 1 of the 2 frames are there")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 1\n0.1 540 960 5 0 0 0 0 0 0 -\n0.1 540 960 5 0 0 0 0 0 0 -\n", "line 6: more frames than the 1 announced")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 1\n0.1 540 960 5 0 0 0\nend\n", "line 5: a frame needs 11 fields, this one has 7")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 1\nNaN 540 960 5 0 0 0 0 0 0 -\nend\n", "line 5: frame time \"NaN\" is not a number")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 1\n0.1 0 960 5 0 0 0 0 0 0 -\nend\n", "line 5: width \"0\" is not a whole number from 1")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 1\n0.1 540 960 5 2 0 0 0 0 0 -\nend\n", "line 5: pointer held must be 0 or 1")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 1\n0.1 540 960 5 0 0 0 ffffffffffffffff 0 0 -\nend\n", "line 5: keys \"ffffffffffffffff\" is not a mask of known keys")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 1\n0.1 540 960 5 0 0 0 0 3 0 -\nend\n", "line 5: stick x \"3\" is not a number from -1 to 1")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 1\n0.1 540 960 5 0 0 0 0 0 0 x\nend\n", "line 5: application events \"x\"")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 1\n0.1 540 960 5 0 0 0 0 0 0 - t:1,2\nend\n", "line 5: touch \"t:1,2\" is not")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 0\n", "line 5: the file ends too early")]
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 0\nend\nmore\n", "line 6: text after the \"end\" line")]
    public void A_damaged_replay_file_is_refused_with_one_line_naming_the_file_and_the_line(string text, string expected)
    {
        var e = Assert.Throws<ReplayFileException>(() => Replay.Parse(text.Split('\n'), "bad.replay"));
        Assert.StartsWith("bad.replay: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
