using Lanesplit.Engine;

namespace Lanesplit.Ride.Hints;

/// <summary>
/// Keeps a button hint's pointer just above the element it explains and its text box above the
/// pointer, inside the screen, wherever the element's layout puts it (the control layouts and the
/// window's shape move the buttons). The pointer and the box are children anchored at the middle of
/// this object, which covers the screen.
/// </summary>
public sealed class HintCallout : Component
{
    public RectTransform? target, pointer, box;
    /// <summary>Units between the element's top edge and the pointer, and kept free at the screen's sides.</summary>
    public float gap = 10f, margin = 24f;

    private RectTransform? self;

    protected override void LateUpdate()
    {
        self ??= GetComponent<RectTransform>();
        if (self is null || target is null || !target.IsAlive()) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        var top = Transform.InverseTransformPoint((corners[1] + corners[2]) * 0.5f);
        var area = self.Rect;
        var centre = new Vector2(area.X + area.Width * 0.5f, area.Y + area.Height * 0.5f);
        float y = top.Y + gap - centre.Y;
        if (pointer is not null)
        {
            Move(pointer, new Vector2(top.X - centre.X, y));
            y += pointer.Size.Y;
        }
        if (box is null) return;
        float half = box.Size.X * 0.5f;
        float lo = area.X + margin + half, hi = area.X + area.Width - margin - half;
        float x = lo <= hi ? Math.Clamp(top.X, lo, hi) : centre.X;
        Move(box, new Vector2(x - centre.X, y));
    }

    private static void Move(RectTransform rect, Vector2 to)
    {
        if (Vector2.DistanceSquared(rect.AnchoredPosition, to) > 0.01f) rect.AnchoredPosition = to;
    }
}
