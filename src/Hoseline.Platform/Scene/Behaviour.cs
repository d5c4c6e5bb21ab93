using System.Collections;
using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Timing;

namespace Hoseline.Platform.Scene;

/// <summary>Marks a behaviour field that a template copy leaves at its constructor value (runtime state, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

/// <summary>
/// A piece of game logic attached to a scene object. The engine calls the hooks in the frame order
/// (see the architecture notes): creation, enable, disable, once before the first tick, every frame tick,
/// every physics step, late in the frame, destruction, plus physics and application notifications.
/// </summary>
public abstract class Behaviour
{
    [NotCopied] internal SceneObject? sceneObject;
    [NotCopied] internal bool awoken;
    [NotCopied] internal bool enableNotified;
    [NotCopied] internal bool started;
    [NotCopied] internal bool startQueued;
    [NotCopied] internal bool removePending;
    [NotCopied] internal bool removed;
    [NotCopied] internal List<Sequence>? sequences;
    [NotCopied] internal BehaviourHooks hooks;
    [NotCopied] internal List<Subscription>? subscriptions;
    private bool _enabled = true;

    /// <summary>The object this behaviour is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The behaviour is not attached to an object.");

    /// <summary>True once the behaviour was taken off its object or its object was destroyed.</summary>
    public bool IsRemoved => removed;

    /// <summary>
    /// The game this behaviour's scene belongs to: its clocks, input, physics, sound and interface, without going
    /// through the current game.
    /// </summary>
    public Hosting.EngineContext Context => SceneObject.Scene.Context;

    /// <summary>Enabled flag; a disabled behaviour gets no ticks. Changing it runs the enable or disable hook.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            sceneObject?.Scene.Sync(this);
        }
    }

    internal void CopyEnabledFrom(Behaviour src) => _enabled = src._enabled;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enableNotified;

    // Shortcuts to the object's placement.
    public Vector3 Position { get => SceneObject.Position; set => SceneObject.Position = value; }
    public Quaternion Rotation { get => SceneObject.Rotation; set => SceneObject.Rotation = value; }
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);
    public T? Get<T>() where T : class => SceneObject.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetInChildren<T>(includeInactive);
    public T? GetInParent<T>() where T : class => SceneObject.GetInParent<T>();

    // ---- Hooks --------------------------------------------------------------------------------

    /// <summary>Once, when the behaviour first exists on an active object of the playing scene.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Once, before the first frame tick after the behaviour was first enabled.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>The object's character capsule hit a collider while moving.</summary>
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- Event subscriptions -----------------------------------------------------------------

    /// <summary>
    /// Keeps <paramref name="handler"/> in an event for as long as the behaviour is enabled: joined now if it is, then
    /// on every enable (before the enable hook), left on every disable (after the disable hook) and when it goes.
    /// Declare it once, in the wake hook, with lambdas that capture nothing, e.g.
    /// <c>Listen(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare)</c>;
    /// the same line declaring the same handler again (an enable hook run anew) does nothing, so it is never in twice.
    /// </summary>
    protected void Listen<T>(Action<T> join, Action<T> leave, T handler) where T : Delegate
    {
        var list = subscriptions ??= new List<Subscription>(2);
        foreach (var s in list)
            if (s is Subscription<T> same && same.Handler.Equals(handler) && same.JoinEvent == join) return;
        var sub = new Subscription<T>(join, leave, handler);
        list.Add(sub);
        if (enableNotified) sub.Join();
    }

    internal void JoinSubscriptions()
    {
        if (subscriptions == null) return;
        foreach (var s in subscriptions) s.Join();
    }

    // In the order they joined, as the hand-written leaves were: the events keep each list's order either way.
    internal void LeaveSubscriptions()
    {
        if (subscriptions == null) return;
        foreach (var s in subscriptions) s.Leave();
    }

    // ---- Timed sequences ----------------------------------------------------------------------

    /// <summary>Starts a timed sequence; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine) => SceneObject.Scene.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null && sequence.Owner == this) sequence.Stop();
    }

    public void StopAllSequences()
    {
        if (sequences == null) return;
        for (int i = sequences.Count - 1; i >= 0; i--) sequences[i].Stop();
    }

    // ---- Scene helpers ------------------------------------------------------------------------

    public static Scene ActiveScene => Scene.Active;
    public static void Destroy(SceneObject? o) => o?.Scene.Destroy(o);
    public static void Destroy(SceneObject? o, float delay) => o?.Scene.Destroy(o, delay);
    /// <summary>Takes a behaviour off its object at the end of the frame.</summary>
    public static void Remove(Behaviour? b) => b?.sceneObject?.Scene.Remove(b);
    public static SceneObject Spawn(SceneObject template, SceneObject? parent = null) => Templates.Spawn(template, parent);
    public static SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null) => Templates.Spawn(template, position, rotation, parent);
    public static T Spawn<T>(T template, SceneObject? parent = null) where T : Behaviour => Templates.Spawn(template, parent);
    public static T Spawn<T>(T template, Vector3 position, Quaternion rotation, SceneObject? parent = null) where T : Behaviour => Templates.Spawn(template, position, rotation, parent);
    public static SceneObject? FindWithTag(string tag) => Scene.Active.FindWithTag(tag);
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Scene.Active.FindFirst<T>(includeInactive);
}

/// <summary>One event a behaviour stays in while it is enabled; the delegates are made once, so enabling allocates nothing.</summary>
internal abstract class Subscription
{
    private bool _joined;

    public void Join()
    {
        if (_joined) return;
        _joined = true;
        DoJoin();
    }

    public void Leave()
    {
        if (!_joined) return;
        _joined = false;
        DoLeave();
    }

    protected abstract void DoJoin();
    protected abstract void DoLeave();
}

internal sealed class Subscription<T>(Action<T> join, Action<T> leave, T handler) : Subscription where T : Delegate
{
    public Action<T> JoinEvent => join;
    public T Handler => handler;
    protected override void DoJoin() => join(handler);
    protected override void DoLeave() => leave(handler);
}

/// <summary>
/// The hooks the scene calls only on behaviours whose class overrides them. Each class's set is written when its
/// assembly is compiled (see <see cref="TemplateCopiers"/>); the generated code names them, game code never does.
/// </summary>
[Flags]
[System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
public enum BehaviourHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    // Physics notifications, so the physics world calls only the behaviours that listen.
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    CollisionEnter = 64,
    ControllerHit = 128,
    // Lifecycle hooks, so waking and tearing down skip the behaviours that do not override them.
    Awake = 256,
    Enable = 512,
    Disable = 1024,
    Start = 2048,
    Destroy = 4096,
}
