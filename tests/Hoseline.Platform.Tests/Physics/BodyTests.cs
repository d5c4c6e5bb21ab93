/*
 * Runs rigid bodies through fixed steps and checks their motion and the contact and trigger events
 * they cause. A test builds colliders, gives some of them a body, calls Steps and then reads
 * positions, velocities and the events a PhysicsLog gathered on the object. Events are compared as
 * whole ordered lists, so a repeated or missing one fails the test. The numbers rest on a fixed
 * step of 0.02 s, so 50 steps make one second.
 */
using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;
using PhysicsApi = Hoseline.Platform.Physics.Physics;

namespace Hoseline.Platform.Tests.Physics;

public class BodyTests : PhysicsTest
{
    [Fact]
    public void A_box_dropped_on_the_ground_reports_one_contact_on_the_grounds_top_face()
    {
        // The top face lies at y = -0.5 + 0.5 = 0, so contact heights can be compared with zero.
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        ground.SceneObject.Tag = "Ground";
        var groundLog = ground.SceneObject.Add<PhysicsLog>();
        var bucket = Box("bucket", new Vector3(1, 2, 0.5f), new Vector3(0.5f, 0.5f, 0.5f));
        Body(bucket);
        var log = bucket.SceneObject.Add<PhysicsLog>();

        Steps(100);

        // The bucket rests on the ground for many of the 100 steps, yet each side may log the
        // contact just once, when it begins.
        Assert.Equal(new[] { "contact:ground" }, log.events);
        Assert.Equal(new[] { "contact:bucket" }, groundLog.events);
        var c = log.collisions[0];
        Assert.Same(ground, c.collider);
        Assert.True(c.sceneObject.CompareTag("Ground"));
        // The ground has a collider but no body, so the bucket's collision carries none.
        Assert.Null(c.rigidbody);
        Assert.InRange(c.contactCount, 1, 4);
        var p = c.GetContact(0);
        Assert.InRange(p.point.Y, -0.03f, 0.03f);
        Assert.InRange(p.point.X, 0.7f, 1.3f);
        // Each side gets the normal pointing towards itself: up for the bucket, down for the
        // ground.
        RaycastTests.AssertNear(Vector3.UnitY, p.normal, 1e-2f);
        // The bucket's underside falls from 1.75 to 0, which gives √(2 · 9.81 · 1.75) ≈ 5.9
        // units/s. The value must be the speed before the impact, not the one after it.
        Assert.True(c.relativeVelocity.Y > 4f, $"relative velocity {c.relativeVelocity}");
        RaycastTests.AssertNear(-Vector3.UnitY, groundLog.collisions[0].GetContact(0).normal, 1e-2f);
        // At rest on the ground, with its pose and velocity written back.
        Assert.InRange(bucket.SceneObject.Position.Y, 0.22f, 0.26f);
        Assert.True(bucket.attachedRigidbody!.velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_body_that_removes_itself_and_its_collider_from_its_contact_notification_touches_nothing_more()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The wall's left face is at x = 0.5 and the ball reaches to 0.55, so it clips the wall's
        // top edge on the way down and would go on to meet the ground too.
        Box("wall", new Vector3(0.6f, 0.2f, 0), new Vector3(0.2f, 0.4f, 2f));
        var ball = Sphere("ball", new Vector3(0.3f, 1, 0), 0.25f);
        var rb = Body(ball);
        var log = ball.SceneObject.Add<PhysicsLog>();
        Vector3 landed = default;
        // The body and its collider are removed while the step is still reporting contacts, so the
        // engine must cope with both vanishing in the middle of that work.
        log.onCollision = _ =>
        {
            landed = ball.SceneObject.Position;
            Behaviour.Remove(rb);
            Behaviour.Remove(ball);
        };

        Steps(60);

        Assert.Single(log.collisions);
        Assert.True(rb.IsRemoved && ball.IsRemoved);
        // With its body gone the ball must stay where the notification found it: no later pose may
        // be written back.
        Assert.Equal(landed, ball.SceneObject.Position);
        // The ray may well hit the ground beneath; the check fails just when the hit is the
        // removed ball.
        Assert.False(PhysicsApi.Raycast(new Vector3(0.3f, 5, 0), -Vector3.UnitY, out var hit, 10f) && hit.collider == ball);
    }

    [Fact]
    public void A_thrown_body_follows_the_stepped_arc_under_gravity()
    {
        var ball = Sphere("ball", Vector3.Zero, 0.1f);
        var rb = Body(ball);
        rb.velocity = new Vector3(2, 10, 0);

        Steps(50);

        // Semi-implicit Euler: v += g·dt, then x += v·dt, every step.
        float dt = GameTime.FixedDeltaTime, g = 9.81f;
        int n = 50;
        // Summing the steps gives n(n + 1)/2 in place of n²/2: 10 - 9.81 · 0.0004 · 1275 ≈ 5.00.
        // The smooth arc would give about 5.10, which two decimals tell apart.
        float y = 10f * dt * n - g * dt * dt * n * (n + 1) / 2f;
        Assert.Equal(2f * dt * n, ball.SceneObject.Position.X, 2);
        Assert.Equal(y, ball.SceneObject.Position.Y, 2);
        Assert.Equal(10f - g * dt * n, rb.velocity.Y, 2);
    }

    [Fact]
    public void Drag_gravity_switch_forces_and_the_kinematic_switch_act_on_the_next_step()
    {
        var a = Body(Sphere("dragged", Vector3.Zero, 0.1f), gravity: false);
        a.drag = 5f;
        a.velocity = new Vector3(10, 0, 0);
        var b = Body(Sphere("pushed", new Vector3(0, 0, 5), 0.1f), gravity: false);
        b.mass = 2f;
        b.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        var hung = Body(Sphere("hung", new Vector3(0, 0, 10), 0.1f), kinematic: true);

        Steps(1);
        // Drag takes 5 · 0.02 = 10% in one step, so 10 becomes 9.
        Assert.Equal(10f * (1f - 5f * GameTime.FixedDeltaTime), a.velocity.X, 3);
        // An impulse is divided by the mass and not by the step: 4 / 2 = 2.
        Assert.Equal(2f, b.velocity.Z, 3);
        Assert.Equal(new Vector3(0, 0, 10), hung.SceneObject.Position);

        hung.isKinematic = false;
        // Ten steps of free fall give a drop of about 0.22 and a speed of about 1.96, both well
        // past the limits below.
        Steps(10);
        Assert.True(hung.SceneObject.Position.Y < -0.1f);
        Assert.True(hung.velocity.Y < -1f);
    }

    [Fact]
    public void A_body_moved_by_the_game_carries_on_from_its_new_place_and_velocity()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var drop = Sphere("drop", new Vector3(0, 3, 0), 0.1f);
        var rb = Body(drop);
        Steps(5);

        // Pooled projectile reuse: hide, move, aim, show.
        drop.SceneObject.SetActive(false);
        drop.SceneObject.Position = new Vector3(10, 1, 0);
        // The velocity is set while the object is inactive and has to survive the switch back to
        // active.
        rb.velocity = new Vector3(0, 0, 10);
        rb.angularVelocity = Vector3.Zero;
        drop.SceneObject.SetActive(true);
        Steps(1);

        Assert.Equal(10f, drop.SceneObject.Position.X, 3);
        // One step at 10 units/s covers 0.2; a velocity left from the first fall or a stale pose
        // would show here.
        Assert.Equal(0.2f, drop.SceneObject.Position.Z, 3);
    }

    [Fact]
    public void Adding_a_kinematic_body_to_a_static_trigger_keeps_its_pairs_and_moves_it_with_its_object()
    {
        var fire = Sphere("fire", Vector3.Zero, 0.5f, trigger: true);
        var log = fire.SceneObject.Add<PhysicsLog>();
        Box("water", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        // Lets the trigger meet the water as a static collider before it gets a body.
        Host.Frame();
        var rb = Body(fire);
        rb.isKinematic = true;
        rb.useGravity = false;
        Steps(2);
        fire.SceneObject.Position = new Vector3(3, 0, 0);
        Steps(2);

        // A single enter shows that the overlap outlived the change from static to kinematic;
        // dropping the pair would log an exit and a second enter.
        Assert.Equal(new[] { "enter:water", "stay:water", "stay:water", "exit:water" }, log.events);
        Assert.Equal(new Vector3(3, 0, 0), fire.SceneObject.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_given_a_body_before_its_first_step_starts_on_it_where_its_object_was_moved(bool bodyOnParent)
    {
        // Like a fire: its collider registers when it is spawned, its body comes in its start hook, and the object may be
        // moved before the first step. The collider must start on that body, at the new place, and nowhere else.
        var holder = new SceneObject("holder");
        // The fire starts at the origin, inside "here", so a collider that began at its spawn
        // place would log an enter for the wrong box.
        var fire = new SceneObject("fire");
        fire.SetParent(holder, keepWorldPlacement: false);
        fire.Add(new SphereCollider { radius = 0.5f, isTrigger = true });
        var log = fire.Add<PhysicsLog>();
        Box("here", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        Box("there", new Vector3(4, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        (bodyOnParent ? holder : fire).Add(new Rigidbody { isKinematic = true, useGravity = false });
        // Moving the holder carries the fire along, so both rows end at x = 4 whichever object has
        // the body.
        holder.Position = new Vector3(4, 0, 0);
        Host.Frame();
        int bodies = Host.Scene.Physics.BodyCount;
        Steps(2);

        Assert.Equal(new[] { "enter:there", "stay:there", "stay:there" }, log.events);
        Assert.True(Hoseline.Platform.Physics.Physics.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, out var hit, 10f, ~0));
        // The hit names the object that holds the collider, even when the body sits on the parent.
        // The fire's top at 0.5 is met before the box's at 0.1.
        Assert.Equal("fire", hit.sceneObject.Name);
        // The two boxes and the one body: no static body of the fire's own left over.
        Assert.Equal(3, bodies);
        holder.Position = new Vector3(0, 0, 0);
        Steps(1);
        // Skips the three events checked above; the new overlap is reported before the end of the
        // old one.
        Assert.Equal(new[] { "enter:here", "exit:there" }, log.events.Skip(3));
    }

    [Fact]
    public void A_solid_collider_on_a_child_rides_with_its_falling_body_and_lands_with_it()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Sphere("ball", new Vector3(0, 2, 0), 0.25f);
        Body(ball);
        // The box's farthest corner is about 0.245 from the ball's centre, just inside the radius
        // of 0.25. It therefore never touches the ground first, and were it not part of the ball's
        // body the two would push each other apart.
        var look = new SceneObject("look", ball.SceneObject) { LocalPosition = new Vector3(0, 0.1f, 0) };
        look.Add(new BoxCollider { size = new Vector3(0.2f, 0.2f, 0.2f) });
        var log = ball.SceneObject.Add<PhysicsLog>();

        Steps(80);

        Assert.InRange(ball.SceneObject.Position.Y, 0.2f, 0.3f);
        Assert.InRange(ball.SceneObject.Position.X, -0.01f, 0.01f);
        Assert.Equal(new[] { "contact:ground" }, log.events);
    }
}
