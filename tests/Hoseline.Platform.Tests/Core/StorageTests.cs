/*
 * Checks how settings and save files survive restarts, damage and failed writes. Most tests put a
 * file into the private data folder, call Reload to play the next start of the game, and then look
 * at both the store's answers and the files on disk. A damaged file is expected to be moved to a
 * free ".bad" name, never lost; AtomicFile, which does the moving and the writing, is also tested
 * directly.
 */
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Storage;
using Xunit;
using Hoseline.Tests.Shared;

namespace Hoseline.Platform.Tests.Core;

[Collection(ProcessWide.Name)]
public class StorageTests : EngineTest
{
    /// <summary>
    /// Stands for quitting and starting again. The folder's path is read before the reset and set
    /// again after it, so the store loads the same files anew.
    /// </summary>
    private static void Reload()
    {
        // A fresh engine forgets what was loaded; the data folder stays.
        var dir = DataFolder.Path;
        Engine.Reset();
        DataFolder.Override(dir);
    }

    [Fact]
    public void Settings_round_trip_through_the_file()
    {
        SettingsStore.SetInt("offlineEarningsLvl", 3);
        SettingsStore.SetFloat("offlineEarnings", 0.1f);
        SettingsStore.SetString("OfflineTime", "-8584591937000000000");
        Reload();
        Assert.True(SettingsStore.HasKey("offlineEarningsLvl"));
        Assert.False(SettingsStore.HasKey("missing"));
        Assert.Equal(3, SettingsStore.GetInt("offlineEarningsLvl"));
        // Compares the bits, so a float rounded on its way through the text would be noticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(SettingsStore.GetFloat("offlineEarnings")));
        Assert.Equal("-8584591937000000000", SettingsStore.GetString("OfflineTime"));
        Assert.Equal(5, SettingsStore.GetInt("missing", 5));
        Assert.Equal(0, SettingsStore.GetInt("OfflineTime")); // wrong kind reads as the fallback
        Assert.False(File.Exists(Path.Combine(DataDir, SettingsStore.FileName + ".tmp")));
    }

    /// <summary>
    /// In turn: not JSON at all, a list in place of an object, an entry that is no object, a number
    /// given as text, and the same key twice.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"int\": \"x\"}}")]
    [InlineData("{\"a\": {\"int\": 1}, \"a\": {\"int\": 2}}")]
    public void A_damaged_settings_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(DataDir, SettingsStore.FileName);
        File.WriteAllText(path, content);
        Reload();
        Assert.False(SettingsStore.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        // The store must still save after the damage: the value set here has to be there at the
        // next start.
        SettingsStore.SetInt("b", 1);
        Reload();
        Assert.Equal(1, SettingsStore.GetInt("b"));
    }

    [Fact]
    public void A_damaged_entry_costs_only_itself_and_the_sound_ones_survive_the_next_start()
    {
        var path = Path.Combine(DataDir, SettingsStore.FileName);
        // Only "sound" is wrong, with text where a whole number belongs; the entries on both sides
        // of it must be kept.
        const string found = "{\"offlineEarningsLvl\": {\"int\": 4}, \"sound\": {\"int\": \"on\"}, \"OfflineTime\": {\"text\": \"12\"}}";
        File.WriteAllText(path, found);
        Reload();
        Assert.Equal(4, SettingsStore.GetInt("offlineEarningsLvl"));
        Assert.Equal("12", SettingsStore.GetString("OfflineTime"));
        Assert.False(SettingsStore.HasKey("sound"));
        Assert.Equal(SettingsStore.FileName + ".bad", SettingsStore.DamagedFile);
        Assert.Equal(found, File.ReadAllText(path + ".bad"));
        // Nothing changed before quitting, yet the next start still has them, and finds nothing damaged.
        Reload();
        Assert.Equal(4, SettingsStore.GetInt("offlineEarningsLvl"));
        Assert.Equal("12", SettingsStore.GetString("OfflineTime"));
        // Null shows that the first start already replaced the damaged file with one holding the
        // sound entries.
        Assert.Null(SettingsStore.DamagedFile);
    }

    [Fact]
    public void A_damaged_settings_file_that_cannot_be_moved_aside_is_never_written_over()
    {
        var path = Path.Combine(DataDir, SettingsStore.FileName);
        const string damaged = "{\"OfflineTime\": {\"text\": \"1\"}, \"OfflineTime\": {\"text\": \"2\"}}";
        File.WriteAllText(path, damaged);
        Directory.CreateDirectory(path + ".bad");
        // Folders take ".bad" and each numbered name up to and including KeepAsideNames, so no
        // free name is left to move the file to.
        for (int i = 1; i <= AtomicFile.KeepAsideNames; i++) Directory.CreateDirectory($"{path}.bad.{i}");
        Reload();
        Assert.False(SettingsStore.HasKey("OfflineTime")); // every access answers, none throws
        SettingsStore.SetInt("b", 1);
        Assert.Equal(1, SettingsStore.GetInt("b"));
        // The new value lives in memory only: overwriting the file would destroy the one copy of
        // the damaged data.
        Assert.Equal(damaged, File.ReadAllText(path));
    }

    [Fact]
    public void Keep_aside_takes_the_first_free_name_and_never_moves_over_a_file_or_a_folder()
    {
        var path = Path.Combine(DataDir, "save.tree");
        File.WriteAllText(path, "damaged 1");
        Directory.CreateDirectory(path + ".bad");
        File.WriteAllText(path + ".bad.1", "older");
        // ".bad" is taken by a folder and ".bad.1" by a file, so the first free name is ".bad.2".
        Assert.Equal(path + ".bad.2", AtomicFile.KeepAside(path));
        Assert.Equal("damaged 1", File.ReadAllText(path + ".bad.2"));
        Assert.Equal("older", File.ReadAllText(path + ".bad.1"));
        Assert.False(File.Exists(path));
        Assert.Null(AtomicFile.KeepAside(path)); // nothing to move
    }

    [Theory]
    [InlineData("target is a folder")]
    [InlineData("temporary name is a folder")]
    public void A_failed_atomic_write_leaves_the_old_file_and_no_temporary_file(string how)
    {
        var path = Path.Combine(DataDir, "save.tree");
        // Two ways to fail: a folder with something in it cannot be replaced by the finished file,
        // and a folder on the temporary name stops that file from being created at all.
        if (how == "target is a folder")
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside"), "x");
        }
        else
        {
            File.WriteAllText(path, "old");
            Directory.CreateDirectory(path + ".tmp");
        }
        var e = Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(path, "new"u8));
        // Which of the two types comes depends on the system and on the step that failed.
        Assert.True(e is IOException or UnauthorizedAccessException, e.ToString());
        // File.Exists is false for a folder, so the one made above does not count as a leftover
        // file.
        Assert.False(File.Exists(path + ".tmp"));
        if (how != "target is a folder") Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void The_data_folder_follows_the_environment_override()
    {
        // The variable belongs to the whole process, so its value is kept here and put back in the
        // finally block even when a check fails.
        var before = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, DataDir);
            Assert.Equal(Path.GetFullPath(DataDir), DataFolder.Resolve());
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            Assert.EndsWith(Path.Combine("", "Hoseline"), DataFolder.Resolve());
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, before);
        }
    }
}
