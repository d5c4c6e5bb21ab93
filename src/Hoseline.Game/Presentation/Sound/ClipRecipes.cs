using static Hoseline.Game.Presentation.Sound.Synth;

namespace Hoseline.Game.Presentation.Sound;

/// <summary>
/// How each clip is made, raw (the mastering sets its level afterwards). Everything that matters is kept where
/// phone and laptop speakers play it: low sounds get harmonics and a knock above 200 Hz, and every hit has a
/// transient. Tones end by releasing over a few milliseconds, never by a jump.
/// </summary>
internal static class ClipRecipes
{
    /// <summary>
    /// All layers draw from one generator in turn, so adding, dropping or moving a single draw
    /// changes the noise that every layer gets afterwards.
    /// </summary>
    public static float[] Fire(int n)
    {
        int fade = Samples(0.4f);
        // Noise does not come back to where it began, so a plain cut at n would click when the
        // loop restarts. The extra samples give LoopFrom sound from beyond the loop's end to work
        // with.
        var s = new float[n + fade];
        var rng = new Noise(0xF17E);
        // The roar: noise in two overlapping bands between 150 and 1500 Hz, breathing with slow gusts.
        var roarLow = new BandPass(380f, 0.8f);
        var roarHigh = new BandPass(950f, 0.9f);
        var rumble = new LowPass(220f);
        var rumbleFloor = new HighPass(70f);
        var hiss = new BandPass(3000f, 0.9f);
        var gustNoise = new LowPass(0.6f);
        var gustNoise2 = new LowPass(0.6f);
        float brown = 0f;
        // Zero amplitudes and decays of one keep both layers silent until their first random hit
        // sets them.
        float crackleAmp = 0f, crackleDecay = 1f, popAmp = 0f, popDecay = 1f;
        var crackleTone = new BandPass(3200f, 1.2f);
        var popTone = new BandPass(900f, 1.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // A gust level that wanders (filtered noise) on top of slow swells that do not line up with the loop's
            // own length, so the eight seconds never sound like one pattern played again.
            float gust = Math.Clamp(0.7f + 60f * gustNoise2.Step(gustNoise.Step(rng.Next())), 0.35f, 1.3f);
            // The two sines move this between 0.6 and 1.0. In eight seconds they make 2.96 and
            // 9.04 cycles, not whole ones.
            float swell = 0.8f + 0.12f * MathF.Sin(2 * MathF.PI * 0.37f * t) + 0.08f * MathF.Sin(2 * MathF.PI * 1.13f * t + 1.3f);
            float level = gust * swell;
            float roar = (roarLow.Step(rng.Next()) * 1.7f + roarHigh.Step(rng.Next()) * 1.2f) * level;
            // A leaky running sum turns white noise into a deep rumble. The 0.995 lets old samples
            // die away; without it the sum would wander ever further from zero.
            brown = brown * 0.995f + rng.Next() * 0.06f;
            float body = rumbleFloor.Step(rumble.Step(brown)) * 0.5f * level;
            float air = hiss.Step(rng.Next()) * 0.12f * level;

            // Crackles come more often when the fire gusts; pops are fewer, rounder and louder.
            if (rng.Next01() < 14f * gust * gust / SampleRate)
            {
                // The chance above is per sample: a gust of 0.7 gives about 7 crackles a second,
                // 1.3 about 24. A new hit replaces what is left of the last one, so close hits do
                // not pile up.
                crackleAmp = rng.Range(0.25f, 0.9f);
                // This per-sample factor brings the amplitude down to 1/e after the drawn time,
                // 0.8 to 3 ms, whatever the sample rate is.
                crackleDecay = MathF.Exp(-1f / (SampleRate * rng.Range(0.0008f, 0.003f)));
                crackleTone.SetCentre(rng.Range(1800f, 4800f));
            }
            if (rng.Next01() < 2.2f / SampleRate)
            {
                popAmp = rng.Range(0.6f, 1f);
                popDecay = MathF.Exp(-1f / (SampleRate * rng.Range(0.004f, 0.012f)));
                popTone.SetCentre(rng.Range(500f, 1400f));
            }
            // The amplitude scales the noise going into the filter, not its output, so the filter
            // rings on by itself after a hit and rounds its edges.
            float crackle = crackleTone.Step(rng.Next() * crackleAmp) * 1.7f;
            float pop = popTone.Step(rng.Next() * popAmp) * 1.8f;
            // Decaying after use lets the first sample of a hit sound at its full drawn amplitude.
            crackleAmp *= crackleDecay;
            popAmp *= popDecay;
            s[i] = roar + body + air + crackle + pop;
        }
        return LoopFrom(s, n);
    }

    /// <summary>A fire dying under the water: a steam hiss that sinks and thins as it goes.</summary>
    public static float[] FireOut(int n)
    {
        var s = new float[n];
        var rng = new Noise(0x0FF5);
        var steam = new BandPass(4200f, 0.8f);
        var sizzle = new BandPass(2400f, 1.4f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            steam.SetCentre(4200f - 1600f * MathF.Min(t / 0.5f, 1f));
            float body = steam.Step(rng.Next()) * Envelope(t, 0.015f, 0.14f);
            // The last crackles of the embers, sparser as it cools.
            float grain = rng.Next01() < 0.08f * MathF.Exp(-t / 0.12f) ? rng.Next() : 0f;
            s[i] = body + sizzle.Step(grain) * 1.4f * Envelope(t, 0.002f, 0.12f);
        }
        return s;
    }

    /// <summary>
    /// Two noise bands, a bright hiss and a lower gurgle, waver at unrelated rates so that the
    /// level does not pulse evenly.
    /// </summary>
    public static float[] WaterHiss(int n)
    {
        int fade = Samples(0.25f);
        var s = new float[n + fade];
        var rng = new Noise(0x3A7E5);
        var band = new BandPass(2400f, 0.6f);
        var soft = new LowPass(6500f);
        var gurgle = new BandPass(520f, 0.8f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Stays between 0.82 and 1.18, so the hiss trembles but never drops out.
            float wobble = 1f + 0.12f * MathF.Sin(2 * MathF.PI * 3.1f * t) + 0.06f * MathF.Sin(2 * MathF.PI * 7.3f * t + 0.4f);
            float hiss = soft.Step(band.Step(rng.Next())) * wobble;
            float low = gurgle.Step(rng.Next()) * 0.5f * (0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 1.2f * t));
            s[i] = hiss + low;
        }
        return LoopFrom(s, n);
    }

    public static float[] WaterPour(int n)
    {
        int fade = Samples(0.3f);
        var s = new float[n + fade];
        var rng = new Noise(0x9017);
        var band = new BandPass(900f, 0.7f);
        var low = new LowPass(2500f);
        float bubbleAmp = 0f, bubblePhase = 0f, bubbleFreq = 500f, bubbleAge = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float flow = low.Step(band.Step(rng.Next())) * (0.9f + 0.1f * MathF.Sin(2 * MathF.PI * 0.8f * t));
            // Dividing by the sample rate makes this about 9 bubbles a second on average, at
            // random moments.
            if (rng.Next01() < 9f / SampleRate)
            {
                bubbleAmp = rng.Range(0.05f, 0.15f);
                bubbleFreq = rng.Range(350f, 800f);
                bubbleAge = 0f;
            }
            bubbleAge += 1f / SampleRate;
            // The pitch climbs with the bubble's age: one of 500 Hz is at 530 Hz after 30 ms.
            // Because the pitch moves, the phase is summed sample by sample rather than worked out
            // from the time.
            bubblePhase += 2 * MathF.PI * bubbleFreq * (1f + 2f * bubbleAge) / SampleRate;
            float bubble = MathF.Sin(bubblePhase) * bubbleAmp * MathF.Exp(-bubbleAge / 0.03f);
            s[i] = flow + bubble;
        }
        return LoopFrom(s, n);
    }

    public static float[] Footsteps(int n)
    {
        var s = new float[n];
        var rng = new Noise(0xF007);
        // Four steps a little apart in weight, pitch and timing, so the loop does not tick like a clock.
        Step(s, 0f, 1f, 110f, ref rng);
        Step(s, 0.41f, 0.82f, 98f, ref rng);
        Step(s, 0.79f, 0.93f, 116f, ref rng);
        Step(s, 1.2f, 0.78f, 104f, ref rng);
        // Rounded off at the top, so the first instant of each step is no sharper than the body that follows.
        float peak = 1e-9f;
        foreach (var x in s) peak = MathF.Max(peak, MathF.Abs(x));
        for (int i = 0; i < s.Length; i++) s[i] = Warm(s[i] / peak, 3f);
        return s;

        static void Step(float[] s, float at, float amp, float thumpHz, ref Noise rng)
        {
            int start = Samples(at);
            var crunch = new BandPass(1500f, 0.9f);
            var knock = new BandPass(320f, 1.4f);
            var heel = new BandPass(3500f, 1.5f);
            float phase = 0f;
            int len = Samples(0.3f);
            for (int i = 0; i < len && start + i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                // A soft heel tick, a short knock where small speakers still play, a grainy scuff and the thump itself
                // (warmed, so its harmonics carry it on a laptop). The attacks take a few milliseconds: a step sits
                // under the fire, and a sharp one pokes out of the mix however quiet it is.
                float tick = heel.Step(rng.Next()) * Envelope(t, 0.002f, 0.004f) * 0.15f;
                float knockNoise = knock.Step(rng.Next()) * Envelope(t, 0.005f, 0.02f) * 2.4f;
                float grain = rng.Next01() < 0.35f ? rng.Next() : 0f;
                float scuff = crunch.Step(grain) * Envelope(t - 0.008f, 0.006f, 0.035f) * 1.5f;
                phase += 2 * MathF.PI * thumpHz * (1f - 0.35f * MathF.Min(t / 0.05f, 1f)) / SampleRate;
                float thump = Warm(MathF.Sin(phase), 2.2f) * Envelope(t, 0.002f, 0.03f) * 0.35f;
                s[start + i] += amp * (tick + knockNoise + scuff + thump);
            }
        }
    }

    public static float[] Coin(int n)
    {
        var s = new float[n];
        const float b5 = 987.77f, e6 = 1318.51f, change = 0.07f, release = 0.006f;
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The first note lets go over a few milliseconds while the second one rises: no jump at the change.
            p1 += 2 * MathF.PI * b5 / SampleRate;
            float first = Tone(p1, 0.25f, 0.08f) * Envelope(t, 0.002f, 0.2f) * 0.8f * Release(t, change, release);
            float second = 0f;
            if (t >= change)
            {
                p2 += 2 * MathF.PI * e6 / SampleRate;
                second = Tone(p2, 0.25f, 0.08f) * Envelope(t - change, 0.003f, 0.085f);
                // A little shimmer on top, the 4th and 6th partials, gone sooner than the note.
                second += (0.07f * MathF.Sin(4f * p2) * Envelope(t - change, 0.002f, 0.03f)
                    + 0.035f * MathF.Sin(6f * p2) * Envelope(t - change, 0.002f, 0.018f));
            }
            s[i] = first + second;
        }
        return s;
    }

    public static float[] Upgrade(int n)
    {
        var s = new float[n];
        // G5 then D6, each with a quiet octave above for shine.
        const float g5 = 783.99f, d6 = 1174.66f, change = 0.1f, release = 0.008f;
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            p1 += 2 * MathF.PI * g5 / SampleRate;
            // Doubling the phase gives the octave exactly in step with the note. The release
            // closes the first note around the change, as its own decay of 0.3 s would ring on far
            // into the second.
            float first = (Tone(p1, 0.2f) + 0.12f * MathF.Sin(2f * p1)) * Envelope(t, 0.003f, 0.3f) * 0.8f * Release(t, change, release);
            float second = 0f;
            if (t >= change)
            {
                p2 += 2 * MathF.PI * d6 / SampleRate;
                second = (Tone(p2, 0.2f) + 0.12f * MathF.Sin(2f * p2)) * Envelope(t - change, 0.004f, 0.17f);
            }
            s[i] = first + second;
        }
        return s;
    }

    /// <summary>
    /// Notes are added into one buffer and ring on to its end, so they overlap into a chord. The
    /// echo has to come last, since it repeats only what is already there.
    /// </summary>
    public static float[] LevelWin(int n)
    {
        var s = new float[n];
        // C5 E5 G5, then a held C6 over a soft G5.
        Note(s, 0.00f, 523.25f, 0.16f, 0.7f);
        Note(s, 0.12f, 659.25f, 0.16f, 0.7f);
        Note(s, 0.24f, 783.99f, 0.16f, 0.75f);
        Note(s, 0.36f, 1046.50f, 0.36f, 1f);
        Note(s, 0.36f, 783.99f, 0.32f, 0.35f);
        // A light echo for sparkle.
        int d = Samples(0.07f);
        // Running forwards in place, this reads samples that already hold their echo, so the
        // repeats go on: 0.28 after 70 ms, about 0.08 after 140 ms, and so on. Running backwards
        // would leave just one.
        for (int i = d; i < s.Length; i++) s[i] += s[i - d] * 0.28f;
        return s;

        static void Note(float[] s, float at, float hz, float decay, float amp)
        {
            int start = Samples(at);
            float phase = 0f;
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                // The vibrato is 0.4% deep, about 4 Hz either way on the C6, and grows in over 0.3
                // s so that each note starts on its true pitch.
                float vibrato = 1f + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(t / 0.3f, 1f);
                phase += 2 * MathF.PI * hz * vibrato / SampleRate;
                s[i] += Tone(phase, 0.2f, 0.06f) * Envelope(t, 0.004f, decay) * amp;
            }
        }
    }

    public static float[] Click(int n)
    {
        var s = new float[n];
        var rng = new Noise(0xC11C);
        var tick = new BandPass(4000f, 1f);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Slides from 1800 Hz towards 1200 Hz, with about 1420 Hz reached after 10 ms.
            phase += 2 * MathF.PI * (1200f + 600f * MathF.Exp(-t / 0.01f)) / SampleRate;
            s[i] = Tone(phase, 0.3f) * Envelope(t, 0.001f, 0.011f) + tick.Step(rng.Next()) * Envelope(t, 0.0005f, 0.002f);
        }
        return s;
    }

    public static float[] Bloop(int n)
    {
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Rises by equal ratios, as the ear hears pitch: 280 Hz at the start, about 458 Hz at
            // 60 ms, 750 Hz from 120 ms on.
            float f = 280f * MathF.Pow(750f / 280f, MathF.Min(t / 0.12f, 1f));
            phase += 2 * MathF.PI * f / SampleRate;
            s[i] = Tone(phase, 0.3f, 0.1f) * Envelope(t, 0.006f, 0.055f);
        }
        return s;
    }

    public static float[] Explosion(int n)
    {
        var s = new float[n];
        var rng = new Noise(0xB00B);
        var body = new LowPass(3000f);
        var body2 = new LowPass(3000f);
        var roar = new BandPass(600f, 0.7f);
        var debrisTone = new BandPass(2200f, 1f);
        // The rumble's drift is taken out here: left in, its mean would be taken out of the whole clip, and would
        // stand as a constant under the tail.
        var drift = new HighPass(25f);
        float subPhase = 0f, brown = 0f, debrisAmp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float cutoff = 150f + 2800f * MathF.Exp(-t / 0.18f);
            body.SetCutoff(cutoff);
            body2.SetCutoff(cutoff);
            brown = brown * 0.98f + rng.Next() * 0.2f;
            float rumble = body2.Step(body.Step(rng.Next() * 0.6f + brown)) * Envelope(t, 0.004f, 0.36f) * 2.2f;
            // The blast's midrange, what a phone plays of it.
            float mid = roar.Step(rng.Next()) * Envelope(t, 0.003f, 0.25f) * 1.4f;
            subPhase += 2 * MathF.PI * (35f + 30f * MathF.Exp(-t / 0.25f)) / SampleRate;
            float sub = MathF.Sin(subPhase) * Envelope(t, 0.006f, 0.4f) * 0.9f;
            if (rng.Next01() < 40f * MathF.Exp(-t / 0.5f) / SampleRate) debrisAmp = rng.Range(0.3f, 0.8f);
            float debris = debrisTone.Step(rng.Next() * debrisAmp) * 2f;
            debrisAmp *= 0.997f;
            // The rumble's long tail is let go after its first second, so the blast has died away on its own before
            // the clip's closing fade instead of being cut off by it.
            float late = MathF.Exp(-MathF.Max(0f, t - 1.2f) / 0.2f);
            s[i] = drift.Step(MathF.Tanh((rumble + sub + mid) * 1.4f) + debris) * late;
        }
        return s;
    }

    public static float[] Whoosh(int n)
    {
        var s = new float[n];
        var rng = new Noise(0x3005);
        var band = new BandPass(600f, 1.2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The band sweeps from 600 Hz up to 2800 Hz at 0.25 s and back by 0.5 s.
            band.SetCentre(600f + 2200f * MathF.Sin(MathF.PI * MathF.Min(t / 0.5f, 1f)));
            float env = MathF.Sin(MathF.PI * MathF.Min(t / 0.55f, 1f));
            // Squaring the half sine makes the sound swell and leave gently. It peaks at 0.275 s
            // and is practically silent from 0.55 s on, however long the clip is.
            s[i] = band.Step(rng.Next()) * env * env;
        }
        return s;
    }

    public static float[] Thud(int n)
    {
        var s = new float[n];
        var rng = new Noise(0x7D);
        var knock = new BandPass(420f, 1.2f);
        var crack = new BandPass(2000f, 1.2f);
        var low = new BandPass(220f, 0.8f);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch drops from 105 Hz towards 55 Hz, passing about 73 Hz at 40 ms, which gives
            // the boom its punch.
            phase += 2 * MathF.PI * (55f + 50f * MathF.Exp(-t / 0.04f)) / SampleRate;
            float boom = Warm(MathF.Sin(phase), 2.5f) * Envelope(t, 0.002f, 0.07f) * 0.3f;
            float dull = low.Step(rng.Next()) * 1.2f * Envelope(t, 0.001f, 0.03f);
            float wood = knock.Step(rng.Next()) * 3.5f * Envelope(t, 0.001f, 0.03f);
            float edge = crack.Step(rng.Next()) * 0.6f * Envelope(t, 0.0005f, 0.004f);
            // Saturated together, the first moment's pile-up of all four is rounded off instead of setting the level.
            s[i] = Warm(boom + dull + wood + edge, 1.8f);
        }
        return s;
    }

    public static float[] Blob(int n)
    {
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Falls from 200 Hz towards 90 Hz, with a wobble of 12 Hz either way, 18 times a
            // second.
            float f = 90f + 110f * MathF.Exp(-t / 0.08f) + 12f * MathF.Sin(2 * MathF.PI * 18f * t);
            phase += 2 * MathF.PI * f / SampleRate;
            // A thick low bubble, warmed into harmonics, with a wet upper 'plop' that rides on the same pitch.
            float env = Envelope(t, 0.01f, 0.09f);
            float bubble = Warm(Tone(phase, 0.3f, 0.1f) * 0.8f, 2f);
            // The phase must stay unwrapped: 3.5 times a full turn is not a whole number of turns,
            // so wrapping it would make the plop jump.
            float plop = MathF.Sin(3.5f * phase) * 0.35f * Envelope(t, 0.004f, 0.05f);
            s[i] = bubble * env + plop;
        }
        return s;
    }

    public static float[] Tension(int n)
    {
        // Every tone makes whole cycles in the loop's eight seconds (multiples of 1/8 Hz), so it closes on itself.
        int fade = Samples(0.2f);
        var s = new float[n + fade];
        var rng = new Noise(0x7E45);
        var air = new BandPass(420f, 0.9f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // One pulse a second, between 0.55 and 1. The cube narrows it: a quarter second after
            // the peak it is already down to about 0.61.
            float beat = 0.55f + 0.45f * MathF.Pow(0.5f + 0.5f * MathF.Cos(2 * MathF.PI * 1f * t), 3f);
            // The 55 and 55.25 Hz tones drift in and out of step every 4 s, twice per loop. Any
            // new tone or rate has to keep to the 1/8 Hz steps.
            float drone = MathF.Sin(2 * MathF.PI * 55f * t) + 0.7f * MathF.Sin(2 * MathF.PI * 55.25f * t)
                + 0.45f * MathF.Sin(2 * MathF.PI * 82.5f * t) + 0.3f * MathF.Sin(2 * MathF.PI * 110f * t);
            // The drone's upper harmonics carry it on small speakers: the ear fills in the low note from them.
            float upper = 0.5f * MathF.Sin(2 * MathF.PI * 165f * t) + 0.4f * MathF.Sin(2 * MathF.PI * 220.125f * t)
                + 0.3f * MathF.Sin(2 * MathF.PI * 275f * t) + 0.22f * MathF.Sin(2 * MathF.PI * 330f * t)
                + 0.12f * MathF.Sin(2 * MathF.PI * 440.25f * t);
            float swell = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 0.125f * t);
            s[i] = (drone * 0.5f + upper * swell) * beat * 0.5f + air.Step(rng.Next()) * 0.15f * beat;
        }
        // The tones close by themselves, but the air noise does not, so this loop needs the extra
        // samples as well.
        return LoopFrom(s, n);
    }
}
