/*
 * Lays out small groups of rectangles under a UI host and compares where the children land with
 * hand-computed numbers. Tests build a tree, most of them through Group, then set the layout
 * component's properties and let ui.Step() run a frame; the forced-rebuild test also calls
 * LayoutRebuilder directly. Cells turns the result into one string, so a single comparison covers
 * position, size and child order. Property changes show up in the rectangles only after a layout
 * pass, so the assertions come after a step or a forced rebuild.
 */
using System.Numerics;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.UserInterface;

public sealed class LayoutTests : IDisposable
{
    private readonly UiHost ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>Children's rectangles relative to the group's top-left corner: (x, y-down, w, h).</summary>
    private static string Cells(RectTransform group)
    {
        // Rectangles are local with y up and are measured from the owner's pivot, while
        // LocalPosition is the child's pivot seen from the group's pivot. With a centred pivot, a
        // 500 wide group has g.X = -250, so a child whose left edge is at -240 reads as 10.
        var g = group.Rect;
        var parts = new List<string>();
        foreach (var t in group.Transform.Children)
        {
            var rt = t.GameObject.GetComponent<RectTransform>()!;
            // Inactive children take no cell, so they are left out rather than reported at a stale
            // place.
            if (!t.GameObject.ActiveSelf) continue;
            var r = rt.Rect;
            var lp = rt.Transform.LocalPosition;
            float left = lp.X + r.X - g.X;
            // Flips y: the group's top edge minus the child's top edge. In a 100 high group the
            // top is at 50, so a child topping out at 45 gives 5.
            float top = (g.Y + g.Height) - (lp.Y + r.Y + r.Height);
            // The invariant format keeps the decimal point, because a comma from the machine's
            // culture would break both the comparison and the splitting in the grid test.
            parts.Add(FormattableString.Invariant($"{left:0.#},{top:0.#},{r.Width:0.#},{r.Height:0.#}"));
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Nothing is laid out here: children start at childSize, and the caller sets the properties
    /// before stepping. The names c0, c1 and so on record creation order, which the reorder test
    /// relies on.
    /// </summary>
    private RectTransform Group<T>(Vector2 size, int children, Vector2 childSize) where T : LayoutGroup, new()
    {
        var rt = UiFactory.Rect(ui.Root, typeof(T).Name, size);
        rt.GameObject.AddComponent<T>();
        for (int i = 0; i < children; i++) UiFactory.Rect(rt.Transform, "c" + i, childSize);
        return rt;
    }

    [Fact]
    public void Horizontal_group_places_with_padding_spacing_and_alignment()
    {
        var rt = Group<HorizontalLayoutGroup>(new Vector2(500, 100), 3, new Vector2(80, 40));
        var g = rt.GetComponent<HorizontalLayoutGroup>()!;
        g.Padding = new RectOffset(10, 10, 5, 5);
        g.Spacing = 20;
        g.ChildControlWidth = g.ChildControlHeight = false;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.UpperLeft;
        ui.Step();
        Assert.Equal("10,5,80,40 110,5,80,40 210,5,80,40", Cells(rt));

        g.ChildAlignment = TextAnchor.MiddleCenter; // 280 wide plus padding in 500: starts at 10 + 200 / 2
        ui.Step();
        // Vertically, 90 remains inside the padding, so the 40 high cells start at 5 + (90 - 40) /
        // 2 = 30.
        Assert.Equal("110,30,80,40 210,30,80,40 310,30,80,40", Cells(rt));

        // controlling and expanding: three equal cells share the inner width
        g.ChildControlWidth = g.ChildForceExpandWidth = true;
        g.ChildControlHeight = g.ChildForceExpandHeight = true;
        ui.Step();
        // The inner width is 480; less two gaps of 20 it leaves 440, or 146.67 a cell. The second
        // cell starts at 10 + 146.67 + 20 = 176.67.
        Assert.Equal("10,5,146.7,90 176.7,5,146.7,90 343.3,5,146.7,90", Cells(rt));
    }

    [Fact]
    public void Vertical_group_uses_preferred_sizes_of_layout_elements()
    {
        var rt = Group<VerticalLayoutGroup>(new Vector2(300, 600), 3, new Vector2(100, 100));
        var g = rt.GetComponent<VerticalLayoutGroup>()!;
        // With expansion on, the spare height would be shared out and hide the preferred sizes.
        g.ChildForceExpandHeight = false;
        g.Spacing = 10;
        for (int i = 0; i < 3; i++)
            rt.Transform.GetChild(i).GameObject.AddComponent<LayoutElement>().PreferredHeight = 50 * (i + 1);
        ui.Step();
        Assert.Equal("0,0,300,50 0,60,300,100 0,170,300,150", Cells(rt));
        // 50 + 100 + 150 plus two gaps of 10.
        Approx.Equal(320f, g.PreferredHeight);

        // a flexible child takes the remaining height
        rt.Transform.GetChild(2).GameObject.GetComponent<LayoutElement>()!.FlexibleHeight = 1;
        ui.Step();
        // 600 - 320 leaves 280, all of which goes to the one flexible child: 150 + 280 = 430.
        Assert.Equal("0,0,300,50 0,60,300,100 0,170,300,430", Cells(rt));
    }

    /// <summary>
    /// Flexible fits three columns, since 3 * 100 + 2 * 10 = 320 is within 330 and a fourth would
    /// need 430. Two fixed rows for five children also give three columns. LowerRight starts at the
    /// last slot of the 2 by 3 block and fills leftwards, then upwards.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.ConstraintMode.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, "0,0 110,0 220,0 0,60 110,60")]
    [InlineData(GridLayoutGroup.ConstraintMode.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, "0,0 110,0 0,60 110,60 0,120")]
    [InlineData(GridLayoutGroup.ConstraintMode.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, "0,0 110,0 220,0 0,60 110,60")]
    [InlineData(GridLayoutGroup.ConstraintMode.FixedColumnCount, 2, GridLayoutGroup.Corner.LowerRight, "110,120 0,120 110,60 0,60 110,0")]
    public void Grid_fills_cells_by_constraint_and_corner(GridLayoutGroup.ConstraintMode mode, int count, GridLayoutGroup.Corner corner, string expected)
    {
        var rt = Group<GridLayoutGroup>(new Vector2(330, 200), 5, new Vector2(10, 10));
        var g = rt.GetComponent<GridLayoutGroup>()!;
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = mode;
        // Zero in the data means the count is left at its default.
        if (count > 0) g.ConstraintCount = count;
        g.StartCorner = corner;
        ui.Step();
        // Drops width and height, leaving only the corner of each cell.
        var got = string.Join(" ", Cells(rt).Split(' ').Select(c => string.Join(",", c.Split(',').Take(2))));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Content_size_fitter_follows_a_label_and_a_group()
    {
        var label = UiFactory.Label(ui.Root, "l", "Tokens", 40f, TextAnchor.MiddleCenter, new Vector2(10, 10));
        var fit = label.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        ui.Step();
        Approx.Equal(UiFont.Regular.MeasureWidth("Tokens", 40f), label.RectTransform.Size.X);
        Approx.Equal(UiFont.Regular.LineHeight(40f), label.RectTransform.Size.Y);
        label.Text = "Tokens Achived For Bike";
        ui.Step();
        Approx.Equal(UiFont.Regular.MeasureWidth("Tokens Achived For Bike", 40f), label.RectTransform.Size.X);

        var list = Group<VerticalLayoutGroup>(new Vector2(200, 10), 4, new Vector2(200, 30));
        var vg = list.GetComponent<VerticalLayoutGroup>()!;
        // With height control off, the children's own 30 counts towards the preferred height.
        vg.ChildControlHeight = false;
        vg.Spacing = 5;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        ui.Step();
        Approx.Equal(4 * 30 + 3 * 5, list.Size.Y);
        list.Transform.GetChild(0).GameObject.SetActive(false);
        ui.Step();
        // The inactive child takes its gap with it: 135 becomes 100.
        Approx.Equal(3 * 30 + 2 * 5, list.Size.Y);
    }

    [Fact]
    public void A_reorder_with_a_forced_rebuild_is_in_place_in_the_same_frame()
    {
        var rt = Group<HorizontalLayoutGroup>(new Vector2(300, 50), 3, new Vector2(100, 50));
        var g = rt.GetComponent<HorizontalLayoutGroup>()!;
        g.ChildControlWidth = g.ChildForceExpandWidth = false;
        ui.Step();
        var last = rt.Transform.GetChild(2);
        last.SetSiblingIndex(0);
        // what a card reorder does: groups off and on, then an immediate rebuild
        g.Enabled = false;
        g.Enabled = true;
        LayoutRebuilder.ForceRebuild(rt);
        // No frame has run since the reorder. The group's left edge is at -150 and the child's
        // centre is 50 further in.
        Approx.Equal(-150f + 50f, last.LocalPosition.X);
        Assert.Equal("0,0,100,50 100,0,100,50 200,0,100,50", Cells(rt));
        Assert.Equal("c2", rt.Transform.GetChild(0).Name);

        // without the forced rebuild the next frame's pass picks the reorder up by itself
        rt.Transform.GetChild(0).SetSiblingIndex(2);
        ui.Step();
        Approx.Equal(150f - 50f, last.LocalPosition.X);
    }
}
