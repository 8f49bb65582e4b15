using System.Text;
using Tessel.ContentBuild;
using Tessel.ContentBuild.Templates;

namespace ContentBuild.Tests;

public class ContrastCheckTests
{
    static List<BuildMessage> Check(string json)
    {
        var messages = new List<BuildMessage>();
        ContrastCheck.Check(Encoding.UTF8.GetBytes(json), "content/assets/ui/T.json", messages);
        return messages;
    }

    static string Text(string name, string color, int size, string text = "X") =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "Text", "fields": { "text": "{{text}}", "fontSize": {{size}}, "color": "{{color}}" } } ] }""";

    // A dialog: dim on the root, a paper panel, a plain group without an image, and a picture.
    static string Dialog(params string[] texts) => $$"""
        { "name": "Dlg", "components": [ { "type": "Image", "fields": { "color": "#00000073" } } ],
          "children": [
            { "name": "Panel", "components": [ { "type": "Image", "fields": { "color": "#FBF6EA" } } ],
              "children": [ { "name": "Group", "children": [ {{string.Join(",", texts)}} ] } ] } ] }
        """;

    [Theory]
    // gold figures on the panel fall short at any size; deep gold reads
    [InlineData("#D4A63A", 30, false)]
    [InlineData("#D4A63A", 44, false)]
    [InlineData("#8A5A12", 30, true)]
    // secondary ink passes 4.5:1; disabled ink only as large text (3:1 from size 32)
    [InlineData("#6B5E52", 24, true)]
    [InlineData("#A89A8A", 24, false)]
    [InlineData("#A89A8A", 31, false)]
    // a translucent text colour is judged as drawn, blended over the panel
    [InlineData("#2B262240", 30, false)]
    public void A_text_is_judged_against_the_panel_beneath_it(string color, int size, bool passes)
    {
        var messages = Check(Dialog(Text("Figure", color, size, "+5")));
        Assert.Equal(passes, messages.Count == 0);
        if (!passes)
        {
            var m = Assert.Single(messages);
            Assert.Contains("Dlg/Panel/Group/Figure", m.Text);
            Assert.Contains("\"+5\"", m.Text);
            Assert.Contains("on #FBF6EA", m.Text);
            Assert.Equal("content/assets/ui/T.json", m.File);
        }
    }

    [Fact]
    public void Every_failing_text_is_named_and_texts_on_pictures_or_dims_are_placed_right()
    {
        string json = $$"""
            { "name": "Dlg", "components": [ { "type": "Image", "fields": { "color": "#00000073" } } ],
              "children": [
                {{Text("OnDim", "#6B5E52", 30)}},
                { "name": "Pic", "components": [ { "type": "Image", "fields": { "sprite": "@skins/big_01" } } ],
                  "children": [ {{Text("OnPicture", "#D4A63A", 24)}} ] },
                { "name": "Badge", "components": [ { "type": "Image", "fields": { "color": "#2B2622" } } ],
                  "children": [ {{Text("Price", "#F1D68A", 24)}}, {{Text("Dark", "#6B5E52", 24)}} ] } ] }
            """;
        var texts = Check(json).Select(m => m.Text).ToList();
        // Secondary ink on paper under a 45 % dim is too dark; dark ink on the dark badge too; light gold there reads.
        Assert.Equal(2, texts.Count);
        Assert.Contains(texts, t => t.StartsWith("text Dlg/OnDim ", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("text Dlg/Badge/Dark ", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_text_of_the_game_s_templates_reads_against_its_panel()
    {
        Assert.NotNull(RealContent.RepoRoot);
        var messages = new List<BuildMessage>();
        foreach (var file in Directory.GetFiles(Path.Combine(RealContent.ContentDir, "assets"), "*.json", SearchOption.AllDirectories))
            ContrastCheck.Check(File.ReadAllBytes(file), Path.GetRelativePath(RealContent.RepoRoot!, file), messages);
        Assert.True(messages.Count == 0, "texts below the contrast they need:\n" + string.Join("\n", messages));
    }
}
