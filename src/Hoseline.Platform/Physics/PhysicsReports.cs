using System.Numerics;
using System.Runtime.InteropServices;
using Hoseline.Platform.Scene;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Hoseline.Platform.Physics;

/// <summary>
/// The notifications of one physics step: contacts copied out of the engine as they begin (<see cref="Collect"/>),
/// and trigger events handed in after the step (<see cref="Events"/>). <see cref="Dispatch"/> sends the triggers in
/// their order, then the contacts sorted by registration, each only while both colliders are still switched on.
/// </summary>
internal sealed class PhysicsReports
{
    private readonly List<ContactRecord> _contacts = new();

    /// <summary>This step's trigger events, in the order they go out.</summary>
    public readonly List<TriggerEvent> Events = new();

    /// <summary>True while notifications are being sent: changes they ask for wait until all have gone out.</summary>
    public bool Dispatching { get; private set; }

    public void ClearContacts() => _contacts.Clear();

    /// <summary>A contact began between two bodies during the step (called by both bodies; the first body's call counts).</summary>
    public void Collect(BodyLink link, Arbiter arbiter)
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

    /// <summary>Sends <see cref="Events"/> (and the contacts when <paramref name="withContacts"/>), then forgets them.</summary>
    public void Dispatch(bool withContacts)
    {
        Dispatching = true;
        try
        {
            for (int k = 0; k < Events.Count; k++) Deliver(Events[k]);
            if (withContacts && _contacts.Count > 0)
            {
                if (_contacts.Count > 1) CollectionsMarshal.AsSpan(_contacts).Sort(ContactRecord.Order);
                for (int k = 0; k < _contacts.Count; k++) DeliverContact(_contacts[k]);
            }
        }
        finally
        {
            Dispatching = false;
            Events.Clear();
            if (withContacts) _contacts.Clear();
        }
    }

    private static bool Deliverable(Collider c) => c.registered && PhysicsWorld.IsLive(c);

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

    /// <summary>The body's object when <paramref name="c"/> rides on an ancestor's body (it hears the contacts too), else null.</summary>
    private static SceneObject? CarrierObjectOf(Collider c) =>
        c.link is { Rb: not null } link && link.Obj != c.sceneObject ? link.Obj : null;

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
