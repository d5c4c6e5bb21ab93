/*
 * Runs coins and diamonds frame by frame in a started game and counts the pay events they raise,
 * so that one showing of a pickup pays once, whether it reaches its goal or runs out of flight
 * frames. The listener on GameManager.OnCoinsColl is added after Start and before the counted
 * frames run. Frame counts are worked out at 60 frames a second. The last test drives ScoreCounter
 * directly through menu, play and level preparation.
 */
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Profile;

/// <summary>
/// Moves its object 1000 units along X in every Update, so a diamond chasing it cannot close the
/// gap and has to end by its frame limit.
/// </summary>
public sealed class RunsAway : Behaviour
{
    protected override void Update() => SceneObject.Position += new Vector3(1000f, 0f, 0f);
}

public class CoinTests : FlowTest
{
    [Fact]
    public void A_coin_next_to_the_runner_rises_for_a_second_then_pays_once_and_hides_half_a_second_later()
    {
        Start();
        var runner = new SceneObject("Runner") { Tag = "Player", Position = new Vector3(0f, 0f, 0.5f) };
        var coin = Templates.Spawn(Setup.TemplateRegistry.Get("Coin"));
        coin.Position = Vector3.Zero;
        coin.SetActive(true);
        int paid = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnCoinsColl), () => paid++);

        Host.Frames(55); // a little under a second: still rising, nothing paid
        Assert.Equal(0, paid);
        // The coin started at height 0, so this shows it is rising and not merely waiting.
        Assert.True(coin.Position.Y > 8f);

        Assert.True(Host.RunUntil(() => paid > 0, 3f));
        Assert.Equal(1, Scene.Player.coins);
        Assert.True(coin.ActiveSelf);
        // 20 frames are a third of a second, short of the half second before hiding. The 15 frames
        // below make 35, past the 30 that half a second takes.
        Host.Frames(20); // follows the runner, pays no more
        Assert.True(coin.ActiveSelf);
        Assert.Equal(1, paid);
        Host.Frames(15);
        Assert.False(coin.ActiveSelf);
        Assert.Equal(1, paid);

        // Shown again, the same coin works again.
        coin.Position = runner.Position + new Vector3(3f, 0f, 0f);
        coin.SetActive(true);
        // The counter goes on from 1, so reaching 2 needs one new payment after the coin is shown
        // again.
        Assert.True(Host.RunUntil(() => paid == 2, 4f));
        Assert.Equal(2, Scene.Player.coins);
    }

    [Fact]
    public void A_diamond_whose_meter_is_never_reached_pays_after_200_flight_frames()
    {
        Start();
        var meter = new SceneObject("Meter");
        meter.Add<RunsAway>();
        var diamond = new SceneObject("Diamond").Add(new AnimateToCorner { meter = meter });
        int paid = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnCoinsColl), () => paid++);
        // 0.5 s + 25 burst frames + 0.5 s + 200 flight frames at 60 frames a second; the meter keeps running away.
        Host.Frames(30 + 25 + 30 + 190);
        // 275 of the 285 frames have run, so the diamond is ten short. The 0.3 seconds allowed
        // next are 18 frames, enough for the rest.
        Assert.Equal(0, paid);
        Assert.True(Host.RunUntil(() => paid > 0, 0.3f));
        Assert.False(diamond.SceneObject.ActiveSelf);
        Host.Frames(30);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void A_diamond_that_reaches_its_meter_pays_once()
    {
        Start();
        var meter = new SceneObject("Meter") { Position = new Vector3(3f, 3f, 0f) };
        var diamond = new SceneObject("Diamond").Add(new AnimateToCorner { meter = meter });
        int paid = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnCoinsColl), () => paid++);
        Assert.True(Host.RunUntil(() => paid > 0, 6f));
        Host.Frames(60);
        Assert.Equal(1, paid);
        Assert.False(diamond.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_score_chains_near_miss_bonuses_and_a_level_preparation_resets_it()
    {
        Start();
        var score = Platform.Scene.Scene.Active.FindFirst<ScoreCounter>()!;
        score.AddScore(5);
        score.ExtraScore(10, true);
        Assert.Equal(0, score.score); // nothing counts on the menu

        Play();
        var pops = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            score.ExtraScore(10, false);
            pops.Add(score.extraScore[0].GetInChildren<Platform.Ui.UiText>(true)!.text);
        }
        // Near misses in a row multiply the bonus: 10 x 1, 10 x 2, 10 x 3. Together they give 60,
        // and the plain 4 below makes 64.
        Assert.Equal(new[] { "+10", "+20", "+30" }, pops);
        score.AddScore(4);
        Assert.Equal((64, "64"), (score.score, score.scoreText!.text));

        Scene.Game.Prepare();
        Assert.Equal((0, 0, ""), (score.score, score.nearMissMulti, score.scoreText.text));
        Assert.False(score.extraScore[0].ActiveSelf);
        // With the chain still running this would be its fourth bonus and add 40; 10 shows that
        // the multiplier started over.
        score.ExtraScore(10, false);
        Assert.Equal(10, score.score);
    }
}
