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
/// a virtual scroll view: the same few item objects however many idioms there are. From 16:10 on the panel takes most
/// of the width: the search, 自测 and 统计 share its first row, the filters its second, and the cards stand two across
/// under headings that span the row; the panel is laid out again when the width changes.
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

    /// <summary>Cards a row of the list holds: two from 16:10 on, else one.</summary>
    [NonSerialized] public int m_Across = 1;
    /// <summary>The panel's share of a wide canvas's width, and the gap between two cards.</summary>
    public const float WidePanelShare = 0.9f, CardGap = 20;
    /// <summary>The list's width beside its cards: the scrollbar and its gap (620 list, 600 card in the template).</summary>
    const float ScrollbarRoom = 20;
    [NonSerialized] System.Numerics.Vector2 m_BaseSpacing;

    /// <summary>What the list shows: <see cref="m_Entries"/> itself one a row, or laid on the grid of two (a heading
    /// starts a row and spans it; an empty cell after it and after a row's last odd card).</summary>
    [NonSerialized] readonly List<NotebookEntry?> m_Cells = new();
    [NonSerialized] List<(Node Node, Place Box)>? m_TemplateBoxes;
    // The canvas width the panel was laid out for.
    [NonSerialized] float m_LaidWidth;
    [NonSerialized] float m_FilterFont;

    protected override void OnInit()
    {
        m_BaseItemSize = m_Scroll.m_ItemSize;
        m_BaseSpacing = m_Scroll.m_ItemSpacing;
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
        LayOutPanel();
        ShowMatches();
        m_Scroll.ScrollToTop();
        if (!empty) m_Search.Focus();
        Relay();
    }

    protected override void OnClose(object[] p) => m_Search.Blur();

    protected override void OnCanvasResized() => Relay();

    void Relay()
    {
        if (Canvas.Width == m_LaidWidth) return;
        LayOutPanel();
        ShowMatches();
        m_Scroll.ScrollToTop();
    }

    Node Panel => m_CloseBtn.Node.Parent!;
    Node Filters => m_FilterBtns[0].Node.Parent!;
    Node SearchClip => m_Search.TextComponent?.Node.Parent ?? m_Search.Node;

    // The panel's nodes as the template places them (portrait), or spread over a wide canvas; each node is set once,
    // so a screen opened again at the same width changes nothing.
    void LayOutPanel()
    {
        var search = m_Search.Node;
        var clip = SearchClip;
        var value = m_Search.TextComponent?.Node ?? clip;
        m_TemplateBoxes ??= new[] { Panel, search, clip, value, m_SelfTestBtn.Node, m_StatsBtn.Node, Filters, m_Scroll.Node }
            .Concat(m_FilterBtns.Select(b => b.Node)).Concat(m_FilterTexts.Select(t => t.Node)).Distinct()
            .Select(n => (n, Place.Of(n))).ToList();
        if (m_FilterFont == 0 && m_FilterTexts.Count > 0) m_FilterFont = m_FilterTexts[0].FontSize;
        var boxes = m_TemplateBoxes.ToDictionary(b => b.Node, b => b.Box);
        m_Across = WidthLayout.TwoAcross ? 2 : 1;
        m_LaidWidth = Canvas.Width;
        float font = m_FilterFont;
        if (m_Across == 2)
        {
            void Width(Node n, float w) => boxes[n] = boxes[n] with { Size = boxes[n].Size with { X = w } };
            void Left(Node n, float x) => boxes[n] = boxes[n] with { Position = boxes[n].Position with { X = x } };
            float width = MathF.Floor(Canvas.Width * WidePanelShare);
            const float button = 100, gap = 12, edge = 20, filterGap = 8;
            float searchWidth = width - 2 * edge - 2 * (button + gap), row = width - 2 * edge;
            Width(Panel, width);
            Width(search, searchWidth);
            if (!ReferenceEquals(clip, search)) { Width(clip, searchWidth - 96); Width(value, searchWidth - 96); }
            Left(m_SelfTestBtn.Node, width - edge - button - gap - button);
            Left(m_StatsBtn.Node, width - edge - button);
            Width(Filters, row);
            Width(m_Scroll.Node, row);
            int n = m_FilterBtns.Count;
            float filterWidth = MathF.Floor((row - filterGap * (n - 1)) / n);
            for (int i = 0; i < n; i++)
            {
                Left(m_FilterBtns[i].Node, i * (filterWidth + filterGap));
                Width(m_FilterBtns[i].Node, filterWidth);
            }
            // The filters' names are reading text on a wide canvas.
            font = Math.Max(ReadingSize, m_FilterFont);
            foreach (var t in m_FilterTexts) boxes[t.Node] = boxes[t.Node] with { Size = new(filterWidth - 6, boxes[t.Node].Size.Y + 4) };
        }
        foreach (var (node, box) in boxes) box.ApplyTo(node);
        foreach (var t in m_FilterTexts) t.FontSize = font;
    }

    /// <summary>The least size of a reading text on a wide canvas (20 pixels at 1080 lines).</summary>
    public const float ReadingSize = 24;

    /// <summary>Fills <see cref="m_Cells"/> from <see cref="m_Entries"/> for <see cref="m_Across"/> cards a row.</summary>
    void LayCells()
    {
        m_Cells.Clear();
        if (m_Across == 1)
        {
            m_Cells.AddRange(m_Entries);
            return;
        }
        foreach (var e in m_Entries)
        {
            if (e.IsHeading)
            {
                while (m_Cells.Count % m_Across != 0) m_Cells.Add(null);
                m_Cells.Add(e);
                for (int i = 1; i < m_Across; i++) m_Cells.Add(null);
            }
            else m_Cells.Add(e);
        }
        while (m_Cells.Count % m_Across != 0) m_Cells.Add(null);
    }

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
        m_Scroll.m_ConstraintType = BaseVirtualScrollView.Constraint.FixedColumnCount;
        m_Scroll.m_ConstrainCount = m_Across;
        if (m_Across == 1)
        {
            m_Scroll.m_ItemSpacing = m_BaseSpacing;
            m_Scroll.m_ItemSize = card;
            m_Scroll.m_SizeOf = card == heading ? null : entry => ((NotebookEntry)entry).IsHeading ? heading : card;
        }
        else
        {
            // Two cards share the row the list's single card had (less the scrollbar's room); a heading spans it, and
            // the empty cell beside it is no taller than the heading.
            float row = m_Scroll.Node.Rect.Width - ScrollbarRoom;
            float cardWidth = MathF.Floor((row - CardGap) / 2);
            card = card with { X = cardWidth };
            heading = heading with { X = row };
            m_Scroll.m_ItemSpacing = m_Scroll.m_ItemSpacing with { X = CardGap };
            m_Scroll.m_ItemSize = new(cardWidth, heading.Y);
            var cardCell = card;
            var headingCell = heading;
            m_Scroll.m_SizeOf = entry => ((NotebookEntry)entry).IsHeading ? headingCell : cardCell;
        }
        LayCells();
        m_Scroll.SetData(m_Cells);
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
        m_Scroll.SetData(m_Cells);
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
        m_Scroll.SetData(m_Cells);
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
