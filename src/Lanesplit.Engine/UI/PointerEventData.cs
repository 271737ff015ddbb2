namespace Lanesplit.Engine;

/// <summary>
/// The state of one pointer button as the event handlers see it. Positions are screen pixels with the
/// origin at the top-left (the same as <see cref="Input.PointerPosition"/>). The object is reused
/// from event to event: copy what you need to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>0 left / touch, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel notches of this frame (scroll events).</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The object that took the press (the pointer-down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The element that was under the pointer at the press.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The element under the pointer now.</summary>
    public GameObject? PointerEnter { get; internal set; }
    public UiRaycastResult? PointerCurrentRaycast { get; internal set; }
    public UiRaycastResult? PointerPressRaycast { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>A release over the pressed object will count as a click (false once a drag took over).</summary>
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; internal set; }
    /// <summary>A handler may set this to tell later handlers the event was dealt with.</summary>
    public bool Used { get; set; }
    /// <summary>The camera of the canvas hit (world-space canvases), else null.</summary>
    public Camera? EventCamera { get; internal set; }

    internal void Reset()
    {
        PointerPress = RawPointerPress = PointerDrag = null;
        PointerPressRaycast = null;
        Dragging = false;
        EligibleForClick = false;
        Used = false;
        Delta = Vector2.Zero;
        ScrollDelta = 0f;
    }
}
