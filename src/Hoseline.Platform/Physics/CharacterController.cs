using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Physics;

/// <summary>
/// A kinematic upright capsule moved by a displacement: it slides along solid colliders, keeps a small gap to them,
/// is pushed out of anything it starts inside, and reports every collider it hits to the behaviours on its object.
/// Triggers see it like any other collider. Disable it, set the object's position (or call <see cref="Teleport"/>)
/// and enable it again to put it somewhere without sweeping.
/// </summary>
public sealed class CharacterController : Collider
{
    public float radius = 0.5f;
    /// <summary>Total height including the caps.</summary>
    public float height = 2f;
    /// <summary>Steepest surface, in degrees from flat, that counts as ground.</summary>
    public float slopeLimit = 45f;

    public CharacterController() => center = new Vector3(0f, 1f, 0f);

    /// <summary>True when the last move touched ground below the capsule.</summary>
    public bool isGrounded { get; internal set; }

    /// <summary>Distance actually moved by the last move, per second of its time step.</summary>
    public Vector3 velocity { get; internal set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags collisionFlags { get; internal set; }

    // Hit reports handed to the object's behaviours; reused from one move to the next.
    [NotCopied] internal readonly List<ControllerColliderHit> hitPool = new();
    [NotCopied] internal readonly List<ControllerColliderHit> nestedHits = new();
    [NotCopied] internal int hitCount;
    [NotCopied] internal bool reporting;

    /// <summary>Moves by <paramref name="displacement"/>, sliding along walls; reports hits to the object's behaviours.</summary>
    public CollisionFlags Move(Vector3 displacement) => SceneObject.Scene.Physics.MoveController(this, displacement);

    /// <summary>Puts the capsule's object at <paramref name="position"/> without sweeping.</summary>
    public void Teleport(Vector3 position)
    {
        SceneObject.Position = position;
        SceneObject.Scene.Physics.SyncController(this);
    }

    internal override Vector4 SizeFields => new(radius, height, 0f, 0f);

    internal override ShapeParams ComputeParams(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float r = MathF.Abs(radius) * MathF.Max(s.X, s.Z);
        float h = MathF.Abs(height) * s.Y;
        return new(ShapeKind.Capsule, new Vector3(r, MathF.Max(0f, h - 2f * r), 0f), Vector3.Zero, 1, false);
    }
}
