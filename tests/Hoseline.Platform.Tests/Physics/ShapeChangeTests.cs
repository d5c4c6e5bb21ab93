/*
 * Checks that a trigger whose shape changes in place is tested with its new shape in the following
 * step. The zone sits on a child object under a root, which carries a kinematic body in some cases
 * and none in others. Three quiet steps settle the world first; then one change stretches or
 * shifts the zone to the probe, and a single step must report the enter.
 */
using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Physics;

public class ShapeChangeTests : PhysicsTest
{
    // A trigger 3 units from a probe, kinematic or static, alone or riding on a parent's body: each change makes it
    // reach the probe without its own object being moved, and the next step must see the new shape.
    [Theory]
    [InlineData("sphere radius", false)]
    [InlineData("sphere radius", true)]
    [InlineData("centre", false)]
    [InlineData("box size", true)]
    [InlineData("capsule height", false)]
    [InlineData("parent scale", true)]
    [InlineData("part moved on its body", true)]
    public void A_changed_shape_is_seen_at_the_next_step_without_its_object_moving(string change, bool kinematic)
    {
        var probe = Sphere("probe", new Vector3(3f, 0f, 0f), 0.2f);
        var probeLog = probe.SceneObject.Add<PhysicsLog>();
        var root = new SceneObject("root");
        var part = new SceneObject("part", root);
        // Each starting shape reaches 0.5 along x, while the near side of the probe is at 3 − 0.2
        // = 2.8.
        Collider zone = change switch
        {
            "box size" => part.Add(new BoxCollider { size = Vector3.One, isTrigger = true }),
            "capsule height" => part.Add(new CapsuleCollider { radius = 0.3f, height = 1f, direction = 0, isTrigger = true }),
            _ => part.Add(new SphereCollider { radius = 0.5f, isTrigger = true }),
        };
        // The body is on the root and the collider on the child, so the zone is a part of its
        // parent's body.
        if (kinematic) root.Add(new Rigidbody { isKinematic = true, useGravity = false });
        Steps(3);
        // Shows that the world was built with the old shape and without contact; an enter seen
        // later must come from the change.
        Assert.Empty(probeLog.events);

        // Each case now reaches past 2.8: the radius, half the box, half the capsule and the
        // scaled radius (6 × 0.5) all give 3, and the two shifts give 2.8 + 0.5 = 3.3.
        switch (change)
        {
            case "sphere radius": ((SphereCollider)zone).radius = 3f; break;
            case "centre": zone.center = new Vector3(2.8f, 0f, 0f); break;
            case "box size": ((BoxCollider)zone).size = new Vector3(6f, 1f, 1f); break;
            case "capsule height": ((CapsuleCollider)zone).height = 6f; break;
            case "parent scale": root.LocalScale = new Vector3(6f); break;
            case "part moved on its body": part.LocalPosition = new Vector3(2.8f, 0f, 0f); break;
        }
        Steps(1);
        // Compares the whole log, so a second enter or a stay in the same step would fail too.
        Assert.Equal(new[] { "enter:" + zone.SceneObject.Name }, probeLog.events);
    }
}
