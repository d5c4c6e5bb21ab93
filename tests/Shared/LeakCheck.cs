using System.Reflection;
using Hoseline.Platform.Scene;

namespace Hoseline.Tests.Shared;

/// <summary>
/// What a finished test may not leave behind in process-wide state: a static event that still holds a subscriber (a
/// behaviour that joined and never left), or a static field that still holds a scene object or a behaviour (a singleton
/// whose <c>Instance</c> outlived its object). The engine reset that ends a test destroys every object, so anything
/// found here is a missing unsubscribe or a missing clean-up in a destroy hook.
/// </summary>
internal static class LeakCheck
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// One line per leak found in the types of <paramref name="assemblies"/>. Each leak is cleared once found, so
    /// the next test is judged on what it leaves itself.
    /// </summary>
    public static List<string> Find(params Assembly[] assemblies)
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

    /// <summary>Fails with every leak of <paramref name="assemblies"/> listed.</summary>
    public static void AssertNone(params Assembly[] assemblies)
    {
        var leaks = Find(assemblies);
        if (leaks.Count > 0)
            throw new LeakException("the test left process-wide state behind:\n  " + string.Join("\n  ", leaks));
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
