using System.Buffers;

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
/// list as it was when the raise began, but without copying the whole list on every join and leave.
/// Back an event with it through <c>add</c> and <c>remove</c> and raise it over <see cref="TakeSnapshot"/>.
/// </summary>
public sealed class HandlerList<T> : IHandlerList where T : Delegate
{
    private readonly List<T> _handlers = new();
    // How many times each handler is in the list, so leaving an event one is not in costs no search.
    private readonly Dictionary<T, int> _counts = new();

    public int Count => _handlers.Count;

    public IEnumerable<Delegate> Handlers => _handlers;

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
        _handlers.Add(part);
        _counts[part] = _counts.TryGetValue(part, out int n) ? n + 1 : 1;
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
        if (!_counts.TryGetValue(handler, out int n)) return;
        for (int i = _handlers.Count - 1; i >= 0; i--)
        {
            if (!_handlers[i].Equals(handler)) continue;
            _handlers.RemoveAt(i);
            if (n == 1) _counts.Remove(handler);
            else _counts[handler] = n - 1;
            return;
        }
    }

    public void Clear()
    {
        _handlers.Clear();
        _counts.Clear();
    }

    /// <summary>The handlers as they stand now; dispose it after calling them (the array is rented).</summary>
    public Snapshot TakeSnapshot()
    {
        int n = _handlers.Count;
        if (n == 0) return default;
        var array = ArrayPool<T>.Shared.Rent(n);
        _handlers.CopyTo(array);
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
