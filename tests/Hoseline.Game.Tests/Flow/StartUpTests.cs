using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Xunit;

namespace Hoseline.Game.Tests.Flow;

public class StartUpTests : GameTest
{
    [Fact]
    public void Start_up_prepares_the_level_twice_and_shows_the_main_menu()
    {
        var scene = MainScene.Build();
        int prepared = 0;
        GameManager.OnPrepareLevel += () => prepared++;
        Host.Frame();
        Assert.Equal(2, prepared);
        Assert.True(scene.Game.gameOver);
        Assert.True(scene.TapToPlayArea.ActiveSelf);
        Assert.NotNull(LevelPrefabs.Instance!.currentStreet);
        Assert.Equal("Level 1", scene.LevelText.text);
    }
}
