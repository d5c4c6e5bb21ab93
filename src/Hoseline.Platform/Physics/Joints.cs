using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Physics;

/// <summary>
/// Ties the physics body on its object to <see cref="connectedBody"/> (or to the world when that is empty) at
/// <see cref="anchor"/>. The physics world makes it once both bodies exist and takes it away when either goes;
/// joints are made in the order they were enabled, so a scene built the same way moves the same way. Limits are
/// measured from the pose the two bodies had when the joint was made. Template copies tie the copied bodies.
/// </summary>
public abstract class Joint : Behaviour
{
    /// <summary>The other body; null ties this body to a fixed point in the world.</summary>
    public Rigidbody? connectedBody;
    /// <summary>The shared point, in this object's local space.</summary>
    public Vector3 anchor;
    /// <summary>The joint's main axis in this object's local space: the hinge's axis, or the cone's centre line.</summary>
    public Vector3 axis = Vector3.UnitY;

    [NotCopied] internal bool physicsDirty;
    [NotCopied] internal bool registered;
    [NotCopied] internal int seq;
    [NotCopied] internal BodyLink? linkA;
    [NotCopied] internal BodyLink? linkB;
    [NotCopied] internal JointHandle? handle;

    /// <summary>True while the joint holds its bodies in the physics world.</summary>
    public bool IsConnected => handle != null;

    /// <summary>The current angle between the bodies about or away from the axis, in degrees (0 when not connected).</summary>
    public float CurrentAngle => handle?.AngleDegrees() ?? 0f;

    protected internal override void OnEnable() => SceneObject.Scene.Physics.MarkDirty(this);
    protected internal override void OnDisable() => sceneObject?.Scene.Physics.MarkDirty(this);
    protected internal override void OnDestroy() => sceneObject?.Scene.Physics.MarkDirty(this);
}

/// <summary>
/// A ball-and-socket joint: the bodies turn freely about the anchor, but the connected body's axis stays within
/// <see cref="coneLimit"/> degrees of this body's, and their twist about it within [<see cref="twistMin"/>, <see cref="twistMax"/>].
/// </summary>
public sealed class BallSocketJoint : Joint
{
    public float coneLimit = 45f;
    public float twistMin = -30f;
    public float twistMax = 30f;
}

/// <summary>A hinge: the bodies turn only about <see cref="Joint.axis"/>, between <see cref="minAngle"/> and <see cref="maxAngle"/> degrees.</summary>
public sealed class HingeJoint : Joint
{
    public float minAngle = -90f;
    public float maxAngle = 90f;
}
