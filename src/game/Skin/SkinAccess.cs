namespace Tessel;

/// <summary>Short way to the skin model from the screens.</summary>
internal static class SkinAccess
{
    public static SkinModel Model => (TesselApp.S.GetSystem<SkinSystem>()
        ?? throw new InvalidOperationException("SkinSystem is not registered")).GetModel<SkinModel>()
        ?? throw new InvalidOperationException("SkinModel is not registered");
}
