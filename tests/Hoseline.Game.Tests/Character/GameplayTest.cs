using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Tests.Character;

/// <summary>
/// The real main scene with the firefighter, on a bare street (or a given level), for tests of the runner, the
/// tank, the jet, the camera and the tutorial.
/// </summary>
public abstract class GameplayTest : GameTest
{
    protected const string BareStreet = """{ "track": { "template": "Street" } }""";

    protected MainScene Main = null!;
    protected RunnerRig Rig = null!;
    protected GameManager Game => Main.Game;

    /// <summary>Builds the game on one level and runs the start-up frame (the main menu shows).</summary>
    protected void BuildGame(string levelJson = BareStreet, bool controlsTold = true)
    {
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(LevelFile.Parse(levelJson, "test.json"));
        Main = MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        Rig = RunnerSceneSetup.Current!;
        // These tests play from the first frame; the cards that tell how to walk (and stop the game) have their own.
        if (controlsTold) ControlsHints.MarkAllSeen();
        Host.Frame();
    }

    /// <summary>Starts play as the tap on the menu would, with <paramref name="units"/> of water in the tank.</summary>
    protected void StartPlay(int units = 1)
    {
        Game.StartGame();
        Rig.Tank.currentStackSize = units;
        Rig.Tank.ShowStack();
    }

    /// <summary>A burning thing as the runner sees it: an active object tagged "Fire" with a trigger volume.</summary>
    protected static SceneObject MakeFire(Vector3 position, float size = 1f)
    {
        var o = new SceneObject("Test Fire") { Tag = "Fire", Position = position };
        o.Add(new BoxCollider { isTrigger = true, size = new Vector3(size, 2f, size), center = new Vector3(0f, 1f, 0f) });
        return o;
    }

    protected void Frames(int n) => Host.Frames(n);

    protected void Seconds(float s) => Host.Frames((int)MathF.Ceiling(s / Host.FrameTime));
}
