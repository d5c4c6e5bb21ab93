using System.Numerics;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Character;

/// <summary>
/// Swipe steering for the runner, read through the same joystick values it always reads: the way the finger
/// last moved (as <see cref="TouchMovement"/> classifies it) is kept as a full-strength input while the finger
/// stays down, so a swipe up and a hold walks up the street until the next swipe turns the firefighter. Lifting
/// the finger stops it (and it sprays). Direction keys and the stick steer the same four ways.
/// </summary>
public sealed class SwipeJoystick : JoystickBase
{
    /// <summary>The swipe reader; the one live <see cref="TouchMovement.Instance"/> when not set.</summary>
    public TouchMovement? reader;

    protected override void Update()
    {
        if (!FingerInput.Held)
        {
            input = Vector2.Zero;
            return;
        }
        var keys = FingerInput.Direction();
        if (keys != Vector2.Zero)
        {
            input = Quantize(keys);
            return;
        }
        reader ??= TouchMovement.Instance;
        if (reader == null) return;
        var d = Of(reader.direction);
        if (d != Vector2.Zero) input = d * (reader.maxDelta > 0f ? MathF.Min(1f, reader.delta / reader.maxDelta) : 1f);
    }

    /// <summary>The screen direction of a swipe (x right, y up the screen); zero for none.</summary>
    public static Vector2 Of(Hoseline.Game.Character.Direction d) => d switch
    {
        Hoseline.Game.Character.Direction.left => -Vector2.UnitX,
        Hoseline.Game.Character.Direction.right => Vector2.UnitX,
        Hoseline.Game.Character.Direction.up => Vector2.UnitY,
        Hoseline.Game.Character.Direction.down => -Vector2.UnitY,
        _ => Vector2.Zero,
    };

    /// <summary>The one of the four swipe directions nearest to <paramref name="v"/> (ties go to the horizontal).</summary>
    public static Vector2 Quantize(Vector2 v)
    {
        if (v == Vector2.Zero) return Vector2.Zero;
        return MathF.Abs(v.X) >= MathF.Abs(v.Y) ? new Vector2(MathF.Sign(v.X), 0f) : new Vector2(0f, MathF.Sign(v.Y));
    }
}
