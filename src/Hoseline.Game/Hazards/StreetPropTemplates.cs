using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Hazards;

/// <summary>
/// Street life that stays out of the fight: a flock of pigeons pecking about the street that is gone the moment a
/// finger touches the screen ("Pigeons"), and a signpost whose arrow points up the street however the post was set
/// down ("Signpost"). Neither blocks the firefighter, the water or the fire.
/// </summary>
public static class StreetPropTemplates
{
    [TemplateSource]
    internal static void Register()
    {
        TemplateRegistry.Register("Pigeons", BuildPigeons);
        TemplateRegistry.Register("Signpost", BuildSignpost);
    }

    private static readonly Color Feather = Color.FromHex(0x8A90A0);
    private static readonly Color Neck = Color.FromHex(0x5E7F86);
    private static readonly Color Beak = Color.FromHex(0xE89B3A);

    // Where each bird pecks about, relative to the flock, and how fast (degrees a second; the sign is the way round).
    private static readonly (Vector3 at, int speed)[] Birds =
    {
        (new Vector3(0f, 0f, 0f), 35),
        (new Vector3(0.7f, 0f, 0.4f), -50),
        (new Vector3(-0.6f, 0f, 0.5f), 28),
        (new Vector3(0.2f, 0f, -0.7f), -40),
        (new Vector3(-0.3f, 0f, 1.1f), 45),
    };

    /// <summary>
    /// Five pigeons, each walking a small circle of its own; the whole flock is off at the first touch (the tap that
    /// starts the level), so it belongs to the street as the level is shown, not to the play.
    /// </summary>
    private static SceneObject BuildPigeons()
    {
        var root = Templates.Create("Pigeons");
        root.Add<DisableOnTouch>();
        for (int i = 0; i < Birds.Length; i++)
        {
            var (at, speed) = Birds[i];
            // The bird stands off its turning point, so turning walks it round; it faces the way it walks.
            var turn = new SceneObject("Pigeon " + (i + 1), root) { LocalPosition = at };
            turn.Add(new Rotate { fixOneAxis = true, optionTwo = true, speed = speed, directionVector = Vector3.UnitY, randomStart = true });
            var bird = new SceneObject("Bird", turn)
            {
                LocalPosition = new Vector3(0.25f, 0f, 0f),
                LocalRotation = MathUtil.Euler(0f, speed > 0 ? 0f : 180f, 0f),
            };
            Models.AddPart(bird, "Body", MeshKind.Sphere, Feather, new Vector3(0f, 0.14f, 0f), new Vector3(0.16f, 0.15f, 0.26f));
            Models.AddPart(bird, "Tail", MeshKind.Box, Neck, new Vector3(0f, 0.16f, -0.15f), new Vector3(0.1f, 0.03f, 0.12f), castShadow: false);
            Models.AddPart(bird, "Head", MeshKind.Sphere, Neck, new Vector3(0f, 0.25f, 0.11f), new Vector3(0.1f), castShadow: false);
            Models.AddPart(bird, "Beak", MeshKind.Box, Beak, new Vector3(0f, 0.24f, 0.17f), new Vector3(0.03f, 0.03f, 0.05f), castShadow: false);
        }
        return root;
    }

    /// <summary>
    /// A post with a flat arrow on top. The arrow rights itself to point up the street (the way to the finish line),
    /// whatever rotation the level gives the post.
    /// </summary>
    private static SceneObject BuildSignpost()
    {
        var root = Templates.Create("Signpost");
        var wood = Color.FromHex(0x6B4A2F);
        var board = Color.FromHex(0xFFD23F);
        Models.AddPart(root, "Post", MeshKind.Cylinder, wood, new Vector3(0f, 1.1f, 0f), new Vector3(0.14f, 2.2f, 0.14f));
        var arrow = new SceneObject("Arrow", root) { LocalPosition = new Vector3(0f, 2.25f, 0f) };
        arrow.Add(new Rotate { fixOneAxis = true, speed = 50 });
        Models.AddPart(arrow, "Shaft", MeshKind.Box, board, new Vector3(0f, 0f, -0.1f), new Vector3(0.24f, 0.06f, 0.8f));
        // The head: a square turned on its corner, half of it past the shaft's end.
        Models.AddPart(arrow, "Head", MeshKind.Box, board, new Vector3(0f, 0f, 0.3f), new Vector3(0.42f, 0.06f, 0.42f), MathUtil.Euler(0f, 45f, 0f));
        Models.AddPart(arrow, "Stripe", MeshKind.Box, Color.FromHex(0xD9342B), new Vector3(0f, 0.035f, -0.1f), new Vector3(0.08f, 0.01f, 0.7f), castShadow: false);
        return root;
    }
}
