using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Hazards;
using Hoseline.Game.Levels;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Flow;

/// <summary>The gate before the finish line: nobody walks into the next level (or a silent restart) with fires left.</summary>
public class FinishGateTests : GameplayTest
{
    public static TheoryData<string> EveryLevelFile()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ContentPaths.FindLevelsDirectory()!, "*.json").Select(Path.GetFileName).Order())
            if (f != ContentPaths.CatalogueFile) d.Add(f!);
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryLevelFile))]
    public void Every_level_shuts_its_finish_line_behind_a_gate_across_the_street(string file)
    {
        var contents = LevelFile.Load(Path.Combine(ContentPaths.FindLevelsDirectory()!, file)).levelPrefab!;
        var meta = Assert.Single(contents.Children, c => c.CompareTag("Meta"));
        var gate = Assert.Single(contents.Children, c => c.Get<LevelDoors>() != null);
        Assert.Equal(0f, gate.Position.X);
        Assert.InRange(meta.Position.Z - gate.Position.Z, 1.5f, 8f);
        Assert.Equal(2, gate.GetAllInChildren<Door>().Count);
        // Nothing else on the way between the gate and the line.
        Assert.DoesNotContain(contents.Children, c => c != meta && c != gate && c.Position.Z > gate.Position.Z - 0.5f
            && c.GetAllInChildren<Platform.Physics.Collider>().Count > 0 && c.Get<Hoseline.Game.Fire.FireGridArea>() == null);
    }

    private const string GatedLevel = """
    { "track": { "template": "Street" }, "contents": [
        { "template": "Fire", "position": [3.5, 0, 9], "fields": { "FireSize": { "size": 3 } } },
        { "template": "Gate", "position": [0, 0, 16] },
        { "template": "Meta", "position": [0, 0, 20] } ] }
    """;

    [Fact]
    public void The_gate_holds_the_firefighter_back_while_a_fire_burns_and_opens_on_the_win()
    {
        BuildGame(GatedLevel);
        StartPlay(units: 3);
        int next = 0;
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnNextLevel), () => next++);
        // Straight at the finish line, past the fire on the side, for ten seconds.
        Host.Input.SetStick(new Vector2(-0.2f, 1f));
        Seconds(10f);
        Assert.Equal(0, next);
        Assert.False(Game.gameOver);
        Assert.InRange(Rig.Root.Position.Z, 13f, 15.9f);

        // The fire goes out; lifting the finger wins, the wings swing open, and the line builds the next level.
        foreach (var f in Host.Scene.FindAllWithTag("Fire")) f.SetActive(false);
        Host.Input.SetStick(Vector2.Zero);
        Frames(2);
        Assert.True(Game.gameOver);
        Game.Continue();
        Seconds(1.5f);
        var wings = Host.Scene.FindAll<Door>();
        Assert.All(wings, w => Assert.True(MathUtil.Angle(Quaternion.Identity, w.SceneObject.Rotation) > 120f));
        Host.Input.SetStick(new Vector2(0f, 1f));
        Assert.True(Host.RunUntil(() => next > 0, 5f));
    }
}
