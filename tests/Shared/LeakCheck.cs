using System.Reflection;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;

namespace Hoseline.Tests.Shared;

/// <summary>
/// What a finished test may not leave behind, in its game or in the process: a static event that still holds a
/// subscriber (a behaviour that joined and never left), or a singleton's <c>Instance</c> (or any static field) that
/// still holds a scene object or a behaviour after its object went. The engine reset that ends a test destroys every
/// object, so anything found here is a missing unsubscribe or a missing clean-up in a destroy hook.
/// </summary>
internal static class LeakCheck
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>One line per leak left in process-wide statics of <paramref name="assemblies"/> (see the other overload).</summary>
    public static List<string> Find(params Assembly[] assemblies) => Find(null, assemblies);

    /// <summary>
    /// One line per leak found in the types of <paramref name="assemblies"/>: their static fields and events, and what
    /// the torn-down <paramref name="game"/> still keeps behind their per-game statics. Each leak is cleared once found,
    /// so the next test is judged on what it leaves itself.
    /// </summary>
    public static List<string> Find(EngineContext? game, params Assembly[] assemblies)
    {
        var leaks = new List<string>();
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var ev in type.GetEvents(Statics))
                {
                    // A field-like event keeps its subscribers in a field of its own name.
                    if (type.GetField(ev.Name, Statics)?.GetValue(null) is not Delegate d) continue;
                    var who = string.Join(", ", d.GetInvocationList().Select(Describe));
                    leaks.Add($"{type.Name}.{ev.Name} still has {d.GetInvocationList().Length} subscriber(s): {who}");
                    type.GetField(ev.Name, Statics)!.SetValue(null, null);
                }
                foreach (var field in type.GetFields(Statics))
                {
                    // A singleton or an event whose value each game keeps for itself.
                    if (game != null && !field.IsLiteral && typeof(IPerGame).IsAssignableFrom(field.FieldType) && field.GetValue(null) is IPerGame slot)
                    {
                        var kept = slot.In(game);
                        if (kept is Delegate { } joined)
                            leaks.Add($"{type.Name}.{slot.Name} still has {joined.GetInvocationList().Length} subscriber(s): {string.Join(", ", joined.GetInvocationList().Select(Describe))}");
                        else if (kept is IHandlerList { Count: > 0 } list)
                            leaks.Add($"{type.Name}.{slot.Name} still has {list.Count} subscriber(s): {string.Join(", ", list.Handlers.Select(Describe))}");
                        else if (kept is Behaviour or SceneObject)
                            leaks.Add($"{type.Name}.{slot.Name} still holds {Describe(kept)}");
                        slot.Clear(game);
                        continue;
                    }
                    // An event that keeps its subscribers in a handler list of its own.
                    if (!field.IsLiteral && typeof(IHandlerList).IsAssignableFrom(field.FieldType) && field.GetValue(null) is IHandlerList { Count: > 0 } handlers)
                    {
                        var who = string.Join(", ", handlers.Handlers.Select(Describe));
                        leaks.Add($"{type.Name}.{field.Name} still has {handlers.Count} subscriber(s): {who}");
                        handlers.Clear();
                        continue;
                    }
                    if (field.IsLiteral || !(typeof(Behaviour).IsAssignableFrom(field.FieldType) || field.FieldType == typeof(SceneObject))) continue;
                    if (field.GetValue(null) is not { } held) continue;
                    leaks.Add($"{type.Name}.{field.Name} still holds {Describe(held)}");
                    if (!field.IsInitOnly) field.SetValue(null, null);
                }
            }
        }
        return leaks;
    }

    /// <summary>Fails with every leak of <paramref name="assemblies"/> and of the torn-down <paramref name="game"/> listed.</summary>
    public static void AssertNone(EngineContext? game, params Assembly[] assemblies)
    {
        var leaks = Find(game, assemblies);
        if (leaks.Count > 0)
            throw new LeakException("the test left state behind:\n  " + string.Join("\n  ", leaks));
    }

    private static string ObjectName(Behaviour b)
    {
        try
        {
            return b.SceneObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "(no object)";
        }
    }

    private static string Describe(Delegate d) =>
        d.Target == null ? $"{d.Method.DeclaringType?.Name}.{d.Method.Name}" : $"{Describe(d.Target)}.{d.Method.Name}";

    private static string Describe(object o) => o switch
    {
        Behaviour b => $"{b.GetType().Name} on \"{ObjectName(b)}\"",
        SceneObject s => $"object \"{s.Name}\"",
        _ => o.GetType().Name,
    };
}

/// <summary>A test left a subscriber or a singleton behind.</summary>
internal sealed class LeakException(string message) : Exception(message);

/// <summary>The leak check runs from the test bases' end; a test class outside them would escape it.</summary>
internal static class TestBases
{
    /// <summary>The test classes of <paramref name="assembly"/> that do not derive from <paramref name="baseType"/>.</summary>
    public static List<string> Outside(Assembly assembly, Type baseType) =>
        assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && t.GetMethods().Any(m =>
                m.GetCustomAttributes(inherit: true).Any(a => a.GetType().Name is "FactAttribute" or "TheoryAttribute")))
            .Where(t => !baseType.IsAssignableFrom(t))
            .Select(t => t.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
}
