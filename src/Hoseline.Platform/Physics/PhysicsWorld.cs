using System.Numerics;
using System.Runtime.InteropServices;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hoseline.Platform.Physics;

/// <summary>
/// The physics of one scene: bodies, colliders, triggers, contacts and queries, over a Jitter2 world.
/// Colliders and bodies register themselves when enabled; the world builds their Jitter bodies lazily (at the next step
/// or query) in the order they asked, so that a scene built the same way simulates the same way in every process.
/// Trigger and contact notifications are gathered during a step and sent after it, ordered by registration; changes made
/// from inside them are applied once they have all been sent.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A kinematic body that jumps further than this in one step is moved there instead of swept along.</summary>
    private const float KinematicDriveLimit = 2f;

    private World? _world;
    private readonly List<BodyLink> _links = new();
    /// <summary>Registered colliders in registration order.</summary>
    private readonly List<Collider> _colliders = new();
    private readonly List<Behaviour> _dirty = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _scratchColliders = new();
    private List<TriggerPair> _prev = new();
    private List<TriggerPair> _now = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<TriggerEvent> _removalExits = new();
    private readonly List<ContactRecord> _contacts = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly BroadPhaseRule _broadPhase;
    private int _nextSeq;
    private bool _flushing;
    private bool _disposed;
    private bool _dispatching;
    private int _querySyncFrame = -1;
    private int _rayMask;
    private bool _rayHitsTriggers;

    internal PhysicsWorld(Scene.Scene scene)
    {
        Scene = scene;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
        _broadPhase = new BroadPhaseRule(this);
    }

    public Scene.Scene Scene { get; }

    /// <summary>Number of colliders taking part in the simulation.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Number of Jitter bodies in the world.</summary>
    internal int BodyCount => _links.Count;

    internal World? JitterWorld => _world;

    /// <summary>Releases the Jitter world; the scene's physics does nothing from then on.</summary>
    public void Dispose()
    {
        _disposed = true;
        _world?.Dispose();
        _world = null;
        _links.Clear();
        _colliders.Clear();
        _dirty.Clear();
        _prev.Clear();
        _now.Clear();
        _removalExits.Clear();
        _pairsEnding.Clear();
        _joints.Clear();
        _jointsToReconcile.Clear();
        _jointedPairs.Clear();
    }

    private World EnsureWorld()
    {
        if (_world != null) return _world;
        ObjectDisposedException.ThrowIf(_disposed, this);
        _world = new World
        {
            // Identical results across processes need the deterministic solver; gravity is ours (see SyncBeforeStep).
            SolveMode = SolveMode.Deterministic,
            Gravity = JVector.Zero,
            BroadPhaseFilter = _broadPhase,
        };
        _world.DynamicTree.Filter = KeepsPair;
        return _world;
    }

    // ---- Registration -------------------------------------------------------------------------

    internal void MarkDirty(Behaviour b)
    {
        if (_disposed) return;
        switch (b)
        {
            case Collider c:
                // Its trigger pairs end the moment it is switched off, even if it comes back before the next step.
                if (c.registered && !IsLive(c)) EndPairs(c);
                if (c.physicsDirty) return;
                c.physicsDirty = true;
                break;
            case Rigidbody rb:
                if (rb.physicsDirty) return;
                rb.physicsDirty = true;
                break;
            case Joint j:
                MarkJointDirty(j);
                return;
            default:
                return;
        }
        _dirty.Add(b);
    }

    /// <summary>The scene asked to take a behaviour off its object: a body or collider leaves the simulation now.</summary>
    internal void OnRemoveRequested(Behaviour b) => MarkDirty(b);

    internal static bool IsLive(Behaviour b) =>
        b.enableNotified && !b.removed && !b.removePending && b.sceneObject is { IsDestroyed: false };

    private static bool Deliverable(Collider c) => c.registered && IsLive(c);

    /// <summary>Applies pending registrations in the order they were asked for.</summary>
    internal void Flush()
    {
        if (_flushing || _dispatching || (_dirty.Count == 0 && _jointsToReconcile.Count == 0)) return;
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
            ReconcileJoints();
        }
        finally
        {
            _flushing = false;
            DropRemovedEntries();
        }
    }

    private void ReconcileBody(Rigidbody rb)
    {
        bool want = IsLive(rb);
        if (want && rb.link == null)
        {
            // Only one live body per object carries its colliders.
            var bs = rb.SceneObject.behaviours;
            for (int i = 0; i < bs.Count; i++)
                if (bs[i] is Rigidbody { link: not null } other && other != rb && IsLive(other)) return;

            var link = CreateLink(rb.SceneObject, rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic);
            link.Rb = rb;
            rb.link = link;
            link.Mass = rb.mass;
            ApplyDamping(link, rb, GameTime.FixedDeltaTime);
            if (!rb.isKinematic)
            {
                SetVelocity(link, rb.velocity);
                SetAngularVelocity(link, rb.angularVelocity);
            }
            link.LastVelocity = rb.velocity;
            link.LastAngular = rb.angularVelocity;
            UpdateMass(link);
            MarkCarriedColliders(rb.SceneObject);
            JointsOfBodyChanged(rb);
        }
        else if (!want && rb.link != null)
        {
            var link = rb.link;
            DropJoints(link);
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
                if (bs[i] is Rigidbody other && other != rb && IsLive(other)) MarkDirty(other);
        }
    }

    private void ReconcileCollider(Collider c)
    {
        if (!IsLive(c))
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
        EndPairs(c);
    }

    /// <summary>Ends every trigger pair of <paramref name="c"/>; the leaves go out with the next notifications.</summary>
    private void EndPairs(Collider c)
    {
        // If it comes back before it is taken out of the world, its pairs must be found afresh.
        if (c.link != null) c.link.Changed = true;
        // The pairs are taken out in one pass for all colliders that went (see SettleEndedPairs).
        if (c.pairsEnding) return;
        c.pairsEnding = true;
        _pairsEnding.Add(c);
    }

    private BodyLink CreateLink(SceneObject obj, MotionType motion)
    {
        var world = EnsureWorld();
        var link = new BodyLink(this, obj);
        var body = world.CreateRigidBody();
        link.Body = body;
        body.Tag = link;
        body.AffectedByGravity = false;
        body.Damping = (0f, 0f);
        body.BeginCollide += link.OnBeginCollide;
        body.MotionType = motion;
        link.Motion = motion;
        link.Scale = obj.LossyScale;
        SetPosition(link, obj.Position);
        SetOrientation(link, obj.Rotation);
        link.Placed(obj.TransformVersion);
        _links.Add(link);
        return link;
    }

    private BodyLink CreateControllerLink(CharacterController cc)
    {
        var link = CreateLink(cc.SceneObject, MotionType.Kinematic);
        link.Controller = cc;
        link.Body.Orientation = JQuaternion.Identity;
        SetPosition(link, cc.SceneObject.TransformPoint(cc.center));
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
        if (link.Rb != null) UpdateMass(link);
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
        if (link.Rb != null) UpdateMass(link);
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
        if (link.Rb != null) UpdateMass(link);
    }

    private static void UpdateMass(BodyLink link)
    {
        float m = link.Rb != null && link.Rb.mass > 1e-4f ? link.Rb.mass : 1f;
        link.Body.SetMassInertia(m);
        link.Mass = link.Rb?.mass ?? m;
    }

    private static void ApplyDamping(BodyLink link, Rigidbody rb, float dt)
    {
        link.Drag = rb.drag;
        link.AngularDrag = rb.angularDrag;
        link.DampingStep = dt;
        if (link.Motion != MotionType.Dynamic)
        {
            link.Body.Damping = (0f, 0f);
            return;
        }
        link.Body.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
    }

    // ---- Stepping -----------------------------------------------------------------------------

    /// <summary>One fixed step: move bodies, then report triggers and contacts.</summary>
    internal void Step(float dt)
    {
        SettleEndedPairs();
        if (_world == null && _dirty.Count == 0 && _removalExits.Count == 0) return;
        Flush();
        SettleEndedPairs();
        if (_world != null)
        {
            SyncBeforeStep(dt);
            _contacts.Clear();
            _world.Step(dt, false);
            WriteBack();
            FindTriggerPairs();
        }
        BuildEvents();
        Dispatch(withContacts: true);
        // Apply what the notifications changed; leaves they cause go out in this step too.
        for (int guard = 0; guard < 8 && (_dirty.Count > 0 || _removalExits.Count > 0 || _pairsEnding.Count > 0); guard++)
        {
            Flush();
            SettleEndedPairs();
            if (_removalExits.Count == 0) break;
            _events.Clear();
            _events.AddRange(_removalExits);
            _removalExits.Clear();
            Dispatch(withContacts: false);
        }
        RememberStepEnd();
    }

    private void SyncBeforeStep(float dt)
    {
        var g = Physics.gravity;
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            var obj = link.Obj;
            var body = link.Body;
            long version = obj.TransformVersion;
            bool moved = version != link.PoseVersion;
            if (moved) link.Scale = obj.LossyScale;
            CheckShapes(link);

            if (link.Controller != null)
            {
                if (moved)
                {
                    SetPosition(link, obj.TransformPoint(link.Controller.center));
                    link.Placed(version);
                }
                continue;
            }
            var rb = link.Rb;
            if (rb == null)
            {
                if (moved) PlaceStatic(link, version);
                continue;
            }

            ApplySettings(link, rb, dt);
            if (link.Motion == MotionType.Kinematic)
            {
                if (moved)
                {
                    var target = obj.Position;
                    var delta = target - body.Position.ToV();
                    if (delta.LengthSquared() < KinematicDriveLimit * KinematicDriveLimit)
                    {
                        // Driving it by velocity carries the dynamic bodies it pushes.
                        SetVelocity(link, delta / dt);
                        link.Driving = true;
                    }
                    else
                    {
                        SetPosition(link, target);
                        if (link.Driving) body.Velocity = JVector.Zero;
                        link.Driving = false;
                    }
                    var rot = obj.Rotation;
                    if (body.Orientation.ToQ() != rot) SetOrientation(link, rot);
                    link.Placed(version);
                }
                else if (link.Driving)
                {
                    body.Velocity = JVector.Zero;
                    link.Driving = false;
                }
                continue;
            }

            // Dynamic.
            if (moved)
            {
                SetPosition(link, obj.Position);
                SetOrientation(link, obj.Rotation);
                link.Placed(version);
            }
            var vel = rb.velocity;
            bool wake = moved;
            if (vel != link.LastVelocity) wake = true;
            if (rb.angularVelocity != link.LastAngular)
            {
                SetAngularVelocity(link, rb.angularVelocity);
                link.LastAngular = rb.angularVelocity;
                wake = true;
            }
            if (rb.pendingAcceleration != Vector3.Zero)
            {
                vel += rb.pendingAcceleration * dt;
                rb.pendingAcceleration = Vector3.Zero;
                wake = true;
            }
            if (wake) body.SetActivationState(true);
            // Gravity goes into the velocity before the step (semi-implicit Euler), so a thrown body follows
            // the textbook arc of the step length.
            bool falls = rb.useGravity && (wake || body.IsActive);
            if (falls) vel += g * dt;
            if (wake || falls) SetVelocity(link, vel);
        }
    }

    private void PlaceStatic(BodyLink link, long version)
    {
        SetPosition(link, link.Obj.Position);
        SetOrientation(link, link.Obj.Rotation);
        link.Placed(version);
    }

    private static void CheckShapes(BodyLink link)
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

    private void ApplySettings(BodyLink link, Rigidbody rb, float dt)
    {
        var want = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (link.Motion != want)
        {
            var body = link.Body;
            body.MotionType = want;
            link.Motion = want;
            link.Driving = false;
            if (want == MotionType.Dynamic)
            {
                SetVelocity(link, rb.velocity);
                SetAngularVelocity(link, rb.angularVelocity);
                link.LastVelocity = rb.velocity;
                link.LastAngular = rb.angularVelocity;
                UpdateMass(link);
            }
            else
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            body.SetActivationState(true);
            ApplyDamping(link, rb, dt);
        }
        if (rb.mass != link.Mass) UpdateMass(link);
        if (rb.drag != link.Drag || rb.angularDrag != link.AngularDrag || dt != link.DampingStep) ApplyDamping(link, rb, dt);
    }

    private void WriteBack()
    {
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            var rb = link.Rb;
            if (rb == null || link.Motion != MotionType.Dynamic) continue;
            var body = link.Body;
            bool active = body.IsActive;
            if (!active && !link.WasActive) continue;
            link.WasActive = active;
            var obj = link.Obj;
            obj.Position = body.Position.ToV();
            obj.Rotation = body.Orientation.ToQ();
            link.Placed(obj.TransformVersion);
            var v = active ? body.Velocity.ToV() : Vector3.Zero;
            var w = active ? body.AngularVelocity.ToV() : Vector3.Zero;
            rb.velocity = link.LastVelocity = v;
            rb.angularVelocity = link.LastAngular = w;
        }
    }

    /// <summary>Before a query: apply registrations and bring static colliders and capsules up to their objects (once a frame).</summary>
    private void PrepareQuery()
    {
        if (_dispatching) return;
        Flush();
        if (_world == null) return;
        int frame = GameTime.FrameCount;
        if (frame == _querySyncFrame) return;
        _querySyncFrame = frame;
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            if (link.Rb != null) continue;
            long version = link.Obj.TransformVersion;
            if (version == link.PoseVersion) continue;
            link.Scale = link.Obj.LossyScale;
            CheckShapes(link);
            if (link.Controller != null)
            {
                SetPosition(link, link.Obj.TransformPoint(link.Controller.center));
                link.Placed(version);
            }
            else PlaceStatic(link, version);
        }
    }

    // ---- Contacts -----------------------------------------------------------------------------

    internal void OnBeginCollide(BodyLink link, Arbiter arbiter)
    {
        // Both bodies raise the event; keep the first body's call.
        if (arbiter.Body1 != link.Body) return;
        ref var cd = ref arbiter.Handle.Data;
        var a = FindCollider(arbiter.Body1, cd.Key.Key1, cd.Key.Key2);
        var b = FindCollider(arbiter.Body2, cd.Key.Key1, cd.Key.Key2);
        if (a == null || b == null || a == b) return;
        var rec = new ContactRecord
        {
            A = a,
            B = b,
            VelocityA = arbiter.Body1.Velocity.ToV(),
            VelocityB = arbiter.Body2.Velocity.ToV(),
        };
        var p1 = arbiter.Body1.Position.ToV();
        var p2 = arbiter.Body2.Position.ToV();
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) rec.Add(cd.Contact0, p1, p2);
        if ((mask & ContactData.MaskContact1) != 0) rec.Add(cd.Contact1, p1, p2);
        if ((mask & ContactData.MaskContact2) != 0) rec.Add(cd.Contact2, p1, p2);
        if ((mask & ContactData.MaskContact3) != 0) rec.Add(cd.Contact3, p1, p2);
        _contacts.Add(rec);
    }

    private static Collider? FindCollider(RigidBody body, ulong key1, ulong key2)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if ((s.ShapeId == key1 || s.ShapeId == key2) && s is IColliderShape cs) return cs.Owner;
        }
        return null;
    }

    // ---- Triggers -----------------------------------------------------------------------------

    /// <summary>
    /// This step's trigger pairs. Pairs of two colliders that have not moved or changed since the last pass carry over;
    /// every trigger that moved looks for its partners in the tree, and every solid collider that moved looks for the
    /// triggers that stood still. So a level full of resting fires costs little more than its moving bodies.
    /// </summary>
    private void FindTriggerPairs()
    {
        _now.Clear();
        for (int i = 0; i < _prev.Count; i++)
        {
            var p = _prev[i];
            if (p.A.link is { Changed: false } && p.B.link is { Changed: false } && IsLive(p.A) && IsLive(p.B)) _now.Add(p);
        }
        var tree = _world!.DynamicTree;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.shape == null || !c.link!.Changed || !IsLive(c)) continue;
            var box = c.shape.WorldBoundingBox;
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            tree.Query(ref sink, in box);
            bool trigger = c.built.Trigger;
            bool heard = HearsTriggers(c.sceneObject);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IColliderShape { Owner: var o } || o == c) continue;
                // A pair neither object listens to would tell nobody anything: five thousand hydrants on one spot
                // would otherwise keep twelve million silent pairs.
                if (!heard && !HearsTriggers(o.sceneObject)) continue;
                bool otherMoved = o.link!.Changed;
                if (trigger)
                {
                    // Two moved triggers meet once: from the one registered first.
                    if (o.built.Trigger && otherMoved && o.seq < c.seq) continue;
                }
                else
                {
                    // A moved solid collider only looks for triggers that stood still; moved ones find it themselves.
                    if (!o.built.Trigger || otherMoved) continue;
                }
                if (o.link == c.link || o.sceneObject == c.sceneObject || !IsLive(o)) continue;
                if (Physics.LayersIgnore(c.sceneObject, o.sceneObject)) continue;
                if (!Overlaps(c, o)) continue;
                _now.Add(c.seq < o.seq ? new TriggerPair(c, o) : new TriggerPair(o, c));
            }
        }
        _candidates.Clear();
        for (int i = 0; i < _links.Count; i++) _links[i].Changed = false;
        if (_now.Count > 1) CollectionsMarshal.AsSpan(_now).Sort(TriggerPair.Order);
    }

    private const BehaviourHooks TriggerHooks = BehaviourHooks.TriggerEnter | BehaviourHooks.TriggerStay | BehaviourHooks.TriggerExit;

    /// <summary>Whether any behaviour of the object (switched on or not) takes trigger notifications.</summary>
    private static bool HearsTriggers(SceneObject? obj)
    {
        if (obj == null) return false;
        var bs = obj.behaviours;
        for (int i = 0; i < bs.Count; i++)
            if ((bs[i].hooks & TriggerHooks) != 0) return true;
        return false;
    }

    /// <summary>
    /// A behaviour that takes trigger notifications joined the object: its colliders look for their partners again at
    /// the next step, as the pairs nobody heard were never kept.
    /// </summary>
    internal void OnTriggerListenerAdded(SceneObject obj)
    {
        var bs = obj.behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is Collider { link: { } link }) link.Changed = true;
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        var ba = a.link!.Body;
        var bb = b.link!.Body;
        RigidBodyShape sa = a.shape!, sb = b.shape!;
        var qa = ba.Orientation;
        var qb = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
    }

    private void BuildEvents()
    {
        _events.Clear();
        _events.AddRange(_removalExits);
        _removalExits.Clear();
        var prev = _prev;
        var now = _now;
        int i = 0, j = 0;
        while (i < prev.Count || j < now.Count)
        {
            if (j == now.Count || (i < prev.Count && prev[i].Key < now[j].Key))
            {
                _events.Add(new TriggerEvent(TriggerKind.Exit, prev[i].A, prev[i].B));
                i++;
            }
            else if (i == prev.Count || now[j].Key < prev[i].Key)
            {
                _events.Add(new TriggerEvent(TriggerKind.Enter, now[j].A, now[j].B));
                j++;
            }
            else
            {
                _events.Add(new TriggerEvent(TriggerKind.Stay, now[j].A, now[j].B));
                i++;
                j++;
            }
        }
        _prev = now;
        _now = prev;
        _now.Clear();
    }

    // ---- Notifications ------------------------------------------------------------------------

    private void Dispatch(bool withContacts)
    {
        _dispatching = true;
        try
        {
            for (int k = 0; k < _events.Count; k++) Deliver(_events[k]);
            if (withContacts && _contacts.Count > 0)
            {
                if (_contacts.Count > 1) CollectionsMarshal.AsSpan(_contacts).Sort(ContactRecord.Order);
                for (int k = 0; k < _contacts.Count; k++) DeliverContact(_contacts[k]);
            }
        }
        finally
        {
            _dispatching = false;
            _events.Clear();
            if (withContacts) _contacts.Clear();
        }
    }

    private static void Deliver(in TriggerEvent e)
    {
        bool exit = e.Kind == TriggerKind.Exit;
        if (!exit && !(Deliverable(e.A) && Deliverable(e.B))) return;
        SendTrigger(e.Kind, e.A.sceneObject, e.B);
        // The first side's handlers may have switched either collider off.
        if (!exit && !(Deliverable(e.A) && Deliverable(e.B))) return;
        SendTrigger(e.Kind, e.B.sceneObject, e.A);
    }

    private static void SendTrigger(TriggerKind kind, SceneObject? obj, Collider other)
    {
        switch (kind)
        {
            case TriggerKind.Enter: HookCalls.Send(obj, BehaviourHooks.TriggerEnter, other, TriggerEnter); break;
            case TriggerKind.Stay: HookCalls.Send(obj, BehaviourHooks.TriggerStay, other, TriggerStay); break;
            default: HookCalls.Send(obj, BehaviourHooks.TriggerExit, other, TriggerExit); break;
        }
    }

    private static readonly Action<Behaviour, Collider> TriggerEnter = static (b, c) => b.OnTriggerEnter(c);
    private static readonly Action<Behaviour, Collider> TriggerStay = static (b, c) => b.OnTriggerStay(c);
    private static readonly Action<Behaviour, Collider> TriggerExit = static (b, c) => b.OnTriggerExit(c);

    private static void DeliverContact(in ContactRecord rec)
    {
        if (!Deliverable(rec.A) || !Deliverable(rec.B)) return;
        HookCalls.Send(rec.A.sceneObject, BehaviourHooks.CollisionEnter, new ContactView(rec, rec.B, -1f, rec.VelocityB - rec.VelocityA), CollisionEnter);
        // A collider riding on an ancestor's body: the body's object hears the contact too.
        var carrierA = CarrierObjectOf(rec.A);
        if (carrierA != null) HookCalls.Send(carrierA, BehaviourHooks.CollisionEnter, new ContactView(rec, rec.B, -1f, rec.VelocityB - rec.VelocityA), CollisionEnter);
        if (!Deliverable(rec.A) || !Deliverable(rec.B)) return;
        HookCalls.Send(rec.B.sceneObject, BehaviourHooks.CollisionEnter, new ContactView(rec, rec.A, 1f, rec.VelocityA - rec.VelocityB), CollisionEnter);
        var carrierB = CarrierObjectOf(rec.B);
        if (carrierB != null) HookCalls.Send(carrierB, BehaviourHooks.CollisionEnter, new ContactView(rec, rec.A, 1f, rec.VelocityA - rec.VelocityB), CollisionEnter);
    }

    /// <summary>One side of a contact: the other collider, which way the normals point, the relative velocity.</summary>
    private readonly record struct ContactView(ContactRecord Rec, Collider Other, float NormalSign, Vector3 RelativeVelocity)
    {
        // Each receiver gets its own report, so one that keeps it is not surprised later.
        public Collision Build()
        {
            var collision = new Collision { collider = Other, rigidbody = Other.attachedRigidbody, relativeVelocity = RelativeVelocity };
            // The points lie on the other collider's surface: where the receiver touched it.
            for (int k = 0; k < Rec.Count; k++)
            {
                var point = NormalSign > 0f ? Rec.PointOnA(k) : Rec.PointOnB(k);
                collision.contacts.Add(new ContactPoint { point = point, normal = Rec.Normal(k) * NormalSign });
            }
            return collision;
        }
    }

    private static readonly Action<Behaviour, ContactView> CollisionEnter = static (b, v) => b.OnCollisionEnter(v.Build());

    // ---- Ray casts ----------------------------------------------------------------------------

    /// <summary>
    /// First hit along a ray against the layers of <paramref name="layerMask"/>; trigger volumes count when
    /// <see cref="Physics.queriesHitTriggers"/> is on. A ray that starts inside a collider ignores that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask)
    {
        hit = default;
        PrepareQuery();
        if (_world == null || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayHitsTriggers = Physics.queriesHitTriggers;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda))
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
        if (!IsLive(c) || (c.built.Trigger && !_rayHitsTriggers)) return false;
        int layer = c.sceneObject!.Layer;
        return layer is >= 0 and < 32 && (_rayMask & (1 << layer)) != 0;
    }

    // A ray that starts inside a shape reports it at distance 0: skip it and look further.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    /// <summary>
    /// Which shape pairs may push each other: never a pair with a trigger, never two layers told to ignore each other,
    /// never an object and one of its own descendants (a collider on the child of a thrown body rides along with it
    /// instead of kicking it), and never two bodies held by a joint.
    /// </summary>
    /// <summary>
    /// Which overlapping pairs the tree keeps for the solver. A trigger never pushes, and two static colliders never
    /// meet, so neither kind is kept: kept, a pile of a thousand hydrants or walls is half a million pairs the solver
    /// looks at every step. Both answers stay true while the shapes exist (a trigger switch builds a new shape, and a
    /// static body stays static).
    /// </summary>
    private static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (sa.RigidBody == sb.RigidBody) return false;
        if (sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static) return false;
        if (sa is IColliderShape { Owner.built.Trigger: true } || sb is IColliderShape { Owner.built.Trigger: true }) return false;
        return true;
    }

    private sealed class BroadPhaseRule(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape { Owner: var a } || proxyB is not IColliderShape { Owner: var b }) return true;
            if (a.built.Trigger || b.built.Trigger) return false;
            if (world.Jointed(a.link, b.link)) return false;
            var oa = a.sceneObject;
            var ob = b.sceneObject;
            if (oa == null || ob == null) return true;
            if (Physics.LayersIgnore(oa, ob)) return false;
            return !oa.IsChildOf(ob) && !ob.IsChildOf(oa);
        }
    }
}

/// <summary>One Jitter body and the colliders riding on it.</summary>
internal sealed class BodyLink
{
    public BodyLink(PhysicsWorld world, SceneObject obj)
    {
        Obj = obj;
        OnBeginCollide = a => world.OnBeginCollide(this, a);
    }

    public RigidBody Body = null!;
    public readonly SceneObject Obj;
    /// <summary>The physics body that owns this Jitter body; null for a static collider or a character capsule.</summary>
    public Rigidbody? Rb;
    public CharacterController? Controller;
    public readonly List<Collider> Colliders = new(2);
    public readonly Action<Arbiter> OnBeginCollide;
    /// <summary>The object's transform version the body was last placed from (or wrote back).</summary>
    public long PoseVersion;
    /// <summary>Moved or changed shape since the last trigger pass: its trigger pairs must be looked at again.</summary>
    public bool Changed = true;
    public Vector3 Scale;
    public MotionType Motion;
    public Vector3 LastVelocity;
    public Vector3 LastAngular;
    public float Mass;
    public float Drag;
    public float AngularDrag;
    public float DampingStep;
    public bool Driving;
    public bool WasActive = true;
    /// <summary>Its body left the world; the link leaves the world's list when the flush ends.</summary>
    public bool Removed;

    public void Placed(long version)
    {
        PoseVersion = version;
        Changed = true;
    }
}

internal readonly struct TriggerPair(Collider a, Collider b)
{
    public readonly Collider A = a;
    public readonly Collider B = b;
    public readonly ulong Key = PairKey(a, b);

    public static ulong PairKey(Collider a, Collider b) => ((ulong)(uint)a.seq << 32) | (uint)b.seq;

    // A delegate made once: sorting a span with a struct comparer boxes it on every call.
    public static readonly Comparison<TriggerPair> Order = static (x, y) => x.Key.CompareTo(y.Key);
}


internal enum TriggerKind : byte { Enter, Stay, Exit }

internal readonly struct TriggerEvent(TriggerKind kind, Collider a, Collider b)
{
    public readonly TriggerKind Kind = kind;
    public readonly Collider A = a;
    public readonly Collider B = b;
    public ulong Key => TriggerPair.PairKey(A, B);

    public static readonly Comparison<TriggerEvent> Order = static (x, y) => x.Key.CompareTo(y.Key);
}

/// <summary>A contact that began during a step, copied out of Jitter's recycled arbiter.</summary>
internal struct ContactRecord
{
    public Collider A;
    public Collider B;
    public Vector3 VelocityA;
    public Vector3 VelocityB;
    public int Count;
    // Per contact: the point on A's surface, the point on B's surface, the normal from A toward B.
    private Vector3 _a0, _a1, _a2, _a3;
    private Vector3 _b0, _b1, _b2, _b3;
    private Vector3 _n0, _n1, _n2, _n3;

    public readonly ulong Key => A.seq < B.seq ? TriggerPair.PairKey(A, B) : TriggerPair.PairKey(B, A);

    public static readonly Comparison<ContactRecord> Order = static (x, y) => x.Key.CompareTo(y.Key);

    public void Add(in ContactData.Contact c, Vector3 bodyA, Vector3 bodyB)
    {
        var pa = bodyA + c.RelativePosition1.ToV();
        var pb = bodyB + c.RelativePosition2.ToV();
        var n = c.Normal.ToV();
        switch (Count)
        {
            case 0: _a0 = pa; _b0 = pb; _n0 = n; break;
            case 1: _a1 = pa; _b1 = pb; _n1 = n; break;
            case 2: _a2 = pa; _b2 = pb; _n2 = n; break;
            case 3: _a3 = pa; _b3 = pb; _n3 = n; break;
            default: return;
        }
        Count++;
    }

    public readonly Vector3 PointOnA(int i) => i switch { 0 => _a0, 1 => _a1, 2 => _a2, _ => _a3 };
    public readonly Vector3 PointOnB(int i) => i switch { 0 => _b0, 1 => _b1, 2 => _b2, _ => _b3 };
    public readonly Vector3 Normal(int i) => i switch { 0 => _n0, 1 => _n1, 2 => _n2, _ => _n3 };
}

