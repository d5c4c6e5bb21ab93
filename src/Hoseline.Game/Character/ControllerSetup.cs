using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;
using static Hoseline.Game.Setup.PagesKit;

namespace Hoseline.Game.Character;

/// <summary>Gives the firefighter every controller a level may choose, and the switch between them.</summary>
public static class ControllerSetup
{
    /// <summary>How fast the forward runner runs up the street, in units a second.</summary>
    public const float ForwardSpeed = 2.8f;

    /// <summary>How far ahead the forward runner's jet finds an obstacle.</summary>
    public const float ForwardReach = 10f;

    /// <summary>Sideways speed of the forward runner per pixel of drag in a frame.</summary>
    public const float ForwardDamping = 1.6f;

    [MainSceneSetup(SetupOrder.Controllers)]
    internal static void AddControllers(MainScene scene)
    {
        var rig = RunnerSceneSetup.Current;
        if (rig == null) return;
        var floating = scene.Joystick.Get<FloatingJoystick>();

        // The fixed joystick sits low on the right (the tank gauge has the left, the firefighter the middle),
        // always shown on its levels; it lies over the floating joystick's area, which is switched off there.
        var fixedBase = Element(scene.Joystick, "Fixed Joystick", new Vector2(0.77f, 0.12f), Vector2.Zero, new Vector2(300f));
        Image(fixedBase, new Color(1f, 1f, 1f, 0.3f), ImageShape.Circle, 150f, raycast: true);
        var ring = Element(fixedBase, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(215f));
        Image(ring, new Color(1f, 1f, 1f, 0.18f), ImageShape.Circle, 107f);
        var fixedHandle = Element(fixedBase, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f));
        Image(fixedHandle, new Color(1f, 1f, 1f, 0.9f), ImageShape.Circle, 70f);
        var fixedJoystick = fixedBase.Add<FixedJoystick>();
        fixedJoystick.background = fixedBase;
        fixedJoystick.handle = fixedHandle;
        fixedBase.SetActive(false);

        var root = rig.Root;
        var swipe = root.Add<SwipeJoystick>();
        swipe.Enabled = false;

        var reader = new SceneObject("Touch Movement");
        var touch = reader.Add<TouchMovement>();

        var forward = root.Add<Character>();
        forward.speed = ForwardSpeed;
        forward.attackRange = ForwardReach;
        forward.growSpeed = 4f;
        forward.damping = ForwardDamping;
        forward.capsule = root.Get<CharacterController>();
        forward.rayHeight = RunnerSetup.NozzleHeight;
        forward.waitForPlay = true;
        forward.water = rig.Jet;
        forward.Enabled = false;
        rig.Character.forwardRunner = forward;

        // The firefighter's place for the shaders: the renderer lets what stands in front of them be seen through.
        root.Add<playerpos>();
        RenderSettings.sightTargetGlobal = playerpos.GlobalName;

        var sw = root.Add<ControllerSwitch>();
        sw.runner = rig.Character;
        sw.floating = floating;
        sw.fixedJoystick = fixedJoystick;
        sw.swipe = swipe;
        sw.touchMovement = touch;
        sw.forward = forward;
        sw.tank = rig.Tank;
        sw.jet = rig.Jet;
    }
}
