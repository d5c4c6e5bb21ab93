/*
 * Covers three ways in which characters and loose bodies act on each other: a walking capsule
 * pushing crates, an arm dragged by the finger between two limits, and a ragdoll standing in for a
 * model. Each test builds the game first and then adds its own objects to that scene. The push is
 * tested twice, once by handing the handler a made-up hit to check exact velocities, and once by
 * really moving the capsule and letting the physics report the contact.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Character;

public class BodyInteractionTests : GameplayTest
{
    /// <summary>A walker: a capsule with a pusher, on a flat floor.</summary>
    private (CharacterController Capsule, RigidbodyInteraction Push) Walker(Vector3 feet)
    {
        var o = new SceneObject("Walker") { Position = feet };
        var cc = o.Add(new CharacterController { radius = 0.4f, height = 1.8f, center = new Vector3(0f, 0.9f, 0f) });
        return (cc, o.Add(new RigidbodyInteraction { pushPower = 3 }));
    }

    /// <summary>
    /// The returned body sits on the parent while the box sits on a child, so a push has to find
    /// the body through the collider and not on the object that was hit. The box centre is raised
    /// by 0.5, which puts its underside at the crate's own height. Gravity is off, so vertical
    /// velocity can come only from a push.
    /// </summary>
    private static Rigidbody Crate(Vector3 at, bool kinematic = false)
    {
        var o = new SceneObject("Crate") { Position = at };
        var body = o.Add(new Rigidbody { isKinematic = kinematic, useGravity = false });
        // A collider on a child, carried by the crate's body.
        new SceneObject("Box", o) { LocalPosition = new Vector3(0f, 0.5f, 0f) }.Add(new BoxCollider { size = Vector3.One });
        return body;
    }

    /// <summary>
    /// A push replaces the velocity with direction times 3 and drops the vertical part: (1, 0.2, 1)
    /// normalised is about (0.70, 0.14, 0.70), giving about (2.10, 0, 2.10). The steep downward
    /// direction, with Y about -0.45, and the kinematic crate must leave the old velocity alone,
    /// which is why that velocity is not zero.
    /// </summary>
    public static TheoryData<Vector3, bool, Vector3> Pushes => new()
    {
        // move direction, kinematic crate, expected crate velocity right after the hit (it was (0.1, 0, 0.1))
        { new Vector3(1f, 0f, 0f), false, new Vector3(3f, 0f, 0f) },
        { Vector3.Normalize(new Vector3(1f, 0.2f, 1f)), false, (Vector3.Normalize(new Vector3(1f, 0.2f, 1f)) * 3f) with { Y = 0f } },
        { Vector3.Normalize(new Vector3(1f, -0.5f, 0f)), false, new Vector3(0.1f, 0f, 0.1f) },
        { new Vector3(1f, 0f, 0f), true, new Vector3(0.1f, 0f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Walking_into_a_loose_body_sets_its_velocity_to_the_walk_times_the_push_power(Vector3 direction, bool kinematic, Vector3 expected)
    {
        BuildGame();
        var (cc, push) = Walker(new Vector3(0f, 0f, 30f));
        // The box starts at x 0.7 and the capsule ends at 0.4, so they do not touch during the two
        // frames and the only hit is the one made by hand.
        var crate = Crate(new Vector3(1.2f, 0f, 30.5f), kinematic);
        Frames(2);
        crate.velocity = new Vector3(0.1f, 0f, 0.1f);
        // One move into the crate; the hit reports the move's direction.
        var hit = new ControllerColliderHit { controller = cc, collider = crate.SceneObject.GetChild(0).Get<BoxCollider>()!, moveDirection = direction };
        InvokeHit(push, hit);
        // No frame runs between the hit and these checks, so they see exactly what the handler
        // wrote, before physics can alter it.
        Assert.Equal(expected.X, crate.velocity.X, 4);
        Assert.Equal(expected.Z, crate.velocity.Z, 4);
        Assert.Equal(0f, crate.velocity.Y);
    }

    [Fact]
    public void A_capsule_walking_sideways_shoves_a_crate_but_a_static_box_is_never_moved()
    {
        BuildGame();
        var (cc, _) = Walker(new Vector3(0f, 0f, 30f));
        var crate = Crate(new Vector3(1.5f, 0f, 30f));
        var wall = new SceneObject("Static") { Position = new Vector3(-1.5f, 0.5f, 30f) };
        wall.Add(new BoxCollider { size = Vector3.One });
        Frames(2);
        // The box's near face is at x 1.0 and the capsule's edge at 0.4, so contact comes after
        // about six moves of 0.1. The remaining moves must carry the crate more than 0.5 further.
        for (int i = 0; i < 30; i++)
        {
            cc.Move(new Vector3(0.1f, 0f, 0f));
            Host.Frame();
        }
        Assert.True(crate.SceneObject.Position.X > 2f, $"crate at {crate.SceneObject.Position}");
        Assert.Equal(new Vector3(-1.5f, 0.5f, 30f), wall.Position);
        Assert.Null(wall.Get<BoxCollider>()!.attachedRigidbody);
    }

    /// <summary>
    /// The handler is not public, so it is found by name. Renaming it still compiles, but the
    /// lookup then yields null and the push tests fail here.
    /// </summary>
    private static void InvokeHit(Behaviour b, ControllerColliderHit hit) =>
        typeof(RigidbodyInteraction).GetMethod("OnControllerColliderHit", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(b, [hit]);

    [Fact]
    public void The_arm_follows_the_drag_divided_by_damping_and_is_put_back_inside_its_limits_in_the_same_frame()
    {
        BuildGame();
        var o = new SceneObject("Arm") { Position = new Vector3(0f, 1f, 30f) };
        var rb = o.Add(new Rigidbody { useGravity = false });
        o.Add(new BoxCollider { size = new Vector3(0.3f) });
        var arm = o.Add(new ArmControl { minLimit = -2f, maxLimit = 2f });
        Host.Frame();
        Assert.True(arm.canMove);

        Host.Frame(i => i.Press(new Vector2(300f, 500f)));
        Host.Frame(i => i.MoveTo(new Vector2(320f, 500f)));
        Assert.Equal(20f, arm.xMovement);
        // The drag is 320 - 300 = 20 pixels and the velocity is 2, so the damping in force here is
        // 10.
        Assert.Equal(2f, rb.velocity.X, 4);
        Host.Frame(i => i.Release());
        Assert.Equal(0f, arm.xMovement);
        Assert.Equal(0f, rb.velocity.X, 4);

        // The finger is up and the velocity zero, so only the limits can move the arm now. One
        // frame must bring it from 5 to 2, and from -7 to -2 below, without overshoot.
        o.Position = new Vector3(5f, 1f, 30f);
        Host.Frame();
        Assert.Equal(2f, o.Position.X);
        o.Position = new Vector3(-7f, 1f, 30f);
        Host.Frame();
        Assert.Equal(-2f, o.Position.X);
    }

    [Fact]
    public void The_ragdoll_replaces_the_model_until_the_next_level_is_prepared()
    {
        BuildGame();
        var template = Templates.Create("Limp");
        template.Add(new BoxCollider { size = Vector3.One });
        template.Add(new Rigidbody());
        var model = new SceneObject("Seated") { Position = new Vector3(1f, 0f, 12f), Rotation = MathUtil.Euler(0f, 90f, 0f) };
        var activator = new SceneObject("Ragdoll Swap").Add(new RagdollActivator { Ragdoll = template, sittingCharacter = model });
        Host.Frame();

        activator.ActivateRagdoll();
        var first = activator.tmpRagdoll!;
        Assert.False(model.ActiveSelf);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(model.Position, first.Position);
        // The copy was placed where the model stands; the template must stay where it was, since
        // later activations copy it again.
        Assert.Equal(Vector3.Zero, template.Position);
        // A second activation leaves the first copy in the scene and tracks only the new one.
        activator.ActivateRagdoll();
        var second = activator.tmpRagdoll!;
        Assert.NotSame(first, second);

        // Preparing the level shows the model again and destroys the copy held in `tmpRagdoll`.
        // The first copy is no longer referenced there, so it survives.
        Game.Prepare();
        Host.Frame();
        Assert.True(model.ActiveSelf);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Null(activator.tmpRagdoll);
        // A preparation with no ragdoll to remove must also pass and leave the model showing.
        activator.Prepare();
        Assert.True(model.ActiveSelf);
    }
}
