using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Setup;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Hazards;

/// <summary>
/// Props that move or get moved: a saw sliding along a rail ("SlidingSaw"), a bar spinning on a post ("SpinningBar"),
/// both tagged "Saw" (they hurt like fire); a loose wooden crate the firefighter shoves ("Crate"), and a puddle whose
/// water ripples where the jet lands in it ("Puddle").
/// </summary>
public static class MoverTemplates
{
    /// <summary>How fast the firefighter shoves a crate, per unit of walking direction (slower than walking).</summary>
    public const int RunnerPushPower = 3;

    [TemplateSource]
    internal static void Register()
    {
        TemplateRegistry.Register("SlidingSaw", BuildSlidingSaw);
        TemplateRegistry.Register("SpinningBar", BuildSpinningBar);
        TemplateRegistry.Register("Crate", BuildCrate);
        TemplateRegistry.Register("Puddle", BuildPuddle);
    }

    /// <summary>The firefighter shoves loose bodies it walks into.</summary>
    [MainSceneSetup(SetupOrder.RunnerPush)]
    internal static void TeachRunnerToPush(MainScene scene)
    {
        var runner = RunnerSceneSetup.Current?.Root;
        if (runner == null) return;
        var push = runner.Get<RigidbodyInteraction>() ?? runner.Add<RigidbodyInteraction>();
        push.pushPower = RunnerPushPower;
    }

    private static readonly Color Steel = Color.FromHex(0xB8C2CC);
    private static readonly Color Hazard = Color.FromHex(0xE8452C);

    /// <summary>
    /// A saw blade rolling back and forth along a rail across the street: the placement is the rail's middle,
    /// <c>SlidePath.length</c> its length along local x; <c>MoveBetweenPoints.moveSpeed</c> and <c>randomStart</c> as usual.
    /// </summary>
    private static SceneObject BuildSlidingSaw()
    {
        var root = Templates.Create("SlidingSaw");
        var left = new SceneObject("Left", root) { LocalPosition = new Vector3(-2f, 0f, 0f) };
        var right = new SceneObject("Right", root) { LocalPosition = new Vector3(2f, 0f, 0f) };
        var rail = new SceneObject("Rail", root) { LocalPosition = new Vector3(0f, 0.04f, 0f), LocalScale = new Vector3(4f, 0.08f, 0.22f) };
        rail.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(Color.FromHex(0x5B636B), "Rail"), castShadow = false });
        foreach (var end in new[] { left, right })
            Models.AddPart(end, "Post", MeshKind.Box, Color.FromHex(0x3F464D), new Vector3(0f, 0.2f, 0f), new Vector3(0.3f, 0.4f, 0.4f));

        // The hose's water passes through hazards (as through a refill zone): they hurt, they do not shelter fires.
        var blade = new SceneObject("Blade", root) { Tag = "Saw", Layer = GameLayers.IgnoreRaycast };
        blade.Add(new SphereCollider { isTrigger = true, radius = 0.55f, center = new Vector3(0f, 0.6f, 0f) });
        var mover = blade.Add(new MoveBetweenPoints { moveSpeed = 0.3f, leftBoundary = left, rightBoundary = right });
        var disc = new SceneObject("Disc", blade) { LocalPosition = new Vector3(0f, 0.62f, 0f), LocalRotation = MathUtil.Euler(90f, 0f, 0f) };
        disc.Add(new Rotate { directionVector = new Vector3(0f, 1f, 0f), speed = 420 });
        Models.AddPart(disc, "Blade", MeshKind.Cylinder, Steel, Vector3.Zero, new Vector3(1.1f, 0.08f, 1.1f));
        Models.AddPart(disc, "Hub", MeshKind.Cylinder, Hazard, Vector3.Zero, new Vector3(0.34f, 0.14f, 0.34f), castShadow: false);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f * MathUtil.Deg2Rad;
            var at = new Vector3(MathF.Sin(a) * 0.58f, 0f, MathF.Cos(a) * 0.58f);
            Models.AddPart(disc, "Tooth", MeshKind.Box, Color.FromHex(0x8C969F), at, new Vector3(0.14f, 0.07f, 0.14f), MathUtil.Euler(0f, i * 45f + 45f, 0f), castShadow: false);
        }
        root.Add(new SlidePath { rail = rail, left = left, right = right, mover = mover });
        return root;
    }

    /// <summary>A striped bar turning on a post (its reach is half the bar); <c>Rotate.speed</c> in degrees a second.</summary>
    private static SceneObject BuildSpinningBar()
    {
        const float length = 5f;
        var root = Templates.Create("SpinningBar");
        Models.AddPart(root, "Post", MeshKind.Cylinder, Color.FromHex(0x3F464D), new Vector3(0f, 0.45f, 0f), new Vector3(0.45f, 0.9f, 0.45f));
        var arm = new SceneObject("Arm", root);
        arm.Add(new Rotate { directionVector = new Vector3(0f, 1f, 0f), speed = 50, randomStart = true });
        var bar = new SceneObject("Bar", arm) { Tag = "Saw", Layer = GameLayers.IgnoreRaycast };
        bar.Add(new BoxCollider { isTrigger = true, size = new Vector3(length, 0.5f, 0.4f), center = new Vector3(0f, 0.7f, 0f) });
        for (int i = 0; i < 5; i++)
        {
            float x = (i - 2) * (length / 5f);
            Models.AddPart(bar, "Stripe", MeshKind.Box, i % 2 == 0 ? Hazard : Color.FromHex(0xF4F1EA), new Vector3(x, 0.7f, 0f), new Vector3(length / 5f, 0.22f, 0.22f));
        }
        Models.AddPart(bar, "Cap", MeshKind.Cylinder, Hazard, new Vector3(0f, 0.92f, 0f), new Vector3(0.6f, 0.12f, 0.6f), castShadow: false);
        return root;
    }

    /// <summary>
    /// A loose wooden crate: one body (on the root) carrying the box collider of its "Body" child, heavy enough to sit
    /// still and with drag so a shove stops soon. It blocks the hose's water like any solid thing.
    /// </summary>
    private static SceneObject BuildCrate()
    {
        var root = Templates.Create("Crate");
        root.Add(new Rigidbody { mass = 2f, drag = 2.5f, angularDrag = 6f });
        var body = new SceneObject("Body", root) { LocalPosition = new Vector3(0f, 0.5f, 0f) };
        body.Add(new BoxCollider { size = new Vector3(0.96f) });
        var wood = Color.FromHex(0xC98E4B);
        var plank = Color.FromHex(0x9C6634);
        Models.AddPart(body, "Box", MeshKind.Box, wood, Vector3.Zero, new Vector3(0.96f));
        // Dark planks across every side face and on top, so it reads as a crate from the camera.
        foreach (var (pos, size) in new[]
        {
            (new Vector3(0f, 0f, -0.49f), new Vector3(0.98f, 0.16f, 0.02f)),
            (new Vector3(0f, 0f, 0.49f), new Vector3(0.98f, 0.16f, 0.02f)),
            (new Vector3(-0.49f, 0f, 0f), new Vector3(0.02f, 0.16f, 0.98f)),
            (new Vector3(0.49f, 0f, 0f), new Vector3(0.02f, 0.16f, 0.98f)),
            (new Vector3(0f, 0.49f, 0f), new Vector3(0.98f, 0.02f, 0.16f)),
        })
            Models.AddPart(body, "Plank", MeshKind.Box, plank, pos, size, castShadow: false);
        foreach (var y in new[] { -0.42f, 0.42f })
            Models.AddPart(body, "Rim", MeshKind.Box, plank, new Vector3(0f, y, 0f), new Vector3(1f, 0.1f, 1f), castShadow: false);
        return root;
    }

    /// <summary>A round puddle; the jet's water landing in it starts rings where it lands. "scale" sizes it.</summary>
    private static SceneObject BuildPuddle()
    {
        var root = Templates.Create("Puddle");
        // Water and spreading fire pass through it: a patch of the ground.
        root.Layer = GameLayers.IgnoreRaycast;
        root.Add(new BoxCollider { isTrigger = true, size = new Vector3(3f, 2.4f, 3f), center = new Vector3(0f, 1.2f, 0f) });
        var rim = new SceneObject("Rim", root) { LocalPosition = new Vector3(0f, 0.005f, 0f) };
        rim.Add(new SpriteRenderer { color = new Color(0.36f, 0.56f, 0.72f, 0.9f), size = new Vector2(3.2f), flat = true, round = true });
        var sheet = new SceneObject("Water", root) { LocalPosition = new Vector3(0f, 0.03f, 0f) };
        var filter = sheet.Add(new MeshFilter
        {
            sharedMesh = EditableMesh.Disc(1.45f, 28),
            material = new Material(new Color(0.3f, 0.62f, 0.95f, 0.82f), "Puddle Water") { blend = BlendMode.Alpha },
        });
        var ripple = sheet.Add(new RippleSheet
        {
            meshFilter = filter, waveHeight = 0.07f, waveFrequency = 1.4f, waveLength = 0.55f,
            minRadius = 0f, maxRadius = 0.35f, growMultipl = 1.2f,
        });
        root.Add(new PuddleSplash { sheet = ripple });
        return root;
    }
}

/// <summary>
/// Lays a sliding saw's rail and its two end posts out when it first wakes: from <see cref="from"/> to <see cref="to"/>
/// (relative to the placement) when they differ, else <see cref="length"/> units along the placement's x.
/// </summary>
public sealed class SlidePath : Behaviour
{
    /// <summary>The rail's length along the placement's x, when from and to are the same.</summary>
    public float length = 4f;
    public Vector3 from;
    public Vector3 to;
    public SceneObject? rail;
    public SceneObject? left;
    public SceneObject? right;
    public MoveBetweenPoints? mover;

    protected override void Awake()
    {
        Vector3 a, b;
        if (Vector3.DistanceSquared(from, to) > 0.01f)
        {
            a = from;
            b = to;
        }
        else
        {
            float half = MathF.Max(0.5f, length / 2f);
            a = new Vector3(-half, 0f, 0f);
            b = new Vector3(half, 0f, 0f);
        }
        if (left != null) left.LocalPosition = a;
        if (right != null) right.LocalPosition = b;
        if (rail != null)
        {
            var span = b - a;
            var dir = MathUtil.Normalized(new Vector3(span.X, 0f, span.Z));
            if (dir == Vector3.Zero) dir = Vector3.UnitX;
            rail.LocalPosition = (a + b) / 2f + new Vector3(0f, 0.04f, 0f);
            rail.LocalScale = new Vector3(span.Length(), rail.LocalScale.Y, rail.LocalScale.Z);
            // The rail's length runs along its local x: turn x onto the path.
            rail.LocalRotation = MathUtil.LookRotation(Vector3.Cross(dir, Vector3.UnitY));
        }
        // Until its first tick the blade sits at the start of its path.
        if (mover != null && left != null) mover.SceneObject.Position = left.Position;
    }
}
