using System.Globalization;
using Datacfg;
using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// One level tile: finished (number and seal), current (number on vermilion with the "new" tag) or locked
/// (greyed with the lock); a level the player began and left carries the "continue" tag instead of "new". A card
/// of the level list's virtual scroll view, given the level's first row. Tapping a finished or the current level
/// opens the board; a locked one says how it opens.
/// </summary>
public class LevelItem : ListCard<level>
{
    public Button m_LevelBtn = null!;
    public Text m_LevelNum = null!;
    public Image m_FinishImg = null!;
    public Image m_CurImg = null!;
    public Image m_NewTag = null!;
    public Image m_LockImg = null!;
    /// <summary>The "continue" tag of a level begun and left (its board is kept).</summary>
    public Image? m_BegunTag;
    /// <summary>The row shown; the value of the cell (<see cref="BaseVirtualScrollItem.m_Data"/>) the card was given.</summary>
    public new level m_Data = null!;

    /// <summary>Number colour on the paper face of a finished tile and on the vermilion of the current one.</summary>
    public Color m_NumColor = Palette.Ink;
    public Color m_CurNumColor = Palette.Paper;

    /// <summary>What a tap on a locked level says.</summary>
    public static string LockedMessage => Strings.Get("level.locked");

    protected override void Awake() => m_LevelBtn.OnClick.AddListener(OnLevelBtnClick);

    /// <summary>The tile size the template is drawn at; a larger tile scales its number, seal, tags and lock with it,
    /// up to <see cref="MostGrowth"/> times.</summary>
    public const float TemplateTile = 112, MostGrowth = 1.5f;

    Place[]? templateBoxes;
    float[]? templateFonts;

    Node[] Marks => new[] { m_FinishImg.Node, m_NewTag.Node, m_BegunTag?.Node ?? m_NewTag.Node, m_LockImg.Node.GetChild(0) };
    Text[] Labels => new[] { m_LevelNum, TagLabel(m_NewTag), TagLabel(m_BegunTag ?? m_NewTag) };

    // A tag's label is its first child (the tag may be hidden: a search for active texts would miss it).
    static Text TagLabel(Image tag) => tag.Node.ChildCount > 0 && tag.Node.GetChild(0).GetComponent<Text>() is { } t ? t
        : throw new InvalidOperationException("The level tile's tag " + tag.Node.Path + " has no label as its first child");

    protected override void OnCellSize(System.Numerics.Vector2 size)
    {
        var marks = Marks;
        var labels = Labels;
        templateBoxes ??= marks.Select(Place.Of).ToArray();
        templateFonts ??= labels.Select(t => t.FontSize).ToArray();
        float k = Math.Clamp(size.X / TemplateTile, 1f, MostGrowth);
        for (int i = 0; i < marks.Length; i++)
        {
            var b = templateBoxes[i];
            (b with { Position = b.Position * k, Size = b.Size * k }).ApplyTo(marks[i]);
        }
        for (int i = 0; i < labels.Length; i++) labels[i].FontSize = templateFonts[i] * k;
    }

    public override void OnDataChanged(level row)
    {
        m_Data = row;
        m_LevelNum.Value = row.BattleId.ToString(CultureInfo.InvariantCulture);
        uint b = row.BattleId;
        var model = GameAccess.Model;
        uint c = model.GetCurLevelByGradeId(row.GradeId);
        bool begun = b <= c && model.IsBoardKept(row.GradeId, b);
        m_FinishImg.Node.SetActive(b < c);
        m_LevelNum.Node.SetActive(b <= c);
        m_NewTag.Node.SetActive(b == c && !begun);
        if (m_BegunTag) m_BegunTag!.Node.SetActive(begun);
        m_LockImg.Node.SetActive(b > c);
        m_CurImg.Node.SetActive(b >= c);
        m_LevelNum.Color = b == c ? m_CurNumColor : m_NumColor;
    }

    void OnLevelBtnClick()
    {
        uint c = GameAccess.Model.GetCurLevelByGradeId(m_Data.GradeId);
        if (c < m_Data.BattleId)
        {
            FloatAnim.S.FloatMessage(LockedMessage);
            return;
        }
        UIMgr.S.OpenView(ViewConst.GameView, m_Data);
        UIMgr.S.CloseView(ViewConst.LevelView);
    }
}
