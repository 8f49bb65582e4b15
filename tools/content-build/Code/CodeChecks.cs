using System.Text.RegularExpressions;

namespace Tessel.ContentBuild.Code;

/// <summary>A string or character literal of the code, the line it starts on and its text between the quotes.</summary>
public sealed record CodeLiteral(string File, int Line, string Text);

/// <summary>
/// Checks of the game's code against the string tables: every key the code names (<c>Strings.Get("…")</c>,
/// <c>Strings.Format("…", …)</c>, <c>Strings.Key("…")</c>, a text's <c>Key = "…"</c>) must be in the tables, and no literal of the code may hold CJK characters (an
/// interface text belongs in the tables) unless its line says why it is not interface text: a comment with
/// <c>not-ui:</c> and the reason, on the line or on a line of its own just above.
/// </summary>
public static class CodeChecks
{
    /// <summary>The source folders the checks read, under the repository's src/.</summary>
    public static readonly IReadOnlyList<string> Folders = new[] { "engine", "engine-desktop", "framework", "config", "game", "desktop" };

    public const string Marker = "not-ui:";
    static readonly Regex KeyCall = new(@"\bStrings\s*\.\s*(?:Get|Format|Key)\s*\(\s*""([^""\\]*)""|\.Key\s*=\s*""([^""\\]*)""", RegexOptions.CultureInvariant);

    /// <summary>The C# files of <paramref name="src"/>'s checked folders, build output left out, in a fixed order.</summary>
    public static IEnumerable<string> SourceFiles(string src) =>
        Folders.Select(f => Path.Combine(src, f)).Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d, "*.cs", SearchOption.AllDirectories))
            .Where(f => !Path.GetRelativePath(src, f).Replace('\\', '/').Split('/').Any(s => s is "bin" or "obj"))
            .OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>Every key the code of <paramref name="src"/> names, with its file (as <paramref name="shown"/> gives it) and line.</summary>
    public static List<(string File, int Line, string Key)> KeysNamed(string src, Func<string, string> shown)
    {
        var result = new List<(string, int, string)>();
        foreach (var file in SourceFiles(src))
        {
            string text = File.ReadAllText(file);
            foreach (Match m in KeyCall.Matches(text))
                result.Add((shown(file), LineOf(text, m.Index), m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value));
        }
        return result;
    }

    /// <summary>An error for every literal of <paramref name="src"/>'s code that holds a CJK character on a line not marked <see cref="Marker"/>.</summary>
    public static List<BuildMessage> CjkLiterals(string src, Func<string, string> shown)
    {
        var errors = new List<BuildMessage>();
        foreach (var file in SourceFiles(src))
        {
            string text = File.ReadAllText(file);
            if (!text.Any(IsCjk)) continue;
            var lines = text.Split('\n');
            foreach (var literal in Literals(text, shown(file)))
            {
                if (!literal.Text.Any(IsCjk) || Marked(lines, literal.Line)) continue;
                errors.Add(new BuildMessage(literal.File, literal.Line,
                    "the literal \"" + literal.Text + "\" holds CJK characters: an interface text belongs in content/strings (Strings.Get), " +
                    "other data is marked with a comment \"" + Marker + " <why>\" on its line"));
            }
        }
        return errors;
    }

    static bool Marked(string[] lines, int line)
    {
        string Comment(string l) { int i = l.IndexOf("//", StringComparison.Ordinal); return i < 0 ? "" : l[i..]; }
        if (Comment(lines[line - 1]).Contains(Marker, StringComparison.Ordinal)) return true;
        return line >= 2 && lines[line - 2].TrimStart().StartsWith("//", StringComparison.Ordinal) && lines[line - 2].Contains(Marker, StringComparison.Ordinal);
    }

    /// <summary>CJK ideographs, radicals, kana, CJK punctuation and full-width forms (a surrogate half stands for the
    /// ideographs beyond the basic plane).</summary>
    public static bool IsCjk(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFFEF'
          or >= '\uD840' and <= '\uD87F';

    /// <summary>The string and character literals of a C# file (regular, verbatim, interpolated and raw), comments skipped.</summary>
    public static IEnumerable<CodeLiteral> Literals(string text, string file)
    {
        int i = 0, line = 1, n = text.Length;
        char At(int k) => k < n ? text[k] : '\0';
        while (i < n)
        {
            char c = text[i];
            if (c == '\n') { line++; i++; continue; }
            if (c == '/' && At(i + 1) == '/') { while (i < n && text[i] != '\n') i++; continue; }
            if (c == '/' && At(i + 1) == '*')
            {
                i += 2;
                while (i < n && !(text[i] == '*' && At(i + 1) == '/')) { if (text[i] == '\n') line++; i++; }
                i += 2;
                continue;
            }
            if (c == '\'' )
            {
                int start = ++i;
                while (i < n && text[i] != '\'' && text[i] != '\n') i += text[i] == '\\' ? 2 : 1;
                yield return new CodeLiteral(file, line, text[start..Math.Min(i, n)]);
                i++;
                continue;
            }
            // A string: its prefix ($, @, $$…) is read with it.
            int p = i;
            bool verbatim = false;
            while (p < n && (text[p] == '$' || text[p] == '@')) { verbatim |= text[p] == '@'; p++; }
            if (At(p) != '"') { i++; continue; }
            int startLine = line;
            if (At(p + 1) == '"' && At(p + 2) == '"')
            {
                int quotes = 0;
                while (At(p + quotes) == '"') quotes++;
                string fence = new('"', quotes);
                int start = p + quotes;
                int end = text.IndexOf(fence, start, StringComparison.Ordinal);
                if (end < 0) end = n;
                for (int k = start; k < end; k++) if (text[k] == '\n') line++;
                yield return new CodeLiteral(file, startLine, text[start..end]);
                i = Math.Min(n, end + quotes);
                continue;
            }
            int s = ++p;
            if (verbatim)
            {
                while (p < n && !(text[p] == '"' && At(p + 1) != '"')) { if (text[p] == '\n') line++; p += text[p] == '"' ? 2 : 1; }
            }
            else
            {
                while (p < n && text[p] != '"' && text[p] != '\n') p += text[p] == '\\' ? 2 : 1;
            }
            yield return new CodeLiteral(file, startLine, text[s..Math.Min(p, n)]);
            i = p + 1;
        }
    }

    static int LineOf(string text, int index)
    {
        int line = 1;
        for (int k = 0; k < index; k++) if (text[k] == '\n') line++;
        return line;
    }
}
