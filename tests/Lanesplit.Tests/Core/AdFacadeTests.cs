/*
 * Checks what the ads manager and the CustomAd shortcuts answer when no ad can be shown, and how
 * remote values and the ad-free period steer banners and interstitials. The constructor puts a
 * fake remote config behind the real config manager, which starts offline, so reads come from the
 * defaults that the components register. Tests that need a connection call Online or set the
 * reachability themselves, and hold the remote check open so that the defaults still answer.
 */
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.RemoteConfig;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

namespace Lanesplit.Tests.Core;

public sealed class AdFacadeTests : IDisposable
{
    private readonly GameTestHost t = new();
    private readonly FakeRemoteConfigSdk sdk = new();
    private RC rc = null!;
    private AdsManager_AdmobMediation ads = null!;

    public AdFacadeTests()
    {
        RemoteConfigSdk.Current = sdk;
        // The config manager is added before the ads manager, which registers its defaults there
        // as soon as it is enabled. With automatic initialisation off, it does not start a fetch
        // of its own.
        t.Load(_ =>
        {
            var go = new GameObject("Services");
            rc = go.AddComponent<RC>();
            rc.isAutoInitilized = false;
            ads = go.AddComponent<AdsManager_AdmobMediation>();
        });
        App.ReachabilityOverride = NetworkReachability.NotReachable;   // reads answer from the local defaults
    }

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_ads_manager_registers_its_remote_defaults_when_enabled()
    {
        // Remote values are text, so a switch reads "True" or "False" and not a bool.
        Assert.Equal("True", rc.GetRemoteConfig("isAppOpenLoad"));
        Assert.False(rc.HasRemoteConfigValue("InterstitialMemoryThreshold"));   // memory floors only with the memory gate on
        Assert.Equal("False", rc.GetRemoteConfig("DebugLog"));
        Assert.False(rc.HasRemoteConfigValue("interstitialAdIDRemoteValue"));   // no ids set on the manager
    }

    [Fact]
    public void With_no_ad_anywhere_a_rewarded_request_runs_else_working_and_keeps_the_reward_action()
    {
        int rewarded = 0, fallback = 0;
        Action reward = () => rewarded++;
        CustomAd.ShowRewardAd(reward, () => fallback++);
        Assert.Equal(1, fallback);
        Assert.Equal(0, rewarded);
        // The reward outlives the failed request: the fallback has run, yet the callback is still
        // held for a later payment.
        Assert.NotNull(ads._callback);

        // The first call runs the kept callback and the second finds nothing left to run, so
        // rewarded stays at 1. TotalTokens and rewardAdCount are both expected to read 2
        // afterwards.
        ads.GetRewardCustomCode();
        ads.GetRewardCustomCode();                              // paid once only
        Assert.Equal(1, rewarded);
        Assert.Equal(2f, GameState.TotalTokens);
        Assert.Equal(2, GameState.rewardAdCount);
    }

    [Fact]
    public void Every_show_reports_not_shown_an_app_open_switched_off_remotely_too()
    {
        var answers = new List<bool>();
        // Each show must call back even when there is nothing to show, since a caller waiting for
        // the answer would otherwise never go on.
        ads.ShowInterstitial(AdsManager_AdmobMediation.InterstitialType.interstitial, 1f, answers.Add);
        ads.ShowRewardedAd(AdsManager_AdmobMediation.RewardedType.rewardedVideo, answers.Add);
        ads.ShowAppOpenAd(answers.Add);
        Assert.Equal(new[] { false, false, false }, answers);
        Assert.False(ads.IsAppOpenAdLoaded(true));

        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Changes the default that the ads manager registered. The device now counts as online, so
        // the refusal of the app-open ad no longer rests on the missing connection.
        rc.defaultValue.Find(d => d.Key == "isAppOpenLoad")!.Value = "False";
        sdk.PendingCheck = new TaskCompletionSource<Lanesplit.Platform.DependencyStatus>();  // keep reads on the defaults
        ads.ShowAppOpenAd(answers.Add);
        Assert.Equal(new[] { false, false, false, false }, answers);
    }

    [Fact]
    public void During_the_ad_free_period_interstitials_only_log_and_banners_stay_hidden()
    {
        rc.AddRemoteConfig("RemoveAdsbyRew_Time", "120");
        // Needed for the small banner to be wanted at all: without this value the show call hides
        // banners instead.
        rc.AddRemoteConfig("SmallBannerShowHide", "True");
        Online();
        CustomAd.Show_SmallBanner();
        // Proves that the banner was wanted before the period began, so the false answers below
        // are due to the flag.
        Assert.True(ads.IsBannerWanted(AdsManager_AdmobMediation.BannerType.SmallBannerType));

        // Setting the flag acts at once: the banner already asked for is dropped, and the later
        // show calls are ignored while it is set.
        GameState.IsRewardRemoveAdCounting = true;                  // hides every banner
        Assert.False(ads.IsBannerWanted(AdsManager_AdmobMediation.BannerType.SmallBannerType));
        CustomAd.Show_SmallBanner();
        CustomAd.Show_LagerBanner();
        Assert.False(ads.IsBannerWanted(AdsManager_AdmobMediation.BannerType.SmallBannerType));
        Assert.False(ads.IsBannerWanted(AdsManager_AdmobMediation.BannerType.LargeBannerType));
        CustomAd.Show_InterAd(1f);
        Assert.True(t.Logs.Contains("InterAd Counter Running"));
    }

    [Fact]
    public void A_small_banner_switched_off_remotely_hides_every_banner()
    {
        Online();
        CustomAd.Show_LagerBanner();
        Assert.True(ads.IsBannerWanted(AdsManager_AdmobMediation.BannerType.LargeBannerType));
        // A call for the small banner also takes down the large one, because the switch covers all
        // banners.
        CustomAd.Show_SmallBanner();                                 // no "SmallBannerShowHide" default: reads false
        Assert.False(ads.IsBannerWanted(AdsManager_AdmobMediation.BannerType.LargeBannerType));
    }

    /// <summary>Banners are only asked for online (offline every banner is hidden); reads stay on the defaults.</summary>
    private void Online()
    {
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // This task is never completed, so the remote side does not become ready and cannot
        // replace the defaults.
        sdk.PendingCheck = new TaskCompletionSource<Lanesplit.Platform.DependencyStatus>();
    }
}
