namespace Tessel;

/// <summary>
/// The streak of consecutive local days with the daily goal met, as the save keeps it: the last day the goal was met,
/// the streak's length up to that day, the best length ever, and the streak freezes held with the day each was bought.
/// A freeze bridges one missed day, one held when that day came (bought on it or before): the goal met again after
/// missed days keeps the streak when such a freeze is held for each of them (they are used then, earliest first); a
/// freeze bought after a missed day does not mend it. A day before the last goal day (the clock moved back) changes
/// nothing, so the streak is neither broken nor counted twice. Pure: it knows only day numbers.
/// </summary>
public struct Streak
{
    /// <summary>The most freezes held at once.</summary>
    public const int MaxFreezes = 2;

    public int GoalDay;
    public int Length;
    public int Best;
    /// <summary>Freezes held (0 to <see cref="MaxFreezes"/>).</summary>
    public int Freezes;
    /// <summary>The days the held freezes were bought, earliest first (the first <see cref="Freezes"/> of them count).</summary>
    public int FirstFreezeDay, SecondFreezeDay;

    /// <summary>Adds a freeze bought on <paramref name="day"/>; false when <see cref="MaxFreezes"/> are held.</summary>
    public bool AddFreeze(int day)
    {
        if (Freezes >= MaxFreezes) return false;
        if (Freezes == 0) FirstFreezeDay = day;
        else if (day >= FirstFreezeDay) SecondFreezeDay = day;
        else (FirstFreezeDay, SecondFreezeDay) = (day, FirstFreezeDay);
        Freezes++;
        return true;
    }

    /// <summary>The goal is met on <paramref name="today"/>: the streak goes on (bridging missed days with freezes when
    /// enough were held) or starts again at 1. Returns the missed days the freezes bridged (0 when none).</summary>
    public int Meet(int today)
    {
        if (Length > 0 && today <= GoalDay) return 0;
        long missed = Length == 0 ? 0 : (long)today - GoalDay - 1;
        int bridged = 0;
        if (Length == 0 || !Bridges(missed)) Length = 1;
        else
        {
            bridged = (int)missed;
            for (int k = 0; k < bridged; k++) UseFirstFreeze();
            Length = Length == int.MaxValue ? Length : Length + 1;
        }
        GoalDay = today;
        Best = Math.Max(Best, Length);
        return bridged;
    }

    /// <summary>The streak as it stands on <paramref name="today"/>: its length while the goal was met today or
    /// yesterday (or on a later day: the clock moved back), or while the freezes held can bridge the days missed since;
    /// 0 once it is broken.</summary>
    public readonly int Current(int today) => Length > 0 && Bridges((long)today - GoalDay - 1) ? Length : 0;

    /// <summary>True when the goal is met on <paramref name="today"/> (or the clock has gone back behind that day).</summary>
    public readonly bool MetOn(int today) => Length > 0 && GoalDay >= today;

    // The days after the last goal day up to `missed` of them each have a freeze held when it came: the k-th missed
    // day (from 0) takes the k-th freeze, which must be bought on that day or before.
    readonly bool Bridges(long missed)
    {
        if (missed <= 0) return true;
        if (missed > Freezes) return false;
        if (FirstFreezeDay > (long)GoalDay + 1) return false;
        return missed < 2 || SecondFreezeDay <= (long)GoalDay + 2;
    }

    void UseFirstFreeze()
    {
        FirstFreezeDay = SecondFreezeDay;
        Freezes--;
    }
}
