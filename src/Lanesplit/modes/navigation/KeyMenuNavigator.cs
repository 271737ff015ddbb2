using Lanesplit.Engine;

namespace Lanesplit.Modes.Navigation;

/// <summary>
/// Keyboard and gamepad choice among the shown buttons under this object: the arrows (or the pad's
/// D-pad) move the focus in reading order, Enter (or the pad's A) presses the focused button. The
/// focused button is drawn brighter and a little larger; a pointer moved over a button takes the focus.
/// Of the menus shown at once (a panel over the results) the last one shown takes the keys.
/// </summary>
public sealed class KeyMenuNavigator : Component
{
    private static readonly List<KeyMenuNavigator> shown = new();

    static KeyMenuNavigator()
    {
        Engine.Engine.RegisterStaticReset(static () => shown.Clear());
    }

    /// <summary>How far the focused button's colour goes towards white.</summary>
    public float focusBrighten = 0.22f;
    public float focusScale = 1.07f;
    /// <summary>Buttons whose centres differ less than this (screen pixels) in height share a row.</summary>
    public float rowTolerance = 24f;

    /// <summary>Buttons that take the focus first when the menu shows (the first one shown and interactable); else the top-left one.</summary>
    public Button[] firstFocus = Array.Empty<Button>();

    private readonly List<Button> buttons = new();
    private Button? focused;
    private Color focusedColour;
    private Vector3 focusedScale;

    /// <summary>The button Enter would press.</summary>
    public Button? Focused => focused.IsAlive() ? focused : null;

    protected override void OnEnable()
    {
        Unmark();
        shown.Remove(this);
        shown.Add(this);
    }

    protected override void OnDisable()
    {
        Unmark();
        shown.Remove(this);
    }

    protected override void Update()
    {
        if (!ReferenceEquals(shown[^1], this)) return;
        Collect();
        if (buttons.Count == 0)
        {
            Unmark();
            return;
        }
        // A pointer that only rests where the menu opened does not take the focus from the keys.
        if (Input.PointerDelta != Vector2.Zero)
            for (int i = 0; i < buttons.Count; i++)
                if (buttons[i].IsPointerInside && !ReferenceEquals(buttons[i], focused)) Focus(buttons[i]);
        int at = focused is null ? -1 : buttons.IndexOf(focused);
        if (at < 0)
        {
            at = 0;
            foreach (var b in firstFocus)
                if (buttons.IndexOf(b) is var i and >= 0)
                {
                    at = i;
                    break;
                }
            Focus(buttons[at]);
        }
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DPadUp) || Input.GetPadButtonDown(PadButton.DPadLeft))
            Focus(buttons[(at - 1 + buttons.Count) % buttons.Count]);
        else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DPadDown) || Input.GetPadButtonDown(PadButton.DPadRight))
            Focus(buttons[(at + 1) % buttons.Count]);
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetPadButtonDown(PadButton.A))
            focused?.Press();
    }

    /// <summary>The shown, interactable buttons, top row first, left to right within a row.</summary>
    private void Collect()
    {
        GameObject.GetComponentsInChildren(buttons);
        buttons.RemoveAll(static b => !b.IsActiveAndEnabled || !b.IsInteractable());
        buttons.Sort((a, b) =>
        {
            var pa = RectUtility.ScreenCenter(a.RectTransform);
            var pb = RectUtility.ScreenCenter(b.RectTransform);
            if (MathF.Abs(pa.Y - pb.Y) >= rowTolerance) return pa.Y.CompareTo(pb.Y);
            return pa.X.CompareTo(pb.X);
        });
    }

    private void Focus(Button b)
    {
        Unmark();
        focused = b;
        var img = b.GetComponent<Image>();
        if (img is not null)
        {
            focusedColour = img.Color;
            img.Color = Color.Lerp(focusedColour, Color.White, focusBrighten) with { A = focusedColour.A };
        }
        focusedScale = b.Transform.LocalScale;
        b.Transform.LocalScale = focusedScale * focusScale;
    }

    private void Unmark()
    {
        if (focused.IsAlive())
        {
            var img = focused!.GetComponent<Image>();
            if (img is not null) img.Color = focusedColour;
            focused.Transform.LocalScale = focusedScale;
        }
        focused = null;
    }
}
