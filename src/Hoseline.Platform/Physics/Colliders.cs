using System.Numerics;
using Hoseline.Platform.Scene;
using Jitter2.Collision.Shapes;

namespace Hoseline.Platform.Physics;

/// <summary>
/// A collider on a scene object: solid or a trigger volume; static unless its object has a <see cref="Rigidbody"/>.
/// Sizes are in the object's local units and scale with its world scale. Enabling, disabling and removing it
/// take effect at the next physics step (or query); disabling or removing it reports a trigger leave.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    /// <summary>Centre offset in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The physics body carrying this collider: the one on its object, or an ancestor's that carries it.</summary>
    public Rigidbody? attachedRigidbody => link?.Rb ?? SceneObject.Get<Rigidbody>();

    // Runtime state of the physics world; never copied by templates.
    [NotCopied] internal bool physicsDirty;
    [NotCopied] internal bool registered;
    /// <summary>Registration order in its world: the key that orders every event deterministically.</summary>
    [NotCopied] internal int seq;
    [NotCopied] internal BodyLink? link;
    /// <summary>The body this collider owns when no physics body carries it (static colliders, the character capsule).</summary>
    [NotCopied] internal BodyLink? ownLink;
    [NotCopied] internal RigidBodyShape? shape;
    [NotCopied] internal ShapeParams built;
    // What the shape was last checked against (the fields it is made from and the object's placement), so an
    // unchanged collider is not recomputed before every step.
    [NotCopied] internal Vector4 checkedSize;
    [NotCopied] internal Vector3 checkedCenter;
    [NotCopied] internal bool checkedTrigger;
    [NotCopied] internal long checkedVersion = -1;
    /// <summary>Its trigger pairs end at the next settling (it was switched off or went).</summary>
    [NotCopied] internal bool pairsEnding;
    /// <summary>In the world's list of colliders (it stays there until the flush that unregistered it ends).</summary>
    [NotCopied] internal bool listed;

    protected internal override void OnEnable() => SceneObject.Scene.Physics.MarkDirty(this);
    protected internal override void OnDisable() => sceneObject?.Scene.Physics.MarkDirty(this);
    protected internal override void OnDestroy() => sceneObject?.Scene.Physics.MarkDirty(this);

    /// <summary>The shape parameters for the object's current world scale.</summary>
    internal abstract ShapeParams ComputeParams(Vector3 scale);

    /// <summary>
    /// The collider's own size fields, as one value (with <see cref="center"/> and <see cref="isTrigger"/> all its shape
    /// depends on). A kind that does not say (not a number never equals itself) has its shape checked before every step.
    /// </summary>
    internal virtual Vector4 SizeFields => new(float.NaN);

    private protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full size in local units (scaled by the object's world scale).</summary>
    public Vector3 size = Vector3.One;

    internal override Vector4 SizeFields => new(size, 0f);

    internal override ShapeParams ComputeParams(Vector3 scale) =>
        new(ShapeKind.Box, Abs(size * scale), center * scale, 1, isTrigger);
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override Vector4 SizeFields => new(radius, 0f, 0f, 0f);

    internal override ShapeParams ComputeParams(Vector3 scale)
    {
        var s = Abs(scale);
        float r = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return new(ShapeKind.Sphere, new Vector3(r, 0f, 0f), center * scale, 1, isTrigger);
    }
}

public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>Total height including the caps.</summary>
    public float height = 2f;
    /// <summary>Axis: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;

    internal override Vector4 SizeFields => new(radius, height, direction, 0f);

    internal override ShapeParams ComputeParams(Vector3 scale)
    {
        var s = Abs(scale);
        int axis = direction is >= 0 and <= 2 ? direction : 1;
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Abs(radius) * across;
        float h = MathF.Abs(height) * along;
        // A capsule shorter than its two caps is a sphere.
        float cylinder = MathF.Max(0f, h - 2f * r);
        return new(ShapeKind.Capsule, new Vector3(r, cylinder, 0f), center * scale, axis, isTrigger);
    }
}
