using System.Text;

namespace Tessel.Play;

/// <summary>One command of a scenario: its line number, name and arguments (quotes removed).</summary>
public sealed record ScenarioCommand(int Line, string Name, IReadOnlyList<string> Args, string Text);

/// <summary>A scenario file that does not parse; <see cref="Line"/> is 1-based.</summary>
public sealed class ScenarioSyntaxException : Exception
{
    public ScenarioSyntaxException(int line, string message) : base("line " + line + ": " + message) => Line = line;
    public int Line { get; }
}

/// <summary>
/// Splits a scenario into commands: one command a line, words separated by blanks, "double quoted" words
/// may hold blanks (with \" and \\ inside). Blank lines and lines starting with # are skipped, as is the rest
/// of a line after a # that stands outside quotes after a blank.
/// </summary>
public static class ScenarioParser
{
    public static List<ScenarioCommand> Parse(string text)
    {
        var commands = new List<ScenarioCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var words = Split(lines[n], n + 1);
            if (words.Count == 0) continue;
            commands.Add(new ScenarioCommand(n + 1, words[0], words.Skip(1).ToList(), lines[n].Trim()));
        }
        return commands;
    }

    static List<string> Split(string line, int lineNo)
    {
        var words = new List<string>();
        int i = 0;
        while (true)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length || line[i] == '#') break;
            var word = new StringBuilder();
            if (line[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i++];
                    if (c == '"') { closed = true; break; }
                    if (c == '\\' && i < line.Length && (line[i] == '"' || line[i] == '\\')) c = line[i++];
                    word.Append(c);
                }
                if (!closed) throw new ScenarioSyntaxException(lineNo, "unterminated quoted text");
                if (i < line.Length && !char.IsWhiteSpace(line[i])) throw new ScenarioSyntaxException(lineNo, "a blank must follow quoted text");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) word.Append(line[i++]);
            }
            words.Add(word.ToString());
        }
        return words;
    }
}
