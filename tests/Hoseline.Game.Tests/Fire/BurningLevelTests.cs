/*
 * Plays a level file in two stages on one running scene. First a motionless press lets the fire
 * cover the shed's points and change the tree; then the autoplay player takes over input and must
 * win from that burnt state.
 */
using System.Numerics;
using Hoseline.Game.Autoplay;
using Hoseline.Game.Fire;
using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Fires;

/// <summary>The shipped levels with a shed, played by someone who lets it burn before fighting.</summary>
public class BurningLevelTests : GameTest
{
    public static TheoryData<string> ShedLevels() => new() { "shed.json", "village.json" };

    [Theory]
    [MemberData(nameof(ShedLevels))]
    public void A_shed_left_to_burn_can_still_be_put_out_and_the_level_won_and_its_tree_burns(string file)
    {
        var main = MainScene.Build(new GameLaunchOptions { LevelFile = Path.Combine(ContentPaths.FindLevelsDirectory()!, file) });
        Host.Frame();
        var shed = Scene.Active.FindFirst<BurnableObject>()!;
        var tree = Scene.Active.FindFirst<ChangeColorOnFire>()!;
        main.Game.StartGame();
        // A finger held still: nobody walks or sprays while the creeping fire reaches the shed.
        Host.Input.Press(new Vector2(270f, 300f));
        Assert.True(Host.RunUntil(() => shed.fireGridPoints.TrueForAll(f => f.ActiveInHierarchy), 40f), "the shed never burned");
        // The two seconds start once the shed's last point is active, so the tree must have
        // changed by shortly after the shed is fully alight.
        Assert.True(Host.RunUntil(() => tree.changed, 2f), $"the tree at {tree.SceneObject.Position} never caught");
        Host.Input.Release();

        GameInput.Backend = new AutoplayPlayer();
        bool? outcome = null;
        // Both handlers use ??=, so the first result stands: a win reported after a loss leaves
        // outcome false.
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelWin), () => outcome ??= true);
        Listen<GameDelegate>(typeof(GameManager), nameof(GameManager.OnLevelFail), () => outcome ??= false);
        // A timeout is not asserted here; outcome stays null and the final assertion reports "not
        // won" with the fires left.
        Host.RunUntil(() => outcome != null, 120f);
        var burning = Scene.Active.FindAllWithTag("Fire").Select(f => f.Name + " at " + f.Position);
        Assert.True(outcome == true, $"{file}: {(outcome == false ? "lost" : "not won")}, still burning: {string.Join(", ", burning)}");
    }
}
