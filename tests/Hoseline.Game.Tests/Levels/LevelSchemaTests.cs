/*
 * Keeps the level JSON Schema, the shipped level files and the level loader in step. One test
 * compares the schema file in the repository with the text LevelSchema.Write makes, one runs the
 * shipped levels through SchemaCheck, and one feeds single mistakes to both LevelFile.Parse and
 * the schema. They read the repository's own files, so they need a build folder somewhere below
 * the solution file.
 */
using System.Text.Json;
using Hoseline.Game.Levels;
using Xunit;

namespace Hoseline.Game.Tests.Levels;

public class LevelSchemaTests : GameTest
{
    private const string WriteVariable = "HOSELINE_WRITE_LEVEL_SCHEMA";

    // The checked-in copy, in the repository the tests were built from (not the one copied beside them).
    private static string Root
    {
        get
        {
            // Climbs from the test binaries to the nearest folder holding the solution file;
            // binaries run from outside the repository end in the exception below.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Hoseline.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("no Hoseline.slnx above " + AppContext.BaseDirectory);
        }
    }

    private static string SchemaPath => Path.Combine(Root, LevelSchema.RelativePath);

    /// <summary>
    /// Each use reads and parses the file again, so a test that checks many documents keeps the
    /// result in a local.
    /// </summary>
    private static SchemaCheck Schema => new(JsonDocument.Parse(File.ReadAllText(SchemaPath)).RootElement);

    [Fact]
    public void The_checked_in_schema_is_the_one_the_game_writes()
    {
        var written = LevelSchema.Write();
        // Writing comes before reading, so a run with the variable set compares the new text with
        // itself and passes. The comparison is exact, down to whitespace.
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1") File.WriteAllText(SchemaPath, written);
        var kept = File.ReadAllText(SchemaPath);
        Assert.True(kept == written,
            $"{LevelSchema.RelativePath} is not what the game's level keys make. A key that went away breaks the level files that use it: "
            + "if a field was renamed, give it [LevelKey(\"old name\")]. When the change is meant, write the file again: "
            + $"{WriteVariable}=1 dotnet test tests/Hoseline.Game.Tests -c Release --filter {nameof(LevelSchemaTests)}");
    }

    [Fact]
    public void Every_shipped_level_keeps_to_the_schema()
    {
        var schema = Schema;
        var files = Directory.GetFiles(Path.Combine(Root, "content", "levels"), "*.json").Where(f => Path.GetFileName(f) != ContentPaths.CatalogueFile).ToList();
        // Without this, a moved or empty folder would pass with nothing checked.
        Assert.NotEmpty(files);
        // Gathers the problems of all files before asserting, so one run can show up to twenty.
        var problems = files.SelectMany(f => schema.Problems(JsonDocument.Parse(File.ReadAllText(f)).RootElement).Select(p => $"{Path.GetFileName(f)}: {p}")).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    // Mistakes a level maker makes: the editor (through the schema) and the game both refuse each.
    [Theory]
    [InlineData("\"contents\": [ { \"template\": \"Fyre\" } ]", "contents[0].template")]
    [InlineData("\"contents\": [ { \"template\": \"Fire\", \"fields\": { \"FireSize\": { \"sise\": 8 } } } ]", "contents[0].fields.FireSize")]
    [InlineData("\"contents\": [ { \"template\": \"Fire\", \"fields\": { \"FireSize\": { \"size\": \"big\" } } } ]", "contents[0].fields.FireSize.size")]
    [InlineData("\"contents\": [ { \"template\": \"Refill\", \"fields\": { \"FireSize\": { \"size\": 8 } } } ]", "contents[0].fields")]
    [InlineData("\"contents\": [ { \"template\": \"Fire\", \"fields\": { \"Fire\": { \"targetPos\": [1, 2] } } } ]", "contents[0].fields.Fire.targetPos")]
    [InlineData("\"contents\": [ { \"template\": \"Fire\", \"position\": [0, 0, 20000] } ]", "contents[0].position[2]")]
    [InlineData("\"contents\": [ { \"template\": \"Fire\", \"colour\": \"#FF0000\" } ]", "contents[0]")]
    [InlineData("\"contents\": [ { \"template\": \"Fire\", \"children\": { \"Nowhere\": {} } } ]", "contents[0].children.Nowhere")]
    [InlineData("\"controller\": \"Joystick\"", "$.controller")]
    [InlineData("\"sky\": { \"top\": \"#12345\" }", "$.sky.top")]
    public void What_the_loader_refuses_the_schema_refuses_too(string part, string where)
    {
        // The track is valid, which leaves the inserted part as the only mistake.
        var json = "{ \"track\": { \"template\": \"Street\" }, " + part + " }";
        Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "mistake.json"));
        var problems = Schema.Problems(JsonDocument.Parse(json).RootElement);
        // A disallowed key is reported at the object that holds it, so "colour" is looked for at
        // contents[0], not at contents[0].colour.
        Assert.Contains(problems, p => p.Contains(where, StringComparison.Ordinal));
    }
}
