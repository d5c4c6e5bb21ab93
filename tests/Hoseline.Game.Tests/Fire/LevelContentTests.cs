using System.Numerics;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Fires;

using Hoseline.Game.Fire;

/// <summary>The ten regular levels: readable layouts that keep their promise.</summary>
public class LevelContentTests : GameTest
{
    /// <summary>Regular levels named for their idea rather than numbered.</summary>
    private static readonly string[] NamedLevels = ["sawmill.json", "crates.json", "puddles.json", "junkyard.json",
        "gatehouse.json", "shed.json", "bucket.json", "pipeline.json", "promenade.json", "village.json",
        "plaza.json", "alleys.json", "highstreet.json"];

    public static TheoryData<string> RegularLevels()
    {
        var d = new TheoryData<string>();
        for (int i = 1; i <= 10; i++) d.Add($"level{i:00}.json");
        foreach (var named in NamedLevels) d.Add(named);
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

    [Theory]
    [MemberData(nameof(RegularLayouts))]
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
        foreach (var entry in LevelCatalogue.Load().levels) d.Add(entry.name + ".json");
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
