/*
 * Follows the renderer's copy of a texture through BackendHandle, read after each of three frames.
 * The first frame uploads two pictures, the second runs with one of them unloaded, and the third
 * brings in a new picture, which triggers the release. The steps depend on that order.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

namespace Window.Tests;

/// <summary>What the window's renderer keeps of the pictures it draws.</summary>
[Collection("Window")]
public class RendererWindowTests
{
    static Texture2D Picture(string name, float x)
    {
        var texture = new Texture2D(name, 8, 8);
        var node = new Node(name) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(x, 0), SizeDelta = new Vector2(50, 50) };
        node.AddComponent<Image>().Sprite = new Sprite(name, texture);
        return texture;
    }

    [WindowFact]
    public void The_copy_of_an_unloaded_picture_is_freed_when_the_next_picture_is_uploaded()
    {
        using var host = HeadlessHost.Start();
        var kept = Picture("kept", 0);
        var dropped = Picture("dropped", 100);
        // Declared after the host, so it is disposed first and the window closes while the host
        // still exists.
        using var window = new DesktopHost(new DesktopOptions { BuildDrawList = DrawListBuilder.Build });
        window.Frame(host.Loop);
        Assert.NotNull(kept.BackendHandle);
        Assert.NotNull(dropped.BackendHandle);

        // Unloaded, it is no longer drawn; its copy stays until another picture needs room.
        dropped.Unload();
        window.Frame(host.Loop);
        Assert.NotNull(dropped.BackendHandle);

        var next = Picture("next", 200);
        window.Frame(host.Loop);
        Assert.NotNull(next.BackendHandle);
        Assert.Null(dropped.BackendHandle);
        // The release is selective: this picture is still loaded and on screen, so its copy must
        // survive.
        Assert.NotNull(kept.BackendHandle);
    }
}
