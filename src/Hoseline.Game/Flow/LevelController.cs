namespace Hoseline.Game.Flow;

/// <summary>How the firefighter is steered in a level (a level file's "controller").</summary>
public enum LevelController
{
    /// <summary>The joystick that appears under the finger; the firefighter walks where it points.</summary>
    FloatingJoystick = 0,
    /// <summary>A joystick that stays at the bottom of the screen.</summary>
    FixedJoystick = 1,
    /// <summary>Swipes: the firefighter walks the way the finger last moved (left, right, up the screen or down) while it stays down.</summary>
    TouchMovement = 2,
    /// <summary>The forward runner: runs up the street on its own, the finger's sideways drag steers, the jet aims at obstacles ahead.</summary>
    Character = 3,
}
