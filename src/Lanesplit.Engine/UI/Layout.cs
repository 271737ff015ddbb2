/*
 * Measures and places rectangles for rows, columns, grids and self-sized objects. A property
 * change or an enable marks a RectTransform dirty, and a rebuild then makes four walks over the
 * tree: measure widths, set widths, measure heights, set heights. Measuring goes through
 * ILayoutElement and is read back with LayoutUtility, while setting goes through
 * ILayoutController. The walks depend on that order, because a group keeps its child list and its
 * totals from the measuring walks and reads them again when it places the children. Heights come
 * last since wrapped text and flexible grids need their final width to know how tall they are.
 */
namespace Lanesplit.Engine;

/// <summary>Something with minimum, preferred and flexible sizes for layout groups (labels, images,
/// layout elements, nested groups). Negative values mean "not set". The element with the highest
/// <see cref="LayoutPriority"/> that sets a value decides it.</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Called after the children's own horizontal inputs are calculated, so an implementation can
    /// sum up their sizes here.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Called once the widths of the pass have been set, so an implementation may read its
    /// rectangle's width to work out its height.
    /// </summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles during a layout pass: groups set their children, fitters themselves.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Runs after the horizontal inputs of the tree are calculated, and before the same call on the
    /// children, which then see the width set here.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sets its own rectangle (runs before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Overrides the sizes an object reports to its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private bool ignoreLayout;
    /// <summary>
    /// Starts at -1, which LayoutUtility skips, so a fresh element overrides nothing until a
    /// property is given a value of zero or more.
    /// </summary>
    private float minWidth = -1f, minHeight = -1f, preferredWidth = -1f, preferredHeight = -1f, flexibleWidth = -1f, flexibleHeight = -1f;

    public bool IgnoreLayout { get => ignoreLayout; set { if (ignoreLayout != value) { ignoreLayout = value; Dirty(); } } }
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }
    /// <summary>
    /// One above the 0 that labels and layout groups report, so a value set here wins over theirs
    /// on the same object even when it is smaller.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Equal values return early, so assigning the same size every frame does not queue a rebuild.
    /// </summary>
    private void Set(ref float f, float v)
    {
        if (f == v) return;
        f = v;
        Dirty();
    }

    /// <summary>
    /// Does nothing on an object without a RectTransform. Enabling and disabling call it too,
    /// because an element takes part in the sizes only while it is active.
    /// </summary>
    private void Dirty() => GetComponent<RectTransform>()?.MarkLayoutDirty();
    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();
}

/// <summary>Reads the layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 3, 0f);
    /// <summary>
    /// The preferred size is raised to the minimum, so callers can rely on preferred &gt;= minimum:
    /// with a minimum of 80 and a preferred width of 50 or none, the result is 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0f), Get(rect, 1, 0f));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 3, 0f), Get(rect, 4, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 2, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 5, 0f);

    /// <summary>
    /// Picks one of six sizes by index: 0 to 2 are minimum, preferred and flexible width, 3 to 5
    /// the same for height. The highest priority wins and equal priorities take the larger value.
    /// Labels of 120 and 150 at priority 0 give 150; adding a LayoutElement of 90 at priority 1
    /// gives 90. With no value set, the fallback is returned.
    /// </summary>
    private static float Get(RectTransform rect, int which, float fallback)
    {
        float result = fallback;
        int best = int.MinValue;
        var list = rect.GameObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            // Disabled elements do not count, so switching off a LayoutElement brings back the
            // sizes of the other components.
            if (list[i] is not ILayoutElement e || !list[i].IsActiveAndEnabled) continue;
            if (e is LayoutGroup g && !g.IsActiveAndEnabled) continue;
            float v = which switch
            {
                0 => e.MinWidth,
                1 => e.PreferredWidth,
                2 => e.FlexibleWidth,
                3 => e.MinHeight,
                4 => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Skipped before the priority is compared, so a high-priority element that leaves this
            // size unset does not hide a lower one that sets it.
            if (v < 0f) continue;
            int p = e.LayoutPriority;
            if (p > best) { best = p; result = v; }
            else if (p == best && v > result) result = v;
        }
        return result;
    }

    /// <summary>
    /// Checked by a group while it collects its children. An inactive LayoutElement does not take
    /// its object out of the layout, whatever its flag says.
    /// </summary>
    internal static bool Ignores(RectTransform rect)
    {
        var list = rect.GameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is LayoutElement le && le.IsActiveAndEnabled && le.IgnoreLayout) return true;
        return false;
    }
}

/// <summary>
/// Runs layout passes: sizes are computed bottom-up (children first), rectangles set top-down
/// (parents first), the horizontal axis before the vertical one. The UI system rebuilds dirty
/// layouts once per frame; <see cref="ForceRebuild"/> does it at once, so a reorder followed by a
/// forced rebuild is in place within the same frame.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree under <paramref name="rect"/> now.</summary>
    public static void ForceRebuild(RectTransform? rect)
    {
        // A null or destroyed rectangle is ignored, so a rebuild can be asked for without checking
        // first.
        if (rect is null || !rect.IsAlive()) return;
        var sys = UiSystem.Current;
        // The earlier value is kept and put back in the finally block, so a rebuild started inside
        // another pass does not clear the flag for the outer one, and an exception does not leave
        // it set.
        bool was = sys?.InLayout ?? false;
        if (sys is not null) sys.InLayout = true;
        try
        {
            rect.EnsureUpToDate();
            // The four calls must stay in this order. A wrapping label 200 wide has another
            // preferred height than one 400 wide, so widths have to be in place before the
            // vertical Calculate reads them.
            Calculate(rect, 0);
            Control(rect, 0);
            Calculate(rect, 1);
            Control(rect, 1);
        }
        finally
        {
            if (sys is not null) sys.InLayout = was;
        }
    }

    /// <summary>The same as <see cref="ForceRebuild"/> (the name scenes use).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? rect) => ForceRebuild(rect);

    /// <summary>Queues a rebuild for the end of this frame's updates.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null) return;
        // With no current UiSystem the request is dropped; ForceRebuild still works in that case.
        UiSystem.Current?.MarkLayoutDirty(rect);
    }

    private static bool HasLayoutGroup(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is LayoutGroup g && g.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Walks the children before the object itself, for one axis. Inactive objects are left out
    /// together with everything below them.
    /// </summary>
    private static void Calculate(RectTransform rect, int axis)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        bool any = false;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutElement && list[i].IsActiveAndEnabled) { any = true; break; }
        // An object without an active layout element ends the descent, so groups beneath a plain
        // container are not measured by this walk and need a rebuild of their own.
        if (!any && !HasLayoutGroup(go)) return;
        var kids = rect.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i].GameObject.GetComponent<RectTransform>();
            if (c is not null) Calculate(c, axis);
        }
        // The object's own elements come after its children because a layout group adds up the
        // sizes that the children have just calculated.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !list[i].IsActiveAndEnabled) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    /// <summary>
    /// The mirror of Calculate: sets this object's rectangle and its children's first, then
    /// descends, since a nested group divides up the size its parent has just given it.
    /// </summary>
    private static void Control(RectTransform rect, int axis)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        var list = go.Components;
        bool any = false;
        // Self controllers first (they size the rectangle the groups then fill).
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutSelfController sc || !list[i].IsActiveAndEnabled) continue;
            any = true;
            if (axis == 0) sc.SetLayoutHorizontal(); else sc.SetLayoutVertical();
        }
        for (int i = 0; i < list.Count; i++)
        {
            // ILayoutSelfController is also an ILayoutController, so it is excluded here;
            // otherwise a fitter would run a second time, after the groups.
            if (list[i] is not ILayoutController lc || lc is ILayoutSelfController || !list[i].IsActiveAndEnabled) continue;
            any = true;
            if (axis == 0) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical();
        }
        // Without an active controller nothing here has moved a child, and the walk stops at this
        // object.
        if (!any) return;
        var kids = rect.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i].GameObject.GetComponent<RectTransform>();
            if (c is not null) Control(c, axis);
        }
    }
}

/// <summary>How a <see cref="ContentSizeFitter"/> sizes an axis.</summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content (a label, or a
/// layout group on the same object).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    private FitMode horizontal, vertical;
    private RectTransform? rect;

    public FitMode HorizontalFit { get => horizontal; set { if (horizontal != value) { horizontal = value; RectTransform.MarkLayoutDirty(); } } }
    public FitMode VerticalFit { get => vertical; set { if (vertical != value) { vertical = value; RectTransform.MarkLayoutDirty(); } } }

    /// <summary>
    /// Looked up on first use and then cached; a RectTransform is added when the object has none,
    /// so reading this property can change the object.
    /// </summary>
    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public void SetLayoutHorizontal() => Fit(0, horizontal);
    public void SetLayoutVertical() => Fit(1, vertical);

    /// <summary>
    /// Runs in the setting walk, so the sizes it reads from the label or group on this object were
    /// calculated just before for the same axis. An unconstrained axis keeps the size it has.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The axis number is cast directly, so RectAxis has to number its values the same way,
        // with 0 for horizontal and 1 for vertical.
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    protected internal override void OnEnable()
    {
        // Counts the active controllers on the rectangle. OnDisable takes the same one off again,
        // so the two must stay paired.
        RectTransform.layoutControllers++;
        UiSystem.Current?.MarkLayoutDirty(RectTransform);
    }

    protected internal override void OnDisable()
    {
        // Uses the cached field instead of the property, which could add a RectTransform to an
        // object that is being disabled.
        if (rect is not null) rect.layoutControllers--;
    }
}

/// <summary>
/// Base of the layout groups: padding, child alignment, and the list of children it lays out
/// (active ones with a rectangle that do not ignore layout, in sibling order).
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private RectOffset padding = new();
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    private RectTransform? rect;
    /// <summary>
    /// Filled by the horizontal input step and reused by the three steps that follow, so all of
    /// them work on the same children in the same order.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();
    /// <summary>
    /// X holds the horizontal and Y the vertical totals. They include the padding, and they serve
    /// both as the sizes reported to a parent group and as the input for placing the children.
    /// </summary>
    private Vector2 totalMin, totalPreferred, totalFlexible;
    internal int paddingVersion = -1;

    public RectOffset Padding
    {
        get => padding;
        set
        {
            // Null becomes an empty padding, so the layout code can read it without a check. Each
            // assignment marks the group dirty, even with the same object.
            padding = value ?? new RectOffset();
            MarkDirty();
        }
    }

    public TextAnchor ChildAlignment { get => childAlignment; set { if (childAlignment != value) { childAlignment = value; MarkDirty(); } } }

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The children laid out in the last pass.</summary>
    public IReadOnlyList<RectTransform> RectChildren => rectChildren;

    public float MinWidth => totalMin.X;
    public float PreferredWidth => totalPreferred.X;
    public float FlexibleWidth => totalFlexible.X;
    public float MinHeight => totalMin.Y;
    public float PreferredHeight => totalPreferred.Y;
    public float FlexibleHeight => totalFlexible.Y;
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        // Rebuilds the child list from scratch. An override has to call this before it measures,
        // or it would work on the children of the previous pass.
        rectChildren.Clear();
        var kids = RectTransform.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            var c = go.GetComponent<RectTransform>();
            if (c is null || LayoutUtility.Ignores(c)) continue;
            rectChildren.Add(c);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            totalMin.X = min;
            totalPreferred.X = preferred;
            totalFlexible.X = flexible;
        }
        else
        {
            totalMin.Y = min;
            totalPreferred.Y = preferred;
            totalFlexible.Y = flexible;
        }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    /// <summary>
    /// Turns the alignment into 0, 0.5 or 1 along an axis, relying on TextAnchor listing its nine
    /// values row by row. Value 5 gives 5 % 3 = 2, so 1 horizontally, and 5 / 3 = 1, so 0.5
    /// vertically.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Where content of a size starts on an axis, from the padding and the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // The caller passes the content size alone and the padding is added here. For a width of
        // 300, padding of 10 on both sides and content of 180, the surplus is 100, so centred
        // content starts at 10 + 50 = 60. Content that is too large gives a negative surplus, and
        // centred content then sticks out evenly on both sides.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        float surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the left (axis 0) or top (axis 1) edge, with a size (or its own).</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Without a size the child keeps its SizeDelta, which is how groups place children whose
        // size they do not control.
        float s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, s);
    }

    /// <summary>Asks for a rebuild of this group's layout.</summary>
    public void MarkDirty()
    {
        // Properties can be set before the component belongs to an object. There is nothing to
        // mark then, and OnEnable marks the group later.
        if (gameObject is null) return;
        UiSystem.Current?.MarkLayoutDirty(RectTransform);
    }

    /// <summary>Order, identity and activity of the laid-out children (and the padding) folded into one number.</summary>
    internal int ComputeSignature()
    {
        // The hash is meant to wrap around on overflow, so checked arithmetic must not apply here.
        unchecked
        {
            int h = 17 + padding.Version * 31;
            var kids = RectTransform.Transform.Children;
            for (int i = 0; i < kids.Count; i++)
            {
                var go = kids[i].GameObject;
                // The identity hash stands for the object itself, and multiplying by 31 at each
                // step makes the order count, so swapping two siblings changes the number. It
                // covers direct children only, including inactive ones.
                h = h * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(go);
                h = h * 31 + (go.ActiveSelf ? 1 : 2);
            }
            return h * 31 + kids.Count;
        }
    }

    protected internal override void OnEnable()
    {
        var rt = RectTransform;
        rt.layoutControllers++;
        // The first group enabled on a rectangle claims the slot and a later one leaves it alone;
        // OnDisable clears the slot only if this group holds it.
        rt.layoutGroup ??= this;
        UiSystem.Current?.AddLayoutGroup(this);
        MarkDirty();
    }

    protected internal override void OnDisable()
    {
        if (rect is not null)
        {
            rect.layoutControllers--;
            if (ReferenceEquals(rect.layoutGroup, this)) rect.layoutGroup = null;
        }
        UiSystem.Current?.RemoveLayoutGroup(this);
        // Marked after the group is removed, so the rectangle is laid out again without it.
        if (rect is not null) UiSystem.Current?.MarkLayoutDirty(rect);
    }
}

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool forceExpandWidth = true, forceExpandHeight = true, controlWidth = true, controlHeight = true, reverse;

    public float Spacing { get => spacing; set { if (spacing != value) { spacing = value; MarkDirty(); } } }
    public bool ChildForceExpandWidth { get => forceExpandWidth; set { if (forceExpandWidth != value) { forceExpandWidth = value; MarkDirty(); } } }
    public bool ChildForceExpandHeight { get => forceExpandHeight; set { if (forceExpandHeight != value) { forceExpandHeight = value; MarkDirty(); } } }
    /// <summary>The group sets the children's widths (from their layout sizes); otherwise it only places them.</summary>
    public bool ChildControlWidth { get => controlWidth; set { if (controlWidth != value) { controlWidth = value; MarkDirty(); } } }
    public bool ChildControlHeight { get => controlHeight; set { if (controlHeight != value) { controlHeight = value; MarkDirty(); } } }
    /// <summary>Lays the children out from the last to the first.</summary>
    public bool ReverseArrangement { get => reverse; set { if (reverse != value) { reverse = value; MarkDirty(); } } }

    /// <summary>
    /// A child whose size is not controlled reports its current size as both minimum and preferred,
    /// so it is never asked to shrink. Force expand raises the flexible size to at least 1 even
    /// then: the child gets a share of the spare room as a wider slot, but keeps its own size
    /// inside it.
    /// </summary>
    private void GetChildSizes(RectTransform child, int axis, bool control, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }

    /// <summary>
    /// Works out this group's totals for one axis. With padding of 20 in all, spacing 10 and
    /// children preferring 50 and 70, the total along the row or column is 20 + 50 + 10 + 70 = 150,
    /// and across it 20 + 70 = 90.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var pad = Padding;
        float combinedPadding = axis == 0 ? pad.Horizontal : pad.Vertical;
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        float tMin = combinedPadding, tPref = combinedPadding, tFlex = 0f;
        // True when the axis runs across the direction of the group: the height of a row or the
        // width of a column. Sizes there are compared for the largest instead of added.
        bool alongOther = isVertical ^ (axis == 1);
        int n = rectChildren.Count;
        for (int i = 0; i < n; i++)
        {
            GetChildSizes(rectChildren[i], axis, control, expand, out float min, out float pref, out float flex);
            if (alongOther)
            {
                tMin = MathF.Max(min + combinedPadding, tMin);
                tPref = MathF.Max(pref + combinedPadding, tPref);
                tFlex = MathF.Max(flex, tFlex);
            }
            else
            {
                tMin += min + spacing;
                tPref += pref + spacing;
                tFlex += flex;
            }
        }
        // The loop adds a spacing after each child, but n children have n - 1 gaps, so one is
        // taken off. An empty group has none to take off.
        if (!alongOther && n > 0)
        {
            tMin -= spacing;
            tPref -= spacing;
        }
        tPref = MathF.Max(tMin, tPref);
        SetLayoutInputForAxis(tMin, tPref, tFlex, axis);
    }

    /// <summary>
    /// Turns the totals from CalcAlongAxis into child positions for one axis. Across the group each
    /// child is placed on its own; along it the children share the size and follow one another.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var pad = Padding;
        float size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        int n = rectChildren.Count;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? pad.Horizontal : pad.Vertical);
            for (int k = 0; k < n; k++)
            {
                var child = rectChildren[k];
                GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
                // A flexible child fills the inner size and others stop at their preferred size,
                // with the minimum as the floor in both cases. With an inner size of 180, a
                // minimum of 40 and a preferred size of 100, the child gets 180 if flexible and
                // 100 if not.
                float required = MathX.Clamp(inner, min, flex > 0f ? size : pref);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its size and is aligned inside its slot: 100 in a slot of
                    // 180 moves by 40 when centred.
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? pad.Left : pad.Top;
        float flexMul = 0f;
        // Room beyond the preferred total. If no child is flexible, the whole block is shifted by
        // the alignment; otherwise the room is shared by flexible weight. A surplus of 100 with
        // weights 1 and 3 gives 25 per unit, so the children grow by 25 and 75.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // The preferred total already contains the padding and GetStartOffset adds it again,
            // so it is subtracted first.
            if (GetTotalFlexibleSize(axis) == 0f) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? pad.Horizontal : pad.Vertical));
            else flexMul = surplus / GetTotalFlexibleSize(axis);
        }
        float lerp = 0f;
        float tMin = GetTotalMinSize(axis), tPref = GetTotalPreferredSize(axis);
        // Shows how far the group is between its minimum and preferred totals: at 150 between 100
        // and 200 each child sits halfway between its own two sizes. Below the minimum it stays at
        // 0 and the children overflow. Equal totals skip the division by zero, and 0 is right
        // there because each child's minimum then equals its preferred size.
        if (tMin != tPref) lerp = MathX.Clamp01((size - tMin) / (tPref - tMin));
        for (int k = 0; k < n; k++)
        {
            // Reversing changes the order of placement only: with three children the first slot
            // goes to index 2. Across the group the order makes no difference, so the branch above
            // ignores it.
            var child = rectChildren[reverse ? n - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            float childSize = MathX.LerpUnclamped(min, pref, lerp) + flex * flexMul;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot and not by the child's own size, so uncontrolled children that
            // are smaller than their slot still leave it free.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Lays its children out in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Collects the children first; the other three steps of this pass depend on that list.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays its children out in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Width runs across a column, so this takes the widest child, while the vertical step adds
        // up the heights.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// Lays its children out in a grid of equal cells, filling rows (or columns) from a start corner;
/// the column or row count is fixed by <see cref="Constraint"/> or follows from the group's size.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers carry meaning: the remainder by 2 is the column side (1 for right) and the
    /// quotient is the row side (1 for lower). SetCells decodes them that way, so the values must
    /// not be reordered.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintMode { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Vector2 cellSize = new(100f, 100f), spacing;
    private Corner startCorner;
    private Axis startAxis;
    private ConstraintMode constraint;
    private int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set { if (cellSize != value) { cellSize = value; MarkDirty(); } } }
    public Vector2 Spacing { get => spacing; set { if (spacing != value) { spacing = value; MarkDirty(); } } }
    public Corner StartCorner { get => startCorner; set { if (startCorner != value) { startCorner = value; MarkDirty(); } } }
    public Axis StartAxis { get => startAxis; set { if (startAxis != value) { startAxis = value; MarkDirty(); } } }
    public ConstraintMode Constraint { get => constraint; set { if (constraint != value) { constraint = value; MarkDirty(); } } }
    /// <summary>
    /// Kept at 1 or more because the row and column counts are found by dividing by it.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set { int v = Math.Max(1, value); if (constraintCount != v) { constraintCount = v; MarkDirty(); } } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minCols, prefCols;
        // A fixed row count gives the columns by rounding up: 7 children in 3 rows need 3 columns.
        // The small 0.001 taken off keeps a rounding error on an exact division, such as 6 in 3
        // rows, from adding a column.
        if (constraint == ConstraintMode.FixedColumnCount) minCols = prefCols = constraintCount;
        else if (constraint == ConstraintMode.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else
        {
            minCols = 1;
            // Prefers a roughly square grid when nothing is fixed: 10 children ask for 4 columns,
            // while the minimum stays at one column.
            prefCols = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        var pad = Padding;
        // One spacing is subtracted since the last column has no gap after it: 3 columns of 100
        // with spacing 10 take 330 - 10 = 320 plus padding. The flexible size of -1 means not set.
        SetLayoutInputForAxis(
            pad.Horizontal + (cellSize.X + spacing.X) * minCols - spacing.X,
            pad.Horizontal + (cellSize.X + spacing.X) * prefCols - spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        if (constraint == ConstraintMode.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else if (constraint == ConstraintMode.FixedRowCount) minRows = constraintCount;
        else
        {
            // This width is already final, because the vertical inputs are calculated after the
            // horizontal rectangles are set.
            float width = RectTransform.Size.X;
            // A spacing is added to the width so that the last column, which needs no gap, still
            // counts: 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3 columns. A
            // group narrower than one cell still gets one column.
            int cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cols);
        }
        float min = Padding.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        // Minimum and preferred height are the same, as the number of rows is settled once the
        // width is known.
        SetLayoutInputForAxis(min, min, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        int n = rectChildren.Count;
        // Also protects the clamps below: Math.Clamp throws when its upper bound, here the child
        // count, is smaller than 1.
        if (n == 0) return;
        if (axis == 0)
        {
            // Sizes first; positions are set in the vertical pass once both sizes are known.
            for (int i = 0; i < n; i++)
            {
                var c = rectChildren[i];
                c.AnchorMin = new Vector2(0f, 1f);
                c.AnchorMax = new Vector2(0f, 1f);
                // The width has to be in place in the horizontal step, since the children's own
                // groups are laid out from it before the vertical step starts.
                c.SizeDelta = cellSize;
            }
            return;
        }
        var size = RectTransform.Size;
        var pad = Padding;
        int cellsX, cellsY;
        if (constraint == ConstraintMode.FixedColumnCount)
        {
            cellsX = constraintCount;
            // Whole-number division rounded up: 7 children in 3 columns give 2 full rows and one
            // more for the remainder.
            cellsY = n > cellsX ? n / cellsX + (n % cellsX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == ConstraintMode.FixedRowCount)
        {
            cellsY = constraintCount;
            cellsX = n > cellsY ? n / cellsY + (n % cellsY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell plus spacing of zero or less would make the division meaningless, so the
            // count becomes unlimited and is cut down to the number of children below.
            cellsX = cellSize.X + spacing.X <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - pad.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - pad.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            // The number of cells filled before wrapping to the next row. The actual counts cover
            // only the cells in use, so 2 children in a grid with room for 5 columns are aligned
            // as a block of 2.
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        // Size of the block in use without padding, which GetStartOffset adds itself.
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // Filling along rows with 3 cells each, child 4 lands in column 1 of row 1; filling
            // along columns swaps the two.
            if (startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the index within the cells in use, so starting from the right puts child 0
            // of a 3-column block in column 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            // Rows count downwards, because the offset on axis 1 is measured from the top edge.
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}
