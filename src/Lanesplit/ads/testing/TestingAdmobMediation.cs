/*
 * Turns parameterless button operations into calls on AdsManager_AdmobMediation, with the ad kind,
 * position and time scale fixed here. Each operation goes through the AdsManager property, which
 * finds and caches the manager, so no setup call has to come first. Without a manager, the load
 * and banner operations leave only a warning in the log. The full-screen show operations also
 * report a failed result themselves, so their outcome is logged either way.
 */
using Lanesplit.Engine;

namespace Lanesplit.Ads.Testing;

/// <summary>
/// Debug panel of the mediating ads manager: one button operation per manager operation. Results go to
/// the log; nothing else changes. Interstitials are shown with a time scale of 1.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "button operations bound to the panel in the scene")]
public sealed class TestingAdmobMediation : Component
{
    /// <summary>
    /// Can be preset; otherwise the AdsManager property fills it on first use. Go through the
    /// property, since this field may be null or hold a destroyed manager.
    /// </summary>
    public AdsManager_AdmobMediation? adsManager;
    /// <summary>The object whose rectangle receives the native overlay.</summary>
    public GameObject? nativeAdRect;
    /// <summary>The area the rectangle-taking hide operations switch off (scene content).</summary>
    public RectTransform? largeBannerArea;

    /// <summary>
    /// Result callbacks, each created on first use and then reused, so repeated presses do not
    /// allocate new delegates.
    /// </summary>
    private Action<bool>? interstitialResult, interstitialStaticResult, rewardedResult, appOpenResult;

    /// <summary>The manager on this object, else the live one.</summary>
    public AdsManager_AdmobMediation? AdsManager
    {
        get
        {
            // The cached manager is checked on each read: once it has been destroyed, the lookup
            // below runs again instead of returning a dead object. A failed lookup stays null, so
            // the next read searches again and logs another warning.
            if (adsManager.IsAlive()) return adsManager;
            adsManager = GetComponent<AdsManager_AdmobMediation>() ?? AdsManager_AdmobMediation.Instance;
            if (adsManager is null) Log.Warn("TestingAdmobMediation: no ads manager");
            return adsManager;
        }
    }

    /// <summary>
    /// The flag handed back by the manager only picks the message: true logs "Interstitial
    /// Complted", false logs "Interstitial Not Available". The three callbacks below work the same
    /// way.
    /// </summary>
    private Action<bool> InterstitialResult => interstitialResult ??= ok => DebugSomething(ok ? "Interstitial Complted" : "Interstitial Not Available");
    private Action<bool> InterstitialStaticResult => interstitialStaticResult ??= ok => DebugSomething(ok ? "Interstitial Static Complted" : "Interstitial Static Not Available");
    private Action<bool> RewardedResult => rewardedResult ??= ok => DebugSomething(ok ? "We Got Reward" : "No Reward Available");
    private Action<bool> AppOpenResult => appOpenResult ??= ok => DebugSomething(ok ? "AppOpen Close Successfully" : "No AppOpen Available");

    // ---- banners (the banner frame's cross buttons show before the banner) ----

    public void ShowSmallBanner()
    {
        // The frame is set up before the manager is consulted, so the cross buttons change even
        // when no manager is found. A missing holder skips this step only, and the banner is still
        // requested.
        BannerHolder.Instance?.SetCrossButtonState(CrossButtonState.Visible, CrossButtonSide.LeftRight);
        AdsManager?.ShowBanner(AdsManager_AdmobMediation.BannerType.SmallBannerType, AdsManager_AdmobMediation.BannerPosition.TopCenter);
    }

    /// <summary>
    /// HideBanners takes no banner kind, so the hide operations for small, large, adaptive and
    /// smart banners all make this same request.
    /// </summary>
    public void HideSmallBanner() => AdsManager?.HideBanners();

    public void ShowLargeBanner()
    {
        BannerHolder.Instance?.SetCrossButtonState(CrossButtonState.Visible, CrossButtonSide.TopBottom);
        AdsManager?.ShowBanner(AdsManager_AdmobMediation.BannerType.LargeBannerType, AdsManager_AdmobMediation.BannerPosition.TopLeft);
    }

    public void HideLargeBanner() => AdsManager?.HideBanners();

    public void ShowAdaptiveBanner() => AdsManager?.ShowBanner(AdsManager_AdmobMediation.BannerType.AdaptiveBannerType, AdsManager_AdmobMediation.BannerPosition.BottomCenter);

    public void HideAdaptiveBanner() => AdsManager?.HideBanners();

    public void ShowSmartBanner() => AdsManager?.ShowBanner(AdsManager_AdmobMediation.BannerType.SmartBannerType, AdsManager_AdmobMediation.BannerPosition.TopCenter);

    public void HideSmartBanner() => AdsManager?.HideBanners();

    public void ShowSmallBanner(RectTransform rect) => _ = rect;
    public void ShowLargeBanner(RectTransform rect) => _ = rect;
    public void ShowAdaptiveBanner(RectTransform rect) => _ = rect;
    public void ShowSmartBanner(RectTransform rect) => _ = rect;

    public void HideSmallBanner(RectTransform rect) => HideInto(rect);
    public void HideLargeBanner(RectTransform rect) => HideInto(rect);
    public void HideAdaptiveBanner(RectTransform rect) => HideInto(rect);
    public void HideSmartBanner(RectTransform rect) => HideInto(rect);

    /// <summary>
    /// Shared by the hide operations that take a rectangle. The two steps are independent: without
    /// a manager the area is still switched off, and a null or destroyed rectangle still lets the
    /// banners be hidden. Nothing here switches the area back on.
    /// </summary>
    private void HideInto(RectTransform? rect)
    {
        AdsManager?.HideBanners();
        if (rect.IsAlive()) rect!.GameObject.SetActive(false);
    }

    // ---- native overlay ----

    public void LodNative() { }

    /// <summary>The native overlay into the native-overlay object's rectangle.</summary>
    public void ShowNative() => AdsManager?.ShowNative(nativeAdRect.IsAlive() ? nativeAdRect!.GetComponent<RectTransform>() : null);

    public void HideNative() => AdsManager?.HideNative(false);

    // ---- full-screen ads ----

    public void LoadInterstitial() => AdsManager?.LoadInterstitial(AdsManager_AdmobMediation.InterstitialType.interstitial);

    public void ShowInterstitial()
    {
        // The pattern reads the property once and keeps the result in m, so a missing manager is
        // searched for and warned about once per press. The else branch then passes false to the
        // callback, so a press without a manager logs the warning followed by "Interstitial Not
        // Available".
        if (AdsManager is { } m) m.ShowInterstitial(AdsManager_AdmobMediation.InterstitialType.interstitial, 1f, InterstitialResult);
        else InterstitialResult(false);
    }

    public void LoadInterstitialStatic() => AdsManager?.LoadInterstitial(AdsManager_AdmobMediation.InterstitialType.interstitialStatic);

    public void ShowInterstitialStatic()
    {
        if (AdsManager is { } m) m.ShowInterstitial(AdsManager_AdmobMediation.InterstitialType.interstitialStatic, 1f, InterstitialStaticResult);
        else InterstitialStaticResult(false);
    }

    public void LoadRewarded() => AdsManager?.LoadRewardedAd(AdsManager_AdmobMediation.RewardedType.rewardedVideo);

    public void ShowRewarded() => ShowRewardedOf(AdsManager_AdmobMediation.RewardedType.rewardedVideo);

    public void LoadRewardedInterstitial() => AdsManager?.LoadRewardedAd(AdsManager_AdmobMediation.RewardedType.rewardedInterstitial);

    public void ShowRewardedInterstitial() => ShowRewardedOf(AdsManager_AdmobMediation.RewardedType.rewardedInterstitial);

    /// <summary>
    /// Both rewarded kinds share one callback, so the log line does not tell which kind was shown:
    /// either one ends in "We Got Reward" or "No Reward Available".
    /// </summary>
    private void ShowRewardedOf(AdsManager_AdmobMediation.RewardedType type)
    {
        if (AdsManager is { } m) m.ShowRewardedAd(type, RewardedResult);
        else RewardedResult(false);
    }

    public void LoadAppOpenAd() => AdsManager?.LoadAppOpenAd();

    public void ShowAppOpenAd()
    {
        if (AdsManager is { } m) m.ShowAppOpenAd(AppOpenResult);
        else AppOpenResult(false);
    }

    public void ShowAdInspector() => AdsManager?.ShowAdInspector();

    /// <summary>
    /// Also the sink of the four result callbacks; a null message is logged as an empty line.
    /// </summary>
    public void DebugSomething(string msg) => Log.Info(msg ?? "");
}
