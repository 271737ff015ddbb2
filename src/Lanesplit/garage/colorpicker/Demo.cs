using Lanesplit.Engine;
using Zelmar;

namespace Lanesplit.Garage;

/// <summary>The picker's sample: colours an image with the registered picker's colour at start.</summary>
public sealed class Demo : Component
{
    public Image? sampleImage;

    protected override void Start()
    {
        if (ColorPicker.picker is { } p && sampleImage is not null) sampleImage.Color = p.GetSelectedColor(true);
    }
}
