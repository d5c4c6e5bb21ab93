/*
 * Feeds simulated touches to the running game frame by frame and checks what the floating joystick
 * and the swipe reader make of them. A test builds the game, puts a fire down the street and
 * starts play, then presses, moves and releases through the host's input. BuildGame has to come
 * first, since the rig the tests look into is null until then.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Platform.Services;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Game.Tests.Character;

public class JoystickTests : GameplayTest
{
    private FloatingJoystick Joystick => (FloatingJoystick)Rig.Character.joystick!;

    [Fact]
    public void The_joystick_appears_under_the_finger_and_follows_the_drag()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 8f));
        StartPlay();
        Frames(1);
        Assert.False(Joystick.background!.ActiveSelf);

        var at = new Vector2(200f, 300f);
        Host.Frame(i => i.Press(at));
        Assert.True(Joystick.background.ActiveSelf);
        Frames(5);
        // Layout is run by hand so that the moved base has its screen rectangle before its centre
        // is compared with the finger.
        Platform.Ui.UiSystem.Layout();
        Assert.Equal(at, Joystick.background.Get<UiRect>()!.ScreenRect.Center);
        // A finger that does not move: no walking, and no spraying either.
        Assert.Equal(Vector2.Zero, Joystick.Input);
        Assert.Equal(Vector3.Zero, Rig.Character._inputs);
        Assert.False(Rig.Tank.shoot);

        // Far beyond the base's rim: full deflection in that direction.
        Host.Frame(i => i.MoveTo(at + new Vector2(0f, 900f)));
        // A drag of 900 is cut to a length of 1, and screen up becomes the runner's forward Z
        // within two more frames.
        Assert.Equal(1f, Joystick.Input.Length(), 3);
        Assert.Equal(1f, Joystick.Vertical, 3);
        Frames(2);
        Assert.True(Rig.Character._inputs.Z > 0.99f);

        Host.Frame(i => i.Release());
        Assert.False(Joystick.background.ActiveSelf);
        Assert.Equal(Vector2.Zero, Joystick.Input);
    }

    [Fact]
    public void A_level_ending_under_a_held_finger_lets_the_joystick_go_at_once()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 8f));
        StartPlay();
        var at = new Vector2(270f, 300f);
        Host.Frame(i => i.Press(at));
        Host.Frame(i => i.MoveTo(at + new Vector2(120f, 0f)));
        Assert.True(Joystick.Input.X > 0f);
        // No frame runs after this call, so the joystick has to hide, zero its input and give up
        // the press inside LevelFinish itself.
        Game.LevelFinish(false);
        Assert.False(Joystick.background!.ActiveSelf);
        Assert.Equal(Vector2.Zero, Joystick.Input);
        Assert.Null(UiSystem.PressTarget);
    }

    [Fact]
    public void A_finger_held_through_a_win_and_back_into_play_walks_nothing_until_it_is_put_down_again()
    {
        BuildGame();
        // A boss level's waves end the level under a held finger; the fire far off keeps the runner from winning again.
        MakeFire(new Vector3(0f, 0f, 60f));
        StartPlay();
        var at = new Vector2(270f, 300f);
        Host.Frame(i => i.Press(at));
        Host.Frame(i => i.MoveTo(at + new Vector2(0f, 120f)));
        Assert.True(Joystick.Input.Y > 0f);
        Game.LevelFinish(true);
        Frames(2);
        Game.Continue();
        // The joystick is live again, so the zero input below comes from the old press being
        // ignored and not from a hidden control.
        Assert.True(Joystick.SceneObject.ActiveInHierarchy);
        var start = Rig.Root.Position;
        // The finger goes on moving, from 124 to 240 above the press, because a drag that still
        // arrives is what could steer the runner.
        for (int k = 1; k <= 30; k++) Host.Frame(i => i.MoveTo(at + new Vector2(0f, 120f + 4f * k)));
        Assert.Equal(Vector2.Zero, Joystick.Input);
        Assert.True(Vector3.Distance(start, Rig.Root.Position) < 0.05f, $"walked from {start} to {Rig.Root.Position}");

        // Lifted and put down again, it steers as ever.
        Host.Frame(i => i.Release());
        Host.Frame(i => i.Press(at));
        Host.Frame(i => i.MoveTo(at + new Vector2(0f, 120f)));
        Assert.True(Joystick.Input.Y > 0f);
    }

    /// <summary>
    /// Equal parts of 3 and 3 have no dominant axis and give none without a haptic; -3 against 1 is
    /// left, and -2 against 0.5 is down.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f, Direction.none, false)]
    [InlineData(-3f, 1f, Direction.left, true)]
    [InlineData(0.5f, -2f, Direction.down, true)]
    public void Swipes_are_read_by_their_dominant_axis(float dx, float dy, Direction expected, bool haptic)
    {
        // The one live swipe reader, switched on by a level steered with swipes.
        BuildGame("""{ "controller": "TouchMovement", "track": { "template": "Street" } }""");
        var reader = TouchMovement.Instance!;
        MakeFire(new Vector3(0f, 0f, 30f));
        StartPlay();
        Frames(1);
        var at = new Vector2(100f, 700f);
        Host.Frame(i => i.Press(at));
        // Emptied after the press, so that a selection found below comes from the move.
        Haptics.Recorded.Clear();
        Host.Frame(i => i.MoveTo(at + new Vector2(dx, dy)));
        Assert.Equal(expected, reader.direction);
        Assert.Equal(reader.maxDelta, reader.delta);
        Assert.Equal(haptic, Haptics.Recorded.Exists(h => h.Pattern == HapticPattern.Selection));
    }
}
