using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Hoseline.Platform.Scene;

/// <summary>
/// Object templates: stored trees that are copied (spawned) at run time. A copy is deep: every object and
/// behaviour of the tree is new, references that point inside the tree (also inside lists and arrays) point
/// at the copies, and references outside stay shared.
/// </summary>
public static class Templates
{
    /// <summary>Makes a template root: an object outside the playing scene that never ticks.</summary>
    public static SceneObject Create(string name) => new(name, Scene.TemplateHolder, null);

    /// <summary>Spawns a copy at the template's stored local placement, under <paramref name="parent"/> if given.</summary>
    public static SceneObject Spawn(SceneObject template, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? Scene.Active;
        return Copy(template, scene, parent, null, null);
    }

    /// <summary>
    /// Spawns a switched-off copy under <paramref name="parent"/>: nothing of it wakes (no hook runs) until it is switched
    /// on, so copies made ahead of time wake in the order they are used.
    /// </summary>
    public static SceneObject SpawnInactive(SceneObject template, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? Scene.Active;
        return Copy(template, scene, parent, null, null, inactive: true);
    }

    /// <summary>Spawns a copy at a world position and rotation, under <paramref name="parent"/> if given.</summary>
    public static SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? Scene.Active;
        return Copy(template, scene, parent, position, rotation);
    }

    /// <summary>Spawns a copy of the behaviour's object and returns the copied behaviour.</summary>
    public static T Spawn<T>(T template, SceneObject? parent = null) where T : Behaviour =>
        SpawnOf(template, parent, null, null);

    /// <summary>Spawns a copy of the behaviour's object at a world position and rotation and returns the copied behaviour.</summary>
    public static T Spawn<T>(T template, Vector3 position, Quaternion rotation, SceneObject? parent = null) where T : Behaviour =>
        SpawnOf(template, parent, position, rotation);

    private static T SpawnOf<T>(T template, SceneObject? parent, Vector3? position, Quaternion? rotation) where T : Behaviour
    {
        Copy(template.SceneObject, parent?.Scene ?? Scene.Active, parent, position, rotation, inactive: false, template, out var copy);
        return (T)copy!;
    }

    /// <summary>Copies a tree into the template holder (a template made from another object).</summary>
    public static SceneObject CopyAsTemplate(SceneObject source) => Copy(source, Scene.TemplateHolder, null, null, null);

    internal static SceneObject Copy(SceneObject source, Scene scene, SceneObject? parent, Vector3? position, Quaternion? rotation,
        bool inactive = false) =>
        Copy(source, scene, parent, position, rotation, inactive, null, out _);

    // The copy of a tree, and of one behaviour in it when asked (`find`).
    private static SceneObject Copy(SceneObject source, Scene scene, SceneObject? parent, Vector3? position, Quaternion? rotation,
        bool inactive, Behaviour? find, out Behaviour? found)
    {
        if (source.IsDestroyed) throw new InvalidOperationException($"Cannot spawn destroyed object {source.Name}.");
        var (objects, behaviours) = CountTree(source);
        // The map and the pairs only live while the tree is built and filled, before any hook runs: they are
        // reused from copy to copy (a level start copies a thousand fires and more).
        var scratch = scene.CopyScratch;
        var map = scratch.RentMap(objects + behaviours);
        var pairs = scratch.RentPairs(behaviours);
        SceneObject root;
        try
        {
            // 1. Objects and empty behaviours, all inactive while the tree is built so no hook runs early.
            root = CopyObjects(source, scene, parent, map, pairs);

            // 2. Field values, remapped into the copy.
            foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
            found = find != null && map.TryGetValue(find, out var f) ? (Behaviour)f : null;
        }
        finally
        {
            scratch.Return(pairs);
            scratch.Return(map);
        }

        // 3. Placement.
        if (position.HasValue) root.Position = position.Value;
        if (rotation.HasValue) root.Rotation = rotation.Value;

        // 4. Wake the tree: creation and enable hooks in tree order.
        root.SetActiveRaw(source.ActiveSelf && !inactive);
        scene.UpdateActiveState(root);
        return root;
    }

    private static (int Objects, int Behaviours) CountTree(SceneObject o)
    {
        int objects = 1, behaviours = o.behaviours.Count;
        var children = o.children;
        for (int i = 0; i < children.Count; i++)
        {
            var (co, cb) = CountTree(children[i]);
            objects += co;
            behaviours += cb;
        }
        return (objects, behaviours);
    }

    private static SceneObject CopyObjects(SceneObject src, Scene scene, SceneObject? parent, Dictionary<object, object> map,
        List<(Behaviour, Behaviour)> pairs)
    {
        var dst = new SceneObject(src.Name, scene, parent, suspended: true);
        dst.CopyPlacementFrom(src);
        map[src] = dst;
        // The copy's lists are made to the template's size: no list grows and leaves a smaller array behind.
        var behaviours = src.behaviours;
        if (behaviours.Count > 0) dst.behaviours.Capacity = behaviours.Count;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.removed || b.removePending) continue;
            var copy = CreateInstance(b.GetType());
            map[b] = copy;
            dst.AttachRaw(copy);
            pairs.Add((b, copy));
        }
        var children = src.children;
        if (children.Count > 0) dst.children.Capacity = children.Count;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.IsDestroyed || c.IsDestroyPending) continue;
            var cc = CopyObjects(c, scene, dst, map, pairs);
            cc.SetActiveRaw(c.ActiveSelf);
        }
        return dst;
    }

    // The empty copy: made by the factory the build wrote for the class, or else (where allowed) by reflection.
    private static Behaviour CreateInstance(Type t)
    {
        if (TemplateCopiers.TryGetGenerated(t, out var generated))
            return generated.Create?.Invoke() ?? throw NoConstructor(t);
        if (!ReflectedBehaviours.Allowed) throw ReflectedBehaviours.Missing(t);
        return CreateByReflection(t);
    }

    [RequiresUnreferencedCode(ReflectedBehaviours.Why)]
    private static Behaviour CreateByReflection(Type t)
    {
        try
        {
            return (Behaviour)Activator.CreateInstance(t, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw NoConstructor(t);
        }
    }

    private static InvalidOperationException NoConstructor(Type t) =>
        new($"{t.Name} needs a parameterless constructor to be copied from a template.");

    private static readonly TypeTable<FieldInfo[]> FieldCache = new();

    // What a copier copies, level by level from the class itself up to Behaviour, each level's fields in declared order.
    [RequiresUnreferencedCode(ReflectedBehaviours.Why)]
    internal static FieldInfo[] FieldsOf(Type t)
    {
        if (FieldCache.TryGetValue(t, out var known)) return known;
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
            {
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NotCopiedAttribute), false)) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }

    private static void CopyFields(Behaviour src, Behaviour dst, Dictionary<object, object> map)
    {
        dst.CopyEnabledFrom(src);
        CopierOf(src.GetType())(src, dst, map);
        if (dst is ITemplateCopyAware aware) aware.OnCopiedFrom(src);
    }

    private static readonly TypeTable<Action<Behaviour, Behaviour, Dictionary<object, object>>> CopierCache = new();

    // One copier per behaviour type: the one generated when its assembly was compiled, or else (a test's behaviour)
    // one compiled from an expression. Both assign plain values straight across (no boxing), send references through
    // CopyValue so that they point into the copy, and refill read-only lists in the copy's own instance.
    internal static Action<Behaviour, Behaviour, Dictionary<object, object>> CopierOf(Type t)
    {
        if (CopierCache.TryGetValue(t, out var known)) return known;
        lock (CopierCache)
        {
            if (CopierCache.TryGetValue(t, out var copier)) return copier;
            if (TemplateCopiers.TryGetGenerated(t, out var generated)) copier = generated.Copy;
            else if (ReflectedBehaviours.Allowed) copier = TemplateCopiers.Compile(t);
            else throw ReflectedBehaviours.Missing(t);
            CopierCache[t] = copier;
            return copier;
        }
    }

    // A read-only field: a list is refilled in the copy's own instance, anything else is set through reflection.
    [RequiresUnreferencedCode(ReflectedBehaviours.Why)]
    internal static void CopyInitOnly(FieldInfo f, object src, object dst, Dictionary<object, object> map)
    {
        var copied = CopyValue(f.GetValue(src), map);
        if (Refilled(copied, f.GetValue(dst))) return;
        f.SetValue(dst, copied);
    }

    // The same for a generated copier, which holds the field itself.
    internal static void CopyInitOnly<T>(ref T dst, T src, Dictionary<object, object> map)
    {
        var copied = CopyValue(src, map);
        if (Refilled(copied, dst)) return;
        dst = (T)copied!;
    }

    private static bool Refilled(object? copied, object? dstValue)
    {
        if (copied is not IList srcList || dstValue is not IList dstList || dstList.IsFixedSize) return false;
        dstList.Clear();
        foreach (var item in srcList) dstList.Add(item);
        return true;
    }

    internal static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject o:
                return map.TryGetValue(o, out var mo) ? mo : o;
            case Behaviour b:
                return map.TryGetValue(b, out var mb) ? mb : b;
            case Array a:
            {
                // A clone keeps the array's own element type; then its references are pointed into the copy.
                var na = (Array)a.Clone();
                var et = a.GetType().GetElementType()!;
                if (!et.IsValueType && et != typeof(string))
                {
                    for (int i = 0; i < a.Length; i++) na.SetValue(CopyValue(a.GetValue(i), map), i);
                }
                return na;
            }
            case IList l when l.GetType().IsGenericType && l.GetType().GetGenericTypeDefinition() == typeof(List<>):
                return CopyUntypedList(l, map);
            default:
                return value;
        }
    }

    // A list that a field of another type holds (object, an interface) or that is an item of a list: the build wrote no
    // typed copy for it, since it knows only the field's type. The game's fields are all typed as their lists.
    private static IList CopyUntypedList(IList l, Dictionary<object, object> map)
    {
        if (!ReflectedBehaviours.Allowed)
            throw new InvalidOperationException($"a {l.GetType().Name} in a field of another type (object, an interface, a list of lists) cannot be copied in this build; type the field as the list it holds");
        var nl = NewListLike(l);
        foreach (var item in l) nl.Add(CopyValue(item, map));
        return nl;
    }

    [RequiresUnreferencedCode(ReflectedBehaviours.Why)]
    private static IList NewListLike(IList l) => (IList)Activator.CreateInstance(l.GetType(), l.Count)!;
}

/// <summary>A behaviour that needs to fix up its own state after a template copy filled its fields.</summary>
public interface ITemplateCopyAware
{
    void OnCopiedFrom(Behaviour source);
}
