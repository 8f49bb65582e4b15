using System.Globalization;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>The home screen: the coin counter and the entry buttons (play, review with the number due today on its
/// badge, sign-in, skins, the idiom notebook, settings, free coins).</summary>
public class MainView : BaseView, IViewKeys
{
    public Button m_StartGameBtn = null!;
    public Button m_SignBtn = null!;
    public Button m_SkinBtn = null!;
    public Button m_SettingBtn = null!;
    public Button m_NotebookBtn = null!;
    public Button m_ReviewBtn = null!;
    public Button m_StatsBtn = null!;
    /// <summary>The streak and today's goal.</summary>
    public Text m_GoalText = null!;
    public Node m_ReviewBadge = null!;
    public Text m_ReviewBadgeText = null!;
    public Button m_AddCoinBtn = null!;
    public Text m_CoinCountLabel = null!;
    public Node m_CoinTrans = null!;

    // The home screen is where the game starts: Escape leaves it for nothing; Enter plays.
    public Button? EscapeButton => null;
    public Button? EnterButton => m_StartGameBtn;

    protected override void OnInit()
    {
        m_StartGameBtn.OnClick.AddListener(OnStartGameBtnClick);
        m_SignBtn.OnClick.AddListener(OnSignBtnClick);
        m_SkinBtn.OnClick.AddListener(OnSkinBtnClick);
        m_SettingBtn.OnClick.AddListener(OnSettingBtnClick);
        m_NotebookBtn.OnClick.AddListener(OnNotebookBtnClick);
        m_ReviewBtn.OnClick.AddListener(OnReviewBtnClick);
        m_StatsBtn.OnClick.AddListener(OnStatsBtnClick);
        EventMgr.S.On(GameEvent.GameCoinChange, OnGameCoinChange);
        m_AddCoinBtn.OnClick.AddListener(OnAddCoinBtnClick);
        EventMgr.S.On(GameEvent.GameCoinChange, OnGameCoinChange);
    }

    protected override void OnOpen(object[] p)
    {
        OnGameCoinChange(new object[] { 0f });
        ShowReviewBadge();
        // Coins earned while the home screen is up fly to its counter.
        GameAccess.System.SetCoinPos(m_CoinTrans.WorldPosition);
    }

    protected override void OnClose(object[] p) => EventMgr.S.Off(GameEvent.GameCoinChange, OnGameCoinChange);

    // The streak and goal line is set here, in the language shown.
    protected override void OnLanguageChanged() => ShowReviewBadge();

    /// <summary>A window come back to (the next morning, say) counts the idioms due on the day it is now.</summary>
    public override void OnApplicationPause(bool paused)
    {
        if (!paused) ShowReviewBadge();
    }

    /// <summary>Shows the balance after the delay the event carries (p[0], seconds).</summary>
    void OnGameCoinChange(object[] p) => MainThreadStart.Observe(RefreshCoins(CoinDelay.Of(p)), "refreshing the coin counter");

    async Task RefreshCoins(float delay)
    {
        // The screen may have closed during the wait.
        if (!await WaitWhileOpen(delay) || !m_CoinCountLabel) return;
        m_CoinCountLabel.Value = GameAccess.Model.CoinNum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the number of idioms due today on the review button (no badge when none is due), and the streak and
    /// today's goal.</summary>
    public void ShowReviewBadge()
    {
        if (IsDestroyed) return;
        m_GoalText.Value = StatsAccess.Model.GoalLine(ReviewModel.Today);
        int due = ReviewAccess.Model.DueCount(ReviewModel.Today);
        m_ReviewBadge.SetActive(due > 0);
        m_ReviewBadgeText.Value = due > 99 ? "99+" : due.ToString(CultureInfo.InvariantCulture);
    }

    void OnReviewBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.ReviewView);
    }

    void OnStatsBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.StatsView);
    }

    void OnStartGameBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(ViewConst.MainView);
        UIMgr.S.OpenView(ViewConst.SessionView);
    }

    void OnSignBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.SignView);
    }

    void OnSkinBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.SkinView);
    }

    void OnNotebookBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.NotebookView);
    }

    void OnSettingBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.SettingsView);
    }

    void OnAddCoinBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.GetCoinView);
    }
}
