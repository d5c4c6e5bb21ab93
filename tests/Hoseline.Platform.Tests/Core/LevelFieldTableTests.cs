/*
 * Looks at the level-field table that LevelFields.Of returns for TableKinds, a behaviour whose
 * fields each stand for one case: renamed, ranged, nested, read-only, excluded or of an
 * unsupported type. The tests check which fields get an entry and in what order, what kind of
 * value each entry expects, and that its setter turns loosely typed values into the field's real
 * type. Adding or moving a field in TableKinds changes the key lists expected below.
 */
using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

/// <summary>
/// The values are out of order on purpose of the name check: by value the names run Walk, Run,
/// Trot, not as written here.
/// </summary>
public enum Gait { Walk, Trot = 5, Run = 2 }

internal class TableBase : Behaviour
{
    public float inherited;
}

// Its level-field table is written when this assembly is compiled, as the game's are.
internal sealed class TableKinds : TableBase
{
    /// <summary>
    /// The first name is the key and the others are aliases that find the same entry. The field's
    /// own name, velocity, finds nothing.
    /// </summary>
    [LevelKey("pace", "speed", "tempo")] public float velocity;
    [LevelRange(0, 12)] public int lanes;
    public Gait gait;
    public Color tint;
    public Vector2 flat;
    public List<Vector3> points = new();
    public float[][] rows = [];
    public List<SceneObject> targets = new();
    public SceneObject? target;
    /// <summary>
    /// Read-only, so it gets no entry, although its contents could be changed.
    /// </summary>
    public readonly List<int> fixedList = new();
    /// <summary>
    /// Public and settable, but the attribute keeps it out of the table.
    /// </summary>
    [NotCopied] public int scratch = 1;
    /// <summary>
    /// Stays in the table with the kind Unsupported, unlike the fields that are left out
    /// altogether.
    /// </summary>
    public Behaviour? other;
    public List<Behaviour> others = new();
    private int hidden = 1;
    internal int alsoHidden = 1;
    public int Hidden => hidden + alsoHidden + scratch;
}

public class LevelFieldTableTests : EngineTest
{
    private static LevelBehaviourTable Table => LevelFields.Of(typeof(TableKinds))!;

    [Fact]
    public void The_table_holds_the_settable_public_fields_under_their_keys_base_class_first()
    {
        Assert.Equal("TableKinds", Table.Name);
        Assert.Equal(["inherited", "pace", "lanes", "gait", "tint", "flat", "points", "rows", "targets", "target", "other", "others"],
            Table.Fields.Select(f => f.Key));
        Assert.Equal(["speed", "tempo"], Table.Find("pace")!.Aliases);
        Assert.Same(Table.Find("pace"), Table.Find("tempo"));
        Assert.Null(Table.Find("velocity"));
        Assert.Equal((0d, 12d), (Table.Find("lanes")!.Min, Table.Find("lanes")!.Max));
    }

    [Fact]
    public void Each_key_knows_its_value_type()
    {
        // Fails with a null reference if the key is missing, so a lost entry cannot pass as a
        // wrong kind.
        LevelValueKind KindOf(string key) => Table.Find(key)!.Type.Kind;
        Assert.Equal(
            [LevelValueKind.Float, LevelValueKind.Int, LevelValueKind.Enum, LevelValueKind.Color, LevelValueKind.Vector2, LevelValueKind.List,
             LevelValueKind.List, LevelValueKind.PlacementList, LevelValueKind.Placement, LevelValueKind.Unsupported, LevelValueKind.List],
            new[] { "pace", "lanes", "gait", "tint", "flat", "points", "rows", "targets", "target", "other", "others" }.Select(KindOf));
        // As the runtime lists an enumeration's names: by value.
        Assert.Equal(Enum.GetNames<Gait>(), Table.Find("gait")!.Type.Names);
        // The list itself counts as a List; what cannot be loaded shows only in its item type.
        Assert.Equal(LevelValueKind.Unsupported, Table.Find("others")!.Type.Item!.Kind);
        Assert.Equal(LevelValueKind.Float, Table.Find("rows")!.Type.Item!.Item!.Kind);
    }

    [Fact]
    public void The_setters_store_what_the_loader_reads()
    {
        var o = new SceneObject("Kinds");
        var k = o.Add<TableKinds>();
        var other = new SceneObject("Other");
        // Takes keys and aliases alike: "speed" below ends up in velocity.
        void Set(string key, object value) => Table.Find(key)!.Set(k, value);
        Set("inherited", 1.5f);
        Set("speed", 3f);
        Set("gait", Gait.Run);
        Set("points", new object[] { new Vector3(1, 2, 3) });
        // Lists arrive as object arrays, nested ones too, and are rebuilt as float[][]; an empty
        // array becomes an empty row, not null.
        Set("rows", new object[] { new object[] { 1f, 2f }, Array.Empty<object>() });
        Set("targets", new object[] { other });
        Set("target", other);
        Assert.Equal((1.5f, 3f, Gait.Run, other, other), (k.inherited, k.velocity, k.gait, k.target, k.targets.Single()));
        Assert.Equal([new Vector3(1, 2, 3)], k.points);
        Assert.Equal([[1f, 2f], []], k.rows);
    }
}
