using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Hoseline.Platform.Scene;

/// <summary>
/// What the engine knows of each behaviour class from the build: the field copier that template copies use (one
/// ordinary method per class), the factory that makes the empty copy, and the hooks the class overrides; registered
/// when its assembly loads. A class the build wrote nothing for (a test's private nested behaviour, a generic one) is
/// looked at by reflection when it is first used, except in the trimmed native build, which keeps no such path (see
/// <see cref="ReflectedBehaviours"/>). Called by the generated code; game code spawns through <see cref="Templates"/>.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static partial class TemplateCopiers
{
    /// <summary>One class's generated copier, factory and hooks.</summary>
    /// <param name="Type">The behaviour class.</param>
    /// <param name="Copy">Copies the fields of <paramref name="Type"/>'s levels declared in its own assembly.</param>
    /// <param name="Fields">The fields it copies, <c>Level.field</c> separated by spaces, in the order it copies them.</param>
    /// <param name="Inherited">The first base class from another assembly (not <see cref="Behaviour"/>), whose copier
    /// <paramref name="Copy"/> calls last for the rest of the chain.</param>
    /// <param name="Hooks">The hooks the class or a base class overrides, up to <see cref="Behaviour"/>.</param>
    /// <param name="Create">Makes an instance with the parameterless constructor; null for an abstract class or one
    /// without such a constructor.</param>
    public readonly record struct Generated(Type Type, Action<Behaviour, Behaviour, Dictionary<object, object>> Copy,
        string Fields, Type? Inherited, BehaviourHooks Hooks, Func<Behaviour>? Create);

    private static readonly Lock Gate = new();
    private static volatile Dictionary<IntPtr, Generated> _generated = new();

    /// <summary>Registers an assembly's generated copiers (from its module initializer).</summary>
    public static void Register(Generated[] copiers)
    {
        ArgumentNullException.ThrowIfNull(copiers);
        lock (Gate)
        {
            var next = new Dictionary<IntPtr, Generated>(_generated);
            foreach (var c in copiers) next[c.Type.TypeHandle.Value] = c;
            _generated = next;
        }
    }

    /// <summary>The copier of <paramref name="t"/>'s fields: the generated one, or else (where reflection is allowed) one compiled now.</summary>
    public static Action<Behaviour, Behaviour, Dictionary<object, object>> CopierOf(Type t) => Templates.CopierOf(t);

    /// <summary>A copied reference: one into the copied tree points at its copy; arrays and lists are copied deep.</summary>
    public static object? CopyValue(object? value, Dictionary<object, object> map) => Templates.CopyValue(value, map);

    /// <summary>A read-only field: a list is refilled in the copy's own instance, anything else is set.</summary>
    public static void CopyInitOnly<T>(ref T dst, T src, Dictionary<object, object> map) =>
        Templates.CopyInitOnly(ref dst, src, map);

    /// <summary>
    /// A field that holds a <see cref="List{T}"/>: what <see cref="CopyValue"/> makes of it (a new list of the copied
    /// items; a list of a class derived from it stays shared), without reflection.
    /// </summary>
    public static List<T>? CopyList<T>(List<T>? list, Dictionary<object, object> map)
    {
        if (list is null || list.GetType() != typeof(List<T>)) return (List<T>?)CopyValue(list, map);
        var copy = new List<T>(list.Count);
        if (IsPlain<T>())
        {
            copy.AddRange(list);
            return copy;
        }
        foreach (var item in list) copy.Add((T)CopyValue(item, map)!);
        return copy;
    }

    /// <summary>A field that holds an array: what <see cref="CopyValue"/> makes of it (a new array of the copied items).</summary>
    public static T[]? CopyArray<T>(T[]? array, Dictionary<object, object> map)
    {
        // An array of a derived element type is made again of that type, as CopyValue does.
        if (array is null || array.GetType() != typeof(T[])) return (T[]?)CopyValue(array, map);
        var copy = new T[array.Length];
        if (IsPlain<T>())
        {
            Array.Copy(array, copy, array.Length);
            return copy;
        }
        for (int i = 0; i < array.Length; i++) copy[i] = (T)CopyValue(array[i], map)!;
        return copy;
    }

    /// <summary>A read-only field that holds a <see cref="List{T}"/>: the copy's own list is refilled with the copied items.</summary>
    public static void RefillList<T>(ref List<T>? dst, List<T>? src, Dictionary<object, object> map)
    {
        // Anything but two distinct plain lists takes the general rule (which also covers a list shared by both).
        if (src is null || dst is null || ReferenceEquals(src, dst) || src.GetType() != typeof(List<T>))
        {
            CopyInitOnly(ref dst, src, map);
            return;
        }
        dst.Clear();
        if (IsPlain<T>())
        {
            dst.AddRange(src);
            return;
        }
        foreach (var item in src) dst.Add((T)CopyValue(item, map)!);
    }

    // Items that CopyValue hands back as they are.
    private static bool IsPlain<T>() => typeof(T).IsValueType || typeof(T) == typeof(string);

    /// <summary>The copier generated for <paramref name="t"/>, if its assembly has one.</summary>
    public static bool TryGetGenerated(Type t, out Generated generated)
    {
        ArgumentNullException.ThrowIfNull(t);
        return _generated.TryGetValue(t.TypeHandle.Value, out generated);
    }

    /// <summary>The fields a copy of <paramref name="t"/> copies, by the run-time rule, in the order it copies them.</summary>
    [RequiresUnreferencedCode(ReflectedBehaviours.Why)]
    public static IReadOnlyList<FieldInfo> FieldsOf(Type t) => Templates.FieldsOf(t);

    /// <summary>The fields <paramref name="t"/>'s generated copier copies (with the inherited part), or null without one.</summary>
    public static IReadOnlyList<string>? GeneratedFieldsOf(Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!TryGetGenerated(t, out var g)) return null;
        var fields = new List<string>(g.Fields.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        if (g.Inherited != null)
        {
            var rest = GeneratedFieldsOf(g.Inherited);
            if (rest == null) return null;
            fields.AddRange(rest);
        }
        return fields;
    }
}
