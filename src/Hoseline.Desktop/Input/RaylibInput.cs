using System.Numerics;
using Hoseline.Platform.Input;
using Raylib_cs;

namespace Hoseline.Desktop.Input;

/// <summary>The window's mouse, keyboard and first gamepad as the simulation's input.</summary>
internal sealed class RaylibInput : IInputBackend, IDisposable
{
    private const float StickDeadZone = 0.12f;
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private bool _first = true;
    private PressLatch _pointer;
    private readonly PressLatch[] _keys = new PressLatch[KeyMap.Length];
    private readonly HashSet<KeyboardKey> _pressed = new();
    private readonly X11Taps? _taps = X11Taps.TryOpen();

    private static bool OverWindow(Vector2 m) => m.X >= 0f && m.Y >= 0f && m.X < Raylib.GetScreenWidth() && m.Y < Raylib.GetScreenHeight();

    public void Read(InputState state)
    {
        // The first frame reports the pointer jumping to the window centre: no press, no movement yet.
        var m = Raylib.GetMousePosition();
        state.PointerPosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        // A quick click can go down and up between two frames; the window then says the button is up, but the
        // tap it saw going down still counts, as a press this frame and a release the next.
        // The window library forgets such a press; the X server's raw input still has it (a press elsewhere on the
        // screen does not count: the pointer must be over the focused window).
        bool raw = _taps != null && _taps.LeftPressedSinceLastCall() && Raylib.IsWindowFocused() && OverWindow(m);
        bool tapped = Raylib.IsMouseButtonPressed(MouseButton.Left) || raw;
        bool held = _pointer.Held(Raylib.IsMouseButtonDown(MouseButton.Left), tapped);
        state.PointerHeld = !_first && held;
        _first = false;

        // Keys pressed since the last frame, including those already let go again.
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, rl) = KeyMap[i];
            state.Keys[(int)key] = _keys[i].Held(Raylib.IsKeyDown(rl), _pressed.Contains(rl));
        }

        Vector2 stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            // The pad's y grows downwards; the game's grows upwards.
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (stick.Length() < StickDeadZone) stick = Vector2.Zero;
        }
        if (stick == Vector2.Zero)
        {
            var k = state.Keys;
            float x = (k[(int)Key.Right] || k[(int)Key.D] ? 1f : 0f) - (k[(int)Key.Left] || k[(int)Key.A] ? 1f : 0f);
            float y = (k[(int)Key.Up] || k[(int)Key.W] ? 1f : 0f) - (k[(int)Key.Down] || k[(int)Key.S] ? 1f : 0f);
            stick = new Vector2(x, y);
            if (stick != Vector2.Zero) stick = Vector2.Normalize(stick);
        }
        state.Stick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);
    }

    public void Dispose() => _taps?.Dispose();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}

/// <summary>
/// Turns what the window says about one button each frame (held now; pressed since the last frame) into what
/// the game sees, so that a press and release between two frames still shows as down for one frame, then up.
/// </summary>
internal struct PressLatch
{
    private bool _releaseNext;

    public bool Held(bool down, bool pressedSinceLastFrame)
    {
        if (down)
        {
            _releaseNext = false;
            return true;
        }
        if (_releaseNext)
        {
            // The latched press ends.
            _releaseNext = false;
            return false;
        }
        if (pressedSinceLastFrame)
        {
            _releaseNext = true;
            return true;
        }
        return false;
    }
}
