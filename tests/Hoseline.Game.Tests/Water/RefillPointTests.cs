/*
 * Tests the refill parts one at a time in hand-built scenes: the pad and its bucket, the
 * empty-tank warning, the refill arrow and the water gun. Helpers build each rig with its
 * references already set, and the tests then move objects, raise tank reports or change the game's
 * state and step frames to let the behaviours react. The warning tests depend on that order: a
 * report or a change of state comes first, then a frame, then the check. The sound manager built
 * in the constructor is there for the pad and bucket to play through.
 */
using System.Numerics;
using Hoseline.Game.Fire;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Game.Profile;
using Hoseline.Game.Setup;
using Hoseline.Game.Water;
using Hoseline.Platform.Input;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Game.Tests.Water;

public class RefillPointTests : GameTest
{
    private readonly SoundManager _sound;

    public RefillPointTests()
    {
        // A frame lasts exactly one fixed step, so counting frames also counts physics steps.
        Host.FrameTime = GameTime.FixedDeltaTime;
        _sound = FireScene.BuildSoundManager(null);
    }

    /// <summary>Something tagged "Player" that the test moves in and out of triggers.</summary>
    private static SceneObject Foot(Vector3 at)
    {
        // Kinematic, so it stays where a test puts it. The box is 1.8 high with its centre at 0.9,
        // which puts its bottom at the object's position.
        var o = new SceneObject("Runner") { Tag = "Player", Position = at };
        o.Add(new BoxCollider { size = new Vector3(0.6f, 1.8f, 0.6f), center = new Vector3(0f, 0.9f, 0f) });
        o.Add(new Rigidbody { isKinematic = true, useGravity = false });
        return o;
    }

    /// <summary>
    /// Builds a pad whose bucket hangs in the air, held by being kinematic, and whose hatch has 3
    /// units to slide, from x 5 to x 8.
    /// </summary>
    private (WaterBucketTrigger pad, Rigidbody bucket, SceneObject hatch, SceneObject target) Pad()
    {
        var padObject = new SceneObject("Pad");
        padObject.Add(new BoxCollider { isTrigger = true, size = new Vector3(1.5f, 0.5f, 1.5f), center = new Vector3(0f, 0.25f, 0f) });
        var bucket = new SceneObject("Bucket") { Position = new Vector3(5f, 4f, 0f) };
        bucket.Add(new BoxCollider { size = new Vector3(0.6f, 0.6f, 0.6f) });
        var body = bucket.Add(new Rigidbody { isKinematic = true });
        var hatch = new SceneObject("Hatch") { Position = new Vector3(5f, 3.6f, 0f) };
        var target = new SceneObject("Target") { Position = new Vector3(8f, 3.6f, 0f) };
        var pad = padObject.Add(new WaterBucketTrigger { waterBucket = body, moveToSide = hatch, targetPos = target, moveSpeed = 1f });
        return (pad, body, hatch, target);
    }

    [Fact]
    public void Each_step_on_the_pad_sinks_it_and_each_step_off_raises_it_until_the_slide_has_arrived()
    {
        var (pad, bucket, hatch, target) = Pad();
        var foot = Foot(new Vector3(0f, 0f, -3f));
        Host.Frame();
        var haptics = new List<HapticPattern>();
        // Two frames give the physics time to notice the new position and raise the trigger's
        // enter or exit.
        void Step(Vector3 to) { foot.Position = to; Host.Frames(2); }

        Step(Vector3.Zero);
        // Stepping on lets go of the bucket: once it is no longer kinematic, gravity takes it.
        Assert.False(bucket.isKinematic);
        Assert.True(pad.move);
        Assert.Equal(-0.2f, pad.SceneObject.Position.Y, 4);
        Assert.True(_sound.buttonSound!.isPlaying);
        Step(new Vector3(0f, 0f, -3f));
        Assert.Equal(0f, pad.SceneObject.Position.Y, 4);
        Step(Vector3.Zero);
        Assert.Equal(-0.2f, pad.SceneObject.Position.Y, 4);
        haptics.AddRange(Haptics.Recorded.Select(r => r.Pattern));
        // Each step on gives Success and the step off between them gives Light.
        Assert.Equal(new[] { HapticPattern.Success, HapticPattern.Light, HapticPattern.Success }, haptics);

        // 1 unit a second over 3 units: the slide ends once within 0.71 of the target, short of it.
        Host.RunUntil(() => pad.IsRemoved, 5f);
        Assert.True(pad.IsRemoved);
        float gap = Vector3.Distance(hatch.Position, target.Position);
        Assert.InRange(gap, 0.65f, 0.71f);
        Host.Frames(30);
        // With the behaviour removed, the hatch must stay where the slide left it.
        Assert.Equal(gap, Vector3.Distance(hatch.Position, target.Position), 4);
        // Spent: stepping off and on changes nothing.
        float y = pad.SceneObject.Position.Y;
        // The total is compared before and after, so even one more haptic request would show.
        int requests = Haptics.TotalRequests;
        Step(new Vector3(0f, 0f, -3f));
        Step(Vector3.Zero);
        Assert.Equal(y, pad.SceneObject.Position.Y);
        Assert.Equal(requests, Haptics.TotalRequests);
    }

    /// <summary>
    /// Builds a bucket with its water, broken remains and splash as children, the first two
    /// inactive until it breaks. The current street is set by hand, because that is where the
    /// pieces have to go.
    /// </summary>
    private (WaterBucket bucket, SceneObject water, SceneObject broken, ParticleEmitter splash, SceneObject street) Bucket(Vector3 at)
    {
        var street = new SceneObject("Street");
        var levels = new SceneObject("Levels").Add(new LevelPrefabs { player = new SceneObject("Profile").Add<Player>() });
        levels.currentStreet = street;
        var o = new SceneObject("Bucket") { Position = at };
        o.Add(new BoxCollider { size = new Vector3(0.6f, 0.6f, 0.6f) });
        o.Add(new Rigidbody());
        // Given a turn of its own, so that the test can tell whether it is kept when the bucket
        // turns.
        var water = new SceneObject("Water", o) { Tag = "Refill", LocalEulerAngles = new Vector3(0f, 30f, 0f) };
        water.SetActive(false);
        var broken = new SceneObject("Broken", o);
        broken.SetActive(false);
        var splash = new SceneObject("Splash", o).Add(new ParticleEmitter { playOnAwake = false, loop = false });
        var b = o.Add(new WaterBucket { ps = splash, water = water, destroyedBucket = broken });
        return (b, water, broken, splash, street);
    }

    [Fact]
    public void A_bucket_breaks_on_the_ground_leaving_water_a_broken_bucket_and_a_splash_that_stay_with_the_street()
    {
        // Half a unit thick and centred at -0.25, so the road's surface is at height 0.
        var ground = new SceneObject("Road") { Tag = "Ground", Position = new Vector3(0f, -0.25f, 0f) };
        ground.Add(new BoxCollider { size = new Vector3(10f, 0.5f, 10f) });
        var (bucket, water, broken, splash, street) = Bucket(new Vector3(1f, 3f, 2f));
        Host.Frame();
        // Read after the first frame and before the bucket is turned, so it is the starting turn.
        var startRotation = water.Rotation;
        bucket.SceneObject.Rotation = MathUtil.Euler(0f, 80f, 0f); // the water keeps the turn it had at the start
        Host.RunUntil(() => !bucket.SceneObject.ActiveSelf, 3f);

        Assert.False(bucket.SceneObject.ActiveSelf);
        foreach (var left in new[] { water, broken, splash.SceneObject })
        {
            // The bucket switches itself off, which would hide its children too; the pieces stay
            // visible only because they now belong to the street.
            Assert.Same(street, left.Parent);
            Assert.True(left.ActiveInHierarchy);
        }
        Assert.Equal(0f, water.Position.Y, 1);
        // At the first contact point: under the bucket's box.
        Assert.InRange(water.Position.X, 0.55f, 1.45f);
        Assert.InRange(water.Position.Z, 1.55f, 2.45f);
        Assert.True(MathUtil.Angle(startRotation, water.Rotation) < 0.5f);
        Assert.Equal(water.Position, splash.SceneObject.Position);
        Assert.True(splash.isPlaying);
        Assert.True(_sound.bucketFallSound!.isPlaying);
        // The remains lie around the height of the bucket's centre, 0.3 above the road, and not at
        // the contact point like the water.
        Assert.True(broken.Position.Y > 0.1f && broken.Position.Y < 0.6f);
    }

    [Fact]
    public void A_bucket_landing_on_something_that_is_not_ground_stays_whole()
    {
        // The crate has no Ground tag, and its top is at height 1.
        var crate = new SceneObject("Crate") { Position = new Vector3(0f, 0.5f, 0f) };
        crate.Add(new BoxCollider { size = new Vector3(2f, 1f, 2f) });
        var (bucket, water, broken, _, _) = Bucket(new Vector3(0f, 2.5f, 0f));
        Host.Frames(100);
        Assert.True(bucket.SceneObject.ActiveSelf);
        Assert.False(water.ActiveSelf);
        Assert.False(broken.ActiveSelf);
        // The crate's top at 1 plus half the bucket's height, 0.3, gives 1.3.
        Assert.InRange(bucket.SceneObject.Position.Y, 1.2f, 1.4f); // resting on the crate
    }

    /// <summary>
    /// The fields start as null and are filled by Warning, so take a rig only from there.
    /// </summary>
    private sealed class WarningRig
    {
        public GameManager Game = null!;
        public Player Player = null!;
        public RefillWarning Warning = null!;
        public SceneObject Arrow = null!;
        public UiText Text = null!;
    }

    /// <summary>
    /// Builds the warning with its arrow and text hidden. The profile's values are set after the
    /// first frame and before the warning is added, so they are the ones in force when it starts in
    /// the second frame.
    /// </summary>
    private WarningRig Warning(int level, bool tutorialPlayed)
    {
        var r = new WarningRig();
        r.Player = new SceneObject("Profile").Add<Player>();
        r.Game = new SceneObject("Game Manager").Add(new GameManager { player = r.Player });
        Host.Frame();
        r.Player.level = level;
        r.Player.tutorialPlayed = tutorialPlayed;
        r.Arrow = new SceneObject("Arrow");
        r.Arrow.SetActive(false);
        r.Text = new SceneObject("Text").Add<UiText>();
        r.Text.SceneObject.SetActive(false);
        r.Warning = new SceneObject("Warning").Add(new RefillWarning { player = r.Player, arrow = r.Arrow, text = r.Text });
        Host.Frame();
        return r;
    }

    /// <summary>
    /// Level 5 gets the arrow alone, level 1 after the tutorial gets both, and level 1 with the
    /// tutorial still to play gets the arrow alone.
    /// </summary>
    [Theory]
    [InlineData(5, true, true, false)]
    [InlineData(1, true, true, true)]
    [InlineData(1, false, true, false)]
    public void An_empty_tank_in_play_shows_the_arrow_and_in_the_first_level_after_the_tutorial_the_text(int level, bool tutorialPlayed, bool arrow, bool text)
    {
        var r = Warning(level, tutorialPlayed);
        // The warning has already written its message, though the text object is still hidden.
        Assert.Equal("Refill your water!", r.Text.text);
        r.Game.gameOver = false;
        r.Warning.WaterEmpty(true);
        Assert.Equal(arrow, r.Arrow.ActiveSelf);
        Assert.Equal(text, r.Text.SceneObject.ActiveSelf);
        r.Warning.WaterEmpty(false);
        Assert.False(r.Arrow.ActiveSelf);
        Assert.False(r.Text.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Reports_out_of_play_show_nothing_and_the_warning_follows_the_tank_when_the_next_level_starts()
    {
        var r = Warning(3, true);
        r.Game.gameOver = true;
        WaterShootEmpty(true);
        Assert.False(r.Arrow.ActiveSelf);

        // Dry in play: the arrow shows; the loss keeps it up on the game-over page.
        r.Game.gameOver = false;
        // This frame lets the warning see that play is on before the report comes.
        Host.Frame();
        WaterShootEmpty(true);
        Assert.True(r.Arrow.ActiveSelf);
        r.Game.LevelFinish(false);
        Host.Frame();
        Assert.True(r.Arrow.ActiveSelf);
        // The next level is prepared with a full tank while play has not started; once it starts the arrow goes.
        WaterShootEmpty(false);
        // A full-tank report out of play does not take the arrow down at once.
        Assert.True(r.Arrow.ActiveSelf);
        r.Game.NextLevel();
        Host.Frame();
        // No new report was made, so the warning must have kept the last one and applied it when
        // play began.
        Assert.False(r.Arrow.ActiveSelf);
    }

    [Fact]
    public void After_a_loss_with_a_dry_tank_the_main_menu_shows_no_arrow_and_play_brings_it_back_while_dry()
    {
        var r = Warning(3, true);
        r.Game.gameOver = false;
        Host.Frame();
        WaterShootEmpty(true);
        r.Game.LevelFinish(false);
        Host.Frame();
        Assert.True(r.Arrow.ActiveSelf); // the game-over page says why
        r.Game.PlayAgain();
        Host.Frame();
        Assert.False(r.Arrow.ActiveSelf);
        // Further frames in the menu must not bring the arrow back while the tank is still dry.
        Host.Frames(5);
        Assert.False(r.Arrow.ActiveSelf);
        // Played again with the tank still dry (no tank here refills it), the warning is back.
        r.Game.StartGame();
        Host.Frame();
        Assert.True(r.Arrow.ActiveSelf);
    }

    [Fact]
    public void The_text_leaves_with_play_and_after_a_win_the_warning_stays_down_until_the_next_level()
    {
        var r = Warning(1, true);
        r.Game.gameOver = false;
        Host.Frame();
        WaterShootEmpty(true);
        Assert.True(r.Text.SceneObject.ActiveSelf);

        // Lost with an empty tank: the text would stand over the pages that follow; it comes back with play.
        r.Game.LevelFinish(false);
        Host.Frame();
        Assert.False(r.Text.SceneObject.ActiveSelf);
        // Play resumes with no fresh report; the text and arrow return from the dry state already
        // known.
        r.Game.gameOver = false;
        Host.Frame();
        Assert.True(r.Text.SceneObject.ActiveSelf);
        Assert.True(r.Arrow.ActiveSelf);

        // Won: no fire is left to refill for on the walk to the finish, even with the tank dry.
        r.Game.LevelFinish(true);
        Host.Frame();
        r.Game.Continue();
        Host.Frame();
        // After a win even a fresh dry report shows nothing.
        WaterShootEmpty(true);
        Host.Frame();
        Assert.False(r.Arrow.ActiveSelf);
        Assert.False(r.Text.SceneObject.ActiveSelf);

        // The next level is built from the finish line with the tank still dry: it warns again at once.
        r.Game.NextLevel();
        Host.Frame();
        Assert.True(r.Arrow.ActiveSelf);
    }

    /// <summary>
    /// Raises a report from a short-lived tank holding 0 or 3 units, then destroys it. No tank is
    /// left to report again, so later changes in the warning come from the game's state.
    /// </summary>
    private static void WaterShootEmpty(bool empty)
    {
        // The tank's own report, as ShowStack raises it.
        var tank = new SceneObject("Tank").Add(new WaterShoot { currentStackSize = empty ? 0 : 3 });
        tank.ShowStack();
        Behaviour.Destroy(tank.SceneObject);
    }

    [Fact]
    public void The_refill_arrow_points_to_the_nearest_refill_still_in_the_level()
    {
        var runner = new SceneObject("Runner") { Position = new Vector3(0f, 0f, 0f) };
        var near = new SceneObject("Near") { Tag = "Refill", Position = new Vector3(3f, 0f, 0f) };
        var far = new SceneObject("Far") { Tag = "Refill", Position = new Vector3(0f, 0f, 8f) };
        // The three refills are 3, 8 and 20 units from the runner, each in a different direction,
        // so the arrow's heading tells which one was chosen.
        var first = new SceneObject("Farther") { Tag = "Refill", Position = new Vector3(-20f, 0f, 0f) };
        var arrow = new SceneObject("Arrow").Add(new RefillArrow { runner = runner, radius = 1f });
        Host.Frame();
        // The arrow sits at its radius of 1 from the runner, on the side of the near refill at x
        // 3.
        Assert.Equal(1f, arrow.SceneObject.Position.X, 3);
        Assert.True(Vector3.Dot(arrow.SceneObject.Forward, Vector3.UnitX) > 0.99f);
        Behaviour.Destroy(near);
        Host.Frame();
        // The second frame leaves room for the destroyed refill to be gone before the arrow
        // chooses again.
        Host.Frame();
        Assert.True(Vector3.Dot(arrow.SceneObject.Forward, Vector3.UnitZ) > 0.99f);
        // An inactive refill counts as gone, just like a destroyed one, which leaves only the one
        // at x -20.
        far.SetActive(false);
        Host.Frame();
        Assert.True(Vector3.Dot(arrow.SceneObject.Forward, -Vector3.UnitX) > 0.99f);
        Assert.NotNull(first);
    }

    [Fact]
    public void The_water_gun_fires_its_oldest_pooled_drop_forwards_at_its_pace_while_no_finger_is_down()
    {
        // Turned 90 degrees about Y, so forwards is along +X, where the drop's velocity is
        // checked.
        var shooter = new SceneObject("Shooter") { Rotation = MathUtil.Euler(0f, 90f, 0f) };
        var muzzle = new SceneObject("Muzzle", shooter) { LocalPosition = new Vector3(0f, 1f, 0.5f) };
        var dropTemplate = Templates.Create("Drop");
        dropTemplate.Add(new SphereCollider { radius = 0.1f });
        var dropBody = dropTemplate.Add(new Rigidbody { useGravity = false });
        var gun = shooter.Add(new WaterGun { playerCharacter = shooter, gun = muzzle, waterDrop = dropBody, poolSize = 3, shootingIntervall = 0.1f });
        // Two frames add up to the shooting interval of 0.1 s; in this test a shot comes every
        // third frame.
        Host.FrameTime = 0.05f;
        Host.Frame();
        Assert.Equal(3, gun.waterPool!.Count);
        Assert.All(gun.waterPool, d => Assert.False(d.SceneObject.ActiveSelf));
        // A copy of the starting order, needed because the gun moves a drop to the end of its pool
        // when it fires.
        var order = gun.waterPool.ToArray();

        Host.Frames(3); // 0.15 s: one drop
        Assert.True(order[0].SceneObject.ActiveSelf);
        Assert.False(order[1].SceneObject.ActiveSelf);
        // Y is cleared on purpose: only the horizontal speed of 10 is compared.
        Assert.Equal(new Vector3(10f, 0f, 0f), order[0].velocity with { Y = 0f }, new Vector3Comparer(0.01f));
        // Twelve frames in all make four shots from a pool of three.
        Host.Frames(9);
        Assert.All(order, d => Assert.True(d.SceneObject.ActiveSelf));
        // The fourth shot takes the first drop again, back at the muzzle.
        Assert.Same(order[0], gun.waterPool.Last());

        // A finger down holds the fire; the pace keeps counting.
        var last = gun.waterPool.Last();
        Host.Input.Press(new Vector2(100f, 100f));
        Host.Frames(5);
        // Five frames of 0.05 s add 0.25 s, well past the interval, yet no drop was taken.
        Assert.True(gun.timer > 0.2f);
        Assert.Same(last, gun.waterPool.Last());
        Host.Input.Release();
        // The wait is already over, so one frame after the release is enough for the next shot.
        Host.Frame();
        Assert.NotSame(last, gun.waterPool.Last());
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash, so a
        /// constant is used.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
