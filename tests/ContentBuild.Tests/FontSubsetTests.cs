/*
 * Tests that FontSubsetter cuts a TrueType font down to chosen code points without changing how
 * the kept ones draw, and that it refuses damaged input with InvalidDataException. The source font
 * and two subsets of it are made once, on first use, and shared by the tests, so a test that
 * changes bytes works on a clone. Drawing and lookup go through the runtime's Font, while the
 * helpers at the end read the table directory and the name records straight from the bytes. One
 * test builds the real content and looks for characters that the shipped font lacks.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Text;
using Tessel.ContentBuild;
using Tessel.ContentBuild.Fonts;
using Tessel.ContentBuild.LevelTable;

namespace ContentBuild.Tests;

public class FontSubsetTests
{
    internal static readonly Lazy<byte[]> Source = new(() => File.ReadAllBytes(Path.Combine(RealContent.ContentDir, "font", "LXGWWenKai-Regular.ttf")));

    // Latin, pinyin, CJK, fullwidth punctuation, a supplementary-plane symbol (format 12 only) and the font's four
    // composite glyphs (¨ ´ − ∕), whose components have no code point of their own here.
    const string Kept = "Aa9~ āǚ一中國，。！\U0001D300¨´−∕";
    /// <summary>
    /// The small subset also serves as the healthy font that the damage tests spoil and subset
    /// again, so it has to be valid input itself.
    /// </summary>
    static readonly Lazy<FontSubset> Small = new(() => FontSubsetter.Subset(Source.Value, CodePoints(Kept), ShippedFont.Naming));
    // The base set the build ships, and one supplementary-plane symbol.
    static readonly Lazy<FontSubset> Shipped = new(() => FontSubsetter.Subset(Source.Value, ShippedFont.BaseSet().Append(0x1D300), ShippedFont.Naming));

    static int[] CodePoints(string s) => s.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();

    [Fact]
    public void Kept_characters_draw_exactly_as_in_the_source_font()
    {
        var source = new Font(Source.Value);
        var subset = new Font(Small.Value.Data);
        Assert.Equal(CodePoints(Kept).Length, Small.Value.CodePoints);
        Assert.Equal((source.UnitsPerEm, source.Ascent(1), source.Descent(1), source.LineGap(1)),
                     (subset.UnitsPerEm, subset.Ascent(1), subset.Descent(1), subset.LineGap(1)));
        foreach (int cp in CodePoints(Kept))
        {
            var a = source.GetMetrics(cp);
            var b = subset.GetMetrics(cp);
            Assert.NotEqual(0, a.Index);
            // The subset keeps glyph numbers instead of packing them, so the index has to match as
            // well as the advance.
            Assert.Equal((a.Index, a.Advance), (b.Index, b.Advance));
            foreach (float px in new[] { 13f, 64f })
            {
                var expected = Raster(source, a.Index, px);
                // Only the space may be blank. Two empty rasters are equal, so without this check
                // a glyph that draws nothing would pass.
                Assert.True(cp == ' ' || expected.Pixels.Any(p => p != 0), "U+" + cp.ToString("X4") + " draws nothing in the source");
                Assert.Equal(expected, Raster(subset, b.Index, px), RasterComparer.Instance);
            }
        }
        Assert.Equal(Raster(source, 0, 64), Raster(subset, 0, 64), RasterComparer.Instance); // the missing-glyph box
    }

    [Fact]
    public void Characters_left_out_map_to_nothing_and_their_glyphs_are_emptied()
    {
        var source = new Font(Source.Value);
        var subset = new Font(Small.Value.Data);
        foreach (int cp in CodePoints("B丟的\U0001D301"))
        {
            int glyph = source.GetMetrics(cp).Index;
            Assert.NotEqual(0, glyph);
            Assert.False(subset.HasGlyph(cp), "U+" + cp.ToString("X4"));
            // Glyph numbers are kept, so the source's number still names a slot in the subset; an
            // empty outline has an empty box and therefore no pixels.
            Assert.Empty(Raster(subset, glyph, 64).Pixels);
        }
        Assert.True(Small.Value.Data.Length < 1_000_000, Small.Value.Data.Length + " bytes");
    }

    [Fact]
    public void The_subset_is_renamed_and_keeps_its_copyright_and_licence_records_as_they_are()
    {
        FontCheck.Run(Shipped.Value.Data, "subset");
        var before = NameRecords(Source.Value);
        var after = NameRecords(Shipped.Value.Data);

        foreach (int id in new[] { 0, 13, 14 })
            Assert.Equal(before.Where(r => r.Id == id).Select(r => (r.Key, Convert.ToHexString(r.Raw))),
                         after.Where(r => r.Id == id).Select(r => (r.Key, Convert.ToHexString(r.Raw))));
        // Every family-name record of the source (English and Chinese, Windows and Macintosh) is there, renamed.
        foreach (int id in new[] { 1, 3, 4, 6 })
            Assert.Equal(before.Where(r => r.Id == id).Select(r => (r.Key, id == 6 ? "TesselKai-Regular" : "Tessel Kai")),
                         after.Where(r => r.Id == id).Select(r => (r.Key, r.Text)));
        Assert.Equal(before.Where(r => r.Id == 0).Select(r => r.Key), after.Where(r => r.Id == 10).Select(r => r.Key));
        Assert.All(after.Where(r => r.Id == 10), r => Assert.Contains("subset made by Tessel's content build", r.Text));
        Assert.Equal(new[] { "Regular" }, after.Where(r => r.Id == 2).Select(r => r.Text).Distinct());
        // Proves that the decoding works, since the search for 霞鹜 below would pass on garbled text
        // whatever the records held.
        Assert.Contains(before, r => r.Text.Contains("霞鹜") && r.Key.StartsWith("1/")); // the Macintosh Chinese record is decoded
        Assert.All(after.Where(r => r.Id is not (0 or 13 or 14)), r =>
        {
            Assert.DoesNotContain("LXGW", r.Text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("霞鹜", r.Text);
        });
    }

    [Fact]
    public void The_file_is_sound_checksums_alignment_and_the_tables_it_leaves_alone()
    {
        byte[] font = Shipped.Value.Data;
        var source = Tables(Source.Value);
        var tables = Tables(font);
        Assert.Equal(source.Keys.Order(StringComparer.Ordinal), tables.Keys);
        foreach (var (tag, (offset, length, checksum)) in tables)
        {
            Assert.Equal(0, offset % 4);
            // Table checksums run over whole 32-bit words, padding included, so the length is
            // rounded up to a multiple of 4: 54 becomes 56.
            var data = font.AsSpan(offset, (length + 3) & ~3).ToArray();
            // The adjustment field of 'head' counts as zero in that table's own checksum. The
            // array is a copy, so the font keeps its value for the sum over the whole file below.
            if (tag == "head") data.AsSpan(8, 4).Clear();
            Assert.True(checksum == FontSubsetter.Checksum(data), "checksum of '" + tag + "'");
            if (tag is not ("glyf" or "loca" or "cmap" or "post" or "name" or "head"))
                Assert.True(Bytes(Source.Value, source[tag]).SequenceEqual(Bytes(font, (offset, length, 0))), "'" + tag + "' is copied");
        }
        // The adjustment is defined as this constant minus the sum of the file with the field at
        // zero, so a finished file sums to the constant itself.
        Assert.Equal(0xB1B0AFBAu, FontSubsetter.Checksum(font));
        var head = Bytes(font, tables["head"]);
        var sourceHead = Bytes(Source.Value, source["head"]);
        Assert.Equal(1, BinaryPrimitives.ReadInt16BigEndian(head.AsSpan(50)));
        foreach (var h in new[] { head, sourceHead }) { h.AsSpan(8, 4).Clear(); h.AsSpan(50, 2).Clear(); } // adjustment, location format
        Assert.Equal(sourceHead, head);
        var post = Bytes(font, tables["post"]);
        // Version 3 of 'post' holds no glyph names and is just the 32-byte header; the fields
        // after the version stay as in the source.
        Assert.Equal((0x00030000u, 32), (BinaryPrimitives.ReadUInt32BigEndian(post), post.Length));
        Assert.True(Bytes(Source.Value, source["post"])[4..32].SequenceEqual(post[4..]));
    }

    [Fact]
    public void Both_cmap_subtables_map_every_kept_code_point_to_its_source_glyph()
    {
        var source = new Font(Source.Value);
        // Code points the source lacks have index 0 and are left out here; the count below guards
        // against a list that shrank to almost nothing.
        var expected = ShippedFont.BaseSet().Append(0x1D300).Distinct()
            .Select(cp => (cp, source.GetMetrics(cp).Index)).Where(m => m.Index != 0).ToList();
        Assert.True(expected.Count > 7000, expected.Count + " code points");

        // The runtime's reader takes the format 12 subtable; pointed at the format 4 one, it must find the same glyphs
        // for the BMP, through both kinds of segment (a delta, and an array of glyph ids).
        byte[] font = Shipped.Value.Data;
        byte[] onlyFormat4 = (byte[])font.Clone();
        var (cmap, _, _) = Tables(font)["cmap"];
        int encodings = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        // Encoding records are 8 bytes long and start at offset 4, with the subtable's offset in
        // their last 4 bytes, hence 8 + 8 * i. Several records can share a subtable, so the
        // offsets are made distinct before exactly one of format 4 is required.
        uint format4 = Enumerable.Range(0, encodings).Select(i => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 8 + 8 * i)))
            .Distinct().Single(o => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + (int)o)) == 4);
        for (int i = 0; i < encodings; i++) BinaryPrimitives.WriteUInt32BigEndian(onlyFormat4.AsSpan(cmap + 8 + 8 * i), format4);
        int segments = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + (int)format4 + 6)) / 2;
        // The range offsets follow a 14-byte header, three arrays of 2 bytes per segment and 2
        // bytes of padding: with 10 segments they start at 16 + 60 = 76. Zero means the glyph
        // comes from the delta, another value that it is looked up in the array of glyph ids.
        var rangeOffsets = Enumerable.Range(0, segments)
            .Select(i => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + (int)format4 + 16 + 6 * segments + 2 * i))).ToList();
        Assert.Contains(rangeOffsets, r => r == 0);
        Assert.Contains(rangeOffsets, r => r != 0);

        var viaFormat12 = new Font(font);
        var viaFormat4 = new Font(onlyFormat4);
        foreach (var (cp, glyph) in expected)
        {
            Assert.True(glyph == viaFormat12.GetMetrics(cp).Index, "U+" + cp.ToString("X4") + " through format 12");
            Assert.True((cp <= 0xFFFF ? glyph : 0) == viaFormat4.GetMetrics(cp).Index, "U+" + cp.ToString("X4") + " through format 4");
        }
        // U+1D301 lies just after a kept code point and so catches a group that ends one too late.
        foreach (int cp in new[] { 0x1D301, 0x4E1F, 0x20000 })
            Assert.Equal((0, 0), (viaFormat12.GetMetrics(cp).Index, viaFormat4.GetMetrics(cp).Index));
    }

    [RealLevelTableFact]
    public void The_shipped_font_draws_every_character_of_the_content_and_of_the_game_codes_string_literals()
    {
        using var dir = new TempDir();
        var result = ContentBuilder.Build(RealContent.ContentDir, dir["data"], "Linux");
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        var font = Font.FromFile(dir["data/Resources/" + ShippedFont.ResourcePath]);

        var table = LevelTableSource.Read(RealContent.ContentDir);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var written = new HashSet<int>();
        foreach (var r in table.Rows)
            foreach (var rune in (r.GradeName + r.Idiom + r.Pinyin + r.Meaning).EnumerateRunes())
                if (!Rune.IsWhiteSpace(rune) && !font.HasGlyph(rune.Value)) missing.Add(rune + " in " + r.File + ":" + r.Line);
        foreach (var file in new[] { "game", "framework" }.SelectMany(d =>
                     Directory.GetFiles(Path.Combine(RealContent.RepoRoot!, "src", d), "*.cs", SearchOption.AllDirectories))
                     .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)))
            foreach (var rune in Literals(File.ReadAllText(file)).SelectMany(l => l.EnumerateRunes()).Where(r => r.Value >= 0x2E80))
            {
                written.Add(rune.Value);
                if (!font.HasGlyph(rune.Value)) missing.Add(rune + " in " + Path.GetRelativePath(RealContent.RepoRoot!, file));
            }
        Assert.Empty(missing);
        // An empty list of gaps proves little if the scan found no literals, so a minimum is
        // required.
        Assert.True(written.Count > 50, "only " + written.Count + " characters found in the code's literals");
    }

    /// <summary>The text of the string and character literals of C# source, comments skipped. Escapes are kept as
    /// written; only characters from U+2E80 on are looked at, which no escape spells.</summary>
    static IEnumerable<string> Literals(string code)
    {
        for (int i = 0; i < code.Length; i++)
        {
            // Stops on the newline, or on the final '/' of a block comment below, and the loop's
            // own step moves past it. Comments go first so that a quote inside one does not open a
            // literal.
            if (code[i] == '/' && i + 1 < code.Length && code[i + 1] == '/') { i = code.IndexOf('\n', i) is var e and >= 0 ? e : code.Length; continue; }
            if (code[i] == '/' && i + 1 < code.Length && code[i + 1] == '*') { i = code.IndexOf("*/", i + 2, StringComparison.Ordinal) is var e and >= 0 ? e + 1 : code.Length; continue; }
            if (code[i] is not ('"' or '\'')) continue;
            char quote = code[i];
            // Counts the opening quotes: 1 is an ordinary literal, 2 an empty one and 3 or more a
            // raw string, which ends at a run of the same length. A single quote keeps run at 1,
            // so '"' is read as one character literal and opens no string.
            int run = 1;
            while (quote == '"' && i + run < code.Length && code[i + run] == '"') run++;
            if (run == 2) { i++; continue; } // ""
            // The @ stands directly before the quote, or one further back in @$".
            bool verbatim = i > 0 && (code[i - 1] == '@' || (i > 1 && code[i - 2] == '@'));
            int start = i + run, end = start;
            if (run >= 3) end = code.IndexOf(new string('"', run), start, StringComparison.Ordinal);
            else
                while (end < code.Length && code[end] != quote)
                {
                    // Skips the character after a backslash, or the second quote of a doubled one
                    // in a verbatim string, so that an escaped quote does not end the literal.
                    if (code[end] == '\\' && !verbatim) end++;
                    else if (verbatim && code[end] == '"' && end + 1 < code.Length && code[end + 1] == '"') end++;
                    end++;
                }
            if (end < 0) end = code.Length;
            yield return code[start..Math.Min(end, code.Length)];
            // Lands on the last closing quote, and the loop steps beyond it: for "ab" at index 0,
            // end is 3 and the scan goes on at 4.
            i = Math.Min(end + run - 1, code.Length);
        }
    }

    /// <summary>
    /// The first string picks the case in Damage and must match it exactly; the second is a
    /// fragment of the expected message. The 29145 glyphs are still announced by the small subset,
    /// since glyphs left out are emptied and not removed.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "cut to 8 bytes", "shorter than a font's header" },
        { "cut in half", "runs past the end of the file" },
        { "CFF outlines", "only TrueType (glyf) outlines can be subset" },
        { "a glyph location past glyf", "the location of glyph 5 in the table 'loca' lies outside the table 'glyf'" },
        { "cmap announcing 60000 encodings", "the table 'cmap' announces 60000 encodings" },
        { "name announcing 60000 records", "the table 'name' announces 60000 records" },
        { "a component beyond the glyphs", "a composite glyph names glyph 65535, beyond the font's 29145 glyphs" },
        { "no post table", "it has no 'post' table" },
        { "a reserved name in the style name", "name ID 2 holds the reserved font name \"LXGW\" and has no replacement" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_with_what_is_wrong(string damage, string expected)
    {
        byte[] font = Damage(Small.Value.Data, damage);
        var e = Assert.Throws<InvalidDataException>(() => FontSubsetter.Subset(font, CodePoints(Kept), ShippedFont.Naming));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Garbled_bytes_anywhere_in_the_tables_it_reads_fail_as_damage_never_as_a_crash()
    {
        byte[] good = Small.Value.Data;
        var tables = Tables(good);
        // The last entry is the header with the table directory, 12 bytes plus 16 per table, so
        // offsets, lengths and tags get garbled too.
        var read = new[] { "head", "maxp", "loca", "glyf", "cmap", "name", "post" }.Select(t => tables[t]).Append((0, 12 + 16 * tables.Count, 0u)).ToList();
        var random = new Random(5);
        for (int round = 0; round < 400; round++)
        {
            byte[] font = (byte[])good.Clone();
            for (int k = 0; k < 3; k++)
            {
                // Picks the region first and the byte second, so a small table such as 'head' is
                // hit about as often as the large 'glyf'. A round may succeed, as the new byte can
                // be harmless; an exception other than InvalidDataException fails the test.
                var (offset, length, _) = read[random.Next(read.Count)];
                font[offset + random.Next(length)] = (byte)random.Next(256);
            }
            try { FontSubsetter.Subset(font, CodePoints(Kept), ShippedFont.Naming); }
            catch (InvalidDataException) { }
        }
    }

    internal static byte[] Damage(byte[] good, string damage)
    {
        byte[] font = (byte[])good.Clone();
        var tables = Tables(font);
        void U16(string tag, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(tables[tag].Offset + at), (ushort)value);
        switch (damage)
        {
            case "cut to 8 bytes": return font[..8];
            case "cut in half": return font[..(font.Length / 2)];
            case "CFF outlines": "OTTO"u8.CopyTo(font); break;
            case "a glyph location past glyf":
                // Entry 5 is where glyph 5 begins; it is set 4 bytes beyond the end of 'glyf'.
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(tables["loca"].Offset + 4 * 5), (uint)tables["glyf"].Length + 4);
                break;
            case "cmap announcing 60000 encodings": U16("cmap", 2, 60000); break;
            case "name announcing 60000 records": U16("name", 2, 60000); break;
            case "a component beyond the glyphs":
            {
                // The first component of the composite glyph of '¨' (its glyph id found through the runtime's reader).
                int glyph = new Font(good).GetMetrics('¨').Index;
                int at = tables["glyf"].Offset + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(tables["loca"].Offset + 4 * glyph));
                Assert.True(BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(at)) < 0, "'¨' is a composite glyph");
                // A glyph's header is 10 bytes and the component's flags take 2 more, so the
                // component's glyph number is at 12.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at + 12), 0xFFFF);
                break;
            }
            case "no post table":
            {
                // The position among the sorted tags equals the position in the directory because
                // a font's directory is itself sorted by tag. Only the tag changes, so the table's
                // bytes remain but cannot be found.
                int record = 12 + 16 * tables.Keys.ToList().IndexOf("post");
                "pos_"u8.CopyTo(font.AsSpan(record));
                break;
            }
            case "a reserved name in the style name":
            {
                // "Regular" of the Windows English record becomes "LXGWlar".
                int name = tables["name"].Offset, storage = name + BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(name + 4));
                // Name records are 12 bytes each from offset 6, with the platform at 0 and the
                // name ID at 6; platform 3 is Windows and ID 2 the style name.
                int record = Enumerable.Range(0, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(name + 2))).Select(i => name + 6 + 12 * i)
                    .First(r => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(r)) == 3 && BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(r + 6)) == 2);
                // Four UTF-16 characters replace the first 8 bytes in place, so the record's
                // length stays right.
                Encoding.BigEndianUnicode.GetBytes("LXGW").CopyTo(font.AsSpan(storage + BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(record + 10))));
                break;
            }
            default: throw new ArgumentException(damage);
        }
        return font;
    }

    // ---- reading the files the tests compare ----

    static SortedDictionary<string, (int Offset, int Length, uint Checksum)> Tables(byte[] font)
    {
        var result = new SortedDictionary<string, (int, int, uint)>(StringComparer.Ordinal);
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // A directory record holds tag, checksum, offset and length at 0, 4, 8 and 12; the
            // result puts the checksum last.
            var r = font.AsSpan(12 + 16 * i);
            result[Encoding.ASCII.GetString(r[..4])] = ((int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]),
                (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]), BinaryPrimitives.ReadUInt32BigEndian(r[4..]));
        }
        return result;
    }

    static byte[] Bytes(byte[] font, (int Offset, int Length, uint) table) => font.AsSpan(table.Offset, table.Length).ToArray();

    sealed record NameRecord(string Key, int Id, byte[] Raw, string Text);

    /// <summary>The name records, keyed "platform/encoding/language", with their text (Macintosh Chinese through code page 936).</summary>
    static List<NameRecord> NameRecords(byte[] font)
    {
        var (offset, length, _) = Tables(font)["name"];
        var name = font.AsSpan(offset, length);
        int count = BinaryPrimitives.ReadUInt16BigEndian(name[2..]), storage = BinaryPrimitives.ReadUInt16BigEndian(name[4..]);
        // Code page 936 is not among .NET's built-in encodings; it is taken from the provider
        // directly, without registering it for the process.
        var gb = CodePagesEncodingProvider.Instance.GetEncoding(936)!;
        var result = new List<NameRecord>();
        for (int i = 0; i < count; i++)
        {
            var r = name[(6 + 12 * i)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r), encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            int language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]), id = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
            byte[] raw = name.Slice(storage + BinaryPrimitives.ReadUInt16BigEndian(r[10..]), BinaryPrimitives.ReadUInt16BigEndian(r[8..])).ToArray();
            // Platform 1 is Macintosh, where encoding 25 is Simplified Chinese; other Macintosh
            // records are read as Latin-1 and the remaining platforms as big-endian UTF-16.
            string text = platform == 1 ? (encoding == 25 ? gb : Encoding.Latin1).GetString(raw) : Encoding.BigEndianUnicode.GetString(raw);
            result.Add(new NameRecord(platform + "/" + encoding + "/" + language, id, raw, text));
        }
        return result;
    }

    sealed record GlyphRaster(int X0, int Y0, int X1, int Y1, byte[] Pixels);

    sealed class RasterComparer : IEqualityComparer<GlyphRaster>
    {
        public static readonly RasterComparer Instance = new();
        public bool Equals(GlyphRaster? a, GlyphRaster? b) =>
            a is not null && b is not null && (a.X0, a.Y0, a.X1, a.Y1) == (b.X0, b.Y0, b.X1, b.Y1) && a.Pixels.AsSpan().SequenceEqual(b.Pixels);
        public int GetHashCode(GlyphRaster r) => HashCode.Combine(r.X0, r.Y0, r.X1, r.Y1);
    }

    static unsafe GlyphRaster Raster(Font font, int glyph, float pixelSize)
    {
        float scale = font.PixelScale(pixelSize);
        font.GetGlyphBox(glyph, scale, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        // A blank glyph can have a box without width or height; the array is then empty and
        // drawing is skipped, as fixed would give a null pointer for it.
        var pixels = new byte[Math.Max(0, w) * Math.Max(0, h)];
        if (pixels.Length > 0)
            fixed (byte* p = pixels) font.RasteriseGlyph(glyph, scale, p, w, h, w);
        return new GlyphRaster(x0, y0, x1, y1, pixels);
    }
}
