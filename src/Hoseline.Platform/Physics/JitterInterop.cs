using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Hoseline.Platform.Physics;

// Everything that turns our System.Numerics values into Jitter2's types and back lives here,
// together with the shape classes that remember which collider they belong to.

internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    // Both libraries use Hamilton quaternions with the same component layout.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}

/// <summary>A shape in the physics tree that knows its collider.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A collider shape offset (and for capsules turned) from its body's origin.</summary>
internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>Collects tree query results into a reused list without allocating.</summary>
internal struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    private readonly List<IDynamicTreeProxy> _list = list;

    public void Add(in IDynamicTreeProxy item) => _list.Add(item);
}

internal static class ShapeBuilder
{
    private const float MinExtent = 1e-3f;

    /// <summary>Builds the Jitter shape for a collider from its world-scaled parameters.</summary>
    public static RigidBodyShape Build(Collider owner, in ShapeParams asked)
    {
        var p = ShapeGuard.Sane(owner, asked, MinExtent);
        bool offset = p.Offset != Vector3.Zero;
        bool turned = p.Kind == ShapeKind.Capsule && p.Axis != 1;
        bool carried = p.Turn != default && p.Turn != Quaternion.Identity;
        if (!offset && !turned && !carried)
        {
            return p.Kind switch
            {
                ShapeKind.Box => new ColliderBoxShape(owner, Vector3.Max(p.Dims, new Vector3(MinExtent)).ToJ()),
                ShapeKind.Sphere => new ColliderSphereShape(owner, MathF.Max(p.Dims.X, MinExtent)),
                _ => new ColliderCapsuleShape(owner, MathF.Max(p.Dims.X, MinExtent), MathF.Max(p.Dims.Y, 0f)),
            };
        }
        RigidBodyShape inner = p.Kind switch
        {
            ShapeKind.Box => new BoxShape(Vector3.Max(p.Dims, new Vector3(MinExtent)).ToJ()),
            ShapeKind.Sphere => new SphereShape(MathF.Max(p.Dims.X, MinExtent)),
            _ => new CapsuleShape(MathF.Max(p.Dims.X, MinExtent), MathF.Max(p.Dims.Y, 0f)),
        };
        var q = Quaternion.Identity;
        if (turned)
        {
            // The capsule's own axis is local Y; turn it onto X or Z.
            q = p.Axis == 0
                ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)
                : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        }
        // A collider on a child object is turned as that object sits on the body.
        if (carried) q = Quaternion.Concatenate(q, p.Turn);
        var rotation = turned || carried ? q.ToJMatrix() : JMatrix.Identity;
        return new ColliderOffsetShape(owner, inner, p.Offset.ToJ(), rotation);
    }
}

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>What a collider's shape was built from: kind, world-scaled sizes, offset from the body, trigger flag.</summary>
/// <remarks>For a box <c>Dims</c> is the full size; for a sphere X is the radius; for a capsule X is the radius and Y the cylinder length.</remarks>
/// <remarks><c>Turn</c> is the shape's rotation on its body (default for none): set for colliders on child objects.</remarks>
internal readonly record struct ShapeParams(ShapeKind Kind, Vector3 Dims, Vector3 Offset, int Axis, bool Trigger)
{
    public Quaternion Turn { get; init; }

    // Compared for every moved collider before each step. Written out: the generated comparison goes through the
    // default comparer of the enum, which the ahead-of-time build boxes (two allocations a frame on a plain street).
    public bool Equals(ShapeParams other) =>
        Kind == other.Kind && Dims.Equals(other.Dims) && Offset.Equals(other.Offset) && Axis == other.Axis &&
        Trigger == other.Trigger && Turn.Equals(other.Turn);

    public override int GetHashCode() => HashCode.Combine((int)Kind, Dims, Offset, Axis, Trigger, Turn);
}
