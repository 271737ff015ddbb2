/*
 * Computes the sizes a row or column of children needs, then places the children in the space the
 * group gets. CalcAlongAxis totals the children's sizes for one axis and stores them through
 * SetLayoutInputForAxis; SetChildrenAlongAxis reads those totals back along the stacking axis, so
 * it must run after it for the same axis. Axis 0 is width and 1 is height, and both methods take
 * their per-child numbers from GetChildSizes so that measuring and placing agree.
 */
namespace Lanesplit.Engine;

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool forceExpandWidth = true, forceExpandHeight = true, controlWidth = true, controlHeight = true, reverse;

    /// <summary>
    /// Marks the layout dirty only when the value changes, as do the setters below, so assigning
    /// the same value costs no new pass.
    /// </summary>
    public float Spacing { get => spacing; set { if (spacing != value) { spacing = value; MarkDirty(); } } }
    public bool ChildForceExpandWidth { get => forceExpandWidth; set { if (forceExpandWidth != value) { forceExpandWidth = value; MarkDirty(); } } }
    public bool ChildForceExpandHeight { get => forceExpandHeight; set { if (forceExpandHeight != value) { forceExpandHeight = value; MarkDirty(); } } }
    /// <summary>The group sets the children's widths (from their layout sizes); otherwise it only places them.</summary>
    public bool ChildControlWidth { get => controlWidth; set { if (controlWidth != value) { controlWidth = value; MarkDirty(); } } }
    public bool ChildControlHeight { get => controlHeight; set { if (controlHeight != value) { controlHeight = value; MarkDirty(); } } }
    /// <summary>Lays the children out from the last to the first.</summary>
    public bool ReverseArrangement { get => reverse; set { if (reverse != value) { reverse = value; MarkDirty(); } } }

    /// <summary>
    /// An uncontrolled child reports its SizeDelta as both minimum and preferred, so its slot
    /// cannot shrink below its own size.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool control, bool forceExpand, out float min, out float preferred, out float flexible)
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
        // Applies to uncontrolled children too: their slot grows with the spare space while their
        // own size stays.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var pad = Padding;
        float combinedPadding = axis == 0 ? pad.Horizontal : pad.Vertical;
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        float tMin = combinedPadding, tPref = combinedPadding, tFlex = 0f;
        // True on the axis across the stack: width for a vertical group, height for a horizontal
        // one. There the largest child decides; along the stack the sizes add up.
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
        // The loop adds spacing after every child, so the last one is taken off: two children of
        // 50 with spacing 10 give 120, then 110.
        if (!alongOther && n > 0)
        {
            tMin -= spacing;
            tPref -= spacing;
        }
        tPref = MathF.Max(tMin, tPref);
        SetLayoutInputForAxis(tMin, tPref, tFlex, axis);
    }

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
                // A flexible child fills the inner space, others stop at their preferred size; a
                // child whose minimum exceeds the inner space overflows.
                float required = MathX.Clamp(inner, min, flex > 0f ? size : pref);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? pad.Left : pad.Top;
        float flexMul = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // With nothing flexible, the surplus shifts the whole block by the alignment. The
            // stored total includes padding, which is removed to leave the children's extent.
            if (GetTotalFlexibleSize(axis) == 0f) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? pad.Horizontal : pad.Vertical));
            else flexMul = surplus / GetTotalFlexibleSize(axis);
        }
        float lerp = 0f;
        float tMin = GetTotalMinSize(axis), tPref = GetTotalPreferredSize(axis);
        // Blends from minimum to preferred: totals of 100 and 200 in a size of 150 give 0.5. Below
        // the minimum it stays 0 and children overflow; the check avoids dividing by zero.
        if (tMin != tPref) lerp = MathX.Clamp01((size - tMin) / (tPref - tMin));
        for (int k = 0; k < n; k++)
        {
            var child = rectChildren[reverse ? n - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            // Spare space is shared by flexible weight: a surplus of 100 over a total weight of 2
            // adds 50 to a child of weight 1.
            float childSize = MathX.LerpUnclamped(min, pref, lerp) + flex * flexMul;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                // Aligns the child inside its slot without resizing it: 40 wide in a slot of 100
                // at alignment 0.5 starts 30 in.
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            pos += childSize + spacing;
        }
    }
}
