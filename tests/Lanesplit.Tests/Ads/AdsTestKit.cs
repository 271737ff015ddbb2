using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;

namespace Lanesplit.Tests.Ads;

/// <summary>The test network switched on for a test: quick timings, every load filled.</summary>
public static class AdsTestKit
{
    public static TestAdsSettings Quick(TestAdsMode mode = TestAdsMode.Test) => new()
    {
        Mode = mode,
        InitDelaySeconds = 0.1f,
        LoadLatencySeconds = 0.1f,
        FillRate = 1f,
        ExpirySeconds = 0f,
        RewardedSeconds = 1f,
        InterstitialSeconds = 1f,
        ConsentRequired = false,
    };

    /// <summary>Before a run scene: the services made, the test network filling, only rewarded ads
    /// requested (no interstitial comes between the test and its run), and one rewarded ad loaded.</summary>
    public static AdsManager_AdmobMediation RewardedReady(HeadlessHost host)
    {
        TestAdsSettings.Current = Quick();
        GameServices.EnsureCreated();
        var ads = AdsManager_AdmobMediation.Instance!;
        ads.isInterstitialIdAvailable = ads.isInterstitialStaticIdAvailable = ads.isAppOpenIdAvailable = false;
        ads.adLoadPriority = new() { AdsManager_AdmobMediation.AdLoadPriority.Rewarded };
        if (!host.RunUntil(() => ads.IsRewardedLoaded(AdsManager_AdmobMediation.RewardedType.rewardedVideo, false, false), 600))
            throw new InvalidOperationException("no rewarded ad loaded");
        return ads;
    }

    /// <summary>In a running scene: the test network starts filling and one rewarded ad is loaded.</summary>
    public static void RewardedLoadedNow(HeadlessHost host)
    {
        TestAdsSettings.Current = Quick();
        var ads = AdsManager_AdmobMediation.Instance!;
        if (!host.RunUntil(() =>
            {
                if (ads.IsRewardedLoaded(AdsManager_AdmobMediation.RewardedType.rewardedVideo, false, false)) return true;
                ads.LoadRewardedAd(AdsManager_AdmobMediation.RewardedType.rewardedVideo);
                return false;
            }, 3600))
            throw new InvalidOperationException("no rewarded ad loaded");
    }

    /// <summary>Waits for the test ad's screen, watches it to its end or closes it at once, then
    /// steps until <paramref name="answered"/> holds (the result or the reward arrived).</summary>
    public static void Watch(HeadlessHost host, bool toTheEnd, Func<bool> answered)
    {
        if (!host.RunUntil(() => TestAdScreen.Current is not null, 120)) throw new InvalidOperationException("no test ad on screen");
        if (toTheEnd) host.Advance(TestAdsSettings.Current.RewardedSeconds + 0.1f);
        host.PressButton(TestAdScreen.CloseButtonName);
        if (!host.RunUntil(answered, 120)) throw new InvalidOperationException("the ad's answer never came");
    }
}
