using Hoseline.Game.Profile;
using Hoseline.Platform.Storage;
using Xunit;

namespace Hoseline.Game.Tests.Profile;

/// <summary>A CONTINUE that waits for a purchase says why, and the card to buy beats.</summary>
public class UpgradeNudgeTests : FlowTest
{
    [Fact]
    public void The_win_page_says_to_buy_first_and_pulses_the_cards_that_can_be_bought_until_one_is()
    {
        // Just after the tutorial, with no coins: the first purchase is given and asked for.
        SaveSystem.Save(new PlayerData(null) { level = 1, coins = 0, tutorialPlayed = true });
        Start();
        var label = Scene.WinPage.FindChild("Buy First")!;
        // The cards' own scale as laid out: the beat swells around it and comes back to it.
        float rest = Scene.TankButton.SceneObject.LocalScale.X;
        Play();
        Win();
        Host.Frames(20);
        Assert.False(Scene.ContinueButton.interactable);
        Assert.True(label.ActiveInHierarchy);
        Assert.Equal("Buy an upgrade to go on", label.GetInChildren<Platform.Ui.UiText>()!.text);
        // Both early cards are affordable (the gift pays one; either may be bought) and beat; offline is not shown yet.
        float biggest = 0f;
        for (int i = 0; i < 60; i++)
        {
            Host.Frame();
            biggest = MathF.Max(biggest, Scene.TankButton.SceneObject.LocalScale.X);
            Assert.Equal(Scene.TankButton.SceneObject.LocalScale, Scene.WaterButton.SceneObject.LocalScale);
        }
        Assert.InRange(biggest / rest, 1.03f, 1.07f);

        Scene.TankButton.button!.Click();
        Host.Frame();
        Assert.True(Scene.ContinueButton.interactable);
        Assert.False(label.ActiveSelf);
        Assert.Equal(rest, Scene.TankButton.SceneObject.LocalScale.X);
        Assert.Equal(rest, Scene.WaterButton.SceneObject.LocalScale.X);
    }

    [Fact]
    public void A_win_page_that_lets_the_player_go_on_says_nothing_and_nothing_beats()
    {
        SaveSystem.Save(new PlayerData(null) { level = 6, coins = 40, tutorialPlayed = true });
        Start();
        Play();
        Win();
        float rest = Scene.WaterButton.SceneObject.LocalScale.X;
        Host.Frames(30);
        Assert.True(Scene.ContinueButton.interactable);
        Assert.False(Scene.WinPage.FindChild("Buy First")!.ActiveSelf);
        Assert.Equal(rest, Scene.WaterButton.SceneObject.LocalScale.X);
    }
}
