using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>Touches on the image's nearly transparent pixels (alpha below 0.5) pass through.</summary>
public sealed class ButtonAlphaHit : Component
{
    protected override void Start()
    {
        if (GetComponent<Image>() is { } image) image.AlphaHitTestMinimumThreshold = 0.5f;
    }
}
