using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Hazards;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Autoplay;

// The forward runner, played like a person: line up behind the next burning obstacle so the jet reaches it,
// and when an obstacle (or a fire still burning) is close ahead in the lane, slide out of its way.
public sealed partial class AutoplayPlayer
{
    private readonly List<SceneObject> _ahead = new();

    /// <summary>How far ahead (in depth) the player starts to get out of an obstacle's way.</summary>
    public const float DodgeDistance = 2.2f;

    private void PlayForward(RigidbodyCharacter runner, Character.Character forward)
    {
        var me = runner.SceneObject.Position;
        float targetX = ForwardLane(runner, me);
        float vx = Math.Clamp((targetX - me.X) * 6f, -5f, 5f);
        if (MathF.Abs(targetX - me.X) < 0.08f) vx = 0f;
        Phase = AutoplayPhase.ToFire;
        _sprayTarget = null;
        float damping = forward.damping > 1e-3f ? forward.damping : 1f;
        _finger.DragSideways(vx / damping);
    }

    /// <summary>The x the forward runner should be at now.</summary>
    private float ForwardLane(RigidbodyCharacter runner, Vector3 me)
    {
        var scene = runner.SceneObject.Scene;
        _ahead.Clear();
        var obstacles = scene.TaggedUnfiltered("Obstacle");
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.ActiveInHierarchy && !o.IsDestroyPending && o.Position.Z > me.Z - 0.9f) _ahead.Add(o);
        }
        _ahead.Sort((a, b) => a.Position.Z.CompareTo(b.Position.Z));

        // Close ahead and in the lane: get out of the way, to the nearer free side.
        if (Blocked(me.X, me, runner))
        {
            float best = me.X, bestCost = float.PositiveInfinity;
            for (float x = -3.9f; x <= 3.9f; x += 0.1f)
            {
                if (Blocked(x, me, runner)) continue;
                float cost = MathF.Abs(x - me.X);
                if (cost < bestCost) { bestCost = cost; best = x; }
            }
            return best;
        }
        // Otherwise line up with the nearest obstacle that still burns, while there is room to spray it.
        foreach (var o in _ahead)
        {
            float dz = o.Position.Z - me.Z;
            if (dz < DodgeDistance) continue;
            if (BurningAt(o, scene) == null) continue;
            float x = o.Position.X;
            // Never steer into something nearer on the way over.
            return Blocked(x, me, runner) ? me.X : x;
        }
        return me.X;
    }

    // Standing at x, would the runner run into an obstacle or a fire within the dodge distance?
    private bool Blocked(float x, Vector3 me, RigidbodyCharacter runner)
    {
        const float body = 0.45f, margin = 0.35f;
        foreach (var o in _ahead)
        {
            float dz = o.Position.Z - me.Z;
            if (dz > DodgeDistance) break;
            float half = HalfWidth(o);
            if (MathF.Abs(x - o.Position.X) < half + body + margin) return true;
        }
        var fires = runner.SceneObject.Scene.TaggedUnfiltered("Fire");
        for (int i = 0; i < fires.Count; i++)
        {
            var f = fires[i];
            if (!f.ActiveInHierarchy || f.IsDestroyPending) continue;
            float dz = f.Position.Z - me.Z;
            if (dz < -0.6f || dz > DodgeDistance) continue;
            if (MathF.Abs(x - f.Position.X) < _probe.Radius(f) + body + margin) return true;
        }
        return false;
    }

    private static float HalfWidth(SceneObject o) =>
        (o.Name.StartsWith("ObstacleVan", StringComparison.Ordinal) ? ObstacleTemplates.VanHalfWidth : ObstacleTemplates.BarrierHalfWidth) * MathF.Abs(o.LocalScale.X);

    // The fire that burns in front of an obstacle, if one still does.
    private static SceneObject? BurningAt(SceneObject obstacle, Scene scene)
    {
        var fires = scene.TaggedUnfiltered("Fire");
        var p = obstacle.Position;
        float half = HalfWidth(obstacle);
        for (int i = 0; i < fires.Count; i++)
        {
            var f = fires[i];
            if (!f.ActiveInHierarchy || f.IsDestroyPending) continue;
            var q = f.Position;
            if (MathF.Abs(q.X - p.X) <= half && q.Z <= p.Z && q.Z > p.Z - 2f) return f;
        }
        return null;
    }
}
