/*
 * Pins how Color and Color32 turn into text, bytes and packed integers, and how Color arithmetic
 * treats its channels. The parsing theory sends each text through TryParseHtml, checks the bytes
 * and both formatters, then parses the formatted text again to prove the round trip. Other tests
 * cover rejected input, formatting under an odd culture, and the operators.
 */
using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Maths;

public sealed class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255, "FF8000FF")]
    [InlineData("ff8000", 255, 128, 0, 255, "FF8000FF")]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78, "12345678")]
    [InlineData("12345678", 0x12, 0x34, 0x56, 0x78, "12345678")]
    [InlineData("#F80", 255, 136, 0, 255, "FF8800FF")]
    [InlineData("#f808", 255, 136, 0, 136, "FF880088")]
    [InlineData("  #00ff00  ", 0, 255, 0, 255, "00FF00FF")]
    [InlineData("red", 255, 0, 0, 255, "FF0000FF")]
    [InlineData("Grey", 128, 128, 128, 255, "808080FF")]
    [InlineData("gray", 128, 128, 128, 255, "808080FF")]
    [InlineData("magenta", 255, 0, 255, 255, "FF00FFFF")]
    public void Parses_html_colours_and_formats_them_back(string text, int r, int g, int b, int a, string rgba)
    {
        // Short forms double each digit, so "#f808" reads as FF 88 00 88, which is 255, 136, 0,
        // 136. Without alpha digits the alpha is 255.
        Assert.True(ColorUtil.TryParseHtml(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c.ToColor32());
        Assert.Equal(rgba, ColorUtil.ToHtmlRGBA(c));
        Assert.Equal(rgba[..6], ColorUtil.ToHtmlRGB(c));
        Assert.True(ColorUtil.TryParseHtml(rgba, out var again));
        Assert.Equal(c.ToColor32(), again.ToColor32());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#1234567890")]
    [InlineData("purple")]
    public void Rejects_anything_else(string? text)
    {
        // A failed parse still assigns the out value, and callers get black.
        Assert.False(ColorUtil.TryParseHtml(text, out var c));
        Assert.Equal(Color.Black, c);
    }

    [Fact]
    public void Formatting_ignores_the_culture_and_clamps_channels()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture is read-only, so its number format can only be changed on a clone.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NegativeSign = "~";
            CultureInfo.CurrentCulture = comma;
            // 2 clamps to FF, -1 to 00, and 0.5 * 255 = 127.5 rounds up to 80 hex.
            Assert.Equal("FF0080FF", ColorUtil.ToHtmlRGBA(new Color(2f, -1f, 0.5f)));
            Assert.Equal("RGBA(0.5, 1, 0, 1)", new Color(0.5f, 1f, 0f).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Arithmetic_and_lerp()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.Red * 0.5f);
        // Addition does not clamp: the two alphas of 1 add up to 2.
        Assert.Equal(new Color(1f, 1f, 0f, 2f), Color.Red + Color.Green);
        Assert.Equal(Color.Red, Color.Red * Color.White);
        Assert.Equal(0u, Color.Clear.ToColor32().PackedRgba);
        Assert.Equal(0xFF0000FFu, Color.Red.ToColor32().PackedRgba);
        // Four different bytes expose a channel swapped in one direction only; red's packed value
        // reads the same in either byte order.
        Assert.Equal(new Color32(1, 2, 3, 4), Color32.FromPackedRgba(new Color32(1, 2, 3, 4).PackedRgba));
    }
}
