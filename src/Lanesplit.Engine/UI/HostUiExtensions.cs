namespace Lanesplit.Engine;

/// <summary>
/// UI steps for headless tests: press a button by name or path, click or drag at a screen point.
/// They drive a <see cref="TestInputSource"/> (installed as <see cref="Input.Source"/> when another
/// source is in place) and step frames, so the events take exactly the path a real pointer takes:
/// hit testing, canvas groups, raycaster switches and interactable flags all apply.
/// </summary>
public static class HostUiExtensions
{
    /// <summary>The test input device (installed on first use).</summary>
    public static TestInputSource UiInput(this HeadlessHost host)
    {
        _ = host;
        if (Input.Source is TestInputSource t) return t;
        var s = new TestInputSource();
        Input.Source = s;
        return s;
    }

    /// <summary>Finds an active button by object name, by path ("Root/Panel/Button", or its tail
    /// "Panel/Button") or by its label text, checks it can be clicked, clicks its centre with the
    /// pointer and confirms the click arrived. Throws <see cref="InvalidOperationException"/> with the
    /// reason when the button is missing, hidden, not interactable, off screen or covered by another
    /// element.</summary>
    public static Button PressButton(this HeadlessHost host, string nameOrPath)
    {
        var button = FindButton(nameOrPath);
        var center = ClickPoint(button);
        int clicks = 0;
        void Count() => clicks++;
        button.OnClick.AddListener(Count);
        try
        {
            host.ClickAt(center);
        }
        finally
        {
            if (button.IsAlive()) button.OnClick.RemoveListener(Count);
        }
        if (clicks == 0)
            throw new InvalidOperationException($"Button '{button.Transform.Path}' did not receive the click at {Fmt(center)}");
        return button;
    }

    /// <summary>The screen point where a pointer click reaches the button (its centre), after checking
    /// that it is interactable, on screen and the top element there. Throws
    /// <see cref="InvalidOperationException"/> with the reason otherwise.</summary>
    public static Vector2 ClickPoint(Button button)
    {
        if (!button.IsInteractable())
            throw new InvalidOperationException($"Button '{button.Transform.Path}' is not interactable{WhyNotInteractable(button)}");
        UiSystem.Current?.Settle(); // canvases and layouts in place before reading positions
        var center = RectUtility.ScreenCenter(button.RectTransform);
        if (center.X < 0f || center.Y < 0f || center.X >= Screen.Width || center.Y >= Screen.Height)
            throw new InvalidOperationException($"Button '{button.Transform.Path}' is off screen (centre at {Fmt(center)})");
        var top = UI.ElementAt(center);
        if (top is null || !top.Transform.IsChildOf(button.Transform))
        {
            string what = top is null ? "nothing takes pointer hits there (a canvas group, a raycaster switch or a mask lets it through)" : $"'{top.Transform.Path}' is on top";
            throw new InvalidOperationException($"Button '{button.Transform.Path}' cannot be clicked at {Fmt(center)}: {what}");
        }
        return center;
    }

    /// <summary>The active, enabled button with this name or path, or else the one whose label reads
    /// this text (case and runs of blanks ignored; a unique label containing it as a word will do);
    /// throws when there is none, saying when the button exists but is hidden.</summary>
    public static Button FindButton(string nameOrPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(nameOrPath);
        var all = EngineObject.FindAllOfType<Button>();
        Button? byName = null, byTail = null;
        foreach (var b in all)
        {
            if (!b.IsActiveAndEnabled) continue;
            var path = b.Transform.Path;
            if (path == nameOrPath) return b;
            if (byTail is null && nameOrPath.Contains('/') && path.EndsWith("/" + nameOrPath, StringComparison.Ordinal)) byTail = b;
            if (byName is null && b.GameObject.Name == nameOrPath) byName = b;
        }
        if ((byTail ?? byName) is { } found) return found;
        if (ByLabel(all, nameOrPath) is { } labelled) return labelled;

        foreach (var b in EngineObject.FindAllOfType<Button>(includeInactive: true))
        {
            if (b.GameObject.Name != nameOrPath && b.Transform.Path != nameOrPath && !LabelIs(b, Words(nameOrPath), includeInactive: true)) continue;
            string why = b.GameObject.ActiveInHierarchy ? "the button component is disabled" : "it or a parent is inactive";
            throw new InvalidOperationException($"Button '{b.Transform.Path}' is hidden ({why})");
        }
        throw new InvalidOperationException($"No active button named '{nameOrPath}' (no name, path or label matches; active buttons: {ListButtons(all)})");
    }

    private static Button? ByLabel(List<Button> all, string text)
    {
        string want = Words(text);
        Button? containing = null;
        int containingCount = 0;
        foreach (var b in all)
        {
            if (!b.IsActiveAndEnabled) continue;
            if (LabelIs(b, want, includeInactive: false)) return b;
            var label = b.GetComponentInChildren<Label>();
            if (label is null || !(" " + Words(label.Text) + " ").Contains(" " + want + " ", StringComparison.Ordinal)) continue;
            containing = b;
            containingCount++;
        }
        if (containingCount > 1)
            throw new InvalidOperationException($"'{text}' matches the labels of {containingCount} buttons; name one by its path (active buttons: {ListButtons(all)})");
        return containing;
    }

    private static bool LabelIs(Button b, string words, bool includeInactive)
        => b.GetComponentInChildren<Label>(includeInactive) is { } l && Words(l.Text) == words;

    /// <summary>Plain text, upper case, single blanks.</summary>
    private static string Words(string text)
        => string.Join(' ', Log.StripTags(text).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).ToUpperInvariant();

    /// <summary>Moves the pointer to a point, presses and releases the button there (two frames).</summary>
    public static void ClickAt(this HeadlessHost host, Vector2 screenPoint, int button = 0)
    {
        var input = host.UiInput();
        input.MovePointer(screenPoint);
        input.PointerDown(button);
        host.Step();
        input.PointerUp(button);
        host.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over a number of frames,
    /// and releases there.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int frames = 10, int button = 0)
    {
        var input = host.UiInput();
        input.MovePointer(from);
        host.Step();
        input.PointerDown(button);
        host.Step();
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            input.MovePointer(Vector2.Lerp(from, to, i / (float)frames));
            host.Step();
        }
        input.PointerUp(button);
        host.Step();
    }

    /// <summary>Moves the pointer without pressing (hover) and steps one frame.</summary>
    public static void PointAt(this HeadlessHost host, Vector2 screenPoint)
    {
        host.UiInput().MovePointer(screenPoint);
        host.Step();
    }

    /// <summary>The screen centre (origin top-left) of a UI object.</summary>
    public static Vector2 ScreenCenterOf(this HeadlessHost host, RectTransform rect)
    {
        _ = host;
        return RectUtility.ScreenCenter(rect);
    }

    private static string WhyNotInteractable(Button b)
    {
        if (!b.Interactable) return " (its Interactable flag is off)";
        for (var t = b.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled && !g.Interactable) return $" (canvas group on '{t.Path}' is not interactable)";
            if (g is not null && g.IsActiveAndEnabled && g.IgnoreParentGroups) break;
        }
        return "";
    }

    private static string ListButtons(List<Button> all)
    {
        var names = new List<string>();
        foreach (var b in all)
        {
            if (!b.IsActiveAndEnabled) continue;
            names.Add(b.Transform.Path);
            if (names.Count == 12) { names.Add("…"); break; }
        }
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }

    private static string Fmt(Vector2 p) => FormattableString.Invariant($"({p.X:0.#}, {p.Y:0.#})");
}
