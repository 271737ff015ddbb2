using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>The ad formats of the second network.</summary>
public enum SecondAdFormat
{
    Banner = 0,
    MediumRectangle = 1,
    Interstitial = 2,
    Rewarded = 3,
    Splash = 4,
}
