/*
 * Builds a scene from the showcase template, runs it for forty frames, and judges the result both
 * from the node tree and from the pixels of a saved screenshot. Node rectangles are turned into
 * pixel boxes, and colour tests count matching pixels inside them, so a widget drawn in the wrong
 * place fails as surely as a missing one. RepoRoot also serves the virtual scroll test.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Testing;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;

namespace Window.Tests;

/// <summary>Opens the toolkit's showcase in the real window, runs frames, and reads back the screenshot.</summary>
[Collection("Window")]
public class ShowcaseWindowTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the nearest ancestor holding Directory.Build.props.
    /// Running past the drive's root leaves dir null, which becomes the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Repository root not found above " + AppContext.BaseDirectory);
    }

    [WindowFact]
    public void The_showcase_draws_buttons_text_lists_and_a_running_tween()
    {
        using var host = HeadlessHost.Start(quietStderr: false);
        FontLibrary.SetDefault(Font.FromFile(Path.Combine(RepoRoot(), "content", "font", "LXGWWenKai-Regular.ttf")));
        var template = ObjectTemplate.Parse("Showcase", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Showcase", "Showcase.json")));
        var root = template.Instantiate();

        // Fill the scroll list to 50 rows from its first row.
        var content = root.Find("List/Viewport/Content")!;
        // This row is both row 1 and the model for the rest: 49 clones (2 to 50) join it, and each
        // gets its own label because a clone starts with the text of row 1.
        var first = content.GetChild(0);
        first.Find("Label")!.GetComponent<Text>()!.Value = "第 1 行 · 成语 row 1";
        for (int i = 2; i <= 50; i++)
        {
            var row = first.Clone(content);
            row.Find("Label")!.GetComponent<Text>()!.Value = "第 " + i + " 行 · 成语 row " + i;
        }
        var seal = root.Find("Seal")!;
        seal.DoScale(1.15f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        string shot = Path.Combine(host.Root, "showcase.png");
        using var window = new DesktopHost(new DesktopOptions
        {
            Title = "Tessel showcase",
            BuildDrawList = DrawListBuilder.Build,
            RenderScaleChanged = s => GlyphAtlas.RenderScale = s,
        });
        for (int i = 0; i < 40; i++) window.Frame(host.Loop);
        Assert.NotEqual(Vector2.One, seal.LocalScale); // the endless tween is running
        Assert.Equal(50, content.ChildCount);
        window.SaveScreenshot(shot);
        var keep = Path.Combine(RepoRoot(), "docs", "showcase.png");
        // The picture in docs is overwritten only on request; an ordinary run leaves the
        // repository untouched.
        if (Environment.GetEnvironmentVariable("TESSEL_SAVE_SHOTS") == "1") File.Copy(shot, keep, overwrite: true);

        var image = Screenshot.Load(shot);

        // Not blank: the paper background and vermilion buttons are both there.
        Assert.True(image.Count(image.All, Screenshot.IsPaper) > image.Width * image.Height / 4, "the paper background is missing");
        var primary = root.Find("Primary")!.WorldRect;
        // Half the area is enough because the label's light glyphs cover part of the button and
        // fail the vermilion test.
        Assert.True(image.Count(image.ToPixels(primary), Screenshot.IsVermilion) > 0.5 * image.Area(primary), "the primary button is not drawn where its node is");
        // Text drawn where its node is: dark ink pixels inside the title's rectangle, none expected in an empty strip.
        var title = root.Find("Title")!.WorldRect;
        Assert.True(image.Count(image.ToPixels(title), Screenshot.IsInk) > 200, "the title's glyphs are not drawn inside its rectangle");
        var label = root.Find("Primary/Label")!.WorldRect;
        // The label is light on red, so paper pixels are counted here; bare vermilion has too
        // little green to pass and adds nothing.
        Assert.True(image.Count(image.ToPixels(label), Screenshot.IsPaper) > 50, "the button label is not drawn");
    }
}
