using Varn;

namespace Tessel;

/// <summary>
/// The rules of the daily sign-in: a seven-day reward cycle that moves on by one with every signed day
/// (missed days neither reset nor skip it), one plain sign-in per local day (<see cref="LocalDay"/>), and a doubled reward taken
/// through an advertisement either instead of the plain sign-in or after it.
/// </summary>
public class SignModel : BaseModel
{
    /// <summary>The coins of cycle days 1 to 7; its length is the cycle length.</summary>
    public readonly int[] m_RewardArray;

    SignData m_SignData = null!;

    public SignModel()
    {
        m_RewardArray = new[] { 50, 100, 150, 200, 250, 300, 350 };
    }

    /// <summary>Days signed in so far.</summary>
    public int SignNum => m_SignData.m_SignNum;
    /// <summary>The latest sign-in in whole Unix seconds.</summary>
    public long SignTime => m_SignData.m_SignTime;
    /// <summary>Whether the doubled reward was taken on the latest sign-in's day.</summary>
    public bool SignDouble => m_SignData.m_SignDouble;

    protected override void OnRegisterData()
    {
        m_SignData = new SignData();
        RegisterData(m_SignData);
    }

    protected override void OnRegisterView() => UIMgr.S.Register(ViewConst.SignView, "SignView", LayerConst.UI);

    /// <summary>
    /// True when the latest sign-in falls on today or later (a clock set back counts as signed today); with
    /// <paramref name="isDouble"/>, the doubled reward must also have been taken.
    /// </summary>
    public bool IsSignToday(bool isDouble)
    {
        bool signed = m_SignData.SignedDay() >= LocalDay.Today;
        return isDouble ? signed && m_SignData.m_SignDouble : signed;
    }

    /// <summary>
    /// The cycle day (0 to 6) the sign-in screen is about: before today's sign-in the day about to be
    /// signed, after it the day signed today.
    /// </summary>
    public int GetCurDay()
    {
        int num = m_SignData.m_SignNum;
        // A sign-in dated in the future with no day counted yet (a clock before 1970) stays on day 0
        // instead of indexing day -1.
        if (IsSignToday(false) && num > 0) num--;
        return num % m_RewardArray.Length;
    }

    /// <summary>The coins of cycle day <paramref name="day"/> (0 to 6).</summary>
    public int GetRewardCountByDay(int day) => m_RewardArray[day];

    /// <summary>
    /// Signs in for today and pays the day's reward (counters refresh after 1 second). Plain: once a day.
    /// Doubled: once a day; it pays twice the reward and counts the day when the plain sign-in was not done
    /// yet, and the reward once more when it was. The coin change saves the tree at the end of the frame.
    /// </summary>
    public void SignToday(bool isDouble)
    {
        if (IsSignToday(isDouble)) return;
        int num = GetRewardCountByDay(GetCurDay());
        // The doubled flag is cleared when the data is loaded on a later day; a game left running past
        // midnight still holds yesterday's flag, which must not count for the new day's sign-in.
        if (!IsSignToday(false)) m_SignData.m_SignDouble = false;
        if (!isDouble)
        {
            m_SignData.m_SignNum = SaturatingInc(m_SignData.m_SignNum);
        }
        else
        {
            if (!IsSignToday(false))
            {
                num *= 2;
                m_SignData.m_SignNum = SaturatingInc(m_SignData.m_SignNum);
            }
            m_SignData.m_SignDouble = true;
        }
        m_SignData.m_SignTime = Engine.Clock.UnixSeconds;
        GameAccess.Model.AddCoin(num, 1f);
    }

    static int SaturatingInc(int n) => n == int.MaxValue ? n : n + 1;
}
