using Hoseline.Platform.Audio;
using Hoseline.Platform.Services;
using Xunit;
using Hoseline.Tests.Shared;

namespace Hoseline.Platform.Tests.Audio;

/// <summary>The mix the sound card plays, rendered to memory in the chunks a card asks for.</summary>
[Collection(ProcessWide.Name)]
public class AudioMixerTests : EngineTest
{
    private const int Rate = 44100;

    /// <summary>A loop of whole cycles of a sine (it closes on itself).</summary>
    private static SoundClip Sine(string name, float hz, int cycles, float amp, bool loop = true)
    {
        int n = (int)Math.Round(cycles * Rate / hz);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = amp * MathF.Sin(2 * MathF.PI * cycles * i / n);
        return new SoundClip(name, s, Rate) { Loops = loop };
    }

    private static float[] Render(AudioMixer m, float seconds, int chunk = 512)
    {
        var all = new float[(int)(seconds * Rate)];
        for (int at = 0; at < all.Length; at += chunk) m.Render(all.AsSpan(at, Math.Min(chunk, all.Length - at)));
        return all;
    }

    private static float MaxStep(ReadOnlySpan<float> s)
    {
        float m = 0f;
        for (int i = 1; i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i] - s[i - 1]));
        return m;
    }

    [Fact]
    public void A_loop_wraps_inside_the_mix_with_no_gap_and_no_step_larger_than_its_own()
    {
        var m = new AudioMixer(Rate);
        var clip = Sine("hum", 220f, 11, 0.5f);
        m.Start(1, clip, loop: true, volume: 1f, pitch: 1f);
        // Twenty cycles of the loop through chunks that do not line up with its length.
        var mix = Render(m, clip.Length * 20, chunk: 441);
        int latency = new SoftLimiter(Rate).Latency;
        var heard = mix.AsSpan(latency);
        Assert.True(MaxStep(heard) <= MaxStep(clip.Samples) * 1.001f + 1e-6f, "the loop clicks where it wraps");
        // No run of silence anywhere: the sine never sits at zero for more than a sample.
        int quiet = 0, longest = 0;
        foreach (var x in heard)
        {
            quiet = MathF.Abs(x) < 1e-4f ? quiet + 1 : 0;
            longest = Math.Max(longest, quiet);
        }
        Assert.True(longest <= 2, $"a gap of {longest} samples");
        Assert.Equal(1, m.VoiceCount);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("stop")]
    [InlineData("volume")]
    public void Pausing_stopping_and_volume_changes_ramp_instead_of_cutting(string change)
    {
        var m = new AudioMixer(Rate);
        // A low hum at full scale: its own steps are small, so any cut would stand out.
        var clip = Sine("hum", 100f, 10, 0.8f);
        m.Start(7, clip, loop: true, volume: 1f, pitch: 1f);
        // Change it at the crest of the hum, where a cut would jump furthest.
        var before = Render(m, 0.0525f);
        switch (change)
        {
            case "pause": m.SetPaused(7, true); break;
            case "stop": m.Stop(7); break;
            default: m.SetVolume(7, 0f); break;
        }
        var after = Render(m, 0.05f);
        var joined = before.Concat(after).ToArray();
        float allowed = MaxStep(clip.Samples) + 0.8f / (AudioMixer.FadeSeconds * Rate) + 1e-4f;
        Assert.True(MaxStep(joined) <= allowed, $"{change} ticks ({MaxStep(joined)} > {allowed})");
        // Silent once the fade (and the limiter's look-ahead) are over.
        int quietFrom = (int)((AudioMixer.FadeSeconds + 0.002f) * Rate);
        Assert.All(after.Skip(quietFrom), x => Assert.Equal(0f, x));
        Assert.Equal(change == "stop" ? 0 : 1, m.VoiceCount);

        if (change == "pause")
        {
            // Resuming fades back in from where it held.
            m.SetPaused(7, false);
            var resumed = Render(m, 0.05f);
            Assert.True(MaxStep(after.Concat(resumed).ToArray()) <= allowed);
            Assert.True(resumed.Skip(quietFrom).Max() > 0.7f);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0.01f)]
    public void A_pause_fades_over_the_same_time_however_quiet_the_voice(float volume)
    {
        var m = new AudioMixer(Rate);
        var level = new float[Rate];
        Array.Fill(level, 0.5f);
        // A steady level, so the fade is all that moves the output.
        m.Start(3, new SoundClip("level", level, Rate) { Loops = true }, loop: true, volume: volume, pitch: 1f);
        Render(m, 0.05f);
        m.SetPaused(3, true);
        var after = Render(m, 0.05f);
        int latency = new SoftLimiter(Rate).Latency;
        int faded = Array.FindIndex(after, latency, x => x == 0f) - latency;
        float ms = faded * 1000f / Rate;
        Assert.InRange(ms, AudioMixer.FadeSeconds * 1000f * 0.9f, AudioMixer.FadeSeconds * 1000f * 1.1f);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.4f)]
    [InlineData(0f)]
    [InlineData(0.7f)]
    [InlineData(1f)]
    public void A_pan_moves_a_voice_between_the_speakers_without_changing_its_power(float pan)
    {
        var mono = new AudioMixer(Rate);
        var two = new AudioMixer(Rate);
        var clip = Sine("hum", 220f, 11, 0.3f);
        mono.Start(1, clip, loop: true, volume: 1f, pitch: 1f);
        two.Start(1, clip, loop: true, volume: 1f, pitch: 1f);
        two.SetPan(1, pan);
        var m = Render(mono, 0.2f);
        var st = new float[m.Length * 2];
        for (int at = 0; at < st.Length; at += 1024) two.RenderStereo(st.AsSpan(at, Math.Min(1024, st.Length - at)));
        // Past the pan's glide from the centre.
        int from = Rate / 20;
        double pm = 0, pl = 0, pr = 0;
        for (int i = from; i < m.Length; i++)
        {
            pm += (double)m[i] * m[i];
            pl += (double)st[2 * i] * st[2 * i];
            pr += (double)st[2 * i + 1] * st[2 * i + 1];
        }
        // Constant power, and centred each speaker gets the single channel's level: no dip in the middle.
        Assert.Equal(2.0, (pl + pr) / pm, 2);
        if (pan == 0f) Assert.Equal(1.0, pl / pm, 3);
        if (pan == -1f) Assert.True(pr < 1e-6 * pm);
        Assert.True(pan < 0f ? pl > pr : pan > 0f ? pr > pl : Math.Abs(pl - pr) < 1e-6 * pm);
    }

    [Fact]
    public void A_loop_restarted_mid_sound_fades_in_instead_of_jumping()
    {
        // The jet's hiss restarts from its beginning every time the runner sprays again; its first sample is loud.
        var n = 441;
        var crest = new float[n];
        for (int i = 0; i < n; i++) crest[i] = 0.8f * MathF.Cos(2 * MathF.PI * i / n);
        var clip = new SoundClip("crest", crest, Rate) { Loops = true };
        var m = new AudioMixer(Rate);
        m.Start(1, clip, true, 1f, 1f);
        var first = Render(m, 0.05f);
        m.Stop(1);
        m.Start(2, clip, true, 1f, 1f);
        var again = Render(m, 0.05f);
        var all = new float[] { 0f }.Concat(first).Concat(again).ToArray();
        float allowed = MaxStep(crest) + 0.8f / (AudioMixer.FadeSeconds * Rate) + 1e-4f;
        Assert.True(MaxStep(all) <= allowed, $"a loop start jumps ({MaxStep(all)} > {allowed})");
        Assert.True(again.Max() > 0.7f);
    }

    [Fact]
    public void Many_loud_voices_at_once_stay_under_full_scale_and_quiet_ones_pass_untouched()
    {
        var m = new AudioMixer(Rate);
        // Twenty bright voices starting in the same moment, as a coin shower would without a cap.
        for (int i = 0; i < 20; i++) m.Start(i + 1, Sine("ping", 1000f + 37f * i, 300, 0.55f, loop: false), false, 1f, 1f);
        var loud = Render(m, 0.3f);
        Assert.All(loud, x => Assert.True(MathF.Abs(x) <= SoftLimiter.Ceiling, $"{x} over the ceiling"));
        Assert.True(loud.Max() > 0.8f, "the limiter crushed the shower instead of bending its peaks");

        var quiet = new AudioMixer(Rate);
        var clip = Sine("soft", 440f, 44, 0.5f);
        quiet.Start(1, clip, true, 1f, 1f);
        var heard = Render(quiet, 0.1f);
        int latency = new SoftLimiter(Rate).Latency;
        // (after the loop's short fade in)
        int faded = (int)(AudioMixer.FadeSeconds * Rate) + 1;
        for (int i = faded; i < heard.Length - latency; i++) Assert.Equal(clip.Samples[i % clip.SampleCount], heard[i + latency], 5);
    }

    [Fact]
    public void A_clip_still_being_made_keeps_time_silently_and_joins_in_step()
    {
        var gate = new ManualResetEventSlim();
        var ready = Sine("ready", 441f, 441, 0.5f);
        var clip = new SoundClip("late", ready.SampleCount, () => { gate.Wait(); return ready.Samples; }, Rate) { Loops = true };
        var m = new AudioMixer(Rate);
        m.Start(1, clip, true, 1f, 1f);
        var early = Render(m, 0.1f);
        Assert.All(early, x => Assert.Equal(0f, x));
        gate.Set();
        SpinWait.SpinUntil(() => clip.IsMade, 5000);
        var later = Render(m, 0.1f);
        // 0.1 s in, the loop carries on from 0.1 s (less the limiter's delay), not from its start, and it fades in.
        int latency = new SoftLimiter(Rate).Latency, at = (int)(0.1f * Rate), faded = (int)(AudioMixer.FadeSeconds * Rate) + latency + 1;
        Assert.Equal(ready.Samples[(at + faded - latency) % ready.SampleCount], later[faded], 4);
        Assert.True(MaxStep(later) <= MaxStep(ready.Samples) + 0.5f / (AudioMixer.FadeSeconds * Rate) + 1e-4f, "it jumps in");
    }

    [Fact]
    public void A_clip_whose_recipe_fails_stays_silent_and_says_so_without_taking_the_game_down()
    {
        var broken = new SoundClip("broken", 4410, () => throw new InvalidOperationException("no such tone"), Rate) { Loops = true };
        var m = new AudioMixer(Rate);
        m.Start(1, broken, true, 1f, 1f);
        Assert.True(SpinWait.SpinUntil(() => Log.Recent.ToArray().Any(l => l.Contains("\"broken\" could not be made: no such tone")), 5000));
        Assert.All(Render(m, 0.05f), x => Assert.Equal(0f, x));
        Assert.False(broken.IsMade);
    }
}
