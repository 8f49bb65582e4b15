namespace Varn;

/// <summary>Keeps every live resource record, which is how loaders come to share them.</summary>
public sealed class ResMgr : Singleton<ResMgr>
{
    ResMgr() { }

    /// <summary>The live records, in creation order. Loaders append; a record removes itself when released.</summary>
    public List<BaseRes> SharedLoadReses { get; } = new();

    /// <summary>Reading assets from unpacked sources is not supported: always false; assigning has no effect.</summary>
    public static bool IsSimulationMode
    {
        get => false;
        set { }
    }
}
