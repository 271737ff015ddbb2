namespace Lanesplit.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// A text label: plain or rich text (see <see cref="RichText"/>), a font size in canvas units, a style,
/// one of nine alignments, wrapping at the rectangle's width, vertical truncation, and an optional
/// best fit (<see cref="AutoSize"/>: the largest whole size between <see cref="MinSize"/> and
/// <see cref="MaxSize"/> that fits). Text is measured with the same TTF file the renderer draws,
/// so <see cref="PreferredWidth"/> and <see cref="PreferredHeight"/> are exact headless too.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    /// <summary>The largest glyph size, in screen pixels, that a text asks the font to rasterise.</summary>
    public const float MaxGlyphPixels = 256f;

    private string text = "";
    private float fontSize = 32f;
    private FontStyle fontStyle;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private bool richText = true;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    private bool autoSize;
    private float minSize = 10f, maxSize = 72f;
    private float lineSpacing = 1f;

    private readonly TextLayout layout = new();
    private readonly TextLayout measure = new();
    private int version = 1;
    private int laidVersion;
    private Vector2 laidSize = new(float.NaN, float.NaN);
    private float resolvedSize;
    private int prefWidthVersion, prefHeightVersion;
    private float prefWidth, prefHeight, prefHeightForWidth = float.NaN;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            text = value;
            layout.Reserve(value, autoSize);
            Changed();
        }
    }

    /// <summary>Size in canvas units (the line height of the font at this size).</summary>
    public float FontSize { get => fontSize; set => Set(ref fontSize, MathF.Max(0f, value)); }
    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle != value) { fontStyle = value; Changed(); } } }
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; laidVersion = 0; } } }
    public bool RichText { get => richText; set { if (richText != value) { richText = value; Changed(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { if (horizontalOverflow != value) { horizontalOverflow = value; Changed(); } } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { if (verticalOverflow != value) { verticalOverflow = value; Changed(); } } }
    /// <summary>Wrapping on (<see cref="HorizontalWrapMode.Wrap"/>) or off.</summary>
    public bool WordWrap { get => horizontalOverflow == HorizontalWrapMode.Wrap; set => HorizontalOverflow = value ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow; }
    public bool AutoSize
    {
        get => autoSize;
        set
        {
            if (autoSize == value) return;
            autoSize = value;
            if (value) layout.Reserve(text, fitted: true);
            Changed();
        }
    }
    public float MinSize { get => minSize; set => Set(ref minSize, MathF.Max(1f, value)); }
    public float MaxSize { get => maxSize; set => Set(ref maxSize, MathF.Max(1f, value)); }
    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value > 0f ? value : 1f); }

    /// <summary>A drop shadow drawn under the text (clear by default), so light text stays
    /// readable over a bright sky or road; its alpha follows the text's.</summary>
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0f);
    /// <summary>Where the shadow sits, in canvas units (+x right, +y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);
    /// <summary>The shadow rims the glyphs on all sides (an outline) instead of falling one way.</summary>
    public bool ShadowOutline { get; set; }

    /// <summary>The size drawn: <see cref="FontSize"/>, or the best fit with <see cref="AutoSize"/>.</summary>
    public float ResolvedFontSize
    {
        get
        {
            EnsureLayout();
            return resolvedSize;
        }
    }

    /// <summary>Lines after wrapping (visible or not).</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return layout.Lines.Count;
        }
    }

    /// <summary>The laid-out text (pieces with their local positions).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return layout;
        }
    }

    /// <summary>The text without markup.</summary>
    public string PlainText => richText ? Lanesplit.Engine.RichText.StripTags(text) : text;

    private UiFontStyle StyleFlags => fontStyle switch
    {
        FontStyle.Bold => UiFontStyle.Bold,
        FontStyle.Italic => UiFontStyle.Italic,
        FontStyle.BoldAndItalic => UiFontStyle.BoldItalic,
        _ => UiFontStyle.Normal,
    };

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        version++;
        if (gameObject is not null) SetLayoutDirty();
    }

    private void EnsureLayout()
    {
        var size = RectTransform.Size;
        if (laidVersion == version && size == laidSize) return;
        laidVersion = version;
        laidSize = size;
        var r = RectTransform.Rect;
        float wrapWidth = horizontalOverflow == HorizontalWrapMode.Wrap ? r.Width : 0f;
        bool truncate = verticalOverflow == VerticalWrapMode.Truncate;
        resolvedSize = fontSize;
        if (autoSize)
        {
            // The largest whole size in [min, max] whose text fits the rectangle.
            int lo = (int)MathF.Ceiling(MathF.Min(minSize, maxSize)), hi = (int)MathF.Floor(MathF.Max(minSize, maxSize));
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                BuildAt(mid, wrapWidth);
                bool fits = layout.Height <= r.Height + 0.01f && (wrapWidth > 0f || layout.Width <= r.Width + 0.01f);
                if (fits && wrapWidth > 0f) fits = !HasBrokenWord(r.Width);
                if (fits) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            resolvedSize = best;
        }
        BuildAt(resolvedSize, wrapWidth);
        layout.Align(r, alignment, lineSpacing, truncate);
    }

    private void BuildAt(float size, float wrapWidth)
    {
        layout.Build(text, richText, size, wrapWidth, StyleFlags);
    }

    /// <summary>A word was split between characters (it is wider than the rectangle).</summary>
    private bool HasBrokenWord(float width)
    {
        var lines = layout.Lines;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Width > width + 0.01f) return true;
        // A line that ends without a space before the next line's text means a word was broken.
        for (int i = 0; i + 1 < lines.Count; i++)
        {
            var l = lines[i];
            if (l.PieceCount == 0) continue;
            var last = layout.Pieces[l.FirstPiece + l.PieceCount - 1];
            var next = lines[i + 1];
            if (next.PieceCount == 0) continue;
            if (last.TrailingSpace <= 0f && layout.Pieces[next.FirstPiece].Start == last.Start + last.Length) return true;
        }
        return false;
    }

    // ---- drawing ----

    /// <summary>
    /// The pixel size a run's glyphs are rasterised at for a text <paramref name="onScreen"/> pixels
    /// high: that size rounded, 1 to <see cref="MaxGlyphPixels"/>; 0 when it is not a number (a world
    /// canvas seen edge-on or from behind), so nothing is drawn. A world canvas's text changes size
    /// with every step of the camera, so above 16 pixels its size goes to the nearest of a few fixed
    /// steps 12 % apart (and the run is scaled the rest of the way): otherwise each frame of an
    /// approach would rasterise its glyphs at a new size and fill new atlas pages. <paramref name="stepped"/>
    /// asks for those steps (a world canvas, or screen text while its scale changes).
    /// </summary>
    public static float GlyphPixels(float onScreen, bool stepped)
    {
        if (!float.IsFinite(onScreen)) return float.IsPositiveInfinity(onScreen) ? MaxGlyphPixels : 0f;
        float px = MathF.Max(1f, onScreen);
        if (stepped && px > 16f) px = 16f * MathF.Pow(GlyphStep, MathF.Round(MathF.Log(px / 16f) / MathF.Log(GlyphStep)));
        return MathF.Min(MaxGlyphPixels, MathF.Round(px));
    }

    /// <summary>Ratio between the fixed glyph sizes of a world canvas's text (2^(1/6)).</summary>
    private static readonly float GlyphStep = MathF.Pow(2f, 1f / 6f);

    private float drawnScale = -1f;

    protected internal override void Populate(UiDrawList list, in UiXform xf, float alpha)
    {
        if (text.Length == 0) return;
        EnsureLayout();
        // Text whose scale changed since it was last drawn (a pop-up growing in) takes the fixed glyph
        // sizes too, so a tween does not rasterise it anew at each size; at rest it is pixel-exact again.
        float scale = MathF.Abs(xf.ScaleX);
        bool scaling = scale != drawnScale && drawnScale >= 0f;
        // A label's first frame may be the first of a tween too (a pop-up shown at its largest).
        bool passing = (scaling || drawnScale < 0f) && !xf.IsProjected;
        drawnScale = scale;
        var baseColor = Color * tint;
        var pieces = layout.Pieces;
        var runs = layout.Runs;
        var lines = layout.Lines;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (!lines[p.Line].Visible) continue;
            var run = runs[p.Run];
            var c = run.HasColor ? new Color(run.Color.R * tint.R, run.Color.G * tint.G, run.Color.B * tint.B, run.Color.A * baseColor.A) : baseColor;
            c = c.WithAlpha(c.A * alpha * run.Alpha);
            var c32 = c.ToColor32();
            if (c32.A == 0) continue;
            var runStyle = run.Style;
            var font = UiFont.For(runStyle);
            float size = run.Size;
            if (size <= 0f) continue;
            float top = p.Baseline + font.Ascent(size);
            var origin = new Vector2(p.X, top);
            // The glyphs are rasterised at most MaxGlyphPixels high and scaled up past that: a text
            // seen from close by (a world canvas in front of the camera) would otherwise ask the font
            // atlas for a page larger than any texture. A mirrored transform keeps its size; the
            // axes below carry the mirroring.
            float k = scale;
            float pixel = GlyphPixels(size * k, xf.IsProjected || scaling);
            if (pixel <= 0f) continue;
            float unitsPerPixel = size / pixel;
            var o = xf.Map(origin);
            var ax = (xf.Map(origin + new Vector2(1f, 0f)) - o) * unitsPerPixel;
            var ay = (xf.Map(origin - new Vector2(0f, 1f)) - o) * unitsPerPixel;
            var trimmed = p.Length;
            // Trailing spaces draw nothing.
            while (trimmed > 0 && text[p.Start + trimmed - 1] == ' ') trimmed--;
            if (trimmed > 0)
            {
                var screenMin = Vector2.Min(o, xf.Map(new Vector2(p.X + p.Width, p.Baseline + font.Descent(size))));
                var screenMax = Vector2.Max(o, xf.Map(new Vector2(p.X + p.Width, p.Baseline + font.Descent(size))));
                if (list.IsVisible(screenMin.X, screenMin.Y, screenMax.X, screenMax.Y) || xf.IsProjected)
                {
                    if (ShadowColor.A > 0f)
                    {
                        var sc = ShadowColor.WithAlpha(ShadowColor.A * c.A).ToColor32();
                        var offset = ShadowOffset * MathF.Max(1f, size / 40f);
                        if (sc.A > 0)
                        {
                            // One shadow falls one way; an outline rims the glyphs on all four diagonals
                            // (a dark rim that reads on white snow too).
                            int rims = ShadowOutline ? 4 : 1;
                            for (int r = 0; r < rims; r++)
                            {
                                var rim = r switch { 0 => offset, 1 => -offset, 2 => new Vector2(offset.X, -offset.Y), _ => new Vector2(-offset.X, offset.Y) };
                                list.AddText(new UiTextRun { Text = text, Start = p.Start, Length = trimmed, Style = runStyle, PixelSize = pixel, Color = sc, Origin = xf.Map(origin + rim), AxisX = ax, AxisY = ay, Passing = passing });
                            }
                        }
                    }
                    list.AddText(new UiTextRun
                    {
                        Text = text,
                        Start = p.Start,
                        Length = trimmed,
                        Style = runStyle,
                        PixelSize = pixel,
                        Color = c32,
                        Origin = o,
                        AxisX = ax,
                        AxisY = ay,
                        Passing = passing,
                    });
                }
            }
            if (run.Underline || run.Strikethrough)
            {
                float thick = MathF.Max(1f / MathF.Max(k, 1e-3f), size * 0.06f);
                float w = p.Width - p.TrailingSpace;
                if (run.Underline) AddRectQuad(list, xf, null, new Rect(p.X, p.Baseline - size * 0.12f, w, thick), Vector2.Zero, Vector2.One, c32);
                if (run.Strikethrough) AddRectQuad(list, xf, null, new Rect(p.X, p.Baseline + size * 0.28f, w, thick), Vector2.Zero, Vector2.One, c32);
            }
        }
    }

    /// <summary>
    /// Calls <paramref name="glyphs"/> with each run of the text as it stands (the text, the start
    /// and length of the run, its style and the glyph size it is drawn at on a flat canvas of
    /// <paramref name="scale"/> at rest), whether or not the label shows: a renderer can rasterise
    /// the glyphs before they are first drawn.
    /// </summary>
    internal void ForEachGlyphRun(float scale, Action<string, int, int, UiFontStyle, float> glyphs)
    {
        if (text.Length == 0) return;
        EnsureLayout();
        var pieces = layout.Pieces;
        var runs = layout.Runs;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var run = runs[p.Run];
            if (run.Size <= 0f || p.Length <= 0) continue;
            float pixel = GlyphPixels(run.Size * scale, false);
            if (pixel > 0f) glyphs(text, p.Start, p.Length, run.Style, pixel);
        }
    }

    // ---- layout element ----

    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>Width of the text on one line per hard break (no wrapping), at <see cref="FontSize"/>.</summary>
    public float PreferredWidth
    {
        get
        {
            if (prefWidthVersion != version)
            {
                measure.Build(text, richText, fontSize, 0f, StyleFlags);
                prefWidth = measure.Width;
                prefWidthVersion = version;
            }
            return prefWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width (when wrapping), at <see cref="FontSize"/>.</summary>
    public float PreferredHeight
    {
        get
        {
            float width = horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Size.X : 0f;
            if (prefHeightVersion != version || width != prefHeightForWidth)
            {
                measure.Build(text, richText, fontSize, width, StyleFlags);
                measure.Align(new Rect(0f, 0f, MathF.Max(width, measure.Width), measure.Height), TextAnchor.UpperLeft, lineSpacing, false);
                prefHeight = measure.Height;
                prefHeightVersion = version;
                prefHeightForWidth = width;
            }
            return prefHeight;
        }
    }

    /// <summary>Width of a string at a size in the regular face (no markup, one line).</summary>
    public static float MeasureWidth(string text, float size, bool bold = false)
        => (bold ? UiFont.Bold : UiFont.Regular).MeasureWidth(text, size);
}
