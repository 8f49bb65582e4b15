namespace Tessel;

/// <summary>
/// The streak of consecutive local days with the daily goal met, as the save keeps it: the last day the goal was met,
/// the streak's length up to that day, the best length ever, and the streak freezes held. A freeze bridges one missed
/// day: the goal met again after missed days keeps the streak when a freeze is held for each of them (they are used
/// then). A day before the last goal day (the clock moved back) changes nothing, so the streak is neither broken nor
/// counted twice. Pure: it knows only day numbers.
/// </summary>
public struct Streak
{
    /// <summary>The most freezes held at once.</summary>
    public const int MaxFreezes = 2;

    public int GoalDay;
    public int Length;
    public int Best;
    public int Freezes;

    /// <summary>The goal is met on <paramref name="today"/>: the streak goes on (bridging missed days with freezes when
    /// enough are held) or starts again at 1. Returns the missed days the freezes bridged (0 when none).</summary>
    public int Meet(int today)
    {
        if (Length > 0 && today <= GoalDay) return 0;
        long missed = Length == 0 ? 0 : (long)today - GoalDay - 1;
        int bridged = 0;
        if (Length == 0 || missed > Freezes) Length = 1;
        else
        {
            bridged = (int)missed;
            Freezes -= bridged;
            Length = Length == int.MaxValue ? Length : Length + 1;
        }
        GoalDay = today;
        Best = Math.Max(Best, Length);
        return bridged;
    }

    /// <summary>The streak as it stands on <paramref name="today"/>: its length while the goal was met today or
    /// yesterday (or on a later day: the clock moved back), or while the missed days can still be bridged by the freezes
    /// held; 0 once it is broken.</summary>
    public readonly int Current(int today)
    {
        if (Length <= 0) return 0;
        long missed = (long)today - GoalDay - 1;
        return missed <= Freezes ? Length : 0;
    }

    /// <summary>True when the goal is met on <paramref name="today"/> (or the clock has gone back behind that day).</summary>
    public readonly bool MetOn(int today) => Length > 0 && GoalDay >= today;
}
