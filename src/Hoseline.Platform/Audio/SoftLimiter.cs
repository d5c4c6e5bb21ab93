namespace Hoseline.Platform.Audio;

/// <summary>
/// Keeps the mixed signal under full scale without the crunch of clipping. Below the knee nothing changes; above it
/// the level bends smoothly towards the ceiling, which it never passes. The gain comes down over a short look-ahead
/// (about a millisecond, which is also the delay it adds), so it is already low when a loud peak arrives, and
/// recovers slowly after it.
/// </summary>
public sealed class SoftLimiter
{
    public const float Knee = 0.7f;
    public const float Ceiling = 0.95f;

    private readonly int _lookahead;
    private readonly float _release;
    private readonly float[] _delay;
    private readonly float[] _targets;
    private readonly float[] _held;
    private int _at;
    private float _gain = 1f;
    private double _heldSum;

    public SoftLimiter(int sampleRate, float lookaheadSeconds = 0.001f, float releaseSeconds = 0.12f)
    {
        _lookahead = Math.Max(1, (int)MathF.Round(lookaheadSeconds * sampleRate));
        _release = 1f - MathF.Exp(-1f / Math.Max(1f, releaseSeconds * sampleRate));
        _delay = new float[_lookahead];
        _targets = new float[_lookahead];
        _held = new float[_lookahead];
        Array.Fill(_targets, 1f);
        Array.Fill(_held, 1f);
        _heldSum = _lookahead;
    }

    /// <summary>Samples that came out turned down by more than 1 dB, since this limiter was made.</summary>
    public long LimitedSamples { get; private set; }

    /// <summary>Samples of delay between what goes in and what comes out.</summary>
    public int Latency => _lookahead - 1;

    /// <summary>The gain the loudest sample would need to come out at its bent level.</summary>
    public static float TargetGain(float x)
    {
        float a = MathF.Abs(x);
        if (!(a > Knee)) return 1f;
        float room = Ceiling - Knee;
        return (Knee + room * MathF.Tanh((a - Knee) / room)) / a;
    }

    /// <summary>Limits the samples in place (the output runs <see cref="Latency"/> samples behind the input).</summary>
    public void Process(Span<float> samples)
    {
        int n = _lookahead;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            if (!float.IsFinite(x)) x = 0f;
            _targets[_at] = TargetGain(x);

            // The lowest gain any sample in the window needs...
            float low = 1f;
            for (int k = 0; k < n; k++) low = MathF.Min(low, _targets[k]);
            // ...taken at once when lower, let go slowly when higher...
            _gain = low < _gain ? low : _gain + (low - _gain) * _release;
            // ...and averaged over the window, so every gain that meets a sample is no higher than that sample needs,
            // while the steps down are spread over the look-ahead instead of landing on one sample.
            _heldSum += _gain - _held[_at];
            _held[_at] = _gain;

            int oldest = (_at + 1) % n;
            float delayed = n == 1 ? x : _delay[oldest];
            _delay[_at] = x;
            float applied = (float)(_heldSum / n);
            if (applied < 0.891f) LimitedSamples++;
            float y = delayed * applied;
            samples[i] = Math.Clamp(y, -Ceiling, Ceiling);
            _at = oldest;
        }
    }

    public void Reset()
    {
        Array.Clear(_delay);
        Array.Fill(_targets, 1f);
        Array.Fill(_held, 1f);
        _heldSum = _lookahead;
        _gain = 1f;
        _at = 0;
    }
}
