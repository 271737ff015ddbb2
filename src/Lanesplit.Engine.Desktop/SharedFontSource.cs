using FontStashSharp.Interfaces;
using StbTrueTypeSharp;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Rasterises glyphs from the font the interface measures text with (<see cref="UiFont"/>), so the
/// window keeps one parsed copy of each font file, not two (some 0.7 MB each). Sizes follow the
/// same convention: the pixel height from the highest ascender to the lowest descender.
/// </summary>
internal sealed unsafe class SharedFontSource : IFontSource, IFontLoader
{
    private readonly UiFont font;
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly int ascent, descent, lineGap;

    private SharedFontSource(UiFont font, StbTrueType.stbtt_fontinfo info)
    {
        this.font = font;
        this.info = info;
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascent = a;
        descent = d;
        lineGap = g;
    }

    /// <summary>A source drawing from <paramref name="font"/>, or null when it has no font data.</summary>
    public static SharedFontSource? For(UiFont font)
        => font.FontInfo is { } info ? new SharedFontSource(font, info) : null;

    /// <summary>The face this source draws from.</summary>
    public UiFont Font => font;

    /// <summary>As a font system's loader: every font it is given is this one.</summary>
    IFontSource IFontLoader.Load(byte[] data) => this;

    private float Scale(float size) => StbTrueType.stbtt_ScaleForPixelHeight(info, size);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        float s = Scale(fontSize);
        ascent = (int)(this.ascent * s + 0.5f);
        descent = (int)(this.descent * s - 0.5f);
        lineHeight = ascent - descent + (int)(lineGap * s + 0.5f);
    }

    public int? GetGlyphId(int codepoint)
    {
        int g = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        return g == 0 ? null : g;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        int adv, lsb, a, b, c, d;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyphId, &adv, &lsb);
        float s = Scale(fontSize);
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyphId, s, s, &a, &b, &c, &d);
        advance = (int)(adv * s + 0.5f);
        x0 = a;
        y0 = b;
        x1 = c;
        y1 = d;
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        float s = Scale(fontSize);
        fixed (byte* p = &buffer[startIndex])
            StbTrueType.stbtt_MakeGlyphBitmap(info, p, outWidth, outHeight, outStride, s, s, glyphId);
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
        => (int)(StbTrueType.stbtt_GetGlyphKernAdvance(info, previousGlyphId, glyphId) * Scale(fontSize));

    /// <summary>The parsed font belongs to <see cref="UiFont"/>, which keeps it.</summary>
    public void Dispose() { }
}
