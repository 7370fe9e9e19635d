namespace Game.Table;

/// <summary>Times of the player data: whole seconds since 1970-01-01 UTC, compared as UTC calendar days and months.</summary>
public static class ServerTime
{
    public static long GetTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>1970-01-01 00:00 plus the seconds, clamped to the calendar's range.</summary>
    public static DateTime StampToDateTime(long seconds)
    {
        const long max = 253402300799; // 9999-12-31 23:59:59
        const long min = -62135596800; // 0001-01-01 00:00:00
        return DateTime.UnixEpoch.AddSeconds(Math.Clamp(seconds, min, max));
    }

    public static bool SameDay(DateTime a, DateTime b) => a.Year == b.Year && a.DayOfYear == b.DayOfYear;

    public static bool SameMonth(DateTime a, DateTime b) => a.Year == b.Year && a.Month == b.Month;

    public static bool SameDay(long a, long b) => SameDay(StampToDateTime(a), StampToDateTime(b));

    public static bool SameMonth(long a, long b) => SameMonth(StampToDateTime(a), StampToDateTime(b));

    /// <summary>The low 32 bits, as the wire's 32-bit time fields carry them.</summary>
    public static int Narrow(long seconds) => unchecked((int)seconds);
}
