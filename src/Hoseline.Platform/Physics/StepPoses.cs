using System.Numerics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Hosting;

namespace Hoseline.Platform.Physics;

/// <summary>
/// Smooth motion: bodies and character capsules move 50 times a second while frames come at 60 or more, so drawing
/// them where the last step left them makes them stand still now and then. Each step remembers where they were before
/// it; a frame draws them between that pose and the current one, by how far the clock has run into the next step.
/// Game logic never sees these poses.
/// </summary>
internal sealed class StepPoses
{
    private readonly List<StepPose> _stepPoses = new();

    /// <summary>How many objects moved by the physics steps have a pose to draw between steps.</summary>
    public int Count => _stepPoses.Count;

    /// <summary>
    /// Remembers where every physics body and character capsule of <paramref name="links"/> stands before a step's
    /// hooks move it (called once per step, before the physics-step hooks).
    /// </summary>
    public void RememberStart(List<BodyLink> links)
    {
        _stepPoses.Clear();
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (link.Rb == null && link.Controller == null) continue;
            var o = link.Obj;
            if (o.IsDestroyed) continue;
            var at = o.Position;
            var turn = o.Rotation;
            _stepPoses.Add(new StepPose(o, at, turn, -1, at, turn));
        }
    }

    /// <summary>Notes which pose each remembered object has after the step (called at the end of a step).</summary>
    public void RememberEnd()
    {
        var poses = CollectionsMarshalSpan(_stepPoses);
        for (int i = 0; i < poses.Length; i++)
        {
            ref var p = ref poses[i];
            p.SteppedVersion = p.Obj.TransformVersion;
            p.After = p.Obj.Position;
            p.AfterRotation = p.Obj.Rotation;
        }
    }

    /// <summary>
    /// The pose to draw the <paramref name="index"/>th smoothed object at: between its pose before the last step and
    /// its current one. False when it should be drawn where it is: gone, inactive or not moved by a step yet. A place
    /// or a turn given outside the steps since the last one is drawn as it is (a teleport shows at once, not swept
    /// to; a runner turned every frame shows its turn), the other still between the steps.
    /// </summary>
    public bool TryGet(int index, out SceneObject obj, out Vector3 position, out Quaternion rotation)
    {
        var p = _stepPoses[index];
        obj = p.Obj;
        position = default;
        rotation = Quaternion.Identity;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy || p.SteppedVersion < 0) return false;
        position = obj.Position;
        rotation = obj.Rotation;
        bool unmoved = p.SteppedVersion == obj.TransformVersion;
        bool placeStepped = unmoved || position == p.After, turnStepped = unmoved || rotation == p.AfterRotation;
        if (!placeStepped && !turnStepped) return false;
        var time = EngineContext.Current.Time;
        float step = time.FixedDeltaTime;
        float t = step > 0f ? Math.Clamp(time.Accumulator / step, 0f, 1f) : 1f;
        if (placeStepped) position = Vector3.Lerp(p.Before, position, t);
        if (turnStepped) rotation = Quaternion.Slerp(p.BeforeRotation, rotation, t);
        return true;
    }

    private static Span<StepPose> CollectionsMarshalSpan(List<StepPose> list) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);

    private record struct StepPose(SceneObject Obj, Vector3 Before, Quaternion BeforeRotation, long SteppedVersion,
        Vector3 After, Quaternion AfterRotation);
}
