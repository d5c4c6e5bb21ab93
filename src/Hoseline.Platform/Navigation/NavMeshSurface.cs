using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Navigation;

/// <summary>
/// The walkable ground of a level: a box around its object (<see cref="center"/>, <see cref="size"/> in XZ) baked into
/// a <see cref="NavGrid"/> from the solid colliders standing in it. It is baked on demand (<see cref="BuildNavMesh"/>),
/// once per level; whatever changes the way afterwards (a gate that opened) bakes it again.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>Centre of the baked area, relative to the object.</summary>
    public Vector3 center;
    /// <summary>Width (X) and depth (Z) of the baked area; Y is not used.</summary>
    public Vector3 size = new(10f, 0f, 10f);
    /// <summary>How far a walker keeps from what blocks it: solid colliders are widened by this much.</summary>
    public float agentRadius = 0.5f;
    /// <summary>Layers whose solid colliders block the way (all of them by default).</summary>
    public int layerMask = Layers.AllMask;

    [NotCopied] private NavGrid? _grid;
    [NotCopied] private int _version;
    [NotCopied] private Func<Collider, bool>? _skip;

    /// <summary>The baked grid, or null before the first bake.</summary>
    public NavGrid? Grid => _grid;

    /// <summary>True once baked.</summary>
    public bool IsBuilt => _grid != null;

    /// <summary>Counts the bakes, so walkers can tell that their paths were planned on an older grid.</summary>
    public int Version => _version;

    /// <summary>
    /// Marks the ground to walk round (hot cells) just before a walker plans its path on this surface, e.g. around
    /// whatever burns; set by the game, not copied.
    /// </summary>
    [NotCopied] public Action<NavGrid>? beforePlan;

    /// <summary>How many walkers may plan a path in one frame; the others wait their turn (a level start is one burst).</summary>
    public int plansPerFrame = 1;
    [NotCopied] private int _planFrame = -1;
    [NotCopied] private int _plansThisFrame;

    /// <summary>True (and counted) when a walker may plan a path this frame.</summary>
    public bool TakePlanTurn()
    {
        int frame = Timing.GameTime.FrameCount;
        if (frame != _planFrame)
        {
            _planFrame = frame;
            _plansThisFrame = 0;
        }
        if (_plansThisFrame >= Math.Max(1, plansPerFrame)) return false;
        _plansThisFrame++;
        return true;
    }

    /// <summary>Bakes the grid from the solid colliders now enabled in the area (not triggers, falling bodies or character capsules).</summary>
    public void BuildNavMesh()
    {
        _grid ??= new NavGrid();
        _skip ??= Skip;
        var c = SceneObject.TransformPoint(center);
        var half = new Vector3(MathF.Abs(size.X) * 0.5f, 0f, MathF.Abs(size.Z) * 0.5f);
        _grid.Build(SceneObject.Scene, c - half, c + half, agentRadius, null, _skip);
        _version++;
    }

    private bool Skip(Collider c)
    {
        if (c is CharacterController) return true;
        if ((layerMask & (1 << c.SceneObject.Layer)) == 0) return true;
        var body = c.attachedRigidbody;
        return body != null && !body.isKinematic;
    }

    [ThreadStatic] private static List<NavMeshSurface>? _found;

    /// <summary>The first surface in the scene that is enabled and not on its way out (the last level's street), or null.</summary>
    public static NavMeshSurface? Find(Platform.Scene.Scene scene)
    {
        var first = scene.FindFirst<NavMeshSurface>();
        if (first == null || !first.SceneObject.IsDestroyPending) return first;
        var all = _found ??= new List<NavMeshSurface>();
        all.Clear();
        scene.FindAll(all);
        foreach (var s in all)
            if (!s.SceneObject.IsDestroyPending) return s;
        return null;
    }
}
