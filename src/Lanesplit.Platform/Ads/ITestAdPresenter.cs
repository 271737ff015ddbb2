using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>A full-screen test ad on screen: what the presenter draws and the calls its buttons make.</summary>
public sealed record TestAdShow(string Network, string Format, string UnitId, float Seconds, bool Rewarded, Action Earned, Action Closed, Action Clicked);

/// <summary>Draws full-screen test ads over the game (the window's test-ad screen).</summary>
public interface ITestAdPresenter
{
    /// <summary>Puts the ad on screen; its countdown runs <see cref="TestAdShow.Seconds"/>, after which a
    /// rewarded ad calls <see cref="TestAdShow.Earned"/>; the close button calls <see cref="TestAdShow.Closed"/>.</summary>
    void Present(TestAdShow show);

    /// <summary>Takes the ad off the screen without its callbacks (the ad object was destroyed).</summary>
    void Dismiss(TestAdShow show);
}
