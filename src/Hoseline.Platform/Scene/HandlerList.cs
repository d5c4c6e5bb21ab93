using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hoseline.Platform.Scene;

/// <summary>What a leak check asks of an event that keeps its subscribers in a <see cref="HandlerList{T}"/>.</summary>
public interface IHandlerList
{
    /// <summary>How many subscriptions it holds.</summary>
    int Count { get; }
    /// <summary>The subscriptions, in order (for messages).</summary>
    IEnumerable<Delegate> Handlers { get; }
    /// <summary>Forgets every subscription.</summary>
    void Clear();
}

/// <summary>
/// The subscribers of a static event that thousands of objects join and leave (every fire), kept the way a
/// multicast delegate keeps them, in order, each leave taking the last equal subscription, each raise seeing the
/// list as it was when the raise began, but without copying the whole list on every join and leave, nor searching it.
/// Back an event with it through <c>add</c> and <c>remove</c> and raise it over <see cref="TakeSnapshot"/>.
/// </summary>
public sealed class HandlerList<T> : IHandlerList where T : Delegate
{
    // The subscriptions in joining order, each numbered as it joined. One that left stays as a hole (no handler) until
    // the holes outnumber the rest, so a thousand fires leaving in the order they joined cost no search and no shifting.
    private readonly List<Entry> _entries = new();
    // The numbers of each handler's subscriptions, the latest first to leave; a handler not in the list costs no search.
    private readonly Dictionary<T, Joins> _joins = new();
    private long _joined;
    private int _count;
    private int _holes;

    private readonly record struct Entry(T? Handler, long Number);

    private struct Joins
    {
        public long Last;
        public List<long>? Earlier;
    }

    public int Count => _count;

    public IEnumerable<Delegate> Handlers
    {
        get
        {
            foreach (var e in _entries)
                if (e.Handler != null) yield return e.Handler;
        }
    }

    public void Add(T? handler)
    {
        if (handler == null) return;
        if (handler.HasSingleTarget)
        {
            Join(handler);
            return;
        }
        // A combined delegate joins as its parts, like a multicast delegate's.
        foreach (T part in handler.GetInvocationList()) Join(part);
    }

    private void Join(T part)
    {
        long number = ++_joined;
        _entries.Add(new Entry(part, number));
        _count++;
        ref var joins = ref CollectionsMarshal.GetValueRefOrAddDefault(_joins, part, out bool exists);
        if (exists) (joins.Earlier ??= new List<long>()).Add(joins.Last);
        joins.Last = number;
    }

    public void Remove(T? handler)
    {
        if (handler == null) return;
        if (handler.HasSingleTarget)
        {
            Leave(handler);
            return;
        }
        var parts = handler.GetInvocationList();
        for (int i = parts.Length - 1; i >= 0; i--) Leave((T)parts[i]);
    }

    private void Leave(T handler)
    {
        ref var joins = ref CollectionsMarshal.GetValueRefOrNullRef(_joins, handler);
        if (Unsafe.IsNullRef(ref joins)) return;
        long number = joins.Last;
        if (joins.Earlier is { Count: > 0 } earlier)
        {
            joins.Last = earlier[^1];
            earlier.RemoveAt(earlier.Count - 1);
        }
        else
        {
            _joins.Remove(handler);
        }
        int i = IndexOf(number);
        _entries[i] = new Entry(null, number);
        _count--;
        _holes++;
        if (_holes > 16 && _holes > _count) Compact();
    }

    // The entries are in joining order, so their numbers rise: a binary search finds one.
    private int IndexOf(long number)
    {
        int lo = 0, hi = _entries.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_entries[mid].Number < number) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Handler != null) _entries[kept++] = _entries[i];
        _entries.RemoveRange(kept, _entries.Count - kept);
        _holes = 0;
    }

    public void Clear()
    {
        _entries.Clear();
        _joins.Clear();
        _count = 0;
        _holes = 0;
    }

    /// <summary>The handlers as they stand now; dispose it after calling them (the array is rented).</summary>
    public Snapshot TakeSnapshot()
    {
        int n = _count;
        if (n == 0) return default;
        var array = ArrayPool<T>.Shared.Rent(n);
        int k = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var h = _entries[i].Handler;
            if (h != null) array[k++] = h;
        }
        return new Snapshot(array, n);
    }

    /// <summary>The handlers of one raise.</summary>
    public readonly struct Snapshot(T[]? array, int count) : IDisposable
    {
        public int Count => count;
        public T this[int i] => array![i];

        public void Dispose()
        {
            if (array != null) ArrayPool<T>.Shared.Return(array, clearArray: true);
        }
    }
}
