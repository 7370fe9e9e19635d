using Mirvel;

namespace Game.Table;

/// <summary>Times of the player data: whole seconds since 1970-01-01 UTC, compared as UTC calendar days and months.</summary>
public static class ServerTime
{
    public static long GetTimeStamp() => TimeUtility.GetTimeStamp();

    /// <summary>1970-01-01 00:00 plus the seconds, clamped to the calendar's range.</summary>
    public static DateTime StampToDateTime(long seconds) => TimeUtility.StampToDateTime(seconds);

    public static bool SameDay(DateTime a, DateTime b) => TimeUtility.SameDay(a, b);

    public static bool SameMonth(DateTime a, DateTime b) => TimeUtility.SameMonth(a, b);

    public static bool SameDay(long a, long b) => SameDay(StampToDateTime(a), StampToDateTime(b));

    public static bool SameMonth(long a, long b) => SameMonth(StampToDateTime(a), StampToDateTime(b));

    /// <summary>The low 32 bits, as the wire's 32-bit time fields carry them.</summary>
    public static int Narrow(long seconds) => TimeUtility.ToWire(seconds);
}
