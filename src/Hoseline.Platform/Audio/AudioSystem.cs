using Hoseline.Platform.Hosting;
using Hoseline.Platform.Timing;

namespace Hoseline.Platform.Audio;

/// <summary>
/// Tracks every playing voice in real time and mirrors it to the audio backend: starts and stops at once,
/// volume and pitch changes (including the master volume) once per frame after the late ticks.
/// A source's loop flag is taken when it starts playing. A clip's own limits (most voices at once, shortest time
/// between starts, a small pitch spread per start) are kept here, so they hold with or without a device.
/// </summary>
public static class AudioSystem
{
    internal sealed class Voice
    {
        public int Id;
        public SoundSource Owner = null!;
        public SoundClip Clip = null!;
        public bool Loop;
        public bool OneShot;
        public float Scale = 1f;
        /// <summary>This start's own pitch factor (the clip's spread).</summary>
        public float Spread = 1f;
        public double Time;
        public bool Paused;
        public bool Fresh;
        public float SentVolume;
        public float SentPitch;
        public float SentPan;
        /// <summary>Where in its clip it started (0 to 1).</summary>
        public float StartAt;
    }

    /// <summary>The voices of one running game and its master volume.</summary>
    public sealed class State
    {
        internal readonly List<Voice> Voices = new();
        internal readonly Stack<Voice> Free = new();
        internal int NextId;
        internal float MasterVolume = 1f;
        internal float Master = 1f, Effects = 1f, Ambience = 1f;
        /// <summary>Per clip: when it last started (real time) and how many starts took a pitch from its spread.</summary>
        internal readonly Dictionary<SoundClip, (double At, int Count, int Burst)> Starts = new();
        /// <summary>Loops started somewhere in their cycle so far: the step of the sound's own sequence of offsets.</summary>
        internal int LoopStarts;

        /// <summary>Sounds playing now.</summary>
        public int Playing => Voices.Count;
    }

    // The device outlives a game: a reset stops its voices, the window's sound stays open.
    private static IAudioBackend _backend = SilentAudioBackend.Instance;

    private static List<Voice> Voices => EngineContext.Current.Audio.Voices;

    /// <summary>The sound device (silent unless the desktop puts in its own). Changing it stops what plays.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            var next = value ?? SilentAudioBackend.Instance;
            if (ReferenceEquals(next, _backend)) return;
            StopAll();
            _backend = next;
        }
    }

    /// <summary>Voices playing or paused (main clips and one-shots).</summary>
    public static int VoiceCount => Voices.Count;

    /// <summary>Stops every voice (the backend keeps running).</summary>
    public static void StopAll() => StopAll(EngineContext.Current.Audio);

    internal static void StopAll(State state)
    {
        for (int i = state.Voices.Count - 1; i >= 0; i--) End(state, i);
    }

    internal static void Play(SoundSource s)
    {
        StopMain(s);
        // Like a hidden speaker, a source that is disabled or on an inactive object plays nothing.
        if (s.clip == null || s.clip.SampleCount == 0 || !s.IsActiveAndEnabled || !MayStart(s.clip, out float spread)) return;
        var v = Rent(s, s.clip, s.loop, oneShot: false, scale: 1f);
        v.Spread = spread;
        if (s.loop && s.clip.RandomStart)
        {
            // The sound's own sequence, never the game's random source: where a loop starts changes nothing the
            // simulation keeps.
            var state = EngineContext.Current.Audio;
            v.StartAt = (float)(++state.LoopStarts * 0.6180339887498949 % 1.0);
            v.Time = v.StartAt * s.clip.Length;
        }
        s.main = v;
        s.playing = true;
        s.paused = false;
        Begin(v);
    }

    internal static void PlayOneShot(SoundSource s, SoundClip? c, float scale)
    {
        if (c == null || c.SampleCount == 0 || !s.IsActiveAndEnabled || !MayStart(c, out float spread)) return;
        if (float.IsNaN(scale)) scale = 0f;
        var v = Rent(s, c, loop: false, oneShot: true, scale: Math.Max(0f, scale));
        v.Spread = spread;
        v.Paused = false;
        Begin(v);
    }

    internal static void SetPaused(SoundSource s, bool paused)
    {
        s.paused = paused && s.playing;
        foreach (var v in Voices)
        {
            if (v.Owner != s || v.Paused == paused) continue;
            v.Paused = paused;
            _backend.SetPaused(v.Id, paused);
        }
    }

    internal static void Stop(SoundSource s)
    {
        for (int i = Voices.Count - 1; i >= 0; i--)
            if (Voices[i].Owner == s) End(i);
        s.playing = false;
        s.paused = false;
        s.main = null;
    }

    private static void StopMain(SoundSource s)
    {
        if (s.main != null)
        {
            int i = Voices.IndexOf(s.main);
            if (i >= 0) End(i);
        }
        s.main = null;
        s.playing = false;
        s.paused = false;
    }

    /// <summary>
    /// Whether the clip may start now: not again within its shortest interval, and with room among its voices (the
    /// oldest gives way). Also picks this start's pitch from the clip's spread, the same sequence on every run.
    /// </summary>
    private static bool MayStart(SoundClip clip, out float spread)
    {
        spread = 1f;
        if (clip.MaxVoices <= 0 && clip.MinInterval <= 0f && clip.PitchSpread <= 0f && clip.BurstRise <= 0f) return true;
        double now = GameTime.RealTime;
        var starts = EngineContext.Current.Audio.Starts;
        bool known = starts.TryGetValue(clip, out var last);
        if (known && clip.MinInterval > 0f && now - last.At < clip.MinInterval) return false;
        if (clip.MaxVoices > 0)
        {
            int count = 0, oldest = -1;
            for (int i = 0; i < Voices.Count; i++)
            {
                if (Voices[i].Clip != clip) continue;
                if (oldest < 0) oldest = i;
                count++;
            }
            if (count >= clip.MaxVoices) End(oldest);
        }
        int n = known ? last.Count + 1 : 0;
        int burst = known && now - last.At < SoundClip.BurstGap ? last.Burst + 1 : 0;
        if (clip.PitchSpread > 0f)
        {
            // Golden-ratio steps spread the pitches evenly without repeating a pattern a listener could pick out.
            double u = n * 0.6180339887498949 % 1.0;
            spread = 1f + Math.Clamp(clip.PitchSpread, 0f, 0.5f) * (float)(2.0 * u - 1.0);
        }
        if (clip.BurstRise > 0f) spread *= MathF.Pow(2f, MathF.Min(burst * clip.BurstRise, 12f) / 12f);
        starts[clip] = (now, n, burst);
        return true;
    }

    private static Voice Rent(SoundSource owner, SoundClip clip, bool loop, bool oneShot, float scale)
    {
        var state = EngineContext.Current.Audio;
        var v = state.Free.Count > 0 ? state.Free.Pop() : new Voice();
        v.Id = ++state.NextId;
        v.Owner = owner;
        v.Clip = clip;
        v.Loop = loop;
        v.OneShot = oneShot;
        v.Scale = scale;
        v.Spread = 1f;
        v.Time = 0;
        v.StartAt = 0f;
        v.Paused = false;
        v.Fresh = true;
        return v;
    }

    private static void Begin(Voice v)
    {
        Voices.Add(v);
        v.SentVolume = EffectiveVolume(v);
        v.SentPitch = EffectivePitch(v);
        if (v.StartAt > 0f) _backend.Start(v.Id, v.Clip, v.Loop, v.SentVolume, v.SentPitch, v.StartAt);
        else _backend.Start(v.Id, v.Clip, v.Loop, v.SentVolume, v.SentPitch);
        v.SentPan = EffectivePan(v);
        if (v.SentPan != 0f) _backend.SetPan(v.Id, v.SentPan);
    }

    private static void End(int index) => End(EngineContext.Current.Audio, index);

    private static void End(State state, int index)
    {
        var v = state.Voices[index];
        state.Voices.RemoveAt(index);
        _backend.Stop(v.Id);
        if (v.Owner.main == v)
        {
            v.Owner.main = null;
            v.Owner.playing = false;
            v.Owner.paused = false;
        }
        v.Owner = null!;
        v.Clip = null!;
        state.Free.Push(v);
    }

    private static float EffectiveVolume(Voice v)
    {
        float vol = float.IsNaN(v.Owner.volume) ? 0f : Math.Clamp(v.Owner.volume, 0f, 1f);
        var s = EngineContext.Current.Audio;
        float level = s.Master * (v.Clip.Ambience ? s.Ambience : s.Effects);
        return Math.Clamp(vol * v.Scale, 0f, 1f) * level * AudioListener.volume;
    }

    private static float EffectivePan(Voice v) => float.IsFinite(v.Owner.panStereo) ? Math.Clamp(v.Owner.panStereo, -1f, 1f) : 0f;

    private static float EffectivePitch(Voice v) =>
        Math.Clamp((float.IsNaN(v.Owner.pitch) ? 1f : Math.Clamp(v.Owner.pitch, 0.05f, 3f)) * v.Spread, 0.05f, 3f);

    /// <summary>Advances every voice by the frame's real time, ends finished clips and sends changed volumes and pitches.</summary>
    public static void Update()
    {
        var voices = EngineContext.Current.Audio.Voices;
        double dt = GameTime.UnscaledDeltaTime;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Owner.IsRemoved)
            {
                End(i);
                continue;
            }
            float pitch = EffectivePitch(v);
            if (v.Fresh) v.Fresh = false;
            else if (!v.Paused)
            {
                v.Time += dt * pitch;
                double len = v.Clip.Length;
                if (v.Time >= len)
                {
                    if (!v.Loop)
                    {
                        End(i);
                        continue;
                    }
                    v.Time %= len;
                }
            }
            float vol = EffectiveVolume(v);
            if (vol != v.SentVolume)
            {
                v.SentVolume = vol;
                _backend.SetVolume(v.Id, vol);
            }
            if (pitch != v.SentPitch)
            {
                v.SentPitch = pitch;
                _backend.SetPitch(v.Id, pitch);
            }
            float pan = EffectivePan(v);
            if (pan != v.SentPan)
            {
                v.SentPan = pan;
                _backend.SetPan(v.Id, pan);
            }
        }
        _backend.Update();
    }
}
