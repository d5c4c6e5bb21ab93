/*
 * Drives the pause panel in the full main scene: leaving a level, fitting its buttons on the
 * screen, and the captions of the setting switches. PauseNow opens the panel with Escape, as a
 * player would, and PanelButton finds a button in it by name. Start has to come first and Play
 * before PauseNow, because Escape pauses only a level in play. Positions are read from ScreenRect
 * after UiSystem.Layout, which brings them up to date.
 */
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Game.Setup;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Game.Tests.Flow;

/// <summary>The pause panel's ways out of a level, its layout, and the settings said in words.</summary>
public class PausePanelTests : FlowTest
{
    /// <summary>
    /// Hidden buttons are searched too, and Single fails if the name is missing or used twice.
    /// </summary>
    private UiButton PanelButton(string name) =>
        Scene.PausePanel.GetAllInChildren<UiButton>(true).Single(b => b.SceneObject.Name == name);

    /// <summary>
    /// Escape goes down for one frame and up for the next, so a later press counts as a new one.
    /// </summary>
    private void PauseNow()
    {
        Host.Input.SetKey(Key.Escape, true);
        Host.Frame();
        Host.Input.SetKey(Key.Escape, false);
        Host.Frame();
        Assert.True(Scene.PausePanel.ActiveSelf);
    }

    // Left in the middle of a level, or on the walk to the finish after a win (the next level is already the
    // profile's): the level is built again for the profile's level, nothing is counted or reported as a result,
    // and the coins and the level stay what they were, on disk too. A second click on the way out does nothing.
    [Theory]
    [InlineData("Restart Level", false)]
    [InlineData("Restart Level", true)]
    [InlineData("Main Menu", false)]
    [InlineData("Main Menu", true)]
    public void Leaving_a_level_from_the_pause_panel_builds_it_again_and_keeps_the_profile(string button, bool afterWin)
    {
        Start();
        Play();
        if (afterWin)
        {
            Win();
            Scene.Game.Continue();
            Host.Frame();
        }
        Scene.Game.OnCoinCollect(7);
        // Taken after the coins and, in the afterWin case, after the win, so a difference can only
        // come from leaving the level.
        var before = (Scene.Player.level, Scene.Player.coins, Scene.Player.failCounter, Scene.Player.tutorialPlayed);
        // A win has already written its report by now; leaving must add none.
        int reports = Reports().Count;
        // Keeping the old street lets the test see it destroyed, which proves a rebuild and not
        // just a reset.
        var street = LevelPrefabs.Instance!.currentStreet;
        // The counters start at zero after any win, so they count only the events raised on the
        // way out.
        int ends = 0, fails = 0, prepared = 0, starts = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelEnd), () => ends++);
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelFail), () => fails++);
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnPrepareLevel), () => prepared++);
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelStart), () => starts++);
        PauseNow();

        var b = PanelButton(button);
        b.Click();
        // The second click comes before any frame has run, when a repeated exit would show up as a
        // second OnLevelEnd or OnPrepareLevel.
        b.Click();
        Host.Frame();

        Assert.True(street!.IsDestroyed);
        // One end, no failure and one preparation: leaving counts as neither a win nor a loss.
        Assert.Equal((1, 0, 1), (ends, fails, prepared));
        Assert.Equal(reports, Reports().Count);
        Assert.Equal(before, (Scene.Player.level, Scene.Player.coins, Scene.Player.failCounter, Scene.Player.tutorialPlayed));
        // Read back from disk, since a correct profile in memory could still have been saved
        // wrongly.
        var saved = SaveSystem.LoadPlayer()!;
        Assert.Equal(before, (saved.level, saved.coins, saved.failCounter, saved.tutorialPlayed));
        Assert.False(Scene.PausePanel.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        if (button == "Restart Level")
        {
            // Restart goes straight into play, so the level has started, the joystick is up and
            // the clock runs without a tap.
            Assert.Equal(1, starts);
            Assert.False(Scene.Game.gameOver);
            Assert.True(Scene.Joystick.ActiveSelf);
            Assert.False(Scene.TapToPlayArea.ActiveSelf);
            double t = GameTime.Time;
            Host.Frame();
            Assert.True(GameTime.Time > t);
        }
        else
        {
            Assert.Equal(0, starts);
            // Back on the menu gameOver is true, which here means that no level is being played;
            // Play then clears it.
            Assert.True(Scene.Game.gameOver);
            Assert.True(Scene.TapToPlayArea.ActiveSelf && Scene.UpgradePanel.ActiveSelf && Scene.TitlePage.ActiveSelf);
            Play();
            Assert.False(Scene.Game.gameOver);
        }
    }

    // One more button put in the panel's column takes the place under the last and the card grows to hold it, on
    // the smallest window as on the usual one.
    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(360f, 640f)]
    public void The_panel_s_buttons_stack_and_one_more_fits_below_them(float width, float height)
    {
        Start();
        Screen.Width = (int)width;
        Screen.Height = (int)height;
        Play();
        PauseNow();
        var column = PanelButton("Main Menu").SceneObject.Parent!;
        var card = column.Parent!;
        UiSystem.Layout();
        // The height before the extra button, for comparison once the card has grown.
        float cardHeight = card.Get<UiRect>()!.ScreenRect.Height;
        // The position given is zero, so its place below the others comes from the column.
        var extra = PagesKit.Button(column, "One More", "ONE MORE", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(520f, 130f), PagesKit.Blue, () => { });
        // The frame lets the column and card react to the new child; the layout after it brings
        // the rectangles up to date.
        Host.Frame();
        UiSystem.Layout();

        var screen = new ScreenRect(Vector2.Zero, new Vector2(width, height));
        var cardRect = card.Get<UiRect>()!.ScreenRect;
        Assert.True(cardRect.Height > cardHeight);
        Assert.True(Inside(screen, cardRect), $"card {cardRect} off the {width}×{height} screen");
        // Null for the first button, which has none above it. The names run from top to bottom,
        // and since screen Y grows upward each button's top must lie below the bottom of the one
        // before.
        ScreenRect? above = null;
        foreach (var name in new[] { "Resume", "Restart Level", "Main Menu", "Controls", "One More" })
        {
            var r = column.FindChild(name)!.Get<UiRect>()!.ScreenRect;
            Assert.True(Inside(cardRect, r), $"{name} {r} off the card {cardRect}");
            if (above is ScreenRect a) Assert.True(r.Max.Y < a.Min.Y, $"{name} overlaps the button above it");
            above = r;
        }
        Assert.Same(column, extra.SceneObject.Parent);
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(ScreenRect outer, ScreenRect inner) =>
        inner.Min.X >= outer.Min.X - 0.5f && inner.Min.Y >= outer.Min.Y - 0.5f && inner.Max.X <= outer.Max.X + 0.5f && inner.Max.Y <= outer.Max.Y + 0.5f;

    [Fact]
    public void Every_setting_switch_says_in_words_what_it_is_and_how_it_stands()
    {
        Start();
        var looks = Scene.Interface.GetAllInChildren<SettingLook>(true).Where(l => l.caption != null).ToList();
        // The menu's fold-out and the pause panel, sound and vibration each, and the fold-out's frame cap.
        Assert.Equal(5, looks.Count);
        // The frame cap is taken out of the list because its captions do not follow the "on" and
        // "off" pattern checked for the others.
        var cap = Assert.Single(looks, l => l.kind == SettingKind.FrameCap);
        looks.Remove(cap);
        Scene.Settings.OpenConfig();
        Host.Frame();
        Assert.All(looks.Where(l => l.SceneObject.ActiveInHierarchy), l => Assert.EndsWith(" on", l.caption!.text));
        Assert.Equal("No frame cap", cap.caption!.text);
        var limiter = Scene.FrameLimiter;
        FrameCap.Toggle(limiter);
        Host.Frame();
        Assert.Equal((30f, "30 fps cap"), (limiter.MaxFrames, cap.caption.text));
        Assert.Equal(30, Platform.Storage.SettingsStore.GetInt(FrameCap.SettingKey));
        FrameCap.Toggle(limiter);
        // No cap is stored as a missing key, not as a number, so switching it off must remove the
        // entry.
        Assert.False(Platform.Storage.SettingsStore.HasKey(FrameCap.SettingKey));

        // Both are switched off from the game before the panel opens, so its captions must follow
        // the setting and not a click of their own.
        Scene.Game.SoundToggle();
        Scene.Game.OnNoVibration();
        Play();
        PauseNow();
        Assert.Equal(0f, AudioListener.volume);
        foreach (var l in looks.Where(l => l.SceneObject.ActiveInHierarchy))
            Assert.Equal(l.kind == SettingKind.Sound ? "Sound off" : "Vibration off", l.caption!.text);
    }
}
