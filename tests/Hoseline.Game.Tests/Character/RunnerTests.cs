/*
 * Plays short pieces of a level with simulated keys and stick to check the runner's rules:
 * walking, aiming, winning, losing units to fire and returning to the start. Each test builds the
 * game, places its fires, starts play, then drives input and frames and reads the result from Rig
 * and Game. Events are counted with listeners added before the action, so a repeated event shows
 * up as well as a missing one. The order matters: what a test changes on the rig after StartPlay
 * has to be in place before the frames that react to it.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Water;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Character;

public class RunnerTests : GameplayTest
{
    [Fact]
    public void The_level_is_won_on_the_first_tick_after_the_finger_is_lifted_with_no_fire_left()
    {
        BuildGame();
        var fire = MakeFire(new Vector3(0f, 0f, 20f));
        StartPlay();
        int clears = 0, wins = 0;
        Listen<CharacterDelegate>(typeof(RigidbodyCharacter), nameof(RigidbodyCharacter.OnStageClear), () => clears++);
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelWin), () => wins++);

        Host.Input.SetKey(Key.Up, true);
        Frames(5);
        // The last fire goes out while the key is still down. The level must stay open for these
        // frames, which shows that lifting the finger is what lets the win through.
        fire.SetActive(false);
        Frames(5);
        Assert.False(Game.gameOver);
        Assert.False(Rig.Tank.shoot);

        Host.Input.SetKey(Key.Up, false);
        Frames(1);
        Assert.True(Game.gameOver);
        Assert.True(Rig.Character.stageCompleted);
        // Half a second more of play, so that a win raised again on later ticks would push the
        // counters past 1.
        Frames(30);
        Assert.Equal(1, clears);
        Assert.Equal(1, wins);
    }

    [Fact]
    public void A_held_finger_walks_where_the_joystick_points_and_never_shoots()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 6f));
        StartPlay();
        var start = Rig.Root.Position;

        Host.Input.SetKey(Key.Right, true);
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            Assert.False(Rig.Tank.shoot);
        }
        var moved = Rig.Root.Position - start;
        // 0.5 s at 5 units per second, less the frame the joystick needs to see the key.
        Assert.InRange(moved.X, 2.2f, 2.55f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.01f);
        Assert.InRange(Vector3.Dot(Rig.Root.Forward, Vector3.UnitX), 0.999f, 1.001f);
        Assert.Equal(1f, Rig.Animator.GetFloat("Speed"), 3);

        // Lifted: it stands, turns its model to the fire and sprays.
        Host.Input.SetKey(Key.Right, false);
        Frames(60);
        Assert.True(Rig.Tank.shoot);
        Assert.True(Rig.Animator.GetBool("Shooting"));
        Assert.Equal(0f, Rig.Animator.GetFloat("Speed"));
        // The walk has moved the runner about 2.5 units along x, so the direction is worked out
        // afresh from where it stands. A dot product above 0.99 allows about 8 degrees of error.
        var toFire = Vector3.Normalize(new Vector3(0f, 0f, 6f) - Rig.Root.Position);
        Assert.True(Vector3.Dot(Rig.Model.Forward, toFire) > 0.99f);
    }

    [Fact]
    public void The_nearest_fire_is_the_target_and_ties_go_to_the_first_found()
    {
        BuildGame();
        var p = Rig.Root.Position;
        // Offsets of (3, 4) and (-3, 4) both lie exactly 5 units away, which makes the tie; the
        // third fire is 9 away. With the first switched off, the answer must be neither null nor
        // the far one.
        var first = MakeFire(p + new Vector3(3f, 0f, 4f));
        MakeFire(p + new Vector3(-3f, 0f, 4f));
        var far = MakeFire(p + new Vector3(0f, 0f, 9f));
        Assert.Same(first, Rig.Character.FindClosestTarget());
        first.SetActive(false);
        Assert.NotSame(far, Rig.Character.FindClosestTarget());
        Assert.NotNull(Rig.Character.FindClosestTarget());
    }

    /// <summary>
    /// The limit itself still counts as zero, and a deflection above it passes through unscaled:
    /// with a limit of 0.3, 0.31 comes out as 0.31, not as the 0.01 beyond the band.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, 0f)]   // within the dead band: no walking
    [InlineData(0.3f, 0.31f, 0.31f)]
    public void Joystick_deflections_up_to_minMovement_count_as_zero(float minMovement, float deflection, float expected)
    {
        BuildGame();
        StartPlay();
        Rig.Character.minMovement = minMovement;
        Host.Input.SetStick(new Vector2(deflection, 0f));
        Frames(3);
        Assert.Equal(expected, Rig.Character._inputs.X, 4);
        Assert.Equal(expected, Rig.Animator.GetFloat("Speed"), 4);
    }

    /// <summary>
    /// Both cases end in a loss. With no units the first contact is fatal; with one, that contact
    /// takes the unit and reports the tank empty, and the contact after it is fatal.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Touching_fire_costs_a_unit_and_with_an_empty_tank_loses(int units)
    {
        BuildGame();
        // Placed 40 units out so that nothing touches the runner during the wait below; moving it
        // later sets the moment of contact.
        var fire = MakeFire(new Vector3(0f, 0f, 40f), 1.5f);
        StartPlay(units);
        // Null means the event was never raised, which fails the check below just as a reported
        // false would.
        bool? emptyReported = null;
        Listen<WaterDelegate>(typeof(WaterShoot), nameof(WaterShoot.OnWaterEmpty), e => emptyReported = e);
        int fails = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelFail), () => fails++);

        // A fire right where the firefighter stands (once more than a second of play has passed, since the
        // last costly contact counts from the start of the game).
        Seconds(1.1f);
        fire.Position = Rig.Root.Position + new Vector3(0f, 0f, 0.3f);
        Frames(2);
        if (units == 1)
        {
            // The first contact took the last unit; the very next stay ends the level.
            Assert.Equal(0, Rig.Tank.currentStackSize);
            Assert.True(emptyReported);
        }
        Frames(3);
        Assert.True(Game.gameOver);
        Assert.Equal(1, fails);
        Assert.True(Rig.Animator.GetBool("Die"));
        Assert.False(Rig.Tank.shoot);
    }

    [Fact]
    public void A_costly_fire_contact_makes_the_stack_blink_and_holds_off_further_costs()
    {
        BuildGame();
        var fire = MakeFire(new Vector3(0f, 0f, 40f), 1.5f);
        StartPlay(3);
        Rig.Tank.stackDecreaseTime = 100f;
        Seconds(1.1f);
        fire.Position = Rig.Root.Position + new Vector3(0f, 0f, 0.3f);
        Frames(3);
        Assert.Equal(2, Rig.Tank.currentStackSize);
        var stack = Rig.Character.fireFlickerObjects[0];
        // Blinking switches the stack off for some frames only, so every frame is sampled and one
        // hidden frame is enough. After the 40 frames the stack must be showing again.
        bool hidden = false;
        for (int i = 0; i < 40; i++)
        {
            Frames(1);
            hidden |= !stack.ActiveSelf;
        }
        Assert.True(hidden);
        Assert.True(stack.ActiveSelf);
        // Still touching: the next unit goes only a second after the last blink.
        Assert.Equal(2, Rig.Tank.currentStackSize);
        Seconds(1.2f);
        Assert.Equal(1, Rig.Tank.currentStackSize);
        fire.SetActive(false);
    }

    [Fact]
    public void Rising_more_than_a_unit_above_the_start_height_is_put_back_on_the_next_physics_step()
    {
        BuildGame();
        StartPlay();
        // A lift of 1.5 is above the one unit tolerated, and just the height is compared
        // afterwards.
        Rig.Root.Position += new Vector3(0f, 1.5f, 0f);
        Frames(2);
        Assert.Equal(Rig.Character.startPosition.Y, Rig.Root.Position.Y, 3);
    }

    [Fact]
    public void Every_preparation_puts_the_runner_back_at_its_start()
    {
        BuildGame();
        StartPlay();
        Host.Input.SetKey(Key.Left, true);
        Frames(20);
        Host.Input.SetKey(Key.Left, false);
        // Both flags are set by hand after a walk to the left, so position and animator differ
        // from their starting state and the checks can show a real reset. No frame runs after
        // PlayAgain, so the reset has to happen inside that call.
        Rig.Animator.SetBool("Die", true);
        Rig.Animator.SetBool("Dance", true);
        Game.PlayAgain();
        Assert.Equal(Rig.Character.startPosition, Rig.Root.Position);
        Assert.Equal(Quaternion.Identity, Rig.Root.Rotation);
        Assert.False(Rig.Animator.GetBool("Die"));
        Assert.False(Rig.Animator.GetBool("Dance"));
        Assert.False(Rig.Character.stageCompleted);
    }
}
