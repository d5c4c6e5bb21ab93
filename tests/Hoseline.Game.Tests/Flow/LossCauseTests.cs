/*
 * Checks the reason given for a lost level at three depths: the LossText table alone, a cause
 * handed straight to the GameManager, and a level played until it is really lost. Texts feeds the
 * first two and Paths the last. PageText reads the words back from the LossReason on the game-over
 * page, so the link from Game.lossCause to the screen is covered as well as the table.
 */
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using Xunit;

namespace Hoseline.Game.Tests.Flow;

/// <summary>Every way to lose a level says so on the game-over page, with its own words.</summary>
public class LossCauseTests : GameplayTest
{
    /// <summary>
    /// Each row is cause, what happened, advice and icon. Icons may repeat, as "fire" does in three
    /// rows, but the first sentence has to be unique to its cause.
    /// </summary>
    public static TheoryData<LossCause, string, string, string> Texts => new()
    {
        { LossCause.Unknown, "The fire got you.", "Keep water in the tank!", "fire" },
        { LossCause.FireWithEmptyTank, "The fire got you with an empty tank.", "Refill at a hydrant before the flames!", "tank" },
        { LossCause.Hazard, "A blade hit you with no water left.", "Every hit costs water: keep off its path!", "saw" },
        { LossCause.FireLeftBehind, "You ran past a burning fire.", "Leave no fire behind: steer to each one!", "fire" },
        { LossCause.FireAtFinish, "You reached the finish with fire burning.", "Put out every fire on the way first!", "fire" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Each_cause_has_its_own_text_and_the_game_over_page_shows_it(LossCause cause, string what, string advice, string icon)
    {
        Assert.Equal(new LossText.Lines(what, advice, icon), LossText.For(cause));
        BuildGame();
        // A fire 80 units off keeps the level from being won before the test ends it.
        MakeFire(new Vector3(0f, 0f, 80f));
        StartPlay();
        Frames(1);
        // Unknown is what a plain LevelFinish(false) leaves behind, so that row takes the call
        // without a cause; the other rows name theirs through LevelLost.
        if (cause == LossCause.Unknown) Game.LevelFinish(false);
        else Game.LevelLost(cause);
        Frames(1);
        Assert.Equal(cause, Game.lossCause);
        Assert.Equal((what, advice, icon), PageText());
    }

    [Fact]
    public void Every_cause_is_in_the_table_and_no_two_say_the_same()
    {
        // Comparing with the enum makes a new cause fail until it has a row in Texts and a
        // sentence of its own.
        var causes = Enum.GetValues<LossCause>();
        Assert.Equal(causes.Length, Texts.Count);
        Assert.Equal(causes.Length, causes.Select(c => LossText.For(c).What).Distinct().Count());
    }

    [Fact]
    public void A_loss_without_a_reason_after_one_with_a_reason_does_not_repeat_the_old_reason()
    {
        BuildGame();
        MakeFire(new Vector3(0f, 0f, 80f));
        StartPlay();
        Game.LevelLost(LossCause.Hazard);
        // A second outcome of the same level changes nothing.
        Game.LevelLost(LossCause.FireLeftBehind);
        // The first cause stands: the level was already over when FireLeftBehind arrived.
        Assert.Equal(LossCause.Hazard, Game.lossCause);
        Game.PlayAgain();
        StartPlay();
        Game.LevelFinish(false);
        // Hazard from the previous try must be gone, or the page would blame a blade for a loss
        // that had no stated cause.
        Assert.Equal(LossCause.Unknown, Game.lossCause);
    }

    /// <summary>
    /// A null controller leaves the key out of the JSON altogether, so the level falls back on its
    /// default steering.
    /// </summary>
    private static string Level(string? controller, string contents) =>
        "{ " + (controller == null ? "" : $"\"controller\": \"{controller}\", ") + "\"track\": { \"template\": \"Street\" }, \"contents\": [" + contents + "] }";

    /// <summary>
    /// The name only labels a failure message. Positions choose the cause: a fire at 6 with the
    /// finish at 30 is passed first, while a fire at 40 with the finish at 10 is still ahead when
    /// the line is reached.
    /// </summary>
    public static TheoryData<string, string?, string, LossCause> Paths => new()
    {
        // Walked straight up into a fire with the tank dry.
        { "fire", null, "{ \"template\": \"Fire\", \"position\": [0, 0, 4] }, { \"template\": \"Fire\", \"position\": [0, 0, 80] }", LossCause.FireWithEmptyTank },
        // Walked up into a saw's path and the blade came by.
        { "saw", null, "{ \"template\": \"SlidingSaw\", \"position\": [0, 0, 5] }, { \"template\": \"Fire\", \"position\": [0, 0, 80] }", LossCause.Hazard },
        { "bar", null, "{ \"template\": \"SpinningBar\", \"position\": [0, 0, 5] }, { \"template\": \"Fire\", \"position\": [0, 0, 80] }", LossCause.Hazard },
        // The forward runner leaves a fire off to the side burning behind it.
        { "left behind", "Character", "{ \"template\": \"Fire\", \"position\": [3.5, 0, 6], \"fields\": { \"FireSize\": { \"size\": 2 } } }, { \"template\": \"Meta\", \"position\": [0, 0, 30] }", LossCause.FireLeftBehind },
        // ...or reaches the finish line while a fire still burns beyond it.
        { "finish", "Character", "{ \"template\": \"Fire\", \"position\": [3.5, 0, 40], \"fields\": { \"FireSize\": { \"size\": 2 } } }, { \"template\": \"Meta\", \"position\": [0, 0, 10] }", LossCause.FireAtFinish },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Played_through_each_loss_names_its_own_cause(string name, string? controller, string contents, LossCause expected)
    {
        BuildGame(Level(controller, contents));
        bool lost = false;
        // Listening starts before play, so even an early loss is caught.
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelFail), () => lost = true);
        // With no water the runner cannot put out the fire or pay for a hit, so each path ends in
        // a loss.
        StartPlay(units: 0);
        // A second up the street, then stand there (the forward runner runs on its own).
        if (controller == null)
        {
            Host.Input.SetKey(Platform.Input.Key.Up, true);
            Seconds(1f);
            Host.Input.SetKey(Platform.Input.Key.Up, false);
        }
        // Up to 12 seconds are allowed because a saw or bar has to come round to where the runner
        // stands.
        Assert.True(Host.RunUntil(() => lost, 12f), $"{name}: not lost (runner at {Rig.Root.Position})");
        // One more frame lets the game-over page open and take its text.
        Frames(1);
        Assert.Equal(expected, Game.lossCause);
        Assert.True(Main.GameOverPage.ActiveSelf);
        Assert.Equal(LossText.For(expected).What, PageText().What);
    }

    private (string What, string Advice, string Icon) PageText()
    {
        var reason = Main.GameOverPage.Get<LossReason>()!;
        return (reason.what!.text, reason.advice!.text, reason.icon!.icon!);
    }
}
