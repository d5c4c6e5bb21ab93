/*
 * Runs FramePacer on a made-up clock, so frame lengths can be checked without real waiting. The
 * pacer reads and sleeps through the Clock's two methods, and both move Now forward. Run adds each
 * frame's work to the same Now and measures from the end of one Wait to the end of the next.
 */
using Xunit;

namespace Hoseline.Desktop.Tests;

/// <summary>The played window's frame schedule, on a clock of microseconds that a sleep oversleeps.</summary>
public class FramePacerTests : DesktopTest
{
    /// <summary>
    /// Whole division gives 16,666; the tests' margin of 5 takes up the lost fraction and the
    /// microsecond each reading costs.
    /// </summary>
    private const long Period = 1_000_000 / 60;

    private sealed class Clock
    {
        public long Now;
        public int Oversleep;
        // Every reading moves on a microsecond, as a spinning loop does.
        public long Read() => ++Now;
        /// <summary>
        /// Sleep(5) with an Oversleep of 1500 moves the clock 6,500 microseconds.
        /// </summary>
        public void Sleep(int ms) => Now += ms * 1000L + Oversleep;
    }

    // Each frame's work in microseconds → how long each frame lasted from one end to the next.
    private static List<long> Run(Clock clock, FramePacer pacer, params long[] work)
    {
        var lengths = new List<long>();
        // The first Wait only sets the starting mark and is not measured.
        pacer.Wait();
        long last = clock.Now;
        foreach (var w in work)
        {
            clock.Now += w;
            pacer.Wait();
            lengths.Add(clock.Now - last);
            last = clock.Now;
        }
        return lengths;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    [InlineData(1500)]
    public void Frames_end_on_their_marks_however_the_sleep_overshoots_within_the_spun_stretch(int oversleep)
    {
        var clock = new Clock { Oversleep = oversleep };
        var pacer = new FramePacer(60, 1_000_000, clock.Read, clock.Sleep);
        foreach (var length in Run(clock, pacer, 3000, 9000, 500, 14000, 6000))
            Assert.InRange(length, Period - 5, Period + 5);
    }

    [Fact]
    public void A_late_frame_starts_the_count_again_instead_of_rushing_the_next()
    {
        var clock = new Clock();
        var pacer = new FramePacer(60, 1_000_000, clock.Read, clock.Sleep);
        // The 25,000 frame overruns its period. Had the old marks been kept, the next frame would
        // be cut to about 8,333 to meet the mark at 50,000.
        var lengths = Run(clock, pacer, 4000, 25000, 4000, 4000);
        Assert.InRange(lengths[1], 25000, 25005);
        Assert.InRange(lengths[2], Period - 5, Period + 5);
        Assert.InRange(lengths[3], Period - 5, Period + 5);
    }

    [Fact]
    public void After_a_restart_the_next_frame_is_not_held()
    {
        var clock = new Clock();
        var pacer = new FramePacer(60, 1_000_000, clock.Read, clock.Sleep);
        Run(clock, pacer, 4000);
        pacer.Restart();
        long before = clock.Now;
        // No work came before this Wait, so without the restart it would last about a whole
        // period.
        pacer.Wait();
        Assert.InRange(clock.Now - before, 0, 5);
    }
}
