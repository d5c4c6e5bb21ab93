/*
 * Plays silent clips through SoundSource and steps the inherited Host frame by frame, so that the
 * end of a sound is a matter of counting frames at 60 per second. Where a test cares what the
 * device is told, it puts a RecordingBackend into AudioSystem.Backend before the first Play and
 * then reads back the starts, stops, volumes and pitches. The backend is set on AudioSystem and
 * not on a source, so Dispose puts the silent one back after each test. Volume changes made during
 * play are read from the recorder only after a further Host frame.
 */
using Hoseline.Platform.Audio;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;
using Hoseline.Tests.Shared;

namespace Hoseline.Platform.Tests.Audio;

/// <summary>
/// xUnit does not run the classes of one collection side by side, so no test in it overlaps with
/// one that has swapped the backend.
/// </summary>
[Collection(ProcessWide.Name)]
public class SoundSourceTests : EngineTest
{
    // 0.1 s of silence: six frames at 60 per second.
    private static readonly SoundClip Short = new("short", new float[4410]);

    /// <summary>
    /// Two kinds of record: calls, pitches and offsets only grow and keep the order of events,
    /// while volumes shows just the voices sounding now.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Keyed by voice: Start adds the entry, SetVolume overwrites it and Stop removes it, so
        /// its count is the number of voices the device still holds.
        /// </summary>
        public readonly Dictionary<int, float> volumes = new();
        /// <summary>
        /// One entry per start, in order; SetPitch does not add here, so an index is the number of
        /// the start.
        /// </summary>
        public readonly List<float> pitches = new();
        /// <summary>
        /// Filled only by the Start overload that is given a position, as a fraction of the clip
        /// and not in seconds.
        /// </summary>
        public readonly List<float> offsets = new();
        /// <summary>
        /// Hands on to the other overload after noting the position, so a start is logged once
        /// whichever overload is called.
        /// </summary>
        public void Start(int voice, SoundClip clip, bool loop, float volume, float pitch, float at)
        {
            offsets.Add(at);
            Start(voice, clip, loop, volume, pitch);
        }
        public void Start(int voice, SoundClip clip, bool loop, float volume, float pitch)
        {
            calls.Add($"start {clip.Name}{(loop ? " loop" : "")}");
            volumes[voice] = volume;
            pitches.Add(pitch);
        }
        public void SetPaused(int voice, bool paused) => calls.Add(paused ? "pause" : "resume");
        public void SetVolume(int voice, float volume) => volumes[voice] = volume;
        /// <summary>
        /// Goes into calls, so a pitch change sent during play would break a test that compares the
        /// whole call list.
        /// </summary>
        public void SetPitch(int voice, float pitch) => calls.Add($"pitch {pitch}");
        public void Stop(int voice)
        {
            calls.Add("stop");
            volumes.Remove(voice);
        }
        public void Update() { }
    }

    public override void Dispose()
    {
        // Swapped before the base class cleans up, so anything stopped from there on no longer
        // reaches a test's recorder.
        AudioSystem.Backend = SilentAudioBackend.Instance;
        base.Dispose();
    }

    /// <summary>
    /// Each call makes a scene object of its own, so sources never share one; a null clip falls
    /// back to the 0.1 s Short.
    /// </summary>
    private static SoundSource Source(SoundClip? clip = null, bool loop = false) =>
        new SceneObject("speaker").Add(new SoundSource { clip = clip ?? Short, loop = loop });

    [Fact]
    public void Play_pause_resume_and_stop_move_the_state_and_a_clip_ends_after_its_length()
    {
        var s = Source();
        Assert.False(s.isPlaying);
        s.Play();
        Assert.True(s.isPlaying);
        Host.Frames(3);
        s.Pause();
        Assert.False(s.isPlaying);
        Host.Frames(30); // paused time does not count
        s.UnPause();
        Assert.True(s.isPlaying);
        // 3 + 3 frames are 6/60 = 0.1 s of playing time. The source still counts as playing at
        // that point and must be over within two more frames.
        Host.Frames(3);
        Assert.True(s.isPlaying);
        Host.Frames(2);
        Assert.False(s.isPlaying); // 0.1 s played
        Assert.Equal(0, AudioSystem.VoiceCount);

        s.Play();
        s.Stop();
        Assert.False(s.isPlaying);
        s.UnPause(); // a stopped source stays stopped
        Assert.False(s.isPlaying);
        s.Pause();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_loop_keeps_playing_pitch_speeds_it_up_and_hiding_the_object_stops_it()
    {
        var loop = Source(loop: true);
        var fast = Source();
        fast.pitch = 2f;
        loop.Play();
        fast.Play();
        Host.Frames(4);
        Assert.False(fast.isPlaying); // 0.1 s at double speed is over after three frames
        Host.Frames(60);
        Assert.True(loop.isPlaying);
        // 64 frames are about 1.07 s, more than ten rounds of the 0.1 s clip, so the time stays in
        // this range only if it wraps.
        Assert.InRange(loop.time, 0f, Short.Length);
        loop.SceneObject.SetActive(false);
        Assert.False(loop.isPlaying);
    }

    [Fact]
    public void One_shots_play_on_top_and_the_device_hears_source_volume_times_master_volume()
    {
        var rec = new RecordingBackend();
        AudioSystem.Backend = rec;
        var s = Source(new SoundClip("long", new float[44100]), loop: true);
        s.volume = 0.5f;
        s.Play();
        s.PlayOneShot(Short, 0.5f);
        // A null clip takes no voice and leaves no entry in the call list checked at the end.
        s.PlayOneShot(null!);
        Assert.Equal(2, AudioSystem.VoiceCount);
        // Sorted by loudness, so the test does not depend on voice numbers: the loop at 0.5, the
        // one-shot at 0.5 * 0.5 = 0.25.
        Assert.Equal(new[] { 0.5f, 0.25f }, rec.volumes.Values.OrderDescending());

        AudioListener.volume = 0.5f;
        // The running one-shot follows the source's new volume and keeps its own scale: 0.8 * 0.5
        // * 0.5 = 0.2, beside 0.8 * 0.5 = 0.4 for the loop.
        s.volume = 0.8f;
        Host.Frame();
        Assert.Equal(new[] { 0.4f, 0.2f }, rec.volumes.Values.OrderDescending());
        Host.Frames(10); // the one-shot ends, the loop goes on
        Assert.Single(rec.volumes);
        Assert.True(s.isPlaying);

        s.PlayOneShot(Short);
        s.Stop(); // stops the one-shots too
        Assert.Empty(rec.volumes);
        // The first stop is the one-shot running out by itself; the last two come from the single
        // Stop call, one for the loop and one for the second one-shot.
        Assert.Equal(new[] { "start long loop", "start short", "stop", "start short", "stop", "stop" }, rec.calls);
    }

    [Fact]
    public void A_source_without_a_clip_or_on_its_own_does_nothing_harmful()
    {
        var s = new SceneObject("empty").Add(new SoundSource());
        s.Play();
        Assert.False(s.isPlaying);
        var auto = new SceneObject("auto");
        // Hidden before the source is added, so playOnAwake cannot fire yet; it takes effect when
        // the object is first shown.
        auto.SetActive(false);
        var a = auto.Add(new SoundSource { clip = Short, playOnAwake = true });
        a.Play();
        a.PlayOneShot(Short);
        Assert.False(a.isPlaying);
        Assert.Equal(0, AudioSystem.VoiceCount);
        auto.SetActive(true);
        Assert.True(a.isPlaying);
    }

    [Fact]
    public void A_clips_limits_cap_its_voices_space_its_starts_and_spread_its_pitch()
    {
        var rec = new RecordingBackend();
        AudioSystem.Backend = rec;
        // Counts runs of the sample factory. The clip is told its length of 44100 samples
        // separately, so its duration is known without them.
        var made = 0;
        var coin = new SoundClip("coin", 44100, () => { made++; return new float[44100]; })
        {
            MaxVoices = 3, MinInterval = 0.05f, PitchSpread = 0.05f,
        };
        // Twelve sources share one clip object, so the limits are shown to hold for the clip and
        // not for each source.
        var payers = Enumerable.Range(0, 12).Select(_ => Source(coin)).ToArray();

        // Twelve coins in one frame: one sound; the rest come too soon after it.
        foreach (var p in payers) p.Play();
        Assert.Equal(1, AudioSystem.VoiceCount);
        Assert.Equal(1, payers.Count(p => p.isPlaying));

        // One a frame for a while: three at most, the newest always heard (the oldest gives way).
        for (int i = 0; i < 12; i++)
        {
            // The twelve starts span 48 frames and a coin lasts 60, so none ends by itself in this
            // loop: only the cap of three holds the count down.
            Host.Frames(4); // 4/60 s apart, past the shortest interval
            payers[i].Play();
            Assert.True(payers[i].isPlaying);
            Assert.InRange(AudioSystem.VoiceCount, 1, 3);
        }
        Assert.Equal(3, AudioSystem.VoiceCount);

        // Pitches of the starts differ, all within the spread, the same way on every run.
        var pitches = new List<float>();
        foreach (var p in payers.Where(p => p.isPlaying)) pitches.Add(p.pitch);
        Assert.All(pitches, x => Assert.Equal(1f, x)); // the source's own pitch is left alone...
        var sent = rec.calls.Where(c => c.StartsWith("start coin")).ToList();
        // One start from the crowded frame plus the twelve spaced ones. The eleven refused plays
        // never reached the backend.
        Assert.Equal(13, sent.Count);
        // The bounds are 1 - 0.05 and 1 + 0.05, and together the two checks want starts on both
        // sides of 1 or exactly on it.
        Assert.InRange(rec.pitches.Min(), 0.95f, 1f);
        Assert.InRange(rec.pitches.Max(), 1f, 1.05f);
        Assert.True(rec.pitches.Distinct().Count() > 10, "...but each start sounds a little different");

        // The simulation keeps time from the length alone: nothing made the samples.
        Host.Frames(120);
        Assert.Equal(0, AudioSystem.VoiceCount);
        Assert.Equal(0, made);
        // The first read of Samples runs the factory, which takes made from 0 to 1.
        Assert.Equal(44100, coin.Samples.Length);
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_loop_may_start_anywhere_in_its_cycle_from_the_sounds_own_sequence_and_a_burst_climbs()
    {
        var rec = new RecordingBackend();
        AudioSystem.Backend = rec;
        var hum = new SoundClip("hum", new float[44100]) { Loops = true, RandomStart = true };
        var s = Source(hum, loop: true);
        GameRandom.Seed(5);
        // Notes the number that seed 5 gives first, then seeds again. Had a random start drawn
        // from GameRandom, the comparison at the end would get a later number.
        uint next = GameRandom.NextUInt();
        GameRandom.Seed(5);
        var starts = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            s.Play();
            starts.Add(s.time);
        }
        // Four starts, four places in the loop, and the game's own random source left where it was.
        Assert.Equal(4, starts.Distinct().Count());
        Assert.All(starts, t => Assert.InRange(t, 0f, hum.Length));
        // The source tells its place in seconds and the backend gets a fraction, so the fraction
        // is multiplied by the clip's length before comparing.
        Assert.Equal(starts, rec.offsets.Select(o => o * hum.Length), new FloatNear(1e-3f));
        Assert.Equal(next, GameRandom.NextUInt());

        // Coins paid one after another climb; after a pause the next burst starts low again.
        rec.pitches.Clear();
        var coin = new SoundClip("coin", new float[4410]) { BurstRise = 0.5f };
        var payer = Source(coin);
        for (int i = 0; i < 5; i++)
        {
            payer.Play();
            Host.Frames(6);
        }
        Host.Frames(60);
        payer.Play();
        for (int i = 1; i < 5; i++) Assert.True(rec.pitches[i] > rec.pitches[i - 1], $"start {i} does not climb");
        // Four steps of 0.5 semitone above the first coin make 2 semitones, and 2^(2/12) is about
        // 1.122.
        Assert.Equal(MathF.Pow(2f, 2f / 12f), rec.pitches[4], 3);
        Assert.Equal(1f, rec.pitches[5]);
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Two floats within the tolerance count as equal and so must hash alike; a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float x) => 0;
    }

    [Fact]
    public void The_device_hears_each_source_at_its_kinds_level_times_the_master_level_times_the_switch()
    {
        var rec = new RecordingBackend();
        AudioSystem.Backend = rec;
        var effect = Source(new SoundClip("blast", new float[44100]));
        var bed = Source(new SoundClip("bed", new float[44100]) { Loops = true, Ambience = true }, loop: true);
        effect.volume = 0.8f;
        effect.Play();
        bed.Play();
        // Set after both sounds have started, so the levels must reach voices that are already
        // running by the next frame.
        AudioLevels.master = 0.5f;
        AudioLevels.effects = 0.5f;
        AudioLevels.ambience = 0.25f;
        Host.Frame();
        // The blast gets 0.8 * 0.5 * 0.5 = 0.2. The bed is marked as ambience and takes that level
        // in place of the effects one: 0.5 * 0.25 = 0.125, its own volume counting as 1.
        Assert.Equal(new[] { 0.8f * 0.5f * 0.5f, 0.5f * 0.25f }, rec.volumes.Values.OrderByDescending(v => v).ToArray());
        AudioListener.volume = 0f;
        Host.Frame();
        Assert.All(rec.volumes.Values, v => Assert.Equal(0f, v));
        // NaN is not stored and does not leave the earlier 0.5 either: the level reads back as 1.
        AudioLevels.master = float.NaN;
        Assert.Equal(1f, AudioLevels.master);
    }
}
