using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Physics;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// A physics body: dynamic or kinematic, with velocity, gravity and drag. It carries the colliders on its own object.
/// A dynamic body writes its pose and velocity back after every physics step; setting <see cref="velocity"/>,
/// the object's position or any other field takes effect at the next step. A kinematic body follows its object.
/// </summary>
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

    [NotCopied] internal bool physicsDirty;
    [NotCopied] internal BodyLink? link;
    /// <summary>Acceleration gathered from forces since the last step, applied over the next one.</summary>
    [NotCopied] internal Vector3 pendingAcceleration;

    /// <summary>World position of the body's object.</summary>
    public Vector3 position
    {
        get => SceneObject.Position;
        set => SceneObject.Position = value;
    }

    /// <summary>World rotation of the body's object.</summary>
    public Quaternion rotation
    {
        get => SceneObject.Rotation;
        set => SceneObject.Rotation = value;
    }

    /// <summary>
    /// Adds a force: <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act over the next physics step,
    /// <see cref="ForceMode.Impulse"/> and <see cref="ForceMode.VelocityChange"/> change <see cref="velocity"/> at once.
    /// Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        float m = mass > 0f ? mass : 1f;
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / m; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / m; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    protected internal override void OnEnable() => SceneObject.Scene.Physics.MarkDirty(this);
    protected internal override void OnDisable() => sceneObject?.Scene.Physics.MarkDirty(this);
    protected internal override void OnDestroy() => sceneObject?.Scene.Physics.MarkDirty(this);
}
