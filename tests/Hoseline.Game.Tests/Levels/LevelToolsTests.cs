/*
 * Builds whole games from level text and steps them frame by frame through Host. The example in
 * the docs is cut out of the Markdown and played by AutoplayPlayer, while the timer test starts
 * and ends rounds itself so that frame counts give known times. The watch tests save over a file
 * in DataDir, call CheckNow directly and run a frame or more before looking at the scene. The
 * number of objects tagged "Fire" tells them which level is running.
 */
using Hoseline.Game.Autoplay;
using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Input;
using Xunit;

namespace Hoseline.Game.Tests.Levels;

/// <summary>What a level designer works with: the worked example of the format, reloading on save, the built-in player's times.</summary>
public class LevelToolsTests : GameTest
{
    private const string TwoFires = """
        { "track": { "template": "Street" }, "contents": [
          { "template": "Refill", "position": [0, 0, 6] },
          { "template": "Fire", "position": [-2, 0, 20] }, { "template": "Fire", "position": [2, 0, 24] },
          { "template": "Meta", "position": [0, 0, 40] } ] }
        """;

    /// <summary>
    /// The fire is the second entry, after the refill, and the typo test relies on that when it
    /// expects contents[1] in the error.
    /// </summary>
    private const string OneFire = """
        { "track": { "template": "Street" }, "contents": [
          { "template": "Refill", "position": [0, 0, 6] },
          { "template": "Fire", "position": [0, 0, 20] },
          { "template": "Meta", "position": [0, 0, 40] } ] }
        """;

    [Fact]
    public void The_worked_example_in_the_level_docs_loads_and_the_built_in_player_wins_it()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "docs", "LEVEL-FORMAT.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "LEVEL-FORMAT.md"));
        int start = text.IndexOf("```json", StringComparison.Ordinal);
        Assert.True(start >= 0, "the docs hold a worked example");
        // Moves past the fence's own line, so the slice holds only the JSON. For "```json", a line
        // break, "{ }", a line break and "```", start goes from 0 to 8 and the slice is "{ }" with
        // its line break. A missing closing fence makes the slice throw.
        start = text.IndexOf('\n', start) + 1;
        var json = text[start..text.IndexOf("```", start, StringComparison.Ordinal)];

        var entry = LevelFile.Parse(json, "LEVEL-FORMAT.md");
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(entry);
        MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        GameInput.Backend = new AutoplayPlayer();
        var lines = new List<string>();
        using var timer = new LevelTimer("example");
        timer.OnReport += lines.Add;
        // The first report ends the run; the limit stops a player that neither wins nor loses from
        // running on.
        Host.RunUntil(() => lines.Count > 0, 90f);
        var line = Assert.Single(lines);
        // Only the win is pinned, not its time, so the example can be retuned without touching
        // this test.
        Assert.StartsWith("example: won, fires out after ", line);
    }

    [Fact]
    public void The_timer_reports_a_loss_and_a_win_with_the_time_to_the_finish_line()
    {
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(LevelFile.Parse(OneFire, "one.json"));
        var main = MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        Host.Frame();
        var lines = new List<string>();
        using var timer = new LevelTimer("one.json");
        timer.OnReport += lines.Add;

        main.Game.StartGame();
        Host.Frames(90);
        main.Game.LevelFinish(false);
        // The 90 frames played come out as 1.5 s, at 60 frames a second. A loss is reported at
        // once.
        Assert.Equal(["one.json: lost after 1.5 s"], lines);

        main.Game.PlayAgain();
        main.Game.StartGame();
        Host.Frames(60);
        main.Game.LevelFinish(true);
        // Still just the loss: a win is held back until the player goes on from the finish,
        // because its line carries two times.
        Assert.Single(lines);
        Host.Frames(30);
        main.Game.NextLevel();
        // 60 frames up to the win give 1.0 s, and the 30 after it bring the finish line to 1.5 s.
        // The second round counts from its own start, not from the first.
        Assert.Equal("one.json: won, fires out after 1.0 s, finish line after 1.5 s", lines[1]);
    }

    [Fact]
    public void A_saved_level_is_reloaded_and_a_bad_save_keeps_the_running_level_and_shows_its_error()
    {
        var path = Path.Combine(DataDir, "mine.json");
        File.WriteAllText(path, TwoFires);
        MainScene.Build(new GameLaunchOptions { LevelFile = path });
        Host.Frame();
        var watch = new LevelWatch(path);
        Assert.Equal(2, Host.Scene.FindAllWithTag("Fire").Count);
        // Nothing was saved since the watch was made, so there is nothing to pick up.
        Assert.False(watch.CheckNow());

        Save(path, OneFire, 1);
        Assert.True(watch.CheckNow());
        Host.Frame();
        Assert.Null(watch.Error);
        Assert.Equal(1, watch.Reloads);
        Assert.Single(Host.Scene.FindAllWithTag("Fire"));

        // A typo: the level in play stays, the error names the file and the place.
        Save(path, OneFire.Replace("\"Fire\"", "\"Fyre\""), 2);
        watch.CheckNow();
        Host.Frame();
        Assert.NotNull(watch.Error);
        Assert.Contains("mine.json", watch.Error);
        Assert.Contains("contents[1].template: unknown template \"Fyre\"", watch.Error);
        Assert.Single(Host.Scene.FindAllWithTag("Fire"));
        // Kept in a local so that the good save below can be seen to hide this same banner.
        var banner = Host.Scene.Objects.FirstOrDefault(o => o.Name == "Level Watch");
        Assert.NotNull(banner);
        Assert.True(banner!.ActiveSelf);

        Save(path, TwoFires, 3);
        watch.CheckNow();
        Host.Frame();
        Assert.Null(watch.Error);
        Assert.False(banner.ActiveSelf);
        Assert.Equal(2, Host.Scene.FindAllWithTag("Fire").Count);
        Assert.True(GameManager.Instance!.gameOver, "back on the menu with the new level");
    }

    [Fact]
    public void A_saved_level_whose_second_layout_switches_itself_keeps_the_running_level()
    {
        var path = Path.Combine(DataDir, "mine.json");
        File.WriteAllText(path, TwoFires);
        var main = MainScene.Build(new GameLaunchOptions { LevelFile = path });
        Host.Frame();
        main.Player.level = 30;
        var watch = new LevelWatch(path);

        // The RepeatLevel entry is named "Loop" and lists "Loop" in both disableOnRepeat and
        // newObjects, so it refers to itself.
        Save(path, """
            { "track": { "template": "Street" }, "contents": [
              { "template": "RepeatLevel", "name": "Loop", "fields": { "RepeatLevel": { "originalLevel": -20, "disableOnRepeat": ["Loop"], "newObjects": ["Loop"] } } },
              { "template": "Fire", "position": [0, 0, 20] },
              { "template": "Meta", "position": [0, 0, 40] } ] }
            """, 1);
        // True says that a changed file was noticed, not that it was accepted: Reloads stays at 0
        // below.
        Assert.True(watch.CheckNow());
        Host.Frames(3);
        Assert.Contains("mine.json: contents[0].fields.RepeatLevel.disableOnRepeat[0]", watch.Error);
        Assert.Equal(0, watch.Reloads);
        // The refused text has one fire, so two fires show that the earlier level is still
        // running.
        Assert.Equal(2, Host.Scene.FindAllWithTag("Fire").Count);
    }

    // Saves and moves the file's time on, as an editor's save a moment later would.
    private static void Save(string path, string text, int seconds)
    {
        File.WriteAllText(path, text);
        // Must follow the write, which stamps the file with the current time. Callers pass a
        // different number for each save, so two quick saves cannot end up with the same time.
        File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1, 12, 0, seconds, DateTimeKind.Utc));
    }
}
