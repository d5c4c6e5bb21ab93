using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hoseline.Game.Autoplay;
using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Reliability;

/// <summary>
/// A few thousand damaged copies of the shipped level files: each either loads or is refused with one short,
/// printable line naming the file; never another exception. A sample of those that load is played for a few
/// seconds by the built-in player. Seeded; a failing file is kept in the folder the message names.
/// </summary>
public partial class LevelFuzzTests : GameTest
{
    private const int Seed = 1224;

    /// <summary>
    /// Works on raw text, not on parsed JSON, so digits inside strings and names match as well.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex NumberToken();

    /// <summary>
    /// Strips the bracketed list of allowed names from a message before its length is measured; a
    /// match runs to the first closing bracket.
    /// </summary>
    [GeneratedRegex(@" \((known|it has|expected one of): [^)]*\)")]
    private static partial Regex KnownList();

    /// <summary>
    /// A whole quoted string with its quotes, stepping over escaped characters. Property names
    /// match too, so a mutation can replace a key as well as a value.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex StringToken();

    /// <summary>
    /// Chosen around numeric limits: 1e400 is beyond a double, 2147483647 is the largest int, the
    /// last is beyond 64 bits, and 10001 is one more than the largest value the edge test uses.
    /// </summary>
    private static readonly string[] OddNumbers = ["1e30", "-3.4e38", "1e400", "2147483647", "-2147483648", "-0", "1e-45", "0", "-1", "10001", "99999999999999999999"];
    /// <summary>
    /// Each entry replaces a token with its quotes, so the unquoted ones put a list, an object,
    /// null or a boolean where a string stood.
    /// </summary>
    private static readonly string[] OddTexts = ["\"\"", "\"\\u0000\\u0007\"", "\"" + new string('w', 4000) + "\"", "\"Fire\"", "\"Wall\"", "\"\\ud800\"", "\"#GGGGGG\"", "\"Angry\"", "[]", "{}", "null", "true"];

    private static IEnumerable<(string Name, string Text)> Mutations()
    {
        var dir = ContentPaths.FindLevelsDirectory()!;
        // The catalogue file is left out because it is not a level. Sorting matters because one
        // random sequence runs through all files: another order would give each file other
        // mutations under the same seed.
        var files = Directory.GetFiles(dir, "*.json").Where(f => Path.GetFileName(f) != ContentPaths.CatalogueFile).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var rng = new Random(Seed);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var name = Path.GetFileNameWithoutExtension(file);
            var numbers = NumberToken().Matches(text);
            var strings = StringToken().Matches(text);
            // The cut is always short of the full length and may leave an empty text.
            for (int i = 0; i < 30; i++) yield return ($"{name}-truncated-{i}", text[..rng.Next(text.Length)]);
            for (int i = 0; i < 60; i++)
            {
                var sb = new StringBuilder(text);
                // Printable ASCII, 32 to 126. The new character can equal the old one or fall
                // inside a string, so some of these still load.
                sb[rng.Next(sb.Length)] = (char)rng.Next(32, 127);
                yield return ($"{name}-char-{i}", sb.ToString());
            }
            // The count check skips files without a number, where indexing the empty match list
            // would throw.
            for (int i = 0; i < 80 && numbers.Count > 0; i++)
            {
                var m = numbers[rng.Next(numbers.Count)];
                yield return ($"{name}-number-{i}", text[..m.Index] + OddNumbers[rng.Next(OddNumbers.Length)] + text[(m.Index + m.Length)..]);
            }
            for (int i = 0; i < 40 && strings.Count > 0; i++)
            {
                var m = strings[rng.Next(strings.Count)];
                yield return ($"{name}-text-{i}", text[..m.Index] + OddTexts[rng.Next(OddTexts.Length)] + text[(m.Index + m.Length)..]);
            }
            for (int i = 0; i < 20; i++)
            {
                // A bracket or a brace dropped or doubled.
                var at = rng.Next(text.Length);
                // Takes the first structural character at or after a random place. If none
                // follows, that round yields nothing, so the numbers in the names can have gaps.
                // Even rounds delete the character, odd rounds double it.
                int b = text.IndexOfAny(['{', '}', '[', ']', ',', ':'], at);
                if (b < 0) continue;
                yield return ($"{name}-structure-{i}", i % 2 == 0 ? text.Remove(b, 1) : text.Insert(b, text[b].ToString()));
            }
        }
        // Past the limits: far too many placements, lists too long, deep nesting.
        yield return ("many-placements", "{ \"track\": { \"template\": \"Street\" }, \"contents\": [" + string.Join(",", Enumerable.Repeat("{ \"template\": \"Meta\" }", 100_000)) + "] }");
        yield return ("deep-nesting", "{ \"track\": { \"template\": \"Street\" }, \"contents\": " + new string('[', 5000) + new string(']', 5000) + " }");
        yield return ("long-list", "{ \"track\": { \"template\": \"Street\" }, \"contents\": [ { \"template\": \"FireSpreader\", \"fields\": { \"SpreaderFires\": { \"places\": [" + string.Join(",", Enumerable.Repeat("[0, 0, 1]", 50_000)) + "] } } } ] }");
    }

    [Fact]
    public void Thousands_of_damaged_level_files_load_or_get_one_short_line_and_the_loaded_ones_play()
    {
        int cases = 0, refused = 0, played = 0, loaded = 0;
        var playable = new List<(string, string)>();
        foreach (var (name, text) in Mutations())
        {
            cases++;
            // Each load makes template copies: start afresh now and then so they do not pile up.
            if (cases % 300 == 0) _ = new HeadlessHost(seed: 1, dataFolder: DataDir);
            ScriptableLevelPrefabs? entry = null;
            try
            {
                entry = LevelFile.Parse(text, "fuzz.json");
                loaded++;
                if (loaded % 40 == 0) playable.Add((name, text));
            }
            catch (LevelFileException e)
            {
                refused++;
                var m = e.Message;
                // The list of known template names is the game's own; what the file said must be short.
                var found = KnownList().Replace(m, "");
                if (!m.StartsWith("fuzz.json: ", StringComparison.Ordinal) || found.Length > 400 || m.Any(char.IsControl))
                    Fail(name, text, $"the message is not one short printable line naming the file: {m[..Math.Min(m.Length, 500)]}");
            }
            catch (Exception e)
            {
                Fail(name, text, e.ToString());
            }
            if (entry != null && BuiltUnlikeTheFile(entry, text) is { } wrong) Fail(name, text, "the level built is not the one the file says: " + wrong);
        }
        foreach (var (name, text) in playable)
        {
            try
            {
                var host = new HeadlessHost(seed: 1, dataFolder: DataDir);
                var catalogue = new LevelCatalogue();
                catalogue.levels.Add(LevelFile.Parse(text, "fuzz.json"));
                MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
                GameInput.Backend = new AutoplayPlayer();
                host.Frames(180);
                played++;
            }
            catch (Exception e)
            {
                Fail(name, text, "playing it failed: " + e);
            }
        }
        Assert.True(cases > 2000 && refused > 500 && played >= 10, $"{cases} cases, {refused} refused, {loaded} loaded, {played} played");
    }

    [Fact]
    public void A_level_at_the_edge_of_every_limit_plays_without_a_failure()
    {
        // The largest sizes and farthest places a level file may hold: the fires, the physics and the built-in
        // player must all cope for a few seconds of play.
        const string track = "\"track\": { \"template\": \"Street\" }";
        // Besides the 10000 limits in both directions, this covers zero and negative scales, a
        // target at the opposite corner from its fire, and a grid whose dx is 0.
        var text = "{ " + track + ", \"contents\": [" +
            "{ \"template\": \"Fire\", \"position\": [0, 0, 12], \"scale\": 10000, \"fields\": { \"FireSize\": { \"size\": 10000 }, \"Fire\": { \"fireMaxScale\": 10000, \"expandSpeed\": 10000, \"expansionPoints\": 10000 } } }," +
            "{ \"template\": \"Fire\", \"position\": [10000, -10000, 10000], \"fields\": { \"Fire\": { \"moving\": true, \"targetPos\": [-10000, 0, -10000], \"movingSpeed\": 10000 } } }," +
            "{ \"template\": \"Wall\", \"position\": [-10000, 0, 10000], \"scale\": [10000, 0, -10000] }," +
            "{ \"template\": \"Refill\", \"position\": [3, 0, 4], \"scale\": 0 }," +
            "{ \"template\": \"FireGridArea\", \"fields\": { \"FireGridArea\": { \"minX\": -10000, \"maxX\": 10000, \"minZ\": -10000, \"maxZ\": 10000, \"dx\": 0, \"dz\": 10000 } } }," +
            "{ \"template\": \"Meta\", \"position\": [0, 0, 60] } ] }";
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(LevelFile.Parse(text, "edge.json"));
        MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        GameInput.Backend = new AutoplayPlayer();
        // There is no assertion: the test passes if parsing, building and 600 frames of play throw
        // nothing.
        Host.Frames(600);
    }

    [Theory]
    [InlineData("Refill")]
    [InlineData("Crate")]
    [InlineData("Fire")]
    [InlineData("BarrelSmall")]
    [InlineData("Puddle")]
    [InlineData("Wall")]
    public void As_many_of_one_kind_as_a_file_may_hold_piled_on_one_spot_load_and_play(string template)
    {
        // Everything overlapping everything: the heaviest a file inside the limits can make the physics and the fires.
        var pile = Enumerable.Repeat($"{{ \"template\": \"{template}\", \"position\": [0, 0, 10] }}", LevelFile.MaxPlacements - 1);
        var text = "{ \"track\": { \"template\": \"Street\" }, \"contents\": [" + string.Join(", ", pile) +
                   ", { \"template\": \"Meta\", \"position\": [0, 0, 60] } ] }";
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(LevelFile.Parse(text, "pile.json"));
        MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        GameInput.Backend = new AutoplayPlayer();
        Host.Frames(240);
    }

    private static readonly JsonDocumentOptions FileOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // An accepted file must come out as it reads: one placed object per entry of "contents", in order, each with the
    // name, place, size and activity the entry gives, and nothing in the level at a NaN or beyond the level limits.
    // A loader that skips, reorders, clamps or half-applies a placement still throws nothing; this is what finds it.
    private static string? BuiltUnlikeTheFile(ScriptableLevelPrefabs entry, string text)
    {
        using var doc = JsonDocument.Parse(text, FileOptions);
        var root = doc.RootElement;
        if (entry.pistaMesh == null) return "no track";
        var contents = root.TryGetProperty("contents", out var c) ? c.EnumerateArray().ToArray() : [];
        if (contents.Length > LevelFile.MaxPlacements) return $"{contents.Length} placements accepted";
        if (contents.Length == 0) return entry.levelPrefab == null ? Placed(entry.pistaMesh, "track") : "contents built from an empty list";
        if (entry.levelPrefab is not { } level) return "no contents built";
        if (level.ChildCount != contents.Length) return $"{contents.Length} placements in the file, {level.ChildCount} built";
        for (int i = 0; i < contents.Length; i++)
        {
            var o = level.GetChild(i);
            var p = contents[i];
            var at = $"contents[{i}]";
            if (p.TryGetProperty("name", out var n) && o.Name != n.GetString()) return $"{at} is named {o.Name}, not {n.GetString()}";
            if (p.TryGetProperty("position", out var pos) && o.LocalPosition != Vector(pos)) return $"{at} is at {o.LocalPosition}, not {Vector(pos)}";
            if (p.TryGetProperty("scale", out var sc) && o.LocalScale != (sc.ValueKind == JsonValueKind.Number ? new Vector3((float)sc.GetDouble()) : Vector(sc)))
                return $"{at} has the size {o.LocalScale}";
            if (p.TryGetProperty("active", out var act) && o.ActiveSelf != act.GetBoolean()) return $"{at} is {(o.ActiveSelf ? "active" : "inactive")}";
        }
        return Placed(entry.pistaMesh, "track") ?? Placed(level, "contents");
    }

    private static Vector3 Vector(JsonElement a)
    {
        var v = a.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }

    // Every object under a built root has a place, a turn and a size that are numbers inside the level limits.
    private static string? Placed(SceneObject o, string where)
    {
        static bool Fine(float f) => float.IsFinite(f) && MathF.Abs(f) <= LevelFile.MaxMagnitude;
        var p = o.LocalPosition;
        var s = o.LocalScale;
        var r = o.LocalRotation;
        if (!(Fine(p.X) && Fine(p.Y) && Fine(p.Z))) return $"{where}/{o.Name} is at {p}";
        if (!(Fine(s.X) && Fine(s.Y) && Fine(s.Z))) return $"{where}/{o.Name} has the size {s}";
        if (!(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W))) return $"{where}/{o.Name} is turned by {r}";
        foreach (var child in o.Children)
            if (Placed(child, $"{where}/{o.Name}") is { } wrong) return wrong;
        return null;
    }

    /// <summary>
    /// Always throws, through Assert.Fail. Calls made inside a catch block are not caught by the
    /// catch clauses beside it, so the first failure ends the test. The mutation name becomes part
    /// of the file name, so it must stay valid as one.
    /// </summary>
    private static void Fail(string name, string text, string why)
    {
        var kept = FuzzCase.Keep($"level-{name}.json", Encoding.UTF8.GetBytes(text));
        Assert.Fail($"level mutation {name} (seed {Seed}) failed; the file is kept at {kept}: {why}");
    }
}
