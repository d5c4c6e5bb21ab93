/*
 * Checks how level JSON becomes a level entry and how faulty input is refused, using small
 * documents held in the test code. The static constructor first declares a probe behaviour's keys
 * and registers two templates that carry it. The tests of good input parse a document and read the
 * values back from the objects under the entry's levelPrefab. The tests of bad input expect a
 * LevelFileException and compare its text, since the message is what tells a level's writer where
 * to look. Later tests go through real files in DataDir, for a single level path and for a
 * catalogue that lists several levels.
 */
using System.Numerics;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Levels;

/// <summary>
/// The declaration below repeats these names as texts and values in the same order, so a new member
/// has to be added in both of its lists. Calm is the default value, which is why the good level
/// asks for Angry: a setter that never ran would leave Calm.
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>
/// Holds a field for each kind of value the declaration covers. The starting values differ from
/// those the tests write, so a key that was read but not applied shows up as a wrong result.
/// </summary>
public sealed class LevelFileProbe : Behaviour
{
    public int count;
    public float size = 1f;
    public bool on;
    public string label = "";
    public Mood mood;
    public Vector3 offset;
    public Color tint;
    public List<Vector3> points = new();
    /// <summary>
    /// A file gives the name of a placement here, and the setter receives the SceneObject found for
    /// it. The name must belong to exactly one placement: the bad-file rows try a number, an
    /// unknown name and a name used twice.
    /// </summary>
    public SceneObject? reference;
    /// <summary>
    /// Filled through the keys "pace" and "speed". The member's own name is not a key, so a file
    /// that writes "velocity" is refused.
    /// </summary>
    public float velocity;
}

public class LevelFileTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, but a static constructor runs once,
    /// before the first instance exists. That fills the static registries a single time and early
    /// enough for each Parse call.
    /// </summary>
    static LevelFileTests()
    {
        // A test's behaviour is outside the game's build-time table: it declares its keys the way that table does.
        static LevelValueType Of(LevelValueKind kind, string name) => new(kind, name);
        // An entry gives the key, its aliases, the kind of value and the setter. The setters
        // unbox, so the value has to arrive as precisely the declared type: a boxed double passed
        // to "size" would throw an InvalidCastException, not be converted to float.
        LevelFields.Declare<LevelFileProbe>(
            new("count", [], Of(LevelValueKind.Int, "Int32"), (b, v) => ((LevelFileProbe)b).count = (int)v),
            new("size", [], Of(LevelValueKind.Float, "Single"), (b, v) => ((LevelFileProbe)b).size = (float)v),
            new("on", [], Of(LevelValueKind.Bool, "Boolean"), (b, v) => ((LevelFileProbe)b).on = (bool)v),
            new("label", [], Of(LevelValueKind.Text, "String"), (b, v) => ((LevelFileProbe)b).label = (string)v),
            new("mood", [], new(LevelValueKind.Enum, "Mood", null, ["Calm", "Angry"], [Mood.Calm, Mood.Angry]), (b, v) => ((LevelFileProbe)b).mood = (Mood)v),
            new("offset", [], Of(LevelValueKind.Vector3, "Vector3"), (b, v) => ((LevelFileProbe)b).offset = (Vector3)v),
            new("tint", [], Of(LevelValueKind.Color, "Color"), (b, v) => ((LevelFileProbe)b).tint = (Color)v),
            new("points", [], new(LevelValueKind.List, "List`1", Of(LevelValueKind.Vector3, "Vector3")),
                (b, v) => ((LevelFileProbe)b).points = LevelFields.ToList(v, x => (Vector3)x)),
            new("reference", [], Of(LevelValueKind.Placement, "SceneObject"), (b, v) => ((LevelFileProbe)b).reference = (SceneObject)v),
            // A key of its own, and the older one files may still use; neither is the member's name.
            new("pace", ["speed"], Of(LevelValueKind.Float, "Single"), (b, v) => ((LevelFileProbe)b).velocity = (float)v, 0, 20));
        // The behaviour sits on a child, not on the root, so a placement's "fields" only work if
        // the behaviour is looked up below the placed object as well. The tests read it back with
        // GetInChildren for the same reason.
        TemplateRegistry.Register("Probe", () =>
        {
            var t = Templates.Create("Probe");
            new SceneObject("Child", t).Add<LevelFileProbe>();
            return t;
        });
        // Two parts with the same behaviour, the second holding a part of its own.
        TemplateRegistry.Register("Pair", () =>
        {
            // Left, Right and Right/Tip each hold a LevelFileProbe, so finding the first one in
            // the tree is not enough: values must go to the part that the file names.
            var t = Templates.Create("Pair");
            new SceneObject("Left", t).Add<LevelFileProbe>();
            var right = new SceneObject("Right", t);
            right.Add<LevelFileProbe>();
            // The offset is there so that a test can tell a part which kept its template position
            // from one that was reset to zero.
            new SceneObject("Tip", right) { LocalPosition = new Vector3(0, 1, 0) }.Add<LevelFileProbe>();
            return t;
        });
    }

    /// <summary>
    /// A level without a track is refused, so the documents share this piece. It has to stay a
    /// const, because attribute arguments such as those of InlineData accept only constant
    /// expressions.
    /// </summary>
    private const string Track = "\"track\": { \"template\": \"Street\" }";

    [Fact]
    public void Placements_and_field_values_are_applied_to_copies_of_the_templates()
    {
        // With two dollar signs a single brace is plain JSON text and a double one inserts a C#
        // value. The second argument is the file name, from which the entry takes its name.
        var e = LevelFile.Parse($$"""
        {
          "$schema": "../../docs/level.schema.json",
          "sky": { "top": "#102030", "horizon": "#405060" },
          "fog": { "enabled": true, "color": "#FFFFFF80", "start": 5, "end": 50 },
          {{Track}},
          "contents": [
            { "template": "Meta", "position": [0, 0, 42] },
            { "template": "Probe", "name": "P", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2, "active": false,
              "fields": { "LevelFileProbe": { "count": 3, "size": 0.25, "on": true, "label": "hi", "mood": "Angry",
                "offset": [1, 0, -1], "tint": [0.5, 0.25, 1], "points": [[0, 0, 1], [2, 0, 3]] } } }
          ]
        }
        """, "test.json");

        // "test.json" gives the name "test", without the extension.
        Assert.Equal(("test", true, 5, 50), (e.name, e.fog, e.fogStartDistance, e.fogEndDistance));
        // The last two of the eight hex digits are the alpha: 0x80 is 128, and 128 / 255 = 0.502,
        // which equals 0.5 at two decimals.
        Assert.Equal(0.5f, e.fogColor.a, 2);
        Assert.Equal(Color.FromHex(0x102030), e.skybox!.GetColor("_SkyTop"));
        // Children follow the order of "contents", so index 0 is the Meta placement and index 1
        // the probe.
        var meta = e.levelPrefab!.Children[0];
        Assert.Equal(new Vector3(0, 0, 42), meta.LocalPosition);
        // Parsing builds the placements in a scene that is not live; they stay out of play until
        // the entry's contents are spawned.
        Assert.False(meta.Scene.IsLive);
        var p = e.levelPrefab.Children[1];
        // The single number given as "scale" applies to all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(("P", false, new Vector3(1, 2, 3), new Vector3(2f)), (p.Name, p.ActiveSelf, p.LocalPosition, p.LocalScale));
        Assert.Equal(90f, p.LocalEulerAngles.Y, 3);
        // The placement was set to "active": false, so the search has to include inactive objects
        // to reach the probe in it.
        var probe = p.GetInChildren<LevelFileProbe>(includeInactive: true)!;
        Assert.Equal((3, 0.25f, true, "hi", Mood.Angry, new Vector3(1, 0, -1)), (probe.count, probe.size, probe.on, probe.label, probe.mood, probe.offset));
        // A colour field takes an array of numbers, while the sky and the fog above are written as
        // hex texts.
        Assert.Equal(new Color(0.5f, 0.25f, 1f), probe.tint);
        Assert.Equal(new[] { new Vector3(0, 0, 1), new Vector3(2, 0, 3) }, probe.points);

        // Spawning the entry's contents brings the values into play.
        Host.Frame();
        var live = Templates.Spawn(e.levelPrefab);
        Assert.Equal(3, live.Children[1].GetInChildren<LevelFileProbe>(includeInactive: true)!.count);
    }

    [Fact]
    public void Parts_of_a_placed_template_are_set_by_name_each_on_its_own()
    {
        // Keys under "children" are paths from the placed object, with a slash for each step down,
        // so "Right/Tip" is the Tip inside Right. The empty "children" of Left is valid and
        // changes nothing.
        var e = LevelFile.Parse($$"""
        { {{Track}}, "contents": [ { "template": "Pair", "position": [0, 0, 10], "children": {
            "Right": { "position": [3, 0, 0], "fields": { "LevelFileProbe": { "count": 7 } } },
            "Right/Tip": { "scale": 2, "active": false, "fields": { "LevelFileProbe": { "label": "tip" } } },
            "Left": { "rotation": [0, 45, 0], "children": { } } } } ] }
        """, "test.json");
        var pair = e.levelPrefab!.Children[0];
        var left = pair.FindChild("Left")!;
        var right = pair.FindChild("Right")!;
        var tip = right.FindChild("Tip")!;
        Assert.Equal(new Vector3(0, 0, 10), pair.LocalPosition);
        Assert.Equal(new Vector3(3, 0, 0), right.LocalPosition);
        Assert.Equal(45f, left.LocalEulerAngles.Y, 3);
        // Right's count of 7 must not reach Left, and Tip's label must not climb to Right,
        // although all three parts hold the same behaviour.
        Assert.Equal((0, 7, ""), (left.Get<LevelFileProbe>()!.count, right.Get<LevelFileProbe>()!.count, right.Get<LevelFileProbe>()!.label));
        Assert.Equal(("tip", false, new Vector3(2f)), (tip.Get<LevelFileProbe>()!.label, tip.ActiveSelf, tip.LocalScale));
        // The file gives Tip a scale but no position, so the template's own offset has to survive.
        Assert.Equal(new Vector3(0, 1, 0), tip.LocalPosition);
    }

    [Fact]
    public void A_field_is_set_by_its_declared_key_or_alias_never_by_the_member_name()
    {
        // Parses a level with one field and returns what arrived in the member. The value is
        // pasted in as raw JSON, so "4" becomes the number 4, not a text.
        float Velocity(string key, string value)
        {
            var e = LevelFile.Parse($$"""{ {{Track}}, "contents": [ { "template": "Probe", "fields": { "LevelFileProbe": { "{{key}}": {{value}} } } } ] }""", "keys.json");
            return e.levelPrefab!.Children[0].GetInChildren<LevelFileProbe>(includeInactive: true)!.velocity;
        }
        Assert.Equal((4f, 5f), (Velocity("pace", "4"), Velocity("speed", "5")));
        Assert.Contains("LevelFileProbe has no field \"velocity\"", Assert.Throws<LevelFileException>(() => Velocity("velocity", "4")).Message);
        // The limits 0 and 20 come from the end of the "pace" declaration and hold for the alias
        // too. The message names the key the file used, "speed", so its writer can find it.
        Assert.Contains("keys.json: contents[0].fields.LevelFileProbe.speed: expected a number between 0 and 20, found 30",
            Assert.Throws<LevelFileException>(() => Velocity("speed", "30")).Message);
    }

    /// <summary>
    /// Each row pairs a document with a piece of the expected message, mostly the path to the fault
    /// with indexes counted from zero. In the row where A lists B and B lists A, the fault is
    /// reported at contents[1], the placement whose list closes the circle. The count 2147483647
    /// still fits an int, so it is the range of 10000 either way that refuses it.
    /// </summary>
    [Theory]
    [InlineData("{ \"track\": { \"template\": \"Stret\" } }", "track.template: unknown template \"Stret\"")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Fyre\" } ] }", "contents[0].template: unknown template \"Fyre\"")]
    [InlineData("{ " + Track + ", \"colour\": 1 }", "unknown field \"colour\"")]
    [InlineData("{ \"sky\": { \"top\": \"#12345\" }, " + Track + " }", "sky.top: expected a colour")]
    [InlineData("{ \"fog\": { \"start\": 1.5 }, " + Track + " }", "fog.start: expected a whole number, found 1.5")]
    [InlineData("{ \"fog\": { \"enabled\": \"yes\" }, " + Track + " }", "fog.enabled: expected true or false")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"position\": [1, 2] } ] }", "contents[0].position: expected an array of 3 numbers")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"fields\": { \"Fire\": {} } } ] }", "contents[0].fields.Fire: template \"Probe\" has no behaviour \"Fire\"")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"fields\": { \"LevelFileProbe\": { \"colour\": 1 } } } ] }", "contents[0].fields.LevelFileProbe.colour: LevelFileProbe has no field \"colour\"")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"fields\": { \"LevelFileProbe\": { \"mood\": \"Sad\" } } } ] }", "\"Sad\" is not one of Calm, Angry")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"fields\": { \"LevelFileProbe\": { \"count\": \"3\" } } } ] }", "count: expected a whole number, found \"3\"")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"fields\": { \"LevelFileProbe\": { \"reference\": 1 } } } ] }", "contents[0].fields.LevelFileProbe.reference: expected a text (the \"name\" of a placement), found 1")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"name\": \"a\", \"fields\": { \"LevelFileProbe\": { \"reference\": \"b\" } } } ] }", "contents[0].fields.LevelFileProbe.reference: no placement is named \"b\" (named: a)")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"name\": \"a\" }, { \"template\": \"Probe\", \"name\": \"a\", \"fields\": { \"LevelFileProbe\": { \"reference\": \"a\" } } } ] }", "contents[1].fields.LevelFileProbe.reference: \"a\" names more than one placement")]
    [InlineData("{ \"contents\": [] }", "\"track\" is missing")]
    [InlineData("{ \"controller\": \"Joystick\", " + Track + " }", "controller: \"Joystick\" is not one of FloatingJoystick, FixedJoystick, TouchMovement, Character")]
    [InlineData("{ \"controller\": 3, " + Track + " }", "controller: expected a text, found 3")]
    [InlineData("{ \"$schema\": 3, " + Track + " }", "$schema: expected a text, found 3")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Pair\", \"children\": { \"Middle\": {} } } ] }", "contents[0].children.Middle: template \"Pair\" has no part \"Middle\" (its parts: Left, Right)")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Pair\", \"children\": { \"Right/Toe\": {} } } ] }", "contents[0].children.Right/Toe: template \"Pair\" has no part \"Right/Toe\"")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Pair\", \"children\": { \"Left\": { \"template\": \"Fire\" } } } ] }", "contents[0].children.Left: unknown field \"template\"")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Pair\", \"children\": { \"Right\": { \"position\": [1] } } } ] }", "contents[0].children.Right.position: expected an array of 3 numbers")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Pair\", \"children\": { \"Right\": { \"fields\": { \"LevelFileProbe\": { \"count\": true } } } } } ] }", "contents[0].children.Right.fields.LevelFileProbe.count: expected a whole number")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Pair\", \"children\": [] } ] }", "contents[0].children: expected an object")]
    // A key given twice: the reader would keep the last without a word.
    [InlineData("{ " + Track + ", " + Track + " }", "bad-level.json: the field \"track\" is given twice")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"fields\": { \"LevelFileProbe\": { \"count\": 1, \"size\": 2, \"count\": 3 } } } ] }", "contents[0].fields.LevelFileProbe: the field \"count\" is given twice")]
    [InlineData("{ \"track\": { \"template\": \"Fire\" } }", "track.template: \"Fire\" is not a track (tracks: Street)")]
    // Second-cycle layouts that would switch themselves on and off from inside their own switch.
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"RepeatLevel\", \"name\": \"Loop\", \"fields\": { \"RepeatLevel\": { \"originalLevel\": -20, \"disableOnRepeat\": [\"Loop\"], \"newObjects\": [\"Loop\"] } } }, { \"template\": \"Fire\", \"position\": [0, 0, 20] }, { \"template\": \"Meta\", \"position\": [0, 0, 40] } ] }",
        "contents[0].fields.RepeatLevel.disableOnRepeat[0]: \"Loop\" is the placement that holds this RepeatLevel")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"RepeatLevel\", \"name\": \"Loop\", \"fields\": { \"RepeatLevel\": { \"newObjects\": [\"Fire\", \"Loop\"] } } }, { \"template\": \"Fire\", \"name\": \"Fire\" } ] }",
        "contents[0].fields.RepeatLevel.newObjects[1]: \"Loop\" is the placement that holds this RepeatLevel")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"RepeatLevel\", \"name\": \"A\", \"fields\": { \"RepeatLevel\": { \"disableOnRepeat\": [\"B\"], \"newObjects\": [\"B\"] } } }, { \"template\": \"RepeatLevel\", \"name\": \"B\", \"active\": false, \"fields\": { \"RepeatLevel\": { \"disableOnRepeat\": [\"A\"], \"newObjects\": [\"A\"] } } } ] }",
        "contents[1].fields.RepeatLevel.disableOnRepeat[0]: \"A\" holds a RepeatLevel whose lists lead back to this one")]
    [InlineData("{ " + Track + ", ", "not valid JSON (line 1)")]
    [InlineData("[1, 2]", "a level file must be a JSON object")]
    // Numbers the physics, the fire grid or the built-in player would choke on later.
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"scale\": 1e30 } ] }", "contents[0].scale: expected a number between -10000 and 10000, found 1e30")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"position\": [0, 0, 3.4e38] } ] }", "contents[0].position[2]: expected a number between")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"fields\": { \"LevelFileProbe\": { \"count\": 2147483647 } } } ] }", "count: expected a whole number between -10000 and 10000")]
    [InlineData("{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"fields\": { \"LevelFileProbe\": { \"size\": 1e400 } } } ] }", "size: expected a number")]
    public void A_bad_level_file_gets_one_message_naming_the_file_and_the_problem(string json, string problem)
    {
        // The text is passed in directly, so "bad-level.json" need not exist; it only supplies the
        // start of the message.
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "bad-level.json"));
        Assert.StartsWith("bad-level.json: ", e.Message);
        Assert.Contains(problem, e.Message);
        // The message has to stay on a single line, also where the JSON itself cannot be read.
        Assert.DoesNotContain("\n", e.Message);
    }

    /// <summary>
    /// The first text of a row is a label for the failure output. The placement row takes its
    /// numbers from LevelFile.MaxPlacements and follows a change of that limit, but "1001 items" is
    /// written out and relies on MaxListItems being 1000.
    /// </summary>
    public static TheoryData<string, string, string> OversizedLevels()
    {
        string Many(int n, string item) => string.Join(", ", Enumerable.Repeat(item, n));
        // The doubled backslash leaves a JSON escape in the document, which the reader turns into
        // one control character. The name is therefore 4000 + 1 = 4001 characters long, the figure
        // expected in the last row.
        var longName = new string('x', 4000) + "\\u0007";
        return new TheoryData<string, string, string>
        {
            { "too many placements", "{ " + Track + ", \"contents\": [" + Many(LevelFile.MaxPlacements + 1, "{ \"template\": \"Meta\" }") + "] }", $"contents: {LevelFile.MaxPlacements + 1} placements; a level may hold at most {LevelFile.MaxPlacements}" },
            { "a list too long", "{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"fields\": { \"LevelFileProbe\": { \"points\": [" + Many(LevelFile.MaxListItems + 1, "[0, 0, 0]") + "] } } } ] }", "points: 1001 items" },
            { "a 4,000-character name", "{ " + Track + ", \"contents\": [ { \"template\": \"" + longName + "\" } ] }", "unknown template \"xxxxxxxx" },
            { "a 4,000-character field name", "{ " + Track + ", \"" + longName + "\": 1 }", "unknown field \"xxxx" },
            { "a long text", "{ " + Track + ", \"contents\": [ { \"template\": \"Probe\", \"name\": \"" + longName + "\" } ] }", "a text of 4001 characters" },
        };
    }

    [Theory]
    [MemberData(nameof(OversizedLevels))]
    public void Oversized_levels_are_refused_with_a_short_printable_excerpt(string what, string json, string problem)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "big.json"));
        // Assert.True with a text of its own lets a failure name the row by its label, rather than
        // by a document of many thousand characters.
        Assert.True(e.Message.Contains(problem), $"{what}: {e.Message}");
        // Quoting the long name in full would take over 4000 characters, so the bound of 600 holds
        // only if the message cuts it down.
        Assert.True(e.Message.Length < 600, $"{what}: a message of {e.Message.Length} characters");
        // The control character at the end of the long name must not reach the message, wherever
        // the excerpt is cut.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
    }

    [Theory]
    [InlineData("a pipe", "not a regular file")]
    [InlineData("/dev/zero", "zero bytes")]
    [InlineData("a folder", "is a folder")]
    [InlineData("a 5 MB file", "at most 4 MB")]
    [InlineData("a 4.77 MB file", "is 4.8 MB; a level file may hold at most 4 MB")]
    [InlineData("a file just over the limit", "is over 4 MB; a level file may hold at most 4 MB")]
    [InlineData("binary", "not UTF-8 text")]
    public void A_level_path_that_is_no_level_file_is_refused_at_once(string what, string problem)
    {
        // The path for the cases that create something; the /dev/zero case replaces it, and the
        // final check uses whichever path was really tried.
        string path = Path.Combine(DataDir, "level.json");
        // The labels must match the InlineData rows exactly. One without a case of its own falls
        // through to the default and tests the binary file instead.
        switch (what)
        {
            case "a pipe":
                // Runs the Unix command mkfifo, so this row needs a system that has it. Waiting
                // for it to exit makes sure the pipe exists before the path is checked.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            // This device delivers zero bytes without end, so a check that first read to the end
            // of the file would not return.
            case "/dev/zero": path = "/dev/zero"; break;
            case "a folder": Directory.CreateDirectory(path); break;
            // Trailing spaces are valid JSON whitespace, so the content is a proper level and only
            // its size can be the reason for refusal.
            case "a 5 MB file": File.WriteAllText(path, "{ " + Track + ", \"contents\": [] }" + new string(' ', 5 * 1024 * 1024)); break;
            // 5,001,000 bytes divided by 1,048,576 is about 4.77, which the message rounds to 4.8.
            case "a 4.77 MB file": File.WriteAllText(path, "{ " + Track + " }" + new string(' ', 5_001_000)); break;
            // The 37 characters of JSON in front of the padding are what exceeds the limit.
            // Rounded to one decimal such a size would read as 4.0 MB, so the expected message
            // says "over 4 MB" instead of giving a figure.
            case "a file just over the limit": File.WriteAllText(path, "{ " + Track + " }" + new string(' ', LevelText.MaxBytes)); break;
            // The bytes 0xFF and 0xFE do not occur anywhere in valid UTF-8, so decoding has to
            // fail before any JSON is looked at.
            default: File.WriteAllBytes(path, [0x7B, 0xFF, 0xFE, 0x7D]); break;
        }
        // A pipe without a writer would hang an ordinary read: the test's own bound is the runner's timeout.
        var e = Assert.Throws<LevelFileException>(() => MainScene.ValidateLevelFile(path));
        Assert.Contains(problem, e.Message);
        // A level checked by path is named by its full path in the message, not by its bare file
        // name.
        Assert.StartsWith(path + ": ", e.Message);
    }

    [Fact]
    public void A_catalogue_of_too_many_entries_is_refused_before_any_level_is_read()
    {
        var dir = Path.Combine(DataDir, "levels");
        Directory.CreateDirectory(dir);
        // The listed level is a valid one, so the number of entries is the only thing wrong with
        // this catalogue.
        File.WriteAllText(Path.Combine(dir, "ok.json"), "{ " + Track + " }");
        // Each entry takes 11 characters with its separator, about 1.1 million in all. That is
        // well below 4 MB, so the refusal comes from the count and not from the size.
        File.WriteAllText(Path.Combine(dir, "catalogue.json"), "{ \"levels\": [" + string.Join(", ", Enumerable.Repeat("\"ok.json\"", 100_000)) + "] }");
        var e = Assert.Throws<LevelFileException>(() => LevelCatalogue.Load(dir));
        Assert.Contains("100000 entries; a catalogue may list at most 500", e.Message);
    }

    /// <summary>
    /// The message must begin the search in the right place: a fault in the list names
    /// catalogue.json, a fault in a listed level names that level's file. No outside.json is
    /// created, yet its row expects a complaint about the location, not about a missing file.
    /// </summary>
    [Theory]
    [InlineData("{ \"levels\": [\"missing.json\"] }", "missing.json: the file does not exist (listed in catalogue.json as levels[0])")]
    [InlineData("{ \"levels\": [] }", "catalogue.json: \"levels\" lists no level")]
    [InlineData("{ \"tutorial\": [] }", "catalogue.json: \"levels\" is missing")]
    [InlineData("{ \"levels\": [\"../outside.json\"] }", "must be a file inside the levels folder")]
    [InlineData("{ \"levels\": [\"ok.json\"], \"bonus\": [] }", "catalogue.json: unknown field \"bonus\"")]
    [InlineData("{ \"levels\": [\"broken.json\"] }", "broken.json: contents[0].template: unknown template \"Nope\"")]
    public void A_bad_catalogue_names_the_file_that_is_wrong(string catalogue, string message)
    {
        var dir = Path.Combine(DataDir, "levels");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "catalogue.json"), catalogue);
        // Both level files are written for every row, but the catalogue decides whether they
        // matter: broken.json lies in the folder throughout and is reported only in the row that
        // lists it.
        File.WriteAllText(Path.Combine(dir, "ok.json"), "{ " + Track + " }");
        File.WriteAllText(Path.Combine(dir, "broken.json"), "{ " + Track + ", \"contents\": [ { \"template\": \"Nope\" } ] }");
        var e = Assert.Throws<LevelFileException>(() => LevelCatalogue.Load(dir));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_single_level_file_is_checked_before_anything_is_built()
    {
        var path = Path.Combine(DataDir, "one.json");
        File.WriteAllText(path, "{ \"track\": { \"template\": \"Street\" }, \"contents\": [ { \"template\": \"Meta\", \"position\": [0, 0, 30] } ] }");
        // A good file is accepted by returning normally, so reaching the next line is the check.
        MainScene.ValidateLevelFile(path);
        var scene = MainScene.Build(new GameLaunchOptions { LevelFile = path });
        Host.Frame();
        // The file given in the options makes up the whole list of levels, with no tutorials
        // beside it.
        Assert.Single(scene.Levels.levelPrefabs);
        Assert.Empty(scene.Levels.tutorialPrefabs);
        // The Meta object stands at the 30 written in the file, which shows that the running level
        // was built from it.
        Assert.Equal(30f, Platform.Scene.Scene.Active.FindWithTag("Meta")!.Position.Z);

        var missing = Path.Combine(DataDir, "nope.json");
        // Compared as a whole, not by a piece, so nothing may be added around the path and the
        // reason.
        var e = Assert.Throws<LevelFileException>(() => MainScene.ValidateLevelFile(missing));
        Assert.Equal(missing + ": the file does not exist", e.Message);
    }
}
