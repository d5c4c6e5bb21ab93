/*
 * Checks the runner's tank and jet together in the running game: draining while spraying,
 * refilling in a zone, the messages over his head and the filling at the next preparation. Tests
 * set the upgrade values, put a fire in the level as a target, start play with a given number of
 * units and then step frames, reading the state through Rig, Main and Game. A held direction key
 * makes him walk and stops the spraying. Capacity reaches the tank through Game.Prepare, so a test
 * that needs a new one calls it after changing the upgrade.
 */
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Input;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;
using Hoseline.Game.Setup;

namespace Hoseline.Game.Tests.Water;

public class WaterShootTests : GameplayTest
{
    private SceneObject MakeRefillZone(Vector3 position)
    {
        var o = new SceneObject("Test Refill") { Tag = "Refill", Position = position, Layer = GameLayers.IgnoreRaycast };
        // The centre is raised by 1 so the 2-high box stands on the ground, reaching 1.5 to each
        // side of the given position.
        o.Add(new BoxCollider { isTrigger = true, size = new Vector3(3f, 2f, 3f), center = new Vector3(0f, 1f, 0f) });
        return o;
    }

    [Fact]
    public void Ten_units_last_a_little_over_thirty_seconds_of_spraying()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 30f));
        Main.Upgrades.maxStacksize = 10;
        StartPlay(10);
        Rig.Tank.stackDecreaseTime = 3f;
        Rig.Tank.timer = 0f;

        // Stays -1 if the tank never runs dry, which then fails the range check. The value stored
        // is total game time, so frames run before the loop count as well.
        double emptyAt = -1;
        int shown = 0;
        // The cap is 32 seconds at 60 frames a second. A unit goes on the 181st frame, the first
        // one past 3 s, so ten take about 30.17 s.
        for (int i = 0; i < 60 * 32 && emptyAt < 0; i++)
        {
            Frames(1);
            if (Rig.Tank.currentStackSize == 0) emptyAt = GameTime.Time;
        }
        // Each unit needs a timer strictly above 3 s, counted in frame steps.
        Assert.InRange(emptyAt, 30.05, 30.3);
        foreach (var piece in Rig.StackPieces) if (piece.ActiveSelf) shown++;
        Assert.Equal(0, shown);
        // Dry: the jet is gone at once and the pose drops.
        Frames(1);
        Assert.Equal(0f, Rig.Jet.MaxLength);
        Assert.False(Rig.Animator.GetBool("Shooting"));
    }

    [Fact]
    public void The_jet_grows_towards_its_reach_while_spraying_and_collapses_under_a_held_finger()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 30f));
        StartPlay(1);
        Frames(2);
        float l1 = Rig.Jet.MaxLength;
        Frames(1);
        float l2 = Rig.Jet.MaxLength;
        // At 60 frames a second each tick covers 1/30 of what is left.
        Assert.Equal((5f - l1) / 30f, l2 - l1, 3);
        Assert.Equal(0.5f, Rig.Tank.handRigging!.weight);
        // After 120 frames at most (29/30)^120, about 1.7 %, of the gap remains, so the jet is
        // close to 5 without passing it.
        Frames(120);
        Assert.InRange(Rig.Jet.MaxLength, 4f, 5f);

        Host.Input.SetKey(Key.Up, true);
        Frames(2);
        float h1 = Rig.Jet.MaxLength;
        Frames(1);
        // The collapse is proportional too, but to the present length and twice as fast: a jet of
        // 4.5 loses 0.3 in one frame.
        Assert.Equal(h1 / 15f, h1 - Rig.Jet.MaxLength, 3);
        Assert.Equal(0f, Rig.Tank.handRigging!.weight);
    }

    [Fact]
    public void A_refill_zone_holds_the_spraying_and_adds_units_up_to_the_capacity()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 30f));
        Main.Upgrades.maxStacksize = 4;
        StartPlay(0);
        // Preparing again carries the new capacity of 4 into the tank while its content stays at
        // 0, as the two checks below confirm.
        Game.Prepare();
        Game.StartGame();
        Assert.Equal(4, Rig.Tank.maxStackSize);
        Assert.Equal(0, Rig.Tank.currentStackSize);

        var zone = MakeRefillZone(Rig.Root.Position);
        double entered = GameTime.Time;
        double firstUnit = -1;
        // Two seconds is far longer than four units need at about 1/7 s each, so the count also
        // has to hold at the capacity once it is reached.
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            if (firstUnit < 0 && Rig.Tank.currentStackSize > 0) firstUnit = GameTime.Time;
            // A fire is targeted, but nothing drains and no jet grows while refilling.
            Assert.True(Rig.Tank.shoot);
            // Checked only once the flag is up, because the zone is noticed by a running frame and
            // not at the moment it is created.
            if (Rig.Tank.refilling) Assert.Equal(0f, Rig.Tank.timer);
        }
        Assert.True(Rig.Tank.refilling);
        Assert.Equal(4, Rig.Tank.currentStackSize);
        Assert.InRange(firstUnit - entered, 1 / 7.0, 1 / 7.0 + 0.1);
        Assert.True(Rig.Jet.MaxLength < 0.1f);

        // Leaving the zone resumes the spraying.
        zone.SetActive(false);
        Frames(3);
        Assert.False(Rig.Tank.refilling);
        Assert.True(Rig.Jet.MaxLength > 0f);
        Assert.True(Rig.Animator.GetBool("Shooting"));
    }

    [Fact]
    public void Walking_through_a_refill_zone_without_stopping_fills_the_tank_and_says_so_over_his_head()
    {
        BuildGame("""{ "track": { "template": "Street" }, "contents": [ { "template": "Refill", "position": [0, 0, 6] } ] }""");
        MakeFire(new Vector3(3f, 0f, 40f));
        Main.Upgrades.maxStacksize = 3;
        Game.Prepare();
        StartPlay(0);
        var pop = Main.TankPop;
        var said = new List<string>();
        // One value trails the current position by one frame and the other by two, because a
        // single frame may pass without a physics step.
        float before = Rig.Root.Position.Z, last = before;
        Host.Input.SetKey(Key.Up, true);
        for (int i = 0; i < 150; i++)
        {
            Frames(1);
            // He walks in physics steps (50 a second): over any two frames he has moved on.
            float z = Rig.Root.Position.Z;
            if (i > 5) Assert.True(z > before, $"frame {i}: he stopped at {z}");
            before = last;
            last = z;
            // A text is noted only when it differs from the last one noted; repeats that come back
            // later are removed by Distinct in the check after the loop.
            if (pop.Showing && pop.label!.SceneObject.ActiveSelf && (said.Count == 0 || said[^1] != pop.label.text))
            {
                said.Add(pop.label.text);
                // Over the firefighter, not in a corner of the screen.
                Assert.True(TankPop.TryScreenPoint(Rig.Root.Position, out var feet));
                var at = pop.label.SceneObject.Position;
                Assert.InRange(at.X - feet.X, -30f, 30f);
                Assert.InRange(at.Y - feet.Y, 40f, 400f);
            }
        }
        Assert.True(Rig.Root.Position.Z > 9f, "he walked on past the zone");
        Assert.Equal(3, Rig.Tank.currentStackSize);
        Assert.Equal(new[] { TankPop.Gain, TankPop.Full }, said.Distinct());

        // And a unit lost is said as plainly.
        Host.Input.SetKey(Key.Up, false);
        Frames(60);
        // A fire half a unit ahead costs him a unit within two frames, taking the tank from 3 to
        // 2.
        MakeFire(Rig.Root.Position + new Vector3(0f, 0f, 0.5f));
        Frames(2);
        Assert.Equal(2, Rig.Tank.currentStackSize);
        Assert.True(pop.Showing);
        Assert.Equal(TankPop.Loss, pop.label!.text);
    }

    [Fact]
    public void A_full_tank_in_a_refill_zone_only_resets_the_drain()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 30f));
        StartPlay(1);
        Frames(30);
        // Half a second of spraying must have built up a drain first, or the zero after refilling
        // would prove nothing.
        Assert.True(Rig.Tank.timer > 0.3f);
        MakeRefillZone(Rig.Root.Position);
        Frames(10);
        Assert.True(Rig.Tank.refilling);
        Assert.Equal(0f, Rig.Tank.timer);
        Assert.Equal(1, Rig.Tank.currentStackSize);
    }

    [Theory]
    [InlineData(true, 3)]   // on to the next level: at least what was left
    [InlineData(false, 1)]  // after a loss: the start filling
    public void The_next_preparation_fills_the_tank_after_what_happened(bool nextLevel, int expected)
    {
        BuildGame();
        Main.Upgrades.maxStacksize = 5;
        Main.Upgrades.startStacksize = 1;
        // Capacity 5, start filling 1 and remaining 3 all differ, so the result shows which of
        // them the preparation used.
        StartPlay(3);
        if (nextLevel)
        {
            Game.NextLevel();
        }
        else
        {
            Game.LevelFinish(false);
            Game.PlayAgain();
        }
        Assert.Equal(expected, Rig.Tank.currentStackSize);
        // Buying an upgrade on a menu page prepares the tank again the same way.
        Rig.Tank.currentStackSize = 0;
        // The tank was just emptied by hand, so getting 3 back means the amount left over is
        // remembered somewhere other than in the current count.
        Main.Upgrades.Upgrade();
        Assert.Equal(expected, Rig.Tank.currentStackSize);
    }
}
