using System.Numerics;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.UserInterface;

public sealed class RectTransformTests
{
    // (screen, match, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta) → screen rect (top-left origin)
    public static TheoryData<int, int, float, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // centred 200x100 box at 1920x1080: scale 1
        { 1920, 1080, 0.5f, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(860, 490, 200, 100) },
        // top-left corner anchor, pivot top-left, 20 in and 30 down
        { 1920, 1080, 0.5f, new(0f, 1f), new(0f, 1f), new(0f, 1f), new(20, -30), new(300, 80), new Rect(20, 30, 300, 80) },
        // bottom-right anchor with centre pivot
        { 1920, 1080, 0.5f, new(1f, 0f), new(1f, 0f), new(0.5f, 0.5f), new(-100, 50), new(200, 100), new Rect(1720, 980, 200, 100) },
        // stretched full width, 100 tall at the top
        { 1920, 1080, 0.5f, new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0, 100), new Rect(0, 0, 1920, 100) },
        // the same at 1280x720 with match 0.5: everything scales by 2/3
        { 1280, 720, 0.5f, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(573.33f, 326.67f, 133.33f, 66.67f) },
        { 1280, 720, 0.5f, new(0f, 1f), new(0f, 1f), new(0f, 1f), new(20, -30), new(300, 80), new Rect(13.33f, 20, 200, 53.33f) },
        { 1280, 720, 0.5f, new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0, 100), new Rect(0, 0, 1280, 66.67f) },
        // a wider screen matched on height keeps the height in canvas units: scale 720/1080
        { 1600, 720, 1f, new(1f, 0.5f), new(1f, 0.5f), new(1f, 0.5f), Vector2.Zero, new(300, 300), new Rect(1400, 260, 200, 200) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_and_pivot_place_the_rectangle_on_screen(int w, int h, float match, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var ui = new UiHost(w, h);
        ui.Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        var rt = UiFactory.Rect(ui.Root, "box", size);
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        ui.Step();
        Approx.Equal(expected, rt.ScreenRect, 0.05f);
        // the screen rectangle of the native-overlay convention agrees for unrotated rectangles
        Approx.Equal(expected, RectUtility.RectTransformToScreenSpace(rt), 0.05f);
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(3840, 2160, 1f, 2f)]
    [InlineData(1920, 540, 0f, 1f)]      // matching width ignores the height
    [InlineData(1920, 540, 1f, 0.5f)]    // matching height ignores the width
    [InlineData(1920, 540, 0.5f, 0.70711f)] // halfway in log space
    [InlineData(1280, 400, 0.5f, 0.4969f)]  // a very wide window: sqrt(2/3 * 10/27)
    [InlineData(1280, 400, 1f, 0.37037f)]
    [InlineData(1280, 400, 0f, 0.66667f)]
    [InlineData(1000, 700, 0.5f, 0.58101f)]
    [InlineData(800, 600, 0.25f, 0.44774f)] // (5/12)^0.75 * (5/9)^0.25
    [InlineData(800, 600, 1f, 0.55556f)]
    public void Scaler_blends_width_and_height_ratios(int w, int h, float match, float expected)
    {
        using var ui = new UiHost(w, h);
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.MatchWidthOrHeight = match;
        Approx.Equal(expected, ui.Canvas.ScaleFactor, 1e-4f);
        ui.Step();
        Approx.Equal(new Vector2(w, h) / expected, ui.Canvas.Size, 0.05f);
    }

    [Fact]
    public void Scaler_answers_again_when_a_setting_or_the_screen_changes()
    {
        using var ui = new UiHost(1280, 720);
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        ui.Step();
        Approx.Equal(2f / 3f, ui.Canvas.ScaleFactor, 1e-4f);
        scaler.ReferenceResolution = new Vector2(640f, 360f);
        Approx.Equal(2f, ui.Canvas.ScaleFactor, 1e-4f);
        scaler.ScaleMode = CanvasScaleMode.Expand;
        ui.Resize(1280, 1440);
        Approx.Equal(2f, ui.Canvas.ScaleFactor, 1e-4f);
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ConstantScaleFactor = 1.5f;
        Approx.Equal(1.5f, ui.Canvas.ScaleFactor, 1e-4f);
        ui.Step();
        Approx.Equal(new Vector2(1280f, 1440f) / 1.5f, ui.Canvas.Size, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_canvas_moved_by_game_code_or_with_its_parent_is_placed_back_next_frame(bool throughParent)
    {
        using var ui = new UiHost(1280, 720);
        var holder = new GameObject("Holder");
        ui.Canvas.Transform.SetParent(holder.Transform, false);
        ui.Step(3);   // settled: the later frames find it where they left it
        var centre = new Vector3(640f, 360f, 0f);
        Approx.Equal(new Vector2(centre.X, centre.Y), new Vector2(ui.Root.Position.X, ui.Root.Position.Y));
        if (throughParent) holder.Transform.Position += new Vector3(300f, -50f, 0f);
        else ui.Root.Position = new Vector3(10f, 10f, 0f);
        ui.Step();
        Approx.Equal(new Vector2(centre.X, centre.Y), new Vector2(ui.Root.Position.X, ui.Root.Position.Y));
    }

    // A band along each edge of a 1920x1080 canvas: 30 in from the edge, 100 across, 40 and 200 from the ends.
    [Theory]
    [InlineData(RectEdge.Top, 40, 30, 1680, 100)]
    [InlineData(RectEdge.Bottom, 40, 950, 1680, 100)]
    [InlineData(RectEdge.Left, 30, 200, 100, 840)]   // the ends of a side band are bottom (40) and top (200)
    [InlineData(RectEdge.Right, 1790, 200, 100, 840)]
    public void A_band_along_an_edge_stretches_with_its_parent(RectEdge edge, float x, float y, float w, float h)
    {
        using var ui = new UiHost();
        var rt = UiFactory.Rect(ui.Root, "band", Vector2.Zero).StretchAlongEdge(edge, 30f, 100f, 40f, 200f);
        ui.Step();
        Approx.Equal(new Rect(x, y, w, h), rt.ScreenRect, 0.05f);

        // a narrower window keeps the insets in canvas units and the band on its edge
        ui.Resize(960, 1080);
        ui.Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
        ui.Step();
        var r = rt.ScreenRect;
        bool across = edge is RectEdge.Top or RectEdge.Bottom;
        Approx.Equal(across ? 960f - 40f - 200f : 100f, r.Width, 0.05f);
        Approx.Equal(edge switch { RectEdge.Left => 30f, RectEdge.Right => 960f - 130f, _ => x }, r.X, 0.05f);
    }

    [Fact]
    public void Offsets_stretch_and_follow_a_resized_parent()
    {
        using var ui = new UiHost();
        var panel = UiFactory.Rect(ui.Root, "panel", new Vector2(800, 600));
        var inner = UiFactory.Rect(panel.Transform, "inner", Vector2.Zero);
        inner.Stretch(10, 20, 30, 40);
        Approx.Equal(new Vector2(10, 20), inner.OffsetMin);
        Approx.Equal(new Vector2(-30, -40), inner.OffsetMax);
        Approx.Equal(new Rect(-380, -270, 760, 540), inner.Rect);

        panel.SizeDelta = new Vector2(400, 300); // children re-apply at once
        Approx.Equal(new Rect(-180, -120, 360, 240), inner.Rect);

        inner.OffsetMax = Vector2.Zero; // keeps the lower-left corner
        Approx.Equal(new Vector2(10, 20), inner.OffsetMin);
        Approx.Equal(new Vector2(390, 280), inner.Size);
    }

    [Fact]
    public void Setting_both_anchors_at_once_lays_out_as_setting_them_one_after_the_other()
    {
        using var ui = new UiHost();
        var track = UiFactory.Rect(ui.Root, "track", new Vector2(760, 18));
        RectTransform Marker(string name)
        {
            var m = UiFactory.Rect(track.Transform, name, new Vector2(28, -6));
            m.AnchorMin = Vector2.Zero;
            m.AnchorMax = new Vector2(0f, 1f);
            m.AnchoredPosition = new Vector2(0f, 23f);
            return m;
        }
        RectTransform one = Marker("one"), each = Marker("each");
        // along the track, back, and after the transform itself was moved (the anchored position follows)
        foreach (var (t, nudge) in new[] { (0.37f, 0f), (0.12f, 0f), (0.9f, 4f), (0.9f, 0f) })
        {
            one.Transform.LocalPosition += new Vector3(nudge, 0f, 0f);
            each.Transform.LocalPosition += new Vector3(nudge, 0f, 0f);
            one.SetAnchors(new Vector2(t, 0f), new Vector2(t, 1f));
            each.AnchorMin = new Vector2(t, 0f);
            each.AnchorMax = new Vector2(t, 1f);
            Assert.Equal(each.AnchorMin, one.AnchorMin);
            Assert.Equal(each.AnchorMax, one.AnchorMax);
            Assert.Equal(each.Rect, one.Rect);
            Assert.Equal(each.AnchoredPosition, one.AnchoredPosition);
            Assert.Equal(each.Transform.LocalPosition, one.Transform.LocalPosition);
        }
        Approx.Equal(new Vector2(0.9f * 760f - 380f + 4f, 23f), new Vector2(one.Transform.LocalPosition.X, one.Transform.LocalPosition.Y));
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_reparenting_keeps_template_values()
    {
        using var ui = new UiHost();
        var rt = UiFactory.Rect(ui.Root, "box", new Vector2(100, 100));
        rt.AnchoredPosition = new Vector2(50, 60);
        rt.Transform.LocalPosition += new Vector3(5, -10, 0); // a local-move tween does this
        Approx.Equal(new Vector2(55, 50), rt.AnchoredPosition);

        // a template built without a parent, then placed under a corner-anchored parent keeps its values
        var parent = UiFactory.Rect(ui.Root, "parent", new Vector2(400, 200));
        parent.AnchoredPosition = new Vector2(100, 50);
        var cellGo = new GameObject("cell");
        var cell = cellGo.AddComponent<RectTransform>();
        cell.AnchorMin = cell.AnchorMax = new Vector2(0f, 1f);
        cell.Pivot = new Vector2(0f, 1f);
        cell.SizeDelta = new Vector2(50, 50);
        cell.AnchoredPosition = new Vector2(10, -10);
        cellGo.Transform.SetParent(parent.Transform, false);
        Approx.Equal(new Vector2(10, -10), cell.AnchoredPosition);
        Approx.Equal(new Vector2(-190, 90), new Vector2(cell.Transform.LocalPosition.X, cell.Transform.LocalPosition.Y));

        // keeping the world pose adopts a new anchored position instead
        var world = cell.Transform.Position;
        cellGo.Transform.SetParent(ui.Root, true);
        Assert.Equal(world, cell.Transform.Position);
        var expected = new Vector2(world.X - 960f, world.Y - 540f) - new Vector2(-960f, 540f);
        Approx.Equal(expected, cell.AnchoredPosition);
    }

    [Fact]
    public void Screen_point_maps_to_local_point_through_rotation_and_scale()
    {
        using var ui = new UiHost(1280, 720);
        var rt = UiFactory.Rect(ui.Root, "box", new Vector2(200, 100));
        rt.LocalRotation = Quat.Euler(0, 0, 90);
        rt.LocalScale = new Vector3(2, 2, 1);
        ui.Step();
        // screen centre is the canvas centre, the box's pivot
        Assert.True(RectUtility.ScreenPointToLocalPoint(rt, new Vector2(640, 360), out var local));
        Approx.Equal(Vector2.Zero, local, 0.01f);
        // 20 screen px to the right = 30 canvas units = 15 local units down the box's rotated y axis
        Assert.True(RectUtility.ScreenPointToLocalPoint(rt, new Vector2(660, 360), out local));
        Approx.Equal(new Vector2(0, -15), local, 0.02f);
    }
}
