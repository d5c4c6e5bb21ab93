using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Game.Levels;

/// <summary>
/// Reads one level file into a catalogue entry. A level file is a JSON object:
/// <code>
/// {
///   "sky":   { "top": "#6FB7E8", "horizon": "#D8ECF5" },
///   "fog":   { "enabled": true, "color": "#D8ECF5", "start": 40, "end": 120 },
///   "track": { "template": "Street" },
///   "contents": [
///     { "template": "Meta", "position": [0, 0, 60] },
///     { "template": "Fire", "position": [1.5, 0, 20], "rotation": [0, 90, 0], "scale": 1.2,
///       "fields": { "Fire": { "startScale": 0.8 } } }
///   ]
/// }
/// </code>
/// Every placement names a registered template; "position" and "rotation" (Euler degrees) are three numbers,
/// "scale" one number or three; "fields" sets public fields of the template's behaviours by behaviour type name;
/// "children" sets named parts of the template the same way (<c>{ "Bucket": { "position": [...] }, "Bucket/Water": {...} }</c>).
/// "controller" names how the firefighter is steered in the level (<see cref="LevelController"/>; the floating
/// joystick when absent).
/// Anything unknown or of the wrong kind is an error that names the file and the place in it.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// Comments are skipped and a comma after the last item is accepted, so a file that a strict
    /// JSON parser refuses can still load.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// CheckKeys compares property names with these lists exactly, case included, so "Sky" is
    /// refused. A new property must be added to its list as well as read in Reader; reading it
    /// alone leaves it reported as unknown.
    /// </summary>
    private static readonly string[] TopKeys = { "sky", "fog", "track", "contents", "controller" };
    private static readonly string[] SkyKeys = { "top", "horizon" };
    private static readonly string[] FogKeys = { "enabled", "color", "start", "end" };
    private static readonly string[] PlacementKeys = { "template", "name", "position", "rotation", "scale", "active", "fields", "children" };
    /// <summary>
    /// A part takes what a placement takes except "template" and "name": it belongs to the template
    /// already copied, and it cannot be the target of a reference.
    /// </summary>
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
        // The shown name does more than label messages: Reader takes the entry's name from it,
        // without folder and extension. A catalogue item "level01.json" gives the entry "level01".
        var shown = displayName ?? path;
        var text = LevelText.Read(path, shown);
        return Parse(text, shown);
    }

    /// <summary>Builds an entry from a level file's text; <paramref name="file"/> names it in messages.</summary>
    public static ScriptableLevelPrefabs Parse(string json, string file)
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
        // Elements can be read only until the document is disposed, so the whole entry is built
        // inside this block.
        using (doc)
        {
            var r = new Reader(file);
            try
            {
                // The filter below takes an InvalidOperationException only when it was thrown from
                // the JSON library's assembly. One raised while a template is copied or a field is
                // set passes through unchanged, and is not reported as a broken text.
                return r.Level(doc.RootElement);
            }
            catch (InvalidOperationException e) when (e.TargetSite?.Module.Assembly == typeof(JsonDocument).Assembly)
            {
                // The reader accepts "\ud800" alone; only turning it into a text finds it is half a character.
                throw new LevelFileException(file, "a text holds a broken \\u escape (half of a character pair)", e);
            }
        }
    }

    /// <summary>
    /// Cuts the position details off a parser message: "Bad value. Path: $.sky" becomes "Bad
    /// value.". A message without the marker is kept whole.
    /// </summary>
    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m;
    }

    private sealed class Reader(string file)
    {
        // Placements of the level's contents by their "name", and the fields that name them (set once all are placed).
        private readonly List<(string name, SceneObject placed)> _named = new();
        private readonly List<Action> _references = new();
        private Dictionary<string, SceneObject?>? _byName; // null where a name is given twice
        // The RepeatLevel lists as set, each item with its place in the file.
        private readonly List<(RepeatLevel repeat, string where, List<SceneObject> items)> _repeatLists = new();

        private LevelFileException Error(string where, string what) =>
            new(file, string.IsNullOrEmpty(where) ? what : $"{where}: {what}");

        public ScriptableLevelPrefabs Level(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Error("", "a level file must be a JSON object");
            CheckDuplicates(root, "");
            CheckKeys(root, "", TopKeys);
            var entry = new ScriptableLevelPrefabs { name = Path.GetFileNameWithoutExtension(file) };

            var top = RenderSettings.DefaultSkyTop;
            var horizon = RenderSettings.DefaultSkyHorizon;
            if (root.TryGetProperty("sky", out var sky))
            {
                Expect(sky, JsonValueKind.Object, "sky");
                CheckKeys(sky, "sky", SkyKeys);
                if (sky.TryGetProperty("top", out var t)) top = ColorValue(t, "sky.top");
                if (sky.TryGetProperty("horizon", out var h)) horizon = ColorValue(h, "sky.horizon");
            }
            var skybox = new Material(top, "Sky " + entry.name) { unlit = true };
            skybox.SetColor("_SkyTop", top);
            skybox.SetColor("_SkyHorizon", horizon);
            entry.skybox = skybox;

            if (root.TryGetProperty("fog", out var fog))
            {
                Expect(fog, JsonValueKind.Object, "fog");
                CheckKeys(fog, "fog", FogKeys);
                if (fog.TryGetProperty("enabled", out var en)) entry.fog = BoolValue(en, "fog.enabled");
                if (fog.TryGetProperty("color", out var c)) entry.fogColor = ColorValue(c, "fog.color");
                if (fog.TryGetProperty("start", out var s)) entry.fogStartDistance = IntValue(s, "fog.start");
                if (fog.TryGetProperty("end", out var e)) entry.fogEndDistance = IntValue(e, "fog.end");
            }

            if (root.TryGetProperty("controller", out var controller)) entry.controller = (LevelController)Convert(controller, typeof(LevelController), "controller");

            if (!root.TryGetProperty("track", out var track)) throw Error("", "\"track\" is missing (every level needs a track template)");
            if (track.ValueKind == JsonValueKind.Object && track.TryGetProperty("template", out var trackName) && trackName.ValueKind == JsonValueKind.String
                && trackName.GetString() is { } tn && TemplateRegistry.IsRegistered(tn) && !TemplateRegistry.IsTrack(tn))
                throw Error("track.template", $"{Quote(tn)} is not a track (tracks: {string.Join(", ", TemplateRegistry.TrackNames)})");
            var trackRoot = Place(track, "track", null);
            entry.pistaMesh = trackRoot;

            if (root.TryGetProperty("contents", out var contents))
            {
                Expect(contents, JsonValueKind.Array, "contents");
                int count = contents.GetArrayLength();
                if (count > MaxPlacements) throw Error("contents", $"{count} placements; a level may hold at most {MaxPlacements}");
                if (count > 0)
                {
                    var level = Templates.Create("Level " + entry.name);
                    int i = 0;
                    foreach (var item in contents.EnumerateArray())
                    {
                        var placed = Place(item, $"contents[{i}]", level);
                        if (item.TryGetProperty("name", out _)) _named.Add((placed.Name, placed));
                        i++;
                    }
                    entry.levelPrefab = level;
                }
            }
            foreach (var setReference in _references) setReference();
            CheckRepeatCycles();
            return entry;
        }

        // A RepeatLevel switches its lists from its enable hook. A list that holds its own placement (or a part above
        // it) enables it again from inside the switch, and two that hold each other's placements enable each other:
        // either way the switch starts over without end. Refused here, whatever "originalLevel" says, since the
        // catalogue or a player's progress brings every level's second layout round sooner or later.
        private void CheckRepeatCycles()
        {
            if (_repeatLists.Count == 0) return;
            var repeats = _repeatLists.Select(l => l.repeat).Distinct().ToList();
            foreach (var (repeat, where, items) in _repeatLists)
                for (int i = 0; i < items.Count; i++)
                    if (Holds(items[i], repeat))
                        throw Error($"{where}[{i}]", $"{Quote(items[i].Name)} is the placement that holds this RepeatLevel; switching it would start the switch again without end");

            // The RepeatLevels each object holds (on itself or below), then which RepeatLevels each one's lists reach.
            var held = new Dictionary<SceneObject, List<RepeatLevel>>();
            foreach (var r in repeats)
                for (var o = r.SceneObject; o != null; o = o.Parent)
                {
                    if (!held.TryGetValue(o, out var list)) held[o] = list = new List<RepeatLevel>();
                    list.Add(r);
                }
            var reaches = repeats.ToDictionary(r => r, _ => new List<(RepeatLevel to, string where, string name)>());
            foreach (var (repeat, where, items) in _repeatLists)
                for (int i = 0; i < items.Count; i++)
                    if (held.TryGetValue(items[i], out var others))
                        foreach (var other in others)
                            if (other != repeat) reaches[repeat].Add((other, $"{where}[{i}]", items[i].Name));

            var state = repeats.ToDictionary(r => r, _ => 0); // 0 not seen, 1 on the path, 2 done
            foreach (var start in repeats) Visit(start);

            void Visit(RepeatLevel r)
            {
                if (state[r] != 0) return;
                state[r] = 1;
                foreach (var (to, where, name) in reaches[r])
                {
                    if (state[to] == 1)
                        throw Error(where, $"{Quote(name)} holds a RepeatLevel whose lists lead back to this one; the two layouts would switch each other without end");
                    Visit(to);
                }
                state[r] = 2;
            }
        }

        private static bool Holds(SceneObject item, RepeatLevel repeat)
        {
            for (var o = repeat.SceneObject; o != null; o = o.Parent)
                if (o == item) return true;
            return false;
        }

        /// <summary>Copies the named template (under <paramref name="parent"/>, or as a template of its own) and applies the placement.</summary>
        private SceneObject Place(JsonElement p, string where, SceneObject? parent)
        {
            Expect(p, JsonValueKind.Object, where);
            CheckKeys(p, where, PlacementKeys);
            if (!p.TryGetProperty("template", out var nameEl) || nameEl.ValueKind != JsonValueKind.String)
                throw Error(where, "\"template\" (the template's name) is missing");
            var name = nameEl.GetString()!;
            if (!TemplateRegistry.TryGet(name, out var template))
                throw Error(where + ".template", $"unknown template {Quote(name)} (known: {string.Join(", ", TemplateRegistry.Names)})");

            var o = parent == null ? Templates.CopyAsTemplate(template) : Templates.Spawn(template, parent);
            if (p.TryGetProperty("name", out var n)) o.Name = StringValue(n, where + ".name");
            Arrange(o, name, p, where);
            return o;
        }

        /// <summary>Placement, fields and per-child overrides of one object of a placed template.</summary>
        private void Arrange(SceneObject o, string templateName, JsonElement p, string where)
        {
            if (p.TryGetProperty("position", out var pos)) o.LocalPosition = Vector3Value(pos, where + ".position");
            if (p.TryGetProperty("rotation", out var rot)) o.LocalEulerAngles = Vector3Value(rot, where + ".rotation");
            if (p.TryGetProperty("scale", out var sc))
                o.LocalScale = sc.ValueKind == JsonValueKind.Number ? new Vector3(FloatValue(sc, where + ".scale")) : Vector3Value(sc, where + ".scale");
            if (p.TryGetProperty("active", out var act)) o.SetActive(BoolValue(act, where + ".active"));
            if (p.TryGetProperty("fields", out var fields)) ApplyFields(o, templateName, fields, where + ".fields");
            if (p.TryGetProperty("children", out var children)) Children(o, templateName, children, where + ".children");
        }

        // "children": { "Bucket": { ... }, "Bucket/Water": { ... } } sets a named part of the template (a path of child
        // names from the placed object) as a placement sets the whole.
        private void Children(SceneObject o, string templateName, JsonElement children, string where)
        {
            Expect(children, JsonValueKind.Object, where);
            foreach (var c in children.EnumerateObject())
            {
                var at = $"{where}.{Step(c.Name)}";
                var child = FindPart(o, c.Name);
                if (child == null)
                {
                    var have = o.Children.Select(x => x.Name).Distinct();
                    throw Error(at, $"template {Quote(templateName)} has no part {Quote(c.Name)} (its parts: {string.Join(", ", have)})");
                }
                Expect(c.Value, JsonValueKind.Object, at);
                CheckKeys(c.Value, at, ChildKeys);
                Arrange(child, templateName, c.Value, at);
            }
        }

        private static SceneObject? FindPart(SceneObject o, string path)
        {
            var at = o;
            foreach (var step in path.Split('/'))
            {
                SceneObject? next = null;
                foreach (var c in at.Children)
                    if (c.Name == step) { next = c; break; }
                if (next == null) return null;
                at = next;
            }
            return at == o ? null : at;
        }

        private void ApplyFields(SceneObject o, string templateName, JsonElement fields, string where)
        {
            Expect(fields, JsonValueKind.Object, where);
            foreach (var byType in fields.EnumerateObject())
            {
                var at = $"{where}.{Step(byType.Name)}";
                var behaviour = FindBehaviour(o, byType.Name);
                if (behaviour == null)
                {
                    var have = o.GetAllInChildren<Behaviour>(includeInactive: true).Select(b => b.GetType().Name).Distinct();
                    throw Error(at, $"template \"{templateName}\" has no behaviour {Quote(byType.Name)} (it has: {string.Join(", ", have)})");
                }
                Expect(byType.Value, JsonValueKind.Object, at);
                foreach (var f in byType.Value.EnumerateObject())
                {
                    var fat = $"{at}.{Step(f.Name)}";
                    var field = behaviour.GetType().GetField(f.Name, BindingFlags.Instance | BindingFlags.Public);
                    if (field == null || field.IsInitOnly || field.IsDefined(typeof(NotCopiedAttribute), false))
                        throw Error(fat, $"{byType.Name} has no field {Quote(f.Name)} that a level can set");
                    if (IsReference(field.FieldType))
                    {
                        // Another placement, by its "name": known once the whole level is placed.
                        var json = f.Value.Clone();
                        var target = behaviour;
                        _references.Add(() =>
                        {
                            var value = References(json, field.FieldType, fat);
                            field.SetValue(target, value);
                            if (target is RepeatLevel repeat && value is List<SceneObject> items) _repeatLists.Add((repeat, fat, items));
                        });
                        continue;
                    }
                    var value = Convert(f.Value, field.FieldType, fat);
                    field.SetValue(behaviour, value);
                }
            }
        }

        private static bool IsReference(Type t) =>
            t == typeof(SceneObject) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && t.GetGenericArguments()[0] == typeof(SceneObject))
            || (t.IsArray && t.GetElementType() == typeof(SceneObject));

        // A placement named in the level's contents, or a list of them.
        private object? References(JsonElement v, Type t, string where)
        {
            if (t == typeof(SceneObject)) return Named(v, where);
            Expect(v, JsonValueKind.Array, where);
            CheckListLength(v, where);
            var found = new List<SceneObject>();
            int i = 0;
            foreach (var item in v.EnumerateArray()) { found.Add(Named(item, $"{where}[{i}]")); i++; }
            return t.IsArray ? found.ToArray() : found;
        }

        private SceneObject Named(JsonElement v, string where)
        {
            if (v.ValueKind != JsonValueKind.String) throw Error(where, $"expected a text (the \"name\" of a placement), found {Found(v)}");
            var name = StringValue(v, where);
            // By name at once: a level of thousands of placements may hold as many names in its lists.
            if (_byName == null)
            {
                _byName = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
                foreach (var (n, placed) in _named) _byName[n] = _byName.ContainsKey(n) ? null : placed;
            }
            if (_byName.TryGetValue(name, out var match))
            {
                if (match == null) throw Error(where, $"{Quote(name)} names more than one placement");
                return match;
            }
            var names = _named.Select(x => x.name).Distinct().ToList();
            var known = names.Count == 0 ? "no placement has a name"
                : "named: " + string.Join(", ", names.Take(4).Select(n => Excerpt.Of(n, 30)[1..^1])) + (names.Count > 4 ? $" and {names.Count - 4} more" : "");
            throw Error(where, $"no placement is named {Quote(name)} ({known})");
        }

        private static Behaviour? FindBehaviour(SceneObject o, string typeName)
        {
            foreach (var b in o.Behaviours)
                if (b.GetType().Name == typeName) return b;
            foreach (var b in o.GetAllInChildren<Behaviour>(includeInactive: true))
                if (b.GetType().Name == typeName) return b;
            return null;
        }

        private object Convert(JsonElement v, Type t, string where)
        {
            if (t == typeof(int)) return IntValue(v, where);
            if (t == typeof(float)) return FloatValue(v, where);
            if (t == typeof(double)) return (double)FloatValue(v, where);
            if (t == typeof(bool)) return BoolValue(v, where);
            if (t == typeof(string)) return StringValue(v, where);
            if (t == typeof(Vector3)) return Vector3Value(v, where);
            if (t == typeof(Vector2)) return Vector2Value(v, where);
            if (t == typeof(Color)) return ColorValue(v, where);
            if (t.IsEnum)
            {
                var s = StringValue(v, where);
                if (!Enum.GetNames(t).Contains(s, StringComparer.Ordinal))
                    throw Error(where, $"{Quote(s)} is not one of {string.Join(", ", Enum.GetNames(t))}");
                return Enum.Parse(t, s);
            }
            if (t.IsArray && t.GetArrayRank() == 1)
            {
                var et = t.GetElementType()!;
                Expect(v, JsonValueKind.Array, where);
                CheckListLength(v, where);
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                foreach (var item in v.EnumerateArray()) { arr.SetValue(Convert(item, et, $"{where}[{i}]"), i); i++; }
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = t.GetGenericArguments()[0];
                Expect(v, JsonValueKind.Array, where);
                CheckListLength(v, where);
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var item in v.EnumerateArray()) { list.Add(Convert(item, et, $"{where}[{i}]")); i++; }
                return list;
            }
            throw Error(where, $"a field of type {t.Name} cannot be set from a level file");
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
