/*
 * Checks the five shipped boss level files in two ways, with one case per file from a shared list
 * of names. The first test only loads a file's contents and measures the layout: it rebuilds the
 * grid points from the grid area's fields, then holds trees, volcanoes, hydrants and the finish
 * line against them. The second builds the whole game on the same file, hands the input to the
 * autoplay player and collects event times until the level is finished or lost. Only then does it
 * judge the outcome, the wave count and the duration.
 */
using System.Numerics;
using Hoseline.Game.Autoplay;
using Hoseline.Game.Fire;
using Hoseline.Game.Flow;
using Hoseline.Game.Hazards;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Xunit;
using Xunit.Abstractions;

namespace Hoseline.Game.Tests.Hazards;

/// <summary>
/// The shipped boss levels: laid out so that nobody refills where the throws come down, and each one won by the built-in
/// player on a fresh profile in the same 18 to 70 s as the regular levels (a person takes about half as long again).
/// </summary>
public class BossLevelContentTests(ITestOutputHelper output) : GameTest
{
    public static TheoryData<string> BossLevels()
    {
        var d = new TheoryData<string>();
        for (int i = 1; i <= 5; i++) d.Add($"boss{i:00}.json");
        return d;
    }

    private static string PathOf(string file) => Path.Combine(ContentPaths.FindLevelsDirectory()!, file);

    /// <summary>
    /// Drops the height, so that distances to the grid points, which are built at height 0, are
    /// measured along the ground.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Theory]
    [MemberData(nameof(BossLevels))]
    public void Every_boss_level_throws_onto_its_grid_well_away_from_its_hydrants(string file)
    {
        var catalogue = LevelCatalogue.Load(null);
        Assert.Contains(catalogue.levels, l => l.name == Path.GetFileNameWithoutExtension(file) || l.name == file);
        var contents = LevelFile.Load(PathOf(file)).levelPrefab!;
        Assert.Single(contents.GetAllInChildren<BossLevel>(includeInactive: true));
        var volcanoes = contents.GetAllInChildren<ShootingStuff>(includeInactive: true).Where(s => s.volcano).ToList();
        Assert.NotEmpty(volcanoes);
        var area = Assert.Single(contents.GetAllInChildren<FireGridArea>(includeInactive: true));
        var at = area.SceneObject.Position;
        // The casts cut down to whole cells and the loops start at the minimum, so the far edge
        // gets no point: offsets from -3.75 to 6.25 in steps of 2.5 give 4 points, at -3.75,
        // -1.25, 1.25 and 3.75.
        int nx = (int)((area.maxX - area.minX) / area.dx), nz = (int)((area.maxZ - area.minZ) / area.dz);
        var points = new List<Vector3>();
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
                points.Add(new Vector3(at.X + area.minX + area.dx * ix, 0f, at.Z + area.minZ + area.dz * iz));

        // Every throw lands on a grid point (a volcano close to one would shift its throws); a pine tree burns.
        var burnable = points.Select(p => ("grid point", p)).ToList();
        foreach (var t in contents.GetAllInChildren<PineTree>(includeInactive: true))
        {
            var p = Flat(t.SceneObject.Position);
            burnable.Add(("pine tree", p));
            // A tree needs a grid point near enough for a fire there to reach it, yet none within
            // 1 unit of its foot.
            Assert.Contains(points, q => Vector3.Distance(p, q) < BossTemplates.TreeCatchRadius + 0.5f);
            Assert.All(points, q => Assert.True(Vector3.Distance(p, q) > 1f, $"{file}: the tree at {p} stands on the grid point {q}"));
        }
        // Compared squared: 2 means about 1.41 units. The volcano's own height stays in, unlike
        // the trees'.
        foreach (var v in volcanoes)
            Assert.All(points, q => Assert.True(Vector3.DistanceSquared(v.SceneObject.Position, q) >= 2f));

        var refills = contents.Children.Where(c => c.CompareTag("Refill")).ToList();
        Assert.NotEmpty(refills);
        foreach (var r in refills)
        {
            var p = Flat(r.Position);
            foreach (var (what, where) in burnable)
                Assert.True(Vector3.Distance(p, where) >= 7f, $"{file}: the hydrant at {p} is {Vector3.Distance(p, where):0.0} from the {what} at {where}");
            // Compared with the smallest Z, this puts each hydrant before the first grid row, so
            // the runner meets water before fire.
            Assert.True(p.Z < points.Min(q => q.Z), "water before the fight");
        }
        var meta = Assert.Single(contents.Children, c => c.CompareTag("Meta"));
        Assert.True(meta.Position.Z > volcanoes.Max(v => v.SceneObject.Position.Z) + 5f, "the finish line lies past the volcano");
        Assert.All(points, q => Assert.InRange(q.X, -3.8f, 3.8f));
    }

    [Theory]
    [MemberData(nameof(BossLevels))]
    public void A_fresh_firefighter_wins_each_boss_level_in_a_reasonable_time(string file)
    {
        MainScene.Build(new GameLaunchOptions { LevelFile = PathOf(file) });
        var player = new AutoplayPlayer();
        GameInput.Backend = player;
        // Null means undecided. The first win or loss sticks through ??=, so a later event can't
        // turn the result round; the times use -1 for "not yet".
        bool? outcome = null;
        double started = -1, won = -1, finished = -1;
        int waves = 0;
        Listen(typeof(GameManager), nameof(GameManager.OnLevelStart), new GameDelegate(() => { if (started < 0) started = GameTime.Time; }));
        Listen(typeof(GameManager), nameof(GameManager.OnLevelWin), new GameDelegate(() => { outcome ??= true; won = GameTime.Time; }));
        Listen(typeof(GameManager), nameof(GameManager.OnLevelFail), new GameDelegate(() => outcome ??= false));
        Listen(typeof(GameManager), nameof(GameManager.OnNextLevel), new GameDelegate(() => { if (finished < 0) finished = GameTime.Time; }));
        Listen(typeof(BossLevel), nameof(BossLevel.OnWaveClear), new GameDelegate(() => waves++));
        var phases = new List<string>();
        int trees = 0, burned = 0;
        // The result is not checked here: a timeout falls through to the asserts below, which say
        // how far the run got. A loss ends it at once, a win only when OnNextLevel has come.
        Host.RunUntil(() =>
        {
            if (finished < 0)
            {
                var now = Scene.Active.FindAll<PineTree>();
                trees = Math.Max(trees, now.Count);
                burned = Math.Max(burned, now.Count(t => t.ignited));
            }
            var phase = $"{player.Phase}@{GameTime.Time - Math.Max(0, started):0}";
            // The label carries the seconds, so comparing whole labels would add an entry each
            // second; comparing up to the @ adds one only when the phase changes.
            if (phases.Count == 0 || !phases[^1].StartsWith(player.Phase + "@")) phases.Add(phase);
            return finished >= 0 || outcome == false;
        }, 130f);
        if (Environment.GetEnvironmentVariable("HOSELINE_PACING_LOG") != null) output.WriteLine(file + ": " + string.Join(" > ", phases));

        Assert.True(outcome == true, $"{file}: {(outcome == false ? "lost" : "not won")} after {waves} waves: {string.Join(" > ", phases.TakeLast(12))}");
        Assert.Equal(Scene.Active.FindFirst<BossLevel>()!.amountOfWaves, waves);
        // Where the level has pine trees, the thrown fire sets them alight.
        output.WriteLine($"{file}: {burned} of {trees} pine trees burned");
        if (trees > 0) Assert.True(burned > 0, "no pine tree caught fire");
        Assert.True(finished >= 0, $"{file}: never reached the finish line ({player.Phase})");
        double fight = won - started, total = finished - started;
        output.WriteLine($"{file}: won after {fight:0.0} s, finish line after {total:0.0} s");
        // Judges the time from level start to finish line, so the run after the win counts too:
        // won after 40 s and finished after 46 s is judged as 46.
        Assert.InRange(total, 18.0, 70.0);
    }
}
