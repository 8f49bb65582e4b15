namespace Engine;

/// <summary>
/// The game's wall clock in UTC. It follows the system clock unless a test or scenario fixes it with
/// <see cref="Set"/>; a fixed clock stays where it was put until <see cref="Advance"/> moves it or
/// <see cref="UseSystem"/> releases it. Game time (waits, tweens) comes from the frame loop, not from here.
/// </summary>
public static class Clock
{
    static readonly object gate = new();
    static DateTimeOffset? fixedNow;

    static Clock() => ProcessReset.Register(UseSystem);

    /// <summary>The current time, always with a zero offset.</summary>
    public static DateTimeOffset UtcNow
    {
        get { lock (gate) return fixedNow ?? DateTimeOffset.UtcNow; }
    }

    /// <summary>Whole seconds since 1970-01-01T00:00:00Z (rounded down).</summary>
    public static long UnixSeconds => UtcNow.ToUnixTimeSeconds();

    /// <summary>Today's UTC calendar date.</summary>
    public static DateOnly UtcToday => DateOnly.FromDateTime(UtcNow.UtcDateTime);

    /// <summary>True while the clock is fixed by <see cref="Set"/>.</summary>
    public static bool IsFixed
    {
        get { lock (gate) return fixedNow.HasValue; }
    }

    /// <summary>Fixes the clock at <paramref name="now"/> (converted to UTC).</summary>
    public static void Set(DateTimeOffset now)
    {
        lock (gate) fixedNow = now.ToUniversalTime();
    }

    public static void SetUnixSeconds(long seconds) => Set(DateTimeOffset.FromUnixTimeSeconds(seconds));

    /// <summary>Moves a fixed clock on by <paramref name="by"/>; fixes it at now + <paramref name="by"/> if it follows the system.</summary>
    public static void Advance(TimeSpan by)
    {
        lock (gate) fixedNow = (fixedNow ?? DateTimeOffset.UtcNow) + by;
    }

    /// <summary>Returns to the system clock.</summary>
    public static void UseSystem()
    {
        lock (gate) fixedNow = null;
    }
}
