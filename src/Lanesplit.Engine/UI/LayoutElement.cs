/*
 * Holds size overrides that LayoutUtility reads through ILayoutElement, and a flag that makes
 * LayoutGroup skip the object when it gathers children. A real change to a size or the flag, like
 * enabling or disabling the component, marks the object's RectTransform for layout.
 */
namespace Lanesplit.Engine;

/// <summary>Overrides the sizes an object reports to its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private bool ignoreLayout;
    /// <summary>
    /// Negative means "not set": LayoutUtility.Get skips it and looks at the object's other
    /// elements, whereas 0 is a real override.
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
    /// Above the 0 of LayoutGroup, so a size set here wins over a group on the same object even
    /// when it is smaller.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void Set(ref float f, float v)
    {
        if (f == v) return;
        f = v;
        Dirty();
    }

    private void Dirty() => GetComponent<RectTransform>()?.MarkLayoutDirty();
    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();
}
