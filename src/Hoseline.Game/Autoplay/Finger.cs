using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Autoplay;

/// <summary>How the autoplay player steers the firefighter.</summary>
public enum AutoplaySteering
{
    /// <summary>Like a person: press on the play field and drag the floating joystick.</summary>
    Pointer,
    /// <summary>With the gamepad stick (no interface needed; for headless checks of the rules alone).</summary>
    Stick,
}

/// <summary>
/// The built-in player's one finger: taps (a press held for a couple of frames, then released where it was),
/// steers (pressed on the joystick's area, then dragged) and lifts. What it does shows up in the input state.
/// </summary>
public sealed class Finger
{
    private Vector2 _pressOrigin;
    private int _heldFrames;
    private bool _steering;
    private JoystickBase? _pressedOn;

    /// <summary>Whether the finger is on the screen.</summary>
    public bool Held { get; private set; }

    /// <summary>Where the finger is, in screen pixels.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>The gamepad stick's deflection, when steering with it.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>A tap is under way (pressed, not yet released).</summary>
    public bool Tapping { get; private set; }

    /// <summary>Starts a tap at a screen point.</summary>
    public void Tap(Vector2 at)
    {
        _steering = false;
        Position = at;
        Held = true;
        Tapping = true;
        _heldFrames = 0;
    }

    /// <summary>Holds a tap under way for one more frame; true on the frame it is released.</summary>
    public bool AdvanceTap()
    {
        if (++_heldFrames < 2) return false;
        Tapping = false;
        Held = false;
        return true;
    }

    /// <summary>Leaves the stick centred for this frame (it is set again by <see cref="Steer"/> when steering).</summary>
    public void CentreStick() => Stick = Vector2.Zero;

    /// <summary>Keeps the finger off the screen without ending anything else.</summary>
    public void StayUp() => Held = false;

    /// <summary>Lifts the finger (and lets go of the stick).</summary>
    public void Lift()
    {
        Held = false;
        _steering = false;
        Tapping = false;
        Stick = Vector2.Zero;
    }

    /// <summary>Walks the firefighter along <paramref name="dir"/> (length up to 1 for full speed).</summary>
    public void Steer(Vector2 dir, AutoplaySteering steering)
    {
        if (steering == AutoplaySteering.Stick)
        {
            var stick = dir.LengthSquared() > 1f ? Vector2.Normalize(dir) : dir;
            if (stick.LengthSquared() < FingerInput.StickDeadZone * FingerInput.StickDeadZone * 1.2f)
                stick = Vector2.Normalize(dir) * (FingerInput.StickDeadZone * 1.2f);
            Stick = stick;
            Held = false;
            return;
        }
        var joystick = Scene.Active.FindFirst<RigidbodyCharacter>()?.joystick ?? Scene.Active.FindFirst<FloatingJoystick>();
        if (Held && _steering && joystick != _pressedOn)
        {
            // The level changed the controller under the finger: lift, and come down on the new one next frame.
            Lift();
            return;
        }
        _pressedOn = joystick;
        if (joystick is SwipeJoystick)
        {
            Swipe(dir);
            return;
        }
        if (!Held || !_steering)
        {
            // Put the finger down where the joystick takes it; the drag starts on the next frame.
            _pressOrigin = PressOrigin(joystick);
            Position = _pressOrigin;
            Held = true;
            _steering = true;
            _heldFrames = 0;
            return;
        }
        _heldFrames++;
        float radius = JoystickRadius(joystick);
        Position = _pressOrigin + dir * radius;
    }

    /// <summary>How far the finger moves in a frame when it swipes.</summary>
    public const float SwipeStep = 6f;

    // Swipe steering: the finger keeps moving the way the firefighter should walk (one of four ways, so the
    // swipe reads as that one). Near the screen's edge it lifts for a frame and comes down again in the middle,
    // moved while up so the new touch starts without a jump.
    private void Swipe(Vector2 dir)
    {
        var way = SwipeJoystick.Quantize(dir);
        if (!Held || !_steering)
        {
            Position = _pressOrigin = ScreenMiddle();
            Held = true;
            _steering = true;
            return;
        }
        var next = Position + way * SwipeStep;
        if (!InsideMargin(next))
        {
            Held = false;
            _steering = false;
            Position = ScreenMiddle();
            return;
        }
        Position = next;
    }

    /// <summary>
    /// Drags the finger sideways by <paramref name="pixels"/> this frame (the forward runner's steering); like a
    /// swipe it lifts and comes down again in the middle before it would leave the screen.
    /// </summary>
    public void DragSideways(float pixels)
    {
        Stick = Vector2.Zero;
        // No joystick takes this drag: a joystick level after it presses afresh.
        _pressedOn = null;
        if (!Held || !_steering)
        {
            if (!Held) Position = ScreenMiddle();
            Held = true;
            _steering = true;
            return;
        }
        var next = Position + new Vector2(pixels, 0f);
        if (!InsideMargin(next))
        {
            Held = false;
            _steering = false;
            Position = ScreenMiddle();
            return;
        }
        Position = next;
    }

    private static Vector2 ScreenMiddle() => new(Screen.Width * 0.5f, Screen.Height * 0.4f);

    private static bool InsideMargin(Vector2 p) =>
        p.X > Screen.Width * 0.1f && p.X < Screen.Width * 0.9f && p.Y > Screen.Height * 0.12f && p.Y < Screen.Height * 0.8f;

    /// <summary>Writes the finger (and the stick, when steering with it) into the frame's input.</summary>
    public void Write(InputState state, AutoplaySteering steering)
    {
        if (steering == AutoplaySteering.Stick) state.Stick = Stick;
        state.PointerHeld = Held;
        // The release must happen where the press was: a real mouse elsewhere would move a tap off its button.
        state.PointerPosition = Position;
    }

    private static Vector2 PressOrigin(JoystickBase? joystick)
    {
        // A fixed joystick is taken where it stands (laid out first: it may have been shown this frame).
        if (joystick is FixedJoystick && joystick.background?.Get<UiRect>() is { } fixedRect)
        {
            UiSystem.Layout();
            return fixedRect.ScreenRect.Center;
        }
        ReadOnlySpan<Vector2> candidates =
        [
            new(Screen.Width * 0.5f, Screen.Height * 0.3f),
            new(Screen.Width * 0.5f, Screen.Height * 0.45f),
            new(Screen.Width * 0.35f, Screen.Height * 0.25f),
            new(Screen.Width * 0.65f, Screen.Height * 0.25f),
        ];
        if (joystick == null) return candidates[0];
        foreach (var c in candidates)
        {
            var top = UiSystem.RaycastTop(c);
            if (top != null && (top == joystick.SceneObject || top.IsChildOf(joystick.SceneObject))) return c;
        }
        return candidates[0];
    }

    private static float JoystickRadius(JoystickBase? joystick)
    {
        var bg = joystick?.background?.Get<UiRect>();
        if (bg == null) return Screen.Width * 0.15f;
        var size = bg.ScreenRect.Size;
        float r = MathF.Min(size.X, size.Y) * 0.5f;
        return r > 1f ? r : Screen.Width * 0.15f;
    }
}
