namespace Tessel;

/// <summary>Short ways to the game's system and model from the screens.</summary>
internal static class GameAccess
{
    public static GameSystem System => TesselApp.S.GetSystem<GameSystem>()
        ?? throw new InvalidOperationException("GameSystem is not registered");

    public static GameModel Model => System.GetModel<GameModel>()
        ?? throw new InvalidOperationException("GameModel is not registered");
}
