using System.Runtime.InteropServices;
using Hoseline.Platform.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Hoseline.Platform.Physics;

/// <summary>
/// The trigger pairs of one physics world from one step to the next, and the enter, stay and exit they make. A pass
/// gathers this step's pairs (<see cref="BeginPass"/>, <see cref="Add"/>, <see cref="EndPass"/>, or all three through
/// <see cref="Find"/>); <see cref="BuildEvents"/> merges them with the last pass's. A collider switched off ends its
/// pairs at once (<see cref="End"/>): their exits wait for the next notifications, ahead of the pass's events.
/// </summary>
internal sealed class TriggerPairs
{
    private List<TriggerPair> _prev = new();
    private List<TriggerPair> _now = new();
    private readonly List<TriggerEvent> _removalExits = new();
    /// <summary>Colliders switched off or gone whose trigger pairs have not been ended yet.</summary>
    private readonly List<Collider> _pairsEnding = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();

    /// <summary>Exits of switched-off colliders wait to go out.</summary>
    public bool HasWaitingExits => _removalExits.Count > 0;

    /// <summary>Colliders wait for their pairs to be ended (see <see cref="SettleEnded"/>).</summary>
    public bool HasEnding => _pairsEnding.Count > 0;

    public void Clear()
    {
        _prev.Clear();
        _now.Clear();
        _removalExits.Clear();
        _pairsEnding.Clear();
    }

    /// <summary>Ends every trigger pair of <paramref name="c"/>; the leaves go out with the next notifications.</summary>
    public void End(Collider c)
    {
        // If it comes back before it is taken out of the world, its pairs must be found afresh.
        if (c.link != null) c.link.Changed = true;
        // The pairs are taken out in one pass for all colliders that went (see SettleEnded).
        if (c.pairsEnding) return;
        c.pairsEnding = true;
        _pairsEnding.Add(c);
    }

    /// <summary>
    /// Ends the trigger pairs of every collider that was switched off or went since the last settling, in one pass
    /// over the pairs: a level torn down takes its thousand fires out in one go, not one search of every pair each.
    /// The leaves join those waiting to go out, all in pair order.
    /// </summary>
    public void SettleEnded()
    {
        if (_pairsEnding.Count == 0) return;
        int before = _removalExits.Count;
        int kept = 0;
        for (int i = 0; i < _prev.Count; i++)
        {
            var p = _prev[i];
            if (p.A.pairsEnding || p.B.pairsEnding)
                _removalExits.Add(new TriggerEvent(TriggerKind.Exit, p.A, p.B));
            else
                _prev[kept++] = p;
        }
        _prev.RemoveRange(kept, _prev.Count - kept);
        for (int i = 0; i < _pairsEnding.Count; i++) _pairsEnding[i].pairsEnding = false;
        _pairsEnding.Clear();
        // The pairs were in order already; leaves waiting from before go with them in one order.
        if (before > 0 && _removalExits.Count > before) _removalExits.Sort(TriggerEvent.Order);
    }

    /// <summary>
    /// This step's trigger pairs. Pairs of two colliders that have not moved or changed since the last pass carry over;
    /// every trigger that moved looks for its partners in the tree, and every solid collider that moved looks for the
    /// triggers that stood still. So a level full of resting fires costs little more than its moving bodies.
    /// </summary>
    public void Find(DynamicTree tree, List<Collider> colliders, List<BodyLink> links)
    {
        BeginPass();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.shape == null || !c.link!.Changed || !PhysicsWorld.IsLive(c)) continue;
            var box = c.shape.WorldBoundingBox;
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            tree.Query(ref sink, in box);
            bool trigger = c.built.Trigger;
            bool heard = HearsTriggers(c.sceneObject);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IColliderShape { Owner: var o } || o == c) continue;
                // A pair neither object listens to would tell nobody anything: five thousand hydrants on one spot
                // would otherwise keep twelve million silent pairs.
                if (!heard && !HearsTriggers(o.sceneObject)) continue;
                bool otherMoved = o.link!.Changed;
                if (trigger)
                {
                    // Two moved triggers meet once: from the one registered first.
                    if (o.built.Trigger && otherMoved && o.seq < c.seq) continue;
                }
                else
                {
                    // A moved solid collider only looks for triggers that stood still; moved ones find it themselves.
                    if (!o.built.Trigger || otherMoved) continue;
                }
                if (o.link == c.link || o.sceneObject == c.sceneObject || !PhysicsWorld.IsLive(o)) continue;
                if (Physics.LayersIgnore(c.sceneObject, o.sceneObject)) continue;
                if (!Overlaps(c, o)) continue;
                Add(c, o);
            }
        }
        _candidates.Clear();
        for (int i = 0; i < links.Count; i++) links[i].Changed = false;
        EndPass();
    }

    /// <summary>Starts this step's pairs with the last step's pairs of two colliders that neither moved nor changed.</summary>
    public void BeginPass()
    {
        _now.Clear();
        for (int i = 0; i < _prev.Count; i++)
        {
            var p = _prev[i];
            if (p.A.link is { Changed: false } && p.B.link is { Changed: false } && PhysicsWorld.IsLive(p.A) && PhysicsWorld.IsLive(p.B)) _now.Add(p);
        }
    }

    /// <summary>Two colliders overlap this step (in either order; each pair once).</summary>
    public void Add(Collider c, Collider o) => _now.Add(c.seq < o.seq ? new TriggerPair(c, o) : new TriggerPair(o, c));

    public void EndPass()
    {
        if (_now.Count > 1) CollectionsMarshal.AsSpan(_now).Sort(TriggerPair.Order);
    }

    /// <summary>
    /// Puts into <paramref name="events"/> the exits waiting from switched-off colliders, then the exit, enter or stay of
    /// every pair of the last pass and this one, in pair order; this pass becomes the last.
    /// </summary>
    public void BuildEvents(List<TriggerEvent> events)
    {
        events.Clear();
        TakeWaitingExits(events);
        var prev = _prev;
        var now = _now;
        int i = 0, j = 0;
        while (i < prev.Count || j < now.Count)
        {
            if (j == now.Count || (i < prev.Count && prev[i].Key < now[j].Key))
            {
                events.Add(new TriggerEvent(TriggerKind.Exit, prev[i].A, prev[i].B));
                i++;
            }
            else if (i == prev.Count || now[j].Key < prev[i].Key)
            {
                events.Add(new TriggerEvent(TriggerKind.Enter, now[j].A, now[j].B));
                j++;
            }
            else
            {
                events.Add(new TriggerEvent(TriggerKind.Stay, now[j].A, now[j].B));
                i++;
                j++;
            }
        }
        _prev = now;
        _now = prev;
        _now.Clear();
    }

    /// <summary>Moves the exits waiting from switched-off colliders into <paramref name="events"/>.</summary>
    public void TakeWaitingExits(List<TriggerEvent> events)
    {
        events.AddRange(_removalExits);
        _removalExits.Clear();
    }

    private const BehaviourHooks TriggerHooks = BehaviourHooks.TriggerEnter | BehaviourHooks.TriggerStay | BehaviourHooks.TriggerExit;

    /// <summary>Whether any behaviour of the object (switched on or not) takes trigger notifications.</summary>
    private static bool HearsTriggers(SceneObject? obj)
    {
        if (obj == null) return false;
        var bs = obj.behaviours;
        for (int i = 0; i < bs.Count; i++)
            if ((bs[i].hooks & TriggerHooks) != 0) return true;
        return false;
    }

    /// <summary>
    /// A behaviour that takes trigger notifications joined the object: its colliders look for their partners again at
    /// the next step, as the pairs nobody heard were never kept.
    /// </summary>
    public static void ListenerAdded(SceneObject obj)
    {
        var bs = obj.behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is Collider { link: { } link }) link.Changed = true;
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        var ba = a.link!.Body;
        var bb = b.link!.Body;
        RigidBodyShape sa = a.shape!, sb = b.shape!;
        var qa = ba.Orientation;
        var qb = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
    }
}

internal readonly struct TriggerPair(Collider a, Collider b)
{
    public readonly Collider A = a;
    public readonly Collider B = b;
    public readonly ulong Key = PairKey(a, b);

    public static ulong PairKey(Collider a, Collider b) => ((ulong)(uint)a.seq << 32) | (uint)b.seq;

    // A delegate made once: sorting a span with a struct comparer boxes it on every call.
    public static readonly Comparison<TriggerPair> Order = static (x, y) => x.Key.CompareTo(y.Key);
}

internal enum TriggerKind : byte { Enter, Stay, Exit }

internal readonly struct TriggerEvent(TriggerKind kind, Collider a, Collider b)
{
    public readonly TriggerKind Kind = kind;
    public readonly Collider A = a;
    public readonly Collider B = b;
    public ulong Key => TriggerPair.PairKey(A, B);

    public static readonly Comparison<TriggerEvent> Order = static (x, y) => x.Key.CompareTo(y.Key);
}
