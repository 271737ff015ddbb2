/*
 * Gives callers one IScreenAds to talk to: an override assigned to Current, or else a private
 * facade that forwards each request to the static CustomAd. The override lives in a static field,
 * so a registered static reset clears it.
 */
using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>Where the screen and level-end rules send their requests: the ad facade by default.</summary>
public static class ScreenAds
{
    private static readonly IScreenAds facade = new Facade();

    /// <summary>
    /// An explicit static constructor runs before the first use of Current, so the reset is
    /// registered before an override can be stored.
    /// </summary>
    static ScreenAds() => Engine.Engine.RegisterStaticReset(static () => current = null);

    private static IScreenAds? current;

    public static IScreenAds Current
    {
        get => current ?? facade;
        // Assigning null brings the facade back.
        set => current = value;
    }

    private sealed class Facade : IScreenAds
    {
        public void ShowSmallBanner() => CustomAd.Show_SmallBanner();
        public void ShowLargeBanner() => CustomAd.Show_LagerBanner();
        public void HideBanners() => CustomAd.HideBanners();
        public void ShowInterstitial(float afterAdTimeScale) => CustomAd.Show_InterAd(afterAdTimeScale);
        public void LoadInterstitial() => CustomAd.Load_InterAd();
        public bool IsInterstitialLoaded() => CustomAd.IsInterAdLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial);
        public void LoadRewarded() => CustomAd.LoadRewardedAd();
        public bool IsRewardedLoaded() => CustomAd.IsRewardAdLoaded();
        public void ShowRewarded(Action? reward, Action? noAd) => CustomAd.ShowRewardAd(reward, noAd);
    }
}
