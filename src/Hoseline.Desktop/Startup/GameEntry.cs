using Hoseline.Game.Autoplay;
using Hoseline.Game.Levels;
using Hoseline.Game.Replays;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;

namespace Hoseline.Desktop.Startup;

/// <summary>Plugs the game's main scene into the window.</summary>
internal static class GameEntry
{
    /// <summary>The built-in player's timer of a --level --autoplay run in the window (disposed when the window closes).</summary>
    public static IDisposable? Report { get; private set; }

    /// <summary>
    /// Checks what the game needs before anything starts (a replay file that reads and a level in it that loads, a data
    /// folder that can exist and is not in use by another game, a --record file that can take the recording).
    /// False with an exit code when the options cannot be played. The levels are checked as the scene is built.
    /// </summary>
    public static bool Prepare(ref LaunchOptions options, out int exitCode)
    {
        exitCode = 0;
        if (options.Replay != null)
        {
            try
            {
                options = options with { LoadedReplay = Replay.Load(options.Replay) };
                GameReplay.CheckLevel(options.LoadedReplay, Path.GetFileName(options.Replay));
            }
            catch (Exception e) when (e is ReplayFileException or LevelFileException)
            {
                Console.Error.WriteLine($"Hoseline: {e.Message}");
                exitCode = 2;
                return false;
            }
        }
        string? problem;
        string? warning = null;
        try
        {
            // The one place a start chooses its data folder: everything that writes into it runs after this.
            DataFolder.Override(options.DataDir ?? DataFolder.Resolve());
            problem = DataFolder.Check(out warning);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            problem = $"--data-dir cannot be used: {e.Message}";
        }
        // A game that plays on the data folder holds it from here on, before anything of it is written; a replay
        // plays in a scratch folder of its own, and so does a headless run not given one.
        if (problem == null && LocksDataFolder(options.Replay != null, options.Headless, options.DataDir != null)) problem = DataFolderLock.Take();
        problem ??= RecordTarget.Problem(options);
        if (problem != null)
        {
            Console.Error.WriteLine($"Hoseline: {problem}");
            exitCode = 2;
            return false;
        }
        Log.OpenFile(DataFolder.Path);
        if (warning != null) Log.Warn(warning);
        return true;
    }

    /// <summary>Whether a run plays on the data folder, and so must hold it (see <see cref="DataFolderLock"/>).</summary>
    public static bool LocksDataFolder(bool replay, bool headless, bool dataDirGiven) => !replay && !(headless && !dataDirGiven);

    /// <summary>
    /// The one line that says why the level asked for, or the shipped catalogue with every level it lists, cannot be
    /// loaded; null when they load. (A run builds its scene from them anyway; this is for a run that ends before that.)
    /// </summary>
    public static string? LevelProblem(LaunchOptions options)
    {
        if (options.LoadedReplay != null) return null;
        try
        {
            // Read before the game starts, so its templates are built in a game of their own.
            return Engine.InScratchGame<string?>(() =>
            {
                if (options.Level != null) MainScene.ValidateLevelFile(options.Level);
                else LevelCatalogue.Load();
                return null;
            });
        }
        catch (LevelFileException e)
        {
            return e.Message;
        }
    }

    /// <summary>How the built-in player plays, as the command line asks.</summary>
    public static PlayerSkill Skill(LaunchOptions options) => options.Novice ? PlayerSkill.Novice : PlayerSkill.Regular;

    /// <summary>Builds the game's scene for the window; false, with one line on standard error, when it cannot be built.</summary>
    public static bool Start(LaunchOptions options)
    {
        try
        {
            MainScene.Build(new GameLaunchOptions { LevelFile = options.Level, FrameCap = options.Fps });
            // The built-in player takes the pointer; the window's keys still come through it.
            if (options.Autoplay) GameInput.Backend = new AutoplayPlayer(GameInput.Backend, skill: Skill(options), seed: options.Seed);
            Report = AutoplayReport.Start(options);
            StartupTrace.Mark("scene built");
            // The level's bodies join the physics world here, on the builder's thread, not in the first frame.
            Scene.Active.Physics.Warm();
            StartupTrace.Mark("physics world built");
            return true;
        }
        catch (LevelFileException e)
        {
            // One clear line naming the file, never a stand-in scene (the window is still hidden).
            Console.Error.WriteLine($"Hoseline: {e.Message}");
            return false;
        }
    }
}
