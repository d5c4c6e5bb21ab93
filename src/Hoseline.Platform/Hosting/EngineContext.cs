using Hoseline.Platform.Audio;
using Hoseline.Platform.Input;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Platform.Hosting;

/// <summary>
/// Everything one running game owns: the playing scene and the template holder, the clocks, the input, the window
/// size, the render settings, the interface, the audio voices, the physics settings, the random source, the settings
/// store's cache, the haptics record, the clock and the drawing hook. The static entry points the game uses
/// (<c>GameTime</c>, <c>GameInput</c>, <c>Physics</c>, <c>RenderSettings</c>...) read and write the current context,
/// so a reset is one new context, and what the old one held goes with it. The game's singletons and static events
/// keep their values here too (<see cref="PerGame{T}"/>), so several games can run at once in one process, each on
/// the threads that run its frames.
/// </summary>
public sealed class EngineContext
{
    // Follows the code that runs a game: set on the thread that starts it and carried into the work it starts
    // (threads, tasks), so two games in one process (parallel tests) never see each other's state.
    private static readonly AsyncLocal<EngineContext?> Running = new();
    private static int _slotCount;
    private readonly Dictionary<object, object> _locals = new();
    private object?[] _slots = new object?[Math.Max(16, Volatile.Read(ref _slotCount))];
    private long _nextObjectId;

    /// <summary>Starts a fresh game state seeded with <paramref name="seed"/> (not yet current: see <see cref="Engine.Reset"/>).</summary>
    public EngineContext(int seed = 1)
    {
        Random.Reseed(seed);
        Scene = new Scene.Scene(this, true);
        TemplateHolder = new Scene.Scene(this, false);
    }

    /// <summary>
    /// The game the static entry points forward to: the one whoever runs the frames made current (the engine's
    /// reset, a host, <see cref="MakeCurrent"/>). Reading it where no game was started is a fault of the code.
    /// </summary>
    public static EngineContext Current
    {
        get => Running.Value ?? throw new InvalidOperationException(
            "no game is running here: start one (Engine.Reset, a host) or make its context current first");
        internal set => Running.Value = value;
    }

    /// <summary>The current game, or null where none was started.</summary>
    public static EngineContext? CurrentOrNull => Running.Value;

    /// <summary>Makes this game the current one for the calling thread and the work it starts from here.</summary>
    public void MakeCurrent() => Running.Value = this;

    /// <summary>The playing scene's physics world.</summary>
    public PhysicsWorld Physics => Scene.Physics;

    /// <summary>This game's clocks (what <c>GameTime</c> reads).</summary>
    public GameTime.State Time { get; } = new();

    /// <summary>This game's sampled input (what <c>GameInput</c> reads).</summary>
    public GameInput.State Input { get; } = new();

    /// <summary>This game's interface routing (what <c>UiSystem</c> reads).</summary>
    public UiSystem.State Interface { get; } = new();

    /// <summary>This game's sound voices and levels (what <c>AudioSystem</c> and <c>AudioLevels</c> read).</summary>
    public AudioSystem.State Audio { get; } = new();

    /// <summary>The data folder of this game when its host chose one of its own; else the start's.</summary>
    public string? DataFolderPath { get; set; }

    /// <summary>When true (tests), an exception in a hook is rethrown instead of logged.</summary>
    public bool RethrowHookFailures { get; set; }

    internal static int NewSlot() => Interlocked.Increment(ref _slotCount) - 1;

    internal object? GetSlot(int index) => index < _slots.Length ? _slots[index] : null;

    internal void SetSlot(int index, object? value)
    {
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        _slots[index] = value;
    }

    /// <summary>The playing scene.</summary>
    public Scene.Scene Scene { get; }

    /// <summary>Where templates live: outside the playing scene, no hooks, no ticks.</summary>
    public Scene.Scene TemplateHolder { get; }

    /// <summary>Called between late ticks and the end-of-frame sequences; the desktop draws here.</summary>
    public Action? Draw { get; set; }

    /// <summary>True once a reset tore this context down.</summary>
    public bool IsTornDown { get; private set; }

    internal readonly Screen.State Window = new();
    internal readonly RenderSettings.State Rendering = new();
    internal readonly Physics.Physics.State PhysicsSettings = new();
    internal readonly GameRandom.State Random = new();
    internal readonly SettingsStore.State Settings = new();
    internal readonly Haptics.State HapticsRecord = new();
    internal IClock Clock = new SystemClock();
    internal ReplayRecorder? Recorder;
    internal IRealClock WallClock = SystemRealClock.Instance;

    internal long NextObjectId() => ++_nextObjectId;

    /// <summary>
    /// State of the game's own that lives as long as this context (built on first use by <paramref name="make"/>), keyed by
    /// <paramref name="key"/>: caches of templates, the scene built last. A reset starts them over with the context.
    /// </summary>
    public T Local<T>(object key, Func<T> make) where T : class
    {
        if (_locals.TryGetValue(key, out var v)) return (T)v;
        var made = make();
        _locals[key] = made;
        return made;
    }

    /// <summary>The state stored under <paramref name="key"/>, or null.</summary>
    public object? GetLocal(object key) => _locals.TryGetValue(key, out var v) ? v : null;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> (null forgets it).</summary>
    public void SetLocal(object key, object? value)
    {
        if (value == null) _locals.Remove(key);
        else _locals[key] = value;
    }

    /// <summary>
    /// Ends this game: every root of the playing scene is destroyed at once, so disable and destroy hooks run (also on
    /// objects kept across scene loads), then the physics world and the audio voices go. Hook failures are gathered and the
    /// first is thrown when everything is down, so one broken hook cannot leave the rest standing.
    /// </summary>
    internal void TearDown()
    {
        if (IsTornDown) return;
        IsTornDown = true;
        Exception? first = null;
        try
        {
            first = Scene.DestroyEverything();
        }
        finally
        {
            if (Scene.HasPhysics) Scene.Physics.Dispose();
            AudioSystem.StopAll(Audio);
            TemplateHolder.DestroyEverything();
            Draw = null;
            _locals.Clear();
        }
        if (first != null) throw first;
    }
}
