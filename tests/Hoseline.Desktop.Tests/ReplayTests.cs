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
}
