namespace Tessel;

/// <summary>Events of the game's progress, raised through <c>EventMgr</c>.</summary>
public enum GameEvent
{
    /// <summary>A pool character changed state: [new state, cell index].</summary>
    GameCharItemStateChange = 0,
    /// <summary>The coin balance changed: [delay in seconds (float) before counters refresh].</summary>
    GameCoinChange = 1,
}
