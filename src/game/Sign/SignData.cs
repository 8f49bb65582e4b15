using Engine;
using Varn;

namespace Tessel;

/// <summary>
/// The persisted state of the daily sign-in: how many days have been signed, when the latest sign-in was
/// (whole Unix seconds, UTC) and whether the doubled reward was taken on that day. Each field is stored
/// under its own name. Days are the player's local days (<see cref="LocalDay"/>); a save from a build that counted
/// UTC days (without <see cref="m_SignLocalDay"/>) keeps its meaning: its sign-in counts for its UTC day too, so the
/// day of the update pays nothing twice.
/// </summary>
public class SignData : BaseData
{
    /// <summary>Days signed in so far; never reset.</summary>
    public int m_SignNum;
    /// <summary>Moment of the latest sign-in in whole seconds since 1970-01-01 00:00 UTC.</summary>
    public long m_SignTime;
    /// <summary>The doubled reward was taken on the day of the latest sign-in.</summary>
    public bool m_SignDouble;
    /// <summary>The save counts local days (written by this build); a save without it counted UTC days.</summary>
    public bool m_SignLocalDay = true;

    public override async Task Init()
    {
        await base.Init();
        m_SignNum = 0;
        m_SignTime = 0;
        m_SignDouble = false;
        m_SignLocalDay = true;
    }

    public override async Task Ready()
    {
        await base.Ready();
        m_SignNum = Store.LoadInt(nameof(m_SignNum), m_SignNum);
        m_SignTime = Store.LoadLong(nameof(m_SignTime), m_SignTime);
        m_SignDouble = Store.LoadBool(nameof(m_SignDouble), m_SignDouble);
        if (!Store.LoadBool(nameof(m_SignLocalDay), false)) KeepUtcDay();
        m_SignLocalDay = true;
        long mostDays = Math.Max(0, LocalDay.Today + 1);
        if (m_SignNum < 0 || m_SignNum > mostDays)
        {
            int fitted = (int)Math.Clamp(m_SignNum, 0, Math.Min(mostDays, int.MaxValue));
            SavedValue.Corrected(nameof(m_SignNum), m_SignNum.ToString(), fitted + " days signed");
            m_SignNum = fitted;
        }
        // The doubled flag belongs to the day of the latest sign-in; a later day starts without it.
        // Cleared in memory only, written by the next Save.
        if (SignedDay() < LocalDay.Today) m_SignDouble = false;
    }

    /// <summary>A sign-in saved by a build that counted UTC days covered its UTC day. Where that day is later than its
    /// local day (west of Greenwich, in the evening) the time moves on by the difference, so the sign-in still counts
    /// for that day and the first day of local days pays nothing a second time.</summary>
    void KeepUtcDay()
    {
        if (m_SignTime == 0) return;
        long utc = LocalDay.Of(m_SignTime, TimeZoneInfo.Utc), local = LocalDay.Of(m_SignTime);
        if (utc > local) m_SignTime += (utc - local) * LocalDay.SecondsPerDay;
    }

    /// <summary>
    /// The local day of the latest sign-in. A day later than tomorrow cannot come from a right clock: it was made while
    /// the clock was wrongly ahead. It is taken as a sign-in today (so today pays nothing again, as when the clock is
    /// set back) and tomorrow's sign-in opens by today's clock; the change is saved with the next save.
    /// </summary>
    public long SignedDay()
    {
        long day = LocalDay.Of(m_SignTime), today = LocalDay.Today;
        if (day <= today + 1) return day;
        Log.Warning("The latest sign-in is dated day " + day + ", after tomorrow (day " + (today + 1) + "): it was made with the clock ahead. It counts as today's; the next sign-in opens tomorrow.");
        m_SignTime = Clock.UnixSeconds;
        SaveOnChange.MarkDirty();
        return today;
    }

    public override async Task Save()
    {
        await base.Save();
        Store.Save(nameof(m_SignNum), m_SignNum);
        Store.Save(nameof(m_SignTime), m_SignTime);
        Store.Save(nameof(m_SignDouble), m_SignDouble);
        Store.Save(nameof(m_SignLocalDay), m_SignLocalDay);
    }
}
