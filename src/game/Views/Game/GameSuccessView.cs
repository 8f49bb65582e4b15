using System.Globalization;
using System.Numerics;
using Datacfg;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The level-complete screen over the solved board. The board credited the level when its last idiom was solved;
/// this screen shows it: the coins paid (5, or 10 for a level played with decoys) fly to the board's coin counter,
/// and an advertisement doubles the reward once. Next goes on to the following level, or to the next grade once this grade is finished, or to the
/// grade list after the last grade; home closes both screens.
/// </summary>
public class GameSuccessView : BaseView, IViewKeys
{
    public Text m_TitleText = null!;
    public Button m_AdBtn = null!;
    public Button m_NextBtn = null!;
    public Button m_ExplainBtn = null!;
    public Button m_HomeBtn = null!;
    /// <summary>The figure beside the coin: what this screen has paid.</summary>
    public Text? m_RewardText;
    /// <summary>How many of the level's idioms went into review.</summary>
    public Text? m_ReviewText;
    public Button? EscapeButton => m_HomeBtn;
    public Button? EnterButton => m_NextBtn;
    public Node m_FloatItem = null!;
    public uint m_GradeId;
    public uint m_BattleId;
    /// <summary>The coins the level paid (the second parameter; <see cref="GameModel.LevelReward"/> without it), and
    /// again for a watched advertisement.</summary>
    public int m_Reward = GameModel.LevelReward;

    static readonly Vector3 CoinSpread = new(100, 100, 100);

    static GameSystem System => GameAccess.System;
    static GameModel Model => GameAccess.Model;

    protected override void OnInit()
    {
        m_AdBtn.OnClick.AddListener(OnAdBtnClick);
        m_NextBtn.OnClick.AddListener(OnNextBtnClick);
        m_ExplainBtn.OnClick.AddListener(OnExplainBtnClick);
        m_HomeBtn.OnClick.AddListener(OnHomeBtnClick);
    }

    protected override void OnOpen(object[] p)
    {
        AudioMgr.S.PlaySound(AudioConst.Victory);
        if (p.Length == 0 || p[0] is not level row) return;
        m_GradeId = row.GradeId;
        m_BattleId = row.BattleId;
        m_TitleText.Value = Strings.Format("level.title", row.BattleId);
        m_Reward = p.Length > 1 && p[1] is int paid && paid > 0 ? paid : GameModel.LevelReward;
        ShowPaid(m_Reward);
        if (m_ReviewText) m_ReviewText!.Value = ReviewLine(ReviewAccess.Model.LearnedOnLevel(row.GradeId, row.BattleId));

        var from = Node.WorldPosition;
        FloatAnim.S.FloatItem(m_FloatItem, m_Reward, new Vector3(from.X, from.Y, 0), System.GetCoinPos(), 1.0f, CoinSpread);
    }

    void OnAdBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        SDKMgr.S.ShowReward(OnAdReward);
    }

    public void OnAdReward(int state)
    {
        if (state == 1)
        {
            // The reward is earned even if the screen was left before the answer came; only the coins' flight needs it.
            if (this != null)
            {
                var from = m_AdBtn.Node.WorldPosition;
                FloatAnim.S.FloatItem(m_FloatItem, m_Reward, new Vector3(from.X, from.Y, 0), System.GetCoinPos(), 1.0f, CoinSpread);
                m_AdBtn.Node.SetActive(false);
                ShowPaid(2 * m_Reward);
            }
            Model.AddCoin(m_Reward, 1.0f);
        }
        else
        {
            AdAnswer.ShowRefusal(state);
        }
    }

    /// <summary>"本关 4 个成语进入复习", or for a level replayed "本关成语已在复习中".</summary>
    public static string ReviewLine(int learned) =>
        learned > 0 ? Strings.Format("complete.to_review", learned) : Strings.Get("complete.in_review");

    void ShowPaid(int coins)
    {
        if (m_RewardText) m_RewardText!.Value = "+" + coins.ToString(CultureInfo.InvariantCulture);
    }

    void OnNextBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        var model = Model;
        uint grade = m_GradeId, battle = m_BattleId + 1;
        if (model.CheckGradeIsFinish(m_GradeId))
        {
            grade = GameModel.Index.NextGrade(m_GradeId) ?? 0; // the next grade its tab lists; none after the last
            battle = 1;
        }
        var target = model.GetGradeLevel(grade, battle);

        UIMgr.S.CloseView(ViewConst.GameSuccessView);
        UIMgr.S.CloseView(ViewConst.GameView);
        if (target is not null)
        {
            if (target.GradeId != model.GradeId) model.SetSession(target.GradeId, target.GradeName);
            UIMgr.S.OpenView(ViewConst.GameView, target);
        }
        else
        {
            UIMgr.S.OpenView(ViewConst.SessionView);
        }
    }

    void OnExplainBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.ExplainView, (int)m_BattleId);
    }

    void OnHomeBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(ViewConst.GameSuccessView);
        UIMgr.S.CloseView(ViewConst.GameView);
        UIMgr.S.OpenView(ViewConst.MainView);
    }
}
