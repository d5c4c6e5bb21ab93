using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Game.Water;
using Hoseline.Platform.Animation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Character;

/// <summary>What <see cref="RunnerSetup.BuildRunner"/> made, for the scene wiring and tests.</summary>
public sealed class RunnerRig
{
    public required SceneObject Root { get; init; }
    public required RigidbodyCharacter Character { get; init; }
    public required WaterShoot Tank { get; init; }
    public required WaterJet Jet { get; init; }
    public required Animator Animator { get; init; }
    public required SceneObject Model { get; init; }
    public required SceneObject Splash { get; init; }
    public required List<SceneObject> StackPieces { get; init; }
}

/// <summary>
/// Builds the firefighter (a low-poly model of primitive parts on limb pivots), its tank with the water stack on
/// its back, the hose jet with its splash and muzzle effects and the "Water" trigger, the following camera and
/// the floating joystick.
/// </summary>
public static class RunnerSetup
{
    /// <summary>Where the firefighter stands at the start of every level (not the origin: that means "unknown").</summary>
    public static readonly Vector3 StartPosition = new(0f, 0f, 1f);

    /// <summary>How many water units the stack on the back can show (the tank's capacity is capped by it).</summary>
    public const int StackPieces = 10;

    /// <summary>Height of the hose nozzle above the ground; fires must reach this high to be hit.</summary>
    public const float NozzleHeight = 1.0f;

    /// <summary>How far ahead of the body's axis the nozzle is held.</summary>
    public const float NozzleAhead = 0.62f;

    // Colours of the outfit: a navy turnout coat with reflective stripes, a red helmet, yellow gloves.
    private static readonly Color Coat = Color.FromHex(0x2D3E63);
    private static readonly Color Trousers = Color.FromHex(0x243252);
    private static readonly Color Stripe = Color.FromHex(0xF4E04D);
    private static readonly Color Helmet = Color.FromHex(0xE0342B);
    private static readonly Color Skin = Color.FromHex(0xF2C6A0);
    private static readonly Color Boots = Color.FromHex(0x26262B);
    private static readonly Color Gloves = Color.FromHex(0xF2B62E);
    private static readonly Color Brass = Color.FromHex(0xC9A24A);
    private static readonly Color TankFrame = Color.FromHex(0x8D99A6);
    private static readonly Color WaterColor = Color.FromHex(0x3FA9F5);

    /// <summary>
    /// The layers the runner's jet can hit: everything but the runner itself, ignore-raycast volumes (refill zones)
    /// and the ground with its patches (the water flies over dry grass).
    /// </summary>
    public static int JetMask => ~((1 << GameLayers.Player) | (1 << GameLayers.IgnoreRaycast) | (1 << GameLayers.Ground));

    public static RunnerRig BuildRunner(Vector3? position = null, SceneObject? parent = null)
    {
        var root = new SceneObject("Runner", parent)
        {
            Tag = "Player",
            Layer = GameLayers.Player,
        };
        root.Position = position ?? StartPosition;

        var capsule = root.Add<CharacterController>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0f, 0.9f, 0f);

        var animator = root.Add<Animator>();
        var rig = root.Add<TwoBoneConstraint>();

        // The visible model turns towards the fire; the root turns with the joystick.
        var model = new SceneObject("Model", root) { Layer = GameLayers.Player };
        var body = new SceneObject("Body", model);
        var hips = new SceneObject("Hips", body) { LocalPosition = new Vector3(0f, 0.92f, 0f) };
        Part(hips, "Pelvis", MeshKind.Box, Trousers, new Vector3(0f, 0f, 0f), new Vector3(0.48f, 0.24f, 0.3f));

        var legLeft = Leg(hips, "LegLeft", -0.13f);
        var legRight = Leg(hips, "LegRight", 0.13f);

        var torso = new SceneObject("Torso", hips) { LocalPosition = new Vector3(0f, 0.1f, 0f) };
        var coat = Part(torso, "Coat", MeshKind.Box, Coat, new Vector3(0f, 0.3f, 0f), new Vector3(0.58f, 0.62f, 0.36f));
        Part(torso, "StripeLow", MeshKind.Box, Stripe, new Vector3(0f, 0.1f, 0f), new Vector3(0.6f, 0.06f, 0.38f));
        Part(torso, "StripeHigh", MeshKind.Box, Stripe, new Vector3(0f, 0.42f, 0f), new Vector3(0.6f, 0.05f, 0.38f));
        Part(torso, "Collar", MeshKind.Cylinder, Coat, new Vector3(0f, 0.64f, 0f), new Vector3(0.3f, 0.08f, 0.3f));

        var head = new SceneObject("Head", torso) { LocalPosition = new Vector3(0f, 0.68f, 0f) };
        Part(head, "Face", MeshKind.Sphere, Skin, new Vector3(0f, 0.14f, 0.02f), new Vector3(0.32f, 0.34f, 0.32f));
        Part(head, "Helmet", MeshKind.Sphere, Helmet, new Vector3(0f, 0.25f, -0.01f), new Vector3(0.38f, 0.26f, 0.4f));
        Part(head, "Brim", MeshKind.Cylinder, Helmet, new Vector3(0f, 0.2f, -0.04f), new Vector3(0.5f, 0.04f, 0.56f));
        Part(head, "Badge", MeshKind.Box, Stripe, new Vector3(0f, 0.28f, 0.19f), new Vector3(0.1f, 0.1f, 0.03f));

        var armLeft = Arm(torso, "ArmLeft", -0.37f, out _);
        var armRight = Arm(torso, "ArmRight", 0.37f, out _);

        // The tank on the back: a frame and one water piece per unit stacked upwards.
        var tank = new SceneObject("Tank", torso) { LocalPosition = new Vector3(0f, 0.08f, -0.3f) };
        Part(tank, "Frame", MeshKind.Box, TankFrame, new Vector3(0f, 0.2f, 0.04f), new Vector3(0.44f, 0.56f, 0.07f));
        var stack = new SceneObject("Stack", tank) { LocalPosition = new Vector3(0f, 0f, -0.12f) };
        var pieces = new List<SceneObject>();
        for (int i = 0; i < StackPieces; i++)
        {
            var piece = new SceneObject("Water" + i, stack) { LocalPosition = new Vector3(0f, 0.07f + i * 0.155f, 0f) };
            var r = piece.Add<MeshRenderer>();
            r.mesh = MeshKind.Cylinder;
            r.scale = new Vector3(0.32f, 0.13f, 0.32f);
            r.material = new Material(WaterColor, "Water") { emission = Color.FromHex(0x0B2F55) };
            r.castShadow = i == 0;
            var cap = new SceneObject("Cap", piece) { LocalPosition = new Vector3(0f, 0.07f, 0f) };
            var c = cap.Add<MeshRenderer>();
            c.mesh = MeshKind.Cylinder;
            c.scale = new Vector3(0.22f, 0.025f, 0.22f);
            c.material = new Material(Color.FromHex(0xBFE6FF), "WaterCap");
            c.castShadow = false;
            pieces.Add(piece);
        }

        var pose = model.Add<RunnerPose>();
        pose.animator = animator;
        pose.handRigging = rig;
        pose.body = body;
        pose.hips = hips;
        pose.torso = torso;
        pose.head = head;
        pose.armLeft = armLeft;
        pose.armRight = armRight;
        pose.legLeft = legLeft;
        pose.legRight = legRight;

        var jet = BuildJet(model, out var splash);

        var smoke = new SceneObject("TrailSmoke", root) { LocalPosition = new Vector3(0f, 0.1f, -0.2f) };
        var trail = smoke.Add<ParticleEmitter>();
        trail.playOnAwake = false;
        trail.emissionRate = 5f;
        trail.lifetime = 0.8f;
        trail.startSpeed = 0.4f;
        trail.startSize = 0.35f;
        trail.endSizeFactor = 2.2f;
        trail.startColor = new Color(0.85f, 0.82f, 0.78f, 0.35f);
        trail.endColor = new Color(0.85f, 0.82f, 0.78f, 0f);
        trail.simulationSpace = SimulationSpace.World;
        trail.blend = BlendMode.Alpha;
        trail.coneAngle = 40f;

        var runner = root.Add<RigidbodyCharacter>();
        // The tank ticks after the runner, so an empty tank has the last word on the "Shooting" pose.
        var tankBehaviour = root.Add<WaterShoot>();
        tankBehaviour.water = jet;
        tankBehaviour.animator = animator;
        tankBehaviour.handRigging = rig;
        tankBehaviour.stackObjects = pieces;

        runner.animator = animator;
        runner.waterShoot = tankBehaviour;
        runner.characterChild = model;
        runner._body = capsule;
        runner.trailSmoke = trail;
        runner.fireFlickerObjects = new List<SceneObject> { stack, coat.SceneObject };

        return new RunnerRig
        {
            Root = root,
            Character = runner,
            Tank = tankBehaviour,
            Jet = jet,
            Animator = animator,
            Model = model,
            Splash = splash,
            StackPieces = pieces,
        };
    }

    /// <summary>The hose jet at the nozzle, pointing where the model faces, with its effects and the "Water" trigger.</summary>
    private static WaterJet BuildJet(SceneObject model, out SceneObject splash)
    {
        var jetObject = new SceneObject("Jet", model) { LocalPosition = new Vector3(0.12f, NozzleHeight, NozzleAhead) };
        // The hose held at the hip, its brass tip level with the jet.
        var tip = Part(jetObject, "HoseTip", MeshKind.Cylinder, Brass, new Vector3(0f, 0f, -0.16f), new Vector3(0.1f, 0.32f, 0.1f));
        tip.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var hose = Part(jetObject, "Hose", MeshKind.Cylinder, Color.FromHex(0xB8322A), new Vector3(-0.02f, -0.02f, -0.55f), new Vector3(0.09f, 0.5f, 0.09f));
        hose.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var beam = jetObject.Add<ParticleEmitter>();
        beam.playOnAwake = false;
        beam.emissionRate = 0f;
        beam.lifetime = 0.1f;
        beam.startSpeed = 0f;
        beam.simulationSpace = SimulationSpace.Local;
        beam.renderMode = ParticleRenderMode.Stretched;
        beam.stretchedWidth = 0.1f;
        beam.blend = BlendMode.Alpha;
        beam.startColor = new Color(0.9f, 0.97f, 1f, 0.95f);
        beam.endColor = new Color(0.9f, 0.97f, 1f, 0.95f);
        beam.maxParticles = 64;

        var look = new SceneObject("BeamLook", jetObject);
        var lookRenderer = look.Add<MeshRenderer>();
        lookRenderer.mesh = MeshKind.Cylinder;
        lookRenderer.material = new Material(new Color(0.3f, 0.66f, 1f, 0.6f), "Jet") { blend = BlendMode.Alpha, unlit = true };
        lookRenderer.castShadow = false;
        lookRenderer.scale = Vector3.Zero;

        // Muzzle: a short fan of spray at the nozzle.
        var flash = new SceneObject("Muzzle", jetObject) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) };
        var muzzle = flash.Add<ParticleEmitter>();
        muzzle.playOnAwake = false;
        muzzle.emissionRate = 40f;
        muzzle.lifetime = 0.3f;
        muzzle.startSpeed = 5f;
        muzzle.startSize = 0.2f;
        muzzle.endSizeFactor = 2f;
        muzzle.coneAngle = 10f;
        muzzle.variation = 0.3f;
        muzzle.startColor = new Color(0.6f, 0.85f, 1f, 0.85f);
        muzzle.endColor = new Color(0.75f, 0.92f, 1f, 0f);
        muzzle.simulationSpace = SimulationSpace.World;
        muzzle.blend = BlendMode.Alpha;

        // End of the beam: splash and mist, and the trigger that fires shrink under.
        splash = new SceneObject("Splash", jetObject) { Tag = "Water" };
        var water = splash.Add<SphereCollider>();
        water.isTrigger = true;
        water.radius = 0.8f;
        // The droplets fountain up and back off the surface the water hits.
        var droplets = new SceneObject("Droplets", splash) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 4f) };
        var drops = droplets.Add<ParticleEmitter>();
        drops.playOnAwake = false;
        drops.emissionRate = 70f;
        drops.lifetime = 0.55f;
        drops.startSpeed = 4f;
        drops.startSize = 0.32f;
        drops.endSizeFactor = 0.5f;
        drops.coneAngle = 50f;
        drops.variation = 0.4f;
        drops.gravityModifier = 1.5f;
        drops.maxParticles = 80;
        drops.startColor = new Color(0.82f, 0.94f, 1f, 1f);
        drops.endColor = new Color(0.55f, 0.8f, 1f, 0f);
        drops.simulationSpace = SimulationSpace.World;
        drops.blend = BlendMode.Alpha;
        var mistObject = new SceneObject("Mist", splash);
        var mist = mistObject.Add<ParticleEmitter>();
        mist.playOnAwake = false;
        mist.emissionRate = 14f;
        mist.lifetime = 0.9f;
        mist.startSpeed = 0.8f;
        mist.startSize = 1f;
        mist.endSizeFactor = 2.4f;
        mist.coneAngle = 90f;
        mist.startColor = new Color(1f, 1f, 1f, 0.45f);
        mist.endColor = new Color(1f, 1f, 1f, 0f);
        mist.simulationSpace = SimulationSpace.World;
        mist.blend = BlendMode.Alpha;

        var jet = jetObject.Add<WaterJet>();
        jet.HitEffect = splash;
        jet.FlashEffect = flash;
        jet.HitOffset = 0.15f;
        jet.waterMatRenderer = lookRenderer;
        jet.waterLayer = JetMask;
        jet.characterWater = true;
        // The ray starts at the body, so flames the nozzle already reaches into still take the water.
        jet.rayStartBack = NozzleAhead;
        jet.laserScale = 0.5f;
        jet.laserColor = new Color(0.6f, 0.85f, 1f, 0.9f);

        var contact = splash.Add<WaterContact>();
        contact.jet = jet;
        contact.waterCollider = water;

        JetEnd.Build(jetObject, jet);

        var shader = look.Add<WaterBeamLook>();
        shader.jet = jet;
        shader.beam = beam;
        shader.look = lookRenderer;
        return jet;
    }

    private static SceneObject Leg(SceneObject hips, string name, float x)
    {
        var pivot = new SceneObject(name, hips) { LocalPosition = new Vector3(x, -0.06f, 0f) };
        Part(pivot, "Thigh", MeshKind.Box, Trousers, new Vector3(0f, -0.34f, 0f), new Vector3(0.2f, 0.62f, 0.23f));
        Part(pivot, "Stripe", MeshKind.Box, Stripe, new Vector3(0f, -0.52f, 0f), new Vector3(0.21f, 0.05f, 0.24f));
        Part(pivot, "Boot", MeshKind.Box, Boots, new Vector3(0f, -0.77f, 0.04f), new Vector3(0.22f, 0.2f, 0.34f));
        return pivot;
    }

    private static SceneObject Arm(SceneObject torso, string name, float x, out SceneObject hand)
    {
        var pivot = new SceneObject(name, torso) { LocalPosition = new Vector3(x, 0.54f, 0f) };
        Part(pivot, "Shoulder", MeshKind.Sphere, Coat, Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        Part(pivot, "Sleeve", MeshKind.Box, Coat, new Vector3(0f, -0.25f, 0f), new Vector3(0.16f, 0.5f, 0.17f));
        Part(pivot, "Cuff", MeshKind.Box, Stripe, new Vector3(0f, -0.44f, 0f), new Vector3(0.17f, 0.05f, 0.18f));
        hand = new SceneObject("Hand", pivot) { LocalPosition = new Vector3(0f, -0.56f, 0f) };
        Part(hand, "Glove", MeshKind.Sphere, Gloves, Vector3.Zero, new Vector3(0.15f, 0.15f, 0.15f));
        return pivot;
    }

    private static MeshRenderer Part(SceneObject parent, string name, MeshKind kind, Color color, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name, parent) { LocalPosition = position };
        var r = o.Add<MeshRenderer>();
        r.mesh = kind;
        r.scale = size;
        r.material = new Material(color, name);
        return r;
    }

    /// <summary>
    /// Makes <paramref name="cameraObject"/> follow the runner from above and behind, keeping that offset (fitted to
    /// the window's shape by <see cref="CameraFraming"/>), and shake on a win.
    /// </summary>
    public static CameraFollow AttachCamera(SceneObject cameraObject, SceneObject runner)
    {
        cameraObject.Position = runner.Position + CameraOffset;
        cameraObject.Rotation = MathUtil.Euler(CameraPitch, 0f, 0f);
        var camera = cameraObject.Get<Camera>() ?? cameraObject.Add<Camera>();
        camera.fieldOfView = 55f;
        camera.farClip = 120f;
        var follow = cameraObject.Get<CameraFollow>() ?? cameraObject.Add<CameraFollow>();
        follow.target = runner;
        follow.offset = CameraOffset;
        follow.speed = 3f;
        follow.xSpeed = 1.5f;
        follow.minZ = -30f;
        var shake = cameraObject.Get<CameraShake>() ?? cameraObject.Add<CameraShake>();
        shake.shakeAmount = 0.05f;
        // Height, distance, tilt, field of view and nudge come from the window's shape.
        var framing = cameraObject.Get<CameraFraming>() ?? cameraObject.Add<CameraFraming>();
        framing.Fit();
        return follow;
    }

    /// <summary>Camera position relative to the runner before <see cref="CameraFraming"/> fits it to the window.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 8f, -7.5f);

    /// <summary>Camera tilt down in degrees.</summary>
    public const float CameraPitch = 24f;
}
