using Datacfg;
using Varn;

namespace Tessel;

/// <summary>
/// Answers every progress question the screens ask, holds the grade the player picked and the unsolved
/// idioms of the level on the board, and changes the coin balance. Every query answers as a walk over the
/// level table in table order would, through the table's <see cref="LevelIndex"/> so that a large table costs
/// no more than a small one; a grade absent from the progress map is at level 1.
/// </summary>
public class GameModel : BaseModel
{
    /// <summary>The grade picked on the grade list.</summary>
    public uint GradeId = 1;
    /// <summary>That grade's name, the level list's title.</summary>
    public string GradeName = "";
    /// <summary>The unsolved idioms of the level on the board, each followed by "-", in table order.</summary>
    public string GameAnswerStr = "";

    GameData m_GameData = null!;

    public int CoinNum => m_GameData.m_CoinNum;

    /// <summary>Lookups over the level table, built once per table.</summary>
    public static LevelIndex Index => LevelIndex.Of(TesselApp.S.LevelConfig);

    protected override void OnRegisterData()
    {
        m_GameData = new GameData();
        RegisterData(m_GameData);
    }

    protected override void OnRegisterView()
    {
        UIMgr.S.Register(ViewConst.BgView, "BgView", LayerConst.UI);
        UIMgr.S.Register(ViewConst.MainView, "MainView", LayerConst.UI);
        UIMgr.S.Register(ViewConst.ExplainView, "ExplainView", LayerConst.UI);
        UIMgr.S.Register(ViewConst.GameView, "GameView", LayerConst.UI);
        UIMgr.S.Register(ViewConst.GameSuccessView, "GameSuccessView", LayerConst.UI);
        UIMgr.S.Register(ViewConst.LevelView, "LevelView", LayerConst.UI);
        UIMgr.S.Register(ViewConst.SessionView, "SessionView", LayerConst.UI);
        UIMgr.S.Register(ViewConst.GetCoinView, "GetCoinView", LayerConst.UI);
        UIMgr.S.Register(ViewConst.NotebookView, "NotebookView", LayerConst.UI);
        UIMgr.S.Register(ViewConst.EntryView, "EntryView", LayerConst.UI);
        UIMgr.S.Register(ViewConst.FloatItemView, "FloatItemView", LayerConst.Tips);
    }

    /// <summary>Adds <paramref name="num"/> coins (negative to pay) and announces the change; counters refresh after
    /// <paramref name="time"/> seconds. The sum saturates at the ends of the 32-bit range instead of wrapping round.</summary>
    public void AddCoin(int num, float time)
    {
        m_GameData.m_CoinNum = (int)Math.Clamp((long)m_GameData.m_CoinNum + num, int.MinValue, int.MaxValue);
        SaveOnChange.MarkDirty();
        EventMgr.S.Trigger(GameEvent.GameCoinChange, time);
    }

    public void SetSession(uint num, string name)
    {
        GradeName = name;
        GradeId = num;
    }

    /// <summary>The grade's current (first unfinished) level; 1 for a grade without progress.</summary>
    public uint GetCurLevelByGradeId(uint gradeId) =>
        m_GameData.m_LevelInfo.TryGetValue(gradeId, out var level) ? level : 1u;

    /// <summary>True when every row of the grade belongs to a level below its current level (a grade
    /// without rows counts as finished).</summary>
    public bool CheckGradeIsFinish(uint gradeId)
    {
        uint cur = GetCurLevelByGradeId(gradeId);
        return !Index.HasLevelFrom(gradeId, cur);
    }

    /// <summary>Moves the grade's current level on by one. Callers call it only when the finished level was
    /// the grade's current one.</summary>
    public void FinishLevel(uint gradeId)
    {
        var map = m_GameData.m_LevelInfo;
        map[gradeId] = map.TryGetValue(gradeId, out var level) ? level + 1 : 2u;
        SaveOnChange.MarkDirty();
    }

    /// <summary>True when a tip, not the player, solved the idiom of row <paramref name="rowId"/> the last time its
    /// level was finished.</summary>
    public bool IsTipSolved(uint rowId) => m_GameData.TipSolved.Contains((int)rowId);

    /// <summary>The ids of the rows whose idiom a tip solved the last time its level was finished.</summary>
    public IReadOnlyList<int> TipSolvedRowIds => m_GameData.m_TipSolved;

    /// <summary>Coins for every finished level, replays included.</summary>
    public const int LevelReward = 5;

    /// <summary>The coins a level pays: <see cref="LevelReward"/>, doubled when it was played with decoys (the harder mode).</summary>
    public static int RewardOf(bool withDecoys) => withDecoys ? 2 * LevelReward : LevelReward;

    /// <summary>
    /// Credits the level of <paramref name="row"/> the moment its last idiom is solved: the grade moves on when it
    /// was the grade's current level, the notebook records who solved each idiom (a tip for
    /// <paramref name="tipIds"/>), a kept board of the level is dropped and <paramref name="reward"/> coins are paid
    /// (<see cref="LevelReward"/> unless said), the counters refreshing after <paramref name="coinDelay"/> seconds. All
    /// of it lands in that frame's save.
    /// </summary>
    public void CreditLevel(level row, IReadOnlyCollection<uint> tipIds, float coinDelay, int reward = LevelReward)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (GetCurLevelByGradeId(row.GradeId) == row.BattleId) FinishLevel(row.GradeId);
        RecordLevelSolvers(row.GradeId, row.BattleId, tipIds);
        ForgetKeptBoard(row.GradeId, row.BattleId);
        AddCoin(reward, coinDelay);
    }

    /// <summary>The board the player left (see <see cref="Tessel.KeptBoard"/>), empty when none is kept.</summary>
    public IReadOnlyList<int> KeptBoard => m_GameData.m_KeptBoard;

    /// <summary>Keeps <paramref name="board"/> (a <see cref="Tessel.KeptBoard"/> list) as the left board, in place of
    /// any other, saved at the end of the frame.</summary>
    public void KeepBoard(List<int> board)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (m_GameData.m_KeptBoard.SequenceEqual(board)) return;
        m_GameData.m_KeptBoard = board;
        SaveOnChange.MarkDirty();
    }

    /// <summary>True when the board of level (<paramref name="gradeId"/>, <paramref name="battleId"/>) is kept: the
    /// level was begun and left.</summary>
    public bool IsBoardKept(uint gradeId, uint battleId) => Tessel.KeptBoard.IsOf(m_GameData.m_KeptBoard, gradeId, battleId);

    /// <summary>Drops the kept board when it is that of level (<paramref name="gradeId"/>, <paramref name="battleId"/>).</summary>
    public void ForgetKeptBoard(uint gradeId, uint battleId)
    {
        if (!IsBoardKept(gradeId, battleId)) return;
        m_GameData.m_KeptBoard = new List<int>();
        SaveOnChange.MarkDirty();
    }

    /// <summary>Records who solved each idiom of the finished level: a tip for the rows in
    /// <paramref name="tipIds"/>, the player for the rest. It lands in the same save as the level's progress.</summary>
    public void RecordLevelSolvers(uint gradeId, uint battleId, IReadOnlyCollection<uint> tipIds)
    {
        ArgumentNullException.ThrowIfNull(tipIds);
        bool changed = false;
        var rows = Index.LevelRows(gradeId, battleId);
        for (int i = 0; i < rows.Count; i++)
            changed |= m_GameData.SetTipSolved((int)rows[i].Id, tipIds.Contains(rows[i].Id));
        if (changed) SaveOnChange.MarkDirty();
    }

    /// <summary>Brings the loaded progress into the level table's range, once the table is checked: a grade at level 0
    /// (no such level) starts at 1, a grade beyond its last level stands just past it, and tip records of rows the table
    /// does not have are dropped (those of a grade the check left out are kept, as its progress is). Each correction is
    /// logged once (<see cref="SavedValue"/>).</summary>
    public void FitProgressToTable()
    {
        var map = m_GameData.m_LevelInfo;
        foreach (var (grade, level) in map.ToList())
        {
            uint past = Index.LastLevel(grade) is uint last ? last + 1 : level;
            uint fitted = level == 0 ? 1 : Math.Min(level, past);
            if (fitted == level) continue;
            SavedValue.Corrected(nameof(GameData.m_LevelInfo), "level " + level + " for grade " + grade, "level " + fitted);
            if (fitted == 1) map.Remove(grade); else map[grade] = fitted;
        }
        var leftOut = LevelTableCheck.LeftOutRowIds;
        m_GameData.KeepTipsOf(id => Index.HasRow(id) || leftOut.Contains(id));
    }

    /// <summary>The first row of the level, or null when the grade has no such level.</summary>
    public level? GetGradeLevel(uint gradeId, uint battleId)
    {
        var rows = Index.LevelRows(gradeId, battleId);
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// The rows of level <paramref name="battleId"/> of the selected grade (<see cref="GradeId"/>), in table
    /// order: the solved ones (no longer in <see cref="GameAnswerStr"/>) when <paramref name="isFinish"/>,
    /// otherwise the unsolved ones.
    /// </summary>
    public List<level> GetConditionLevels(uint battleId, bool isFinish)
    {
        var result = new List<level>();
        var rows = Index.LevelRows(GradeId, battleId);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool unsolved = GameAnswerStr.Contains(row.Idiom, StringComparison.Ordinal);
            if (unsolved != isFinish) result.Add(row);
        }
        return result;
    }
}
