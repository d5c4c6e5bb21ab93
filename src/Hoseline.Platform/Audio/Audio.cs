using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Platform.Audio;

/// <summary>
/// A sound clip: mono samples in [-1, 1] at a sample rate. Its length is known from the start; the samples may be
/// made on first use (or ahead of it on a worker thread), so a game that plays nothing never makes them.
/// </summary>
public sealed class SoundClip
{
    private readonly Func<float[]>? _build;
    private readonly object _gate = new();
    private volatile float[]? _samples;
    private int _queued;

    /// <summary>A clip of samples already made.</summary>
    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        _samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="build"/> makes when first needed.</summary>
    public SoundClip(string name, int sampleCount, Func<float[]> build, int sampleRate = 44100)
    {
        Name = name;
        SampleCount = Math.Max(0, sampleCount);
        SampleRate = sampleRate;
        _build = build;
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Number of samples, known without making them.</summary>
    public int SampleCount { get; }
    public float Length => SampleCount / (float)SampleRate;
    /// <summary>Meant to be played as a loop (its end runs seamlessly into its start).</summary>
    public bool Loops { get; init; }
    /// <summary>Most voices of this clip sounding at once (0: no cap); a new one takes the place of the oldest.</summary>
    public int MaxVoices { get; init; }
    /// <summary>Shortest time between two starts of this clip, in real seconds; a start sooner than that is skipped.</summary>
    public float MinInterval { get; init; }
    /// <summary>Each start plays at a slightly different pitch, up to this fraction either way (0.03: ±3 %).</summary>
    public float PitchSpread { get; init; }
    /// <summary>A loop that starts somewhere in its cycle each time, not always at its first sample.</summary>
    public bool RandomStart { get; init; }
    /// <summary>A bed of the world (a fire, pouring water, a drone) rather than an effect: the ambience level sets it.</summary>
    public bool Ambience { get; init; }
    /// <summary>
    /// Starts that follow each other within <see cref="BurstGap"/> climb by this many semitones each (up to an octave),
    /// so a burst of the clip rises instead of repeating one note.
    /// </summary>
    public float BurstRise { get; init; }
    public const float BurstGap = 0.25f;

    /// <summary>The samples, made now on the calling thread if they are not made yet.</summary>
    public float[] Samples
    {
        get
        {
            if (_samples is { } ready) return ready;
            lock (_gate)
            {
                _samples ??= Made(_build!());
                return _samples;
            }
        }
    }

    /// <summary>The samples if they are made; never waits.</summary>
    public bool TryGetSamples(out float[] samples)
    {
        samples = _samples!;
        return samples != null;
    }

    public bool IsMade => _samples != null;

    /// <summary>Makes the samples on a worker thread unless they are made or being made.</summary>
    public void MakeInBackground()
    {
        if (_samples != null || Interlocked.Exchange(ref _queued, 1) == 1) return;
        ThreadPool.QueueUserWorkItem(static c => ((SoundClip)c!).MakeQuietly(), this);
    }

    private void MakeQuietly()
    {
        // A worker thread must not take the game down: a recipe that fails leaves this clip silent, and says so.
        try
        {
            _ = Samples;
        }
        catch (Exception e)
        {
            Log.Error($"sound clip \"{Name}\" could not be made: {e.Message}");
        }
    }

    private float[] Made(float[] s)
    {
        // The length was promised before the samples existed; hold the recipe to it.
        if (s.Length != SampleCount) Array.Resize(ref s, SampleCount);
        return s;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The player's volume settings, under the sound switch (<see cref="AudioListener.volume"/>): a master level and one
/// for each kind of sound, 0 to 1 each. A source is heard at its volume × its kind's level × master × the switch.
/// </summary>
public static class AudioLevels
{
    public static float master { get => S.Master; set => S.Master = Level(value); }
    public static float effects { get => S.Effects; set => S.Effects = Level(value); }
    public static float ambience { get => S.Ambience; set => S.Ambience = Level(value); }

    private static AudioSystem.State S => EngineContext.Current.Audio;
    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}

/// <summary>The master volume of everything the game plays.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => EngineContext.Current.Audio.MasterVolume;
        set => EngineContext.Current.Audio.MasterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>
/// A sound source on a scene object: one main clip (play, pause, stop, loop, volume, pitch) and any number of
/// one-shots on top. Playback is tracked here in real time, so the state is the same with or without a sound
/// device; the audio backend only mirrors it. Disabling the source (or hiding its object) stops it, and a disabled
/// source does not start.
/// </summary>
public sealed class SoundSource : Behaviour
{
    public SoundClip? clip;
    /// <summary>0 to 1; the device hears volume × master volume.</summary>
    public float volume = 1f;
    /// <summary>Playback speed (and pitch) factor, 0.05 to 3.</summary>
    public float pitch = 1f;
    /// <summary>Where the sound sits between the speakers: −1 left, 0 centre, 1 right.</summary>
    public float panStereo;
    public bool loop;
    public bool playOnAwake;
    [NotCopied] internal bool playing;
    [NotCopied] internal bool paused;
    [NotCopied] internal AudioSystem.Voice? main;

    /// <summary>The main clip is playing and not paused.</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>Seconds into the main clip (0 when it is not playing).</summary>
    public float time => main != null ? (float)main.Time : 0f;

    /// <summary>Plays the main clip from its start (also after a pause).</summary>
    public void Play() => AudioSystem.Play(this);

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause() { if (playing) AudioSystem.SetPaused(this, true); }

    public void UnPause() { if (paused) AudioSystem.SetPaused(this, false); }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop() => AudioSystem.Stop(this);

    /// <summary>Plays a clip once on top of whatever this source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(SoundClip c, float volumeScale = 1f) => AudioSystem.PlayOneShot(this, c, volumeScale);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
