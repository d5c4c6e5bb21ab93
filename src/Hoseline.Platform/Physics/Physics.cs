using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Physics;

/// <summary>Queries and settings of the playing scene's physics.</summary>
public static partial class Physics
{
    /// <summary>The physics settings of one running game.</summary>
    internal sealed class State
    {
        public Vector3 Gravity = new(0f, -9.81f, 0f);
        public bool QueriesHitTriggers = true;
        /// <summary>Row l holds the layers that layer l ignores (see Physics.Layers.cs).</summary>
        public readonly int[] IgnoredLayers = new int[32];
    }

    /// <summary>Gravity in m/s² (default (0, −9.81, 0)).</summary>
    public static Vector3 gravity
    {
        get => EngineContext.Current.PhysicsSettings.Gravity;
        set => EngineContext.Current.PhysicsSettings.Gravity = value;
    }

    /// <summary>Whether ray casts stop at trigger volumes (on by default).</summary>
    public static bool queriesHitTriggers
    {
        get => EngineContext.Current.PhysicsSettings.QueriesHitTriggers;
        set => EngineContext.Current.PhysicsSettings.QueriesHitTriggers = value;
    }

    /// <summary>Velocity passes of the solver per step (used by trajectory previews).</summary>
    public const int defaultSolverVelocityIterations = 1;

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
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Surface normal at the point, pointing away from the other collider toward the receiver.</summary>
    public Vector3 normal;
}

/// <summary>A contact between two solid colliders, as seen from one of them.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public SceneObject sceneObject => collider.SceneObject;
    public Rigidbody? rigidbody;
    /// <summary>The other body's velocity relative to the receiver's when the contact began.</summary>
    public Vector3 relativeVelocity;
    public readonly List<ContactPoint> contacts = new();
    public ContactPoint GetContact(int i) => contacts[i];
    public int contactCount => contacts.Count;
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A collider hit by a moving character capsule (reused by the next move: copy what you keep).</summary>
public sealed class ControllerColliderHit
{
    public CharacterController controller = null!;
    public Collider collider = null!;
    public SceneObject sceneObject => collider.SceneObject;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 point;
    /// <summary>Surface normal of the hit collider, pointing toward the capsule.</summary>
    public Vector3 normal;
    /// <summary>Unit direction of the whole move.</summary>
    public Vector3 moveDirection;
    /// <summary>How far the capsule had travelled in this move when it hit.</summary>
    public float moveLength;
}
