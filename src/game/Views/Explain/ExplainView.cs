using Engine.Rendering;
using System.Globalization;
using Datacfg;
using Engine;
using Engine.Assets;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// The explanations of the selected grade, one level per page, over the current skin's large picture.
/// Opened from the board (board mode: [level, solved rows]) it never shows an unsolved idiom: the board's
/// level lists only the solved rows handed over, earlier levels everything, and no page lies beyond the
/// board's level. Opened with [level] alone (browsing mode) it pages through the grade's finished levels.
/// Item nodes are made on demand and reused from page to page while the screen is open. From 16:10 on the cards
/// stand two across (<see cref="CardRows"/> in place of the content's column), laid out again when the width changes;
/// the page scrolls as before.
/// </summary>
public class ExplainView : BaseView, IViewKeys
{
    public ScrollRect m_Scroller = null!;
    public Button m_CloseBtn = null!;
    public Button? EscapeButton => m_CloseBtn;
    public Button m_PreLevelBtn = null!;
    public Button m_NextLevelBtn = null!;
    public Text m_TitleText = null!;
    public Image m_Bg = null!;
    /// <summary>Shown in place of the list on a page without idioms: says how explanations appear. Optional.</summary>
    public Node? m_EmptyTip;
    /// <summary>The item template; its root carries an <see cref="ExplainItem"/>.</summary>
    public ObjectTemplate m_ItemTemplate = null!;
    public int curLevel;
    public List<level> m_LevelList;
    public int canShowMaxLevel;
    public bool isBattle;
    public List<level> m_StartLevelList;
    public ResLoader m_ResLoader;

    public ExplainView()
    {
        m_LevelList = new List<level>();
        m_StartLevelList = new List<level>();
        m_ResLoader = ResLoaderPool.S.AllocateWithTag(BgView.LoaderTag);
    }

    Node Content => m_Scroller.Content ?? throw new InvalidOperationException("ExplainView's scroll area has no content node");

    /// <summary>Cards a row holds: two from 16:10 on, else one.</summary>
    public int Across => m_Rows is { IsActiveAndEnabled: true } rows ? rows.Columns : 1;

    [NonSerialized] CardRows? m_Rows;

    // The content's column (portrait) or its rows of two (wide), with the column's padding and spacing.
    void Arrange()
    {
        var content = Content;
        var column = content.GetComponent<VerticalLayoutGroup>();
        if (m_Rows is null)
        {
            m_Rows = content.AddComponent<CardRows>();
            if (column is not null)
            {
                m_Rows.Padding = column.Padding;
                m_Rows.SpacingX = m_Rows.SpacingY = column.Spacing;
            }
            m_Rows.Columns = 2;
        }
        bool wide = WidthLayout.TwoAcross;
        if (column is not null) column.Enabled = !wide;
        m_Rows.Enabled = wide;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    void Relay()
    {
        if (m_Rows is not null && m_Rows.Enabled == WidthLayout.TwoAcross) return;
        Arrange();
        m_Scroller.StopMovement();
    }

    protected override void OnCanvasResized() => Relay();

    protected override void OnInit()
    {
        m_CloseBtn.OnClick.AddListener(OnCloseBtnClick);
        m_PreLevelBtn.OnClick.AddListener(OnPreLevelBtnClick);
        m_NextLevelBtn.OnClick.AddListener(OnNextLevelBtnClick);
    }

    protected override void OnOpen(object[] p)
    {
        m_LevelList.Clear();
        var model = GameAccess.Model;
        int c = (int)model.GetCurLevelByGradeId(model.GradeId);
        curLevel = (int)p[0];
        if (p.Length > 1)
        {
            canShowMaxLevel = curLevel;
            // Anything but a list of rows counts as no solved idiom.
            m_StartLevelList = p[1] as List<level> ?? new List<level>();
            isBattle = true;
        }
        else
        {
            canShowMaxLevel = c;
        }
        UpdateSkinDisplay();
        Arrange();
        ChangeLevelList();
        UpdateDisplay();
        Relay();
    }

    public bool IsShowPreBtn() => curLevel > 1;

    public bool IsShowNextBtn() => isBattle ? canShowMaxLevel >= curLevel + 1 : curLevel + 1 < canShowMaxLevel;

    /// <summary>Fills the page's rows and shows the page buttons that may be used from it.</summary>
    public void ChangeLevelList()
    {
        m_LevelList.Clear();
        m_PreLevelBtn.Node.SetActive(IsShowPreBtn());
        m_NextLevelBtn.Node.SetActive(IsShowNextBtn());
        // The board's own level: its solved rows.
        if (isBattle && curLevel == canShowMaxLevel) m_LevelList.AddRange(m_StartLevelList);
        else m_LevelList.AddRange(FinishedRows(GameAccess.Model.GradeId, curLevel, canShowMaxLevel));
    }

    /// <summary>The rows a page of <paramref name="level"/> shows of a grade whose current level is
    /// <paramref name="current"/>: every idiom of a finished level, none of the unfinished one (its page is blank)
    /// nor below level 1.</summary>
    public static IReadOnlyList<level> FinishedRows(uint gradeId, int level, int current) =>
        level < 1 || level == current ? Array.Empty<level>() : GameModel.Index.LevelRows(gradeId, (uint)level);

    /// <summary>The rows of the page the level list's 讲解 button opens (browsing from level 1), for warming its
    /// glyphs ahead.</summary>
    public static IReadOnlyList<level> FirstBrowsedRows(uint gradeId) =>
        FinishedRows(gradeId, 1, (int)GameAccess.Model.GetCurLevelByGradeId(gradeId));

    /// <summary>Shows the page: title, scrolled to the top, one item per row (reusing the item nodes).</summary>
    public void UpdateDisplay()
    {
        m_TitleText.Value = Strings.Format("level.title", curLevel);
        var content = Content;
        // A flick still gliding on the old page would carry the new one away from the top.
        m_Scroller.StopMovement();
        content.AnchoredPosition = content.AnchoredPosition with { Y = 0 };
        for (int i = 0; i < content.ChildCount; i++) content.GetChild(i).SetActive(false);
        for (int i = 0; i < m_LevelList.Count; i++)
        {
            Node node;
            if (i < content.ChildCount)
            {
                node = content.GetChild(i);
                Item(node).SetLevelInfo(m_LevelList[i]);
                node.SetActive(true);
            }
            else
            {
                node = m_ItemTemplate.Instantiate(content);
                Item(node).SetLevelInfo(m_LevelList[i]);
            }
            LayoutRebuilder.ForceRebuildLayoutImmediate(node);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        m_EmptyTip?.SetActive(m_LevelList.Count == 0);
    }

    static ExplainItem Item(Node node) => node.GetComponent<ExplainItem>()
        ?? throw new InvalidOperationException("The explanation item template has no ExplainItem on its root");

    /// <summary>The current skin's large picture, chosen once per open.</summary>
    public void UpdateSkinDisplay() =>
        m_Bg.Sprite = m_ResLoader.Load<Sprite>(SkinModel.BigPictureName(SkinAccess.Model.GetCurSkinIndex()));

    void OnCloseBtnClick()
    {
        AudioMgr.S.PlaySound(AudioConst.Button);
        UIMgr.S.CloseView(ViewConst.ExplainView);
    }

    void OnPreLevelBtnClick()
    {
        if (curLevel <= 1) return;
        AudioMgr.S.PlaySound(AudioConst.Button);
        curLevel--;
        ChangeLevelList();
        UpdateDisplay();
    }

    void OnNextLevelBtnClick()
    {
        if (!IsShowNextBtn()) return;
        AudioMgr.S.PlaySound(AudioConst.Button);
        curLevel++;
        ChangeLevelList();
        UpdateDisplay();
    }
}
