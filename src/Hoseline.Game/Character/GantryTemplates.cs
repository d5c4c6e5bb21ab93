using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Character;

/// <summary>
/// A gantry crane across the street ("Gantry"): its hook hangs from a trolley that slides along the beam with the
/// finger's sideways drag (a drag to the right runs it right), between the posts. It hangs well above the
/// firefighter's head and touches nothing: the street's bit of play for the hand that steers.
/// </summary>
public static class GantryTemplates
{
    /// <summary>Height of the beam's underside.</summary>
    public const float BeamHeight = 4.2f;
    /// <summary>How far from the middle of the street the trolley may run.</summary>
    public const float Travel = 3.2f;

    [TemplateSource]
    internal static void Register() => TemplateRegistry.Register("Gantry", BuildGantry);

    private static SceneObject BuildGantry()
    {
        var root = Templates.Create("Gantry");
        var yellow = Color.FromHex(0xF2C230);
        var dark = Color.FromHex(0x3A3F47);
        float half = FlowTemplates.StreetWidth / 2f + 0.5f;
        foreach (var side in new[] { -1f, 1f })
            Models.AddPart(root, "Post", MeshKind.Box, yellow, new Vector3(side * half, BeamHeight / 2f, 0f), new Vector3(0.3f, BeamHeight, 0.3f));
        Models.AddPart(root, "Beam", MeshKind.Box, yellow, new Vector3(0f, BeamHeight + 0.15f, 0f), new Vector3(2f * half + 0.3f, 0.3f, 0.35f));

        // The trolley is the body the drag drives; the cable and the hook hang from it.
        var trolley = new SceneObject("Trolley", root) { Layer = GameLayers.IgnoreRaycast, LocalPosition = new Vector3(0f, BeamHeight - 0.1f, 0f) };
        trolley.Add(new BoxCollider { isTrigger = true, size = new Vector3(0.5f, 0.2f, 0.45f) });
        trolley.Add(new Rigidbody { useGravity = false, mass = 1f });
        trolley.Add(new ArmControl { minLimit = -Travel, maxLimit = Travel, damping = 10f });
        Models.AddPart(trolley, "Carriage", MeshKind.Box, dark, Vector3.Zero, new Vector3(0.5f, 0.2f, 0.45f));
        Models.AddPart(trolley, "Cable", MeshKind.Cylinder, dark, new Vector3(0f, -0.7f, 0f), new Vector3(0.04f, 1.2f, 0.04f), castShadow: false);
        Models.AddPart(trolley, "Block", MeshKind.Box, Color.FromHex(0xD9342B), new Vector3(0f, -1.4f, 0f), new Vector3(0.3f, 0.3f, 0.2f));
        Models.AddPart(trolley, "Hook", MeshKind.Cylinder, dark, new Vector3(0f, -1.65f, 0f), new Vector3(0.22f, 0.06f, 0.22f), MathUtil.Euler(90f, 0f, 0f), castShadow: false);
        return root;
    }
}
