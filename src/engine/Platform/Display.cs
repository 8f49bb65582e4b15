namespace Engine;

/// <summary>The window the game is shown in, as far as the game controls it.</summary>
public interface IDisplayBackend
{
    bool Fullscreen { get; set; }
}

/// <summary>
/// Whether the game fills the screen. The desktop host installs its window as the backend; without one (headless
/// runs, tests) the choice is only remembered. A choice made before the backend arrives (the game boots while the
/// window opens) is handed to it when it is installed.
/// </summary>
public static class Display
{
    static readonly object gate = new();
    static IDisplayBackend? backend;
    static bool fullscreen, chosen;

    static Display() => ProcessReset.Register(static () => { lock (gate) { fullscreen = false; chosen = false; title = null; PrefersReducedMotion = null; } });

    /// <summary>Whether the desktop asks applications for less motion: true or false where the platform reports
    /// it (the desktop host reads it before the game starts), null where it says nothing.</summary>
    public static bool? PrefersReducedMotion { get; set; }

    static string? title;

    /// <summary>The window's title as the game names it now (its language may change while it runs); null until the
    /// game names it. The desktop host shows it from its next frame.</summary>
    public static string? Title
    {
        get { lock (gate) return title; }
        set { lock (gate) title = value; }
    }

    public static IDisplayBackend? Backend
    {
        get { lock (gate) return backend; }
        set
        {
            lock (gate)
            {
                backend = value;
                if (value is not null && chosen) value.Fullscreen = fullscreen;
            }
        }
    }

    public static bool Fullscreen
    {
        get { lock (gate) return backend?.Fullscreen ?? fullscreen; }
        set
        {
            lock (gate)
            {
                fullscreen = value;
                chosen = true;
                if (backend is not null) backend.Fullscreen = value;
            }
        }
    }
}
