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

    /// <summary>Only the mediating network's interstitial (static or video), no waterfall.</summary>
    void ShowOnlyInterstitial(bool staticAd, float afterAdTimeScale)
    {
        if (staticAd) CustomAd.Show_Only_InterStaticAd(afterAdTimeScale);
        else CustomAd.Show_Only_InterAd(afterAdTimeScale);
    }

    /// <summary>The mediating network has that interstitial loaded (asking for one when it has not).</summary>
    bool IsFirstNetworkInterstitialLoaded(bool staticAd)
        => AdsManager_AdmobMediation.Instance?.IsInterstitialLoaded(
            staticAd ? AdsManager_AdmobMediation.InterstitialType.interstitialStatic : AdsManager_AdmobMediation.InterstitialType.interstitial, false, true) ?? false;
}
