/*
 * Drives the menu and the level-progress displays through whole rounds of play, win, loss and
 * retry, and compares what the player would read with the profile's level. Tests that need a given
 * level write a save file before starting, because the game manager reads the profile as it is
 * created. The strip and the top bar are checked against each other after each change of page. The
 * remaining tests cover touches on the tap area, the folding settings buttons, and the sound and
 * vibration switches.
 */
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Flow;

public class MenuAndProgressTests : FlowTest
{
    /// <summary>
    /// The save has to be written before Start: the profile is read while the main scene is built,
    /// so a later save would not reach this game.
    /// </summary>
    private void StartAt(int level, bool tutorialPlayed = true)
    {
        SaveSystem.Save(new PlayerData(null) { level = level, tutorialPlayed = tutorialPlayed, coins = 5 });
        Start();
    }

    /// <summary>
    /// The current slot is (level - 1) % 5: level 7 gives slot 1 and level 6 starts a new block at
    /// slot 0. Ticks cover the slots before the current one, except that the last slot (levels 5
    /// and 10) ticks all five.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { true, false, false, false, false }, 1)]
    [InlineData(8, new[] { true, true, false, false, false }, 2)]
    [InlineData(10, new[] { true, true, true, true, true }, 4)]
    [InlineData(6, new[] { false, false, false, false, false }, 0)]
    [InlineData(5, new[] { true, true, true, true, true }, 4)]
    public void The_strip_shows_the_level_within_its_block_of_five(int level, bool[] finished, int current)
    {
        StartAt(level);
        var s = Scene.ProgressionStrip;
        Assert.True(s.imagesParent!.ActiveSelf);
        Assert.Equal(finished, s.finishedLvl.Select(i => i.SceneObject.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == current), s.currentLvl.Select(i => i.SceneObject.ActiveSelf));
        Assert.Equal(level.ToString(), s.lvlText[current].text);
    }

    /// <summary>The number the strip's current marker shows, or null when the strip is hidden.</summary>
    private int? StripLevel()
    {
        var s = Scene.ProgressionStrip;
        if (!s.imagesParent!.ActiveSelf) return null;
        // FindIndex gives -1 when no marker is active, which the next assertion turns into a
        // readable failure instead of an index error below.
        int current = s.currentLvl.FindIndex(i => i.SceneObject.ActiveSelf);
        Assert.True(current >= 0, "the strip shows no current marker");
        // The markers before the current one are ticked off (the last slot of a block ticks all five).
        int ticked = s.finishedLvl.Count(i => i.SceneObject.ActiveSelf);
        Assert.True(ticked == current || (current == s.currentLvl.Count - 1 && ticked == s.finishedLvl.Count), $"{ticked} ticked before slot {current}");
        return int.Parse(s.lvlText[current].text, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A hidden strip has no level to compare, so the check passes then; callers that need the
    /// strip visible assert on StripLevel themselves.
    /// </summary>
    private void AssertBarAndStripAgree(string moment)
    {
        var label = Scene.Game.levelText!.text;
        var strip = StripLevel();
        if (strip != null) Assert.True(label == "Level " + strip, $"{moment}: the top bar says \"{label}\", the strip {strip}");
    }

    [Theory]
    [InlineData(1, false)] // the tutorial: the strip comes up at its win, on level 1
    [InlineData(3, true)]
    [InlineData(5, true)]  // the win starts a new block of five
    [InlineData(9, true)]
    public void The_top_bar_and_the_strip_show_the_same_level_at_every_moment(int level, bool tutorialPlayed)
    {
        StartAt(level, tutorialPlayed);
        AssertBarAndStripAgree("menu");
        Play();
        AssertBarAndStripAgree("play");
        Win();
        // Winning the tutorial leaves the level at 1, while an ordinary win moves on by one. From
        // level 5 the strip must therefore show 6, in the first slot of the next block.
        int next = tutorialPlayed ? level + 1 : 1;
        Assert.Equal("Level " + next, Scene.Game.levelText!.text);
        Assert.Equal(next, StripLevel());
        Scene.Game.Continue();
        Host.Frame();
        AssertBarAndStripAgree("the walk to the finish");
        // The round goes on without restarting the scene, so a label that is refreshed on one path
        // but not on another shows up as a disagreement at the named moment.
        Scene.Game.NextLevel();
        Host.Frame();
        AssertBarAndStripAgree("next level");
        Lose();
        AssertBarAndStripAgree("game over");
        Scene.Game.PlayAgain();
        Host.Frame();
        AssertBarAndStripAgree("retry");
    }

    [Fact]
    public void The_strip_is_hidden_during_the_tutorial()
    {
        StartAt(1, tutorialPlayed: false);
        Assert.False(Scene.ProgressionStrip.imagesParent!.ActiveSelf);
    }

    [Fact]
    public void The_strip_shows_at_every_level_from_the_first_after_the_tutorial()
    {
        StartAt(1, tutorialPlayed: false);
        var s = Scene.ProgressionStrip;
        Play();
        Win();
        // The tutorial's win keeps level 1, so the first pass expects slot 0 with the text 1. The
        // win at the end of that pass moves on to level 2, which the second pass expects in slot
        // 1.
        for (int level = 1; level <= 2; level++)
        {
            Scene.Game.NextLevel();
            Host.Frame();
            Assert.True(s.imagesParent!.ActiveSelf, $"level {level}");
            Assert.True(s.currentLvl[level - 1].SceneObject.ActiveSelf);
            Assert.Equal(level.ToString(), s.lvlText[level - 1].text);
            Win();
        }
    }

    [Fact]
    public void The_bar_measures_the_runner_against_the_finish_line_only_while_playing()
    {
        Start();
        // A bare object stands in for the runner, so the test can put it at any distance without
        // the game moving it.
        var runner = new SceneObject("Runner") { Tag = "Player" };
        var bar = Scene.ProgressBar;
        bar.playerCharacter = runner;
        var meta = Platform.Scene.Scene.Active.FindWithTag("Meta")!;
        float z = meta.Position.Z;

        // A quarter of the way to the finish line would read 0.25 if the bar were measuring; on
        // the menu it has to stay at 0.
        runner.Position = new Vector3(0f, 0f, z / 4f);
        Host.Frame();
        Assert.Equal(0f, bar.progressFillbar!.fillAmount); // menu: untouched

        Play();
        Assert.Equal(0.25f, bar.progressFillbar.fillAmount, 4);
        // Three units past the line would give a share above 1, so the fill must be held at
        // exactly 1.
        runner.Position = new Vector3(0f, 0f, z + 3f);
        Host.Frame();
        Assert.Equal(1f, bar.progressFillbar.fillAmount);

        Win();
        // Back at the start the share would be 0. The bar staying full shows that measuring
        // stopped with the win.
        runner.Position = Vector3.Zero;
        Host.Frames(3);
        Assert.Equal(1f, bar.progressFillbar.fillAmount); // kept while the win page shows

        // The next level's finish line is found on its first played tick.
        Scene.Game.NextLevel();
        Host.Frame();
        Assert.NotSame(meta, bar.meta);
        Assert.Equal(0f, bar.progressFillbar.fillAmount, 4);
    }

    [Fact]
    public void Holding_the_finger_on_the_tap_area_starts_play_once()
    {
        Start();
        int starts = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelStart), () => starts++);
        var empty = CenterOf(Scene.TapToPlayArea);
        // The press is repeated on five frames in a row, as a held finger is, and must still raise
        // the level start a single time.
        Host.Frames(5, (input, _) => input.Press(empty));
        Assert.Equal(1, starts);
        Assert.False(Scene.Game.gameOver);
    }

    [Fact]
    public void A_touch_on_a_button_over_the_tap_area_does_not_start_play()
    {
        Start();
        int starts = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelStart), () => starts++);
        // The point lies on the tank button, which covers the tap area there; the button has to
        // take the touch, so gameOver stays true and no start is raised.
        var onButton = CenterOf(Scene.TankButton.SceneObject);
        Host.Frames(5, (input, _) => input.Press(onButton));
        Assert.Equal(0, starts);
        Assert.True(Scene.Game.gameOver);
    }

    [Fact]
    public void A_settings_button_grows_in_over_five_ticks_and_a_page_change_folds_them_away()
    {
        Start();
        var settings = Scene.Settings;
        settings.ToggleConfig();
        var sound = settings.buttons[0];
        Assert.True(settings.open && sound.ActiveSelf);
        Host.Frame();
        Assert.Equal(Vector3.One, sound.LocalScale); // first showing: already at full size

        Scene.Game.SetPageState(PageState.Play);
        Assert.False(settings.open);
        // Folding away takes five ticks: after four the button is still active, and the fifth
        // turns it off.
        Host.Frames(4);
        Assert.True(sound.ActiveSelf);
        Host.Frame();
        Assert.False(sound.ActiveSelf);

        settings.OpenConfig();
        Host.Frame();
        // Growing in over five ticks adds a fifth each time, so the scale is 0.2 after one tick
        // and 1 after five.
        Assert.Equal(0.2f, sound.LocalScale.X, 4);
        Host.Frames(4);
        Assert.Equal(1f, sound.LocalScale.X, 4);
    }

    [Fact]
    public void The_sound_icons_follow_the_master_volume()
    {
        Start();
        var button = Scene.Settings.buttons[0].Get<SoundButton>()!;
        Scene.Settings.OpenConfig();
        Assert.True(button.activeObject!.ActiveSelf);
        Assert.False(button.disableObject!.ActiveSelf);

        // The click goes through the real button, so this covers its wiring to the volume as well
        // as the icons.
        Scene.Settings.buttons[0].Get<Platform.Ui.UiButton>()!.Click();
        Assert.Equal(0f, AudioListener.volume);
        Assert.False(button.activeObject.ActiveSelf);
        Assert.True(button.disableObject.ActiveSelf);

        // Both shown: a toggle hides both.
        button.activeObject.SetActive(true);
        button.ToggleButton();
        Assert.False(button.activeObject.ActiveSelf || button.disableObject.ActiveSelf);
    }

    [Fact]
    public void The_vibration_switch_turns_haptics_off_and_on()
    {
        Start();
        Scene.Game.OnNoVibration();
        Assert.False(Platform.Services.Haptics.Enabled);
        // The count is taken while haptics are off, so the one extra request must come from
        // switching them back on.
        int before = Platform.Services.Haptics.TotalRequests;
        Scene.Game.OnNoVibration();
        Assert.True(Platform.Services.Haptics.Enabled);
        Assert.Equal(before + 1, Platform.Services.Haptics.TotalRequests);
        Assert.True(Scene.Player.vibration); // the profile's value is not touched
    }
}
