/*
 * Checks how DrawingScale picks the scale to draw at and how FrameReport sums up frame times, by
 * direct calls and by one real run whose printed lines are matched. The tests that choose a scale
 * point the data folder at a scratch folder and set it back in a finally block. That folder
 * setting belongs to the whole process, so the class sits in a collection whose tests do not run
 * beside each other.
 */
using Hoseline.Desktop.Startup;
using Xunit;
using Hoseline.Tests.Shared;

namespace Hoseline.Desktop.Tests;

/// <summary>The frame report a player or a designer reads, and the drawing scale the window starts at.</summary>
[Collection(ProcessWide.Name)]
public class FrameReportTests : DesktopTest
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void A_software_renderer_is_told_from_a_graphics_card_by_its_name(string renderer, bool software) =>
        Assert.Equal(software, DrawingScale.IsSoftware(renderer));

    // What the data folder kept (null: nothing), the renderer, the command line's scale: the scale and a word of its reason.
    [Theory]
    [InlineData(null, "Some GPU", null, 2, "renderer")]
    [InlineData("1\n", "Some GPU", null, 1, "kept")]
    [InlineData("1\n", "llvmpipe (LLVM 15.0.6, 256 bits)", null, 1, "software")]
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", 2, 2, "--supersample")]
    [InlineData("1\n", "Some GPU", 2, 2, "--supersample")]
    [InlineData("three", "Some GPU", null, 2, "renderer")]
    [InlineData(null, null, null, 2, "unknown")]
    public void The_first_frame_is_drawn_at_the_scale_the_run_keeps(string? kept, string? renderer, int? asked, int scale, string reason)
    {
        using var dir = new ScratchFolder();
        // With null no file is written at all. The "three" row writes one that holds no number,
        // and must end like a missing one: 2, decided by the renderer.
        if (kept != null) File.WriteAllText(Path.Combine(dir.FullName, "drawing-scale.txt"), kept);
        Platform.Storage.DataFolder.Override(dir.FullName);
        try
        {
            // The rows fix the precedence: the command line beats both a software renderer and a
            // kept scale. With "1" kept on llvmpipe both lead to 1, so only the reason shows which
            // one decided.
            Assert.Equal(scale, DrawingScale.Choose(new LaunchOptions { Supersample = asked }, renderer, out string why));
            Assert.Contains(reason, why);
        }
        finally
        {
            Platform.Storage.DataFolder.Override(null);
        }
    }

    [Fact]
    public void A_scale_dropped_to_1x_is_kept_for_the_next_run()
    {
        using var dir = new ScratchFolder();
        Platform.Storage.DataFolder.Override(dir.FullName);
        try
        {
            DrawingScale.Remember(1);
            // "Some GPU" with nothing kept gets 2, so a 1 here can only come from what Remember
            // stored.
            Assert.Equal(1, DrawingScale.Choose(new LaunchOptions(), "Some GPU", out _));
        }
        finally
        {
            Platform.Storage.DataFolder.Override(null);
        }
    }

    [Fact]
    public void Percentiles_come_from_the_frames_own_steps()
    {
        // One frame of each whole millisecond from 1 to 100.
        var steps = new int[10_001];
        // Each slot counts frames within a hundredth of a millisecond, so 50 ms goes to slot
        // 5,000. The cap keeps longer times in the last slot, which 100 ms just reaches.
        for (int ms = 1; ms <= 100; ms++) steps[Math.Min(ms * 100, 10_000)]++;
        // The answer is the middle of the slot: the 50th of 100 frames is in slot 5,000, from
        // 50.00 to 50.01 ms, hence 50.005. A share of 0.001 is a tenth of a frame and still yields
        // the first one.
        Assert.Equal(50.005, FrameReport.Percentile(steps, 100, 0.5), 3);
        Assert.Equal(99.005, FrameReport.Percentile(steps, 100, 0.99), 3);
        Assert.Equal(1.005, FrameReport.Percentile(steps, 100, 0.001), 3);
    }

    [Fact]
    public void A_stats_run_in_the_window_prints_each_level_and_the_whole_run_with_its_scale()
    {
        using var dir = new ScratchFolder();
        var level = Path.Combine(AppContext.BaseDirectory, "content", "levels", "level01.json");
        var r = ExeRunner.Run(["--data-dir", dir.FullName, "--level", level, "--autoplay", "--stats", "--supersample", "1", "--frames", "90"],
            virtualScreen: true, timeoutSeconds: 90);
        Assert.Equal(0, r.ExitCode);
        // Timings differ from run to run, so only the form of the figures is checked; the frame
        // total, 90, is fixed by --frames.
        const string figures = @"\d+ frames, median \d+\.\d\d ms, p99 \d+\.\d\d ms, worst \d+\.\d\d ms, \d+ over 16\.7 ms; \d+ collections \(gen0 \d+, gen1 \d+, gen2 \d+\), paused \d+\.\d ms";
        Assert.Matches(@"(?m)^frames level01\.json: " + figures + "$", r.StdOut);
        Assert.Matches(@"(?m)^frames   memory: managed heap \d+\.\d MB \(committed \d+\.\d MB\), process \d+\.\d MB$", r.StdOut);
        Assert.Matches(@"(?m)^frame report \(drawn at 1x, asked for with --supersample\):$", r.StdOut);
        Assert.Matches(@"(?m)^  all: 90 frames, ", r.StdOut);
    }
}
