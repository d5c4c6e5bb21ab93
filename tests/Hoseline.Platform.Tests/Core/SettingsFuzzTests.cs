/*
 * Builds several hundred broken variants of a settings file and puts each through the same cycle:
 * empty the data folder, write the variant, reload, read, change a value, reload and read it back.
 * Mutations yields the variants with a name for each, and Reload restarts the engine on the same
 * folder. A failure in any step reports the variant's name and the seed.
 */
using System.Text;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Storage;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

/// <summary>
/// Damaged copies of a real settings file: the store never throws, reads what it can or starts empty with the file
/// kept aside, and a change afterwards is written and read back. Seeded; a failing file is kept and named.
/// </summary>
public class SettingsFuzzTests : EngineTest
{
    private const int Seed = 5150;

    private const string Real = """
    {
      "OfflineTime": { "text": "-8584591937000000000" },
      "offlineEarnings": { "float": "5" },
      "offlineEarningsLvl": { "int": 2 },
      "offlineButtonShown": { "int": 1 }
    }
    """;

    /// <summary>
    /// Raw JSON values pasted in unquoted, among them numbers beyond the range of double, float or
    /// long and a lone surrogate.
    /// </summary>
    private static readonly string[] OddValues =
        ["1.5", "1e400", "-1e400", "\"x\"", "true", "null", "[]", "{}", "\"NaN\"", "\"1e39\"", "\"\"", "99999999999999999999", "\"\\ud800\""];

    private static IEnumerable<(string Name, string Text)> Mutations()
    {
        // Both loops draw from this one generator, so changing the first loop's count also changes
        // the files the second one makes.
        var rng = new Random(Seed);
        // The upper bound is exclusive, so at least one character is cut off, and a draw of 0
        // gives an empty file.
        for (int i = 0; i < 150; i++) yield return ($"truncated-{i}", Real[..rng.Next(Real.Length)]);
        for (int i = 0; i < 300; i++)
        {
            var sb = new StringBuilder(Real);
            // Puts in a printable ASCII character, 32 to 126; it can match the one already there,
            // which leaves the file sound.
            sb[rng.Next(sb.Length)] = (char)rng.Next(32, 127);
            yield return ($"char-{i}", sb.ToString());
        }
        foreach (var value in OddValues)
            foreach (var kind in new[] { "int", "float", "text" })
                yield return ($"odd-{kind}-{value}", $"{{ \"a\": {{ \"{kind}\": {value} }} }}");
        yield return ("duplicate", "{ \"a\": { \"int\": 1 }, \"a\": { \"int\": 2 } }");
        yield return ("two kinds", "{ \"a\": { \"int\": 1, \"text\": \"x\" } }");
        yield return ("deep", new string('[', 2000) + new string(']', 2000));
    }

    [Fact]
    public void Damaged_settings_files_never_throw_and_a_change_afterwards_is_kept()
    {
        var path = Path.Combine(DataDir, SettingsStore.FileName);
        foreach (var (name, text) in Mutations())
        {
            try
            {
                // Also removes copies kept aside for earlier variants, so each one starts from a
                // folder without files.
                foreach (var f in Directory.GetFiles(DataDir)) File.Delete(f);
                File.WriteAllText(path, text);
                Reload();
                foreach (var key in new[] { "a", "OfflineTime", "offlineEarnings", "offlineEarningsLvl", "offlineButtonShown" })
                {
                    // The results are dropped because a damaged file may give either the value or
                    // the fallback; only an exception counts here.
                    _ = SettingsStore.HasKey(key);
                    _ = SettingsStore.GetInt(key);
                    _ = SettingsStore.GetFloat(key);
                    _ = SettingsStore.GetString(key);
                }
                SettingsStore.SetInt("after", 7);
                Reload();
                Assert.Equal(7, SettingsStore.GetInt("after"));
            }
            catch (Exception e)
            {
                Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "hoseline-fuzz-failures"));
                // Names of odd values contain quotes, which not every file system accepts in a
                // file name.
                var kept = Path.Combine(Path.GetTempPath(), "hoseline-fuzz-failures", $"settings-{name.Replace('"', '_').Replace('/', '_')}.json");
                File.WriteAllText(kept, text);
                Assert.Fail($"settings mutation {name} (seed {Seed}) failed; the file is kept at {kept}: {e}");
            }
        }
    }

    private static void Reload()
    {
        // Read before the reset and set again after it, so the store opens the same file.
        var dir = DataFolder.Path;
        Engine.Reset();
        DataFolder.Override(dir);
    }
}
