namespace Lanesplit.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum OverlayAlign : byte { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// An immediate-mode overlay for labels and small debug panels, drawn over everything. Code calls
/// <see cref="Label(Rect,string,Color?,float,OverlayAlign)"/>, <see cref="Box"/>, <see cref="Button"/>,
/// <see cref="Toggle"/>, <see cref="TextField"/> and <see cref="Slider"/> every frame it wants them shown:
/// from an <see cref="OverlayBehaviour"/>'s <c>OnOverlay</c>, from an action given to
/// <see cref="Register"/>, or from any callback of the frame. Clicks are decided here from
/// <see cref="Input"/> (the left button pressed and released inside the same control), so panels work
/// headless; the desktop backend only draws <see cref="Commands"/>.
/// </summary>
public static class DebugOverlay
{
    public const float DefaultTextSize = 16f;

    /// <summary>Off: nothing is collected or drawn, and no control reacts.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Colour of text (like a tint for the controls' text).</summary>
    public static Color ContentColor { get; set; } = Color.White;
    /// <summary>Colour of boxes and control backgrounds.</summary>
    public static Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 0.75f);
    /// <summary>Depth of the commands that follow (lower draws on top). Set for each behaviour from its <see cref="OverlayBehaviour.OverlayDepth"/>.</summary>
    public static int Depth { get; set; }

    static DebugOverlay() => Engine.RegisterStaticReset(ResetStyle);

    private static void ResetStyle()
    {
        Enabled = true;
        ContentColor = Color.White;
        BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 0.75f);
        Depth = 0;
    }

    private static OverlaySystem? Sys => Enabled ? OverlaySystem.Current : null;

    /// <summary>This frame's commands in drawing order (back to front), valid until the next frame starts.</summary>
    public static IReadOnlyList<OverlayCommand> Commands => OverlaySystem.Current?.Sorted ?? (IReadOnlyList<OverlayCommand>)Array.Empty<OverlayCommand>();

    /// <summary>The pointer is over an interactive control drawn last frame.</summary>
    public static bool IsPointerOverOverlay => OverlaySystem.Current?.PointerOverControls ?? false;

    /// <summary>Calls <paramref name="draw"/> in every overlay pass (each frame, after the camera rig)
    /// until <see cref="Unregister"/>. Lower <paramref name="depth"/> draws on top.</summary>
    public static void Register(Action draw, int depth = 0) => OverlaySystem.Current?.Register(draw, depth);

    public static void Unregister(Action draw) => OverlaySystem.Current?.Unregister(draw);

    // ---------------------------------------------------------------- drawing

    public static void Label(Rect rect, string text, Color? color = null, float size = DefaultTextSize, OverlayAlign align = OverlayAlign.UpperLeft)
    {
        if (Sys is not { } s || string.IsNullOrEmpty(text)) return;
        s.Add(new OverlayCommand { Kind = OverlayCommandKind.Label, Rect = rect, Text = text, Color = color ?? ContentColor, Size = size, Align = align, Depth = Depth });
    }

    /// <summary>A label whose box starts at a screen point and fits its text roughly.</summary>
    public static void Label(Vector2 position, string text, Color? color = null, float size = DefaultTextSize)
        => Label(new Rect(position.X, position.Y, MathF.Max(1f, text.Length * size * 0.6f), size * 1.3f), text, color, size);

    /// <summary>A filled panel, with an optional title at its top.</summary>
    public static void Box(Rect rect, string? text = null, Color? color = null)
    {
        if (Sys is not { } s) return;
        s.Add(new OverlayCommand { Kind = OverlayCommandKind.Box, Rect = rect, Text = text, Color = ContentColor, BackgroundColor = color ?? BackgroundColor, Size = DefaultTextSize, Align = OverlayAlign.UpperCenter, Depth = Depth });
    }

    /// <summary>A plain filled rectangle.</summary>
    public static void Fill(Rect rect, Color color)
    {
        if (Sys is not { } s) return;
        s.Add(new OverlayCommand { Kind = OverlayCommandKind.Fill, Rect = rect, BackgroundColor = color, Depth = Depth });
    }

    /// <summary>A push button: true in the frame it is clicked (pressed and released inside it).</summary>
    public static bool Button(Rect rect, string text)
    {
        if (Sys is not { } s) return false;
        int id = s.NextControlId();
        bool clicked = s.Clicked(rect, id);
        s.Add(new OverlayCommand
        {
            Kind = OverlayCommandKind.Button, Rect = rect, Text = text, Color = ContentColor, BackgroundColor = BackgroundColor,
            Size = DefaultTextSize, Align = OverlayAlign.MiddleCenter, Depth = Depth, Hovered = s.Hover(rect), Pressed = s.Held(rect),
        });
        return clicked;
    }

    /// <summary>A check box with a caption: returns the value, flipped in the frame it is clicked.</summary>
    public static bool Toggle(Rect rect, bool value, string text)
    {
        if (Sys is not { } s) return value;
        int id = s.NextControlId();
        if (s.Clicked(rect, id)) value = !value;
        s.Add(new OverlayCommand
        {
            Kind = OverlayCommandKind.Toggle, Rect = rect, Text = text, Color = ContentColor, BackgroundColor = BackgroundColor,
            Size = DefaultTextSize, Align = OverlayAlign.MiddleLeft, Depth = Depth, Hovered = s.Hover(rect), Pressed = s.Held(rect), On = value,
        });
        return value;
    }

    /// <summary>A one-line text box: click to type (letters, digits, space and a few signs; Backspace
    /// deletes; Enter, Escape or a click elsewhere ends). Returns the text, changed by this frame's keys.</summary>
    public static string TextField(Rect rect, string text, int maxLength = 256)
    {
        text ??= "";
        if (Sys is not { } s) return text;
        int id = s.NextControlId();
        bool focused = s.FocusFor(rect, id);
        if (focused) text = s.EditText(text, maxLength, ref focused);
        s.Add(new OverlayCommand
        {
            Kind = OverlayCommandKind.TextField, Rect = rect, Text = text, Color = ContentColor, BackgroundColor = BackgroundColor,
            Size = DefaultTextSize, Align = OverlayAlign.MiddleLeft, Depth = Depth, Hovered = s.Hover(rect), Focused = focused,
        });
        return text;
    }

    /// <summary>A horizontal slider: while the pointer that pressed on it is held, the value follows its x.</summary>
    public static float Slider(Rect rect, float value, float min, float max)
    {
        if (Sys is not { } s) return value;
        int id = s.NextControlId();
        if (s.Dragging(rect, id) && rect.Width > 0f)
        {
            float f = MathX.Clamp01((Input.PointerPosition.X - rect.X) / rect.Width);
            value = min + (max - min) * f;
        }
        float frac = max != min ? MathX.Clamp01((value - min) / (max - min)) : 0f;
        s.Add(new OverlayCommand
        {
            Kind = OverlayCommandKind.Slider, Rect = rect, Color = ContentColor, BackgroundColor = BackgroundColor,
            Depth = Depth, Hovered = s.Hover(rect), Pressed = s.Held(rect), Value = frac,
        });
        return value;
    }
}
