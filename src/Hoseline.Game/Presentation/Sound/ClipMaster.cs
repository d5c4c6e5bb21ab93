namespace Hoseline.Game.Presentation.Sound;

/// <summary>The last step of every clip: no offset, its loudness set, clean edges.</summary>
internal static class ClipMaster
{
    /// <summary>No clip peaks above this on its own, so a few of them together leave the limiter little to do.</summary>
    public const float PeakCeiling = 0.9f;
    /// <summary>A one-shot's last moments fade out over this long (the recipe lets it decay well before).</summary>
    public const float TailFade = 0.06f;
    private const float HeadFade = 0.002f;

    /// <summary>
    /// Takes out the mean, scales the clip to <paramref name="loudness"/> (or lower, if that would take its peak over
    /// <see cref="PeakCeiling"/>), and for a one-shot softens its first 2 ms and fades out its last 60 ms.
    /// </summary>
    public static float[] Finish(float[] s, bool loop, float loudness)
    {
        double mean = 0;
        foreach (var x in s) mean += x;
        mean /= Math.Max(1, s.Length);
        for (int i = 0; i < s.Length; i++) s[i] -= (float)mean;
        if (!loop)
        {
            int head = Math.Min(s.Length / 4, Synth.Samples(HeadFade));
            for (int i = 0; i < head; i++) s[i] *= i / (float)head;
            int tail = Math.Min(s.Length / 2, Synth.Samples(TailFade));
            for (int i = 0; i < tail; i++)
            {
                // Raised cosine from 1 to 0, reaching 0 on the last sample.
                float g = 0.5f + 0.5f * MathF.Cos(MathF.PI * (i + 1) / tail);
                s[s.Length - tail + i] *= g;
            }
        }
        double now = Loudness.Of(s, Synth.SampleRate, loop);
        float peak = 1e-9f;
        foreach (var x in s) peak = MathF.Max(peak, MathF.Abs(x));
        float k = double.IsFinite(now) ? (float)Math.Pow(10, (loudness - now) / 20) : 0f;
        k = MathF.Min(k, PeakCeiling / peak);
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
