/*
 * Pins down the save file: its exact bytes, what a load accepts, and what happens when the file or
 * the disk is bad. Two fixtures build records by hand, independently of the save code, so an error
 * shared by writer and reader still shows. The tests put bytes at SavePath, load them into a new
 * Player and compare its fields, the files in the data folder and the lines in Log.Recent. That
 * log is shared, so tests that count lines clear it just before the step they examine.
 */
using System.Text;
using Hoseline.Game.Profile;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Xunit;
using Hoseline.Tests.Shared;

namespace Hoseline.Game.Tests.Profile;

/// <summary>
/// Tests in one xUnit collection do not run side by side. These need that, because the log and the
/// data folder are static and shared by the whole process.
/// </summary>
[Collection(ProcessWide.Name)]
public class SaveFileTests : GameTest
{
    private string SavePath => Path.Combine(DataDir, "save.tree");

    /// <summary>The file a default profile must produce, written out byte by byte from the record layout.</summary>
    private static byte[] DefaultRecordFixture(string library = SaveSystem.LibraryName, string className = "PlayerData")
    {
        // The order of the names below rules the whole record: the kind bytes, the type codes and
        // the values follow in the same order, one for each of the 16 members. Moving a name means
        // moving its entry in all of them.
        var b = new List<byte>();
        void I32(int v) => b.AddRange(BitConverter.GetBytes(v));
        void F32(float v) => b.AddRange(BitConverter.GetBytes(v));
        void Str(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            // A length below 128 fits in one byte in this format; a longer one needs more bytes,
            // which this helper does not write.
            Assert.True(bytes.Length < 128);
            b.Add((byte)bytes.Length);
            b.AddRange(bytes);
        }

        b.Add(0); I32(1); I32(-1); I32(1); I32(0);          // header: root 1, header -1, version 1.0
        b.Add(12); I32(2); Str(library);                      // library 2
        b.Add(5); I32(1); Str(className); I32(16);            // class with members and types, object 1
        foreach (var n in new[] { "waterStrengthLevel", "stackHeightLevel", "fireShrinkSpeed", "fireExpansionSpeed", "waterThikness",
                     "level", "highscore", "coins", "maxEnergy", "energyFillrate", "maxSpeed", "acceleration", "deceleration",
                     "vibration", "tutorialPlayed", "failCounter" })
            Str(n);
        for (int i = 0; i < 16; i++) b.Add(0);               // all primitive
        // One code for each primitive member, in name order: 8 marks a four-byte integer, 11 a
        // four-byte float and 1 a one-byte flag.
        b.AddRange(new byte[] { 8, 8, 11, 11, 11, 8, 8, 8, 11, 11, 11, 11, 11, 1, 1, 8 });
        // Must equal the id given to the library record above, which is how the class says where
        // it belongs.
        I32(2);                                               // library id
        I32(1); I32(1); F32(10f); F32(1f); F32(1f);          // upgrade levels, shrink speed, expansion, thickness
        I32(1); I32(0); I32(0);                               // level, high score, coins
        for (int i = 0; i < 5; i++) F32(0f);                  // energy and speed values
        b.Add(1); b.Add(0);                                   // vibration, tutorial played
        I32(0);                                               // fail counter
        b.Add(11);                                            // message end
        return b.ToArray();
    }

    /// <summary>A record whose members are primitives set from <paramref name="values"/> (by name), or stored as a
    /// null object (<c>null</c>) or as a text (a string) instead.</summary>
    private static byte[] RecordFixture(Dictionary<string, object?> values)
    {
        (string Name, byte Type, object Default)[] members =
        {
            ("waterStrengthLevel", 8, 1), ("stackHeightLevel", 8, 1), ("fireShrinkSpeed", 11, 10f), ("fireExpansionSpeed", 11, 1f),
            ("waterThikness", 11, 1f), ("level", 8, 1), ("highscore", 8, 0), ("coins", 8, 0), ("maxEnergy", 11, 0f),
            ("energyFillrate", 11, 0f), ("maxSpeed", 11, 0f), ("acceleration", 11, 0f), ("deceleration", 11, 0f),
            ("vibration", 1, true), ("tutorialPlayed", 1, true), ("failCounter", 8, 0),
        };
        // A value must have its member's own type, such as 1f and not 1 for a float. The type code
        // comes from the member's row but the bytes come from the value, so a mismatch gives a
        // record that says one thing and holds another.
        var b = new List<byte>();
        void I32(int v) => b.AddRange(BitConverter.GetBytes(v));
        void Str(string s) { var bytes = Encoding.UTF8.GetBytes(s); b.Add((byte)bytes.Length); b.AddRange(bytes); }
        // A name that is missing takes the default, while a name present with null yields null.
        // That difference lets a test ask for a stored null object.
        object? Value(string n, object d) => values.TryGetValue(n, out var v) ? v : d;

        b.Add(0); I32(1); I32(-1); I32(1); I32(0);
        b.Add(12); I32(2); Str(SaveSystem.LibraryName);
        b.Add(5); I32(1); Str("PlayerData"); I32(members.Length);
        foreach (var m in members) Str(m.Name);
        // The kind byte tells the reader what to expect in the member's place: 2 for an object,
        // here a null one, 1 for a text and 0 for a primitive.
        foreach (var m in members) b.Add(Value(m.Name, m.Default) switch { null => (byte)2, string => (byte)1, _ => (byte)0 });
        // Just the primitives have a type code. A code written for a text or an object would shift
        // everything after it.
        foreach (var m in members) if (Value(m.Name, m.Default) is not (null or string)) b.Add(m.Type);
        I32(2);
        // Text objects need ids of their own; starting at 10 keeps clear of 1, the profile, and 2,
        // the library.
        int nextId = 10;
        foreach (var m in members)
        {
            // There is no default case: a value of another type, such as a double, would write
            // nothing and leave the record short.
            switch (Value(m.Name, m.Default))
            {
                case null: b.Add(10); break;                            // object null
                case string t: b.Add(6); I32(nextId++); Str(t); break;  // a text object
                case int i: I32(i); break;
                case float f: b.AddRange(BitConverter.GetBytes(f)); break;
                case bool v: b.Add(v ? (byte)1 : (byte)0); break;
            }
        }
        b.Add(11);
        return b.ToArray();
    }

    /// <summary>
    /// Member names are looked up as fields of Player, so renaming a field means changing its rows
    /// here. The value 1e30f is finite, which shows that testing for NaN and infinity is not enough
    /// and an upper limit is needed too.
    /// </summary>
    public static TheoryData<string, object?, object> UnusableValues() => new()
    {
        // member, stored value, what the profile takes
        { "waterStrengthLevel", -3, 1 },        // would make every price negative
        { "stackHeightLevel", 0, 1 },           // a tank of nothing: no level could be won
        { "level", int.MaxValue, 1 },           // wraps to a negative level after the next win
        { "coins", int.MinValue, 0 },          // a charge would wrap it to a fortune
        { "failCounter", -1, 0 },
        { "fireShrinkSpeed", float.PositiveInfinity, 10f },
        { "fireShrinkSpeed", float.NaN, 10f },
        { "fireShrinkSpeed", 1e30f, 10f },
        { "waterThikness", -1f, 1f },
        { "fireExpansionSpeed", float.NegativeInfinity, 1f },
        { "coins", null, 0 },                   // a member stored as a null object
        { "level", "12", 1 },                   // a member stored as a text
        { "vibration", null, true },
    };

    [Theory]
    [MemberData(nameof(UnusableValues))]
    public void An_unusable_saved_value_takes_its_default_is_logged_and_the_rest_of_the_profile_is_kept(string member, object? stored, object expected)
    {
        // These four are valid and differ from the defaults, so a load that threw away the whole
        // profile because of one bad member would be noticed.
        var values = new Dictionary<string, object?> { ["level"] = 7, ["coins"] = 250, ["highscore"] = 900, ["stackHeightLevel"] = 3 };
        // May replace one of the four above, such as level or coins; the loop further down skips
        // that member for this reason.
        values[member] = stored;
        File.WriteAllBytes(SavePath, RecordFixture(values));
        Log.Recent.Clear();
        var p = NewProfile();
        p.LoadPlayer();

        var got = typeof(Player).GetField(member)!.GetValue(p);
        Assert.Equal(expected, got);
        foreach (var (name, value) in values)
            if (name != member) Assert.Equal(value, typeof(Player).GetField(name)!.GetValue(p));
        // The fixture stores true where a fresh profile has false, so this also shows that the
        // record itself was read.
        Assert.True(p.tutorialPlayed);
        // One line has to name both the file and the member, and there must be no second one for
        // the same value.
        Assert.Single(Log.Recent, l => l.Contains("save.tree") && l.Contains(member));
        Assert.False(File.Exists(SavePath + ".bad")); // the file was a profile: nothing is kept aside
    }

    [Fact]
    public void A_damaged_file_goes_to_a_free_name_and_when_none_is_free_it_is_never_saved_over()
    {
        var damaged = Encoding.UTF8.GetBytes("not a profile");
        File.WriteAllBytes(SavePath, damaged);
        // With .bad taken by a folder, the file has to move on to .bad.1, and its bytes must
        // arrive there unchanged.
        Directory.CreateDirectory(SavePath + ".bad"); // a folder has the first name
        var p = NewProfile();
        p.LoadPlayer();
        p.SavePlayer();
        Assert.Equal(damaged, File.ReadAllBytes(SavePath + ".bad.1"));
        // Once the damaged file has moved away, the name is free and the save above wrote a
        // readable profile there.
        Assert.NotNull(SaveSystem.LoadPlayer());

        // Every name taken: the damaged file stays where it is and the saves of this run leave it alone.
        File.WriteAllBytes(SavePath, damaged);
        // Starts at 2 because .bad is the folder and .bad.1 the file kept a moment ago. With these
        // added, no name up to KeepAsideNames is left.
        for (int i = 2; i <= Hoseline.Platform.Storage.AtomicFile.KeepAsideNames; i++) Directory.CreateDirectory($"{SavePath}.bad.{i}");
        Log.Recent.Clear();
        p.LoadPlayer();
        p.coins = 5;
        p.SavePlayer();
        // Saved twice to show that the refusal holds for later saves as well, yet is logged once
        // and not at each attempt.
        p.SavePlayer();
        Assert.Equal(damaged, File.ReadAllBytes(SavePath));
        Assert.Contains(Log.Recent, l => l.Contains("could not be moved aside"));
        Assert.Single(Log.Recent, l => l.Contains("not saving"));
        // No temporary file either: the save gives up before it starts to write.
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    /// <summary>
    /// Each call makes a separate Player, so loaded values that match another profile's must have
    /// come through the file.
    /// </summary>
    private static Player NewProfile() => new SceneObject("Profile").Add<Player>();

    [Fact]
    public void First_start_writes_the_default_record_exactly_as_laid_out_and_reads_it_back()
    {
        var p = NewProfile();
        // Neither value is a default, so the load has to reset both. With no file at all the
        // tutorial flag goes back to false, unlike with a damaged file, where it is kept.
        p.level = 99;
        p.tutorialPlayed = true;
        p.LoadPlayer();

        // No save was called: loading without a file writes the default one itself.
        Assert.Equal(DefaultRecordFixture(), File.ReadAllBytes(SavePath));
        Assert.Equal((1, 0, 0, 1, 1, 10f, 1f, 1f, true, false, 0),
            (p.level, p.coins, p.highscore, p.waterStrengthLevel, p.stackHeightLevel, p.fireShrinkSpeed, p.waterThikness,
             p.fireExpansionSpeed, p.vibration, p.tutorialPlayed, p.failCounter));
    }

    [Fact]
    public void A_save_and_a_load_return_every_value_with_floats_bit_for_bit()
    {
        var p = NewProfile();
        // The values no operation reads keep whatever they hold, odd floats included.
        p.waterStrengthLevel = 17; p.stackHeightLevel = 9; p.level = 1_000_000; p.highscore = 5; p.coins = 123456;
        // Sums such as these rarely land on a short decimal, so a detour through rounded text
        // could change their last bits.
        p.fireShrinkSpeed = 10.8f + 0.8f; p.fireExpansionSpeed = 2.5f - 0.06f;
        p.waterThikness = 0.5f + 0.175f; p.maxEnergy = BitConverter.Int32BitsToSingle(0x7FC0_1234); // a NaN with a payload
        p.energyFillrate = float.MaxValue; p.maxSpeed = float.NegativeInfinity;
        // 1e-40f is below the smallest normal float, so code that flushes such numbers to zero
        // would lose it.
        p.acceleration = 1e-40f; p.deceleration = 3.14159274f; p.vibration = false; p.tutorialPlayed = true; p.failCounter = 42;
        p.SavePlayer();
        var before = File.ReadAllBytes(SavePath);
        p.SavePlayer();
        // The second save replaces the file. Appending to it would double the length.
        Assert.Equal(before.Length, File.ReadAllBytes(SavePath).Length);

        var q = NewProfile();
        q.LoadPlayer();
        Assert.Equal((17, 9, 1_000_000, 5, 123456, false, true, 42),
            (q.waterStrengthLevel, q.stackHeightLevel, q.level, q.highscore, q.coins, q.vibration, q.tutorialPlayed, q.failCounter));
        float[] want = { p.fireShrinkSpeed, p.fireExpansionSpeed, p.waterThikness, p.maxEnergy, p.energyFillrate, p.maxSpeed, p.acceleration, p.deceleration };
        float[] got = { q.fireShrinkSpeed, q.fireExpansionSpeed, q.waterThikness, q.maxEnergy, q.energyFillrate, q.maxSpeed, q.acceleration, q.deceleration };
        // Compared as bits, because float equality treats every NaN as the same and would miss a
        // lost payload.
        Assert.Equal(want.Select(BitConverter.SingleToInt32Bits), got.Select(BitConverter.SingleToInt32Bits));
    }

    // A profile whose every member holds a value no other member and no default holds, and the file it must make:
    // taken from the game as it wrote saves when the record was laid out, so that every later save writer writes
    // the same bytes, member for member, and every stored file reads back the same.
    private static Player DistinctProfile()
    {
        // All values have to pass the load's range checks, since the test below expects an empty
        // log. The coins show that a small debt is accepted: -6 is kept, while int.MinValue is
        // replaced. A field added to Player needs a value here as well, or a save that forgets it
        // goes unnoticed.
        var p = NewProfile();
        p.waterStrengthLevel = 2; p.stackHeightLevel = 3; p.fireShrinkSpeed = 11.5f; p.fireExpansionSpeed = 1.25f;
        p.waterThikness = 0.75f; p.level = 4; p.highscore = 5; p.coins = -6; p.maxEnergy = 7.5f; p.energyFillrate = 8.5f;
        p.maxSpeed = 9.5f; p.acceleration = 10.5f; p.deceleration = 11.25f; p.vibration = false; p.tutorialPlayed = true;
        p.failCounter = 12;
        return p;
    }

    /// <summary>
    /// Upper-case hex without separators, just as Convert.ToHexString writes it, because the
    /// comparison is made on the text.
    /// </summary>
    private const string DistinctProfileFile =
        "0001000000FFFFFFFF01000000000000000C0200000044486F73656C696E652E47616D652C2056657273696F6E3D312E302E302E302C2043" +
        "756C747572653D6E65757472616C2C205075626C69634B6579546F6B656E3D6E756C6C05010000000A506C61796572446174611000000012" +
        "7761746572537472656E6774684C6576656C10737461636B4865696768744C6576656C0F66697265536872696E6B53706565641266697265" +
        "457870616E73696F6E53706565640D77617465725468696B6E657373056C6576656C096869676873636F726505636F696E73096D6178456E" +
        "657267790E656E6572677946696C6C72617465086D617853706565640C616363656C65726174696F6E0C646563656C65726174696F6E0976" +
        "6962726174696F6E0E7475746F7269616C506C617965640B6661696C436F756E7465720000000000000000000000000000000008080B0B0B" +
        "0808080B0B0B0B0B010108020000000200000003000000000038410000A03F0000403F0400000005000000FAFFFFFF0000F0400000084100" +
        "001841000028410000344100010C0000000B";

    [Fact]
    public void A_known_profile_is_written_as_the_pinned_bytes_and_the_pinned_bytes_read_back_as_that_profile()
    {
        DistinctProfile().SavePlayer();
        Assert.Equal(DistinctProfileFile, Convert.ToHexString(File.ReadAllBytes(SavePath)));

        // The file is written again from the constant, so the reading half does not depend on what
        // the save has just produced.
        File.WriteAllBytes(SavePath, Convert.FromHexString(DistinctProfileFile));
        Log.Recent.Clear();
        var q = NewProfile();
        q.LoadPlayer();
        var want = DistinctProfile();
        // Goes through the fields by reflection, so public fields added later are compared without
        // changing this loop.
        foreach (var f in typeof(Player).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            Assert.True(Equals(f.GetValue(want), f.GetValue(q)), $"{f.Name}: {f.GetValue(q)}, not {f.GetValue(want)}");
        Assert.Empty(Log.Recent);
    }

    /// <summary>
    /// Nine bad values in one file must give one log line, not nine. The energy and speed values
    /// are absent because the load does not judge them: the round trip above keeps even a NaN and
    /// an infinity there.
    /// </summary>
    [Fact]
    public void Every_value_out_of_range_is_named_in_one_line()
    {
        File.WriteAllBytes(SavePath, RecordFixture(new()
        {
            ["waterStrengthLevel"] = 0, ["stackHeightLevel"] = 101, ["fireShrinkSpeed"] = 0f, ["fireExpansionSpeed"] = float.NaN,
            ["waterThikness"] = 100.5f, ["level"] = 0, ["highscore"] = -1, ["coins"] = 1_000_000_001, ["failCounter"] = -2,
        }));
        Log.Recent.Clear();
        var p = NewProfile();
        p.LoadPlayer();
        // Single returns the line it matched, so the items are all looked for in that same line.
        // Their order in it is not tested.
        var line = Assert.Single(Log.Recent, l => l.Contains("save.tree"));
        foreach (var item in new[] { "waterStrengthLevel 0 → 1", "stackHeightLevel 101 → 1", "level 0 → 1", "highscore -1 → 0", "coins 1000000001 → 0",
                     "failCounter -2 → 0", "fireShrinkSpeed 0 → 10", "fireExpansionSpeed NaN → 1", "waterThikness 100.5 → 1" })
            Assert.Contains(item, line);
        Assert.Equal((1, 1, 1, 0, 0, 0, 10f, 1f, 1f),
            (p.waterStrengthLevel, p.stackHeightLevel, p.level, p.highscore, p.coins, p.failCounter, p.fireShrinkSpeed, p.fireExpansionSpeed, p.waterThikness));
    }

    [Fact]
    public void A_reader_accepts_any_library_name()
    {
        var bytes = DefaultRecordFixture(library: "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
        // Counted from the end: the last byte closes the message, the four before it are the fail
        // counter, and the sixth is the tutorial flag. Members added after the flag would move it.
        bytes[^6] = 1; // tutorial played
        File.WriteAllBytes(SavePath, bytes);
        var p = NewProfile();
        p.LoadPlayer();
        Assert.True(p.tutorialPlayed);
        // No .bad file means that the record was taken as a profile and not set aside as damaged.
        Assert.False(File.Exists(SavePath + ".bad"));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // The cut and the oversized cases start from a record that loads, so what was done to it
        // is the sole reason for refusing it.
        var good = DefaultRecordFixture();
        var random = new byte[300];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        return new TheoryData<string, byte[]>
        {
            { "truncated", good[..(good.Length / 2)] },
            { "truncated before the end record", good[..^1] },
            { "another root class", DefaultRecordFixture(className: "EnemyData") },
            { "random bytes", random },
            { "empty", Array.Empty<byte>() },
            { "text", Encoding.UTF8.GetBytes("{\"level\": 12}") },
            // A whole record that the reader would take, with a megabyte after it: nothing a save writes.
            { "over the size limit", [.. good, .. new byte[1024 * 1024]] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_never_crashes_is_kept_aside_and_gives_the_defaults(string what, byte[] bytes)
    {
        File.WriteAllBytes(SavePath, bytes);
        var p = NewProfile();
        // Values away from the defaults, so that a load which simply leaves the profile untouched
        // fails the check on level and coins.
        p.level = 30;
        p.coins = 500;
        p.tutorialPlayed = true;
        p.LoadPlayer();

        Assert.True(p.level == 1 && p.coins == 0, what);
        Assert.True(p.tutorialPlayed); // the flag keeps its value when nothing can be read
        // The copy has to be the whole file byte for byte, including the empty and the oversized
        // one, so that nothing of the player's is lost.
        Assert.Equal(bytes, File.ReadAllBytes(SavePath + ".bad"));
        Assert.Contains(Log.Recent, l => l.Contains("save.tree") && l.Contains("save.tree.bad"));

        // The next save writes a fresh file and leaves the damaged one alone.
        p.SavePlayer();
        Assert.Equal(bytes, File.ReadAllBytes(SavePath + ".bad"));
        Assert.NotNull(SaveSystem.LoadPlayer());
    }

    [Fact]
    public void A_failed_write_keeps_the_profile_in_memory_and_the_old_file_and_logs_one_line()
    {
        var p = NewProfile();
        // Writes the first file, so there is an old one that the failed saves must leave intact.
        p.LoadPlayer();
        var old = File.ReadAllBytes(SavePath);
        // A folder where the temporary file would go makes every write fail.
        Directory.CreateDirectory(SavePath + ".tmp");
        Log.Recent.Clear();
        p.coins = 77;
        p.SavePlayer();
        p.coins = 78;
        p.SavePlayer();

        Assert.Equal(78, p.coins);
        Assert.Equal(old, File.ReadAllBytes(SavePath));
        // Two saves failed, but a lasting fault is reported once and does not fill the log.
        Assert.Single(Log.Recent, l => l.Contains("could not write"));

        Directory.Delete(SavePath + ".tmp");
        // Nothing was changed since the failures, yet 78 reaches the disk: a failed save must not
        // leave the profile marked as already written.
        p.SavePlayer();
        Assert.Equal(78, SaveSystem.LoadPlayer()!.coins);
    }

    [Fact]
    public void A_data_folder_that_goes_bad_under_the_game_leaves_the_profile_in_memory_and_throws_nothing()
    {
        var p = NewProfile();
        p.LoadPlayer();
        var file = Path.Combine(DataDir, "a-file");
        File.WriteAllText(file, "x");
        Hoseline.Platform.Storage.DataFolder.Override(Path.Combine(file, "data")); // a folder under a file cannot exist
        Log.Recent.Clear();
        p.coins = 12;
        p.SavePlayer();
        // The background path has to cope with the missing folder too, so both ways of saving are
        // tried before the checks.
        SaveSystem.SavePlayerInBackground(p);
        // With no folder to read from, the load answers null instead of throwing, and the coins in
        // memory stay at 12.
        Assert.Null(SaveSystem.LoadPlayer());
        Assert.Equal(12, p.coins);
        Assert.Contains(Log.Recent, l => l.Contains("could not write"));
    }
}
