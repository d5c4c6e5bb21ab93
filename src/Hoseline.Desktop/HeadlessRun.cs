using Hoseline.Desktop.Startup;
using Hoseline.Game.Autoplay;
using Hoseline.Game.Levels;
using Hoseline.Game.Replays;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;

namespace Hoseline.Desktop;

/// <summary>
/// The game without a window: a replay played back, or a number of 1/60 s frames of the game (the built-in player
/// playing when asked), on a fresh profile unless --data-dir says where. Prints the end-state hash.
/// </summary>
internal static class HeadlessRun
{
    private const float FixedFrame = 1f / 60f;

    // A fixed date, so that two runs of the same options are the same game.
    private static readonly DateTime StartDate = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public static int Run(LaunchOptions options)
    {
        if (options.LoadedReplay is Replay replay)
        {
            Console.WriteLine("end state " + GameReplay.PlayHeadless(replay));
            return 0;
        }

        string? scratch = options.DataDir == null ? Path.Combine(Path.GetTempPath(), "hoseline-headless-" + Guid.NewGuid().ToString("N")) : null;
        try
        {
            Engine.Reset(options.Seed);
            if (scratch != null)
            {
                Directory.CreateDirectory(scratch);
                DataFolder.Override(scratch);
            }
            var clock = new ManualClock(StartDate);
            GameClock.Current = clock;
            var recorder = options.Record != null ? GameReplay.StartRecording(options.Seed, options.Level) : null;
            try
            {
                MainScene.Build(new GameLaunchOptions { LevelFile = options.Level });
                // As the window's start does it (see GameEntry.Start): the same game either way.
                Scene.Active.Physics.Warm();
            }
            catch (LevelFileException e)
            {
                Console.Error.WriteLine($"Hoseline: {e.Message}");
                return 2;
            }
            if (options.Autoplay) GameInput.Backend = new AutoplayPlayer(skill: GameEntry.Skill(options), seed: options.Seed);
            using var timer = AutoplayReport.Start(options);
            int frames = options.Frames ?? 0;
            for (int i = 0; i < frames; i++)
            {
                Engine.RunFrame(FixedFrame);
                clock.Advance(TimeSpan.FromSeconds(FixedFrame));
            }
            Console.WriteLine("end state " + GameReplay.EndStateHash());
            Engine.Quit();
            if (recorder != null)
            {
                try
                {
                    recorder.Replay.Save(options.Record!);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Hoseline: the replay could not be written to {options.Record}: {e.Message}");
                    return 1;
                }
            }
            return 0;
        }
        finally
        {
            Engine.Reset();
            if (scratch != null)
            {
                DataFolder.Override(null);
                try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
