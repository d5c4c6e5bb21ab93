using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Water;

/// <summary>
/// What the jet's beam material does with its parameters: a translucent tube from "_StartPoint" as long as
/// "_Distance", as thick as "_Scale" makes it, fading with "_Dissolve", with the segment particles drawn as a
/// brighter rippling core that stops where the beam stops.
/// </summary>
public sealed class WaterBeamLook : Behaviour
{
    public WaterJet? jet;
    public ParticleEmitter? beam;
    public MeshRenderer? look;
    /// <summary>Tube width at thickness 0 and the width added per unit of thickness.</summary>
    public float baseWidth = 0.2f;
    public float widthPerScale = 0.12f;
    /// <summary>Core width as a share of the tube's.</summary>
    public float coreShare = 0.42f;

    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>How fast the water lets go once the jet collapses (share of full look per second).</summary>
    public float releaseSpeed = 7f;

    [NotCopied] private float _time;
    [NotCopied] private float _lastLength;
    [NotCopied] private float _held = 1f;
    [NotCopied] private Particle[] _buffer = new Particle[32];

    protected override void LateUpdate()
    {
        if (jet == null || look == null) return;
        var mat = jet.laserMat ?? look.sharedMaterial;
        float d = mat.GetFloat("_Distance");
        // A collapsing jet still points wherever the hose turns; its water falls away at once instead of
        // sweeping round as a solid rod while the firefighter starts walking.
        float length = jet.MaxLength;
        bool collapsing = length < _lastLength - 1e-4f;
        _lastLength = length;
        _held = collapsing ? MathF.Max(0f, _held - releaseSpeed * GameTime.DeltaTime) : MathF.Min(1f, _held + releaseSpeed * GameTime.DeltaTime);
        if (d < WaterContact.MinimumBeam || length < WaterContact.MinimumBeam || _held <= 0f)
        {
            look.scale = Vector3.Zero;
            beam?.Clear();
            return;
        }
        _time += GameTime.DeltaTime;
        float width = baseWidth + widthPerScale * mat.GetFloat("_Scale");
        width *= (1f + 0.06f * MathF.Sin(_time * 31f)) * (0.4f + 0.6f * _held);
        float alpha = (1f - MathUtil.Clamp01(mat.GetFloat("_Dissolve"))) * _held;
        look.offset = new Vector3(0f, 0f, d * 0.5f);
        look.rotation = AlongZ;
        look.scale = new Vector3(width, d, width);
        var c = mat.color;
        if (MathF.Abs(c.a - 0.6f * alpha) > 0.001f) mat.color = c with { a = 0.6f * alpha };
        if (beam != null) TrimSegments(d, width);
    }

    /// <summary>The segments end where the beam ends: the last one is cut to the beam's length.</summary>
    private void TrimSegments(float d, float width)
    {
        var records = beam!.Particles;
        int n = records.Length;
        if (n == 0) return;
        if (_buffer.Length < n) _buffer = new Particle[Math.Max(n, _buffer.Length * 2)];
        records.CopyTo(_buffer);
        ref var last = ref _buffer[n - 1];
        float end = last.position.Z + last.size3D.Z;
        if (end > d) last.size3D.Z = MathF.Max(0f, d - last.position.Z);
        // A ripple runs down the core: each segment a touch wider or narrower in turn.
        beam.stretchedWidth = width * coreShare * (1f + 0.15f * MathF.Sin(_time * 24f));
        beam.SetParticles(_buffer, n);
    }
}
