using System.Numerics;
using Hoseline.Platform.Input;

namespace Hoseline.Game.Character;

/// <summary>
/// The one "finger" the game is played with. On a desktop the arrow keys, WASD and a gamepad's left stick
/// stand in for it: while any of them is held, the finger counts as down and points where they point.
/// </summary>
public static class FingerInput
{
    /// <summary>Stick deflections up to this length count as a stick at rest.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>The primary pointer is held, or a direction key or the stick is held.</summary>
    public static bool Held => GameInput.PointerHeld || DirectionHeld;

    /// <summary>A direction key or the stick is held (the pointer aside).</summary>
    public static bool DirectionHeld => KeyDirection() != Vector2.Zero || GameInput.Stick.LengthSquared() > StickDeadZone * StickDeadZone;

    /// <summary>The direction that the keys and the stick point to, of length at most 1 (x right, y up the screen).</summary>
    public static Vector2 Direction()
    {
        var keys = KeyDirection();
        if (keys != Vector2.Zero) return Vector2.Normalize(keys);
        var stick = GameInput.Stick;
        if (stick.LengthSquared() <= StickDeadZone * StickDeadZone) return Vector2.Zero;
        return stick.LengthSquared() > 1f ? Vector2.Normalize(stick) : stick;
    }

    private static Vector2 KeyDirection()
    {
        float x = 0f, y = 0f;
        if (GameInput.GetKey(Key.Right) || GameInput.GetKey(Key.D)) x += 1f;
        if (GameInput.GetKey(Key.Left) || GameInput.GetKey(Key.A)) x -= 1f;
        if (GameInput.GetKey(Key.Up) || GameInput.GetKey(Key.W)) y += 1f;
        if (GameInput.GetKey(Key.Down) || GameInput.GetKey(Key.S)) y -= 1f;
        return new Vector2(x, y);
    }
}
