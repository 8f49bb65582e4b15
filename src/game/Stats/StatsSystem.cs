using Varn;

namespace Tessel;

/// <summary>Owns the stats model: the daily goal, the streak and the figures of the stats page.</summary>
public class StatsSystem : BaseSystem
{
    protected override void OnRegisterModel() => RegisterModel(new StatsModel());
}

/// <summary>Short way to the stats model from the screens.</summary>
internal static class StatsAccess
{
    public static StatsModel Model => (TesselApp.S.GetSystem<StatsSystem>()
        ?? throw new InvalidOperationException("StatsSystem is not registered")).GetModel<StatsModel>()
        ?? throw new InvalidOperationException("StatsModel is not registered");
}
