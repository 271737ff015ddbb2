using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// The one text form of a bike's paint: eight upper-case hex digits RRGGBBAA without "#". Storing,
/// reading and comparing a paint all go through this pair, so a colour written and read back
/// compares equal to itself.
/// </summary>
public static class PaintColor
{
    public const int Length = 8;

    /// <summary>The colour as RRGGBBAA; each channel is clamped to 0..1 (not-a-number reads 0) and
    /// rounded to the nearest of 256 steps.</summary>
    public static string Format(Color c)
        => string.Create(CultureInfo.InvariantCulture, $"{Channel(c.R):X2}{Channel(c.G):X2}{Channel(c.B):X2}{Channel(c.A):X2}");

    /// <summary>Reads exactly eight hex digits (either case, no "#", no blanks); anything else fails
    /// and gives white.</summary>
    public static bool TryParse(string? text, out Color colour)
    {
        colour = Color.White;
        if (text is null || text.Length != Length) return false;
        Span<byte> v = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
        {
            int hi = Hex(text[2 * i]), lo = Hex(text[2 * i + 1]);
            if (hi < 0 || lo < 0) return false;
            v[i] = (byte)(hi * 16 + lo);
        }
        colour = new Color(v[0] / 255f, v[1] / 255f, v[2] / 255f, v[3] / 255f);
        return true;
    }

    /// <summary>True when the two colours have the same text form.</summary>
    public static bool SameText(Color a, Color b)
        => Channel(a.R) == Channel(b.R) && Channel(a.G) == Channel(b.G) && Channel(a.B) == Channel(b.B) && Channel(a.A) == Channel(b.A);

    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);

    private static int Hex(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };
}
