using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Presentation;

/// <summary>
/// Starts its puddle's ripple where the hose's water lands in it (a collider tagged "Water" inside its trigger),
/// and again every <see cref="repeatEvery"/> seconds while the water keeps landing.
/// </summary>
public sealed class PuddleSplash : Behaviour
{
    public RippleSheet? sheet;
    public float repeatEvery = 1.1f;

    [NotCopied] private double _lastSplash = double.NegativeInfinity;

    protected override void OnTriggerEnter(Collider other) => Splash(other, force: true);

    protected override void OnTriggerStay(Collider other) => Splash(other, force: false);

    private void Splash(Collider other, bool force)
    {
        if (sheet == null || !other.SceneObject.CompareTag("Water")) return;
        double now = GameTime.FixedTime;
        if (!force && now - _lastSplash < repeatEvery) return;
        _lastSplash = now;
        var local = sheet.SceneObject.InverseTransformPoint(other.SceneObject.Position);
        sheet.waveOriginPosition = new System.Numerics.Vector3(local.X, 0f, local.Z);
        // Each enable plays one ripple from the start.
        sheet.Enabled = false;
        sheet.Enabled = true;
    }
}
