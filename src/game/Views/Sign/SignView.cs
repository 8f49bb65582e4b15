using System.Numerics;
using Engine;
using Varn;
using Button = Engine.UI.Button;

namespace Tessel;

/// <summary>
/// The daily sign-in screen: the seven day cells, the plain sign-in button, the doubled (advertisement)
/// button and the note shown once everything for today is done.
/// </summary>
public class SignView : BaseView, IViewKeys
{
    public Button m_CloseBtn = null!;
    public Button? EscapeButton => m_CloseBtn;
    public Button? EnterButton => m_SignBtn;
    public Button m_DoubleBtn = null!;
    public Button m_SignBtn = null!;
    /// <summary>Shown when both the plain and the doubled reward are taken today.</summary>
    public Node m_TipsGo = null!;
    /// <summary>One cell per cycle day, in day order; at most seven.</summary>
    public List<SignRewardItem> m_SignRewardItems = new();
    /// <summary>Template of one flying coin.</summary>
    public Node m_FloatItem = null!;

    const int FlyingCoins = 5;
    static readonly Vector3 CoinSpread = new(100, 100, 100);

    [NonSerialized] bool m_IsOpen;

    protected override void OnInit()
    {
        m_CloseBtn.OnClick.AddListener(OnCloseBtnClick);
        m_DoubleBtn.OnClick.AddListener(OnDoubleBtnClick);
        m_SignBtn.OnClick.AddListener(OnSignBtnClick);
        for (int i = 0; i < m_SignRewardItems.Count; i++)
        {
            int day = i;
            m_SignRewardItems[i].m_DayBtn?.OnClick.AddListener(() => OnDayClick(day));
        }
    }

    protected override void OnOpen(object[] p)
    {
        m_IsOpen = true;
        UpdateDisplay();
    }

    protected override void OnClose(object[] p) => m_IsOpen = false;

    public void UpdateDisplay()
    {
        for (int i = 0; i < m_SignRewardItems.Count; i++) m_SignRewardItems[i].SetDay(i);
        var model = SignSystem.Model;
        bool a = model.IsSignToday(false);
        bool b = model.IsSignToday(true);
        m_DoubleBtn.Node.SetActive(!b);
        m_SignBtn.Node.SetActive(!a);
        m_TipsGo.SetActive(a && b);
    }

    void OnCloseBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(this);
    }

    void OnSignBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        SignSystem.Model.SignToday(false);
        FlyCoins(m_SignBtn.Node);
        UpdateDisplay();
    }

    /// <summary>A press on a day cell: today's, while not yet signed, signs in as the sign-in button does; any other
    /// day only shows what it gives.</summary>
    void OnDayClick(int day)
    {
        var model = SignSystem.Model;
        if (day == model.GetCurDay() && !model.IsSignToday(false)) OnSignBtnClick();
    }

    void OnDoubleBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        SDKMgr.S.ShowReward(OnAdReward);
    }

    void OnAdReward(int state)
    {
        if (state == 1)
        {
            // The advertisement was watched: the reward is due even if the screen closed meanwhile;
            // the model grants it at most once a day, and coins fly only when it did.
            var model = SignSystem.Model;
            bool due = !model.IsSignToday(true);
            model.SignToday(true);
            if (!m_IsOpen || !due) return;
            FlyCoins(m_DoubleBtn.Node);
            UpdateDisplay();
        }
        else
        {
            AdAnswer.ShowRefusal(state);
        }
    }

    void FlyCoins(Node from)
    {
        var to = GameAccess.System.curCoinPos;
        FloatAnim.S.FloatItem(m_FloatItem, FlyingCoins, new Vector3(from.WorldPosition, 0), to, 1f, CoinSpread);
    }
}
