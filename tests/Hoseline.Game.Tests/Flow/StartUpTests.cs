/*
 * Checks the order of events when the game starts and how damaged files are reported. Building the
 * main scene creates the game manager, which reads the profile at once; the level events follow in
 * the first frame. Files that should be found damaged must therefore be written before Start,
 * while listeners may still join between the build and the first frame.
 */
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Game.Tests.Flow;

public class StartUpTests : FlowTest
{
    [Fact]
    public void Start_up_loads_the_profile_then_raises_level_stats_and_prepares_the_level_twice_before_the_first_tick()
    {
        var order = new List<string>();
        var scene = Setup.MainScene.Build();
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.SetLevelStats), () => order.Add("stats"));
        // The street's name is read at the moment the event is raised, so the recorded text also
        // proves that the street already exists at both calls.
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnPrepareLevel), () => order.Add("prepare " + LevelPrefabs.Instance!.currentStreet?.Name));

        // The profile is read (and a first save file written) when the game manager is created.
        Assert.True(File.Exists(Path.Combine(DataDir, "save.tree")));
        Assert.Equal(60, GameTime.TargetFrameRate);
        Assert.True(scene.Game.gameOver);

        Host.Frame();
        Assert.Equal(new[] { "stats", "prepare Street", "prepare Street" }, order);
        Assert.True(scene.Game.gameOver);
        Assert.True(scene.TapToPlayArea.ActiveSelf && scene.TitlePage.ActiveSelf && scene.UpgradePanel.ActiveSelf);
        Assert.False(scene.Joystick.ActiveSelf || scene.WinPage.ActiveSelf || scene.GameOverPage.ActiveSelf);
        Assert.False(scene.OfflinePage.ActiveSelf); // nothing to pay on a first start
        Assert.Equal("Level 1", scene.LevelText.text);
        Assert.Same(scene.Game, GameManager.Instance);
    }

    [Fact]
    public void A_second_game_manager_removes_itself_and_leaves_the_first_registered()
    {
        var scene = Start();
        // The second manager gets the same player, and a frame runs before its object is checked
        // for removal.
        var second = new Hoseline.Platform.Scene.SceneObject("Second").Add(new GameManager { player = scene.Player });
        Host.Frame();
        Assert.Same(scene.Game, GameManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }
    /// <summary>
    /// Each damaged file is kept under its name plus .bad; with both damaged one notice names the
    /// two, and null means the panel must stay hidden.
    /// </summary>
    [Theory]
    [InlineData("save", "Your saved game could not be read.\nIt is kept as save.tree.bad; a new game begins.")]
    [InlineData("settings", "The settings could not be read.\nKept as settings.json.bad; defaults fill the gaps.")]
    [InlineData("both", "The save and the settings could not be read.\nKept as save.tree.bad and settings.json.bad.")]
    [InlineData("neither", null)]
    public void A_damaged_save_or_settings_file_is_told_on_the_menu_until_play_starts(string damaged, string? expected)
    {
        // Three stray bytes stand for an unreadable save and an unclosed string for broken JSON.
        // Both go into the test's private data folder before the game reads it.
        if (damaged is "save" or "both") File.WriteAllBytes(Path.Combine(DataDir, "save.tree"), [1, 2, 3]);
        if (damaged is "settings" or "both") File.WriteAllText(Path.Combine(DataDir, "settings.json"), "{ \"broken");
        var scene = Start();
        Host.Frame();
        var notice = scene.DamagedFilesNotice;
        Assert.Equal(expected != null, notice.panel!.ActiveInHierarchy);
        if (expected == null) return;
        Assert.Equal(expected, notice.text!.text);

        // Still there on the menu a few seconds on; gone once the level is played.
        Host.Frames(120);
        Assert.True(notice.panel.ActiveInHierarchy);
        Play();
        Host.Frame();
        Assert.False(notice.panel.ActiveInHierarchy);
    }
}
