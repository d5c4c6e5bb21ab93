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
        var second = new Hoseline.Platform.Scene.SceneObject("Second").Add(new GameManager { player = scene.Player });
        Host.Frame();
        Assert.Same(scene.Game, GameManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }
}
