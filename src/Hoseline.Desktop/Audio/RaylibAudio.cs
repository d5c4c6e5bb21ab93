using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Services;
using Raylib_cs;

namespace Hoseline.Desktop.Audio;

/// <summary>
/// The sound card behind the game's sound sources: one stereo audio stream that the card's own thread fills from the
/// game's <see cref="AudioMixer"/>. Loops, fades, the voice mix and the limiter all happen in the mixer, so the card
/// plays exactly what the headless tests render, and a slow frame cannot open a gap in a loop.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int SampleRate = 44100;
    // About 12 ms per refill: short enough to feel immediate, long enough that the card's thread keeps up.
    private const int FramesPerBuffer = 512;

    // The card's thread calls a static function; it finds the mixer here.
    private static AudioMixer? _live;

    private readonly AudioMixer _mixer = new(SampleRate);
    private AudioStream _stream;

    private RaylibAudio() { }

    /// <summary>Opens the sound device; null (and a log line) when the machine has none.</summary>
    public static RaylibAudio? TryOpen()
    {
        // A machine without a sound card is ordinary (servers, virtual screens): one line of our own says so, and the
        // library's complaints from this thread are dropped (the window may be opening on another one meanwhile).
        RaylibLog.Install();
        RaylibLog.Quietly(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no sound device: the game runs silent");
            return null;
        }
        var audio = new RaylibAudio();
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        audio._stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(audio._stream))
        {
            Log.Info("the sound device took no stream: the game runs silent");
            Raylib.CloseAudioDevice();
            return null;
        }
        _live = audio._mixer;
        Raylib.SetAudioStreamCallback(audio._stream, &Fill);
        Raylib.PlayAudioStream(audio._stream);
        return audio;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        if (_live is { } mixer)
        {
            mixer.RenderStereo(output);
            // The library weighs a centred stream by its pan law (0.6875 a channel) on its way to the card; made up
            // here, so the card gets the mixer's own level. The samples stay floats until then, so none clips.
            for (int i = 0; i < output.Length; i++) output[i] *= PanLawMakeUp;
        }
        else output.Clear();
    }

    /// <summary>The inverse of what the library's centre pan leaves of each channel (0.5 p (3 − p²) at p = 0.5).</summary>
    internal const float PanLawMakeUp = 1f / 0.6875f;

    public void Start(int voice, SoundClip clip, bool loop, float volume, float pitch) =>
        _mixer.Start(voice, clip, loop, volume, pitch);

    public void Start(int voice, SoundClip clip, bool loop, float volume, float pitch, float at) =>
        _mixer.Start(voice, clip, loop, volume, pitch, at);

    public void SetPaused(int voice, bool paused) => _mixer.SetPaused(voice, paused);
    public void SetVolume(int voice, float volume) => _mixer.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => _mixer.SetPitch(voice, pitch);
    public void SetPan(int voice, float pan) => _mixer.SetPan(voice, pan);
    public void Stop(int voice) => _mixer.Stop(voice);
    public void Update() { }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        _live = null;
        _mixer.Clear();
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
