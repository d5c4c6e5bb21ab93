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
    public static TheoryData<string> RegularLevels()
    {
        var d = new TheoryData<string>();
        for (int i = 1; i <= 10; i++) d.Add($"level{i:00}.json");
        return d;
    }

    private static string PathOf(string file) => Path.Combine(ContentPaths.FindLevelsDirectory()!, file);

    [Theory]
    [MemberData(nameof(RegularLevels))]
    public void Every_level_starts_at_a_hydrant_and_ends_at_a_finish_line_past_its_fires(string file)
    {
        Assert.Contains(file, File.ReadAllText(PathOf(ContentPaths.CatalogueFile)));
        var entry = LevelFile.Load(PathOf(file));
        var contents = entry.levelPrefab!;
        var fires = contents.GetAllInChildren<Fire>(includeInactive: true);
        var refills = contents.Children.Where(c => c.CompareTag("Refill")).ToList();
        var meta = Assert.Single(contents.Children, c => c.CompareTag("Meta"));

        Assert.NotEmpty(fires);
        Assert.NotEmpty(refills);
        float firstFire = fires.Min(f => f.SceneObject.Position.Z);
        Assert.True(refills.Min(r => r.Position.Z) < firstFire, "water before the first fire");
        Assert.True(meta.Position.Z > fires.Max(f => f.SceneObject.Position.Z) + 8f, "room after the last fire");
        // Everything stays on the street, clear of the curbs.
        Assert.All(fires, f => Assert.InRange(f.SceneObject.Position.X, -3.8f, 3.8f));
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
