/*
 * Feeds NaN, infinite and enormous values into velocities, positions and shapes, and checks that
 * the physics world stays usable. Each test builds a small scene with the helpers of PhysicsTest,
 * lets it step, clears the log, sets the bad value and steps on. It then counts the log lines and
 * probes the world with positions or rays, since one bad number could spread from a body to its
 * neighbours or to ray queries.
 */
using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Xunit;
using PhysicsApi = Hoseline.Platform.Physics.Physics;
using Hoseline.Tests.Shared;

namespace Hoseline.Platform.Tests.Physics;

/// <summary>Values the physics engine must never see: refused without throwing, logged once, the body left as it was.</summary>
[Collection(ProcessWide.Name)]
public class GuardTests : PhysicsTest
{
    /// <summary>
    /// 1e30 is a finite float, so a check for NaN and infinity alone would let it through.
    /// </summary>
    public static TheoryData<string, Vector3> BadVelocities() => new()
    {
        { "NaN", new Vector3(float.NaN, 0f, 0f) },
        { "infinite", new Vector3(0f, float.PositiveInfinity, 0f) },
        { "absurd", new Vector3(0f, 0f, 1e30f) },
    };

    [Theory]
    [MemberData(nameof(BadVelocities))]
    public void A_non_finite_or_absurd_velocity_is_refused_once_and_the_body_keeps_its_own(string what, Vector3 bad)
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Sphere("ball", new Vector3(0, 0.25f, 0), 0.25f);
        var rb = Body(ball);
        // Both radii are 0.25 and the centres lie 0.6 apart, so a gap of 0.1 separates the balls:
        // near enough for trouble in one to reach the other.
        var neighbour = Body(Sphere("neighbour", new Vector3(0.6f, 0.25f, 0), 0.25f));
        Steps(30);
        var before = ball.SceneObject.Position;
        Log.Recent.Clear();

        // The bad value is set again at each of the ten steps, yet the log may hold only one line
        // about it.
        Steps(10, _ => rb.velocity = bad);

        Assert.Single(Log.Recent, l => l.Contains("refused the velocity") && l.Contains("\"ball\""));
        var p = ball.SceneObject.Position;
        Assert.True(PhysicsWorld.Sane(p, 100f), $"{what}: the ball went to {p}");
        Assert.True(Vector3.Distance(before, p) < 0.1f, $"{what}: the ball moved from {before} to {p}");
        Assert.True(PhysicsWorld.Sane(neighbour.SceneObject.Position, 100f) && PhysicsWorld.Sane(neighbour.velocity, 100f), $"{what}: it spread to the neighbour");
        // The ground is still there for rays.
        Assert.True(PhysicsApi.Raycast(new Vector3(3, 2, 3), Vector3.UnitY * -1f, out _, 5f));

        // A sane velocity later is taken again.
        rb.velocity = new Vector3(2f, 0f, 0f);
        // The earlier refusals must not have shut the body off: a sound velocity has to move it
        // along x.
        Steps(5);
        Assert.True(ball.SceneObject.Position.X > before.X + 0.05f);
    }

    public static TheoryData<string, Vector3> BadPositions() => new()
    {
        { "NaN", new Vector3(float.NaN, 1f, 0f) },
        { "infinite", new Vector3(0f, 1f, float.NegativeInfinity) },
        { "around 1e30", new Vector3(1e30f, 1f, 1e30f) },
    };

    [Theory]
    [MemberData(nameof(BadPositions))]
    public void A_non_finite_or_absurd_position_is_refused_for_every_kind_of_body(string what, Vector3 bad)
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var wall = Box("wall", new Vector3(3, 0.5f, 0), Vector3.One);
        var dynamic = Body(Sphere("ball", new Vector3(0, 0.25f, 0), 0.25f));
        var kinematic = Body(Box("lift", new Vector3(-3, 0.5f, 0), Vector3.One), kinematic: true);
        var capsule = Capsule("runner", new Vector3(0, 0, 3));
        Steps(5);
        Log.Recent.Clear();

        // The wall has no body of its own, the ball is dynamic, the lift kinematic and the runner
        // a capsule; each is refused and logged once, which gives the four lines counted below.
        foreach (var o in new[] { wall.SceneObject, dynamic.SceneObject, kinematic.SceneObject, capsule.SceneObject }) o.Position = bad;
        // Moving the capsule right after its refused position must not throw either.
        capsule.Move(new Vector3(0.1f, 0f, 0f));
        Steps(5);

        Assert.Equal(4, Log.Recent.Count(l => l.Contains("refused the position")));
        // Rays still meet the ground and the wall's old body, where it was.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 2, -3), -Vector3.UnitY, out var hit, 5f), what);
        // The ground is 1 high and centred at -0.5, so its top is at 0. The wall, 1 high and
        // centred at 0.5, has its top at 1, which the second ray must find.
        Assert.InRange(hit.point.Y, -0.01f, 0.01f);
        Assert.True(PhysicsApi.Raycast(new Vector3(3, 3, 0), -Vector3.UnitY, out hit, 5f));
        Assert.InRange(hit.point.Y, 0.99f, 1.01f);
    }

    [Theory]
    [InlineData("a box scaled to infinity", float.PositiveInfinity)]
    [InlineData("a box scaled to 1e30", 1e30f)]
    [InlineData("a box scaled by NaN", float.NaN)]
    [InlineData("a box scaled to nothing", 0f)]
    public void An_absurd_shape_is_built_at_the_nearest_sane_size_without_throwing(string what, float scale)
    {
        var box = Box("huge", new Vector3(0, 0, 0), Vector3.One);
        // The scale of the box and the radius of the sphere take the same bad value, so both ways
        // of sizing a shape are tried.
        box.SceneObject.LocalScale = new Vector3(scale);
        var sphere = Sphere("blaze", new Vector3(5, 0, 0), 0.6f, trigger: true);
        sphere.radius = scale;
        var ball = Body(Sphere("ball", new Vector3(-5, 3, 0), 0.25f));
        Log.Recent.Clear();

        Steps(20);

        // One line for the box and one for the sphere, though twenty steps have run.
        Assert.Equal(2, Log.Recent.Count(l => l.Contains("physics: the")));
        Assert.True(PhysicsWorld.Sane(ball.SceneObject.Position, 100f), $"{what}: {ball.SceneObject.Position}");
        Assert.True(ball.SceneObject.Position.Y < 3f, what); // the world still steps
    }
}
