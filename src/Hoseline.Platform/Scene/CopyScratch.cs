namespace Hoseline.Platform.Scene;

/// <summary>
/// The bookkeeping of template copies, kept by the scene the copies go to and reused from one copy to the next: the
/// map from template objects to their copies and the list of behaviour pairs whose fields are filled in. A copy
/// rents them while it builds and fills its tree and gives them back before any hook runs; a copy made by a hook
/// while another is still being filled (none is today) rents its own.
/// </summary>
internal sealed class CopyScratch
{
    // Most copies are small trees (a fire, a coin); a level's contents are tens of thousands of entries. A map is
    // cleared in time with its size, so small copies take maps that never grew past SmallMap.
    private const int SmallMap = 256;

    private readonly Stack<Dictionary<object, object>> _smallMaps = new();
    private readonly Stack<Dictionary<object, object>> _largeMaps = new();
    private readonly Stack<List<(Behaviour, Behaviour)>> _pairs = new();

    public Dictionary<object, object> RentMap(int entries)
    {
        if (entries <= SmallMap)
            return _smallMaps.TryPop(out var small) ? small : new Dictionary<object, object>(SmallMap, ReferenceEqualityComparer.Instance);
        if (!_largeMaps.TryPop(out var large)) large = new Dictionary<object, object>(entries, ReferenceEqualityComparer.Instance);
        else large.EnsureCapacity(entries);
        return large;
    }

    public void Return(Dictionary<object, object> map)
    {
        bool small = map.Count <= SmallMap && map.EnsureCapacity(0) <= SmallMap * 2;
        map.Clear();
        (small ? _smallMaps : _largeMaps).Push(map);
    }

    public List<(Behaviour, Behaviour)> RentPairs(int count)
    {
        if (!_pairs.TryPop(out var list)) return new List<(Behaviour, Behaviour)>(count);
        if (list.Capacity < count) list.Capacity = count;
        return list;
    }

    public void Return(List<(Behaviour, Behaviour)> pairs)
    {
        pairs.Clear();
        _pairs.Push(pairs);
    }
}

public sealed partial class Scene
{
    /// <summary>The reused bookkeeping of copies made into this scene.</summary>
    internal CopyScratch CopyScratch { get; } = new();
}
