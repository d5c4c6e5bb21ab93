using Hoseline.Platform.Audio;

namespace Hoseline.Game.Presentation.Sound;

/// <summary>
/// The game's sounds, synthesized at start-up so the game ships no audio files: 44.1 kHz mono floats, the same
/// samples on every run. Each clip is built once, on first use (or all at once with <see cref="BuildAll"/>).
/// </summary>
public static class ProceduralClips
{
    public const int SampleRate = 44100;

    private static readonly Dictionary<string, SoundClip> Cache = new();
    private static readonly object Gate = new();

    /// <summary>A burning loop: a soft roar with crackles and pops.</summary>
    public static SoundClip Fire => Get("fire", BuildFire);
    /// <summary>The jet's hiss, a loop.</summary>
    public static SoundClip WaterHiss => Get("water", BuildWaterHiss);
    /// <summary>Water pouring from pipes, a lower and rounder loop.</summary>
    public static SoundClip WaterPour => Get("water-pour", BuildWaterPour);
    /// <summary>Two steps, a loop while the runner walks.</summary>
    public static SoundClip Footsteps => Get("footsteps", BuildFootsteps);
    public static SoundClip Coin => Get("coin", BuildCoin);
    public static SoundClip Explosion => Get("explosion", BuildExplosion);
    public static SoundClip LevelWin => Get("level-win", BuildLevelWin);
    public static SoundClip ButtonClick => Get("click", BuildClick);
    /// <summary>One water unit gained at a refill point.</summary>
    public static SoundClip RefillBloop => Get("refill", BuildBloop);
    /// <summary>A lighter's blast: a short rushing whoosh.</summary>
    public static SoundClip Whoosh => Get("whoosh", BuildWhoosh);
    /// <summary>A bucket (or a lump of lava) landing.</summary>
    public static SoundClip Thud => Get("thud", BuildThud);
    /// <summary>The volcano's pulse: a thick bubble.</summary>
    public static SoundClip Blob => Get("blob", BuildBlob);
    /// <summary>The boss level's tension loop: a low pulsing drone.</summary>
    public static SoundClip Tension => Get("tension", BuildTension);
    /// <summary>An upgrade bought: a rising two-note chime.</summary>
    public static SoundClip Upgrade => Get("upgrade", BuildUpgrade);

    /// <summary>Builds every clip now (start-up), so nothing is synthesized during play.</summary>
    public static IReadOnlyList<SoundClip> BuildAll() => new[]
    {
        Fire, WaterHiss, WaterPour, Footsteps, Coin, Explosion, LevelWin, ButtonClick, RefillBloop, Whoosh, Thud, Blob,
        Tension, Upgrade,
    };

    private static SoundClip Get(string name, Func<SoundClip> build)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            c = build();
            Cache[name] = c;
            return c;
        }
    }

    // ---- Building blocks ----------------------------------------------------------------------

    /// <summary>A small deterministic noise source (xorshift).</summary>
    private struct Noise(uint seed)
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
    private struct LowPass(float cutoff)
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

    /// <summary>State-variable band-pass (steady below about a sixth of the sample rate).</summary>
    private struct BandPass(float centre, float q)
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

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Exponential decay with a short linear attack (no click at the start).</summary>
    private static float Envelope(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    private static float Tone(float phase, float h2 = 0f, float h3 = 0f) =>
        MathF.Sin(phase) + h2 * MathF.Sin(2f * phase) + h3 * MathF.Sin(3f * phase);

    /// <summary>Takes out the mean, scales the peak to <paramref name="peak"/>, and softens the first and last milliseconds.</summary>
    private static SoundClip Finish(string name, float[] s, float peak, bool loop = false)
    {
        double mean = 0;
        foreach (var x in s) mean += x;
        mean /= Math.Max(1, s.Length);
        float max = 1e-9f;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] -= (float)mean;
            max = MathF.Max(max, MathF.Abs(s[i]));
        }
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i] * k, -1f, 1f);
        if (!loop)
        {
            int fade = Math.Min(s.Length / 4, Samples(0.004f));
            for (int i = 0; i < fade; i++)
            {
                float g = i / (float)fade;
                s[i] *= g;
                s[s.Length - 1 - i] *= g;
            }
        }
        return new SoundClip(name, s, SampleRate) { Loops = loop };
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="length"/> samples out of a longer render: the extra tail is
    /// cross-faded into the start, so the end runs into the beginning without a seam.
    /// </summary>
    private static float[] LoopFrom(float[] render, int length)
    {
        int fade = render.Length - length;
        var s = new float[length];
        Array.Copy(render, s, length);
        for (int i = 0; i < fade; i++)
        {
            float g = (i + 0.5f) / fade;
            // Equal-power blend of the tail (fading out) into the head (fading in).
            s[i] = render[length + i] * MathF.Cos(g * MathF.PI / 2) + render[i] * MathF.Sin(g * MathF.PI / 2);
        }
        return s;
    }

    // ---- The clips ----------------------------------------------------------------------------

    private static SoundClip BuildFire()
    {
        int n = Samples(3f), fade = Samples(0.3f);
        var s = new float[n + fade];
        var rng = new Noise(0xF17E);
        var roar = new LowPass(380f);
        var roar2 = new LowPass(380f);
        var hiss = new BandPass(2600f, 0.9f);
        float brown = 0f;
        // Crackles: short bright ticks at random moments; pops: fewer, rounder and louder.
        float crackleAmp = 0f, crackleDecay = 1f, popAmp = 0f, popDecay = 1f;
        var crackleTone = new BandPass(3200f, 1.2f);
        var popTone = new BandPass(900f, 1.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            brown = brown * 0.995f + rng.Next() * 0.06f;
            float flicker = 0.75f + 0.15f * MathF.Sin(2 * MathF.PI * 0.7f * t) + 0.1f * MathF.Sin(2 * MathF.PI * 1.9f * t + 1.3f);
            float body = roar2.Step(roar.Step(brown)) * 1.1f * flicker;
            float air = hiss.Step(rng.Next()) * 0.03f;

            if (rng.Next01() < 16f / SampleRate)
            {
                crackleAmp = rng.Range(0.25f, 0.9f);
                crackleDecay = MathF.Exp(-1f / (SampleRate * rng.Range(0.0008f, 0.003f)));
                crackleTone.SetCentre(rng.Range(2200f, 4800f));
            }
            if (rng.Next01() < 2.5f / SampleRate)
            {
                popAmp = rng.Range(0.6f, 1f);
                popDecay = MathF.Exp(-1f / (SampleRate * rng.Range(0.004f, 0.01f)));
                popTone.SetCentre(rng.Range(600f, 1400f));
            }
            float crackle = crackleTone.Step(rng.Next() * crackleAmp) * 5f;
            float pop = popTone.Step(rng.Next() * popAmp) * 3.5f;
            crackleAmp *= crackleDecay;
            popAmp *= popDecay;
            s[i] = body + air + crackle + pop;
        }
        return Finish("fire", LoopFrom(s, n), 0.7f, loop: true);
    }

    private static SoundClip BuildWaterHiss()
    {
        int n = Samples(2.5f), fade = Samples(0.25f);
        var s = new float[n + fade];
        var rng = new Noise(0x3A7E5);
        var band = new BandPass(2400f, 0.6f);
        var soft = new LowPass(6500f);
        var gurgle = new LowPass(420f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float wobble = 1f + 0.12f * MathF.Sin(2 * MathF.PI * 3.1f * t) + 0.06f * MathF.Sin(2 * MathF.PI * 7.3f * t + 0.4f);
            float hiss = soft.Step(band.Step(rng.Next())) * wobble;
            float low = gurgle.Step(rng.Next()) * 1.8f * (0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 1.2f * t));
            s[i] = hiss + low;
        }
        return Finish("water", LoopFrom(s, n), 0.45f, loop: true);
    }

    private static SoundClip BuildWaterPour()
    {
        int n = Samples(3f), fade = Samples(0.3f);
        var s = new float[n + fade];
        var rng = new Noise(0x9017);
        var band = new BandPass(900f, 0.7f);
        var low = new LowPass(2500f);
        float bubbleAmp = 0f, bubblePhase = 0f, bubbleFreq = 500f, bubbleAge = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float flow = low.Step(band.Step(rng.Next())) * (0.9f + 0.1f * MathF.Sin(2 * MathF.PI * 0.8f * t));
            if (rng.Next01() < 9f / SampleRate)
            {
                bubbleAmp = rng.Range(0.05f, 0.15f);
                bubbleFreq = rng.Range(350f, 800f);
                bubbleAge = 0f;
            }
            bubbleAge += 1f / SampleRate;
            bubblePhase += 2 * MathF.PI * bubbleFreq * (1f + 2f * bubbleAge) / SampleRate;
            float bubble = MathF.Sin(bubblePhase) * bubbleAmp * MathF.Exp(-bubbleAge / 0.03f);
            s[i] = flow + bubble;
        }
        return Finish("water-pour", LoopFrom(s, n), 0.45f, loop: true);
    }

    private static SoundClip BuildFootsteps()
    {
        var s = new float[Samples(0.8f)];
        var rng = new Noise(0xF007);
        Step(s, 0f, 1f, 105f, ref rng);
        Step(s, 0.4f, 0.85f, 95f, ref rng);
        return Finish("footsteps", s, 0.55f, loop: true);

        static void Step(float[] s, float at, float amp, float thumpHz, ref Noise rng)
        {
            int start = Samples(at);
            var scuff = new LowPass(1100f);
            var scuff2 = new LowPass(1100f);
            float phase = 0f;
            int len = Samples(0.18f);
            for (int i = 0; i < len && start + i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                float noise = scuff2.Step(scuff.Step(rng.Next())) * 3f * Envelope(t, 0.003f, 0.03f);
                phase += 2 * MathF.PI * thumpHz * (1f - 0.35f * MathF.Min(t / 0.05f, 1f)) / SampleRate;
                float thump = MathF.Sin(phase) * Envelope(t, 0.002f, 0.035f) * 0.8f;
                s[start + i] += amp * (noise + thump);
            }
        }
    }

    private static SoundClip BuildCoin()
    {
        var s = new float[Samples(0.4f)];
        const float b5 = 987.77f, e6 = 1318.51f;
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            bool first = t < 0.07f;
            float f = first ? b5 : e6;
            phase += 2 * MathF.PI * f / SampleRate;
            float env = first ? Envelope(t, 0.002f, 0.2f) * 0.8f : Envelope(t - 0.07f, 0.002f, 0.11f);
            s[i] = Tone(phase, 0.25f, 0.08f) * env;
        }
        return Finish("coin", s, 0.55f);
    }

    private static SoundClip BuildExplosion()
    {
        var s = new float[Samples(1.8f)];
        var rng = new Noise(0xB00B);
        var body = new LowPass(3000f);
        var body2 = new LowPass(3000f);
        float subPhase = 0f;
        float brown = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float cutoff = 150f + 2800f * MathF.Exp(-t / 0.18f);
            body.SetCutoff(cutoff);
            body2.SetCutoff(cutoff);
            brown = brown * 0.98f + rng.Next() * 0.2f;
            float rumble = body2.Step(body.Step(rng.Next() * 0.6f + brown)) * Envelope(t, 0.004f, 0.38f) * 2.2f;
            subPhase += 2 * MathF.PI * (35f + 30f * MathF.Exp(-t / 0.25f)) / SampleRate;
            float sub = MathF.Sin(subPhase) * Envelope(t, 0.006f, 0.45f) * 0.9f;
            float debris = rng.Next01() < 40f * MathF.Exp(-t / 0.5f) / SampleRate ? rng.Range(-0.4f, 0.4f) : 0f;
            s[i] = MathF.Tanh((rumble + sub) * 1.4f) + debris;
        }
        return Finish("explosion", s, 0.85f);
    }

    private static SoundClip BuildLevelWin()
    {
        var s = new float[Samples(1.5f)];
        // C5 E5 G5, then a held C6 over a soft G5.
        Note(s, 0.00f, 523.25f, 0.18f, 0.7f);
        Note(s, 0.12f, 659.25f, 0.18f, 0.7f);
        Note(s, 0.24f, 783.99f, 0.18f, 0.75f);
        Note(s, 0.36f, 1046.50f, 0.55f, 1f);
        Note(s, 0.36f, 783.99f, 0.5f, 0.35f);
        // A light echo for sparkle.
        int d = Samples(0.07f);
        for (int i = d; i < s.Length; i++) s[i] += s[i - d] * 0.28f;
        return Finish("level-win", s, 0.6f);

        static void Note(float[] s, float at, float hz, float decay, float amp)
        {
            int start = Samples(at);
            float phase = 0f;
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float vibrato = 1f + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(t / 0.3f, 1f);
                phase += 2 * MathF.PI * hz * vibrato / SampleRate;
                s[i] += Tone(phase, 0.2f, 0.06f) * Envelope(t, 0.004f, decay) * amp;
            }
        }
    }

    private static SoundClip BuildClick()
    {
        var s = new float[Samples(0.07f)];
        var rng = new Noise(0xC11C);
        var tick = new BandPass(4000f, 1f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += 2 * MathF.PI * (1200f + 600f * MathF.Exp(-t / 0.01f)) / SampleRate;
            s[i] = MathF.Sin(phase) * Envelope(t, 0.001f, 0.012f) + tick.Step(rng.Next()) * Envelope(t, 0.0005f, 0.002f);
        }
        return Finish("click", s, 0.45f);
    }

    private static SoundClip BuildBloop()
    {
        var s = new float[Samples(0.25f)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 280f * MathF.Pow(750f / 280f, MathF.Min(t / 0.12f, 1f));
            phase += 2 * MathF.PI * f / SampleRate;
            s[i] = Tone(phase, 0.15f) * Envelope(t, 0.006f, 0.06f);
        }
        return Finish("refill", s, 0.5f);
    }

    private static SoundClip BuildWhoosh()
    {
        var s = new float[Samples(0.6f)];
        var rng = new Noise(0x3005);
        var band = new BandPass(600f, 1.2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            band.SetCentre(600f + 2200f * MathF.Sin(MathF.PI * MathF.Min(t / 0.5f, 1f)));
            float env = MathF.Sin(MathF.PI * MathF.Min(t / 0.55f, 1f));
            s[i] = band.Step(rng.Next()) * env * env;
        }
        return Finish("whoosh", s, 0.55f);
    }

    private static SoundClip BuildThud()
    {
        var s = new float[Samples(0.4f)];
        var rng = new Noise(0x7D);
        var low = new LowPass(600f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += 2 * MathF.PI * (50f + 45f * MathF.Exp(-t / 0.04f)) / SampleRate;
            s[i] = MathF.Sin(phase) * Envelope(t, 0.002f, 0.08f) + low.Step(rng.Next()) * 2.5f * Envelope(t, 0.001f, 0.03f);
        }
        return Finish("thud", s, 0.6f);
    }

    private static SoundClip BuildBlob()
    {
        var s = new float[Samples(0.35f)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 90f + 110f * MathF.Exp(-t / 0.08f) + 12f * MathF.Sin(2 * MathF.PI * 18f * t);
            phase += 2 * MathF.PI * f / SampleRate;
            s[i] = Tone(phase, 0.3f, 0.1f) * Envelope(t, 0.01f, 0.1f);
        }
        return Finish("blob", s, 0.6f);
    }

    private static SoundClip BuildTension()
    {
        // Whole cycles of every tone in 4 s, so the loop closes on itself.
        int n = Samples(4f), fade = Samples(0.2f);
        var s = new float[n + fade];
        var rng = new Noise(0x7E45);
        var air = new LowPass(300f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float beat = 0.6f + 0.4f * MathF.Pow(0.5f + 0.5f * MathF.Cos(2 * MathF.PI * 1f * t), 3f);
            float drone = MathF.Sin(2 * MathF.PI * 55f * t) + 0.7f * MathF.Sin(2 * MathF.PI * 55.25f * t)
                + 0.45f * MathF.Sin(2 * MathF.PI * 82.5f * t) + 0.15f * MathF.Sin(2 * MathF.PI * 110f * t);
            s[i] = drone * beat * 0.5f + air.Step(rng.Next()) * 0.6f;
        }
        return Finish("tension", LoopFrom(s, n), 0.5f, loop: true);
    }

    private static SoundClip BuildUpgrade()
    {
        var s = new float[Samples(0.7f)];
        // G5 then D6, with a quiet octave above for shine.
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            bool second = t >= 0.1f;
            float f = second ? 1174.66f : 783.99f;
            p1 += 2 * MathF.PI * f / SampleRate;
            p2 += 2 * MathF.PI * 2f * f / SampleRate;
            float env = second ? Envelope(t - 0.1f, 0.003f, 0.22f) : Envelope(t, 0.003f, 0.3f) * 0.8f;
            s[i] = (Tone(p1, 0.2f) + 0.12f * MathF.Sin(p2)) * env;
        }
        return Finish("upgrade", s, 0.55f);
    }
}
