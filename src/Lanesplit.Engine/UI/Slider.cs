/*
 * Turns a pointer position or an assigned number into a bounded value, and shows that value by
 * moving the anchors of two optional rectangles. A press or drag goes through SetFromPointer to
 * NormalizedValue, then Value, and ends in Set, which clamps, stores, redraws and last raises the
 * event. Changing an end of the range or the rounding sends the stored value through Set again, so
 * it follows the new rule at once. UpdateVisuals works the other way, reading the normalized value
 * back and writing only anchors.
 */
namespace Lanesplit.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (always clamped; rounded with
/// <see cref="WholeNumbers"/>) shown by a fill rectangle and a handle, set by pressing or dragging on
/// the slider. Setting the value raises <see cref="OnValueChanged"/> when it changes;
/// <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IValueTarget
{
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;
    private RectTransform? fillRect, handleRect;
    private SliderDirection direction;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            if (minValue == value) return;
            minValue = value;
            // Raising the minimum from 0 to 3 while the value is 1 moves the value to 3 and raises
            // the event.
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            if (maxValue == value) return;
            maxValue = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            if (wholeNumbers == value) return;
            wholeNumbers = value;
            // Turning rounding on changes 2.7 to 3 and raises the event; turning it off keeps the
            // 3.
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between the ends.</summary>
    public float NormalizedValue
    {
        // Equal ends leave no span to divide by, so the position counts as 0.
        get => MathX.Approximately(minValue, maxValue) ? 0f : MathX.InverseLerp(minValue, maxValue, Value);
        // With whole numbers on a 0 to 10 range, 0.26 becomes 2.6, is stored as 3 and reads back
        // as 0.3, so the handle snaps.
        set => Value = MathX.Lerp(minValue, maxValue, value);
    }

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // A stored NaN would never equal itself, so Set would see a change on each call.
        if (float.IsNaN(v)) v = minValue;
        // The ends may be given in either order.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = MathX.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        // Raised last, so listeners read the new value and see the anchors already moved.
        if (notify) OnValueChanged.Invoke(v);
    }

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill and handle anchors to the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        bool rev = Reversed;
        if (fillRect is not null && fillRect.IsAlive())
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            if (axis == 0)
            {
                // At 0.25 a reversed fill spans 0.75 to 1, a normal one 0 to 0.25.
                if (rev) aMin.X = 1f - n; else aMax.X = n;
            }
            else
            {
                if (rev) aMin.Y = 1f - n; else aMax.Y = n;
            }
            fillRect.AnchorMin = aMin;
            fillRect.AnchorMax = aMax;
        }
        if (handleRect is not null && handleRect.IsAlive())
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            float p = rev ? 1f - n : n;
            // Both anchors meet at the value along the axis and stay at 0 and 1 across it.
            if (axis == 0) aMin.X = aMax.X = p; else aMin.Y = aMax.Y = p;
            handleRect.AnchorMin = aMin;
            handleRect.AnchorMax = aMax;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == 0 && IsActive() && IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsActive() && IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    /// <summary>Sets the value from a screen point over the slider's track.</summary>
    public void SetFromPointer(Vector2 screenPoint)
    {
        // The track is the handle's parent area (or the fill's, or the slider itself).
        var track = handleRect?.ParentRect ?? fillRect?.ParentRect ?? RectTransform;
        if (!RectUtility.ScreenPointToLocalPoint(track, screenPoint, out var local)) return;
        var r = track.Rect;
        // With a left edge of -100 and a width of 200, a local X of -50 gives 0.25, or 0.75 once
        // reversed.
        float n = Axis == 0
            ? (r.Width <= 0f ? 0f : (local.X - r.X) / r.Width)
            : (r.Height <= 0f ? 0f : (local.Y - r.Y) / r.Height);
        // A drag may leave the track; the value then stays at the nearer end.
        n = MathX.Clamp01(n);
        if (Reversed) n = 1f - n;
        NormalizedValue = n;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
