namespace Hoseline.Platform.Audio;

/// <summary>
/// Mixes every voice into one mono signal, the way the sound card hears the game: loops wrap around inside the
/// mix (no gap at the seam), pauses, stops and volume changes ramp over a few milliseconds (no tick), pitch
/// resamples the clip, and a <see cref="SoftLimiter"/> keeps the sum under full scale. The device layer only copies
/// <see cref="Render"/>'s output to the card; tests render it to a buffer. Commands may come from the main thread
/// while another thread renders.
/// </summary>
public sealed class AudioMixer : IAudioBackend
{
    /// <summary>How long a pause, stop or volume change takes, from any volume to any other.</summary>
    public const float FadeSeconds = 0.008f;

    private sealed class MixVoice
    {
        public int Id;
        public SoundClip Clip = null!;
        public double Position;
        public bool Loop;
        public float Gain;
        /// <summary>Where the gain is heading, and how far it moves a sample to get there in one fade time.</summary>
        public float Target;
        public float Step;
        public float Volume;
        public float Pitch;
        /// <summary>Where it sits between the speakers (−1 left, 1 right), and the channel gains easing towards it.</summary>
        public float Pan;
        public float Left = 1f, Right = 1f;
        public bool Paused;
        public bool Stopping;
    }

    private readonly object _gate = new();
    private readonly List<MixVoice> _voices = new();
    private readonly Stack<MixVoice> _spare = new();
    private readonly SoftLimiter _limiter;
    private readonly SoftLimiter _limiterRight;
    private float[] _left = new float[1024], _right = new float[1024];
    private readonly float _fadeSamples;

    public AudioMixer(int sampleRate = 44100)
    {
        SampleRate = sampleRate;
        _limiter = new SoftLimiter(sampleRate);
        _limiterRight = new SoftLimiter(sampleRate);
        _fadeSamples = Math.Max(1f, FadeSeconds * sampleRate);
    }

    /// <summary>Samples per second of the mixed output.</summary>
    public int SampleRate { get; }

    /// <summary>The loudest sample the voices summed to before the limiter, since this mixer was made.</summary>
    public float LoudestSum { get; private set; }

    /// <summary>Samples the limiter has turned down by more than 1 dB, since this mixer was made.</summary>
    public long LimitedSamples => _limiter.LimitedSamples + _limiterRight.LimitedSamples;

    /// <summary>Voices in the mix, fading ones included.</summary>
    public int VoiceCount
    {
        get { lock (_gate) return _voices.Count; }
    }

    public void Start(int voice, SoundClip clip, bool loop, float volume, float pitch) => Start(voice, clip, loop, volume, pitch, 0f);

    public void Start(int voice, SoundClip clip, bool loop, float volume, float pitch, float at)
    {
        // The clip's samples are made off this thread when needed; the voice keeps time silently until they are.
        if (!clip.IsMade) clip.MakeInBackground();
        lock (_gate)
        {
            var v = _spare.Count > 0 ? _spare.Pop() : new MixVoice();
            v.Id = voice;
            v.Clip = clip;
            int first = float.IsFinite(at) ? (int)(Math.Clamp(at, 0f, 1f) * Math.Max(0, clip.SampleCount - 1)) : 0;
            v.Position = first;
            v.Loop = loop;
            v.Volume = Volume(volume);
            // A clip that starts from its own silence keeps its attack; one that starts loud (a loop's start is also
            // its seam, anywhere in its sound) fades in, as does one whose samples are not made yet.
            v.Gain = clip.TryGetSamples(out var s) && s.Length > first && MathF.Abs(s[first]) < 0.002f ? v.Volume : 0f;
            v.Target = -1f;
            v.Pitch = Pitch(pitch);
            v.Pan = 0f;
            v.Left = v.Right = 1f;
            v.Paused = false;
            v.Stopping = false;
            _voices.Add(v);
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        lock (_gate)
            if (Find(voice) is { } v) v.Paused = paused;
    }

    public void SetVolume(int voice, float volume)
    {
        lock (_gate)
            if (Find(voice) is { } v) v.Volume = Volume(volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        lock (_gate)
            if (Find(voice) is { } v) v.Pitch = Pitch(pitch);
    }

    public void SetPan(int voice, float pan)
    {
        lock (_gate)
            if (Find(voice) is { } v) v.Pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
    }

    public void Stop(int voice)
    {
        lock (_gate)
            if (Find(voice) is { } v) v.Stopping = true;
    }

    public void Update() { }

    /// <summary>Stops everything at once, with no fade (the device is going away).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            foreach (var v in _voices) Recycle(v);
            _voices.Clear();
            _limiter.Reset();
            _limiterRight.Reset();
        }
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix, in one channel (every voice centred).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                if (Mix(_voices[i], output, default)) continue;
                Recycle(_voices[i]);
                _voices.RemoveAt(i);
            }
            foreach (var x in output) LoudestSum = MathF.Max(LoudestSum, MathF.Abs(x));
            _limiter.Process(output);
        }
    }

    /// <summary>
    /// Fills <paramref name="interleaved"/> with the next frames of the mix in two channels, left then right. Each voice
    /// is placed by a constant-power law scaled so a centred voice reaches each speaker at the level
    /// <see cref="Render"/> gives it: panning moves a sound, it does not make it quieter.
    /// </summary>
    public void RenderStereo(Span<float> interleaved)
    {
        int frames = interleaved.Length / 2;
        lock (_gate)
        {
            // Grows only when the card asks for more than ever before.
            if (_left.Length < frames)
            {
                _left = new float[frames];
                _right = new float[frames];
            }
            var left = _left.AsSpan(0, frames);
            var right = _right.AsSpan(0, frames);
            left.Clear();
            right.Clear();
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                if (Mix(_voices[i], left, right)) continue;
                Recycle(_voices[i]);
                _voices.RemoveAt(i);
            }
            for (int i = 0; i < frames; i++) LoudestSum = MathF.Max(LoudestSum, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
            _limiter.Process(left);
            _limiterRight.Process(right);
            for (int i = 0; i < frames; i++)
            {
                interleaved[2 * i] = left[i];
                interleaved[2 * i + 1] = right[i];
            }
        }
    }

    /// <summary>The two channel gains of a pan: cos and sin of the same angle (constant power), 1 each at the centre.</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Sqrt(2f) * MathF.Cos(angle), MathF.Sqrt(2f) * MathF.Sin(angle));
    }

    /// <summary>
    /// Adds one voice to the output (to <paramref name="right"/> too, placed by its pan, when that is given); false once
    /// it is over (ended, or faded out after a stop).
    /// </summary>
    private bool Mix(MixVoice v, Span<float> output, Span<float> right)
    {
        bool stereo = right.Length > 0;
        var (wantLeft, wantRight) = stereo ? PanGains(v.Pan) : (1f, 1f);
        // A pan that moves glides there over the fade time rather than jumping.
        float panStep = 1f / _fadeSamples;
        int count = v.Clip.SampleCount;
        if (count == 0) return false;
        double step = v.Pitch * v.Clip.SampleRate / SampleRate;
        bool made = v.Clip.TryGetSamples(out var s);
        // Until its samples exist the voice keeps time at zero gain, so it fades in when they arrive.
        if (!made) v.Gain = 0f;
        for (int i = 0; i < output.Length; i++)
        {
            float target = v.Paused || v.Stopping ? 0f : v.Volume;
            // Every change takes the same time whatever its size: a quiet voice paused fades over the full
            // 8 ms rather than in a tenth of it.
            if (target != v.Target)
            {
                v.Target = target;
                v.Step = MathF.Max(MathF.Abs(target - v.Gain), 1e-6f) / _fadeSamples;
            }
            if (v.Gain != target && made)
                v.Gain = v.Gain < target ? MathF.Min(target, v.Gain + v.Step) : MathF.Max(target, v.Gain - v.Step);
            if (v.Gain == 0f)
            {
                if (v.Stopping) return false;
                // A paused voice holds its place once it has faded out.
                if (v.Paused) return true;
            }

            if (made)
            {
                int at = (int)v.Position;
                float frac = (float)(v.Position - at);
                float a = s[at];
                float b = at + 1 < count ? s[at + 1] : v.Loop ? s[0] : 0f;
                float x = (a + (b - a) * frac) * v.Gain;
                if (stereo)
                {
                    v.Left += Math.Clamp(wantLeft - v.Left, -panStep, panStep);
                    v.Right += Math.Clamp(wantRight - v.Right, -panStep, panStep);
                    output[i] += x * v.Left;
                    right[i] += x * v.Right;
                }
                else output[i] += x;
            }

            v.Position += step;
            if (v.Position >= count)
            {
                if (!v.Loop) return false;
                v.Position %= count;
            }
        }
        return true;
    }

    private MixVoice? Find(int id)
    {
        foreach (var v in _voices)
            if (v.Id == id && !v.Stopping) return v;
        return null;
    }

    private void Recycle(MixVoice v)
    {
        v.Clip = null!;
        _spare.Push(v);
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    private static float Pitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.01f, 4f) : 1f;
}
