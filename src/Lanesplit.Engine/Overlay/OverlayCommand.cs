namespace Lanesplit.Engine;

/// <summary>What an overlay command draws.</summary>
public enum OverlayCommandKind : byte { Label, Box, Fill, Button, Toggle, TextField, Slider }

/// <summary>
/// One thing to draw this frame, in screen pixels from the top-left. Interactive kinds carry their
/// state (hovered, held, on, focused, slider fraction) so the renderer draws them without deciding anything.
/// </summary>
public readonly struct OverlayCommand
{
    public OverlayCommandKind Kind { get; init; }
    public Rect Rect { get; init; }
    public string? Text { get; init; }
    public Color Color { get; init; }
    public Color BackgroundColor { get; init; }
    /// <summary>Text size in pixels.</summary>
    public float Size { get; init; }
    public OverlayAlign Align { get; init; }
    /// <summary>Drawing depth: lower depths draw over higher ones.</summary>
    public int Depth { get; init; }
    public bool Hovered { get; init; }
    public bool Pressed { get; init; }
    /// <summary>A toggle that is on.</summary>
    public bool On { get; init; }
    /// <summary>A text field with the keyboard.</summary>
    public bool Focused { get; init; }
    /// <summary>A slider's fraction 0..1.</summary>
    public float Value { get; init; }
}
