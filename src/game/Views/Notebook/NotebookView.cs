using System.Globalization;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The idiom notebook over the home screen: every idiom of every finished level, in table order under its grade's
/// heading, with the count learned, a search field (pinyin or characters) that filters as the player types, and a
/// line that says how the notebook fills while it is empty. The study filters beside the search (全部 / 待复习 / 提示解出 /
/// 易错 / 已掌握) each carry the count of the search's matches they take; 自测 covers the meanings until a press on a card
/// shows its own; a press on a character of an idiom searches for it, listing every learned idiom holding it. The list is
/// a virtual scroll view: the same few item objects however many idioms there are.
/// </summary>
public class NotebookView : BaseView, IViewKeys
{
    // Escape reaches the close button once the search field is empty (the field takes the first one).
    public Button? EscapeButton => m_CloseBtn;

    public Button m_CloseBtn = null!;
    public TextField m_Search = null!;
    public Text m_CountText = null!;
    public Text m_EmptyText = null!;
    public Text m_NoMatchText = null!;
    public BaseVirtualScrollView m_Scroll = null!;
    public List<Button> m_FilterBtns = new();
    public List<Text> m_FilterTexts = new();
    public List<Text> m_FilterCountTexts = new();
    public List<Image> m_FilterFaces = new();
    public Button m_SelfTestBtn = null!;
    public Text m_SelfTestText = null!;
    public Image m_SelfTestFace = null!;
    public Button m_StatsBtn = null!;

    public static string[] FilterNames => new[] { Strings.Get("notebook.filter.all"), Strings.Get("notebook.filter.due"), Strings.Get("notebook.filter.tip"), Strings.Get("notebook.filter.mistake"), Strings.Get("notebook.filter.known") };

    /// <summary>The filter chosen.</summary>
    [NonSerialized] public NotebookFilter m_Filter;
    /// <summary>Meanings are covered (自测) until a press on a card shows it; the rows shown so far.</summary>
    [NonSerialized] public bool m_SelfTest;
    [NonSerialized] public readonly HashSet<uint> m_Revealed = new();

    [NonSerialized] readonly Notebook m_Notebook = Notebook.Shared;
    /// <summary>The entries listed now: headings and idioms.</summary>
    [NonSerialized] public readonly List<NotebookEntry> m_Entries = new();

    static GameModel Model => GameAccess.Model;

    [NonSerialized] System.Numerics.Vector2 m_BaseItemSize;

    protected override void OnInit()
    {
        m_BaseItemSize = m_Scroll.m_ItemSize;
        m_CloseBtn.OnClick.AddListener(OnCloseBtnClick);
        m_Search.OnValueChanged.AddListener(OnSearchChanged);
        for (int i = 0; i < m_FilterBtns.Count; i++)
        {
            var filter = (NotebookFilter)i;
            m_FilterBtns[i].OnClick.AddListener(() => OnFilterBtnClick(filter));
        }
        m_SelfTestBtn.OnClick.AddListener(OnSelfTestBtnClick);
        m_StatsBtn.OnClick.AddListener(OnStatsBtnClick);
    }

    protected override void OnOpen(object[] p)
    {
        m_Notebook.Rebuild(Model, TesselApp.S.LevelConfig);
        m_Notebook.ReadMemory(ReviewAccess.Model.Memory, ReviewModel.Today);
        m_Filter = NotebookFilter.All;
        m_SelfTest = false;
        m_Revealed.Clear();
        ShowSelfTest();
        m_CountText.Value = Strings.Format("notebook.count", m_Notebook.LearnedCount, m_Notebook.TotalCount);
        bool empty = m_Notebook.LearnedCount == 0;
        m_EmptyText.Node.SetActive(empty);
        m_Search.Node.SetActive(!empty);
        m_FilterBtns[0].Node.Parent!.SetActive(!empty);
        m_SelfTestBtn.Node.SetActive(!empty);
        m_Search.Value = "";
        ShowMatches();
        m_Scroll.ScrollToTop();
        if (!empty) m_Search.Focus();
    }

    protected override void OnClose(object[] p) => m_Search.Blur();

    void OnSearchChanged(string query)
    {
        ShowMatches();
        m_Scroll.ScrollToTop();
    }

    void ShowMatches()
    {
        int matches = m_Notebook.Filter(m_Search.Value, m_Filter, m_Entries);
        m_NoMatchText.Node.SetActive(matches == 0 && m_Notebook.LearnedCount > 0);
        m_NoMatchText.Value = m_Filter == NotebookFilter.All || m_Notebook.FilterCounts[0] == 0 ? Strings.Get("notebook.no_match") : Strings.Get("notebook.filter_empty");
        for (int i = 0; i < m_FilterTexts.Count && i < FilterNames.Length; i++)
        {
            bool chosen = i == (int)m_Filter;
            m_FilterTexts[i].Value = FilterNames[i];
            m_FilterCountTexts[i].Value = m_Notebook.FilterCounts[i].ToString(CultureInfo.InvariantCulture);
            // The chosen filter is drawn in ink with paper text (not colour alone: its face fills the outline).
            m_FilterFaces[i].Color = chosen ? Palette.Ink : Palette.Paper;
            m_FilterTexts[i].Color = m_FilterCountTexts[i].Color = chosen ? Palette.Paper : Palette.Ink;
        }
        // Larger reading sizes stack each card's lines and make its row taller; a heading's row grows only with its
        // own line, so no empty band opens above it.
        float scale = SettingsAccess.Current?.ReadingScale ?? 1f;
        var card = NotebookItem.RowSize(m_BaseItemSize, scale);
        var heading = NotebookItem.HeadingSize(m_BaseItemSize, scale);
        m_Scroll.m_ItemSize = card;
        m_Scroll.m_SizeOf = card == heading ? null : entry => ((NotebookEntry)entry).IsHeading ? heading : card;
        m_Scroll.SetData(m_Entries);
    }

    void OnFilterBtnClick(NotebookFilter filter)
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        m_Filter = filter;
        ShowMatches();
        m_Scroll.ScrollToTop();
    }

    void OnSelfTestBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        m_SelfTest = !m_SelfTest;
        m_Revealed.Clear();
        ShowSelfTest();
        m_Scroll.SetData(m_Entries);
    }

    void ShowSelfTest()
    {
        m_SelfTestFace.Color = m_SelfTest ? Palette.Ink : Palette.Paper;
        m_SelfTestText.Color = m_SelfTest ? Palette.Paper : Palette.Ink;
        m_SelfTestText.Value = m_SelfTest ? Strings.Get("notebook.self_test_on") : Strings.Get("notebook.self_test");
    }

    /// <summary>True when the meaning of <paramref name="rowId"/> is covered now.</summary>
    public bool Covers(uint rowId) => m_SelfTest && !m_Revealed.Contains(rowId);

    /// <summary>Shows the covered meaning of <paramref name="rowId"/>; false when it was not covered.</summary>
    public bool Reveal(uint rowId)
    {
        if (!Covers(rowId)) return false;
        m_Revealed.Add(rowId);
        m_Scroll.SetData(m_Entries);
        return true;
    }

    /// <summary>Lists every learned idiom holding <paramref name="character"/>: the search is set to it.</summary>
    public void SearchFor(string character)
    {
        m_Filter = NotebookFilter.All;
        if (m_Search.Value != character) m_Search.Value = character; // the change lists the matches
        else ShowMatches();
    }

    void OnStatsBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.StatsView);
    }

    /// <summary>The idioms listed now, in order, separated by spaces.</summary>
    public string Listed => string.Join(" ", m_Entries.Where(e => !e.IsHeading).Select(e => e.Row!.Idiom));

    /// <summary>The idioms listed now that carry the tip mark.</summary>
    public List<string> TipMarked => m_Entries.Where(e => e.TipSolved).Select(e => e.Row!.Idiom).ToList();

    void OnCloseBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(this);
    }
}
