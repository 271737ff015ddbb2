using Lanesplit.Engine;

namespace Lanesplit.Ride.Rider;

/// <summary>A receiver of animation events that asks for an interstitial; it shows nothing.</summary>
public sealed class AnimationEvents : Component
{
    public bool showStaticInterstitialAd;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "called by name from animation events")]
    public void ShowAd() { }
}
