using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Water;

/// <summary>
/// The "Water" trigger that fires react to. It rides on the jet's end effect, so it sits wherever the beam
/// ends, and it is only switched on while the beam really runs: a collapsed jet must not douse a fire that
/// merely touches the firefighter.
/// </summary>
public sealed class WaterContact : Behaviour
{
    /// <summary>Shortest beam, in world units, that counts as water reaching something.</summary>
    public const float MinimumBeam = 0.1f;

    public WaterJet? jet;
    public Collider? waterCollider;

    protected override void Awake()
    {
        waterCollider ??= Get<Collider>();
        if (waterCollider != null) waterCollider.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (waterCollider == null || jet == null) return;
        bool on = jet.IsActiveAndEnabled && jet.MaxLength >= MinimumBeam && jet.Distance >= MinimumBeam;
        if (waterCollider.Enabled != on) waterCollider.Enabled = on;
    }
}
