/*
 * Gives the physics tests a shared base class and a recording behaviour. Box, Sphere and Capsule
 * each make a scene object with one shape on it, and Body then adds a rigidbody to the object of a
 * shape already built. A test attaches PhysicsLog to the objects it watches, advances the engine
 * with Steps, and compares the strings the log gathered in order of delivery.
 */
using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Platform.Tests.Physics;

/// <summary>A fresh engine stepping exactly one physics step per frame, with helpers to build small scenes.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected PhysicsTest()
    {
        // With the frame as long as the fixed step, counts of frames and counts of steps are the
        // same number, which the exact event counts in the derived tests rely on.
        Host.FrameTime = GameTime.FixedDeltaTime;
    }

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name) { Position = position };
        return o.Add(new BoxCollider { size = size, isTrigger = trigger });
    }

    protected static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var o = new SceneObject(name) { Position = position };
        return o.Add(new SphereCollider { radius = radius, isTrigger = trigger });
    }

    /// <summary>
    /// The body goes on the collider's own object, so the collider must be built first.
    /// </summary>
    protected static Rigidbody Body(Collider collider, bool kinematic = false, bool gravity = true)
        => collider.SceneObject.Add(new Rigidbody { isKinematic = kinematic, useGravity = gravity });

    protected static CharacterController Capsule(string name, Vector3 feet, float radius = 0.5f, float height = 2f)
    {
        var o = new SceneObject(name) { Position = feet };
        // The centre is raised by half the height so that the object's position marks the feet:
        // feet at y = −1.5 with height 2 put the centre at y = −0.5.
        return o.Add(new CharacterController { radius = radius, height = height, center = new Vector3(0f, height / 2f, 0f) });
    }

    /// <summary>Runs <paramref name="steps"/> frames of one physics step each.</summary>
    protected void Steps(int steps, Action<int>? before = null)
    {
        for (int i = 0; i < steps; i++)
        {
            // Runs ahead of the frame with a zero-based index, so whatever it moves is in place
            // when that frame's step runs.
            before?.Invoke(i);
            Host.Frame();
        }
    }
}

/// <summary>Writes down every physics notification its object receives, as "kind:other".</summary>
public sealed class PhysicsLog : Behaviour
{
    public readonly List<string> events = new();
    public readonly List<Collision> collisions = new();
    public readonly List<ControllerColliderHit> hits = new();
    public Action<Collider>? onStay;
    public Action<Collision>? onCollision;

    public int Count(string e) => events.Count(x => x == e);

    protected internal override void OnTriggerEnter(Collider other) => events.Add("enter:" + other.SceneObject.Name);

    protected internal override void OnTriggerStay(Collider other)
    {
        events.Add("stay:" + other.SceneObject.Name);
        // Called after the event is written, so a callback that switches things off still leaves
        // its own stay in the log.
        onStay?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => events.Add("exit:" + other.SceneObject.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        events.Add("contact:" + collision.sceneObject.Name);
        collisions.Add(collision);
        onCollision?.Invoke(collision);
    }

    protected internal override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        events.Add("hit:" + hit.sceneObject.Name);
        // Copies the fields into a new hit, so the stored record keeps its values even if the
        // passed instance is changed later.
        hits.Add(new ControllerColliderHit
        {
            controller = hit.controller, collider = hit.collider, point = hit.point, normal = hit.normal,
            moveDirection = hit.moveDirection, moveLength = hit.moveLength,
        });
    }
}
