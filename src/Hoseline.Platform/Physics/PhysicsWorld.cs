using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Physics;

// API CONTRACT (placeholder bodies): the physics layer over Jitter2 fills these in, keeping the public names.

/// <summary>The physics of one scene: bodies, colliders, triggers, contacts and queries.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Scene.Scene scene) => Scene = scene;

    public Scene.Scene Scene { get; }

    /// <summary>One fixed step: move bodies, then report triggers and contacts.</summary>
    internal void Step(float dt)
    {
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask)
    {
        hit = default;
        return false;
    }
}

/// <summary>Queries and settings of the playing scene's physics.</summary>
public static class Physics
{
    /// <summary>Gravity in m/s² (default (0, −9.81, 0)).</summary>
    public static Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts stop at trigger volumes (on by default).</summary>
    public static bool queriesHitTriggers = true;

    /// <summary>First hit along a ray against the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask)
        => Hoseline.Platform.Scene.Scene.Active.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask)
        => Raycast(origin, direction, out _, maxDistance, layerMask);
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly SceneObject sceneObject => collider.SceneObject;
}

/// <summary>A collider on a scene object: solid or a trigger volume; static unless its object has a <see cref="Rigidbody"/>.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    /// <summary>Centre offset in the object's local space.</summary>
    public Vector3 center;
    public Rigidbody? attachedRigidbody => SceneObject.Get<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full size in local units (scaled by the object's world scale).</summary>
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>Total height including the caps.</summary>
    public float height = 2f;
    /// <summary>Axis: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>A physics body: dynamic or kinematic, with velocity, gravity and drag.</summary>
public sealed class Rigidbody : Behaviour
{
    public float mass = 1f;
    /// <summary>Linear drag: velocity is multiplied by (1 − drag × step) each physics step.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void MovePosition(Vector3 position) => SceneObject.Position = position;
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A kinematic capsule moved by a displacement; slides along solid colliders and reports what it hits.</summary>
public sealed class CharacterController : Behaviour
{
    public float radius = 0.5f;
    public float height = 2f;
    public Vector3 center = new(0f, 1f, 0f);
    public float skinWidth = 0.08f;
    public float slopeLimit = 45f;
    public float stepOffset = 0.3f;
    public bool isGrounded { get; internal set; }
    public Vector3 velocity { get; internal set; }

    /// <summary>Moves by <paramref name="displacement"/>, sliding along walls; reports hits to the object's behaviours.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        SceneObject.Position += displacement;
        return CollisionFlags.None;
    }
}

public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
}

/// <summary>A contact between two solid colliders, as seen from one of them.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public SceneObject sceneObject => collider.SceneObject;
    public Rigidbody? rigidbody;
    public Vector3 relativeVelocity;
    public readonly List<ContactPoint> contacts = new();
    public ContactPoint GetContact(int i) => contacts[i];
    public int contactCount => contacts.Count;
}

/// <summary>A collider hit by a moving character capsule.</summary>
public sealed class ControllerColliderHit
{
    public CharacterController controller = null!;
    public Collider collider = null!;
    public SceneObject sceneObject => collider.SceneObject;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 moveDirection;
    public float moveLength;
}
