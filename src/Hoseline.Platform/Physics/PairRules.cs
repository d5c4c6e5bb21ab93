using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Hoseline.Platform.Physics;

/// <summary>Which shape pairs the engine looks at, and which of those may push each other.</summary>
internal static class PairRules
{
    /// <summary>
    /// Which overlapping pairs the tree keeps for the solver. A trigger never pushes, and two static colliders never
    /// meet, so neither kind is kept: kept, a pile of a thousand hydrants or walls is half a million pairs the solver
    /// looks at every step. Both answers stay true while the shapes exist (a trigger switch builds a new shape, and a
    /// static body stays static).
    /// </summary>
    public static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (sa.RigidBody == sb.RigidBody) return false;
        if (sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static) return false;
        if (sa is IColliderShape { Owner.built.Trigger: true } || sb is IColliderShape { Owner.built.Trigger: true }) return false;
        return true;
    }
}

/// <summary>
/// Which shape pairs may push each other: never a pair with a trigger, never two layers told to ignore each other,
/// never an object and one of its own descendants (a collider on the child of a thrown body rides along with it
/// instead of kicking it), and never two bodies held by a joint.
/// </summary>
internal sealed class BroadPhaseRule(JointSet joints) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape { Owner: var a } || proxyB is not IColliderShape { Owner: var b }) return true;
        if (a.built.Trigger || b.built.Trigger) return false;
        if (joints.Jointed(a.link, b.link)) return false;
        var oa = a.sceneObject;
        var ob = b.sceneObject;
        if (oa == null || ob == null) return true;
        if (Physics.LayersIgnore(oa, ob)) return false;
        return !oa.IsChildOf(ob) && !ob.IsChildOf(oa);
    }
}
