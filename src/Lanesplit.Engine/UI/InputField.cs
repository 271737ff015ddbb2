/*
 * Turns per-frame key state into an edited string and mirrors it into a label, a placeholder and a
 * caret. Text changes go through SetText, which limits the length, stores, redraws with Refresh
 * and then notifies. ActivateInputField opens an edit, ProcessKeys advances it while the field is
 * focused, and EndEdit closes it, whether by key, deselection, disabling or a direct call. The
 * focused flag ties these together and keeps one edit from ending twice. The content type filters
 * typed keys only, so text set from code is not checked against it.
 */
using System.Text;

namespace Lanesplit.Engine;

/// <summary>What an <see cref="InputField"/> accepts.</summary>
public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

/// <summary>
/// A one-line text box. A click focuses it; while focused, keys typed on the keyboard (through
/// <see cref="Input"/>) are appended, Backspace deletes (repeating while held), Enter ends the edit
/// and Escape ends it with the text it had when focused. Ending an edit, also by clicking elsewhere,
/// raises <see cref="OnEndEdit"/>; every change raises <see cref="OnValueChanged"/>. The caret sits at
/// the end of the text.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string text = "";
    /// <summary>
    /// Copied from text when an edit opens; EndEdit puts it back when asked to revert.
    /// </summary>
    private string textAtFocus = "";
    private bool focused;
    /// <summary>
    /// Unscaled time from which a held Backspace deletes again; 0 means no Backspace has been
    /// pressed in this edit.
    /// </summary>
    private float repeatAt;
    private Label? textComponent;
    private Graphic? placeholder;
    private GameObject? caret;
    /// <summary>
    /// Characters accepted so far in the current frame, not yet part of text; Accepts counts them
    /// in, and the buffer is reused from frame to frame.
    /// </summary>
    private readonly StringBuilder typed = new(8);

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>Raised by Enter, before <see cref="OnEndEdit"/>.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            // With rich text off, typed markup shows as plain characters.
            if (textComponent is not null) textComponent.RichText = false;
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get => placeholder; set { placeholder = value; Refresh(); } }

    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>
    /// Setting this does not redraw the label; masking follows at the next Refresh, such as a text
    /// change or enabling.
    /// </summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public Color CaretColor { get; set; } = new(0.95f, 0.95f, 0.95f, 1f);

    public bool IsFocused => focused;

    /// <summary>
    /// Null becomes empty and text over the limit loses its tail. An unchanged value returns early,
    /// so it raises nothing. The new text is stored and drawn before the event, so a handler
    /// reading Text sees the new value.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) return;
        text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void Refresh()
    {
        if (textComponent is not null && textComponent.IsAlive())
            textComponent.Text = ContentType is InputContentType.Password or InputContentType.Pin ? new string(AsteriskChar, text.Length) : text;
        if (placeholder is not null && placeholder.IsAlive()) placeholder.Enabled = text.Length == 0;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsActive() || !IsInteractable()) return;
        ActivateInputField();
    }

    /// <summary>Focuses the field (it becomes the selected object).</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        var es = EventSystem.Current;
        if (es is not null && !ReferenceEquals(es.CurrentSelectedGameObject, GameObject)) es.SetSelectedGameObject(GameObject);
        // Activating a field that is already being edited keeps textAtFocus, so Escape still goes
        // back to the text from before the whole edit.
        if (!focused)
        {
            focused = true;
            textAtFocus = text;
            repeatAt = 0f;
            ShowCaret(true);
        }
    }

    /// <summary>Ends the edit (keeping the text) and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField() => EndEdit(false);

    private void EndEdit(bool revert)
    {
        if (!focused) return;
        // Cleared before the selection changes, so a deselection that leads back here through
        // OnDeselect stops at the guard and OnEndEdit is raised once.
        focused = false;
        ShowCaret(false);
        if (revert) SetText(textAtFocus, true);
        var es = EventSystem.Current;
        // The selection is cleared only while it is still this object; one that has moved on to
        // another object is left alone.
        if (es is not null && ReferenceEquals(es.CurrentSelectedGameObject, GameObject)) es.SetSelectedGameObject(null);
        OnEndEdit.Invoke(text);
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        EndEdit(false);
    }

    /// <summary>Reads this frame's keys (the UI system calls it for the focused field).</summary>
    internal void ProcessKeys()
    {
        if (!focused) return;
        if (!IsActive() || !IsInteractable()) { EndEdit(false); return; }
        if (Input.GetKeyDown(Key.Escape)) { EndEdit(true); return; }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            OnSubmit.Invoke(text);
            EndEdit(false);
            return;
        }
        // Tested after Escape and Enter, so a read-only field can still be submitted or left.
        if (ReadOnly) { BlinkCaret(); return; }
        float now = Time.Unscaled;
        if (Input.GetKeyDown(Key.Backspace))
        {
            Backspace();
            // The first repeat waits half a second, later ones 0.05 s: pressed at 10.0, a held key
            // deletes again from 10.5, then from about 10.55, at most once a frame.
            repeatAt = now + 0.5f;
        }
        else if (Input.GetKey(Key.Backspace) && now >= repeatAt && repeatAt > 0f)
        {
            Backspace();
            repeatAt = now + 0.05f;
        }
        typed.Clear();
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // Relies on the order of the Key enum: only keys from A to CapsLock can type, and keys
        // pressed in the same frame are appended in enum order.
        for (var k = Key.A; k <= Key.CapsLock; k++)
        {
            if (!Input.GetKeyDown(k)) continue;
            char c = KeyToChar(k, shift);
            if (c != '\0' && Accepts(c, text.Length + typed.Length)) typed.Append(c);
        }
        if (typed.Length > 0) SetText(text + typed.ToString(), true);
        BlinkCaret();
    }

    private void Backspace()
    {
        if (text.Length == 0) return;
        int cut = text.Length - 1;
        // A character stored as a surrogate pair goes as a whole: with one letter and one pair,
        // length 3, cut moves from 2 to 1 and the letter remains.
        if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1])) cut--;
        SetText(text[..cut], true);
    }

    /// <summary>
    /// Position is the index the character would get, pending ones included. With a limit of 5 and
    /// 4 characters in text, the first key of a frame passes at 4 and a second is refused at 5.
    /// </summary>
    private bool Accepts(char c, int position)
    {
        if (CharacterLimit > 0 && position >= CharacterLimit) return false;
        // Includes this frame's pending characters, so two periods pressed together cannot both
        // enter a decimal.
        string current = text + typed.ToString();
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0) || (c == '.' && !current.Contains('.')),
            InputContentType.Pin => char.IsAsciiDigit(c),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            InputContentType.Name => char.IsLetter(c) || c == ' ' || c == '\'' || c == '-',
            InputContentType.EmailAddress => char.IsAsciiLetterOrDigit(c) || "@._-+!#$%&'*/=?^`{|}~".Contains(c),
            _ => true,
        };
    }

    /// <summary>The character a key types on a US keyboard layout, or '\0'.</summary>
    public static char KeyToChar(Key k, bool shift)
    {
        if (k >= Key.A && k <= Key.Z) return (char)((shift ? 'A' : 'a') + (k - Key.A));
        // The string is indexed by digit, so Shift with D2 gives '@'; this and the letter
        // arithmetic need those keys to be consecutive in the enum.
        if (k >= Key.D0 && k <= Key.D9) return shift ? ")!@#$%^&*("[k - Key.D0] : (char)('0' + (k - Key.D0));
        if (k >= Key.Keypad0 && k <= Key.Keypad9) return (char)('0' + (k - Key.Keypad0));
        return k switch
        {
            Key.Space => ' ',
            Key.Minus => shift ? '_' : '-',
            Key.Equals => shift ? '+' : '=',
            Key.Comma => shift ? '<' : ',',
            Key.Period => shift ? '>' : '.',
            Key.Slash => shift ? '?' : '/',
            Key.Backslash => shift ? '|' : '\\',
            Key.Semicolon => shift ? ':' : ';',
            Key.Quote => shift ? '"' : '\'',
            Key.LeftBracket => shift ? '{' : '[',
            Key.RightBracket => shift ? '}' : ']',
            Key.BackQuote => shift ? '~' : '`',
            Key.KeypadPlus => '+',
            Key.KeypadMinus => '-',
            Key.KeypadMultiply => '*',
            Key.KeypadDivide => '/',
            Key.KeypadPeriod => '.',
            _ => '\0',
        };
    }

    // ---- caret ----

    private void ShowCaret(bool on)
    {
        if (!on)
        {
            if (caret is not null && caret.IsAlive()) caret.SetActive(false);
            return;
        }
        // Parented to the label when there is one, because PlaceCaret measures x from the left
        // edge of the label's rectangle.
        var host = textComponent is not null && textComponent.IsAlive() ? textComponent.RectTransform : RectTransform;
        if (caret is null || !caret.IsAlive())
        {
            caret = new GameObject("Caret", host.Transform);
            var rt = caret.AddComponent<RectTransform>();
            rt.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(3f, 10f), new Vector2(0f, 0.5f));
            var img = caret.AddComponent<Image>();
            img.Color = CaretColor;
            // Keeps the caret from catching pointer hits meant for the field.
            img.RaycastTarget = false;
        }
        caret.SetActive(true);
        PlaceCaret();
    }

    private void PlaceCaret()
    {
        if (caret is null || !caret.IsAlive()) return;
        var rt = caret.GetComponent<RectTransform>();
        if (rt is null) return;
        float x = 0f, h = 24f;
        if (textComponent is not null && textComponent.IsAlive())
        {
            var l = textComponent;
            float size = l.ResolvedFontSize;
            h = size;
            var lay = l.Layout;
            var hostRect = l.RectTransform.Rect;
            if (lay.Pieces.Count > 0)
            {
                var last = lay.Pieces[^1];
                x = last.X + last.Width - hostRect.X;
            }
            else
            {
                // Without laid-out text the alignment's remainder picks the left edge, middle or
                // right edge: 0, 100 or 200 for a width of 200.
                int a = (int)l.Alignment % 3;
                x = hostRect.Width * a * 0.5f;
            }
        }
        // Width is 8% of the height but at least 2: a size of 50 gives 4, a size of 20 gives 2.
        rt.SizeDelta = new Vector2(MathF.Max(2f, h * 0.08f), h);
        rt.AnchoredPosition = new Vector2(x + 1f, 0f);
    }

    private void BlinkCaret()
    {
        if (caret is null || !caret.IsAlive()) return;
        PlaceCaret();
        var img = caret.GetComponent<Image>();
        // Each cycle lasts 1/1.8, about 0.56 s, with the caret visible for the first 60%. Blinking
        // changes only alpha, so the object stays active.
        if (img is not null) img.Color = CaretColor.WithAlpha((Time.Unscaled * 1.8f) % 1f < 0.6f ? CaretColor.A : 0f);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        // An edit cut short by disabling keeps its text and still raises OnEndEdit.
        if (focused) EndEdit(false);
        base.OnDisable();
    }
}
