using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Setup;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Water;

/// <summary>The empty-tank warning of the main scene: a text on the play page and an arrow on the ground at the firefighter's feet.</summary>
public static class RefillWarningScene
{
    [MainSceneSetup(SetupOrder.RefillWarning)]
    internal static void Build(MainScene scene)
    {
        var rig = RunnerSceneSetup.Current;
        // High up under the top bar, over the far end of the street: the firefighter and the fight stand lower.
        var text = PagesKit.Text(scene.PlayLayer, "Refill Warning", RefillWarning.Message, 84f, new Color(0.75f, 0.9f, 1f),
            new Vector2(0.5f, 1f), new Vector2(0f, -340f), new Vector2(900f, 120f));
        text.SceneObject.SetActive(false);

        var arrow = new SceneObject("Refill Arrow", scene.World);
        var blue = Color.FromHex(0x2F8FE8);
        var glow = Color.FromHex(0x0B2F55);
        // A flat chevron on the ground pointing along its +Z.
        foreach (var side in new[] { -1f, 1f })
        {
            var bar = new SceneObject("Wing", arrow)
            {
                LocalPosition = new Vector3(side * 0.2f, 0f, -0.05f),
                LocalRotation = MathUtil.Euler(0f, side * -40f, 0f),
                LocalScale = new Vector3(0.16f, 0.05f, 0.7f),
            };
            bar.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(blue, "Refill Arrow") { emission = glow }, castShadow = false });
        }
        var stem = new SceneObject("Stem", arrow) { LocalPosition = new Vector3(0f, 0f, -0.45f), LocalScale = new Vector3(0.14f, 0.05f, 0.7f) };
        stem.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(blue, "Refill Arrow") { emission = glow }, castShadow = false });
        // The arrow stays enabled while hidden so it is in place the moment it shows.
        new SceneObject("Refill Arrow Pointer", scene.World).Add(new RefillArrow { runner = rig?.Root, arrow = arrow });
        arrow.SetActive(false);

        new SceneObject("Refill Warning", scene.World).Add(new RefillWarning { player = scene.Player, arrow = arrow, text = text });
    }
}
