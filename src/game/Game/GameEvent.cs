namespace Tessel;

/// <summary>Events of the game's progress, raised through <c>EventMgr</c>.</summary>
public enum GameEvent
{
    /// <summary>A tap changed a pool character, raised by the board after applying it: [new state, cell index].</summary>
    GameCharItemStateChange = 0,
    /// <summary>The coin balance changed: [delay in seconds (float) before counters refresh].</summary>
    GameCoinChange = 1,
    /// <summary>The reading size or the reduced-motion setting changed: no arguments.</summary>
    ReadingChange = 2,
    /// <summary>The 繁體 setting changed (the content's characters): no arguments.</summary>
    ScriptChange = 3,
}
