/*
 * Starts the program through ExeRunner in surroundings it cannot use and judges it by exit code
 * and stderr. A display or data folder that rules out a start must give code 2 and a single line.
 * Trouble during a run gives a warning and code 0, or a failing code when the requested screenshot
 * is lost. Paths that need preparing are built in a ScratchFolder belonging to the test.
 */
using Xunit;

namespace Hoseline.Desktop.Tests;

/// <summary>Displays, data folders and disks that cannot be used: one clear line and a failing exit code, never a crash.</summary>
public class BadEnvironmentTests : DesktopTest
{
    /// <summary>
    /// Drops the sound library's own messages, which would otherwise count as extra lines and break
    /// the Assert.Single checks.
    /// </summary>
    private static string[] Lines(string stderr) =>
        stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(":4321", null, "cannot open the display")]
    [InlineData("garbage \u0001 value", null, "cannot open the display")]
    [InlineData(null, "wayland-0", "Wayland")]
    public void A_display_that_is_set_but_unusable_gets_one_line_and_exit_code_2(string? display, string? wayland, string mentioned)
    {
        using var dir = new ScratchFolder();
        var r = ExeRunner.Run(["--frames", "1", "--data-dir", dir], adjust: psi =>
        {
            // Both inherited variables go first, so a null in the case really means unset and the
            // machine's own display cannot decide the result.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null) psi.Environment["DISPLAY"] = display;
            if (wayland != null) psi.Environment["WAYLAND_DISPLAY"] = wayland;
        });
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(Lines(r.StdErr));
        Assert.Contains(mentioned, line);
        Assert.DoesNotContain("\u0001", line);
    }

    /// <summary>
    /// The first value is a literal path or a key such as "very long", which the test turns into a
    /// path once its scratch folder exists.
    /// </summary>
    public static TheoryData<string, string> UnusableFolders() => new()
    {
        { "/proc/hoseline-data", "cannot be made" },
        { "under a file", "cannot be made" },
        { "very long", "too long" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_gets_one_line_and_exit_code_2_before_any_window(string folder, string mentioned)
    {
        using var dir = new ScratchFolder();
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        // A regular file as parent makes creating "a-file/data" fail; a name of 5000 characters
        // exceeds Linux's limits of 255 bytes per name and 4096 per path.
        var path = folder switch
        {
            "under a file" => Path.Combine(file, "data"),
            "very long" => Path.Combine(dir, new string('d', 5000)),
            _ => folder,
        };
        // No display at all: the folder is refused before the window would be tried.
        var r = ExeRunner.Run(["--frames", "1", "--data-dir", path], adjust: psi => psi.Environment.Remove("DISPLAY"));
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(Lines(r.StdErr));
        Assert.Contains(mentioned, line);
        Assert.True(line.Length < 400, line);
    }

    [Theory]
    [InlineData("--level")]
    [InlineData("--replay")]
    [InlineData("--data-dir")]
    public void A_path_of_thousands_of_characters_is_quoted_short_and_printable(string option)
    {
        using var dir = new ScratchFolder();
        var path = Path.Combine(dir, new string('n', 4000) + "\u0007.json");
        // A merely missing data folder could be created, so this option gets a path beneath a
        // regular file instead; for the other two a missing file is enough.
        if (option == "--data-dir") File.WriteAllText(Path.Combine(dir, "f"), "x");
        var r = ExeRunner.Run([option, option == "--data-dir" ? Path.Combine(dir, "f") + "/" + new string('n', 4000) + "\u0007" : path],
            adjust: psi => psi.Environment.Remove("DISPLAY"));
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(Lines(r.StdErr));
        Assert.True(line.Length < 400, line);
        // The path ends in or contains U+0007, so quoting it raw would fail here even when the
        // line is short enough.
        Assert.DoesNotContain(line, char.IsControl);
    }

    [Fact]
    public void A_folder_that_refuses_writes_plays_on_with_warnings()
    {
        Assert.True(ExeRunner.HasVirtualScreen(), "Xvfb is needed (apt-get install xvfb)");
        // /proc exists but takes no new files, so the folder itself is accepted and only the later
        // writes fail.
        var r = ExeRunner.Run(["--frames", "20", "--data-dir", "/proc"], virtualScreen: true);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        Assert.Contains("cannot be written", r.StdErr);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_reported_and_fails_the_run()
    {
        Assert.True(ExeRunner.HasVirtualScreen(), "Xvfb is needed (apt-get install xvfb)");
        using var dir = new ScratchFolder();
        // Every write to /dev/full fails as on a full disk.
        var shot = Path.Combine(dir, "full.png");
        // The link gives the device a .png name, which the screenshot option requires.
        File.CreateSymbolicLink(shot, "/dev/full");
        var r = ExeRunner.Run(["--frames", "5", "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot], virtualScreen: true);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("could not be written", r.StdErr);
        Assert.DoesNotContain("screenshot saved", r.StdErr);
    }
}
