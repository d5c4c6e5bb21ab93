using System.Numerics;

namespace Hoseline.Platform.Scene;

/// <summary>
/// A node of the scene: placement (local and world), an active flag, a tag, a layer, children and behaviours.
/// Objects made with <c>new SceneObject(...)</c> join the playing scene; objects under a template stay out of it.
/// </summary>
public sealed class SceneObject
{

    internal readonly List<SceneObject> children = new();
    internal readonly List<Behaviour> behaviours = new();
    private SceneObject? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    private string _tag = Tags.Untagged;
    private Matrix4x4 _world;
    private bool _worldDirty = true;
    // When this object itself last moved, from its scene's counter; its version is the latest of its own and its parents'.
    private long _stamp;

    /// <summary>Creation order; searches return objects in this order.</summary>
    public long Id { get; internal set; }
    public string Name { get; set; }
    public int Layer { get; set; }

    /// <summary>The scene the object belongs to: the playing scene, or a template holder.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>True once the object was destroyed (the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment <see cref="Scene.Destroy(SceneObject)"/> was asked until it is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    internal bool surviveSceneLoad;
    internal int lastDrawnFrame = int.MinValue;

    /// <summary>
    /// The frame (<see cref="Timing.GameTime.FrameCount"/>) whose picture last showed one of this object's meshes,
    /// stamped by the world draw list when it keeps the mesh in view; never, headless. Looks that only move what is
    /// seen read it (see <see cref="DrawnLately"/>).
    /// </summary>
    public int LastDrawnFrame => lastDrawnFrame;

    /// <summary>Whether the picture of the frame before this one (or of this one) showed one of this object's meshes.</summary>
    public bool DrawnLately => (long)Timing.GameTime.FrameCount - lastDrawnFrame <= 1;
    internal bool activeInHierarchy;

    /// <summary>Makes an object in the playing scene, optionally under <paramref name="parent"/> (then in the parent's scene).</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
        : this(name, parent?.Scene ?? Scene.Active, parent)
    {
    }

    internal SceneObject(string name, Scene scene, SceneObject? parent, bool suspended = false)
    {
        Id = Hosting.EngineContext.Current.NextObjectId();
        Name = name;
        Scene = scene;
        if (parent != null)
        {
            _parent = parent;
            parent.children.Add(this);
            Layer = parent.Layer;
        }
        if (suspended) _activeSelf = false;
        activeInHierarchy = _activeSelf && (parent?.activeInHierarchy ?? true) && scene.IsLive;
        scene.Register(this);
    }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Tags.Untagged;
            if (value == _tag) return;
            Scene.RetagObject(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active only if this object and all its parents are active (and it is in the playing scene).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int i) => children[i];
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    /// <summary>Shows or hides the object; enable and disable hooks run down the subtree.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        Scene.UpdateActiveState(this);
    }

    /// <summary>Marks the object to stay when another scene is loaded (only meaningful for a root).</summary>
    public void SurviveSceneLoad()
    {
        var root = Root;
        root.surviveSceneLoad = true;
    }

    // ---- Placement ----------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>Object-to-world matrix (row vectors, System.Numerics layout).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent != null ? local * _parent.LocalToWorld : local;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>Changes (grows) on every move of this object or of a parent; renderers use it to skip unchanged objects.</summary>
    public long TransformVersion
    {
        get
        {
            long v = _stamp;
            for (var p = _parent; p != null; p = p._parent)
                if (p._stamp > v) v = p._stamp;
            return v;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (_parent == null) return _localPosition;
            var m = LocalToWorld;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        // Local rotation first, then the parent's.
        get => _parent == null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.Rotation));
        set
        {
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale as the product of local scales (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldTarget)
    {
        var d = worldTarget - Position;
        if (d.LengthSquared() > 1e-10f) Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }

    /// <summary>Rotates about the object's own axes by Euler degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(MathUtil.Euler(eulerDegrees), _localRotation);

    private void MarkDirty()
    {
        // The version is read up the parent chain, so a move stamps only the object that moved.
        _stamp = Scene.NextTransformStamp();
        MarkWorldDirty();
    }

    // Below a stale matrix every matrix is stale already (one is only brought up to date after its parent's), so
    // marking stops there: a flame that flickers every frame does not walk its subtree every time.
    private void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldDirty();
    }

    // ---- Hierarchy ----------------------------------------------------------------------------

    /// <summary>Moves the object under <paramref name="parent"/> (null: to the root), keeping its world placement or its local one.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent || IsDestroyed) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        if (parent != null && parent.Scene != Scene) throw new InvalidOperationException("Parent and child must belong to the same scene.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        _parent?.children.Remove(this);
        _parent = parent;
        parent?.children.Add(this);
        MarkDirty();

        if (keepWorldPlacement)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                ps.X != 0 ? worldScale.X / ps.X : worldScale.X,
                ps.Y != 0 ? worldScale.Y / ps.Y : worldScale.Y,
                ps.Z != 0 ? worldScale.Z / ps.Z : worldScale.Z);
        }
        Scene.UpdateActiveState(this);
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    // ---- Behaviours ---------------------------------------------------------------------------

    /// <summary>Attaches a new behaviour; in the playing scene its creation (and, if active, enable) hook runs at once.</summary>
    public T Add<T>() where T : Behaviour, new()
    {
        var b = new T();
        Attach(b);
        return b;
    }

    /// <summary>Attaches a behaviour built by the caller (fields may be set first in an initializer).</summary>
    public T Add<T>(T behaviour) where T : Behaviour
    {
        Attach(behaviour);
        return behaviour;
    }

    private void Attach(Behaviour b)
    {
        if (b.sceneObject != null) throw new InvalidOperationException("A behaviour belongs to one object.");
        if (IsDestroyed) throw new InvalidOperationException("The object was destroyed.");
        b.sceneObject = this;
        behaviours.Add(b);
        Scene.OnBehaviourAttached(b);
    }

    public T? Get<T>() where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.IsRemoved) return t;
        return null;
    }

    public bool TryGet<T>(out T value) where T : class
    {
        var v = Get<T>();
        value = v!;
        return v != null;
    }

    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.IsRemoved) into.Add(t);
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        GetAll(list);
        return list;
    }

    /// <summary>First behaviour of type T on this object or below it (depth first); inactive objects only if asked.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene.IsLive) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var f = c.GetInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && Scene.IsLive) return;
        GetAll(into);
        foreach (var c in children) c.GetAllInChildren(into, includeInactive);
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetAllInChildren(list, includeInactive);
        return list;
    }

    /// <summary>First behaviour of type T on this object or one of its parents.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var f = o.Get<T>();
            if (f != null) return f;
        }
        return null;
    }

    public override string ToString() => $"{Name}#{Id}";

    internal void SetParentRaw(SceneObject? parent)
    {
        _parent = parent;
        _worldDirty = true;
    }

    internal void CopyPlacementFrom(SceneObject src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        _activeSelf = src._activeSelf;
        // Through the property, so the copy is indexed by its tag in its own scene (FindWithTag finds spawned copies).
        Tag = src._tag;
        Layer = src.Layer;
        _worldDirty = true;
    }

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    internal void AttachRaw(Behaviour b)
    {
        b.sceneObject = this;
        behaviours.Add(b);
        b.hooks = HookTable.For(b.GetType());
        Scene.Index(b);
    }

    internal void ForEachInSubtree(Action<SceneObject> action)
    {
        action(this);
        for (int i = 0; i < children.Count; i++) children[i].ForEachInSubtree(action);
    }
}

/// <summary>Null-or-gone checks: a reference to a destroyed object counts as missing.</summary>
public static class SceneObjectExtensions
{
    public static bool Exists(this SceneObject? o) => o != null && !o.IsDestroyed;
    public static bool Exists(this Behaviour? b) => b != null && !b.IsRemoved && b.sceneObject != null && !b.sceneObject.IsDestroyed;
}
