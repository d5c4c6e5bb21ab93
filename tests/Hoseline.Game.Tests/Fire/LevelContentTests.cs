using System.Numerics;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Fires;

using Hoseline.Game.Fire;

/// <summary>The shipped levels: readable layouts that keep their promise, the first time round and the next.</summary>
public class LevelContentTests : GameTest
{
    /// <summary>The regular levels: every level of the shipped catalogue that is not played in boss waves.</summary>
    public static TheoryData<string> RegularLevels() => CatalogueWhere(boss: false);

    /// <summary>The levels of the shipped catalogue that are played in boss waves.</summary>
    public static TheoryData<string> BossLevels() => CatalogueWhere(boss: true);

    private static TheoryData<string> CatalogueWhere(bool boss)
    {
        var d = new TheoryData<string>();
        // Found before any test's game runs: the catalogue is read in a game of its own.
        var names = Engine.InScratchGame(() => LevelCatalogue.Load().levels
            .Where(entry => (entry.levelPrefab?.GetAllInChildren<Hoseline.Game.Hazards.BossLevel>(includeInactive: true).Count > 0) == boss)
            .Select(entry => entry.name + ".json").ToList());
        foreach (var name in names) d.Add(name);
        return d;
    }

    /// <summary>Each regular level's first layout and the one it shows when met again.</summary>
    public static TheoryData<string, bool> RegularLayouts() => LevelLayouts.Of(RegularLevels());

    private static string PathOf(string file) => Path.Combine(ContentPaths.FindLevelsDirectory()!, file);

    [Theory]
    [MemberData(nameof(RegularLayouts))]
    public void Every_level_starts_at_a_hydrant_and_ends_at_a_finish_line_past_its_fires(string file, bool again)
    {
        Assert.Contains(file, File.ReadAllText(PathOf(ContentPaths.CatalogueFile)));
        var entry = LevelFile.Load(PathOf(file));
        var contents = entry.levelPrefab!;
        var shown = LevelLayouts.Shown(contents, again);
        var fires = LevelLayouts.In<Fire>(contents, shown);
        var refills = WaterSpots(contents, shown);
        var meta = Assert.Single(shown, c => c.CompareTag("Meta"));

        Assert.NotEmpty(fires);
        Assert.NotEmpty(refills);
        float firstFire = fires.Min(f => f.SceneObject.Position.Z);
        Assert.True(refills.Min(r => r.Z) < firstFire, "water before the first fire");
        Assert.True(meta.Position.Z > fires.Max(f => f.SceneObject.Position.Z) + 8f, "room after the last fire");
        // Everything stays on the street, clear of the curbs.
        Assert.All(fires, f => Assert.InRange(f.SceneObject.Position.X, -3.8f, 3.8f));
    }

    /// <summary>Both layouts of every level of the catalogue, boss levels too.</summary>
    public static TheoryData<string, bool> CatalogueLayouts() => LevelLayouts.Of(CatalogueLevels());

    [Theory]
    [MemberData(nameof(CatalogueLayouts))]
    public void Every_level_keeps_its_hydrants_clear_and_its_fires_off_the_grid_points(string file, bool again)
    {
        var contents = LevelFile.Load(PathOf(file)).levelPrefab!;
        var shown = LevelLayouts.Shown(contents, again);
        var points = new List<Vector3>();
        float dx = 0f, dz = 0f;
        var area = LevelLayouts.In<FireGridArea>(contents, shown).SingleOrDefault();
        if (area != null)
        {
            var at = area.SceneObject.Position;
            dx = area.dx;
            dz = area.dz;
            int nx = (int)((area.maxX - area.minX) / dx), nz = (int)((area.maxZ - area.minZ) / dz);
            for (int ix = 0; ix < nx; ix++)
                for (int iz = 0; iz < nz; iz++)
                    points.Add(new Vector3(at.X + area.minX + dx * ix, 0f, at.Z + area.minZ + dz * iz));
        }

        // Everything that can burn or throw fire, and where its fire can go.
        var burnable = new List<(string what, Vector3 at)>();
        foreach (var f in LevelLayouts.In<Fire>(contents, shown))
        {
            var at = Flat(f.SceneObject.Position);
            burnable.Add(("fire " + f.SceneObject.Name, at));
            // A fire on a point sends a fire onto itself; a placed fire sits between points.
            Assert.All(points, p => Assert.True(Vector3.Distance(at, p) > 0.5f, $"{file}: a fire at {at} sits on the grid point {p}"));
            if (f.moving) burnable.Add(("the way of fire " + f.SceneObject.Name, Flat(f.targetPos)));
        }
        foreach (var e in LevelLayouts.In<Explosion>(contents, shown))
        {
            var at = Flat(e.SceneObject.Position);
            burnable.Add(("barrel", at));
            if (e is Oil) continue;
            int reach = e.size == Size.big ? 2 : 1;
            for (int k = 1; k <= reach; k++)
                foreach (var d in new[] { new Vector3(dx * k, 0, 0), new Vector3(-dx * k, 0, 0), new Vector3(0, 0, dz * k), new Vector3(0, 0, -dz * k) })
                    burnable.Add(("a barrel's thrown fire", at + d));
        }
        foreach (var s in LevelLayouts.In<SpreaderFires>(contents, shown))
        {
            var at = Flat(s.SceneObject.Position);
            burnable.Add(("hay bale", at));
            foreach (var place in s.places) burnable.Add(("a hay bale's fire", at + Flat(place)));
        }
        // A boss level's pine trees catch fire and throw their cones.
        foreach (var t in LevelLayouts.In<Hoseline.Game.Hazards.PineTree>(contents, shown)) burnable.Add(("pine tree", Flat(t.SceneObject.Position)));
        burnable.AddRange(points.Select(p => ("grid point", p)));

        // Nobody sprays while standing in a hydrant's puddle (or where a bucket lands): it must lie well clear of the fight.
        foreach (var r in WaterSpots(contents, shown))
        {
            var at = Flat(r);
            foreach (var (what, where) in burnable)
                Assert.True(Vector3.Distance(at, where) >= 7f, $"{file}: the hydrant at {at} is {Vector3.Distance(at, where):0.0} from {what} at {where}");
        }

        // A fire spawned touching a wall or dry grass stays where it was born, short of its point.
        foreach (var block in shown.Where(c => c.CompareTag("Wall") || c.CompareTag("DryGrass")))
        {
            var c = block.Position;
            var half = block.LossyScale / 2f;
            foreach (var p in points)
            {
                float ox = MathF.Max(0f, MathF.Abs(p.X - c.X) - half.X), oz = MathF.Max(0f, MathF.Abs(p.Z - c.Z) - half.Z);
                Assert.True(MathF.Sqrt(ox * ox + oz * oz) > 0.6f, $"{file}: the grid point {p} lies within 0.6 of the {block.Tag} at {c}");
            }
        }
    }

    /// <summary>Every level the catalogue plays after the tutorial, boss levels too.</summary>
    public static TheoryData<string> CatalogueLevels()
    {
        var d = new TheoryData<string>();
        // Found before any test's game runs: the catalogue is read in a game of its own.
        foreach (var name in Engine.InScratchGame(() => LevelCatalogue.Load().levels.Select(e => e.name + ".json").ToList())) d.Add(name);
        return d;
    }

    [Theory]
    [MemberData(nameof(CatalogueLevels))]
    public void Every_level_met_again_shows_a_new_arrangement(string file)
    {
        var contents = LevelFile.Load(PathOf(file)).levelPrefab!;
        var repeat = Assert.Single(contents.GetAllInChildren<Hoseline.Game.Flow.RepeatLevel>(includeInactive: true));
        var first = LevelLayouts.Shown(contents, again: false);
        var second = LevelLayouts.Shown(contents, again: true);
        Assert.NotEqual(first, second);
        // What it shows the second time is hidden the first, and it hides only what the first time shows.
        Assert.All(repeat.newObjects, o => Assert.DoesNotContain(o, first));
        Assert.All(repeat.disableOnRepeat, o => Assert.Contains(o, first));
    }

    /// <summary>
    /// What the layout checks make of each template a level can place: a new template gets a line here, saying
    /// which check holds it to a rule, or why none is needed.
    /// </summary>
    private static readonly Dictionary<string, string> LayoutRules = new()
    {
        ["Street"] = "the track: everything stays between its curbs",
        ["Fire"] = "burns: between grid points, on the street, a hydrant before it and the finish line well past it",
        ["StrongFire"] = "burns: as Fire",
        ["Refill"] = "a hydrant: before the first fire, 7 units from anything that burns",
        ["BucketPad"] = "water: where its bucket lands counts as a hydrant",
        ["Wall"] = "a firebreak: no grid point within 0.6",
        ["DryGrass"] = "a firebreak: no grid point within 0.6",
        ["BarrelSmall"] = "burns, and throws fire one grid step: hydrants clear of both",
        ["BarrelBig"] = "burns, and throws fire two grid steps: hydrants clear of both",
        ["BarrelOil"] = "burns: hydrants clear of it",
        ["FireSpreader"] = "burns, with its hidden fires: hydrants clear of all",
        ["FireGridArea"] = "the grid: fires off its points, firebreaks clear of them, hydrants 7 units away",
        ["Meta"] = "the finish line: one a level, 8 units past the last fire (and behind a gate: FinishGateTests)",
        ["Gate"] = "FinishGateTests: across the street in front of the finish line",
        ["BossLevel"] = "BossLevelContentTests: the throws land on the grid, hydrants clear of it",
        ["Volcano"] = "BossLevelContentTests: throws onto the grid, which the hydrants keep clear of",
        ["PineTree"] = "BossLevelContentTests: hydrants clear of the trees",
        ["Arrow"] = "no rule: a painted arrow that turns to the hydrant",
        ["SlidingSaw"] = "no rule: the built-in player keeps off the whole rail, and the pacing run proves the level",
        ["SpinningBar"] = "no rule: as SlidingSaw",
        ["Crate"] = "no rule: loose, shoved out of the way",
        ["Puddle"] = "no rule: a patch of the ground",
        ["Person"] = "no rule: walks away from the fire",
        ["Shed"] = "no rule: the pacing run proves it can be saved",
        ["Tree"] = "no rule: as Shed",
        ["WaterCannon"] = "no rule: lobs water, burns nothing",
        ["WaterDrop"] = "never placed: the water cannon's",
        ["Gantry"] = "no rule: its hook hangs overhead and touches nothing",
        ["Dog"] = "no rule: follows the firefighter and touches nothing",
        ["HoseReel"] = "no rule: its hose lies on the street and touches nothing",
        ["Pigeons"] = "no rule: gone at the first touch, touches nothing",
        ["Signpost"] = "no rule: no collider",
        ["PipelinePad"] = "no rule: its outlet is aimed by the level, the pacing run proves it",
        ["Obstacle"] = "no rule: the forward runner's; the pacing run proves the lanes",
        ["ObstacleVan"] = "no rule: as Obstacle",
        ["RepeatLevel"] = "both layouts go through every check",
        ["Coin"] = "never placed: spawned on a win",
        ["ThrownCoin"] = "never placed: thrown by a volcano",
        ["FireBall"] = "never placed: thrown by a volcano",
        ["Scorch"] = "never placed: left where a fire lands",
        ["HeldFire"] = "never placed: the tutorial's",
        ["Tutorial"] = "the tutorial's own level, not in the regular list",
        ["FirefighterRagdoll"] = "never placed: the firefighter falls as one",
    };

    // Fixtures of the level file tests, registered in the same test run.
    private static readonly string[] TestTemplates = ["Pair", "Probe"];

    [Fact]
    public void The_level_table_in_the_docs_lists_the_catalogue_in_play_order()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "docs", "LEVELS.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var listed = File.ReadLines(Path.Combine(dir!.FullName, "docs", "LEVELS.md"))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\| \d+ \| `([^`]+)` \|"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(LevelCatalogue.Load().levels.Select(e => e.name + ".json"), listed);
    }

    [Fact]
    public void The_layout_checks_know_every_template()
    {
        MainScene.Build();
        var unknown = TemplateRegistry.Names.Where(n => !LayoutRules.ContainsKey(n) && !TestTemplates.Contains(n)).ToList();
        Assert.True(unknown.Count == 0, "templates the layout checks say nothing about: " + string.Join(", ", unknown));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Where the level's water is: its hydrants, and where its buckets land.</summary>
    private static List<Vector3> WaterSpots(SceneObject contents, HashSet<SceneObject> shown)
    {
        var spots = shown.Where(c => c.CompareTag("Refill")).Select(c => c.Position).ToList();
        spots.AddRange(LevelLayouts.In<Hoseline.Game.Water.WaterBucket>(contents, shown).Select(b => Flat(b.SceneObject.Position)));
        return spots;
    }

    [Theory]
    [InlineData("level04.json", -4.5f, -0.3f, 14f, 30f)]    // a wall down the middle, fire only on the left
    [InlineData("level05.json", -4.5f, 4.5f, 19.25f, 28.25f)] // two strips of dry grass across the street, fire between them
    public void Left_to_burn_the_fire_stays_inside_its_firebreaks(string file, float minX, float maxX, float minZ, float maxZ)
    {
        var scene = MainScene.Build(new GameLaunchOptions { LevelFile = PathOf(file) });
        Host.Frame();
        int atStart = Scene.Active.FindAllWithTag("Fire").Count;
        scene.Game.StartGame();
        var runner = Scene.Active.FindWithTag("Player");
        Host.Frames(2400, (_, _) => { if (runner != null) runner.Position = new Vector3(0f, 0f, -8f); });

        var burning = Scene.Active.FindAllWithTag("Fire");
        Assert.True(burning.Count > 4 * atStart, "the fire spread");
        Assert.All(burning, f =>
        {
            Assert.InRange(f.Position.X, minX, maxX);
            Assert.InRange(f.Position.Z, minZ, maxZ);
        });
    }
}
