using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Game.Levels;

/// <summary>
/// Builds a catalogue entry from level data: copies each placement's template, arranges it and sets its fields through
/// the behaviours' declared setters, then the fields that name other placements. The data was checked as it was read;
/// what is left to refuse needs the built objects (a RepeatLevel whose lists would switch it again).
/// </summary>
public static class LevelBuilder
{
    /// <summary>Builds the entry; <paramref name="file"/> names the level file in messages.</summary>
    public static ScriptableLevelPrefabs Build(LevelData level, string file) => new Builder(file).Build(level);

    private sealed class Builder(string file)
    {
        private readonly List<Action> _references = new();
        private readonly List<SceneObject> _placed = new();
        // The RepeatLevel lists as set, each item with its place in the file.
        private readonly List<(RepeatLevel repeat, string where, List<SceneObject> items)> _repeatLists = new();

        private LevelFileException Error(string where, string what) => new(file, $"{where}: {what}");

        public ScriptableLevelPrefabs Build(LevelData level)
        {
            var entry = new ScriptableLevelPrefabs { name = level.Name };
            var top = level.SkyTop ?? RenderSettings.skyTop;
            var horizon = level.SkyHorizon ?? RenderSettings.skyHorizon;
            var skybox = new Material(top, "Sky " + entry.name) { unlit = true };
            skybox.SetColor("_SkyTop", top);
            skybox.SetColor("_SkyHorizon", horizon);
            entry.skybox = skybox;
            if (level.Fog.Enabled is { } fog) entry.fog = fog;
            if (level.Fog.Color is { } fogColor) entry.fogColor = fogColor;
            if (level.Fog.Start is { } start) entry.fogStartDistance = start;
            if (level.Fog.End is { } end) entry.fogEndDistance = end;
            if (level.Controller is { } controller) entry.controller = controller;

            entry.pistaMesh = Place(level.Track, null);
            if (level.Contents.Count > 0)
            {
                var root = Templates.Create("Level " + entry.name);
                foreach (var p in level.Contents) _placed.Add(Place(p, root));
                entry.levelPrefab = root;
            }
            foreach (var setReference in _references) setReference();
            CheckRepeatCycles();
            return entry;
        }

        /// <summary>Copies the named template (under <paramref name="parent"/>, or as a template of its own) and arranges it.</summary>
        private SceneObject Place(LevelPlacement p, SceneObject? parent)
        {
            var template = TemplateRegistry.Get(p.Template);
            var o = parent == null ? Templates.CopyAsTemplate(template) : Templates.Spawn(template, parent);
            if (p.Name != null) o.Name = p.Name;
            Arrange(o, p.Arrangement);
            return o;
        }

        private void Arrange(SceneObject o, LevelArrangement a)
        {
            if (a.Position is { } position) o.LocalPosition = position;
            if (a.Rotation is { } rotation) o.LocalEulerAngles = rotation;
            if (a.Scale is { } scale) o.LocalScale = scale;
            if (a.Active is { } active) o.SetActive(active);
            foreach (var f in a.Fields)
            {
                var behaviour = LevelParts.FindBehaviour(o, f.Behaviour)!;
                if (f.Value is LevelNames names)
                {
                    // Known once the whole level is placed.
                    _references.Add(() =>
                    {
                        if (!names.IsList) { f.Field.Set(behaviour, _placed[names.Placements[0]]); return; }
                        var items = new object[names.Placements.Length];
                        for (int i = 0; i < items.Length; i++) items[i] = _placed[names.Placements[i]];
                        f.Field.Set(behaviour, items);
                        if (behaviour is RepeatLevel repeat) _repeatLists.Add((repeat, f.Where, items.Cast<SceneObject>().ToList()));
                    });
                    continue;
                }
                f.Field.Set(behaviour, f.Value);
            }
            foreach (var (path, part) in a.Children) Arrange(LevelParts.Find(o, path)!, part);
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

        private static string Quote(string? s) => Excerpt.Of(s);
    }
}
