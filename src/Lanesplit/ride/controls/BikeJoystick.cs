using Lanesplit.Engine;

namespace Lanesplit.Ride.Controls;

/// <summary>
/// An on-screen stick: press on its base and drag; <see cref="Horizontal"/> and <see cref="Vertical"/>
/// are the pointer's offset from the base's centre over <see cref="radius"/> (clamped to the unit
/// circle, with a small dead zone), and the knob follows the pointer. Released, it springs back to
/// the centre.
/// </summary>
public sealed class BikeJoystick : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Travel of the knob from the centre, in canvas units.</summary>
    public float radius = 100f;
    /// <summary>Offsets below this fraction of the radius read as 0.</summary>
    public float deadZone = 0.08f;
    /// <summary>How fast the knob springs back, per second.</summary>
    public float returnRate = 10f;
    /// <summary>The knob drawn at the stick's position.</summary>
    public RectTransform? knob;

    /// <summary>-1 (left) .. 1 (right).</summary>
    public float Horizontal { get; private set; }
    /// <summary>-1 (down) .. 1 (up).</summary>
    public float Vertical { get; private set; }
    /// <summary>Held by the pointer this frame.</summary>
    public bool pressing { get; private set; }

    private Vector2 stick;
    private RectTransform? rect;

    public void OnPointerDown(PointerEventData eventData)
    {
        pressing = true;
        Follow(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => pressing = false;

    protected override void OnDisable()
    {
        pressing = false;
        stick = Vector2.Zero;
        Horizontal = Vertical = 0f;
        if (knob is not null) knob.AnchoredPosition = Vector2.Zero;
    }

    protected override void Update()
    {
        if (pressing && !Input.GetPointerButton(0)) pressing = false;
        if (pressing) Follow(Input.PointerPosition);
        else stick = Vector2.Lerp(stick, Vector2.Zero, MathX.Clamp01(returnRate * Time.UnscaledDelta * 2f));
        if (!pressing && stick.LengthSquared() < 1e-4f) stick = Vector2.Zero;
        float len = stick.Length();
        var v = len <= deadZone ? Vector2.Zero : stick * ((len - deadZone) / (1f - deadZone) / len);
        Horizontal = v.X;
        Vertical = v.Y;
        if (knob is not null) knob.AnchoredPosition = stick * radius;
    }

    private void Follow(Vector2 screen)
    {
        rect ??= GetComponent<RectTransform>();
        if (rect is null || radius <= 0f || !RectUtility.ScreenPointToLocalPoint(rect, screen, out var local)) return;
        var r = rect.Rect;
        var offset = (local - r.Center) / radius;
        float len = offset.Length();
        stick = len > 1f ? offset / len : offset;
    }
}
