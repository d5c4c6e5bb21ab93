using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Hazards;

/// <summary>
/// What stands in a forward runner's way, tagged "Obstacle" so its jet aims at it: a striped road barrier
/// ("Obstacle", 1.6 wide) and a burnt-out van ("ObstacleVan", 2.4 wide). Both are solid: the runner slides along
/// them or stops against them. A level sets one on fire by placing a "Fire" just in front of it.
/// </summary>
public static class ObstacleTemplates
{
    /// <summary>Half the width of the barrier and of the van (the built-in player steers around these).</summary>
    public const float BarrierHalfWidth = 0.8f, VanHalfWidth = 1.2f;

    [TemplateSource]
    internal static void Register()
    {
        TemplateRegistry.Register("Obstacle", BuildBarrier);
        TemplateRegistry.Register("ObstacleVan", BuildVan);
    }

    private static SceneObject BuildBarrier()
    {
        var root = Templates.Create("Obstacle");
        root.Tag = "Obstacle";
        root.Add(new BoxCollider { size = new Vector3(BarrierHalfWidth * 2f, 1.3f, 0.6f), center = new Vector3(0f, 0.65f, 0f) });
        var red = Color.FromHex(0xE0412E);
        var white = Color.FromHex(0xF4F1EA);
        foreach (var x in new[] { -0.65f, 0.65f })
            Part(root, "Leg", MeshKind.Box, Color.FromHex(0x4A4F57), new Vector3(x, 0.45f, 0f), new Vector3(0.12f, 0.9f, 0.5f));
        for (int i = 0; i < 4; i++)
            Part(root, "Board", MeshKind.Box, i % 2 == 0 ? red : white, new Vector3(-0.6f + i * 0.4f, 0.95f, 0f), new Vector3(0.4f, 0.45f, 0.12f));
        Part(root, "Lamp", MeshKind.Sphere, Color.FromHex(0xFFB020), new Vector3(0f, 1.3f, 0f), new Vector3(0.18f));
        return root;
    }

    private static SceneObject BuildVan()
    {
        var root = Templates.Create("ObstacleVan");
        root.Tag = "Obstacle";
        root.Add(new BoxCollider { size = new Vector3(VanHalfWidth * 2f, 1.6f, 1.4f), center = new Vector3(0f, 0.8f, 0f) });
        var shell = Color.FromHex(0x5D5A57);
        var soot = Color.FromHex(0x2E2B2A);
        Part(root, "Body", MeshKind.Box, shell, new Vector3(0f, 0.85f, 0f), new Vector3(VanHalfWidth * 2f, 1.1f, 1.3f));
        Part(root, "Roof", MeshKind.Box, soot, new Vector3(0.2f, 1.5f, 0f), new Vector3(1.6f, 0.3f, 1.2f));
        Part(root, "Window", MeshKind.Box, Color.FromHex(0x1F2A33), new Vector3(-0.9f, 1.15f, 0f), new Vector3(0.5f, 0.4f, 1.32f));
        foreach (var x in new[] { -0.8f, 0.8f })
            Part(root, "Wheel", MeshKind.Cylinder, soot, new Vector3(x, 0.3f, 0f), new Vector3(0.6f, 0.2f, 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        return root;
    }

    private static void Part(SceneObject parent, string name, MeshKind kind, Color color, Vector3 localPosition, Vector3 localScale, Quaternion? localRotation = null)
        => Models.AddPart(parent, name, kind, color, localPosition, localScale, localRotation);
}
