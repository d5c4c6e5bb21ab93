using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>
/// Grows the tufts of a dry grass patch once it is laid out, spaced by world distance and kept upright and thin
/// whatever the patch's scale, so a long strip reads as grass rather than as a few stretched spikes.
/// </summary>
public class DryGrassTufts : Behaviour
{
    /// <summary>Clumps per world unit along each side of the patch.</summary>
    public float perUnit = 2.2f;
    public float height = 0.5f;
    public float width = 0.16f;
    public Material? light;
    public Material? dark;

    private const int MaxPerSide = 48;

    protected override void Awake()
    {
        var s = SceneObject.LossyScale;
        float sx = MathF.Max(MathF.Abs(s.X), 0.05f), sy = MathF.Max(MathF.Abs(s.Y), 0.05f), sz = MathF.Max(MathF.Abs(s.Z), 0.05f);
        int nx = Math.Clamp((int)MathF.Ceiling(sx * perUnit), 1, MaxPerSide);
        int nz = Math.Clamp((int)MathF.Ceiling(sz * perUnit), 1, MaxPerSide);
        for (int ix = 0; ix < nx; ix++)
        {
            for (int iz = 0; iz < nz; iz++)
            {
                // A fixed scatter, so the same patch always looks the same.
                int k = ix * 7919 + iz * 104729;
                float jx = Hash(k) - 0.5f, jz = Hash(k + 1) - 0.5f, jh = Hash(k + 2);
                float x = -0.5f + (ix + 0.5f + jx * 0.7f) / nx;
                float z = -0.5f + (iz + 0.5f + jz * 0.7f) / nz;
                Blade(x, z, width * (0.9f + 0.5f * jh), height * (0.8f + 0.6f * jh), (k & 1) == 0 ? light : dark, sx, sy, sz);
                // A shorter blade beside the tall one makes a clump.
                float ox = (Hash(k + 3) - 0.5f) * 0.18f / sx, oz = (Hash(k + 4) - 0.5f) * 0.18f / sz;
                Blade(x + ox, z + oz, width * 0.8f, height * (0.5f + 0.3f * jh), (k & 1) == 0 ? dark : light, sx, sy, sz);
            }
        }
    }

    private void Blade(float x, float z, float w, float h, Material? m, float sx, float sy, float sz)
    {
        if (m == null) return;
        var blade = new SceneObject("Tuft", SceneObject)
        {
            LocalPosition = new Vector3(x, h * 0.5f / sy, z),
            LocalScale = new Vector3(w / sx, h / sy, w / sz),
        };
        blade.Add(new MeshRenderer { mesh = MeshKind.Cone, material = m, castShadow = false });
    }

    private static float Hash(int n)
    {
        unchecked
        {
            uint h = (uint)n * 2654435761u;
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            return (h & 0xFFFF) / 65535f;
        }
    }
}
