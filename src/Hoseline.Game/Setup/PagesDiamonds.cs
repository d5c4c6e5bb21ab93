using System.Numerics;
using Hoseline.Game.Profile;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using static Hoseline.Game.Setup.PagesKit;

namespace Hoseline.Game.Setup;

// Reward diamonds: a layer over every page (a page that closes as they fly must not stop them).
public sealed partial class MainScene
{
    /// <summary>
    /// Diamonds that burst out around <paramref name="from"/> (from the middle of the screen) and fly to the coin
    /// meter. Each is a small element that its flight scales up thirty times.
    /// </summary>
    public RewardDiamonds BuildRewardDiamonds(Vector2 from)
    {
        var layer = Element(Interface, "Reward Diamonds", Center, from, new Vector2(1f));
        var pay = layer.Add<RewardDiamonds>();
        for (int i = 0; i < RewardDiamonds.MaxDiamonds; i++)
        {
            var d = Element(layer, "Diamond " + (i + 1), Center, Vector2.Zero, new Vector2(2.4f));
            Image(d, Color.FromHex(0x4FD8F0), ImageShape.Circle, 1.2f);
            var shine = Element(d, "Facet", Center, new Vector2(-0.35f, 0.35f), new Vector2(0.9f));
            Image(shine, Color.FromHex(0xE6FBFF), ImageShape.Circle, 0.45f);
            d.Add(new AnimateToCorner { meter = CoinMeter, seed = i + 1 });
            d.SetActive(false);
            pay.diamonds.Add(d);
        }
        return pay;
    }
}
