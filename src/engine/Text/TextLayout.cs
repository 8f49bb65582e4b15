namespace Engine.Text;

/// <summary>One laid-out line: a range of the source string and its width (trailing spaces excluded).</summary>
public struct TextLine
{
    /// <summary>Index of the line's first UTF-16 unit in the source string.</summary>
    public int Start;
    /// <summary>Number of UTF-16 units, trailing spaces included, the line break excluded.</summary>
    public int Length;
    public float Width;
    /// <summary>Index of the line's first glyph in <see cref="TextLayout.Glyphs"/>.</summary>
    public int FirstGlyph;
    public int GlyphCount;
}

/// <summary>A code point placed on its line: pen position from the line's left end, in canvas units.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    /// <summary>Index of the glyph's first UTF-16 unit in the source string.</summary>
    public int CharIndex;
    public float X;
    public int Line;
}

/// <summary>
/// Breaks a string into lines with a font's metrics, reusing its buffers, so laying out the same kind of
/// text again allocates nothing. Rules: "\n" always breaks; a break may fall between any two CJK
/// characters and between CJK and Latin text; Latin words stay whole and break after spaces, and a word
/// longer than the line breaks between characters; a line never starts with closing punctuation nor ends
/// with opening punctuation; spaces that end a line hang past its end and do not count in its width.
/// </summary>
public sealed class TextLayout
{
    enum Kind : byte { Word, Cjk, Space, Open, Close, Newline, Ignored }

    int[] codepoints = new int[64];
    int[] charIndex = new int[64];
    float[] advance = new float[64];
    float[] kernBefore = new float[64];
    Kind[] kinds = new Kind[64];
    bool[] wide = new bool[64]; // open/close punctuation of the CJK forms (breaks are allowed outside it)
    int count;

    PlacedGlyph[] glyphs = new PlacedGlyph[64];
    int glyphCount;
    TextLine[] lines = new TextLine[8];
    int lineCount;

    public ReadOnlySpan<TextLine> Lines => new(lines, 0, lineCount);
    public ReadOnlySpan<PlacedGlyph> Glyphs => new(glyphs, 0, glyphCount);
    public int LineCount => lineCount;
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of the block: first line's ascent to last line's descent, lines
    /// <see cref="LineAdvance"/> apart; 0 for an empty text.</summary>
    public float Height { get; private set; }
    /// <summary>Baseline-to-baseline distance: the font's line height times the line spacing.</summary>
    public float LineAdvance { get; private set; }
    public float Ascent { get; private set; }
    public float Descent { get; private set; }
    public string Source { get; private set; } = "";

    /// <summary>The text of one line (allocates; for tests and diagnostics).</summary>
    public string LineText(int line)
    {
        var l = lines[line];
        return Source.Substring(l.Start, l.Length).TrimEnd(' ', '\t', '\u3000');
    }

    /// <summary>Baseline of line <paramref name="line"/> measured down from the block's top.</summary>
    public float Baseline(int line) => Ascent + line * LineAdvance;

    /// <summary>Height of the first <paramref name="lineTotal"/> lines as a block.</summary>
    public float HeightOfLines(int lineTotal) => lineTotal <= 0 ? 0 : Ascent - Descent + (lineTotal - 1) * LineAdvance;

    /// <summary>Lays out <paramref name="text"/>; with <paramref name="wrap"/> lines break to fit
    /// <paramref name="maxWidth"/>.</summary>
    public void Build(Font font, string? text, float size, float maxWidth = float.PositiveInfinity, bool wrap = true, float lineSpacing = 1f)
    {
        text ??= "";
        Source = text;
        Ascent = font.Ascent(size);
        Descent = font.Descent(size);
        LineAdvance = font.LineHeight(size) * lineSpacing;
        Decode(font, text, size);
        glyphCount = 0;
        lineCount = 0;
        Width = 0;
        if (count == 0) { Height = 0; return; }

        bool wrapping = wrap && maxWidth < float.PositiveInfinity;
        // Float noise in widths that are meant to fit exactly must not break a line.
        float limit = maxWidth + 0.001f;
        int start = 0;
        while (start <= count)
        {
            int end = wrapping ? FindLineEnd(start, limit) : FindNewline(start);
            EmitLine(start, end, text);
            if (end >= count) break;
            start = kinds[end] == Kind.Newline ? end + 1 : end;
            if (start == count && kinds[end] == Kind.Newline) { EmitLine(start, start, text); break; }
        }
        Height = HeightOfLines(lineCount);
    }

    void Decode(Font font, string text, float size)
    {
        count = 0;
        int i = 0, prev = -1;
        while (i < text.Length)
        {
            int at = i;
            int cp = Font.NextCodepoint(text, ref i);
            Ensure(count + 1);
            var kind = Classify(cp, out bool isWide);
            codepoints[count] = cp;
            charIndex[count] = at;
            kinds[count] = kind;
            wide[count] = isWide;
            if (kind is Kind.Newline or Kind.Ignored)
            {
                advance[count] = 0; kernBefore[count] = 0;
                if (kind == Kind.Newline) prev = -1;
            }
            else
            {
                advance[count] = cp == '\t' ? font.Advance(' ', size) * 4 : font.Advance(cp, size);
                kernBefore[count] = prev >= 0 ? font.Kerning(prev, cp, size) : 0;
                prev = cp;
            }
            count++;
        }
    }

    int FindNewline(int start)
    {
        int i = start;
        while (i < count && kinds[i] != Kind.Newline) i++;
        return i;
    }

    // Greedy: the longest run from start that fits, cut at the last allowed break. Returns the index of the
    // first unit of the next line (or of the newline that ends this one).
    int FindLineEnd(int start, float limit)
    {
        float x = 0;
        int lastBreak = -1;
        for (int i = start; i < count; i++)
        {
            var k = kinds[i];
            if (k == Kind.Newline) return i;
            if (i > start && CanBreak(i - 1, i)) lastBreak = i;
            if (k == Kind.Ignored) continue;
            float w = advance[i] + (i > start ? kernBefore[i] : 0);
            if (k != Kind.Space && i > start && x + w > limit)
            {
                if (lastBreak > start) return lastBreak;
                return ForcedBreak(start, i);
            }
            x += w;
        }
        return count;
    }

    // No allowed break fits: cut between characters, still keeping closing punctuation off the new line's
    // start and opening punctuation off this line's end when the line has room to give.
    int ForcedBreak(int start, int at)
    {
        int b = at;
        while (b - 1 > start && (kinds[b] == Kind.Close || kinds[b - 1] == Kind.Open)) b--;
        return b;
    }

    bool CanBreak(int a, int b)
    {
        Kind ka = kinds[a], kb = kinds[b];
        if (kb is Kind.Close or Kind.Space or Kind.Ignored) return false;
        if (ka == Kind.Open) return false;
        if (ka == Kind.Ignored) return a > 0 && CanBreak(a - 1, b);
        if (ka == Kind.Space) return true;
        if (ka == Kind.Cjk || kb == Kind.Cjk) return true;
        if (ka == Kind.Close && wide[a]) return true;
        if (kb == Kind.Open && wide[b]) return true;
        if (ka == Kind.Word && codepoints[a] == '-' && kb == Kind.Word) return true;
        return false;
    }

    void EmitLine(int start, int end, string text)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        int line = lineCount++;
        float x = 0, width = 0;
        int first = glyphCount;
        for (int i = start; i < end; i++)
        {
            var k = kinds[i];
            if (k is Kind.Newline or Kind.Ignored) continue;
            if (i > start) x += kernBefore[i];
            if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
            glyphs[glyphCount++] = new PlacedGlyph { Codepoint = codepoints[i], CharIndex = charIndex[i], X = x, Line = line };
            x += advance[i];
            if (k != Kind.Space) width = x;
        }
        int startChar = start < count ? charIndex[start] : text.Length;
        int endChar = end < count ? charIndex[end] : text.Length;
        lines[line] = new TextLine { Start = startChar, Length = endChar - startChar, Width = width, FirstGlyph = first, GlyphCount = glyphCount - first };
        if (width > Width) Width = width;
    }

    void Ensure(int n)
    {
        if (n <= codepoints.Length) return;
        int size = Math.Max(n, codepoints.Length * 2);
        Array.Resize(ref codepoints, size);
        Array.Resize(ref charIndex, size);
        Array.Resize(ref advance, size);
        Array.Resize(ref kernBefore, size);
        Array.Resize(ref kinds, size);
        Array.Resize(ref wide, size);
    }

    static Kind Classify(int cp, out bool isWide)
    {
        isWide = false;
        switch (cp)
        {
            case '\n': return Kind.Newline;
            case '\r': return Kind.Ignored;
            case ' ': case '\t': return Kind.Space;
            case ',': case '.': case '!': case '?': case ';': case ':': case ')': case ']': case '}': case '%': // not-ui: line-breaking punctuation
                return Kind.Close;
            case '(': case '[': case '{': // not-ui: line-breaking punctuation
                return Kind.Open;
            // CJK and fullwidth closing punctuation, middle dots and prolonged sound marks
            case '，': case '。': case '！': case '？': case '；': case '：': case '、': case '）': case '」': case '』': // not-ui: line-breaking punctuation
            case '》': case '〉': case '】': case '〕': case '〗': case '］': case '｝': case '”': case '’': case '…': // not-ui: line-breaking punctuation
            case '·': case '・': case '～': case '％': case 'ー': case '〃': case '．': case '｡': case '､': // not-ui: line-breaking punctuation
                isWide = true;
                return Kind.Close;
            case '（': case '「': case '『': case '《': case '〈': case '【': case '〔': case '〖': case '［': case '｛': // not-ui: line-breaking punctuation
            case '“': case '‘': // not-ui: line-breaking punctuation
                isWide = true;
                return Kind.Open;
            case '\u3000': return Kind.Cjk;
        }
        if (IsCjk(cp)) return Kind.Cjk;
        return Kind.Word;
    }

    static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x2FFF      // radicals
        or >= 0x3000 and <= 0x303F         // CJK symbols and punctuation
        or >= 0x3040 and <= 0x30FF         // kana
        or >= 0x3100 and <= 0x31FF         // bopomofo, kana extensions
        or >= 0x3400 and <= 0x4DBF         // extension A
        or >= 0x4E00 and <= 0x9FFF         // unified ideographs
        or >= 0xAC00 and <= 0xD7AF         // hangul
        or >= 0xF900 and <= 0xFAFF         // compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF         // fullwidth forms
        or >= 0x20000 and <= 0x3FFFF;      // supplementary ideographic planes
}
