namespace Hoseline.Platform.Scene;

/// <summary>
/// What the engine works out once per behaviour type (its hooks, its copier, its fields), looked up on every behaviour
/// added or copied: a thousand fires spawned at once look it up tens of thousands of times. Reading takes no lock and
/// hashes the type's handle, not the type object; writing (once per type, under the caller's lock) replaces the table.
/// </summary>
internal sealed class TypeTable<TValue>
{
    private volatile Dictionary<IntPtr, TValue> _map = new();

    public bool TryGetValue(Type t, out TValue value) => _map.TryGetValue(t.TypeHandle.Value, out value!);

    /// <summary>Adds or replaces the entry of <paramref name="t"/>; callers hold their own lock while they write.</summary>
    public TValue this[Type t]
    {
        set
        {
            var copy = new Dictionary<IntPtr, TValue>(_map) { [t.TypeHandle.Value] = value };
            _map = copy;
        }
    }
}
