using Hoseline.Platform.Hosting;
using Hoseline.Platform.Storage;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

public class StorageTests : EngineTest
{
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
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(SettingsStore.GetFloat("offlineEarnings")));
        Assert.Equal("-8584591937000000000", SettingsStore.GetString("OfflineTime"));
        Assert.Equal(5, SettingsStore.GetInt("missing", 5));
        Assert.Equal(0, SettingsStore.GetInt("OfflineTime")); // wrong kind reads as the fallback
        Assert.False(File.Exists(Path.Combine(DataDir, SettingsStore.FileName + ".tmp")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"int\": \"x\"}}")]
    public void A_damaged_settings_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(DataDir, SettingsStore.FileName);
        File.WriteAllText(path, content);
        Reload();
        Assert.False(SettingsStore.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        SettingsStore.SetInt("b", 1);
        Reload();
        Assert.Equal(1, SettingsStore.GetInt("b"));
    }

    [Fact]
    public void The_data_folder_follows_the_environment_override()
    {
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
