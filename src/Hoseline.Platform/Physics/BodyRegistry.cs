using System.Numerics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hoseline.Platform.Physics;

/// <summary>
/// The bodies and colliders of one physics world, and the Jitter world they live in. Colliders, bodies and joints
/// mark themselves when switched on or off (<see cref="MarkDirty"/>); <see cref="Flush"/> builds or takes apart their
/// Jitter bodies in the order they asked, so that a scene built the same way simulates the same way in every process.
/// A collider rides on the nearest physics body of its own object or of an ancestor, as one more shape of that body
/// placed where the collider's object sits under the body's object (a crate of several boxes on child objects is one
/// body); a collider with no body above it gets a static body of its own.
/// </summary>
internal sealed class BodyRegistry(BodyGuard guard, JointSet joints, TriggerPairs triggers, PhysicsReports reports) : IDisposable
{
    private World? _world;
    private readonly List<BodyLink> _links = new();
    /// <summary>Registered colliders in registration order.</summary>
    private readonly List<Collider> _colliders = new();
    private readonly List<Behaviour> _dirty = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly BroadPhaseRule _broadPhase = new(joints);
    private int _nextSeq;
    private bool _flushing;
    private bool _disposed;
    private int _collidersUnlisted;
    private int _linksRemoved;

    /// <summary>The Jitter world, made with the first body.</summary>
    public World? World => _world;

    /// <summary>Every Jitter body with its colliders, in the order they were made.</summary>
    public List<BodyLink> Links => _links;

    /// <summary>Registered colliders in registration order.</summary>
    public List<Collider> Colliders => _colliders;

    /// <summary>Some body or collider waits for the next flush.</summary>
    public bool HasDirty => _dirty.Count > 0;

    /// <summary>Releases the Jitter world; nothing is registered from then on.</summary>
    public void Dispose()
    {
        _disposed = true;
        _world?.Dispose();
        _world = null;
        _links.Clear();
        _colliders.Clear();
        _dirty.Clear();
    }

    private World EnsureWorld()
    {
        if (_world != null) return _world;
        ObjectDisposedException.ThrowIf(_disposed, this);
        _world = new World
        {
            // Identical results across processes need the deterministic solver; gravity is ours (see BodySync).
            SolveMode = SolveMode.Deterministic,
            Gravity = JVector.Zero,
            BroadPhaseFilter = _broadPhase,
        };
        _world.DynamicTree.Filter = PairRules.KeepsPair;
        return _world;
    }

    public void MarkDirty(Behaviour b)
    {
        if (_disposed) return;
        switch (b)
        {
            case Collider c:
                // Its trigger pairs end the moment it is switched off, even if it comes back before the next step.
                if (c.registered && !PhysicsWorld.IsLive(c)) triggers.End(c);
                if (c.physicsDirty) return;
                c.physicsDirty = true;
                break;
            case Rigidbody rb:
                if (rb.physicsDirty) return;
                rb.physicsDirty = true;
                break;
            case Joint j:
                joints.MarkDirty(j);
                return;
            default:
                return;
        }
        _dirty.Add(b);
    }

    /// <summary>Applies pending registrations in the order they were asked for.</summary>
    public void Flush()
    {
        if (_flushing || (_dirty.Count == 0 && !joints.HasPending)) return;
        _flushing = true;
        try
        {
            // Reconciling a body marks its colliders, which then join the end of the list.
            for (int i = 0; i < _dirty.Count; i++)
            {
                switch (_dirty[i])
                {
                    case Rigidbody rb:
                        rb.physicsDirty = false;
                        ReconcileBody(rb);
                        break;
                    case Collider c:
                        c.physicsDirty = false;
                        ReconcileCollider(c);
                        break;
                }
            }
            _dirty.Clear();
            joints.Reconcile(_world);
        }
        finally
        {
            _flushing = false;
            DropRemovedEntries();
        }
    }

    private void ReconcileBody(Rigidbody rb)
    {
        bool want = PhysicsWorld.IsLive(rb);
        if (want && rb.link == null)
        {
            // Only one live body per object carries its colliders.
            var bs = rb.SceneObject.behaviours;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i] is Rigidbody { link: not null } other && other != rb && PhysicsWorld.IsLive(other)) return;

            var link = CreateLink(rb.SceneObject, rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic);
            link.Rb = rb;
            rb.link = link;
            link.Mass = rb.mass;
            link.ApplyDamping(rb, GameTime.FixedDeltaTime);
            if (!rb.isKinematic)
            {
                guard.SetVelocity(link, rb.velocity);
                guard.SetAngularVelocity(link, rb.angularVelocity);
            }
            link.LastVelocity = rb.velocity;
            link.LastAngular = rb.angularVelocity;
            link.UpdateMass();
            MarkCarriedColliders(rb.SceneObject);
            joints.BodyChanged(rb);
        }
        else if (!want && rb.link != null)
        {
            var link = rb.link;
            joints.Drop(link, _world);
            rb.link = null;
            _scratchColliders.Clear();
            _scratchColliders.AddRange(link.Colliders);
            foreach (var c in _scratchColliders)
            {
                DetachShape(c);
                MarkDirty(c);
            }
            _scratchColliders.Clear();
            RemoveLink(link);
            // Another body on the object may take over.
            var bs = rb.SceneObject.behaviours;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i] is Rigidbody other && other != rb && PhysicsWorld.IsLive(other)) MarkDirty(other);
        }
    }

    private void ReconcileCollider(Collider c)
    {
        if (!PhysicsWorld.IsLive(c))
        {
            if (c.registered) Unregister(c);
            return;
        }
        BodyLink target;
        if (c is CharacterController cc)
        {
            target = c.ownLink ??= CreateControllerLink(cc);
        }
        else
        {
            var carrier = CarrierOf(c) ?? BodyWaitingFor(c);
            if (carrier != null)
            {
                target = carrier.link!;
                if (c.ownLink != null)
                {
                    if (c.link == c.ownLink) DetachShape(c);
                    RemoveLink(c.ownLink);
                    c.ownLink = null;
                }
            }
            else
            {
                target = c.ownLink ??= CreateLink(c.SceneObject, MotionType.Static);
            }
        }
        if (!c.registered)
        {
            c.registered = true;
            if (c.seq == 0) c.seq = ++_nextSeq;
            InsertBySeq(c);
        }
        if (c.link == target) return;
        if (c.link != null) DetachShape(c);
        AttachShape(c, target);
    }

    private void InsertBySeq(Collider c)
    {
        // Taken out and back within one flush: it still holds its place (its number did not change).
        if (c.listed) return;
        c.listed = true;
        int i = _colliders.Count;
        while (i > 0 && _colliders[i - 1].seq > c.seq) i--;
        _colliders.Insert(i, c);
    }

    private void Unregister(Collider c)
    {
        DetachShape(c);
        if (c.ownLink != null)
        {
            RemoveLink(c.ownLink);
            c.ownLink = null;
        }
        c.registered = false;
        // Left in the list until the flush ends (DropRemovedEntries): one pass for a thousand that go together.
        _collidersUnlisted++;
        triggers.End(c);
    }

    /// <summary>
    /// Takes the colliders that left and the bodies removed during a flush out of the lists, in one pass each (the
    /// order of the rest stays): a level torn down or a thousand fires taking up their bodies cost no search.
    /// </summary>
    private void DropRemovedEntries()
    {
        if (_collidersUnlisted > 0)
        {
            _collidersUnlisted = 0;
            _colliders.RemoveAll(static c =>
            {
                if (c.registered) return false;
                c.listed = false;
                return true;
            });
        }
        if (_linksRemoved > 0)
        {
            _linksRemoved = 0;
            _links.RemoveAll(static l => l.Removed);
        }
    }

    private BodyLink CreateLink(SceneObject obj, MotionType motion)
    {
        var world = EnsureWorld();
        var link = new BodyLink(reports, obj);
        var body = world.CreateRigidBody();
        link.Body = body;
        body.Tag = link;
        body.AffectedByGravity = false;
        body.Damping = (0f, 0f);
        body.BeginCollide += link.OnBeginCollide;
        body.MotionType = motion;
        link.Motion = motion;
        link.Scale = obj.LossyScale;
        guard.SetPosition(link, obj.Position);
        guard.SetOrientation(link, obj.Rotation);
        link.Placed(obj.TransformVersion);
        _links.Add(link);
        return link;
    }

    private BodyLink CreateControllerLink(CharacterController cc)
    {
        var link = CreateLink(cc.SceneObject, MotionType.Kinematic);
        link.Controller = cc;
        link.Body.Orientation = JQuaternion.Identity;
        guard.SetPosition(link, cc.SceneObject.TransformPoint(cc.center));
        return link;
    }

    private void RemoveLink(BodyLink link)
    {
        WakePartners(link.Body);
        _world!.Remove(link.Body);
        link.Removed = true;
        _linksRemoved++;
    }

    private static void WakePartners(RigidBody body)
    {
        // Bodies resting on something that goes away must not stay asleep in the air.
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
    }

    private void AttachShape(Collider c, BodyLink link)
    {
        var p = ParamsFor(c, link);
        var shape = ShapeBuilder.Build(c, p);
        c.shape = shape;
        c.built = p;
        c.link = link;
        link.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        link.Colliders.Add(c);
        link.Changed = true;
        if (link.Rb != null) link.UpdateMass();
    }

    private void DetachShape(Collider c)
    {
        var link = c.link;
        if (link == null || c.shape == null) return;
        WakePartners(link.Body);
        link.Body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        link.Colliders.Remove(c);
        link.Changed = true;
        c.shape = null;
        c.link = null;
        if (link.Rb != null) link.UpdateMass();
    }

    /// <summary>Rebuilds the shapes of <paramref name="link"/>'s colliders whose fields or placements changed.</summary>
    public static void CheckShapes(BodyLink link)
    {
        var cs = link.Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!ShapeMayHaveChanged(c)) continue;
            var p = ParamsFor(c, link);
            if (p != c.built) RebuildShape(c, p);
            NoteShapeChecked(c);
        }
    }

    private static void RebuildShape(Collider c, in ShapeParams p)
    {
        var link = c.link!;
        WakePartners(link.Body);
        link.Body.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
        var shape = ShapeBuilder.Build(c, p);
        c.shape = shape;
        c.built = p;
        link.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        link.Changed = true;
        if (link.Rb != null) link.UpdateMass();
    }

    // A shape follows from the collider's fields and the placements from its object up (its world scale, and for a
    // collider riding on an ancestor's body the placements in between): when none of them changed since the last
    // check, the shape cannot have changed either, and the check before each step costs a few comparisons.
    private static bool ShapeMayHaveChanged(Collider c)
    {
        var obj = c.sceneObject;
        if (obj == null) return true;
        return c.checkedVersion != obj.TransformVersion || c.checkedCenter != c.center || c.checkedTrigger != c.isTrigger
               || c.checkedSize != c.SizeFields;
    }

    private static void NoteShapeChecked(Collider c)
    {
        var obj = c.sceneObject;
        if (obj == null) return;
        c.checkedVersion = obj.TransformVersion;
        c.checkedCenter = c.center;
        c.checkedTrigger = c.isTrigger;
        c.checkedSize = c.SizeFields;
    }

    /// <summary>The live body carrying <paramref name="c"/>: one on its own object, else the nearest one above it.</summary>
    private static Rigidbody? CarrierOf(Collider c)
    {
        if (c is CharacterController) return null;
        for (var o = c.sceneObject; o != null; o = o.Parent)
        {
            var bs = o.behaviours;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i] is Rigidbody { link: not null } rb && PhysicsWorld.IsLive(rb)) return rb;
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
                if (bs[i] is not Rigidbody { link: null, physicsDirty: true } rb || !PhysicsWorld.IsLive(rb)) continue;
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
            if (bs[i] is Rigidbody rb && PhysicsWorld.IsLive(rb)) return true;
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
}
