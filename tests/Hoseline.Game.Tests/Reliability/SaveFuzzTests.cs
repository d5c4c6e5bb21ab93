using System.Buffers.Binary;
using System.Text;
using Hoseline.Game.Autoplay;
using Hoseline.Game.Profile;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Reliability;

/// <summary>
/// A few thousand damaged copies of a real save: each loads without a crash, into values the game can play with or
/// into the defaults with the damaged file kept aside, and a good file is written afterwards. A sample of them is
/// played for a few seconds by the built-in player first. Seeded, so a failure comes back the same; the failing file
/// is kept in the folder the message names.
/// </summary>
public class SaveFuzzTests : GameTest
{
    private const int Seed = 20261224;

    private string SavePath => Path.Combine(DataDir, SaveSystem.FileName);

    private static byte[] RealSave()
    {
        var d = new PlayerData(null)
        {
            level = 14, coins = 2350, highscore = 4100, tutorialPlayed = true, waterStrengthLevel = 6, stackHeightLevel = 3,
            fireShrinkSpeed = 14f, waterThikness = 1.375f, fireExpansionSpeed = 1.375f, failCounter = 2,
        };
        return SaveSystem.Encode(d).ToArray();
    }

    /// <summary>Every mutation, named: truncations at every length, bit flips, random blocks, huge lengths, other record kinds, odd values.</summary>
    private static IEnumerable<(string Name, byte[] Bytes)> Mutations()
    {
        var good = RealSave();
        var rng = new Random(Seed);
        for (int n = 0; n < good.Length; n++) yield return ($"truncated-{n}", good[..n]);
        for (int i = 0; i < good.Length * 2; i++)
        {
            var b = (byte[])good.Clone();
            b[i % good.Length] ^= (byte)(1 << rng.Next(8));
            yield return ($"bitflip-{i}", b);
        }
        for (int i = 0; i < 1200; i++)
        {
            var b = (byte[])good.Clone();
            int at = rng.Next(b.Length), len = rng.Next(1, 24);
            for (int k = at; k < Math.Min(b.Length, at + len); k++) b[k] = (byte)rng.Next(256);
            yield return ($"block-{i}", b);
        }
        // Length prefixes and counts made huge, at every place a string or a count starts.
        var header = 17; // after the serialization header
        for (int at = header; at < good.Length - 60; at++)
        {
            var b = (byte[])good.Clone();
            int len = Math.Min(5, b.Length - at);
            ReadOnlySpan<byte> huge = [0xFF, 0xFF, 0xFF, 0xFF, 0x07];
            huge[..len].CopyTo(b.AsSpan(at));
            yield return ($"huge-length-{at}", b);
        }
        // Other record kinds where each record starts.
        foreach (int at in new[] { 0, header, Array.IndexOf(good, (byte)5, header), good.Length - 1 })
            for (byte kind = 0; kind < 24; kind++)
            {
                var b = (byte[])good.Clone();
                b[at] = kind;
                yield return ($"record-kind-{at}-{kind}", b);
            }
        // Odd values in every member.
        int values = good.Length - 1 - 58; // 14 four-byte values and 2 booleans end the record
        int[] oddInts = [int.MinValue, int.MaxValue, -1, 0, 1_000_001];
        float[] oddFloats = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -1f, 0f, float.Epsilon, 1e30f];
        int offset = values;
        foreach (var member in ProfileMember.All)
        {
            var (name, type) = (member.Name, member.FileType);
            if (type == 1)
            {
                foreach (byte v in new byte[] { 2, 0xFF })
                {
                    var b = (byte[])good.Clone();
                    b[offset] = v;
                    yield return ($"odd-{name}-{v}", b);
                }
                offset += 1;
                continue;
            }
            if (type == 8)
                foreach (var v in oddInts)
                {
                    var b = (byte[])good.Clone();
                    BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(offset), v);
                    yield return ($"odd-{name}-{v}", b);
                }
            else
                foreach (var v in oddFloats)
                {
                    var b = (byte[])good.Clone();
                    BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(offset), v);
                    yield return ($"odd-{name}-{v}", b);
                }
            offset += 4;
        }
    }

    private static bool Playable(Player p) =>
        p.waterStrengthLevel is >= 1 and <= ProfileRanges.MaxUpgradeLevel && p.stackHeightLevel is >= 1 and <= ProfileRanges.MaxUpgradeLevel
        && p.level is >= 1 and <= ProfileRanges.MaxLevel && p.coins is >= -ProfileRanges.MaxCount and <= ProfileRanges.MaxCount
        && p.highscore >= 0 && p.failCounter >= 0
        && float.IsFinite(p.fireShrinkSpeed) && p.fireShrinkSpeed > 0f && float.IsFinite(p.waterThikness) && p.waterThikness > 0f
        && float.IsFinite(p.fireExpansionSpeed) && p.fireExpansionSpeed >= 0f;

    [Fact]
    public void Thousands_of_damaged_saves_load_into_a_playable_profile_keep_the_damage_aside_and_are_followed_by_a_good_save()
    {
        var good = RealSave();
        int cases = 0, keptAside = 0, played = 0;
        foreach (var (name, bytes) in Mutations())
        {
            cases++;
            // A sample is played by the built-in player; the rest only loaded and saved (the same code paths).
            bool play = cases % 150 == 0 || name == "odd-fireShrinkSpeed-Infinity" || name == "odd-stackHeightLevel-0";
            try
            {
                foreach (var f in Directory.GetFileSystemEntries(DataDir)) if (File.Exists(f)) File.Delete(f); else Directory.Delete(f, true);
                File.WriteAllBytes(SavePath, bytes);
                bool aside = play ? PlayFewSeconds() : LoadAndSave();
                if (aside)
                {
                    keptAside++;
                    var kept = Directory.GetFiles(DataDir, SaveSystem.FileName + ".bad*");
                    Assert.True(kept.Length == 1 && File.ReadAllBytes(kept[0]).AsSpan().SequenceEqual(bytes), "the damaged file was not kept aside unchanged");
                }
                var after = SaveSystem.Decode(File.ReadAllBytes(SavePath), out var problem);
                Assert.True(after != null && problem.Length == 0, $"the save written afterwards is not good: {problem}");
                played += play ? 1 : 0;
            }
            catch (Exception e)
            {
                var kept = FuzzCase.Keep($"save-{name}.tree", bytes);
                Assert.Fail($"save mutation {name} (seed {Seed}) failed; the file is kept at {kept}: {e}");
            }
        }
        Assert.True(cases > 2000 && keptAside > 500 && played >= 10, $"{cases} cases, {keptAside} kept aside, {played} played");
        Assert.Equal(good, RealSave());
    }

    // Loads the profile, checks it is playable, saves it. True when the file was damaged (the defaults came back).
    private bool LoadAndSave()
    {
        var p = new SceneObject("Profile").Add<Player>();
        var data = SaveSystem.LoadPlayer();
        p.LoadPlayer(); // the second load reads the file the first left (a fresh default, or the damaged one's replacement)
        Assert.True(Playable(p), "the profile holds values the game cannot play with");
        p.SavePlayer();
        Behaviour.Destroy(p.SceneObject);
        return data == null;
    }

    // The whole game starts on the file and the built-in player plays three seconds, then the profile is saved.
    private bool PlayFewSeconds()
    {
        var host = new HeadlessHost(seed: 1, dataFolder: DataDir);
        var main = MainScene.Build();
        var aside = Directory.GetFiles(DataDir, SaveSystem.FileName + ".bad*").Length > 0;
        Assert.True(Playable(main.Player), "the game started with values it cannot play with");
        GameInput.Backend = new AutoplayPlayer();
        host.Frames(180);
        main.Player.SavePlayer();
        return aside;
    }
}
