/*
 * Tests when the tutorial stops the game clock and when it lets it run again. SetUpTutorial puts
 * the runner at a chosen depth with a fire ahead and one unit of water; the tests then hold or
 * lift the finger and read GameTime.TimeScale and the hint. Host frames go on while the clock
 * stands still, which is how a freeze can be watched and ended.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Platform.Input;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Game.Tests.Character;

public class TutorialTests : GameplayTest
{
    /// <summary>
    /// Builds the game and spawns the tutorial before play starts, then teleports the runner, so
    /// that the depth given is the one it has when the test's input begins.
    /// </summary>
    private Tutorial SetUpTutorial(float runnerZ)
    {
        BuildGame();
        var fire = MakeFire(new Vector3(0f, 0f, 25f));
        fire.Add<Hoseline.Game.Fire.Fire>();
        var coach = Templates.Spawn(TemplateRegistry.Get(RunnerTutorialSetup.TemplateName)).Get<Tutorial>()!;
        StartPlay(1);
        Rig.Root.Get<CharacterController>()!.Teleport(new Vector3(0f, 0f, runnerZ));
        return coach;
    }

    [Fact]
    public void Holding_the_finger_up_to_depth_12_never_freezes()
    {
        var coach = SetUpTutorial(12f);
        // Pushing purely sideways keeps the depth at 12, so the limit itself is tested for the
        // whole second.
        Host.Input.SetStick(new Vector2(1f, 0f));
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            Assert.Equal(1f, GameTime.TimeScale);
            Assert.False(coach.hintObject!.ActiveSelf);
        }
    }

    [Fact]
    public void Beyond_depth_12_a_held_finger_freezes_the_game_until_it_is_lifted()
    {
        var coach = SetUpTutorial(12.5f);
        Seconds(0.6f);
        Host.Input.SetKey(Key.Left, true);
        Frames(1);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.True(coach.hintObject!.ActiveInHierarchy);
        var frozenAt = Rig.Root.Position;
        Frames(30);
        Assert.Equal(frozenAt, Rig.Root.Position);

        Host.Input.SetKey(Key.Left, false);
        Frames(1);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(coach.hintObject.ActiveSelf);
    }

    [Fact]
    public void Escape_pauses_the_tutorial_too_though_it_sets_the_clock_going_on_every_tick()
    {
        SetUpTutorial(5f);
        Frames(5);
        Host.Input.SetKey(Key.Escape, true);
        Frames(1);
        Host.Input.SetKey(Key.Escape, false);
        Assert.True(Main.Pause.paused);
        // At depth 5 the tutorial does not freeze, so a clock that stands still for 60 frames is
        // due to the pause alone.
        double t = GameTime.Time;
        Frames(60);
        Assert.Equal(t, GameTime.Time);

        Main.Pause.Resume();
        Frames(5);
        Assert.True(GameTime.Time > t);
    }

    [Fact]
    public void An_empty_tank_does_not_freeze_and_a_level_end_during_a_freeze_restores_the_time()
    {
        var coach = SetUpTutorial(14f);
        Rig.Tank.currentStackSize = 0;
        Seconds(0.6f);
        Host.Input.SetKey(Key.Up, true);
        Frames(5);
        Assert.Equal(1f, GameTime.TimeScale);

        // The key has been down all along and only the tank changes, so the unit of water is what
        // brings on the freeze. The key also stays down for the level end, so lifting it cannot be
        // what restores the time.
        Rig.Tank.currentStackSize = 1;
        Frames(1);
        Assert.Equal(0f, GameTime.TimeScale);
        Game.LevelFinish(false);
        Frames(1);
        Assert.Equal(1f, GameTime.TimeScale);
    }
}
