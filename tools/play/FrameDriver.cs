using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Testing;
using Engine.Text;

namespace Tessel.Play;

/// <summary>How the runner advances the game by one frame: headless with a fixed 1/60 s step, or in the real window.</summary>
public interface IFrameDriver : IDisposable
{
    /// <summary>True when frames are drawn in a window (screenshots work).</summary>
    bool HasWindow { get; }
    void Frame(EngineLoop loop);
    /// <summary>Writes what the window shows as a PNG.</summary>
    void Screenshot(string path);
}

/// <summary>Frames of exactly 1/60 s of game time, nothing drawn.</summary>
public sealed class HeadlessFrames : IFrameDriver
{
    public bool HasWindow => false;
    public void Frame(EngineLoop loop) => loop.Tick(HeadlessHost.FrameTime);
    public void Screenshot(string path) => throw new InvalidOperationException("screenshots need the window (--window)");
    public void Dispose() { }
}

/// <summary>Frames in the desktop window: drawn, with the window's own frame time. The window outlives restarts.</summary>
public sealed class WindowFrames : IFrameDriver
{
    readonly DesktopHost host;
    float renderScale = 1f;

    /// <param name="placementPath">A window.json to open the window as it says (and keep its placement in), or null
    /// for the default window.</param>
    public WindowFrames(string? placementPath = null)
    {
        host = new DesktopHost(new DesktopOptions
        {
            PlacementPath = placementPath,
            BuildDrawList = DrawListBuilder.Build,
            FixedFrameTime = 1f / 60f,
            RenderScaleChanged = s => GlyphAtlas.RenderScale = renderScale = s,
        });
    }

    public bool HasWindow => true;

    public void Frame(EngineLoop loop)
    {
        // A restart resets the glyph atlas's scale; the window reports it only when it changes.
        if (GlyphAtlas.RenderScale != renderScale) GlyphAtlas.RenderScale = renderScale;
        host.Frame(loop);
    }

    public void Screenshot(string path) => host.SaveScreenshot(path);

    public void Dispose() => host.Dispose();
}
