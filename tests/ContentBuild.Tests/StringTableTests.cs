/*
 * Holds the string tables to their rules by writing small zh and en files into a temporary folder
 * and comparing what StringTables.Read returns or reports. The zh table is the reference: keys and
 * placeholders of the en table are compared with it. Other tests run ContentBuilder.Build over a
 * template and CodeChecks over a C# source, where keys and Chinese literals must be reported with
 * file and line. The last test applies the same checks to the repository's own content and src
 * folders. xUnit makes a new instance of the class for each test, so a test begins with its own
 * TempDir and Dispose ends it.
 */
using Tessel.ContentBuild;
using Tessel.ContentBuild.Code;
using Tessel.ContentBuild.Interface;

namespace ContentBuild.Tests;

/// <summary>The interface's string tables and the checks that hold the templates and the code to them.</summary>
public sealed class StringTableTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Expected errors name files as content/strings/..., so the folder under test must itself be
    /// called content.
    /// </summary>
    string Content => dir["content"];

    /// <summary>
    /// Takes the reference table first, in the order of the Faults rows, and reads with the default
    /// list of sources, which wants both files.
    /// </summary>
    StringTablesResult Read(string zh, string en)
    {
        dir.Write("content/strings/zh.tsv", zh);
        dir.Write("content/strings/en.tsv", en);
        return StringTables.Read(Content);
    }

    [Fact]
    public void Good_tables_are_read_with_their_escapes_and_shipped_as_json()
    {
        // Here \\n puts a backslash and an n into the file, which the reader must turn into a line
        // feed, while \n ends a line of the table.
        var r = Read("key\ttext\n# a comment\n\nhome.start\t开始游戏\nsave.body\t第一行,\\n第二行\nlevel.title\t第 {0} 关\n",
                     "key\ttext\nhome.start\tStart\nsave.body\tOne line,\\nanother\nlevel.title\tLevel {0}\n");
        Assert.Empty(r.Errors);
        Assert.Equal("第一行,\n第二行", r.Tables["zh"]["save.body"].Text);
        // The comment and the blank line give no entry but still count: header 1, comment 2, blank
        // 3, home.start 4, save.body 5, level.title 6.
        Assert.Equal(6, r.Tables["zh"]["level.title"].Line);
        Assert.True(r.Has("home.start"));
        Assert.False(r.Has("home.stop"));
        // Parsing the JSON back keeps the test independent of how the writer escapes characters;
        // two outputs with one path would make ToDictionary throw.
        var shipped = StringTables.Output(r).ToDictionary(o => o.Path, o => System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(o.Data)!);
        Assert.Equal(new[] { "Strings/en.json", "Strings/zh.json" }, shipped.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("One line,\nanother", shipped["Strings/en.json"]["save.body"]);
    }

    /// <summary>
    /// A key missing from en has no line there, so that error gives only the file and points to the
    /// zh line instead; the other faults name the line they stand on.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // zh table, en table, the error expected (file:line: text)
        { "key\ttext\na.b\t甲\nc.d\t乙\n", "key\ttext\na.b\tA\n", "content/strings/en.tsv: the key \"c.d\" (content/strings/zh.tsv:3) has no text in this table" },
        { "key\ttext\na.b\t甲\n", "key\ttext\na.b\tA\nx.y\tX\n", "content/strings/en.tsv:3: the key \"x.y\" is not in content/strings/zh.tsv" },
        { "key\ttext\na.b\t甲\na.b\t乙\n", "key\ttext\na.b\tA\n", "content/strings/zh.tsv:3: the key \"a.b\" is given already on line 2" },
        { "key\ttext\na.b\t第 {0} 关，共 {1} 关\n", "key\ttext\na.b\tLevel {0}\n", "content/strings/en.tsv:2: the text of \"a.b\" has the placeholders {0} where content/strings/zh.tsv:2 has {0} {1}" },
        { "key\ttext\na.b\t甲\n", "key\ttext\na.b\tA {2}\n", "content/strings/en.tsv:2: the text of \"a.b\" has the placeholders {2} where content/strings/zh.tsv:2 has (none)" },
        // A counted placeholder ({1:day|days}) is its number's placeholder: one the reference lacks would fail the format.
        { "key\ttext\na.b\t第 {0} 关\n", "key\ttext\na.b\tLevel {0}, {1:day|days}\n", "content/strings/en.tsv:2: the text of \"a.b\" has the placeholders {0} {1} where content/strings/zh.tsv:2 has {0}" },
        { "key\ttext\nA.B\t甲\n", "key\ttext\n", "content/strings/zh.tsv:2: \"A.B\" is not a key" },
        { "key\ttext\na.b\t甲\tmore\n", "key\ttext\n", "content/strings/zh.tsv:2: a line is a key and a text separated by one tab" },
        { "key\ttext\na.b\t甲\\x\n", "key\ttext\n", "content/strings/zh.tsv:2: a backslash in a text stands before n, t or another backslash only" },
        { "id\tvalue\na.b\t甲\n", "key\ttext\n", "content/strings/zh.tsv:1: the first line must be the header" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_a_table_is_an_error_naming_its_file_and_line(string zh, string en, string expected)
    {
        var r = Read(zh, en);
        // Only the start of the message is compared, and further errors may accompany it, as
        // several rows pair a faulty zh table with an en table that has only its header.
        Assert.Contains(r.Errors, e => e.ToString().StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_counted_placeholder_stands_for_its_number()
    {
        var r = Read("key\ttext\nm.in\t{0} 天后复习\n", "key\ttext\nm.in\tReview in {0:one day|some days}\n");
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void A_missing_table_is_an_error_and_a_table_made_from_another_is_checked_with_the_rest()
    {
        dir.Write("content/strings/zh.tsv", "key\ttext\na.b\t发\n");
        var missing = StringTables.Read(Content);
        Assert.Contains(missing.Errors, e => e.ToString() == "content/strings/en.tsv: the string table of \"en\" is missing");

        // An explicit list replaces the default one, so the absent en.tsv is no error now. The
        // zh-Hant source names no file: its text is the zh text passed through Convert.
        var made = StringTables.Read(Content, new[]
        {
            new StringTableSource("zh", "zh.tsv"),
            new StringTableSource("zh-Hant", From: "zh", Convert: s => s.Replace('发', '發')),
        });
        Assert.Empty(made.Errors);
        Assert.Equal("發", made.Tables["zh-Hant"]["a.b"].Text);
    }

    [Fact]
    public void A_build_refuses_a_template_that_names_a_key_no_table_has_naming_its_line()
    {
        dir.Write("content/strings/zh.tsv", "key\ttext\nmain.start\t开始游戏\n");
        dir.Write("content/strings/en.tsv", "key\ttext\nmain.start\tStart\n");
        dir.Write("content/assets/ui/MainView.json", """
            { "name": "MainView",
              "children": [
                { "name": "Start", "components": [ { "type": "Text", "fields": { "key": "main.start" } } ] },
                { "name": "Stop", "components": [ { "type": "Text", "fields": {
                    "key": "main.stop" } } ] } ] }
            """);
        var result = ContentBuilder.Build(Content, dir["out"], "Linux", codeDir: dir["no-src"]);
        Assert.Contains("content/assets/ui/MainView.json:5: the text MainView/Stop names the key \"main.stop\", which the string tables do not have",
            result.Errors.Select(e => e.ToString()));
        // The key that both tables have must not be reported, which shows that the check looks
        // keys up and does not reject each one it meets.
        Assert.DoesNotContain(result.Errors, e => e.Text.Contains("main.start", StringComparison.Ordinal));
    }

    [Fact]
    public void The_code_check_finds_keys_no_table_has_and_interface_text_written_in_the_code()
    {
        // The assertions count lines in this source. A not-ui mark excuses a literal on its own
        // line (9) or on the line below the mark (10 for 11). The interpolated string on 12 counts
        // for its fixed text, and the verbatim one is named by its first line, 13, though its text
        // runs on to 14.
        dir.Write("src/game/Views/Home.cs", """
            namespace Tessel;
            // 注释里的汉字不算
            /* 块注释：也不算 */
            static class Home
            {
                static string A => Strings.Get("home.start");
                static string B => Strings.Format("home.gone", 1);
                const string Title = "开始游戏";
                static readonly char[] Stops = { '，', '。' }; // not-ui: line-breaking punctuation
                // not-ui: the characters whose tone changes, data
                static readonly string Sandhi = "一不";
                static string C => $"{A} 第 {1} 关";
                static string D => @"路径
                    另一行";
                static string E => "plain ascii";
            }
            """);
        dir.Write("src/game/obj/Generated.cs", "class G { const string X = \"生成的\"; }");
        string Shown(string path) => ContentPaths.Display(Content, path);

        var keys = CodeChecks.KeysNamed(dir["src"], Shown);
        // KeysNamed consults no table: it lists home.start and home.gone alike, and the caller
        // decides which of them are unknown.
        Assert.Equal(new[] { ("src/game/Views/Home.cs", 6, "home.start"), ("src/game/Views/Home.cs", 7, "home.gone") }, keys);

        var cjk = CodeChecks.CjkLiterals(dir["src"], Shown).Select(e => (e.File ?? "", e.Line)).ToList();
        // The marked lines, the comments, plain text and build output pass; each literal with CJK is named by its line.
        Assert.Equal(new[] { ("src/game/Views/Home.cs", 8), ("src/game/Views/Home.cs", 12), ("src/game/Views/Home.cs", 13) }, cjk);
    }

    [Fact]
    public void The_shipped_tables_and_the_games_code_pass_the_checks()
    {
        string content = Path.Combine(RepoRoot, "content");
        var tables = StringTables.Read(content);
        Assert.Empty(tables.Errors);
        // Exactly these two languages are expected, so shipping a third table means changing this
        // line too.
        Assert.Equal(new[] { "en", "zh" }, tables.Tables.Keys);
        string Shown(string path) => ContentPaths.Display(content, path);
        Assert.Empty(CodeChecks.CjkLiterals(Path.Combine(RepoRoot, "src"), Shown));
        // The tuple's text serves as the failure message, so a failing key shows its file and
        // line.
        Assert.All(CodeChecks.KeysNamed(Path.Combine(RepoRoot, "src"), Shown), k => Assert.True(tables.Has(k.Key), k.ToString()));
    }

    static string RepoRoot => RealContent.RepoRoot ?? throw new InvalidOperationException("the repository's root is not found");
}
