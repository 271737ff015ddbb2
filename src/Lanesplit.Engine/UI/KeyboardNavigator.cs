namespace Lanesplit.Engine;

/// <summary>How a <see cref="KeyboardNavigator"/> orders its buttons.</summary>
public enum NavigationOrder
{
    /// <summary>Tab and the arrows step in reading order (top row first, left to right): Up and Left go back, Down and Right forward, wrapping.</summary>
    Reading,
    /// <summary>Tab steps in hierarchy order; an arrow moves to the nearest button on screen in its direction.</summary>
    Spatial,
}

/// <summary>
/// Keyboard and gamepad focus over the buttons under its object, the one navigator of every menu,
/// pause panel and results screen. Only active, interactable buttons take the focus. Tab and
/// Shift+Tab, and the arrow keys (or the pad's D-pad), step through them in screen order (top row
/// first, left to right; Up and Left go back, Down and Right forward, wrapping; a screen whose buttons
/// are spread over it rather than listed sets <see cref="Order"/> to go by position); Enter (the keypad's),
/// Space or the pad's A presses the focused one, and Escape raises <see cref="Back"/> (the screen
/// hooks its way back there, where it has one). A button holds the focus while there are any (the
/// first of <see cref="FirstFocus"/> each time the navigator shows, unless the screen focuses one
/// itself), a pointer moved over a button takes the focus, and of the navigators shown at once the
/// last one shown that offers a button takes the keys. The focus is the event system's selection, so the focused button
/// shows its selected tint; <see cref="FocusMark"/>, <see cref="FocusBrighten"/> and
/// <see cref="FocusScale"/> mark it further. Idle frames allocate nothing.
/// </summary>
public class KeyboardNavigator : Component
{
    private static readonly List<KeyboardNavigator> layers = new();

    static KeyboardNavigator() => Engine.RegisterStaticReset(static () => layers.Clear());

    private readonly List<Button> buttons = new();
    private readonly Comparison<Button> readingOrder;
    private Button? marked;
    private Button? lastFocused;
    private Color markedColour;
    private Vector3 markedScale;
    private bool focusFirstPending;
    private bool layered = true;

    public KeyboardNavigator() => readingOrder = CompareReading;

    /// <summary>How Tab and the arrows move the focus.</summary>
    public NavigationOrder Order { get; set; } = NavigationOrder.Reading;

    /// <summary>In reading order, buttons whose centres differ less than this (screen pixels) in height share a row.</summary>
    public float RowTolerance { get; set; } = 24f;

    /// <summary>A button always holds the focus while there are any: each time the navigator is enabled
    /// the first of <see cref="FirstFocus"/> that can take it, else the first in order (a button the
    /// screen focuses itself by <see cref="Focus"/> wins); a focus taken away (a press elsewhere, a
    /// layer over this one) comes back to the button that had it while that one can still take it.</summary>
    public bool KeepFocus { get; set; } = true;

    /// <summary>The buttons <see cref="KeepFocus"/> tries first.</summary>
    public Button[] FirstFocus { get; set; } = Array.Empty<Button>();

    /// <summary>A pointer moved over a button gives it the focus (one only resting where the menu opened does not).</summary>
    public bool PointerTakesFocus { get; set; } = true;

    /// <summary>Of the layered navigators enabled at once (a panel over the results) only the last one
    /// enabled that offers a button takes the keys; the others wait (with <see cref="KeepFocus"/> their
    /// focus comes back with the keys).</summary>
    public bool Layered
    {
        get => layered;
        set
        {
            layered = value;
            layers.Remove(this);
            if (value && IsActiveAndEnabled) layers.Add(this);
        }
    }

    /// <summary>Shown along the bottom edge of the focused button (moved under it), hidden without a focus.</summary>
    public RectTransform? FocusMark { get; set; }

    /// <summary>The mark's thickness in canvas units.</summary>
    public float FocusMarkThickness { get; set; } = 8f;

    /// <summary>How far the focused button's image colour goes towards white (0 leaves it).</summary>
    public float FocusBrighten { get; set; }

    /// <summary>The focused button's scale factor (1 leaves it).</summary>
    public float FocusScale { get; set; } = 1f;

    /// <summary>Raised on Escape.</summary>
    public event Action? Back;

    /// <summary>The focused button under this navigator, or null.</summary>
    public Button? Focused
    {
        get
        {
            var sel = EventSystem.Current?.CurrentSelectedGameObject;
            return sel is not null && sel.IsAlive() && sel.Transform.IsChildOf(Transform) ? sel.GetComponent<Button>() : null;
        }
    }

    /// <summary>Focuses a button under this navigator (null, or one elsewhere, clears the focus).</summary>
    public void Focus(Button? button)
    {
        bool under = button is not null && button.Transform.IsChildOf(Transform);
        if (under) focusFirstPending = false;
        EventSystem.Current?.SetSelectedGameObject(under ? button!.GameObject : null);
        FollowFocus();
    }

    protected internal override void OnEnable()
    {
        focusFirstPending = true;
        layers.Remove(this);
        if (layered) layers.Add(this);
    }

    protected internal override void OnDisable()
    {
        Mark(null);
        layers.Remove(this);
    }

    protected internal override void Update()
    {
        FollowFocus();
        if (layered && !OnTop()) return;
        if (KeepFocus || PointerTakesFocus) HoldFocus();
        if (Input.GetKeyDown(Key.Escape))
        {
            Back?.Invoke();
            return;
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.A))
        {
            var f = Focused;
            if (f is not null && f.IsActive()) f.Press();
            return;
        }
        if (Input.GetKeyDown(Key.Tab))
        {
            bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            Step(back ? -1 : 1);
            return;
        }
        if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DPadUp)) Arrow(new Vector2(0f, -1f));
        else if (Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.DPadDown)) Arrow(new Vector2(0f, 1f));
        else if (Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DPadLeft)) Arrow(new Vector2(-1f, 0f));
        else if (Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DPadRight)) Arrow(new Vector2(1f, 0f));
    }

    /// <summary>No layer shown after this one offers a button (one with none, such as a canvas whose
    /// panel is hidden, leaves the keys to the layers under it).</summary>
    private bool OnTop()
    {
        for (int i = layers.Count - 1; i >= 0 && !ReferenceEquals(layers[i], this); i--)
        {
            layers[i].Collect();
            if (layers[i].buttons.Count > 0) return false;
        }
        return true;
    }

    /// <summary>The pointer's and the kept focus: runs before the keys of the frame.</summary>
    private void HoldFocus()
    {
        Collect();
        if (buttons.Count == 0) return;
        var focused = Focused;
        if (PointerTakesFocus && Input.PointerDelta != Vector2.Zero)
            foreach (var b in buttons)
                if (b.IsPointerInside && !ReferenceEquals(b, focused))
                {
                    Focus(b);
                    focused = b;
                    focusFirstPending = false;
                }
        if (!KeepFocus) return;
        if (!focusFirstPending && focused is not null && buttons.Contains(focused)) return;
        if (!focusFirstPending && lastFocused is not null && lastFocused.IsAlive() && buttons.Contains(lastFocused))
        {
            Focus(lastFocused);
            return;
        }
        focusFirstPending = false;
        var first = buttons[0];
        foreach (var b in FirstFocus)
            if (b is not null && buttons.Contains(b))
            {
                first = b;
                break;
            }
        Focus(first);
    }

    private void Arrow(Vector2 direction)
    {
        if (Order == NavigationOrder.Reading) Step(direction.X + direction.Y < 0f ? -1 : 1);
        else Move(direction);
    }

    private void FollowFocus()
    {
        var f = Focused;
        if (f is not null && !f.IsActive()) f = null;
        if (f is not null) lastFocused = f;
        Mark(f);
        if (FocusMark is null || !FocusMark.IsAlive()) return;
        if (f is null)
        {
            if (FocusMark.GameObject.ActiveSelf) FocusMark.GameObject.SetActive(false);
            return;
        }
        if (ReferenceEquals(FocusMark.Transform.Parent, f.Transform) && FocusMark.GameObject.ActiveSelf) return;
        FocusMark.Transform.SetParent(f.Transform, false);
        FocusMark.StretchAlongEdge(RectEdge.Bottom, 0f, FocusMarkThickness);
        FocusMark.Transform.SetAsLastSibling();
        FocusMark.GameObject.SetActive(true);
    }

    /// <summary>Brightens and scales <paramref name="b"/> (when those looks are on), restoring the button marked before.</summary>
    private void Mark(Button? b)
    {
        if (ReferenceEquals(b, marked)) return;
        if (marked.IsAlive())
        {
            if (FocusBrighten != 0f && marked!.GetComponent<Image>() is { } was) was.Color = markedColour;
            if (FocusScale != 1f) marked!.Transform.LocalScale = markedScale;
        }
        marked = b;
        if (b is null) return;
        if (FocusBrighten != 0f && b.GetComponent<Image>() is { } img)
        {
            markedColour = img.Color;
            img.Color = Color.Lerp(markedColour, Color.White, FocusBrighten) with { A = markedColour.A };
        }
        if (FocusScale != 1f)
        {
            markedScale = b.Transform.LocalScale;
            b.Transform.LocalScale = markedScale * FocusScale;
        }
    }

    private void Collect()
    {
        buttons.Clear();
        GameObject.GetComponentsInChildren(buttons);
        buttons.RemoveAll(static b => !b.IsActive() || !b.IsInteractable());
        if (Order == NavigationOrder.Reading) buttons.Sort(readingOrder);
    }

    private int CompareReading(Button a, Button b)
    {
        var pa = RectUtility.ScreenCenter(a.RectTransform);
        var pb = RectUtility.ScreenCenter(b.RectTransform);
        if (MathF.Abs(pa.Y - pb.Y) >= RowTolerance) return pa.Y.CompareTo(pb.Y);
        return pa.X.CompareTo(pb.X);
    }

    /// <summary>Moves the focus by <paramref name="delta"/> buttons in <see cref="Order"/>, wrapping.</summary>
    public void Step(int delta)
    {
        Collect();
        if (buttons.Count == 0) return;
        int at = Focused is { } f ? buttons.IndexOf(f) : -1;
        int next = at < 0 ? (delta > 0 ? 0 : buttons.Count - 1) : ((at + delta) % buttons.Count + buttons.Count) % buttons.Count;
        Focus(buttons[next]);
    }

    /// <summary>Moves the focus to the nearest button whose centre lies in <paramref name="direction"/>
    /// (screen units, y down) from the focused one; without a focus, the first button.</summary>
    public void Move(Vector2 direction)
    {
        Collect();
        if (buttons.Count == 0) return;
        var from = Focused;
        if (from is null || !buttons.Contains(from))
        {
            Focus(buttons[0]);
            return;
        }
        var origin = Centre(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (ReferenceEquals(b, from)) continue;
            var d = Centre(b) - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null) Focus(best);
    }

    private static Vector2 Centre(Button b)
    {
        var r = b.RectTransform.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }
}
