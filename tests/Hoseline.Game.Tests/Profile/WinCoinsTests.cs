using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Profile;
using Hoseline.Game.Setup;
using Xunit;

namespace Hoseline.Game.Tests.Profile;

public class WinCoinsTests : FlowTest
{
    private const string GridLevel = """
        { "track": { "template": "Street" }, "contents": [
          {"template": "FireGridArea", "fields": {"FireGridArea": {"minX": -3.75, "maxX": 6.25, "minZ": 15, "maxZ": 25, "dx": 2.5, "dz": 2.5}}},
          {"template": "Meta", "position": [0, 0, 30]} ] }
        """;

    [Theory]
    [InlineData(0)]    // straight on: every coin is still rising
    [InlineData(75)]   // some have reached the runner, the rest are on their way
    [InlineData(400)]  // all paid in flight, nothing is paid twice
    public void Win_coins_are_paid_once_however_soon_the_next_level_starts(int framesBeforeNext)
    {
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(LevelFile.Parse(GridLevel, "a.json"));
        catalogue.levels.Add(LevelFile.Parse(GridLevel, "b.json"));
        // Rich enough that no upgrade card hands out coins.
        SaveSystem.Save(new PlayerData(null) { level = 10, tutorialPlayed = true, coins = 1000 });
        Start(new GameLaunchOptions { Catalogue = catalogue });
        Play();
        Win();
        int shown = Platform.Scene.Scene.Active.FindAll<Coin>().Count(c => c.SceneObject.ActiveInHierarchy);
        Assert.True(shown > 10);

        Host.Frames(framesBeforeNext);
        Scene.Game.NextLevel();
        Assert.Equal(1000 + shown, Scene.Player.coins);
        Assert.Equal(1000 + shown, SaveSystem.LoadPlayer()!.coins);
        Host.Frames(300);
        Assert.Equal(1000 + shown, Scene.Player.coins);
    }
}
