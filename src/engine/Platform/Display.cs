namespace Engine;

/// <summary>The window the game is shown in, as far as the game controls it.</summary>
public interface IDisplayBackend
{
    bool Fullscreen { get; set; }
}

/// <summary>Whether the game fills the screen. The desktop host installs its window as the backend; without one
/// (headless runs, tests) the choice is only remembered.</summary>
public static class Display
{
    static bool fullscreen;

    static Display() => ProcessReset.Register(static () => fullscreen = false);

    public static IDisplayBackend? Backend { get; set; }

    public static bool Fullscreen
    {
        get => Backend?.Fullscreen ?? fullscreen;
        set { if (Backend is { } b) b.Fullscreen = value; else fullscreen = value; }
    }
}
