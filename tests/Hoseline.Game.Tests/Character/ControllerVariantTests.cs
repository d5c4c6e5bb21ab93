using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Water;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Game.Tests.Character;

/// <summary>The ways a level can have the firefighter steered, chosen by the level file's "controller".</summary>
public class ControllerVariantTests : GameplayTest
{
    private static string Level(string? controller, string contents = "") =>
        "{ " + (controller == null ? "" : $"\"controller\": \"{controller}\", ") + "\"track\": { \"template\": \"Street\" }, \"contents\": [" + contents + "] }";

    private ControllerSwitch Switch => Rig.Root.Get<ControllerSwitch>()!;

    [Theory]
    [InlineData(null, LevelController.FloatingJoystick)]
    [InlineData("FloatingJoystick", LevelController.FloatingJoystick)]
    [InlineData("FixedJoystick", LevelController.FixedJoystick)]
    [InlineData("TouchMovement", LevelController.TouchMovement)]
    [InlineData("Character", LevelController.Character)]
    public void The_level_file_chooses_the_controller_and_only_that_one_takes_the_finger(string? key, LevelController expected)
    {
        BuildGame(Level(key));
        var sw = Switch;
        Assert.Equal(expected, sw.current);
        Assert.Equal(expected == LevelController.FloatingJoystick, sw.floating!.Enabled);
        Assert.Equal(expected == LevelController.FixedJoystick, sw.fixedJoystick!.SceneObject.ActiveSelf);
        Assert.Equal(expected == LevelController.TouchMovement, sw.swipe!.Enabled);
        Assert.Equal(expected == LevelController.TouchMovement, sw.touchMovement!.Enabled);
        Assert.Equal(expected == LevelController.Character, sw.forward!.Enabled);
        JoystickBase? reads = expected switch
        {
            LevelController.FixedJoystick => sw.fixedJoystick,
            LevelController.TouchMovement => sw.swipe,
            _ => sw.floating,
        };
        Assert.Same(reads, Rig.Character.joystick);
        // The forward runner aims the jet itself; every other controller leaves that to the tank.
        Assert.Equal(expected == LevelController.Character ? null : Rig.Jet, Rig.Tank.water);

        // The next level may choose another: the tank gets its jet back.
        sw.Apply(LevelController.FloatingJoystick);
        Assert.Same(Rig.Jet, Rig.Tank.water);
        Assert.False(sw.forward.Enabled);
        Assert.False(sw.fixedJoystick.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Swipes_walk_the_firefighter_the_way_the_finger_last_moved_until_it_lifts()
    {
        BuildGame(Level("TouchMovement"));
        MakeFire(new Vector3(0f, 0f, 30f));
        StartPlay();
        var at = new Vector2(270f, 400f);
        Host.Frame(i => i.Press(at));
        Host.Frame(i => i.MoveTo(at += new Vector2(0f, 12f)));
        Assert.Equal(Direction.up, TouchMovement.Instance!.direction);
        Assert.Equal(Vector2.UnitY, Switch.swipe!.Input);
        var start = Rig.Root.Position;
        // Held still after the swipe up: it keeps walking up the street.
        Seconds(1f);
        var walked = Rig.Root.Position - start;
        Assert.True(walked.Z > 2f, $"walked {walked}");
        Assert.True(MathF.Abs(walked.X) < 0.05f, $"walked {walked}");

        // A swipe to the right turns it; a short diagonal jiggle (neither way dominating) keeps the last way.
        Host.Frame(i => i.MoveTo(at += new Vector2(10f, 2f)));
        Host.Frame(i => i.MoveTo(at += new Vector2(3f, 3f)));
        start = Rig.Root.Position;
        Seconds(0.5f);
        walked = Rig.Root.Position - start;
        Assert.True(walked.X > 1f && MathF.Abs(walked.Z) < 0.3f, $"walked {walked}");

        Host.Frame(i => i.Release());
        start = Rig.Root.Position;
        Seconds(0.5f);
        Assert.True(Vector3.Distance(start, Rig.Root.Position) < 0.05f);
    }

    [Fact]
    public void The_fixed_joystick_is_taken_where_it_stands_and_the_floating_one_stays_hidden()
    {
        BuildGame(Level("FixedJoystick"));
        MakeFire(new Vector3(0f, 0f, 30f));
        StartPlay();
        Frames(1);
        UiSystem.Layout();
        var fixedJoystick = Switch.fixedJoystick!;
        var centre = fixedJoystick.background!.Get<UiRect>()!.ScreenRect.Center;
        Host.Frame(i => i.Press(centre));
        Host.Frame(i => i.MoveTo(centre + new Vector2(0f, 400f)));
        var start = Rig.Root.Position;
        Seconds(1f);
        Assert.True(Rig.Root.Position.Z - start.Z > 3f);
        Assert.Equal(1f, fixedJoystick.Vertical, 2);
        Assert.False(Switch.floating!.background!.ActiveSelf);
        // Its base never moved to the finger.
        Assert.Equal(centre, fixedJoystick.background.Get<UiRect>()!.ScreenRect.Center);

        // A press elsewhere on the screen steers nothing.
        Host.Frame(i => i.Release());
        Host.Frame(i => i.Press(new Vector2(100f, 700f)));
        Host.Frame(i => i.MoveTo(new Vector2(300f, 900f)));
        Assert.Equal(Vector2.Zero, fixedJoystick.Input);
    }

    private const string Barrier = "{ \"template\": \"Obstacle\", \"position\": [0, 0, 12] }, { \"template\": \"Fire\", \"position\": [0, 0, 11.3], \"fields\": { \"FireSize\": { \"size\": 3 } } }";

    [Fact]
    public void The_forward_runner_waits_for_play_then_runs_steers_with_the_drag_and_sprays_the_burning_obstacle_ahead()
    {
        BuildGame(Level("Character", Barrier + ", { \"template\": \"Meta\", \"position\": [0, 0, 40] }"));
        var start = Rig.Root.Position;
        Seconds(1f);
        Assert.Equal(start, Rig.Root.Position);

        StartPlay(units: 2);
        Seconds(0.75f);
        float ran = Rig.Root.Position.Z - start.Z;
        Assert.InRange(ran, ControllerSetup.ForwardSpeed * 0.6f, ControllerSetup.ForwardSpeed * 0.8f);
        Assert.Equal(start.X, Rig.Root.Position.X, 2);

        // The barrier is within reach: the jet reaches out to it and the fire in front of it goes out.
        Assert.True(Rig.Jet.MaxLength > 3f, $"jet {Rig.Jet.MaxLength}");
        Seconds(1.5f);
        Assert.Empty(Host.Scene.FindAllWithTag("Fire"));
        Assert.True(Game.gameOver, "the level is won once no fire is left");

        // On the way again after the win page, a drag to the right steers round the barrier.
        Game.Continue();
        var x0 = Rig.Root.Position.X;
        var at = new Vector2(270f, 400f);
        Host.Frame(i => i.Press(at));
        Host.Frames(20, (i, k) => i.MoveTo(at += new Vector2(3f, 0f)));
        Assert.True(Rig.Root.Position.X - x0 > 1.2f, $"x {Rig.Root.Position.X}");
    }

    [Fact]
    public void The_forward_runners_jet_hisses_while_it_sprays_and_falls_silent_as_it_draws_in()
    {
        // Two barriers a lane apart: the first burns, the second stands in the lane the runner steers into.
        BuildGame(Level("Character", Barrier + ", { \"template\": \"Fire\", \"position\": [0, 0, 60] }, { \"template\": \"Meta\", \"position\": [0, 0, 70] }"));
        var water = Hoseline.Game.Presentation.SoundManager.Instance!.waterSound!;
        Seconds(0.5f);
        Assert.False(water.isPlaying);

        StartPlay(units: 2);
        Assert.True(Host.RunUntil(() => Rig.Jet.MaxLength > 1f, 3f), "the jet reaches out to the barrier");
        // Heard on every frame it sprays, one unbroken loop: nothing else (the tank, which drives no jet here)
        // pauses it, to have it started over.
        Frames(1);
        float from = water.time;
        for (int i = 0; i < 20; i++)
        {
            Frames(1);
            Assert.True(water.isPlaying, $"frame {i}: jet {Rig.Jet.MaxLength}");
            Assert.Equal(1f, water.volume);
        }
        Assert.InRange(water.time - from, 0.3f, 0.36f);

        // Steered off the barrier's lane, the jet has nothing ahead and draws in: the hiss stops with it.
        var at = new Vector2(270f, 400f);
        Host.Frame(i => i.Press(at));
        Host.Frames(25, (i, k) => i.MoveTo(at += new Vector2(4f, 0f)));
        Host.Frame(i => i.Release());
        Assert.True(Host.RunUntil(() => Rig.Jet.MaxLength < WaterContact.MinimumBeam, 3f), $"jet {Rig.Jet.MaxLength}");
        Frames(1);
        Assert.False(water.isPlaying);
    }

    [Fact]
    public void A_forward_run_that_passes_a_fire_still_burning_is_lost_at_once()
    {
        // The fire stands off to the side, where the obstacle-aimed jet never finds it.
        BuildGame(Level("Character", "{ \"template\": \"Fire\", \"position\": [3.5, 0, 6], \"fields\": { \"FireSize\": { \"size\": 2 } } }, { \"template\": \"Meta\", \"position\": [0, 0, 12] }"));
        bool? won = null;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelWin), () => won ??= true);
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelFail), () => won ??= false);
        StartPlay(units: 3);
        Seconds(6f);
        Assert.False(won);
        Assert.True(Game.gameOver);
        // Lost once it lay behind, long before the finish line.
        Assert.InRange(Rig.Root.Position.Z, 6f + 1.5f, 6f + 1.5f + 0.2f);
    }
}
