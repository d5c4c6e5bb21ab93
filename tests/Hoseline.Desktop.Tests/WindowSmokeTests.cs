using Raylib_cs;
using Xunit;

namespace Hoseline.Desktop.Tests;

/// <summary>The real window under a virtual screen: it opens, draws the scene and saves a picture with content.</summary>
public class WindowSmokeTests : DesktopTest
{
    [Fact]
    public unsafe void A_short_run_under_a_virtual_screen_saves_a_screenshot_with_content()
    {
        // CI installs xvfb (.ci/run); this test must run there, so a missing virtual screen is a failure, not a skip.
        Assert.True(ExeRunner.HasVirtualScreen(), "Xvfb is needed for the window smoke test (apt-get install xvfb)");
        using var dir = new ScratchFolder();
        var shot = Path.Combine(dir, "sub dir", "frame.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        var r = ExeRunner.Run(["--frames", "30", "--seed", "3", "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot], virtualScreen: true);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot at the exact path asked for\n" + r.StdErr);

        // Decoding a PNG needs no window.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            var colors = Raylib.LoadImageColors(image);
            var distinct = new HashSet<int>();
            long sumR = 0, sumG = 0, sumB = 0;
            int n = image.Width * image.Height;
            for (int i = 0; i < n; i += 7)
            {
                var c = colors[i];
                distinct.Add(c.R << 16 | c.G << 8 | c.B);
                sumR += c.R; sumG += c.G; sumB += c.B;
            }
            Raylib.UnloadImageColors(colors);
            Assert.True(distinct.Count > 200, $"the picture has only {distinct.Count} colours: nothing was drawn");
            // Not black: the sky and the lit ground fill the frame.
            Assert.True((sumR + sumG + sumB) / (3.0 * (n / 7)) > 60, "the picture is nearly black");
            // The top of the frame is sky and the bottom is ground: they differ.
            var top = colors[image.Width * 20 + image.Width / 2];
            var bottom = colors[image.Width * (image.Height - 20) + image.Width / 2];
            Assert.NotEqual((top.R, top.G, top.B), (bottom.R, bottom.G, bottom.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public unsafe void The_drawing_showcase_runs_as_its_own_program()
    {
        Assert.True(ExeRunner.HasVirtualScreen(), "Xvfb is needed for the window smoke test (apt-get install xvfb)");
        using var dir = new ScratchFolder();
        var shot = Path.Combine(dir, "showcase.png");
        var r = ExeRunner.Run(["--frames", "20", "--props", "100", "--screenshot", shot], virtualScreen: true, dll: ExeRunner.ShowcaseDll);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        var image = Raylib.LoadImage(shot);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var distinct = new HashSet<int>();
            for (int i = 0; i < image.Width * image.Height; i += 7) distinct.Add(colors[i].R << 16 | colors[i].G << 8 | colors[i].B);
            Raylib.UnloadImageColors(colors);
            Assert.True(distinct.Count > 200, $"the showcase has only {distinct.Count} colours: nothing was drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        var bad = ExeRunner.Run(["--frames", "none"], dll: ExeRunner.ShowcaseDll);
        Assert.Equal(2, bad.ExitCode);
        Assert.Single(bad.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
