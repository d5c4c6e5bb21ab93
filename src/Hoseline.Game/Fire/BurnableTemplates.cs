using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>
/// Scenery that burns: a wooden shed that catches fire once, flames out of its roof and up its walls, and lights the
/// fires laid round it (its "Fire 1" to "Fire 4" parts), and a tree that darkens when a fire reaches it.
/// </summary>
public static class BurnableTemplates
{
    /// <summary>
    /// Walls, roof and fire positions follow this size, but board spacing and the sideways offsets
    /// of door and window are fixed numbers, so recheck those when changing it.
    /// </summary>
    public static readonly Vector3 ShedSize = new(3f, 2.2f, 2.4f);

    [TemplateSource]
    internal static void Register()
    {
        TemplateRegistry.Register("Shed", BuildShed);
        TemplateRegistry.Register("Tree", BuildTree);
    }

    private static SceneObject BuildShed()
    {
        var root = Templates.Create("Shed");
        var s = ShedSize;
        root.Add(new BoxCollider { size = s, center = new Vector3(0f, s.Y / 2f, 0f) });
        // A little wider than the walls: a fire licking at the shed sets it alight.
        root.Add(new BoxCollider { isTrigger = true, size = s + new Vector3(1f, 0f, 1f), center = new Vector3(0f, s.Y / 2f, 0f) });

        var walls = Models.AddPart(root, "Walls", MeshKind.Box, Color.FromHex(0xC98A4B), new Vector3(0f, s.Y / 2f, 0f), s);
        var meshes = new List<MeshRenderer>();
        for (int i = 0; i < 5; i++)
            meshes.Add(Models.AddPart(root, "Board", MeshKind.Box, Color.FromHex(0xA86D36), new Vector3(-s.X / 2f + 0.3f + i * 0.6f, s.Y / 2f, -s.Z / 2f - 0.02f),
                new Vector3(0.08f, s.Y, 0.04f), castShadow: false));
        foreach (var side in new[] { -1f, 1f })
            meshes.Add(Models.AddPart(root, "Roof", MeshKind.Box, Color.FromHex(0x8C3B2E), new Vector3(0f, s.Y + 0.38f, side * s.Z / 4f),
                new Vector3(s.X + 0.3f, 0.12f, s.Z / 2f + 0.35f), MathUtil.Euler(side * -28f, 0f, 0f)));
        meshes.Add(Models.AddPart(root, "Door", MeshKind.Box, Color.FromHex(0x6E4424), new Vector3(0.5f, 0.8f, -s.Z / 2f - 0.03f), new Vector3(0.8f, 1.6f, 0.04f), castShadow: false));
        meshes.Add(Models.AddPart(root, "Window", MeshKind.Box, Color.FromHex(0xBFE4FF), new Vector3(-0.7f, 1.3f, -s.Z / 2f - 0.03f), new Vector3(0.6f, 0.5f, 0.04f), castShadow: false));

        // The fires laid round the shed, just outside its walls, lit one a second once it burns.
        var points = new List<SceneObject>();
        var places = new[]
        {
            new Vector3(-s.X / 2f - 0.4f, 0f, -s.Z / 2f - 0.4f), new Vector3(s.X / 2f + 0.4f, 0f, -s.Z / 2f - 0.4f),
            new Vector3(s.X / 2f + 0.4f, 0f, s.Z / 2f + 0.4f), new Vector3(-s.X / 2f - 0.4f, 0f, s.Z / 2f + 0.4f),
        };
        for (int i = 0; i < places.Length; i++)
        {
            var f = Templates.Spawn(TemplateRegistry.Get("Fire"), root);
            f.Name = "Fire " + (i + 1);
            f.LocalPosition = places[i];
            f.Get<FireSize>()!.size = 6f;
            f.SetActive(false);
            points.Add(f);
        }
        // The flames come out of the roof and lick up every wall, all on the outside of the planks. The emitter the
        // shed clones stands at its foot; what shows is its children's, each placed round the walls.
        var flames = Templates.Create("Shed Flames").Add(new ParticleEmitter { playOnAwake = true, loop = true, emissionRate = 0f, maxParticles = 1 });
        foreach (var side in new[] { -1f, 1f })
            ShedFlame(flames.SceneObject, "Roof Flames", new Vector3(side * s.X / 4f, s.Y + 0.55f, 0f), 0.55f, 26f, 0.6f, 1.1f);
        foreach (var side in new[] { -1f, 1f })
        {
            ShedFlame(flames.SceneObject, "Wall Flames", new Vector3(side * 0.5f, 0.4f, side * (s.Z / 2f + 0.25f)), 0.6f, 20f, 0.65f, 0.9f);
            ShedFlame(flames.SceneObject, "Wall Flames", new Vector3(side * (s.X / 2f + 0.25f), 0.4f, -side * 0.3f), 0.5f, 16f, 0.65f, 0.9f);
        }
        root.Add(new BurnableObject
        {
            fireGridPoints = points, ps = flames, mesh = walls, meshes = meshes,
            burnedColor = new Material(Color.FromHex(0x2B2420), "Charred Wood"),
        });
        return root;
    }

    private static void ShedFlame(SceneObject flames, string name, Vector3 at, float radius, float rate, float size, float life)
    {
        new SceneObject(name, flames) { LocalPosition = at }.Add(new ParticleEmitter
        {
            playOnAwake = true, loop = true, emissionRate = rate, lifetime = life, startSpeed = 2f, startSize = size, shapeRadius = radius,
            startColor = Color.FromHex(0xFFB23F), endColor = Color.FromHex(0x5A2A1A, 0f), coneAngle = 20f, gravityModifier = -0.2f,
            maxParticles = (int)MathF.Ceiling(rate * life) + 4, blend = BlendMode.Additive,
        });
    }

    private static SceneObject BuildTree()
    {
        var root = Templates.Create("Tree");
        root.Add(new BoxCollider { size = new Vector3(0.4f, 2f, 0.4f), center = new Vector3(0f, 1f, 0f) });
        root.Add(new BoxCollider { isTrigger = true, size = new Vector3(2.2f, 3f, 2.2f), center = new Vector3(0f, 1.5f, 0f) });
        var trunk = Models.AddPart(root, "Trunk", MeshKind.Cylinder, Color.FromHex(0x8A5A3B), new Vector3(0f, 0.6f, 0f), new Vector3(0.35f, 1.2f, 0.35f));
        var crown = Models.AddPart(root, "Crown", MeshKind.Cone, Color.FromHex(0x3FA66B), new Vector3(0f, 2.1f, 0f), new Vector3(1.8f, 2.8f, 1.8f));
        // Both renderers must be listed, since otherwise only a single one would darken. With no
        // burnedColor set, each part fades from its own colour instead of taking a new material.
        root.Add(new ChangeColorOnFire { multipleRenderers = new[] { crown, trunk } });
        return root;
    }
}
