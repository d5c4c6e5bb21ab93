using System.Numerics;
using Hoseline.Game.Autoplay;
using Hoseline.Game.Character;
using Hoseline.Game.Levels;
using Hoseline.Game.Replays;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Xunit;

namespace Hoseline.Game.Tests.Reliability;

/// <summary>
/// Games played at the same time in one process (as the tests are) each keep their own state: the built-in player's
/// game ends exactly as it ends when it is the only one.
/// </summary>
public class GamesAtOnceTests : GameTest
{
    private string PlayLevel03(string folder)
    {
        var host = new HeadlessHost(seed: 5, dataFolder: Path.Combine(DataDir, folder));
        Platform.Scene.Scene.RethrowHookFailures = true;
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(LevelFile.Load(Path.Combine(ContentPaths.FindLevelsDirectory()!, "level03.json")));
        MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        GameInput.Backend = new AutoplayPlayer();
        var start = RunnerSceneSetup.Current!.Root.Position;
        host.Frames(900);
        // A game that was played, not one left standing at the menu.
        Assert.True(Vector3.Distance(start, RunnerSceneSetup.Current!.Root.Position) > 5f, "the firefighter never walked");
        var hash = GameReplay.EndStateHash();
        Engine.Reset();
        return hash;
    }

    // A thread that carries no game from the test's, as a second game in the process would run.
    private static Thread Start(Action work, Exception?[] failed, int slot)
    {
        Thread thread;
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() =>
            {
                try { work(); } catch (Exception e) { failed[slot] = e; }
            }, 16 << 20);
            thread.Start();
        }
        return thread;
    }

    [Fact]
    public void Two_games_played_at_once_end_as_one_played_alone()
    {
        var failed = new Exception?[3];
        string alone = "", first = "", second = "";
        Start(() => alone = PlayLevel03("alone"), failed, 0).Join();
        var a = Start(() => first = PlayLevel03("first"), failed, 1);
        var b = Start(() => second = PlayLevel03("second"), failed, 2);
        a.Join();
        b.Join();

        Assert.All(failed, e => Assert.Null(e));
        Assert.Equal(alone, first);
        Assert.Equal(alone, second);
    }
}
