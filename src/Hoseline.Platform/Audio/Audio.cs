using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Audio;

// API CONTRACT (placeholder bodies where marked).

/// <summary>A sound clip: mono samples in [-1, 1] at a sample rate, synthesized at start-up.</summary>
public sealed class SoundClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>The master volume of everything the game plays.</summary>
public static class AudioListener
{
    private static float _volume = 1f;
    public static float volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    internal static void Reset() => _volume = 1f;
}

/// <summary>A sound source on a scene object.</summary>
public sealed class SoundSource : Behaviour
{
    public SoundClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    [NotCopied] internal bool playing;
    [NotCopied] internal bool paused;
    public bool isPlaying => playing && !paused;
    public void Play() { playing = true; paused = false; }
    public void Pause() { if (playing) paused = true; }
    public void UnPause() { paused = false; }
    public void Stop() { playing = false; paused = false; }
    public void PlayOneShot(SoundClip c, float volumeScale = 1f) { }
}
