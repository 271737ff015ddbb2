namespace Lanesplit.Engine;

/// <summary>Axis of a rectangle.</summary>
public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>Edge of a parent rectangle.</summary>
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The rectangle of a user-interface object, placed in its parent's rectangle by anchors, a pivot,
/// an anchored position and a size delta. It drives the object's <see cref="Transform"/>: the local
/// position is the pivot's place in the parent rectangle, so rotation, scale, tweens of the local
/// position and world positions all work on UI objects. Units are canvas units; in a screen-space
/// canvas world positions are screen pixels with the origin at the bottom-left and y up.
/// <para>
/// The anchored position and size delta are the stored values; moving the transform directly
/// (a local-position tween, <c>Transform.Position = …</c>) is picked up as a change of the anchored
/// position. Changes apply at once, to this rectangle and to the children it resizes.
/// </para>
/// </summary>
public sealed class RectTransform : Component, IAnchoredPositionTarget
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 pivot = new(0.5f, 0.5f);

    // derived state
    private Vector2 size;
    private Vector2 appliedLocal;
    private Transform? appliedParent;
    private RectTransform? parentRect;
    private bool initialized;
    private bool pendingWrite;      // the stored values have not been written to the transform yet

    // components on the same object that the UI system reads while walking the tree
    internal Graphic? graphic;
    internal CanvasGroup? group;
    internal RectMask? mask;
    internal Canvas? canvas;
    internal Selectable? selectable;
    internal LayoutGroup? layoutGroup;
    internal int layoutControllers;     // enabled layout groups and size fitters on this object
    internal int dirtyStamp = -1;       // frame this rectangle was queued for a layout rebuild
    internal int layoutSignature;

    // Whether anything under this rectangle (itself included) can be hit or is a control, as of
    // UiSystem's tree version: the UI walks leave out the branches that cannot matter to them.
    internal int reachVersion = -1;
    internal bool reachesTarget, reachesSelectable, reachesMask;
    // The pointer's hit test the move of this rectangle was last listed for (UiSystem.RectMoved).
    internal int movedMark = -1;

    // The children the walks visit, in sibling order: those with a rectangle (the drawing walk),
    // those that reach a raycast target (the hit test) and those that reach a control (the walk
    // without drawing). Made again when the tree version or this object's child list changes.
    internal List<RectTransform>? rectKids, targetKids, selectableKids;
    internal int kidsTreeVersion = -1, kidsListVersion = -1;

    private Matrix4x4 inverseCache;
    private int inverseVersion = -1;

    // ---- stored values ----

    /// <summary>Lower-left anchor in normalized parent coordinates.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            if (anchorMin == value) return;
            Sync();
            anchorMin = value;
            Apply();
            LayoutChanged();
        }
    }

    /// <summary>Upper-right anchor in normalized parent coordinates.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            if (anchorMax == value) return;
            Sync();
            anchorMax = value;
            Apply();
            LayoutChanged();
        }
    }

    /// <summary>Sets both anchors in one pass: the rectangle is laid out once, at its new place, rather
    /// than once per anchor (moving a point-anchored marker one anchor at a time resizes it twice).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (anchorMin == min && anchorMax == max) return;
        Sync();
        anchorMin = min;
        anchorMax = max;
        Apply();
        LayoutChanged();
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureUpToDate();
            return anchoredPosition;
        }
        set
        {
            Sync();
            if (anchoredPosition == value && !pendingWrite) return;
            anchoredPosition = value;
            Apply();
        }
    }

    /// <summary>The size minus the anchors' span of the parent (the plain size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (sizeDelta == value) return;
            Sync();
            sizeDelta = value;
            Apply();
            LayoutChanged();
        }
    }

    /// <summary>The point the rectangle rotates and scales around, normalized in its own rectangle.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (pivot == value) return;
            Sync();
            pivot = value;
            Apply();
            LayoutChanged();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            EnsureUpToDate();
            return anchoredPosition - sizeDelta * pivot;
        }
        set
        {
            Sync();
            var d = value - (anchoredPosition - sizeDelta * pivot);
            if (d == Vector2.Zero) return;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            Apply();
            LayoutChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            EnsureUpToDate();
            return anchoredPosition + sizeDelta * (Vector2.One - pivot);
        }
        set
        {
            Sync();
            var d = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            if (d == Vector2.Zero) return;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            Apply();
            LayoutChanged();
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, Transform.LocalPosition.Z);
        set
        {
            var lp = Transform.LocalPosition;
            if (lp.Z != value.Z) Transform.LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    // ---- transform shortcuts ----

    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }
    public Quaternion LocalRotation { get => Transform.LocalRotation; set => Transform.LocalRotation = value; }
    public Vector3 LocalEulerAngles { get => Transform.LocalEulerAngles; set => Transform.LocalEulerAngles = value; }
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    // ---- derived values ----

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            EnsureUpToDate();
            return CurrentRect;
        }
    }

    /// <summary><see cref="Rect"/> as it stands, for a walk that has just brought it up to date.</summary>
    internal Rect CurrentRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureUpToDate();
            return size;
        }
    }

    /// <summary>The parent's rectangle transform, when the parent is a UI object.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            EnsureUpToDate();
            return parentRect;
        }
    }

    /// <summary>The canvas this rectangle is drawn on (the nearest root canvas above or on it).</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) found = c;
            }
            return found;
        }
    }

    /// <summary>Sets the size on one axis, keeping the anchors (size delta is adjusted).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float newSize)
    {
        Sync();
        var parentSize = ParentSize();
        int i = (int)axis;
        var sd = sizeDelta;
        float span = i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y;
        float ps = i == 0 ? parentSize.X : parentSize.Y;
        if (i == 0) sd.X = newSize - ps * span; else sd.Y = newSize - ps * span;
        SizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one edge of its parent, at a distance from that edge with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float newSize)
    {
        Sync();
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        var aMin = anchorMin;
        var aMax = anchorMax;
        var sd = sizeDelta;
        var ap = anchoredPosition;
        if (axis == 0)
        {
            aMin.X = aMax.X = anchor;
            sd.X = newSize;
            ap.X = end ? -inset - newSize * (1f - pivot.X) : inset + newSize * pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = anchor;
            sd.Y = newSize;
            ap.Y = end ? -inset - newSize * (1f - pivot.Y) : inset + newSize * pivot.Y;
        }
        bool sizeChanged = sd != sizeDelta || aMin != anchorMin || aMax != anchorMax;
        anchorMin = aMin;
        anchorMax = aMax;
        sizeDelta = sd;
        anchoredPosition = ap;
        Apply();
        if (sizeChanged) LayoutChanged();
    }

    /// <summary>Fills the parent: anchors at its corners, offsets 0 (or the given insets).</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        Sync();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        // offsetMin = (left, bottom), offsetMax = (-right, -top)
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2(left, bottom) + sizeDelta * pivot;
        Apply();
        LayoutChanged();
        return this;
    }

    /// <summary>A band along one edge of the parent that stretches with it: <paramref name="inset"/> from
    /// that edge, <paramref name="thickness"/> across, and kept <paramref name="startInset"/> and
    /// <paramref name="endInset"/> from the two ends (left and right for the top and bottom edges,
    /// bottom and top for the side edges). The pivot sits on the edge.</summary>
    public RectTransform StretchAlongEdge(RectEdge edge, float inset, float thickness, float startInset = 0f, float endInset = 0f)
    {
        Sync();
        (anchorMin, anchorMax, pivot) = edge switch
        {
            RectEdge.Top => (new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f)),
            RectEdge.Bottom => (Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f)),
            RectEdge.Left => (Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f)),
            _ => (new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f)),
        };
        // offsetMin = anchoredPosition - sizeDelta * pivot; offsetMax = offsetMin + sizeDelta
        var (min, max) = edge switch
        {
            RectEdge.Top => (new Vector2(startInset, -inset - thickness), new Vector2(-endInset, -inset)),
            RectEdge.Bottom => (new Vector2(startInset, inset), new Vector2(-endInset, inset + thickness)),
            RectEdge.Left => (new Vector2(inset, startInset), new Vector2(inset + thickness, -endInset)),
            _ => (new Vector2(-inset - thickness, startInset), new Vector2(-inset, -endInset)),
        };
        sizeDelta = max - min;
        anchoredPosition = min + sizeDelta * pivot;
        Apply();
        LayoutChanged();
        return this;
    }

    /// <summary>Anchors and pivot at one normalized point of the parent, at an offset with a size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 newSize, Vector2? newPivot = null)
    {
        Sync();
        anchorMin = anchorMax = anchor;
        pivot = newPivot ?? anchor;
        sizeDelta = newSize;
        anchoredPosition = position;
        Apply();
        LayoutChanged();
        return this;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0f), m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The rectangle on screen in pixels with the origin at the top-left (the bounds of its corners).</summary>
    public Rect ScreenRect => RectUtility.GetScreenRect(this);

    /// <summary>Re-applies the rectangle to the transform now (after a parent change, for example).</summary>
    public void ForceUpdateRectTransforms()
    {
        Sync();
        Apply();
    }

    // ---- internals ----

    /// <summary>A root canvas sets its own size (centre pivot, centre anchors).</summary>
    internal void Drive(Vector2 newSize)
    {
        Sync();
        anchorMin = anchorMax = pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = newSize;
        Apply();
    }

    internal Vector2 SizeInternal => size;

    /// <summary>Local to world, inverted, cached by transform version.</summary>
    internal Matrix4x4 WorldToLocal
    {
        get
        {
            var t = Transform;
            var m = t.LocalToWorldMatrix;
            if (inverseVersion != t.Version)
            {
                if (!Matrix4x4.Invert(m, out inverseCache)) inverseCache = default;
                inverseVersion = t.Version;
            }
            return inverseCache;
        }
    }

    private Vector2 ParentSize()
    {
        var p = parentRect;
        return p is null ? Vector2.Zero : p.size;
    }

    private Vector2 AnchorReference()
    {
        var p = parentRect;
        if (p is null) return Vector2.Zero;
        var ps = p.size;
        var pMin = -p.pivot * ps;
        return pMin + ps * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    /// <summary>Brings the stored values in line with the transform: a parent change or a direct move of
    /// the transform since the last apply.</summary>
    private void Sync()
    {
        var t = Transform;
        var parent = t.Parent;
        if (!initialized)
        {
            initialized = true;
            pendingWrite = true;
            appliedParent = parent;
            parentRect = parent?.GameObject.GetComponent<RectTransform>();
            parentRect?.EnsureUpToDate();
            RecomputeSize();
            return;
        }
        var lp = t.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (!ReferenceEquals(parent, appliedParent))
        {
            // A move that kept the world pose changed the local position: adopt it. A move that kept
            // the local values (templates placed under a parent) keeps the anchored position.
            bool moved = !pendingWrite && local != appliedLocal;
            pendingWrite = true;
            appliedParent = parent;
            parentRect = parent?.GameObject.GetComponent<RectTransform>();
            parentRect?.EnsureUpToDate();
            RecomputeSize();
            if (moved) anchoredPosition = local - AnchorReference();
            return;
        }
        if (!pendingWrite && local != appliedLocal)
        {
            anchoredPosition += local - appliedLocal;
            appliedLocal = local;
        }
    }

    private void RecomputeSize()
    {
        var ps = ParentSize();
        size = ps * (anchorMax - anchorMin) + sizeDelta;
    }

    /// <summary>Syncs, and re-applies when the parent changed since the last apply.</summary>
    internal void EnsureUpToDate() => EnsureUpToDate(parentDone: false);

    /// <param name="parentDone">The parent rectangle was brought up to date just before (a walk of
    /// the tree from its root), so the chain above is not walked again.</param>
    internal void EnsureUpToDate(bool parentDone)
    {
        if (!initialized || pendingWrite || !ReferenceEquals(Transform.Parent, appliedParent))
        {
            Sync();
            Apply();
            return;
        }
        if (!parentDone) parentRect?.EnsureUpToDate();
        var lp = Transform.LocalPosition;
        if (lp.X != appliedLocal.X || lp.Y != appliedLocal.Y) Sync();
    }

    /// <summary>Writes the stored values into the transform and, when the size or pivot changed,
    /// re-applies the children (whose anchors depend on this rectangle).</summary>
    internal void Apply()
    {
        if (gameObject is null) return;
        if (!initialized || !ReferenceEquals(Transform.Parent, appliedParent)) Sync();
        parentRect?.EnsureUpToDate();
        var oldSize = size;
        RecomputeSize();
        var pos = AnchorReference() + anchoredPosition;
        var t = Transform;
        var lp = t.LocalPosition;
        if (lp.X != pos.X || lp.Y != pos.Y) t.LocalPosition = new Vector3(pos.X, pos.Y, lp.Z);
        appliedLocal = pos;
        pendingWrite = false;
        if (oldSize != size || pivot != lastPivot)
        {
            UiSystem.RectMoved(this);
            lastPivot = pivot;
            var kids = t.Children;
            for (int i = 0; i < kids.Count; i++)
            {
                var child = kids[i].GameObject.GetComponent<RectTransform>();
                child?.ParentResized(this);
            }
            if (oldSize != size) OnSizeChanged();
        }
    }

    private Vector2 lastPivot = new(0.5f, 0.5f);

    private void ParentResized(RectTransform parent)
    {
        if (!initialized) return; // applied when first touched
        Sync();
        parentRect = parent;
        Apply();
    }

    /// <summary>The rectangle's size changed: layouts that depend on it are rebuilt.</summary>
    private void OnSizeChanged()
    {
        if (layoutControllers > 0) UiSystem.Current?.MarkLayoutDirty(this);
        graphic?.OnRectSizeChanged();
    }

    internal void LayoutChanged()
    {
        if (layoutControllers > 0 || (parentRect is { } p && p.layoutControllers > 0))
            UiSystem.Current?.MarkLayoutDirty(this);
    }

    /// <summary>A change of this object's content (text, sprite) that may change its preferred size.</summary>
    public void MarkLayoutDirty() => LayoutChanged();

    protected internal override void OnEnable()
    {
        EnsureUpToDate();
        if (parentRect is { } p && p.layoutControllers > 0) UiSystem.Current?.MarkLayoutDirty(p);
    }

    protected internal override void OnDisable()
    {
        if (parentRect is { } p && p.layoutControllers > 0) UiSystem.Current?.MarkLayoutDirty(p);
    }
}
