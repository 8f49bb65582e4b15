using System.Text;

namespace Tessel.ContentBuild.LevelTable;

/// <summary>The text of a content table file: strict UTF-8, and its lines that are neither empty nor comments.</summary>
static class TableText
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's text, or null when its bytes are not valid UTF-8.</summary>
    public static string? Decode(byte[] bytes)
    {
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
    }

    /// <summary>The lines that are neither empty nor comments (<c>#</c>), numbered from 1, a leading byte-order mark
    /// and each line's carriage return left out.</summary>
    public static IEnumerable<(int Line, string Text)> Lines(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            yield return (i + 1, line);
        }
    }
}
