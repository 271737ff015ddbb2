/*
 * Represents colours as floats for arithmetic and as bytes for storage, and converts both to and
 * from text. Color does the maths without clamping, so values outside 0..1 survive until ToColor32
 * passes each channel through ToByte. Implicit conversions link the two structs in both
 * directions, and only the step to bytes loses precision or range. ColorUtil parses into bytes
 * first and then widens to Color, while its formatters go through Color32, so text carries eight
 * bits per channel. All the types are stateless, and calls can come in any order.
 */
using System.Globalization;

namespace Lanesplit.Engine;

/// <summary>A linear RGBA colour with float channels, normally in 0..1 (HDR values above 1 are kept).</summary>
public readonly record struct Color(float R, float G, float B, float A)
{
    /// <summary>An opaque colour.</summary>
    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 1f, 0f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    /// <summary>
    /// Becomes byte 128, since 127.5 rounds to the even neighbour; converted back, that is about
    /// 0.502 rather than 0.5.
    /// </summary>
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;
    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    /// <summary>
    /// Alpha is left out. The result exceeds 1 for HDR colours.
    /// </summary>
    public float MaxColorComponent => MathF.Max(R, MathF.Max(G, B));

    /// <summary>Interpolates channel by channel; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, MathX.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0.2 to 0.4 with t = 2 gives 0.6, and channels may go
    /// negative or above 1.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha is added like the other channels and nothing is clamped, so Red + Green has alpha 2
    /// until a byte conversion limits it to 255.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    /// <summary>Channel-wise product (tinting).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha too; follow with WithAlpha when only the brightness should change.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator *(float k, Color a) => a * k;
    /// <summary>
    /// Float division does not throw: a zero k yields infinities or NaN.
    /// </summary>
    public static Color operator /(Color a, float k) => new(a.R / k, a.G / k, a.B / k, a.A / k);

    /// <summary>Bytes with each channel clamped to 0..1 and rounded.</summary>
    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static implicit operator Color(Color32 c) => c.ToColor();

    /// <summary>Colour from hue, saturation and value, each 0..1.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Dropping the whole part makes hue wrap, so 1.25 and -0.75 both act as 0.25. The rest is
        // scaled to six sectors.
        h = (h - MathF.Floor(h)) * 6f;
        // A tiny negative hue can round up to exactly 6 in the line above; the remainder brings it
        // back to sector 0, red.
        int i = (int)h % 6;
        float f = h - MathF.Floor(h);
        // Within a sector one channel stays at v and one at p, while the third falls (q) or rises
        // (t) with f. Hue 1/12 with s = v = 1 gives h = 0.5, i = 0, t = 0.5, hence (1, 0.5, 0),
        // orange.
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Clamping comes before the cast so that an HDR value such as 2 gives 255 instead of
    /// overflowing a byte.
    /// </summary>
    internal static byte ToByte(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);

    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>An RGBA colour with byte channels (pixels, vertex colours).</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public Color32(byte r, byte g, byte b) : this(r, g, b, 255) { }

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and ToByte recovers the same byte afterwards.
    /// </summary>
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>R in the lowest byte, then G, B and A in the highest (RGBA byte order in memory on
    /// little-endian machines).</summary>
    public uint PackedRgba => (uint)R | ((uint)G << 8) | ((uint)B << 16) | ((uint)A << 24);

    /// <summary>
    /// Inverse of PackedRgba: each cast keeps only the low eight bits after the shift, so
    /// 0xFF000080 gives R = 128, G = B = 0, A = 255.
    /// </summary>
    public static Color32 FromPackedRgba(uint v) => new((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = MathX.Clamp01(t);
        // Byte subtraction is done in int, so falling channels work: 200 to 100 at t = 0.25 gives
        // 175. With t clamped, results stay between the two ends and fit a byte.
        return new((byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Lossy although implicit: HDR and negative values are clamped.
    /// </summary>
    public static implicit operator Color32(Color c) => c.ToColor32();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R}, {G}, {B}, {A})");
}

/// <summary>Colour text: HTML-style hex and a few names, always culture-invariant.</summary>
public static class ColorUtil
{
    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (the '#' optional, hex digits in
    /// either case) or a name: red, green, blue, white, black, yellow, cyan, magenta, grey, gray,
    /// clear. Missing alpha is opaque. On failure <paramref name="color"/> is opaque black.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Color.Black;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.AsSpan().Trim();
        if (TryNamed(s, out color)) return true;
        // TryNamed has overwritten the result with transparent black, so the failure value must be
        // set again.
        color = Color.Black;
        // Only one '#' is removed, and only after the name lookup: "#red" is no name and then
        // fails as hex on 'r'.
        if (s.Length > 0 && s[0] == '#') s = s[1..];

        switch (s.Length)
        {
            case 3:
            case 4:
            {
                Span<byte> v = stackalloc byte[4];
                // Stays in place when only three digits are given; 15 * 17 = 255, opaque.
                v[3] = 0xF;
                for (int i = 0; i < s.Length; i++)
                {
                    int h = Hex(s[i]);
                    if (h < 0) return false;
                    v[i] = (byte)h;
                }
                // Multiplying by 17 repeats the digit (8 becomes 0x88 = 136), so "F80" equals
                // "FF8800". The result is assigned only once every digit is valid, which keeps it
                // black on failure.
                color = new Color32((byte)(v[0] * 17), (byte)(v[1] * 17), (byte)(v[2] * 17), (byte)(v[3] * 17)).ToColor();
                return true;
            }
            case 6:
            case 8:
            {
                Span<byte> v = stackalloc byte[4];
                v[3] = 255;
                // One pass per pair of digits; six digits leave v[3] at its opaque default.
                for (int i = 0; i < s.Length / 2; i++)
                {
                    int hi = Hex(s[2 * i]), lo = Hex(s[2 * i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    v[i] = (byte)(hi * 16 + lo);
                }
                color = new Color32(v[0], v[1], v[2], v[3]).ToColor();
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>"RRGGBB", uppercase, without '#'.</summary>
    public static string ToHtmlRGB(Color c)
    {
        // Clamps HDR channels to FF; alpha is dropped from the text.
        var b = c.ToColor32();
        return string.Create(CultureInfo.InvariantCulture, $"{b.R:X2}{b.G:X2}{b.B:X2}");
    }

    /// <summary>"RRGGBBAA", uppercase, without '#'.</summary>
    public static string ToHtmlRGBA(Color c)
    {
        var b = c.ToColor32();
        return string.Create(CultureInfo.InvariantCulture, $"{b.R:X2}{b.G:X2}{b.B:X2}{b.A:X2}");
    }

    /// <summary>
    /// Returns -1 for a non-hex character, which callers must test before casting to byte.
    /// </summary>
    private static int Hex(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Matches the whole span, ignoring case, so the caller trims first. On failure c is left as
    /// transparent black.
    /// </summary>
    private static bool TryNamed(ReadOnlySpan<char> s, out Color c)
    {
        c = default;
        if (s.Equals("red", StringComparison.OrdinalIgnoreCase)) c = Color.Red;
        else if (s.Equals("green", StringComparison.OrdinalIgnoreCase)) c = Color.Green;
        else if (s.Equals("blue", StringComparison.OrdinalIgnoreCase)) c = Color.Blue;
        else if (s.Equals("white", StringComparison.OrdinalIgnoreCase)) c = Color.White;
        else if (s.Equals("black", StringComparison.OrdinalIgnoreCase)) c = Color.Black;
        else if (s.Equals("yellow", StringComparison.OrdinalIgnoreCase)) c = Color.Yellow;
        else if (s.Equals("cyan", StringComparison.OrdinalIgnoreCase)) c = Color.Cyan;
        else if (s.Equals("magenta", StringComparison.OrdinalIgnoreCase)) c = Color.Magenta;
        else if (s.Equals("grey", StringComparison.OrdinalIgnoreCase) || s.Equals("gray", StringComparison.OrdinalIgnoreCase)) c = Color.Gray;
        else if (s.Equals("clear", StringComparison.OrdinalIgnoreCase)) c = Color.Clear;
        else return false;
        return true;
    }
}
