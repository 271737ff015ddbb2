/*
 * Maps button presses to calls on the live AdsManager_Bigo, read from its Instance for each press
 * and never cached here. Interstitial and rewarded shows first ask whether an ad is loaded, so the
 * matching load operation has to have succeeded beforehand. Their callbacks only write to the log.
 */
using Lanesplit.Engine;

namespace Lanesplit.Ads.Testing;

/// <summary>Debug panel of the second ads network: one button operation per network operation, results in the log.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "button operations bound to the panel in the scene")]
public sealed class Testing_Bigo : Component
{
    private Action? interstitialClosed, rewardedEarned;

    private static AdsManager_Bigo? Manager
    {
        get
        {
            // Each read without a manager logs a warning, so an operation should read this
            // property once.
            var m = AdsManager_Bigo.Instance;
            if (m is null) Log.Warn("Testing_Bigo: no second-network manager");
            return m;
        }
    }

    public void ShowBanner() => Manager?.ShowBanner(AdsManager_Bigo.BannerType.SmallBannerType, AdsManager_Bigo.BannerPosition.Centered);

    public void HideBanner() => Manager?.HideBanners();

    public void ShowMRec() => Manager?.ShowBanner(AdsManager_Bigo.BannerType.LargeBannerType, AdsManager_Bigo.BannerPosition.BottomCenter);

    public void HideMRec() => Manager?.HideBanners();

    public void LoadInterstitial() => Manager?.LoadInterstitial();

    /// <summary>Shows a loaded interstitial; without one it does nothing.</summary>
    public void ShowInterstitial()
    {
        // Held in a local because two calls follow; reading the property again could repeat the
        // warning.
        var m = Manager;
        if (m is null || !m.IsInterstitialLoaded(false)) return;
        m.ShowInterstitial(1f, interstitialClosed ??= static () => Log.Info("Action Trigger From Calling Interstitial."));
    }

    public void LoadRewardedVideo() => Manager?.LoadRewardedVideo();

    /// <summary>Shows a loaded rewarded video; without one it does nothing.</summary>
    public void ShowRewardedVideo()
    {
        var m = Manager;
        if (m is null || !m.IsRewardedVideoLoaded()) return;
        // The callback captures nothing and is kept in the field, so later presses reuse it.
        m.ShowRewardedVideo(rewardedEarned ??= static () => Log.Info("Action Trigger From Calling Rewarded."));
    }

    public void LoadAppOpen() => Manager?.LoadAppOpen();

    /// <summary>
    /// Asks without a loaded check, unlike the interstitial and rewarded shows.
    /// </summary>
    public void ShowAppOpen() => Manager?.ShowAppOpen();
}
