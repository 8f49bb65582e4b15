using Varn;

namespace Tessel;

/// <summary>
/// The skins the player owns, in order of acquisition, and the selected one; each stored under its own
/// field name. The prices are fixed and not stored: skin i costs entry i − 1.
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
    }

    public override async Task Save()
    {
        await base.Save();
        Store.Save(nameof(m_UnlockSkinIdList), m_UnlockSkinIdList);
        Store.Save(nameof(m_CurSkin), m_CurSkin);
    }
}
