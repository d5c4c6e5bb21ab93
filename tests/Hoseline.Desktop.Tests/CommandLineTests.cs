/*
 * Runs the built game as a separate process through ExeRunner and judges it by what a player's
 * shell would see: exit code, standard output and standard error. A run that is refused must end
 * with code 2 and exactly one non-empty line on standard error, while help and a finished headless
 * level must end with 0. ExeRunner.Run waits for the process to end, so the assertions read
 * complete output.
 */
using Xunit;

namespace Hoseline.Desktop.Tests;

/// <summary>The command line: help, wrong options and a machine without a display each get one clear answer.</summary>
public class CommandLineTests : DesktopTest
{
    [Fact]
    public void Help_lists_every_option_and_succeeds()
    {
        var r = ExeRunner.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        // The list is kept by hand and not read from the program, so a new option goes unchecked
        // until it is added here.
        foreach (var o in new[] { "--data-dir", "--fullscreen", "--seed", "--frames", "--screenshot", "--level", "--watch", "--autoplay", "--novice", "--record", "--replay", "--headless", "--stats", "--supersample", "--fps" })
            Assert.Contains(o, r.StdOut);
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames many", "many")]
    [InlineData("--seed", "--seed")]
    [InlineData("--screenshot shot.jpg", ".png")]
    [InlineData("--screenshot /no/such/folder/shot.png", "does not exist")]
    [InlineData("--level /no/such/level.json", "does not exist")]
    [InlineData("--replay /no/such/game.replay", "does not exist")]
    [InlineData("--record /no/such/folder/game.replay", "does not exist")]
    [InlineData("--headless", "--headless needs")]
    [InlineData("--headless --frames 5 --screenshot shot.png", "--screenshot")]
    [InlineData("--watch", "--watch needs --level")]
    [InlineData("--novice --frames 5", "--novice")]
    [InlineData("--supersample 3", "1 or 2")]
    [InlineData("--supersample 0", "--supersample")]
    [InlineData("--supersample two", "two")]
    [InlineData("--fps 3", "--fps")]
    [InlineData("--fps fast", "fast")]
    [InlineData("--headless --frames 5 --fps 30", "--fps")]
    public void A_wrong_option_gets_one_clear_line_and_exit_code_2(string args, string mentioned)
    {
        // Splitting on spaces makes "--frames many" two arguments, so no value in the rows above
        // may itself contain a space.
        var r = ExeRunner.Run(args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        // The newline that ends the message would leave an empty last piece; dropping empty pieces
        // lets Assert.Single count only lines with text.
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(mentioned, lines[0]);
        Assert.StartsWith("Hoseline: ", lines[0]);
    }

    // With a display the window starts opening while the command line is read; a run that then ends says only why.
    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--data-dir FILE --frames 5", "is a file")]
    [InlineData("--level BROKEN --frames 5 --data-dir DIR", "not valid JSON")]
    public void With_a_display_a_run_that_cannot_start_still_gets_one_line_and_exit_code_2(string args, string mentioned)
    {
        using var dir = new ScratchFolder();
        var file = Path.Combine(dir.FullName, "file.txt");
        File.WriteAllText(file, "not a folder");
        var broken = Path.Combine(dir.FullName, "broken.json");
        // The string is never closed, so the file exists and can be read but fails as JSON.
        File.WriteAllText(broken, "{\"broken");
        // Paths go in before the split, so the temp path must hold no space. Ordinal matching is
        // case-sensitive, which keeps DIR from touching the lower-case --data-dir.
        var r = ExeRunner.Run(args.Replace("FILE", file, StringComparison.Ordinal).Replace("BROKEN", broken, StringComparison.Ordinal)
            .Replace("DIR", dir.FullName, StringComparison.Ordinal).Split(' '), virtualScreen: true, timeoutSeconds: 60);
        Assert.Equal(2, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(mentioned, lines[0]);
    }

    [Fact]
    public void The_built_in_player_on_one_level_prints_its_result_and_times_when_the_level_ends()
    {
        var level = Path.Combine(AppContext.BaseDirectory, "content", "levels", "level01.json");
        var r = ExeRunner.Run(["--headless", "--autoplay", "--seed", "3", "--level", level, "--frames", "2400"]);
        Assert.Equal(0, r.ExitCode);
        // (?m) lets ^ and $ match at each line, so other output may surround the result. Times
        // need exactly one decimal: "12.3 s" matches, "12.34 s" does not.
        Assert.Matches(@"(?m)^level01\.json: won, fires out after \d+\.\d s, finish line after \d+\.\d s$", r.StdOut);
    }

    [Fact]
    public void Without_a_display_it_says_so_and_exits_with_code_2()
    {
        // The child inherits the environment of the test run, so both variables are removed or a
        // developer's own desktop would serve as the display.
        var r = ExeRunner.Run(["--frames", "1"], adjust: psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0]);
    }
}
