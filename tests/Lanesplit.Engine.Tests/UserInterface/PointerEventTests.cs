/*
 * Drives a simulated pointer over buttons, images and canvases and checks which object is hit,
 * which events it receives and how it looks afterwards. Tests build a scene on the UiHost, then
 * move, press or drag through ui.Host and step frames so the input is processed. Listeners and the
 * Probe component append to the shared log, whose order and length are compared with the expected
 * sequence. Several tests let a frame pass before changing the scene, so that results remembered
 * from earlier frames must be noticed as outdated.
 */
using System.Numerics;
using Lanesplit.Engine;
using UiQuery = Lanesplit.Engine.UI;

namespace Lanesplit.Engine.Tests.UserInterface;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiHost ui = new();
    /// <summary>
    /// The test framework creates a new instance for each test case, so the log and the host start
    /// fresh for each data row.
    /// </summary>
    private readonly List<string> log = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Middle of the default 1920x1080 screen, where an element at anchored position zero sits.
    /// Pointer positions are in pixels with y down, while anchored positions have y up.
    /// </summary>
    private static readonly Vector2 Center = new(960, 540);

    /// <summary>
    /// The one thing changed before the click. The cases fall into two kinds: those that take the
    /// front button out of the hit test, so the back one is clicked, and those that leave it hit
    /// but unresponsive, so neither is.
    /// </summary>
    public enum Blocker { None, GroupBlocksNothing, GroupNotInteractable, ButtonNotInteractable, CanvasRaycastOff, RaycasterComponentOff, ObjectInactive }

    [Theory]
    [InlineData(Blocker.None, "front", "")]
    [InlineData(Blocker.GroupBlocksNothing, "", "back")]       // the click passes through to what is below
    [InlineData(Blocker.GroupNotInteractable, "", "")]         // still hit (it blocks), but does not respond
    [InlineData(Blocker.ButtonNotInteractable, "", "")]
    [InlineData(Blocker.CanvasRaycastOff, "", "back")]
    [InlineData(Blocker.RaycasterComponentOff, "", "back")]
    [InlineData(Blocker.ObjectInactive, "", "back")]
    public void A_click_reaches_only_an_interactable_hit_button(Blocker blocker, string frontClicks, string backClicks)
    {
        // The back button has the same size and place on a canvas sorted lower, so any click that
        // passes through the front one lands on it.
        var backCanvas = UiFactory.Canvas("Back", sortOrder: -1);
        var back = UiFactory.Button(backCanvas.Transform, "back", "back", new Vector2(400, 200));
        back.OnClick.AddListener(() => log.Add("back"));

        var panel = UiFactory.Rect(ui.Root, "panel", new Vector2(800, 600));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var front = ui.Button("front", Vector2.Zero, new Vector2(400, 200), panel.Transform);
        front.OnClick.AddListener(() => log.Add("front"));

        // None has no case and leaves the scene as built, which is the control row.
        switch (blocker)
        {
            case Blocker.GroupBlocksNothing: group.BlocksRaycasts = false; break;
            case Blocker.GroupNotInteractable: group.Interactable = false; break;
            case Blocker.ButtonNotInteractable: front.Interactable = false; break;
            case Blocker.CanvasRaycastOff: ui.Canvas.RaycastEnabled = false; break;
            case Blocker.RaycasterComponentOff: ui.Canvas.GetComponent<GraphicRaycaster>()!.Enabled = false; break;
            case Blocker.ObjectInactive: panel.GameObject.SetActive(false); break;
        }
        ui.Host.ClickAt(Center);
        // The two names are checked separately, so two empty strings mean the click was absorbed,
        // not passed on.
        Assert.Equal(frontClicks, string.Join(",", log.Where(l => l == "front")));
        Assert.Equal(backClicks, string.Join(",", log.Where(l => l == "back")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Clicks_shorter_than_a_frame_each_reach_the_button(int clicks)
    {
        var b = ui.Button("b", Vector2.Zero, new Vector2(300, 120));
        b.OnClick.AddListener(() => log.Add("b"));
        var input = ui.Host.UiInput();
        input.MovePointer(Center);
        // Lets the pointer arrive over the button before the first press.
        ui.Step();
        for (int i = 0; i < clicks; i++) input.Click(); // all between two frames
        // Leaves two frames per click, enough for a press and a release to be handled apart, and
        // one more: 11 frames for five clicks.
        ui.Step(2 * clicks + 1);
        Assert.Equal(clicks, log.Count);
    }

    [Fact]
    public void The_topmost_of_overlapping_buttons_gets_the_click()
    {
        // On screen a covers x 810 to 1110 and b covers 910 to 1210, so 960 lies in both and 840
        // only in a.
        var a = ui.Button("a", Vector2.Zero, new Vector2(300, 300));
        var b = ui.Button("b", new Vector2(100, 0), new Vector2(300, 300)); // drawn after a: on top
        a.OnClick.AddListener(() => log.Add("a"));
        b.OnClick.AddListener(() => log.Add("b"));

        ui.Host.ClickAt(Center);                       // overlap
        ui.Host.ClickAt(Center + new Vector2(-120, 0)); // only a
        b.Transform.SetAsFirstSibling();                // now a is drawn last
        ui.Host.ClickAt(Center);
        Assert.Equal(new[] { "b", "a", "a" }, log);

        // a canvas with a higher sort order is above a lower one whatever the creation order
        var top = UiFactory.Canvas("Top", sortOrder: 5);
        var c = UiFactory.Button(top.Transform, "c", "c", new Vector2(50, 50));
        c.OnClick.AddListener(() => log.Add("c"));
        // Canvas order is compared before order within a canvas: at 10 the first canvas beats
        // Top's 5, and at 0 it loses to it.
        ui.Canvas.SortOrder = 10;
        ui.Host.ClickAt(Center);
        Assert.Equal("a", log[^1]);
        ui.Canvas.SortOrder = 0;
        ui.Host.ClickAt(Center);
        Assert.Equal("c", log[^1]);

        var hits = new List<UiRaycastResult>();
        // Raycast fills the list front to back and returns the number of hits.
        Assert.Equal(3, UiQuery.Raycast(Center, hits)); // labels are not raycast targets
        Assert.Equal(new[] { "c", "a", "b" }, hits.Select(h => h.GameObject.Name));
        // a and b share a canvas, and a is drawn later since b became the first sibling, so a has
        // the greater depth.
        Assert.True(hits[1].Depth > hits[2].Depth);
    }

    /// <summary>
    /// The ways a button can become hittable in a branch that had no target: created there, moved
    /// there, or present with its graphic switched on as a target.
    /// </summary>
    public enum Join { Added, Reparented, MadeTarget }

    [Theory]
    [InlineData(Join.Added, false)]
    [InlineData(Join.Reparented, false)]
    [InlineData(Join.MadeTarget, false)]
    [InlineData(Join.Added, true)]
    [InlineData(Join.Reparented, true)]
    public void A_button_that_joins_a_branch_with_nothing_to_hit_is_hit_and_follows_its_group(Join join, bool drawListOff)
    {
        // The same outcome is expected with the draw list on and off, so it is set before the
        // scene is built.
        UiSystem.Current!.DrawListEnabled = !drawListOff;
        var panel = UiFactory.Rect(ui.Root, "panel", new Vector2(800, 600));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var side = UiFactory.Canvas("Side", sortOrder: -1);
        // For Added the button stays null until after the warm-up frames; the other two cases need
        // it to exist beforehand.
        Button? button = join switch
        {
            Join.Reparented => UiFactory.Button(side.Transform, "b", "b", new Vector2(400, 200)),
            Join.MadeTarget => UiFactory.Button(panel.Transform, "b", "b", new Vector2(400, 200)),
            _ => null,
        };
        if (join == Join.MadeTarget) button!.TargetGraphic!.RaycastTarget = false;
        ui.Step(2);   // the walks have seen the panel with nothing to hit or press

        // SetParent with false keeps the local placement, so the moved button is again centred
        // under the pointer.
        if (join == Join.Added) button = UiFactory.Button(panel.Transform, "b", "b", new Vector2(400, 200));
        else if (join == Join.Reparented) button!.Transform.SetParent(panel.Transform, false);
        else button!.TargetGraphic!.RaycastTarget = true;
        button!.OnClick.AddListener(() => log.Add("b"));
        ui.Host.ClickAt(Center);
        Assert.Equal(new[] { "b" }, log);

        // Being hit is only half of it: the button must also have picked up the group above it.
        // Its own Interactable is never touched, so the disabled tint can come only from the
        // panel's group.
        group.Interactable = false;
        ui.Step(30);   // past the fade
        Assert.Equal(button.Colors.DisabledColor, button.TargetGraphic!.Tint);
    }

    /// <summary>
    /// The ways the front button can stop being the topmost hit. Some remove it from the hit test,
    /// while MovedBehind keeps it there below the other button.
    /// </summary>
    public enum Leave { Destroyed, RectTakenOff, Reparented, MovedBehind, Deactivated }

    [Theory]
    [InlineData(Leave.Destroyed, false)]
    [InlineData(Leave.RectTakenOff, false)]
    [InlineData(Leave.Reparented, false)]
    [InlineData(Leave.MovedBehind, false)]
    [InlineData(Leave.Deactivated, false)]
    [InlineData(Leave.Destroyed, true)]
    [InlineData(Leave.Reparented, true)]
    [InlineData(Leave.MovedBehind, true)]
    public void A_button_that_leaves_the_top_of_a_walked_branch_passes_the_click_to_the_one_below(Leave leave, bool drawListOff)
    {
        UiSystem.Current!.DrawListEnabled = !drawListOff;
        var panel = UiFactory.Rect(ui.Root, "panel", new Vector2(800, 600));
        // Both buttons fill the same area, and the later sibling is on top, so front takes the
        // first click.
        var back = ui.Button("back", Vector2.Zero, new Vector2(400, 200), panel.Transform);
        var front = ui.Button("front", Vector2.Zero, new Vector2(400, 200), panel.Transform);
        back.OnClick.AddListener(() => log.Add("back"));
        front.OnClick.AddListener(() => log.Add("front"));
        ui.Host.ClickAt(Center);   // both walks have listed the panel's children

        switch (leave)
        {
            case Leave.Destroyed: EngineObject.Destroy(front.GameObject); break;
            // Only the RectTransform is destroyed; the object itself stays in the hierarchy and
            // must no longer be hit.
            case Leave.RectTakenOff: EngineObject.Destroy(front.RectTransform); break;
            // The new canvas is sorted at -1, so front ends up below back though it is still under
            // the pointer.
            case Leave.Reparented: front.Transform.SetParent(UiFactory.Canvas("Side", sortOrder: -1).Transform, false); break;
            case Leave.MovedBehind: front.Transform.SetAsFirstSibling(); break;
            case Leave.Deactivated: front.GameObject.SetActive(false); break;
        }
        ui.Step();
        ui.Host.ClickAt(Center);
        // One entry per click: front before the change, back after it. A stale list would show as
        // a second "front" or a missing entry.
        Assert.Equal(new[] { "front", "back" }, log);
        var hits = new List<UiRaycastResult>();
        UiQuery.Raycast(Center, hits);
        // Only the first hit is checked, because front can still follow it in the list, as it does
        // for MovedBehind.
        Assert.Equal("back", hits[0].GameObject.Name);
    }

    /// <summary>
    /// One change to the scene while the pointer stays still. BadgeSlidAside is the control:
    /// something moves, but not under the pointer, so the answer must remain front.
    /// </summary>
    public enum Rest { BadgeSlidAside, BadgeSlidUnder, Moved, Resized, ParentMoved, ParentDeactivated, GraphicOff, NotTarget, GroupPassesRays, Covered, Reordered, CanvasRaysOff, CanvasBelow, TexelsTransparent, ScreenShrunk }

    [Theory]
    [InlineData(Rest.BadgeSlidAside, "front")]
    [InlineData(Rest.BadgeSlidUnder, "badge")]
    [InlineData(Rest.Moved, "back")]
    [InlineData(Rest.Resized, "back")]
    [InlineData(Rest.ParentMoved, "back")]
    [InlineData(Rest.ParentDeactivated, "back")]
    [InlineData(Rest.GraphicOff, "back")]
    [InlineData(Rest.NotTarget, "back")]
    [InlineData(Rest.GroupPassesRays, "back")]
    [InlineData(Rest.Covered, "cover")]
    [InlineData(Rest.Reordered, "back")]
    [InlineData(Rest.CanvasRaysOff, "side")]
    [InlineData(Rest.CanvasBelow, "side")]
    [InlineData(Rest.TexelsTransparent, "back")]
    [InlineData(Rest.ScreenShrunk, "")]
    public void A_pointer_at_rest_hovers_what_is_under_it_after_each_change(Rest change, string expected)
    {
        // Fallback layers for the pointer at (960, 540): side lies on the lower canvas, and back
        // is on the main canvas below front. The name found after a change therefore tells how far
        // down the hit test went.
        var side = UiFactory.Canvas("Side", sortOrder: -1);
        UiFactory.Button(side.Transform, "side", "side", new Vector2(1000, 800));
        var back = ui.Button("back", Vector2.Zero, new Vector2(600, 400));
        var panel = UiFactory.Rect(ui.Root, "panel", new Vector2(800, 600));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        // Covers x 910 to 1210, so the pointer is only 50 pixels inside the left edge. That is why
        // shrinking the width to 100 (1010 to 1110) uncovers it.
        var front = ui.Button("front", new Vector2(100, 0), new Vector2(300, 200), panel.Transform);
        var image = front.Image!;
        // Fully transparent, yet front is hovered at first: alpha matters only once
        // TexelsTransparent raises the threshold.
        var clear = new Texture2D(4, 4, Color.Clear);
        image.Sprite = Sprite.Create(clear);
        // Created after the panel, so it is drawn over front once it slides under the pointer.
        var badge = UiFactory.Image(ui.Root, "badge", Color.Green, new Vector2(100, 100));
        badge.RectTransform.AnchoredPosition = new Vector2(700, 300);
        var input = ui.Host.UiInput();
        // The only pointer movement in this test; the later answer has to come from the scene
        // change alone.
        input.MovePointer(Center);
        ui.Step(3);   // the same answer frame after frame, nothing changing
        Assert.Equal("front", EventSystem.Current!.HoveredObject?.Name);

        switch (change)
        {
            case Rest.BadgeSlidAside: badge.RectTransform.AnchoredPosition = new Vector2(650, 300); break;
            case Rest.BadgeSlidUnder: badge.RectTransform.AnchoredPosition = new Vector2(20, 0); break;
            case Rest.Moved: front.RectTransform.AnchoredPosition = new Vector2(500, 0); break;
            case Rest.Resized: front.RectTransform.SizeDelta = new Vector2(100, 200); break;   // now right of the pointer
            case Rest.ParentMoved: panel.AnchoredPosition = new Vector2(600, 0); break;
            case Rest.ParentDeactivated: panel.GameObject.SetActive(false); break;
            case Rest.GraphicOff: image.Enabled = false; break;
            case Rest.NotTarget: image.RaycastTarget = false; break;
            // The group holds only front, so back is next in line.
            case Rest.GroupPassesRays: group.BlocksRaycasts = false; break;
            case Rest.Covered: UiFactory.Image(ui.Root, "cover", Color.Black, new Vector2(100, 100)); break;
            case Rest.Reordered: back.Transform.SetAsLastSibling(); break;
            // Switching off the whole canvas takes back out together with front, which leaves
            // side. Sorting the canvas below -1 gives the same answer by order instead.
            case Rest.CanvasRaysOff: ui.Canvas.RaycastEnabled = false; break;
            case Rest.CanvasBelow: ui.Canvas.SortOrder = -2; break;
            case Rest.TexelsTransparent: image.AlphaHitTestMinimumThreshold = 0.5f; break;
            // The pointer stays at (960, 540), now outside the 640x360 screen, so nothing is
            // hovered.
            case Rest.ScreenShrunk: ui.Resize(640, 360); break;
        }
        // A single frame must be enough to notice the change.
        ui.Step();
        Assert.Equal(expected, EventSystem.Current!.HoveredObject?.Name ?? "");
    }

    [Fact]
    public void Release_away_from_the_press_is_no_click_and_the_hooks_fire_once_per_click()
    {
        int sounds = 0;
        // The hook is static, so it is not tied to this one button.
        Button.ClickSound = () => sounds++;
        var b = ui.Button("b", Vector2.Zero, new Vector2(200, 100));
        b.OnClick.AddListener(() => log.Add("click"));
        var input = ui.Host.UiInput();
        input.MovePointer(Center).PointerDown();
        // Press and release fall in separate frames, with the button pressed in between.
        ui.Step();
        // x 1460 is well outside the button, which spans 860 to 1060.
        input.MovePointer(Center + new Vector2(500, 0)).PointerUp();
        ui.Step();
        Assert.Empty(log);
        ui.Host.ClickAt(Center);
        Assert.Equal(new[] { "click" }, log);
        // A total of one also shows that the release outside made no sound.
        Assert.Equal(1, sounds);

        b.OnClick.RemoveAllListeners();
        ui.Host.ClickAt(Center);
        // The count stays at one: the second click finds no listener left.
        Assert.Single(log);
    }

    /// <summary>
    /// Records pointer and drag callbacks as text, so a test can compare order and numbers in one
    /// go. It draws nothing itself and depends on a graphic on its object or on a child to be hit.
    /// </summary>
    private sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Must be assigned before the first event arrives, because the handlers write to it
        /// unchecked.
        /// </summary>
        public List<string> Log = null!;
        /// <summary>
        /// Writes x, the x delta and the x of the press, in whole pixels. A move from 1020 to 1080
        /// after a press at 960 becomes "drag 1080 d60 p960".
        /// </summary>
        private void Add(string what, PointerEventData e) => Log.Add(FormattableString.Invariant($"{what} {e.Position.X:0} d{e.Delta.X:0} p{e.PressPosition.X:0}"));
        public void OnPointerDown(PointerEventData e) => Add("down", e);
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        public void OnPointerClick(PointerEventData e) => Add("click", e);
        /// <summary>
        /// Enter and exit are logged without numbers, so only their place in the order is compared.
        /// </summary>
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnBeginDrag(PointerEventData e) => Add("begin", e);
        public void OnDrag(PointerEventData e) => Add("drag", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
    }

    [Fact]
    public void Events_arrive_in_order_with_positions_and_deltas_and_bubble_to_the_parent()
    {
        var parent = UiFactory.Image(ui.Root, "parent", Color.Gray, new Vector2(400, 200));
        var probe = parent.GameObject.AddComponent<Probe>();
        probe.Log = log;
        // the hit element is a child without handlers: events go up to the parent
        UiFactory.Image(parent.Transform, "child", Color.White, new Vector2(100, 100));

        // Four steps of 60 pixels. The first, at 1020, already leaves the child (910 to 1010) but
        // not the parent (760 to 1160), so no exit is logged until 1200.
        ui.Host.Drag(new Vector2(960, 540), new Vector2(1200, 540), frames: 4);
        Assert.Equal(new[]
        {
            "enter",
            "down 960 d0 p960",
            "begin 1020 d60 p960",
            "drag 1020 d60 p960",
            "drag 1080 d60 p960",
            "drag 1140 d60 p960",
            "exit",                 // the pointer left the parent; the drag goes on
            "drag 1200 d60 p960",
            "up 1200 d0 p960",
            "end 1200 d0 p960",
        }, log);
    }

    [Fact]
    public void Event_trigger_entries_receive_pointer_down_and_drag()
    {
        var area = UiFactory.Image(ui.Root, "area", Color.White, new Vector2(400, 400));
        var trigger = area.GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, e => log.Add("down"));
        trigger.Add(EventTriggerType.Drag, e => log.Add("drag"));
        trigger.Add(EventTriggerType.PointerUp, e => log.Add("up"));
        // Two frames of 50 pixels, hence two drag entries between down and up.
        ui.Host.Drag(Center, Center + new Vector2(100, 0), frames: 2);
        Assert.Equal(new[] { "down", "drag", "drag", "up" }, log);
    }

    [Fact]
    public void Hover_and_press_tint_the_button_graphic()
    {
        var b = ui.Button("b", Vector2.Zero, new Vector2(200, 100));
        var cb = b.Colors;
        // Without a fade the tint is at its target as soon as the state changes, so it can be
        // compared exactly.
        cb.FadeDuration = 0f;
        b.Colors = cb;
        var img = b.Image!;
        Assert.Equal(Color.White, img.Tint);
        ui.Host.PointAt(Center);
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        Assert.Equal(cb.HighlightedColor, img.Tint);
        ui.Host.UiInput().PointerDown();
        ui.Step();
        Assert.Equal(cb.PressedColor, img.Tint);
        ui.Host.UiInput().PointerUp();
        ui.Step();
        b.Interactable = false;
        // Checked without a step: the tint must follow the Interactable setter at once.
        Assert.Equal(cb.DisabledColor, img.Tint);
        // A disabled button still counts as UI under the pointer.
        Assert.True(UiQuery.IsPointerOverUI);
        ui.Host.PointAt(new Vector2(10, 10));
        Assert.False(UiQuery.IsPointerOverUI);

        // sprite swap shows the state's sprite instead of tinting
        var normal = Sprite.Create(UiFactory.WhiteTexture());
        // Looks just like normal, but the assertions compare references, so the two can still be
        // told apart.
        var hover = Sprite.Create(UiFactory.WhiteTexture());
        var swap = ui.Button("swap", new Vector2(0, 300), new Vector2(200, 100));
        swap.Transition = SelectionTransition.SpriteSwap;
        swap.Image!.Sprite = normal;
        swap.SpriteState = new SpriteState { HighlightedSprite = hover };
        // The button is 300 up in canvas units, which is 300 less in screen y.
        ui.Host.PointAt(Center - new Vector2(0, 300));
        Assert.Same(hover, swap.Image.ActiveSprite);
        // The hover must not tint as well.
        Assert.Equal(Color.White, swap.Image.Tint);
        ui.Host.PointAt(new Vector2(10, 10));
        Assert.Same(normal, swap.Image.ActiveSprite);
    }

    [Fact]
    public void A_mask_clips_hits_and_alpha_threshold_lets_transparent_texels_through()
    {
        var view = UiFactory.Image(ui.Root, "view", Color.Gray, new Vector2(200, 200));
        view.GameObject.AddComponent<RectMask>();
        // Far wider than the mask: the button spans x 460 to 1460, the view only 860 to 1060. The
        // click at 1260 is therefore on the button but clipped away.
        var inside = UiFactory.Button(view.Transform, "wide", "wide", new Vector2(1000, 100));
        inside.OnClick.AddListener(() => log.Add("wide"));
        ui.Host.ClickAt(Center + new Vector2(50, 0));
        ui.Host.ClickAt(Center + new Vector2(300, 0)); // outside the mask: nothing
        Assert.Equal(new[] { "wide" }, log);

        // a sprite transparent on its left half
        var tex = new Texture2D(4, 4, Color.White);
        // Clears columns 0 and 1 of four.
        for (int y = 0; y < 4; y++) { tex.SetPixel(0, y, Color.Clear); tex.SetPixel(1, y, Color.Clear); }
        var img = UiFactory.Image(ui.Root, "shape", Color.White, new Vector2(400, 400), Sprite.Create(tex));
        // Texels with alpha 0 now fall below the threshold, while the white ones at 1 pass.
        img.AlphaHitTestMinimumThreshold = 0.5f;
        img.RectTransform.AnchoredPosition = new Vector2(-600, 0);
        // The image is centred on x 360 and 400 wide, so it starts at 160. Pixel 260 is a quarter
        // of the way in, on clear column 1; pixel 460 is three quarters in, on white column 3.
        Assert.Null(UiQuery.ElementAt(new Vector2(360 - 100, 540)));
        Assert.Equal("shape", UiQuery.ElementAt(new Vector2(360 + 100, 540))!.Name);
    }

    [Fact]
    public void Press_button_finds_by_name_or_path_and_explains_failures()
    {
        var menu = UiFactory.Rect(ui.Root, "Menu", new Vector2(800, 800));
        var play = ui.Button("Play", new Vector2(0, 200), new Vector2(300, 100), menu.Transform);
        var quit = ui.Button("Quit", new Vector2(0, -200), new Vector2(300, 100), menu.Transform);
        play.OnClick.AddListener(() => log.Add("play"));
        quit.OnClick.AddListener(() => log.Add("quit"));

        // Accepts a bare name, the full path from the canvas, or the tail of a path.
        ui.Host.PressButton("Play");
        ui.Host.PressButton("Canvas/Menu/Quit");
        ui.Host.PressButton("Menu/Play");
        Assert.Equal(new[] { "play", "quit", "play" }, log);

        var missing = Assert.Throws<InvalidOperationException>(() => ui.Host.PressButton("Settings"));
        Assert.Contains("No active button named 'Settings'", missing.Message);
        // The message also lists buttons that do exist, by path.
        Assert.Contains("Canvas/Menu/Play", missing.Message);

        menu.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        var off = Assert.Throws<InvalidOperationException>(() => ui.Host.PressButton("Play"));
        Assert.Contains("not interactable", off.Message);
        // The button itself is interactable, so the message has to name the ancestor that blocks
        // it.
        Assert.Contains("canvas group on 'Canvas/Menu'", off.Message);

        // Made interactable again so that the cover is the only obstacle left.
        menu.GetComponent<CanvasGroup>()!.Interactable = true;
        var cover = UiFactory.Image(ui.Root, "Blocker", new Color(0, 0, 0, 0.5f), Vector2.Zero);
        // Fills the whole canvas. Being half transparent does not stop it from taking the hit.
        cover.RectTransform.Stretch();
        var covered = Assert.Throws<InvalidOperationException>(() => ui.Host.PressButton("Quit"));
        Assert.Contains("'Canvas/Blocker' is on top", covered.Message);
        // Still the three earlier presses: the failed calls threw without clicking anything.
        Assert.Equal(3, log.Count);
    }
}
