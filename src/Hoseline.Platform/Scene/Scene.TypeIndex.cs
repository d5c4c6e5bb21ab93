namespace Hoseline.Platform.Scene;

public sealed partial class Scene
{
    /// <summary>
    /// The behaviours of one type asked for by <see cref="FindFirst{T}"/> or <see cref="FindAll{T}(List{T}, bool)"/>, kept
    /// in the order those searches walk: by object (creation order), then as attached to it. A search then looks at the
    /// few behaviours of its type instead of every behaviour of the scene (the built-in player asks several times a
    /// frame, in a level of tens of thousands of behaviours). Behaviours that went leave with the scene's compaction at
    /// the end of the frame's destruction (<see cref="CompactIndexes"/>).
    /// </summary>
    private sealed class TypeIndex(Type type)
    {
        public readonly Type Type = type;
        public readonly List<(long Id, Behaviour Behaviour)> Entries = new();
    }

    private readonly Dictionary<IntPtr, TypeIndex> _indexes = new();
    // For each concrete behaviour type, the indexes it belongs to (redone when an index is added).
    private readonly Dictionary<IntPtr, TypeIndex[]> _indexesOf = new();

    private TypeIndex IndexOf(Type type)
    {
        var key = type.TypeHandle.Value;
        if (_indexes.TryGetValue(key, out var index)) return index;
        index = new TypeIndex(type);
        foreach (var o in _objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var b in o.behaviours)
                if (!b.removed && type.IsInstanceOfType(b)) index.Entries.Add((o.Id, b));
        }
        _indexes[key] = index;
        _indexesOf.Clear();
        return index;
    }

    /// <summary>A behaviour was attached to an object of this scene: it joins the indexes of its type, in place.</summary>
    internal void Index(Behaviour b)
    {
        if (_indexes.Count == 0) return;
        var key = b.GetType().TypeHandle.Value;
        if (!_indexesOf.TryGetValue(key, out var of))
        {
            var list = new List<TypeIndex>();
            foreach (var index in _indexes.Values)
                if (index.Type.IsInstanceOfType(b)) list.Add(index);
            _indexesOf[key] = of = list.ToArray();
        }
        if (of.Length == 0) return;
        long id = b.sceneObject!.Id;
        foreach (var index in of)
        {
            // Last among its object's behaviours, after every older object's.
            var entries = index.Entries;
            int i = entries.Count;
            while (i > 0 && entries[i - 1].Id > id) i--;
            entries.Insert(i, (id, b));
        }
    }

    private void CompactIndexes()
    {
        foreach (var index in _indexes.Values) index.Entries.RemoveAll(static e => e.Behaviour.removed);
    }
}
