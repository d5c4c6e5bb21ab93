/*
 * Turns raw float samples into the figures the sound tests assert on, and writes samples out as
 * WAV. Its methods are static and keep nothing between calls. BandShare passes each windowed frame
 * through Fft, which overwrites the buffer it is given, and WriteWav puts each sample through
 * Pcm16. SecondDifferencePercentile measures the usual bend inside a clip, the yardstick for what
 * SeamSecondDifference finds at a loop's join.
 */
using System.Numerics;

namespace Hoseline.Game.Tests.Sound;

/// <summary>Measurements the clip tests (and the clip report) take: peaks, steps, band shares, WAV files.</summary>
internal static class ClipAnalysis
{
    /// <summary>
    /// The floor turns silence into -240 dB instead of negative infinity; an amplitude of 0.5 gives
    /// about -6 dB.
    /// </summary>
    public static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-12));

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    /// <summary>The given percentile (0-100) of |s[i+1] − 2 s[i] + s[i−1]| over the clip.</summary>
    public static float SecondDifferencePercentile(float[] s, double percentile)
    {
        // Needs at least three samples; with two there are no differences and the index below
        // becomes -1.
        var d = new float[s.Length - 2];
        for (int i = 1; i < s.Length - 1; i++) d[i - 1] = MathF.Abs(s[i + 1] - 2 * s[i] + s[i - 1]);
        Array.Sort(d);
        // Nearest rank: the 99.5th percentile of 1001 differences is index 995, the sixth largest.
        return d[(int)Math.Min(d.Length - 1, Math.Round(percentile / 100 * (d.Length - 1)))];
    }

    /// <summary>The second differences across a loop's seam (end into start).</summary>
    public static float SeamSecondDifference(float[] s) => MathF.Max(
        MathF.Abs(s[0] - 2 * s[^1] + s[^2]),
        MathF.Abs(s[1] - 2 * s[0] + s[^1]));

    /// <summary>Share of the clip's energy between <paramref name="lo"/> and <paramref name="hi"/> Hz (Hann-windowed frames).</summary>
    public static double BandShare(float[] s, int rate, double lo, double hi)
    {
        const int size = 4096;
        double inBand = 0, total = 0;
        var buf = new Complex[size];
        // Frames overlap by half. A clip shorter than one frame is padded with zeros; in a longer
        // one, samples after the last whole frame go unmeasured: 10000 samples give frames at 0,
        // 2048 and 4096, ending at 8192.
        for (int start = 0; start + size <= Math.Max(s.Length, size); start += size / 2)
        {
            for (int i = 0; i < size; i++)
            {
                float x = start + i < s.Length ? s[start + i] : 0f;
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
                buf[i] = new Complex(x * w, 0);
            }
            Fft(buf);
            // For real input the upper bins mirror the lower ones, so half are enough. Bin 0, the
            // constant offset, counts in neither sum.
            for (int k = 1; k < size / 2; k++)
            {
                double f = k * (double)rate / size, e = buf[k].Magnitude * buf[k].Magnitude;
                total += e;
                if (f >= lo && f < hi) inBand += e;
            }
        }
        return total > 0 ? inBand / total : 0;
    }

    /// <summary>
    /// Transforms in place; the length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Bit-reversal order: for n = 8, index 1 swaps with 4 and 3 with 6. The i < j test keeps a
        // pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }

    /// <summary>Samples in [-1, 1] as 16-bit PCM (out-of-range and NaN samples clamped).</summary>
    public static short Pcm16(float s) => (short)MathF.Round(Math.Clamp(float.IsNaN(s) ? 0f : s, -1f, 1f) * 32767f);

    /// <summary>Writes a mono 16-bit WAV file.</summary>
    public static void WriteWav(string path, float[] samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first eight bytes: 36 bytes of remaining header plus
        // the data.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var s in samples) w.Write(Pcm16(s));
    }
}
