/*
 * Turns a 32-bit seed into a repeatable stream of numbers whose state belongs to the current
 * EngineContext. Reseed spreads the seed over four words, Next steps them and returns 32 bits, and
 * the float, integer and vector helpers all draw through NextUInt. Since they share one state, one
 * extra or reordered draw changes the results that follow.
 */
using System.Numerics;
using Hoseline.Platform.Hosting;

namespace Hoseline.Platform.Timing;

/// <summary>The one seeded source of uniform random numbers for the simulation (xoshiro128**).</summary>
public static class GameRandom
{
    /// <summary>The generator's state in one running game.</summary>
    internal sealed class State
    {
        private uint _s0, _s1, _s2, _s3;

        public int Seed { get; private set; }

        public void Reseed(int seed)
        {
            Seed = seed;
            // The uint cast stops a negative seed from sign-extending: -1 enters as 4294967295.
            ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
            _s0 = (uint)SplitMix(ref x);
            _s1 = (uint)SplitMix(ref x);
            _s2 = (uint)SplitMix(ref x);
            _s3 = (uint)SplitMix(ref x);
            // The step only shifts, rotates and XORs, so an all-zero state would stay zero
            // forever.
            if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
        }

        public uint Next()
        {
            uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
            // Taken before _s1 changes below; the order of these updates defines the sequence.
            uint t = _s1 << 9;
            _s2 ^= _s0;
            _s3 ^= _s1;
            _s1 ^= _s2;
            _s0 ^= _s3;
            _s2 ^= t;
            _s3 = BitOperations.RotateLeft(_s3, 11);
            return result;
        }

        private static ulong SplitMix(ref ulong x)
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>The seed the running game started from (or was last seeded with).</summary>
    public static int CurrentSeed => EngineContext.Current.Random.Seed;

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => EngineContext.Current.Random.Reseed(seed);

    public static uint NextUInt() => EngineContext.Current.Random.Next();

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, max) (min when max ≤ min).</summary>
    public static int Range(int min, int max)
    {
        // Returns without drawing, so the stream does not move, and keeps the modulo below from
        // dividing by zero.
        if (max <= min) return min;
        // The uint cast keeps wide ranges right: from -2000000000 to 2000000000 the difference
        // wraps to -294967296, which reads back as 4000000000.
        return min + (int)(NextUInt() % (uint)(max - min));
    }

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                // Points outside the sphere are redrawn; about 52% of the cube's points pass, so
                // the number of draws varies.
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                // Redraws points near the centre, where dividing by a tiny length would be
                // imprecise or give NaN.
                if (l > 1e-3f) return v / l;
            }
        }
    }
}
