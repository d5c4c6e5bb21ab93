using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Water;

/// <summary>
/// What the jet's beam material does with its parameters: a translucent tube from "_StartPoint" as long as
/// "_Distance", as thick as "_Scale" makes it, fading with "_Dissolve", with a faint ripple along it.
/// </summary>
public sealed class WaterBeamLook : Behaviour
{
    public WaterJet? jet;
    public ParticleEmitter? beam;
    public MeshRenderer? look;
    /// <summary>Tube width at thickness 0 and the width added per unit of thickness.</summary>
    public float baseWidth = 0.1f;
    public float widthPerScale = 0.09f;

    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    [NotCopied] private float _time;

    protected override void LateUpdate()
    {
        if (jet == null || look == null) return;
        var mat = jet.laserMat ?? look.material;
        float d = mat.GetFloat("_Distance");
        if (d < WaterContact.MinimumBeam || jet.MaxLength < WaterContact.MinimumBeam)
        {
            look.scale = Vector3.Zero;
            return;
        }
        _time += GameTime.DeltaTime;
        float width = baseWidth + widthPerScale * mat.GetFloat("_Scale");
        width *= 1f + 0.06f * MathF.Sin(_time * 31f);
        float alpha = 1f - MathUtil.Clamp01(mat.GetFloat("_Dissolve"));
        look.offset = new Vector3(0f, 0f, d * 0.5f);
        look.rotation = AlongZ;
        look.scale = new Vector3(width, d, width);
        var c = mat.color;
        if (MathF.Abs(c.a - 0.85f * alpha) > 0.001f) mat.color = c with { a = 0.85f * alpha };
    }
}
