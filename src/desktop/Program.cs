using Engine;

namespace Tessel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Until the window and the game land, this only proves the engine starts.
        using var loop = EngineLoop.Create();
        loop.Tick(1f / 60f);
        Console.WriteLine("Tessel: the engine started headless; the game window is not built yet.");
        return 0;
    }
}
