using System.Numerics;

namespace Hoseline.Platform.Input;

/// <summary>Keys the game reads (a subset of a keyboard).</summary>
public enum Key
{
    None = 0,
    Space, Enter, Escape, Tab, Backspace,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
    Count,
}

/// <summary>Where a touch is in its life on the screen.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame (positions in screen pixels, origin bottom-left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>What a device reports for one frame; a backend fills it in.</summary>
public sealed class InputState
{
    /// <summary>Primary button (left mouse) held.</summary>
    public bool PointerHeld;

    /// <summary>Pointer position in screen pixels, origin at the bottom-left corner, y up.</summary>
    public Vector2 PointerPosition;

    /// <summary>Touches currently on the screen (empty on a desktop).</summary>
    public readonly List<Touch> Touches = new();

    public readonly bool[] Keys = new bool[(int)Key.Count];

    /// <summary>A gamepad's left stick in [-1, 1] per axis (0 when there is none).</summary>
    public Vector2 Stick;

    public void CopyTo(InputState other)
    {
        other.PointerHeld = PointerHeld;
        other.PointerPosition = PointerPosition;
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        Array.Copy(Keys, other.Keys, Keys.Length);
        other.Stick = Stick;
    }

    public void Clear()
    {
        PointerHeld = false;
        Touches.Clear();
        Array.Clear(Keys);
        Stick = Vector2.Zero;
    }
}

/// <summary>A device that reports its state once per frame.</summary>
public interface IInputBackend
{
    void Read(InputState state);
}

/// <summary>
/// The input as the simulation sees it, sampled once at the start of each frame: the primary pointer
/// (first touch, or the left mouse button), touches, keys and a stick.
/// </summary>
public static class GameInput
{
    private static readonly InputState Current = new();
    private static readonly InputState Previous = new();
    private static bool _first = true;

    public static IInputBackend? Backend { get; set; }

    /// <summary>The primary pointer is held down this frame.</summary>
    public static bool PointerHeld => Current.PointerHeld || Current.Touches.Count > 0;

    /// <summary>The primary pointer went down this frame.</summary>
    public static bool PointerDown { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public static bool PointerUp { get; private set; }

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector2 PointerPosition => Current.Touches.Count > 0 ? Current.Touches[0].Position : Current.PointerPosition;

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public static Vector2 PointerDelta { get; private set; }

    public static int TouchCount => Current.Touches.Count;
    public static Touch GetTouch(int index) => Current.Touches[index];

    /// <summary>The key is held this frame.</summary>
    public static bool GetKey(Key k) => Current.Keys[(int)k];
    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(Key k) => Current.Keys[(int)k] && !Previous.Keys[(int)k];
    /// <summary>The key went up this frame.</summary>
    public static bool GetKeyUp(Key k) => !Current.Keys[(int)k] && Previous.Keys[(int)k];

    /// <summary>The stick in [-1, 1] per axis (y up).</summary>
    public static Vector2 Stick => Current.Stick;

    // Aliases in the words of the game's behaviours.
    public static bool GetMouseButton(int button) => button == 0 && PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && PointerDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && PointerUp;
    public static Vector2 MousePosition => PointerPosition;

    /// <summary>Reads the backend for a new frame.</summary>
    public static void Sample()
    {
        Current.CopyTo(Previous);
        bool wasHeld = Previous.PointerHeld || Previous.Touches.Count > 0;
        var oldPos = Previous.Touches.Count > 0 ? Previous.Touches[0].Position : Previous.PointerPosition;
        Current.Touches.Clear();
        Backend?.Read(Current);
        bool held = PointerHeld;
        PointerDown = held && !wasHeld;
        PointerUp = !held && wasHeld;
        PointerDelta = _first ? Vector2.Zero : PointerPosition - oldPos;
        _first = false;
    }

    /// <summary>Writes a state directly (tests that drive input without a backend).</summary>
    public static void Inject(InputState state)
    {
        bool wasHeld = PointerHeld;
        var oldPos = PointerPosition;
        Current.CopyTo(Previous);
        state.CopyTo(Current);
        PointerDown = PointerHeld && !wasHeld;
        PointerUp = !PointerHeld && wasHeld;
        PointerDelta = PointerPosition - oldPos;
    }

    internal static void Reset()
    {
        Current.Clear();
        Previous.Clear();
        Current.PointerPosition = Vector2.Zero;
        Previous.PointerPosition = Vector2.Zero;
        PointerDown = PointerUp = false;
        PointerDelta = Vector2.Zero;
        Backend = null;
        _first = true;
    }
}

/// <summary>The window's size in pixels as the simulation sees it.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;

    internal static void Reset()
    {
        Width = 540;
        Height = 960;
    }
}

/// <summary>Input scripted by a test or an autoplay player: set the state before each frame.</summary>
public sealed class ScriptedInput : IInputBackend
{
    public InputState State { get; } = new();

    public void Read(InputState state) => State.CopyTo(state);

    public void Press(Vector2 position)
    {
        State.PointerHeld = true;
        State.PointerPosition = position;
    }

    public void MoveTo(Vector2 position) => State.PointerPosition = position;

    public void Release() => State.PointerHeld = false;

    public void SetKey(Key key, bool held) => State.Keys[(int)key] = held;

    public void SetStick(Vector2 stick) => State.Stick = stick;
}
