namespace Tessel;

/// <summary>How an answer slot looks: not judged yet, a solved idiom, or four characters that spell none.</summary>
public enum AnswerState
{
    Normal = 0,
    Yes = 1,
    No = 2,
}

/// <summary>Where a pool character is: waiting in the pool, chosen for the current slot, or used up.</summary>
public enum GameCharState
{
    Up = 0,
    Down = 1,
    Clear = 2,
}
