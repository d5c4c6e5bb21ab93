namespace Hoseline.Platform.Audio;

/// <summary>
/// A sound device. The simulation decides what plays (and when a clip ends); the device mirrors it.
/// Voices are numbered; a number is not reused while its voice plays. Volumes passed are effective volumes
/// (source volume × one-shot scale × master volume), in [0, 1]. All calls come on the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice at the beginning of its clip.</summary>
    void Start(int voice, SoundClip clip, bool loop, float volume, float pitch);

    /// <summary>Starts a voice <paramref name="at"/> of the way into its clip (0 to 1).</summary>
    void Start(int voice, SoundClip clip, bool loop, float volume, float pitch, float at) => Start(voice, clip, loop, volume, pitch);

    void SetPaused(int voice, bool paused);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);

    /// <summary>Places a voice between the speakers: −1 left, 0 centre, 1 right.</summary>
    void SetPan(int voice, float pan) { }
    void Stop(int voice);

    /// <summary>Once per frame, after the sound state of the frame settled (stream refills, loop restarts).</summary>
    void Update();
}

/// <summary>Plays nothing: for tests and for machines without a sound device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();
    public void Start(int voice, SoundClip clip, bool loop, float volume, float pitch) { }
    public void SetPaused(int voice, bool paused) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Stop(int voice) { }
    public void Update() { }
}
