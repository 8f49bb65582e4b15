using System.Globalization;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The idiom notebook over the home screen: every idiom of every finished level, in table order under its grade's
/// heading, with the count learned, a search field (pinyin or characters) that filters as the player types, and a
/// line that says how the notebook fills while it is empty. The list is a virtual scroll view: the same few item
/// objects however many idioms there are.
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
    }

    protected override void OnOpen(object[] p)
    {
        m_Notebook.Rebuild(Model, TesselApp.S.LevelConfig);
        m_CountText.Value = string.Format(CultureInfo.InvariantCulture, "已学 {0} / {1}", m_Notebook.LearnedCount, m_Notebook.TotalCount);
        bool empty = m_Notebook.LearnedCount == 0;
        m_EmptyText.Node.SetActive(empty);
        m_Search.Node.SetActive(!empty);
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
        int matches = m_Notebook.Filter(m_Search.Value, m_Entries);
        m_NoMatchText.Node.SetActive(matches == 0 && m_Notebook.LearnedCount > 0);
        // Larger reading sizes stack each card's lines and make every row taller.
        m_Scroll.m_ItemSize = NotebookItem.RowSize(m_BaseItemSize, SettingsAccess.Current?.ReadingScale ?? 1f);
        m_Scroll.SetData(m_Entries);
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
