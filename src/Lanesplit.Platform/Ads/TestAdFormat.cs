using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>The full-screen formats of the mediating test network.</summary>
public enum TestAdFormat
{
    Interstitial = 0,
    Rewarded = 1,
    RewardedInterstitial = 2,
    AppOpen = 3,
}
