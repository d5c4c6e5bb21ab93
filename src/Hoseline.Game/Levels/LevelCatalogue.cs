using System.Text.Json;
using Hoseline.Game.Flow;
using Hoseline.Platform.Services;

namespace Hoseline.Game.Levels;

/// <summary>
/// The shipped catalogue: content/levels/catalogue.json lists the tutorial levels and the regular levels in play
/// order, by file name relative to the catalogue:
/// <code>{ "tutorial": ["tutorial.json"], "levels": ["level01.json", "level02.json"] }</code>
/// </summary>
public sealed class LevelCatalogue
{
    public List<ScriptableLevelPrefabs> tutorial { get; } = new();
    public List<ScriptableLevelPrefabs> levels { get; } = new();

    private static readonly string[] Keys = { "tutorial", "levels" };

    /// <summary>The most entries the catalogue's two lists may hold together.</summary>
    public const int MaxEntries = 500;

    /// <summary>The most placements all the catalogue's levels may hold together (they are all built at start).</summary>
    public const int MaxTotalPlacements = 20_000;

    /// <summary>Loads and checks the catalogue in <paramref name="directory"/> (default: the shipped one) and every level it lists.</summary>
    public static LevelCatalogue Load(string? directory = null)
    {
        directory ??= ContentPaths.FindLevelsDirectory()
            ?? throw new LevelFileException(Path.Combine("content", "levels", ContentPaths.CatalogueFile), "the level catalogue was not found beside the program or above it");
        var cataloguePath = Path.Combine(directory, ContentPaths.CatalogueFile);
        var shown = ContentPaths.CatalogueFile;
        var text = LevelText.Read(cataloguePath, cataloguePath);

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelFileException(shown, $"not valid JSON (line {(e.LineNumber ?? 0) + 1})", e);
        }

        var catalogue = new LevelCatalogue();
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LevelFileException(shown, "the catalogue must be a JSON object");
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(Keys, p.Name) < 0)
                    throw new LevelFileException(shown, $"unknown field {Excerpt.Of(p.Name)} (expected one of: tutorial, levels)");
            int entries = Count(root, "tutorial") + Count(root, "levels");
            if (entries > MaxEntries) throw new LevelFileException(shown, $"{entries} entries; a catalogue may list at most {MaxEntries} levels");
            int placements = 0;
            ReadList(root, "tutorial", directory, shown, catalogue.tutorial, required: false, ref placements);
            ReadList(root, "levels", directory, shown, catalogue.levels, required: true, ref placements);
        }
        if (catalogue.levels.Count == 0) throw new LevelFileException(shown, "\"levels\" lists no level");
        NumberRepeats(catalogue.levels);
        return catalogue;
    }

    /// <summary>A catalogue of one level file, played over and over (the --level option).</summary>
    public static LevelCatalogue Single(string path)
    {
        var c = new LevelCatalogue();
        c.levels.Add(LevelFile.Load(path));
        return c;
    }

    /// <summary>
    /// Tells each level's second-cycle layout which level number the level is first played at (its place in the
    /// list, from 1): the layout changes once the player's level number is more than ten past it, which in a
    /// catalogue of more than ten levels is the next time round.
    /// </summary>
    public static void NumberRepeats(IReadOnlyList<ScriptableLevelPrefabs> levels)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            var contents = levels[i].levelPrefab;
            if (contents == null) continue;
            foreach (var repeat in contents.GetAllInChildren<RepeatLevel>(includeInactive: true)) repeat.originalLevel = i + 1;
        }
    }

    private static int Count(JsonElement root, string key) =>
        root.TryGetProperty(key, out var list) && list.ValueKind == JsonValueKind.Array ? list.GetArrayLength() : 0;

    private static void ReadList(JsonElement root, string key, string directory, string shown, List<ScriptableLevelPrefabs> into, bool required, ref int placements)
    {
        if (!root.TryGetProperty(key, out var list))
        {
            if (required) throw new LevelFileException(shown, $"\"{key}\" is missing");
            return;
        }
        if (list.ValueKind != JsonValueKind.Array) throw new LevelFileException(shown, $"\"{key}\" must be an array of level file names");
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()))
                throw new LevelFileException(shown, $"{key}[{i}]: expected a level file name");
            var name = item.GetString()!;
            if (name.Length > 200 || name.Any(char.IsControl))
                throw new LevelFileException(shown, $"{key}[{i}]: {Excerpt.Of(name)} is not a level file name");
            if (Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
                throw new LevelFileException(shown, $"{key}[{i}]: {Excerpt.Of(name)} must be a file inside the levels folder");
            var path = Path.Combine(directory, name);
            if (!File.Exists(path)) throw new LevelFileException(name, $"the file does not exist (listed in {shown} as {key}[{i}])");
            var entry = LevelFile.Load(path, name);
            placements += entry.levelPrefab?.ChildCount ?? 0;
            if (placements > MaxTotalPlacements)
                throw new LevelFileException(shown, $"its levels hold more than {MaxTotalPlacements} placements together (reached at {key}[{i}], {Excerpt.Of(name)})");
            into.Add(entry);
            i++;
        }
    }
}
