namespace Hoseline.Platform.Hosting;

/// <summary>What a leak check asks of a value kept per game behind a static name.</summary>
public interface IPerGame
{
    /// <summary>The static name it stands behind (a singleton's <c>Instance</c>, an event's name).</summary>
    string Name { get; }
    /// <summary>What <paramref name="game"/> holds in it, or null.</summary>
    object? In(EngineContext game);
    /// <summary>Forgets what <paramref name="game"/> holds in it.</summary>
    void Clear(EngineContext game);
}

/// <summary>
/// A value the game reaches through a static name (a singleton's <c>Instance</c>, the list behind a static event)
/// kept in the running game rather than in the process: each game has its own, and a reset starts it empty. Reading
/// it where no game runs is a fault, like reading the current game.
/// </summary>
public sealed class PerGame<T>(string name) : IPerGame where T : class
{
    private readonly int _slot = EngineContext.NewSlot();

    public string Name => name;

    /// <summary>The current game's value.</summary>
    public T? Value
    {
        get => (T?)EngineContext.Current.GetSlot(_slot);
        set => EngineContext.Current.SetSlot(_slot, value);
    }

    /// <summary>The current game's value, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T Get(Func<T> make)
    {
        var game = EngineContext.Current;
        if (game.GetSlot(_slot) is T held) return held;
        var made = make();
        game.SetSlot(_slot, made);
        return made;
    }

    public object? In(EngineContext game) => game.GetSlot(_slot);

    public void Clear(EngineContext game) => game.SetSlot(_slot, null);
}

/// <summary>
/// The subscribers of a static event, kept per game (see <see cref="PerGame{T}"/>): back the event with it through
/// <c>add</c> and <c>remove</c> and raise <see cref="Handlers"/>. Joining and leaving behave as a field-like event's do.
/// </summary>
public sealed class GameEvent<T>(string name) : IPerGame where T : Delegate
{
    private readonly int _slot = EngineContext.NewSlot();

    public string Name => name;

    /// <summary>The current game's subscribers, in joining order, or null.</summary>
    public T? Handlers => (T?)EngineContext.Current.GetSlot(_slot);

    public void Add(T? handler)
    {
        if (handler == null) return;
        var game = EngineContext.Current;
        game.SetSlot(_slot, Delegate.Combine((T?)game.GetSlot(_slot), handler));
    }

    public void Remove(T? handler)
    {
        if (handler == null) return;
        var game = EngineContext.Current;
        game.SetSlot(_slot, Delegate.Remove((T?)game.GetSlot(_slot), handler));
    }

    public object? In(EngineContext game) => game.GetSlot(_slot);

    public void Clear(EngineContext game) => game.SetSlot(_slot, null);
}
