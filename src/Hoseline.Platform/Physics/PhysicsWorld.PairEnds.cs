namespace Hoseline.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private int _collidersUnlisted;
    private int _linksRemoved;

    /// <summary>
    /// Takes the colliders that left and the bodies removed during a flush out of the world's lists, in one pass each
    /// (the order of the rest stays): a level torn down or a thousand fires taking up their bodies cost no search.
    /// </summary>
    private void DropRemovedEntries()
    {
        if (_collidersUnlisted > 0)
        {
            _collidersUnlisted = 0;
            _colliders.RemoveAll(static c =>
            {
                if (c.registered) return false;
                c.listed = false;
                return true;
            });
        }
        if (_linksRemoved > 0)
        {
            _linksRemoved = 0;
            _links.RemoveAll(static l => l.Removed);
        }
    }

    /// <summary>Colliders switched off or gone whose trigger pairs have not been ended yet.</summary>
    private readonly List<Collider> _pairsEnding = new();

    /// <summary>
    /// Ends the trigger pairs of every collider that was switched off or went since the last settling, in one pass
    /// over the pairs: a level torn down takes its thousand fires out in one go, not one search of every pair each.
    /// The leaves join those waiting to go out, all in pair order.
    /// </summary>
    private void SettleEndedPairs()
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
}
