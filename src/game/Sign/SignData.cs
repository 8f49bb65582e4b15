using Varn;

namespace Tessel;

/// <summary>
/// The persisted state of the daily sign-in: how many days have been signed, when the latest sign-in was
/// (whole Unix seconds, UTC) and whether the doubled reward was taken on that day. Each field is stored
/// under its own name.
/// </summary>
public class SignData : BaseData
{
    /// <summary>Days signed in so far; never reset.</summary>
    public int m_SignNum;
    /// <summary>Moment of the latest sign-in in whole seconds since 1970-01-01 00:00 UTC.</summary>
    public long m_SignTime;
    /// <summary>The doubled reward was taken on the day of the latest sign-in.</summary>
    public bool m_SignDouble;

    public override async Task Init()
    {
        await base.Init();
        m_SignNum = 0;
        m_SignTime = 0;
        m_SignDouble = false;
    }

    public override async Task Ready()
    {
        await base.Ready();
        m_SignNum = Store.LoadInt(nameof(m_SignNum), m_SignNum);
        m_SignTime = Store.LoadLong(nameof(m_SignTime), m_SignTime);
        m_SignDouble = Store.LoadBool(nameof(m_SignDouble), m_SignDouble);
        // The doubled flag belongs to the day of the latest sign-in; a later day starts without it.
        // Cleared in memory only, written by the next Save.
        if (SignDay.Of(m_SignTime) < SignDay.Today) m_SignDouble = false;
    }

    public override async Task Save()
    {
        await base.Save();
        Store.Save(nameof(m_SignNum), m_SignNum);
        Store.Save(nameof(m_SignTime), m_SignTime);
        Store.Save(nameof(m_SignDouble), m_SignDouble);
    }
}
