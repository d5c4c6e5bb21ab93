using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using static Hoseline.Game.Setup.PagesKit;

namespace Hoseline.Game.Hazards;

/// <summary>What every boss level shares in the main scene: the ballistics and the two wave banners of the play page.</summary>
public static class BossScene
{
    [MainSceneSetup(SetupOrder.PlayOverlays)]
    internal static void Build(MainScene scene)
    {
        new SceneObject("Utils").Add<Utils>();
        ProjectileLayers.Apply();
        BuildBanners(scene.PlayLayer);
        // A cleared wave's bonus bursts out of its banner as diamonds.
        var diamonds = scene.BuildRewardDiamonds(new Vector2(0f, 330f));
        diamonds.SceneObject.Add(new WaveBonus { diamonds = diamonds });
    }

    /// <summary>
    /// The wave counter ("Wave 1/2") and the clear banner ("Wave 1 clear!"), both hidden until a boss level shows
    /// them; in the upper middle of the screen, under the level's progress, where nothing else is drawn in play.
    /// </summary>
    internal static BossBanners BuildBanners(SceneObject playLayer)
    {
        var root = Fill(playLayer, "Boss Banners");
        var banners = root.Add<BossBanners>();
        var anchor = new Vector2(0.5f, 0.5f);

        var counter = Element(root, "Wave Counter", anchor, new Vector2(0f, 330f), new Vector2(640f, 176f));
        Image(counter, Darker(Flame, 0.55f), ImageShape.Rounded, 88f);
        var counterFace = Element(counter, "Face", anchor, new Vector2(0f, 10f), new Vector2(640f, 176f));
        Image(counterFace, new Color(0.14f, 0.2f, 0.3f, 0.92f), ImageShape.Rounded, 88f);
        var badge = Element(counterFace, "Badge", new Vector2(0f, 0.5f), new Vector2(92f, 0f), new Vector2(128f));
        Image(badge, Flame, ImageShape.Circle, 64f, icon: "fire");
        banners.waveText = Text(counterFace, "Label", "Wave 1/2", 96f, Color.White, anchor, new Vector2(60f, 0f), new Vector2(460f, 150f));
        counter.Add(new GrowOnActivation { startScale = 0.6f, maxScale = 1f, growSpeed = 3.5f });
        counter.SetActive(false);
        banners.waveCounter = counter;

        var clear = Element(root, "Wave Clear", anchor, new Vector2(0f, 330f), new Vector2(820f, 210f));
        Image(clear, Darker(Green, 0.6f), ImageShape.Rounded, 105f);
        var clearFace = Element(clear, "Face", anchor, new Vector2(0f, 12f), new Vector2(820f, 210f));
        Image(clearFace, Green, ImageShape.Rounded, 105f);
        var star = Element(clearFace, "Star", new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(140f));
        Image(star, Gold, ImageShape.Circle, 70f, icon: "star");
        banners.waveClearText = Text(clearFace, "Label", "Wave 1 clear!", 100f, Color.White, anchor, new Vector2(70f, 0f), new Vector2(600f, 170f));
        clear.Add(new GrowOnActivation { startScale = 0.5f, maxScale = 1f, growSpeed = 3f });
        clear.SetActive(false);
        banners.waveClear = clear;
        return banners;
    }
}

/// <summary>Pays a bonus of <see cref="Coins"/> coins as diamonds every time a boss wave is cleared.</summary>
public sealed class WaveBonus : Behaviour
{
    public const int Coins = 3;
    public Profile.RewardDiamonds? diamonds;

    protected override void Awake() => Listen<GameDelegate>(h => BossLevel.OnWaveClear += h, h => BossLevel.OnWaveClear -= h, Pay);

    private void Pay() => diamonds?.Pay(Coins);
}
