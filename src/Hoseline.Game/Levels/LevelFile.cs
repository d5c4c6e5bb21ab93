using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Game.Levels;

/// <summary>
/// Reads one level file into plain level data (<see cref="LevelData"/>), then has <see cref="LevelBuilder"/> build the
/// catalogue entry from it. A level file is a JSON object:
/// <code>
/// {
///   "sky":   { "top": "#6FB7E8", "horizon": "#D8ECF5" },
///   "fog":   { "enabled": true, "color": "#D8ECF5", "start": 40, "end": 120 },
///   "track": { "template": "Street" },
///   "contents": [
///     { "template": "Meta", "position": [0, 0, 60] },
///     { "template": "Fire", "position": [1.5, 0, 20], "rotation": [0, 90, 0], "scale": 1.2,
///       "fields": { "FireSize": { "size": 6 } } }
///   ]
/// }
/// </code>
/// Every placement names a registered template; "position" and "rotation" (Euler degrees) are three numbers,
/// "scale" one number or three; "fields" sets the keys each behaviour of the template declares (<see cref="LevelFields"/>),
/// by the behaviour's name;
/// "children" sets named parts of the template the same way (<c>{ "Bucket": { "position": [...] }, "Bucket/Water": {...} }</c>).
/// "controller" names how the firefighter is steered in the level (<see cref="LevelController"/>; the floating
/// joystick when absent).
/// Anything unknown or of the wrong kind is an error that names the file and the place in it. docs/level.schema.json
/// describes the same keys for editors (<see cref="LevelSchema"/>).
/// </summary>
public static class LevelFile
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The key an editor reads the level schema's place from; the game only checks it is a text.</summary>
    public const string SchemaKey = "$schema";

    private static readonly string[] TopKeys = { "sky", "fog", "track", "contents", "controller", SchemaKey };
    private static readonly string[] SkyKeys = { "top", "horizon" };
    private static readonly string[] FogKeys = { "enabled", "color", "start", "end" };
    private static readonly string[] PlacementKeys = { "template", "name", "position", "rotation", "scale", "active", "fields", "children" };
    private static readonly string[] ChildKeys = { "position", "rotation", "scale", "active", "fields", "children" };

    /// <summary>
    /// The most placements one level file may hold (the heaviest shipped level has a few dozen). What a level costs a
    /// frame grows with how many of its things overlap, and this many fires, barrels, puddles or crates piled on one
    /// spot still play at a few milliseconds a frame; a thousand of them do not.
    /// </summary>
    public const int MaxPlacements = 250;

    /// <summary>The most items a list in a placement's fields may hold.</summary>
    public const int MaxListItems = 1000;

    /// <summary>
    /// The largest magnitude of any number in a level file: levels are tens of units across, and a size or a
    /// position beyond this only ever breaks the physics, the fire grid or the built-in player later.
    /// </summary>
    public const float MaxMagnitude = 10_000f;

    /// <summary>The longest text (a name, an enum value) a level file may hold.</summary>
    public const int MaxTextLength = 200;

    /// <summary>Reads and checks a level file; <paramref name="displayName"/> is used in messages (default: the path).</summary>
    public static ScriptableLevelPrefabs Load(string path, string? displayName = null)
    {
        var shown = displayName ?? path;
        var text = LevelText.Read(path, shown);
        return Parse(text, shown);
    }

    /// <summary>Builds an entry from a level file's text; <paramref name="file"/> names it in messages.</summary>
    public static ScriptableLevelPrefabs Parse(string json, string file) => LevelBuilder.Build(Read(json, file), file);

    /// <summary>Reads and checks a level file's text into plain level data; nothing is built yet.</summary>
    public static LevelData Read(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new LevelFileException(file, $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {Excerpt.Of(FirstSentence(e.Message), 120)[1..^1]}", e);
        }
        using (doc)
        {
            var r = new Reader(file);
            try
            {
                return r.Level(doc.RootElement);
            }
            catch (InvalidOperationException e) when (e.TargetSite?.Module.Assembly == typeof(JsonDocument).Assembly)
            {
                // The reader accepts "\ud800" alone; only turning it into a text finds it is half a character.
                throw new LevelFileException(file, "a text holds a broken \\u escape (half of a character pair)", e);
            }
        }
    }

    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m;
    }

    private sealed class Reader(string file)
    {
        // Placements of the level's contents that have a "name", with their index, and the fields that name them
        // (checked once the whole file is read, since a field may name a placement further down).
        private readonly List<(string name, int index)> _named = new();
        private readonly List<Action> _references = new();
        private Dictionary<string, int>? _byName; // -1 where a name is given twice

        private LevelFileException Error(string where, string what) =>
            new(file, string.IsNullOrEmpty(where) ? what : $"{where}: {what}");

        public LevelData Level(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Error("", "a level file must be a JSON object");
            CheckDuplicates(root, "");
            CheckKeys(root, "", TopKeys);
            if (root.TryGetProperty(SchemaKey, out var schema)) StringValue(schema, SchemaKey);
            var name = Path.GetFileNameWithoutExtension(file);

            Color? top = null, horizon = null;
            if (root.TryGetProperty("sky", out var sky))
            {
                Expect(sky, JsonValueKind.Object, "sky");
                CheckKeys(sky, "sky", SkyKeys);
                if (sky.TryGetProperty("top", out var t)) top = ColorValue(t, "sky.top");
                if (sky.TryGetProperty("horizon", out var h)) horizon = ColorValue(h, "sky.horizon");
            }

            var fogData = new LevelFog(null, null, null, null);
            if (root.TryGetProperty("fog", out var fog))
            {
                Expect(fog, JsonValueKind.Object, "fog");
                CheckKeys(fog, "fog", FogKeys);
                fogData = new LevelFog(
                    fog.TryGetProperty("enabled", out var en) ? BoolValue(en, "fog.enabled") : null,
                    fog.TryGetProperty("color", out var c) ? ColorValue(c, "fog.color") : null,
                    fog.TryGetProperty("start", out var s) ? IntValue(s, "fog.start") : null,
                    fog.TryGetProperty("end", out var e) ? IntValue(e, "fog.end") : null);
            }

            LevelController? controllerValue = null;
            if (root.TryGetProperty("controller", out var controller)) controllerValue = ControllerValue(controller, "controller");

            if (!root.TryGetProperty("track", out var track)) throw Error("", "\"track\" is missing (every level needs a track template)");
            if (track.ValueKind == JsonValueKind.Object && track.TryGetProperty("template", out var trackName) && trackName.ValueKind == JsonValueKind.String
                && trackName.GetString() is { } tn && TemplateRegistry.IsRegistered(tn) && !TemplateRegistry.IsTrack(tn))
                throw Error("track.template", $"{Quote(tn)} is not a track (tracks: {string.Join(", ", TemplateRegistry.TrackNames)})");
            var trackData = Placement(track, "track");

            var placements = new List<LevelPlacement>();
            if (root.TryGetProperty("contents", out var contents))
            {
                Expect(contents, JsonValueKind.Array, "contents");
                int count = contents.GetArrayLength();
                if (count > MaxPlacements) throw Error("contents", $"{count} placements; a level may hold at most {MaxPlacements}");
                int i = 0;
                foreach (var item in contents.EnumerateArray())
                {
                    var placed = Placement(item, $"contents[{i}]");
                    if (placed.Name != null) _named.Add((placed.Name, i));
                    placements.Add(placed);
                    i++;
                }
            }
            foreach (var checkReference in _references) checkReference();
            return new LevelData(name, top, horizon, fogData, controllerValue, trackData, placements);
        }

        private LevelController ControllerValue(JsonElement v, string where)
        {
            var s = StringValue(v, where);
            if (!Enum.GetNames<LevelController>().Contains(s, StringComparer.Ordinal))
                throw Error(where, $"{Quote(s)} is not one of {string.Join(", ", Enum.GetNames<LevelController>())}");
            return Enum.Parse<LevelController>(s);
        }

        /// <summary>Reads one placement against the template it names.</summary>
        private LevelPlacement Placement(JsonElement p, string where)
        {
            Expect(p, JsonValueKind.Object, where);
            CheckKeys(p, where, PlacementKeys);
            if (!p.TryGetProperty("template", out var nameEl) || nameEl.ValueKind != JsonValueKind.String)
                throw Error(where, "\"template\" (the template's name) is missing");
            var name = nameEl.GetString()!;
            if (!TemplateRegistry.TryGet(name, out var template))
                throw Error(where + ".template", $"unknown template {Quote(name)} (known: {string.Join(", ", TemplateRegistry.Names)})");
            string? given = p.TryGetProperty("name", out var n) ? StringValue(n, where + ".name") : null;
            return new LevelPlacement(name, given, Arrangement(template, name, p, where));
        }

        /// <summary>Placement, fields and per-child overrides of one object of a template (<paramref name="part"/>).</summary>
        private LevelArrangement Arrangement(SceneObject part, string templateName, JsonElement p, string where)
        {
            Vector3? position = null, rotation = null, scale = null;
            bool? active = null;
            if (p.TryGetProperty("position", out var pos)) position = Vector3Value(pos, where + ".position");
            if (p.TryGetProperty("rotation", out var rot)) rotation = Vector3Value(rot, where + ".rotation");
            if (p.TryGetProperty("scale", out var sc))
                scale = sc.ValueKind == JsonValueKind.Number ? new Vector3(FloatValue(sc, where + ".scale")) : Vector3Value(sc, where + ".scale");
            if (p.TryGetProperty("active", out var act)) active = BoolValue(act, where + ".active");
            var fields = new List<LevelFieldValue>();
            if (p.TryGetProperty("fields", out var fieldsEl)) Fields(part, templateName, fieldsEl, where + ".fields", fields);
            var children = new List<(string, LevelArrangement)>();
            if (p.TryGetProperty("children", out var childrenEl)) Children(part, templateName, childrenEl, where + ".children", children);
            return new LevelArrangement(where, position, rotation, scale, active, fields, children);
        }

        // "children": { "Bucket": { ... }, "Bucket/Water": { ... } } sets a named part of the template (a path of child
        // names from the placed object) as a placement sets the whole.
        private void Children(SceneObject part, string templateName, JsonElement children, string where, List<(string, LevelArrangement)> into)
        {
            Expect(children, JsonValueKind.Object, where);
            foreach (var c in children.EnumerateObject())
            {
                var at = $"{where}.{Step(c.Name)}";
                var child = LevelParts.Find(part, c.Name);
                if (child == null)
                {
                    var have = part.Children.Select(x => x.Name).Distinct();
                    throw Error(at, $"template {Quote(templateName)} has no part {Quote(c.Name)} (its parts: {string.Join(", ", have)})");
                }
                Expect(c.Value, JsonValueKind.Object, at);
                CheckKeys(c.Value, at, ChildKeys);
                into.Add((c.Name, Arrangement(child, templateName, c.Value, at)));
            }
        }

        private void Fields(SceneObject part, string templateName, JsonElement fields, string where, List<LevelFieldValue> into)
        {
            Expect(fields, JsonValueKind.Object, where);
            foreach (var byType in fields.EnumerateObject())
            {
                var at = $"{where}.{Step(byType.Name)}";
                var behaviour = LevelParts.FindBehaviour(part, byType.Name);
                if (behaviour == null)
                {
                    var have = part.GetAllInChildren<Behaviour>(includeInactive: true).Select(b => LevelFields.NameOf(b.GetType())).Distinct();
                    throw Error(at, $"template \"{templateName}\" has no behaviour {Quote(byType.Name)} (it has: {string.Join(", ", have)})");
                }
                Expect(byType.Value, JsonValueKind.Object, at);
                var table = LevelFields.Of(behaviour.GetType());
                foreach (var f in byType.Value.EnumerateObject())
                {
                    var fat = $"{at}.{Step(f.Name)}";
                    var field = table?.Find(f.Name) ?? throw Error(fat, $"{byType.Name} has no field {Quote(f.Name)} that a level can set");
                    if (field.Type.Kind is LevelValueKind.Placement or LevelValueKind.PlacementList)
                    {
                        // Another placement, by its "name": known once the whole file is read.
                        var json = f.Value.Clone();
                        int slot = into.Count;
                        into.Add(new LevelFieldValue(byType.Name, field, new LevelNames([], false), fat));
                        _references.Add(() => into[slot] = into[slot] with { Value = References(json, field.Type.Kind == LevelValueKind.PlacementList, fat) });
                        continue;
                    }
                    into.Add(new LevelFieldValue(byType.Name, field, Value(f.Value, field.Type, field, fat), fat));
                }
            }
        }

        // A placement named in the level's contents, or a list of them.
        private LevelNames References(JsonElement v, bool list, string where)
        {
            if (!list) return new LevelNames([Named(v, where)], false);
            Expect(v, JsonValueKind.Array, where);
            CheckListLength(v, where);
            var found = new int[v.GetArrayLength()];
            int i = 0;
            foreach (var item in v.EnumerateArray()) { found[i] = Named(item, $"{where}[{i}]"); i++; }
            return new LevelNames(found, true);
        }

        private int Named(JsonElement v, string where)
        {
            if (v.ValueKind != JsonValueKind.String) throw Error(where, $"expected a text (the \"name\" of a placement), found {Found(v)}");
            var name = StringValue(v, where);
            // By name at once: a level of thousands of placements may hold as many names in its lists.
            if (_byName == null)
            {
                _byName = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var (n, index) in _named) _byName[n] = _byName.ContainsKey(n) ? -1 : index;
            }
            if (_byName.TryGetValue(name, out var match))
            {
                if (match < 0) throw Error(where, $"{Quote(name)} names more than one placement");
                return match;
            }
            var names = _named.Select(x => x.name).Distinct().ToList();
            var known = names.Count == 0 ? "no placement has a name"
                : "named: " + string.Join(", ", names.Take(4).Select(n => Excerpt.Of(n, 30)[1..^1])) + (names.Count > 4 ? $" and {names.Count - 4} more" : "");
            throw Error(where, $"no placement is named {Quote(name)} ({known})");
        }

        // A value of the field's type, as its setter takes it (a list's items as an object array).
        private object Value(JsonElement v, LevelValueType t, LevelField field, string where)
        {
            switch (t.Kind)
            {
                case LevelValueKind.Int: return InRange(IntValue(v, where), field, v, where);
                case LevelValueKind.Float: return (float)InRange(FloatValue(v, where), field, v, where);
                case LevelValueKind.Double: return InRange(FloatValue(v, where), field, v, where);
                case LevelValueKind.Bool: return BoolValue(v, where);
                case LevelValueKind.Text: return StringValue(v, where);
                case LevelValueKind.Vector3: return Vector3Value(v, where);
                case LevelValueKind.Vector2: return Vector2Value(v, where);
                case LevelValueKind.Color: return ColorValue(v, where);
                case LevelValueKind.Enum:
                {
                    var s = StringValue(v, where);
                    int i = Array.IndexOf(t.Names!, s);
                    if (i < 0) throw Error(where, $"{Quote(s)} is not one of {string.Join(", ", t.Names!)}");
                    return t.Values![i];
                }
                case LevelValueKind.List when t.Item!.Kind != LevelValueKind.Unsupported:
                {
                    Expect(v, JsonValueKind.Array, where);
                    CheckListLength(v, where);
                    var items = new object[v.GetArrayLength()];
                    int i = 0;
                    foreach (var item in v.EnumerateArray()) { items[i] = Value(item, t.Item, field, $"{where}[{i}]"); i++; }
                    return items;
                }
                case LevelValueKind.List:
                    throw Error(where, $"a field of type {t.Item.TypeName} cannot be set from a level file");
                default:
                    throw Error(where, $"a field of type {t.TypeName} cannot be set from a level file");
            }
        }

        private int InRange(int n, LevelField field, JsonElement v, string where)
        {
            InRange((double)n, field, v, where);
            return n;
        }

        private double InRange(double n, LevelField field, JsonElement v, string where)
        {
            if (field.Min is { } min && field.Max is { } max && (n < min || n > max))
                throw Error(where, $"expected a number between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, found {Found(v)}");
            return n;
        }

        // The reader keeps the last of two equal keys without a word; which one the author meant is anybody's guess.
        private void CheckDuplicates(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var item in v.EnumerateArray()) CheckDuplicates(item, $"{where}[{i++}]");
                return;
            }
            if (v.ValueKind != JsonValueKind.Object) return;
            HashSet<string>? seen = null;
            foreach (var p in v.EnumerateObject())
            {
                seen ??= new HashSet<string>(StringComparer.Ordinal);
                if (!seen.Add(p.Name)) throw Error(where, $"the field {Quote(p.Name)} is given twice");
                CheckDuplicates(p.Value, where.Length == 0 ? Step(p.Name) : $"{where}.{Step(p.Name)}");
            }
        }

        private void CheckKeys(JsonElement o, string where, string[] known)
        {
            foreach (var p in o.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0)
                    throw Error(where, $"unknown field {Quote(p.Name)} (expected one of: {string.Join(", ", known)})");
        }

        private void Expect(JsonElement v, JsonValueKind kind, string where)
        {
            if (v.ValueKind != kind) throw Error(where, $"expected {Describe(kind)}, found {Found(v)}");
        }

        private static string Describe(JsonValueKind k) => k switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            _ => k.ToString().ToLowerInvariant(),
        };

        // What was found, as a short printable excerpt: never a page of it, never raw control characters.
        private static string Found(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.String) return Quote(v.GetString());
            var raw = v.GetRawText();
            if (raw.Length > 40) raw = raw[..40] + "...";
            return Excerpt.Of(raw)[1..^1];
        }

        private static string Quote(string? s) => Excerpt.Of(s);

        // A name from the file as a step of the place in it: as it is when short and plain, else a quoted excerpt.
        private static string Step(string name) =>
            name.Length <= 40 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '/') ? name : Quote(name);

        private void CheckListLength(JsonElement v, string where)
        {
            int n = v.GetArrayLength();
            if (n > MaxListItems) throw Error(where, $"{n} items; a list may hold at most {MaxListItems}");
        }

        private static readonly string Range = $"between -{MaxMagnitude:0} and {MaxMagnitude:0}";

        private int IntValue(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
            {
                if (Math.Abs((long)i) <= (long)MaxMagnitude) return i;
                throw Error(where, $"expected a whole number {Range}, found {Found(v)}");
            }
            throw Error(where, $"expected a whole number, found {Found(v)}");
        }

        private float FloatValue(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d))
            {
                if (Math.Abs(d) <= MaxMagnitude) return (float)d;
                throw Error(where, $"expected a number {Range}, found {Found(v)}");
            }
            throw Error(where, $"expected a number, found {Found(v)}");
        }

        private bool BoolValue(JsonElement v, string where) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(where, $"expected true or false, found {Found(v)}"),
        };

        private string StringValue(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!;
                if (s.Length <= MaxTextLength) return s;
                throw Error(where, $"a text of {s.Length} characters; at most {MaxTextLength} are allowed ({Found(v)})");
            }
            throw Error(where, $"expected a text, found {Found(v)}");
        }

        private float[] Numbers(JsonElement v, string where, int min, int max)
        {
            if (v.ValueKind == JsonValueKind.Array)
            {
                int n = v.GetArrayLength();
                if (n >= min && n <= max)
                {
                    var a = new float[n];
                    int i = 0;
                    foreach (var item in v.EnumerateArray()) { a[i] = FloatValue(item, $"{where}[{i}]"); i++; }
                    return a;
                }
            }
            var count = min == max ? $"{min}" : $"{min} or {max}";
            throw Error(where, $"expected an array of {count} numbers, found {Found(v)}");
        }

        private Vector3 Vector3Value(JsonElement v, string where)
        {
            var a = Numbers(v, where, 3, 3);
            return new Vector3(a[0], a[1], a[2]);
        }

        private Vector2 Vector2Value(JsonElement v, string where)
        {
            var a = Numbers(v, where, 2, 2);
            return new Vector2(a[0], a[1]);
        }

        private Color ColorValue(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!;
                if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
                {
                    if (s.Length == 7) return Color.FromHex(hex);
                    return Color.FromHex(hex >> 8, (hex & 255) / 255f);
                }
                throw Error(where, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Found(v)}");
            }
            var a = Numbers(v, where, 3, 4);
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
    }
}
