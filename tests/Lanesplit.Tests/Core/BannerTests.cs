/*
 * Runs the banner manager, its frame with the cross, and the remove-banner offer together on a
 * simulated ad network. The constructor sets the static switches, loads one object with the
 * services and waits for the manager to initialise, so each test starts from a ready manager with
 * no banner requested. Tests then ask for banners through CustomAd or the manager and step the
 * host until the load finishes. They keep two things apart: whether a banner is wanted
 * (IsBannerShowing) and whether it is on screen (Drawn).
 */
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using Lanesplit.Platform.RemoteConfig;
using BT = Lanesplit.Ads.AdsManager_AdmobMediation.BannerType;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

namespace Lanesplit.Tests.Core;

/// <summary>The manager's banners on the test network, their frame and cross, and the remove-banner offer.</summary>
public sealed class BannerTests : IDisposable
{
    private readonly GameTestHost t = new();
    /// <summary>
    /// The pending check is a task that nobody completes, so the remote service does not become
    /// ready during a test.
    /// </summary>
    private readonly FakeRemoteConfigSdk sdk = new() { PendingCheck = new TaskCompletionSource<Lanesplit.Platform.DependencyStatus>() };
    private RC rc = null!;
    private AdsManager_AdmobMediation ads = null!;

    public BannerTests()
    {
        RemoteConfigSdk.Current = sdk;   // reads stay on the local defaults
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        TestAdsSettings.Current = Lanesplit.Tests.Ads.AdsTestKit.Quick();
        t.Load(_ =>
        {
            var go = new GameObject("Services");
            rc = go.AddComponent<RC>();
            // Keeps the component from starting by itself; the tests need just its list of
            // defaults.
            rc.isAutoInitilized = false;
            ads = go.AddComponent<AdsManager_AdmobMediation>().UseShippedSettings();
            ads.customBannerID = new() { "ca-app-pub-7730591500000000/1100000012" };
            ads.adLoadPriority = new() { AdsManager_AdmobMediation.AdLoadPriority.Rewarded };   // no banner is loaded at start
            RemoveBannerOffer.AddTo(go);
        });
        // These switches are added after the load, to the same list that SetRemote edits.
        rc.AddRemoteConfig("SmallBannerShowHide", "True");
        rc.AddRemoteConfig("SmallBannerBGCrossBtn", "True");
        rc.AddRemoteConfig("LargeBannerBGCrossBtn", "True");
        rc.AddRemoteConfig("RewardedAd_RemoveSmallBanner", "2");
        // Waits up to the limit and fails here if initialisation does not finish, rather than
        // later in a test with a less clear message.
        Assert.True(t.RunUntil(() => ads.initilizeStatus == AdsManager_AdmobMediation.InitilizeStatus.Initilized, 120));
    }

    /// <summary>
    /// The offer and the full-screen tests need an ad that is ready before the button is pressed or
    /// the ad is asked for.
    /// </summary>
    private void RewardedLoaded()
        => Assert.True(t.RunUntil(() => ads.IsRewardedLoaded(AdsManager_AdmobMediation.RewardedType.rewardedVideo, false, false), 120));

    /// <summary>
    /// Edits the entry when the key is already there, so one key does not end up with two entries
    /// and an unclear winner.
    /// </summary>
    private void SetRemote(string key, string value)
    {
        var entry = rc.defaultValue.Find(d => d.Key == key);
        if (entry is null) rc.AddRemoteConfig(key, value);
        else entry.Value = value;
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// A record has its view from the moment of the request, before anything is loaded. The query
    /// is lazy and reads BannerData again on each call, so it follows records that are added or
    /// dropped.
    /// </summary>
    private IEnumerable<TestBannerView> Views(BT kind) => ads.BannerData.Values.Where(r => r.AdType == kind).Select(r => r.GetAd!);
    /// <summary>
    /// What is really on screen. IsBannerShowing can be true at the same time as this is false, for
    /// instance during a focus loss.
    /// </summary>
    private bool Drawn(BT kind) => Views(kind).Any(v => v.IsVisible);
    private void Loaded(BT kind) => Assert.True(t.RunUntil(() => ads.IsBannerLoaded(kind, false, false), 120));

    [Fact]
    public void One_kind_shows_at_a_time_and_a_focus_loss_brings_back_only_the_last_one()
    {
        CustomAd.Show_SmallBanner();
        Assert.False(Drawn(BT.SmallBannerType));               // requested with show-after-load
        Loaded(BT.SmallBannerType);
        Assert.True(Drawn(BT.SmallBannerType));
        Assert.Equal(TestBannerPosition.TopRight, Views(BT.SmallBannerType).Single().Position);
        Assert.True(BannerHolder.Instance!._showBg);            // in its frame

        // Asking for the large banner also cancels the wish for the small one, which is why the
        // small one must not return with the focus below.
        CustomAd.Show_LagerBanner();
        Assert.False(ads.IsBannerShowing(BT.SmallBannerType));
        Assert.False(Drawn(BT.SmallBannerType));
        Loaded(BT.LargeBannerType);
        Assert.True(Drawn(BT.LargeBannerType));
        Assert.Equal(TestBannerSize.MediumRectangle, Views(BT.LargeBannerType).Single().Size);

        // Losing focus hides the view but leaves the wish, and regaining it draws what is still
        // wanted.
        t.Host.Engine.Focus(false);
        Assert.False(Drawn(BT.LargeBannerType));
        Assert.True(ads.IsBannerShowing(BT.LargeBannerType));  // still wanted
        t.Host.Engine.Focus(true);
        Assert.True(Drawn(BT.LargeBannerType));
        Assert.False(Drawn(BT.SmallBannerType));

        ads.HideBanner(BT.LargeBannerType);
        Assert.False(Drawn(BT.LargeBannerType));
        Assert.False(BannerHolder.Instance._showBg);
    }

    [Theory]
    [InlineData("True", null, true, true)]
    [InlineData("False", null, true, false)]     // the facade's switch hides every banner
    [InlineData("True", "False", true, false)]   // the format's load switch stops requests and shows
    [InlineData("True", "True", false, false)]   // removed by reward for the rest of the process
    public void The_small_banner_follows_the_remote_switches_and_its_permission(string showHide, string? loadSwitch, bool permitted, bool drawn)
    {
        SetRemote("SmallBannerShowHide", showHide);
        if (loadSwitch is not null) SetRemote("isSmallBannerLoad", loadSwitch);
        // Static state, so each row gives it a value, the permitted rows included.
        AdsManager_AdmobMediation.canSmallBannerShow = permitted;
        // A large banner is up first, to tell a small banner that takes its place from a refusal
        // that hides every banner.
        ads.ShowBanner(BT.LargeBannerType, AdsManager_AdmobMediation.BannerPosition.BottomLeft);
        Loaded(BT.LargeBannerType);

        CustomAd.Show_SmallBanner();
        // A banner that must not appear gives no event to wait for, so a fixed number of steps
        // leaves time for a wrong one to load and show.
        t.Step(60);
        Assert.Equal(drawn, Drawn(BT.SmallBannerType));
        // For the drawn row this also requires that the large banner has gone.
        Assert.Equal(drawn, Drawn(BT.SmallBannerType) && !Drawn(BT.LargeBannerType));
        if (showHide == "False" || !permitted) Assert.False(ads.IsBannerShowing(BT.LargeBannerType));   // every banner hidden
        // With loading switched off no request is made, so there is not even a hidden view.
        if (loadSwitch == "False") Assert.Empty(Views(BT.SmallBannerType));
    }

    [Fact]
    public void A_banner_hidden_before_it_loads_stays_hidden_and_a_failed_load_drops_its_record()
    {
        // The hide arrives while the load is still under way; the load then finishes and must not
        // act on the earlier show.
        ads.ShowBanner(BT.SmallBannerType, AdsManager_AdmobMediation.BannerPosition.TopLeft);
        ads.HideBanner(BT.SmallBannerType);
        Loaded(BT.SmallBannerType);
        Assert.False(Drawn(BT.SmallBannerType));

        // Changed only after the small banner has loaded, so that the failure hits just the
        // adaptive one.
        TestAdsSettings.Current = TestAdsSettings.Current with { Mode = TestAdsMode.Fail };
        ads.ShowBanner(BT.AdaptiveBannerType, AdsManager_AdmobMediation.BannerPosition.BottomCenter);
        // The record exists at once; the failure comes during the steps below and removes it.
        Assert.Single(Views(BT.AdaptiveBannerType));
        t.Step(60);
        Assert.Empty(Views(BT.AdaptiveBannerType));
        Assert.True(ads.IsBannerShowing(BT.AdaptiveBannerType));   // the wish stays; the periodic check asks again
    }

    // The cross comes back as a run resumes, mid-ride: the page's call is written and read from
    // texts made once.
    [Fact]
    public void Showing_the_cross_again_allocates_nothing()
    {
        CustomAd.Show_SmallBanner();
        Loaded(BT.SmallBannerType);
        // Lets the delayed cross handler be put on first, so that it does not run between the two
        // allocation readings.
        t.Step(70);
        var holder = BannerHolder.Instance!;
        // Ten rounds let first-use work such as JIT compilation and cached texts happen before the
        // measurement.
        for (int i = 0; i < 10; i++)
        {
            holder.SetCrossButtonState(CrossButtonState.Hidden, CrossButtonSide.LeftRight);
            holder.SetCrossButtonState(CrossButtonState.Visible, CrossButtonSide.LeftRight);
        }
        // Ends on hidden, so that the measured call is a real change of state.
        holder.SetCrossButtonState(CrossButtonState.Hidden, CrossButtonSide.LeftRight);
        Assert.Null(holder._webView!.CrossCorner);
        long before = GC.GetAllocatedBytesForCurrentThread();
        holder.SetCrossButtonState(CrossButtonState.Visible, CrossButtonSide.LeftRight);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured call did reach the page; a skipped call would also have
        // allocated nothing.
        Assert.Equal("CrossBottomLeft('Sides');", holder._webView.Scripts[^1]);
        Assert.Equal("BottomLeft", holder._webView.CrossCorner);
    }

    [Fact]
    public void The_cross_opens_the_offer_and_a_watched_ad_removes_the_small_banner_for_good()
    {
        // The ad has to be ready before the offer's button is pressed, or the offer would just
        // stay open.
        RewardedLoaded();
        CustomAd.Show_SmallBanner();
        Loaded(BT.SmallBannerType);
        t.Step(70);                                              // the cross handler is put on after 1 s
        var popups = PopupsManagerIAP.Instance!;
        Assert.Equal("CrossBottomLeft('Sides');", BannerHolder.Instance!._webView!.Scripts[^1]);

        t.Host.PressButton("Cross");
        Assert.True(t.RunUntil(() => popups.crossAdOverlay!.ActiveSelf, 60));
        Assert.True(popups.centerPanelOnCrossAd!.ActiveSelf);  // from a menu: in the middle
        Assert.False(popups.sidedPanelOnCrossAd!.ActiveSelf);
        Assert.False(popups.isBannerCrossClick);

        t.Host.PressButton("Center Panel/Panel 2/Watch Ad Button");
        // Watching to the end earns the reward, and the cleared permission is the sign that it was
        // granted.
        Lanesplit.Tests.Ads.AdsTestKit.Watch(t.Host, toTheEnd: true, () => !AdsManager_AdmobMediation.canSmallBannerShow);
        Assert.False(Drawn(BT.SmallBannerType));
        Assert.False(popups.crossAdOverlay!.ActiveSelf);
        Assert.False(BannerHolder.Instance._showBg);
        Assert.Equal("Remove_SmallBanner_MainMenu", Lanesplit.Analytics.AdsAnalytics.last_Rewarded_ButtonClicked);

        // Asking again must fail, as the permission outlives the banner that was removed.
        CustomAd.Show_SmallBanner();
        t.Step(60);
        Assert.False(Drawn(BT.SmallBannerType));
    }

    [Fact]
    public void A_banner_steps_aside_for_a_full_screen_ad_and_comes_back_after_it()
    {
        RewardedLoaded();
        CustomAd.Show_SmallBanner();
        Loaded(BT.SmallBannerType);
        CustomAd.ShowRewardAd(null, null);
        // The banner leaves the screen for the ad while its wish is kept, and that wish is what
        // brings it back afterwards.
        Assert.True(t.RunUntil(() => !Drawn(BT.SmallBannerType), 30));
        Assert.True(ads.IsBannerShowing(BT.SmallBannerType));          // still wanted
        // The ad is closed early here, so the banner's return does not depend on a reward.
        Lanesplit.Tests.Ads.AdsTestKit.Watch(t.Host, toTheEnd: false, () => Lanesplit.Platform.Ads.TestAdScreen.Current is null);
        Assert.True(t.RunUntil(() => Drawn(BT.SmallBannerType), 60));
        Assert.True(BannerHolder.Instance!._showBg);
    }

    [Fact]
    public void Without_a_rewarded_ad_the_offer_stays_open_and_the_banner_stays()
    {
        // With both lists empty neither rewarded format has an ID to load with, so the button
        // below finds no ad to show.
        ads.rewardedID.Clear();
        ads.rewardedInterstitialID.Clear();
        CustomAd.Show_SmallBanner();
        Loaded(BT.SmallBannerType);
        t.Step(70);
        t.Host.PressButton("Cross");
        Assert.True(t.RunUntil(() => PopupsManagerIAP.Instance!.crossAdOverlay!.ActiveSelf, 60));
        t.Host.PressButton("Center Panel/Panel 2/Watch Ad Button");
        // Gives the press time to act; the overlay, the permission and the banner must all be
        // unchanged after it.
        t.Step(10);
        Assert.True(PopupsManagerIAP.Instance!.crossAdOverlay!.ActiveSelf);
        Assert.True(AdsManager_AdmobMediation.canSmallBannerShow);
        Assert.True(Drawn(BT.SmallBannerType));
    }

    [Fact]
    public void A_top_right_banner_is_framed_on_its_inner_sides_with_the_cross_on_the_left()
    {
        var holder = BannerHolder.Instance!;
        holder._defaultResolutionWidth = 1920;
        holder._defaultResolutionHeight = 1080;
        holder.ShowBlackBg(TestBannerSize.Banner, TestBannerPosition.Center);
        holder.ShowBlackBg(TestBannerSize.Banner, TestBannerPosition.TopRight);   // the same frame: laid out once, with these
        holder.SetCrossButtonState(CrossButtonState.Visible, CrossButtonSide.LeftRight);
        var view = holder._webView!;
        // Cleared so that the counts below cover only what the next steps send.
        view.Scripts.Clear();
        t.Step();
        // Top and right margins of 0 hold the frame in the corner. It is 1920 - 1575 = 345 wide
        // and 1080 - 1005 = 75 high.
        Assert.Equal((1575, 0, 0, 1005), (holder.m_LeftMargin, holder.m_TopMargin, holder.m_RightMargin, holder.m_BottomMargin));
        // The web view begins 80 further left than the frame, on the side where the cross is.
        Assert.Equal(1495, view.Left);
        Assert.Equal(new[] { "ADTopRight('Visible');", "CrossBottomLeft('Sides');" }, view.Scripts);
        // Nothing has changed since the last step, so no script is sent again.
        t.Step();
        Assert.Equal(2, view.Scripts.Count);

        holder.ShowBlackBg(TestBannerSize.Banner, TestBannerPosition.Center);
        t.Step();
        Assert.Equal(2, view.Scripts.Count);                    // centre: no layout, label or cross call
        Assert.Equal(1575, holder.m_LeftMargin);
    }

    [Fact]
    public void A_screen_that_reports_no_dpi_counts_as_160()
    {
        Screen.ReportedDpi = 0f;
        // Dp are pixels * 160 / dpi: 320 pixels stay 320 at the assumed 160, and become 160 at 320
        // dpi. The banner height goes the other way, from 50 to 100 pixels.
        Assert.Equal(320f, AdsManager_AdmobMediation.ConvertPixelsToDp(320f));
        Assert.Equal(50f, TestBannerSize.Banner.HeightInPixels);
        Screen.ReportedDpi = 320f;
        Assert.Equal(160f, AdsManager_AdmobMediation.ConvertPixelsToDp(320f));
        Assert.Equal(100f, TestBannerSize.Banner.HeightInPixels);
        // Back to one pixel per dp, so the slot's size can be compared directly with the ad's size
        // below.
        Screen.ReportedDpi = 0f;

        var canvas = UiFactory.Canvas("Place");
        // Without scaling, one canvas unit is one pixel and the slot keeps its 300 by 120.
        canvas.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var rect = UiFactory.Rect(canvas.Transform, "Slot", new Vector2(300f, 120f));
        rect.Place(new Vector2(0f, 1f), new Vector2(40f, -60f), new Vector2(300f, 120f), new Vector2(0f, 1f));
        t.Step();
        ads.ShowBanner(BT.CustomBannerType, rect);
        Loaded(BT.CustomBannerType);
        var view = Views(BT.CustomBannerType).Single();
        Assert.Equal((300, 120), (view.Size.Width, view.Size.Height));
        Assert.True(view.IsVisible);
        // Canvas y grows upwards and the banner's position is measured down from the top, so the
        // offset of -60 becomes 60.
        Assert.Equal(new Vector2(40f, 60f), view.PixelPosition);
    }
}
