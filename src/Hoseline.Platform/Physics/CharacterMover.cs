/*
 * Moves a character capsule through the physics world by one displacement and leaves the result on
 * its controller. Move works on a local copy of the capsule's centre, which PushOut and the sweep
 * loop shift in turn, and writes the object's position once at the end. Both find obstacles
 * through the same SweepPre filter, which reads the capsule being moved from a field that is set
 * only while the world is searched. Contacts are collected on the controller as they are found and
 * sent to behaviours last, when position, velocity and flags are already final. A behaviour may
 * therefore start another move from its report.
 */
using System.Numerics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Hoseline.Platform.Physics;

/// <summary>
/// Move-and-slide of the character capsule: push out of anything it starts inside, then up to four sweeps, each
/// stopping a small gap short of the first solid collider and sliding the rest of the way along its surface. Every
/// collider touched is reported to the capsule's object after the move.
/// </summary>
internal sealed class CharacterMover
{
    /// <summary>Distance the capsule keeps from the surfaces it touches.</summary>
    private const float ContactGap = 0.01f;
    /// <summary>
    /// Each contact uses up one sweep; displacement still left after the fourth is dropped.
    /// </summary>
    private const int MaxSlides = 4;
    private const int MaxPushOuts = 4;

    private readonly BodyRegistry _bodies;
    private readonly BodySync _sync;
    private readonly PhysicsQueries _queries;
    /// <summary>
    /// Both filters are made into delegates once, so a sweep allocates none.
    /// </summary>
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// Set for the search part of Move only and cleared before reports go out, so a move started
    /// from a report sets its own.
    /// </summary>
    private CharacterController? _mover;

    public CharacterMover(BodyRegistry bodies, BodySync sync, PhysicsQueries queries)
    {
        _bodies = bodies;
        _sync = sync;
        _queries = queries;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
    }

    public CollisionFlags Move(CharacterController cc, Vector3 displacement)
    {
        // A refused move leaves velocity, flags and isGrounded as the previous move set them, and
        // reports nothing.
        if (!PhysicsWorld.IsLive(cc) || !IsFinite(displacement)) return CollisionFlags.None;
        _queries.Prepare();
        var obj = cc.SceneObject;
        var p = cc.ComputeParams(obj.LossyScale);
        float radius = MathF.Max(p.Dims.X, 1e-3f);
        // Dims.Y is the length between the caps: radius 0.5 and height 2 at scale 1 give 1, so
        // half is 0.5 and the tip lies 1 from the centre.
        float half = p.Dims.Y * 0.5f;
        var start = obj.TransformPoint(cc.center);
        if (!PhysicsWorld.Sane(start, PhysicsWorld.MaxCoordinate)) return CollisionFlags.None; // nowhere to sweep from
        var pos = start;
        var flags = CollisionFlags.None;
        float length = displacement.Length();
        // A zero displacement has no direction but still goes through PushOut, so it can shift the
        // capsule and report hits.
        var moveDir = length > 1e-9f ? displacement / length : Vector3.Zero;
        cc.hitCount = 0;
        float travelled = 0f;

        var world = _bodies.World;
        if (world != null)
        {
            _mover = cc;
            try
            {
                var tree = world.DynamicTree;
                PushOut(tree, cc, ref pos, radius, half, moveDir, travelled, ref flags);
                var remaining = displacement;
                var orientation = JQuaternion.Identity;
                for (int i = 0; i < MaxSlides; i++)
                {
                    float len = remaining.Length();
                    if (len < 1e-6f) break;
                    var dir = remaining / len;
                    var jpos = pos.ToJ();
                    var jdir = dir.ToJ();
                    // The sweep looks one gap beyond the end of the path, so a surface just past
                    // it still stops the capsule short. With len 1 and a hit at 1.005, the advance
                    // below is 0.995; a hit at 0.004 clamps to 0 instead of stepping back.
                    if (!tree.SweepCastCapsule(radius, half, in orientation, in jpos, in jdir, len + ContactGap, _sweepPre, _sweepPost,
                            out var proxy, out _, out var pointB, out var n, out var lambda)
                        || proxy is not IColliderShape { Owner: var other })
                    {
                        pos += remaining;
                        travelled += len;
                        break;
                    }
                    float advance = Math.Clamp(lambda - ContactGap, 0f, len);
                    pos += dir * advance;
                    travelled += advance;
                    // The sweep's normal points from the capsule to the obstacle; the surface faces the other way.
                    var normal = -n.ToV();
                    float nl = normal.Length();
                    // Without a usable normal the surface is taken to face straight against the
                    // motion, which cancels the rest of the move below.
                    normal = nl > 1e-6f ? normal / nl : -dir;
                    flags |= Classify(cc, normal);
                    AddHit(cc, other, pointB.ToV(), normal, moveDir, travelled);
                    remaining -= dir * advance;
                    float into = Vector3.Dot(remaining, normal);
                    // Only the part heading into the surface is removed: (1, -1, 0) left over on a
                    // floor with normal (0, 1, 0) gives into = -1 and becomes (1, 0, 0). Kept, it
                    // would run the next sweep into the same floor.
                    if (into < 0f) remaining -= normal * into;
                }
                // Sliding along one wall may have pressed into another: never end inside anything.
                PushOut(tree, cc, ref pos, radius, half, moveDir, travelled, ref flags);
            }
            finally
            {
                _mover = null;
            }
        }
        else
        {
            pos += displacement;
        }

        var delta = pos - start;
        // pos is the capsule's centre, not the object's origin, so the object is shifted by the
        // difference. PlaceController reads the object's new position and must follow.
        obj.Position += delta;
        _sync.PlaceController(cc);
        float dt = GameTime.DeltaTime;
        // Measured from start to end, so push-outs count towards it, unlike in travelled.
        cc.velocity = dt > 0f ? delta / dt : Vector3.Zero;
        cc.collisionFlags = flags;
        cc.isGrounded = (flags & CollisionFlags.Below) != 0;
        ReportHits(cc);
        return flags;
    }

    /// <summary>
    /// Each round collects the colliders near the capsule and backs out of them one by one, testing
    /// each from the position the previous push left. Leaving one may press into another, so rounds
    /// repeat until one pushes nothing or four have run; an overlap left after that stays.
    /// </summary>
    private void PushOut(DynamicTree tree, CharacterController cc, ref Vector3 pos, float radius, float half, Vector3 moveDir, float travelled, ref CollisionFlags flags)
    {
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        var identity = JQuaternion.Identity;
        for (int iter = 0; iter < MaxPushOuts; iter++)
        {
            var ext = new Vector3(radius + ContactGap, half + radius + ContactGap, radius + ContactGap);
            var box = new JBoundingBox((pos - ext).ToJ(), (pos + ext).ToJ());
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            tree.Query(ref sink, in box);
            bool pushed = false;
            for (int k = 0; k < _candidates.Count; k++)
            {
                // Passing the filter guarantees a collider with a built shape; shape and link are
                // set and cleared together, so the uses below hold.
                if (!SweepPre(_candidates[k])) continue;
                var other = ((IColliderShape)_candidates[k]).Owner;
                var body = other.link!.Body;
                var shape = other.shape!;
                var q = body.Orientation;
                var bp = body.Position;
                var jp = pos.ToJ();
                if (!NarrowPhase.Collision(in capsule, in shape, in identity, in q, in jp, in bp,
                        out _, out var pointB, out var n, out var penetration))
                    continue;
                if (penetration <= 0f) continue;
                // The normal points from the capsule into the obstacle: back out along it.
                var normal = -n.ToV();
                float nl = normal.Length();
                if (nl < 1e-6f) continue;
                normal /= nl;
                // A depth of 0.03 moves the capsule 0.04, which leaves the usual gap.
                pos += normal * (penetration + ContactGap);
                flags |= Classify(cc, normal);
                AddHit(cc, other, pointB.ToV(), normal, moveDir, travelled);
                pushed = true;
            }
            _candidates.Clear();
            if (!pushed) break;
        }
    }

    private static CollisionFlags Classify(CharacterController cc, Vector3 normal)
    {
        // The least upward normal that counts as ground: a limit of 45 degrees gives about 0.707,
        // so a 30 degree slope (0.866) is Below and a 60 degree one (0.5) is Sides. The small
        // tolerance admits a slope exactly at the limit, and the test for Y above zero keeps
        // vertical walls out at a limit of 90.
        float ground = MathF.Cos(Math.Clamp(cc.slopeLimit, 0f, 90f) * (MathF.PI / 180f));
        if (normal.Y >= ground - 1e-4f && normal.Y > 0f) return CollisionFlags.Below;
        if (normal.Y < -0.7f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    private static void AddHit(CharacterController cc, Collider other, Vector3 point, Vector3 normal, Vector3 moveDir, float moveLength)
    {
        ControllerColliderHit hit;
        if (cc.reporting)
        {
            // A move made from inside a hit report must not overwrite the reports still being read.
            hit = new ControllerColliderHit();
        }
        else
        {
            // The pool grows to the largest number of hits in one move and its objects are
            // refilled by the next, so a behaviour that keeps a hit will see it change.
            if (cc.hitCount == cc.hitPool.Count) cc.hitPool.Add(new ControllerColliderHit());
            hit = cc.hitPool[cc.hitCount];
        }
        cc.hitCount++;
        hit.controller = cc;
        hit.collider = other;
        hit.point = point;
        hit.normal = normal;
        hit.moveDirection = moveDir;
        hit.moveLength = moveLength;
        if (cc.reporting) cc.nestedHits.Add(hit);
    }

    private static void ReportHits(CharacterController cc)
    {
        if (cc.reporting)
        {
            // A nested move reports its own hits straight away.
            var nested = cc.nestedHits.ToArray();
            // Copied and emptied before sending, because a behaviour receiving one of these may
            // move again and fill the list anew.
            cc.nestedHits.Clear();
            foreach (var h in nested) SendHit(cc, h);
            return;
        }
        // Held locally because a move made from a report resets hitCount and counts its own hits.
        int count = cc.hitCount;
        if (count == 0) return;
        cc.reporting = true;
        try
        {
            for (int i = 0; i < count && i < cc.hitPool.Count; i++) SendHit(cc, cc.hitPool[i]);
        }
        finally
        {
            // Left set after an exception, it would make later moves take the nested path.
            cc.reporting = false;
        }
    }

    private static void SendHit(CharacterController cc, ControllerColliderHit hit) =>
        HookCalls.Send(cc.sceneObject, BehaviourHooks.ControllerHit, hit, ControllerHit);

    private static readonly Action<Behaviour, ControllerColliderHit> ControllerHit = static (b, h) => b.OnControllerColliderHit(h);

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape { Owner: var c }) return false;
        // A collider switched off since the last flush can still have its shape in the tree, so
        // being live is checked here too. Whether it is a trigger is read from the shape as built,
        // not from the current field.
        if (c.built.Trigger || !PhysicsWorld.IsLive(c) || c.shape == null) return false;
        var mover = _mover;
        if (mover == null) return true;
        // The capsule never collides with itself, its object or anything it carries.
        var o = c.sceneObject!;
        return o != mover.sceneObject && !o.IsChildOf(mover.sceneObject!);
    }

    // Overlaps at the start are the push-out's job.
    private static bool SweepPost(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
