using FontStashSharp;
using Lanesplit.Engine.Desktop;

namespace Lanesplit.Tests.Desktop;

public sealed class HeldGlyphsTests
{
    [Theory]
    [InlineData("+250", 40f, 40f)]    // held: its own size
    [InlineData("+250", 54f, 40f)]    // a pop-up at 1.35 of its rest size draws from the rest size
    [InlineData("+250", 61f, 61f)]    // past 1.5 times the held size: rasterised at its own
    [InlineData("+250", 30f, 40f)]    // a larger held size stands in, drawn smaller
    [InlineData("+250", 19f, 19f)]    // ... up to twice the size
    [InlineData("+250", 22.5f, 22.5f)] // a size between whole pixels is never stood in for
    [InlineData("+259", 54f, 54f)]    // a glyph not held at 40
    [InlineData("+25€", 54f, 54f)]    // a character past ASCII counts as not held
    [InlineData("MISS", 30f, 40f)]    // its glyphs and their pairs were drawn at 40 (in "NEAR MISS")
    [InlineData("SIMS", 30f, 30f)]    // held glyphs in pairs never drawn: the font would kern them anew
    [InlineData("M", 30f, 40f)]       // one glyph has no pair
    public void A_passing_size_is_drawn_from_the_nearest_size_that_holds_all_its_glyphs_and_pairs(string text, float size, float drawnFrom)
    {
        var held = new HeldGlyphs();
        var regular = new FontSystem();
        var bold = new FontSystem();
        held.Note(regular, 40f, "+250 NEAR MISS");
        held.Note(bold, 48f, "+259");
        Assert.Equal(drawnFrom, held.StandIn(regular, size, text));
    }

    [Fact]
    public void Each_face_keeps_its_own_sizes_and_the_nearer_held_size_wins()
    {
        var held = new HeldGlyphs();
        var regular = new FontSystem();
        var bold = new FontSystem();
        held.Note(bold, 40f, "GO");
        Assert.Equal(50f, held.StandIn(regular, 50f, "GO"));
        held.Note(bold, 44f, "GO");
        held.Note(bold, 56f, "GO");
        Assert.Equal(56f, held.StandIn(bold, 50f, "GO"));
        Assert.Equal(44f, held.StandIn(bold, 43f, "GO"));
    }
}
