using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>
/// Passes fire touching one of an explosive's parts (its body, its fuse) on to the explosive: the parts sit on
/// their own objects so they can go with the intact model and lie on the layers the water needs.
/// </summary>
public sealed class ExplosiveTouch : Behaviour
{
    public Explosion? explosion;

    protected override void OnTriggerEnter(Collider other)
    {
        if (explosion != null && other.SceneObject.CompareTag(FireTags.Fire)) explosion.Explode();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (explosion != null && collision.sceneObject.CompareTag(FireTags.Fire)) explosion.Explode();
    }
}
