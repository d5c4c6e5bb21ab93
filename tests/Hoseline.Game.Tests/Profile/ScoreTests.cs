/*
 * Plays a small level with two fires to its end and follows the score from the counter through the
 * level score and the best score to the win page and the save file. BuildGame sets up the level,
 * StartPlay begins it, and the results are read once gameOver is set. The second test gives the
 * player a higher best first and then moves to the next level.
 */
using Hoseline.Game.Profile;
using Hoseline.Game.Tests.Character;
using Xunit;

namespace Hoseline.Game.Tests.Profile;

public class ScoreTests : GameplayTest
{
    // Two small fires just ahead of the runner, close enough together to be put out in one chain.
    private const string TwoFires = """
        { "track": { "template": "Street" }, "contents": [
          {"template": "FireGridArea", "fields": {"FireGridArea": {"minX": -3.75, "maxX": 6.25, "minZ": 30, "maxZ": 35, "dx": 2.5, "dz": 2.5}}},
          {"template": "Fire", "position": [0, 0, 3.5], "fields": {"FireSize": {"size": 2}, "Fire": {"fireMaxScale": 2}}},
          {"template": "Fire", "position": [0.6, 0, 4.5], "fields": {"FireSize": {"size": 2}, "Fire": {"fireMaxScale": 2}}},
          {"template": "Meta", "position": [0, 0, 60]} ] }
        """;

    [Fact]
    public void Fires_put_out_score_quick_chains_add_a_bonus_and_the_level_score_makes_the_best()
    {
        BuildGame(TwoFires);
        StartPlay(3);
        Assert.False(Main.Score.caption!.ActiveSelf); // no score yet, no caption
        Assert.True(Host.RunUntil(() => Game.gameOver, 10f));
        Assert.True(Main.Score.caption.ActiveSelf);

        // 10 for each fire, 5 for the second coming within three seconds of the first.
        Assert.Equal((2, 1), (Main.Score.firesOut, Main.Score.chains));
        // 10 + 10 + 5 = 25. The same number must reach the level score, the best score, its label
        // and the saved profile below.
        Assert.Equal(25, Main.Score.counter!.score);
        Assert.Equal(25, Game.score);
        Assert.Equal(25, Main.Player.highscore);
        Assert.Equal("25", Main.HighScoreText.text);
        Assert.True(Main.NewHighScoreBadge.ActiveSelf);
        var summary = Main.WinPage.Get<WinSummary>()!;
        Assert.Equal("SCORE 25  (2 fires out, 1 quick chain)", summary.scoreText!.text);
        Assert.Equal("+8 coins for unburnt ground", summary.coinsText!.text);
        Assert.Equal(25, SaveSystem.LoadPlayer()!.highscore);
    }

    [Fact]
    public void A_lower_score_keeps_the_best_and_shows_no_badge()
    {
        BuildGame(TwoFires);
        // Set after the game is built and before play starts. The level yields 25, well under 100,
        // so the best must stay.
        Main.Player.highscore = 100;
        StartPlay(3);
        Assert.True(Host.RunUntil(() => Game.gameOver, 10f));
        Assert.Equal(100, Main.Player.highscore);
        Assert.False(Main.NewHighScoreBadge.ActiveSelf);

        // The next level starts from nothing.
        Game.NextLevel();
        // Lets one frame pass, so that the counters and the caption are read after the new level
        // has been prepared.
        Frames(1);
        Assert.Equal((0, 0, 0), (Main.Score.counter!.score, Main.Score.firesOut, Main.Score.chains));
        Assert.False(Main.Score.caption!.ActiveSelf);
    }
}
