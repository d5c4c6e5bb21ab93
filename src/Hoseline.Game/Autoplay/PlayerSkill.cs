namespace Hoseline.Game.Autoplay;

/// <summary>
/// How well the built-in player plays: the regular one reacts at once, walks exactly where it means to at full
/// stick and plans its way ahead; a novice is slow to react, drags a little off its way, misjudges the jet's
/// reach, pushes the stick only part of the way and looks no further than the next step.
/// </summary>
public sealed record PlayerSkill
{
    /// <summary>Seconds from seeing that something else must be done to doing it.</summary>
    public float ReactionDelay { get; init; }

    /// <summary>Degrees the drag may point off the way meant (drawn afresh every so often).</summary>
    public float AimError { get; init; }

    /// <summary>How far off (in units, either way) the spot to spray from is judged, until a jet that falls short says so.</summary>
    public float ReachError { get; init; }

    /// <summary>The share of the stick's travel pushed.</summary>
    public float StickShare { get; init; } = 1f;

    /// <summary>Walks the planned way as far ahead as it runs straight, and reckons with where moving fires and saws are going.</summary>
    public bool LookAhead { get; init; } = true;

    /// <summary>The regular built-in player.</summary>
    public static readonly PlayerSkill Regular = new();

    /// <summary>A player new to the game.</summary>
    public static readonly PlayerSkill Novice = new()
    {
        ReactionDelay = 0.3f,
        AimError = 15f,
        ReachError = 0.8f,
        StickShare = 0.7f,
        LookAhead = false,
    };
}
