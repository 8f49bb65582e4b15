/*
 * Builds small UI templates as JSON strings and runs LayoutCheck over them, then over the JSON
 * templates under the real content/assets. Node writes one node, Btn and TextC supply its
 * components, and Screen wraps nodes in a root that fills the canvas; Faults pairs a bad and a
 * mended template made from these. Check lays out one template and returns its messages for the
 * theory to compare. The last two tests call LayoutCheck directly because they also pass string
 * tables. Messages give rectangles as (left,bottom width×height), measured from the bottom-left
 * corner of a canvas 1280 units high.
 */
using System.Text;
using Tessel.ContentBuild;
using Tessel.ContentBuild.Templates;

namespace ContentBuild.Tests;

public class LayoutCheckTests
{
    /// <summary>
    /// Read on first use and then shared by the tests, so the font file is parsed once. It needs
    /// RealContent.RepoRoot to be found; if loading throws, Lazy keeps the exception and rethrows
    /// it to each later user.
    /// </summary>
    static readonly Lazy<Engine.Text.Font> Font = new(() =>
        new Engine.Text.Font(File.ReadAllBytes(Path.Combine(RealContent.ContentDir, "font", "LXGWWenKai-Regular.ttf")), "Kai"));

    /// <summary>
    /// Returns a fresh list per call, so messages of a bad fixture can't leak into the verdict on
    /// its mended twin. No string tables are passed, so fixtures run through here must hold literal
    /// text, not keys.
    /// </summary>
    static List<BuildMessage> Check(string json)
    {
        var messages = new List<BuildMessage>();
        // The path is only a label here, since the JSON comes from memory; the theory expects it
        // back in each message's File.
        LayoutCheck.Check(Encoding.UTF8.GetBytes(json), "content/assets/ui/T.json", Font.Value, messages);
        return messages;
    }

    // A screen: a root filling the canvas with the given children.
    static string Screen(params string[] children) =>
        $$"""{ "name": "View", "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [0,0] }, "children": [ {{string.Join(",", children)}} ] }""";

    /// <summary>
    /// The pieces are pasted in as raw JSON without escaping: rect holds bare members without
    /// braces, components and children hold comma-separated objects, and a quote inside a name
    /// would break the template. An empty rect leaves the engine's defaults, which centre the node
    /// on its parent. Callers start their rect strings with a space because a JSON quote can't
    /// touch the opening quotes of a raw string.
    /// </summary>
    static string Node(string name, string rect, string components = "", string children = "", bool active = true) =>
        $$"""{ "name": "{{name}}", "active": {{(active ? "true" : "false")}}, "rect": { {{rect}} }, "components": [ {{components}} ], "children": [ {{children}} ] }""";

    /// <summary>
    /// Two components that belong on the same node: the Button's target refers to the Image beside
    /// it, so dropping the Image would leave that reference unmet.
    /// </summary>
    const string Button = """{ "type": "Button", "fields": { "m_Target": "#Self:Image" } }, { "type": "Image", "fields": { "color": "#FFFFFF" } }""";

    static string Btn(string name, string rect, string children = "", bool active = true) => Node(name, rect, Button, children, active);

    /// <summary>
    /// With reading set, a second component follows the Text, so the result is a list fragment
    /// rather than one object. It still fits Node's components, and a caller may append more with a
    /// leading comma, as the fitter fixtures do.
    /// </summary>
    static string TextC(string text, int size, bool wrap = false, bool reading = false) =>
        $$"""{ "type": "Text", "fields": { "text": "{{text}}", "fontSize": {{size}}, "wrap": {{(wrap ? "true" : "false")}} } }""" +
        (reading ? """, { "type": "Tessel.ReadingText" }""" : "");

    // Top-bar buttons at the left and right edges, each `w` wide.
    internal static string Bar(int w) => Screen(
        Btn("Back", $$""" "anchorMin": [0,1], "anchorMax": [0,1], "pivot": [0,1], "anchoredPosition": [20,-20], "sizeDelta": [{{w}},96] """),
        Btn("Coins", $$""" "anchorMin": [1,1], "anchorMax": [1,1], "pivot": [1,1], "anchoredPosition": [-20,-20], "sizeDelta": [{{w}},96] """));

    // Three buttons 200 high at one place, laid one under another when the column has a vertical group.
    static string Column(bool group) => Screen(Node("Column", """ "anchorMin": [0.5,0.5], "anchorMax": [0.5,0.5], "sizeDelta": [400,700] """,
        group ? """{ "type": "VerticalLayoutGroup", "fields": { "spacing": 20, "childControlHeight": false, "childForceExpandHeight": false } }""" : "",
        string.Join(",", Enumerable.Range(0, 3).Select(i => Btn("B" + i, """ "sizeDelta": [400,200] """)))));

    // Ten 300-unit cells in a grid across the top of the canvas: two rows at 16:9, five (off the bottom) at 9:16.
    static string Grid(int cell) => Screen(Node("Grid", """ "anchorMin": [0,1], "anchorMax": [1,1], "pivot": [0.5,1], "sizeDelta": [0,1280] """,
        $$"""{ "type": "GridLayoutGroup", "fields": { "cellSize": [{{cell}},{{cell}}] } }""",
        string.Join(",", Enumerable.Range(0, 10).Select(i => Btn("C" + i, "")))));

    // A list's viewport with a mask (or without), its fifth row below the viewport and below the canvas.
    static string List(bool mask) => Screen(Node("Viewport", """ "anchorMin": [0,0], "anchorMax": [1,0], "pivot": [0.5,0], "sizeDelta": [0,400] """,
        mask ? """{ "type": "RectMask" }""" : "",
        string.Join(",", Enumerable.Range(0, 5).Select(i => Btn("Row" + i, $$""" "anchorMin": [0,1], "anchorMax": [1,1], "pivot": [0.5,1], "anchoredPosition": [0,{{-i * 120}}], "sizeDelta": [0,110] """)))));

    /// <summary>
    /// Numbers behind some rows, on the 720×1280 canvas. Bar(400) spans 20–420 and 300–700 and so
    /// overlaps by 120, while Bar(300) leaves a gap of 80. Grid(300) fits two columns, so ten cells
    /// need five rows, 1500 high, and the last starts at -220; Grid(200) needs four rows, 800 high.
    /// Row4's top is 400 - 480 = -80, its bottom -190. The reading text grows from 30 to 45, so six
    /// characters fit in 300 and thirteen need three lines.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Faults => new()
    {
        // rule, bad fixture, mended fixture, what the bad fixture's messages name
        { "two controls overlap at 9:16 only (edge buttons too wide for portrait)", Bar(400), Bar(300),
          new[] { "at 9:16 (720 wide): control View/Back (20,1164 400×96) overlaps control View/Coins (300,1164 400×96)" } },
        { "a vertical group lays stacked buttons out one under another", Column(false), Column(true),
          new[] { "at 16:9 (2275 wide): control View/Column/B0", "overlaps control View/Column/B1" } },
        { "a grid's rows follow the width: too big cells run off the portrait canvas", Grid(300), Grid(200),
          new[] { "at 9:16 (720 wide): control View/Grid/C9 (300,-220 300×300) reaches off the canvas (0,0 720×1280)" } },
        { "a control placed for the wide canvas falls off the portrait one",
          Screen(Btn("Hint", """ "anchorMin": [0.5,0.5], "anchorMax": [0.5,0.5], "anchoredPosition": [500,0], "sizeDelta": [200,100] """)),
          Screen(Btn("Hint", """ "anchorMin": [1,0.5], "anchorMax": [1,0.5], "pivot": [1,0.5], "anchoredPosition": [-20,0], "sizeDelta": [200,100] """)),
          new[] { "at 9:16 (720 wide): control View/Hint (760,590 200×100) reaches off the canvas (0,0 720×1280)", "at 3:4 (960 wide)" } },
        { "rows a mask hides are not judged", List(false), List(true),
          new[] { "at 9:16 (720 wide): control View/Viewport/Row4 (0,-190 720×110) reaches off the canvas" } },
        { "an inactive node is not judged",
          Screen(Btn("Play", """ "sizeDelta": [300,100] """), Btn("Resume", """ "sizeDelta": [300,100] """)),
          Screen(Btn("Play", """ "sizeDelta": [300,100] """), Btn("Resume", """ "sizeDelta": [300,100] """, active: false)),
          new[] { "control View/Play (210,590 300×100) overlaps control View/Resume (210,590 300×100)" } },
        { "a control holding another is no overlap",
          Screen(Btn("Card", """ "sizeDelta": [300,300] """), Node("Toggle", """ "sizeDelta": [100,100] """, """{ "type": "Toggle" }""")),
          Screen(Btn("Card", """ "sizeDelta": [300,300] """, Node("Toggle", """ "sizeDelta": [100,100] """, """{ "type": "Toggle" }"""))),
          new[] { "control View/Card (210,490 300×300) overlaps control View/Toggle (310,590 100×100)" } },
        { "a row of a list keeps its controls inside its own rectangle",
          Node("Row", """ "sizeDelta": [600,100] """, "", Btn("Go", """ "anchorMin": [1,0.5], "anchorMax": [1,0.5], "pivot": [0,0.5], "sizeDelta": [120,80] """)),
          Node("Row", """ "sizeDelta": [600,100] """, "", Btn("Go", """ "anchorMin": [1,0.5], "anchorMax": [1,0.5], "pivot": [1,0.5], "sizeDelta": [120,80] """)),
          new[] { "at 9:16 (720 wide): control Row/Go (660,600 120×80) reaches out of the template's root (60,590 600×100)" } },
        { "a text stretched to a quarter of the width overflows it where the canvas is narrow",
          Screen(Node("Title", """ "anchorMin": [0,0.5], "anchorMax": [0.25,0.5], "pivot": [0,0.5], "sizeDelta": [0,60] """, TextC("一二三四五六七八", 40))),
          Screen(Node("Title", """ "anchorMin": [0,0.5], "anchorMax": [0.5,0.5], "pivot": [0,0.5], "sizeDelta": [0,60] """, TextC("一二三四五六七八", 40))),
          new[] { "at 9:16 (720 wide): text View/Title (\"一二三四五六七八\", size 40) overflows its box (0,610 180×60): needs 320 wide, its box is 180",
                  "at 3:4 (960 wide)" } },
        { "a reading text is judged at the largest reading size; a fitter grows its box",
          Screen(Node("Meaning", """ "sizeDelta": [300,40] """, TextC("比喻做事有始无终，先紧后松", 30, wrap: true, reading: true))),
          Screen(Node("Meaning", """ "sizeDelta": [300,40] """, TextC("比喻做事有始无终，先紧后松", 30, wrap: true, reading: true) +
              """, { "type": "ContentSizeFitter", "fields": { "verticalFit": "PreferredSize" } }""")),
          new[] { "text View/Meaning (\"比喻做事有始无终，先紧后松\", size 45) overflows its box", "high in 3 lines, its box is 40" } },
        { "a template the engine cannot build is named, not passed",
          Screen(Node("Title", """ "sizeDelta": [300,60] """, """{ "type": "Text", "fields": { "text": "标题", "fontSise": 40 } }""")),
          Screen(Node("Title", """ "sizeDelta": [300,60] """, """{ "type": "Text", "fields": { "text": "标题", "fontSize": 40 } }""")),
          new[] { "layout not checked: ", "fontSise" } },
    };

    /// <summary>
    /// Runs once for each row of Faults. Checking the mended twin as well shows that the rule
    /// reacts to the fault itself and not to something else the two fixtures share.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_found_on_the_bad_fixture_and_gone_on_the_mended_one(string rule, string bad, string mended, string[] named)
    {
        var found = Check(bad);
        // Must come before Assert.All, which accepts an empty list.
        Assert.True(found.Count > 0, rule + ": the bad fixture passed");
        Assert.All(found, m => Assert.Equal("content/assets/ui/T.json", m.File));
        var texts = string.Join("\n", found.Select(m => m.Text));
        // The messages are joined first, so the expected parts may sit in different messages and
        // extra messages do no harm. Each part is matched by ordinal comparison, so coordinates
        // and punctuation must agree exactly.
        foreach (var part in named) Assert.True(texts.Contains(part, StringComparison.Ordinal), rule + ": no message names\n  " + part + "\nfound:\n" + texts);
        var left = Check(mended);
        // Stricter than the check on the bad fixture: a single message of whatever kind fails
        // here, so a mended fixture must be free of other faults too.
        Assert.True(left.Count == 0, rule + ": the mended fixture still fails:\n" + string.Join("\n", left));
    }

    /// <summary>
    /// The same node is laid out with two translations of one key. Only the English one is too wide
    /// for the fixed 200-unit box, so the messages must name that language alone.
    /// </summary>
    [Fact]
    public void A_keyed_text_is_laid_out_in_each_language_and_a_fault_of_some_names_them()
    {
        var strings = new Tessel.ContentBuild.Interface.StringTablesResult();
        strings.Tables["zh"] = new() { ["home.start"] = new("开始游戏", 2) };
        strings.Tables["en"] = new() { ["home.start"] = new("Start the game", 2) };
        // 开始游戏 at 40 is 160 wide, "Start the game" more than 200; in a fitted box both fit.
        string Start(string fitter) => Screen(Node("Start", """ "sizeDelta": [200,60] """,
            """{ "type": "Text", "fields": { "key": "home.start", "fontSize": 40, "wrap": false } }""" + fitter));
        // Shared by both calls below. LayoutCheck adds to the list it is given, which is why it is
        // cleared between them.
        var messages = new List<BuildMessage>();
        LayoutCheck.Check(Encoding.UTF8.GetBytes(Start("")), "content/assets/ui/T.json", Font.Value, messages, strings);
        // The box is 200 wide whatever the canvas width, so the English text overflows at each
        // aspect checked, giving four messages. A Chinese overflow would raise the count.
        Assert.Equal(4, messages.Count);
        // Stops at "needs " so that the test doesn't depend on the exact width the font gives the
        // text. The box is centred: 360 - 100 = 260 and 640 - 30 = 610.
        Assert.StartsWith("at 9:16 (720 wide), in en: text View/Start (\"Start the game\", size 40) overflows its box (260,610 200×60): needs ", messages[0].Text);
        messages.Clear();
        // Same template with a horizontal fitter, which widens the box to the text, so neither
        // language may leave a message.
        LayoutCheck.Check(Encoding.UTF8.GetBytes(Start(""", { "type": "ContentSizeFitter", "fields": { "horizontalFit": "PreferredSize" } }""")),
            "content/assets/ui/T.json", Font.Value, messages, strings);
        Assert.Empty(messages);
    }

    [Fact]
    public void Every_template_of_the_game_holds_at_every_aspect()
    {
        // Comes first because ContentDir is built from RepoRoot; a missing root then fails here
        // rather than as an argument error in a path call.
        Assert.NotNull(RealContent.RepoRoot);
        // Read once for all templates, since their keyed texts need the game's real strings to be
        // measured.
        var strings = Tessel.ContentBuild.Interface.StringTables.Read(RealContent.ContentDir);
        var messages = new List<BuildMessage>();
        // Searches subfolders too. All files add to one list and are named relative to the
        // repository root, so a single run reports the faults of every template.
        foreach (var file in Directory.GetFiles(Path.Combine(RealContent.ContentDir, "assets"), "*.json", SearchOption.AllDirectories))
            LayoutCheck.Check(File.ReadAllBytes(file), Path.GetRelativePath(RealContent.RepoRoot!, file), Font.Value, messages, strings);
        Assert.True(messages.Count == 0, "layout faults:\n" + string.Join("\n", messages));
    }
}
