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
    /// <summary>The flame tongues that flicker, each about its own resting scale.</summary>
    public SceneObject[] tongues = Array.Empty<SceneObject>();
    /// <summary>Emitters whose particle size follows the world scale.</summary>
    public ParticleEmitter[] emitters = Array.Empty<ParticleEmitter>();
    /// <summary>Particle size of each emitter at a world scale of 1.</summary>
    public float[] baseSizes = Array.Empty<float>();
    public float flickerSpeed = 9f;
    public float flickerAmount = 0.12f;

    [NotCopied] private Vector3[] _rest = Array.Empty<Vector3>();
    [NotCopied] private float _phase;

    protected override void Awake()
    {
        _rest = new Vector3[tongues.Length];
        for (int i = 0; i < tongues.Length; i++) _rest[i] = tongues[i] != null ? tongues[i].LocalScale : Vector3.One;
        // Fires side by side should not flicker in step.
        _phase = (SceneObject.Id % 97) * 0.61f;
    }

    protected override void LateUpdate()
    {
        float t = (float)GameTime.Time * flickerSpeed + _phase;
        for (int i = 0; i < tongues.Length; i++)
        {
            var o = tongues[i];
            if (o == null) continue;
            float a = MathF.Sin(t + i * 1.7f);
            float b = MathF.Sin(t * 1.9f + i * 0.8f);
            var r = _rest[i];
            o.LocalScale = new Vector3(r.X * (1f - 0.5f * flickerAmount * b), r.Y * (1f + flickerAmount * a), r.Z * (1f - 0.5f * flickerAmount * b));
        }
        float scale = SceneObject.LossyScale.X;
        for (int i = 0; i < emitters.Length && i < baseSizes.Length; i++)
            if (emitters[i] != null) emitters[i].startSize = baseSizes[i] * scale;
    }
}
