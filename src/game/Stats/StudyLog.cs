namespace Tessel;

/// <summary>What the player did on one local day: reviews graded (those recalled among them), levels finished, and
/// whether a streak freeze bridged the day.</summary>
public readonly record struct StudyDay(int Reviews, int Recalled, int Levels, bool Frozen)
{
    /// <summary>The day's weight on the calendar: a review counts 1, a finished level (several idioms) counts 4.</summary>
    public int Activity => Reviews + 4 * Levels;
}

/// <summary>
/// The study of the last <see cref="KeptDays"/> local days, held as the save stores it: a map from the day (as an
/// unsigned integer) to one packed integer (reviews in bits 0–10, recalled 11–21, levels 22–30, each saturating, bit 31
/// set on a frozen day). Days outside the kept window around today are dropped when the log is read and whenever a
/// day is written, so the map holds at most twice <see cref="KeptDays"/> entries whatever the clock did. Main thread only.
/// </summary>
public sealed class StudyLog
{
    /// <summary>Days kept behind today (a year and a week: the calendar's 20 weeks and the 30 days of accuracy fit well
    /// inside), and also ahead of it, for days written while the clock was ahead.</summary>
    public const int KeptDays = 371;
    const int CountBits = 11, LevelBits = 9;
    const uint CountMax = (1u << CountBits) - 1, LevelMax = (1u << LevelBits) - 1, FrozenBit = 1u << 31;

    readonly Dictionary<uint, uint> days;

    /// <summary>Takes over <paramref name="stored"/> (the saved map) and drops the days outside the window around
    /// <paramref name="today"/>; those ahead of it (a clock that was far ahead) are reported in <see cref="Problems"/>.</summary>
    public StudyLog(Dictionary<uint, uint> stored, int today)
    {
        days = stored;
        int ahead = Trim(today);
        if (ahead > 0) Problems.Add(ahead + " day(s) dated more than " + KeptDays + " days after today (day " + today + ") are dropped");
    }

    /// <summary>What was wrong with the stored days; empty when they were sound.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>The map to store.</summary>
    public Dictionary<uint, uint> Days => days;

    public StudyDay this[int day] => days.TryGetValue(Key(day), out uint v) && day >= 0 ? Unpack(v) : default;

    /// <summary>Notes a graded review on <paramref name="day"/>.</summary>
    public void AddReview(int day, bool recalled, int today)
    {
        var d = this[day];
        Write(day, d with { Reviews = d.Reviews + 1, Recalled = d.Recalled + (recalled ? 1 : 0) }, today);
    }

    /// <summary>Notes a finished level on <paramref name="day"/>.</summary>
    public void AddLevel(int day, int today)
    {
        var d = this[day];
        Write(day, d with { Levels = d.Levels + 1 }, today);
    }

    /// <summary>Marks <paramref name="day"/> as bridged by a streak freeze.</summary>
    public void MarkFrozen(int day, int today) => Write(day, this[day] with { Frozen = true }, today);

    void Write(int day, StudyDay d, int today)
    {
        if (day < 0) return; // a clock before 1970: nothing a calendar shows
        days[Key(day)] = Pack(d);
        Trim(today);
    }

    /// <summary>Drops the days outside [today − KeptDays, today + KeptDays]; returns how many were ahead of it.</summary>
    int Trim(int today)
    {
        long low = (long)today - KeptDays, high = (long)today + KeptDays;
        List<uint>? drop = null;
        int ahead = 0;
        foreach (var key in days.Keys)
        {
            if (key >= low && key <= high) continue;
            (drop ??= new()).Add(key);
            if (key > high) ahead++;
        }
        if (drop != null) foreach (var key in drop) days.Remove(key);
        return ahead;
    }

    static uint Key(int day) => unchecked((uint)day);

    static StudyDay Unpack(uint v) =>
        new((int)(v & CountMax), (int)((v >> CountBits) & CountMax), (int)((v >> (2 * CountBits)) & LevelMax), (v & FrozenBit) != 0);

    static uint Pack(in StudyDay d) =>
        Math.Min((uint)Math.Max(0, d.Reviews), CountMax)
        | Math.Min((uint)Math.Max(0, d.Recalled), CountMax) << CountBits
        | Math.Min((uint)Math.Max(0, d.Levels), LevelMax) << (2 * CountBits)
        | (d.Frozen ? FrozenBit : 0);
}
