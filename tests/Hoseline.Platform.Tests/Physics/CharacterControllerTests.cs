/*
 * Checks how a character capsule moves: sliding along walls, leaving solids it starts in, landing,
 * teleporting and reporting what it hits. Move does its work at once and returns flags, and the
 * hits reach a PhysicsLog on the capsule's object. Trigger events of other objects appear after a
 * Host.Frame. The capsule's position is its foot and its radius is 0.5, which is where the
 * expected stopping places come from.
 */
using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Physics;

public class CharacterControllerTests : PhysicsTest
{
    /// <summary>Moves its capsule by a fixed displacement on every physics step, like the runner.</summary>
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Displacement for one step, not a speed; it is not scaled by time.
        /// </summary>
        public Vector3 perStep;
        protected internal override void FixedUpdate() => SceneObject.Get<CharacterController>()!.Move(perStep);
    }

    [Fact]
    public void A_capsule_walking_diagonally_into_a_wall_slides_along_it_and_reports_the_hits()
    {
        var wall = Box("wall", new Vector3(0, 1, 3), new Vector3(20, 2, 1)); // face at z = 2.5
        var cc = Capsule("runner", Vector3.Zero);
        var log = cc.SceneObject.Add<PhysicsLog>();
        var walker = cc.SceneObject.Add(new Walker { perStep = new Vector3(0.1f, 0, 0.1f) });

        Steps(50);

        var p = cc.SceneObject.Position;
        // The capsule reaches the wall after about 20 of the 50 steps, so some 30 blocked steps
        // follow and the log holds well over ten hits.
        Assert.InRange(p.Z, 2.5f - 0.5f - 0.05f, 2.5f - 0.5f); // touching, with a small gap, never inside
        // The full sideways path is 50 · 0.1 = 5, so nearly none of it may be lost to the wall.
        Assert.InRange(p.X, 4.5f, 5.01f); // kept sliding sideways
        Assert.Equal(0f, p.Y, 3);
        Assert.True(log.hits.Count > 10);
        var h = log.hits[^1];
        Assert.Same(wall, h.collider);
        Assert.Same(cc, h.controller);
        RaycastTests.AssertNear(-Vector3.UnitZ, h.normal, 1e-2f);
        // The direction reported is that of the move asked for, not of the slide along the wall.
        RaycastTests.AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), h.moveDirection);
        Assert.InRange(h.point.Z, 2.49f, 2.51f);
        Assert.Equal(CollisionFlags.Sides, cc.collisionFlags);
        // The scene has no ground, and y stays 0 because Move adds no gravity of its own.
        Assert.False(cc.isGrounded);
        Assert.NotNull(walker);
    }

    [Fact]
    public void A_capsule_starting_inside_a_box_is_pushed_out()
    {
        var block = Box("block", new Vector3(0.3f, 1, 0), new Vector3(1, 4, 4)); // x from −0.2 to 0.8
        var cc = Capsule("runner", Vector3.Zero);
        var log = cc.SceneObject.Add<PhysicsLog>();

        // A zero move still has to resolve the overlap.
        cc.Move(Vector3.Zero);

        // The shortest way out is to the left: the face at -0.2 less the radius puts the centre at
        // -0.7, against 1.3 on the right.
        Assert.InRange(cc.SceneObject.Position.X, -0.2f - 0.5f - 0.05f, -0.2f - 0.5f);
        Assert.Equal(new[] { "hit:block" }, log.events);
        Assert.False(BlockReachesUnderCapsuleEdge(cc));
        Assert.NotNull(block);
    }

    [Fact]
    public void Moving_down_onto_ground_grounds_the_capsule_and_it_can_be_teleported_while_disabled()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = Box("zone", new Vector3(8, 1.2f, 0), new Vector3(2, 2, 2), trigger: true); // clear of the ground
        var zoneLog = zone.SceneObject.Add<PhysicsLog>();
        var cc = Capsule("runner", new Vector3(0, 0.5f, 0));

        // Asks for a full unit down from 0.5, so the ground must cut the move short.
        var flags = cc.Move(new Vector3(0, -1f, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.isGrounded);
        Assert.InRange(cc.SceneObject.Position.Y, 0f, 0.05f);

        Host.Frame();
        // A position set while the capsule is disabled takes effect as it stands, and enabling it
        // again must register it at the new place, where the zone notices it.
        cc.Enabled = false;
        cc.SceneObject.Position = new Vector3(8, 0, 0);
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, -1f, 0))); // a disabled capsule does not move
        cc.Enabled = true;
        Host.Frame();
        Assert.Equal(new[] { "enter:runner" }, zoneLog.events);

        // Teleport does the same for an enabled capsule: it lands exactly on the given point and
        // the zone sees it leave.
        cc.Teleport(new Vector3(-8, 0, 0));
        Host.Frame();
        Assert.Equal(new[] { "enter:runner", "exit:runner" }, zoneLog.events);
        Assert.Equal(new Vector3(-8, 0, 0), cc.SceneObject.Position);
    }

    [Fact]
    public void Hits_name_the_body_of_a_loose_box_so_the_game_can_shove_it_and_the_capsule_ignores_its_own_children()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box("crate", new Vector3(2, 0.5f, 0), Vector3.One);
        var crateBody = Body(crate);
        var cc = Capsule("runner", Vector3.Zero);
        // The carried box spans x from 0.65 to 0.95, ahead of the capsule's edge at 0.5, so it
        // would block the way if children counted as obstacles.
        var carried = new SceneObject("jet", cc.SceneObject) { LocalPosition = new Vector3(0.8f, 1, 0) };
        carried.Add(new BoxCollider { size = new Vector3(0.3f, 0.3f, 0.3f) });
        var log = cc.SceneObject.Add<PhysicsLog>();
        Steps(10); // let the crate settle

        cc.Move(new Vector3(1.5f, 0, 0));

        var hit = Assert.Single(log.hits);
        Assert.Same(crate, hit.collider);
        Assert.Same(crateBody, hit.rigidbody);
        RaycastTests.AssertNear(Vector3.UnitX, hit.moveDirection);
        // Stopped by the crate (its face at x = 1.5), not by the box it carries.
        Assert.InRange(cc.SceneObject.Position.X, 0.95f, 1.0f);
        // The length is the distance covered up to the hit, about 1 of the 1.5 asked for.
        Assert.InRange(hit.moveLength, 0.95f, 1.0f);
    }

    private static bool BlockReachesUnderCapsuleEdge(CharacterController cc)
    {
        // A ray along the capsule's axis from above finds the block only if they overlap in x.
        var top = cc.SceneObject.Position + new Vector3(cc.radius - 0.001f, 5, 0);
        return Hoseline.Platform.Physics.Physics.Raycast(top, -Vector3.UnitY, out var hit, 5f) && hit.sceneObject.Name == "block";
    }
}
