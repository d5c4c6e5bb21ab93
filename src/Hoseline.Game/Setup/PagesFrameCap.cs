using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Hazards;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using static Hoseline.Game.Setup.PagesKit;

namespace Hoseline.Game.Setup;

// The frame cap: its limiter in the world, and its switch at the foot of the menu's settings fold-out.
public sealed partial class MainScene
{
    /// <summary>The frame cap's limiter (it never sleeps while the cap is off).</summary>
    public FrameRateLimiter FrameLimiter { get; private set; } = null!;

    [MainSceneSetup(SetupOrder.FrameCap)]
    internal static void BuildFrameCap(MainScene scene)
    {
        var o = new SceneObject("Frame Cap", scene.World);
        var limiter = scene.FrameLimiter = o.Add(new FrameRateLimiter { MaxFrames = FrameCap.Start(scene.Options.FrameCap) });

        var button = RoundButton(scene.MenuUI, "Frame Cap", "clock", TopLeft, new Vector2(86f, -440f), 100f, Blue, () => FrameCap.Toggle(limiter));
        var on = Element(button.SceneObject, "On", Center, Vector2.Zero, new Vector2(100f));
        Image(on, Blue, ImageShape.Circle, 50f, icon: "clock");
        var off = Element(button.SceneObject, "Off", Center, Vector2.Zero, new Vector2(100f));
        Image(off, Darker(Blue, 0.6f), ImageShape.Circle, 50f, icon: "clock");
        button.SceneObject.Add(new SettingLook { kind = SettingKind.FrameCap, limiter = limiter, onObject = on, offObject = off });
        SideCaption(button, SettingKind.FrameCap, $"{FrameCap.Capped} fps cap", "No frame cap");
        button.SceneObject.Add<Configbtn>();
        button.SceneObject.SetActive(false);
        scene.Settings.buttons.Add(button.SceneObject);
    }
}
