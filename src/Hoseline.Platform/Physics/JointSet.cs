using Hoseline.Platform.Scene;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Hoseline.Platform.Physics;

/// <summary>
/// The joints of one physics world: made after both of their bodies exist (the end of a flush), in the order they
/// first registered, and taken apart before either body leaves the world. Two jointed bodies never push each other:
/// their shapes meet at the joint.
/// </summary>
internal sealed class JointSet
{
    /// <summary>Registered joints in registration order.</summary>
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _jointsToReconcile = new();
    private readonly HashSet<(BodyLink, BodyLink)> _jointedPairs = new();
    private int _nextJointSeq;

    /// <summary>Some joint asked to be made, kept or taken apart at the end of the next flush.</summary>
    public bool HasPending => _jointsToReconcile.Count > 0;

    public void Clear()
    {
        _joints.Clear();
        _jointsToReconcile.Clear();
        _jointedPairs.Clear();
    }

    /// <summary>Number of joints holding bodies together now.</summary>
    public int ConnectedCount
    {
        get
        {
            int n = 0;
            foreach (var j in _joints) if (j.handle != null) n++;
            return n;
        }
    }

    public void MarkDirty(Joint j)
    {
        if (j.physicsDirty) return;
        j.physicsDirty = true;
        _jointsToReconcile.Add(j);
    }

    /// <summary>After the bodies of a flush exist: make, keep or take apart each joint that asked.</summary>
    public void Reconcile(World? world)
    {
        if (_jointsToReconcile.Count == 0) return;
        // The same order every run, whatever order the scene asked in.
        if (_jointsToReconcile.Count > 1)
            _jointsToReconcile.Sort(static (a, b) => (a.seq == 0 ? int.MaxValue : a.seq).CompareTo(b.seq == 0 ? int.MaxValue : b.seq));
        for (int i = 0; i < _jointsToReconcile.Count; i++)
        {
            var j = _jointsToReconcile[i];
            j.physicsDirty = false;
            ReconcileJoint(j, world);
        }
        _jointsToReconcile.Clear();
    }

    private void ReconcileJoint(Joint j, World? world)
    {
        bool live = PhysicsWorld.IsLive(j);
        if (live && !j.registered)
        {
            j.registered = true;
            if (j.seq == 0) j.seq = ++_nextJointSeq;
            int at = _joints.Count;
            while (at > 0 && _joints[at - 1].seq > j.seq) at--;
            _joints.Insert(at, j);
        }
        else if (!live && j.registered)
        {
            j.registered = false;
            _joints.Remove(j);
        }

        var own = j.SceneObject.Get<Rigidbody>();
        var a = live && own != null && PhysicsWorld.IsLive(own) ? own.link : null;
        var other = j.connectedBody;
        BodyLink? b = null;
        bool otherReady = other == null || (other.Exists() && PhysicsWorld.IsLive(other) && (b = other.link) != null);
        bool want = a != null && otherReady && a != b;
        if (j.handle != null && (!want || j.linkA != a || j.linkB != b)) Disconnect(j, world);
        // A wanted joint has a body of its own, so the world exists.
        if (want && j.handle == null) Connect(j, world!, a!, b);
    }

    private void Connect(Joint j, World world, BodyLink a, BodyLink? b)
    {
        var obj = j.SceneObject;
        var bodyA = a.Body;
        var bodyB = b?.Body ?? world.NullBody;
        var anchor = obj.TransformPoint(j.anchor).ToJ();
        var axisWorld = MathUtil.Normalized(obj.TransformDirection(j.axis));
        if (axisWorld == System.Numerics.Vector3.Zero) axisWorld = obj.Up;
        var axis = axisWorld.ToJ();

        var handle = new JointHandle();
        var socket = world.CreateConstraint<BallSocket>(bodyA, bodyB);
        socket.Initialize(anchor);
        handle.Add(socket);
        switch (j)
        {
            case HingeJoint h:
            {
                var hinge = world.CreateConstraint<HingeAngle>(bodyA, bodyB);
                float lo = MathF.Min(h.minAngle, h.maxAngle), hi = MathF.Max(h.minAngle, h.maxAngle);
                hinge.Initialize(axis, AngularLimit.FromDegree(Clamp180(lo), Clamp180(hi)));
                // Stiffer than the library's default: a limb shoved hard should stop at its limit, not a dozen degrees on.
                hinge.LimitSoftness = LimitSoftness;
                hinge.LimitBias = LimitBias;
                handle.Add(hinge);
                handle.Hinge = hinge;
                break;
            }
            case BallSocketJoint s:
            {
                var cone = world.CreateConstraint<ConeLimit>(bodyA, bodyB);
                cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(s.coneLimit, 0f, 179f)));
                cone.Softness = LimitSoftness;
                cone.Bias = LimitBias;
                handle.Add(cone);
                handle.Cone = cone;
                var twist = world.CreateConstraint<TwistAngle>(bodyA, bodyB);
                float lo = MathF.Min(s.twistMin, s.twistMax), hi = MathF.Max(s.twistMin, s.twistMax);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(Clamp180(lo), Clamp180(hi)));
                handle.Add(twist);
                break;
            }
        }
        j.handle = handle;
        j.linkA = a;
        j.linkB = b;
        if (b != null)
        {
            _jointedPairs.Add((a, b));
            _jointedPairs.Add((b, a));
        }
        bodyA.SetActivationState(true);
        b?.Body.SetActivationState(true);
    }

    private const float LimitSoftness = 0.0001f;
    private const float LimitBias = 0.3f;

    private static float Clamp180(float degrees) => Math.Clamp(degrees, -179f, 179f);

    private void Disconnect(Joint j, World? world)
    {
        var h = j.handle;
        j.handle = null;
        if (h != null && world != null)
            foreach (var c in h.Constraints) world.Remove(c);
        if (j.linkA != null && j.linkB != null && !StillJointed(j.linkA, j.linkB, j))
        {
            _jointedPairs.Remove((j.linkA, j.linkB));
            _jointedPairs.Remove((j.linkB, j.linkA));
        }
        j.linkA?.Body.SetActivationState(true);
        j.linkB?.Body.SetActivationState(true);
        j.linkA = null;
        j.linkB = null;
    }

    private bool StillJointed(BodyLink a, BodyLink b, Joint except)
    {
        foreach (var other in _joints)
        {
            if (other == except || other.handle == null) continue;
            if ((other.linkA == a && other.linkB == b) || (other.linkA == b && other.linkB == a)) return true;
        }
        return false;
    }

    /// <summary>A body came into the world or is about to leave it: every joint on it looks again.</summary>
    public void BodyChanged(Rigidbody rb)
    {
        foreach (var j in _joints)
            if (j.SceneObject == rb.sceneObject || j.connectedBody == rb) MarkDirty(j);
    }

    /// <summary>Takes apart every joint holding <paramref name="link"/> before its body leaves the world.</summary>
    public void Drop(BodyLink link, World? world)
    {
        foreach (var j in _joints)
        {
            if (j.handle == null || (j.linkA != link && j.linkB != link)) continue;
            Disconnect(j, world);
            MarkDirty(j);
        }
    }

    public bool Jointed(BodyLink? a, BodyLink? b) =>
        a != null && b != null && _jointedPairs.Count > 0 && _jointedPairs.Contains((a, b));
}

/// <summary>The Jitter constraints that make up one of our joints.</summary>
internal sealed class JointHandle
{
    public readonly List<Constraint> Constraints = new(3);
    public HingeAngle? Hinge;
    public ConeLimit? Cone;

    public void Add(Constraint c) => Constraints.Add(c);

    public float AngleDegrees()
    {
        if (Hinge != null) return (float)Hinge.Angle.Degree;
        if (Cone != null) return (float)Cone.Angle.Degree;
        return 0f;
    }
}
