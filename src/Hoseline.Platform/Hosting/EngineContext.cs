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
/// so a reset is one new context, and what the old one held goes with it.
/// </summary>
public sealed class EngineContext
{
    private static EngineContext? _current;
    private readonly Dictionary<object, object> _locals = new();
    private long _nextObjectId;

    /// <summary>Starts a fresh game state seeded with <paramref name="seed"/> (not yet current: see <see cref="Engine.Reset"/>).</summary>
    public EngineContext(int seed = 1)
    {
        Random.Reseed(seed);
        Scene = new Scene.Scene(true);
        TemplateHolder = new Scene.Scene(false);
    }

    /// <summary>The context the static entry points forward to.</summary>
    public static EngineContext Current
    {
        get => _current ??= new EngineContext();
        internal set => _current = value;
    }

    /// <summary>The playing scene.</summary>
    public Scene.Scene Scene { get; }

    /// <summary>Where templates live: outside the playing scene, no hooks, no ticks.</summary>
    public Scene.Scene TemplateHolder { get; }

    /// <summary>Called between late ticks and the end-of-frame sequences; the desktop draws here.</summary>
    public Action? Draw { get; set; }

    /// <summary>True once a reset tore this context down.</summary>
    public bool IsTornDown { get; private set; }

    internal readonly GameTime.State Time = new();
    internal readonly GameInput.State Input = new();
    internal readonly Screen.State Window = new();
    internal readonly RenderSettings.State Rendering = new();
    internal readonly UiSystem.State Interface = new();
    internal readonly AudioSystem.State Audio = new();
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
