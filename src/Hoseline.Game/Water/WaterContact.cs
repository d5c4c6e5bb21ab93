using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Water;

/// <summary>
/// The "Water" trigger that fires react to. It rides on the jet's end effect, so it sits wherever the beam
/// ends, and it is only switched on while water comes out (the beam is out and not collapsing): a collapsing jet
/// must not douse a fire that merely touches the firefighter. A fire right in front of the nozzle ends the beam
/// after almost no length, and the water still reaches it.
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
        bool on = jet.IsActiveAndEnabled && jet.Running;
        if (waterCollider.Enabled != on) waterCollider.Enabled = on;
    }
}
