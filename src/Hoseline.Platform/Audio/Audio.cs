using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Audio;

/// <summary>A sound clip: mono samples in [-1, 1] at a sample rate.</summary>
public sealed class SoundClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Meant to be played as a loop (its end runs seamlessly into its start).</summary>
    public bool Loops { get; init; }
    public override string ToString() => Name;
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
