namespace Hoseline.Desktop.Startup;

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
    /// <summary>Reload the --level file whenever it is saved.</summary>
    public bool Watch { get; init; }
    /// <summary>Let the built-in player play.</summary>
    public bool Autoplay { get; init; }
    /// <summary>The built-in player plays as a novice would.</summary>
    public bool Novice { get; init; }
    /// <summary>Write every frame's time, window size and input to this replay file.</summary>
    public string? Record { get; init; }
    /// <summary>Play this replay file back instead of reading the devices.</summary>
    public string? Replay { get; init; }
    /// <summary>Run without a window (a replay, or --frames of the game) and print the end-state hash.</summary>
    public bool Headless { get; init; }
    /// <summary>Show the frame-time overlay from the start and print the frame report per level (F2 shows and hides the overlay).</summary>
    public bool Stats { get; init; }
    /// <summary>Picture size over window size, fixed for the whole run (1 or 2); chosen at start when not given.</summary>
    public int? Supersample { get; init; }
    /// <summary>Cap the frame rate at this many frames a second (the settings' frame cap, for this run).</summary>
    public int? Fps { get; init; }
    /// <summary>The replay file, read and checked before anything starts.</summary>
    public Platform.Hosting.Replay? LoadedReplay { get; init; }
}
