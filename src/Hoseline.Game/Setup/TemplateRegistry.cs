using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Setup;

/// <summary>
/// Marks a method <c>internal static void M()</c> that registers templates with <see cref="TemplateRegistry.Register"/>.
/// Every such method of the game is called once, the first time a template is asked for; their list is written when
/// the game is compiled.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TemplateSourceAttribute : Attribute
{
}

/// <summary>
/// Templates by name. A builder makes its template once (the first time it is asked for after an engine reset);
/// level files place contents by these names. Each subsystem registers its own templates from a method marked
/// <see cref="TemplateSourceAttribute"/>.
/// </summary>
public static partial class TemplateRegistry
{
    private static readonly Dictionary<string, Func<SceneObject>> Builders = new(StringComparer.Ordinal);
    private static readonly object BuiltKey = new();
    private static volatile bool _sourcesLoaded;
    // Games in other threads (parallel tests) read the names while a test's own templates are registered.
    private static readonly Lock Gate = new();

    // What was built belongs to the running game's template holder: a reset builds again from scratch.
    private static Dictionary<string, SceneObject> Built =>
        Engine.Context.Local(BuiltKey, static () => new Dictionary<string, SceneObject>(StringComparer.Ordinal));

    private static readonly HashSet<string> Tracks = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of the template called <paramref name="name"/>.</summary>
    public static void Register(string name, Func<SceneObject> builder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(builder);
        lock (Gate)
        {
            Builders[name] = builder;
            Tracks.Remove(name);
        }
        if (EngineContext.CurrentOrNull != null) Built.Remove(name);
    }

    /// <summary>Registers a template that a level's "track" may name: a street to walk along, with its ground.</summary>
    public static void RegisterTrack(string name, Func<SceneObject> builder)
    {
        Register(name, builder);
        lock (Gate) Tracks.Add(name);
    }

    /// <summary>Whether the template called <paramref name="name"/> is a track.</summary>
    public static bool IsTrack(string name)
    {
        EnsureSources();
        lock (Gate) return Tracks.Contains(name);
    }

    /// <summary>The track templates' names, sorted (for messages).</summary>
    public static IReadOnlyList<string> TrackNames
    {
        get
        {
            EnsureSources();
            List<string> l;
            lock (Gate) l = Tracks.ToList();
            l.Sort(StringComparer.Ordinal);
            return l;
        }
    }

    public static bool IsRegistered(string name)
    {
        EnsureSources();
        lock (Gate) return Builders.ContainsKey(name);
    }

    /// <summary>Whether the template called <paramref name="name"/> is the game's own (not one a test registered).</summary>
    public static bool IsGames(string name)
    {
        EnsureSources();
        return Builders.TryGetValue(name, out var b) && b.Method.Module.Assembly == typeof(TemplateRegistry).Assembly;
    }

    /// <summary>Every registered name, sorted (for messages).</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            EnsureSources();
            List<string> l;
            lock (Gate) l = Builders.Keys.ToList();
            l.Sort(StringComparer.Ordinal);
            return l;
        }
    }

    /// <summary>The template called <paramref name="name"/>, built on first use.</summary>
    public static SceneObject Get(string name) =>
        TryGet(name, out var t) ? t : throw new KeyNotFoundException($"no template is called \"{name}\"");

    public static bool TryGet(string name, out SceneObject template)
    {
        EnsureSources();
        if (Built.TryGetValue(name, out template!) && !template.IsDestroyed) return true;
        Func<SceneObject>? builder;
        lock (Gate)
        {
            if (!Builders.TryGetValue(name, out builder)) return false;
        }
        template = builder();
        if (template.Scene.IsLive)
            throw new InvalidOperationException($"the builder of template \"{name}\" made an object in the playing scene; use Templates.Create");
        Built[name] = template;
        return true;
    }

    /// <summary>Calls every template source of the game once.</summary>
    public static void EnsureSources()
    {
        if (_sourcesLoaded) return;
        using var held = Gate.EnterScope();
        if (_sourcesLoaded) return;
        _sourcesLoaded = true;
        foreach (var (_, register) in Sources) register();
    }
}
