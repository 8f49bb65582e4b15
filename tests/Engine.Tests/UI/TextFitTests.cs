using System.Numerics;
using Engine.Testing;
using Engine.Tests.Text;
using Engine.Text;
using Engine.UI;
using UIText = Engine.UI.Text;

namespace Engine.Tests.UI;

/// <summary>A text cut to its box keeps the longest start that fits with its ellipsis, never half a surrogate pair.</summary>
[Collection("Engine")]
public sealed class TextFitTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.Start();

    public TextFitTests() => FontLibrary.SetDefault(TestFonts.WenKai);

    public void Dispose()
    {
        FontLibrary.SetDefault(null);
        host.Dispose();
    }

    [Theory]
    [InlineData("画龙点睛，比喻写文章或讲话时在关键处用几句话点明要旨")]
    [InlineData("𠀀𠀁𠀂𠀃𠀄𠀅𠀆𠀇𠀈𠀉𠀊𠀋𠀌𠀍𠀎𠀏𠀐𠀑")]
    [InlineData("一𠀀二𠀁三四𠀂五𠀃𠀄六七八𠀅九十𠀆甲乙𠀇丙")]
    public void Keeps_the_longest_whole_start_that_fits(string full)
    {
        var node = new Node("Label") { SizeDelta = new Vector2(100, 400) };
        var text = node.AddComponent<UIText>();
        text.FontSize = 20;
        for (int lines = 1; lines <= 4; lines++)
        {
            float height = lines * 23.68f;
            // The plain reading: every cut between whole characters, the longest that fits.
            int longest = 0;
            for (int cut = 1; cut < full.Length; cut++)
            {
                if (char.IsLowSurrogate(full[cut])) continue;
                text.Value = full[..cut] + TextFit.Ellipsis;
                if (text.PreferredHeight <= height + 0.5f) longest = cut;
            }
            text.Value = full;
            string expected = text.PreferredHeight <= height + 0.5f ? full : full[..longest] + TextFit.Ellipsis;
            Assert.Equal(expected, TextFit.Fit(text, full, height));
        }
    }
}
