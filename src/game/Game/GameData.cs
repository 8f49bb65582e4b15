using Varn;

namespace Tessel;

/// <summary>
/// The progress that survives a restart: the coin balance; for every grade the player has finished a level of,
/// the number of that grade's current (first unfinished) level (a grade absent from the map is at level 1); and
/// the row ids of the idioms that a tip (coins or an advertisement) solved rather than the player, as of the last
/// time their level was finished (a save from before this record holds none); and the board of the level the
/// player last left with progress on it (<see cref="KeptBoard"/>; empty when none). Each field is stored under its
/// own name.
/// </summary>
public class GameData : BaseData
{
    public int m_CoinNum;
    public Dictionary<uint, uint> m_LevelInfo = new();
    public List<int> m_TipSolved = new();
    public List<int> m_KeptBoard = new();
    HashSet<int>? tipSolvedSet;

    /// <summary>The ids of <see cref="m_TipSolved"/> as a set, for lookups per row.</summary>
    public IReadOnlySet<int> TipSolved => tipSolvedSet ??= new HashSet<int>(m_TipSolved);

    public override async Task Init()
    {
        await base.Init();
        m_CoinNum = 0;
        m_LevelInfo = new Dictionary<uint, uint>();
        m_TipSolved = new List<int>();
        m_KeptBoard = new List<int>();
        tipSolvedSet = null;
    }

    public override async Task Ready()
    {
        await base.Ready();
        m_CoinNum = Store.LoadInt(nameof(m_CoinNum), m_CoinNum);
        m_LevelInfo = Store.LoadUIntMap(nameof(m_LevelInfo), m_LevelInfo);
        m_TipSolved = Store.LoadIntList(nameof(m_TipSolved), m_TipSolved);
        m_KeptBoard = Store.LoadIntList(nameof(m_KeptBoard), m_KeptBoard);
        tipSolvedSet = null;
        if (m_CoinNum < 0)
        {
            SavedValue.Corrected(nameof(m_CoinNum), m_CoinNum.ToString(), "0 coins");
            m_CoinNum = 0;
        }
    }

    /// <summary>Records whether a tip solved row <paramref name="id"/>; true when that changed the record.</summary>
    public bool SetTipSolved(int id, bool byTip)
    {
        var set = (HashSet<int>)TipSolved;
        if (byTip == set.Contains(id)) return false;
        if (byTip) { set.Add(id); m_TipSolved.Add(id); }
        else { set.Remove(id); m_TipSolved.Remove(id); }
        return true;
    }

    /// <summary>Drops the tip records of rows <paramref name="inTable"/> does not know, and repeated ones (logged once).</summary>
    public void KeepTipsOf(Func<uint, bool> inTable)
    {
        int before = m_TipSolved.Count;
        var seen = new HashSet<int>();
        m_TipSolved.RemoveAll(id => id <= 0 || !inTable((uint)id) || !seen.Add(id));
        tipSolvedSet = seen;
        if (m_TipSolved.Count != before)
            SavedValue.Corrected(nameof(m_TipSolved), before + " row ids", "the " + m_TipSolved.Count + " of them that are rows of the level table, each once");
    }

    public override async Task Save()
    {
        await base.Save();
        Store.Save(nameof(m_CoinNum), m_CoinNum);
        Store.Save(nameof(m_LevelInfo), m_LevelInfo);
        Store.Save(nameof(m_TipSolved), m_TipSolved);
        Store.Save(nameof(m_KeptBoard), m_KeptBoard);
    }
}
