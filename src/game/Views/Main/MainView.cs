using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>The home screen: the coin counter and the entry buttons (play, review with the number due today on its
/// badge, sign-in, skins, the idiom notebook, settings, free coins). Portrait, as the template lays it: one column. Landscape:
/// the title, today's goal, play and review a column left of centre over the painting, the round buttons a rail
/// down the right edge, the painting open between them.</summary>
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

    /// <summary>The nodes the landscape layout moves, with their template (portrait) places.</summary>
    (Node Node, Place Portrait)[] m_Moved = [];
    /// <summary>Makes the landscape rail one stop of Tab (the arrows go along it), so Tab goes play, review, coins,
    /// the rail rather than zigzagging between the column and the rail by height.</summary>
    FocusGroup? m_RailGroup;

    /// <summary>Where the left column stands in landscape: its centre, as a share of the width.</summary>
    const float LandscapeColumnX = 0.3f;
    /// <summary>The round buttons' spacing down the landscape rail.</summary>
    const float RailStep = 150;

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
        var row = m_SignBtn.Node.Parent!;
        m_Moved = new[] { Node.Find("TitlePanel")!, m_GoalText.Node.Parent!, m_StartGameBtn.Node, m_ReviewBtn.Node, row }
            .Concat(row.Children).Select(n => (n, Place.Of(n))).ToArray();
    }

    /// <summary>Lays the screen out for the canvas's width, and aims coin flights at the counter where it now is.</summary>
    void LayOut()
    {
        if (IsDestroyed) return;
        bool wide = WidthLayout.Landscape;
        var row = m_SignBtn.Node.Parent!;
        var column = new Vector2(LandscapeColumnX, 0.5f);
        var centre = new Vector2(0.5f, 0.5f);
        int button = 0;
        foreach (var (node, portrait) in m_Moved)
        {
            if (!wide) { portrait.ApplyTo(node); continue; }
            var place = portrait;
            if (node == row)
                place = Place.At(new(1, 0.5f), new(1, 0.5f), new(-48, -40), new(176, RailStep * row.ChildCount + 10));
            else if (node.Parent == row)
                place = Place.At(centre, centre, new(0, 18 + RailStep * ((row.ChildCount - 1) / 2f - button++)), portrait.Size);
            else if (node.Name == "TitlePanel")
                place = portrait with { AnchorMin = new(LandscapeColumnX, 1), AnchorMax = new(LandscapeColumnX, 1), Position = portrait.Position - new Vector2(0, 60) };
            else
                place = portrait with { AnchorMin = column, AnchorMax = column, Position = portrait.Position - new Vector2(0, 60) };
            place.ApplyTo(node);
        }
        if (wide) m_RailGroup ??= row.AddComponent<FocusGroup>();
        else if (m_RailGroup is not null) { Component.Destroy(m_RailGroup); m_RailGroup = null; }
        GameAccess.System.SetCoinPos(m_CoinTrans.WorldPosition);
    }

    protected override void OnOpen(object[] p)
    {
        OnGameCoinChange(new object[] { 0f });
        ShowReviewBadge();
        StampSeal();
        // Coins earned while the home screen is up fly to its counter (set again by each layout).
        LayOut();
    }

    protected override void OnClose(object[] p)
    {
        EventMgr.S.Off(GameEvent.GameCoinChange, OnGameCoinChange);
    }

    protected override void OnCanvasResized() => LayOut();

    // The streak and goal line is set here, in the language shown; the title's seal follows the title's length.
    protected override void OnLanguageChanged()
    {
        ShowReviewBadge();
        StampSeal();
    }

    /// <summary>The gap between the title's last character and the seal stamped after it.</summary>
    const float SealGap = 6, PanelInset = 4;
    [NonSerialized] float m_TitleSize;

    /// <summary>Stamps the seal just after the title's last character, whatever the language makes its length; a title
    /// too long to leave the seal room in the panel is set smaller.</summary>
    void StampSeal()
    {
        var panel = Node.Find("TitlePanel");
        if (panel?.Find("Title")?.GetComponent<Text>() is not { } title || panel.Find("Seal") is not { } seal) return;
        if (m_TitleSize == 0) m_TitleSize = title.FontSize;
        title.FontSize = m_TitleSize;
        float room = panel.Rect.Width / 2 - PanelInset - seal.SizeDelta.X - SealGap;
        if (title.PreferredWidth / 2 > room) title.FontSize = MathF.Floor(m_TitleSize * room / (title.PreferredWidth / 2));
        seal.AnchoredPosition = seal.AnchoredPosition with { X = title.PreferredWidth / 2 + SealGap + seal.SizeDelta.X / 2 };
    }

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
