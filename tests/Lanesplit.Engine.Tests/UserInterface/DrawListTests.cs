/*
 * Checks what the UI system writes to its draw list, and how buttons take their tint from canvas
 * groups while that list is switched off. A test builds a small tree under ui.Root, runs frames
 * through Draw() or ui.Step(), then reads vertices, indices, commands, clips or text runs. Canvas
 * offsets run from the centre with y up, while the list holds screen pixels with y down, so on the
 * default 1920 by 1080 screen the canvas centre lands on (960, 540). Changes to the tree reach the
 * list with the next step. World canvas tests add a camera of their own.
 */
using System.Numerics;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.UserInterface;

public sealed class DrawListTests : IDisposable
{
    private readonly UiHost ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Steps a frame before handing out the list, so whatever the test has just changed is in it.
    /// Each call moves time on by a frame, which matters to the tests that compare one frame with
    /// the one before.
    /// </summary>
    private UiDrawList Draw()
    {
        ui.Step();
        return UiSystem.Current!.DrawList;
    }

    /// <summary>Area covered by the triangles of the list (screen pixels).</summary>
    private static float Area(UiDrawList list)
    {
        float a = 0f;
        var v = list.Vertices;
        var idx = list.Indices;
        // Half the cross product of two edges is a triangle's area, and the absolute value makes
        // the winding irrelevant. A 200 by 100 quad gives two triangles of 10000 each. Overlaps
        // count twice, so a correct total also speaks against triangles drawn over one another.
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var p0 = v[idx[i]].Position; var p1 = v[idx[i + 1]].Position; var p2 = v[idx[i + 2]].Position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) * 0.5f;
        }
        return a;
    }

    [Fact]
    public void An_image_is_one_quad_in_screen_pixels_with_its_colour_and_group_alpha()
    {
        var img = UiFactory.Image(ui.Root, "img", new Color(1f, 0.5f, 0f, 1f), new Vector2(200, 100));
        // The offset puts the image's centre at (1060, 440) on screen: 100 to the right, and 100
        // up, which is a smaller y. Half the size either way gives x from 960 to 1160 and y from
        // 390 to 490.
        img.RectTransform.AnchoredPosition = new Vector2(100, 100);
        img.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var list = Draw();
        var cmd = Assert.Single(list.Commands.ToArray());
        Assert.Equal(UiDrawKind.Triangles, cmd.Kind);
        Assert.Null(cmd.Texture);
        Assert.Equal(6, cmd.IndexCount);
        var v = list.Vertices;
        Approx.Equal(new Vector2(960, 540 - 50), v[0].Position);        // bottom-left: y down on screen
        Approx.Equal(new Vector2(1160, 540 - 150), v[2].Position);      // top-right
        // Half of 255 is 127.5, which rounds up to 128. That happens twice here: for the green
        // channel, and for the alpha of 1 multiplied by the group's 0.5.
        Assert.Equal(new Color32(255, 128, 0, 128), v[0].Color);
        Assert.Equal(new Vector2(0, 0), v[0].UV);
        Assert.Equal(new Vector2(1, 1), v[2].UV);
    }

    /// <summary>A 32x32 glow: clear inside texels 4..27 both ways, half opaque around.</summary>
    private static Sprite EdgeGlow()
    {
        var t = new Texture2D(32, 32) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.Pixels[y * 32 + x] = new Color32(255, 255, 255, (byte)(x is >= 4 and < 28 && y is >= 4 and < 28 ? 0 : 128));
        return Sprite.Create(t);
    }

    [Fact]
    public void A_glow_with_a_clear_middle_is_drawn_as_a_frame_and_still_covers_every_pixel_it_tints()
    {
        var sprite = EdgeGlow();
        // The clear texels span the edges 4 to 28, and the expected rectangle is one texel smaller
        // on each side. Bilinear sampling mixes neighbouring texels, so near edge 4 it still picks
        // up some of the half opaque texel 3. From 5 to 27 it reads clear texels alone.
        Assert.Equal(Rect.MinMaxRect(5, 5, 27, 27), sprite.ClearCentre);
        var img = UiFactory.Image(ui.Root, "glow", Color.White, new Vector2(640, 320));
        img.Sprite = sprite;
        var list = Draw();
        // Four quads of two triangles each surround the hole.
        Assert.Equal(4 * 6, list.Indices.Length);
        // The hole takes 22/32 of each side: 440 by 220 pixels, or 96800 of the 204800. The frame
        // must therefore cover 108000.
        Approx.Equal(640f * 320f * (1f - 22f / 32f * 22f / 32f), Area(list), 1f);

        var v = list.Vertices.ToArray();
        var idx = list.Indices.ToArray();
        var min = new Vector2(v.Min(p => p.Position.X), v.Min(p => p.Position.Y));
        var max = new Vector2(v.Max(p => p.Position.X), v.Max(p => p.Position.Y));
        // Area alone would not notice a hole in the wrong place, so this samples pixel centres in
        // steps of three pixels over the bounds of the vertices. A sample outside the triangles is
        // acceptable if the texture is fully clear there.
        for (float y = min.Y + 0.5f; y < max.Y; y += 3f)
            for (float x = min.X + 0.5f; x < max.X; x += 3f)
            {
                var q = new Vector2(x, y);
                bool covered = false;
                for (int i = 0; i < idx.Length && !covered; i += 3) covered = Inside(q, v[idx[i]].Position, v[idx[i + 1]].Position, v[idx[i + 2]].Position);
                if (covered) continue;
                // The vertical coordinate is flipped because screen y grows downwards while
                // texture coordinates start at the bottom-left corner.
                float u = (x - min.X) / (max.X - min.X), w = (max.Y - y) / (max.Y - min.Y);
                Assert.True(sprite.Texture.GetPixelBilinear(u, w).A == 0f, $"pixel ({x}, {y}) is tinted but not drawn");
            }
    }

    [Theory]
    [InlineData(false, 640, 320)]   // centre not clear
    [InlineData(true, 24, 24)]      // drawn smaller than the texture: a smaller mip level blurs the middle
    public void Other_images_stay_one_quad(bool clearMiddle, float width, float height)
    {
        // The opaque texture has no clear middle to leave out. The glow has one, but at 24 pixels
        // it is drawn below its 32 texels, so the clear rectangle found at full size can't be
        // relied on.
        var sprite = clearMiddle ? EdgeGlow() : Sprite.Create(new Texture2D(32, 32, Color.White));
        var img = UiFactory.Image(ui.Root, "img", Color.White, new Vector2(width, height));
        img.Sprite = sprite;
        // Six indices are a single quad; a frame would give 24.
        Assert.Equal(6, Draw().Indices.Length);
    }

    /// <summary>
    /// Tests which side of the three edges the point lies on. Mixed signs mean outside, so either
    /// winding works. A zero, for a point exactly on an edge, agrees with both signs and counts as
    /// inside, which leaves no gap along an edge shared by two triangles.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f)]
    [InlineData(FillMethod.Radial360, 1, 0.75f)]
    [InlineData(FillMethod.Radial360, 3, 1f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f)]
    [InlineData(FillMethod.Radial180, 0, 1f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f)]
    [InlineData(FillMethod.Radial90, 2, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f)]
    public void Filled_images_cover_the_filled_share_of_the_rectangle(FillMethod method, int origin, float fill)
    {
        var img = UiFactory.Image(ui.Root, "gauge", Color.White, new Vector2(200, 200));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = fill;
        // The full square is 40000 square pixels, so a fill of 0.25 must give 10000 and one of 0.6
        // must give 24000. This holds for the radial methods too, since the fills chosen are
        // quarters, halves or the whole. Area says nothing about where the filled part lies; the
        // next test looks at that.
        Approx.Equal(200f * 200f * fill, Area(Draw()), 1f);
    }

    [Fact]
    public void Radial_fill_starts_at_its_origin_and_runs_clockwise()
    {
        var img = UiFactory.Image(ui.Root, "gauge", Color.White, new Vector2(200, 200));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = (int)Origin360.Top;
        img.FillAmount = 0.25f; // top, clockwise: the upper-right quarter
        var v = Draw().Vertices;
        foreach (var p in v.ToArray().Select(x => x.Position))
        {
            // The image spans x 860 to 1060 and y 440 to 640. The upper-right quarter is what lies
            // right of 960 and above 540, with 0.01 of slack for rounding.
            Assert.InRange(p.X, 960f - 0.01f, 1060.01f);
            Assert.InRange(p.Y, 440f - 0.01f, 540.01f);
        }
        img.FillClockwise = false; // the upper-left quarter
        // Reversing the direction mirrors the quarter about the vertical centre line, so checking
        // x is enough to tell the two apart.
        foreach (var p in Draw().Vertices.ToArray().Select(x => x.Position)) Assert.InRange(p.X, 859.99f, 960.01f);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var img = UiFactory.Image(ui.Root, "icon", Color.White, new Vector2(200, 100), Sprite.Create(UiFactory.WhiteTexture(8, 8)));
        // The square sprite can grow by 12.5 before its 8 texels reach the height of 100. The
        // width then comes to 100 as well, leaving 50 units free at either side.
        img.PreserveAspect = true;
        var v = Draw().Vertices;
        Approx.Equal(new Vector2(910, 590), v[0].Position); // a centred 100 x 100 square
        Approx.Equal(new Vector2(1010, 490), v[2].Position);
        img.PreserveAspect = false;
        // The native size comes from the sprite's 8 by 8 texels and is written to SizeDelta at
        // once, so no frame is needed before reading it.
        img.SetNativeSize();
        Approx.Equal(new Vector2(8, 8), img.RectTransform.SizeDelta);
    }

    [Fact]
    public void Sliced_image_draws_nine_cells_and_keeps_its_borders()
    {
        var sprite = UiFactory.RoundedSprite(64, 16);
        var img = UiFactory.Image(ui.Root, "panel", Color.White, new Vector2(400, 100), sprite);
        img.Type = ImageType.Sliced;
        var list = Draw();
        // Three columns by three rows, two triangles per cell.
        Assert.Equal(9 * 6, list.Indices.Length);
        var v = list.Vertices;
        // first cell is the bottom-left corner: 16 canvas units square
        Approx.Equal(16f, v[2].Position.X - v[0].Position.X);
        // The corner shows 16 of the sprite's 64 texels over 16 units, so the border isn't
        // stretched although the panel is far wider than the sprite.
        Approx.Equal(16f / 64f, v[2].UV.X);
        Assert.Same(sprite.Texture, list.Commands[0].Texture);
        // The cells together still fill the panel: columns of 16, 368 and 16 by rows of 16, 68 and
        // 16.
        Approx.Equal(400f * 100f, Area(list), 1f);
    }

    [Fact]
    public void A_mask_clips_its_children_and_culls_what_lies_outside()
    {
        var view = UiFactory.Image(ui.Root, "view", Color.Gray, new Vector2(200, 200));
        view.GameObject.AddComponent<RectMask>();
        var inside = UiFactory.Image(view.Transform, "inside", Color.White, new Vector2(50, 50));
        var outside = UiFactory.Image(view.Transform, "outside", Color.Red, new Vector2(50, 50));
        // At 500 to the right the child spans x 1435 to 1485, well past the mask's right edge at
        // 1060, so nothing of it is left to draw.
        outside.RectTransform.AnchoredPosition = new Vector2(500, 0);
        var list = Draw();
        Assert.Equal(2, list.Commands.Length); // the view, then one clipped command holding only "inside"
        // A Clip of -1 means unclipped; other values index Clips. The masked object's own image
        // isn't clipped by its mask, and this difference in clip is why its children need a second
        // command.
        Assert.Equal(-1, list.Commands[0].Clip);
        Assert.Equal(0, list.Commands[1].Clip);
        Assert.Equal(6, list.Commands[1].IndexCount);
        Approx.Equal(new Rect(860, 440, 200, 200), list.Clips[0]);
        _ = inside;
    }

    [Fact]
    public void Text_runs_carry_the_screen_scale_and_the_run_style()
    {
        // Against the 1920 by 1080 canvas this screen gives a scale of 2/3, which applies to glyph
        // sizes and positions alike.
        ui.Resize(1280, 720);
        var label = UiFactory.Label(ui.Root, "score", "<b>Score</b> 10", 30f, TextAnchor.UpperLeft, new Vector2(600, 60));
        label.RectTransform.AnchoredPosition = Vector2.Zero;
        var list = Draw();
        var runs = list.TextRuns.ToArray();
        Assert.Equal(2, runs.Length);
        // A run is a slice of its Text, so it must be read through Start and Length. The bold tags
        // break the label into two runs and are in neither of them.
        Assert.Equal("Score", runs[0].Text.Substring(runs[0].Start, runs[0].Length));
        Assert.Equal(UiFontStyle.Bold, runs[0].Style);
        Assert.Equal("10", runs[1].Text.Substring(runs[1].Start, runs[1].Length)); // the space between draws nothing
        Assert.Equal(20f, runs[0].PixelSize);   // 30 canvas units at 2/3 scale
        Approx.Equal(1f, runs[0].AxisX.X, 1e-3f);
        Approx.Equal(1f, runs[0].AxisY.Y, 1e-3f); // y down
        // top-left of the rectangle: canvas (-300, 30) from the centre → screen (640 - 200, 360 - 20)
        Approx.Equal(new Vector2(440, 340), runs[0].Origin, 0.05f);
        // The second run has to begin after the bold word, measured in the bold font at the drawn
        // size of 20 pixels. The 0.1 allows for rounding.
        Assert.True(runs[1].Origin.X > runs[0].Origin.X + UiFont.Bold.MeasureWidth("Score", 20f) - 0.1f);
    }

    [Fact]
    public void Glyph_runs_list_hidden_labels_at_the_size_they_are_drawn_at_and_leave_world_canvases_out()
    {
        ui.Resize(1280, 720);
        var shown = UiFactory.Label(ui.Root, "score", "<b>Score</b> 10", 30f, TextAnchor.UpperLeft, new Vector2(600, 60));
        var panel = UiFactory.Rect(ui.Root, "panel", new Vector2(400, 200));
        var hidden = UiFactory.Label(panel.Transform, "popup", "GO!", 90f, TextAnchor.MiddleCenter, new Vector2(400, 200));
        // Switching off the panel hides its label from drawing, yet the listing must still report
        // it, at 90 units times 2/3, or 60 pixels.
        panel.GameObject.SetActive(false);
        var world = UiFactory.Canvas("World", mode: RenderMode.WorldSpace);
        UiFactory.Label(world.Transform, "sign", "EXIT", 40f, TextAnchor.MiddleCenter, new Vector2(200, 60));
        Draw();
        var listed = new List<(string, UiFontStyle, float)>();
        // The callback receives a slice, so the text is cut out here to make entries that compare
        // by value.
        UiSystem.Current!.ForEachGlyphRun((text, start, length, style, pixel) => listed.Add((text.Substring(start, length), style, pixel)));
        Assert.Contains(("Score", UiFontStyle.Bold, 20f), listed);
        Assert.Contains(("GO!", UiFontStyle.Normal, 60f), listed);
        // A label on a world canvas has no fixed pixel size, since that depends on the camera's
        // distance.
        Assert.DoesNotContain(listed, r => r.Item1 == "EXIT");
        // Shown, the hidden label draws at the size it was listed at.
        panel.GameObject.SetActive(true);
        var drawn = Draw().TextRuns.ToArray().Single(r => r.Text.Substring(r.Start, r.Length) == "GO!");
        Assert.Equal(60f, drawn.PixelSize);
        _ = shown;
        _ = hidden;
    }

    [Fact]
    public void Screen_text_growing_in_takes_few_glyph_sizes_and_is_pixel_exact_once_at_rest()
    {
        ui.Resize(1280, 720);
        var label = UiFactory.Label(ui.Root, "popup", "PERFECT!", 90f, TextAnchor.MiddleCenter, new Vector2(800, 200));
        // Sets the scale, runs exactly one frame and reads the size used in it. Results depend on
        // the previous call as well, because a changing scale is treated differently from one at
        // rest.
        float PixelAt(float scale)
        {
            label.Transform.LocalScale = new Vector3(scale, scale, 1f);
            return Draw().TextRuns.ToArray()[0].PixelSize;
        }
        // Gives the label a first frame at 12 pixels, so the growth that follows starts from a
        // known scale. Its size is not collected.
        PixelAt(0.2f);
        var sizes = new HashSet<float>();
        for (int i = 1; i <= 60; i++) sizes.Add(PixelAt(0.2f + 0.8f * i / 60f));
        // 12 to 60 pixels a pixel at a time would be some 40 sizes; the steps give a handful.
        Assert.InRange(sizes.Count, 2, 16);
        // The tween's last frame may be stepped; the next, at rest, is the exact 60 pixels (90 units at 2/3).
        Assert.Equal(60f, PixelAt(1f));
        Assert.Equal(60f, PixelAt(1f));
        // A single change of scale is stepped for one frame only.
        PixelAt(0.5f);
        // The repeated scale counts as rest, so the size is exact again: 90 units times 0.5 times
        // 2/3 is 30.
        Assert.Equal(30f, PixelAt(0.5f));
    }

    [Fact]
    public void Text_is_marked_passing_on_its_first_frame_and_while_its_scale_changes_not_at_rest()
    {
        ui.Resize(1280, 720);
        var label = UiFactory.Label(ui.Root, "popup", "+250", 60f, TextAnchor.MiddleCenter, new Vector2(400, 100));
        // Like PixelAt, this runs one frame per call, so the order of the assertions below is part
        // of the test.
        bool PassingAt(float scale)
        {
            label.Transform.LocalScale = new Vector3(scale, scale, 1f);
            return Draw().TextRuns.ToArray()[0].Passing;
        }
        // There is no earlier frame to compare with, and a new text counts as passing. The next
        // call changes the scale and stays passing; repeating 1.2 is the first frame at rest.
        Assert.True(PassingAt(1.35f));
        Assert.True(PassingAt(1.2f));
        Assert.False(PassingAt(1.2f));
        Assert.True(PassingAt(1f));
        Assert.False(PassingAt(1f));
    }

    [Fact]
    public void A_steady_frame_of_the_ui_system_allocates_nothing()
    {
        var sv = UiFactory.ScrollView(ui.Root, "list", new Vector2(600, 400), false, true);
        var vg = sv.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        vg.ChildForceExpandHeight = false;
        vg.ChildControlHeight = false;
        // Thirty rows of 60 units make 1800 in a view 400 high, so the measured frames include
        // clipped and culled rows as well as sliced images and styled text.
        for (int i = 0; i < 30; i++)
        {
            var b = UiFactory.Button(sv.Content.Transform, "b" + i, "<b>Item</b> " + i, new Vector2(600, 60));
            b.Image!.Type = ImageType.Sliced;
            b.Image.Sprite = UiFactory.RoundedSprite();
        }
        var gauge = UiFactory.Image(ui.Root, "gauge", Color.White, new Vector2(100, 100));
        gauge.Type = ImageType.Filled;
        var input = ui.Host.UiInput();
        // The pointer rests on the screen centre, over the gauge and the list, so that hit testing
        // has something to find.
        input.MovePointer(new Vector2(960, 540));
        // Lets layout, buffers and first-time work settle before anything is measured.
        ui.Step(5);
        var sys = UiSystem.Current!;
        // The runtime's own caches (its cast cache is shared with the tests running beside this one)
        // can grow once while the frames run; a frame that allocates does so in every try.
        long allocated = -1;
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            // This counter belongs to the current thread, so allocations by tests on other threads
            // don't disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                // Changing the fill on each frame forces new geometry, from empty up to 0.99.
                // Without it the test could pass merely because nothing had to be rebuilt.
                gauge.FillAmount = (i % 100) / 100f;
                // The system's two phases are called directly instead of through ui.Step(), which
                // keeps the test host's own work out of the count.
                sys.EarlyUpdate();
                sys.LateUpdate();
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // Guards against an empty pass: a frame that lists nothing would allocate nothing either.
        Assert.True(sys.DrawList.Commands.Length > 2);
    }

    [Fact]
    public void With_the_draw_list_off_nothing_is_listed_but_buttons_still_follow_their_groups()
    {
        var sys = UiSystem.Current!;
        // Switched off before anything is built, so no earlier frame can have left commands in the
        // list.
        sys.DrawListEnabled = false;
        var panel = UiFactory.Image(ui.Root, "panel", Color.White, new Vector2(400, 400));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var button = ui.Button("b", new Vector2(960, 540), new Vector2(100, 50), panel.Transform);
        var graphic = button.TargetGraphic!;
        ui.Step(2);
        Assert.Equal(0, sys.DrawList.Commands.Length);
        Assert.Equal(button.Colors.NormalColor, graphic.Tint);

        // The tint is worked out apart from the drawing, so the button has to follow its group
        // with the list still empty.
        group.Interactable = false;
        ui.Step(30);   // past the fade
        Assert.Equal(button.Colors.DisabledColor, graphic.Tint);
        Assert.Equal(0, sys.DrawList.Commands.Length);

        sys.DrawListEnabled = true;
        ui.Step();
        Assert.True(sys.DrawList.Commands.Length > 0);
    }

    /// <summary>
    /// The single change made once the button has come to rest. The switch in the test below
    /// carries it out, and the paired flag says whether the button must end up disabled.
    /// </summary>
    public enum Lock { None, Group, OuterGroup, OuterGroupIgnored, MovedUnderLockedPanel, LockedPanelShown }

    [Theory]
    [InlineData(Lock.None, false)]
    [InlineData(Lock.Group, true)]
    [InlineData(Lock.OuterGroup, true)]
    [InlineData(Lock.OuterGroupIgnored, false)]
    [InlineData(Lock.MovedUnderLockedPanel, true)]
    [InlineData(Lock.LockedPanelShown, true)]
    public void With_the_draw_list_off_a_button_at_rest_fades_to_what_its_groups_allow_after_each_change(Lock change, bool disabled)
    {
        var sys = UiSystem.Current!;
        sys.DrawListEnabled = false;
        // Two branches are built: outer, panel and the button, with a group on both parents, and a
        // locked panel holding a second button. The locked one is switched off before the first
        // frame, so its button has not been seen when LockedPanelShown brings it up.
        var outer = UiFactory.Rect(ui.Root, "outer", new Vector2(800, 800));
        var outerGroup = outer.GameObject.AddComponent<CanvasGroup>();
        var panel = UiFactory.Rect(outer.Transform, "panel", new Vector2(400, 400));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var locked = UiFactory.Rect(ui.Root, "locked", new Vector2(400, 400));
        locked.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        var hidden = ui.Button("hidden", Vector2.Zero, new Vector2(100, 50), locked.Transform);
        var button = ui.Button("b", Vector2.Zero, new Vector2(100, 50), panel.Transform);
        var graphic = (change == Lock.LockedPanelShown ? hidden : button).TargetGraphic!;
        locked.GameObject.SetActive(false);
        ui.Step(5);   // the walk's answer stands frame after frame
        if (change != Lock.LockedPanelShown) Assert.Equal(button.Colors.NormalColor, graphic.Tint);

        switch (change)
        {
            case Lock.Group: group.Interactable = false; break;
            case Lock.OuterGroup: outerGroup.Interactable = false; break;
            case Lock.OuterGroupIgnored:
                // The inner group cuts the button off from the groups above it, so locking the
                // outer one must leave the normal colour.
                group.IgnoreParentGroups = true;
                outerGroup.Interactable = false;
                break;
            case Lock.MovedUnderLockedPanel:
                // The locked panel is shown and settles first, which leaves the change of parent
                // as the one thing that can alter the button's answer.
                locked.GameObject.SetActive(true);
                ui.Step(5);
                button.Transform.SetParent(locked.Transform, false);
                break;
            case Lock.LockedPanelShown: locked.GameObject.SetActive(true); break;
        }
        ui.Step(30);   // past the fade
        // Both buttons come from ui.Button, so one set of colours serves whichever graphic was
        // picked.
        var colors = button.Colors;
        Assert.Equal(disabled ? colors.DisabledColor : colors.NormalColor, graphic.Tint);
    }

    [Fact]
    public void With_the_draw_list_off_a_control_clipped_away_keeps_its_look_until_its_branch_moves_back_in()
    {
        var sys = UiSystem.Current!;
        sys.DrawListEnabled = false;
        var clip = UiFactory.Rect(ui.Root, "clip", new Vector2(400, 400));
        clip.GameObject.AddComponent<RectMask>();
        var inner = UiFactory.Rect(clip.Transform, "inner", new Vector2(300, 300));
        inner.GameObject.AddComponent<RectMask>();
        var group = inner.GameObject.AddComponent<CanvasGroup>();
        var button = ui.Button("b", Vector2.Zero, new Vector2(100, 50), inner.Transform);
        var graphic = button.TargetGraphic!;
        var colors = button.Colors;
        ui.Step(5);

        // The inner rectangle now spans 850 to 1150 from the centre, while the outer clip ends at
        // 200. The group that is locked next sits on this same clipped object, so the change
        // happens where the walk doesn't reach.
        inner.AnchoredPosition = new Vector2(1000, 0);   // outside the outer clip: the walk stops there
        ui.Step(5);
        group.Interactable = false;
        ui.Step(30);
        // Thirty frames would be enough for the fade, so a normal colour here shows that the
        // button was not visited.
        Assert.Equal(colors.NormalColor, graphic.Tint);

        inner.AnchoredPosition = Vector2.Zero;
        ui.Step(30);
        Assert.Equal(colors.DisabledColor, graphic.Tint);
    }

    [Fact]
    public void A_world_sign_asks_the_font_atlas_for_few_bounded_glyph_sizes_from_far_to_touching()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        // A near plane this close keeps the sign in view almost until the camera touches it, where
        // its projected size grows fastest.
        cam.NearClip = 0.01f;
        var canvas = UiFactory.Canvas("World", mode: RenderMode.WorldSpace);
        canvas.WorldCamera = cam;
        canvas.RectTransform.SizeDelta = new Vector2(1000, 500);
        canvas.RectTransform.LocalScale = new Vector3(-0.004f, 0.004f, 0.004f); // a 4 m sign, mirrored like the lap sign
        UiFactory.Label(canvas.Transform, "Lap", "2/3", 190f, TextAnchor.MiddleCenter, new Vector2(900, 240));
        // With the host's canvas off, the runs read below come from the sign.
        ui.Canvas.GameObject.SetActive(false);
        var sizes = new HashSet<float>();
        // From 400 m away to its plane and past it.
        for (float z = -400f; z <= 1f; z += 0.25f)
        {
            camGo.Transform.Position = new Vector3(0.3f, 0.1f, z);
            foreach (var run in Draw().TextRuns)
            {
                Assert.InRange(run.PixelSize, 1f, Label.MaxGlyphPixels);
                sizes.Add(run.PixelSize);
            }
        }
        // At least five sizes show that the glyphs follow the distance; at most 40, over some 1600
        // frames, show that they do so in coarse steps.
        Assert.InRange(sizes.Count, 5, 40);
    }

    [Fact]
    public void A_world_space_canvas_projects_through_the_camera_and_takes_hits()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var canvas = UiFactory.Canvas("World", mode: RenderMode.WorldSpace);
        canvas.WorldCamera = cam;
        var rt = canvas.RectTransform;
        rt.SizeDelta = new Vector2(400, 400);
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f); // 4 m square at the origin
        var b = UiFactory.Button(canvas.Transform, "sign", "sign", new Vector2(100, 100));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // Takes the host's overlay canvas out of the way, so clicks can land on the world canvas.
        ui.Canvas.GameObject.SetActive(false);
        ui.Step();
        var center = RectUtility.ScreenCenter(b.RectTransform);
        Approx.Equal(new Vector2(960, 540), center, 0.5f);
        ui.Host.ClickAt(center);
        Assert.Equal(1, clicks);
        ui.Host.ClickAt(center + new Vector2(300, 0)); // beyond the 1 m button
        Assert.Equal(1, clicks);
        // The button's centre stays on the same screen point after this half turn, so the missing
        // click is down to the facing alone.
        canvas.Transform.LocalEulerAngles = new Vector3(0, 180, 0); // seen from behind: not hit
        ui.Host.ClickAt(center);
        Assert.Equal(1, clicks);
        canvas.Transform.LocalEulerAngles = Vector3.Zero;

        // switching the same canvas to an overlay at run time: it fills the screen again
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        ui.Step();
        // The overlay takes over the canvas's size and scale: neither the 400 units nor the 0.01
        // set above shows in the result, and the button is back to 100 pixels.
        Approx.Equal(new Rect(0, 0, 1920, 1080), rt.ScreenRect, 0.5f);
        Approx.Equal(new Rect(910, 490, 100, 100), b.RectTransform.ScreenRect, 0.5f);
    }
}
