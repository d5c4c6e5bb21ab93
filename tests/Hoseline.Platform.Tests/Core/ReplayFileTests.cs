/*
 * Checks that a recorded game survives being written as text, parsed and played again, and that
 * damaged input is refused with a one-line ReplayFileException. The first test runs a live game,
 * its text and its playback end to end, comparing what a witness saw both times. The others start
 * from hand-written text or from the three-frame game of SmallGame, turned into text by Written.
 * They go in through Replay.Parse, or through Replay.Load where the file itself matters: a pipe, a
 * folder, a link, an oversized file, gzip. Parse gets lines already split on '\n', so its messages
 * count those pieces from 1.
 */
using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;
using Hoseline.Tests.Shared;

namespace Hoseline.Platform.Tests.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. The tests here set
/// static state such as Screen.Width and GameClock.Current and measure allocations of the whole
/// process, so a neighbour in the same collection cannot disturb them.
/// </summary>
[Collection(ProcessWide.Name)]
public class ReplayFileTests : EngineTest
{
    /// <summary>Writes down, every frame, what the game saw.</summary>
    private sealed class Witness : Behaviour
    {
        /// <summary>
        /// One line of text per update or pause, in the order they came. Comparing two such lists
        /// therefore checks the order of pauses and frames as well as the values.
        /// </summary>
        public readonly List<string> seen = new();
        protected internal override void Update() =>
            seen.Add($"{GameTime.DeltaTime} {Screen.Width}x{Screen.Height} {GameInput.PointerHeld} {GameInput.PointerPosition} {GameInput.GetKey(Key.W)} {GameInput.Stick} {GameInput.TouchCount} {Storage.GameClock.Now.Ticks}");
        protected internal override void OnApplicationPause(bool paused) => seen.Add("pause " + paused);
    }

    [Fact]
    public void A_recorded_game_written_and_read_back_gives_the_frames_the_game_saw()
    {
        // The level text holds quotes and a non-ASCII letter, and the save file holds the bytes 0
        // and 255, so text that is not escaped or bytes that are not encoded would not come back
        // equal.
        var replay = new Replay { Seed = 4, StartClockTicks = 1000, LevelName = "l.json", LevelText = "{ \"x\": \"é\" }", BuiltInPlayer = true };
        replay.Files["save.tree"] = [1, 2, 3, 0, 255];
        // The clock is set by hand to the same 1000 ticks as StartClockTicks, because the witness
        // writes down the clock too and both runs must start from one time.
        Storage.GameClock.Current = new Storage.ManualClock(new DateTime(1000));
        var recorder = new ReplayRecorder(replay);
        recorder.Attach();
        var witness = new SceneObject("w").Add<Witness>();
        var input = Host.Input;
        Host.Frame(i => i.Press(new Vector2(10.25f, 20.5f)));
        // The new width and the two pauses fall between frames, so the replay has to carry them to
        // the right place between the first and the second frame.
        Screen.Width = 333;
        Engine.Pause(true);
        Engine.Pause(false);
        // A third of 0.1 has no short decimal form; a frame time rounded when written would give
        // the second witness another DeltaTime.
        Host.FrameTime = 0.1f / 3f;
        Host.Frame(i => { i.SetKey(Key.W, true); i.SetStick(new Vector2(-0.5f, 1f)); i.State.Touches.Add(new Touch(2, new Vector2(1, 2), new Vector2(0.5f, -0.25f), TouchPhase.Moved)); });
        Host.Frame(i => { i.Release(); i.State.Touches.Clear(); });
        Engine.Quit();
        // A copy, taken before Engine.Reset tears this game down, so that nothing the witness
        // hears later can change what is compared.
        var recorded = witness.seen.ToList();

        var text = new StringWriter();
        replay.Write(text);
        var back = Replay.Parse(text.ToString().Split('\n'), "r.replay");
        Assert.Equal((4, 1000L, "l.json", "{ \"x\": \"é\" }", true, true), (back.Seed, back.StartClockTicks, back.LevelName, back.LevelText, back.Quit, back.BuiltInPlayer));
        Assert.Equal(new byte[] { 1, 2, 3, 0, 255 }, back.Files["save.tree"]);

        // The second game starts from an empty engine, and its witness joins before playback
        // starts, or it would miss the first frame.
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
    [InlineData("hoseline-replay 1\nseed 1\nclock 5\nframes 1000001\n", "line 4: frames \"1000001\" is not a whole number from 0 to 1000000")]
    [InlineData("hoseline-replay 2\nseed 1\nclock 5\nframes 0\nend\n", "line 6: no \"sha256\" line after the \"end\" line")]
    [InlineData("hoseline-replay 2\nseed 1\nclock 5\nframes 0\nend\nsha256 00\n", "the file is damaged (its contents do not match the checksum on line 6)")]
    public void A_damaged_replay_file_is_refused_with_one_line_naming_the_file_and_the_line(string text, string expected)
    {
        var e = Assert.Throws<ReplayFileException>(() => Replay.Parse(text.Split('\n'), "bad.replay"));
        Assert.StartsWith("bad.replay: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    private static string Written(Replay replay)
    {
        var text = new StringWriter();
        replay.Write(text);
        return text.ToString();
    }

    /// <summary>
    /// A valid game small enough to be damaged at every bit. Its clock moves on by 166667 ticks of
    /// 100 ns a frame, about 1/60 s like its frame time, and only the middle frame carries an
    /// application event.
    /// </summary>
    private static Replay SmallGame()
    {
        var replay = new Replay { Seed = 3, StartClockTicks = 638712345678900000, LevelName = "l.json", LevelText = "{ }", Quit = true };
        replay.Files["save.tree"] = [1, 2, 3];
        for (int i = 0; i < 3; i++)
        {
            var f = new ReplayFrame { FrameTime = 1f / 60f, Width = 540, Height = 960, ClockTicks = 638712345678900000 + i * 166667, AppEvents = i == 1 ? "p" : "" };
            f.Input.PointerHeld = i > 0;
            f.Input.PointerPosition = new Vector2(270, 300 + i);
            replay.Frames.Add(f);
        }
        return replay;
    }

    // A bit flipped anywhere (in a frame, in the level, in the checksum, in a line's end) is caught: either the line
    // no longer reads, or the lines no longer match the checksum.
    [Fact]
    public void Every_single_bit_flip_of_a_replay_is_refused()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(Written(SmallGame()));
        // The undamaged bytes must read first; otherwise a reader that refuses everything would
        // pass the loop below.
        Assert.Equal(3, Read(bytes).Frames.Count);
        var accepted = new List<string>();
        for (int i = 0; i < bytes.Length; i++)
            for (int bit = 0; bit < 8; bit++)
            {
                // Each round starts from a fresh copy, so exactly one bit differs: bit 0 of a '\n'
                // (0x0A) gives 0x0B, which joins two lines into one.
                var damaged = (byte[])bytes.Clone();
                damaged[i] ^= (byte)(1 << bit);
                try
                {
                    // A flip that still reads is noted instead of failing at once, so the final
                    // message can give the total and the first ten places. Only
                    // ReplayFileException counts as a refusal; any other exception ends the test.
                    Read(damaged);
                    accepted.Add($"byte {i} bit {bit}");
                }
                catch (ReplayFileException e)
                {
                    Assert.DoesNotContain('\n', e.Message);
                }
            }
        Assert.True(accepted.Count == 0, $"{accepted.Count} of {bytes.Length * 8} flips accepted: {string.Join(", ", accepted.Take(10))}");

        // Bytes that a flip made invalid UTF-8 do not throw here: GetString puts a replacement
        // character in their place, and Parse has to refuse the changed text.
        static Replay Read(byte[] b) => Replay.Parse(System.Text.Encoding.UTF8.GetString(b).Split('\n'), "flipped.replay");
    }

    // Recordings made before replays carried a checksum still play.
    [Fact]
    public void A_replay_of_version_1_without_a_checksum_still_reads()
    {
        // The header says version 1, so the text may stop after "end quit" with no "sha256" line;
        // the word "quit" is what sets Quit.
        var old = "hoseline-replay 1\nseed 7\nclock 638712345678900000\nframes 2\n" +
            "0.016666668 540 960 638712345678900000 1 270 300 0 0 0 -\n0.016666668 540 960 638712345679066667 0 270 300 0 0 0 p\nend quit\n";
        var r = Replay.Parse(old.Split('\n'), "old.replay");
        Assert.Equal((7, 2, true, "p"), (r.Seed, r.Frames.Count, r.Quit, r.Frames[1].AppEvents));
        // A line ending changed on the way (CRLF) is not damage.
        var crlf = Written(SmallGame()).Replace("\n", "\r\n", StringComparison.Ordinal);
        // Splitting on '\n' leaves a '\r' on the end of each line, which must upset neither the
        // fields nor the checksum.
        Assert.Equal(3, Replay.Parse(crlf.Split('\n'), "crlf.replay").Frames.Count);
    }

    /// <summary>
    /// The first string picks the case of the switch that builds the file, so a new row needs a new
    /// case there; the second is a fragment of the expected message.
    /// </summary>
    public static TheoryData<string, string> FilesThatAreNoReplays() => new()
    {
        { "a pipe", "is not a regular file (a pipe, socket or device)" },
        { "a link to /dev/zero", "holds binary data (zero bytes)" },
        { "a folder", "is a folder, not a replay file" },
        { "129 MB of text", "holds more than 128 MB" },
        { "129 MB packed small", "holds more than 128 MB" },
        { "a damaged pack", "the compressed file is damaged" },
    };

    // Read as level files are: nothing waits for a pipe's writer, and nothing reads more than the limit into memory.
    [Theory]
    [MemberData(nameof(FilesThatAreNoReplays))]
    public async Task A_file_that_is_no_replay_is_refused_without_waiting_or_eating_memory(string kind, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("hoseline-replay-load-").FullName;
        var path = Path.Combine(dir, "game.replay");
        try
        {
            switch (kind)
            {
                case "a pipe":
                    // The pipe has to exist before loading starts, hence the wait for mkfifo.
                    // Nobody writes to it, so a plain blocking open for reading would hang.
                    using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                    break;
                case "a link to /dev/zero":
                    // A read from this link never comes to an end, so the refusal must come from
                    // the first bytes or from the size limit.
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                case "a folder":
                    Directory.CreateDirectory(path);
                    break;
                case "129 MB of text":
                    using (var f = File.Create(path)) WriteLongGame(f);
                    break;
                case "129 MB packed small":
                    // The gzip stream is disposed before the file, which writes out its last
                    // block. The result is small on disk, so only counting the unpacked bytes can
                    // find it too long.
                    using (var f = File.Create(path))
                    using (var z = new System.IO.Compression.GZipStream(f, System.IO.Compression.CompressionLevel.Fastest)) WriteLongGame(z);
                    break;
                case "a damaged pack":
                    // Starts as a gzip file does, so it is taken for a packed replay, but what
                    // follows the header cannot be unpacked.
                    File.WriteAllBytes(path, [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 3, 0xff, 0xff, 0xff]);
                    break;
            }
            // This counter covers all threads, which matters because loading runs on another one,
            // and it only grows, so memory already collected still counts.
            long before = GC.GetTotalAllocatedBytes();
            var loading = Task.Run(() => Replay.Load(path));
            // Loading runs as a task of its own so that a reader stuck on the pipe fails the test
            // after 20 s instead of hanging the run.
            if (await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(20))) != loading)
            {
                // Let the reader go (a writer opening the pipe), then fail.
                if (kind == "a pipe") using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
                Assert.Fail($"{kind}: still reading after 20 s");
            }
            var e = await Assert.ThrowsAsync<ReplayFileException>(() => loading);
            Assert.StartsWith("game.replay: ", e.Message);
            Assert.Contains(expected, e.Message);
            // The bound is 1 GiB (1 << 30), well above the 128 MB limit, to leave room for buffers
            // and strings made on the way. Shifting right by 20 turns bytes into megabytes.
            Assert.True(GC.GetTotalAllocatedBytes() - before < 1L << 30, $"{kind}: {(GC.GetTotalAllocatedBytes() - before) >> 20} MB allocated");
        }
        finally
        {
            Directory.Delete(dir, true);
        }

        // A replay of no frames followed by blank lines: nothing of it stays in memory, only the reading is long.
        static void WriteLongGame(Stream s)
        {
            // A complete game on its own, so the length of what follows is the only reason to
            // refuse it.
            var head = System.Text.Encoding.ASCII.GetBytes("hoseline-replay 1\nseed 1\nclock 5\nframes 0\nend\n");
            s.Write(head);
            var blank = new byte[1 << 20];
            Array.Fill(blank, (byte)'\n');
            // 129 blocks of 1 MiB (1 << 20 bytes) each, one more than the limit of 128.
            for (int i = 0; i < 129; i++) s.Write(blank);
        }
    }

    [Fact]
    public void A_replay_packed_with_gzip_reads_as_the_replay_itself()
    {
        var dir = Directory.CreateTempSubdirectory("hoseline-replay-gz-").FullName;
        try
        {
            var plain = Path.Combine(dir, "game.replay");
            SmallGame().Save(plain);
            var packed = plain + ".gz";
            using (var f = File.Create(packed))
            using (var z = new System.IO.Compression.GZipStream(f, System.IO.Compression.CompressionLevel.Optimal))
                z.Write(File.ReadAllBytes(plain));
            // Writing the loaded game again must give the very text of the plain file, which
            // compares all that the format holds without listing fields.
            Assert.Equal(File.ReadAllText(plain), Written(Replay.Load(packed)));
            // Nothing else may lie in the folder: saving leaves no temporary file, and loading
            // does not unpack beside the packed one.
            Assert.Equal(new[] { "game.replay", "game.replay.gz" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
