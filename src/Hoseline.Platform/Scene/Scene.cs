using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;

namespace Hoseline.Platform.Scene;

/// <summary>
/// A set of scene objects. The playing scene runs hooks; a template holder keeps objects that never tick.
/// </summary>
public sealed partial class Scene
{
    /// <summary>The playing scene of the running game.</summary>
    public static Scene Active => EngineContext.Current.Scene;

    /// <summary>Where templates live: outside the playing scene, no hooks, no ticks.</summary>
    public static Scene TemplateHolder => EngineContext.Current.TemplateHolder;

    private readonly List<SceneObject> _objects = new();
    private readonly Dictionary<string, List<SceneObject>> _byTag = new();
    private readonly List<Behaviour> _live = new();
    // One list per tick hook of the behaviours that have it, in the order they woke (the order of _live), so a
    // behaviour without a tick hook costs nothing per frame.
    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _fixedUpdates = new();
    private readonly List<Behaviour> _lateUpdates = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _tickBuffer = new();
    private readonly List<Behaviour> _startBuffer = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<SceneObject> _destroyBuffer = new();
    private readonly List<Behaviour> _removeQueue = new();
    private readonly List<(double At, SceneObject Obj)> _delayedDestroy = new();
    private bool _needCompact;
    private bool _tagsDirty;
    private PhysicsWorld? _physics;
    private long _transformStamp;

    internal Scene(EngineContext context, bool live)
    {
        Context = context;
        IsLive = live;
        Sequences = new SequenceScheduler(this);
    }

    /// <summary>True for the playing scene (hooks run), false for a template holder.</summary>
    public bool IsLive { get; }
    /// <summary>The game this scene belongs to.</summary>
    public EngineContext Context { get; }
    internal SequenceScheduler Sequences { get; }
    /// <summary>Timed sequences alive in this scene (soak runs watch it for leaks).</summary>
    public int SequenceCount => Sequences.Count;

    /// <summary>This scene's physics world.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld();
    internal bool HasPhysics => _physics != null;

    /// <summary>All objects in creation order (including inactive ones).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Behaviours that woke in this scene and are still on their objects.</summary>
    public int BehaviourCount => _live.Count;

    /// <summary>A fresh, larger stamp for an object that moved (see <see cref="SceneObject.TransformVersion"/>).</summary>
    internal long NextTransformStamp() => ++_transformStamp;

    // ---- Registration -------------------------------------------------------------------------

    internal void Register(SceneObject o)
    {
        _objects.Add(o);
        if (o.Tag != Tags.Untagged) AddToTag(o, o.Tag);
    }

    internal void RetagObject(SceneObject o, string oldTag, string newTag)
    {
        if (oldTag != Tags.Untagged && _byTag.TryGetValue(oldTag, out var list)) list.Remove(o);
        // A destroyed object stays out of the lists (it may still wait there for the compaction).
        if (newTag != Tags.Untagged && !o.IsDestroyed) AddToTag(o, newTag);
    }

    private void AddToTag(SceneObject o, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        // Keep creation order so searches are stable.
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > o.Id) i--;
        list.Insert(i, o);
    }

    internal void OnBehaviourAttached(Behaviour b)
    {
        b.hooks = HookTable.For(b.GetType());
        if ((b.hooks & (BehaviourHooks.TriggerEnter | BehaviourHooks.TriggerStay | BehaviourHooks.TriggerExit)) != 0 && b.sceneObject != null)
            _physics?.OnTriggerListenerAdded(b.sceneObject);
        Index(b);
        Sync(b);
    }

    /// <summary>Brings a behaviour's hooks in line with its object's state: creation, enable or disable.</summary>
    internal void Sync(Behaviour b)
    {
        var o = b.sceneObject;
        if (o == null || b.removed || !IsLive) return;
        bool active = o.activeInHierarchy && !o.IsDestroyed;
        if (active && !b.awoken)
        {
            b.awoken = true;
            _live.Add(b);
            if ((b.hooks & BehaviourHooks.Update) != 0) _updates.Add(b);
            if ((b.hooks & BehaviourHooks.FixedUpdate) != 0) _fixedUpdates.Add(b);
            if ((b.hooks & BehaviourHooks.LateUpdate) != 0) _lateUpdates.Add(b);
            if ((b.hooks & BehaviourHooks.Awake) != 0) Guard(b, static x => x.Awake());
            if (b.removed || o.IsDestroyed) return;
            active = o.activeInHierarchy;
        }
        bool want = active && b.Enabled;
        if (want && !b.enableNotified)
        {
            b.enableNotified = true;
            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                _startQueue.Add(b);
            }
            b.JoinSubscriptions();
            if ((b.hooks & BehaviourHooks.Enable) != 0) Guard(b, static x => x.OnEnable());
        }
        else if (!want && b.enableNotified)
        {
            b.enableNotified = false;
            if ((b.hooks & BehaviourHooks.Disable) != 0) Guard(b, static x => x.OnDisable());
            b.LeaveSubscriptions();
        }
    }

    /// <summary>Recomputes active-in-hierarchy for a subtree and runs the enable or disable hooks that follow.</summary>
    internal void UpdateActiveState(SceneObject root)
    {
        if (!IsLive)
        {
            return;
        }
        // First settle the flags of the whole subtree, then run hooks, so hooks see a consistent tree.
        SetActiveFlags(root);
        SyncSubtree(root);
    }

    private static void SetActiveFlags(SceneObject o)
    {
        bool parentActive = o.Parent?.activeInHierarchy ?? true;
        o.activeInHierarchy = parentActive && o.ActiveSelf && !o.IsDestroyed;
        for (int i = 0; i < o.children.Count; i++) SetActiveFlags(o.children[i]);
    }

    private void SyncSubtree(SceneObject o)
    {
        bool wasStopped = !o.activeInHierarchy;
        // Copy: hooks may add or remove behaviours and children. The copies are rented, so switching a big tree on
        // or off (hundreds of fires at once) makes no garbage.
        int nb = o.behaviours.Count;
        if (nb > 0)
        {
            var bs = ArrayPool<Behaviour>.Shared.Rent(nb);
            o.behaviours.CopyTo(bs);
            try
            {
                for (int i = 0; i < nb; i++)
                {
                    Sync(bs[i]);
                    if (wasStopped) bs[i].StopAllSequences();
                }
            }
            finally
            {
                ArrayPool<Behaviour>.Shared.Return(bs, clearArray: true);
            }
        }
        int nc = o.children.Count;
        if (nc == 0) return;
        var cs = ArrayPool<SceneObject>.Shared.Rent(nc);
        o.children.CopyTo(cs);
        try
        {
            for (int i = 0; i < nc; i++)
                if (cs[i].Parent == o) SyncSubtree(cs[i]);
        }
        finally
        {
            ArrayPool<SceneObject>.Shared.Return(cs, clearArray: true);
        }
    }

    // ---- Destruction --------------------------------------------------------------------------

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        if (!IsLive)
        {
            DestroyNow(o);
            return;
        }
        o.ForEachInSubtree(static x => x.IsDestroyPending = true);
        _destroyQueue.Add(o);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject o, float delay)
    {
        if (delay <= 0f) { Destroy(o); return; }
        _delayedDestroy.Add((GameTime.Time + delay, o));
    }

    /// <summary>Takes a behaviour off its object at the end of the frame.</summary>
    public void Remove(Behaviour b)
    {
        if (b.removed || b.removePending) return;
        if (!IsLive) { FinishRemove(b); return; }
        b.removePending = true;
        _removeQueue.Add(b);
        // A body or collider taken off its object leaves the simulation at once, not at the end of the frame.
        _physics?.OnRemoveRequested(b);
    }

    /// <summary>Runs the end-of-frame destruction: delayed destroys that are due, destroyed objects, removed behaviours.</summary>
    internal void ProcessDestruction()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = GameTime.Time;
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].At <= now)
                {
                    var o = _delayedDestroy[i].Obj;
                    _delayedDestroy.RemoveAt(i);
                    Destroy(o);
                }
            }
        }
        // Destroy hooks may destroy more: loop until settled.
        int guard = 0;
        while ((_destroyQueue.Count > 0 || _removeQueue.Count > 0) && guard++ < 64)
        {
            if (_removeQueue.Count > 0)
            {
                var rs = _removeQueue.ToArray();
                _removeQueue.Clear();
                foreach (var b in rs) FinishRemove(b);
            }
            if (_destroyQueue.Count > 0)
            {
                _destroyBuffer.Clear();
                _destroyBuffer.AddRange(_destroyQueue);
                _destroyQueue.Clear();
                foreach (var o in _destroyBuffer) DestroyNow(o);
            }
        }
        Compact();
    }

    private void FinishRemove(Behaviour b)
    {
        if (b.removed) return;
        TearDown(b);
        b.sceneObject?.behaviours.Remove(b);
        _needCompact = true;
    }

    /// <summary>The last hooks of a behaviour that goes: disable (if enabled), its sequences stopped, destroy (if it woke).</summary>
    private static void TearDown(Behaviour b)
    {
        if (b.enableNotified)
        {
            b.enableNotified = false;
            if ((b.hooks & BehaviourHooks.Disable) != 0) Guard(b, static x => x.OnDisable());
            b.LeaveSubscriptions();
        }
        b.StopAllSequences();
        if (b.awoken && (b.hooks & BehaviourHooks.Destroy) != 0) Guard(b, static x => x.OnDestroy());
        b.removed = true;
    }

    internal void DestroyNow(SceneObject o) => DestroyNow(o, parentGoesToo: false);

    // A parent that goes too takes its children out of its list in one pass once they are all gone, rather than each
    // child shifting the rest of the list as it leaves (a level's root holds a thousand fires).
    private void DestroyNow(SceneObject o, bool parentGoesToo)
    {
        if (o.IsDestroyed) return;
        // Children go first so a parent's destroy hook still sees an intact object of its own.
        o.IsDestroyPending = true;
        // Copies (hooks may change the lists), rented: a level torn down goes through tens of thousands of objects.
        int nc = o.children.Count;
        if (nc > 0)
        {
            var cs = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(nc);
            o.children.CopyTo(cs);
            try
            {
                for (int i = 0; i < nc; i++) DestroyNow(cs[i], parentGoesToo: cs[i].Parent == o);
            }
            finally
            {
                System.Buffers.ArrayPool<SceneObject>.Shared.Return(cs, clearArray: true);
                o.children.RemoveAll(static c => c.IsDestroyed);
            }
        }
        int nb = o.behaviours.Count;
        if (nb > 0)
        {
            var bs = System.Buffers.ArrayPool<Behaviour>.Shared.Rent(nb);
            o.behaviours.CopyTo(bs);
            try
            {
                for (int i = 0; i < nb; i++)
                    if (!bs[i].removed) TearDown(bs[i]);
            }
            finally
            {
                System.Buffers.ArrayPool<Behaviour>.Shared.Return(bs, clearArray: true);
            }
        }
        o.behaviours.Clear();
        if (!parentGoesToo) o.Parent?.children.Remove(o);
        o.SetParentRaw(null);
        o.IsDestroyed = true;
        o.activeInHierarchy = false;
        if (o.Tag != Tags.Untagged)
        {
            // The playing scene takes the destroyed out of the tag lists in one pass when it compacts (searches
            // skip them until then, as they skip every inactive object); a template holder never compacts.
            if (IsLive) _tagsDirty = true;
            else if (_byTag.TryGetValue(o.Tag, out var list)) list.Remove(o);
        }
        _needCompact = true;
    }

    private void Compact()
    {
        if (!_needCompact) return;
        _needCompact = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _live.RemoveAll(static b => b.removed);
        _updates.RemoveAll(static b => b.removed);
        _fixedUpdates.RemoveAll(static b => b.removed);
        _lateUpdates.RemoveAll(static b => b.removed);
        _startQueue.RemoveAll(static b => b.removed);
        CompactIndexes();
        if (_tagsDirty)
        {
            _tagsDirty = false;
            foreach (var list in _byTag.Values) list.RemoveAll(static o => o.IsDestroyed);
        }
    }

    /// <summary>Loads another scene: every root object not marked to survive is destroyed now, then <paramref name="build"/> runs.</summary>
    public void LoadScene(Action<Scene>? build)
    {
        var roots = new List<SceneObject>();
        foreach (var o in _objects)
            if (o.Parent == null && !o.surviveSceneLoad && !o.IsDestroyed) roots.Add(o);
        foreach (var r in roots) DestroyNow(r);
        _destroyQueue.RemoveAll(static o => o.IsDestroyed);
        Compact();
        build?.Invoke(this);
    }

    /// <summary>
    /// Destroys every root now, also those kept across scene loads, until nothing is left (hooks may make more);
    /// the end of a game. Returns the first hook failure instead of stopping at it.
    /// </summary>
    internal Exception? DestroyEverything()
    {
        Exception? first = null;
        _delayedDestroy.Clear();
        for (int round = 0; round < 64 && _objects.Count > 0; round++)
        {
            var roots = new List<SceneObject>();
            foreach (var o in _objects)
                if (o.Parent == null && !o.IsDestroyed) roots.Add(o);
            foreach (var r in roots)
            {
                try
                {
                    DestroyNow(r);
                }
                catch (HookFailureException e)
                {
                    first ??= e;
                    // What the failing hook left behind goes down without hooks.
                    r.ForEachInSubtree(static x => { foreach (var b in x.behaviours) b.removed = true; });
                    DestroyNow(r);
                }
            }
            _destroyQueue.Clear();
            _removeQueue.Clear();
            _delayedDestroy.Clear();
            _needCompact = true;
            Compact();
        }
        _startQueue.Clear();
        return first;
    }

    // ---- Search -------------------------------------------------------------------------------

    /// <summary>The first active object with the tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].activeInHierarchy) return list[i];
        return null;
    }

    /// <summary>Adds every active object with the tag to <paramref name="into"/>, in creation order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].activeInHierarchy) into.Add(list[i]);
    }

    /// <summary>Every active object with the tag, in creation order, in a new list.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var l = new List<SceneObject>();
        FindAllWithTag(tag, l);
        return l;
    }

    /// <summary>The active objects with the tag, without copying (valid until the next scene change).</summary>
    public IReadOnlyList<SceneObject> TaggedUnfiltered(string tag) =>
        _byTag.TryGetValue(tag, out var list) ? list : Array.Empty<SceneObject>();

    /// <summary>The first behaviour of type T on an active object (or on any object when asked), in creation order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var (_, b) in IndexOf(typeof(T)).Entries)
        {
            var o = b.sceneObject!;
            if (b.removed || o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            if (includeInactive || b.Enabled) return (T)(object)b;
        }
        return null;
    }

    /// <summary>Adds every behaviour of type T on active objects (or on any object when asked) to <paramref name="into"/>, in creation order.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var (_, b) in IndexOf(typeof(T)).Entries)
        {
            var o = b.sceneObject!;
            if (b.removed || o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            if (includeInactive || b.Enabled) into.Add((T)(object)b);
        }
    }

    /// <summary>Every behaviour of type T, as <see cref="FindAll{T}(List{T}, bool)"/>, in a new list.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        FindAll(l, includeInactive);
        return l;
    }

    // ---- Frame phases -------------------------------------------------------------------------

    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBuffer.Clear();
        _startBuffer.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var b in _startBuffer)
        {
            b.startQueued = false;
            if (b.removed || b.started) continue;
            if (!b.enableNotified)
            {
                // Disabled again before it could start: start on its next enable.
                continue;
            }
            b.started = true;
            if ((b.hooks & BehaviourHooks.Start) != 0) Guard(b, static x => x.Start());
        }
        _startBuffer.Clear();
    }

    internal void RunTicks(BehaviourHooks hook)
    {
        var list = hook switch
        {
            BehaviourHooks.Update => _updates,
            BehaviourHooks.FixedUpdate => _fixedUpdates,
            _ => _lateUpdates,
        };
        // Those enabled now tick, in waking order; the copy lets a hook add, remove or destroy anything.
        _tickBuffer.Clear();
        for (int i = 0; i < list.Count; i++)
            if (list[i].enableNotified) _tickBuffer.Add(list[i]);
        var buf = _tickBuffer;
        for (int i = 0; i < buf.Count; i++)
        {
            var b = buf[i];
            // Something earlier in the loop may have disabled, removed or destroyed it.
            if (!HookCalls.Listens(b)) continue;
            // A behaviour enabled this frame ticks only after its start hook ran.
            if (!b.started) continue;
            // The hottest call of the frame: called straight, with the one failure path of every hook.
            try
            {
                switch (hook)
                {
                    case BehaviourHooks.Update: b.Update(); break;
                    case BehaviourHooks.FixedUpdate: b.FixedUpdate(); break;
                    case BehaviourHooks.LateUpdate: b.LateUpdate(); break;
                }
            }
            catch (Exception e) when (e is not HookFailureException)
            {
                HookCalls.Report(b, e);
            }
        }
        buf.Clear();
    }

    /// <summary>Sends the application's pause or resume to every enabled behaviour.</summary>
    public void BroadcastPause(bool paused)
    {
        foreach (var b in _live.ToArray())
            if (b.enableNotified) Guard(b, x => x.OnApplicationPause(paused));
    }

    /// <summary>Tells every enabled behaviour that the application is quitting.</summary>
    public void BroadcastQuit()
    {
        foreach (var b in _live.ToArray())
            if (b.enableNotified) Guard(b, static x => x.OnApplicationQuit());
    }

    /// <summary>When true (tests), an exception in a hook of the current game is rethrown instead of logged.</summary>
    public static bool RethrowHookFailures
    {
        get => EngineContext.CurrentOrNull?.RethrowHookFailures ?? false;
        set => EngineContext.Current.RethrowHookFailures = value;
    }

    internal static void Guard(Behaviour b, Action<Behaviour> hook) => HookCalls.Call(b, hook, static (x, h) => h(x));
}

/// <summary>An exception thrown by a behaviour's hook, carried out of the frame loop in tests.</summary>
public sealed class HookFailureException(Behaviour behaviour, Exception inner)
    : Exception($"{behaviour.GetType().Name} on {behaviour.sceneObject?.Name} failed: {inner.Message}", inner)
{
    public Behaviour Behaviour { get; } = behaviour;
}

/// <summary>Which hooks a behaviour type overrides, so idle ones cost nothing (a level start wakes and tears down tens of
/// thousands of behaviours, most of which have no lifecycle hook of their own). The build writes each class's set
/// (<see cref="TemplateCopiers.Generated.Hooks"/>); a class it wrote nothing for is looked at by reflection once.</summary>
internal static class HookTable
{
    private static readonly TypeTable<BehaviourHooks> Cache = new();

    public static BehaviourHooks For(Type t)
    {
        if (Cache.TryGetValue(t, out var known)) return known;
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            if (TemplateCopiers.TryGetGenerated(t, out var generated)) h = generated.Hooks;
            else if (ReflectedBehaviours.Allowed) h = Reflected(t);
            else throw ReflectedBehaviours.Missing(t);
            Cache[t] = h;
            return h;
        }
    }

    // The same rule as the generated sets: a hook counts once some class below Behaviour overrides it.
    [RequiresUnreferencedCode(ReflectedBehaviours.Why)]
    private static BehaviourHooks Reflected(Type t)
    {
        var h = BehaviourHooks.None;
        if (Overrides(t, "Update")) h |= BehaviourHooks.Update;
        if (Overrides(t, "FixedUpdate")) h |= BehaviourHooks.FixedUpdate;
        if (Overrides(t, "LateUpdate")) h |= BehaviourHooks.LateUpdate;
        if (Overrides(t, "OnTriggerEnter", typeof(Collider))) h |= BehaviourHooks.TriggerEnter;
        if (Overrides(t, "OnTriggerStay", typeof(Collider))) h |= BehaviourHooks.TriggerStay;
        if (Overrides(t, "OnTriggerExit", typeof(Collider))) h |= BehaviourHooks.TriggerExit;
        if (Overrides(t, "OnCollisionEnter", typeof(Collision))) h |= BehaviourHooks.CollisionEnter;
        if (Overrides(t, "OnControllerColliderHit", typeof(ControllerColliderHit))) h |= BehaviourHooks.ControllerHit;
        if (Overrides(t, "Awake")) h |= BehaviourHooks.Awake;
        if (Overrides(t, "OnEnable")) h |= BehaviourHooks.Enable;
        if (Overrides(t, "OnDisable")) h |= BehaviourHooks.Disable;
        if (Overrides(t, "Start")) h |= BehaviourHooks.Start;
        if (Overrides(t, "OnDestroy")) h |= BehaviourHooks.Destroy;
        return h;
    }

    [RequiresUnreferencedCode(ReflectedBehaviours.Why)]
    private static bool Overrides(Type t, string name, params Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
