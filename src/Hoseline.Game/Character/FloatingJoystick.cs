using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Platform.Input;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Character;

/// <summary>
/// The on-screen joystick that appears under the finger: hidden until a touch, then centred where the finger
/// went down, its handle following the drag. It lets go the moment a level ends, even under a held finger.
/// Direction keys and a gamepad stick drive it too while no pointer is down.
/// </summary>
public sealed class FloatingJoystick : JoystickBase
{
    private bool _keyDriven;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnLevelEnd += h, h => GameManager.OnLevelEnd -= h, LevelEnd);

    protected override void Start()
    {
        base.Start();
        background?.SetActive(false);
    }

    public override void OnPointerDown(Vector2 screenPosition)
    {
        _keyDriven = false;
        if (background != null)
        {
            // Shown first and laid out afresh: a base hidden since the last layout knows no placement to move from.
            background.SetActive(true);
            UiSystem.Layout();
            MoveBackgroundTo(screenPosition);
        }
        base.OnPointerDown(screenPosition);
    }

    public override void OnPointerUp(Vector2 screenPosition)
    {
        background?.SetActive(false);
        base.OnPointerUp(screenPosition);
    }

    /// <summary>
    /// Releases the joystick at once: the interface's press on it ends (a finger still down walks nothing on the next
    /// play page, until it is lifted and put down again), then a pointer-down and a pointer-up of its own.
    /// </summary>
    public void LevelEnd()
    {
        UiSystem.CancelPress(SceneObject);
        UiSystem.SendPointerDown(SceneObject, default);
        UiSystem.SendPointerUp(SceneObject, default);
    }

    protected override void Update()
    {
        base.Update();
        JoystickKeys.Steer(ref input, ref _keyDriven);
    }

    /// <summary>The value the joystick reports now (after snapping), for tests and the debug overlay.</summary>
    public Vector2 CurrentInput => new(Horizontal, Vertical);
}

/// <summary>
/// The joystick with a background that stays where the scene put it. Direction keys and a gamepad stick drive
/// it too while no pointer is down, as they do the floating one.
/// </summary>
public sealed class FixedJoystick : JoystickBase
{
    private bool _keyDriven;

    protected override void Update()
    {
        base.Update();
        JoystickKeys.Steer(ref input, ref _keyDriven);
    }
}

/// <summary>Direction keys and a gamepad stick on a joystick, for both kinds.</summary>
internal static class JoystickKeys
{
    /// <summary>
    /// While no pointer is down, a direction held on the keys or the stick is the joystick's input; when it is let go
    /// the input centres once (and a pointer's drag is never touched).
    /// </summary>
    public static void Steer(ref Vector2 input, ref bool keyDriven)
    {
        if (GameInput.PointerHeld) return;
        var dir = FingerInput.Direction();
        if (dir != Vector2.Zero)
        {
            input = dir;
            keyDriven = true;
        }
        else if (keyDriven)
        {
            input = Vector2.Zero;
            keyDriven = false;
        }
    }
}
