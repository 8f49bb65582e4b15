using Engine;

namespace Tessel;

/// <summary>UTC calendar days as whole day numbers since 1970-01-01 (day 0), from the engine's clock.</summary>
public static class SignDay
{
    const long SecondsPerDay = 86400;

    /// <summary>The UTC day of a Unix time. Rounds towards earlier days, so times before 1970 fall on
    /// negative days; defined for every value, including ones no calendar date can hold.</summary>
    public static long Of(long unixSeconds)
    {
        long day = unixSeconds / SecondsPerDay;
        return unixSeconds % SecondsPerDay < 0 ? day - 1 : day;
    }

    /// <summary>Today's UTC day.</summary>
    public static long Today => Of(Clock.UnixSeconds);
}
