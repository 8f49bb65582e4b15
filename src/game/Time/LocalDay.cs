using Engine;

namespace Tessel;

/// <summary>
/// The player's calendar days: whole day numbers since 1970-01-01 (day 0) in the player's time zone (the machine's,
/// unless a test or the scenario runner sets <see cref="Zone"/>), from the engine's clock. Everything the game counts
/// "per day" (the daily sign-in) counts these days, so a day turns at the player's own midnight.
/// </summary>
public static class LocalDay
{
    public const long SecondsPerDay = 86400;
    // The Unix times a calendar date can hold; outside them (only a damaged save holds such) the offset is taken as 0.
    static readonly long MinUnix = DateTimeOffset.MinValue.ToUnixTimeSeconds() + SecondsPerDay;
    static readonly long MaxUnix = DateTimeOffset.MaxValue.ToUnixTimeSeconds() - SecondsPerDay;

    static TimeZoneInfo? zone;

    static LocalDay() => ProcessReset.Register(static () => zone = null);

    /// <summary>The time zone days are counted in: the machine's unless set; null goes back to the machine's.</summary>
    public static TimeZoneInfo Zone
    {
        get => zone ?? TimeZoneInfo.Local;
        set => zone = value;
    }

    /// <summary>The day of a Unix time in <see cref="Zone"/>.</summary>
    public static long Of(long unixSeconds) => Of(unixSeconds, Zone);

    /// <summary>The day of a Unix time in <paramref name="timeZone"/>. Rounds towards earlier days, so times before the
    /// zone's 1970-01-01 fall on negative days; defined for every value, including ones no calendar date can hold.</summary>
    public static long Of(long unixSeconds, TimeZoneInfo timeZone)
    {
        long local = unixSeconds;
        if (unixSeconds >= MinUnix && unixSeconds <= MaxUnix)
            local += (long)timeZone.GetUtcOffset(DateTimeOffset.FromUnixTimeSeconds(unixSeconds)).TotalSeconds;
        long day = local / SecondsPerDay;
        return local % SecondsPerDay < 0 ? day - 1 : day;
    }

    /// <summary>Today in <see cref="Zone"/>.</summary>
    public static long Today => Of(Clock.UnixSeconds);

    /// <summary>The Unix time of noon on <paramref name="day"/> in <paramref name="timeZone"/> (<see cref="Zone"/> when
    /// null): a moment inside that day whatever the zone's daylight-saving changes (the scenario runner's set-day).</summary>
    public static long NoonOf(long day, TimeZoneInfo? timeZone = null)
    {
        var localNoon = DateTime.SpecifyKind(DateTime.UnixEpoch.AddDays(day).AddHours(12), DateTimeKind.Unspecified);
        return new DateTimeOffset(localNoon, (timeZone ?? Zone).GetUtcOffset(localNoon)).ToUnixTimeSeconds();
    }
}
