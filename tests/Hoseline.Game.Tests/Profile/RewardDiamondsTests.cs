using Hoseline.Game.Flow;
using Hoseline.Game.Hazards;
using Hoseline.Game.Profile;
using Xunit;

namespace Hoseline.Game.Tests.Profile;

public class RewardDiamondsTests : FlowTest
{
    // The scene's wave bonus layer: a reward up to its ten diamonds flies in whole, one coin a diamond; a bigger one
    // pays the rest at once; a second reward while the first still flies uses the diamonds left.
    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(10, 0, 10)]
    [InlineData(25, 15, 10)]
    public void A_reward_flies_to_the_meter_as_diamonds_one_coin_each(int reward, int atOnce, int flying)
    {
        Start();
        var pay = Scene.Game.SceneObject.Scene.FindFirst<WaveBonus>()!.diamonds!;
        int events = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnCoinsColl), () => events++);
        pay.Pay(reward);
        Assert.Equal(atOnce, Scene.Player.coins);
        Assert.Equal(flying, pay.diamonds.Count(d => d.ActiveSelf));
        Assert.True(Host.RunUntil(() => Scene.Player.coins == reward, 8f), $"paid {Scene.Player.coins} of {reward}");
        Assert.Equal((atOnce > 0 ? 1 : 0) + flying, events);
        Host.Frames(30);
        Assert.Equal(reward, Scene.Player.coins);
        Assert.All(pay.diamonds, d => Assert.False(d.ActiveSelf));
    }

    [Fact]
    public void A_reward_paid_while_diamonds_still_fly_pays_what_has_no_diamond_at_once()
    {
        Start();
        var pay = Scene.Game.SceneObject.Scene.FindFirst<WaveBonus>()!.diamonds!;
        pay.Pay(8);
        pay.Pay(5);
        Assert.Equal(3, Scene.Player.coins);
        Assert.True(Host.RunUntil(() => Scene.Player.coins == 13, 8f));
    }
}
