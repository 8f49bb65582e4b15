/*
 * Validates the layout of a font file held in memory and throws InvalidDataException at the first
 * fault found. Run reads the table directory into a dictionary, then uses it to slice out tables
 * whose sizes depend on counts held in other tables, so the order of the steps matters. CheckCmap
 * does the same for the character map's encodings. Sizes are tested before the reads that rely on
 * them, and every rejection goes through Fail, which puts the font's name in the message.
 */
using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// Checks a TrueType/OpenType file's structure against its length before the rasteriser reads it: the
/// rasteriser trusts every offset and count in the file, so a cut or garbled file would make it read past the
/// end. Checked: the table directory, the tables glyph lookup reads (cmap and its subtables, head, hhea, hmtx,
/// maxp, loca and glyf, or CFF) and the kerning table. What is wrong is thrown as one line.
/// </summary>
internal static class FontCheck
{
    /// <exception cref="InvalidDataException">The file is not a sound font.</exception>
    public static void Run(ReadOnlySpan<byte> font, string name)
    {
        if (font.Length == 0) Fail(name, "the file is empty");
        if (font.Length < 12) Fail(name, $"the file is {font.Length} bytes, shorter than a font's header");
        uint version = U32(font, 0);
        if (version is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */))
            Fail(name, "the file does not start like a TrueType/OpenType font");
        int tableCount = U16(font, 4);
        // A 12-byte header is followed by 16 bytes per table, so 10 tables need 172 bytes.
        if (12L + 16L * tableCount > font.Length) Fail(name, $"its table directory of {tableCount} tables runs past the end of the file ({font.Length} bytes)");

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < tableCount; i++)
        {
            int at = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(font.Slice(at, 4));
            // Held as long because two uint values could wrap when added: 0xFFFFFFF0 + 0x20 would
            // give 0x10 and pass. After the test, both fit the int casts below.
            long offset = U32(font, at + 8), length = U32(font, at + 12);
            if (offset + length > font.Length)
                Fail(name, $"the table '{tag}' ({length} bytes at {offset}) runs past the end of the file ({font.Length} bytes); the file is cut or damaged");
            // The first entry wins when a tag is repeated; later ones are still range-checked.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        // The minimum sizes cover the fixed offsets read below, such as the two bytes at 34 in
        // 'hhea'. 'hmtx' passes 0 because its size depends on the counts read next.
        var head = Table(font, tables, name, "head", 54);
        var hhea = Table(font, tables, name, "hhea", 36);
        var maxp = Table(font, tables, name, "maxp", 6);
        var hmtx = Table(font, tables, name, "hmtx", 0);
        int glyphCount = U16(maxp, 4);
        int longMetrics = U16(hhea, 34);
        if (longMetrics == 0) Fail(name, "the table 'hhea' names no glyph metrics");
        // The first longMetrics glyphs take 4 bytes each, the rest 2: 100 glyphs with 40 long
        // entries need 160 + 120 = 280. Max keeps the second term from going negative when
        // longMetrics exceeds glyphCount.
        long metricsBytes = 4L * longMetrics + 2L * Math.Max(0, glyphCount - longMetrics);
        if (hmtx.Length < metricsBytes) Fail(name, $"the table 'hmtx' holds {hmtx.Length} bytes, fewer than the {metricsBytes} its {glyphCount} glyphs need");

        // With neither outline table present this branch is entered too, so the missing table is
        // reported by Table.
        if (tables.ContainsKey("glyf") || !tables.ContainsKey("CFF "))
        {
            var loca = Table(font, tables, name, "loca", 0);
            var glyf = Table(font, tables, name, "glyf", 0);
            int format = U16(head, 50);
            if (format > 1) Fail(name, $"the table 'head' names glyph location format {format}");
            int entry = format == 0 ? 2 : 4;
            // There is one entry more than there are glyphs, because a glyph ends where the next
            // begins: 100 glyphs in format 0 need 202 bytes.
            if (loca.Length < (glyphCount + 1L) * entry) Fail(name, $"the table 'loca' is too short for {glyphCount} glyphs");
            long previous = 0;
            for (int g = 0; g <= glyphCount; g++)
            {
                // Format 0 stores half the byte offset, so a stored 50 means byte 100. Equal
                // neighbours are allowed and mean an empty glyph.
                long at = format == 0 ? 2L * U16(loca, 2 * g) : U32(loca, 4 * g);
                if (at < previous || at > glyf.Length)
                    Fail(name, $"the location of glyph {g} in the table 'loca' lies outside the table 'glyf'");
                previous = at;
            }
        }

        CheckCmap(Table(font, tables, name, "cmap", 4), name);
        if (tables.ContainsKey("kern"))
        {
            var kern = Table(font, tables, name, "kern", 0);
            if (kern.Length >= 18 && U16(kern, 2) >= 1)
            {
                // Pairs start at byte 18 and take 6 bytes each, so 100 pairs need 618.
                long pairs = U16(kern, 10);
                if (18 + 6 * pairs > kern.Length) Fail(name, $"the table 'kern' announces {pairs} pairs but is {kern.Length} bytes");
            }
        }
    }

    static void CheckCmap(ReadOnlySpan<byte> cmap, string name)
    {
        int count = U16(cmap, 2);
        if (4L + 8L * count > cmap.Length) Fail(name, $"the table 'cmap' announces {count} encodings but is {cmap.Length} bytes");
        for (int i = 0; i < count; i++)
        {
            long offset = U32(cmap, 4 + 8 * i + 4);
            if (offset + 4 > cmap.Length) Fail(name, $"encoding {i} of the table 'cmap' lies outside it");
            var sub = cmap[(int)offset..];
            int format = U16(sub, 0);
            // When the encoding is too short to hold its own count, need becomes the header size,
            // which exceeds sub.Length and so fails below without reading the count. In format 4,
            // a stored 20 gives 16 + 80 = 96 bytes.
            long need = format switch
            {
                0 => 6 + 256,
                4 => sub.Length >= 8 ? 16 + 4L * U16(sub, 6) : 8, // four arrays of segCountX2 bytes, and the pad
                6 => sub.Length >= 10 ? 10 + 2L * U16(sub, 8) : 10,
                12 or 13 => sub.Length >= 16 ? 16 + 12L * U32(sub, 12) : 16,
                _ => 0, // a format the rasteriser does not read
            };
            if (need > sub.Length) Fail(name, $"encoding {i} of the table 'cmap' (format {format}) runs past the end of the table");
        }
    }

    static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, Dictionary<string, (int Offset, int Length)> tables, string name, string tag, int least)
    {
        if (!tables.TryGetValue(tag, out var t)) Fail(name, $"it has no '{tag.Trim()}' table");
        if (t.Length < least) Fail(name, $"the table '{tag.Trim()}' holds {t.Length} bytes, fewer than {least}");
        return font.Slice(t.Offset, t.Length);
    }

    /// <summary>
    /// Slice throws ArgumentOutOfRangeException when out of range, not the documented
    /// InvalidDataException, so callers test the length first.
    /// </summary>
    static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));

    /// <summary>
    /// Must always throw: callers carry on after it as if their test had passed.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static void Fail(string name, string reason) =>
        throw new InvalidDataException("The font '" + name + "' is damaged: " + reason + ".");
}
