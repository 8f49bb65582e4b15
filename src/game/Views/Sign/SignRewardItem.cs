using Varn;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Tessel;

/// <summary>One day cell of the sign-in screen: the day label, the day's reward and the collected mark. The cell is a
/// button, so the keyboard's focus moves among the days; pressing today's signs in.</summary>
public class SignRewardItem : Component
{
    public Text m_DayText = null!;
    public Text m_RewardCountText = null!;
    /// <summary>The collected mark, shown on days already signed.</summary>
    public Node m_GetTagGo = null!;
    /// <summary>The highlight of the day the screen is about (optional).</summary>
    public Node? m_CurTagGo;
    /// <summary>The cell as a button (optional): the focus ring reaches it, and a press on today's signs in.</summary>
    public Button? m_DayBtn;

    /// <summary>Shows cycle day <paramref name="day"/> (0 to 6) against the current sign-in state.</summary>
    public void SetDay(int day)
    {
        var model = SignSystem.Model;
        int curDay = model.GetCurDay();
        m_DayText.Value = Strings.Format("sign.day", day + 1);
        m_RewardCountText.Value = "+" + model.GetRewardCountByDay(day).ToString(CultureInfo.InvariantCulture);
        m_GetTagGo.SetActive(day < curDay || (day == curDay && model.IsSignToday(false)));
        if (m_CurTagGo) m_CurTagGo!.SetActive(day == curDay);
    }
}
