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
