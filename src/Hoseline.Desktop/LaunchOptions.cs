namespace Hoseline.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Seed of the game's random numbers (a fresh one each run when not given).</summary>
    public int Seed { get; init; } = 1;
    public bool SeedGiven { get; init; }
    /// <summary>Run exactly this many frames of 1/60 s of game time, unpaced, then quit.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame to this PNG file.</summary>
    public string? Screenshot { get; init; }
    /// <summary>A level data file to play instead of the profile's level.</summary>
    public string? Level { get; init; }
    /// <summary>Let the built-in player play.</summary>
    public bool Autoplay { get; init; }
}
