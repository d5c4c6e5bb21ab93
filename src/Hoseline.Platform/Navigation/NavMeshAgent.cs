using System.Numerics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Platform.Navigation;

/// <summary>
/// A walker on the scene's <see cref="NavMeshSurface"/>: given a destination it plans a path round what blocks it and
/// walks it every frame tick, speeding up and slowing down by <see cref="acceleration"/>, and halts within
/// <see cref="stoppingDistance"/> of the end. It moves its object directly (no physics body); it keeps its height.
/// Without a baked surface it stays where it is.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top walking speed in world units per second.</summary>
    public float speed = 3.5f;
    /// <summary>How fast the speed changes, in world units per second per second.</summary>
    public float acceleration = 8f;
    /// <summary>Turning speed of the object towards where it walks, in degrees per second (0 leaves it unturned).</summary>
    public float angularSpeed = 360f;
    /// <summary>The agent halts this close to its destination.</summary>
    public float stoppingDistance;
    /// <summary>While set the agent slows to a halt and keeps its path.</summary>
    public bool isStopped;

    [NotCopied] private Vector3 _destination;
    [NotCopied] private Vector3 _velocity;
    [NotCopied] private bool _hasDestination;
    [NotCopied] private readonly List<Vector3> _path = new(64);
    [NotCopied] private readonly List<Vector3> _raw = new(512);
    [NotCopied] private int _corner;
    [NotCopied] private int _plannedOn = -1;
    [NotCopied] private bool _planned;
    [NotCopied] private bool _found;
    [NotCopied] private NavMeshSurface? _surface;
    [NotCopied] private int _goalX, _goalZ;
    [NotCopied] private Func<int, int, bool>? _isGoal;

    /// <summary>Where the agent walks to; setting it plans a new path when it moved.</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The agent's velocity this tick (zero while halted).</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = new Vector3(value.X, 0f, value.Z);
    }

    /// <summary>True while a planned path has corners left to walk.</summary>
    public bool hasPath => _corner < _path.Count;

    /// <summary>Straight-line distance along the rest of the path (0 without one).</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            var p = Flat(Position);
            float d = 0f;
            for (int i = _corner; i < _path.Count; i++)
            {
                d += Vector3.Distance(p, _path[i]);
                p = _path[i];
            }
            return d;
        }
    }

    /// <summary>
    /// Sets the destination; false when there is no baked surface or no way there. The path is planned at once, or on a later tick when
    /// the surface's plans for this frame are taken (the agent keeps its old path meanwhile).
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        var surface = Surface();
        if (surface == null) return false;
        bool moved = !_hasDestination || Vector2.DistanceSquared(new(target.X, target.Z), new(_destination.X, _destination.Z)) > 0.01f;
        _destination = target;
        _hasDestination = true;
        if (moved) _planned = false;
        if (_planned && _plannedOn == surface.Version) return _found;
        return !surface.TakePlanTurn() || Plan(surface);
    }

    /// <summary>Forgets the path and the velocity.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _corner = 0;
        _hasDestination = false;
        _planned = false;
        _velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at <paramref name="position"/> at once, without a path or speed.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        SceneObject.Position = position;
        return true;
    }

    protected internal override void OnDisable() => _velocity = Vector3.Zero;

    protected internal override void Update()
    {
        float dt = GameTime.DeltaTime;
        if (dt <= 0f) return;
        var surface = Surface();
        if (surface != null && _hasDestination && (!_planned || _plannedOn != surface.Version) && surface.TakePlanTurn()) Plan(surface);

        var pos = SceneObject.Position;
        Vector3 desired = Vector3.Zero;
        if (!isStopped && hasPath)
        {
            var flat = Flat(pos);
            // Corners passed (or about to be) are dropped; the last one is the destination itself.
            while (_corner < _path.Count - 1 && Vector3.DistanceSquared(flat, _path[_corner]) < 0.04f) _corner++;
            float left = remainingDistance;
            if (left <= MathF.Max(stoppingDistance, 0.02f))
            {
                _corner = _path.Count;
            }
            else
            {
                var to = _path[_corner] - flat;
                float len = to.Length();
                // Ease in: never faster than can still be braked to a halt at the stopping distance.
                float room = MathF.Max(0f, left - stoppingDistance);
                float top = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * room));
                if (len > 1e-5f) desired = to / len * top;
            }
        }
        _velocity = MathUtil.MoveTowards(_velocity, desired, MathF.Max(acceleration, 0.01f) * dt);
        if (_velocity.LengthSquared() < 1e-8f)
        {
            _velocity = Vector3.Zero;
            return;
        }
        var step = _velocity * dt;
        if (hasPath)
        {
            // Never step past the corner being walked to.
            var to = _path[_corner] - Flat(pos);
            if (!isStopped && step.LengthSquared() > to.LengthSquared() && _corner == _path.Count - 1) step = to;
        }
        SceneObject.Position = pos + step;
        if (angularSpeed > 0f)
        {
            var look = MathUtil.LookRotation(_velocity);
            SceneObject.Rotation = MathUtil.RotateTowards(SceneObject.Rotation, look, angularSpeed * dt);
        }
    }

    private NavMeshSurface? Surface()
    {
        if (_surface.Exists() && _surface!.IsActiveAndEnabled && _surface.IsBuilt) return _surface;
        _surface = sceneObject == null ? null : NavMeshSurface.Find(SceneObject.Scene);
        return _surface != null && _surface.IsBuilt ? _surface : null;
    }

    private bool Plan(NavMeshSurface surface) => _found = PlanPath(surface);

    private bool PlanPath(NavMeshSurface surface)
    {
        _plannedOn = surface.Version;
        _planned = true;
        _path.Clear();
        _corner = 0;
        var grid = surface.Grid!;
        surface.beforePlan?.Invoke(grid);
        var from = Position;
        if (!grid.NearestOpen(_destination, from, 6, out int gx, out int gz)) return false;
        _goalX = gx;
        _goalZ = gz;
        _isGoal ??= (x, z) => x == _goalX && z == _goalZ;
        // Standing where the grid is blocked (pressed against a wall): set out from the nearest open cell.
        var (sx, sz) = grid.CellOf(from);
        bool offGrid = grid.Solid(sx, sz);
        if (offGrid)
        {
            if (!grid.NearestOpen(from, _destination, 4, out sx, out sz)) return false;
            from = grid.Center(sx, sz);
        }
        // Greedy: walkers need a good way, not the very shortest, and a greedy search looks at far fewer cells.
        if (!grid.FindPath(from, _destination, _isGoal, _raw, maxExpanded: 8000, greed: 2f)) return false;
        if (offGrid) _raw.Insert(0, from);
        // The exact destination when it is open ground, else the open cell nearest to it.
        var (dx, dz) = grid.CellOf(_destination);
        var end = dx == gx && dz == gz ? Flat(_destination) : grid.Center(gx, gz);
        if (_raw.Count > 0) _raw[^1] = end;
        else _raw.Add(end);
        // Pull the string: from each corner, the farthest cell along the path that a straight line still reaches
        // becomes the next corner. It is found by doubling the look-ahead until a line is blocked, then halving back,
        // so a long straight stretch costs a few line checks instead of one per cell.
        var at = Flat(from);
        int i = 0, n = _raw.Count;
        while (i < n)
        {
            int good = i, bad = -1;
            for (int step = 1; ; step *= 2)
            {
                int c = Math.Min(i + step, n - 1);
                if (c == good) break;
                if (grid.StraightClear(at, _raw[c], avoidHot: false)) good = c;
                else { bad = c; break; }
                if (c == n - 1) break;
            }
            while (bad > good + 1)
            {
                int mid = (good + bad) / 2;
                if (grid.StraightClear(at, _raw[mid], avoidHot: false)) good = mid;
                else bad = mid;
            }
            _path.Add(_raw[good]);
            at = _raw[good];
            i = good + 1;
        }
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
