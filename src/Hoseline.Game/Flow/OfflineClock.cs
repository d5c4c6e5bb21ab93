namespace Hoseline.Game.Flow;

/// <summary>
/// The time stamp kept under "OfflineTime": a signed 64-bit number whose low 62 bits are the instant in UTC as
/// 100-nanosecond ticks since 0001-01-01, with bit 63 set to mark a local time (so the number is negative).
/// </summary>
public static class OfflineClock
{
    private const ulong LocalMark = 0x8000_0000_0000_0000UL;
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFFL;

    /// <summary>The stamp of a local date and time (an unspecified kind counts as local).</summary>
    public static long ToStamp(DateTime local)
    {
        var utc = local.Kind == DateTimeKind.Utc ? local : local.ToUniversalTime();
        return (long)((ulong)utc.Ticks | LocalMark);
    }

    /// <summary>Reads a stamp back as a local date and time; false when the text is not a stamp.</summary>
    public static bool TryParse(string? text, out DateTime local)
    {
        local = default;
        if (!long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v))
            return false;
        long ticks = v & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        local = new DateTime(ticks, DateTimeKind.Utc).ToLocalTime();
        return true;
    }
}
