using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Game.Setup;
using Hoseline.Platform.Animation;
using Hoseline.Platform.Navigation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Hazards;

/// <summary>
/// The level props that react to the firefighter or to the win: the gate before the finish line (two wings that
/// swing open on the win), the pipeline pad (a valve pad and a pipe that pours over a wall) and walking people.
/// </summary>
public static class HazardTemplates
{
    /// <summary>Height of a gate wing; more than the firefighter can step over.</summary>
    public const float GateHeight = 1.7f;
    /// <summary>Height of a pipe's outlet above the ground.</summary>
    public const float NozzleHeight = 3.6f;

    [TemplateSource]
    internal static void Register()
    {
        TemplateRegistry.Register("Gate", BuildGate);
        TemplateRegistry.Register("PipelinePad", BuildPipelinePad);
        TemplateRegistry.Register("Person", BuildPerson);
    }

    private static MeshRenderer Part(SceneObject parent, string name, MeshKind kind, Color color, Vector3 at, Vector3 scale,
        Quaternion? rotation = null, bool shadow = true, Color? emission = null)
    {
        var r = Models.AddPart(parent, name, kind, color, at, scale, rotation, shadow);
        if (emission != null) r.sharedMaterial.emission = emission.Value;
        return r;
    }

    /// <summary>
    /// A two-winged gate across the street (its wings hinge on posts at the curbs). It stands shut until the level is
    /// won, so nobody walks into the finish line with fires still burning.
    /// </summary>
    private static SceneObject BuildGate()
    {
        var root = Templates.Create("Gate");
        root.Add<LevelDoors>();
        float half = FlowTemplates.StreetWidth / 2f;
        foreach (var side in new[] { -1f, 1f })
        {
            // The wing's pivot is its hinge; closed it points across the street (identity), open it has swung 170°.
            var wing = new SceneObject(side < 0 ? "Left" : "Right", root) { LocalPosition = new Vector3(side * half, 0f, 0f) };
            wing.Tag = "Wall";
            float dir = -side; // towards the middle of the street
            var panel = new SceneObject("Panel", wing) { Tag = "Wall", LocalPosition = new Vector3(dir * half / 2f, 0f, 0f) };
            panel.Add(new BoxCollider { size = new Vector3(half + 0.1f, GateHeight, 0.3f), center = new Vector3(0f, GateHeight / 2f, 0f) });
            var red = Color.FromHex(0xD9342B);
            var white = Color.FromHex(0xF4F1EA);
            foreach (var y in new[] { 0.35f, 1.0f, 1.6f })
                Part(panel, "Rail", MeshKind.Box, red, new Vector3(0f, y, 0f), new Vector3(half, 0.14f, 0.12f));
            int bars = 6;
            for (int i = 0; i < bars; i++)
            {
                float x = -half / 2f + half * (i + 0.5f) / bars;
                Part(panel, "Bar", MeshKind.Box, i % 2 == 0 ? white : red, new Vector3(x, 0.95f, 0f), new Vector3(0.1f, 1.5f, 0.08f), shadow: false);
            }
            // A warning stripe board in the middle of each wing: red while shut reads as "not yet".
            Part(panel, "Sign", MeshKind.Box, Color.FromHex(0xFFD23F), new Vector3(0f, 1.3f, -0.08f), new Vector3(0.9f, 0.45f, 0.04f), shadow: false);
            Part(panel, "Sign Mark", MeshKind.Box, red, new Vector3(0f, 1.3f, -0.11f), new Vector3(0.55f, 0.12f, 0.02f), shadow: false);
            Part(wing, "Post", MeshKind.Cylinder, Color.FromHex(0x3A3F47), new Vector3(0f, 1.05f, 0f), new Vector3(0.28f, 2.1f, 0.28f));
            Part(wing, "Post Cap", MeshKind.Sphere, Color.FromHex(0xFFD23F), new Vector3(0f, 2.2f, 0f), new Vector3(0.34f), emission: Color.FromHex(0x3A2A00));
            var burst = new SceneObject("Burst", wing) { LocalPosition = new Vector3(dir * 0.5f, 1.8f, 0f) }.Add(new ParticleEmitter
            {
                playOnAwake = false, loop = false, emissionRate = 0f, burstCount = 30, lifetime = 1.2f, startSpeed = 5f, startSize = 0.22f,
                startColor = Color.FromHex(0xFFE27A), endColor = Color.FromHex(0x7CC957, 0f), coneAngle = 60f, gravityModifier = 0.6f,
                maxParticles = 40, blend = BlendMode.Alpha,
            });
            wing.Add(new Door { doorOpenPs = burst });
        }
        return root;
    }

    /// <summary>
    /// A valve pad and the pipe it feeds: standing on the pad pours water from the pipe's outlet (its "Nozzle" part,
    /// placed by the level, typically over a wall) onto whatever burns below.
    /// </summary>
    private static SceneObject BuildPipelinePad()
    {
        var root = Templates.Create("PipelinePad");
        var blue = Color.FromHex(0x2F7FD8);
        var steel = Color.FromHex(0x8E99A6);

        var pad = new SceneObject("Pad", root);
        pad.Add(new BoxCollider { isTrigger = true, size = new Vector3(1.6f, 0.6f, 1.6f), center = new Vector3(0f, 0.3f, 0f) });
        Part(pad, "Plate", MeshKind.Box, Color.FromHex(0xF2C230), new Vector3(0f, 0.06f, 0f), new Vector3(1.6f, 0.12f, 1.6f), shadow: false);
        Part(pad, "Plate Top", MeshKind.Box, blue, new Vector3(0f, 0.13f, 0f), new Vector3(1.2f, 0.04f, 1.2f), shadow: false);
        Part(pad, "Drop", MeshKind.Sphere, Color.FromHex(0xBFE4FF), new Vector3(0f, 0.17f, 0f), new Vector3(0.5f, 0.05f, 0.5f), shadow: false,
            emission: Color.FromHex(0x10304A));

        // The valve: a wheel on a stand beside the pad, turning while the water runs.
        var stand = new SceneObject("Valve", root) { LocalPosition = new Vector3(1.2f, 0f, 0f) };
        Part(stand, "Riser", MeshKind.Cylinder, steel, new Vector3(0f, NozzleHeight / 2f, 0f), new Vector3(0.3f, NozzleHeight, 0.3f));
        var wheel = new SceneObject("Wheel", stand) { LocalPosition = new Vector3(0f, 1.1f, 0f) };
        Part(wheel, "Rim", MeshKind.Cylinder, Color.FromHex(0xD9342B), Vector3.Zero, new Vector3(0.8f, 0.08f, 0.8f));
        Part(wheel, "Hub", MeshKind.Cylinder, Color.FromHex(0x3A3F47), new Vector3(0f, 0.05f, 0f), new Vector3(0.2f, 0.1f, 0.2f));
        Part(wheel, "Spoke", MeshKind.Box, Color.FromHex(0x3A3F47), new Vector3(0f, 0.05f, 0f), new Vector3(0.7f, 0.05f, 0.07f));
        Part(wheel, "Spoke", MeshKind.Box, Color.FromHex(0x3A3F47), new Vector3(0f, 0.05f, 0f), new Vector3(0.07f, 0.05f, 0.7f));

        var nozzle = new SceneObject("Nozzle", root) { LocalPosition = new Vector3(0f, NozzleHeight, 6f) };
        Part(nozzle, "Outlet", MeshKind.Cylinder, steel, new Vector3(0f, -0.15f, 0f), new Vector3(0.5f, 0.3f, 0.5f));
        var beamObject = new SceneObject("Beam", nozzle) { LocalPosition = new Vector3(0f, -0.3f, 0f), LocalRotation = MathUtil.Euler(90f, 0f, 0f) };
        var beam = beamObject.Add(new BeamEffect { width = 0.5f, color = new Color(0.45f, 0.75f, 1f, 0.85f), stopAtColliders = true,
            layerMask = 1 << GameLayers.Ground });
        var pourObject = new SceneObject("Pour", nozzle) { Tag = "Water", Layer = GameLayers.IgnoreRaycast, LocalPosition = new Vector3(0f, -NozzleHeight + 1f, 0f) };
        var pour = pourObject.Add(new BoxCollider { isTrigger = true, size = new Vector3(3f, 2f, 3f) });
        var splash = new SceneObject("Splash", nozzle) { LocalPosition = new Vector3(0f, -NozzleHeight + 0.1f, 0f) }.Add(new ParticleEmitter
        {
            playOnAwake = false, loop = true, emissionRate = 40f, lifetime = 0.7f, startSpeed = 2.5f, startSize = 0.25f,
            startColor = new Color(0.75f, 0.9f, 1f, 0.9f), endColor = new Color(0.75f, 0.9f, 1f, 0f), coneAngle = 70f, gravityModifier = 0.6f,
            blend = BlendMode.Alpha, maxParticles = 60,
        });
        pourObject.Add(new PourSplash { splash = splash, pour = pour });
        var groundWater = GroundWater(nozzle, "Ground Water", 3.4f, 1.6f, new Color(0.32f, 0.6f, 0.92f, 0.7f), 0.01f);
        var moreWater = GroundWater(nozzle, "Wet Ground", 4.6f, 0.8f, new Color(0.25f, 0.38f, 0.5f, 0.45f), 0f);

        // The pipe from the valve's top to the outlet, laid once the level has placed both.
        var pipe = new SceneObject("Pipe", root);
        root.Add(new PipeRun { from = stand, to = nozzle, height = NozzleHeight, pipe = pipe, color = steel });

        pad.Add(new PipelineTrigger { water = new[] { beam }, collider = new Collider[] { pour }, doublePipe = true, rueda = wheel,
            groundWater = groundWater, moreWater = moreWater });
        return root;
    }

    /// <summary>
    /// A pool spreading on the ground under an outlet while it pours, up to <paramref name="width"/> across; it keeps
    /// its size once grown, and shows only while the water runs. Its sheet lies on the street (the growing object is
    /// held above the ground's centre); <paramref name="lift"/> keeps two sheets from flickering into each other.
    /// </summary>
    private static ExpandByTime GroundWater(SceneObject nozzle, string name, float width, float growSpeed, Color color, float lift)
    {
        const float start = 0.4f;
        var o = new SceneObject(name, nozzle) { LocalPosition = new Vector3(0f, -NozzleHeight + ExpandByTime.AboveGround, 0f) };
        o.LocalScale = new Vector3(start, 1f, start);
        var sheet = new SceneObject("Sheet", o) { LocalPosition = new Vector3(0f, -ExpandByTime.AboveGround + 0.02f + lift, 0f) };
        sheet.Add(new SpriteRenderer { color = color, size = Vector2.One, flat = true, round = true });
        sheet.Add(new OnStreet { height = 0.02f + lift });
        // Hidden until someone steps on the pad (the pad hides its ground water itself; the second sheet it only shows).
        o.SetActive(false);
        return o.Add(new ExpandByTime { keepAlive = true, growSpeed = growSpeed, scaleVector = new Vector3(1f, 0f, 1f), maxScale = new Vector3(width, 1f, width) });
    }

    /// <summary>
    /// A person out for a walk: the "Walker" part walks towards the "Target" part on the street's navigation surface,
    /// rests, walks again, and hurries on when it touches fire.
    /// </summary>
    private static SceneObject BuildPerson()
    {
        var root = Templates.Create("Person");
        var walker = new SceneObject("Walker", root);
        walker.Add(new CapsuleCollider { isTrigger = true, radius = 0.3f, height = 1.7f, center = new Vector3(0f, 0.85f, 0f) });
        walker.Add(new Rigidbody { isKinematic = true, useGravity = false });
        var nav = walker.Add(new NavMeshAgent { speed = 1.8f, acceleration = 6f, angularSpeed = 540f, stoppingDistance = 0.2f });
        var animator = walker.Add<Animator>();
        var target = new SceneObject("Target", root) { LocalPosition = new Vector3(0f, 0f, 8f) };
        walker.Add(new Agent { target = target, navMeshAgent = nav, animator = animator });

        var skin = Color.FromHex(0xE8B48F);
        var trousers = Color.FromHex(0x3B4A66);
        var body = new SceneObject("Body", walker);
        SceneObject Limb(string name, Vector3 pivot, Vector3 size, Color c)
        {
            var p = new SceneObject(name, body) { LocalPosition = pivot };
            Part(p, name + " Part", MeshKind.Box, c, new Vector3(0f, -size.Y / 2f, 0f), size);
            return p;
        }
        var legL = Limb("Leg L", new Vector3(-0.11f, 0.82f, 0f), new Vector3(0.16f, 0.8f, 0.18f), trousers);
        var legR = Limb("Leg R", new Vector3(0.11f, 0.82f, 0f), new Vector3(0.16f, 0.8f, 0.18f), trousers);
        var shirt = Part(body, "Shirt", MeshKind.Box, Color.FromHex(0x4FB36B), new Vector3(0f, 1.12f, 0f), new Vector3(0.46f, 0.6f, 0.26f));
        var armL = Limb("Arm L", new Vector3(-0.3f, 1.38f, 0f), new Vector3(0.12f, 0.6f, 0.14f), skin);
        var armR = Limb("Arm R", new Vector3(0.3f, 1.38f, 0f), new Vector3(0.12f, 0.6f, 0.14f), skin);
        Part(body, "Head", MeshKind.Sphere, skin, new Vector3(0f, 1.62f, 0f), new Vector3(0.3f, 0.32f, 0.3f));
        var hair = Part(body, "Hair", MeshKind.Sphere, Color.FromHex(0x5A3A22), new Vector3(0f, 1.7f, -0.03f), new Vector3(0.32f, 0.2f, 0.32f));
        walker.Add(new AgentPose { animator = animator, body = body, armLeft = armL, armRight = armR, legLeft = legL, legRight = legR });
        walker.Add(new PersonLook { shirt = shirt, hair = hair, shirtColor = shirt.sharedMaterial.color, hairColor = hair.sharedMaterial.color });
        return root;
    }
}

/// <summary>Plays the splash under a pipe's outlet while its poured water runs.</summary>
public sealed class PourSplash : Behaviour
{
    public ParticleEmitter? splash;
    public Collider? pour;

    protected override void Update()
    {
        if (splash == null || pour == null) return;
        if (pour.Enabled && !splash.isPlaying) splash.Play();
        else if (!pour.Enabled && splash.isPlaying) splash.Stop();
    }
}

/// <summary>
/// Keeps a flat sheet on the street's surface (y = 0) plus <see cref="height"/>, whatever height its parent is
/// held at.
/// </summary>
public sealed class OnStreet : Behaviour
{
    public float height = 0.02f;

    protected override void Update()
    {
        var p = SceneObject.Position;
        if (p.Y != height) SceneObject.Position = new Vector3(p.X, height, p.Z);
    }
}

/// <summary>Lays a pipe from the top of a valve's riser across to an outlet at the same height, once placed.</summary>
public sealed class PipeRun : Behaviour
{
    public SceneObject? from;
    public SceneObject? to;
    public SceneObject? pipe;
    public float height = 3.6f;
    public Color color = Color.FromHex(0x8E99A6);

    protected override void Awake()
    {
        if (from == null || to == null || pipe == null) return;
        var a = from.Position + new Vector3(0f, height, 0f);
        var b = to.Position;
        b.Y = a.Y;
        var d = b - a;
        float len = d.Length();
        if (len < 0.01f) return;
        var o = new SceneObject("Run", pipe)
        {
            Position = (a + b) / 2f,
            Rotation = MathUtil.LookRotation(d / len) * MathUtil.Euler(90f, 0f, 0f),
        };
        o.LocalScale = new Vector3(0.26f, len, 0.26f);
        o.Add(new MeshRenderer { mesh = MeshKind.Cylinder, material = new Material(color, "Pipe") });
        var elbow = new SceneObject("Elbow", pipe) { Position = a };
        elbow.LocalScale = new Vector3(0.34f);
        elbow.Add(new MeshRenderer { mesh = MeshKind.Sphere, material = new Material(color, "Pipe") });
    }
}

/// <summary>A person's shirt and hair colours (level data), each on the person's own copy of the material.</summary>
public sealed class PersonLook : Behaviour
{
    public MeshRenderer? shirt;
    public MeshRenderer? hair;
    /// <summary>The walker's shirt colour.</summary>
    public Color shirtColor;
    /// <summary>The walker's hair colour.</summary>
    public Color hairColor;

    protected override void Awake()
    {
        if (shirt != null) shirt.material.color = shirtColor;
        if (hair != null) hair.material.color = hairColor;
    }
}
