using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Physics;

// Compound bodies: a collider rides on the nearest physics body of its own object or of an ancestor, as one more
// shape of that body placed where the collider's object sits under the body's object. A crate built of several
// boxes on child objects is one body that collides with all of them.
public sealed partial class PhysicsWorld
{
    /// <summary>The live body carrying <paramref name="c"/>: one on its own object, else the nearest one above it.</summary>
    private static Rigidbody? CarrierOf(Collider c)
    {
        if (c is CharacterController) return null;
        for (var o = c.sceneObject; o != null; o = o.Parent)
        {
            var bs = o.behaviours;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i] is Rigidbody { link: not null } rb && IsLive(rb)) return rb;
        }
        return null;
    }

    /// <summary>
    /// A body above <paramref name="c"/> that joins in this same flush, later in the list (a fire adds its body in its
    /// start hook, after its collider registered): it is made now, so the collider goes straight onto it instead of
    /// onto a static body of its own that the body would take it off again.
    /// </summary>
    private Rigidbody? BodyWaitingFor(Collider c)
    {
        for (var o = c.sceneObject; o != null; o = o.Parent)
        {
            var bs = o.behaviours;
            for (int i = 0; i < bs.Count; i++)
            {
                if (bs[i] is not Rigidbody { link: null, physicsDirty: true } rb || !IsLive(rb)) continue;
                rb.physicsDirty = false;
                ReconcileBody(rb);
                return rb.link != null ? rb : null;
            }
        }
        return null;
    }

    /// <summary>Marks the colliders a new or departing body on <paramref name="obj"/> carries: its own and its descendants'.</summary>
    private void MarkCarriedColliders(SceneObject obj)
    {
        var bs = obj.behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is Collider c and not CharacterController) MarkDirty(c);
        var children = obj.children;
        for (int k = 0; k < children.Count; k++)
        {
            var child = children[k];
            // A child with a body of its own carries its own subtree.
            if (HasBody(child)) continue;
            MarkCarriedColliders(child);
        }
    }

    private static bool HasBody(SceneObject o)
    {
        var bs = o.behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is Rigidbody rb && IsLive(rb)) return true;
        return false;
    }

    /// <summary>
    /// The shape of <paramref name="c"/> on <paramref name="link"/>'s body: sized by its own object's world scale and,
    /// for a collider below the body's object, placed and turned by the local placements in between (so the shape holds
    /// still on the body instead of following rounding noise of world poses).
    /// </summary>
    private static ShapeParams ParamsFor(Collider c, BodyLink link)
    {
        var obj = c.sceneObject!;
        if (obj == link.Obj) return c.ComputeParams(link.Scale);
        var p = c.ComputeParams(obj.LossyScale);
        var point = c.center;
        var turn = Quaternion.Identity;
        for (var o = obj; o != null && o != link.Obj; o = o.Parent)
        {
            point = o.LocalPosition + Vector3.Transform(o.LocalScale * point, o.LocalRotation);
            turn = Quaternion.Concatenate(turn, o.LocalRotation);
        }
        return p with { Offset = link.Obj.LossyScale * point, Turn = Quaternion.Normalize(turn) };
    }

    /// <summary>The body's object when <paramref name="c"/> rides on an ancestor's body (it hears the contacts too), else null.</summary>
    private static SceneObject? CarrierObjectOf(Collider c) =>
        c.link is { Rb: not null } link && link.Obj != c.sceneObject ? link.Obj : null;
}
