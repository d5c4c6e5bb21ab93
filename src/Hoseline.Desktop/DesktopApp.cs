using Hoseline.Desktop.Input;
using Hoseline.Desktop.Startup;
using Hoseline.Desktop.Audio;
using Hoseline.Desktop.Rendering;
using Hoseline.Game.Presentation.Sound;
using Hoseline.Game.Setup;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Hosting;
using Hoseline.Game.Replays;
using Hoseline.Platform.Input;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using Raylib_cs;

namespace Hoseline.Desktop;

/// <summary>The desktop window and its frame loop: window input, one engine frame, drawing, pause and quit.</summary>
internal static class DesktopApp
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private const float FixedFrame = 1f / 60f;

    /// <summary>
    /// What a windowed start has under way while its window opens (see <see cref="Begin"/>), and what its end lets go.
    /// </summary>
    internal sealed class Opening
    {
        internal Task<bool>? Building;
        internal RaylibAudio? Audio;
        internal RaylibInput? Input;
        // While the scene is built the log's lines wait: a start that ends with one line of its own says nothing else.
        internal bool Holding;
        internal bool WindowAsked;
        internal readonly ReplaySession Session = new();
        // Input and sound when they were opened while the command line was read (see EarlyWindow).
        internal Task? Devices;
        // The game begun for this window (possibly on another thread); the main thread runs its frames.
        internal EngineContext? Game;
    }

    /// <summary>
    /// Opens the window and runs frames until it closes (or the frames asked for are done). The scene is the game's
    /// main scene (or the replay's), unless another program of ours brings its own through <paramref name="buildScene"/>;
    /// when it cannot be built the run ends with code 2.
    /// </summary>
    public static int Run(LaunchOptions options, Func<LaunchOptions, bool>? buildScene = null)
    {
        // Opening a window without a usable display crashes the native library, so say so before trying (a level
        // that cannot be loaded is the first thing to mend, so it is named first).
        if (DisplayCheck.Problem() is string why)
        {
            if (buildScene == null && GameEntry.LevelProblem(options) is string level) why = level;
            Console.Error.WriteLine($"Hoseline: {why}");
            return 2;
        }
        var opening = new Opening();
        PrepareLibrary();
        return Failed(Run(options, buildScene, opening, opened: false), opening);
    }

    // A game whose recording was asked for and lost fails, however well it went.
    private static int Failed(int exit, Opening o) => exit == 0 && o.Session.RecordingLost ? 1 : exit;

    /// <summary>
    /// Goes on with a start whose window the main thread opened (<see cref="OpenWindow"/>) while another thread read
    /// the command line and called <see cref="Begin"/> (see <see cref="EarlyWindow"/>).
    /// </summary>
    internal static int RunOpened(LaunchOptions options, Opening opening) => Failed(Run(options, null, opening, opened: true), opening);

    /// <summary>The library's lines go through our log callback from here on (see RaylibLog), at warning level.</summary>
    internal static void PrepareLibrary()
    {
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>
    /// Everything of a windowed start that needs no window: the close signals, the data folder, the engine, and the
    /// worker that opens input and sound and builds the game's scene. Any thread may call it (before the window opens
    /// or while it opens), after <see cref="PrepareLibrary"/>.
    /// </summary>
    internal static void Begin(LaunchOptions options, Func<LaunchOptions, bool>? buildScene, Opening o)
    {
        // Input and sound opened already are waited for first: the engine's reset below does not meet them half made.
        o.Devices?.GetAwaiter().GetResult();
        CloseSignals.Listen();
        Engine.Reset(options.Seed);
        o.Game = Engine.Context;
        if (buildScene == null)
        {
            Log.HoldStandardError();
            o.Holding = true;
        }
        // The fonts are drawn while the window opens; input and sound need no window, and are ready before the
        // scene is built, as the scene expects.
        void OpenDevices()
        {
            UiRenderer.PreloadFonts();
            if (o.Devices == null) OpenInputAndSound(o);
            // The engine's input belongs to the engine made above, also when the device was opened before it.
            GameInput.Backend = o.Input;
            StartupTrace.Mark("input and sound ready");
        }
        if (buildScene == null)
        {
            // Input, the sound device and the game's scene are made on a worker of their own while the window
            // opens and its drawing is made ready; nothing else touches the game until they are done. The window
            // stays hidden until then, so levels that cannot be loaded end the run before any window is seen.
            o.Building = Task.Factory.StartNew(() =>
            {
                OpenDevices();
                bool built = BuildScene(options, o.Session);
                if (built && !options.Frames.HasValue) CollectStart();
                // A replay's build starts a game of its own: the one standing at the end is the one the window runs.
                o.Game = Engine.Context;
                return built;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        else
        {
            OpenDevices();
        }
        StartupTrace.Mark("scene begun");
    }

    /// <summary>
    /// Everything the start made (the scene, fonts, level templates) is moved out of the young generations before play:
    /// left to the first collection in play, that copy made the longest frame of a session (a 20 ms update as the
    /// first level ended), and made in the frame after the first it took 8-15 ms of that frame. It runs on the
    /// builder's thread as the build ends: most starts have their scene before their window, and the main thread,
    /// waiting in the window library, is not stopped by it. Not for timed runs, which start and end as fast as they can.
    /// </summary>
    private static void CollectStart()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        StartupTrace.Mark("start-up collected");
    }

    /// <summary>Opens input and the sound device, which need neither the window nor the data folder (any thread).</summary>
    internal static void OpenInputAndSound(Opening o)
    {
        o.Input = new RaylibInput();
        o.Audio = OpenSound();
    }

    /// <summary>Opens the window, hidden when the game's scene is still to come (main thread).</summary>
    internal static void OpenWindow(Opening o, bool hidden)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (hidden ? ConfigFlags.HiddenWindow : 0));
        o.WindowAsked = true;
        X11Loss.Install();
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Hoseline");
        StartupTrace.Mark("window open");
    }

    /// <summary>Closes a window opened for a run that did not come (main thread).</summary>
    internal static void CloseUnused(Opening o)
    {
        try { o.Devices?.Wait(); } catch (AggregateException) { }
        AudioSystem.Backend = SilentAudioBackend.Instance;
        o.Audio?.Dispose();
        o.Input?.Dispose();
        o.Audio = null;
        o.Input = null;
        DisplayCheck.Release();
        if (o.WindowAsked) Raylib.CloseWindow();
        o.WindowAsked = false;
    }

    private static int Run(LaunchOptions options, Func<LaunchOptions, bool>? buildScene, Opening o, bool opened)
    {
        FrameRenderer? renderer = null;
        bool saidWhy = false;
        try
        {
            if (!opened)
            {
                Begin(options, buildScene, o);
                OpenWindow(o, hidden: o.Building != null);
            }
            o.Game?.MakeCurrent();
            DisplayCheck.Release();
            if (!Raylib.IsWindowReady())
            {
                bool levelsFailed = o.Building != null && !o.Building.GetAwaiter().GetResult();
                saidWhy = true;
                if (levelsFailed) return 2;
                Console.Error.WriteLine("Hoseline: the window could not be opened (OpenGL 3.3 is needed)");
                return 2;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            // Below this the interface's smallest text would drop under 12 pixels.
            Raylib.SetWindowMinSize((int)MainScene.MinimumScreen.X, (int)MainScene.MinimumScreen.Y);
            // A played game fits its monitor; timed runs and replays keep the size they ask for.
            if (!options.Frames.HasValue && options.LoadedReplay == null) WindowFit.Apply((int)MainScene.MinimumScreen.X, (int)MainScene.MinimumScreen.Y);
            // Played frames are paced by the loop itself (see FramePacer), timed runs not at all.
            Raylib.SetTargetFPS(0);

            renderer = new FrameRenderer();
            string scale = ChooseScale(options, renderer);
            renderer.PrepareFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            StartupTrace.Mark("drawing ready");
            WarmUp(renderer, o.Building);
            bool built = o.Building != null ? o.Building.GetAwaiter().GetResult() : buildScene!(options);
            o.Building = null;
            o.Game?.MakeCurrent();
            saidWhy = !built;
            if (!built) return 2;
            StartupTrace.Mark("scene taken");
            if (o.Holding) Log.ReleaseStandardError(write: true);
            o.Holding = false;
            if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
            var drawn = renderer;
            using var report = new FrameReport(options.Level, printEach: options.Stats && options.Autoplay) { Scale = scale };
            Engine.Draw = report.Timed(renderer.Draw);
            renderer.ScaleDropped += _ => report.Scale = $"{renderer.Supersample}x after slow frames at 2x";
            renderer.ShowStats(report, options.Stats);
            X11Loss.Arm(() =>
            {
                int gone = EndTakenAway(options, drawn, o);
                PrintReport(options, report);
                return gone;
            });
            int exit = Loop(options, renderer, o.Session, report);
            PrintReport(options, report);
            return exit;
        }
        catch (InvalidOperationException e) when (renderer == null)
        {
            saidWhy = true;
            Console.Error.WriteLine($"Hoseline: {e.Message}");
            return 2;
        }
        finally
        {
            X11Loss.Disarm();
            // A run that ends before its scene is built waits for the builder before taking the game down.
            try { o.Building?.Wait(); } catch (AggregateException) { }
            if (o.Holding) Log.ReleaseStandardError(write: !saidWhy);
            GameEntry.Report?.Dispose();
            o.Session.Finish(options.Record);
            Engine.Draw = null;
            AudioSystem.Backend = SilentAudioBackend.Instance;
            o.Audio?.Dispose();
            o.Input?.Dispose();
            StartupTrace.Mark("sound closed");
            renderer?.Dispose();
            FontPreload.Discard();
            StartupTrace.Mark("drawing released");
            if (o.WindowAsked) Raylib.CloseWindow();
            StartupTrace.Mark("window closed");
            FlushSave();
        }
    }

    /// <summary>
    /// While the scene is still being built, the frame's programs are drawn once off the picture, so that the first
    /// frame does not wait for the graphics driver to make them; the scene is taken the moment it is ready.
    /// HOSELINE_WARMUP=all draws them all even when the scene is ready first, =none draws none (for measuring the
    /// start and for tests).
    /// </summary>
    private static void WarmUp(FrameRenderer renderer, Task<bool>? building)
    {
        var mode = Environment.GetEnvironmentVariable("HOSELINE_WARMUP");
        if (mode == "none") return;
        bool all = mode == "all";
        if (!all && building is not { IsCompleted: false }) return;
        int steps = 0;
        while ((all || !building!.IsCompleted) && renderer.WarmStep()) steps++;
        StartupTrace.Mark($"warm-up: {steps} steps");
    }

    private static RaylibAudio? OpenSound()
    {
        AlsaQuiet.Apply();
        var audio = RaylibAudio.TryOpen();
        if (audio != null)
        {
            AudioSystem.Backend = audio;
            // With a device to play them, the clips are made on worker threads while the scene is built.
            ProceduralClips.MakeAllInBackground();
        }
        return audio;
    }

    private static bool BuildScene(LaunchOptions options, ReplaySession session)
    {
        if (options.LoadedReplay is Replay replay)
        {
            session.Play(replay);
            return true;
        }
        if (options.Record != null) session.StartRecording(options);
        if (GameEntry.Start(options)) return true;
        // Nothing to play (the error is logged): no recording of it either.
        session.StopRecording();
        return false;
    }

    private static void EndPlay(ReplaySession session)
    {
        StartupTrace.Mark("frames done");
        session.ReportEnd();
        if (session.Playback == null || session.Replay?.Quit == true) Engine.Quit();
    }

    // Whatever way the window closed, the last profile asked for is on disk before the program ends. The save is
    // written on its own thread, so a normal end waits for it only once the window is closed, not before.
    private static void FlushSave()
    {
        Hoseline.Game.Profile.SaveSystem.Flush();
        StartupTrace.Mark("profile saved");
    }

    /// <summary>
    /// The window was taken away from outside in the middle of a frame (see <see cref="X11Loss"/>): the game ends as
    /// it does for the close button, with nothing more asked of the window or the graphics; the exit code to end on.
    /// </summary>
    private static int EndTakenAway(LaunchOptions options, FrameRenderer renderer, Opening o)
    {
        EndPlay(o.Session);
        FlushSave();
        GameEntry.Report?.Dispose();
        o.Session.Finish(options.Record);
        AudioSystem.Backend = SilentAudioBackend.Instance;
        o.Audio?.Dispose();
        StartupTrace.Mark("window taken away");
        return options.Screenshot != null && !renderer.Captured ? 1 : 0;
    }

    private static void PrintReport(LaunchOptions options, FrameReport report)
    {
        if (!options.Stats) return;
        report.Print(Console.Out);
        Console.Out.Flush();
    }

    /// <summary>
    /// The scale the run draws at from its first frame, and why (see <see cref="DrawingScale"/>); a played game that drops to
    /// plain drawing keeps that for the next run on this data folder. --frames runs draw at the scale a player gets.
    /// </summary>
    private static string ChooseScale(LaunchOptions options, FrameRenderer renderer)
    {
        renderer.Supersample = DrawingScale.Choose(options, out string why);
        renderer.ScaleFixed = options.Supersample.HasValue;
        var said = $"{renderer.Supersample}x, {why}";
        Log.Info($"drawing at {said}");
        if (!options.Frames.HasValue && options.LoadedReplay == null) renderer.ScaleDropped += DrawingScale.Remember;
        return said;
    }

    /// <summary>The line a window run prints on standard output once its first frame is on the screen.</summary>
    public const string ReadyLine = "ready";

    // Whoever started the game (a script, a test, a launcher) may wait for this line instead of guessing from the
    // log or the clock: from here on the game answers its window, its input and a terminate signal.
    private static void SayReady()
    {
        StartupTrace.Mark("first frame shown");
        Console.Out.WriteLine(ReadyLine);
        Console.Out.Flush();
    }

    private static int Loop(LaunchOptions options, FrameRenderer renderer, ReplaySession session, FrameReport report)
    {
        int frame = 0;
        report.Restart();
        var focus = new AppFocus();
        // The frame report tells a frame's update from its drawing (which waits for the screen).
        var draw = Engine.Draw ?? report.Timed(renderer.Draw);
        var pacer = options.Frames.HasValue ? null : new FramePacer(60);
        using var trim = new NativeHeapTrim();
        var watch = options.Watch && options.Level != null && session.Playback == null ? new Game.Levels.LevelWatch(options.Level) : null;
        while (true)
        {
            if (Raylib.WindowShouldClose() || CloseSignals.Requested) break;
            if (options.Frames is int total && frame >= total) break;

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

            if (session.Playback is ReplayPlayback playback)
            {
                // The recording says how long each frame was, how big the window was and what the player did.
                if (!playback.BeginFrame(out float recorded)) break;
                if (Raylib.GetScreenWidth() != Screen.Width || Raylib.GetScreenHeight() != Screen.Height)
                    Raylib.SetWindowSize(Screen.Width, Screen.Height);
                frame++;
                renderer.CapturePath = options.Frames is int m && frame == m ? options.Screenshot : null;
                Engine.Draw ??= draw;
                Engine.RunFrame(recorded);
                pacer?.Wait();
                report.FrameShown();
                if (frame == 1) SayReady();
                continue;
            }
            session.Tick();

            bool minimized = Raylib.IsWindowMinimized();
            if (focus.Update(minimized, Raylib.IsWindowFocused()) is bool paused) Engine.Pause(paused);
            if (minimized && !options.Frames.HasValue)
            {
                // Nothing to show: wait for the window to come back without running the game.
                Raylib.WaitTime(0.05);
                Raylib.PollInputEvents();
                report.Restart();
                pacer?.Restart();
                continue;
            }

            Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            frame++;
            bool last = options.Frames is int n && frame == n;
            renderer.CapturePath = last ? options.Screenshot : null;
            // An engine reset by the game drops the drawing hook; without it the window would freeze.
            Engine.Draw ??= draw;
            watch?.Tick();
            if (options.Frames.HasValue)
            {
                Engine.RunFrame(FixedFrame);
            }
            else
            {
                float dt = Raylib.GetFrameTime();
                if (frame > 30) renderer.WatchFrameTime(dt);
                Engine.RunFrame(dt);
                if (trim.AfterFrame()) report.NativeTrimmed();
                pacer!.Wait();
            }
            report.FrameShown();
            if (frame == 1) SayReady();
        }

        X11Loss.Disarm();
        EndPlay(session);
        if (options.Screenshot != null && !renderer.Captured && !renderer.CaptureFailed)
        {
            // Closed by the player: draw the final state once more to save it.
            renderer.CapturePath = options.Screenshot;
            renderer.Draw();
        }
        if (options.Screenshot != null && !renderer.Captured) return 1;
        return 0;
    }
}
