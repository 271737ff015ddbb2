/*
 * Drives KeyboardNavigator with simulated keys, pad and pointer, and checks which button holds the
 * focus. A test lays out a panel with Grid, adds a navigator to it and calls Press, which taps a
 * key, runs frames and returns the focused button's name. The grid's hierarchy order differs from
 * its screen order, so the results tell apart moves by position, by reading order and by
 * hierarchy.
 */
using System.Numerics;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.UserInterface;

public sealed class KeyboardNavigatorTests : IDisposable
{
    private readonly UiHost ui = new();
    private readonly TestInputSource keys = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists and this
    /// assignment has the last word on the shared Input.Source.
    /// </summary>
    public KeyboardNavigatorTests() => Input.Source = keys;

    public void Dispose() => ui.Dispose();

    /// <summary>A 2×2 grid made column by column (A, C, B, D in the hierarchy, A B / C D on screen), with
    /// a switched-off button between C and B.</summary>
    private (Transform panel, Button a, Button b, Button c, Button d) Grid(string name = "Panel")
    {
        var panel = UiFactory.Rect(ui.Root, name, new Vector2(1000f, 600f)).Transform;
        var size = new Vector2(200f, 80f);
        var a = ui.Button(name + " A", new Vector2(-200f, 100f), size, panel);
        var c = ui.Button(name + " C", new Vector2(-200f, -100f), size, panel);
        // Sits in the middle of the grid, near all four others, so an arrow or Tab that failed to
        // skip it would show up at once.
        ui.Button(name + " Off", new Vector2(0f, 0f), size, panel).Interactable = false;
        var b = ui.Button(name + " B", new Vector2(200f, 100f), size, panel);
        var d = ui.Button(name + " D", new Vector2(200f, -100f), size, panel);
        return (panel, a, b, c, d);
    }

    /// <summary>
    /// Shift stays down over both frames, so the tap is seen together with it. The result is null
    /// when nothing has the focus.
    /// </summary>
    private string? Press(KeyboardNavigator nav, Key key, bool shift = false)
    {
        if (shift) keys.Press(Key.LeftShift);
        keys.Tap(key);
        ui.Step(2);
        if (shift) keys.Release(Key.LeftShift);
        return nav.Focused?.GameObject.Name;
    }

    [Fact]
    public void Spatial_arrows_go_to_the_nearest_button_tab_follows_the_hierarchy_enter_presses_escape_is_back()
    {
        var (panel, _, _, _, d) = Grid();
        var nav = panel.GameObject.AddComponent<KeyboardNavigator>();
        nav.Order = NavigationOrder.Spatial;
        // Without a kept focus the navigator waits for a key, hence the null below.
        nav.KeepFocus = false;
        int pressed = 0, back = 0;
        d.OnClick.AddListener(() => pressed++);
        nav.Back += () => back++;
        ui.Step();
        Assert.Null(nav.Focused);

        Assert.Equal("Panel A", Press(nav, Key.Right)); // no focus yet: the first button
        Assert.Equal("Panel B", Press(nav, Key.Right));
        Assert.Equal("Panel D", Press(nav, Key.Down));
        Assert.Equal("Panel D", Press(nav, Key.Right)); // nothing further right
        Assert.Equal("Panel A", Press(nav, Key.Tab));   // wraps in hierarchy order
        Assert.Equal("Panel C", Press(nav, Key.Tab));
        Assert.Equal("Panel B", Press(nav, Key.Tab));   // the switched-off button is passed over
        Assert.Equal("Panel C", Press(nav, Key.Tab, shift: true));
        Assert.Equal("Panel D", Press(nav, Key.Right));

        // The last arrow left the focus on D, the button whose clicks are counted.
        Press(nav, Key.Enter);
        Press(nav, Key.Escape);
        Assert.Equal((1, 1), (pressed, back));
    }

    [Fact]
    public void Reading_order_with_a_kept_focus_starts_on_the_first_focus_marks_it_and_restores_the_others()
    {
        var (panel, a, b, c, _) = Grid();
        var hidden = ui.Button("Hidden", Vector2.Zero, new Vector2(10f, 10f), panel);
        hidden.GameObject.SetActive(false);
        // Read before the navigator marks anything, to have the plain colour to compare with
        // later.
        var colour = a.GetComponent<Image>()!.Color;
        var nav = panel.GameObject.AddComponent<KeyboardNavigator>();
        nav.Order = NavigationOrder.Reading;
        nav.KeepFocus = true;
        // The hidden button comes first in the list but can't take the focus, so the choice falls
        // to B.
        nav.FirstFocus = [hidden, b];
        nav.FocusBrighten = 0.5f;
        nav.FocusScale = 1.25f;
        ui.Step();
        Assert.Equal("Panel B", nav.Focused?.GameObject.Name);

        // Reading order is A, B, C, D, and Down steps to the next one. A move by position would
        // have gone from B to D.
        Assert.Equal("Panel C", Press(nav, Key.Down));
        Assert.Equal("Panel D", Press(nav, Key.Right));
        Assert.Equal("Panel A", Press(nav, Key.Right)); // wraps
        Assert.Equal("Panel D", Press(nav, Key.Up));
        Assert.Equal("Panel A", Press(nav, Key.Tab));
        Assert.Equal(new Vector3(1.25f), a.Transform.LocalScale);
        Assert.NotEqual(colour, a.GetComponent<Image>()!.Color);

        // A focus taken away (a press elsewhere) comes back where it was, marked once.
        EventSystem.Current!.SetSelectedGameObject(null);
        ui.Step();
        Assert.Equal("Panel A", nav.Focused?.GameObject.Name);
        // Marking it a second time on top of the first would give 1.25 times 1.25, or 1.5625.
        Assert.Equal(new Vector3(1.25f), a.Transform.LocalScale);
        // Tab follows the reading order here too; by hierarchy, C would come after A.
        Assert.Equal("Panel B", Press(nav, Key.Tab));
        Assert.Equal((Vector3.One, colour), (a.Transform.LocalScale, a.GetComponent<Image>()!.Color));
        Assert.Equal("Panel C", Press(nav, Key.Tab));
        panel.GameObject.SetActive(false);
        // No frame is run after hiding the panel: the focused button must get its look back as
        // part of being switched off.
        Assert.Equal((Vector3.One, colour), (c.Transform.LocalScale, c.GetComponent<Image>()!.Color));

        // Each showing starts again on the first focus; a pointer moved over a button takes it.
        panel.GameObject.SetActive(true);
        ui.Step();
        Assert.Equal("Panel B", nav.Focused?.GameObject.Name);
        nav.PointerTakesFocus = true;
        // The pointer is moved onto C and then left there, so the key press after it also shows
        // that resting on a button doesn't pull the focus back.
        keys.MovePointer(RectUtility.ScreenCenter(c.RectTransform));
        ui.Step(2);
        Assert.Equal("Panel C", nav.Focused?.GameObject.Name);
        Assert.Equal("Panel D", Press(nav, Key.Down));  // a resting pointer leaves the keys' focus alone
    }

    [Fact]
    public void By_default_the_keys_step_in_screen_order_space_presses_and_a_focus_the_screen_gives_beats_the_first()
    {
        var (panel, _, _, c, _) = Grid();
        var nav = panel.GameObject.AddComponent<KeyboardNavigator>();
        int pressed = 0;
        c.OnClick.AddListener(() => pressed++);
        // Called before the navigator's first frame, so it has to survive the start, which would
        // otherwise settle on a button by itself.
        nav.Focus(c); // the screen focuses its own choice as it shows
        ui.Step();
        Assert.Equal("Panel C", nav.Focused?.GameObject.Name);
        Press(nav, Key.Space);
        Assert.Equal(1, pressed);
        // Nothing lies below C on screen, so reaching D shows that the default is stepping, not
        // moving by position.
        Assert.Equal("Panel D", Press(nav, Key.Down));
        Assert.Equal("Panel A", Press(nav, Key.Tab));
    }

    [Fact]
    public void Of_layered_navigators_the_last_shown_takes_the_keys_and_the_pad_drives_like_the_keys()
    {
        var (under, ua, _, _, _) = Grid("Under");
        var (over, oa, _, _, _) = Grid("Over");
        KeyboardNavigator Layer(Transform t)
        {
            var n = t.GameObject.AddComponent<KeyboardNavigator>();
            n.KeepFocus = n.Layered = true;
            return n;
        }
        // Hidden before the navigators are added, so the upper layer is shown later than the lower
        // one, and that order decides who gets the keys.
        over.GameObject.SetActive(false);
        var lower = Layer(under);
        var upper = Layer(over);
        int underPresses = 0, overPresses = 0;
        ua.OnClick.AddListener(() => underPresses++);
        oa.OnClick.AddListener(() => overPresses++);
        ui.Step();
        Assert.Equal("Under A", lower.Focused?.GameObject.Name);
        // Press handles keys alone, so pad buttons are pressed, stepped and released by hand.
        keys.PlugPad().PressPad(PadButton.DPadRight);
        ui.Step();
        keys.ReleasePad(PadButton.DPadRight);
        Assert.Equal("Under B", lower.Focused?.GameObject.Name);

        over.GameObject.SetActive(true);
        ui.Step();
        Assert.Equal("Over A", upper.Focused?.GameObject.Name);
        Assert.Equal("Over B", Press(upper, Key.Right)); // the keys go to the top layer only
        Assert.Equal("Over A", Press(upper, Key.Left));
        keys.PressPad(PadButton.A);
        ui.Step();
        keys.ReleasePad(PadButton.A);
        ui.Step();
        // Both layers have a focused button, but the pad's press must reach the upper one alone.
        Assert.Equal((0, 1), (underPresses, overPresses));

        // The layer under gets the keys back, its focus where it was.
        over.GameObject.SetActive(false);
        ui.Step();
        Assert.Equal("Under B", lower.Focused?.GameObject.Name);
        // Starting from B, this proves that the arrows sent to the upper layer left the lower
        // focus untouched.
        Assert.Equal("Under A", Press(lower, Key.Left));
        Press(lower, Key.Enter);
        Assert.Equal((1, 1), (underPresses, overPresses));
    }
}
