/*
 * Tests the parts needed to draw two stacked panels as one: the colour that replaces two blends,
 * the check that six indices form an upright box, and the test that one box lies inside another.
 * The colour is judged by blending it over several backgrounds, since it must hold whatever lies
 * behind. The box check starts from one good quad and spoils it in a different way for each case.
 */
using Lanesplit.Engine;
using Lanesplit.Engine.Desktop;

namespace Lanesplit.Tests.Desktop;

/// <summary>
/// A plain panel inside the plain panel drawn before it is drawn once in a composite colour, the
/// outer one as a frame: the colour must leave what the two blends left, and only true boxes of
/// one colour may be taken for panels.
/// </summary>
public sealed class StackedPanelsTests
{
    /// <summary>
    /// Blends one channel and rounds to a whole byte, as an 8-bit target stores it: 200 at alpha
    /// 128 over 0 gives 100.39, so 100.
    /// </summary>
    private static byte Blend(byte src, byte alpha, float dst) => (byte)MathF.Round(src * alpha / 255f + dst * (1f - alpha / 255f));

    [Theory]
    [InlineData(8, 10, 16, 199, 22, 25, 32, 250)]    // the menu's dim and dialog
    [InlineData(0, 0, 0, 128, 255, 255, 255, 128)]
    [InlineData(255, 0, 0, 10, 0, 0, 255, 10)]
    [InlineData(40, 80, 120, 255, 200, 100, 50, 77)]  // an opaque panel under a tint
    [InlineData(40, 80, 120, 0, 200, 100, 50, 77)]    // nothing under
    public void One_blend_of_the_composite_leaves_what_two_blends_leave(int r1, int g1, int b1, int a1, int r2, int g2, int b2, int a2)
    {
        var under = new Color32((byte)r1, (byte)g1, (byte)b1, (byte)a1);
        var over = new Color32((byte)r2, (byte)g2, (byte)b2, (byte)a2);
        var one = StackedPanels.Composite(under, over);
        foreach (var back in new[] { 0f, 37f, 128f, 255f })
        {
            float Two(byte c1, byte c2) => Blend(c2, over.A, Blend(c1, under.A, back));
            // One level of difference is allowed: the two-step path rounds twice, and the
            // composite is itself rounded to bytes.
            Assert.InRange(Blend(one.R, one.A, back) - Two(under.R, over.R), -1.01f, 1.01f);
            Assert.InRange(Blend(one.G, one.A, back) - Two(under.G, over.G), -1.01f, 1.01f);
            Assert.InRange(Blend(one.B, one.A, back) - Two(under.B, over.B), -1.01f, 1.01f);
        }
    }

    /// <summary>
    /// At alpha 255 nothing beneath shows through, so the result must match exactly, without the
    /// tolerance used above.
    /// </summary>
    [Fact]
    public void An_opaque_inner_panel_keeps_its_own_colour()
    {
        var over = new Color32(20, 30, 40, 255);
        Assert.Equal(over, StackedPanels.Composite(new Color32(1, 2, 3, 199), over));
    }

    private static readonly Color32 Grey = new(50, 50, 50, 200);

    private static UiVertex V(float x, float y, Color32? c = null) => new(new Vector2(x, y), Vector2.Zero, c ?? Grey);

    [Theory]
    [InlineData("a box", true)]
    [InlineData("a corner of another colour", false)]
    [InlineData("turned a little", false)]
    [InlineData("the other diagonal's halves, one corner twice", false)]
    [InlineData("one half drawn twice", false)]
    [InlineData("an index past the vertices", false)]
    [InlineData("no width", false)]
    public void Only_boxes_of_one_colour_are_panels(string shape, bool panel)
    {
        // The good box starts at (10, 20) and measures 100 by 50; its two triangles share the
        // diagonal from corner 0 to corner 2.
        UiVertex[] v = [V(10, 20), V(110, 20), V(110, 70), V(10, 70)];
        int[] idx = [0, 1, 2, 0, 2, 3];
        switch (shape)
        {
            case "a corner of another colour": v[2] = V(110, 70, new Color32(50, 50, 51, 200)); break;
            case "turned a little": v[1] = V(110, 21); break;
            // Both triangles now share the side from 1 to 2 instead of a diagonal, so they overlap
            // and leave a part of the box uncovered.
            case "the other diagonal's halves, one corner twice": idx = [0, 1, 2, 1, 2, 3]; break;
            // Vertex 4 sits where vertex 1 does, so the second triangle covers the first half
            // again. The indices differ, and only the positions give it away.
            case "one half drawn twice": v = [.. v, V(110, 20)]; idx = [0, 1, 2, 4, 2, 0]; break;
            // With four vertices, index 9 must give a plain false and not an exception.
            case "an index past the vertices": idx[4] = 9; break;
            case "no width": v = [V(10, 20), V(10, 20), V(10, 70), V(10, 70)]; break;
        }
        Assert.Equal(panel, StackedPanels.TryRect(v, idx, 0, out var rect, out var colour));
        if (panel)
        {
            Assert.Equal(new Rect(10, 20, 100, 50), rect);
            Assert.Equal(Grey, colour);
        }
    }

    [Fact]
    public void Holds_only_what_lies_wholly_inside()
    {
        var dim = new Rect(0, 0, 1280, 720);
        Assert.True(StackedPanels.Holds(dim, new Rect(240, 107, 800, 440)));
        // Shared edges count as inside, so a box holds itself. The next one fails because 1000 +
        // 300 = 1300 goes past 1280.
        Assert.True(StackedPanels.Holds(dim, dim));
        Assert.False(StackedPanels.Holds(dim, new Rect(1000, 107, 300, 440)));
        Assert.False(StackedPanels.Holds(new Rect(240, 107, 800, 440), dim));
    }
}
