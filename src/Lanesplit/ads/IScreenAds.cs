namespace Lanesplit.Ads;

/// <summary>
/// The ad requests the screen and level-end rules make. <see cref="ScreenAds.Current"/> is the ad
/// facade; a test puts a recorder in its place.
/// </summary>
public interface IScreenAds
{
    void ShowSmallBanner();
    void ShowLargeBanner();
    void HideBanners();
    void ShowInterstitial(float afterAdTimeScale);
    void LoadInterstitial();
    bool IsInterstitialLoaded();
    void LoadRewarded();
    bool IsRewardedLoaded();
    void ShowRewarded(Action? reward, Action? noAd);
}
