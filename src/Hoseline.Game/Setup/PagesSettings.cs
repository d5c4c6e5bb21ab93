using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using static Hoseline.Game.Setup.PagesKit;

namespace Hoseline.Game.Setup;

// The words beside the settings' icons: the menu's fold-out and the pause panel say what each switch is and
// whether it is on.
public sealed partial class MainScene
{
    /// <summary>A pill to the right of a fold-out setting button, saying what it is and how it stands.</summary>
    private static void SideCaption(UiButton button, SettingKind kind, string onText, string offText)
    {
        var o = button.SceneObject;
        float d = o.Get<UiRect>()!.sizeDelta.Y;
        var pill = Element(o, "Caption", new Vector2(1f, 0.5f), new Vector2(150f + 14f, 0f), new Vector2(300f, d * 0.72f));
        // Part of the button: a press on the words switches too. Darker than the top bar's pills: it may lie over
        // the progress bar and the bright sky.
        Image(pill, new Color(0.05f, 0.08f, 0.15f, 0.7f), ImageShape.Rounded, d * 0.36f, raycast: true);
        var text = Text(pill, "Label", onText, 40f, Color.White, Center, new Vector2(0f, 2f), new Vector2(280f, d * 0.6f));
        var look = o.Get<SettingLook>() ?? o.Add(new SettingLook { kind = kind });
        look.caption = text;
        look.onText = onText;
        look.offText = offText;
    }

    /// <summary>Words under a pause panel switch, saying what it is and how it stands.</summary>
    private static SettingLook UnderCaption(UiButton button, SettingKind kind, string onText, string offText)
    {
        var o = button.SceneObject;
        var text = Text(o, "Caption", onText, 38f, Ink, Bottom, new Vector2(0f, -40f), new Vector2(300f, 50f), outline: false);
        // Part of the button: a press on the words switches too.
        Image(text.SceneObject, Color.Clear, ImageShape.Solid, 0f, raycast: true);
        return o.Add(new SettingLook { kind = kind, caption = text, onText = onText, offText = offText });
    }
}
