/*
 * Tests the interface controls as a player uses them: build a control under the host's root, send
 * it clicks, drags or keys, step frames, then check its state and the events it raised. Listeners
 * append to lists, so the order and number of events are checked along with the values. Pointer
 * positions are screen pixels, taken from the fixed screen centre or from a control's current
 * rectangle. Layout needs a step before positions can be relied on.
 */
using System.Numerics;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.UserInterface;

public sealed class ControlTests : IDisposable
{
    private readonly UiHost ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Middle of a 1920x1080 screen, where controls that are not given a position are expected to
    /// lie.
    /// </summary>
    private static readonly Vector2 Center = new(960, 540);

    /// <summary>
    /// Out-of-range values go to the nearer end, 4.6 rounds to 5 with whole numbers, and NaN
    /// becomes the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 5f, 5f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(2f, 4f, false, float.NaN, 2f)]
    [InlineData(-1f, 1f, false, 0.25f, 0.25f)]
    public void Slider_value_stays_in_range(float min, float max, bool whole, float set, float expected)
    {
        var s = UiFactory.Slider(ui.Root, "s", min, max, min);
        s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value);
        Assert.InRange(s.NormalizedValue, 0f, 1f);
    }

    [Fact]
    public void Slider_notifies_changes_follows_the_pointer_and_moves_its_fill()
    {
        var s = UiFactory.Slider(ui.Root, "s", 0f, 2f, 0f, new Vector2(400, 40));
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // Changes the value silently, so the assignment after it has nothing to report and the
        // list starts with 1.5.
        s.SetValueWithoutNotify(1f);
        s.Value = 1f;          // unchanged: no event
        s.Value = 1.5f;
        s.MaxValue = 1f;       // the value is clamped into the new range, with an event
        Assert.Equal(new[] { 1.5f, 1f }, seen);
        Approx.Equal(1f, s.FillRect!.AnchorMax.X);

        s.MaxValue = 2f;
        s.SetValueWithoutNotify(0f);
        // The drag starts 10 px inside the track's left end, since the track reaches 200 px to
        // each side of the centre.
        ui.Host.Drag(Center - new Vector2(190, 0), Center + new Vector2(100, 0), frames: 3);
        Approx.Equal(1f + 100f / 200f, s.Value, 0.02f); // 100 px right of the centre of a 400 px track
        Approx.Equal(0.75f, s.FillRect.AnchorMax.X, 0.01f);
        Approx.Equal(0.75f, s.HandleRect!.AnchorMin.X, 0.01f);
        s.Interactable = false;
        // A click near the left end would bring the value close to 0 if the slider still reacted.
        ui.Host.ClickAt(Center - new Vector2(190, 0));
        Approx.Equal(1.5f, s.Value, 0.02f);
    }

    /// <summary>
    /// NaN fails ordinary comparisons, so it needs its own case: both properties turn it into 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_and_group_alpha_are_clamped(float set, float expected)
    {
        var img = UiFactory.Image(ui.Root, "i", Color.White, new Vector2(10, 10));
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
        var g = img.GameObject.AddComponent<CanvasGroup>();
        g.Alpha = set;
        Assert.Equal(expected, g.Alpha);
    }

    /// <summary>
    /// Builds a list whose items keep their own height while the content grows to their sum, for
    /// example 20 * 50 = 1000 units. The step lets layout run, so callers can read sizes and
    /// positions right away.
    /// </summary>
    private ScrollRect VerticalList(int items, float itemHeight)
    {
        var sv = UiFactory.ScrollView(ui.Root, "List", new Vector2(400, 300), horizontal: false, vertical: true);
        var content = sv.Content!;
        var vg = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vg.ChildControlHeight = false;
        vg.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < items; i++) UiFactory.Image(content.Transform, "item" + i, Color.White, new Vector2(400, itemHeight));
        ui.Step();
        return sv;
    }

    [Fact]
    public void Scroll_position_stays_in_range_through_drags_inertia_and_elasticity()
    {
        var sv = VerticalList(20, 50); // 1000 tall in a 300 tall view
        Approx.Equal(1000f, sv.Content!.Size.Y);
        Approx.Equal(1f, sv.VerticalNormalizedPosition); // starts at the top
        var seen = new List<Vector2>();
        sv.OnValueChanged.AddListener(seen.Add);

        // drag up 350 px in 5 steps of 70: the drag starts after the first step (past the threshold),
        // so the content follows the remaining 280 (canvas units = pixels at 1920x1080)
        sv.Inertia = false;
        ui.Host.Drag(Center + new Vector2(0, 100), Center + new Vector2(0, -250), frames: 5);
        // The content can travel 1000 - 300 = 700 units. Moving 280 of them from the top at 1
        // leaves 0.6.
        Approx.Equal(1f - 280f / 700f, sv.VerticalNormalizedPosition, 0.001f);
        sv.Inertia = true;
        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.InRange(p.Y, 0f, 1f));

        // a fast fling keeps moving after release (inertia), then stops inside the range
        var before = sv.VerticalNormalizedPosition;
        ui.Host.Drag(Center + new Vector2(0, 100), Center + new Vector2(0, -60), frames: 3);
        var atRelease = sv.VerticalNormalizedPosition;
        ui.Step(5);
        Assert.True(sv.VerticalNormalizedPosition < atRelease, "inertia carries the content on");
        // Enough frames for the movement to die out before the resting position is checked.
        ui.Step(240);
        Assert.InRange(sv.VerticalNormalizedPosition, 0f, 1f);
        Assert.True(sv.VerticalNormalizedPosition < before);

        // pulled past the end it springs back to exactly the end
        sv.NormalizedPosition = new Vector2(0, 1.8f); // setting clamps
        Approx.Equal(1f, sv.VerticalNormalizedPosition);
        ui.Host.Drag(Center, Center + new Vector2(0, 200), frames: 4); // pull down past the top
        // The content itself may leave the range during the pull, while the reported position may
        // not; that is why both are checked.
        Assert.True(sv.Content.AnchoredPosition.Y < 0f, "rubber-banded past the top");
        Assert.Equal(1f, sv.VerticalNormalizedPosition); // still reported inside the range
        ui.Step(120);
        Approx.Equal(0f, sv.Content.AnchoredPosition.Y, 0.5f);
        // Checked again because the list now also holds the events from the fling and the spring
        // back.
        Assert.All(seen, p => Assert.InRange(p.Y, 0f, 1f));
    }

    [Fact]
    public void A_drag_over_a_button_in_a_scroll_view_scrolls_and_does_not_click()
    {
        var sv = VerticalList(20, 50);
        sv.Inertia = false; // keep the item in view after the drag
        var item = sv.Content!.Transform.GetChild(2).GameObject;
        int clicks = 0;
        item.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The pointer goes down on the button itself, so the scroll view has to take over the
        // gesture for the click to be dropped.
        var p = RectUtility.ScreenCenter(item.GetComponent<RectTransform>()!);
        ui.Host.Drag(p, p + new Vector2(0, -100), frames: 4);
        Assert.Equal(0, clicks);
        Assert.True(sv.VerticalNormalizedPosition < 1f);
        ui.Step(240);
        // The item has moved with the content, so its screen position is read again. The click
        // that follows shows the button still works after the lost one.
        p = RectUtility.ScreenCenter(item.GetComponent<RectTransform>()!);
        ui.Host.ClickAt(p);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Focus_and_snap_centre_an_item_and_clamp_at_the_ends()
    {
        var sv = UiFactory.ScrollView(ui.Root, "H", new Vector2(400, 100), horizontal: true, vertical: false);
        sv.Content!.SizeDelta = new Vector2(1000, 100);
        ui.Step();
        // Centring x = 700 in a 400 wide view puts the left edge at 500, out of 600 units of
        // travel. For x = 100 the edge would be at -100, so it clamps to 0.
        Approx.Equal((700f - 200f) / 600f, sv.FocusedPositionForPoint(new Vector2(700, 50)).X, 1e-4f);
        Approx.Equal(0f, sv.FocusedPositionForPoint(new Vector2(100, 50)).X);
        var item = UiFactory.Rect(sv.Content.Transform, "item", new Vector2(100, 100));
        // Anchored and pivoted at the left, so X is the distance to the item's left edge: 650 plus
        // half its width of 100 gives 700.
        item.AnchorMin = item.AnchorMax = new Vector2(0f, 0.5f);
        item.Pivot = new Vector2(0f, 0.5f);
        item.AnchoredPosition = new Vector2(650, 0); // centre at 700
        sv.SnapTo(item);
        Approx.Equal(0.8333f, sv.HorizontalNormalizedPosition, 1e-3f);
        Approx.Equal(Center.X, RectUtility.ScreenCenter(item).X, 0.5f);
    }

    [Fact]
    public void Toggles_flip_and_a_group_keeps_one_on()
    {
        var groupGo = UiFactory.Rect(ui.Root, "group", new Vector2(10, 10)).GameObject;
        var group = groupGo.AddComponent<ToggleGroup>();
        var a = UiFactory.Toggle(ui.Root, "a", "A", isOn: true);
        var b = UiFactory.Toggle(ui.Root, "b", "B");
        // Moved away from the centre so that the two toggles do not overlap and the click reaches
        // b.
        a.RectTransform.AnchoredPosition = new Vector2(0, 200);
        a.Group = group;
        b.Group = group;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        ui.Host.ClickAt(RectUtility.ScreenCenter(b.RectTransform));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.False(a.Graphic!.Enabled);
        ui.Host.ClickAt(RectUtility.ScreenCenter(b.RectTransform)); // the only one on stays on
        Assert.True(b.IsOn);
        // The old toggle reports going off before the new one reports going on, and the second
        // click on b adds no event.
        Assert.Equal(new[] { "aFalse", "bTrue" }, changes);
    }

    [Fact]
    public void Toggle_button_swaps_sprites_and_raises_its_event()
    {
        // Both sprites look the same; the test tells them apart by reference, not by picture.
        var on = Sprite.Create(UiFactory.WhiteTexture());
        var off = Sprite.Create(UiFactory.WhiteTexture());
        var img = UiFactory.Image(ui.Root, "Music", Color.White, new Vector2(100, 100));
        var go = img.GameObject;
        go.AddComponent<Button>();
        var t = go.AddComponent<ToggleButton>();
        t.OnSprite = on;
        t.OffSprite = off;
        // Applies the current state to the image without a click; the toggle starts off, so the
        // off sprite shows.
        t.ShowSprite();
        Assert.Same(off, img.Sprite);
        int raised = 0;
        t.OnToggled.AddListener(() => raised++);
        ui.Host.PressButton("Music");
        Assert.True(t.IsOn);
        Assert.Same(on, img.Sprite);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Dropdown_opens_a_list_and_picking_sets_the_value()
    {
        var d = UiFactory.Dropdown(ui.Root, "net", new[] { "None", "Admob" });
        d.SetValueWithoutNotify(1);
        Assert.Equal("Admob", d.CaptionText!.Text);
        var picked = new List<int>();
        d.OnValueChanged.AddListener(picked.Add);
        ui.Host.ClickAt(RectUtility.ScreenCenter(d.RectTransform));
        Assert.True(d.IsExpanded);
        // List entries are found by object name, made of the option's index and its text.
        ui.Host.PressButton("Item 0: None");
        Assert.False(d.IsExpanded);
        Assert.Equal(0, d.Value);
        Assert.Equal("None", d.CaptionText.Text);
        Assert.Equal(new[] { 0 }, picked);
        // With two options the highest index is 1, so 7 ends there.
        d.Value = 7; // clamped
        Assert.Equal(1, d.Value);
    }

    [Fact]
    public void Input_field_types_from_keys_and_ends_the_edit()
    {
        var f = UiFactory.InputField(ui.Root, "level", "level number");
        f.ContentType = InputContentType.IntegerNumber;
        f.CharacterLimit = 3;
        var ended = new List<string>();
        f.OnEndEdit.AddListener(ended.Add);
        ui.Host.ClickAt(Center);
        Assert.True(f.IsFocused);
        var input = ui.Host.UiInput();
        // One step per key, so every tap is handled in its own frame and in order.
        foreach (var k in new[] { Key.D1, Key.A, Key.D2, Key.D3, Key.D4 }) { input.Tap(k); ui.Step(); }
        Assert.Equal("123", f.Text); // letters refused, limit 3
        Assert.Equal("123", f.TextComponent!.Text);
        input.Tap(Key.Backspace);
        ui.Step();
        input.Tap(Key.Enter);
        ui.Step();
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "12" }, ended);

        // escape restores the text it had when focused; clicking elsewhere ends the edit
        ui.Host.ClickAt(Center);
        input.Tap(Key.D9);
        ui.Step();
        input.Tap(Key.Escape);
        ui.Step();
        Assert.Equal("12", f.Text);
        // Lifts both limits: letters are accepted and a length of 0 means no maximum, which lets
        // the text grow to four characters.
        f.ContentType = InputContentType.Standard;
        f.CharacterLimit = 0;
        ui.Host.ClickAt(Center);
        // Shift is held for the H and released before the I, so the case of each letter follows
        // the modifier in its own frame.
        input.Press(Key.LeftShift).Tap(Key.H);
        ui.Step();
        input.Release(Key.LeftShift).Tap(Key.I);
        ui.Step();
        ui.Host.ClickAt(new Vector2(10, 10));
        Assert.False(f.IsFocused);
        Assert.Equal("12Hi", f.Text);
        // Enter, Escape and the click outside each end the edit once. Escape reports the restored
        // text, not what had been typed.
        Assert.Equal(new[] { "12", "12", "12Hi" }, ended);
    }
}
