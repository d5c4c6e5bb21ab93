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
    [InlineData("level04.json", 0.3f, false)]   // a wall down the middle, fire only on the left
    [InlineData("level05.json", 0.5f, true)]    // a strip of dry grass down the middle, a small fire on the right too
    public void Left_to_burn_the_fire_never_crosses_the_middle(string file, float halfWidth, bool rightBurns)
    {
        var scene = MainScene.Build(new GameLaunchOptions { LevelFile = PathOf(file) });
        Host.Frame();
        int atStart = Scene.Active.FindAllWithTag("Fire").Count;
        scene.Game.StartGame();
        var runner = Scene.Active.FindWithTag("Player");
        Host.Frames(2400, (_, _) => { if (runner != null) runner.Position = new Vector3(0f, 0f, -8f); });

        var burning = Scene.Active.FindAllWithTag("Fire");
        Assert.True(burning.Count > 4 * atStart, "the fire spread");
        Assert.DoesNotContain(burning, f => MathF.Abs(f.Position.X) < halfWidth + 0.5f);
        Assert.Equal(rightBurns, burning.Any(f => f.Position.X > 0f));
    }
}
