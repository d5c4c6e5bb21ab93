using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>
/// Keeps a fire's trigger volume as wide as its flames: a blaze grown past full size reaches further, so the
/// firefighter cannot stand inside its flames unhurt and the water lands where the flames are. Small fires keep
/// the template's reach. The radius moves in coarse steps so a growing fire does not rebuild its shape every step.
/// </summary>
public sealed class FireReach : Behaviour
{
    public SphereCollider? trigger;
    /// <summary>The visual whose local scale is the fire's size.</summary>
    public SceneObject? visual;
    /// <summary>The reach of a fire up to the size where its flame bed outgrows it.</summary>
    public float minRadius = 0.6f;
    /// <summary>Radius of the flame bed per unit of fire size.</summary>
    public float radiusPerSize = 0.06f;
    /// <summary>The radius changes in steps of this much.</summary>
    public float step = 0.1f;

    protected override void FixedUpdate()
    {
        if (trigger == null || visual == null) return;
        float size = visual.LocalScale.X;
        float want = MathF.Max(minRadius, radiusPerSize * size);
        if (want > minRadius) want = minRadius + MathF.Round((want - minRadius) / step) * step;
        if (MathF.Abs(want - trigger.radius) > 1e-4f) trigger.radius = want;
    }
}
