namespace Hoseline.Game.Setup;

/// <summary>
/// The layers the game puts its objects on (a scene object sits on one of 32; the engine knows only layer 0, the
/// default). They matter to ray masks and to the physics' layer matrix: the water jets pass what sits on
/// <see cref="IgnoreRaycast"/> and on <see cref="Ground"/>, a jet other than the firefighter's passes
/// <see cref="Player"/>, the firefighter's obstacle ray passes fires, and projectiles pass each other and their
/// launcher (<see cref="Hazards.ProjectileLayers"/>).
/// </summary>
public static class GameLayers
{
    /// <summary>Refill zones, saws, burning scenery and other things the water passes through.</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>The interface's canvases and elements.</summary>
    public const int Ui = 5;
    /// <summary>The firefighter and its water jets.</summary>
    public const int Player = 8;
    /// <summary>The road, the grass beside it and dry-grass patches.</summary>
    public const int Ground = 9;
    public const int Fire = 11;
    public const int Projectile = 12;
    public const int Launcher = 13;
}
