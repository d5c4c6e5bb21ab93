using Raylib_cs;
using Xunit;

namespace Hoseline.Desktop.Tests;

/// <summary>The programs drawn before the first frame while the scene is built leave nothing in the picture.</summary>
public class FirstFrameTests : DesktopTest
{
    // At 2x the programs warm in the off-screen picture and its copy into the window warms too; at 1x in the window.
    [Theory]
    [InlineData(2, 6)]
    [InlineData(1, 5)]
    public unsafe void The_first_frame_is_the_same_picture_whether_the_programs_were_warmed_before_it_or_not(int scale, int steps)
    {
        Assert.True(ExeRunner.HasVirtualScreen(), "Xvfb is needed for the first-frame test (apt-get install xvfb)");
        using var dir = new ScratchFolder();
        var shots = new Dictionary<string, string>();
        foreach (var mode in new[] { "all", "none" })
        {
            var shot = Path.Combine(dir, mode + ".png");
            var r = ExeRunner.Run(["--frames", "1", "--seed", "3", "--data-dir", Path.Combine(dir, "data-" + mode), "--screenshot", shot, "--supersample", scale.ToString(System.Globalization.CultureInfo.InvariantCulture)],
                virtualScreen: true, adjust: psi =>
                {
                    psi.Environment["HOSELINE_WARMUP"] = mode;
                    psi.Environment["HOSELINE_STARTUP_TRACE"] = "1";
                });
            Assert.True(r.ExitCode == 0, $"{mode}: exit code {r.ExitCode}\n{r.StdErr}");
            // Every step ran (or none did) before the frame that was saved.
            if (mode == "all") Assert.Contains($"warm-up: {steps} steps", r.StdErr, StringComparison.Ordinal);
            else Assert.DoesNotContain("warm-up:", r.StdErr, StringComparison.Ordinal);
            shots[mode] = shot;
        }

        var warmed = Raylib.LoadImage(shots["all"]);
        var cold = Raylib.LoadImage(shots["none"]);
        try
        {
            Assert.Equal((cold.Width, cold.Height), (warmed.Width, warmed.Height));
            var a = Raylib.LoadImageColors(warmed);
            var b = Raylib.LoadImageColors(cold);
            int differ = 0, distinct = 0;
            var seen = new HashSet<int>();
            for (int i = 0; i < warmed.Width * warmed.Height; i++)
            {
                if (a[i].R != b[i].R || a[i].G != b[i].G || a[i].B != b[i].B) differ++;
                if (i % 7 == 0 && seen.Add(a[i].R << 16 | a[i].G << 8 | a[i].B)) distinct++;
            }
            Raylib.UnloadImageColors(a);
            Raylib.UnloadImageColors(b);
            Assert.True(distinct > 200, $"the warmed first frame has only {distinct} colours: it is not the full frame");
            Assert.Equal(0, differ);
        }
        finally
        {
            Raylib.UnloadImage(warmed);
            Raylib.UnloadImage(cold);
        }
    }
}
