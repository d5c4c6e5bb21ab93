using System.Numerics;
using Hoseline.Platform.Hosting;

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
    /// <summary>What one running game has sampled.</summary>
    public sealed class State
    {
        internal readonly InputState Current = new();
        internal readonly InputState Previous = new();
        internal bool First = true;
        internal IInputBackend? Backend;
        internal bool PointerDown;
        internal bool PointerUp;
        internal Vector2 PointerDelta;

        /// <summary>The primary pointer is held down this frame.</summary>
        public bool Held => Current.PointerHeld || Current.Touches.Count > 0;
        /// <summary>The primary pointer went down this frame.</summary>
        public bool Down => PointerDown;
        /// <summary>The primary pointer went up this frame.</summary>
        public bool Up => PointerUp;
        /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
        public Vector2 Position => Current.Touches.Count > 0 ? Current.Touches[0].Position : Current.PointerPosition;
        /// <summary>Pointer movement since the last frame, in pixels.</summary>
        public Vector2 Delta => PointerDelta;
    }

    private static State S => EngineContext.Current.Input;
    private static InputState Current => EngineContext.Current.Input.Current;
    private static InputState Previous => EngineContext.Current.Input.Previous;

    /// <summary>Where the frames read their input (a device, a script, a replay); none reads nothing.</summary>
    public static IInputBackend? Backend { get => S.Backend; set => S.Backend = value; }

    /// <summary>The primary pointer is held down this frame.</summary>
    public static bool PointerHeld
    {
        get
        {
            var c = Current;
            return c.PointerHeld || c.Touches.Count > 0;
        }
    }

    /// <summary>The primary pointer went down this frame.</summary>
    public static bool PointerDown => S.PointerDown;

    /// <summary>The primary pointer went up this frame.</summary>
    public static bool PointerUp => S.PointerUp;

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector2 PointerPosition
    {
        get
        {
            var c = Current;
            return c.Touches.Count > 0 ? c.Touches[0].Position : c.PointerPosition;
        }
    }

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public static Vector2 PointerDelta => S.PointerDelta;

    public static int TouchCount => Current.Touches.Count;
    public static Touch GetTouch(int index) => Current.Touches[index];

    /// <summary>The key is held this frame.</summary>
    public static bool GetKey(Key k) => Current.Keys[(int)k];
    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(Key k) => Current.Keys[(int)k] && !Previous.Keys[(int)k];

    /// <summary>The stick in [-1, 1] per axis (y up).</summary>
    public static Vector2 Stick => Current.Stick;

    // Aliases in the words of the game's behaviours.
    public static bool GetMouseButtonDown(int button) => button == 0 && PointerDown;

    /// <summary>Reads the backend for a new frame.</summary>
    public static void Sample()
    {
        var s = S;
        var current = s.Current;
        var previous = s.Previous;
        current.CopyTo(previous);
        bool wasHeld = previous.PointerHeld || previous.Touches.Count > 0;
        var oldPos = previous.Touches.Count > 0 ? previous.Touches[0].Position : previous.PointerPosition;
        current.Touches.Clear();
        s.Backend?.Read(current);
        bool held = PointerHeld;
        s.PointerDown = held && !wasHeld;
        s.PointerUp = !held && wasHeld;
        s.PointerDelta = s.First ? Vector2.Zero : PointerPosition - oldPos;
        s.First = false;
    }
}

/// <summary>The window's size in pixels as the simulation sees it.</summary>
public static class Screen
{
    /// <summary>The window size one running game sees.</summary>
    internal sealed class State
    {
        public int Width = 540;
        public int Height = 960;
    }

    public static int Width { get => EngineContext.Current.Window.Width; set => EngineContext.Current.Window.Width = value; }
    public static int Height { get => EngineContext.Current.Window.Height; set => EngineContext.Current.Window.Height = value; }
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
