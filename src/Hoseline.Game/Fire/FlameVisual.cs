using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Fire;

/// <summary>
/// The look of a flame: the cones its own object draws are its tongues, which flicker about their feet, and the
/// particles of its object's emitters are sized by the object's world scale, so a fire that grows or shrinks under
/// water shows it at once (positions follow the scale by themselves; particle sizes would not). What it moves is found
/// when it wakes: a fire copied ahead of time and never lit carries nothing of it.
/// </summary>
public class FlameVisual : Behaviour
{
    public float flickerSpeed = 9f;
    public float flickerAmount = 0.12f;

    private struct Tongue
    {
        public MeshRenderer Renderer;
        public Vector3 Rest;
        public Vector3 Foot;
    }

    private struct Embers
    {
        public ParticleEmitter Emitter;
        // The particle size at a world scale of 1: the emitter's own, as it woke.
        public float BaseSize;
    }

    [NotCopied] private Tongue[] _tongues = Array.Empty<Tongue>();
    [NotCopied] private Embers[] _embers = Array.Empty<Embers>();
    [NotCopied] private float _phase;

    /// <summary>
    /// Where a tongue's cone is centred for its foot at <paramref name="foot"/>, its size and its turn: half its height up
    /// along its turned axis (a cone stands on its base, half a unit below its centre).
    /// </summary>
    public static Vector3 CentreOf(Vector3 foot, Vector3 size, Quaternion turn) =>
        foot + Vector3.Transform(new Vector3(0f, 0.5f * size.Y, 0f), turn);

    /// <summary>The tongues, in the order they flicker (for tests and tools).</summary>
    public IEnumerable<MeshRenderer> Tongues => _tongues.Select(t => t.Renderer);

    protected override void Awake()
    {
        var own = SceneObject.Behaviours;
        int tongues = 0, embers = 0;
        foreach (var b in own)
        {
            if (b is MeshRenderer { mesh: MeshKind.Cone }) tongues++;
            else if (b is ParticleEmitter) embers++;
        }
        _tongues = new Tongue[tongues];
        _embers = new Embers[embers];
        tongues = embers = 0;
        foreach (var b in own)
        {
            if (b is MeshRenderer { mesh: MeshKind.Cone } r)
                _tongues[tongues++] = new Tongue { Renderer = r, Rest = r.scale, Foot = r.offset - CentreOf(Vector3.Zero, r.scale, r.rotation) };
            else if (b is ParticleEmitter e)
                _embers[embers++] = new Embers { Emitter = e, BaseSize = e.startSize };
        }
        // Fires side by side should not flicker in step.
        _phase = (SceneObject.Id % 97) * 0.61f;
    }

    protected override void LateUpdate()
    {
        // Flames out of the picture keep their last shape: with thousands of fires burning most are unseen, and their
        // flicker was most of what flames cost a frame. One seen again flickers from the frame after it shows.
        if (SceneObject.DrawnLately) Flicker();
        float scale = SceneObject.LossyScale.X;
        for (int i = 0; i < _embers.Length; i++) _embers[i].Emitter.startSize = _embers[i].BaseSize * scale;
    }

    private void Flicker()
    {
        float t = (float)Context.Time.Now * flickerSpeed + _phase;
        for (int i = 0; i < _tongues.Length; i++)
        {
            ref var tongue = ref _tongues[i];
            var r = tongue.Renderer;
            if (r.IsRemoved) continue;
            float a = MathF.Sin(t + i * 1.7f);
            float b = MathF.Sin(t * 1.9f + i * 0.8f);
            var rest = tongue.Rest;
            var size = new Vector3(rest.X * (1f - 0.5f * flickerAmount * b), rest.Y * (1f + flickerAmount * a), rest.Z * (1f - 0.5f * flickerAmount * b));
            r.scale = size;
            r.offset = CentreOf(tongue.Foot, size, r.rotation);
        }
    }
}
