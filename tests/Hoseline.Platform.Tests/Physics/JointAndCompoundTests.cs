/*
 * Tests joints and bodies made of several colliders. JointTests hangs a bar from a kinematic block
 * and checks limits, connection state and template copies. JointDeterminismTests runs the same
 * chain twice on fresh hosts and compares the end poses as bit patterns. CompoundBodyTests drives
 * one body whose colliders sit on child objects. The expected distances rest on a physics step of
 * 0.02 s, and joints and bodies are checked after at least one step, since that is when the world
 * picks up changes.
 */
using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;
using PhysicsApi = Hoseline.Platform.Physics.Physics;

namespace Hoseline.Platform.Tests.Physics;

public class JointTests : PhysicsTest
{
    /// <summary>A 1-unit bar hanging from a fixed anchor block, tied at the block's bottom.</summary>
    private (Rigidbody Anchor, Rigidbody Bar, T Joint) Pendulum<T>(T joint, Vector3 at) where T : Joint
    {
        // The block reaches 0.15 below its centre. The bar's centre is 0.7 below, so its top end,
        // local (0, 0.5, 0), lies 0.2 below the block's centre, and that is where the joint holds
        // it.
        var anchor = Body(Box("anchor", at, new Vector3(0.3f)), kinematic: true);
        var bar = Body(Box("bar", at + new Vector3(0f, -0.7f, 0f), new Vector3(0.2f, 1f, 0.2f)));
        joint.connectedBody = anchor;
        joint.anchor = new Vector3(0f, 0.5f, 0f);
        bar.SceneObject.Add(joint);
        return (anchor, bar, joint);
    }

    /// <summary>
    /// Unsigned angle between the object's up and the world's: 0 when hanging straight, and the
    /// same for a lean to any side. That lets one measure serve both hinge and cone.
    /// </summary>
    private static float TiltDegrees(SceneObject o) => MathUtil.Angle(o.Up, Vector3.UnitY);

    public static TheoryData<string, float, float> PulledJoints => new()
    {
        // joint kind, limit in degrees, sideways pull (units/s² on the bar's tip)
        { "hinge", 30f, 60f },
        { "hinge", 60f, 120f },
        { "cone", 25f, 60f },
        { "cone", 50f, 120f },
    };

    [Theory]
    [MemberData(nameof(PulledJoints))]
    public void A_joint_holds_its_limit_under_a_steady_pull_and_keeps_its_anchor(string kind, float limit, float pull)
    {
        // The hinge's limits are symmetric, so either joint allows the same tilt both ways and the
        // checks below can use the one limit.
        Joint joint = kind == "hinge"
            ? new HingeJoint { axis = Vector3.UnitZ, minAngle = -limit, maxAngle = limit }
            : new BallSocketJoint { axis = Vector3.UnitY, coneLimit = limit, twistMin = -10f, twistMax = 10f };
        var (_, bar, j) = Pendulum(joint, new Vector3(0f, 5f, 0f));
        // Where the tied end starts in the world, (0, 4.8, 0). The anchor block is kinematic and
        // stays put, so any later distance from this point is the joint giving way.
        var socketAtStart = bar.SceneObject.TransformPoint(new Vector3(0f, 0.5f, 0f));
        float peak = 0f, settled = 0f, drift = 0f;
        Steps(150, i =>
        {
            // Applied anew each step, as an acceleration, so the bar's mass does not matter. The
            // smaller z part pulls the hinge across its free plane and swings the cone diagonally.
            bar.AddForce(new Vector3(pull, 0f, pull * 0.3f), ForceMode.Acceleration);
            float tilt = TiltDegrees(bar.SceneObject);
            peak = MathF.Max(peak, tilt);
            // Only the last 50 of the 150 steps count as settled; the first 100 give the swing
            // time to die down.
            if (i >= 100) settled = MathF.Max(settled, tilt);
            if (i >= 100) drift = MathF.Max(drift, Vector3.Distance(bar.SceneObject.TransformPoint(new Vector3(0f, 0.5f, 0f)), socketAtStart));
        });

        Assert.True(j.IsConnected);
        // Held against the pull at the limit; the swing into it may overshoot briefly (the solver's limit is soft).
        Assert.InRange(settled, limit - 1f, limit + 1f);
        // The lower bound proves that the pull really reached the limit; without it, a bar that
        // barely moved would pass. For a limit of 30 the peak may lie between 30 and 42.
        Assert.InRange(peak, limit, limit * 1.4f);
        Assert.True(drift < 0.02f, $"the bar came off its anchor by {drift}");
        // Precision 0 rounds both sides to whole degrees. The absolute value is taken because the
        // sign depends on which way the bar swung.
        Assert.Equal(limit, MathF.Abs(j.CurrentAngle), 0);
    }

    [Fact]
    public void A_hinge_turns_only_about_its_axis()
    {
        // The limits are wide, so what holds the bar back along z is the hinge's axis and not an
        // angle stop.
        var (_, bar, _) = Pendulum(new HingeJoint { axis = Vector3.UnitZ, minAngle = -80f, maxAngle = 80f }, new Vector3(0f, 5f, 0f));
        Steps(100, _ => bar.AddForce(new Vector3(40f, 0f, 40f), ForceMode.Acceleration));
        // Pushed along z as hard as along x, it swings in the xy plane only.
        Assert.True(MathF.Abs(bar.SceneObject.Up.Z) < 0.05f, $"up {bar.SceneObject.Up}");
        // An x part of 0.3 in the up vector is a tilt of about 17 degrees, which shows the bar did
        // swing. Either sign will do.
        Assert.True(bar.SceneObject.Up.X < -0.3f || bar.SceneObject.Up.X > 0.3f, $"up {bar.SceneObject.Up}");
    }

    [Fact]
    public void A_joint_waits_for_both_bodies_and_goes_when_either_goes_and_comes_back_with_them()
    {
        var (anchor, bar, j) = Pendulum(new BallSocketJoint(), new Vector3(0f, 5f, 0f));
        // Switching a body off takes effect at the next step, so a step precedes each check of the
        // connection.
        anchor.Enabled = false;
        Steps(1);
        Assert.False(j.IsConnected);
        Assert.Equal(0, Host.Scene.Physics.JointCount);

        anchor.Enabled = true;
        Steps(1);
        Assert.True(j.IsConnected);

        bar.Enabled = false;
        Steps(1);
        Assert.False(j.IsConnected);
        bar.Enabled = true;
        Steps(1);
        Assert.True(j.IsConnected);

        // Destroying the object is the permanent case, unlike the two switches above: the joint
        // must go while the bar's own body lives on.
        Behaviour.Destroy(anchor.SceneObject);
        Steps(2);
        Assert.False(j.IsConnected);
        Assert.Equal(0, Host.Scene.Physics.JointCount);
        // The bar falls free.
        float y = bar.SceneObject.Position.Y;
        Steps(20);
        Assert.True(bar.SceneObject.Position.Y < y - 0.3f);
    }

    [Fact]
    public void Template_copies_tie_their_own_bodies_and_move_alike()
    {
        var template = Templates.Create("Chain");
        var top = new SceneObject("top", template) { LocalPosition = new Vector3(0f, 3f, 0f) };
        top.Add(new BoxCollider { size = new Vector3(0.3f) });
        var topBody = top.Add(new Rigidbody { isKinematic = true });
        var link = new SceneObject("link", template) { LocalPosition = new Vector3(0f, 2.3f, 0f) };
        link.Add(new BoxCollider { size = new Vector3(0.2f, 1f, 0.2f) });
        link.Add(new Rigidbody());
        // The joint refers to the template's own top body. Each copy must have that reference
        // turned to its own top, or both links would hang from the template.
        link.Add(new HingeJoint { connectedBody = topBody, anchor = new Vector3(0f, 0.5f, 0f), axis = Vector3.UnitZ, minAngle = -45f, maxAngle = 45f });

        var a = Templates.Spawn(template, new Vector3(-5f, 0f, 0f), Quaternion.Identity);
        var b = Templates.Spawn(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        var ja = a.FindChild("link")!.Get<HingeJoint>()!;
        var jb = b.FindChild("link")!.Get<HingeJoint>()!;
        // Compared by identity: a joint still tied to the template's body or to the other copy's
        // would fail here.
        Assert.Same(a.FindChild("top")!.Get<Rigidbody>(), ja.connectedBody);
        Assert.Same(b.FindChild("top")!.Get<Rigidbody>(), jb.connectedBody);

        var ba = a.FindChild("link")!.Get<Rigidbody>()!;
        var bb = b.FindChild("link")!.Get<Rigidbody>()!;
        Steps(60, _ =>
        {
            ba.AddForce(new Vector3(30f, 0f, 0f), ForceMode.Acceleration);
            bb.AddForce(new Vector3(30f, 0f, 0f), ForceMode.Acceleration);
        });
        Assert.True(ja.IsConnected && jb.IsConnected);
        // Two joints for two copies, so the template's own joint is not in the world.
        Assert.Equal(2, Host.Scene.Physics.JointCount);
        // Taking off each copy's root position removes the 10 units between them. The comparison
        // allows 0.001 because floats round differently around x = -5 and x = 5.
        var pa = ba.SceneObject.Position - a.Position;
        var pb = bb.SceneObject.Position - b.Position;
        Assert.True(Vector3.Distance(pa, pb) < 1e-3f, $"{pa} vs {pb}");
        Assert.True(pa.X > 0.2f, "the pull swung the link");
    }
}

public class JointDeterminismTests : EngineTest
{
    /// <summary>A swinging chain of five links under a kinematic top, pulled sideways; the end poses, bit for bit.</summary>
    private static string RunChain()
    {
        // A new host with the same seed for each run, so the second run cannot build on the first
        // one's scene.
        var host = new Hoseline.Platform.Hosting.HeadlessHost(seed: 3) { FrameTime = 0.02f };
        var top = new SceneObject("top") { Position = new Vector3(0f, 6f, 0f) };
        top.Add(new BoxCollider { size = new Vector3(0.3f) });
        var above = top.Add(new Rigidbody { isKinematic = true });
        var links = new List<Rigidbody>();
        for (int i = 0; i < 5; i++)
        {
            // Links are 1.05 apart, so their centres run from 5.3 down to 1.1.
            var o = new SceneObject("link" + i) { Position = new Vector3(0f, 5.3f - i * 1.05f, 0f) };
            o.Add(new CapsuleCollider { radius = 0.12f, height = 0.9f });
            var body = o.Add(new Rigidbody());
            // Even links get a ball socket and odd ones a hinge, so both joint kinds act on each
            // other in one chain.
            Joint j = i % 2 == 0
                ? new BallSocketJoint { connectedBody = above, anchor = new Vector3(0f, 0.5f, 0f), coneLimit = 35f }
                : new HingeJoint { connectedBody = above, anchor = new Vector3(0f, 0.5f, 0f), axis = Vector3.UnitZ, minAngle = -50f, maxAngle = 50f };
            o.Add(j);
            links.Add(body);
            // The next link ties to this one. Only the first link hangs from the kinematic top.
            above = body;
        }
        for (int k = 0; k < 120; k++)
        {
            // Only the last link is pulled, so the motion has to travel up through the joints.
            links[^1].AddForce(new Vector3(25f, 0f, 8f), ForceMode.Acceleration);
            host.Frame();
        }
        var sb = new System.Text.StringBuilder();
        foreach (var l in links)
        {
            var p = l.SceneObject.Position;
            var q = l.SceneObject.Rotation;
            // Writes the float's bits as an integer, so nothing is rounded or formatted by
            // culture, and the string comparison fails on a difference in the last bit.
            sb.Append($"{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)},");
            sb.Append($"{BitConverter.SingleToInt32Bits(q.X)},{BitConverter.SingleToInt32Bits(q.W)};");
        }
        return sb.ToString();
    }

    [Fact]
    public void A_jointed_chain_built_the_same_way_moves_the_same_way_after_a_reset()
    {
        var first = RunChain();
        // A fresh engine: the physics library's body ids have moved on, the scene is the same.
        var second = RunChain();
        Assert.Equal(first, second);
    }
}

public class CompoundBodyTests : PhysicsTest
{
    /// <summary>A dumbbell: one body on the root, with its two weights as boxes on child objects 2 units apart.</summary>
    private static Rigidbody Dumbbell(Vector3 at)
    {
        var root = new SceneObject("dumbbell") { Position = at };
        // Without gravity the body keeps to the line of its starting velocity, which makes the
        // distances in the tests easy to predict.
        var body = root.Add(new Rigidbody { useGravity = false });
        foreach (var x in new[] { -1f, 1f })
        {
            var w = new SceneObject(x < 0 ? "left" : "right", root) { LocalPosition = new Vector3(x, 0f, 0f) };
            w.Add(new BoxCollider { size = new Vector3(0.5f) });
        }
        return body;
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void Each_child_collider_stops_the_body_at_a_wall(float side)
    {
        // Walls 3 units to either side: only the weight on that side can reach one (the root has no collider).
        Box("wall", new Vector3(side * 3f, 0f, 0f), new Vector3(0.5f, 4f, 4f));
        var body = Dumbbell(new Vector3(0f, 0f, 0f));
        var log = body.SceneObject.Add<PhysicsLog>();
        body.velocity = new Vector3(side * 3f, 0f, 0f);
        float furthest = 0f;
        // Multiplying by side turns travel towards either wall into a positive number, so one
        // range serves both cases. The expected stop is 2.75 - 0.25 - 1 = 1.5.
        Steps(80, _ => furthest = MathF.Max(furthest, body.SceneObject.Position.X * side));

        Assert.Contains("contact:wall", log.events);
        // Unstopped it would be 4.8 out; the weight (half size 0.25) meets the wall's face at 2.75, the root 1 unit in.
        Assert.InRange(furthest, 1.3f, 1.6f);
    }

    [Fact]
    public void Child_colliders_ride_on_the_body_and_report_its_body()
    {
        var body = Dumbbell(new Vector3(0f, 0f, 0f));
        // At 2 units per second, 50 steps of 0.02 s should carry the body 2 units along z.
        body.velocity = new Vector3(0f, 0f, 2f);
        Steps(50);
        var right = body.SceneObject.FindChild("right")!.Get<BoxCollider>()!;
        Assert.Same(body, right.attachedRigidbody);
        Assert.InRange(body.SceneObject.Position.Z, 1.9f, 2.1f);
        // The ray falls at x = 1, over the right weight only. It hits only if the child's collider
        // has travelled with the root.
        Assert.True(PhysicsApi.Raycast(new Vector3(1f, 5f, body.SceneObject.Position.Z), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(right, hit.collider);
        // Two colliders on two child objects still make a single body in the world.
        Assert.Equal(1, Host.Scene.Physics.BodyCount);
    }
}
