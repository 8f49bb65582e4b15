/*
 * Builds a smaller TrueType font from the bytes of a larger one, a set of code points and new
 * names. Subset is the entry point: it reads and checks the table directory, turns the code points
 * into one sorted list of code point and glyph pairs, and follows composite glyphs to learn which
 * outlines to keep. That sorted list decides both the surviving outlines and the new cmap, so the
 * two cannot disagree. The writing methods each return one finished table, and Assemble runs last
 * because its offsets and checksums depend on the final bytes. No state is kept between calls, and
 * the input array is only read.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Tessel.ContentBuild.Fonts;

/// <summary>What a subset is called. <see cref="ReservedNames"/> must not remain in any record that names the font.</summary>
public sealed record FontNaming(string Family, string PostScriptName, IReadOnlyList<string> ReservedNames, string Description);

/// <summary>A subset font file and what it holds.</summary>
public sealed record FontSubset(byte[] Data, int CodePoints, int GlyphCount, int GlyphsWithOutlines);

/// <summary>
/// Subsets a TrueType (glyf) font to the code points asked for, keeping glyph ids: glyph 0 and every glyph reached
/// from a kept code point, components of composite glyphs included, keep their outlines; every other glyph is
/// emptied (zero length in loca), so hmtx, vmtx, GSUB and the other tables stay valid as they are. Rewritten:
/// glyf, loca (long format), cmap (format 4 for the BMP and 12 for all, platforms 0 and 3), post (format 3.0, no
/// glyph names), name (renamed per <see cref="FontNaming"/>) and head (location format, checksum adjustment).
/// Every offset read is bounded; a damaged font is an <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class FontSubsetter
{
    /// <summary>
    /// Least sizes that let fixed offsets be read directly: 54 bytes of head cover the checksum
    /// adjustment at 8 and the location format at 50, and 32 bytes of post are what BuildPost
    /// copies.
    /// </summary>
    const int HeadLength = 54, PostHeaderLength = 32;

    // Name IDs that name the font: family, unique, full, typographic family, compatible full and WWS family names
    // get the new family name, the PostScript ones the new PostScript name. Subfamily names (2, 17, 22) and the IDs
    // from 256 on (style and axis names) are copied, but must not hold a reserved name.
    static readonly int[] FamilyNameIds = { 1, 3, 4, 16, 18, 21 };
    static readonly int[] PostScriptNameIds = { 6, 20 };
    /// <summary>
    /// ID 25 gets the new PostScript name up to its first hyphen. ID 10 is never copied; BuildName
    /// writes it afresh.
    /// </summary>
    const int VariationsPrefixId = 25, DescriptionId = 10;
    static readonly int[] KeptExactlyIds = { 0, 13, 14 }; // copyright, licence description, licence URL

    /// <summary>
    /// Throws InvalidDataException for a font that cannot be read, and ArgumentException when a
    /// name cannot be stored in a Macintosh record the font calls for. Code points the font lacks
    /// are no error; compare the result's CodePoints with the number requested to notice them.
    /// </summary>
    public static FontSubset Subset(byte[] font, IEnumerable<int> codePoints, FontNaming naming)
    {
        var tables = ReadDirectory(font);
        var head = Table(font, tables, "head", HeadLength);
        var maxp = Table(font, tables, "maxp", 6);
        var loca = Table(font, tables, "loca", 0);
        var glyf = Table(font, tables, "glyf", 0);
        var cmap = Table(font, tables, "cmap", 4);
        var name = Table(font, tables, "name", 6);
        var post = Table(font, tables, "post", PostHeaderLength);

        int glyphCount = U16(maxp, 4);
        // Validates the whole loca once, so that KeptGlyphs and BuildGlyf can slice glyf by these
        // offsets without further checks.
        var offsets = ReadLoca(loca, U16(head, 50), glyphCount, glyf.Length);
        var lookup = CmapLookup.Open(cmap, glyphCount);

        // The kept code points, in order, and the glyphs they reach.
        var mapping = new List<(int CodePoint, int Glyph)>();
        // The set drops duplicates and sorts. Format4 and Format12 rely on strictly ascending code
        // points to find runs, and format readers search their segments by halving.
        foreach (int cp in new SortedSet<int>(codePoints))
        {
            if (cp is < 0 or > 0x10FFFF) continue;
            // Glyph 0 means "not mapped", so such a code point stays out of the new cmap and out
            // of the count returned.
            int g = lookup.Find(cp);
            if (g != 0) mapping.Add((cp, g));
        }
        var kept = KeptGlyphs(glyf, offsets, mapping.Select(m => m.Glyph));

        var (newGlyf, newLoca) = BuildGlyf(glyf, offsets, kept);
        var replaced = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["glyf"] = newGlyf,
            ["loca"] = newLoca,
            ["cmap"] = BuildCmap(mapping),
            ["post"] = BuildPost(post),
            ["name"] = BuildName(name, naming),
        };
        // A copy, because this line's successor and later Assemble write into it, while head
        // itself is a view of the caller's array.
        byte[] newHead = head.ToArray();
        // Offset 50 holds the location format; 1 means 32-bit offsets, which is what BuildGlyf
        // writes whatever the source font used. Leaving the old value would make readers misread
        // loca.
        BinaryPrimitives.WriteInt16BigEndian(newHead.AsSpan(50), 1);
        replaced["head"] = newHead;

        byte[] data = Assemble(font, tables, replaced);
        // A kept glyph of zero length, such as a space usually is, does not count as having an
        // outline. GlyphCount, by contrast, is the unchanged total, emptied glyphs included.
        int withOutlines = Enumerable.Range(0, glyphCount).Count(g => kept[g] && offsets[g + 1] > offsets[g]);
        return new FontSubset(data, mapping.Count, glyphCount, withOutlines);
    }

    // ---- reading ----

    sealed record TableEntry(string Tag, uint Offset, uint Length);

    /// <summary>
    /// Checks that each table lies within the file, so the casts to int in Table and Assemble
    /// cannot lose bits.
    /// </summary>
    static List<TableEntry> ReadDirectory(byte[] font)
    {
        if (font.Length < 12) Fail($"the file is {font.Length} bytes, shorter than a font's header");
        uint version = U32(font, 0);
        if (version == 0x4F54544Fu) Fail("it has CFF outlines; only TrueType (glyf) outlines can be subset");
        if (version is not (0x00010000u or 0x74727565u)) Fail("the file does not start like a TrueType font");
        int count = U16(font, 4);
        if (12L + 16L * count > font.Length) Fail($"its table directory of {count} tables runs past the end of the file");
        var result = new List<TableEntry>();
        for (int i = 0; i < count; i++)
        {
            int at = 12 + 16 * i;
            string tag = Encoding.ASCII.GetString(font, at, 4);
            uint offset = U32(font, at + 8), length = U32(font, at + 12);
            // The sum is taken as a long because two uints could wrap: offset 0xFFFFFFF0 plus
            // length 0x20 would become 0x10 and pass.
            if ((long)offset + length > font.Length) Fail($"the table '{tag}' ({length} bytes at {offset}) runs past the end of the file");
            // Tables are looked up and replaced by tag, so a tag must stand for a single entry.
            if (result.Any(t => t.Tag == tag)) Fail($"the table '{tag}' is listed twice");
            result.Add(new TableEntry(tag, offset, length));
        }
        return result;
    }

    /// <summary>
    /// Returns a view of the font's bytes, not a copy. The least length lets callers read the fixed
    /// header fields; anything beyond them goes through the checked U16 and U32.
    /// </summary>
    static ReadOnlySpan<byte> Table(byte[] font, List<TableEntry> tables, string tag, int least)
    {
        var t = tables.FirstOrDefault(t => t.Tag == tag);
        if (t is null) Fail($"it has no '{tag}' table");
        if (t.Length < least) Fail($"the table '{tag}' holds {t.Length} bytes, fewer than {least}");
        return font.AsSpan((int)t.Offset, (int)t.Length);
    }

    /// <summary>
    /// Returns glyphCount + 1 byte offsets: glyph g occupies offsets[g] up to offsets[g + 1], and
    /// the extra entry ends the last glyph. Offsets never decrease and never exceed the length of
    /// glyf.
    /// </summary>
    static uint[] ReadLoca(ReadOnlySpan<byte> loca, int format, int glyphCount, int glyfLength)
    {
        if (format > 1) Fail($"the table 'head' names glyph location format {format}");
        int entry = format == 0 ? 2 : 4;
        if (loca.Length < (glyphCount + 1L) * entry) Fail($"the table 'loca' is too short for {glyphCount} glyphs");
        var offsets = new uint[glyphCount + 1];
        for (int g = 0; g <= glyphCount; g++)
        {
            // The short format stores half the offset, so a stored 100 means byte 200.
            uint at = format == 0 ? 2u * (uint)U16(loca, 2 * g) : U32(loca, 4 * g);
            if (at > glyfLength || (g > 0 && at < offsets[g - 1]))
                Fail($"the location of glyph {g} in the table 'loca' lies outside the table 'glyf' or before the glyph ahead of it");
            offsets[g] = at;
        }
        return offsets;
    }

    /// <summary>Glyph 0, the glyphs given and, recursively, the components of composite glyphs.</summary>
    static bool[] KeptGlyphs(ReadOnlySpan<byte> glyf, uint[] offsets, IEnumerable<int> reached)
    {
        int count = offsets.Length - 1;
        var kept = new bool[count];
        var pending = new Stack<int>();
        // Marks a glyph before pushing it, so each one is examined at most once and composites
        // that refer to each other in a circle still end.
        void Reach(int g)
        {
            if (g >= count) Fail($"a composite glyph names glyph {g}, beyond the font's {count} glyphs");
            if (!kept[g]) { kept[g] = true; pending.Push(g); }
        }
        if (count > 0) Reach(0);
        foreach (int g in reached) Reach(g);
        while (pending.Count > 0)
        {
            int g = pending.Pop();
            var data = glyf[(int)offsets[g]..(int)offsets[g + 1]];
            // A glyph starts with a 10-byte header whose first word is the contour count; a
            // negative count marks a composite. Only composites name other glyphs, so the rest
            // need no walk.
            if (data.Length < 10 || (short)U16(data, 0) >= 0) continue; // empty or simple
            int at = 10;
            while (true)
            {
                if (at + 4 > data.Length) Fail($"the composite glyph {g} runs past its end");
                int flags = U16(data, at);
                Reach(U16(data, at + 2));
                // Component records vary in length, so the flags must be decoded to find the next
                // one. With flags 0x0029 the record takes 4 bytes of flags and glyph id, 4 of word
                // arguments and 2 of a single scale, so a first record at 10 is followed by one at
                // 20.
                at += 4 + ((flags & 0x0001) != 0 ? 4 : 2);                             // arguments: words or bytes
                at += (flags & 0x0008) != 0 ? 2 : (flags & 0x0040) != 0 ? 4 : (flags & 0x0080) != 0 ? 8 : 0; // scale
                if ((flags & 0x0020) == 0) break;                                       // no more components
            }
        }
        return kept;
    }

    /// <summary>Finds a code point's glyph through the font's Unicode cmap subtable (format 12 preferred, else 4).</summary>
    sealed class CmapLookup
    {
        /// <summary>
        /// An owned copy of the chosen subtable alone, since a class cannot hold a span; offsets in
        /// Find12 and Find4 therefore count from the start of the subtable.
        /// </summary>
        readonly byte[] table;
        readonly int format, glyphCount;

        CmapLookup(byte[] table, int format, int glyphCount) { this.table = table; this.format = format; this.glyphCount = glyphCount; }

        /// <summary>
        /// Picks and checks the subtable before any lookup. Of several with the same format, the
        /// last one listed wins.
        /// </summary>
        public static CmapLookup Open(ReadOnlySpan<byte> cmap, int glyphCount)
        {
            int count = U16(cmap, 2);
            if (4L + 8L * count > cmap.Length) Fail($"the table 'cmap' announces {count} encodings but is {cmap.Length} bytes");
            int best = -1, bestFormat = 0;
            for (int i = 0; i < count; i++)
            {
                int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
                bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode) continue;
                uint offset = U32(cmap, 8 + 8 * i);
                // Eight bytes are required so that the format and either form of the length field
                // can be read below.
                if (offset + 8L > cmap.Length) Fail($"encoding {i} of the table 'cmap' lies outside it");
                int format = U16(cmap, (int)offset);
                // Once a format 12 subtable is found, a later format 4 cannot displace it, while a
                // format 12 displaces a format 4 found earlier.
                if (format == 12 || (format == 4 && bestFormat != 12)) { best = (int)offset; bestFormat = format; }
            }
            if (best < 0) Fail("the table 'cmap' has no Unicode subtable of format 4 or 12");
            // The length is a 32-bit field at 4 in format 12, but a 16-bit field at 2 in format 4.
            long length = bestFormat == 12 ? U32(cmap, best + 4) : U16(cmap, best + 2);
            if (best + length > cmap.Length) Fail($"the cmap subtable of format {bestFormat} runs past the end of the table");
            var sub = cmap.Slice(best, (int)length).ToArray();
            if (bestFormat == 12 && (sub.Length < 16 || 16 + 12L * U32(sub, 12) > sub.Length))
                Fail("the cmap subtable of format 12 announces more groups than it holds");
            // The word at 6 is twice the segment count, which is also the byte size of each of the
            // four parallel arrays. Three segments give 6, so at least 16 + 4 * 6 = 40 bytes are
            // needed.
            if (bestFormat == 4 && (sub.Length < 14 || 16 + 4L * U16(sub, 6) > sub.Length))
                Fail("the cmap subtable of format 4 announces more segments than it holds");
            return new CmapLookup(sub, bestFormat, glyphCount);
        }

        /// <summary>
        /// Returns 0 for a code point without a glyph. The range check here is what lets KeptGlyphs
        /// index by the result.
        /// </summary>
        public int Find(int cp)
        {
            long g = format == 12 ? Find12(cp) : Find4(cp);
            if (g >= glyphCount) Fail($"the table 'cmap' maps U+{cp:X4} to glyph {g}, beyond the font's {glyphCount} glyphs");
            return (int)g;
        }

        /// <summary>
        /// Halving search over groups in ascending order. Within a group glyph ids rise with the
        /// code points: for a group 0x41 to 0x5A starting at glyph 36, 0x43 gives 36 + 2 = 38.
        /// </summary>
        long Find12(int cp)
        {
            int lo = 0, hi = (int)U32(table, 12) - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >>> 1, at = 16 + 12 * mid;
                uint start = U32(table, at), end = U32(table, at + 4);
                if (cp < start) hi = mid - 1;
                else if (cp > end) lo = mid + 1;
                else return U32(table, at + 8) + (long)cp - start;
            }
            return 0;
        }

        /// <summary>
        /// Format 4 has only 16-bit code points, so higher ones are unmapped.
        /// </summary>
        int Find4(int cp)
        {
            if (cp > 0xFFFF) return 0;
            int segments = U16(table, 6) / 2;
            // The arrays follow one another, with a 2-byte pad after the ends. With three segments
            // the ends start at 14, the starts at 22, the deltas at 28, the ranges at 34 and the
            // glyph ids at 40.
            int ends = 14, starts = 16 + 2 * segments, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
            int lo = 0, hi = segments - 1;
            while (lo < hi) // the first segment whose end is at or after cp
            {
                int mid = (lo + hi) >>> 1;
                if (U16(table, ends + 2 * mid) < cp) lo = mid + 1; else hi = mid;
            }
            // The search stops on the last segment even when its end is before cp, so the end is
            // tested again; an empty table has nothing to test.
            if (segments == 0 || U16(table, ends + 2 * lo) < cp) return 0;
            int start = U16(table, starts + 2 * lo);
            if (cp < start) return 0;
            int delta = U16(table, deltas + 2 * lo), range = U16(table, ranges + 2 * lo);
            // The sum is modulo 65536, which lets a delta stand for a negative step: 0x43 (67)
            // with delta 65507 gives 65574, masked to glyph 38.
            if (range == 0) return (cp + delta) & 0xFFFF;
            // A nonzero range is a byte distance from its own word, not from the start of the
            // table. In the three-segment layout, segment 1 has its word at 36; a range of 4 leads
            // to 40, and the third code point of the segment to 44.
            long at = ranges + 2L * lo + range + 2L * (cp - start);
            if (at + 2 > table.Length) Fail($"the cmap subtable of format 4 points past its end for U+{cp:X4}");
            int g = U16(table, (int)at);
            // A 0 in the glyph array means unmapped and must not have the delta added.
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
    }

    // ---- writing ----

    static (byte[] Glyf, byte[] Loca) BuildGlyf(ReadOnlySpan<byte> glyf, uint[] offsets, bool[] kept)
    {
        // Measures first so the array is allocated once; the padding here must match the steps
        // taken in the copying loop.
        long size = 0;
        for (int g = 0; g < kept.Length; g++)
            if (kept[g]) size += Align4(offsets[g + 1] - offsets[g]);
        var newGlyf = new byte[size];
        var newLoca = new byte[4 * offsets.Length];
        uint at = 0;
        for (int g = 0; g < kept.Length; g++)
        {
            // Written for dropped glyphs too: they get the current position without advancing it,
            // so their length is zero and ids keep their places. If glyph 0 has 10 bytes, glyph 1
            // is dropped and glyph 2 has 7, loca reads 0, 12, 12, 20.
            BinaryPrimitives.WriteUInt32BigEndian(newLoca.AsSpan(4 * g), at);
            if (!kept[g]) continue;
            var data = glyf[(int)offsets[g]..(int)offsets[g + 1]];
            data.CopyTo(newGlyf.AsSpan((int)at));
            at += (uint)Align4(data.Length);
        }
        BinaryPrimitives.WriteUInt32BigEndian(newLoca.AsSpan(4 * kept.Length), at);
        return (newGlyf, newLoca);
    }

    /// <summary>cmap with a format 4 subtable (BMP) and a format 12 one (all), each under platform 0 and platform 3.</summary>
    static byte[] BuildCmap(List<(int CodePoint, int Glyph)> mapping)
    {
        // U+FFFF is left to format 12, because in format 4 that value belongs to the closing
        // segment.
        byte[] f4 = Format4(mapping.Where(m => m.CodePoint < 0xFFFF).ToList());
        byte[] f12 = Format12(mapping);
        // The header takes 4 bytes plus 8 for each of four records, so the first subtable starts
        // at 36. The second offset holds only because Pad4 is called between the two: 42 bytes of
        // format 4 put it at 80.
        int f4At = 4 + 8 * 4, f12At = f4At + Align4(f4.Length);
        var w = new Writer();
        w.U16(0); w.U16(4);
        // Records go in ascending platform and encoding order, as cmap requires. Both platforms
        // share the same two subtables.
        foreach (var (platform, encoding, offset) in new[] { (0, 3, f4At), (0, 4, f12At), (3, 1, f4At), (3, 10, f12At) })
        {
            w.U16(platform); w.U16(encoding); w.U32((uint)offset);
        }
        w.Bytes(f4); w.Pad4();
        w.Bytes(f12);
        return w.ToArray();
    }

    static byte[] Format12(List<(int CodePoint, int Glyph)> mapping)
    {
        var groups = new List<(int Start, int End, int Glyph)>();
        foreach (var (cp, g) in mapping)
        {
            // A group grows only when the code point and the glyph both go up by one. Pairs 65 to
            // 36 and 66 to 37 merge, while 67 to 50 opens a new group.
            if (groups.Count > 0 && groups[^1].End == cp - 1 && groups[^1].Glyph + (cp - groups[^1].Start) == g)
                groups[^1] = (groups[^1].Start, cp, groups[^1].Glyph);
            else groups.Add((cp, cp, g));
        }
        var w = new Writer();
        w.U16(12); w.U16(0); w.U32((uint)(16 + 12 * groups.Count)); w.U32(0); w.U32((uint)groups.Count);
        foreach (var (start, end, glyph) in groups) { w.U32((uint)start); w.U32((uint)end); w.U32((uint)glyph); }
        return w.ToArray();
    }

    /// <summary>Format 4: each run of consecutive code points is one segment with a glyph id array, or as many
    /// delta segments as its glyph ids have steps, whichever is smaller; then the closing 0xFFFF segment.</summary>
    static byte[] Format4(List<(int CodePoint, int Glyph)> bmp)
    {
        // Glyphs is null for a segment that uses its delta; otherwise it lists one glyph id per
        // code point and the delta is 0.
        var segments = new List<(int Start, int End, int Delta, int[]? Glyphs)>();
        for (int i = 0; i < bmp.Count;)
        {
            int j = i + 1;
            while (j < bmp.Count && bmp[j].CodePoint == bmp[j - 1].CodePoint + 1) j++;
            var run = bmp.GetRange(i, j - i);
            var pieces = new List<(int Start, int End, int Delta, int[]? Glyphs)>();
            foreach (var (cp, g) in run)
            {
                // The difference stays constant while glyph ids rise in step with the code points,
                // so a change of delta marks a new piece.
                int delta = g - cp;
                if (pieces.Count > 0 && pieces[^1].Delta == delta) pieces[^1] = (pieces[^1].Start, cp, delta, null);
                else pieces.Add((cp, cp, delta, null));
            }
            // A segment costs 8 bytes, and an array 2 more per code point. For a run of four, two
            // pieces cost 16 against 16 and stay as deltas; three cost 24 and become one array
            // segment.
            if (8 * pieces.Count <= 8 + 2 * run.Count) segments.AddRange(pieces);
            else segments.Add((run[0].CodePoint, run[^1].CodePoint, 0, run.Select(r => r.Glyph).ToArray()));
            i = j;
        }
        // Maps U+FFFF to glyph 0, since 0xFFFF + 1 wraps to 0. It also keeps the segment count
        // above zero for the logarithm below, even when no code point is kept.
        segments.Add((0xFFFF, 0xFFFF, 1, null));

        int n = segments.Count;
        int arrayLength = segments.Sum(s => s.Glyphs?.Length ?? 0);
        long length = 16 + 8L * n + 2L * arrayLength;
        // The subtable's own length field has 16 bits. Passing this check also means that the
        // range offsets written below fit their words.
        if (length > 0xFFFF) Fail($"the kept code points need a cmap format 4 subtable of {length} bytes, more than its 65535");
        // Twice the largest power of two not above n, with the two fields derived from it. Five
        // segments give a search range of 8, a selector of 2 and a shift of 10 - 8 = 2.
        int searchRange = 2 * (1 << (int)Math.Log2(n));
        var w = new Writer();
        w.U16(4); w.U16((int)length); w.U16(0);
        w.U16(2 * n); w.U16(searchRange); w.U16((int)Math.Log2(searchRange / 2)); w.U16(2 * n - searchRange);
        foreach (var s in segments) w.U16(s.End);
        w.U16(0);
        foreach (var s in segments) w.U16(s.Start);
        foreach (var s in segments) w.U16(s.Delta & 0xFFFF);
        int arrayAt = 0;
        for (int i = 0; i < n; i++)
        {
            if (segments[i].Glyphs is { } glyphs)
            {
                // Counts the range words left, this one included, plus the ids already given to
                // earlier segments. For segment 1 of 3 with no earlier array that is 2 * 2 = 4,
                // the distance Find4 follows back.
                w.U16(2 * (n - i) + 2 * arrayAt); // from this word to the segment's first glyph id
                arrayAt += glyphs.Length;
            }
            else w.U16(0);
        }
        foreach (var s in segments)
            if (s.Glyphs is { } glyphs) foreach (int g in glyphs) w.U16(g);
        return w.ToArray();
    }

    /// <summary>
    /// Keeps the header's other fields, such as italic angle and underline, and changes only the
    /// version; glyph name data after the header is dropped.
    /// </summary>
    static byte[] BuildPost(ReadOnlySpan<byte> post)
    {
        var result = post[..PostHeaderLength].ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(result, 0x00030000);
        return result;
    }

    /// <summary>The name table renamed: the font's names say <see cref="FontNaming.Family"/> (or its PostScript
    /// name), the description says what the file is, copyright and licence records stay byte for byte, and no
    /// other record that names the font may still hold a reserved name.</summary>
    static byte[] BuildName(ReadOnlySpan<byte> name, FontNaming naming)
    {
        int count = U16(name, 2), storage = U16(name, 4);
        if (6L + 12L * count > name.Length) Fail($"the table 'name' announces {count} records but is {name.Length} bytes");
        var records = new List<(int Platform, int Encoding, int Language, int Id, byte[] Text)>();
        var copyrightLanguages = new List<(int, int, int)>();
        for (int i = 0; i < count; i++)
        {
            int at = 6 + 12 * i;
            int platform = U16(name, at), encoding = U16(name, at + 2), language = U16(name, at + 4), id = U16(name, at + 6);
            int length = U16(name, at + 8), offset = U16(name, at + 10);
            // Text offsets count from the storage area, not from the start of the table.
            if ((long)storage + offset + length > name.Length) Fail($"name record {i} (ID {id}) lies outside the table 'name'");
            byte[] raw = name.Slice(storage + offset, length).ToArray();
            // Null means that the record keeps its own text. For ID 25 a PostScript name
            // "Foo-Bold" yields "Foo".
            string? replacement =
                FamilyNameIds.Contains(id) ? naming.Family
                : PostScriptNameIds.Contains(id) ? naming.PostScriptName
                : id == VariationsPrefixId ? naming.PostScriptName.Split('-')[0]
                : null;
            if (id == DescriptionId) continue;
            if (id == 0) copyrightLanguages.Add((platform, encoding, language));
            // New text must be encoded for the record's platform. Kept style and axis names are
            // decoded first, so that a reserved name is found, in any letter case, whether stored
            // in one or two bytes per character.
            if (replacement is not null) raw = EncodeName(platform, replacement);
            else if (!KeptExactlyIds.Contains(id) && (id is 2 or 17 or 22 || id >= 256)
                     && naming.ReservedNames.FirstOrDefault(r => DecodeName(platform, raw).Contains(r, StringComparison.OrdinalIgnoreCase)) is { } reserved)
                Fail($"name ID {id} holds the reserved font name \"{reserved}\" and has no replacement");
            records.Add((platform, encoding, language, id, raw));
        }
        foreach (var (platform, encoding, language) in copyrightLanguages)
            records.Add((platform, encoding, language, DescriptionId, EncodeName(platform, naming.Description)));
        // The table requires this order, and the descriptions were appended at the end.
        records.Sort((a, b) => (a.Platform, a.Encoding, a.Language, a.Id).CompareTo((b.Platform, b.Encoding, b.Language, b.Id)));

        var w = new Writer();
        w.U16(0); w.U16(records.Count); w.U16(6 + 12 * records.Count);
        int textAt = 0;
        foreach (var r in records)
        {
            w.U16(r.Platform); w.U16(r.Encoding); w.U16(r.Language); w.U16(r.Id); w.U16(r.Text.Length); w.U16(textAt);
            textAt += r.Text.Length;
        }
        // Checked after the records are written, yet before anything is returned. A total within
        // 65535 means every single length and offset fitted as well.
        if (textAt > 0xFFFF) Fail("the renamed table 'name' holds more text than its 16-bit offsets reach");
        foreach (var r in records) w.Bytes(r.Text);
        return w.ToArray();
    }

    // Platforms 0 and 3 store UTF-16BE; the Macintosh platform an 8-bit encoding, of which the new names use only ASCII.
    static byte[] EncodeName(int platform, string text)
    {
        if (platform == 1)
        {
            // Encoding.ASCII would silently turn other characters into question marks. The text
            // comes from the caller's naming, not from the font, hence the different exception
            // type.
            if (text.Any(c => c > 0x7E)) throw new ArgumentException("a Macintosh name record needs ASCII text: " + text);
            return Encoding.ASCII.GetBytes(text);
        }
        return Encoding.BigEndianUnicode.GetBytes(text);
    }

    /// <summary>
    /// Latin-1 gives each Macintosh byte one character, which is exact for ASCII only; that
    /// suffices for finding ASCII names, not for showing accented text.
    /// </summary>
    internal static string DecodeName(int platform, byte[] raw) =>
        platform == 1 ? Encoding.Latin1.GetString(raw) : Encoding.BigEndianUnicode.GetString(raw);

    /// <summary>The font file: the directory (tags in order), then each table 4-byte aligned, checksums recomputed.</summary>
    static byte[] Assemble(byte[] font, List<TableEntry> tables, Dictionary<string, byte[]> replaced)
    {
        // Readers may search the directory by halving, so tags are ordered by byte value. Tables
        // without a replacement are copied unchanged.
        var ordered = tables.OrderBy(t => t.Tag, StringComparer.Ordinal)
            .Select(t => (t.Tag, Data: replaced.TryGetValue(t.Tag, out var r) ? r : font.AsSpan((int)t.Offset, (int)t.Length).ToArray()))
            .ToList();
        int n = ordered.Count;
        long size = 12 + 16L * n + ordered.Sum(t => (long)Align4(t.Data.Length));
        if (size > int.MaxValue) Fail("the subset would be larger than a font file can be");
        var output = new byte[size];
        // The directory's search fields: ten tables give a power of 8, hence 128, 3 and 160 - 128
        // = 32. Subset has already required several tables, so n is not zero.
        int pow = 1 << (int)Math.Log2(n);
        BinaryPrimitives.WriteUInt32BigEndian(output, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(4), (ushort)n);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(6), (ushort)(16 * pow));
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(8), (ushort)Math.Log2(pow));
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(10), (ushort)(16 * n - 16 * pow));
        int at = 12 + 16 * n, headAt = -1;
        for (int i = 0; i < n; i++)
        {
            var (tag, data) = ordered[i];
            // The adjustment field must be zero both for the checksum of head and for the sum over
            // the whole file.
            if (tag == "head") { headAt = at; BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 0); }
            data.CopyTo(output, at);
            var record = output.AsSpan(12 + 16 * i);
            Encoding.ASCII.GetBytes(tag, record);
            // The sum includes the padding, which is zero because the array starts out cleared;
            // the length recorded below leaves the padding out.
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], Checksum(output.AsSpan(at, Align4(data.Length))));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)data.Length);
            at += Align4(data.Length);
        }
        // Must be the last write: it makes the sum over the finished file come to 0xB1B0AFBA, so a
        // later change to any byte would break it.
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headAt + 8), 0xB1B0AFBAu - Checksum(output));
        return output;
    }

    /// <summary>
    /// Adds big-endian 32-bit words, letting the sum wrap, and treats a short tail as if filled
    /// with zeros. The six bytes 00 00 00 01 00 02 give 1 + 0x00020000 = 0x00020001.
    /// </summary>
    internal static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        int i = 0;
        for (; i + 4 <= data.Length; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(data[i..]);
        if (i < data.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            data[i..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }

    /// <summary>
    /// Rounds up to a multiple of four: 0 stays 0, 5 becomes 8 and 8 stays 8.
    /// </summary>
    static int Align4(long length) => (int)((length + 3) & ~3L);

    /// <summary>
    /// Turns a read outside the table into the InvalidDataException callers expect from a damaged
    /// font, instead of a span's range exception.
    /// </summary>
    static int U16(ReadOnlySpan<byte> s, int at)
    {
        if (at < 0 || at + 2 > s.Length) Fail($"a read of 2 bytes at {at} runs past the end of a {s.Length}-byte table");
        return BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
    }

    static uint U32(ReadOnlySpan<byte> s, int at)
    {
        if (at < 0 || at + 4 > s.Length) Fail($"a read of 4 bytes at {at} runs past the end of a {s.Length}-byte table");
        return BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
    }

    /// <summary>
    /// The attribute tells the compiler that code after a call is not reached, which is why Table
    /// can use t after its null test.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static void Fail(string reason) => throw new InvalidDataException(reason);

    /// <summary>
    /// Collects big-endian output for one table or subtable. U16 keeps only the low 16 bits without
    /// complaint, so callers must check or mask larger values themselves.
    /// </summary>
    sealed class Writer
    {
        readonly ArrayBufferWriter<byte> buffer = new();
        public void U16(int v) { BinaryPrimitives.WriteUInt16BigEndian(buffer.GetSpan(2), (ushort)v); buffer.Advance(2); }
        public void U32(uint v) { BinaryPrimitives.WriteUInt32BigEndian(buffer.GetSpan(4), v); buffer.Advance(4); }
        public void Bytes(byte[] b) => buffer.Write(b);
        /// <summary>
        /// Aligns relative to the start of this writer, so offsets counted from there stay right.
        /// </summary>
        public void Pad4() { while (buffer.WrittenCount % 4 != 0) { buffer.GetSpan(1)[0] = 0; buffer.Advance(1); } }
        public byte[] ToArray() => buffer.WrittenSpan.ToArray();
    }
}
