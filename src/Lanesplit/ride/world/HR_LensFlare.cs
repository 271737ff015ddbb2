using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>A lamp's lens flare: the colour of the light it sits under and a brightness that follows its intensity.</summary>
public sealed class HR_LensFlare : Component
{
    public Light? parentLight;
    public LensFlare? flare;

    protected override void Awake()
    {
        parentLight = GetComponentInParent<Light>();
        flare = GetComponent<LensFlare>();
    }

    protected override void Update()
    {
        if (parentLight is null || flare is null) return;
        flare.Color = parentLight.Color;
        flare.Brightness = parentLight.Intensity / 15f;
    }
}
