namespace Lanesplit.Engine;

/// <summary>What happens when content is pulled past its ends.</summary>
public enum ScrollMovementType
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,
    /// <summary>It can be pulled past the ends and springs back.</summary>
    Elastic,
    /// <summary>It stops at the ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (default: this object's
/// rectangle) when dragged, horizontally and/or vertically, keeps moving with inertia after release
/// and springs back from the ends (elastic), all in unscaled time. <see cref="NormalizedPosition"/>
/// (0..1 per axis: 0 the left or bottom end, 1 the right or top end) reads and sets the position;
/// <see cref="OnValueChanged"/> reports it whenever the content or the view moved.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Canvas units a wheel notch scrolls, times <see cref="ScrollSensitivity"/>.</summary>
    public const float WheelStep = 40f;

    private RectTransform? content, viewport, rect;
    private Vector2 velocity;
    private bool dragging, scrolling;
    private Vector2 pointerStartLocal, contentStartPosition;
    private Rect viewBounds, contentBounds, prevViewBounds, prevContentBounds;
    private Vector2 prevPosition;
    private bool hasPrev;

    public RectTransform? Content { get => content; set => content = value; }

    /// <summary>The visible area (null: this object's rectangle).</summary>
    public RectTransform? Viewport { get => viewport; set => viewport = value; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;
    /// <summary>Spring-back time in seconds (elastic).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second (0.135 by default).</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content or the view moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
    private RectTransform ViewRect => viewport is not null && viewport.IsAlive() ? viewport : RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>0 at the left end, 1 at the right end (clamped).</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 at the bottom end, 1 at the top end (clamped).</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cs = axis == 0 ? contentBounds.Width : contentBounds.Height;
        float vs = axis == 0 ? viewBounds.Width : viewBounds.Height;
        float cMin = axis == 0 ? contentBounds.X : contentBounds.Y;
        float vMin = axis == 0 ? viewBounds.X : viewBounds.Y;
        if (cs <= vs + 1e-3f) return vMin > cMin + 1e-3f ? 1f : 0f;
        return MathX.Clamp01((vMin - cMin) / (cs - vs));
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is null || !content.IsAlive()) return;
        value = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
        UpdateBounds();
        float cs = axis == 0 ? contentBounds.Width : contentBounds.Height;
        float vs = axis == 0 ? viewBounds.Width : viewBounds.Height;
        float cMin = axis == 0 ? contentBounds.X : contentBounds.Y;
        float vMin = axis == 0 ? viewBounds.X : viewBounds.Y;
        float hidden = cs - vs;
        float targetMin = vMin - value * hidden;
        float delta = targetMin - cMin;
        if (MathF.Abs(delta) <= 0.01f) return;
        var ap = content.AnchoredPosition;
        if (axis == 0) ap.X += delta; else ap.Y += delta;
        content.AnchoredPosition = ap;
        if (axis == 0) velocity.X = 0f; else velocity.Y = 0f;
        UpdateBounds();
    }

    /// <summary>The normalized position that puts a point of the content (in the content's own units,
    /// from its lower-left corner) in the middle of the viewport; axes that do not scroll, or whose
    /// content fits, keep their current value.</summary>
    public Vector2 FocusedPositionForPoint(Vector2 contentPoint)
    {
        var result = NormalizedPosition;
        if (content is null) return result;
        var cSize = content.Size;
        var scale = content.LocalScale;
        var vSize = ViewRect.Size;
        if (Horizontal && cSize.X * scale.X > vSize.X)
            result.X = MathX.Clamp01((contentPoint.X * scale.X - vSize.X * 0.5f) / (cSize.X * scale.X - vSize.X));
        if (Vertical && cSize.Y * scale.Y > vSize.Y)
            result.Y = MathX.Clamp01((contentPoint.Y * scale.Y - vSize.Y * 0.5f) / (cSize.Y * scale.Y - vSize.Y));
        return result;
    }

    /// <summary>The normalized position that centres a child (at any depth) of the content.</summary>
    public Vector2 FocusedPositionForItem(RectTransform item)
    {
        if (content is null) return NormalizedPosition;
        var r = item.Rect;
        var world = item.Transform.TransformPoint(new Vector3(r.Center, 0f));
        var local = content.Transform.InverseTransformPoint(world);
        var p = new Vector2(local.X, local.Y) + content.Size * content.Pivot;
        return FocusedPositionForPoint(p);
    }

    /// <summary>Jumps so that the child is centred in the viewport (as far as the ends allow).</summary>
    public void SnapTo(RectTransform item)
    {
        StopMovement();
        NormalizedPosition = FocusedPositionForItem(item);
    }

    // ---- bounds ----

    private void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        if (content is null || !content.IsAlive())
        {
            contentBounds = default;
            return;
        }
        // The content's corners in the viewport's local space.
        var cr = content.Rect;
        var m = content.Transform.LocalToWorldMatrix * view.WorldToLocal;
        var a = Vector2.Transform(new Vector2(cr.X, cr.Y), m);
        var b = Vector2.Transform(new Vector2(cr.X + cr.Width, cr.Y + cr.Height), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var size = max - min;
        var pivot = content.Pivot;
        // Content smaller than the view is treated as view-sized around its pivot.
        var excess = viewBounds.Size - size;
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            size.X = viewBounds.Width;
        }
        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            size.Y = viewBounds.Height;
        }
        contentBounds = new Rect(min, size);
    }

    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted) return offset;
        float minX = contentBounds.X + delta.X, maxX = contentBounds.X + contentBounds.Width + delta.X;
        float minY = contentBounds.Y + delta.Y, maxY = contentBounds.Y + contentBounds.Height + delta.Y;
        if (Horizontal)
        {
            if (minX > viewBounds.X) offset.X = viewBounds.X - minX;
            else if (maxX < viewBounds.X + viewBounds.Width) offset.X = viewBounds.X + viewBounds.Width - maxX;
        }
        if (Vertical)
        {
            if (maxY < viewBounds.Y + viewBounds.Height) offset.Y = viewBounds.Y + viewBounds.Height - maxY;
            else if (minY > viewBounds.Y) offset.Y = viewBounds.Y - minY;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
        => viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var cur = content.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position == cur) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == 0) velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        if (!RectUtility.ScreenPointToLocalPoint(ViewRect, eventData.Position, out pointerStartLocal)) return;
        contentStartPosition = content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != 0 || !IsActiveAndEnabled || content is null) return;
        if (!RectUtility.ScreenPointToLocalPoint(ViewRect, eventData.Position, out var local)) return;
        UpdateBounds();
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        // Wheel away from the user shows what is above (or to the left).
        float d = -eventData.ScrollDelta * WheelStep * ScrollSensitivity;
        var delta = Vertical ? new Vector2(0f, d) : new Vector2(-d, 0f);
        var position = content.AnchoredPosition + delta;
        if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        scrolling = true;
        SetContentAnchoredPosition(position);
    }

    // ---- per frame ----

    protected internal override void LateUpdate()
    {
        if (content is null || !content.IsAlive()) return;
        float dt = Time.UnscaledDelta;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovementType.Elastic && off != 0f)
                {
                    float smooth = Elasticity;
                    if (scrolling) smooth *= 3f;
                    p = MathX.SmoothDamp(p, p + off, ref v, MathF.Max(1e-3f, smooth), float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { velocity.X = v; position.X = p; } else { velocity.Y = v; position.Y = p; }
            }
            if (MovementType == ScrollMovementType.Clamped)
            {
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0f)
        {
            var nv = (content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, nv, MathF.Min(1f, dt * 10f));
        }
        if (!Horizontal) velocity.X = 0f;
        if (!Vertical) velocity.Y = 0f;
        var pos = content.AnchoredPosition;
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || pos != prevPosition)
        {
            if (hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = pos;
            hasPrev = true;
        }
        scrolling = false;
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }
}
