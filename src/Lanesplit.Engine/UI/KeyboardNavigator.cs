namespace Lanesplit.Engine;

/// <summary>
/// Keyboard focus over the buttons under its object: Tab and Shift+Tab step through them in
/// hierarchy order, the arrow keys move to the nearest button on screen in that direction, Enter
/// (or the keypad's) presses the focused one, and Escape raises <see cref="Back"/>. Only active,
/// interactable buttons take the focus; the focus is the event system's selection, so the focused
/// button shows its selected tint. Idle frames allocate nothing.
/// </summary>
public sealed class KeyboardNavigator : Component
{
    private readonly List<Button> buttons = new();
    private Button? marked;

    /// <summary>Shown along the bottom edge of the focused button (moved under it), hidden without a focus.</summary>
    public RectTransform? FocusMark { get; set; }

    /// <summary>The mark's thickness in canvas units.</summary>
    public float FocusMarkThickness { get; set; } = 8f;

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
        => EventSystem.Current?.SetSelectedGameObject(button is not null && button.Transform.IsChildOf(Transform) ? button.GameObject : null);

    protected internal override void Update()
    {
        FollowFocus();
        if (Input.GetKeyDown(Key.Escape))
        {
            Back?.Invoke();
            return;
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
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
        if (Input.GetKeyDown(Key.Up)) Move(new Vector2(0f, -1f));
        else if (Input.GetKeyDown(Key.Down)) Move(new Vector2(0f, 1f));
        else if (Input.GetKeyDown(Key.Left)) Move(new Vector2(-1f, 0f));
        else if (Input.GetKeyDown(Key.Right)) Move(new Vector2(1f, 0f));
    }

    private void FollowFocus()
    {
        if (FocusMark is null || !FocusMark.IsAlive()) return;
        var f = Focused;
        if (f is not null && !f.IsActive()) f = null;
        if (ReferenceEquals(f, marked) && FocusMark.GameObject.ActiveSelf == (f is not null)) return;
        marked = f;
        if (f is null)
        {
            FocusMark.GameObject.SetActive(false);
            return;
        }
        FocusMark.Transform.SetParent(f.Transform, false);
        FocusMark.StretchAlongEdge(RectEdge.Bottom, 0f, FocusMarkThickness);
        FocusMark.Transform.SetAsLastSibling();
        FocusMark.GameObject.SetActive(true);
    }

    private void Collect()
    {
        buttons.Clear();
        GameObject.GetComponentsInChildren(buttons);
        buttons.RemoveAll(static b => !b.IsActive() || !b.IsInteractable());
    }

    /// <summary>Moves the focus by <paramref name="delta"/> buttons in hierarchy order, wrapping.</summary>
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
