/*
 * Fits a rectangle to its content one axis at a time: SetLayoutHorizontal and SetLayoutVertical
 * both go through Fit, which measures the content and then writes the size. Changing a mode or
 * enabling the component marks the layout dirty. While enabled it is counted in the rectangle's
 * layoutControllers, so the increment and decrement must stay paired.
 */
namespace Lanesplit.Engine;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content (a label, or a
/// layout group on the same object).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    private FitMode horizontal, vertical;
    private RectTransform? rect;

    public FitMode HorizontalFit { get => horizontal; set { if (horizontal != value) { horizontal = value; RectTransform.MarkLayoutDirty(); } } }
    public FitMode VerticalFit { get => vertical; set { if (vertical != value) { vertical = value; RectTransform.MarkLayoutDirty(); } } }

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public void SetLayoutHorizontal() => Fit(0, horizontal);
    public void SetLayoutVertical() => Fit(1, vertical);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps whatever size it already has.
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    protected internal override void OnEnable()
    {
        RectTransform.layoutControllers++;
        UiSystem.Current?.MarkLayoutDirty(RectTransform);
    }

    protected internal override void OnDisable()
    {
        // Reads the field, not the property, so disabling never adds a RectTransform.
        if (rect is not null) rect.layoutControllers--;
    }
}
