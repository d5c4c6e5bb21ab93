using System.Globalization;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;

namespace Hoseline.Game.Profile;

/// <summary>
/// The offline-earnings level and rate come from settings.json like any other file: a level outside the shop's
/// range (a negative one makes the next level's price negative, a coin fountain) or a rate that is not a finite,
/// reasonable number is put back to what the level stands for, and logged.
/// </summary>
internal static class OfflineSettingsCheck
{
    /// <summary>The largest hourly rate kept from the settings (the shop's last level pays 41).</summary>
    public const float MaxRate = 10_000f;

    public static void Apply(UpgradeSystem upgrades)
    {
        if (!SettingsStore.HasKey(UpgradeSystem.offlineLvlKey) && !SettingsStore.HasKey(UpgradeSystem.earningsKey)) return;
        int level = SettingsStore.GetInt(UpgradeSystem.offlineLvlKey, 1);
        float rate = SettingsStore.GetFloat(UpgradeSystem.earningsKey, upgrades.startEarnings);
        int goodLevel = level >= 1 && level <= Math.Max(1, upgrades.offlineEarningsMaxLevel) ? level : 1;
        float expected = goodLevel == 1 ? upgrades.startEarnings : upgrades.startEarnings + goodLevel * upgrades.earningsDelta;
        float goodRate = goodLevel == level && rate >= 0f && rate <= MaxRate ? rate : expected; // NaN fails both
        if (goodLevel == level && goodRate.Equals(rate)) return;
        Log.Warn($"settings: offline earnings level {level.ToString(CultureInfo.InvariantCulture)} at {rate.ToString("R", CultureInfo.InvariantCulture)} coins an hour is out of range; using level {goodLevel.ToString(CultureInfo.InvariantCulture)} at {goodRate.ToString(CultureInfo.InvariantCulture)}");
        SettingsStore.SetInt(UpgradeSystem.offlineLvlKey, goodLevel);
        SettingsStore.SetFloat(UpgradeSystem.earningsKey, goodRate);
    }
}
