using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Navigation;

/// <summary>
/// A walkability grid over the ground: cells covered by solid colliders (inflated by the walker's radius) are
/// blocked; cells marked hot cost a detour. Paths are 8-connected A*.
/// </summary>
public sealed class NavGrid
{
    public const float Cell = 0.4f;
    private const int MaxCells = 160 * 240;
    private const float MaxReach = 10_000f;

    private static Vector3 Finite(Vector3 v) =>
        new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f, float.IsFinite(v.Z) ? v.Z : 0f);

    public float MinX, MinZ;
    public int Width, Height;
    private bool[] _solid = Array.Empty<bool>();
    private bool[] _hot = Array.Empty<bool>();
    private bool[] _danger = Array.Empty<bool>();
    private float[] _cost = Array.Empty<float>();
    private int[] _from = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private bool[] _closed = Array.Empty<bool>();
    private int _search;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<Collider> _colliders = new();

    public bool InBounds(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Height;
    public int Index(int x, int z) => z * Width + x;
    public Vector3 Center(int x, int z) => new(MinX + (x + 0.5f) * Cell, 0f, MinZ + (z + 0.5f) * Cell);
    public Vector3 Center(int index) => Center(index % Width, index / Width);

    public (int x, int z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X - MinX) / Cell), (int)MathF.Floor((p.Z - MinZ) / Cell));

    public bool Walkable(int x, int z) => InBounds(x, z) && !_solid[Index(x, z)] && !_hot[Index(x, z)];
    public bool Solid(int x, int z) => !InBounds(x, z) || _solid[Index(x, z)];

    /// <summary>
    /// Lays the grid over <paramref name="min"/>..<paramref name="max"/> and marks what solid colliders cover, except
    /// those under <paramref name="ignore"/> and those <paramref name="skip"/> turns down.
    /// </summary>
    public void Build(Platform.Scene.Scene scene, Vector3 min, Vector3 max, float inflate, SceneObject? ignore, Func<Collider, bool>? skip = null)
    {
        // Something thrown to 1e30 (or NaN) must not stretch the grid past what an int counts.
        min = Vector3.Clamp(Finite(min), new Vector3(-MaxReach), new Vector3(MaxReach));
        max = Vector3.Clamp(Finite(max), min, new Vector3(MaxReach));
        MinX = min.X;
        MinZ = min.Z;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / Cell));
        Height = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / Cell));
        if ((long)Width * Height > MaxCells)
        {
            float shrink = MathF.Sqrt(MaxCells / ((float)Width * Height));
            Width = Math.Max(1, (int)(Width * shrink));
            Height = Math.Max(1, (int)(Height * shrink));
        }
        int n = Width * Height;
        if (_solid.Length < n)
        {
            _solid = new bool[n];
            _hot = new bool[n];
            _danger = new bool[n];
            _cost = new float[n];
            _from = new int[n];
            _stamp = new int[n];
            _closed = new bool[n];
        }
        Array.Clear(_solid, 0, n);
        Array.Clear(_hot, 0, n);
        Array.Clear(_danger, 0, n);
        Array.Clear(_stamp, 0, n);

        _colliders.Clear();
        scene.FindAll(_colliders);
        foreach (var c in _colliders)
        {
            if (c.isTrigger) continue;
            var o = c.SceneObject;
            if (ignore != null && (o == ignore || o.IsChildOf(ignore))) continue;
            if (skip != null && skip(c)) continue;
            MarkCollider(c, inflate);
        }
    }

    private void MarkCollider(Collider c, float inflate)
    {
        var m = c.SceneObject.LocalToWorld;
        var centre = Vector3.Transform(c.center, m);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        switch (c)
        {
            case BoxCollider box:
            {
                var hx = ax * (box.size.X * 0.5f);
                var hy = ay * (box.size.Y * 0.5f);
                var hz = az * (box.size.Z * 0.5f);
                float top = centre.Y + MathF.Abs(hx.Y) + MathF.Abs(hy.Y) + MathF.Abs(hz.Y);
                float bottom = centre.Y - (top - centre.Y);
                // Only what stands in the way of a walking firefighter: not the ground, not things overhead.
                if (top < 0.25f || bottom > 1.7f) return;
                var ux = Flat(hx);
                var uz = Flat(hz);
                // Boxes tipped up (their height axis lying flat) still block with that axis.
                var uy = Flat(hy);
                float ex = ux.Length(), ez = uz.Length(), ey = uy.Length();
                var dx = ex > 1e-5f ? ux / ex : Vector3.UnitX;
                var dz = ez > 1e-5f ? uz / ez : Vector3.UnitZ;
                if (ey > MathF.Max(ex, ez)) { ez = ey; dz = ey > 1e-5f ? uy / ey : Vector3.UnitZ; }
                float reach = MathF.Sqrt(ex * ex + ez * ez) + inflate;
                Mark(centre, reach, p =>
                {
                    var d = p - centre;
                    d.Y = 0f;
                    return MathF.Abs(Vector3.Dot(d, dx)) <= ex + inflate && MathF.Abs(Vector3.Dot(d, dz)) <= ez + inflate;
                });
                break;
            }
            case SphereCollider sphere:
            {
                float r = sphere.radius * MathF.Max(ax.Length(), MathF.Max(ay.Length(), az.Length()));
                if (centre.Y + r < 0.25f || centre.Y - r > 1.7f) return;
                float reach = r + inflate;
                Mark(centre, reach, p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)) <= reach);
                break;
            }
            case CapsuleCollider capsule:
            {
                float r = capsule.radius * MathF.Max(ax.Length(), az.Length());
                float reach = r + inflate;
                Mark(centre, reach, p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)) <= reach);
                break;
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void Mark(Vector3 centre, float reach, Func<Vector3, bool> inside)
    {
        var (x0, z0) = CellOf(centre - new Vector3(reach, 0f, reach));
        var (x1, z1) = CellOf(centre + new Vector3(reach, 0f, reach));
        for (int z = Math.Max(0, z0); z <= Math.Min(Height - 1, z1); z++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
                if (inside(Center(x, z))) _solid[Index(x, z)] = true;
    }

    /// <summary>
    /// The open cell nearest to <paramref name="target"/> within <paramref name="rings"/> cells of its own (that cell
    /// when it is open); of two as near, the one nearer to <paramref name="from"/>. False when there is none.
    /// </summary>
    public bool NearestOpen(Vector3 target, Vector3 from, int rings, out int x, out int z)
    {
        (x, z) = CellOf(target);
        x = Math.Clamp(x, 0, Width - 1);
        z = Math.Clamp(z, 0, Height - 1);
        if (!_solid[Index(x, z)]) return true;
        int cx = x, cz = z, best = -1;
        float bestScore = float.MaxValue;
        for (int dz = -rings; dz <= rings; dz++)
            for (int dx = -rings; dx <= rings; dx++)
            {
                int nx = cx + dx, nz = cz + dz;
                if (!InBounds(nx, nz) || _solid[Index(nx, nz)]) continue;
                var c = Center(nx, nz);
                float score = FlatDistance(c, target) + 0.01f * FlatDistance(c, from);
                if (score < bestScore) { bestScore = score; best = Index(nx, nz); }
            }
        if (best < 0) return false;
        x = best % Width;
        z = best / Width;
        return true;
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>Marks the cells within <paramref name="radius"/> of a burning fire as ones to walk around.</summary>
    public void ClearHot()
    {
        Array.Clear(_hot, 0, Width * Height);
        Array.Clear(_danger, 0, Width * Height);
    }

    /// <summary>Cells within <paramref name="radius"/> are hot (walk round them); within <paramref name="danger"/> a touch is near.</summary>
    public void MarkHot(Vector3 centre, float radius, float danger)
    {
        var (x0, z0) = CellOf(centre - new Vector3(radius, 0f, radius));
        var (x1, z1) = CellOf(centre + new Vector3(radius, 0f, radius));
        float r2 = radius * radius, d2 = danger * danger;
        for (int z = Math.Max(0, z0); z <= Math.Min(Height - 1, z1); z++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                var c = Center(x, z);
                float dx = c.X - centre.X, dz = c.Z - centre.Z;
                float q = dx * dx + dz * dz;
                if (q <= r2) _hot[Index(x, z)] = true;
                if (q <= d2) _danger[Index(x, z)] = true;
            }
    }

    /// <summary>Marks the cells within <paramref name="radius"/> of the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void MarkHotSegment(Vector3 a, Vector3 b, float radius, float danger)
    {
        float len = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        int steps = Math.Max(1, (int)(len / (danger * 0.75f)));
        for (int i = 0; i <= steps; i++) MarkHot(Vector3.Lerp(a, b, i / (float)steps), radius, danger);
    }

    /// <summary>
    /// Cheapest path from <paramref name="start"/> to the first cell that <paramref name="goal"/> accepts, guided
    /// towards <paramref name="towards"/>; the path (world points, start excluded) goes into <paramref name="path"/>.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 towards, Func<int, int, bool> goal, List<Vector3> path, int maxExpanded = 40000,
        bool hotBlocks = false, float greed = 0.9f)
    {
        _greed = greed;
        path.Clear();
        var (sx, sz) = CellOf(start);
        sx = Math.Clamp(sx, 0, Width - 1);
        sz = Math.Clamp(sz, 0, Height - 1);
        _search++;
        _open.Clear();
        int s = Index(sx, sz);
        Touch(s);
        _cost[s] = 0f;
        _from[s] = -1;
        _open.Enqueue(s, Heuristic(s, towards));
        int expanded = 0;
        while (_open.TryDequeue(out int current, out _))
        {
            if (_closed[current]) continue;
            _closed[current] = true;
            int cx = current % Width, cz = current / Width;
            if (goal(cx, cz))
            {
                for (int i = current; i != s && i >= 0; i = _from[i]) path.Add(Center(i));
                path.Reverse();
                return true;
            }
            if (++expanded > maxExpanded) break;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!InBounds(nx, nz) || _solid[Index(nx, nz)]) continue;
                    // No cutting corners past solid cells.
                    if (dx != 0 && dz != 0 && (_solid[Index(cx + dx, cz)] || _solid[Index(cx, cz + dz)])) continue;
                    int ni = Index(nx, nz);
                    // With nothing in the tank, a step into the fire is a step too far.
                    if (hotBlocks && _danger[ni] && !_danger[current]) continue;
                    float step = (dx != 0 && dz != 0 ? 1.4142f : 1f) * Cell;
                    if (_hot[ni] && !_hot[current]) step += 40f;
                    else if (_hot[ni]) step += 2f;
                    Touch(ni);
                    float g = _cost[current] + step;
                    if (_closed[ni] || g >= _cost[ni]) continue;
                    _cost[ni] = g;
                    _from[ni] = current;
                    _open.Enqueue(ni, g + Heuristic(ni, towards));
                }
        }
        return false;
    }

    private void Touch(int i)
    {
        if (_stamp[i] == _search) return;
        _stamp[i] = _search;
        _cost[i] = float.PositiveInfinity;
        _closed[i] = false;
        _from[i] = -1;
    }

    // How much the straight distance to the goal counts: below 1 the path is the shortest, above 1 it is found sooner.
    private float _greed = 0.9f;

    private float Heuristic(int i, Vector3 towards)
    {
        var c = Center(i);
        return MathF.Sqrt((c.X - towards.X) * (c.X - towards.X) + (c.Z - towards.Z) * (c.Z - towards.Z)) * _greed;
    }

    /// <summary>True if a straight walk between two points crosses no solid or hot cell.</summary>
    public bool StraightClear(Vector3 a, Vector3 b, bool avoidHot)
    {
        float len = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        int steps = Math.Max(1, (int)(len / (Cell * 0.5f)));
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)steps);
            var (x, z) = CellOf(p);
            if (Solid(x, z)) return false;
            int i2 = Index(x, z);
            if (_danger[i2] || (avoidHot && _hot[i2])) return false;
        }
        return true;
    }

    public bool IsHot(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return InBounds(x, z) && _hot[Index(x, z)];
    }
}
