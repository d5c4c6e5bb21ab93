/*
 * Registers a template builder that assembles the tutorial coach in code. The builder puts the
 * Tutorial behaviour on the root and hangs a canvas below it, holding a full-screen shade and a
 * card with text and a finger icon. It then hands the hint object to the behaviour and returns the
 * root with the hint switched off. Nothing is kept between builds.
 */
using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Character;

/// <summary>The tutorial coach placed in the tutorial level: the Tutorial behaviour and its hint card.</summary>
public static class RunnerTutorialSetup
{
    public const string TemplateName = "Tutorial";

    /// <summary>The words on the hint shown while the game stands still.</summary>
    public const string HintText = "Lift your finger to spray!";

    /// <summary>
    /// Passes the builder itself, not a finished object, under the same name that the built root
    /// carries.
    /// </summary>
    [TemplateSource]
    internal static void Register() => TemplateRegistry.Register(TemplateName, Build);

    private static SceneObject Build()
    {
        var root = Templates.Create(TemplateName);
        var tutorial = root.Add<Tutorial>();

        // The hint lives on a canvas of its own above the pages, so the level carries it in and out.
        var canvasObject = new SceneObject("Tutorial Canvas", root) { Layer = GameLayers.Ui };
        canvasObject.Add<Canvas>().sortOrder = 50;
        canvasObject.Add<UiRect>().Stretch();

        var hint = new SceneObject("Hint", canvasObject) { Layer = GameLayers.Ui };
        hint.Add<UiRect>().Stretch();
        var shade = hint.Add<UiImage>();
        shade.color = new Color(0.05f, 0.08f, 0.15f, 0.35f);
        // The shade stretches over the whole canvas, so as a raycast target it would take the
        // touches the joystick needs.
        shade.raycastTarget = false;

        var card = new SceneObject("Card", hint) { Layer = GameLayers.Ui };
        card.Add<UiRect>().Place(new Vector2(0.5f, 0.76f), Vector2.Zero, new Vector2(860f, 260f), new Vector2(0.5f, 0.5f));
        var cardImage = card.Add<UiImage>();
        cardImage.color = new Color(1f, 1f, 1f, 0.95f);
        cardImage.shape = ImageShape.Rounded;
        cardImage.cornerRadius = 48f;
        cardImage.raycastTarget = false;

        var text = new SceneObject("Text", card) { Layer = GameLayers.Ui };
        // Shifted 70 units right of the card's centre to leave room for the finger icon at the
        // left edge.
        text.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(70f, 0f), new Vector2(660f, 220f), new Vector2(0.5f, 0.5f));
        var label = text.Add<UiText>();
        label.text = HintText;
        label.fontSize = 66f;
        label.color = Color.FromHex(0x23324A);
        label.outlineColor = Color.Clear;

        var finger = new SceneObject("Finger", card) { Layer = GameLayers.Ui };
        finger.Add<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(120f, 0f), new Vector2(170f, 170f), new Vector2(0.5f, 0.5f));
        var fingerImage = finger.Add<UiImage>();
        // The image's own fill is transparent, so only the tinted icon shows.
        fingerImage.color = Color.Clear;
        fingerImage.icon = "finger";
        fingerImage.iconColor = Color.FromHex(0xFF7A2F);
        fingerImage.raycastTarget = false;

        tutorial.hintObject = hint;
        // Only the hint is deactivated; the root stays active, and Tutorial with it.
        hint.SetActive(false);
        return root;
    }
}
