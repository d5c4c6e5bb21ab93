using System.Numerics;
using Hoseline.Platform.Timing;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hoseline.Platform.Physics;

/// <summary>
/// Keeps the Jitter bodies and their objects in step: before a step every body takes up what the game wrote (a moved
/// object, a new velocity, a kinematic switch, mass and drag; gravity goes into the velocity), after it the dynamic
/// bodies write their pose and velocity back. Queries between steps bring static colliders and capsules up to their
/// objects once a frame.
/// </summary>
internal sealed class BodySync(BodyRegistry bodies, BodyGuard guard)
{
    /// <summary>A kinematic body that jumps further than this in one step is moved there instead of swept along.</summary>
    private const float KinematicDriveLimit = 2f;

    private int _querySyncFrame = -1;

    public void BeforeStep(float dt)
    {
        var g = Physics.gravity;
        var links = bodies.Links;
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            var obj = link.Obj;
            var body = link.Body;
            long version = obj.TransformVersion;
            bool moved = version != link.PoseVersion;
            if (moved) link.Scale = obj.LossyScale;
            BodyRegistry.CheckShapes(link);

            if (link.Controller != null)
            {
                if (moved)
                {
                    guard.SetPosition(link, obj.TransformPoint(link.Controller.center));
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
                        guard.SetVelocity(link, delta / dt);
                        link.Driving = true;
                    }
                    else
                    {
                        guard.SetPosition(link, target);
                        if (link.Driving) body.Velocity = JVector.Zero;
                        link.Driving = false;
                    }
                    var rot = obj.Rotation;
                    if (body.Orientation.ToQ() != rot) guard.SetOrientation(link, rot);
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
                guard.SetPosition(link, obj.Position);
                guard.SetOrientation(link, obj.Rotation);
                link.Placed(version);
            }
            var vel = rb.velocity;
            bool wake = moved;
            if (vel != link.LastVelocity) wake = true;
            if (rb.angularVelocity != link.LastAngular)
            {
                guard.SetAngularVelocity(link, rb.angularVelocity);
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
            if (wake || falls) guard.SetVelocity(link, vel);
        }
    }

    private void PlaceStatic(BodyLink link, long version)
    {
        guard.SetPosition(link, link.Obj.Position);
        guard.SetOrientation(link, link.Obj.Rotation);
        link.Placed(version);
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
                guard.SetVelocity(link, rb.velocity);
                guard.SetAngularVelocity(link, rb.angularVelocity);
                link.LastVelocity = rb.velocity;
                link.LastAngular = rb.angularVelocity;
                link.UpdateMass();
            }
            else
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            body.SetActivationState(true);
            link.ApplyDamping(rb, dt);
        }
        if (rb.mass != link.Mass) link.UpdateMass();
        if (rb.drag != link.Drag || rb.angularDrag != link.AngularDrag || dt != link.DampingStep) link.ApplyDamping(rb, dt);
    }

    public void WriteBack()
    {
        var links = bodies.Links;
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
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

    /// <summary>Brings static colliders and capsules up to their objects for queries (once a frame).</summary>
    public void ForQueries()
    {
        int frame = GameTime.FrameCount;
        if (frame == _querySyncFrame) return;
        _querySyncFrame = frame;
        var links = bodies.Links;
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (link.Rb != null) continue;
            long version = link.Obj.TransformVersion;
            if (version == link.PoseVersion) continue;
            link.Scale = link.Obj.LossyScale;
            BodyRegistry.CheckShapes(link);
            if (link.Controller != null)
            {
                guard.SetPosition(link, link.Obj.TransformPoint(link.Controller.center));
                link.Placed(version);
            }
            else PlaceStatic(link, version);
        }
    }

    /// <summary>Puts the capsule's body where its object now is.</summary>
    public void PlaceController(CharacterController cc)
    {
        var link = cc.ownLink;
        if (link == null || link.Controller != cc) return;
        guard.SetPosition(link, cc.SceneObject.TransformPoint(cc.center));
        link.Placed(cc.SceneObject.TransformVersion);
    }
}
