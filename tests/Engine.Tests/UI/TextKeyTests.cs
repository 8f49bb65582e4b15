using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Texts given by a key: resolved through <see cref="TextKeys"/>, again at once when the resolution changes.</summary>
[Collection("Engine")]
public class TextKeyTests
{
    [Fact]
    public void A_keyed_text_follows_its_resolution_within_the_frame_and_code_that_sets_a_string_takes_over()
    {
        using var host = HeadlessHost.Start();
        Engine.Text.FontLibrary.SetDefault(Engine.Tests.Text.TestFonts.WenKai);
        var table = new Dictionary<string, string> { ["home.start"] = "开始游戏", ["home.quit"] = "退出" };
        TextKeys.Resolver = k => table.GetValueOrDefault(k);

        var label = Ui.Box("Label", null, 0, 0, 100, 40);
        var fitter = label.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var text = label.AddComponent<Engine.UI.Text>();
        text.Key = "home.start";
        var hidden = Ui.Box("Hidden", null, 0, 0, 100, 40).AddComponent<Engine.UI.Text>();
        hidden.Key = "home.quit";
        hidden.Node.SetActive(false);
        var byCode = Ui.Box("ByCode", null, 0, 0, 100, 40).AddComponent<Engine.UI.Text>();
        byCode.Key = "home.quit";
        byCode.Value = "第 3 关";
        var unknown = Ui.Box("Unknown", null, 0, 0, 100, 40).AddComponent<Engine.UI.Text>();
        unknown.Key = "home.missing";
        host.Tick();
        Assert.Equal("开始游戏", text.Value);
        Assert.Equal("home.missing", unknown.Value);
        float chinese = label.Size.X;

        table["home.start"] = "Start the game now";
        table["home.quit"] = "Quit";
        TextKeys.Changed();
        host.Tick();
        Assert.Equal("Start the game now", text.Value);
        // The layout around the text was rebuilt in the same frame.
        Assert.Equal(text.PreferredWidth, label.Size.X, 0.01f);
        Assert.NotEqual(chinese, label.Size.X);
        // Off screen it resolves again when shown; set from code it keeps the code's string.
        hidden.Node.SetActive(true);
        Assert.Equal("Quit", hidden.Value);
        Assert.Null(byCode.Key);
        Assert.Equal("第 3 关", byCode.Value);
    }
}
