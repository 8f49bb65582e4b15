using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>What happens to lines below the rectangle's bottom.</summary>
public enum VerticalOverflow
{
    /// <summary>Every line is drawn, past the rectangle if need be.</summary>
    Overflow,
    /// <summary>Only lines that fit completely are drawn.</summary>
    Truncate,
}

/// <summary>
/// A text label: a string in a font, size and colour, laid out in the node's rectangle (wrapped to its width
/// unless <c>wrap</c> is off) and drawn as one quad per glyph from the font's atlas. The layout is cached and
/// rebuilt only when the text, size, spacing, alignment, rectangle size, font or atlas change; a steady frame
/// allocates nothing. Serialised fields carry the names templates set. A text given by a <c>key</c> in place of a
/// string shows what <see cref="TextKeys"/> resolves the key to, and again whenever the resolution changes; setting
/// <see cref="Value"/> from code drops the key.
/// </summary>
public sealed class Text : Component, IDrawable, IFadeTarget, ILayoutElement, IRaycastTarget
{
    string text = "";
    string? key;
    float fontSize = 30;
    Color color = Color.Black;
    TextAnchor alignment = TextAnchor.UpperLeft;
    float lineSpacing = 1;
    bool wrap = true;
    VerticalOverflow overflow = VerticalOverflow.Overflow;
    bool raycastTarget;
    Color shadowColor = Color.Clear;
    int highlightStart, highlightLength;
    Color highlightColor;
    Vector2 shadowOffset = new(2, -2);
    Font? font;

    struct GlyphQuad
    {
        public Rect Local; // relative to the rectangle's bottom-left corner
        public Rect Uv;
        public Texture2D Page;
        public int CharIndex;
    }

    // Runtime caches; a clone starts without them.
    [NonSerialized] TextLayout? layout;
    [NonSerialized] GlyphQuad[]? quads;
    [NonSerialized] int quadCount;
    [NonSerialized] int visibleLines;
    [NonSerialized] bool layoutValid;
    [NonSerialized] string? lText;
    [NonSerialized] float lSize, lSpacing, lWidth, lHeight;
    [NonSerialized] bool lWrap;
    [NonSerialized] TextAnchor lAlign;
    [NonSerialized] VerticalOverflow lOverflow;
    [NonSerialized] Font? lFont;
    [NonSerialized] int lAtlasVersion;
    [NonSerialized] float lRenderScale;
    [NonSerialized] bool prefValid;
    [NonSerialized] string? pText;
    [NonSerialized] float pSize;
    [NonSerialized] Font? pFont;
    [NonSerialized] float pWidth;
    [NonSerialized] int keyVersion = -1;

    /// <summary>The string shown; null is shown as empty. (A C# member cannot share its class's name, so
    /// the string is <c>Value</c>; the serialised field is <c>text</c>.)</summary>
    public string Value
    {
        get { ResolveKey(); return text; }
        set { key = null; SetText(value); }
    }

    /// <summary>The key the string is resolved from (see <see cref="TextKeys"/>), or null when code sets the string.</summary>
    public string? Key
    {
        get => key;
        set
        {
            key = value;
            keyVersion = -1;
            ResolveKey();
            TextKeys.Track(this, key is not null && IsActiveAndEnabled);
        }
    }

    void SetText(string? value)
    {
        value ??= "";
        if (ReferenceEquals(text, value) || text == value) return;
        text = value;
        SizeChanged();
    }

    /// <summary>Shows the key's current resolution, when it has changed since the last one (an unknown key shows the key).</summary>
    internal void ResolveKey()
    {
        if (key is null || keyVersion == TextKeys.Version) return;
        keyVersion = TextKeys.Version;
        SetText(TextKeys.Resolve(key));
    }

    public float FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = value; SizeChanged(); } }
    public Color Color { get => color; set { if (color == value) return; color = value; } }
    public TextAnchor Alignment { get => alignment; set { if (alignment == value) return; alignment = value; } }
    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing == value) return; lineSpacing = value; SizeChanged(); } }
    public bool Wrap { get => wrap; set { if (wrap == value) return; wrap = value; SizeChanged(); } }
    public VerticalOverflow Overflow { get => overflow; set { if (overflow == value) return; overflow = value; } }
    /// <summary>Whether pointer raycasts stop at this text (off by default: labels let presses through).</summary>
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }
    /// <summary>Colour of a copy drawn behind the text at <see cref="ShadowOffset"/>; clear draws none.</summary>
    public Color ShadowColor { get => shadowColor; set { if (shadowColor == value) return; shadowColor = value; } }
    public Vector2 ShadowOffset { get => shadowOffset; set => shadowOffset = value; }
    /// <summary>The font; <see cref="FontLibrary.Default"/> when not set.</summary>
    public Font? Font { get => font; set { if (ReferenceEquals(font, value)) return; font = value; SizeChanged(); } }

    /// <summary>Draws the characters <paramref name="start"/> to <paramref name="start"/> + <paramref name="length"/>
    /// of the string in <paramref name="color"/> (a word marked in a sentence); a length of 0 marks nothing.</summary>
    public void SetHighlight(int start, int length, Color color)
    {
        highlightStart = start;
        highlightLength = Math.Max(0, length);
        highlightColor = color;
    }

    /// <summary>The marked characters: start and length (0 when nothing is marked).</summary>
    public (int Start, int Length) Highlight => (highlightStart, highlightLength);

    /// <summary>Alpha of <see cref="Color"/>.</summary>
    public float Alpha { get => color.A; set => Color = color.WithAlpha(value); }

    protected override void OnEnable()
    {
        EventSystem.EnsureInstalled();
        if (key is not null)
        {
            ResolveKey();
            TextKeys.Track(this, true);
        }
        LayoutRebuilder.MarkLayoutForRebuild(Node);
    }

    protected override void OnDisable()
    {
        if (key is not null) TextKeys.Track(this, false);
        LayoutRebuilder.MarkLayoutForRebuild(Node);
    }

    protected override void OnDestroy() => TextKeys.Track(this, false);

    // The preferred size may have changed: layout groups and fitters around the text rebuild this frame.
    void SizeChanged() => LayoutRebuilder.MarkLayoutForRebuild(NodeOrNull);

    // ---- layout element ----

    public float MinWidth => 0;
    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var f = ResolveFont();
            if (f is null) return 0;
            ResolveKey();
            if (!prefValid || !ReferenceEquals(pText, text) || pSize != fontSize || !ReferenceEquals(pFont, f))
            {
                pWidth = f.MeasureWidth(text, fontSize);
                pText = text; pSize = fontSize; pFont = f; prefValid = true;
            }
            return pWidth;
        }
    }
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    /// <summary>Height of every line laid out at the rectangle's current width.</summary>
    public float PreferredHeight => EnsureLayout() ? layout!.Height : 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The current layout (lines and glyph positions) at the rectangle's size.</summary>
    public TextLayout? Layout => EnsureLayout() ? layout : null;
    /// <summary>Lines drawn: every line, or with <see cref="VerticalOverflow.Truncate"/> those that fit.</summary>
    public int VisibleLineCount => EnsureLayout() ? visibleLines : 0;

    // ---- drawing ----

    public void Draw(DrawList list, in DrawContext context)
    {
        if (!EnsureLayout() || quadCount == 0) return;
        var node = Node;
        var rect = node.Rect;
        var scale = node.WorldScale;
        var origin = node.LocalToWorld(rect.Min);
        float rs = GlyphAtlas.RenderScale;
        bool snap = scale.X == 1 && scale.Y == 1;
        var q = quads!;

        if (shadowColor.A > 0)
        {
            var sc = shadowColor.WithAlpha(shadowColor.A * color.A * context.Alpha);
            var so = origin + shadowOffset * scale;
            for (int i = 0; i < quadCount; i++)
                list.AddQuad(Place(q[i].Local, so, scale, snap, rs), sc, q[i].Page, q[i].Uv);
        }
        var c = color.WithAlpha(color.A * context.Alpha);
        var h = highlightColor.WithAlpha(highlightColor.A * context.Alpha);
        int hEnd = highlightStart + highlightLength;
        for (int i = 0; i < quadCount; i++)
        {
            bool marked = q[i].CharIndex >= highlightStart && q[i].CharIndex < hEnd;
            list.AddQuad(Place(q[i].Local, origin, scale, snap, rs), marked ? h : c, q[i].Page, q[i].Uv);
        }
    }

    // Unscaled glyphs land on whole render pixels, where their bitmaps are sharp.
    static Rect Place(Rect local, Vector2 origin, Vector2 scale, bool snap, float rs)
    {
        float x = origin.X + local.X * scale.X, y = origin.Y + local.Y * scale.Y;
        if (snap)
        {
            x = MathF.Round(x * rs) / rs;
            y = MathF.Round(y * rs) / rs;
        }
        return new Rect(x, y, local.Width * scale.X, local.Height * scale.Y);
    }

    // ---- layout ----

    Font? ResolveFont()
    {
        if (font is not null) return font;
        try { return FontLibrary.Default; }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return null; // the font library logged why, once
        }
    }

    bool EnsureLayout()
    {
        ResolveKey();
        var f = ResolveFont();
        var node = NodeOrNull;
        if (f is null || node is null) return false;
        var size = node.Size;
        int atlasVersion = f.Atlas.Version;
        float rs = GlyphAtlas.RenderScale;
        if (layoutValid && ReferenceEquals(lText, text) && lSize == fontSize && lSpacing == lineSpacing
            && lWidth == size.X && lHeight == size.Y && lWrap == wrap && lAlign == alignment && lOverflow == overflow
            && ReferenceEquals(lFont, f) && lAtlasVersion == atlasVersion && lRenderScale == rs)
            return true;

        layout ??= new TextLayout();
        layout.Build(f, text, fontSize, size.X, wrap, lineSpacing);
        PlaceGlyphs(f, size);
        lText = text; lSize = fontSize; lSpacing = lineSpacing; lWidth = size.X; lHeight = size.Y; lWrap = wrap;
        lAlign = alignment; lOverflow = overflow; lFont = f; lRenderScale = rs;
        // The version the glyphs were fetched under: a full atlas that dropped its cache while they were placed leaves
        // some on dropped pages, and the next layout fetches them again.
        lAtlasVersion = atlasVersion;
        layoutValid = true;
        return true;
    }

    void PlaceGlyphs(Font f, Vector2 size)
    {
        var l = layout!;
        int lines = l.LineCount;
        if (overflow == VerticalOverflow.Truncate)
        {
            while (lines > 0 && l.HeightOfLines(lines) > size.Y + 0.001f) lines--;
        }
        visibleLines = lines;
        float block = l.HeightOfLines(lines);
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float top = row switch { 0 => 0, 1 => (size.Y - block) * 0.5f, _ => size.Y - block };

        var atlas = f.Atlas;
        var all = l.Lines;
        var glyphs = l.Glyphs;
        int needed = lines == 0 ? 0 : all[lines - 1].FirstGlyph + all[lines - 1].GlyphCount;
        if (quads is null || quads.Length < needed) quads = new GlyphQuad[Math.Max(needed, quads is null ? 16 : quads.Length * 2)];
        quadCount = 0;
        for (int li = 0; li < lines; li++)
        {
            var line = all[li];
            float x0 = col switch { 0 => 0, 1 => (size.X - line.Width) * 0.5f, _ => size.X - line.Width };
            float baseline = size.Y - top - l.Baseline(li);
            for (int gi = line.FirstGlyph; gi < line.FirstGlyph + line.GlyphCount; gi++)
            {
                var g = glyphs[gi];
                var ag = atlas.GetGlyph(g.Codepoint, fontSize);
                if (ag.Page is null) continue;
                float yTop = baseline + ag.OffsetTop;
                quads[quadCount++] = new GlyphQuad
                {
                    Local = new Rect(x0 + g.X + ag.OffsetX, yTop - ag.Height, ag.Width, ag.Height),
                    Uv = ag.Uv,
                    Page = ag.Page,
                    CharIndex = g.CharIndex,
                };
            }
        }
    }
}
