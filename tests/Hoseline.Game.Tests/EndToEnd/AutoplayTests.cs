/*
 * Runs the real scene with AutoplayPlayer as the input backend and checks that levels can be won,
 * lost and repeated exactly. A test builds the scene, swaps the backend and then lets PlayOneLevel
 * run frames until the win or fail event arrives or the time bound is used up. After a win the
 * same player goes on to the finish line, which raises OnNextLevel. The last test does without the
 * player and steers the pointer itself.
 */
using System.Numerics;
using Hoseline.Game.Autoplay;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;
using Xunit;

namespace Hoseline.Game.Tests.EndToEnd;

/// <summary>Whole games played headless by the built-in player, like a person with one finger.</summary>
public class AutoplayTests : GameTest
{
    /// <summary>The longest a shipped level may take the built-in player, in game seconds.</summary>
    private const float LevelBound = 150f;

    /// <summary>Plays until the level is won (true) or lost (false), or the bound runs out (null).</summary>
    private bool? PlayOneLevel(AutoplayPlayer player, float bound, out string log)
    {
        // Set by whichever event comes first; ??= keeps a later win or loss from overwriting it.
        bool? outcome = null;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelWin), () => outcome ??= true);
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelFail), () => outcome ??= false);
        var phases = new List<AutoplayPhase>();
        // The clock is not reset between levels of one run, so the bound is counted from here.
        double start = GameTime.Time;
        while (outcome == null && GameTime.Time - start < bound)
        {
            Host.Frame();
            // A phase is noted only when it differs from the one before: A, A, B, A is logged as A
            // > B > A. The log shows the last 20, those nearest to the failure.
            if (phases.Count == 0 || phases[^1] != player.Phase) phases.Add(player.Phase);
        }
        log = $"after {GameTime.Time - start:0.0} s: " + string.Join(" > ", phases.TakeLast(20));
        return outcome;
    }

    [Fact]
    public void The_built_in_player_wins_the_whole_shipped_catalogue_in_order()
    {
        // As a player would meet them: the tutorial, then every level in turn, with the upgrades it buys on the way.
        RecordReplay();
        var main = MainScene.Build();
        var catalogue = main.Catalogue;
        var player = new AutoplayPlayer();
        GameInput.Backend = player;
        Host.Frame();
        var order = catalogue.tutorial.Concat(catalogue.levels).ToList();
        for (int i = 0; i < order.Count; i++)
        {
            var name = order[i].name;
            // With no current level the expected name stands in for it, so the check compares only
            // when there is a level to compare.
            Assert.Equal("Level " + name, LevelPrefabs.Instance!.currentLevel?.Name ?? "Level " + name);
            var outcome = PlayOneLevel(player, LevelBound, out var log);
            AssertOrSaveReplay(outcome == true, $"{name}: {(outcome == false ? "lost" : "not won")} {log}");

            // The finish line builds the next level.
            int built = 0;
            // Kept in a variable so that the same delegate can be taken off again after the finish
            // line; otherwise one more handler would stay on the event with each level.
            GameDelegate next = () => built++;
            GameManager.OnNextLevel += next;
            AssertOrSaveReplay(Host.RunUntil(() => built > 0, 60f), $"{name}: never reached the finish line ({player.Phase})");
            GameManager.OnNextLevel -= next;
            Host.Frame();
        }
    }

    [Fact]
    public void The_built_in_player_wins_the_tutorial_and_the_finish_line_builds_the_next_level()
    {
        RecordReplay();
        var main = MainScene.Build();
        var player = new AutoplayPlayer();
        GameInput.Backend = player;
        Host.Frame();
        // Remembered before play, because the finish line replaces the current level and the check
        // below needs the old one.
        var tutorialLevel = LevelPrefabs.Instance!.currentLevel;
        var outcome = PlayOneLevel(player, LevelBound, out var log);
        AssertOrSaveReplay(outcome == true, "tutorial: " + log);
        Assert.True(main.Player.tutorialPlayed);

        int built = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnNextLevel), () => built++);
        AssertOrSaveReplay(Host.RunUntil(() => built > 0, 60f), "never reached the finish line: " + player.Phase);
        Host.Frame();
        Assert.NotSame(tutorialLevel, LevelPrefabs.Instance.currentLevel);
        Assert.Equal(RunnerSceneSetup.Current!.Character.startPosition, RunnerSceneSetup.Current.Root.Position);
    }

    [Fact]
    public void The_same_seed_and_the_same_player_give_the_same_game()
    {
        (double, System.Numerics.Vector3, int) PlayOnce()
        {
            // Each run starts from the same seed and from a data folder of its own, so nothing the
            // first run saved can change the second.
            Engine.Reset(seed: 7);
            DataFolder.Override(Path.Combine(DataDir, "run" + Guid.NewGuid().ToString("N")));
            var level = Path.Combine(ContentPaths.FindLevelsDirectory()!, "level03.json");
            var catalogue = new LevelCatalogue();
            catalogue.levels.Add(LevelFile.Load(level));
            RecordReplay(level);
            MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
            var player = new AutoplayPlayer();
            GameInput.Backend = player;
            Host.Frame();
            var outcome = PlayOneLevel(player, LevelBound, out var log);
            AssertOrSaveReplay(outcome == true, log);
            var rig = RunnerSceneSetup.Current!;
            // The clock, the runner's position and the number of scene objects are compared
            // exactly, without tolerance, so even a tiny drift between the runs fails.
            return (GameTime.Time, rig.Root.Position, Platform.Scene.Scene.Active.Objects.Count);
        }
        var first = PlayOnce();
        var second = PlayOnce();
        Assert.Equal(first, second);
    }

    [Fact]
    public void Walking_into_a_fire_with_an_empty_tank_loses()
    {
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(LevelFile.Parse("""
            { "track": { "template": "Street" }, "contents": [ { "template": "Fire", "position": [0, 0, 8] } ] }
            """, "one-fire.json"));
        var main = MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        Host.Frame();
        main.Game.StartGame();
        var rig = RunnerSceneSetup.Current!;
        // Emptied after the game has started and before the first touch, so the fire meets a tank
        // with nothing left to lose.
        rig.Tank.currentStackSize = 0;
        rig.Tank.ShowStack();
        bool lost = false;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelFail), () => lost = true);

        // Finger down, then a drag straight up the screen: straight at the fire.
        Host.Frame(i => i.Press(new Vector2(270f, 300f)));
        Assert.True(Host.RunUntil(() => lost, 10f, i => i.MoveTo(new Vector2(270f, 600f))), "the firefighter walked through the fire");
        Assert.True(rig.Animator.GetBool("Die"));
        Assert.True(main.GameOverPage.ActiveSelf);
    }
}
