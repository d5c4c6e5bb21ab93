using System.Numerics;
using Hoseline.Game.Water;
using Hoseline.Platform.Navigation;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Autoplay;

/// <summary>
/// Finds the built-in player's way over the probe's ground and says, frame by frame, which way to push the finger:
/// around walls and fires, with a sidestep when stuck, easing in at the end.
/// </summary>
internal sealed class Walker
{
    private readonly SceneProbe _probe;
    private readonly List<Vector3> _path = new();
    private double _nextPlan;
    private SceneObject? _planTarget;
    private Vector3 _lastPos;
    private double _stuckSince;
    private double _sidestepUntil = double.NegativeInfinity;
    private int _jitter;

    private readonly bool _lookAhead;

    public Walker(SceneProbe probe, bool lookAhead = true)
    {
        _probe = probe;
        _lookAhead = lookAhead;
    }

    private NavGrid Grid => _probe.Grid;

    /// <summary>
    /// The direction to push (length up to 1) to walk towards <paramref name="goal"/>, or null to stand: until within
    /// <paramref name="far"/> of it, or, with <paramref name="shootAt"/>, to a spot between <paramref name="near"/> and
    /// <paramref name="far"/> of it with a clear line for the jet.
    /// </summary>
    public Vector2? Towards(SceneObject me, Vector3 goal, float near, float far, SceneObject? shootAt)
    {
        var pos = me.Position;
        double now = GameTime.Time;

        // Stuck against something: try another way for a moment.
        if (Vector3.DistanceSquared(pos, _lastPos) > 0.0025f) { _lastPos = pos; _stuckSince = now; }
        else if (now - _stuckSince > 0.8)
        {
            _jitter++;
            _stuckSince = now;
            _sidestepUntil = now + 0.5;
            _nextPlan = 0;
        }

        if (now >= _nextPlan || _planTarget != shootAt || _path.Count == 0)
        {
            Plan(me, goal, near, far, shootAt);
            _nextPlan = now + 0.3;
            _planTarget = shootAt;
        }

        Vector3 waypoint = goal;
        while (_path.Count > 1 && SceneProbe.FlatDistance(pos, _path[0]) < NavGrid.Cell * 0.9f) _path.RemoveAt(0);
        // Look ahead along the path as far as a straight walk stays clear (a novice heads for the next step only).
        if (_path.Count > 0)
        {
            waypoint = _path[0];
            for (int i = _lookAhead ? _path.Count - 1 : 0; i > 0; i--)
            {
                if (Grid.StraightClear(pos, _path[i], !Grid.IsHot(pos)))
                {
                    waypoint = _path[i];
                    break;
                }
            }
        }
        var d = waypoint - pos;
        d.Y = 0f;
        float len = d.Length();
        if (shootAt == null && SceneProbe.FlatDistance(pos, goal) <= far) return null;
        if (len < 1e-4f) return null;
        var dir = new Vector2(d.X, d.Z) / len;
        if (_jitter % 3 != 0 && now < _sidestepUntil)
        {
            // Sidestep for a moment to get unstuck. Only for a moment: timed from the last move instead, a sidestep
            // in open ground never ended, and the firefighter circled its goal for good.
            dir = new Vector2(-dir.Y, dir.X) * (_jitter % 2 == 0 ? 1f : -1f);
        }
        // Ease in when close, so the finger stops where it should.
        float strength = shootAt == null && _path.Count <= 1 ? MathUtil.Clamp(len / 0.8f, 0.35f, 1f) : 1f;
        return dir * strength;
    }

    /// <summary>Straight away from a threat, along whichever of eight directions stays clear and gains most.</summary>
    public Vector2 AwayFrom(Vector3 pos, SceneObject threat)
    {
        var away = pos - threat.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f) away = Vector3.UnitZ * -1f;
        away = Vector3.Normalize(away);
        Vector2 best = new(away.X, away.Z);
        float bestScore = float.NegativeInfinity;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var probe = pos + d * 1.2f;
            var (x, z) = Grid.CellOf(probe);
            if (Grid.Solid(x, z)) continue;
            float score = Vector3.Dot(d, away) - (Grid.IsHot(probe) ? 0.8f : 0f);
            if (score > bestScore) { bestScore = score; best = new Vector2(d.X, d.Z); }
        }
        // Whatever the way was, it starts from elsewhere now.
        _nextPlan = 0;
        return best;
    }

    private void Plan(SceneObject me, Vector3 goal, float near, float far, SceneObject? shootAt)
    {
        var pos = me.Position;
        if (!_lookAhead)
        {
            // Straight for it: what lies in the way is met when it comes.
            _path.Clear();
            _path.Add(goal);
            return;
        }
        var jet = me.Get<WaterShoot>()?.water;
        bool found;
        bool Shootable(int x, int z)
        {
            var c = Grid.Center(x, z);
            float dist = SceneProbe.FlatDistance(c, goal);
            if (dist < near || dist > far || !Grid.Walkable(x, z) || _probe.InRefillZone(c)) return false;
            return SceneProbe.ClearShot(jet, c, shootAt!);
        }
        bool Reached(int x, int z) => SceneProbe.FlatDistance(Grid.Center(x, z), goal) <= MathF.Max(far, NavGrid.Cell);
        Func<int, int, bool> done = shootAt != null ? Shootable : Reached;
        // Keep clear of every fire if there is any way round (a touch costs a unit, or the level with an empty
        // tank); otherwise take the least hot way.
        found = Grid.FindPath(pos, goal, done, _path, hotBlocks: true);
        if (!found) found = Grid.FindPath(pos, goal, done, _path);
        if (!found)
        {
            _path.Clear();
            _path.Add(goal);
        }
    }
}
