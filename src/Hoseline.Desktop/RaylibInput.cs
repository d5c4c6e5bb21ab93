/*
 * Fills the simulation's InputState from the window library on each Read. The pointer comes first,
 * then the keys through KeyMap, then the stick, which falls back on the key states just written
 * and so has to come after them. Between calls only the first-read flag is kept.
 */
using System.Numerics;
using Hoseline.Platform.Input;
using Raylib_cs;

namespace Hoseline.Desktop;

/// <summary>The window's mouse, keyboard and first gamepad as the simulation's input.</summary>
internal sealed class RaylibInput : IInputBackend
{
    private const float StickDeadZone = 0.12f;
    /// <summary>
    /// Pairs each game key with the library's key; Read leaves entries of state.Keys outside this
    /// table untouched.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private bool _first = true;

    public void Read(InputState state)
    {
        // The first frame reports the pointer jumping to the window centre: no press, no movement yet.
        var m = Raylib.GetMousePosition();
        // The window's y grows downwards, so it is flipped: in a window 720 high, a mouse y of 700
        // becomes 20.
        state.PointerPosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        state.PointerHeld = !_first && Raylib.IsMouseButtonDown(MouseButton.Left);
        _first = false;

        foreach (var (key, rl) in KeyMap) state.Keys[(int)key] = Raylib.IsKeyDown(rl);

        Vector2 stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            // The pad's y grows downwards; the game's grows upwards.
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            // The dead zone is measured on the length, not per axis: (0.1, 0.05) is about 0.11
            // long and becomes zero, which also lets the keys below take over.
            if (stick.Length() < StickDeadZone) stick = Vector2.Zero;
        }
        if (stick == Vector2.Zero)
        {
            var k = state.Keys;
            // Opposite keys held together cancel to 0.
            float x = (k[(int)Key.Right] || k[(int)Key.D] ? 1f : 0f) - (k[(int)Key.Left] || k[(int)Key.A] ? 1f : 0f);
            float y = (k[(int)Key.Up] || k[(int)Key.W] ? 1f : 0f) - (k[(int)Key.Down] || k[(int)Key.S] ? 1f : 0f);
            stick = new Vector2(x, y);
            // Scales a diagonal to length 1, so Up and Right give about (0.71, 0.71). Zero is
            // skipped because normalizing it would give NaN.
            if (stick != Vector2.Zero) stick = Vector2.Normalize(stick);
        }
        state.Stick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);
    }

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
        // These loops rely on letters, digits and function keys being numbered consecutively in
        // both enums.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
