/*
 * Gathers the children to lay out, stores the group's own total sizes per axis, and gives
 * subclasses the arithmetic to place children. LayoutRebuilder drives it in four steps: horizontal
 * input, horizontal placement, vertical input, vertical placement, with inputs running children
 * first and placement parents first. Subclasses report their totals through SetLayoutInputForAxis,
 * and LayoutUtility reads them back through the ILayoutElement properties. While enabled, the
 * group is registered with the UI system and counted on its RectTransform.
 */
namespace Lanesplit.Engine;

/// <summary>
/// Base of the layout groups: padding, child alignment, and the list of children it lays out
/// (active ones with a rectangle that do not ignore layout, in sibling order).
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private RectOffset padding = new();
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    private RectTransform? rect;
    protected readonly List<RectTransform> rectChildren = new();
    private Vector2 totalMin, totalPreferred, totalFlexible;
    internal int paddingVersion = -1;

    public RectOffset Padding
    {
        get => padding;
        set
        {
            // Null becomes a fresh offset, so the code below can read padding without a check.
            padding = value ?? new RectOffset();
            MarkDirty();
        }
    }

    public TextAnchor ChildAlignment { get => childAlignment; set { if (childAlignment != value) { childAlignment = value; MarkDirty(); } } }

    /// <summary>
    /// Looked up once and cached; reading it adds a RectTransform to an object that has none.
    /// </summary>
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
        // The list is refilled here and not in the vertical step, which comes later in the pass
        // and works on the same children. An override that needs rectChildren must call this base
        // method first.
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
    /// Turns the anchor into a fraction: the remainder by 3 gives the column, the quotient the row,
    /// each times 0.5. Value 5 gives 5 % 3 = 2, so 1 (right edge) across, and 5 / 3 = 1, so 0.5
    /// (middle) down.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Where content of a size starts on an axis, from the padding and the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        // Negative when the content is larger than the rectangle; centred content then overflows
        // on both sides. With size 200, total padding 20, leading padding 10, content 100 and
        // alignment 0.5, the surplus is 80 and the start is 10 + 40 = 50.
        float surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the left (axis 0) or top (axis 1) edge, with a size (or its own).</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        float s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, s);
    }

    /// <summary>Asks for a rebuild of this group's layout.</summary>
    public void MarkDirty()
    {
        // Checked first because the RectTransform property needs the game object.
        if (gameObject is null) return;
        UiSystem.Current?.MarkLayoutDirty(RectTransform);
    }

    /// <summary>Order, identity and activity of the laid-out children (and the padding) folded into one number.</summary>
    internal int ComputeSignature()
    {
        // Overflow must wrap here, since the hash passes the int range after a few children.
        unchecked
        {
            int h = 17 + padding.Version * 31;
            var kids = RectTransform.Transform.Children;
            for (int i = 0; i < kids.Count; i++)
            {
                var go = kids[i].GameObject;
                // Multiplying before each addition makes the result depend on sibling order, so a
                // swap of two children normally changes it.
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
        // The first group enabled on the object keeps the slot; a later one only raises the count,
        // which OnDisable lowers again.
        rt.layoutGroup ??= this;
        UiSystem.Current?.AddLayoutGroup(this);
        MarkDirty();
    }

    protected internal override void OnDisable()
    {
        // Uses the cached field and not the property, so disabling never adds a RectTransform.
        if (rect is not null)
        {
            rect.layoutControllers--;
            if (ReferenceEquals(rect.layoutGroup, this)) rect.layoutGroup = null;
        }
        UiSystem.Current?.RemoveLayoutGroup(this);
        if (rect is not null) UiSystem.Current?.MarkLayoutDirty(rect);
    }
}
