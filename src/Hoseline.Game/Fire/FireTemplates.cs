using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using FireBehaviour = Hoseline.Game.Fire.Fire;

namespace Hoseline.Game.Fire;

/// <summary>
/// The fire templates: the fire every level places and every spread or explosion clones, its scorch mark,
/// the grid area of a level and the fire spreader.
/// </summary>
public static class FireTemplates
{
    /// <summary>Height of the fire's trigger volume centre above its feet, and the volume's radius.</summary>
    public const float TriggerHeight = 0.7f;
    public const float TriggerRadius = 0.6f;

    /// <summary>World size of the flames per unit of fire size: a full-grown fire (15) stands about two metres tall.</summary>
    public const float FlameUnit = 0.08f;

    /// <summary>Radius of the flame bed per unit of fire size (the bed is 1.5 flame units across).</summary>
    public const float FlameBedRadius = 0.75f * FlameUnit;

    /// <summary>The size a fire spawned in play starts at.</summary>
    public const float SpawnSize = 1f;

    /// <summary>
    /// The size a fire of the template grows to. Fires that spread over the ground stay smaller than the
    /// full-grown fires a level places (those are placed at their size, up to 15).
    /// </summary>
    public const float SpreadMaxSize = 8f;

    public static readonly Color FlameOuter = Color.FromHex(0xEE4A16);
    public static readonly Color FlameMid = Color.FromHex(0xFF8A1C);
    public static readonly Color FlameInner = Color.FromHex(0xFFDD55);

    [TemplateSource]
    internal static void Register()
    {
        TemplateRegistry.Register("Fire", () => BuildFire("Fire", strong: false));
        TemplateRegistry.Register("StrongFire", () => BuildFire("StrongFire", strong: true));
        TemplateRegistry.Register("Scorch", BuildScorch);
        TemplateRegistry.Register("HeldFire", BuildHeldFire);
        TemplateRegistry.Register("FireGridArea", BuildGridArea);
        TemplateRegistry.Register("FireSpreader", BuildSpreader);
    }

    private static SceneObject BuildFire(string name, bool strong)
    {
        var root = Templates.Create(name);
        root.Tag = FireTags.Fire;
        root.Layer = GameLayers.Fire;
        var trigger = root.Add(new SphereCollider { isTrigger = true, radius = TriggerRadius, center = new Vector3(0f, TriggerHeight, 0f) });
        // The kinematic body the fire's start hook asks for, there from the start: the trigger goes onto it at once
        // instead of onto a static body of its own that the body then replaces (a thousand fires of a level at once).
        root.Add(new Rigidbody { isKinematic = true, useGravity = false });

        // The visual is the first child: its scale is the fire's size.
        var visual = new SceneObject("Visual", root) { LocalScale = new Vector3(SpawnSize) };
        BuildFlames(visual, strong);
        root.Add(new FireReach { trigger = trigger, visual = visual, minRadius = TriggerRadius, radiusPerSize = FlameBedRadius });

        root.Add(new FireBehaviour
        {
            fire = visual,
            burnedSprite = TemplateRegistry.Get("Scorch"),
            strongerFire = strong,
            fireMaxScale = SpreadMaxSize,
        });
        root.Add<FireSize>();
        return root;
    }

    // A fire kept hidden until something lets it out (a fire spreader).
    private static SceneObject BuildHeldFire()
    {
        var root = Templates.CopyAsTemplate(TemplateRegistry.Get("Fire"));
        root.Name = "HeldFire";
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Solid flickering tongues, a warm glow on the ground and rising embers, all sized by the fire. Every level
    /// copies a fire for each point of its grid, so the flames are one object: the glow, the bed and every tongue's cone
    /// are its renderers, each placed, turned and sized by its renderer's offset, rotation and scale.
    /// </summary>
    internal static void BuildFlames(SceneObject visual, bool strong)
    {
        var flames = new SceneObject("Flames", visual) { LocalScale = new Vector3(FlameUnit) };
        var outerColor = strong ? Color.FromHex(0xC8261A) : FlameOuter;
        var midColor = strong ? Color.FromHex(0xF0561C) : FlameMid;
        var innerColor = strong ? Color.FromHex(0xFFB43A) : FlameInner;

        flames.Add(new SpriteRenderer { color = new Color(1f, 0.5f, 0.12f, 0.5f), size = new Vector2(3f), flat = true, round = true });

        flames.Add(new MeshRenderer
        {
            mesh = MeshKind.Sphere, material = FlameMaterial("Flame Bed", outerColor), castShadow = false,
            offset = new Vector3(0f, 0.12f, 0f), scale = new Vector3(1.5f, 0.45f, 1.5f),
        });
        // A ring of short tongues leaning out, a tall one in the middle and a bright core in front.
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f + 15f;
            float rad = a * MathF.PI / 180f;
            var at = new Vector3(MathF.Sin(rad) * 0.42f, 0f, MathF.Cos(rad) * 0.42f);
            float h = 1.05f + 0.22f * ((i * 3) % 5) / 4f;
            Tongue(flames, "Tongue", outerColor, at, new Vector3(0.62f, h, 0.62f), new Vector3(MathF.Cos(rad) * 16f, 0f, -MathF.Sin(rad) * 16f));
        }
        Tongue(flames, "Crown", midColor, new Vector3(0f, 0f, 0.05f), new Vector3(0.95f, 2.1f, 0.95f), Vector3.Zero);
        Tongue(flames, "Core", innerColor, new Vector3(0.02f, 0f, -0.32f), new Vector3(0.55f, 1.15f, 0.55f), new Vector3(-8f, 0f, 0f));

        flames.Add(new ParticleEmitter
        {
            playOnAwake = true, loop = true, emissionRate = 9f, lifetime = 0.9f, variation = 0.35f,
            startSpeed = 2.6f, startSize = 0.3f, endSizeFactor = 0.25f, coneAngle = 22f, shapeRadius = 0.5f,
            startColor = new Color(1f, 0.86f, 0.35f, 1f), endColor = new Color(0.95f, 0.25f, 0.05f, 0f),
            simulationSpace = SimulationSpace.Local, blend = BlendMode.Alpha, maxParticles = 20,
        });
        flames.Add<FlameVisual>();
    }

    // Lit (so the facets read) and glowing from within.
    private static Material FlameMaterial(string name, Color c) =>
        new(c, name) { emission = new Color(c.r * 0.45f, c.g * 0.45f, c.b * 0.45f) };

    // A cone standing on the ground at `at`, leaning by the given angles: its foot stays there however its size
    // flickers (FlameVisual), since the cone's centre is half its height up along its leaning axis.
    private static void Tongue(SceneObject flames, string name, Color color, Vector3 at, Vector3 size, Vector3 lean)
    {
        var turn = Quaternion.Normalize(MathUtil.Euler(lean));
        flames.Add(new MeshRenderer
        {
            mesh = MeshKind.Cone, material = FlameMaterial("Flame " + name, color), castShadow = false,
            offset = FlameVisual.CentreOf(at, size, turn), rotation = turn, scale = size,
        });
    }

    private static SceneObject BuildScorch()
    {
        var root = Templates.Create("Scorch");
        root.Add<BrunedSprite>();
        // The mark is laid with a quarter turn about x (and a random turn about y); the decal turns back so
        // that it lies flat on the ground whatever the turn.
        var mark = new SceneObject("Mark", root) { LocalRotation = Quaternion.Inverse(MathUtil.Euler(new Vector3(90f, 0f, 0f))) };
        mark.Add(new SpriteRenderer { color = new Color(0.36f, 0.29f, 0.24f, 0.8f), size = new Vector2(1.35f, 1.15f), flat = true, round = true });
        root.SetActive(false);
        return root;
    }

    private static SceneObject BuildGridArea()
    {
        var root = Templates.Create("FireGridArea");
        root.Add<FireGridArea>();
        return root;
    }

    /// <summary>A hay bale that bursts into several fires when fire reaches it.</summary>
    private static SceneObject BuildSpreader()
    {
        var root = Templates.Create("FireSpreader");
        root.Add(new BoxCollider { isTrigger = true, size = new Vector3(1.8f, 1.2f, 1.4f), center = new Vector3(0f, 0.6f, 0f) });
        var straw = new Material(Color.FromHex(0xE8C35A), "Straw");
        var band = new Material(Color.FromHex(0x9B6A34), "Bale Band");
        var bale = new SceneObject("Bale", root) { LocalPosition = new Vector3(0f, 0.55f, 0f), LocalEulerAngles = new Vector3(0f, 0f, 90f), LocalScale = new Vector3(1.1f, 1.5f, 1.1f) };
        var looks = new List<MeshRenderer> { bale.Add(new MeshRenderer { mesh = MeshKind.Cylinder, material = straw }) };
        foreach (var y in new[] { -0.25f, 0.25f })
        {
            var b = new SceneObject("Band", bale) { LocalPosition = new Vector3(0f, y, 0f), LocalScale = new Vector3(1.04f, 0.06f, 1.04f) };
            looks.Add(b.Add(new MeshRenderer { mesh = MeshKind.Cylinder, material = band, castShadow = false }));
        }
        var puff = new SceneObject("Burst", root) { LocalPosition = new Vector3(0f, 0.8f, 0f) };
        var ps = puff.Add(new ParticleEmitter
        {
            playOnAwake = false, loop = false, duration = 0.3f, emissionRate = 0f, burstCount = 36, lifetime = 0.9f, variation = 0.4f,
            startSpeed = 5f, startSize = 0.45f, endSizeFactor = 0.3f, coneAngle = 80f,
            startColor = new Color(1f, 0.7f, 0.25f), endColor = new Color(1f, 0.2f, 0.05f, 0f),
            simulationSpace = SimulationSpace.World, blend = BlendMode.Additive, maxParticles = 40, gravityModifier = 0.5f,
        });
        // The fires are laid out first: the spreader takes their places when it is created.
        root.Add<SpreaderFires>();
        var spreader = root.Add(new FireSpreader { ps = ps });
        root.Add(new SpreaderLook { spreader = spreader, renderers = looks.ToArray(), charred = new Material(Color.FromHex(0x3A2E26), "Charred Straw") });
        return root;
    }
}
