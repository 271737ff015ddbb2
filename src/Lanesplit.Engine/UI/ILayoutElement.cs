namespace Lanesplit.Engine;

/// <summary>Something with minimum, preferred and flexible sizes for layout groups (labels, images,
/// layout elements, nested groups). Negative values mean "not set". The element with the highest
/// <see cref="LayoutPriority"/> that sets a value decides it.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
