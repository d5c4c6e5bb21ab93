/*
 * Checks field by field what a template copy receives, for the generated copier and the one
 * compiled at run time, so that both follow the same rules. CopyKinds and its base class have a
 * field for each kind, Build fills a source object and a hand-made map from template objects to
 * their copies, and Cases states the outcome for each field. The main test runs one copier over
 * the fixture and compares each field by its rule. A further test checks which copier is picked
 * for a class.
 */
using System.Numerics;
using System.Reflection;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

// Copied by the copier generated for this test assembly (the generator runs on it too) and by the run-time one.
internal class CopyKindsBase : Behaviour
{
    /// <summary>
    /// Private to the base class, so a copier for CopyKinds has to reach fields that the derived
    /// class cannot name.
    /// </summary>
    private int baseSecret;
    private readonly List<int> baseList = new();
    protected SceneObject? baseReference;

    public void SetBase(int secret, SceneObject reference, params int[] items)
    {
        baseSecret = secret;
        baseReference = reference;
        baseList.AddRange(items);
    }

    /// <summary>
    /// Gives the test the list instance itself, so it can check that the copy keeps its own list.
    /// </summary>
    public (int Secret, SceneObject? Reference, List<int> List) Base => (baseSecret, baseReference, baseList);
}

/// <summary>
/// A type derived from List; such a list is passed on by reference, while a plain List is copied.
/// </summary>
internal sealed class Roster : List<SceneObject>
{
}

internal sealed class CopyKinds : CopyKindsBase
{
    public int number;
    public Vector3 vector;
    public string? text;
    public SceneObject? inside;
    public SceneObject? outside;
    public CopyKinds? peer;
    public SceneObject?[] array = Array.Empty<SceneObject>();
    public float[] values = Array.Empty<float>();
    public List<SceneObject> list = new();
    public IList<SceneObject>? asInterface;
    public List<SceneObject>? derivedList;
    /// <summary>
    /// Declared as an array of Behaviour but filled with a CopyKinds array, so the declared and the
    /// actual element type differ.
    /// </summary>
    public Behaviour?[] covariant = Array.Empty<Behaviour>();
    public List<int>? none;
    public object? asObject;
    public readonly List<SceneObject> ownList = new();
    /// <summary>
    /// Starts at 1 while the source is given 5, so the test can tell a copied value from the
    /// initial one.
    /// </summary>
    public readonly int fixedNumber = 1;
    public readonly SceneObject?[] fixedArray = new SceneObject?[1];
    [NotCopied] public int runtimeOnly = 7;
    public Action? callback;
    public int Auto { get; set; }
    public SceneObject? AutoReference { get; set; }
    private int secret;

    public int Secret { get => secret; set => secret = value; }
}

public class TemplateCopierTests : EngineTest
{
    /// <summary>
    /// Equal, Remapped and Shared are checked alike and differ in where the value comes from: the
    /// same value, the counterpart from the map, or the very same object. FreshCopy means a new
    /// container of the same run-time type. OwnInstance means the list the copy made for itself,
    /// now filled.
    /// </summary>
    private enum Expect { Equal, Remapped, Shared, FreshCopy, OwnInstance }

    // What each kind of field becomes in a copy: (field, how, what it holds after the copy, or null to look it up in the copy).
    private static IEnumerable<(string Field, Expect How, Func<Fixture, object?> Expected)> Cases()
    {
        yield return ("number", Expect.Equal, _ => 42);
        yield return ("vector", Expect.Equal, _ => new Vector3(1, 2, 3));
        yield return ("text", Expect.Equal, _ => "hose");
        yield return ("inside", Expect.Remapped, f => f.CopyChild);
        yield return ("outside", Expect.Shared, f => f.Outsider);
        yield return ("peer", Expect.Remapped, f => f.CopyPeer);
        // Elements follow the reference rules one by one: the child becomes its copy, null stays
        // null and the outside object is shared.
        yield return ("array", Expect.FreshCopy, f => new[] { f.CopyChild, null, f.Outsider });
        yield return ("values", Expect.FreshCopy, _ => new[] { 1f, 2f });
        yield return ("list", Expect.FreshCopy, f => new[] { f.CopyChild, f.Outsider });
        yield return ("asInterface", Expect.FreshCopy, f => new[] { f.CopyChild });
        yield return ("asObject", Expect.FreshCopy, f => new[] { f.Outsider, f.CopyChild });
        yield return ("derivedList", Expect.Shared, f => f.Source.derivedList); // only plain lists are copied
        yield return ("covariant", Expect.FreshCopy, f => new[] { f.CopyPeer }); // made again of its own element type
        yield return ("none", Expect.Equal, _ => null);
        yield return ("ownList", Expect.OwnInstance, f => new[] { f.CopyChild });
        yield return ("fixedNumber", Expect.Equal, _ => 5);
        yield return ("fixedArray", Expect.FreshCopy, f => new[] { f.CopyChild });
        // The source holds 99, so finding 7 shows that the copy kept its own initial value.
        yield return ("runtimeOnly", Expect.Equal, _ => 7);
        // The source has a delegate here, and the copy must not receive it.
        yield return ("callback", Expect.Equal, _ => null);
        // An auto-property has no field of its own name, so the lookup uses the name C# gives its
        // backing field.
        yield return ("<Auto>k__BackingField", Expect.Equal, _ => 3);
        yield return ("<AutoReference>k__BackingField", Expect.Remapped, f => f.CopyChild);
        yield return ("secret", Expect.Equal, _ => 11);
        yield return ("baseSecret", Expect.Equal, _ => 9);
        yield return ("baseReference", Expect.Remapped, f => f.CopyChild);
        yield return ("baseList", Expect.OwnInstance, _ => new[] { 4, 5 });
    }

    private sealed record Fixture(CopyKinds Source, SceneObject Outsider, SceneObject CopyChild, CopyKinds CopyPeer,
        Dictionary<object, object> Map);

    /// <summary>
    /// Puts src on the root and peer on the child, so references inside the tree have a counterpart
    /// in the map while the outsider has none. The copies are made by hand instead of by Spawn,
    /// which lets the test run a copier alone with a known map.
    /// </summary>
    private static Fixture Build()
    {
        var outsider = new SceneObject("outside");
        var root = Templates.Create("root");
        var child = new SceneObject("child", root);
        var src = root.Add<CopyKinds>();
        var peer = child.Add<CopyKinds>();
        src.number = 42;
        src.vector = new Vector3(1, 2, 3);
        src.text = "hose";
        src.inside = child;
        src.outside = outsider;
        src.peer = peer;
        src.array = new[] { child, null, outsider };
        src.values = new[] { 1f, 2f };
        src.list = new List<SceneObject> { child, outsider };
        src.asInterface = new List<SceneObject> { child };
        src.asObject = new List<SceneObject> { outsider, child };
        src.derivedList = new Roster { child };
        src.covariant = new CopyKinds?[] { peer };
        src.ownList.Add(child);
        // A readonly field cannot be assigned from here, so reflection sets it.
        typeof(CopyKinds).GetField(nameof(CopyKinds.fixedNumber))!.SetValue(src, 5);
        src.fixedArray[0] = child;
        src.runtimeOnly = 99;
        src.callback = () => { };
        src.Auto = 3;
        src.AutoReference = child;
        src.Secret = 11;
        src.SetBase(9, child, 4, 5);

        var copyRoot = Templates.Create("copy");
        var copyChild = new SceneObject("child copy", copyRoot);
        var copyPeer = new CopyKinds();
        // Keys are compared by identity, so two objects that count as equal can never share an
        // entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance)
        {
            [root] = copyRoot, [child] = copyChild, [peer] = copyPeer, [src] = new CopyKinds(),
        };
        return new Fixture(src, outsider, copyChild, copyPeer, map);
    }

    public static TheoryData<string> Copiers => new() { "generated", "run-time" };

    [Theory]
    [MemberData(nameof(Copiers))]
    public void Each_kind_of_field_is_copied_by_its_rule(string copier)
    {
        // Checked for both rows, so the test cannot pass without the generator having run.
        Assert.True(TemplateCopiers.TryGetGenerated(typeof(CopyKinds), out var generated), "the generator ran on this assembly");
        var copy = copier == "generated" ? generated.Copy : TemplateCopiers.Compile(typeof(CopyKinds));
        var f = Build();
        var dst = new CopyKinds();
        // Taken before copying, because afterwards a replaced list could not be told from the
        // original one.
        var own = new Dictionary<string, object?> { ["ownList"] = dst.ownList, ["baseList"] = dst.Base.List };
        copy(f.Source, dst, f.Map);

        foreach (var (field, how, expected) in Cases())
        {
            var info = FieldOf(field);
            object? was = info.GetValue(f.Source), got = info.GetValue(dst), want = expected(f);
            switch (how)
            {
                case Expect.Equal:
                case Expect.Remapped:
                case Expect.Shared:
                    // GetValue boxes value types anew on each call, so they are compared by value,
                    // as strings are; other objects must be the same instance.
                    if (got is null || got.GetType().IsValueType || got is string) Assert.True(Equals(want, got), $"{field}: {got} instead of {want}");
                    else Assert.True(ReferenceEquals(want, got), $"{field}: {got} is not the expected object");
                    break;
                case Expect.FreshCopy:
                    Assert.False(ReferenceEquals(was, got), $"{field}: the copy shares the template's");
                    // Compares run-time types, so the covariant array must again be a CopyKinds
                    // array and not a Behaviour array.
                    Assert.Equal(was!.GetType(), got!.GetType());
                    Assert.Equal((System.Collections.IEnumerable)want!, (System.Collections.IEnumerable)got!);
                    break;
                case Expect.OwnInstance:
                    Assert.True(ReferenceEquals(own[field], got), $"{field}: the copy's own list was replaced");
                    Assert.Equal((System.Collections.IEnumerable)want!, (System.Collections.IEnumerable)got!);
                    break;
            }
        }
        // Of the 25 cases, runtimeOnly and callback are the two whose source value must not
        // arrive, hence the 2. A new field on CopyKinds needs a case here and a value in Build.
        Assert.Equal(Templates.FieldsOf(typeof(CopyKinds)).Length + 2, Cases().Count()); // every copied field has a case
    }

    [Fact]
    public void A_spawn_uses_the_generated_copier_and_a_class_without_one_gets_the_run_time_one()
    {
        Assert.True(TemplateCopiers.TryGetGenerated(typeof(CopyKinds), out var generated));
        // CopierOf must hand out the very delegate that was generated, not one with the same
        // effect.
        Assert.Same(generated.Copy, TemplateCopiers.CopierOf(typeof(CopyKinds)));
        // Classes the generated code cannot name: a private nested one, one declared `file`.
        Assert.False(TemplateCopiers.TryGetGenerated(typeof(Hidden), out _));
        Assert.False(TemplateCopiers.TryGetGenerated(typeof(FileLocalKind), out _));
        var t = Templates.Create("t");
        t.Add<Hidden>().value = 4;
        t.Add<FileLocalKind>().value = 6;
        // Spawn must copy both values although neither class has a generated copier.
        var copy = Templates.Spawn(t);
        Assert.Equal(4, copy.Get<Hidden>()!.value);
        Assert.Equal(6, copy.Get<FileLocalKind>()!.value);
    }

    private sealed class Hidden : Behaviour
    {
        public int value;
    }

    /// <summary>
    /// GetField on a derived type does not return private fields of its base classes, so this
    /// searches each level from CopyKinds upwards with DeclaredOnly. An unknown name throws, which
    /// catches a misspelt case.
    /// </summary>
    private static FieldInfo FieldOf(string name)
    {
        for (var t = typeof(CopyKinds); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        throw new ArgumentException(name);
    }
}

// A class the generated code cannot name keeps the run-time copier (and the build still goes through).
file sealed class FileLocalKind : Behaviour
{
    public int value;
}
