using Varn;

namespace Tessel;

/// <summary>
/// The skins the player owns, in order of acquisition, and the selected one; each stored under its own
/// field name. The prices are fixed and not stored: skin i costs entry i − 1. A saved skin this game does not have
/// (a save of a build with more skins, a damaged one) is left out when loaded, and the skins every player starts with
/// are always owned (<see cref="SavedValue"/>).
/// </summary>
public class SkinData : BaseData
{
    public List<int> m_SkinCost;
    public List<int> m_UnlockSkinIdList = new() { 1, 2 };
    public int m_CurSkin = 1;

    public SkinData() => m_SkinCost = new List<int> { 0, 600, 900, 1200, 1500, 1800, 2100 };

    public override async Task Init()
    {
        await base.Init();
        m_UnlockSkinIdList = new List<int> { 1, 2 };
        m_CurSkin = 1;
    }

    public override async Task Ready()
    {
        await base.Ready();
        m_UnlockSkinIdList = Store.LoadIntList(nameof(m_UnlockSkinIdList), m_UnlockSkinIdList);
        m_CurSkin = Store.LoadInt(nameof(m_CurSkin), m_CurSkin);
        FitToSkins();
    }

    static readonly int[] StartingSkins = { 1, 2 };

    /// <summary>Owned: the starting skins, then the saved skins that exist, each once, in the order saved. Selected:
    /// an owned skin, else the first.</summary>
    void FitToSkins()
    {
        var owned = new List<int>(StartingSkins);
        foreach (int id in m_UnlockSkinIdList)
            if (id >= 1 && id <= m_SkinCost.Count && !owned.Contains(id)) owned.Add(id);
        if (!owned.SequenceEqual(m_UnlockSkinIdList))
            SavedValue.Corrected(nameof(m_UnlockSkinIdList), "[" + string.Join(", ", m_UnlockSkinIdList.Take(20)) + (m_UnlockSkinIdList.Count > 20 ? ", …" : "") + "]",
                "[" + string.Join(", ", owned) + "]");
        m_UnlockSkinIdList = owned;
        if (!owned.Contains(m_CurSkin))
        {
            SavedValue.Corrected(nameof(m_CurSkin), "skin " + m_CurSkin, "skin " + StartingSkins[0]);
            m_CurSkin = StartingSkins[0];
        }
    }

    public override async Task Save()
    {
        await base.Save();
        Store.Save(nameof(m_UnlockSkinIdList), m_UnlockSkinIdList);
        Store.Save(nameof(m_CurSkin), m_CurSkin);
    }
}
