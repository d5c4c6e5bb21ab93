using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Character;

/// <summary>Puts the firefighter, its camera rig and its joystick into the main scene.</summary>
public static class RunnerSceneSetup
{
    private static readonly object CurrentKey = new();

    /// <summary>The firefighter made for the main scene built last in the running game.</summary>
    public static RunnerRig? Current
    {
        get => (RunnerRig?)Engine.Context.GetLocal(CurrentKey);
        private set => Engine.Context.SetLocal(CurrentKey, value);
    }

    [MainSceneSetup(SetupOrder.Runner)]
    internal static void AddRunner(MainScene scene)
    {
        var rig = RunnerSetup.BuildRunner(RunnerSetup.StartPosition, scene.World);
        Current = rig;

        // The joystick takes the finger on the play page's full-screen area.
        var joystick = scene.Joystick.Get<FloatingJoystick>() ?? scene.Joystick.Add<FloatingJoystick>();
        joystick.background = scene.JoystickBackground;
        joystick.handle = scene.JoystickHandle;
        rig.Character.joystick = joystick;

        RunnerSetup.AttachCamera(scene.Camera.SceneObject, rig.Root);
    }
}
