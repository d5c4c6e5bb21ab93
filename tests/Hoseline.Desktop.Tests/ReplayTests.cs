using Xunit;

namespace Hoseline.Desktop.Tests;

/// <summary>
/// The whole game is reproducible: the built-in player's game ends in the kept state in fresh processes, a recording
/// (headless or in the window) replays to the same end, and a damaged replay gets one clear line.
/// </summary>
public class ReplayTests : DesktopTest
{
    private static readonly string[] AutoplayedLevel = ["--autoplay", "--seed", "5", "--level", LevelPath("level03.json"), "--frames", "2400"];

    private static string LevelPath(string name) => Path.Combine(AppContext.BaseDirectory, "content", "levels", name);

    /// <summary>The end state the autoplayed level is known to reach (regenerate as docs/ARCHITECTURE.md says, on purpose).</summary>
    private static string KeptHash => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "game-end-state.hash")).Trim();

    private static string EndState(ExeRunner.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        var line = r.StdOut.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("end state ", StringComparison.Ordinal));
        Assert.True(line != null, "no end state printed\n" + r.StdOut + r.StdErr);
        return line!["end state ".Length..];
    }

    [Fact]
    public void An_autoplayed_level_ends_in_the_kept_state_in_two_fresh_processes()
    {
        var first = EndState(ExeRunner.Run(["--headless", .. AutoplayedLevel]));
        var second = EndState(ExeRunner.Run(["--headless", .. AutoplayedLevel]));
        Assert.Equal(first, second);
        Assert.True(first == KeptHash,
            $"the game ended as {first}, not as the kept {KeptHash}; if the game was changed on purpose, regenerate " +
            "tests/Hoseline.Desktop.Tests/Determinism/game-end-state.hash (see docs/ARCHITECTURE.md)");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_game_replays_headless_to_the_same_end(bool inWindow)
    {
        if (inWindow) Assert.True(ExeRunner.HasVirtualScreen(), "Xvfb is needed for the window tests (apt-get install xvfb)");
        using var dir = new ScratchFolder();
        var file = Path.Combine(dir, "game.replay");
        string[] run = ["--autoplay", "--seed", "8", "--level", LevelPath("level01.json"), "--frames", "600", "--record", file, "--data-dir", Path.Combine(dir, "data")];
        var recorded = EndState(inWindow ? ExeRunner.Run(run, virtualScreen: true) : ExeRunner.Run(["--headless", .. run]));
        Assert.True(File.Exists(file), "no replay was written");

        var replayed = EndState(ExeRunner.Run(["--headless", "--replay", file]));

        Assert.Equal(recorded, replayed);
    }

    // The window's pointer reaches the game: a recording of a few frames has it where the window put it (the
    // window's centre), not at the origin that a game reading no device records.
    [Fact]
    public void A_played_start_reads_the_window_s_pointer()
    {
        Assert.True(ExeRunner.HasVirtualScreen(), "Xvfb is needed for the window tests (apt-get install xvfb)");
        using var dir = new ScratchFolder();
        var file = Path.Combine(dir, "game.replay");
        var r = ExeRunner.Run(["--frames", "4", "--record", file, "--data-dir", Path.Combine(dir, "data")], virtualScreen: true);
        Assert.True(r.ExitCode == 0, r.StdErr);
        // A frame line: time, width, height, clock, held, pointer x, pointer y, ...
        var pointers = File.ReadAllLines(file).Select(l => l.Split(' ')).Where(p => p.Length > 7 && p[1] == "540")
            .Select(p => (p[5], p[6])).ToList();
        Assert.Equal(4, pointers.Count);
        Assert.Contains(pointers, p => p != ("0", "0"));
    }

    [Fact]
    public void A_damaged_replay_file_gets_one_line_naming_it_and_exit_code_2()
    {
        using var dir = new ScratchFolder();
        var file = Path.Combine(dir, "broken.replay");
        File.WriteAllText(file, "hoseline-replay 1\nseed 1\nclock 5\nframes 1\n0.1 540 960 5 0 0 0 0 0 0 -\n");
        var r = ExeRunner.Run(["--headless", "--replay", file]);
        Assert.Equal(2, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Hoseline: broken.replay: line 6:", lines[0]);
    }

    private static string[] Lines(string stderr) =>
        stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();

    private static void Record(string file, string data, int seed = 2) =>
        EndState(ExeRunner.Run(["--headless", "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--level", LevelPath("level01.json"), "--frames", "30", "--record", file, "--data-dir", data]));

    // Each is read as a level file would be: a pipe does not hang the start, /dev/zero does not fill the memory (the
    // run gets a small heap to show it), a damaged recording is not played, and a level that does not load is named.
    [Theory]
    [InlineData("a pipe", "game.replay: is not a regular file")]
    [InlineData("a link to /dev/zero", "game.replay: holds binary data")]
    [InlineData("a bit flipped", "game.replay: ")]
    [InlineData("a level that does not load", "game.replay: level01.json: not valid JSON")]
    public void A_replay_that_cannot_be_played_gets_one_line_naming_it_and_exit_code_2(string kind, string mentioned)
    {
        using var dir = new ScratchFolder();
        var file = Path.Combine(dir, "game.replay");
        switch (kind)
        {
            case "a pipe":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", file)!) mk.WaitForExit();
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case "a bit flipped":
                Record(file, Path.Combine(dir, "data"));
                // One bit of the last frame's pointer x: a digit still, so the line reads; only the checksum tells.
                var lines = File.ReadAllLines(file);
                int last = Array.FindLastIndex(lines, l => l.Split(' ').Length >= 11);
                var fields = lines[last].Split(' ');
                fields[5] = (char)(fields[5][0] ^ 1) + fields[5][1..];
                lines[last] = string.Join(' ', fields);
                File.WriteAllText(file, string.Join('\n', lines) + "\n");
                break;
            case "a level that does not load":
                File.WriteAllText(file, "hoseline-replay 1\nseed 1\nclock 5\nlevel level01.json " +
                    Convert.ToBase64String("{ \"broken"u8.ToArray()) + "\nframes 1\n0.1 540 960 5 0 0 0 0 0 0 -\nend\n");
                break;
        }
        foreach (var window in new[] { false, true })
        {
            var r = ExeRunner.Run(window ? ["--replay", file] : ["--headless", "--replay", file], virtualScreen: window, timeoutSeconds: 60,
                adjust: psi => psi.Environment["DOTNET_GCHeapHardLimit"] = "0x10000000");
            Assert.True(r.ExitCode == 2, $"{kind} (window: {window}): exit code {r.ExitCode}\n{r.StdErr}");
            var line = Assert.Single(Lines(r.StdErr));
            Assert.StartsWith("Hoseline: " + mentioned, line);
        }
    }

    public static TheoryData<string, bool> PlacesARecordingCannotGo() => new()
    {
        { "/dev/full", false },
        { "a link to /dev/full", true },
        { "/proc/game.replay", false },
        { "the level played", false },
        { "a file that is no replay", false },
        { "the save", false },
        { "a new file in the data folder", false },
    };

    // Refused at the start (exit code 2, one line), before the game is played for nothing, and nothing is replaced.
    [Theory]
    [MemberData(nameof(PlacesARecordingCannotGo))]
    public void A_recording_that_could_not_be_kept_is_refused_at_the_start(string target, bool inWindow)
    {
        using var dir = new ScratchFolder();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var level = Path.Combine(dir, "level01.json");
        File.Copy(LevelPath("level01.json"), level);
        File.WriteAllText(Path.Combine(data, "save.tree"), "the player's save");
        var notes = Path.Combine(dir, "notes.txt");
        File.WriteAllText(notes, "not a replay");
        var path = target switch
        {
            "a link to /dev/full" => Path.Combine(dir, "full.replay"),
            "the level played" => level,
            "a file that is no replay" => notes,
            "the save" => Path.Combine(data, "save.tree"),
            "a new file in the data folder" => Path.Combine(data, "game.replay"),
            _ => target,
        };
        if (target == "a link to /dev/full") File.CreateSymbolicLink(path, "/dev/full");
        var before = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => new FileInfo(f).LinkTarget ?? File.ReadAllText(f));
        string[] run = ["--autoplay", "--level", level, "--frames", "30", "--record", path, "--data-dir", data];
        var r = inWindow ? ExeRunner.Run(run, virtualScreen: true) : ExeRunner.Run(["--headless", .. run]);
        Assert.True(r.ExitCode == 2, $"{target}: exit code {r.ExitCode}\n{r.StdErr}");
        var line = Assert.Single(Lines(r.StdErr));
        Assert.StartsWith("Hoseline: --record: ", line);
        Assert.DoesNotContain("end state", r.StdOut);
        // The game's own (the folder's lock, the list of the start's methods) aside.
        var after = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) is not ("game.lock" or "startup.jitprofile"))
            .ToDictionary(f => f, f => new FileInfo(f).LinkTarget ?? File.ReadAllText(f));
        Assert.Equal(before, after);
    }

    // Written beside the file and renamed over it: a disk that fills (every write to /dev/full fails so) fails the
    // run and leaves the old recording as it was, never an empty file claimed as a success.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recording_whose_final_write_fails_fails_the_run_and_keeps_the_old_recording(bool inWindow)
    {
        if (inWindow) Assert.True(ExeRunner.HasVirtualScreen(), "Xvfb is needed for the window tests (apt-get install xvfb)");
        using var dir = new ScratchFolder();
        var file = Path.Combine(dir, "game.replay");
        var data = Path.Combine(dir, "data");
        Record(file, data);
        // Over an old recording is where a new one may go.
        Record(file, data, seed: 3);
        var old = File.ReadAllBytes(file);
        File.CreateSymbolicLink(file + ".tmp", "/dev/full");
        string[] run = ["--autoplay", "--level", LevelPath("level01.json"), "--frames", "30", "--record", file, "--data-dir", data];
        var r = inWindow ? ExeRunner.Run(run, virtualScreen: true) : ExeRunner.Run(["--headless", .. run]);
        Assert.True(r.ExitCode != 0, "the run succeeded without its recording\n" + r.StdErr);
        Assert.Contains("could not be written", r.StdErr);
        Assert.Equal(old, File.ReadAllBytes(file));
        Assert.False(Path.Exists(file + ".tmp"), "the half-written recording was left beside it");
    }
}
