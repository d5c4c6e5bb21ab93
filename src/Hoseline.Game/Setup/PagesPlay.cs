using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using static Hoseline.Game.Setup.PagesKit;

namespace Hoseline.Game.Setup;

// What the play page shows besides the joystick: the tank, the walk-on prompt, the fade between levels and the
// pause panel.
public sealed partial class MainScene
{
    public TankGauge TankGauge { get; private set; } = null!;
    public TankPop TankPop { get; private set; } = null!;
    public FinishPrompt FinishPrompt { get; private set; } = null!;
    public LevelFade LevelFade { get; private set; } = null!;
    public PauseMenu Pause { get; private set; } = null!;
    public SceneObject PausePanel { get; private set; } = null!;

    /// <summary>
    /// The smallest window the interface is made for: at its scale the smallest text (36 on the 1080×1920
    /// reference) is still 12 pixels high.
    /// </summary>
    public static readonly Vector2 MinimumScreen = new(360f, 640f);

    /// <summary>The most water units the gauge shows pips for.</summary>
    public const int GaugePips = 10;

    private void BuildLevelFade()
    {
        // Over the world, under the interface: the bars stay readable while the sky fills the screen.
        var fade = Fill(Interface, "Level Fade");
        var image = Image(fade, Color.Clear, ImageShape.Solid, 0f);
        LevelFade = fade.Add(new LevelFade { overlay = image });
    }

    private void BuildPlayHud()
    {
        var hud = Fill(Interface, "Play Hud");

        // The tank, bottom left: a pip per unit of capacity and the count; red with "EMPTY" when dry.
        var gauge = Element(hud, "Tank Gauge", new Vector2(0f, 0f), new Vector2(36f, 36f), new Vector2(330f, 128f), new Vector2(0f, 0f));
        var back = Image(gauge, Shade, ImageShape.Rounded, 40f);
        var icon = Element(gauge, "Icon", new Vector2(0f, 0.5f), new Vector2(54f, 14f), new Vector2(72f));
        Image(icon, Blue, ImageShape.Circle, 38f, icon: "drop");
        var label = Text(gauge, "Units", "", 50f, Color.White, new Vector2(0f, 0.5f), new Vector2(222f, 18f), new Vector2(210f, 60f), TextAlign.Left);
        var pips = new List<UiImage>();
        for (int i = 0; i < GaugePips; i++)
        {
            var pip = Element(gauge, "Pip " + (i + 1), new Vector2(0f, 0f), new Vector2(40f + i * 26f, 26f), new Vector2(20f, 20f));
            pips.Add(Image(pip, Color.White, ImageShape.Rounded, 6f));
        }
        TankGauge = hud.Add(new TankGauge { gauge = gauge, label = label, back = back, pips = pips });

        // Each unit won or lost floats up over the firefighter's head.
        var pop = Text(hud, "Tank Pop", "", 96f, Color.White, new Vector2(0f, 0f), Vector2.Zero, new Vector2(520f, 130f));
        pop.outlineColor = new Color(0.05f, 0.1f, 0.2f, 0.7f);
        pop.SceneObject.SetActive(false);
        TankPop = hud.Add(new TankPop { label = pop, gauge = gauge });

        // After the win page: walk on.
        var prompt = Element(hud, "Walk On", Center, new Vector2(0f, 200f), new Vector2(640f, 120f));
        Image(prompt, Shade, ImageShape.Rounded, 60f);
        var arrow = Element(prompt, "Arrow", new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(84f));
        Image(arrow, Gold, ImageShape.Circle, 42f, icon: "arrow");
        Text(prompt, "Label", "Walk to the finish!", 56f, Color.White, Center, new Vector2(48f, 2f), new Vector2(520f, 100f));
        prompt.Add(new BtnPulse { growthBound = 1.06f, shrinkBound = 0.96f, approachSpeed = 0.004f });
        prompt.SetActive(false);
        FinishPrompt = hud.Add(new FinishPrompt { prompt = prompt });
    }

    private void BuildPausePanel()
    {
        PausePanel = Fill(Interface, "Pause");
        var backdrop = Fill(PausePanel, "Backdrop");
        Image(backdrop, Dim, ImageShape.Solid, 0f, raycast: true);
        // Everything hangs from the card's top: the buttons' column below makes the card as tall as they need.
        var card = Element(PausePanel, "Card", Center, Vector2.Zero, new Vector2(760f, 1000f));
        Image(card, Card, ImageShape.Rounded, 60f);
        var header = Element(card, "Header", Top, new Vector2(0f, -90f), new Vector2(640f, 130f));
        Image(header, Blue, ImageShape.Rounded, 65f);
        Text(header, "Title", "PAUSED", 84f, Color.White, Center, Vector2.Zero, new Vector2(620f, 120f));

        Switch(card, "Sound", "sound", "mute", new Vector2(-160f, -290f), SettingKind.Sound, "Sound on", "Sound off", () => Game.SoundToggle());
        Switch(card, "Vibration", "vibrate", "novibrate", new Vector2(160f, -290f), SettingKind.Vibration, "Vibration on", "Vibration off", () => Game.OnNoVibration());
        Text(card, "Hint", "Esc to go on", 40f, Ink, Top, new Vector2(0f, -470f), new Vector2(600f, 56f), outline: false);
        var menu = new SceneObject("Pause Menu", Interface);
        Pause = menu.Add(new PauseMenu { panel = PausePanel, config = Settings });

        // One button under the other, from the top; one more added here takes the next place and the card grows.
        var buttons = Fill(card, "Buttons");
        buttons.Add(new ColumnLayout { top = 610f, spacing = 175f, bottom = 115f, card = card.Get<UiRect>() });
        Button(buttons, "Resume", "RESUME", Top, Vector2.Zero, new Vector2(520f, 150f), Green, () => Pause.Resume(), 76f);
        Button(buttons, "Restart Level", "RESTART LEVEL", Top, Vector2.Zero, new Vector2(520f, 130f), Orange, () => Pause.RestartLevel(), 58f);
        Button(buttons, "Main Menu", "MAIN MENU", Top, Vector2.Zero, new Vector2(520f, 130f), Blue, () => Pause.MainMenu(), 58f);
        ControlsHintButton(buttons);
        PausePanel.SetActive(false);
    }

    /// <summary>A round on/off switch for a setting, with both faces.</summary>
    private static UiButton Switch(SceneObject parent, string name, string onIcon, string offIcon, Vector2 at, SettingKind kind,
        string onText, string offText, Action toggle)
    {
        var b = RoundButton(parent, name, onIcon, Top, at, 150f, Blue, toggle);
        var on = Element(b.SceneObject, "On", Center, Vector2.Zero, new Vector2(150f));
        Image(on, Blue, ImageShape.Circle, 75f, icon: onIcon);
        var off = Element(b.SceneObject, "Off", Center, Vector2.Zero, new Vector2(150f));
        Image(off, Darker(Blue, 0.6f), ImageShape.Circle, 75f, icon: offIcon);
        var look = UnderCaption(b, kind, onText, offText);
        look.onObject = on;
        look.offObject = off;
        return b;
    }
}
