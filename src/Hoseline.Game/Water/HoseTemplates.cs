using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Setup;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Water;

/// <summary>
/// The hose reel ("HoseReel"): a drum beside a hydrant whose hose runs along the ground to the firefighter's feet.
/// The hose is laid out while the firefighter stands and sprays and taken in while the finger is down; it is as
/// thick as the water the upgrades give.
/// </summary>
public static class HoseTemplates
{
    /// <summary>Links of the hose, the reel's coupling first and the firefighter's end last.</summary>
    public const int Links = 16;

    private static readonly Color Canvas = Color.FromHex(0xC8372D);
    private static readonly Color Brass = Color.FromHex(0xD9A93A);

    [TemplateSource]
    internal static void Register() => TemplateRegistry.Register("HoseReel", BuildHoseReel);

    private static SceneObject BuildHoseReel()
    {
        var root = Templates.Create("HoseReel");
        var frame = Color.FromHex(0x3A3F47);
        foreach (var side in new[] { -0.32f, 0.32f })
            Models.AddPart(root, "Stand", MeshKind.Box, frame, new Vector3(side, 0.35f, 0f), new Vector3(0.06f, 0.7f, 0.5f));
        // The drum turns about the street's x axis, with hose wound on it.
        Models.AddPart(root, "Drum", MeshKind.Cylinder, Canvas, new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 0.56f, 0.6f), MathUtil.Euler(0f, 0f, 90f));
        foreach (var side in new[] { -0.29f, 0.29f })
            Models.AddPart(root, "Rim", MeshKind.Cylinder, frame, new Vector3(side, 0.5f, 0f), new Vector3(0.72f, 0.04f, 0.72f), MathUtil.Euler(0f, 0f, 90f));
        var coupling = new SceneObject("Coupling", root) { LocalPosition = new Vector3(0f, HoseLink.Lift, 0.3f) };
        Models.AddPart(coupling, "Brass", MeshKind.Cylinder, Brass, Vector3.Zero, new Vector3(0.16f, 0.12f, 0.16f), castShadow: false);

        var hose = new SceneObject("Hose", root);
        var snake = root.Add(new SnakeParts { firstPart = coupling, allParts = hose, minDistance = 1f, followSpeed = 14f });
        SceneObject? previous = null;
        for (int i = 0; i < Links; i++)
        {
            var link = new SceneObject("Link " + (i + 1), hose) { LocalPosition = coupling.LocalPosition };
            if (previous != null)
            {
                // The link's length runs from it to the link before it (it faces that one); stretched as it goes.
                var piece = new SceneObject("Canvas", link) { LocalRotation = MathUtil.Euler(90f, 0f, 0f) };
                piece.Add(new MeshRenderer { mesh = MeshKind.Cylinder, material = new Material(Canvas, "Hose"), castShadow = false });
                link.Add(new HoseLink { previous = previous, piece = piece });
            }
            snake._allBodyParts.Add(link);
            previous = link;
        }
        root.Add(new HoseToRunner { snake = snake });
        return root;
    }
}

/// <summary>Ties a hose's far end to the firefighter, whoever plays.</summary>
public sealed class HoseToRunner : Behaviour
{
    public SnakeParts? snake;

    protected override void Awake()
    {
        if (snake != null) snake.targetPart = RunnerSceneSetup.Current?.Root;
    }
}

/// <summary>
/// One link of a hose: a length of canvas from this link back to the one before it, lying on the ground. Its
/// thickness is the link's own scale (the water's); its length follows the gap, whatever it grows to.
/// </summary>
public sealed class HoseLink : Behaviour
{
    /// <summary>Height of the hose's middle above the street.</summary>
    public const float Lift = 0.08f;
    /// <summary>Thickness of the canvas at a scale of one.</summary>
    public const float Width = 0.11f;

    public SceneObject? previous;
    public SceneObject? piece;

    protected override void LateUpdate()
    {
        if (previous == null || piece == null) return;
        // Down on the street, wherever the chain's glide leaves it.
        var p = SceneObject.Position;
        if (p.Y != Lift) SceneObject.Position = new Vector3(p.X, Lift, p.Z);
        float gap = Vector3.Distance(SceneObject.Position, previous.Position);
        float s = MathF.Max(0.01f, SceneObject.LocalScale.X);
        piece.LocalPosition = new Vector3(0f, 0f, gap / (2f * s));
        piece.LocalScale = new Vector3(Width, gap / s, Width);
    }
}
