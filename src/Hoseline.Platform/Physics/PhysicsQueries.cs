using System.Numerics;
using Jitter2.Collision;

namespace Hoseline.Platform.Physics;

/// <summary>
/// Ray casts of one physics world. A query sees the colliders switched on this frame: it applies waiting
/// registrations first and brings static colliders and capsules up to their objects (<see cref="Prepare"/>), except
/// from inside notifications, whose changes wait until all have gone out.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly BodyRegistry _bodies;
    private readonly BodySync _sync;
    private readonly PhysicsReports _reports;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private bool _rayHitsTriggers;

    public PhysicsQueries(BodyRegistry bodies, BodySync sync, PhysicsReports reports)
    {
        _bodies = bodies;
        _sync = sync;
        _reports = reports;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>Before a query: apply registrations and bring static colliders and capsules up to their objects (once a frame).</summary>
    public void Prepare()
    {
        if (_reports.Dispatching) return;
        _bodies.Flush();
        if (_bodies.World == null) return;
        _sync.ForQueries();
    }

    /// <summary>
    /// First hit along a ray against the layers of <paramref name="layerMask"/>; trigger volumes count when
    /// <paramref name="hitTriggers"/>. A ray that starts inside a collider ignores that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        Prepare();
        var world = _bodies.World;
        if (world == null || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayHitsTriggers = hitTriggers;
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not IColliderShape cs) return false;
        hit.collider = cs.Owner;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = normal.ToV();
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape { Owner: var c }) return false;
        if (!PhysicsWorld.IsLive(c) || (c.built.Trigger && !_rayHitsTriggers)) return false;
        int layer = c.sceneObject!.Layer;
        return layer is >= 0 and < 32 && (_rayMask & (1 << layer)) != 0;
    }

    // A ray that starts inside a shape reports it at distance 0: skip it and look further.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;
}
