namespace Hoseline.Game.Presentation.Sound;

/// <summary>
/// How loud a clip sounds, in LUFS-like decibels: the signal is weighted the way the ear weighs it (less of the
/// lowest bass, a little more presence), then its mean power is taken. A loop counts over one whole cycle; a
/// one-shot by its loudest 400 ms, as a loudness meter's momentary reading would show it, or by its loudest stretch
/// as long as the sound itself when that is shorter (down to 100 ms): a click read over 400 ms would count the
/// silence after it and be mastered several decibels hotter than its line.
/// </summary>
public static class Loudness
{
    private const float Window = 0.4f;
    private const float ShortestWindow = 0.1f;

    /// <summary>The clip's loudness (loops over a cycle, one-shots by their loudest 400 ms or their own length).</summary>
    public static double Of(float[] samples, int sampleRate, bool loop)
    {
        if (samples.Length == 0) return double.NegativeInfinity;
        var w = Weighted(samples, sampleRate, loop);
        if (loop)
        {
            double sum = 0;
            foreach (var x in w) sum += (double)x * x;
            return Db(sum / w.Length);
        }
        return Loudest(w, sampleRate, Math.Clamp(Span(w, sampleRate), ShortestWindow, Window));
    }

    /// <summary>How long a sound lasts: the time between 5 % and 95 % of its energy.</summary>
    private static float Span(float[] w, int sampleRate)
    {
        double total = 0;
        foreach (var x in w) total += (double)x * x;
        if (total <= 0) return Window;
        double run = 0;
        int first = -1, last = w.Length - 1;
        for (int i = 0; i < w.Length; i++)
        {
            run += (double)w[i] * w[i];
            if (first < 0 && run >= 0.05 * total) first = i;
            if (run >= 0.95 * total)
            {
                last = i;
                break;
            }
        }
        return (last - Math.Max(0, first)) / (float)sampleRate;
    }

    /// <summary>The loudest stretch of <paramref name="seconds"/> of a one-shot, as a momentary meter with that window reads it.</summary>
    public static double Momentary(float[] samples, int sampleRate, float seconds) =>
        samples.Length == 0 ? double.NegativeInfinity : Loudest(Weighted(samples, sampleRate, loop: false), sampleRate, seconds);

    private static double Loudest(float[] w, int sampleRate, float seconds)
    {
        int win = Math.Max(1, (int)(seconds * sampleRate)), hop = Math.Max(1, sampleRate / 100);
        // A window running over the end sees silence, as a meter would after the sound.
        double best = 0, run = 0;
        int start = 0;
        for (int i = 0; i < Math.Min(win, w.Length); i++) run += (double)w[i] * w[i];
        best = run;
        while (start + hop < w.Length)
        {
            for (int i = start; i < start + hop; i++)
            {
                run -= (double)w[i] * w[i];
                int j = i + win;
                if (j < w.Length) run += (double)w[j] * w[j];
            }
            start += hop;
            best = Math.Max(best, run);
        }
        return Db(Math.Max(0, best) / win);
    }

    /// <summary>The loudness a small speaker leaves of the clip: everything under about 200 Hz gone.</summary>
    public static double OnSmallSpeaker(float[] samples, int sampleRate, bool loop)
    {
        var hp1 = new Biquad(Biquad.HighPassCoefficients(200, 0.54, sampleRate));
        var hp2 = new Biquad(Biquad.HighPassCoefficients(200, 1.31, sampleRate));
        return Of(Filtered(samples, hp1, hp2, loop), sampleRate, loop);
    }

    /// <summary>A loudness reading of a mean square taken through <see cref="Meter"/>.</summary>
    public static double FromMeanSquare(double meanSquare) => Db(meanSquare);

    /// <summary>The same ear weighting run over a stream a block at a time, for measuring a mix as it plays.</summary>
    public sealed class Meter(int sampleRate)
    {
        private Biquad _shelf = new(Biquad.HighShelfCoefficients(1681.974450955532, 0.7071752369554193, 3.99984385397, sampleRate));
        private Biquad _high = new(Biquad.HighPassCoefficients(38.13547087613982, 0.5003270373253953, sampleRate));

        /// <summary>The weighted mean square of the next block of the stream.</summary>
        public double MeanSquare(ReadOnlySpan<float> block)
        {
            double sum = 0;
            foreach (var x in block)
            {
                double y = _high.Step(_shelf.Step(x));
                sum += y * y;
            }
            return block.Length == 0 ? 0 : sum / block.Length;
        }
    }

    private static double Db(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    private static float[] Weighted(float[] samples, int rate, bool loop)
    {
        var shelf = new Biquad(Biquad.HighShelfCoefficients(1681.974450955532, 0.7071752369554193, 3.99984385397, rate));
        var high = new Biquad(Biquad.HighPassCoefficients(38.13547087613982, 0.5003270373253953, rate));
        return Filtered(samples, shelf, high, loop);
    }

    /// <summary>The samples through two filters in a row.</summary>
    private static float[] Filtered(float[] samples, Biquad first, Biquad second, bool loop)
    {
        var w = new float[samples.Length];
        // A loop's filters run over it twice so the measured cycle starts from where its own end left them.
        int passes = loop ? 2 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < samples.Length; i++)
                w[i] = (float)second.Step(first.Step(samples[i]));
        return w;
    }

    private struct Biquad((double b0, double b1, double b2, double a1, double a2) c)
    {
        private double _x1, _x2, _y1, _y2;

        public double Step(double x)
        {
            double y = c.b0 * x + c.b1 * _x1 + c.b2 * _x2 - c.a1 * _y1 - c.a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }

        public static (double, double, double, double, double) HighPassCoefficients(double fc, double q, int rate)
        {
            double w0 = 2 * Math.PI * fc / rate, alpha = Math.Sin(w0) / (2 * q), cos = Math.Cos(w0), a0 = 1 + alpha;
            return ((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
        }

        public static (double, double, double, double, double) HighShelfCoefficients(double fc, double q, double gainDb, int rate)
        {
            double a = Math.Pow(10, gainDb / 40), w0 = 2 * Math.PI * fc / rate, alpha = Math.Sin(w0) / (2 * q);
            double cos = Math.Cos(w0), sq = 2 * Math.Sqrt(a) * alpha;
            double a0 = (a + 1) - (a - 1) * cos + sq;
            return (
                a * ((a + 1) + (a - 1) * cos + sq) / a0,
                -2 * a * ((a - 1) + (a + 1) * cos) / a0,
                a * ((a + 1) + (a - 1) * cos - sq) / a0,
                2 * ((a - 1) - (a + 1) * cos) / a0,
                ((a + 1) - (a - 1) * cos - sq) / a0);
        }
    }
}
