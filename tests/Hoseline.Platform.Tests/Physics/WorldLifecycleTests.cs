/*
 * Checks what belongs to the physics world at the edges of an object's life. A template with a
 * collider stays out of it while its spawned copies are in it, and a reset empties it. Both tests
 * use raycasts and ColliderCount as two separate views of the same world.
 */
using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;
using PhysicsApi = Hoseline.Platform.Physics.Physics;

namespace Hoseline.Platform.Tests.Physics;

public class WorldLifecycleTests : PhysicsTest
{
    [Fact]
    public void Templates_take_no_part_and_their_copies_do_with_their_own_state()
    {
        var template = Templates.Create("crate");
        template.Add(new BoxCollider { size = new Vector3(2, 2, 2) });
        template.Add(new Rigidbody { isKinematic = true });
        // The ray is the one that hits the first copy later, so the miss here is due to the
        // template and not to the aim.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10f));

        var a = Templates.Spawn(template, new Vector3(0, 0, 0), Quaternion.Identity);
        var b = Templates.Spawn(template, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hitA, 10f));
        Assert.True(PhysicsApi.Raycast(new Vector3(5, 0, -5), Vector3.UnitZ, out var hitB, 10f));
        // The hit must name the copy's own component, not the template's or that of the other
        // copy.
        Assert.Same(a.Get<BoxCollider>(), hitA.collider);
        Assert.Same(b.Get<BoxCollider>(), hitB.collider);
        // Two copies and no template: a third collider would mean that the template had been
        // registered.
        Assert.Equal(2, Host.Scene.Physics.ColliderCount);
    }

    [Fact]
    public void A_reset_leaves_no_physics_behind()
    {
        Box("wall", new Vector3(0, 0, 3), Vector3.One);
        var zone = Sphere("zone", Vector3.Zero, 1f, trigger: true);
        zone.SceneObject.Add<PhysicsLog>();
        Host.Frame();
        // The ray starts inside the zone and finds the wall, which proves there was something for
        // the reset to remove.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));

        Engine.Reset(2);

        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.Equal(0, Scene.Scene.Active.Physics.ColliderCount);
        // Has no assertion after it: the frame itself must run without an exception on the emptied
        // world.
        Host.Frame();
    }
}
