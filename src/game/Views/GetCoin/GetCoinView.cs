using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Varn;
using Button = Engine.UI.Button;

namespace Tessel;

/// <summary>The free coins dialog: a fixed number of coins for one watched rewarded advertisement.</summary>
public class GetCoinView : BaseView, IViewKeys
{
    public Button m_CloseBtn = null!;
    public Button? EscapeButton => m_CloseBtn;
    public Button? EnterButton => m_GetBtn;
    public Button m_GetBtn = null!;
    /// <summary>Shows the reward.</summary>
    public Text m_Count = null!;
    /// <summary>Template of one flying coin.</summary>
    public Node m_FloatItem = null!;
    /// <summary>The coins granted per advertisement.</summary>
    public int m_RewardNum = 50;

    static readonly Vector3 CoinSpread = new(100, 100, 100);

    [NonSerialized] bool m_IsOpen;

    protected override void OnInit()
    {
        m_GetBtn.OnClick.AddListener(OnGetBtnClick);
        m_CloseBtn.OnClick.AddListener(OnCloseBtnClick);
    }

    protected override void OnOpen(object[] p)
    {
        m_IsOpen = true;
        UpdateDisplay();
    }

    protected override void OnClose(object[] p) => m_IsOpen = false;

    public void UpdateDisplay() => m_Count.Value = string.Format(CultureInfo.InvariantCulture, "X{0}", m_RewardNum);

    void OnCloseBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(this);
    }

    void OnGetBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        SDKMgr.S.ShowReward(OnRewardHandler);
    }

    void OnRewardHandler(int state)
    {
        // One opening grants at most once: a result that arrives after the dialog closed (a second
        // request answered after the first one's reward) grants nothing.
        if (!m_IsOpen) return;
        if (state == 1)
        {
            GameAccess.Model.AddCoin(m_RewardNum, 1f);
            FloatAnim.S.FloatItem(m_FloatItem, m_RewardNum / 10, new Vector3(m_GetBtn.Node.WorldPosition, 0),
                GameAccess.System.curCoinPos, 1f, CoinSpread);
            UIMgr.S.CloseView(this);
        }
        else
        {
            AdAnswer.ShowRefusal(state);
        }
    }
}
