using System.ComponentModel;

namespace Hoseline.Platform.Scene;

/// <summary>
/// The keys a level file's "fields" may set on each behaviour class, each with the setter that stores a value, the
/// value's type and limits and the other spellings it answers to. This table, not the classes' member names, is what
/// a level file is written against: a field renamed in code keeps its key with <see cref="LevelKeyAttribute"/>, and
/// the checked-in level schema (made from this table) notices a key that went away. The engine's and the game's
/// tables are written at build time, one per assembly, and registered when the assembly loads; a class outside them
/// (a test's behaviour) declares its own with <see cref="Declare"/>.
/// </summary>
public static class LevelFields
{
    private static readonly Lock Gate = new();
    private static volatile Dictionary<Type, LevelBehaviourTable> _tables = new();

    /// <summary>Registers behaviour tables (from an assembly's module initializer, or a test's own declaration).</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(LevelBehaviourTable[] tables)
    {
        ArgumentNullException.ThrowIfNull(tables);
        lock (Gate)
        {
            var next = new Dictionary<Type, LevelBehaviourTable>(_tables);
            foreach (var t in tables) next[t.Type] = t;
            _tables = next;
        }
    }

    /// <summary>Declares the keys of a behaviour class the build-time table does not reach.</summary>
    public static void Declare<T>(params LevelField[] fields) where T : Behaviour =>
        Register([new LevelBehaviourTable(typeof(T), typeof(T).Name, fields)]);

    /// <summary>The table of <paramref name="type"/>, or null when a level can set nothing on it.</summary>
    public static LevelBehaviourTable? Of(Type type) => _tables.GetValueOrDefault(type);

    /// <summary>The name a level file gives <paramref name="type"/> under "fields".</summary>
    public static string NameOf(Type type) => _tables.TryGetValue(type, out var t) ? t.Name : type.Name;

    /// <summary>Every registered table, in no particular order.</summary>
    public static IEnumerable<LevelBehaviourTable> All => _tables.Values;

    /// <summary>A list of a field's item type from the loader's items (called by the generated setters).</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static List<T> ToList<T>(object items, Func<object, T> item)
    {
        var from = (object[])items;
        var list = new List<T>(from.Length);
        foreach (var o in from) list.Add(item(o));
        return list;
    }

    /// <summary>An array of a field's item type from the loader's items (called by the generated setters).</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static T[] ToArray<T>(object items, Func<object, T> item)
    {
        var from = (object[])items;
        var array = new T[from.Length];
        for (int i = 0; i < from.Length; i++) array[i] = item(from[i]);
        return array;
    }
}

/// <summary>What a level can set on one behaviour class.</summary>
/// <param name="Type">The behaviour class.</param>
/// <param name="Name">Its name under "fields" (the class name unless <see cref="LevelKeyAttribute"/> says another).</param>
/// <param name="Fields">Its keys, in the order the class declares them (base classes first).</param>
public sealed record LevelBehaviourTable(Type Type, string Name, LevelField[] Fields)
{
    /// <summary>The field <paramref name="key"/> names, by its key or one of its aliases.</summary>
    public LevelField? Find(string key)
    {
        foreach (var f in Fields)
        {
            if (f.Key == key) return f;
            foreach (var a in f.Aliases)
                if (a == key) return f;
        }
        return null;
    }
}

/// <summary>One key a level may set.</summary>
/// <param name="Key">The key in the file.</param>
/// <param name="Aliases">Other keys that set the same field (older names kept so files written with them still load).</param>
/// <param name="Type">What the value must be.</param>
/// <param name="Set">Stores a value the loader read for <paramref name="Type"/> (a list's items come as an object array).</param>
/// <param name="Min">The least number allowed, when tighter than the file's general limit.</param>
/// <param name="Max">The greatest number allowed, when tighter than the file's general limit.</param>
/// <param name="Description">What the field does, for level makers (the schema shows it in their editor).</param>
public sealed record LevelField(string Key, string[] Aliases, LevelValueType Type, Action<Behaviour, object> Set,
    double? Min = null, double? Max = null, string? Description = null);

/// <summary>The kinds of value a level file holds.</summary>
public enum LevelValueKind
{
    Int, Float, Double, Bool, Text, Vector2, Vector3, Color, Enum,
    /// <summary>A list or an array of <see cref="LevelValueType.Item"/>.</summary>
    List,
    /// <summary>Another placement of the level, by its "name".</summary>
    Placement,
    /// <summary>A list or an array of placement names.</summary>
    PlacementList,
    /// <summary>A public field of a type no level file can hold (kept so the message can say so).</summary>
    Unsupported,
}

/// <summary>The type of a level field's value.</summary>
/// <param name="Kind">Its kind.</param>
/// <param name="TypeName">The code's name for the type, for messages.</param>
/// <param name="Item">A list's item type.</param>
/// <param name="Names">An enumeration's names, in the order of their values.</param>
/// <param name="Values">An enumeration's values, boxed, matching <paramref name="Names"/>.</param>
public sealed record LevelValueType(LevelValueKind Kind, string TypeName, LevelValueType? Item = null, string[]? Names = null,
    object[]? Values = null);

/// <summary>
/// The key a level file uses for a field (or, on a class, the name it uses for the behaviour) when it is not the
/// member's own name, and other keys that mean the same. Put the old name here when renaming a field levels set.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class, Inherited = false)]
public sealed class LevelKeyAttribute(string key, params string[] aliases) : Attribute
{
    public string Key { get; } = key;
    public string[] Aliases { get; } = aliases;
}

/// <summary>The numbers a level may give a field, when tighter than the file's general limit.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class LevelRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
