/*
 * Lets the built-in player run the main scene for 2400 frames and writes its progress to the test
 * output. It asserts nothing, so it fails only when something throws. Key cuts each status line
 * down to the parts whose change is worth a new line.
 */
using Hoseline.Game.Autoplay;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Platform.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Hoseline.Game.Tests.EndToEnd;

public class ExploreTests(ITestOutputHelper output) : GameTest
{
    /// <summary>
    /// Keeps the phase and the text between over= and pos=, so "Walk js=.. over=False lvl=1
    /// tut=True pos=.." becomes "WalkFalse lvl=1 tut=True". It relies on the labels and their order
    /// in the status line; change both together.
    /// </summary>
    private static string Key(string s) => s.Split(" js=")[0] + s.Split(" over=")[^1].Split(" pos=")[0];

    [Fact]
    public void Explore()
    {
        var scene = MainScene.Build();
        var auto = new AutoplayPlayer();
        Platform.Input.GameInput.Backend = auto;
        var runner = RunnerSceneSetup.Current!;
        string last = "";
        for (int i = 0; i < 60 * 40; i++)
        {
            Host.Frame();
            var js = runner.Character.joystick!; var s = $"{auto.Phase} js={js.Input} held={Platform.Input.GameInput.PointerHeld} ptr={Platform.Input.GameInput.PointerPosition} inputs={runner.Character._inputs} over={scene.Game.gameOver} lvl={scene.Player.level} tut={scene.Player.tutorialPlayed} pos={runner.Root.Position} tank={runner.Tank.currentStackSize}";
            if (Key(s) != Key(last)) output.WriteLine($"{i}: {s}");
            // Stored on every frame, printed or not, so the line after the loop shows the final
            // position and tank.
            last = s;
        }
        output.WriteLine(last);
        output.WriteLine("metas " + Scene.Active.FindAllWithTag("Meta").Count + " fires " + Scene.Active.FindAllWithTag("Fire").Count + " street " + LevelPrefabs.Instance!.currentStreet + " level " + LevelPrefabs.Instance!.currentLevel);
        foreach (var o in Scene.Active.Objects) if (o.Name.Contains("Meta") || o.Name.StartsWith("Level")) output.WriteLine(o + " tag=" + o.Tag + " active=" + o.ActiveInHierarchy + " destroyed=" + o.IsDestroyed);
    }
}
