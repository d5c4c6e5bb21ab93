/*
 * Checks doors, pipe pads and walking people, each built by hand from bare scene objects instead
 * of a level. Every frame lasts one fixed physics step, so 50 frames are one second and the tests
 * count time in frames. Pipe and Person build a prop with what it needs and return its parts in a
 * rig; a test then moves an object by setting its position and runs frames so that the physics
 * reports the contact. Doors are driven by the stage-clear event, which RaiseStageClear sends
 * through a short-lived runner.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Fire;
using Hoseline.Game.Flow;
using Hoseline.Game.Hazards;
using Hoseline.Game.Presentation;
using Hoseline.Game.Profile;
using Hoseline.Platform.Animation;
using Hoseline.Platform.Navigation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Game.Tests.Hazards;

public class WorldPropsTests : GameTest
{
    private readonly SoundManager _sound;

    public WorldPropsTests()
    {
        // With the frame as long as the fixed step, each frame carries one physics step. Another
        // frame time would break the frame counts in the tests below.
        Host.FrameTime = GameTime.FixedDeltaTime;
        _sound = FireScene.BuildSoundManager(null);
    }

    /// <summary>
    /// The angle away from the unrotated state, in degrees from 0 to 180. It has no sign, so it
    /// shows how far a door has turned but not to which side.
    /// </summary>
    private static float Yaw(SceneObject o) => MathUtil.Angle(Quaternion.Identity, o.Rotation);

    [Fact]
    public void A_door_swings_to_170_degrees_over_200_frames_when_the_stage_is_cleared_and_stands_closed_on_preparation()
    {
        // The burst neither plays on awake nor loops, so if it is playing after the clear, the
        // door started it.
        var burst = new SceneObject("Burst").Add(new ParticleEmitter { playOnAwake = false, loop = false });
        var door = new SceneObject("Door").Add(new Door { doorOpenPs = burst });
        Host.Frame();
        RaiseStageClear();
        Assert.True(burst.isPlaying);
        Host.Frames(30);
        float early = Yaw(door.SceneObject);
        // At an even pace 30 of 200 frames would give 170 * 30 / 200 = 25.5 degrees, so this range
        // fails a door that turns evenly.
        Assert.InRange(early, 60f, 120f); // it slows down as it opens
        // 30 + 175 = 205 frames, just past the 200 the opening takes.
        Host.Frames(175);
        Assert.True(door.coro!.IsDone);
        Assert.InRange(Yaw(door.SceneObject), 169f, 170.01f);
        var open = door.SceneObject.Rotation;
        Host.Frames(20);
        Assert.Equal(open, door.SceneObject.Rotation);

        // Preparing a level through the game manager must bring the door back to its closed
        // rotation.
        new SceneObject("Game Manager").Add(new GameManager { player = new SceneObject("Profile").Add<Player>() }).Prepare();
        Assert.Equal(Quaternion.Identity, door.SceneObject.Rotation);
    }

    [Fact]
    public void A_second_clear_restarts_the_opening_from_where_the_door_stands_with_only_one_opening_running()
    {
        var door = new SceneObject("Door").Add<Door>();
        Host.Frame();
        RaiseStageClear();
        Host.Frames(20);
        var first = door.coro!;
        float at = Yaw(door.SceneObject);
        RaiseStageClear();
        // The first opening must have ended at once. If both ran on, they would set the door's
        // rotation in turn.
        Assert.True(first.IsDone);
        Assert.False(door.coro!.IsDone);
        Host.Frame();
        // The door goes on from the angle it had reached. A restart from closed would first drop
        // below it.
        Assert.True(Yaw(door.SceneObject) > at);
        // The second run has its own 200 frames from here.
        Host.Frames(195);
        Assert.False(door.coro!.IsDone);
        Host.Frames(10);
        Assert.True(door.coro!.IsDone);

        // Disabling stops an opening where it is.
        door.Close();
        door.Open();
        Host.Frames(10);
        door.Enabled = false;
        var stopped = door.SceneObject.Rotation;
        Host.Frames(10);
        Assert.Equal(stopped, door.SceneObject.Rotation);
    }

    private static void RaiseStageClear()
    {
        // The runner raises it as it wins; a bare runner object is enough to call it.
        var runner = new SceneObject("Runner").Add<RigidbodyCharacter>();
        runner.LevelEnd();
        // The runner is only needed for the call and is removed, so each clear uses a new one.
        Behaviour.Destroy(runner.SceneObject);
    }

    /// <summary>
    /// The fields start as null only until Pipe fills them, which it does before it returns the
    /// rig.
    /// </summary>
    private sealed class PipeRig
    {
        public PipelineTrigger Pad = null!;
        public BeamEffect Beam = null!;
        public BoxCollider Pour = null!;
        public SceneObject Wheel = null!;
        public SceneObject Ground = null!;
        public SceneObject Foot = null!;
    }

    /// <summary>
    /// The pad's trigger reaches 0.75 from the origin, and the runner's box waits at Z -4, well
    /// clear of it. Setting Foot to the origin is stepping on, and setting it back is stepping off.
    /// The runner's body is kinematic and without gravity, so it stays wherever the test puts it.
    /// </summary>
    private static PipeRig Pipe(bool doublePipe)
    {
        var r = new PipeRig();
        var pad = new SceneObject("Pipe Pad");
        pad.Add(new BoxCollider { isTrigger = true, size = new Vector3(1.5f, 0.5f, 1.5f), center = new Vector3(0f, 0.25f, 0f) });
        r.Beam = new SceneObject("Nozzle") { Position = new Vector3(0f, 3f, 10f), Rotation = MathUtil.Euler(90f, 0f, 0f) }.Add<BeamEffect>();
        var pourObject = new SceneObject("Pour") { Tag = "Water", Position = new Vector3(0f, 0.5f, 10f) };
        r.Pour = pourObject.Add(new BoxCollider { isTrigger = true, size = new Vector3(2f, 1f, 2f) });
        // The wheel rests at a pitch of 10 and a yaw of 30, so a test can tell a swing in yaw
        // alone from one that resets the whole rotation.
        r.Wheel = new SceneObject("Wheel", pad) { LocalPosition = new Vector3(1f, 1f, 0f), LocalEulerAngles = new Vector3(10f, 30f, 0f) };
        r.Ground = new SceneObject("Ground Water");
        var ground = r.Ground.Add<ExpandByTime>();
        r.Pad = pad.Add(new PipelineTrigger
        {
            water = new[] { r.Beam }, collider = new Collider[] { r.Pour }, doublePipe = doublePipe, rueda = r.Wheel, groundWater = ground,
        });
        r.Foot = new SceneObject("Runner") { Tag = "Player", Position = new Vector3(0f, 0f, -4f) };
        r.Foot.Add(new BoxCollider { size = new Vector3(0.6f, 1.8f, 0.6f), center = new Vector3(0f, 0.9f, 0f) });
        r.Foot.Add(new Rigidbody { isKinematic = true, useGravity = false });
        return r;
    }

    [Fact]
    public void Standing_on_the_pipe_pad_pours_water_until_a_second_and_a_half_after_stepping_off_and_a_quick_return_keeps_it_running()
    {
        var r = Pipe(doublePipe: false);
        var wheelRest = r.Wheel.LocalRotation;
        // The first frame must switch off the pour collider and the ground water, both of which
        // were created active.
        Host.Frame();
        Assert.False(r.Pour.Enabled);
        Assert.False(r.Ground.ActiveSelf);

        r.Foot.Position = Vector3.Zero;
        Host.Frame(); // enter
        Assert.True(r.Pour.Enabled);
        Assert.True(r.Ground.ActiveSelf);
        Assert.True(_sound.gadgetWaterSound!.isPlaying);
        Assert.Equal(-0.1f, r.Pad.SceneObject.Position.Y, 4);
        Assert.Equal(0f, r.Beam.MaxLength); // the beams light on the first step of standing
        Host.Frame();
        Assert.Equal(30f, r.Beam.MaxLength);

        // Off for a second and back: no break, the pad goes up and down again.
        r.Foot.Position = new Vector3(0f, 0f, -4f);
        Host.Frame();
        Assert.Equal(0f, r.Pad.SceneObject.Position.Y, 4);
        // 51 frames off the pad are about 1 s, short of the 1.5 s after which the water stops.
        Host.Frames(50);
        Assert.True(r.Pour.Enabled);
        r.Foot.Position = Vector3.Zero;
        // Two seconds are longer than what was left of the 1.5 s delay, so a stop still pending
        // from stepping off would have cut the water by now.
        Host.Frames(100);
        Assert.True(r.Pour.Enabled);
        Assert.Equal(30f, r.Beam.MaxLength);
        // The pad is at -0.1 again, not -0.2: it rose when left, so repeated steps do not sink it
        // further.
        Assert.Equal(-0.1f, r.Pad.SceneObject.Position.Y, 4);

        // Off for good: it stops 1.5 s later.
        r.Foot.Position = new Vector3(0f, 0f, -4f);
        // 72 frames are 1.44 s and 5 more make 1.54 s, which puts the stop close to 1.5 s from
        // both sides.
        Host.Frames(72);
        Assert.True(r.Pour.Enabled);
        Host.Frames(5);
        Assert.False(r.Pour.Enabled);
        Assert.Equal(0f, r.Beam.MaxLength);
        Assert.False(r.Ground.ActiveSelf);
        Assert.False(_sound.gadgetWaterSound!.isPlaying);
        // Without a double pipe the wheel is never touched.
        Assert.Equal(wheelRest, r.Wheel.LocalRotation);
    }

    [Fact]
    public void A_double_pipe_swings_its_wheel_between_minus_and_plus_fifty_degrees_starting_from_zero()
    {
        var r = Pipe(doublePipe: true);
        Host.Frame();
        r.Foot.Position = Vector3.Zero;
        Host.Frames(2);
        var yaws = new List<float>();
        // 550 frames are 11 s, enough for one full swing of 10 s.
        for (int i = 0; i < 550; i++)
        {
            Host.Frame();
            // Turns a yaw of 0 to 360 into -180 to 180, so that a swing to the left reads as
            // negative: 310 + 180 = 490 wraps to 130, and 130 - 180 = -50.
            yaws.Add(MathUtil.Wrap360(r.Wheel.LocalEulerAngles.Y + 180f) - 180f);
        }
        // The swing starts at zero, not at the wheel's resting yaw of 30.
        Assert.InRange(yaws[0], 0f, 1f);
        Assert.InRange(yaws.Max(), 49f, 50.01f);
        Assert.InRange(yaws.Min(), -50.01f, -49f);
        Assert.Equal(10f, r.Wheel.LocalEulerAngles.X, 1);
        // A full swing takes 10 s: +50 at 2.5 s, back through 0 at 5 s, −50 at 7.5 s.
        Assert.InRange(yaws.IndexOf(yaws.Max()), 120, 130);
        Assert.InRange(yaws.IndexOf(yaws.Min()), 370, 380);
    }

    private sealed class AgentRig
    {
        public Agent Agent = null!;
        public NavMeshAgent Nav = null!;
        public Animator Animator = null!;
        public SceneObject Target = null!;
    }

    /// <summary>
    /// Builds a person who walks at 2 units per second. The trigger capsule and kinematic body let
    /// contacts with fire be reported while the navigation agent does the moving.
    /// </summary>
    private static AgentRig Person(Vector3 at, Vector3 target)
    {
        var r = new AgentRig();
        var o = new SceneObject("Person") { Position = at };
        o.Add(new CapsuleCollider { isTrigger = true, radius = 0.3f, height = 1.8f, center = new Vector3(0f, 0.9f, 0f) });
        o.Add(new Rigidbody { isKinematic = true, useGravity = false });
        r.Nav = o.Add(new NavMeshAgent { speed = 2f, acceleration = 20f });
        r.Animator = o.Add<Animator>();
        r.Target = new SceneObject("Target") { Position = target };
        r.Agent = o.Add(new Agent { navMeshAgent = r.Nav, animator = r.Animator, target = r.Target });
        return r;
    }

    /// <summary>
    /// The wall spans X from -6 to 2 and is 0.5 thick around Z 0, so the near way round it is past
    /// X = 2. The surface covers 20 units to each side of the origin.
    /// </summary>
    private static NavMeshSurface Surface()
    {
        var wall = new SceneObject("Wall") { Position = new Vector3(-2f, 0.5f, 0f) };
        wall.Add(new BoxCollider { size = new Vector3(8f, 1f, 0.5f) });
        return new SceneObject("Surface").Add(new NavMeshSurface { size = new Vector3(40f, 0f, 40f) });
    }

    [Fact]
    public void An_agent_without_a_navigation_surface_never_moves_and_reports_not_walking()
    {
        var r = Person(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f));
        // 200 frames are 4 s, longer than a first walk of 2 s.
        Host.Frames(200);
        Assert.Equal(new Vector3(0f, 0f, -5f), r.Agent.SceneObject.Position);
        Assert.False(r.Animator.GetBool("move"));
        Assert.False(r.Agent.baked);
    }

    [Fact]
    public void An_agent_walks_its_phase_round_the_wall_towards_its_target_rests_and_walks_again()
    {
        var surface = Surface();
        var r = Person(new Vector3(-2f, 0f, -5f), new Vector3(-2f, 0f, 20f));
        r.Agent.Prepare(); // 2 s walking, 2 s resting
        var log = new List<(float t, bool move, float z, float x)>();
        for (int i = 0; i < 50 * 12; i++)
        {
            Host.Frame();
            log.Add((r.Agent.timer, r.Animator.GetBool("move"), r.Agent.SceneObject.Position.Z, r.Agent.SceneObject.Position.X));
        }
        Assert.True(surface.IsBuilt);
        Assert.True(r.Agent.baked);
        // Walking in its first two seconds, standing still by the end of the rest that follows.
        Assert.True(log[50].move);
        Assert.False(log[50 * 2 + 40].move);
        float zRest = log[50 * 2 + 40].z;
        Assert.Equal(zRest, log[50 * 2 + 80].z, 3);
        // Then it walks again, and it went round the wall (past its end at x = 2), never through it.
        Assert.Contains(log.Skip(50 * 4), e => e.move);
        Assert.True(log.Max(e => e.x) > 2f);
        Assert.DoesNotContain(log, e => e.x < 2f && MathF.Abs(e.z) < 0.25f);
        // Each walk is 4 to 7 s, each rest 2 to 4 s.
        Assert.InRange(r.Agent.moveTime, 4, 7);
        Assert.InRange(r.Agent.restTime, 2, 4);
    }

    [Fact]
    public void People_plan_their_walk_round_a_fire_in_the_way()
    {
        new SceneObject("Surface").Add(new NavMeshSurface { size = new Vector3(20f, 0f, 20f) });
        var flame = new SceneObject("Flame") { Tag = "Fire", Position = Vector3.Zero };
        flame.Add(new SphereCollider { isTrigger = true, radius = 0.5f });
        var r = Person(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f));
        r.Agent.Prepare();
        float closest = float.MaxValue;
        // The first walk covers at most 2 s * 2 = 4 units, from Z -5 to -1. Passing the fire takes
        // the second walk, so the run lasts 6 s.
        for (int i = 0; i < 50 * 6; i++)
        {
            Host.Frame();
            var p = r.Agent.SceneObject.Position;
            closest = MathF.Min(closest, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
        }
        // Clear of the flames (their reach and the person's own width), not merely by luck of the line.
        Assert.True(closest > 0.95f, $"came within {closest} of the fire");
        Assert.True(r.Agent.SceneObject.Position.Z > 0f, "still walked on past it");
    }

    [Fact]
    public void An_agent_touched_by_fire_while_resting_walks_again_at_once_and_preparation_returns_it_to_its_start()
    {
        Surface();
        var r = Person(Vector3.Zero + new Vector3(0f, 0f, -3f), new Vector3(-6f, 0f, -3f));
        r.Agent.Prepare();
        Host.Frames(50 * 3); // into the rest
        Assert.False(r.Animator.GetBool("move"));
        // The flame is placed right on the resting person, and the contact must restart the timer
        // with a walk instead of waiting for the rest to end.
        var flame = new SceneObject("Flame") { Tag = "Fire", Position = r.Agent.SceneObject.Position };
        flame.Add(new SphereCollider { isTrigger = true, radius = 0.5f });
        flame.Add(new Rigidbody { isKinematic = true, useGravity = false });
        Host.Frames(3);
        Assert.True(r.Agent.timer < 0.1f);
        Assert.True(r.Animator.GetBool("move"));

        r.Agent.Prepare();
        Assert.Equal(new Vector3(0f, 0f, -3f), r.Agent.SceneObject.Position);
        // Prepare also puts back the first phase lengths of 2 s, in place of those drawn for later
        // walks and rests.
        Assert.Equal(2, r.Agent.moveTime);
        Assert.Equal(2, r.Agent.restTime);
        Assert.False(r.Nav.hasPath);
    }

    [Fact]
    public void An_agent_that_starts_at_the_origin_is_returned_there()
    {
        Surface();
        var r = Person(Vector3.Zero + new Vector3(3f, 0f, 3f), new Vector3(10f, 0f, 10f));
        // The person is moved to the origin before the first Prepare, which records the start. If
        // a zero position counted as "not recorded", the second Prepare would take the spot walked
        // to as the start and leave the person there.
        r.Agent.SceneObject.Position = Vector3.Zero;
        r.Agent.Prepare();
        Assert.True(r.Agent.startRecorded);
        Host.Frames(100);
        Assert.NotEqual(Vector3.Zero, r.Agent.SceneObject.Position);
        r.Agent.Prepare();
        Assert.Equal(Vector3.Zero, r.Agent.SceneObject.Position);
    }
}
