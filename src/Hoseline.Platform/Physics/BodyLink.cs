using System.Numerics;
using Hoseline.Platform.Scene;
using Jitter2.Dynamics;

namespace Hoseline.Platform.Physics;

/// <summary>One Jitter body and the colliders riding on it.</summary>
internal sealed class BodyLink
{
    public BodyLink(PhysicsReports reports, SceneObject obj)
    {
        Obj = obj;
        OnBeginCollide = a => reports.Collect(this, a);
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

    public void UpdateMass()
    {
        float m = Rb != null && Rb.mass > 1e-4f ? Rb.mass : 1f;
        Body.SetMassInertia(m);
        Mass = Rb?.mass ?? m;
    }

    public void ApplyDamping(Rigidbody rb, float dt)
    {
        Drag = rb.drag;
        AngularDrag = rb.angularDrag;
        DampingStep = dt;
        if (Motion != MotionType.Dynamic)
        {
            Body.Damping = (0f, 0f);
            return;
        }
        Body.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
    }
}
