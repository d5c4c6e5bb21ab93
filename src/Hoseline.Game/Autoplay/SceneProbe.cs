using System.Numerics;
using Hoseline.Game.Hazards;
using Hoseline.Game.Water;
using Hoseline.Platform.Navigation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using FireBehaviour = Hoseline.Game.Fire.Fire;

namespace Hoseline.Game.Autoplay;

/// <summary>
/// What the built-in player sees of the scene: the walkable ground (with the hot ground around fires), threats,
/// how far a fire reaches, refill zones, the finish line and whether the jet has a clear line to a fire.
/// </summary>
internal sealed class SceneProbe
{
    /// <summary>The firefighter's capsule radius, as the player reckons with it.</summary>
    public const float RunnerRadius = 0.4f;

    private static readonly string[] HurtTags = ["Fire", "Saw"];

    private readonly List<SceneObject> _tagged = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<SceneObject> _zones = new();
    private readonly List<Vector3> _zonePath = new();
    private readonly List<PipelineTrigger> _pipes = new();
    private readonly List<WaterBucketTrigger> _buckets = new();
    private double _nextGrid;
    private SceneObject? _zone;
    private double _zoneChosenUntil;

    // How far from the firefighter the fires, refill zones and finish lines that size its own grid may lie.
    private const float GridReach = 120f;

    private readonly NavGrid _own = new();
    private NavMeshSurface? _surface;
    private int _solidCount = -1;

    /// <summary>
    /// The walkable ground: the level's navigation surface (the one its walkers use) when it has one, else a grid of
    /// the player's own around the level's contents.
    /// </summary>
    public NavGrid Grid => _surface.Exists() && _surface!.Grid != null ? _surface.Grid : _own;

    /// <summary>
    /// Looks at the ground again every two seconds: the level's surface is baked again only when the solid things on
    /// it came or went (a gate bakes it itself as it opens); without a surface the player maps the ground anew.
    /// </summary>
    public void RefreshGrid(SceneObject me, double now)
    {
        if (now < _nextGrid && Grid.Width != 0) return;
        _nextGrid = now + 2.0;
        var surface = NavMeshSurface.Find(Scene.Active);
        if (surface != null)
        {
            int solids = CountSolids();
            if (!surface.IsBuilt || (surface == _surface && solids != _solidCount)) surface.BuildNavMesh();
            _surface = surface;
            _solidCount = solids;
            return;
        }
        _surface = null;
        var min = me.Position;
        var max = me.Position;
        void Include(string tag)
        {
            _tagged.Clear();
            Scene.Active.FindAllWithTag(tag, _tagged);
            foreach (var o in _tagged)
            {
                // Something far off (thrown away, or placed at the edge of the world) would stretch the grid until
                // its cells no longer cover the ground around the firefighter.
                if (!(FlatDistance(o.Position, me.Position) <= GridReach)) continue;
                min = Vector3.Min(min, o.Position);
                max = Vector3.Max(max, o.Position);
            }
        }
        Include("Fire");
        Include("Refill");
        Include("Meta");
        var margin = new Vector3(8f, 0f, 8f);
        _own.Build(Scene.Active, min - margin, max + margin, 0.5f, me, SkipForWalking);
    }

    private int CountSolids()
    {
        _colliders.Clear();
        Scene.Active.FindAll(_colliders);
        int n = 0;
        foreach (var c in _colliders)
            if (!c.isTrigger) n++;
        return n;
    }

    // Fires are walked around by cost, not as walls; the ground is what everyone walks on; a loose crate is shoved aside.
    private static readonly Func<Collider, bool> SkipForWalking =
        c => c.SceneObject.CompareTag("Fire") || c.SceneObject.CompareTag("Ground") || c.attachedRigidbody is { isKinematic: false };

    /// <summary>
    /// Marks the ground around fires (and, looking ahead, where travelling fires and saws on rails are going) as
    /// ground to keep off.
    /// </summary>
    public void MarkFires(float margin, bool lookAhead = true)
    {
        // A touch happens at the fire's reach plus the capsule's radius; keep a little more than that clear for sure.
        const float danger = RunnerRadius + 0.3f;
        Grid.ClearHot();
        _tagged.Clear();
        Scene.Active.FindAllWithTag("Fire", _tagged);
        foreach (var f in _tagged)
        {
            float reach = Radius(f);
            var fire = f.Get<FireBehaviour>();
            if (lookAhead && fire != null && fire.moving) Grid.MarkHotSegment(f.Position, fire.targetPos, reach + margin, reach + danger);
            else Grid.MarkHot(f.Position, reach + margin, reach + danger);
        }
        _tagged.Clear();
        Scene.Active.FindAllWithTag("Saw", _tagged);
        foreach (var f in _tagged)
        {
            float reach = Radius(f);
            // A saw on a rail may be anywhere along it by the time the firefighter gets there: the whole rail is hot.
            var slide = f.Get<MoveBetweenPoints>();
            if (lookAhead && slide is { leftBoundary: { } a, rightBoundary: { } b } && !slide.IsRemoved)
                Grid.MarkHotSegment(a.Position, b.Position, reach + margin, reach + danger);
            else Grid.MarkHot(f.Position, reach + margin, reach + danger);
        }
    }

    /// <summary>
    /// The nearest fire or hazard about to touch the firefighter (its volume within <paramref name="margin"/> of the
    /// capsule), or none.
    /// </summary>
    public SceneObject? Threat(Vector3 pos, float margin)
    {
        SceneObject? worst = null;
        float worstGap = margin;
        foreach (var tag in HurtTags)
        {
            _tagged.Clear();
            Scene.Active.FindAllWithTag(tag, _tagged);
            foreach (var f in _tagged)
            {
                float gap = FlatDistance(pos, f.Position) - Radius(f) - RunnerRadius;
                if (gap < worstGap) { worstGap = gap; worst = f; }
            }
        }
        return worst;
    }

    // Each fire's reach, worked out once a frame: marking the hot ground and looking for threats ask for every fire's
    // reach two or three times a frame, and nothing it depends on changes while the player thinks.
    private readonly Dictionary<SceneObject, float> _radii = new(ReferenceEqualityComparer.Instance);
    private int _radiiFrame = -1;
    private Scene? _radiiScene;

    /// <summary>How far a fire's (or hazard's) volume reaches from its centre on the ground.</summary>
    public float Radius(SceneObject o)
    {
        if (GameTime.FrameCount != _radiiFrame || Scene.Active != _radiiScene)
        {
            _radii.Clear();
            _radiiFrame = GameTime.FrameCount;
            _radiiScene = Scene.Active;
        }
        if (_radii.TryGetValue(o, out float known)) return known;
        float r = ReachOf(o);
        _radii[o] = r;
        return r;
    }

    private float ReachOf(SceneObject o)
    {
        _colliders.Clear();
        o.GetAll(_colliders);
        float r = 0.5f;
        foreach (var c in _colliders)
        {
            if (!c.Enabled) continue;
            var s = o.LossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            float cr = c switch
            {
                SphereCollider sp => sp.radius * k,
                CapsuleCollider cap => cap.radius * k,
                BoxCollider box => 0.5f * MathF.Max(box.size.X * MathF.Abs(s.X), box.size.Z * MathF.Abs(s.Z)),
                _ => 0.5f,
            };
            r = MathF.Max(r, cr + new Vector2(c.center.X, c.center.Z).Length() * k);
        }
        return r;
    }

    /// <summary>How big a fire is now (its visual's scale).</summary>
    public static float SizeOf(SceneObject fire)
    {
        var f = fire.Get<FireBehaviour>();
        var visual = f?.fire;
        return visual != null ? visual.LocalScale.X : 0f;
    }

    /// <summary>
    /// Whether the jet, fired from a firefighter standing at <paramref name="pos"/> and facing the fire, reaches it:
    /// the ray leaves the nozzle (off the body's centre line) parallel to the line from the body to the fire.
    /// </summary>
    public static bool ClearShot(WaterJet? jet, Vector3 pos, SceneObject fire)
    {
        var toFire = fire.Position - pos;
        toFire.Y = 0f;
        float dist = toFire.Length();
        if (dist < 1e-3f) return true;
        var dir = toFire / dist;
        var nozzle = new Vector3(pos.X, pos.Y + 1f, pos.Z);
        if (jet != null)
        {
            var model = jet.SceneObject.Parent;
            var local = model != null ? model.InverseTransformPoint(jet.SceneObject.Position) : new Vector3(0f, 1f, 0f);
            nozzle = pos + Vector3.Transform(local, MathUtil.LookRotation(dir));
        }
        int mask = jet?.waterLayer ?? Layers.AllMask;
        if (!Physics.Raycast(nozzle, dir, out var hit, dist + 1f, mask)) return false;
        var o = hit.sceneObject;
        return o == fire || o.IsChildOf(fire) || fire.IsChildOf(o) || o.CompareTag("Fire");
    }

    /// <summary>True if a point of the ground lies inside a refill zone's volume (with a little margin).</summary>
    public bool InRefillZone(Vector3 p)
    {
        _tagged.Clear();
        Scene.Active.FindAllWithTag("Refill", _tagged);
        foreach (var zone in _tagged)
        {
            var box = zone.Get<BoxCollider>();
            if (box == null) continue;
            var local = zone.InverseTransformPoint(new Vector3(p.X, zone.TransformPoint(box.center).Y, p.Z)) - box.center;
            var half = box.size * 0.5f + new Vector3(0.5f);
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z) return true;
        }
        return false;
    }

    /// <summary>The middle of a refill zone's volume.</summary>
    public static Vector3 ZoneCentre(SceneObject zone)
    {
        var c = zone.Get<Collider>();
        return c != null ? zone.TransformPoint(c.center) : zone.Position;
    }

    /// <summary>
    /// The refill zone with the shortest way there that keeps clear of every fire, else the one with the shortest way
    /// at all (chosen again every so often, as fires come and go).
    /// </summary>
    public SceneObject? SafestZone(Vector3 from)
    {
        if (GameTime.Time < _zoneChosenUntil && _zone.Exists() && _zone!.ActiveInHierarchy) return _zone;
        var zones = _zones;
        zones.Clear();
        Scene.Active.FindAllWithTag("Refill", zones);
        SceneObject? best = null;
        float bestLength = float.PositiveInfinity;
        bool bestSafe = false;
        var path = _zonePath;
        foreach (var z in zones)
        {
            var centre = ZoneCentre(z);
            bool Reached(int x, int zz) => FlatDistance(Grid.Center(x, zz), centre) <= 0.35f;
            bool safe = Grid.FindPath(from, centre, Reached, path, hotBlocks: true);
            if (!safe && bestSafe) continue;
            if (!safe && !Grid.FindPath(from, centre, Reached, path)) continue;
            float length = 0f;
            var prev = from;
            foreach (var p in path) { length += FlatDistance(prev, p); prev = p; }
            if ((safe && !bestSafe) || length < bestLength)
            {
                best = z;
                bestLength = length;
                bestSafe = safe;
            }
        }
        _zone = best ?? Nearest("Refill", from);
        _zoneChosenUntil = GameTime.Time + 1.0;
        return _zone;
    }

    /// <summary>
    /// The pad of a pipeline whose poured water covers <paramref name="fire"/> (a fire the jet may not reach), or none;
    /// <paramref name="centre"/> is where to stand on it.
    /// </summary>
    public PipelineTrigger? PipelineFor(SceneObject fire, out Vector3 centre)
    {
        centre = default;
        _pipes.Clear();
        Scene.Active.FindAll(_pipes);
        var at = fire.Position;
        foreach (var pad in _pipes)
        {
            foreach (var c in pad.collider)
            {
                if (c is not BoxCollider box) continue;
                var local = box.SceneObject.InverseTransformPoint(at) - box.center;
                if (MathF.Abs(local.X) > box.size.X * 0.5f || MathF.Abs(local.Z) > box.size.Z * 0.5f) continue;
                centre = PadCentre(pad.SceneObject);
                return pad;
            }
        }
        return null;
    }

    /// <summary>A bucket pad that still drops its bucket, nearest first, or none; <paramref name="centre"/> is where to step.</summary>
    public WaterBucketTrigger? ArmedBucketPad(Vector3 from, out Vector3 centre)
    {
        centre = default;
        _buckets.Clear();
        Scene.Active.FindAll(_buckets);
        WaterBucketTrigger? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var pad in _buckets)
        {
            if (pad.IsRemoved || pad.move) continue;
            var c = PadCentre(pad.SceneObject);
            float d = FlatDistance(from, c);
            if (d < bestD) { bestD = d; best = pad; centre = c; }
        }
        return best;
    }

    private static Vector3 PadCentre(SceneObject pad)
    {
        var c = pad.Get<Collider>();
        var p = c != null ? pad.TransformPoint(c.center) : pad.Position;
        return new Vector3(p.X, 0f, p.Z);
    }

    /// <summary>The object with <paramref name="tag"/> nearest to a point on the ground, or none.</summary>
    public SceneObject? Nearest(string tag, Vector3 from)
    {
        _tagged.Clear();
        Scene.Active.FindAllWithTag(tag, _tagged);
        SceneObject? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var o in _tagged)
        {
            float d = FlatDistance(from, o.Position);
            if (d < bestD) { bestD = d; best = o; }
        }
        return best;
    }

    /// <summary>Distance between two points on the ground (heights ignored).</summary>
    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
