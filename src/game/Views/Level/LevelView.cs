using Datacfg;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>The level list of the selected grade: one <see cref="LevelItem"/> per level, in the order the
/// levels first occur in the table, in a grid of <see cref="m_Columns"/> columns: five on a portrait canvas, up to ten
/// on wider ones, the square tiles growing to fill the width, laid out again when the width changes. The list is a
/// virtual scroll view: only the tiles in view exist. While it shows, the glyphs of the explanation page its 讲解
/// button opens are rasterised ahead.</summary>
public class LevelView : BaseView, IViewKeys
{
    public Button m_BackBtn = null!;
    public Button? EscapeButton => m_BackBtn;
    /// <summary>The focus starts on the current level (the one in vermilion), else the first.</summary>
    public Selectable? FocusStart
    {
        get
        {
            var items = m_Scroll.m_Content?.GetComponentsInChildren<LevelItem>() ?? new List<LevelItem>();
            var cur = items.FirstOrDefault(i => i.m_Data is { } row && row.BattleId == GameAccess.Model.GetCurLevelByGradeId(row.GradeId))
                      ?? items.FirstOrDefault();
            return cur?.m_LevelBtn;
        }
    }
    public Button m_ExplainBtn = null!;
    public Text m_GradeName = null!;
    public BaseVirtualScrollView m_Scroll = null!;
    /// <summary>The tile template (the scroll view's item).</summary>
    public LevelItem m_LevelItem = null!;
    /// <summary>Columns of tiles, from the list's width (<see cref="Fit"/>).</summary>
    [NonSerialized] public int m_Columns = 5;

    /// <summary>The smallest tile (the portrait list's), and the fewest and most tiles a row holds.</summary>
    public const float MinTile = 112;
    public const int FewestColumns = 5, MostColumns = 10;

    // The canvas width the grid was laid out for.
    [NonSerialized] float m_LaidWidth;

    /// <summary>The levels listed now, each by its first row.</summary>
    [NonSerialized] public List<level> m_Levels = new();

    protected override void OnInit()
    {
        m_Scroll.m_Item = m_LevelItem;
        m_BackBtn.OnClick.AddListener(OnBackBtnClick);
        m_ExplainBtn.OnClick.AddListener(OnExplainBtnClick);
    }

    protected override void OnOpen(object[] p)
    {
        var model = GameAccess.Model;
        var gradeRow = GameModel.Index.LevelFirstRows(model.GradeId).FirstOrDefault();
        ScriptText.Show(m_GradeName, () => gradeRow is null ? model.GradeName : Script.GradeName(gradeRow));
        m_Levels.Clear();
        m_Levels.AddRange(GameModel.Index.LevelFirstRows(model.GradeId));
        Fit();
        CardList.Show(m_Scroll, m_Levels, m_Columns);
        uint grade = model.GradeId;
        m_ExplainWarmer.Begin(() => ExplainView.FirstBrowsedRows(grade));
        Relay();
    }

    protected override void OnCanvasResized() => Relay();

    /// <summary>Picks the columns and the tiles' size (square) from the list's width.</summary>
    void Fit()
    {
        float width = (m_Scroll.m_Viewport ?? m_Scroll.Node).Rect.Width;
        float gap = m_Scroll.m_ItemSpacing.X;
        m_Columns = WidthLayout.Columns(width, MinTile, gap, FewestColumns, MostColumns);
        float tile = WidthLayout.CellWidth(width, m_Columns, gap);
        m_Scroll.m_ItemSize = new System.Numerics.Vector2(tile, tile);
        m_LaidWidth = Engine.Canvas.Width;
    }

    /// <summary>The canvas's width changed: the grade's levels in the columns of the new width, from the row that
    /// held the top tile.</summary>
    void Relay()
    {
        if (Engine.Canvas.Width == m_LaidWidth) return;
        int first = CardList.FirstInView(m_Scroll);
        Fit();
        CardList.Show(m_Scroll, m_Levels, m_Columns, first);
    }

    /// <summary>The glyphs of the page the 讲解 button opens, a slice a frame, so its first opening fits in a frame.</summary>
    readonly ExplainPageWarmer m_ExplainWarmer = new();

    protected override void Update() => m_ExplainWarmer.Step();

    void OnBackBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.SessionView);
        UIMgr.S.CloseView(ViewConst.LevelView);
    }

    /// <summary>The explanations of this grade from level 1, in browsing mode, over the level list.</summary>
    void OnExplainBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.OpenView(ViewConst.ExplainView, 1);
    }
}
