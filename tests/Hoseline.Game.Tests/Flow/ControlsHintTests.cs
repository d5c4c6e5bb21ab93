/*
 * Plays the cards that explain each way of steering, from short JSON levels stepped frame by
 * frame. Level writes the JSON for a controller and Tap gives the press that dismisses a card. A
 * showing card holds GameTime.TimeScale at 0, so the tests read the scale, the clock and the
 * runner's position as well as the card itself. The seen mark lives in SettingsStore under a key
 * for each controller, which is why some tests build with controlsTold: false and one changes the
 * data folder halfway.
 */
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Game.Tests.Flow;

/// <summary>The card that tells how to walk: before the first play of each way of steering, once per profile.</summary>
public class ControlsHintTests : GameplayTest
{
    /// <summary>
    /// The doubled braces are literal JSON braces inside an interpolated string. The fire stands 60
    /// units off, well beyond the short walks in these tests.
    /// </summary>
    private static string Level(string controller) =>
        $"{{ \"controller\": \"{controller}\", \"track\": {{ \"template\": \"Street\" }}, \"contents\": [ {{ \"template\": \"Fire\", \"position\": [0, 0, 60] }} ] }}";

    public static TheoryData<LevelController, string, string> Cards => new()
    {
        { LevelController.FloatingJoystick, "HOW TO PLAY", "Hold and drag anywhere to walk." },
        { LevelController.FixedJoystick, "NEW: FIXED STICK", "Drag the stick at the bottom right." },
        { LevelController.TouchMovement, "NEW: SWIPES", "Swipe the way to go, then hold." },
        { LevelController.Character, "NEW: FORWARD RUN", "You run on your own: drag to steer." },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void Each_way_of_steering_has_its_own_card(LevelController c, string title, string walk)
    {
        var card = ControlsHints.For(c);
        Assert.Equal((title, walk), (card.Title, card.Walk));
        // The forward run has a rule of its own to tell: what loses it.
        if (c == LevelController.Character) Assert.Equal("Leave no fire behind!", card.Rule);
        // Checked against the enum, so a new controller without a row in Cards fails here.
        Assert.Equal(Enum.GetValues<LevelController>().Length, Cards.Count);
    }

    private void Tap(Vector2 at)
    {
        // Press and release fall on separate frames, so the game sees the finger down for one
        // whole frame.
        Host.Frame(i => i.Press(at));
        Host.Frame(i => i.Release());
    }

    [Theory]
    [InlineData(LevelController.FixedJoystick)]
    [InlineData(LevelController.TouchMovement)]
    [InlineData(LevelController.Character)]
    public void A_new_way_of_steering_stops_the_game_under_its_card_until_a_tap_and_only_the_first_time(LevelController c)
    {
        // controlsTold: false leaves the card still to be shown; with the default, as in the pause
        // panel test, a TouchMovement level starts without one.
        BuildGame(Level(c.ToString()), controlsTold: false);
        var hint = Main.ControlsHint;
        StartPlay(units: 2);
        Frames(1);
        Assert.True(hint.showing && hint.page!.ActiveSelf);
        Assert.Equal(ControlsHints.For(c).Title, hint.title!.text);
        // Nothing moves while it is up: not the runner (the forward one least of all), not the fires.
        var start = Rig.Root.Position;
        double time = GameTime.Time;
        // Up is held for the whole second, so the unchanged position shows that input is ignored
        // and not merely absent.
        Host.Input.SetKey(Key.Up, true);
        Seconds(1f);
        Host.Input.SetKey(Key.Up, false);
        Assert.Equal(start, Rig.Root.Position);
        Assert.Equal(time, GameTime.Time);

        // A tap anywhere puts it away and the game goes on; the profile has been told.
        Tap(new Vector2(100f, 200f));
        Assert.False(hint.showing || hint.page!.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        // The mark is stored per controller, so seeing this card leaves the others still to be
        // told.
        Assert.Equal(1, SettingsStore.GetInt(ControlsHints.Key(c)));
        Host.Input.SetKey(Key.Up, true);
        Seconds(0.5f);
        Host.Input.SetKey(Key.Up, false);
        Assert.True(Rig.Root.Position.Z > start.Z + 0.5f, $"runner at {Rig.Root.Position}");

        // Played again, the level starts at once.
        Game.LevelFinish(false);
        Game.PlayAgain();
        StartPlay();
        // Two frames give the card its chance to appear before its absence is checked.
        Frames(2);
        Assert.False(hint.showing);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void The_floating_joystick_is_told_in_the_tutorial_and_not_in_a_level_that_is_not()
    {
        // The card is unseen here too, yet this level is not the tutorial, so play starts without
        // it.
        BuildGame(Level("FloatingJoystick"), controlsTold: false);
        StartPlay();
        Frames(2);
        Assert.False(Main.ControlsHint.showing);
        // The second half needs an engine and a data folder of its own, or the profile and
        // settings left by the first level could decide what is shown.
        Engine.Reset(seed: 1);
        DataFolder.Override(Path.Combine(DataDir, "fresh"));

        // Both lists hold the same layout, so only being the tutorial can account for the card.
        var catalogue = new LevelCatalogue();
        catalogue.tutorial.Add(LevelFile.Parse(Level("FloatingJoystick"), "tutorial.json"));
        catalogue.levels.Add(LevelFile.Parse(Level("FloatingJoystick"), "level.json"));
        var main = MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        Host.Frame();
        main.Game.StartGame();
        Frames(2);
        Assert.True(main.ControlsHint.showing);
        Assert.Equal("HOW TO PLAY", main.ControlsHint.title!.text);
        Assert.Equal(0f, GameTime.TimeScale);
    }

    [Fact]
    public void The_pause_panel_brings_the_card_back_and_a_tap_returns_to_the_panel_still_paused()
    {
        BuildGame(Level("TouchMovement"));
        StartPlay();
        Frames(2);
        Assert.False(Main.ControlsHint.showing);
        Main.Pause.Pause();
        Frames(1);
        Main.PausePanel.FindChild("Card")!.FindChild("Buttons")!.FindChild("Controls")!.Get<UiButton>()!.Click();
        Frames(1);
        Assert.True(Main.ControlsHint.showing);
        Assert.Equal("NEW: SWIPES", Main.ControlsHint.title!.text);

        Tap(new Vector2(270f, 480f));
        Assert.False(Main.ControlsHint.showing);
        // The tap closes only the card: the pause beneath it still holds the time scale at 0 until
        // Resume.
        Assert.True(Main.Pause.paused && Main.PausePanel.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
        Main.Pause.Resume();
        Assert.Equal(1f, GameTime.TimeScale);

        // Called up again and resumed from under it (Escape), it goes with the pause.
        Main.Pause.Pause();
        Main.ControlsHint.ShowFromPause();
        Frames(1);
        Host.Frame(i => i.SetKey(Key.Escape, true));
        Host.Frame(i => i.SetKey(Key.Escape, false));
        // One Escape must end both, since a card left up after the resume would cover a running
        // game.
        Assert.False(Main.Pause.paused || Main.ControlsHint.showing);
        Assert.Equal(1f, GameTime.TimeScale);
    }
}
