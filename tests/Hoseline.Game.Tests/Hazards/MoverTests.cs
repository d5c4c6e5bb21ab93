/*
 * Runs the moving hazards and a few helper components frame by frame on a simulated host and
 * checks where they end up. Tests of the movers call BuildGame, place their objects and then call
 * StartPlay, because a slider stands still outside play. Host.FrameTime sets the length of a
 * frame, so frame counts are times: 50 frames of 0.02 s make one second. The limiter tests build
 * no game; they read the host's clock, which records how long the limiter slept.
 */
using System.Numerics;
using Hoseline.Game.Hazards;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Game.Tests.Hazards;

public class MoverTests : GameplayTest
{
    /// <summary>
    /// The prop starts on the left boundary of a path 4 units long in X. The speed counts crossings
    /// per second, not units: at 1 the prop covers the 4 units in one second, at 0.5 in two.
    /// </summary>
    private MoveBetweenPoints Slider(float speed = 1f)
    {
        // A fire far out of reach keeps the level from being won at once.
        MakeFire(new Vector3(0f, 0f, 85f));
        var left = new SceneObject("Left") { Position = new Vector3(-2f, 0f, 30f) };
        var right = new SceneObject("Right") { Position = new Vector3(2f, 0f, 30f) };
        var prop = new SceneObject("Prop") { Position = left.Position };
        return prop.Add(new MoveBetweenPoints { moveSpeed = speed, leftBoundary = left, rightBoundary = right });
    }

    [Fact]
    public void A_slider_crosses_in_one_second_comes_back_in_two_and_stands_still_outside_play()
    {
        BuildGame();
        var m = Slider();
        Seconds(1f);
        // The main menu: no movement.
        Assert.Equal(-2f, m.SceneObject.Position.X, 3);

        StartPlay();
        Host.FrameTime = 0.02f;
        // 25 frames of 0.02 s are half a crossing: -2 + 4 * 0.5 = 0. The next 25 reach the right
        // end, and 50 more bring it back to the left.
        Host.Frames(25);
        Assert.Equal(0f, m.SceneObject.Position.X, 2);
        Host.Frames(25);
        Assert.Equal(2f, m.SceneObject.Position.X, 2);
        Host.Frames(50);
        Assert.Equal(-2f, m.SceneObject.Position.X, 2);
        Host.Frames(10);
        float x = m.SceneObject.Position.X;

        // A lost level only halts the slider: the component stays on its object, whereas a win
        // removes it.
        Game.LevelFinish(false);
        Host.Frames(30);
        Assert.Equal(x, m.SceneObject.Position.X, 4);
        Assert.False(m.IsRemoved);
    }

    [Fact]
    public void A_slider_stops_for_good_on_a_win_and_follows_its_boundaries_while_it_runs()
    {
        BuildGame();
        var m = Slider(0.5f);
        StartPlay();
        Host.FrameTime = 0.02f;
        Host.Frames(25);
        // The boundaries move in mid-run, and Z must go from 30 to 32 with them. A slider that
        // kept the end points it had at the start would stay at 30.
        m.leftBoundary!.Position += new Vector3(0f, 0f, 2f);
        m.rightBoundary!.Position += new Vector3(0f, 0f, 2f);
        Host.Frames(5);
        Assert.Equal(32f, m.SceneObject.Position.Z, 3);

        Game.LevelFinish(true);
        Host.Frame();
        Assert.True(m.IsRemoved);
        var at = m.SceneObject.Position;
        // Even once play is back on, it stays where the win left it.
        Game.gameOver = false;
        Host.Frames(30);
        Assert.Equal(at, m.SceneObject.Position);
    }

    [Fact]
    public void A_random_start_puts_the_prop_on_its_path()
    {
        BuildGame();
        var m = Slider();
        m.randomStart = true;
        Host.Frame();
        Assert.InRange(m.t, 0f, 1f);
        // The start is random, so the test checks the relation between t and the position: t =
        // 0.25 must give X = -1.
        Assert.Equal(-2f + 4f * m.t, m.SceneObject.Position.X, 3);
    }

    [Fact]
    public void A_placed_sliding_saw_runs_between_the_two_points_its_level_gives()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 85f));
        Assert.True(Hoseline.Game.Setup.TemplateRegistry.TryGet("SlidingSaw", out var template));
        // As a level file places it: the fields are set on the stored copy, before it wakes.
        var placed = Templates.CopyAsTemplate(template);
        // The two points are relative to where the prop is placed. Spawned at Z 20, the path runs
        // from (-3, 0, 19) to (3, 0, 21).
        placed.Get<SlidePath>()!.from = new Vector3(-3f, 0f, -1f);
        placed.Get<SlidePath>()!.to = new Vector3(3f, 0f, 1f);
        placed.GetInChildren<MoveBetweenPoints>()!.moveSpeed = 0.5f;
        var live = Templates.Spawn(placed, new Vector3(0f, 0f, 20f), Quaternion.Identity);
        var blade = live.Get<SlidePath>()!.mover!;
        StartPlay();
        Host.FrameTime = 0.02f;
        Host.Frames(100);
        // Half a crossing a second: after 2 s it is at the far point.
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 21f), blade.SceneObject.Position) < 0.05f, $"blade at {blade.SceneObject.Position}");
        // The rail must lie along the path, whose direction is to - from = (6, 0, 2). A dot
        // product above 0.999 allows an error of under 3 degrees.
        Assert.True(Vector3.Dot(live.FindChild("Rail")!.Right, Vector3.Normalize(new Vector3(6f, 0f, 2f))) > 0.999f);
    }

    [Theory]
    [InlineData("SlidingSaw")]
    [InlineData("SpinningBar")]
    public void Walking_into_a_saw_costs_a_unit_of_water_though_the_water_passes_it(string template)
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 85f));
        Assert.True(Hoseline.Game.Setup.TemplateRegistry.TryGet(template, out var t));
        var saw = Templates.Spawn(t, new Vector3(0f, 0f, 6f), Quaternion.Identity);
        StartPlay(units: 3);
        // Walk up onto its path and wait there for it.
        Host.Input.SetKey(Platform.Input.Key.Up, true);
        Seconds(1f);
        Host.Input.SetKey(Platform.Input.Key.Up, false);
        Seconds(8f);
        // A hurting contact is stamped (spraying alone drains the tank too, so the tank says less).
        Assert.True(Rig.Character.fireHitTime > 0f, $"{template}: never hurt");
        // The hose's ray goes through it.
        var hazard = saw.GetInChildren<Platform.Physics.Collider>()!;
        // The ray starts 3 units in front of the hazard and runs 6, so it would pass right through
        // it. No hit means that JetMask leaves the hazard out.
        Assert.False(Platform.Physics.Physics.Raycast(hazard.SceneObject.Position + new Vector3(0f, 0.6f, -3f), Vector3.UnitZ, 6f, Hoseline.Game.Character.RunnerSetup.JetMask));
    }

    public static TheoryData<bool, bool, float> Spins => new()
    {
        // fixOneAxis, optionTwo, expected yaw after 1 s at speed 90 from yaw 30
        { false, false, 120f },
        { true, true, 120f },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void Rotate_turns_a_quarter_turn_per_second_of_physics_time(bool fixOneAxis, bool optionTwo, float expectedYaw)
    {
        // Play is never started here, so the turning is checked outside play, unlike the sliders.
        BuildGame();
        var o = new SceneObject("Spinner") { Rotation = MathUtil.Euler(0f, 30f, 0f) };
        o.Add(new Rotate { directionVector = new Vector3(0f, 1f, 0f), speed = 90, fixOneAxis = fixOneAxis, optionTwo = optionTwo });
        Host.FrameTime = 0.02f;
        Host.Frames(50);
        var e = MathUtil.ToEuler(o.Rotation);
        Assert.Equal(expectedYaw, e.Y, 1);
    }

    [Fact]
    public void Rotate_in_the_upright_mode_without_option_two_ends_every_step_upright()
    {
        BuildGame();
        var o = new SceneObject("Spinner") { Rotation = MathUtil.Euler(20f, 100f, 10f) };
        var r = o.Add(new Rotate { speed = 200, fixOneAxis = true });
        Host.FrameTime = 0.02f;
        // This is the raw Y component of the quaternion, not an angle. One step therefore gives a
        // yaw of 0.02 * 200 * q = 4q, at most 4 degrees either way from zero, however far the
        // object was turned before.
        float q = o.Rotation.Y;
        Host.Frame();
        var e = MathUtil.ToEuler(o.Rotation);
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
        Assert.Equal(MathUtil.Wrap360(0.02f * 200 * q), e.Y, 2);
    }

    [Fact]
    public void DisableOnTouch_hides_its_object_at_the_first_touch()
    {
        BuildGame();
        var o = new SceneObject("Hint");
        o.Add<DisableOnTouch>();
        Frames(5);
        Assert.True(o.ActiveSelf);
        Host.Frame(i => i.Press(new Vector2(100f, 100f)));
        Assert.False(o.ActiveSelf);
    }

    /// <summary>
    /// The sleep is the frame's period less the time already used, cut to whole milliseconds: at 30
    /// it is 33.3 - 20 = 13. A limit of 2 is raised to 4, which gives 250 - 20 = 230. At 60 no
    /// sleep is expected, although 16.7 - 5 would leave 11.
    /// </summary>
    [Theory]
    [InlineData(9999f, 0.02, 0)]
    [InlineData(60f, 0.005, 0)]
    [InlineData(30f, 0.02, 13)]
    [InlineData(2f, 0.02, 230)]
    public void The_limiter_sleeps_what_is_left_of_the_first_frame(float maxFrames, double frameTime, int expectedMs)
    {
        var o = new SceneObject("Limiter");
        var limiter = o.Add(new FrameRateLimiter { MaxFrames = maxFrames });
        Host.FrameTime = (float)frameTime;
        Host.Frame();
        Assert.Equal(expectedMs, Host.Clock.SleptMilliseconds);
        if (maxFrames < 4f) Assert.Equal(4f, limiter.MaxFrames);
    }

    [Theory]
    [InlineData(30f, 0.020)]
    [InlineData(30f, 0.004)]
    [InlineData(24f, 0.011)]
    [InlineData(50f, 0.0187)]
    public void The_limiter_holds_its_rate_over_300_frames_of_steady_work(float cap, double work)
    {
        var o = new SceneObject("Limiter");
        o.Add(new FrameRateLimiter { MaxFrames = cap });
        var clock = Host.Clock;
        double last = clock.Now;
        Host.FrameTime = (float)work;
        for (int i = 0; i < 300; i++)
        {
            // The clock is advanced by hand to stand for the frame's work, and the limiter's sleep
            // comes on top of it.
            clock.Advance(work);
            Host.Frame();
            // The host's next frame time is what the last one really took, sleep included.
            double now = clock.Now;
            Host.FrameTime = (float)(now - last);
            last = now;
        }
        // The rate is taken over the clock's whole reading, so the clock must start from zero with
        // nothing run before the loop.
        double fps = 300 / clock.Now;
        Assert.InRange(fps, cap * 0.98, cap * 1.02);
    }

    [Fact]
    public void The_limiter_does_not_rush_after_a_slow_frame()
    {
        var o = new SceneObject("Limiter");
        o.Add(new FrameRateLimiter { MaxFrames = 30f });
        var clock = Host.Clock;
        Host.FrameTime = 0.01f;
        for (int i = 0; i < 5; i++) { clock.Advance(0.01); Host.Frame(); }
        clock.Advance(0.2); // one long stall
        Host.Frame();
        // Read after the stalled frame, so the difference below holds just the next frame's sleep:
        // 33.3 - 10 = 23.3 ms.
        long before = clock.SleptMilliseconds;
        clock.Advance(0.01);
        Host.Frame();
        // A normal frame after the stall sleeps its usual share instead of none (catching up) or all of the lost time.
        Assert.InRange(clock.SleptMilliseconds - before, 22, 24);
    }
}
