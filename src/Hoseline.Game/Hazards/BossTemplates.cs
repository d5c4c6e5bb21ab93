using System.Numerics;
using Hoseline.Game.Fire;
using Hoseline.Game.Setup;
using Hoseline.Game.Profile;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using FireBehaviour = Hoseline.Game.Fire.Fire;

namespace Hoseline.Game.Hazards;

/// <summary>
/// The boss level pieces a level file places: "BossLevel" (its waves: `BossLevel.amountOfWaves`, `ShotsPerWave.amount`),
/// "Volcano" (the launcher the waves fire), "PineTree" (burns once and throws its cones) and "Arrow" (points at the
/// refill zone); and what they throw: "FireBall", "ThrownCoin" and the tree's cones.
/// </summary>
public static class BossTemplates
{
    /// <summary>Radius of a fire ball's body.</summary>
    public const float FireBallRadius = 0.3f;
    public const float CoinRadius = 0.25f;
    public const float ConeRadius = 0.2f;
    /// <summary>How close a fire must come to a pine tree's trunk to set it alight.</summary>
    public const float TreeCatchRadius = 1.5f;

    private static readonly Color Rock = Color.FromHex(0x5B4439);
    private static readonly Color RockDark = Color.FromHex(0x3F2F29);
    private static readonly Color Lava = Color.FromHex(0xFF6A1F);
    private static readonly Color LavaHot = Color.FromHex(0xFFC247);

    [TemplateSource]
    internal static void Register()
    {
        TemplateRegistry.Register("FireBall", BuildFireBall);
        TemplateRegistry.Register("ThrownCoin", BuildThrownCoin);
        TemplateRegistry.Register("Volcano", BuildVolcano);
        TemplateRegistry.Register("PineTree", BuildPineTree);
        TemplateRegistry.Register("BossLevel", BuildBossLevel);
        TemplateRegistry.Register("Arrow", BuildArrow);
    }

    private static Material Glowing(Color c, string name, float glow = 0.6f, BlendMode blend = BlendMode.Opaque) =>
        new(c, name) { emission = new Color(c.r * glow, c.g * glow, c.b * glow), blend = blend };

    /// <summary>A body on the projectile layer with a solid sphere: it flies until it first touches something.</summary>
    private static (SceneObject Root, ShootingObject Shot) Projectile(string name, float radius, SpawnObject payload)
    {
        var root = Templates.Create(name);
        root.Layer = GameLayers.Projectile;
        root.Add(new Rigidbody { mass = 1f, drag = 0f, angularDrag = 0f, useGravity = true });
        root.Add(new SphereCollider { radius = radius });
        var shot = root.Add(new ShootingObject { spawnObject = payload });
        return (root, shot);
    }

    /// <summary>A copy of a template as a sleeping payload: inactive, its behaviour off until the throw lands.</summary>
    private static SceneObject Payload<T>(string template, SceneObject parent, float drop) where T : Behaviour
    {
        var o = Templates.Spawn(TemplateRegistry.Get(template), parent);
        o.LocalPosition = new Vector3(0f, -drop, 0f);
        var b = o.Get<T>();
        if (b != null) b.Enabled = false;
        o.SetActive(false);
        return o;
    }

    private static SceneObject BuildFireBall()
    {
        var (root, shot) = Projectile("FireBall", FireBallRadius, SpawnObject.fire);
        var look = new SceneObject("Ball", root);
        var core = new SceneObject("Core", look) { LocalScale = new Vector3(FireBallRadius * 2f) };
        // Deep red-orange, so that nobody takes a fire ball for a coin.
        core.Add(new MeshRenderer { mesh = MeshKind.Sphere, material = Glowing(Color.FromHex(0xD8361A), "Fire Ball", 0.45f), castShadow = true });
        var shell = new SceneObject("Glow", look) { LocalScale = new Vector3(FireBallRadius * 2.7f) };
        shell.Add(new MeshRenderer { mesh = MeshKind.Sphere, material = Glowing(new Color(0.9f, 0.22f, 0.04f, 0.3f), "Fire Ball Glow", 0.6f, BlendMode.Additive), castShadow = false });
        // A trail of sparks left in the air behind it.
        look.Add(new ParticleEmitter
        {
            playOnAwake = true, loop = true, emissionRate = 40f, lifetime = 0.55f, variation = 0.35f, startSpeed = 0.4f,
            startSize = 0.42f, endSizeFactor = 0.2f, coneAngle = 180f, shapeRadius = 0.15f,
            startColor = new Color(1f, 0.5f, 0.12f, 0.9f), endColor = new Color(0.55f, 0.08f, 0.02f, 0f),
            simulationSpace = SimulationSpace.World, blend = BlendMode.Additive, maxParticles = 30, gravityModifier = -0.1f,
        });
        shot.objectToDisable = look;
        shot.objectToActivate = Payload<FireBehaviour>("Fire", root, FireBallRadius);
        return root;
    }

    private static SceneObject BuildThrownCoin()
    {
        var (root, shot) = Projectile("ThrownCoin", CoinRadius, SpawnObject.coin);
        var look = new SceneObject("Look", root);
        var face = new SceneObject("Face", look) { LocalEulerAngles = new Vector3(90f, 0f, 0f), LocalScale = new Vector3(0.6f, 0.08f, 0.6f) };
        face.Add(new MeshRenderer { mesh = MeshKind.Cylinder, material = Glowing(Color.FromHex(0xFFC83A), "Thrown Coin", 0.25f) });
        look.Add(new ParticleEmitter
        {
            playOnAwake = true, loop = true, emissionRate = 14f, lifetime = 0.4f, startSpeed = 0.2f, startSize = 0.2f, endSizeFactor = 0.1f,
            startColor = new Color(1f, 0.95f, 0.6f, 0.9f), endColor = new Color(1f, 0.85f, 0.3f, 0f),
            simulationSpace = SimulationSpace.World, blend = BlendMode.Additive, maxParticles = 8,
        });
        // The coin that lands takes over from the one that flew, the very next frame.
        shot.objectToDisable = look;
        shot.waitSec = new WaitForSeconds(0f);
        shot.objectToActivate = Payload<Coin>("Coin", root, 0f);
        return root;
    }

    /// <summary>A volcano with a lava dome in its crater: projectiles start a metre up inside it and fly out through it.</summary>
    private static SceneObject BuildVolcano()
    {
        var root = Templates.Create("Volcano");
        root.Layer = GameLayers.Launcher;
        root.Add(new BoxCollider { size = new Vector3(2.6f, 1.4f, 2.6f), center = new Vector3(0f, 0.7f, 0f) });

        var mound = new SceneObject("Mound", root) { LocalPosition = new Vector3(0f, 0.75f, 0f), LocalScale = new Vector3(3.3f, 1.7f, 3.3f) };
        mound.Add(new MeshRenderer { mesh = MeshKind.Cone, material = new Material(Rock, "Volcano Rock") });
        var foot = new SceneObject("Foot", root) { LocalPosition = new Vector3(0f, 0.12f, 0f), LocalScale = new Vector3(3.8f, 0.24f, 3.8f) };
        foot.Add(new MeshRenderer { mesh = MeshKind.Cylinder, material = new Material(RockDark, "Volcano Foot") });
        // Three streaks of lava running down the flanks.
        for (int i = 0; i < 3; i++)
        {
            float a = i * 120f + 30f;
            float rad = a * MathF.PI / 180f;
            var streak = new SceneObject("Lava Streak", root)
            {
                LocalPosition = new Vector3(MathF.Sin(rad) * 0.78f, 0.78f, MathF.Cos(rad) * 0.78f),
                LocalEulerAngles = new Vector3(46f, a, 0f),
                LocalScale = new Vector3(0.22f, 0.06f, 1.5f),
            };
            streak.Add(new MeshRenderer { mesh = MeshKind.Box, material = Glowing(Lava, "Lava Streak", 0.7f), castShadow = false });
        }

        // The lava dome in the crater is what pulses; its resting height scale is 1.
        var lava = new SceneObject("Lava", root) { LocalPosition = new Vector3(0f, 1.2f, 0f) };
        var dome = new SceneObject("Dome", lava) { LocalScale = new Vector3(1.0f, 0.75f, 1.0f) };
        dome.Add(new MeshRenderer { mesh = MeshKind.Sphere, material = Glowing(Lava, "Lava Dome", 0.9f), castShadow = false });
        var core = new SceneObject("Core", lava) { LocalPosition = new Vector3(0f, 0.12f, 0f), LocalScale = new Vector3(0.6f, 0.55f, 0.6f) };
        core.Add(new MeshRenderer { mesh = MeshKind.Sphere, material = Glowing(LavaHot, "Lava Core", 1f), castShadow = false });
        lava.Add<VolcanoAnimation>();

        var glow = new SceneObject("Glow", root) { LocalPosition = new Vector3(0f, 0.02f, 0f) };
        glow.Add(new SpriteRenderer { color = new Color(1f, 0.42f, 0.12f, 0.35f), size = new Vector2(5.2f), flat = true, round = true });
        var smoke = new SceneObject("Smoke", root) { LocalPosition = new Vector3(0f, 1.6f, 0f) };
        smoke.Add(new ParticleEmitter
        {
            playOnAwake = true, loop = true, emissionRate = 5f, lifetime = 2.6f, variation = 0.3f, startSpeed = 1.2f,
            startSize = 0.8f, endSizeFactor = 2.6f, coneAngle = 14f, shapeRadius = 0.3f,
            startColor = new Color(0.32f, 0.29f, 0.28f, 0.6f), endColor = new Color(0.6f, 0.6f, 0.62f, 0f),
            simulationSpace = SimulationSpace.World, blend = BlendMode.Alpha, maxParticles = 16,
        });
        var sparks = new SceneObject("Sparks", root) { LocalPosition = new Vector3(0f, 1.5f, 0f) };
        sparks.Add(new ParticleEmitter
        {
            playOnAwake = true, loop = true, emissionRate = 6f, lifetime = 0.9f, variation = 0.4f, startSpeed = 3f,
            startSize = 0.18f, endSizeFactor = 0.3f, coneAngle = 25f, shapeRadius = 0.25f, gravityModifier = 0.6f,
            startColor = new Color(1f, 0.8f, 0.3f, 1f), endColor = new Color(1f, 0.3f, 0.05f, 0f),
            simulationSpace = SimulationSpace.World, blend = BlendMode.Additive, maxParticles = 10,
        });

        root.Add(new ShootingStuff
        {
            volcano = true,
            fireObject = TemplateRegistry.Get("FireBall").Get<Rigidbody>(),
            coinObject = TemplateRegistry.Get("ThrownCoin").Get<Rigidbody>(),
        });
        return root;
    }

    /// <summary>
    /// A pine tree with burning cones: on the ignore-raycast layer, so that water and spreading fire reach the fires
    /// around it instead of stopping at the volume that feels for them.
    /// </summary>
    private static SceneObject BuildPineTree()
    {
        var root = Templates.Create("PineTree");
        root.Layer = GameLayers.IgnoreRaycast;
        root.Add(new BoxCollider { size = new Vector3(0.5f, 2.4f, 0.5f), center = new Vector3(0f, 1.2f, 0f) });
        root.Add(new SphereCollider { isTrigger = true, radius = TreeCatchRadius, center = new Vector3(0f, 0.6f, 0f) });

        var trunk = new SceneObject("Trunk", root) { LocalPosition = new Vector3(0f, 0.7f, 0f), LocalScale = new Vector3(0.38f, 1.4f, 0.38f) };
        trunk.Add(new MeshRenderer { mesh = MeshKind.Cylinder, material = new Material(Color.FromHex(0x7A4E33), "Pine Trunk") });
        var needles = new Material(Color.FromHex(0x2F7D4F), "Pine Needles");
        var crowns = new List<MeshRenderer>();
        var tiers = new[] { (y: 1.55f, w: 2.3f, h: 1.5f), (y: 2.35f, w: 1.8f, h: 1.3f), (y: 3.05f, w: 1.25f, h: 1.1f) };
        foreach (var (y, w, h) in tiers)
        {
            var tier = new SceneObject("Crown", root) { LocalPosition = new Vector3(0f, y, 0f), LocalScale = new Vector3(w, h, w) };
            crowns.Add(tier.Add(new MeshRenderer { mesh = MeshKind.Cone, material = needles }));
        }

        var shooting = root.Add(new ShootingStuff { volcano = false });
        var tree = root.Add(new PineTree { shooting = shooting });
        // Cones hang round the lowest tier, each with the fire it will start where it lands.
        var coneLook = new Material(Color.FromHex(0x8B5A2B), "Pine Cone");
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f + 10f;
            float rad = a * MathF.PI / 180f;
            var cone = new SceneObject("Cone", root)
            {
                LocalPosition = new Vector3(MathF.Sin(rad) * 0.85f, 1.05f + (i % 2) * 0.5f, MathF.Cos(rad) * 0.85f),
                Layer = GameLayers.Projectile,
            };
            var body = cone.Add(new Rigidbody { isKinematic = true, useGravity = true, drag = 0f });
            // No collider while it hangs, so that the jet and the firefighter pass through the tree's cones; the
            // throw switches it on.
            cone.Add(new SphereCollider { radius = ConeRadius }).Enabled = false;
            var look = new SceneObject("Look", cone) { LocalScale = new Vector3(0.3f, 0.42f, 0.3f) };
            look.Add(new MeshRenderer { mesh = MeshKind.Sphere, material = coneLook });
            var ember = new SceneObject("Ember", look);
            ember.Add(new ParticleEmitter
            {
                playOnAwake = true, loop = true, emissionRate = 10f, lifetime = 0.5f, startSpeed = 0.6f, startSize = 0.25f, endSizeFactor = 0.2f,
                startColor = new Color(1f, 0.7f, 0.25f, 0.9f), endColor = new Color(0.9f, 0.2f, 0.05f, 0f), coneAngle = 40f,
                simulationSpace = SimulationSpace.World, blend = BlendMode.Additive, maxParticles = 8,
            });
            ember.SetActive(false);
            var shot = cone.Add(new ShootingObject { spawnObject = SpawnObject.fire, objectToDisable = look });
            shot.objectToActivate = Payload<FireBehaviour>("Fire", cone, ConeRadius);
            tree.cones.Add(body);
        }

        // Flames in the crown while it throws; the needles char once it has burned.
        var flames = new SceneObject("Flames", root) { LocalPosition = new Vector3(0f, 1.3f, 0f), LocalScale = new Vector3(14f) };
        FireTemplates.BuildFlames(flames, strong: false);
        flames.SetActive(false);
        root.Add(new PineTreeLook
        {
            tree = tree,
            flames = flames,
            crowns = crowns.ToArray(),
            charred = new Material(Color.FromHex(0x3B3A2E), "Charred Needles"),
        });
        return root;
    }

    private static SceneObject BuildBossLevel()
    {
        var root = Templates.Create("BossLevel");
        var shots = root.Add(new ShotsPerWave { amount = 1 });
        root.Add(new BossLevel { shots = shots });
        return root;
    }

    /// <summary>A painted arrow on the ground that turns towards the refill zone.</summary>
    private static SceneObject BuildArrow()
    {
        var root = Templates.Create("Arrow");
        var paint = Glowing(Color.FromHex(0x4FB3FF), "Arrow Paint", 0.35f);
        var shaft = new SceneObject("Shaft", root) { LocalPosition = new Vector3(0f, 0.03f, -0.35f), LocalScale = new Vector3(0.45f, 0.04f, 1.1f) };
        shaft.Add(new MeshRenderer { mesh = MeshKind.Box, material = paint, castShadow = false });
        foreach (var side in new[] { -1f, 1f })
        {
            var barb = new SceneObject("Head", root)
            {
                LocalPosition = new Vector3(side * 0.3f, 0.03f, 0.35f),
                LocalEulerAngles = new Vector3(0f, side * -45f, 0f),
                LocalScale = new Vector3(0.42f, 0.04f, 1.0f),
            };
            barb.Add(new MeshRenderer { mesh = MeshKind.Box, material = paint, castShadow = false });
        }
        root.Add<Arrow>();
        return root;
    }
}
