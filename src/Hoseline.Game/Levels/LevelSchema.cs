/*
 * Builds the schema in a single pass: Write first collects the game's templates and the behaviours
 * they hold, then streams one JSON object, the file's own properties first and the shared "$defs"
 * after them. The private helpers all write to the same Utf8JsonWriter at its current position, so
 * each relies on its caller having opened the right object or array. Templates, parts and
 * behaviours become named definitions that point to one another by "$ref", which is how parts can
 * nest to any depth in a schema of finite size. A definition's name is put together in one place
 * and referred to in another, so the prefixes "fields.", "part.", "parts." and "behaviour." must
 * stay the same in both.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Levels;

/// <summary>
/// Writes the JSON Schema of level files (docs/level.schema.json) from what the loader itself checks: the game's
/// templates, the behaviours each holds, the keys <see cref="LevelFields"/> declares for them, and the file's limits.
/// An editor that knows the schema completes template names, behaviour names and field keys and marks a wrong one
/// as it is typed; the loader stays the judge (it also refuses what a schema cannot say, such as a name that matches
/// no placement). Written in the same order every time, so the checked-in file only changes when the keys do.
/// </summary>
public static class LevelSchema
{
    /// <summary>Where the schema is kept, from the repository's root.</summary>
    public const string RelativePath = "docs/level.schema.json";

    /// <summary>The schema's text.</summary>
    public static string Write()
    {
        var templates = TemplateRegistry.Names.Where(TemplateRegistry.IsGames).ToList();
        var tracks = templates.Where(TemplateRegistry.IsTrack).ToList();
        var shapes = templates.ToDictionary(n => n, n => TemplateRegistry.Get(n));
        // Keyed by the name a level file uses, so a behaviour found on several templates gets one
        // definition, from the first type met under that name. The ordinal order keeps the output
        // independent of the machine's culture. A null table is kept too, because the templates'
        // "fields" definitions refer to the behaviour either way.
        var behaviours = new SortedDictionary<string, LevelBehaviourTable?>(StringComparer.Ordinal);
        foreach (var t in shapes.Values)
            foreach (var b in BehavioursOf(t))
                behaviours.TryAdd(LevelFields.NameOf(b.GetType()), LevelFields.Of(b.GetType()));

        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("$schema", "https://json-schema.org/draft/2020-12/schema");
            w.WriteString("title", "Hoseline level file");
            w.WriteString("description", "A level of Hoseline (docs/LEVEL-FORMAT.md). Made from the game's own level-field table: "
                + "dotnet test tests/Hoseline.Game.Tests -c Release --filter LevelSchemaTests with HOSELINE_WRITE_LEVEL_SCHEMA=1 writes it again.");
            w.WriteString("type", "object");
            Strings(w, "required", ["track"]);
            w.WriteBoolean("additionalProperties", false);
            w.WriteStartObject("properties");
            // Since additional properties are refused at this level, the key that leads an editor
            // to the schema has to be listed like the others, or using it would itself be marked
            // as an error.
            Object(w, LevelFile.SchemaKey, () => { w.WriteString("type", "string"); w.WriteString("description", "Where an editor finds this schema; the game ignores it."); });
            Object(w, "sky", () => Closed(w, () => { Ref(w, "top", "color"); Ref(w, "horizon", "color"); }));
            Object(w, "fog", () => Closed(w, () =>
            {
                Object(w, "enabled", () => w.WriteString("type", "boolean"));
                Ref(w, "color", "color");
                Ref(w, "start", "integer");
                Ref(w, "end", "integer");
            }));
            Object(w, "controller", () => Strings(w, "enum", Enum.GetNames<LevelController>()));
            Object(w, "track", () =>
            {
                // In this draft the keywords beside a "$ref" apply together with it, so a track
                // must be a valid placement and also name one of the track templates. The
                // properties here can only narrow keys that the placement already lists; a new key
                // would still be refused by the placement's closed object.
                w.WriteString("$ref", "#/$defs/placement");
                w.WriteStartObject("properties");
                Object(w, "template", () => Strings(w, "enum", tracks));
                w.WriteEndObject();
            });
            Object(w, "contents", () =>
            {
                w.WriteString("type", "array");
                w.WriteNumber("maxItems", LevelFile.MaxPlacements);
                Ref(w, "items", "placement");
            });
            w.WriteEndObject();

            w.WriteStartObject("$defs");
            Numbers(w);
            Object(w, "placement", () =>
            {
                w.WriteString("type", "object");
                Strings(w, "required", ["template"]);
                w.WriteBoolean("additionalProperties", false);
                w.WriteStartObject("properties");
                Object(w, "template", () => Strings(w, "enum", templates));
                Ref(w, "name", "text");
                // With null for both, "fields" and "children" are written as plain objects. They
                // must be listed here because "additionalProperties": false looks only at the
                // properties beside it, not at those in the "allOf" branches; left out, they would
                // be refused on each placement.
                Arrangement(w, null, null);
                w.WriteEndObject();
                // The fields and parts a placement may set depend on its template.
                w.WriteStartArray("allOf");
                foreach (var name in templates)
                {
                    w.WriteStartObject();
                    Object(w, "if", () =>
                    {
                        w.WriteStartObject("properties");
                        Object(w, "template", () => w.WriteString("const", name));
                        w.WriteEndObject();
                        // An "if" on a property alone also holds when that property is absent.
                        // Without this line a placement with no template would match each branch
                        // at once, and the real mistake would be buried under complaints about its
                        // fields.
                        Strings(w, "required", ["template"]);
                    });
                    Object(w, "then", () =>
                    {
                        w.WriteStartObject("properties");
                        Ref(w, "fields", "fields." + name);
                        Ref(w, "children", "parts." + name);
                        w.WriteEndObject();
                    });
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            });
            foreach (var (name, shape) in shapes)
            {
                Object(w, "fields." + name, () => Closed(w, () =>
                {
                    // The same behaviour name can occur more than once on a template, on the root
                    // and on a part for instance. Distinct is needed because the JSON writer does
                    // not notice a property name written twice.
                    foreach (var b in BehavioursOf(shape).Select(b => LevelFields.NameOf(b.GetType())).Distinct().Order(StringComparer.Ordinal))
                        Ref(w, b, "behaviour." + b);
                }));
                // A part sets what a placement sets, its fields among the template's behaviours.
                Object(w, "part." + name, () => Closed(w, () => Arrangement(w, "fields." + name, "parts." + name)));
                Object(w, "parts." + name, () =>
                {
                    w.WriteString("type", "object");
                    // The allowed paths go in "propertyNames" and their common shape in
                    // "additionalProperties", so the reference is written once and not for each
                    // path. A template without parts gets an empty enum, which leaves {} as the
                    // only valid value.
                    w.WriteStartObject("propertyNames");
                    Strings(w, "enum", PartPaths(shape));
                    w.WriteEndObject();
                    Ref(w, "additionalProperties", "part." + name);
                });
            }
            foreach (var (name, table) in behaviours)
                Object(w, "behaviour." + name, () => Closed(w, () =>
                {
                    // A behaviour without a table has no keys to offer, and its closed object then
                    // accepts only {}.
                    foreach (var f in table?.Fields ?? [])
                    {
                        // A key left out here is marked as wrong by an editor, because the
                        // behaviour's object is closed.
                        if (!Settable(f.Type)) continue;
                        var what = f.Description == null ? "" : ". " + f.Description;
                        Object(w, f.Key, () => Value(w, f, f.Type, $"{name}.{f.Key}: {Describe(f.Type)}{what}"));
                        foreach (var alias in f.Aliases)
                            Object(w, alias, () => Value(w, f, f.Type, $"Another key for {name}.{f.Key}: {Describe(f.Type)}"));
                    }
                }));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    // What the loader finds by a behaviour's name on a template: the root's own and every one below it.
    private static IEnumerable<Behaviour> BehavioursOf(SceneObject template) =>
        template.Behaviours.Concat(template.GetAllInChildren<Behaviour>(includeInactive: true));

    // Every path "children" may name: each part's names from the template down, joined by '/'.
    private static List<string> PartPaths(SceneObject template)
    {
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        // A template with a child "Arm" that holds "Hand" gives "Arm" and "Arm/Hand"; the
        // template's own name is never part of a path. This is the form LevelParts.Find splits
        // again at each '/'.
        void Walk(SceneObject o, string prefix)
        {
            foreach (var c in o.Children)
            {
                var path = prefix.Length == 0 ? c.Name : prefix + "/" + c.Name;
                // When two siblings share a name, Add returns false for the second and its subtree
                // is not walked. That agrees with LevelParts.Find, which takes the first child of
                // a name and so cannot reach below the second.
                if (paths.Add(path)) Walk(c, path);
            }
        }
        Walk(template, "");
        return paths.ToList();
    }

    /// <summary>
    /// A list is settable only if its items are, checked down through lists of lists. Item is
    /// expected to be set on each list type.
    /// </summary>
    private static bool Settable(LevelValueType t) =>
        t.Kind != LevelValueKind.Unsupported && (t.Kind != LevelValueKind.List || Settable(t.Item!));

    /// <summary>
    /// Nested lists are put in the plural by the Replace: a list of lists of floats first gives "a
    /// list of a number" for the inner type, then "a list of lists of a number" for the whole.
    /// </summary>
    private static string Describe(LevelValueType t) => t.Kind switch
    {
        LevelValueKind.Int => "a whole number",
        LevelValueKind.Float or LevelValueKind.Double => "a number",
        LevelValueKind.Bool => "true or false",
        LevelValueKind.Text => "a text",
        LevelValueKind.Vector2 => "[x, y]",
        LevelValueKind.Vector3 => "[x, y, z]",
        LevelValueKind.Color => "a colour, \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]",
        LevelValueKind.Enum => "one of " + string.Join(", ", t.Names!),
        LevelValueKind.List => "a list of " + Describe(t.Item!).Replace("a list of", "lists of"),
        LevelValueKind.Placement => "the \"name\" of a placement",
        LevelValueKind.PlacementList => "a list of placements' \"name\"s",
        _ => t.TypeName,
    };

    /// <summary>
    /// Writes into an object the caller has opened. The type is passed apart from the field because
    /// for list items it is the item's type while the field, with its range, stays that of the
    /// list.
    /// </summary>
    private static void Value(Utf8JsonWriter w, LevelField f, LevelValueType t, string? description)
    {
        if (description != null) w.WriteString("description", description);
        switch (t.Kind)
        {
            // Must come before the plain number cases, which would otherwise take these kinds and
            // lose the field's own range. A field with a Min must have a Max as well, since Max is
            // read without a check.
            case LevelValueKind.Int or LevelValueKind.Float or LevelValueKind.Double when f.Min != null:
                w.WriteString("type", t.Kind == LevelValueKind.Int ? "integer" : "number");
                w.WriteNumber("minimum", f.Min.Value);
                w.WriteNumber("maximum", f.Max!.Value);
                break;
            case LevelValueKind.Int: w.WriteString("$ref", "#/$defs/integer"); break;
            case LevelValueKind.Float or LevelValueKind.Double: w.WriteString("$ref", "#/$defs/number"); break;
            case LevelValueKind.Bool: w.WriteString("type", "boolean"); break;
            case LevelValueKind.Text: w.WriteString("$ref", "#/$defs/text"); break;
            case LevelValueKind.Vector2: w.WriteString("$ref", "#/$defs/vector2"); break;
            case LevelValueKind.Vector3: w.WriteString("$ref", "#/$defs/vector3"); break;
            case LevelValueKind.Color: w.WriteString("$ref", "#/$defs/color"); break;
            case LevelValueKind.Enum: Strings(w, "enum", t.Names!); break;
            case LevelValueKind.Placement: w.WriteString("$ref", "#/$defs/text"); break;
            case LevelValueKind.PlacementList:
                w.WriteString("type", "array");
                w.WriteNumber("maxItems", LevelFile.MaxListItems);
                Ref(w, "items", "text");
                break;
            case LevelValueKind.List:
                w.WriteString("type", "array");
                w.WriteNumber("maxItems", LevelFile.MaxListItems);
                // The field's range thus applies to each item: a list of whole numbers with Min 0
                // and Max 10 gets items of type integer from 0 to 10. No description is passed, as
                // the list's own already tells what its items are.
                Object(w, "items", () => Value(w, f, t.Item!, null));
                break;
        }
    }

    // The limits every level file keeps, and the shapes of its values.
    private static void Numbers(Utf8JsonWriter w)
    {
        var max = (double)LevelFile.MaxMagnitude;
        Object(w, "number", () => { w.WriteString("type", "number"); w.WriteNumber("minimum", -max); w.WriteNumber("maximum", max); });
        Object(w, "integer", () => { w.WriteString("type", "integer"); w.WriteNumber("minimum", -max); w.WriteNumber("maximum", max); });
        Object(w, "text", () => { w.WriteString("type", "string"); w.WriteNumber("maxLength", LevelFile.MaxTextLength); });
        Object(w, "vector2", () => Tuple(w, 2, 2));
        Object(w, "vector3", () => Tuple(w, 3, 3));
        Object(w, "color", () =>
        {
            w.WriteStartArray("anyOf");
            w.WriteStartObject();
            w.WriteString("type", "string");
            // JSON Schema patterns match anywhere in a string, so both anchors are needed. Six or
            // eight digits pass; "#FFF" and seven digits do not.
            w.WriteString("pattern", "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$");
            w.WriteEndObject();
            w.WriteStartObject();
            Tuple(w, 3, 4);
            w.WriteEndObject();
            w.WriteEndArray();
        });
    }

    private static void Tuple(Utf8JsonWriter w, int min, int max)
    {
        // Writes into the open object, so it serves both as the body of a definition and as one
        // branch of an "anyOf". Equal limits fix the length; 3 and 4 let a colour leave out its
        // alpha.
        w.WriteString("type", "array");
        w.WriteNumber("minItems", min);
        w.WriteNumber("maxItems", max);
        Ref(w, "items", "number");
    }

    // What a placement and a part both set; a placement's "fields" and "children" are narrowed by its template.
    private static void Arrangement(Utf8JsonWriter w, string? fields, string? children)
    {
        Ref(w, "position", "vector3");
        Ref(w, "rotation", "vector3");
        Object(w, "scale", () =>
        {
            w.WriteStartArray("anyOf");
            // Either one number or three, such as 2 or [1, 2, 1]. The branches are opened by hand
            // because array elements have no name, which Object requires.
            w.WriteStartObject(); w.WriteString("$ref", "#/$defs/number"); w.WriteEndObject();
            w.WriteStartObject(); w.WriteString("$ref", "#/$defs/vector3"); w.WriteEndObject();
            w.WriteEndArray();
        });
        Object(w, "active", () => w.WriteString("type", "boolean"));
        if (fields == null) Object(w, "fields", () => w.WriteString("type", "object"));
        else Ref(w, "fields", fields);
        if (children == null) Object(w, "children", () => w.WriteString("type", "object"));
        else Ref(w, "children", children);
    }

    private static void Closed(Utf8JsonWriter w, Action properties)
    {
        // Nothing is marked as required, so {} is valid and each key may be left out. The callback
        // must write named properties only.
        w.WriteString("type", "object");
        w.WriteBoolean("additionalProperties", false);
        w.WriteStartObject("properties");
        properties();
        w.WriteEndObject();
    }

    private static void Object(Utf8JsonWriter w, string name, Action body)
    {
        // Pairing start and end around the callback keeps the nesting balanced however deep the
        // calls go. A body that writes a bare value makes the writer throw, as an object needs a
        // name first.
        w.WriteStartObject(name);
        body();
        w.WriteEndObject();
    }

    private static void Ref(Utf8JsonWriter w, string name, string def) =>
        Object(w, name, () => w.WriteString("$ref", "#/$defs/" + Uri.EscapeDataString(def.Replace("~", "~0", StringComparison.Ordinal).Replace("/", "~1", StringComparison.Ordinal))));

    private static void Strings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }
}
