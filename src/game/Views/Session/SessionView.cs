using Datacfg;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The grade list: one <see cref="SessionItem"/> per grade of the chosen difficulty, under difficulty tabs
/// (tab i lists the grades of difficulty i + 1). The list is a virtual scroll view: the same few cards, those in
/// view, are given the grades that scroll into view, and are reused across tab changes. The cards fill the list's
/// width: one a row on a portrait canvas, two to four across on wider ones, laid out again when the width changes.
/// </summary>
public class SessionView : BaseView, IViewKeys
{
    public Button m_BackBtn = null!;
    public Button? EscapeButton => m_BackBtn;
    /// <summary>The focus starts on the first grade card of the tab shown.</summary>
    public Selectable? FocusStart => m_Scroll.m_Content?.GetComponentInChildren<SessionItem>()?.Node.GetComponent<Button>();
    public List<Toggle> m_ToggleList = new();
    public BaseVirtualScrollView m_Scroll = null!;
    /// <summary>The card template (the scroll view's item).</summary>
    public SessionItem m_ScrollItem = null!;
    /// <summary>Columns of cards, from the list's width (<see cref="Fit"/>).</summary>
    [NonSerialized] public int m_Columns = 1;

    /// <summary>The narrowest grade card of a grid, and the most cards a row holds.</summary>
    public const float MinCardWidth = 430;
    public const int MostColumns = 4;

    // The canvas width the grid was laid out for.
    [NonSerialized] float m_LaidWidth;

    /// <summary>The grades listed now, each by its first row of the tab's difficulty.</summary>
    [NonSerialized] public List<level> m_Grades = new();

    protected override void OnInit()
    {
        m_Scroll.m_Item = m_ScrollItem;
        m_BackBtn.OnClick.AddListener(OnBackBtnClick);
        for (int i = 0; i < m_ToggleList.Count; i++)
        {
            int index = i;
            m_ToggleList[i].OnValueChanged.AddListener(isOn => OnToggleClick(isOn, index));
        }
    }

    protected override void OnOpen(object[] p)
    {
        OnToggleClick(true, 0);
        Relay();
    }

    protected override void OnCanvasResized() => Relay();

    /// <summary>Picks the columns and the cards' width from the list's width.</summary>
    void Fit()
    {
        float width = (m_Scroll.m_Viewport ?? m_Scroll.Node).Rect.Width;
        float gap = m_Scroll.m_ItemSpacing.X;
        m_Columns = WidthLayout.Columns(width, MinCardWidth, gap, 1, MostColumns);
        m_Scroll.m_ItemSize = m_Scroll.m_ItemSize with { X = WidthLayout.CellWidth(width, m_Columns, gap) };
        m_LaidWidth = Engine.Canvas.Width;
    }

    /// <summary>The canvas's width changed: the same tab's grades in the columns of the new width, from the row that
    /// held the top card.</summary>
    void Relay()
    {
        if (Engine.Canvas.Width == m_LaidWidth) return;
        int first = CardList.FirstInView(m_Scroll);
        Fit();
        CardList.Show(m_Scroll, m_Grades, m_Columns, first);
    }

    /// <summary>Lists the grades of difficulty <paramref name="index"/> + 1, each by its first row of that
    /// difficulty, from the top. Switching a tab off changes nothing.</summary>
    public void OnToggleClick(bool isOn, int index)
    {
        if (!isOn) return;
        m_Grades.Clear();
        m_Grades.AddRange(GameModel.Index.GradeFirstRows((uint)(index + 1)));
        Fit();
        CardList.Show(m_Scroll, m_Grades, m_Columns);
    }

    void OnBackBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(ViewConst.SessionView);
        UIMgr.S.OpenView(ViewConst.MainView);
    }
}
