/*
 * Turns immediate-mode calls made during a frame into an ordered draw list, and decides clicks,
 * drags and text focus from pointer and key input. EarlyUpdate empties the list and notes a new
 * press, DebugOverlay's methods then append commands and query the control state, and LateUpdate
 * runs the remaining drawers and sorts. EndFrame drops a press whose button is up, so the release
 * frame itself still sees it. A command added after LateUpdate is not drawn, because the next
 * EarlyUpdate clears it.
 */
namespace Lanesplit.Engine;

/// <summary>
/// Collects the debug overlay's commands each frame. The list is cleared as the frame starts, so
/// calls from any callback of the frame count; the overlay pass (late in the frame, after the
/// camera rig) runs the <see cref="OverlayBehaviour"/>s and registered actions and orders the
/// commands for drawing. Pointer presses are tracked here so controls can tell clicks headless.
/// </summary>
public sealed class OverlaySystem : IEngineSystem
{
    private static OverlaySystem? current;

    private readonly List<OverlayCommand> commands = new(128);
    private readonly List<OverlayCommand> sorted = new(128);
    private readonly List<OverlayBehaviour> behaviours = new(8);
    private readonly List<(Action draw, int depth)> actions = new(8);

    private bool pressActive;
    /// <summary>
    /// Where the last press began; kept while the pointer moves, so a click or drag belongs to the
    /// control it started on.
    /// </summary>
    private Vector2 pressPosition;
    private bool pressedThisFrame;
    private bool clickClaimed;
    private int controlCounter;
    /// <summary>
    /// Id of the text field that takes keys, or -1 for none; it outlives the frame, whereas ids are
    /// handed out afresh each frame.
    /// </summary>
    private int focusedControl = -1;
    private bool pointerOverNext;

    public OverlaySystem() => current = this;

    /// <summary>
    /// Null as well when no engine is current, which turns DebugOverlay's calls into no-ops.
    /// </summary>
    public static OverlaySystem? Current => current is not null && Engine.Current is not null ? current : null;

    public int Order => 1000;

    internal IReadOnlyList<OverlayCommand> Sorted => sorted;
    internal bool PointerOverControls { get; private set; }

    /// <summary>Commands collected so far this frame.</summary>
    public int CommandCount => commands.Count;

    internal void Add(in OverlayCommand c) => commands.Add(c);
    internal void Add(OverlayBehaviour b) => behaviours.Add(b);

    internal void Register(Action draw, int depth)
    {
        if (draw is null) return;
        // Delegates compare by target and method, so a second registration is ignored and the
        // first depth stays; unregister first to change it.
        for (int i = 0; i < actions.Count; i++) if (actions[i].draw == draw) return;
        actions.Add((draw, depth));
    }

    internal void Unregister(Action draw)
    {
        for (int i = actions.Count - 1; i >= 0; i--) if (actions[i].draw == draw) actions.RemoveAt(i);
    }

    // ---------------------------------------------------------------- the frame

    public void EarlyUpdate()
    {
        commands.Clear();
        controlCounter = 0;
        clickClaimed = false;
        // Last frame's hover result is published here, so code running before this frame's
        // controls are drawn can already ask.
        PointerOverControls = pointerOverNext;
        pointerOverNext = false;
        pressedThisFrame = Input.GetPointerButtonDown(0);
        if (pressedThisFrame)
        {
            pressActive = true;
            pressPosition = Input.PointerPosition;
        }
    }

    public void LateUpdate()
    {
        if (DebugOverlay.Enabled)
        {
            // The style set earlier in the frame is the default for the pass: colours are put back
            // after each drawer, so one drawer's change doesn't reach the next.
            int savedDepth = DebugOverlay.Depth;
            var savedContent = DebugOverlay.ContentColor;
            var savedBack = DebugOverlay.BackgroundColor;
            int w = 0;
            for (int r = 0; r < behaviours.Count; r++)
            {
                var b = behaviours[r];
                if (b.destroyed) continue;
                // Compacts the list while walking it: live entries move down to w in their order,
                // inactive ones included, and destroyed ones are overwritten or cut off below.
                behaviours[w++] = b;
                if (!b.IsActiveAndEnabled) continue;
                DebugOverlay.Depth = b.OverlayDepth;
                try { b.OnOverlay(); }
                catch (Exception e) { Engine.Current?.ReportException(e, b, "OnOverlay"); }
                DebugOverlay.ContentColor = savedContent;
                DebugOverlay.BackgroundColor = savedBack;
            }
            if (w < behaviours.Count) behaviours.RemoveRange(w, behaviours.Count - w);
            for (int i = 0; i < actions.Count; i++)
            {
                DebugOverlay.Depth = actions[i].depth;
                try { actions[i].draw(); }
                catch (Exception e) { Engine.Current?.ReportException(e, null, "overlay draw action"); }
                DebugOverlay.ContentColor = savedContent;
                DebugOverlay.BackgroundColor = savedBack;
            }
            DebugOverlay.Depth = savedDepth;
        }
        // Runs even with the overlay off, so the previous frame's picture doesn't linger.
        BuildSorted();
    }

    public void EndFrame()
    {
        if (!Input.GetPointerButton(0)) pressActive = false;
    }

    public void Shutdown()
    {
        commands.Clear();
        sorted.Clear();
        behaviours.Clear();
        actions.Clear();
        // A newer system may have taken the slot already; only its holder clears it.
        if (current == this) current = null;
    }

    /// <summary>Back to front: higher depths first, ties in call order.</summary>
    private void BuildSorted()
    {
        // Stable insertion: depths 0, 5, 0, -1 become 5, 0, 0, -1, and equal depths don't pass
        // each other.
        sorted.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].Depth < c.Depth) at--;
            sorted.Insert(at, c);
        }
    }

    // ---------------------------------------------------------------- control state

    internal int NextControlId() => ++controlCounter;

    internal bool Hover(Rect rect)
    {
        bool over = rect.Contains(Input.PointerPosition);
        if (over) pointerOverNext = true;
        return over;
    }

    /// <summary>The press that is held now started inside the rectangle.</summary>
    internal bool Held(Rect rect) => pressActive && Input.GetPointerButton(0) && rect.Contains(pressPosition);

    /// <summary>
    /// Only the press position counts, so a slider keeps following after the pointer leaves its
    /// rectangle.
    /// </summary>
    internal bool Dragging(Rect rect, int id) => Held(rect);

    /// <summary>Released this frame inside the rectangle after pressing inside it; one control per click.</summary>
    internal bool Clicked(Rect rect, int id)
    {
        // Where controls overlap, the first one called takes the click, whatever its depth.
        if (clickClaimed || !pressActive || !Input.GetPointerButtonUp(0)) return false;
        if (!rect.Contains(pressPosition) || !rect.Contains(Input.PointerPosition)) return false;
        clickClaimed = true;
        return true;
    }

    internal bool FocusFor(Rect rect, int id)
    {
        if (pressedThisFrame)
        {
            if (rect.Contains(pressPosition)) focusedControl = id;
            else if (focusedControl == id) focusedControl = -1;
        }
        return focusedControl == id;
    }

    internal string EditText(string text, int maxLength, ref bool focused)
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.KeypadEnter))
        {
            // Ends editing before any other key is read; the ref lets the caller draw the field
            // unfocused in this same frame.
            focusedControl = -1;
            focused = false;
            return text;
        }
        // Deletes before appending: "abc" with Backspace and D in one frame gives "abd".
        if (Input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // Relies on consecutive key values: C is 2 past A, giving 'c'. Letters pressed in one
        // frame arrive in alphabetical order.
        for (var k = Key.A; k <= Key.Z; k++)
            if (Input.GetKeyDown(k)) text = Append(text, (char)((shift ? 'A' : 'a') + (k - Key.A)), maxLength);
        for (var k = Key.D0; k <= Key.D9; k++)
            if (Input.GetKeyDown(k)) text = Append(text, (char)('0' + (k - Key.D0)), maxLength);
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++)
            if (Input.GetKeyDown(k)) text = Append(text, (char)('0' + (k - Key.Keypad0)), maxLength);
        if (Input.GetKeyDown(Key.Space)) text = Append(text, ' ', maxLength);
        if (Input.GetKeyDown(Key.Minus) || Input.GetKeyDown(Key.KeypadMinus)) text = Append(text, shift ? '_' : '-', maxLength);
        if (Input.GetKeyDown(Key.Period) || Input.GetKeyDown(Key.KeypadPeriod)) text = Append(text, '.', maxLength);
        if (Input.GetKeyDown(Key.Comma)) text = Append(text, ',', maxLength);
        if (Input.GetKeyDown(Key.Slash)) text = Append(text, '/', maxLength);
        return text;
    }

    /// <summary>
    /// Text already over the limit is kept whole, not cut.
    /// </summary>
    private static string Append(string text, char c, int maxLength) => text.Length >= maxLength ? text : text + c;
}
