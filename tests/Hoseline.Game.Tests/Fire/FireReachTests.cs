/*
 * Compares the trigger radius of a very large fire with that of a small one, then proves the
 * larger reach through the physics by letting a bystander record which objects enter its collider.
 */
using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Fires;

using Hoseline.Game.Fire;

public class FireReachTests : FireTest
{
    [Fact]
    public void A_blaze_reaches_as_far_as_its_flames_and_a_small_fire_keeps_the_template_reach()
    {
        // Start size and maximum are the same number, so the expected radius is the same whichever
        // of the two it is worked out from.
        var blaze = PlaceFire(new Vector3(0, 0, 10), 25f, f => f.fireMaxScale = 25f);
        var small = PlaceFire(new Vector3(8, 0, 10), 4f, f => f.fireMaxScale = 4f);
        // Something standing where the blaze's flames are, well outside the template's reach.
        var visitor = new SceneObject("Visitor") { Position = new Vector3(1.3f, FireTemplates.TriggerHeight, 10f) };
        visitor.Add(new SphereCollider { radius = 0.1f });
        var seen = visitor.Add<TriggerLog>();
        Play();
        Host.Frames(5);

        Assert.Equal(25f * FireTemplates.FlameBedRadius, blaze.SceneObject.Get<SphereCollider>()!.radius, 2);
        Assert.Equal(FireTemplates.TriggerRadius, small.SceneObject.Get<SphereCollider>()!.radius, 3);
        Assert.Contains(blaze.SceneObject, seen.entered);
    }

    private sealed class TriggerLog : Behaviour
    {
        public readonly List<SceneObject> entered = new();
        protected override void OnTriggerEnter(Collider other) => entered.Add(other.SceneObject);
    }
}
