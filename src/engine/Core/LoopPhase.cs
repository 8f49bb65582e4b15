namespace Engine;

/// <summary>The phases of one frame, in the order <see cref="EngineLoop.Tick"/> runs them.</summary>
public enum LoopPhase
{
    /// <summary>Pointer and keyboard events are delivered.</summary>
    Input = 0,
    /// <summary>Components are started and updated.</summary>
    Update = 1,
    /// <summary>Due waits complete and posted continuations run.</summary>
    Continuations = 2,
    /// <summary>Tweens advance.</summary>
    Tweens = 3,
    /// <summary>Dirty layouts are rebuilt.</summary>
    Layout = 4,
    /// <summary>Fixed steps (a fixed rate accumulated from frame time).</summary>
    Fixed = 5,
    /// <summary>End-of-frame waits complete, then destroyed objects are removed.</summary>
    EndOfFrame = 6,
}

/// <summary>A subsystem that runs once per frame in one phase (the event system, tweens, layout).</summary>
public interface ILoopSystem
{
    LoopPhase Phase { get; }
    /// <summary>Systems of one phase run in ascending order.</summary>
    int Order { get; }
    void Run(EngineLoop loop);
}

/// <summary>A loop system that can tell whether it changes something in the next frame by itself (tweens
/// running); while one does, a host keeps ticking at the display's rate.</summary>
public interface IAnimatingSystem
{
    bool IsAnimating { get; }
}
