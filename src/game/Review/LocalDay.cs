using Engine;

namespace Tessel;

/// <summary>
/// The player's local calendar days as whole day numbers since 1970-01-01 (day 0), from the engine's clock and
/// the time zone in <see cref="Zone"/> (the machine's own unless a test sets another). A day starts at local
/// midnight, so a review due "tomorrow" comes due when the player's calendar turns, wherever they are.
/// </summary>
public static class LocalDay
{
    static TimeZoneInfo? zone;

    static LocalDay() => ProcessReset.Register(static () => zone = null);

    /// <summary>The time zone days are counted in; setting null returns to the machine's.</summary>
    public static TimeZoneInfo Zone
    {
        get => zone ?? TimeZoneInfo.Local;
        set => zone = value;
    }

    /// <summary>The local day of a Unix time in <paramref name="timeZone"/> (<see cref="Zone"/> when null).</summary>
    public static int Of(long unixSeconds, TimeZoneInfo? timeZone = null)
    {
        var utc = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(unixSeconds, MinSeconds, MaxSeconds));
        var local = TimeZoneInfo.ConvertTime(utc, timeZone ?? Zone);
        return (int)(local.Date - DateTime.UnixEpoch.Date).TotalDays;
    }

    /// <summary>Today's local day.</summary>
    public static int Today => Of(Clock.UnixSeconds);

    /// <summary>The Unix time of local noon on <paramref name="day"/> in <paramref name="timeZone"/> (<see cref="Zone"/>
    /// when null): a moment that lies inside that day whatever the zone's daylight-saving changes.</summary>
    public static long NoonOf(int day, TimeZoneInfo? timeZone = null)
    {
        var localNoon = DateTime.SpecifyKind(DateTime.UnixEpoch.AddDays(day).AddHours(12), DateTimeKind.Unspecified);
        return new DateTimeOffset(localNoon, (timeZone ?? Zone).GetUtcOffset(localNoon)).ToUnixTimeSeconds();
    }

    // The range DateTimeOffset holds, with a day to spare for the zone's offset.
    static readonly long MinSeconds = DateTimeOffset.MinValue.ToUnixTimeSeconds() + 86400;
    static readonly long MaxSeconds = DateTimeOffset.MaxValue.ToUnixTimeSeconds() - 86400;
}
