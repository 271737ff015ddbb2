/*
 * Tests AdsManager_Bigo against the simulated ad network: its start, requests, shows, rewards,
 * expiry and banners. Build puts it on one game object with AdsManager_AdmobMediation, and Seconds
 * then moves game time past the delays chosen in the constructor. With a 0.5 s start and a 1 s
 * load, the 2.5 s most show tests wait is enough for the first ads to be loaded. A test that needs
 * other delays or failures replaces TestAdsSettings.Current with a changed copy.
 */
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using Lanesplit.Tests.Core;
using Bigo = Lanesplit.Ads.AdsManager_Bigo;

namespace Lanesplit.Tests.Ads;

public sealed class SecondAdsNetworkTests : IDisposable
{
    private readonly GameTestHost t = new();
    private AdsManager_AdmobMediation first = null!;
    private Bigo bigo = null!;

    public SecondAdsNetworkTests()
    {
        TestAdsSettings.Current = new TestAdsSettings { InitDelaySeconds = 0.5f, LoadLatencySeconds = 1f, FillRate = 1f, ExpirySeconds = 600f, RewardedSeconds = 2f, InterstitialSeconds = 1f };
        // Stores the device as not low on memory, so the network may start; the low-memory test
        // overwrites this before it calls Build.
        Prefs.SetInt(Bigo.LowTotalRamKey, 0);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Uses the shipped settings, or else switches on the five ad formats by hand for tests that
    /// make their own requests.
    /// </summary>
    private void Build(bool shipped)
    {
        t.Load(_ =>
        {
            var go = new GameObject("Services");
            first = go.AddComponent<AdsManager_AdmobMediation>();
            bigo = go.AddComponent<Bigo>();
            if (shipped) bigo.ApplyShippedSettings();
            else bigo.isInterstitial = bigo.isRewarded = bigo.isAppOpen = bigo.isBanner = bigo.isMRec = true;
        });
    }

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounded up so that the wait is not cut short: 2.5
    /// s gives 150 steps.
    /// </summary>
    private void Seconds(float s) => t.Step((int)MathF.Ceiling(s * 60f));

    [Fact]
    public void The_shipped_network_starts_by_itself_and_loads_its_interstitial_and_rewarded_video()
    {
        Build(shipped: true);
        Assert.Equal(Bigo.InitilizeStatus.None, bigo.initilizeSDKStatus);
        // At 0.3 s the 0.5 s start is still running; at 0.9 s it is done and the requests are out;
        // at 2 s their 1 s load is over.
        Seconds(0.3f);
        Assert.Equal(Bigo.InitilizeStatus.Initilizing, bigo.initilizeSDKStatus);
        Seconds(0.6f);
        Assert.Equal(Bigo.InitilizeStatus.Initilized, bigo.initilizeSDKStatus);
        Assert.Equal(Bigo.RequestStatus.Sending, bigo.interstitialRequestStatus);
        Seconds(1.1f);
        Assert.True(bigo.IsInterstitialLoaded(false));
        Assert.True(bigo.IsRewardedVideoLoaded());
        Assert.False(bigo.IsAppOpenLoaded());   // never requested at start
    }

    [Fact]
    public void A_device_classed_low_once_never_starts_the_network()
    {
        Prefs.SetInt(Bigo.LowTotalRamKey, 1);
        Build(shipped: true);
        bigo.NoBigoAdsBelowTotalRAM = Bigo.MemoryThreshold._NoThreshold;   // the stored class wins
        Seconds(3f);
        // An explicit request normally triggers the start as well, so it too must leave a
        // low-memory device alone.
        bigo.LoadInterstitial();
        Seconds(2f);
        Assert.Equal(Bigo.InitilizeStatus.None, bigo.initilizeSDKStatus);
        Assert.False(bigo.IsInterstitialLoaded(true));
    }

    [Fact]
    public void Requests_before_the_start_replay_only_the_first_and_one_request_is_in_flight_at_a_time()
    {
        Build(shipped: false);
        // This request triggers the start and is kept to be replayed when the start finishes.
        bigo.LoadInterstitial();
        bigo.LoadRewardedVideo();   // dropped at the status gate while the start runs
        Seconds(0.6f);
        Assert.Equal(Bigo.RequestStatus.Sending, bigo.interstitialRequestStatus);
        Assert.Equal(Bigo.RequestStatus.None, bigo.rewardedVideoRequestStatus);

        t.Logs.Clear();
        bigo.isDebugLog = true;
        bigo.LoadInterstitial();   // one in flight already
        // The log was cleared and debug logging switched on, so a second request would have left
        // this line.
        Assert.False(t.Logs.Contains("Interstitial Request Send"));

        // The mode changes while the request is in flight, and the request fails when its 1 s is
        // up.
        TestAdsSettings.Current = TestAdsSettings.Current with { Mode = TestAdsMode.Fail };
        Seconds(1.1f);
        Assert.Equal(Bigo.RequestStatus.Failed, bigo.interstitialRequestStatus);
        bigo.LoadInterstitial();   // a failure allows the next request
        Assert.Equal(Bigo.RequestStatus.Sending, bigo.interstitialRequestStatus);
    }

    [Fact]
    public void A_start_the_sdk_never_finishes_is_given_up_so_a_later_request_starts_again()
    {
        TestAdsSettings.Current = TestAdsSettings.Current with { InitDelaySeconds = 60f };
        Build(shipped: false);
        // The start would take 60 s, so at 5.5 s only the 5 s limit can have ended it. The kept
        // request is dropped along with it.
        bigo.initilizeTimeoutSeconds = 5f;
        bigo.LoadInterstitial();
        Seconds(5.5f);
        Assert.Equal(Bigo.InitilizeStatus.None, bigo.initilizeSDKStatus);
        Assert.Null(bigo.afterInitilizeSDKActionPerform);
        Assert.True(t.Logs.Contains("did not finish"));
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_the_stored_reward_once_and_counts_a_token()
    {
        Build(shipped: true);
        Seconds(2.5f);
        int paid = 0, completed = 0;
        // The reward is paid through the callback stored on the mediating manager, apart from the
        // completion action given to ShowRewardedVideo; both must run once.
        first._callback = () => paid++;
        Assert.True(bigo.ShowRewardedVideo(() => completed++));
        Assert.False(first.IsAppOpenCanShow);
        Seconds(1.1f + 2.1f);   // the loading background, then the ad runs its time
        Assert.Equal(1, paid);
        Assert.Equal(1, completed);
        Assert.Equal(1f, GameState.TotalTokens);
        Assert.Null(bigo.OnRewardedCompletedAction);   // a later reward never runs it again

        Seconds(1.1f);   // reloaded after the show
        // Shown without an action, so completed can only stay at 1 if the first show's action was
        // cleared.
        Assert.True(bigo.ShowRewardedVideo(null));
        Seconds(3.5f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_interstitial_shows_restores_the_given_time_scale_and_runs_its_close_action_once()
    {
        Build(shipped: true);
        Seconds(2.5f);
        int closed = 0;
        Time.TimeScale = 0f;
        Assert.True(bigo.ShowInterstitial(1f, () => closed++));
        // The time scale is set as soon as the show is accepted, not when the ad closes.
        Assert.Equal(1f, Time.TimeScale);
        // The first 1.1 s covers the loading background, the second the 1 s ad.
        Seconds(1.1f + 1.1f);
        Assert.Equal(1, closed);
        Assert.Null(bigo.OnInterstitialCloseAction);

        // Nothing loaded (the reload is in flight): no show, the time scale set, no close action run.
        Time.TimeScale = 0f;
        Assert.False(bigo.ShowInterstitial(1f, () => closed++));
        Assert.Equal(1f, Time.TimeScale);
        Seconds(0.5f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void An_expired_ad_frees_its_request_so_a_fresh_one_loads()
    {
        TestAdsSettings.Current = TestAdsSettings.Current with { ExpirySeconds = 3f };
        Build(shipped: true);
        Seconds(2.5f);
        Assert.Equal(Bigo.RequestStatus.Loaded, bigo.interstitialRequestStatus);
        // The ad loaded before the 2.5 s mark, so a further 3.1 s takes it past its 3 s life.
        Seconds(3.1f);
        // The refused show is what notices the expiry: it frees the request and sends a new one at
        // once, which is loaded 1.1 s later.
        Assert.False(bigo.ShowInterstitial(1f, null));
        Assert.Equal(Bigo.RequestStatus.Sending, bigo.interstitialRequestStatus);
        Seconds(1.1f);
        Assert.True(bigo.IsInterstitialLoaded(true));
    }

    [Fact]
    public void A_banner_hidden_by_a_lost_focus_stays_wanted_and_comes_back_where_it_was()
    {
        Build(shipped: true);
        Seconds(1f);
        bigo.ShowBanner(Bigo.BannerType.SmallBannerType, Bigo.BannerPosition.BottomCenter);
        Seconds(1.1f);
        var ad = bigo.BannerObject(Bigo.BannerType.SmallBannerType)!;
        Assert.True(ad.IsVisible);
        Assert.Equal(SecondBannerPosition.Bottom, ad.Position);

        t.Host.Engine.Focus(false);
        Assert.False(ad.IsVisible);
        // The flag stays set while the ad itself is hidden; it records that the banner is still
        // wanted when focus returns.
        Assert.True(bigo.isBannerShowing);
        t.Host.Engine.Focus(true);
        Seconds(1.1f);
        Assert.True(ad.IsVisible);
        Assert.Equal(SecondBannerPosition.Bottom, ad.Position);

        // The medium rectangle takes the small banner's place; centred means the middle.
        bigo.ShowBanner(Bigo.BannerType.LargeBannerType, Bigo.BannerPosition.Centered);
        Seconds(1.1f);
        Assert.False(bigo.isBannerShowing);
        Assert.Equal(SecondBannerPosition.Middle, bigo.BannerObject(Bigo.BannerType.LargeBannerType)!.Position);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Hiding_a_banner_hides_the_banner_background_only_when_the_network_frames_its_banners(bool framed, bool bgAfter)
    {
        // A framed network must switch the background off, and an unframed one must leave it on.
        // The flag is set to true again before the second call so that hiding the large banner is
        // judged by itself.
        Build(shipped: true);
        var holder = new GameObject("Banner Holder").AddComponent<BannerHolder>();
        bigo.isBannerBG = framed;
        holder._showBg = true;
        bigo.HideSmallBanner(false);
        Assert.Equal(bgAfter, holder._showBg);
        holder._showBg = true;
        bigo.HideLargeBanner(false);
        Assert.Equal(bgAfter, holder._showBg);
    }
}
