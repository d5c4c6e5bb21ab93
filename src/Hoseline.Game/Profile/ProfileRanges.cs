using System.Text;

namespace Hoseline.Game.Profile;

/// <summary>
/// The values a saved profile may hold. A saved value outside its range (a negative upgrade level that makes prices
/// negative, a tank of no units that no level can be won with, a level number that would wrap after the next win,
/// a shrink speed too large for the fire's shape) takes that field's default; the rest of the profile is kept.
/// The values no operation reads are left as they were stored. Each member's range is given with the member
/// (<see cref="ProfileMember.All"/>).
/// </summary>
internal static class ProfileRanges
{
    /// <summary>Highest level number kept from a file: far beyond any real player, far below where +1 wraps.</summary>
    public const int MaxLevel = 1_000_000;

    /// <summary>Highest coin balance, high score or loss count kept from a file (room left for payments on top).</summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>Highest upgrade level kept from a file (the shop stops far below it).</summary>
    public const int MaxUpgradeLevel = 100;

    /// <summary>
    /// Puts every out-of-range value of <paramref name="d"/> back to its default. Returns what was changed, as
    /// "name value → default" items joined by ", ", or null when everything was in range.
    /// </summary>
    public static string? Clamp(PlayerData d)
    {
        var defaults = new PlayerData(null);
        StringBuilder? changed = null;
        foreach (var m in ProfileMember.All)
            if (m.Clamp(d, defaults) is { } item) Note(ref changed, item);
        return changed?.ToString();
    }

    private static void Note(ref StringBuilder? sb, string item)
    {
        sb ??= new StringBuilder();
        if (sb.Length > 0) sb.Append(", ");
        sb.Append(item);
    }
}
