using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>
/// The props a level places around its fires: walls and dry grass that hold fire back, refill zones, and
/// the three explosive barrels. A placement's "scale" sizes walls, grass and refill zones.
/// </summary>
public static class PropsTemplates
{
    [TemplateSource]
    internal static void Register()
    {
        TemplateRegistry.Register("Wall", BuildWall);
        TemplateRegistry.Register("DryGrass", BuildDryGrass);
        TemplateRegistry.Register("Refill", BuildRefill);
        TemplateRegistry.Register("BarrelSmall", () => BuildBarrel("BarrelSmall", Size.small, oil: false));
        TemplateRegistry.Register("BarrelBig", () => BuildBarrel("BarrelBig", Size.big, oil: false));
        TemplateRegistry.Register("BarrelOil", () => BuildBarrel("BarrelOil", Size.big, oil: true));
    }

    /// <summary>A low brick wall, one unit cube standing on the ground (scale it from the level file).</summary>
    private static SceneObject BuildWall()
    {
        var root = Templates.Create("Wall");
        root.Tag = FireTags.Wall;
        root.Add(new BoxCollider { size = Vector3.One, center = new Vector3(0f, 0.5f, 0f) });
        root.Add(new MeshRenderer
        {
            mesh = MeshKind.Box, offset = new Vector3(0f, 0.5f, 0f),
            material = new Material(Color.FromHex(0xB5553C), "Brick"),
        });
        var cap = new SceneObject("Cap", root) { LocalPosition = new Vector3(0f, 1.02f, 0f), LocalScale = new Vector3(1.06f, 0.08f, 1.06f) };
        cap.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(Color.FromHex(0xD9CBB8), "Wall Cap"), castShadow = false });
        root.Add(new WallCap { cap = cap });
        return root;
    }

    /// <summary>A patch of pale dry grass, one unit square (scale it from the level file); fire does not cross it.</summary>
    private static SceneObject BuildDryGrass()
    {
        var root = Templates.Create("DryGrass");
        root.Tag = FireTags.DryGrass;
        // A patch of the ground: spreading fire stops at it, the hose's water flies over it (the ground layer,
        // and low besides).
        root.Layer = GameLayers.Ground;
        root.Add(new BoxCollider { isTrigger = true, size = new Vector3(1f, 0.8f, 1f), center = new Vector3(0f, 0.4f, 0f) });
        var ground = new SceneObject("Patch", root) { LocalPosition = new Vector3(0f, 0.02f, 0f), LocalScale = new Vector3(1f, 0.04f, 1f) };
        ground.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(Color.FromHex(0xB99A3A), "Dry Grass"), castShadow = false });
        // Straw-yellow and olive blades, grown to the patch's size once it is laid out.
        root.Add(new DryGrassTufts
        {
            light = new Material(Color.FromHex(0xE2C04A), "Dry Tuft"),
            dark = new Material(Color.FromHex(0xA8903A), "Dry Tuft Dark"),
        });
        return root;
    }

    /// <summary>A refill zone: a puddle with a hydrant; standing in it fills the tank.</summary>
    private static SceneObject BuildRefill()
    {
        var root = Templates.Create("Refill");
        root.Tag = "Refill";
        // Water and spreading fire pass through the zone: it is a place on the ground, not a thing in the way.
        root.Layer = GameLayers.IgnoreRaycast;
        root.Add(new BoxCollider { isTrigger = true, size = new Vector3(3f, 2f, 3f), center = new Vector3(0f, 1f, 0f) });
        // The puddle is drawn as far as the zone reaches: the firefighter is in it (refilling, and so not spraying)
        // while his capsule (radius 0.4) touches the 3-unit box, that is with his middle up to 1.9 from the zone's.
        var pool = new SceneObject("Puddle", root) { LocalPosition = new Vector3(0f, 0.01f, 0f) };
        pool.Add(new SpriteRenderer { color = new Color(0.18f, 0.52f, 0.93f, 0.9f), size = new Vector2(3.5f), flat = true, round = true });
        var rim = new SceneObject("Rim", root) { LocalPosition = new Vector3(0f, 0.005f, 0f) };
        rim.Add(new SpriteRenderer { color = new Color(0.62f, 0.85f, 1f, 0.95f), size = new Vector2(3.8f), flat = true, round = true });

        var red = new Material(Color.FromHex(0xE0352B), "Hydrant");
        var hydrant = new SceneObject("Hydrant", root) { LocalPosition = new Vector3(1.1f, 0f, 1.1f) };
        Models.AddPart(hydrant, "Body", MeshKind.Cylinder, red.color, new Vector3(0f, 0.4f, 0f), new Vector3(0.36f, 0.8f, 0.36f));
        Models.AddPart(hydrant, "Top", MeshKind.Sphere, red.color, new Vector3(0f, 0.82f, 0f), new Vector3(0.34f, 0.28f, 0.34f));
        Models.AddPart(hydrant, "Nozzle", MeshKind.Cylinder, Color.FromHex(0xC22A22), new Vector3(0f, 0.5f, -0.2f), new Vector3(0.16f, 0.2f, 0.16f),
            MathUtil.Euler(new Vector3(90f, 0f, 0f)));

        var drops = new SceneObject("Drops", root) { LocalPosition = new Vector3(0f, 0.1f, 0f) };
        drops.Add(new ParticleEmitter
        {
            playOnAwake = true, loop = true, emissionRate = 6f, lifetime = 1.2f, startSpeed = 1.6f, startSize = 0.18f,
            startColor = new Color(0.7f, 0.9f, 1f, 0.9f), endColor = new Color(0.7f, 0.9f, 1f, 0f), coneAngle = 30f,
            gravityModifier = 0.25f, blend = BlendMode.Alpha, maxParticles = 12,
        });
        return root;
    }

    /// <summary>An explosive barrel: fire touching it blows it up into a wreck and throws fires (none for oil).</summary>
    /// <summary>Height of what is left of a barrel once it has blown.</summary>
    public const float WreckHeight = 0.24f;

    private static SceneObject BuildBarrel(string name, Size size, bool oil)
    {
        var root = Templates.Create(name);
        bool big = size == Size.big;
        float h = big ? 1.2f : 0.85f;
        float w = big ? 0.85f : 0.7f;

        var bodyColor = oil ? Color.FromHex(0x2B3440) : big ? Color.FromHex(0xD8342A) : Color.FromHex(0x3E8E62);
        var bandColor = oil ? Color.FromHex(0x151A20) : Color.FromHex(0x3A3A3A);
        var mark = oil ? Color.FromHex(0xF2C230) : Color.FromHex(0xFFE9A0);

        // The intact barrel blocks and takes the water where it is drawn; the wider fuse around it, which fire
        // sets off from a little way off, lets water through. Both go when the model gives way to the wreck.
        var model = new SceneObject("Model", root);
        model.Add(new BoxCollider { size = new Vector3(w, h, w), center = new Vector3(0f, h / 2f, 0f) });
        var fuse = new SceneObject("Fuse", model) { Layer = GameLayers.IgnoreRaycast };
        fuse.Add(new SphereCollider { isTrigger = true, radius = 0.9f, center = new Vector3(0f, h / 2f, 0f) });
        Models.AddPart(model, "Body", MeshKind.Cylinder, bodyColor, new Vector3(0f, h / 2f, 0f), new Vector3(w, h, w));
        foreach (var y in new[] { 0.22f, 0.78f })
            Models.AddPart(model, "Band", MeshKind.Cylinder, bandColor, new Vector3(0f, h * y, 0f), new Vector3(w * 1.04f, 0.06f, w * 1.04f), castShadow: false);
        // A hazard mark on the front (towards the runner, who comes from −z).
        Models.AddPart(model, "Mark", MeshKind.Box, mark, new Vector3(0f, h * 0.5f, -w * 0.5f), new Vector3(w * 0.42f, w * 0.42f, 0.02f),
            MathUtil.Euler(new Vector3(0f, 0f, 45f)), castShadow: false);

        var wreck = new SceneObject("Wreck", root);
        // The wreck is as low as it looks: the jet flies over it and the runner steps over it.
        wreck.Add(new BoxCollider { size = new Vector3(w * 1.1f, WreckHeight, w * 1.1f), center = new Vector3(0f, WreckHeight / 2f, 0f) });
        var charred = Color.FromHex(0x2E2623);
        Models.AddPart(wreck, "Base", MeshKind.Cylinder, charred, new Vector3(0f, WreckHeight / 2f, 0f), new Vector3(w * 1.1f, WreckHeight, w * 1.1f));
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f + 20f;
            var dir = new Vector3(MathF.Sin(a * MathF.PI / 180f), 0f, MathF.Cos(a * MathF.PI / 180f));
            Models.AddPart(wreck, "Shard", MeshKind.Box, i % 2 == 0 ? charred : bodyColor, dir * (w * 0.9f) + new Vector3(0f, 0.05f, 0f),
                new Vector3(0.3f, 0.08f, 0.18f), MathUtil.Euler(new Vector3(0f, a, 15f)), castShadow: false);
        }
        var scorch = new SceneObject("Scorch", wreck) { LocalPosition = new Vector3(0f, 0.01f, 0f) };
        scorch.Add(new SpriteRenderer { color = new Color(0.12f, 0.09f, 0.07f, 0.9f), size = new Vector2(big ? 3.2f : 2.4f), flat = true, round = true });
        wreck.SetActive(false);

        var blast = new SceneObject("Blast", root) { LocalPosition = new Vector3(0f, h * 0.6f, 0f) };
        var ps = blast.Add(new ParticleEmitter
        {
            playOnAwake = false, loop = false, duration = 0.2f, emissionRate = 0f, burstCount = big ? 46 : 32,
            lifetime = 0.55f, variation = 0.4f, startSpeed = big ? 7.5f : 5.5f, startSize = big ? 0.9f : 0.7f, endSizeFactor = 1.8f,
            coneAngle = 110f, shapeRadius = 0.3f,
            startColor = new Color(1f, 0.72f, 0.22f), endColor = new Color(0.85f, 0.18f, 0.04f, 0f),
            simulationSpace = SimulationSpace.World, blend = BlendMode.Additive, maxParticles = 50, gravityModifier = -0.15f,
        });
        // Smoke rolls up from the wreck as it appears.
        var smoke = new SceneObject("Smoke", wreck) { LocalPosition = new Vector3(0f, 0.5f, 0f) };
        smoke.Add(new ParticleEmitter
        {
            playOnAwake = true, loop = false, duration = 1.6f, emissionRate = 14f, burstCount = 10, lifetime = 1.6f, variation = 0.35f,
            startSpeed = 1.6f, startSize = 0.9f, endSizeFactor = 2.4f, coneAngle = 35f, shapeRadius = 0.4f,
            startColor = new Color(0.3f, 0.28f, 0.27f, 0.75f), endColor = new Color(0.55f, 0.55f, 0.56f, 0f),
            simulationSpace = SimulationSpace.World, blend = BlendMode.Alpha, maxParticles = 40,
        });

        Explosion e = oil ? new Oil() : new Explosion();
        e.size = size;
        e.ps = ps;
        e.meshObject = model;
        e.destroyedObject = wreck;
        // The wreck stays where the barrel stood.
        e.destroyAfterExplosion = false;
        root.Add(e);
        model.Add(new ExplosiveTouch { explosion = e });
        fuse.Add(new ExplosiveTouch { explosion = e });
        return root;
    }
}
