using Hoseline.Platform.Audio;
using Hoseline.Platform.Services;
using Raylib_cs;

namespace Hoseline.Desktop.Audio;

/// <summary>
/// The sound card behind the game's sound sources: each clip becomes one sound (made once from its samples),
/// each playing voice an alias of it, so one clip can sound several times at once. Loops restart when they end.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class VoiceState
    {
        public Sound Alias;
        public SoundClip Clip = null!;
        public bool Loop;
        public bool Paused;
    }

    private readonly Dictionary<SoundClip, Sound> _sounds = new();
    private readonly Dictionary<SoundClip, Stack<Sound>> _spareAliases = new();
    private readonly Dictionary<int, VoiceState> _voices = new();
    private readonly Stack<VoiceState> _spareStates = new();

    private RaylibAudio() { }

    /// <summary>Opens the sound device; null (and a log line) when the machine has none.</summary>
    public static RaylibAudio? TryOpen()
    {
        // A machine without a sound card is ordinary (servers, virtual screens): one line of our own says so.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no sound device: the game runs silent");
            return null;
        }
        return new RaylibAudio();
    }

    public void Start(int voice, SoundClip clip, bool loop, float volume, float pitch)
    {
        Stop(voice);
        if (clip.Samples.Length == 0) return;
        var v = _spareStates.Count > 0 ? _spareStates.Pop() : new VoiceState();
        v.Alias = RentAlias(clip);
        v.Clip = clip;
        v.Loop = loop;
        v.Paused = false;
        Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(v.Alias, Math.Max(0.01f, pitch));
        Raylib.PlaySound(v.Alias);
        _voices[voice] = v;
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (paused) Raylib.PauseSound(v.Alias);
        else Raylib.ResumeSound(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundPitch(v.Alias, Math.Max(0.01f, pitch));
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        _spareAliases[v.Clip].Push(v.Alias);
        v.Clip = null!;
        _spareStates.Push(v);
    }

    public void Update()
    {
        foreach (var v in _voices.Values)
            if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
    }

    private Sound RentAlias(SoundClip clip)
    {
        if (!_spareAliases.TryGetValue(clip, out var spare))
        {
            spare = new Stack<Sound>();
            _spareAliases[clip] = spare;
        }
        if (spare.Count > 0) return spare.Pop();
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            _sounds[clip] = sound;
        }
        return Raylib.LoadSoundAlias(sound);
    }

    private static Sound Load(SoundClip clip)
    {
        var pcm = Pcm16(clip.Samples);
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // The sound keeps its own copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>Samples in [-1, 1] as 16-bit PCM (out-of-range and NaN samples clamped).</summary>
    internal static short[] Pcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0f;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
        }
        return pcm;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Raylib.StopSound(v.Alias);
        foreach (var v in _voices.Values) Raylib.UnloadSoundAlias(v.Alias);
        _voices.Clear();
        foreach (var stack in _spareAliases.Values)
            while (stack.Count > 0) Raylib.UnloadSoundAlias(stack.Pop());
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
