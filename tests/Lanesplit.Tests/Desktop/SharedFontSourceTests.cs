/*
 * Compares the shared font source with the font library's own loader, which serves as the
 * reference. Both read the same font file and must agree on line metrics, glyph ids, glyph boxes,
 * bitmap bytes and kerning at sizes from 9 to 256.
 */
using FontStashSharp;
using Lanesplit.Engine;
using Lanesplit.Engine.Desktop;

namespace Lanesplit.Tests.Desktop;

public sealed class SharedFontSourceTests
{
    [Theory]
    [InlineData(UiFont.RegularFileName)]
    [InlineData(UiFont.BoldFileName)]
    public void Draws_every_glyph_exactly_as_the_font_library_s_own_rasterizer(string file)
    {
        var path = Path.Combine(UiFont.FindFontFolder()!, file);
        var data = File.ReadAllBytes(path);
        using var library = new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings()).Load(data);
        var shared = SharedFontSource.For(UiFont.Load(path))!;
        const string text = "Wg0123456789+-.,:%! NEAR MISS ×é";
        foreach (float size in new[] { 9f, 17f, 26f, 43f, 58f, 120f, 256f })
        {
            library.GetMetricsForSize(size, out int a0, out int d0, out int l0);
            shared.GetMetricsForSize(size, out int a1, out int d1, out int l1);
            Assert.Equal((a0, d0, l0), (a1, d1, l1));
            int? previous = null;
            foreach (char ch in text)
            {
                var id = library.GetGlyphId(ch);
                Assert.Equal(id, shared.GetGlyphId(ch));
                // A character without a glyph is skipped and leaves the previous glyph in place,
                // so the next kerning check pairs with the last glyph found.
                if (id is not { } g) continue;
                library.GetGlyphMetrics(g, size, out int adv0, out int x0, out int y0, out int x1, out int y1);
                shared.GetGlyphMetrics(g, size, out int adv1, out int u0, out int v0, out int u1, out int v1);
                Assert.Equal((adv0, x0, y0, x1, y1), (adv1, u0, v0, u1, v1));
                int w = x1 - x0, h = y1 - y0;
                // A glyph with an empty box, such as the space, has no bitmap to compare but still
                // takes part in kerning.
                if (w > 0 && h > 0)
                {
                    // The glyph is written from offset 7, so comparing whole buffers also shows
                    // that both leave the bytes before it alone.
                    var want = new byte[w * h + 7];
                    var got = new byte[w * h + 7];
                    library.RasterizeGlyphBitmap(g, size, want, 7, w, h, w);
                    shared.RasterizeGlyphBitmap(g, size, got, 7, w, h, w);
                    Assert.Equal(want, got);
                }
                if (previous is { } p) Assert.Equal(library.GetGlyphKernAdvance(p, g, size), shared.GetGlyphKernAdvance(p, g, size));
                previous = g;
            }
        }
    }
}
