using FontStashSharp;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Which glyphs a face's atlas already holds at each whole pixel size (printable ASCII only; any
/// other character counts as not held), so text whose size is passing (growing in, a world sign at
/// a step of its distance) can be drawn from a size it already has, scaled, instead of making the
/// font library rasterise, and keep, glyphs at a size the text leaves a few frames later. The font
/// also keeps each pair of neighbouring characters' kerning per size, so a size stands in only when
/// the text's pairs were drawn at it too (a text made of held glyphs in a new order would otherwise
/// grow the font's kerning table mid-ride: "MISS" drawn from a size that held the letters of
/// other texts, some 9 KB).
/// </summary>
internal sealed class HeldGlyphs
{
    /// <summary>A held size may be this much larger than the size drawn (drawn smaller, filtered).</summary>
    public const float MaxShrink = 2f;
    /// <summary>... or this much smaller (drawn larger: a little softer for the frames of a tween).</summary>
    public const float MaxGrow = 1.5f;

    private readonly Face[] faces = [new(), new()];

    private sealed class Face
    {
        public FontSystem? System;
        // Bit c of word 2s + c / 64: the glyph of character c is held at size s.
        public readonly ulong[] Masks = new ulong[((int)Label.MaxGlyphPixels + 1) * 2];
        // Per size, bit (a - ' ') * Printable + (b - ' ') for each pair "ab" drawn at it; made at a
        // size's first note (a frame that rasterises at that size anyway).
        public readonly ulong[]?[] Pairs = new ulong[]?[(int)Label.MaxGlyphPixels + 1];
    }

    private const int Printable = '~' - ' ' + 1;
    private const int PairWords = (Printable * Printable + 63) / 64;

    /// <summary>The pair's bit index, or -1 when either character is not printable ASCII.</summary>
    private static int PairBit(char a, char b)
        => a is >= ' ' and <= '~' && b is >= ' ' and <= '~' ? (a - ' ') * Printable + (b - ' ') : -1;

    /// <summary>The ASCII characters of a text as two 64-bit masks; false when it has others too.</summary>
    private static bool MaskOf(ReadOnlySpan<char> text, out ulong lo, out ulong hi)
    {
        lo = hi = 0;
        bool ascii = true;
        foreach (char ch in text)
        {
            if (ch >= 128) ascii = false;
            else if (ch < 64) lo |= 1UL << ch;
            else hi |= 1UL << (ch - 64);
        }
        return ascii;
    }

    private Face? FaceOf(FontSystem system, bool add)
    {
        foreach (var f in faces)
            if (ReferenceEquals(f.System, system)) return f;
        if (!add) return null;
        foreach (var f in faces)
            if (f.System is null)
            {
                f.System = system;
                return f;
            }
        return null;
    }

    private static bool Whole(float size, out int s)
    {
        s = (int)size;
        return s == size && s >= 1 && s <= (int)Label.MaxGlyphPixels;
    }

    /// <summary>Records that the text's glyphs were asked for (and so rasterised) at a size.</summary>
    public void Note(FontSystem system, float size, ReadOnlySpan<char> text)
    {
        if (!Whole(size, out int s) || FaceOf(system, true) is not { } face) return;
        MaskOf(text, out ulong lo, out ulong hi);
        face.Masks[2 * s] |= lo;
        face.Masks[2 * s + 1] |= hi;
        if (text.Length < 2) return;
        var pairs = face.Pairs[s] ??= new ulong[PairWords];
        for (int i = 1; i < text.Length; i++)
        {
            int bit = PairBit(text[i - 1], text[i]);
            if (bit >= 0) pairs[bit >> 6] |= 1UL << bit;
        }
    }

    /// <summary>
    /// The size to draw a passing text of <paramref name="size"/> pixels from: that size when it holds
    /// the text's glyphs and pairs, else the nearest larger such size (up to <see cref="MaxShrink"/>
    /// times), else the nearest smaller (down to 1 / <see cref="MaxGrow"/>), else the size itself
    /// (rasterised).
    /// </summary>
    public float StandIn(FontSystem system, float size, ReadOnlySpan<char> text)
    {
        if (!Whole(size, out int s) || FaceOf(system, false) is not { } face || !MaskOf(text, out ulong lo, out ulong hi) || (lo | hi) == 0) return size;
        if (Holds(face, s, lo, hi, text)) return size;
        int top = Math.Min((int)Label.MaxGlyphPixels, (int)MathF.Floor(s * MaxShrink));
        for (int t = s + 1; t <= top; t++)
            if (Holds(face, t, lo, hi, text)) return t;
        int bottom = Math.Max(1, (int)MathF.Ceiling(s / MaxGrow));
        for (int t = s - 1; t >= bottom; t--)
            if (Holds(face, t, lo, hi, text)) return t;
        return size;
    }

    private static bool Holds(Face face, int s, ulong lo, ulong hi, ReadOnlySpan<char> text)
    {
        if ((face.Masks[2 * s] & lo) != lo || (face.Masks[2 * s + 1] & hi) != hi) return false;
        if (text.Length < 2) return true;
        if (face.Pairs[s] is not { } pairs) return false;
        for (int i = 1; i < text.Length; i++)
        {
            int bit = PairBit(text[i - 1], text[i]);
            if (bit < 0 || (pairs[bit >> 6] & (1UL << bit)) == 0) return false;
        }
        return true;
    }
}
