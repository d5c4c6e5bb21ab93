using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using static Hoseline.Game.Setup.PagesKit;

namespace Hoseline.Game.Setup;

// The card that tells how to walk, and the pause panel's way back to it.
public sealed partial class MainScene
{
    public ControlsHint ControlsHint { get; private set; } = null!;

    private void BuildControlsHint()
    {
        var holder = Fill(Interface, "Controls Hint");
        // The whole screen takes the tap that puts the card away (the built-in player looks for a way on by name).
        var page = Fill(holder, "Continue Hint");
        Image(page, Dim, ImageShape.Solid, 0f, raycast: true);
        var card = Element(page, "Card", Center, new Vector2(0f, 40f), new Vector2(900f, 720f));
        Image(card, Card, ImageShape.Rounded, 60f);
        var header = Element(card, "Header", Top, new Vector2(0f, -90f), new Vector2(780f, 130f));
        Image(header, Blue, ImageShape.Rounded, 65f);
        var title = Text(header, "Title", "", 72f, Color.White, Center, Vector2.Zero, new Vector2(760f, 120f));
        var iconObject = Element(card, "Icon", Center, new Vector2(0f, 80f), new Vector2(170f));
        var icon = Image(iconObject, Gold, ImageShape.Circle, 85f, icon: "finger");
        var walk = Text(card, "Walk", "", 46f, Ink, Center, new Vector2(0f, -60f), new Vector2(840f, 64f), outline: false);
        var rule = Text(card, "Rule", "", 46f, Darker(Flame, 0.9f), Center, new Vector2(0f, -135f), new Vector2(840f, 64f), outline: false);
        var go = Element(card, "Go On", Bottom, new Vector2(0f, 80f), new Vector2(600f, 100f));
        Image(go, Green, ImageShape.Rounded, 50f);
        Text(go, "Label", "TAP TO GO ON", 52f, Color.White, Center, new Vector2(0f, 2f), new Vector2(580f, 90f));
        go.Add(new Presentation.BtnPulse { growthBound = 1.06f, shrinkBound = 0.96f, approachSpeed = 0.004f });
        var button = page.Add<UiButton>();
        ControlsHint = holder.Add(new ControlsHint { page = page, title = title, walk = walk, rule = rule, icon = icon, pause = Pause });
        button.onClick.Add(ControlsHint.Dismiss);
        page.SetActive(false);
    }

    /// <summary>Last in the pause panel's column: the card that tells how to walk in this level.</summary>
    private void ControlsHintButton(SceneObject pauseButtons) =>
        Button(pauseButtons, "Controls", "CONTROLS", Top, Vector2.Zero, new Vector2(520f, 130f), Ink, () => ControlsHint.ShowFromPause(), 58f);
}
