using Hoseline.Game.Presentation.Sound;
using Xunit;

namespace Hoseline.Game.Tests.Sound;

/// <summary>The meter the clips are mastered with, against the readings a standard loudness meter gives.</summary>
public class LoudnessTests : GameTest
{
    private const int Rate = 44100;

    private static float[] Sine(double hz, double amplitude, double seconds)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate));
        return s;
    }

    [Theory]
    // A full-scale 997 Hz sine reads -3.01 on a standard meter; the ear weighting lifts the treble by about 4 dB and
    // takes 8.4 dB off a 30 Hz tone. The filters here are designed straight at 44.1 kHz, which reads a few tenths low
    // in the middle and up to 0.7 dB low at the top: close enough to balance clips against each other.
    [InlineData(997.0, 1.0, -3.01, 0.3)]
    [InlineData(997.0, 0.1, -23.01, 0.3)]
    [InlineData(8000.0, 0.1, -19.0, 0.8)]
    [InlineData(30.0, 0.1, -31.4, 0.8)]
    public void A_steady_tone_reads_as_a_loudness_meter_reads_it(double hz, double amplitude, double expected, double within)
    {
        // Whole cycles over the window, measured as a loop and as a one-shot of over 400 ms.
        var s = Sine(hz, amplitude, 1.0);
        Assert.InRange(Loudness.Of(s, Rate, loop: true), expected - within, expected + within);
        Assert.InRange(Loudness.Of(s, Rate, loop: false), expected - within - 0.2, expected + within);
    }

    [Fact]
    public void A_short_sound_reads_quieter_in_a_long_window_but_as_loud_as_itself_as_a_clip_and_a_small_speaker_drops_only_the_bass()
    {
        // A 100 ms burst in a 400 ms window: a quarter of the power, 6 dB down.
        double longer = Loudness.Of(Sine(997, 0.5, 1.0), Rate, loop: false);
        double burst = Loudness.Momentary(Sine(997, 0.5, 0.1), Rate, 0.4f);
        Assert.InRange(longer - burst, 5.5, 6.5);
        // As a clip, though, the burst is read over its own length: as loud as the same tone held, so mastering
        // does not turn it up for the silence after it.
        Assert.InRange(Loudness.Of(Sine(997, 0.5, 0.1), Rate, loop: false) - longer, -0.5, 0.5);
        Assert.Equal(double.NegativeInfinity, Loudness.Of(new float[Rate], Rate, loop: true));

        var mid = Sine(1000, 0.5, 1.0);
        var low = Sine(60, 0.5, 1.0);
        Assert.InRange(Loudness.Of(mid, Rate, true) - Loudness.OnSmallSpeaker(mid, Rate, true), -0.2, 0.2);
        Assert.True(Loudness.Of(low, Rate, true) - Loudness.OnSmallSpeaker(low, Rate, true) > 30);
    }
}
