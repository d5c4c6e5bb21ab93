namespace Hoseline.Game.Presentation.Sound;

/// <summary>The small pieces the clip recipes are made of: noise, filters, envelopes, loop joins.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>A small deterministic noise source (xorshift).</summary>
    public struct Noise(uint seed)
    {
        private uint _s = seed == 0 ? 0x9E3779B9u : seed;

        public uint NextUInt()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

        /// <summary>Uniform in [-1, 1).</summary>
        public float Next() => Next01() * 2f - 1f;

        public float Range(float a, float b) => a + (b - a) * Next01();
    }

    /// <summary>One-pole low-pass.</summary>
    public struct LowPass(float cutoff)
    {
        private float _a = Coefficient(cutoff);
        private float _y;

        public void SetCutoff(float cutoff) => _a = Coefficient(cutoff);

        public float Step(float x)
        {
            _y += _a * (x - _y);
            return _y;
        }

        private static float Coefficient(float fc) => 1f - MathF.Exp(-2f * MathF.PI * MathF.Max(fc, 1f) / SampleRate);
    }

    /// <summary>One-pole high-pass: what the low-pass takes away.</summary>
    public struct HighPass(float cutoff)
    {
        private LowPass _low = new(cutoff);

        public float Step(float x) => x - _low.Step(x);
    }

    /// <summary>State-variable band-pass (steady below about a sixth of the sample rate).</summary>
    public struct BandPass(float centre, float q)
    {
        private float _f = Coefficient(centre);
        private readonly float _damp = 1f / MathF.Max(q, 0.5f);
        private float _low, _band;

        public void SetCentre(float centre) => _f = Coefficient(centre);

        public float Step(float x)
        {
            _low += _f * _band;
            float high = x - _low - _damp * _band;
            _band += _f * high;
            return _band;
        }

        private static float Coefficient(float fc) => 2f * MathF.Sin(MathF.PI * Math.Clamp(fc, 20f, SampleRate / 6f) / SampleRate);
    }

    /// <summary>Exponential decay with a short linear attack (no click at the start).</summary>
    public static float Envelope(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>1 until <paramref name="at"/>, then a raised-cosine fall to 0 over <paramref name="release"/> seconds.</summary>
    public static float Release(float t, float at, float release) =>
        t <= at ? 1f : t >= at + release ? 0f : 0.5f + 0.5f * MathF.Cos(MathF.PI * (t - at) / release);

    public static float Tone(float phase, float h2 = 0f, float h3 = 0f) =>
        MathF.Sin(phase) + h2 * MathF.Sin(2f * phase) + h3 * MathF.Sin(3f * phase);

    /// <summary>A gentle saturation that adds harmonics a small speaker can carry to a low tone.</summary>
    public static float Warm(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);

    /// <summary>
    /// Makes a seamless loop of <paramref name="length"/> samples out of a longer render: the extra tail is
    /// cross-faded into the start, so the end runs into the beginning without a seam. The blend keeps the power
    /// steady whatever the two sides share: unrelated noise gets an equal-power blend, tones that already repeat
    /// over the loop's length a plain one (an equal-power blend of a signal with itself swells by 3 dB).
    /// </summary>
    public static float[] LoopFrom(float[] render, int length)
    {
        int fade = render.Length - length;
        var s = new float[length];
        Array.Copy(render, s, length);
        double both = 0, tail = 0, head = 0;
        for (int i = 0; i < fade; i++)
        {
            both += (double)render[length + i] * render[i];
            tail += (double)render[length + i] * render[length + i];
            head += (double)render[i] * render[i];
        }
        float r = tail > 0 && head > 0 ? (float)Math.Clamp(both / Math.Sqrt(tail * head), 0, 1) : 0f;
        for (int i = 0; i < fade; i++)
        {
            float g = (i + 0.5f) / fade;
            float a = 1f - g, b = g;
            // Scaled so that a² + b² + 2rab, the power of the blend of two sides with correlation r, stays 1.
            float k = 1f / MathF.Sqrt(a * a + b * b + 2f * r * a * b);
            s[i] = (render[length + i] * a + render[i] * b) * k;
        }
        return s;
    }
}
