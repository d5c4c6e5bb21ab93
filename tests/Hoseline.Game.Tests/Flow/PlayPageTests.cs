/*
 * Follows the play page through a level: the tank gauge, the camera's framing, the walk-on prompt,
 * the settings and pause, text sizes and the fade between levels. Most tests set up one moment by
 * hand, step a few frames so that the interface catches up, then compare what is on screen with
 * the game's state. FireAndFinish is the level for tests that need a real win, and FromTop repeats
 * the camera's projection to tell where a world point appears.
 */
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Setup;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Game.Tests.Flow;

/// <summary>What the player sees and does on the play page: the tank, the framing, the walk-on prompt, the pause and the fade.</summary>
public class PlayPageTests : GameplayTest
{
    /// <summary>
    /// The fire is 4 units ahead, near enough for the runner to put out from the start without
    /// input; the finish at 12 leaves a walk after the win.
    /// </summary>
    private const string FireAndFinish = """
        { "track": { "template": "Street" }, "contents": [
          {"template": "Fire", "position": [0, 0, 4], "fields": {"FireSize": {"size": 2}, "Fire": {"fireMaxScale": 2}}},
          {"template": "Meta", "position": [0, 0, 12]} ] }
        """;

    /// <summary>
    /// The frame after the release lets the next Press of the same key count as a new one.
    /// </summary>
    private void Press(Key k)
    {
        Host.Input.SetKey(k, true);
        Frames(1);
        Host.Input.SetKey(k, false);
        Frames(1);
    }

    [Fact]
    public void The_tank_shows_its_units_and_says_when_it_is_empty_while_playing()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 40f));
        var gauge = Main.TankGauge;
        Frames(1);
        Assert.False(gauge.gauge!.ActiveSelf); // the menu: no gauge

        // The capacity is set before Prepare, so the level is prepared with a tank of 5.
        Main.Upgrades.maxStacksize = 5;
        Game.Prepare();
        StartPlay(3);
        Frames(1);
        Assert.True(gauge.gauge.ActiveSelf);
        Assert.Equal("3 / 5", gauge.label!.text);
        // Visible pips show the capacity and full ones the water left: 5 shown and 3 full for a
        // tank at 3 of 5.
        Assert.Equal(5, gauge.pips.Count(p => p.SceneObject.ActiveSelf));
        Assert.Equal(3, gauge.pips.Count(p => p.SceneObject.ActiveSelf && p.color == gauge.fullPip));

        Rig.Tank.currentStackSize = 0;
        Frames(1);
        // At zero the word takes the place of "0 / 5", and the back changes colour with it.
        Assert.Equal("EMPTY", gauge.label.text);
        Assert.Equal(gauge.emptyColor, gauge.back!.color);
        Assert.Equal(0, gauge.pips.Count(p => p.color == gauge.fullPip));
    }

    [Fact]
    public void The_unit_being_sprayed_empties_down_its_pip_and_the_next_one_starts_full()
    {
        BuildGame();
        // At 3 units the fire is within reach, so the runner sprays without any input.
        MakeFire(new Vector3(0f, 0f, 3f));
        var gauge = Main.TankGauge;
        Main.Upgrades.maxStacksize = 3;
        Game.Prepare();
        StartPlay(3);
        // Clearing the drain timer starts the measurement at the beginning of a unit.
        Rig.Tank.timer = 0f;
        Frames(1);
        // Pips count from 0 at the bottom, so with 3 units the one being drained is number 2.
        Assert.Equal(0f, gauge.UsedShare(2));

        // Half the drain time sprayed: half of the top pip is gone, the others are whole.
        Seconds(Rig.Tank.stackDecreaseTime / 2f);
        Assert.InRange(gauge.UsedShare(2), 0.45f, 0.55f);
        Assert.InRange(gauge.unitClock!.fillAmount, 0.45f, 0.55f);
        Assert.Equal((0f, 0f), (gauge.UsedShare(0), gauge.UsedShare(1)));
        // A unit in use still counts until it is wholly spent, so the label stays at 3 while the
        // pip is half empty.
        Assert.Equal("3 / 3", gauge.label!.text);

        // That unit runs out: the count drops and the next pip is the one that drains, from full.
        Assert.True(Host.RunUntil(() => Rig.Tank.currentStackSize == 2, Rig.Tank.stackDecreaseTime));
        Frames(1);
        Assert.Equal("2 / 3", gauge.label.text);
        // Pip 2 has no unit left to drain, so its share is back at 0; the small share allowed on
        // pip 1 covers the frames since the change.
        Assert.Equal(0f, gauge.UsedShare(2));
        Assert.InRange(gauge.UsedShare(1), 0f, 0.05f);
    }

    /// <summary>Where a world point lands on a 540×960 screen, as a share of the height from the top.</summary>
    private float FromTop(Vector3 world)
    {
        var cam = Main.Camera;
        var o = cam.SceneObject;
        // Rotation then translation is the camera's placement in the world; its inverse takes
        // world points into camera space.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(o.Rotation) * Matrix4x4.CreateTranslation(o.Position), out var view);
        var p = Vector3.Transform(world, view); // camera space: +Z ahead, +Y up
        // The field of view is vertical and in degrees, and dividing by 360 converts it to radians
        // and halves it at once. At 60 degrees f is 1 / tan 30°, about 1.732.
        float f = 1f / MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        // Holds for points ahead of the camera, where Z is positive. With f at 1.732, a point 2
        // below the axis and 10 ahead gives about -0.346.
        float ndcY = f * p.Y / p.Z;
        // Turns 1 at the top and -1 at the bottom into 0 and 1, so -0.346 becomes about 0.673.
        return (1f - ndcY) / 2f;
    }

    [Fact]
    public void The_runner_stands_in_the_lower_third_with_the_track_ahead_clear_of_the_top_bar()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 60f));
        StartPlay(3);
        Seconds(3f);
        var runner = Rig.Root.Position;
        // Measured one unit above the runner's root, so the point is on the body and not at the
        // feet.
        Assert.InRange(FromTop(runner + new Vector3(0f, 1f, 0f)), 2f / 3f, 0.85f);

        // The lowest thing of the top bar, as a share of the height from the top.
        UiSystem.Layout();
        // Starts above any real edge, so the first element of the bar replaces it. The loop skips
        // the pages themselves and whatever lies wholly in the lower half.
        float lowest = float.MaxValue;
        foreach (var page in new[] { Main.ProgressPage, Main.MenuUI })
            foreach (var r in page.GetAllInChildren<UiRect>())
                if (r.SceneObject.ActiveInHierarchy && r.SceneObject != page && r.ScreenRect.Max.Y > Screen.Height * 0.5f)
                    lowest = MathF.Min(lowest, r.ScreenRect.Min.Y);
        // Screen Y grows upward, so the share is turned round: a lowest edge at 864 of 960 means
        // the bar takes 0.1 of the height.
        float barBottom = 1f - lowest / Screen.Height;
        Assert.True(barBottom < 0.15f, $"the top bar reaches {barBottom:P0} down the screen");
        // Twelve units of track ahead still show below it.
        Assert.True(FromTop(runner + new Vector3(0f, 0f, 12f)) > barBottom);
    }

    [Fact]
    public void After_continue_a_prompt_says_to_walk_to_the_finish_until_the_runner_moves()
    {
        BuildGame(FireAndFinish);
        var prompt = Main.FinishPrompt.prompt!;
        StartPlay(3);
        Assert.True(Host.RunUntil(() => Game.gameOver, 10f));
        Frames(2);
        // gameOver is already true, so the prompt must wait for Continue and not just for the win.
        Assert.False(prompt.ActiveSelf); // the win page speaks for itself

        Main.ContinueButton.interactable = true;
        Game.Continue();
        Frames(30);
        Assert.True(prompt.ActiveSelf);
        Host.Input.SetKey(Key.Up, true);
        Frames(2);
        Assert.False(prompt.ActiveSelf);
        Host.Input.SetKey(Key.Up, false);
        // Standing still again does not bring the prompt back: one move is enough.
        Frames(30);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void The_vibration_switch_looks_on_and_off_like_the_sound_switch()
    {
        BuildGame();
        Main.Settings.OpenConfig();
        Frames(1);
        var vibration = Main.MenuUI.GetAllInChildren<Hoseline.Game.Flow.SettingLook>(true).Single(l => l.kind == Hoseline.Game.Flow.SettingKind.Vibration);
        var button = vibration.SceneObject.Get<UiButton>()!;
        Assert.True(Haptics.Enabled);
        // Exactly one of the two pictures shows at a time, whichever way the switch stands.
        Assert.True(vibration.onObject!.ActiveSelf && !vibration.offObject!.ActiveSelf);
        button.Click();
        Frames(1);
        Assert.False(Haptics.Enabled);
        Assert.True(!vibration.onObject.ActiveSelf && vibration.offObject.ActiveSelf);
        button.Click();
        Frames(1);
        Assert.True(vibration.onObject.ActiveSelf && !vibration.offObject.ActiveSelf);
    }

    [Fact]
    public void Escape_pauses_play_and_folds_the_settings_away_on_the_menu()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 40f));
        // The menu: Escape folds the settings.
        Main.Settings.OpenConfig();
        Press(Key.Escape);
        Assert.False(Main.Settings.open);
        // The same key must not also open the pause panel when there is no play to pause.
        Assert.False(Main.PausePanel.ActiveSelf);

        StartPlay(3);
        Frames(5);
        Press(Key.Escape);
        Assert.True(Main.PausePanel.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
        double t = GameTime.Time;
        var at = Rig.Root.Position;
        // Holding Up for 30 frames shows that the pause stops the runner even with input coming
        // in.
        Host.Input.SetKey(Key.Up, true);
        Frames(30);
        Host.Input.SetKey(Key.Up, false);
        Assert.Equal(t, GameTime.Time);
        Assert.Equal(at, Rig.Root.Position);

        // The panel's switches work on the same settings as the menu's.
        var sound = Main.PausePanel.GetAllInChildren<Hoseline.Game.Flow.SettingLook>(true).Single(l => l.kind == Hoseline.Game.Flow.SettingKind.Sound);
        sound.SceneObject.Get<UiButton>()!.Click();
        // The host's frames still run while game time stands at 0, so the switch can redraw during
        // the pause.
        Frames(1);
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(sound.offObject!.ActiveSelf);

        Press(Key.Escape);
        Assert.False(Main.PausePanel.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        Frames(5);
        Assert.True(GameTime.Time > t);
    }

    [Fact]
    public void Every_text_stays_readable_at_the_smallest_window()
    {
        BuildGame();
        // The interface is laid out for 1080 by 1920 and shrinks by the tighter axis. At 360 by
        // 640 that is a third, so a font of 36 would come out at just 12 px.
        float scale = MathF.Min(MainScene.MinimumScreen.X / 1080f, MainScene.MinimumScreen.Y / 1920f);
        // Hidden texts are included, so pages that are not open are held to the same size.
        foreach (var text in Main.Interface.GetAllInChildren<UiText>(true))
            Assert.True(text.fontSize * scale >= 12f, $"{text.SceneObject.Name} ({text.text}): {text.fontSize * scale:0.0} px");
    }

    [Fact]
    public void A_level_change_fades_through_the_sky()
    {
        BuildGame(FireAndFinish);
        var fade = Main.LevelFade;
        StartPlay(3);
        Assert.True(Host.RunUntil(() => Game.gameOver, 10f));
        Assert.Equal(0f, fade.Amount);
        Game.Continue();
        int built = 0;
        // Kept in a variable so that the very same delegate can be taken off the static event,
        // which would otherwise hold it after the test.
        Hoseline.Game.Flow.GameDelegate count = () => built++;
        Hoseline.Game.Flow.GameManager.OnNextLevel += count;
        float before = 0f;
        Host.Input.SetKey(Key.Up, true);
        // The condition also records the fade while it is polled, and stops once the next level is
        // built, so before keeps the last value on the old level.
        Assert.True(Host.RunUntil(() => { if (built == 0) before = fade.Amount; return built > 0; }, 10f));
        Host.Input.SetKey(Key.Up, false);
        Hoseline.Game.Flow.GameManager.OnNextLevel -= count;
        Assert.True(before > 0.5f, $"only {before} of the sky before the finish line");
        Frames(1);
        // The new level must appear from behind the sky, so the fade is still high one frame after
        // the build and gone 0.6 seconds later.
        Assert.True(fade.Amount > 0.8f);
        Seconds(0.6f);
        Assert.Equal(0f, fade.Amount);
        Assert.Equal(Platform.Rendering.RenderSettings.skyHorizon.r, fade.overlay!.color.r);
    }
}
