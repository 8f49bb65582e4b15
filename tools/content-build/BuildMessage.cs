namespace Tessel.ContentBuild;

/// <summary>
/// One error or warning of a content build. <see cref="File"/> is shown relative to the folder that holds
/// the content folder ("content/levels/2-hard.tsv"); <see cref="Line"/> is 1-based, 0 when the message is
/// about a whole file or about no file at all.
/// </summary>
public sealed record BuildMessage(string? File, int Line, string Text)
{
    public override string ToString() =>
        File is null ? Text
        : Line > 0 ? File + ":" + Line + ": " + Text
        : File + ": " + Text;

    /// <summary>The message in the form build tools and editors read as an error or warning with its place
    /// ("content/levels/2-hard.tsv(12): error: …"): MSBuild shows such a line of a tool it runs at any verbosity, so
    /// the build of the game reports what the content build found, not only that it failed.</summary>
    public string ToCanonical(string category) =>
        (File is null ? "content-build" : Line > 0 ? File + "(" + Line + ")" : File) + ": " + category + ": " + Text;
}

/// <summary>The outcome of <see cref="ContentBuilder.Build"/>.</summary>
public sealed class ContentBuildResult
{
    internal ContentBuildResult(IReadOnlyList<BuildMessage> errors, IReadOnlyList<BuildMessage> warnings,
                                IReadOnlyList<string> bundles, int levelRows, ShippedFontSummary? font = null,
                                LookAlikeSummary? lookAlikes = null)
    {
        Font = font;
        LookAlikes = lookAlikes;
        Errors = errors;
        Warnings = warnings;
        Bundles = bundles;
        LevelRows = levelRows;
    }

    /// <summary>True when the data folder was written; false when any error was found.</summary>
    public bool Succeeded => Errors.Count == 0;

    public IReadOnlyList<BuildMessage> Errors { get; }
    public IReadOnlyList<BuildMessage> Warnings { get; }

    /// <summary>Names of the bundles written (manifest bundle excluded), in ordinal order.</summary>
    public IReadOnlyList<string> Bundles { get; }

    /// <summary>Number of rows in the encoded level table.</summary>
    public int LevelRows { get; }

    /// <summary>The font subset written, when the content has a font.</summary>
    public ShippedFontSummary? Font { get; }

    /// <summary>The look-alikes measured for the decoys, when the content has a font.</summary>
    public LookAlikeSummary? LookAlikes { get; }
}

/// <summary>The look-alikes a build measured: the table's distinct characters, how many have a look-alike, how many
/// decoys look like a character of their idiom (of all rows), and the time the measure took.</summary>
public sealed record LookAlikeSummary(int Characters, int WithLookAlikes, int DecoysThatLookAlike, int Rows, TimeSpan Time)
{
    public override string ToString() =>
        WithLookAlikes + " of " + Characters + " characters look like others, " + DecoysThatLookAlike + " of " + Rows +
        " decoys look like their idiom's, measured in " + Time.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms";
}

/// <summary>The subset font a build wrote: its path under Resources/, size, code points mapped, glyphs with an
/// outline (of all glyph ids, which are kept) and the time subsetting took.</summary>
public sealed record ShippedFontSummary(string Path, int Bytes, int CodePoints, int GlyphsWithOutlines, int GlyphCount, TimeSpan Time)
{
    public override string ToString() =>
        Path + ": " + (Bytes / 1e6).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " MB, " + CodePoints +
        " code points, " + GlyphsWithOutlines + " of " + GlyphCount + " glyphs with outlines, subset in " +
        Time.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms";
}
