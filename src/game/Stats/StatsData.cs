using Varn;

namespace Tessel;

/// <summary>
/// The persisted part of the daily goal and the stats: the study of the kept days (<see cref="m_StudyDays"/>, the map of
/// <see cref="StudyLog"/>) and the streak (<see cref="Streak"/>: the last day the goal was met, its length, the best
/// length, the freezes held and the day each was bought). Each field is stored under its own name; values out of range are brought into it when
/// loaded (<see cref="StatsModel.Prepare"/>).
/// </summary>
public class StatsData : BaseData
{
    public Dictionary<uint, uint> m_StudyDays = new();
    public int m_StreakDay;
    public int m_Streak;
    public int m_BestStreak;
    /// <summary>The day each held streak freeze was bought, earliest first.</summary>
    public List<int> m_StreakFreezeDays = new();

    public override async Task Init()
    {
        await base.Init();
        m_StudyDays = new Dictionary<uint, uint>();
        m_StreakDay = int.MinValue;
        m_Streak = 0;
        m_BestStreak = 0;
        m_StreakFreezeDays = new List<int>();
    }

    public override async Task Ready()
    {
        await base.Ready();
        m_StudyDays = Store.LoadUIntMap(nameof(m_StudyDays), m_StudyDays);
        m_StreakDay = Store.LoadInt(nameof(m_StreakDay), m_StreakDay);
        m_Streak = Store.LoadInt(nameof(m_Streak), m_Streak);
        m_BestStreak = Store.LoadInt(nameof(m_BestStreak), m_BestStreak);
        m_StreakFreezeDays = Store.LoadIntList(nameof(m_StreakFreezeDays), m_StreakFreezeDays);
    }

    public override async Task Save()
    {
        await base.Save();
        Store.Save(nameof(m_StudyDays), m_StudyDays);
        Store.Save(nameof(m_StreakDay), m_StreakDay);
        Store.Save(nameof(m_Streak), m_Streak);
        Store.Save(nameof(m_BestStreak), m_BestStreak);
        Store.Save(nameof(m_StreakFreezeDays), m_StreakFreezeDays);
    }
}
