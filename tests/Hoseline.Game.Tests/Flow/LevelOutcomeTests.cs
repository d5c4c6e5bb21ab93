/*
 * Checks what the end of a level does to the profile, the pages, the saved data and the analytics
 * log. Each test builds the real main scene with Start, moves it on through Play, Win and Lose or
 * by calling the game manager directly, and counts events with listeners it registers along the
 * way. Results are read from the live profile and also back through SaveSystem.LoadPlayer and
 * Reports, so a change that stays only in memory is told apart from one that was stored. Start has
 * to come first, because Scene is null until then.
 */
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Hosting;
using Xunit;

namespace Hoseline.Game.Tests.Flow;

public class LevelOutcomeTests : FlowTest
{
    /// <summary>
    /// The first win only turns tutorialPlayed on: the level stays 1 and the report says "0". From
    /// the second win on the report carries the level just played, 1, while the profile moves to 2.
    /// </summary>
    [Fact]
    public void The_first_win_reports_level_0_and_keeps_level_1_the_next_win_reports_1_and_moves_to_2()
    {
        Start();
        var events = new List<string>();
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelEnd), () => events.Add("end"));
        // The level is read inside the handler, so the list proves both the order of the events
        // and the value listeners see at that moment.
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelWin), () => events.Add("win " + Scene.Player.level));
        Play();
        Win();

        Assert.Equal(new[] { "end", "win 1" }, events);
        Assert.Equal((1, true), (Scene.Player.level, Scene.Player.tutorialPlayed));
        Assert.Equal(("OnGameFinished", "0", 0f, true), Reports()[^1]);
        Assert.True(Scene.WinPage.ActiveSelf && Scene.UpgradePanel.ActiveSelf);
        Assert.False(Scene.TitlePage.ActiveSelf);
        var saved = SaveSystem.LoadPlayer()!;
        Assert.Equal((1, true), (saved.level, saved.tutorialPlayed));

        Scene.Game.NextLevel();
        Host.Frame();
        Assert.Equal(("OnGameStarted", "1", null, null), Reports()[^1]);
        Win();
        Assert.Equal(("OnGameFinished", "1", 1f, true), Reports()[^1]);
        Assert.Equal(2, Scene.Player.level);
        Assert.Equal(2, SaveSystem.LoadPlayer()!.level);
    }

    /// <summary>
    /// Two counters move together here, failCounter in the profile and levelFailCounter in the game
    /// manager. Neither way back to the menu, the retry button or PlayAgain, resets them; only the
    /// win does.
    /// </summary>
    [Fact]
    public void A_loss_keeps_the_level_counts_the_loss_and_saves_the_next_win_clears_the_count()
    {
        Start();
        var fails = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelFail), () => fails++);
        Play();
        Lose();
        Assert.Equal((1, 1, 1, 1), (fails, Scene.Player.level, Scene.Player.failCounter, Scene.Game.levelFailCounter));
        Assert.True(Scene.GameOverPage.ActiveSelf);
        Assert.Equal(("OnGameFinished", "0", 0f, false), Reports()[^1]);
        Assert.Equal(1, SaveSystem.LoadPlayer()!.failCounter);

        Scene.RetryButton.Click();
        Host.Frame();
        Assert.True(Scene.TapToPlayArea.ActiveSelf);
        Play();
        Lose();
        Assert.Equal((2, 2), (Scene.Player.failCounter, Scene.Game.levelFailCounter));
        Scene.Game.PlayAgain();
        Play();
        Win();
        Assert.Equal((0, 0), (Scene.Player.failCounter, Scene.Game.levelFailCounter));
        Assert.Equal(0, SaveSystem.LoadPlayer()!.failCounter);
    }

    [Fact]
    public void LevelFinish_is_ignored_on_the_menu_and_a_second_time_in_one_level()
    {
        Start();
        int ends = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelEnd), () => ends++);
        // Still on the menu, as Play has not run, so neither call may raise OnLevelEnd or write a
        // report.
        Scene.Game.LevelFinish(true);
        Scene.Game.LevelFinish(false);
        Assert.Equal(0, ends);
        Assert.False(Scene.Player.tutorialPlayed);
        Assert.Empty(Reports());

        Play();
        // No frame runs between these calls, so the first result must close the level within the
        // call itself. A loss slipping through would make failCounter 1.
        Scene.Game.LevelFinish(true);
        Scene.Game.LevelFinish(false);
        Scene.Game.LevelFinish(true);
        Host.Frame();
        Assert.Equal(1, ends);
        Assert.Equal((1, 0, true), (Scene.Player.level, Scene.Player.failCounter, Scene.Player.tutorialPlayed));
        Assert.True(Scene.WinPage.ActiveSelf);
        Assert.False(Scene.GameOverPage.ActiveSelf);
        Assert.Single(Reports(), r => r.Event == "OnGameFinished");
    }

    [Fact]
    public void NextLevel_without_a_win_rebuilds_the_same_level_and_reports_its_start()
    {
        Start();
        Play();
        // Taken before NextLevel, which puts a new street in currentStreet; the old one must end
        // up destroyed.
        var street = LevelPrefabs.Instance!.currentStreet;
        int next = 0, starts = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnNextLevel), () => next++);
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelStart), () => starts++);
        Scene.Game.NextLevel();
        Host.Frame();
        Assert.True(street!.IsDestroyed);
        Assert.NotSame(street, LevelPrefabs.Instance.currentStreet);
        // OnNextLevel is raised once and OnLevelStart not at all, although a start report is
        // written.
        Assert.Equal((1, 0, 1), (next, starts, Scene.Player.level));
        Assert.False(Scene.Game.gameOver);
        Assert.Equal(("OnGameStarted", "1", null, null), Reports()[^1]);
    }

    [Fact]
    public void Continue_saves_and_plays_on_without_preparing_the_level_again()
    {
        Start();
        Play();
        Win();
        int prepared = 0;
        // Registered after the win, so only a preparation caused by Continue would count.
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnPrepareLevel), () => prepared++);
        Scene.Player.coins = 5; // changed without a save
        Scene.Game.Continue();
        Assert.Equal(0, prepared);
        Assert.False(Scene.Game.gameOver);
        Assert.True(Scene.Joystick.ActiveSelf);
        Assert.Equal(5, SaveSystem.LoadPlayer()!.coins);
    }

    /// <summary>
    /// The count may go below zero: 40 - 55 leaves -15, which is shown, saved and not clamped.
    /// </summary>
    [Fact]
    public void A_negative_coin_amount_lowers_the_count_raises_the_event_and_saves()
    {
        Start();
        Scene.Game.OnCoinCollect(40);
        int raised = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnCoinsColl), () => raised++);
        Scene.Game.OnCoinCollect(-55);
        Assert.Equal((-15, "-15", 1), (Scene.Player.coins, Scene.CoinsText.text, raised));
        Assert.Equal(-15, SaveSystem.LoadPlayer()!.coins);
    }

    /// <summary>
    /// The switch turns at 0.5: 0.49 still counts as off and goes to 1, while 0.5 counts as on and
    /// goes to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.49f, 1f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0f)]
    public void SoundToggle_switches_the_master_volume(float before, float after)
    {
        Start();
        AudioListener.volume = before;
        Scene.Game.SoundToggle();
        Assert.Equal(after, AudioListener.volume);
    }

    [Fact]
    public void Pause_and_quit_stamp_the_time_and_resume_shows_the_offline_page()
    {
        Start();
        Engine.Pause(true);
        var first = SettingsStore.GetString("OfflineTime");
        Clock.Advance(TimeSpan.FromMinutes(5));
        // A second pause with no resume between must overwrite the first stamp, or the offline
        // time would be counted from the wrong moment.
        Engine.Pause(true);
        var second = long.Parse(SettingsStore.GetString("OfflineTime"));
        Assert.NotEqual(first, second.ToString());
        // The stamp is a long stored as decimal text, laid out as DateTime.ToBinary does for a
        // local time: the top bit is set, which makes it negative, the next is clear, and the low
        // 62 bits hold the UTC ticks.
        Assert.True(second < 0);
        Assert.Equal(Clock.Now.ToUniversalTime().Ticks, second & 0x3FFF_FFFF_FFFF_FFFF);
        Assert.Equal(0L, second & 0x4000_0000_0000_0000);

        // Back after four hours at one coin an hour: the page shows four coins.
        Clock.Advance(TimeSpan.FromHours(4));
        Engine.Pause(false);
        Assert.True(Scene.OfflinePage.ActiveSelf);
        Assert.Equal(4, Scene.OfflineReward.earned);

        // Quitting must write a fresh stamp too, one hour later than the resume.
        Clock.Advance(TimeSpan.FromHours(1));
        Engine.Quit();
        Assert.Equal(Clock.Now.ToUniversalTime().Ticks, long.Parse(SettingsStore.GetString("OfflineTime")) & 0x3FFF_FFFF_FFFF_FFFF);
    }

    [Fact]
    public void Debug_controls_change_the_profile_without_saving()
    {
        Start();
        // Called directly, LevelFailed raises the count even on the menu. DEBUGlevel then clears
        // it and adds one level, while the saved profile stays at level 1.
        Scene.Game.LevelFailed();
        Scene.Game.LevelFailed();
        Assert.Equal(2, Scene.Player.failCounter);
        Scene.Game.DEBUGlevel();
        Assert.Equal((0, 2), (Scene.Player.failCounter, Scene.Player.level));
        Assert.Equal(1, SaveSystem.LoadPlayer()!.level);
    }
}
