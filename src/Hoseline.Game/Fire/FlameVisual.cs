using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Fire;

/// <summary>
/// The look of a flame: its solid tongues flicker, and its particles are sized by the object's world scale,
/// so a fire that grows or shrinks under water shows it at once (positions follow the scale by themselves;
/// particle sizes would not).
/// </summary>
public class FlameVisual : Behaviour
{
    /// <summary>The flame tongues that flicker, each about its own resting size, its foot kept where it stands.</summary>
    public MeshRenderer[] tongues = Array.Empty<MeshRenderer>();
    /// <summary>Emitters whose particle size follows the world scale.</summary>
    public ParticleEmitter[] emitters = Array.Empty<ParticleEmitter>();
    /// <summary>Particle size of each emitter at a world scale of 1.</summary>
    public float[] baseSizes = Array.Empty<float>();
    public float flickerSpeed = 9f;
    public float flickerAmount = 0.12f;

    [NotCopied] private Vector3[] _rest = Array.Empty<Vector3>();
    [NotCopied] private Vector3[] _foot = Array.Empty<Vector3>();
    [NotCopied] private float _phase;

    /// <summary>
    /// Where a tongue's cone is centred for its foot at <paramref name="foot"/>, its size and its turn: half its height up
    /// along its turned axis (a cone stands on its base, half a unit below its centre).
    /// </summary>
    public static Vector3 CentreOf(Vector3 foot, Vector3 size, Quaternion turn) =>
        foot + Vector3.Transform(new Vector3(0f, 0.5f * size.Y, 0f), turn);

    protected override void Awake()
    {
        _rest = new Vector3[tongues.Length];
        _foot = new Vector3[tongues.Length];
        for (int i = 0; i < tongues.Length; i++)
        {
            var t = tongues[i];
            if (t == null) continue;
            _rest[i] = t.scale;
            _foot[i] = t.offset - CentreOf(Vector3.Zero, t.scale, t.rotation);
        }
        // Fires side by side should not flicker in step.
        _phase = (SceneObject.Id % 97) * 0.61f;
    }

    protected override void LateUpdate()
    {
        float t = (float)GameTime.Time * flickerSpeed + _phase;
        for (int i = 0; i < tongues.Length; i++)
        {
            var r = tongues[i];
            if (r == null) continue;
            float a = MathF.Sin(t + i * 1.7f);
            float b = MathF.Sin(t * 1.9f + i * 0.8f);
            var rest = _rest[i];
            var size = new Vector3(rest.X * (1f - 0.5f * flickerAmount * b), rest.Y * (1f + flickerAmount * a), rest.Z * (1f - 0.5f * flickerAmount * b));
            r.scale = size;
            r.offset = CentreOf(_foot[i], size, r.rotation);
        }
        float scale = SceneObject.LossyScale.X;
        for (int i = 0; i < emitters.Length && i < baseSizes.Length; i++)
            if (emitters[i] != null) emitters[i].startSize = baseSizes[i] * scale;
    }
}
