using System.Numerics;
using Hoseline.Game.Hazards;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;
using PhysicsApi = Hoseline.Platform.Physics.Physics;

namespace Hoseline.Game.Tests.Hazards;

/// <summary>The launch velocity at 70 degrees, checked by throwing a real body through the physics.</summary>
public class BallisticsTests : GameTest
{
    /// <summary>Writes down where its body first touched something.</summary>
    private sealed class Landing : Behaviour
    {
        public Vector3? point;
        public string? what;

        protected override void OnCollisionEnter(Collision collision)
        {
            if (point != null) return;
            point = collision.GetContact(0).point;
            what = collision.sceneObject.Name;
        }
    }

    public static TheoryData<float, float> HeightsAndDistances()
    {
        var d = new TheoryData<float, float>();
        // The height of the target above the start, and how far away it lies.
        foreach (var h in new[] { -5f, -1f, 0f, 2f })
            foreach (var dist in new[] { 2f, 5f, 9f })
                d.Add(h, dist);
        return d;
    }

    [Theory]
    [MemberData(nameof(HeightsAndDistances))]
    public void A_body_thrown_at_70_degrees_comes_down_on_its_target(float h, float dist)
    {
        Host.FrameTime = GameTime.FixedDeltaTime;
        const float radius = 0.3f;
        var start = new Vector3(1f, 6f, -2f);
        // Off the axes, so that both horizontal components count.
        var across = Vector3.Normalize(new Vector3(0.6f, 0f, 0.8f));
        var target = start + across * dist + new Vector3(0f, h, 0f);
        // A pin standing on the point: a pad would catch the ball's side wherever the arc comes in low.
        var pad = new SceneObject("pad") { Position = target };
        pad.Add(new SphereCollider { radius = 0.02f });

        // Aimed a radius above the point: its centre follows the arc, its underside touches down on the point.
        Assert.True(Utils.TryBallisticVel(start, target + new Vector3(0f, radius, 0f), 70f, out var v));
        var ball = new SceneObject("ball") { Position = start };
        ball.Add(new SphereCollider { radius = radius });
        ball.Add(new Rigidbody { velocity = v });
        var landing = ball.Add<Landing>();

        Assert.True(Host.RunUntil(() => landing.point != null, 10f), "never landed");
        Assert.Equal("pad", landing.what);
        var miss = landing.point!.Value - target;
        Assert.True(miss.Length() < 0.05f, $"landed {miss} off the target");

        // Its elevation is 70 degrees, and level with the start its speed is the textbook √(dist g / sin 140°).
        var smooth = v - new Vector3(0f, PhysicsApi.gravity.Length() * GameTime.FixedDeltaTime / 2f, 0f);
        float elevation = MathF.Atan2(smooth.Y, new Vector2(smooth.X, smooth.Z).Length()) * 180f / MathF.PI;
        Assert.InRange(elevation, 69.99f, 70.01f);
    }

    public static TheoryData<Vector3, Vector3> Unreachable() => new()
    {
        // Straight above, straight below, above the 70-degree line, and not a number.
        { Vector3.Zero, new Vector3(0f, 5f, 0f) },
        { Vector3.Zero, new Vector3(0f, -5f, 0f) },
        { Vector3.Zero, new Vector3(1f, 3f, 0f) },
        { Vector3.Zero, new Vector3(float.NaN, 0f, 3f) },
        { new Vector3(float.PositiveInfinity, 0f, 0f), new Vector3(2f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_target_no_speed_reaches_gives_no_throw_and_never_a_NaN(Vector3 from, Vector3 to)
    {
        Assert.False(Utils.TryBallisticVel(from, to, 70f, out var v));
        Assert.Equal(Vector3.Zero, v);
        Assert.Equal(Vector3.Zero, Utils.BallisticVel(from, to, 70f));
    }

    [Fact]
    public void A_preview_plots_dashes_along_the_arc_with_gaps_between_them()
    {
        var from = new Vector3(0f, 1f, 0f);
        var v = Utils.BallisticVel(from, new Vector3(6f, 0f, 0f), 70f);
        var points = Utils.Plot(null, from, v, steps: 5, amount: 3);
        Assert.Equal(15, points.Length);
        // Every point lies on the stepped arc: after k steps of t, x = vx t k and y = y0 + vy t k − g t² k (k + 1) / 2.
        float t = GameTime.FixedDeltaTime;
        var steps = new List<int>();
        foreach (var p in points)
        {
            int k = (int)MathF.Round(p.X / (v.X * t));
            steps.Add(k);
            Assert.InRange(p.Y - (from.Y + v.Y * t * k - 9.81f * t * t * k * (k + 1) / 2f), -2e-3f, 2e-3f);
        }
        // Five points in a row, then a gap of 40 to 79 steps before the next dash.
        for (int j = 0; j < 3; j++)
        {
            for (int s = 1; s < 5; s++) Assert.Equal(steps[j * 5 + s - 1] + 1, steps[j * 5 + s]);
            int gap = steps[j * 5] - (j == 0 ? 0 : steps[j * 5 - 1]) - 1;
            Assert.InRange(gap, 40, 79);
        }
    }

    [Fact]
    public void Level_with_the_start_the_speed_is_the_textbook_one_and_the_offset_form_aims_from_the_origin()
    {
        foreach (var dist in new[] { 1f, 4f, 12f })
        {
            var v = Utils.BallisticVel(new Vector3(2f, 1f, 3f), new Vector3(2f + dist, 1f, 3f), 70f);
            var smooth = v - new Vector3(0f, 9.81f * GameTime.FixedDeltaTime / 2f, 0f);
            float textbook = MathF.Sqrt(dist * 9.81f / MathF.Sin(140f * MathF.PI / 180f));
            Assert.InRange(smooth.Length(), textbook * 0.9999f, textbook * 1.0001f);
        }
        var offset = new Vector3(3f, -1f, 4f);
        Assert.Equal(Utils.BallisticVel(Vector3.Zero, offset, 70f), Utils.BallisticVel(offset, 70f));
        Assert.Equal(Utils.BallisticVel(new Vector3(5f, 2f, 1f), new Vector3(5f, 2f, 1f) + offset, 70f), Utils.BallisticVel(offset, 70f));
    }
}
