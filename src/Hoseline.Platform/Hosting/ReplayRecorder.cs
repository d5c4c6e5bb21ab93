using Hoseline.Platform.Input;
using Hoseline.Platform.Storage;

namespace Hoseline.Platform.Hosting;

/// <summary>
/// Writes down what the running game is given, frame by frame: the frame time, the window size, the date clock, the
/// sampled input (whatever backend produced it) and the application's pause, resume and quit. Attached to one engine
/// context; a reset ends the recording.
/// </summary>
public sealed class ReplayRecorder
{
    private string _pendingEvents = "";
    private bool _full;

    public ReplayRecorder(Replay header) => Replay = header;

    /// <summary>The recording so far (its header as given).</summary>
    public Replay Replay { get; }

    /// <summary>Starts recording the running game's frames.</summary>
    public void Attach() => EngineContext.Current.Recorder = this;

    /// <summary>The recording of the running game, if it is being recorded.</summary>
    public static ReplayRecorder? Active => EngineContext.Current.Recorder;

    internal void Capture(EngineContext context, float realDelta)
    {
        if (Replay.Frames.Count >= Replay.MaxFrames)
        {
            // A longer recording could not be read back: it keeps the first frames, which replay as they were played.
            if (!_full) Services.Log.Warn($"the recording stops at {Replay.MaxFrames} frames, the most a replay holds");
            _full = true;
            return;
        }
        var f = new ReplayFrame
        {
            FrameTime = realDelta,
            Width = context.Window.Width,
            Height = context.Window.Height,
            ClockTicks = GameClock.Now.Ticks,
            AppEvents = _pendingEvents,
        };
        _pendingEvents = "";
        context.Input.Current.CopyTo(f.Input);
        Replay.Frames.Add(f);
    }

    internal void NotePause(bool paused) => _pendingEvents += paused ? "p" : "r";

    internal void NoteQuit() => Replay.Quit = true;
}

/// <summary>
/// Plays a replay's frames into the running game: before each frame it sets the window size and the date clock, passes
/// on the application's notifications and hands the recorded input to the frame as its input backend.
/// </summary>
public sealed class ReplayPlayback : IInputBackend
{
    private readonly Replay _replay;
    private readonly ManualClock _clock;
    private ReplayFrame? _frame;

    public ReplayPlayback(Replay replay)
    {
        _replay = replay;
        _clock = new ManualClock(new DateTime(replay.StartClockTicks));
    }

    /// <summary>
    /// What the game sees as its input backend while this replay plays, when not the playback itself: a stand-in of
    /// the kind of player that made the recording, handing on the recorded input.
    /// </summary>
    public IInputBackend? PlayedBy { get; set; }

    /// <summary>Frames played so far.</summary>
    public int Position { get; private set; }

    public bool Done => Position >= _replay.Frames.Count;

    /// <summary>Puts the replay's clock in; call before the game is built (it reads the date as it starts).</summary>
    public void Install()
    {
        GameClock.Current = _clock;
        GameInput.Backend = PlayedBy ?? this;
    }

    /// <summary>Sets up the next frame (size, clock, notifications, input); false when none is left.</summary>
    public bool BeginFrame(out float frameTime)
    {
        frameTime = 0f;
        if (Done) return false;
        var f = _frame = _replay.Frames[Position++];
        Screen.Width = f.Width;
        Screen.Height = f.Height;
        _clock.Now = new DateTime(f.ClockTicks);
        GameClock.Current = _clock;
        GameInput.Backend = PlayedBy ?? this;
        foreach (var e in f.AppEvents) Engine.Pause(e == 'p');
        frameTime = f.FrameTime;
        return true;
    }

    /// <summary>Runs the next frame; false when none is left.</summary>
    public bool Step()
    {
        if (!BeginFrame(out float dt)) return false;
        Engine.RunFrame(dt);
        return true;
    }

    /// <summary>Runs what is left and, when the recording ended with a quit, tells the game it quits.</summary>
    public void PlayToEnd(bool quit = true)
    {
        while (Step()) { }
        if (quit && _replay.Quit) Engine.Quit();
    }

    public void Read(InputState state) => _frame?.Input.CopyTo(state);
}
