using System.Globalization;
using System.Text;

namespace Hoseline.Game.Profile;

/// <summary>
/// The values a saved profile may hold. A saved value outside its range (a negative upgrade level that makes prices
/// negative, a tank of no units that no level can be won with, a level number that would wrap after the next win,
/// a shrink speed too large for the fire's shape) takes that field's default; the rest of the profile is kept.
/// The values no operation reads are left as they were stored.
/// </summary>
internal static class ProfileRanges
{
    /// <summary>Highest level number kept from a file: far beyond any real player, far below where +1 wraps.</summary>
    public const int MaxLevel = 1_000_000;

    /// <summary>Highest coin balance, high score or loss count kept from a file (room left for payments on top).</summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>Highest upgrade level kept from a file (the shop stops far below it).</summary>
    public const int MaxUpgradeLevel = 100;

    private readonly record struct IntRange(string Name, int Min, int Max, Func<PlayerData, int> Get, Action<PlayerData, int> Set);
    private readonly record struct FloatRange(string Name, float Min, float Max, Func<PlayerData, float> Get, Action<PlayerData, float> Set);

    private static readonly IntRange[] Ints =
    {
        new("waterStrengthLevel", 1, MaxUpgradeLevel, d => d.waterStrengthLevel, (d, v) => d.waterStrengthLevel = v),
        new("stackHeightLevel", 1, MaxUpgradeLevel, d => d.stackHeightLevel, (d, v) => d.stackHeightLevel = v),
        new("level", 1, MaxLevel, d => d.level, (d, v) => d.level = v),
        new("highscore", 0, MaxCount, d => d.highscore, (d, v) => d.highscore = v),
        // A balance below zero is something the game itself can reach (a charge larger than the balance); only
        // the values near the wrap are refused.
        new("coins", -MaxCount, MaxCount, d => d.coins, (d, v) => d.coins = v),
        new("failCounter", 0, MaxCount, d => d.failCounter, (d, v) => d.failCounter = v),
    };

    // Generous around what the upgrades reach (shrink 10-26, thickness 0.5-4, expansion 1-2.5), but finite,
    // positive where a zero would stall the game, and small enough for the shapes they size.
    private static readonly FloatRange[] Floats =
    {
        new("fireShrinkSpeed", 0.01f, 1000f, d => d.fireShrinkSpeed, (d, v) => d.fireShrinkSpeed = v),
        new("fireExpansionSpeed", 0f, 100f, d => d.fireExpansionSpeed, (d, v) => d.fireExpansionSpeed = v),
        new("waterThikness", 0.01f, 100f, d => d.waterThikness, (d, v) => d.waterThikness = v),
    };

    /// <summary>
    /// Puts every out-of-range value of <paramref name="d"/> back to its default. Returns what was changed, as
    /// "name value → default" items joined by ", ", or null when everything was in range.
    /// </summary>
    public static string? Clamp(PlayerData d)
    {
        var defaults = new PlayerData(null);
        StringBuilder? changed = null;
        foreach (var r in Ints)
        {
            var v = r.Get(d);
            if (v >= r.Min && v <= r.Max) continue;
            var to = r.Get(defaults);
            r.Set(d, to);
            Note(ref changed, $"{r.Name} {v.ToString(CultureInfo.InvariantCulture)} → {to.ToString(CultureInfo.InvariantCulture)}");
        }
        foreach (var r in Floats)
        {
            var v = r.Get(d);
            if (v >= r.Min && v <= r.Max) continue; // NaN fails both
            var to = r.Get(defaults);
            r.Set(d, to);
            Note(ref changed, $"{r.Name} {v.ToString("R", CultureInfo.InvariantCulture)} → {to.ToString(CultureInfo.InvariantCulture)}");
        }
        return changed?.ToString();
    }

    private static void Note(ref StringBuilder? sb, string item)
    {
        sb ??= new StringBuilder();
        if (sb.Length > 0) sb.Append(", ");
        sb.Append(item);
    }
}
