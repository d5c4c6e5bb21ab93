/*
 * Exercises pieces placed in a level or beside it: the repeat-layout switch, the finish effect, a
 * self-hiding banner and the particle pool. The tests that need the game call Start first and read
 * the result from the main scene's player and pages; the others build bare objects. Templates are
 * filled in before they are spawned. Work done by hooks is checked after the host has run at least
 * one frame.
 */
using System.Numerics;
using Hoseline.Game.Fire;
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Flow;

public class LevelPiecesTests : FlowTest
{
    /// <summary>
    /// With originalLevel 5, level 15 is exactly ten on and keeps the first layout; level 16 is
    /// eleven on and switches. The rows sit on both sides of that boundary.
    /// </summary>
    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    public void A_repeated_level_switches_to_its_other_layout_more_than_ten_levels_on(int level, bool alternative)
    {
        Start();
        Scene.Player.level = level;
        var template = Templates.Create("Layout");
        var extra = new SceneObject("Extra", template);
        var usual = new SceneObject("Usual", template);
        // The offset of 4 shows whether the spawned copy takes its template's position: on the
        // usual layout it must stand at zero instead.
        template.LocalPosition = new Vector3(4f, 0f, 0f);
        template.Add(new RepeatLevel
        {
            originalLevel = 5, newPosition = new Vector3(1f, 0f, 2f), newRotation = new Vector3(0f, 180f, 0f),
            newObjects = { extra }, disableOnRepeat = { usual },
        });
        var o = Templates.Spawn(template);
        Host.Frame();

        Assert.Equal(alternative, o.FindChild("Extra")!.ActiveSelf);
        Assert.Equal(!alternative, o.FindChild("Usual")!.ActiveSelf);
        Assert.Equal(alternative ? new Vector3(1f, 0f, 2f) : Vector3.Zero, o.LocalPosition);
        Assert.Equal(alternative, o.Get<RepeatLevel>() != null); // the first layout takes the behaviour away
    }

    [Fact]
    public void The_finish_effect_after_a_loss_plays_but_changes_nothing()
    {
        Start();
        Play();
        Lose();
        var meta = Platform.Scene.Scene.Active.FindFirst<Meta>()!;
        meta.WinAnimation();
        Assert.All(meta.particles, p => Assert.True(p.isPlaying));
        // The loss alone accounts for the fail count of 1. Level 1 and the unplayed tutorial show
        // that the effect did not count as a win.
        Assert.Equal((1, false, 1), (Scene.Player.level, Scene.Player.tutorialPlayed, Scene.Player.failCounter));
        Assert.True(Scene.GameOverPage.ActiveSelf);
    }

    [Fact]
    public void The_finish_effect_in_play_wins_the_level()
    {
        Start();
        Play();
        Platform.Scene.Scene.Active.FindFirst<Meta>()!.WinAnimation();
        Assert.True(Scene.Player.tutorialPlayed);
        Assert.True(Scene.WinPage.ActiveSelf);
    }

    [Fact]
    public void A_banner_hides_itself_half_a_second_after_it_is_shown()
    {
        Start();
        var banner = new SceneObject("Banner");
        banner.SetActive(false);
        banner.Add<NextStage>();
        banner.SetActive(true);
        // At sixty frames a second 28 frames are about 0.47 s, just short of the half second; the
        // next 0.1 s must cover the moment of hiding.
        Host.Frames(28);
        Assert.True(banner.ActiveSelf);
        Assert.True(Host.RunUntil(() => !banner.ActiveSelf, 0.1f));
        // Showing the banner a second time must start the wait again, so the timing cannot hang on
        // the first activation alone.
        banner.SetActive(true);
        Assert.True(Host.RunUntil(() => !banner.ActiveSelf, 0.6f));
    }

    [Fact]
    public void The_pool_hands_out_its_ten_fire_copies_in_turn_and_a_second_pool_leaves()
    {
        var fireTemplate = Templates.Create("Fire");
        var fire = fireTemplate.Add<Hoseline.Game.Fire.Fire>();
        var pool = new SceneObject("Pool").Add(new ParticlePool { fireGameObject = fire });
        // Eleven requests go one past the ten copies, so the last one, index 10, must wrap round
        // to the copy at index 0.
        var handed = Enumerable.Range(0, 11).Select(_ => pool.FireObject()!).ToList();
        Assert.Equal(10, handed.Take(10).Distinct().Count());
        Assert.Same(handed[0], handed[10]);
        Assert.All(handed, f => Assert.False(f.SceneObject.Scene.IsLive)); // templates only: they never burn where the pool is

        var second = new SceneObject("Pool 2").Add(new ParticlePool { fireGameObject = fire });
        // The second pool's removal is checked after a frame, while Instance must still be the
        // first pool.
        Host.Frame();
        Assert.Same(pool, ParticlePool.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_main_scene_pool_carries_the_coin_and_the_upgrade_effect()
    {
        Start();
        Assert.NotNull(ParticlePool.Instance!.coin);
        Assert.True(ParticlePool.Instance.coin!.Get<Coin>() != null);
        int before = 0;
        Listen<UpgradeDelegate>(typeof(UpgradeSystem), nameof(UpgradeSystem.OnUpgrade), () => before++);
        Scene.Upgrades.Upgrade();
        Assert.Equal(1, before);
        Assert.True(ParticlePool.Instance.upgradePs!.isPlaying);
    }
}
