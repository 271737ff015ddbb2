namespace Lanesplit.Engine;

/// <summary>Clips the children of its object to its rectangle (scroll view viewports). Clipping
/// applies to drawing and to pointer hits.</summary>
public class RectMask : Component
{
    private RectTransform? rect;

    /// <summary>Draw the mask object's own graphic (a viewport background); the clip applies either way.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void OnEnable() => RectTransform.mask = this;

    protected internal override void OnDisable()
    {
        if (rect is not null && ReferenceEquals(rect.mask, this)) rect.mask = null;
    }
}

/// <summary>A mask as scenes usually name it: clips children to the rectangle of its object.</summary>
public sealed class Mask : RectMask
{
}
