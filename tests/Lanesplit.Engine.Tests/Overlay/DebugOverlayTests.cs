/*
 * Drives overlay controls with scripted pointer and key input, then checks the values they return
 * and the draw commands of the frame. Each test starts with its own host and input source, which
 * the constructor installs as the shared Input.Source. A test changes the input, steps the host so
 * that OnOverlay runs, and only then reads Panel's fields or DebugOverlay.Commands.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Overlay;

public sealed class DebugOverlayTests : IDisposable
{
    /// <summary>
    /// Frames of a tenth of a second make the frame rate expected by the FPS test exactly 10.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameSeconds = 0.1f };
    private readonly TestInputSource input = new();

    public DebugOverlayTests() => Input.Source = input;
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each control is handed its current value and returns the new one, so these fields carry the
    /// state from one OnOverlay call to the next.
    /// </summary>
    public sealed class Panel : OverlayBehaviour
    {
        public static readonly Rect ButtonRect = new(10f, 10f, 100f, 30f);
        public static readonly Rect ToggleRect = new(10f, 50f, 100f, 20f);
        /// <summary>
        /// The slider starts at x 10 and is 200 wide, so pointer x 60 gives (60 - 10) / 200 = 0.25
        /// and x 160 gives 0.75.
        /// </summary>
        public static readonly Rect SliderRect = new(10f, 80f, 200f, 20f);
        public static readonly Rect FieldRect = new(10f, 110f, 200f, 20f);
        public int Clicks;
        public bool On;
        public float Level = 0.25f;
        public string Name2 = "";

        protected internal override void OnOverlay()
        {
            DebugOverlay.Box(new Rect(0f, 0f, 220f, 140f), "Panel");
            if (DebugOverlay.Button(ButtonRect, "Go")) Clicks++;
            On = DebugOverlay.Toggle(ToggleRect, On, "On");
            Level = DebugOverlay.Slider(SliderRect, Level, 0f, 1f);
            Name2 = DebugOverlay.TextField(FieldRect, Name2);
        }
    }

    /// <summary>
    /// Returns the first command of that kind in the current list, and throws when there is none so
    /// that the failure names the missing kind.
    /// </summary>
    private static OverlayCommand Command(OverlayCommandKind kind)
    {
        foreach (var c in DebugOverlay.Commands) if (c.Kind == kind) return c;
        throw new Xunit.Sdk.XunitException($"no {kind} command this frame");
    }

    [Fact]
    public void A_button_clicks_only_when_pressed_and_released_inside_it()
    {
        var panel = new GameObject("debug").AddComponent<Panel>();
        input.MovePointer(20f, 20f).PointerDown();
        host.Step(1);
        Assert.Equal(0, panel.Clicks);
        Assert.True(Command(OverlayCommandKind.Button).Pressed);

        input.PointerUp();
        host.Step(1);
        Assert.Equal(1, panel.Clicks);
        // Further frames without a new press must not count the same release again.
        host.Step(2);
        Assert.Equal(1, panel.Clicks);

        input.MovePointer(300f, 300f).PointerDown();        // pressed outside, released inside
        host.Step(1);
        input.MovePointer(20f, 20f).PointerUp();
        host.Step(1);
        input.PointerDown();                                 // pressed inside, dragged out
        host.Step(1);
        input.MovePointer(300f, 20f).PointerUp();
        host.Step(1);
        Assert.Equal(1, panel.Clicks);
        // The pointer now rests at x 300, beyond the 220-wide box; back at (20, 20) it lies over
        // the panel again.
        host.Step(1);
        Assert.False(DebugOverlay.IsPointerOverOverlay);
        input.MovePointer(20f, 20f);
        host.Step(2);
        Assert.True(DebugOverlay.IsPointerOverOverlay);
    }

    [Fact]
    public void Toggle_slider_and_text_field_follow_the_pointer_and_keys()
    {
        var panel = new GameObject("debug").AddComponent<Panel>();
        input.MovePointer(20f, 60f).Click();
        host.Step(2);
        Assert.True(panel.On);
        Assert.True(Command(OverlayCommandKind.Toggle).On);

        input.MovePointer(60f, 90f).PointerDown();           // a quarter along the slider
        host.Step(1);
        input.MovePointer(160f, 90f);                        // dragged to three quarters
        host.Step(1);
        Assert.Equal(0.75f, panel.Level, 3);
        // Unclamped, this would be (400 - 10) / 200 = 1.95.
        input.MovePointer(400f, 90f);                        // past the end: clamped
        host.Step(1);
        Assert.Equal(1f, panel.Level, 3);
        input.PointerUp();
        host.Step(1);
        host.Step(1);
        // If the released slider still followed the pointer, x 100 would set it to 0.45.
        input.MovePointer(100f, 90f);                        // not held: no effect
        host.Step(1);
        Assert.Equal(1f, panel.Level, 3);

        input.MovePointer(20f, 120f).Click();
        host.Step(2);
        Assert.True(Command(OverlayCommandKind.TextField).Focused);
        input.Tap(Key.H);
        host.Step(2);
        input.Press(Key.LeftShift).Tap(Key.I);
        host.Step(2);
        input.Release(Key.LeftShift).Tap(Key.D7);
        host.Step(2);
        // Enter takes the focus away, and the X tapped along with it must not reach the text.
        input.Tap(Key.Enter).Tap(Key.X);
        host.Step(2);
        Assert.Equal("hI7", panel.Name2);
        Assert.False(Command(OverlayCommandKind.TextField).Focused);
    }

    [Fact]
    public void Commands_come_from_behaviours_and_actions_in_depth_order_and_stop_when_disabled()
    {
        var panel = new GameObject("debug").AddComponent<Panel>();
        panel.OverlayDepth = 5;
        // The delegate is kept in a variable because Unregister below has to be given the same
        // one.
        Action top = () => DebugOverlay.Label(new Rect(0f, 0f, 50f, 20f), "top");
        DebugOverlay.Register(top, depth: -1);
        host.Step(1);
        var cmds = DebugOverlay.Commands;
        Assert.Equal(OverlayCommandKind.Box, cmds[0].Kind);
        Assert.Equal("top", cmds[^1].Text);               // lowest depth drawn last, on top

        panel.Enabled = false;
        DebugOverlay.Unregister(top);
        host.Step(1);
        Assert.Empty(DebugOverlay.Commands);

        panel.Enabled = true;
        DebugOverlay.Enabled = false;
        host.Step(1);
        Assert.Empty(DebugOverlay.Commands);
    }

    [Fact]
    public void The_fps_counter_shows_the_smoothed_rate()
    {
        var fps = new GameObject("fps").AddComponent<FpsCounter>();
        host.Step(3);
        Assert.Equal(10f, fps.Fps, 2);
        Assert.Equal("10 FPS", fps.Text);
        var label = Command(OverlayCommandKind.Label);
        Assert.Equal("10 FPS", label.Text);
        Assert.Equal(new Rect(10f, 80f, 200f, 50f), label.Rect);
    }
}
