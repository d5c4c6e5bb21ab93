using Hoseline.Game.Presentation.Sound;
using Hoseline.Platform.Audio;
using Xunit;
using Xunit.Abstractions;
using static Hoseline.Game.Tests.Sound.ClipAnalysis;

namespace Hoseline.Game.Tests.Sound;

/// <summary>
/// The clips as a player's speakers get them. Set HOSELINE_CLIP_WAV_DIR=DIR to also write every clip to DIR as a
/// WAV file (for listening, and for `sox x.wav -n spectrogram -o x.png`); the report lists each clip's figures.
/// </summary>
public class ProceduralClipsTests(ITestOutputHelper output) : GameTest
{
    private const int Rate = ProceduralClips.SampleRate;
    private static SoundClip Clip(string name) => ProceduralClips.All().Single(c => c.Name == name);

    [Fact]
    public void Every_clip_keeps_its_promised_length_stays_in_range_and_meets_its_loudness()
    {
        var dir = Environment.GetEnvironmentVariable("HOSELINE_CLIP_WAV_DIR");
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var clips = ProceduralClips.All();
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        Assert.Same(ProceduralClips.Fire, ProceduralClips.Fire);
        foreach (var r in ProceduralClips.Recipes)
        {
            var c = Clip(r.Name);
            int promised = c.SampleCount;
            var s = c.Samples;
            Assert.Equal(promised, s.Length);
            Assert.Equal(r.Loop, c.Loops);
            Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= ClipMaster.PeakCeiling + 1e-6f, c.Name));
            double loud = Loudness.Of(s, Rate, c.Loops), small = Loudness.OnSmallSpeaker(s, Rate, c.Loops);
            output.WriteLine($"{c.Name,-11} {c.Length,5:0.00} s  peak {Db(Peak(s)),6:0.0} dBFS  loudness {loud,6:0.0}  small speaker {small - loud,6:0.0} dB"
                + $"  <100 Hz {BandShare(s, Rate, 0, 100):P0}  150-1500 Hz {BandShare(s, Rate, 150, 1500):P0}  300-3000 Hz {BandShare(s, Rate, 300, 3000):P0}");
            // Mastered to its line in the mix, unless its peak would have gone over the ceiling.
            bool peakBound = Peak(s) >= ClipMaster.PeakCeiling - 1e-4f;
            Assert.True(Math.Abs(loud - r.Loudness) < 0.2 || (peakBound && loud < r.Loudness), $"{c.Name}: {loud:0.0} for {r.Loudness}");
            if (!string.IsNullOrEmpty(dir)) WriteWav(Path.Combine(dir, c.Name + ".wav"), s, Rate);
        }
    }

    [Fact]
    public void Loops_join_at_their_seam_like_anywhere_inside_them()
    {
        foreach (var c in ProceduralClips.All().Where(c => c.Loops))
        {
            // A click at the seam is a second difference far out of the clip's usual range; its largest one
            // inside (a crackle) would hide it.
            var s = c.Samples;
            float seam = SeamSecondDifference(s), usual = SecondDifferencePercentile(s, 99.5);
            Assert.True(seam <= usual, $"{c.Name} clicks at its loop point ({seam} > {usual}, the 99.5th percentile)");
        }
    }

    // Tonal one-shots and how fast their tone can move: the top note times what its partials add to the slope
    // (1 + 2 h2 + 3 h3 for partials of weight h2 and h3).
    [Theory]
    [InlineData("coin", 1318.51 * (1 + 2 * 0.25 + 3 * 0.08 + 4 * 0.07 + 6 * 0.035))]
    [InlineData("upgrade", 1174.66 * (1 + 2 * 0.32))]
    [InlineData("level-win", 1046.5 * 1.004 * (1 + 2 * 0.2 + 3 * 0.06))]
    [InlineData("refill", 750.0 * (1 + 2 * 0.3 + 3 * 0.1))]
    [InlineData("blob", 212.0 * 3.5 * 1.2)] // its bubble is warmed into more partials; the 'plop' rides at 3.5 times
    public void Tonal_one_shots_step_no_further_than_their_tone_can_and_decay_before_the_fade(string name, double slopeHz)
    {
        var s = Clip(name).Samples;
        // The largest step a tone of the local amplitude can make is amplitude × 2 sin(π f / rate); a jump (a note
        // cut off, a tone switched) makes about twice that.
        int around = Rate / 200;
        double perUnit = 2 * Math.Sin(Math.PI * slopeHz / Rate);
        for (int i = 1; i < s.Length; i++)
        {
            float step = MathF.Abs(s[i] - s[i - 1]);
            float local = Peak(s.AsSpan(Math.Max(0, i - around), Math.Min(s.Length, i + around) - Math.Max(0, i - around)));
            Assert.True(step <= local * perUnit * 1.05 + 1e-4, $"{name} jumps by {step} at {i / (double)Rate:0.0000} s (local amplitude {local})");
        }
        // Its own decay takes it below -40 dB of its peak in the 20 ms before the closing fade.
        int fade = Synth.Samples(ClipMaster.TailFade), before = Synth.Samples(0.02f);
        float tail = Peak(s.AsSpan(s.Length - fade - before, before));
        Assert.True(Db(tail / Peak(s)) < -40, $"{name} is still at {Db(tail / Peak(s)):0.0} dB when it fades");
    }

    [Fact]
    public void Low_sounds_keep_their_body_on_small_speakers_and_the_fire_roars_where_they_play()
    {
        foreach (var c in ProceduralClips.All())
        {
            var s = c.Samples;
            double lost = Loudness.Of(s, Rate, c.Loops) - Loudness.OnSmallSpeaker(s, Rate, c.Loops);
            Assert.True(lost < 6, $"{c.Name} loses {lost:0.0} dB on a speaker that plays nothing under 200 Hz");
        }
        var fire = ProceduralClips.Fire.Samples;
        Assert.True(BandShare(fire, Rate, 0, 40) < 0.05, "the fire is still mostly rumble");
        Assert.True(BandShare(fire, Rate, 150, 1500) > 0.5, "the fire's roar is not where small speakers play");
        Assert.True(ProceduralClips.Fire.Length >= 6, "the fire's pattern repeats too soon");
    }

    [Fact]
    public void Short_one_shots_are_as_loud_as_their_line_over_a_tenth_of_a_second_and_every_one_shot_has_died_before_its_fade()
    {
        var faults = new List<string>();
        foreach (var r in ProceduralClips.Recipes.Where(r => !r.Loop))
        {
            var s = Clip(r.Name).Samples;
            // A short clip measured over 400 ms counts silence after it as part of it, and comes out hotter than meant.
            double fast = Loudness.Momentary(s, Rate, 0.1f) - r.Loudness;
            int fade = Synth.Samples(ClipMaster.TailFade), before = Synth.Samples(0.02f);
            double tail = Db(Peak(s.AsSpan(s.Length - fade - before, before)) / Peak(s));
            output.WriteLine($"{r.Name,-11} loudest 100 ms {fast:+0.0;-0.0;0.0} LU over its line; {tail:0.0} dB under its peak when it fades");
            if (fast > 3.5) faults.Add($"{r.Name} is {fast:0.0} LU over its line over 100 ms");
            if (tail > -50) faults.Add($"{r.Name} is still at {tail:0.0} dB when it fades");
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Fact]
    public void A_loop_keeps_its_level_through_the_join_whether_its_two_sides_repeat_or_not()
    {
        int length = Rate, fade = Synth.Samples(0.2f);
        static double Rms(ReadOnlySpan<float> x)
        {
            double sum = 0;
            foreach (var v in x) sum += (double)v * v;
            return Math.Sqrt(sum / x.Length);
        }
        // A tone that already closes on itself over the loop (50 whole cycles), and plain noise that does not.
        var tone = new float[length + fade];
        for (int i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(2 * MathF.PI * 50 * i / Rate);
        var rng = new Random(7);
        var noise = new float[length + fade];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rng.NextDouble() * 2 - 1);
        foreach (var (name, render) in new[] { ("tone", tone), ("noise", noise) })
        {
            var loop = Synth.LoopFrom(render, length);
            double join = Db(Rms(loop.AsSpan(fade / 4, fade / 2)) / Rms(loop.AsSpan(length / 2, fade)));
            Assert.True(Math.Abs(join) < 0.5, $"the {name} loop is {join:+0.0;-0.0} dB off its level in the middle of its join");
        }
        // The tension loop's drone pulses the same way each side of its join (its beat is even about it), so its
        // first and last 200 ms are as loud as each other unless the join swells.
        var t = ProceduralClips.Tension.Samples;
        double swell = Db(Rms(t.AsSpan(0, fade)) / Rms(t.AsSpan(t.Length - fade, fade)));
        Assert.True(Math.Abs(swell) < 1, $"the tension loop swells {swell:+0.0;-0.0} dB after its join");
    }
}
