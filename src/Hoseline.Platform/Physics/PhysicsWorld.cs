using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Jitter2;

namespace Hoseline.Platform.Physics;

/// <summary>
/// The physics of one scene: bodies, colliders, triggers, contacts and queries, over a Jitter2 world.
/// Colliders and bodies register themselves when enabled; the world builds their Jitter bodies lazily (at the next step
/// or query) in the order they asked, so that a scene built the same way simulates the same way in every process.
/// Trigger and contact notifications are gathered during a step and sent after it, ordered by registration; changes made
/// from inside them are applied once they have all been sent.
/// </summary>
/// <remarks>
/// Each concern is a part of its own: <see cref="BodyRegistry"/> (registration, compound bodies, shapes),
/// <see cref="JointSet"/>, <see cref="BodySync"/> (poses and velocities in and out of a step),
/// <see cref="TriggerPairs"/> (enter / stay / exit), <see cref="PhysicsReports"/> (contacts and sending),
/// <see cref="PhysicsQueries"/>, <see cref="CharacterMover"/> and <see cref="StepPoses"/> (drawing between steps).
/// This class wires them and holds the order of a step.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>The farthest from the origin a body may be placed (levels are tens of units across).</summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>The fastest a body may be set moving, in units a second (or radians a second for a spin).</summary>
    public const float MaxSpeed = 1e5f;

    private readonly JointSet _joints = new();
    private readonly TriggerPairs _triggers = new();
    private readonly PhysicsReports _reports = new();
    private readonly BodyRegistry _bodies;
    private readonly BodySync _sync;
    private readonly PhysicsQueries _queries;
    private readonly CharacterMover _mover;
    private readonly StepPoses _poses = new();

    internal PhysicsWorld()
    {
        var guard = new BodyGuard();
        _bodies = new BodyRegistry(guard, _joints, _triggers, _reports);
        _sync = new BodySync(_bodies, guard);
        _queries = new PhysicsQueries(_bodies, _sync, _reports);
        _mover = new CharacterMover(_bodies, _sync, _queries);
    }

    /// <summary>Number of colliders taking part in the simulation.</summary>
    public int ColliderCount => _bodies.Colliders.Count;

    /// <summary>Number of Jitter bodies in the world.</summary>
    internal int BodyCount => _bodies.Links.Count;

    /// <summary>Number of joints holding bodies together now.</summary>
    internal int JointCount => _joints.ConnectedCount;

    internal World? JitterWorld => _bodies.World;

    /// <summary>True when every component is finite and within <paramref name="limit"/> of zero.</summary>
    internal static bool Sane(Vector3 v, float limit) =>
        MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit; // NaN fails every test

    internal static bool IsLive(Behaviour b) =>
        b.enableNotified && !b.removed && !b.removePending && b.sceneObject is { IsDestroyed: false };

    /// <summary>Releases the Jitter world; the scene's physics does nothing from then on.</summary>
    public void Dispose()
    {
        _bodies.Dispose();
        _triggers.Clear();
        _joints.Clear();
    }

    internal void MarkDirty(Behaviour b) => _bodies.MarkDirty(b);

    /// <summary>The scene asked to take a behaviour off its object: a body or collider leaves the simulation now.</summary>
    internal void OnRemoveRequested(Behaviour b) => _bodies.MarkDirty(b);

    /// <summary>A behaviour that takes trigger notifications joined <paramref name="obj"/>: its colliders look for partners again.</summary>
    internal void OnTriggerListenerAdded(SceneObject obj) => TriggerPairs.ListenerAdded(obj);

    /// <summary>Applies pending registrations in the order they were asked for (not while notifications go out).</summary>
    internal void Flush()
    {
        if (_reports.Dispatching) return;
        _bodies.Flush();
    }

    /// <summary>
    /// Applies the registrations waiting for the next step or query now (the bodies of a freshly built level), so
    /// that the first frame does not. What the simulation does afterwards is the same either way. A registration that
    /// fails is reported like a failing frame stage and tried again at the next step, as it would have been there.
    /// </summary>
    public void Warm()
    {
        try { Flush(); }
        catch (Exception e) when (Engine.StageFailed("physics world's build", e)) { }
    }

    /// <summary>One fixed step: move bodies, then report triggers and contacts.</summary>
    internal void Step(float dt)
    {
        _triggers.SettleEnded();
        if (_bodies.World == null && !_bodies.HasDirty && !_triggers.HasWaitingExits) return;
        Flush();
        _triggers.SettleEnded();
        if (_bodies.World is { } world)
        {
            _sync.BeforeStep(dt);
            _reports.ClearContacts();
            world.Step(dt, false);
            _sync.WriteBack();
            _triggers.Find(world.DynamicTree, _bodies.Colliders, _bodies.Links);
        }
        var events = _reports.Events;
        _triggers.BuildEvents(events);
        _reports.Dispatch(withContacts: true);
        // Apply what the notifications changed; leaves they cause go out in this step too.
        for (int guard = 0; guard < 8 && (_bodies.HasDirty || _triggers.HasWaitingExits || _triggers.HasEnding); guard++)
        {
            Flush();
            _triggers.SettleEnded();
            if (!_triggers.HasWaitingExits) break;
            events.Clear();
            _triggers.TakeWaitingExits(events);
            _reports.Dispatch(withContacts: false);
        }
        _poses.RememberEnd();
    }

    /// <summary>
    /// First hit along a ray against the layers of <paramref name="layerMask"/>; trigger volumes count when
    /// <see cref="Physics.queriesHitTriggers"/> is on. A ray that starts inside a collider ignores that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask)
        => _queries.Raycast(origin, direction, out hit, maxDistance, layerMask, Physics.queriesHitTriggers);

    internal CollisionFlags MoveController(CharacterController cc, Vector3 displacement) => _mover.Move(cc, displacement);

    /// <summary>Puts the capsule's body where its object now is.</summary>
    internal void SyncController(CharacterController cc) => _sync.PlaceController(cc);

    /// <summary>
    /// Remembers where every physics body and character capsule stands before a step's hooks move it
    /// (called once per step, before the physics-step hooks).
    /// </summary>
    internal void RememberStepStart() => _poses.RememberStart(_bodies.Links);

    /// <summary>How many objects moved by the physics steps have a pose to draw between steps.</summary>
    public int SmoothedCount => _poses.Count;

    /// <summary>
    /// The pose to draw the <paramref name="index"/>th smoothed object at: between its pose before the last step and
    /// its current one. False when it should be drawn where it is: gone, inactive or not moved by a step yet. A place
    /// or a turn given outside the steps since the last one is drawn as it is (a teleport shows at once, not swept
    /// to; a runner turned every frame shows its turn), the other still between the steps.
    /// </summary>
    public bool TryGetDrawPose(int index, out SceneObject obj, out Vector3 position, out Quaternion rotation)
        => _poses.TryGet(index, out obj, out position, out rotation);
}
