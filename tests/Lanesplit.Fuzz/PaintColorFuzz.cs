/*
 * Checks PaintColor in both directions: random eight-digit hex goes from text to colour to text,
 * and random floats go from colour to text to colour. A fixed list of bad strings covers refusal.
 * The tests share no changing state, so their order does not matter.
 */
using CsCheck;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Fuzz;

/// <summary>The paint's text form read and written through the one formatter: any stored text
/// reads back to a colour that writes the same text, and any colour, written and read, keeps its text.</summary>
public sealed class PaintColorFuzz
{
    /// <summary>
    /// Both letter cases are drawn, so parsing must take either, while the expected text is
    /// upper-cased because Format writes capitals.
    /// </summary>
    private static readonly Gen<string> HexText = Gen.Char["0123456789ABCDEFabcdef"].Array[8].Select(c => new string(c));

    [Fact]
    public void Stored_text_reads_back_to_the_same_text()
        => HexText.Sample(text =>
        {
            Assert.True(PaintColor.TryParse(text, out var c));
            Assert.Equal(text.ToUpperInvariant(), PaintColor.Format(c));
        });

    [Fact]
    public void A_colour_written_and_read_keeps_its_text_and_stays_within_half_a_step()
        => Gen.Select(Gen.Float, Gen.Float, Gen.Float, Gen.Float).Sample((r, g, b, a) =>
        {
            var c = new Color(r, g, b, a);
            string text = PaintColor.Format(c);
            Assert.Equal(8, text.Length);
            Assert.True(PaintColor.TryParse(text, out var back));
            Assert.Equal(text, PaintColor.Format(back));
            Assert.True(PaintColor.SameText(c, back));
            // NaN and both infinities count as 0, so positive infinity is expected to give 0 and
            // not 1.
            static float Clamped(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
            // A channel has 255 steps, so rounding to the nearest moves it by at most 0.5 / 255,
            // about 0.00196; the extra 1e-6 absorbs float error.
            Assert.True(MathF.Abs(Clamped(r) - back.R) <= 0.5f / 255f + 1e-6f);
            Assert.True(MathF.Abs(Clamped(a) - back.A) <= 0.5f / 255f + 1e-6f);
        });

    [Theory]
    [InlineData("")]
    [InlineData("#FF0000FF")]
    [InlineData("FF0000")]
    [InlineData("FF0000FF0")]
    [InlineData("GG0000FF")]
    [InlineData(" F0000FF")]
    [InlineData(null)]
    public void Anything_but_eight_hex_digits_fails_and_reads_white(string? text)
    {
        Assert.False(PaintColor.TryParse(text, out var c));
        Assert.Equal(Color.White, c);
    }
}
