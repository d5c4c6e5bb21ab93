/*
 * Walks a schema and a document side by side. Problems starts Check at both roots, and Check goes
 * through the keywords of one schema object, calling itself for nested schemas with a longer path.
 * Findings go into one shared list, so checking carries on after the first. Alternatives and
 * conditions are tried through Passes, which uses a list of its own, and Resolve looks references
 * up from the root schema. Keywords meant for one kind of value skip the others, leaving a wrong
 * kind to "type", "enum" or "const".
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Hoseline.Game.Tests.Levels;

/// <summary>
/// Checks a JSON document against a JSON Schema, for the part of the standard the level schema uses. A keyword it does
/// not know is an error of its own, so the schema cannot grow a rule these checks quietly skip.
/// </summary>
public sealed class SchemaCheck(JsonElement schema)
{
    /// <summary>
    /// Keywords that only describe the schema and put no demand on a document.
    /// </summary>
    private static readonly HashSet<string> Notes = ["$schema", "title", "description"];

    /// <summary>Every place where <paramref name="document"/> breaks the schema, as "path: what".</summary>
    public List<string> Problems(JsonElement document)
    {
        var found = new List<string>();
        Check(schema, document, "$", found);
        return found;
    }

    /// <summary>
    /// Expects a schema that is a JSON object. A schema may refer to itself as long as the loop
    /// passes through a property or an item, because the recursion then ends where the document
    /// does.
    /// </summary>
    private void Check(JsonElement s, JsonElement v, string at, List<string> found)
    {
        foreach (var rule in s.EnumerateObject())
        {
            var r = rule.Value;
            switch (rule.Name)
            {
                case var n when Notes.Contains(n):
                    break;
                case "$ref":
                    // The path stays the same, since the reference describes the same value.
                    // Keywords beside "$ref" are still checked by the loop.
                    Check(Resolve(r.GetString()!), v, at, found);
                    break;
                // Definitions count only where a "$ref" leads to them.
                case "$defs":
                    break;
                case "type":
                    if (!IsType(v, r.GetString()!)) found.Add($"{at}: expected {r.GetString()}, found {v.ValueKind}");
                    break;
                case "enum":
                    if (!r.EnumerateArray().Any(e => Same(e, v))) found.Add($"{at}: {v.GetRawText()} is not one of the allowed values");
                    break;
                case "const":
                    if (!Same(r, v)) found.Add($"{at}: expected {r.GetRawText()}");
                    break;
                case "required":
                    if (v.ValueKind == JsonValueKind.Object)
                        foreach (var key in r.EnumerateArray())
                            if (!v.TryGetProperty(key.GetString()!, out _)) found.Add($"{at}: \"{key.GetString()}\" is missing");
                    break;
                case "properties":
                    // Looks only at properties the document has; absent ones are the business of
                    // "required".
                    if (v.ValueKind == JsonValueKind.Object)
                        foreach (var p in r.EnumerateObject())
                            if (v.TryGetProperty(p.Name, out var pv)) Check(p.Value, pv, $"{at}.{p.Name}", found);
                    break;
                case "additionalProperties":
                    if (v.ValueKind != JsonValueKind.Object) break;
                    foreach (var p in v.EnumerateObject())
                    {
                        // Only "properties" in this same schema object make a name known; names
                        // listed inside an "allOf" part or behind a "$ref" do not.
                        if (s.TryGetProperty("properties", out var known) && known.TryGetProperty(p.Name, out _)) continue;
                        // False forbids the extra key, an object is a schema for its value, and
                        // true lets it through unchecked.
                        if (r.ValueKind == JsonValueKind.False) found.Add($"{at}: \"{p.Name}\" is not allowed here");
                        else if (r.ValueKind == JsonValueKind.Object) Check(r, p.Value, $"{at}.{p.Name}", found);
                    }
                    break;
                case "propertyNames":
                    // Serializing the name makes it a JSON string with its quotes escaped, so the
                    // rules for string values can be applied to a key.
                    if (v.ValueKind == JsonValueKind.Object)
                        foreach (var p in v.EnumerateObject())
                            Check(r, JsonDocument.Parse(JsonSerializer.Serialize(p.Name)).RootElement, $"{at}.{p.Name} (the key)", found);
                    break;
                case "items":
                    if (v.ValueKind == JsonValueKind.Array)
                    {
                        int i = 0;
                        foreach (var item in v.EnumerateArray()) Check(r, item, $"{at}[{i++}]", found);
                    }
                    break;
                case "minItems":
                    // The limits here and below are inclusive: an array of exactly this length
                    // passes.
                    if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() < r.GetInt32()) found.Add($"{at}: fewer than {r.GetInt32()} items");
                    break;
                case "maxItems":
                    if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > r.GetInt32()) found.Add($"{at}: more than {r.GetInt32()} items");
                    break;
                case "minimum":
                    if (v.ValueKind == JsonValueKind.Number && v.GetDouble() < r.GetDouble()) found.Add($"{at}: below {r.GetDouble()}");
                    break;
                case "maximum":
                    if (v.ValueKind == JsonValueKind.Number && v.GetDouble() > r.GetDouble()) found.Add($"{at}: above {r.GetDouble()}");
                    break;
                case "maxLength":
                    if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length > r.GetInt32()) found.Add($"{at}: longer than {r.GetInt32()}");
                    break;
                case "pattern":
                    // A match anywhere in the text is enough, so a pattern meant for the whole
                    // string needs its own anchors.
                    if (v.ValueKind == JsonValueKind.String && !Regex.IsMatch(v.GetString()!, r.GetString()!)) found.Add($"{at}: does not match {r.GetString()}");
                    break;
                case "anyOf":
                    // The problems found in each option are dropped, so the message gives the
                    // place but not why each option failed.
                    if (!r.EnumerateArray().Any(option => Passes(option, v))) found.Add($"{at}: matches none of the allowed shapes");
                    break;
                case "allOf":
                    foreach (var part in r.EnumerateArray()) Check(part, v, at, found);
                    break;
                case "if":
                    // A failed condition is no problem in itself; it only leaves "then" unapplied.
                    if (Passes(r, v) && s.TryGetProperty("then", out var then)) Check(then, v, at, found);
                    break;
                // Already applied by "if"; listed so that it does not fall into the default case.
                case "then":
                    break;
                default:
                    // Inside an "anyOf" option or an "if" this counts as a failure to match, and
                    // the message itself is lost.
                    found.Add($"{at}: the schema uses \"{rule.Name}\", which these checks do not know");
                    break;
            }
        }
    }

    private bool Passes(JsonElement s, JsonElement v)
    {
        var found = new List<string>();
        // The path is left empty because the messages are thrown away and only their count
        // matters.
        Check(s, v, "", found);
        return found.Count == 0;
    }

    private JsonElement Resolve(string reference)
    {
        if (!reference.StartsWith("#/", StringComparison.Ordinal)) throw new InvalidOperationException($"only references inside the schema are known: {reference}");
        var at = schema;
        // "#/$defs/Fire" gives the steps "$defs" and "Fire". "~1" is replaced before "~0" so that
        // "~01" becomes "~1" and not "/". A step that is not there makes GetProperty throw.
        foreach (var step in reference[2..].Split('/'))
            at = at.GetProperty(Uri.UnescapeDataString(step).Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal));
        return at;
    }

    /// <summary>
    /// Whole numbers are judged by value, so 8.0 is an integer and 8.5 is not. An unknown type name
    /// throws, as it is a mistake in the schema and not in the document.
    /// </summary>
    private static bool IsType(JsonElement v, string type) => type switch
    {
        "object" => v.ValueKind == JsonValueKind.Object,
        "array" => v.ValueKind == JsonValueKind.Array,
        "string" => v.ValueKind == JsonValueKind.String,
        "number" => v.ValueKind == JsonValueKind.Number,
        "integer" => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && Math.Floor(d) == d,
        "boolean" => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
        _ => throw new InvalidOperationException($"unknown type \"{type}\""),
    };

    /// <summary>
    /// Strings are compared after unescaping, other values by their raw text. True and false are
    /// different kinds, so the first test already tells them apart.
    /// </summary>
    private static bool Same(JsonElement a, JsonElement b) =>
        a.ValueKind == b.ValueKind && (a.ValueKind == JsonValueKind.String ? a.GetString() == b.GetString() : a.GetRawText() == b.GetRawText());
}
