using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using Lanesplit.Platform.RemoteConfig;
using Lanesplit.Tests.Core;
using Bigo = Lanesplit.Ads.AdsManager_Bigo;
using Kind = Lanesplit.Ads.AdsManager_AdmobMediation.InterstitialType;

namespace Lanesplit.Tests.Ads;

/// <summary>A mediating network that fills on demand and keeps each shown ad's after-ad action.</summary>
internal sealed class FillingFirstNetwork : IFacadeFirstNetwork
{
    public readonly HashSet<Kind> Loaded = new();
    public bool RewardedLoaded;
    public bool Refuse;
    /// <summary>Whether the video query also answers for a loaded static interstitial (the mediating network's does).</summary>
    public bool VideoAnswersStatic = true;
    public readonly List<(Kind type, float timeScale)> Shown = new();
    public readonly List<Kind> Loads = new();
    public int RewardedLoads, RewardedShows;
    public Action<bool>? Pending;

    // A loaded static interstitial answers the video query too.
    public bool IsInterstitialLoaded(Kind type) => Loaded.Contains(type) || (type == Kind.interstitial && VideoAnswersStatic && Loaded.Count > 0);

    public void ShowInterstitial(Kind type, float afterAdTimeScale, Action<bool> afterAd)
    {
        if (Refuse) { afterAd(false); return; }
        Shown.Add((type, afterAdTimeScale));
        Loaded.Remove(type == Kind.interstitial && !Loaded.Contains(type) ? Kind.interstitialStatic : type);
        Pending = afterAd;
    }

    public void LoadInterstitial(Kind type) => Loads.Add(type);
    public bool IsRewardedLoaded() => RewardedLoaded;

    public void ShowRewardedAd(Action<bool> afterAd)
    {
        RewardedShows++;
        RewardedLoaded = false;
        Pending = afterAd;
    }

    public void LoadRewardedAd() => RewardedLoads++;
    public Action? RewardAction { get; set; }

    /// <summary>The network closes its ad; a network that calls back twice must not report twice.</summary>
    public void Close(bool result = true, int times = 1)
    {
        var a = Pending;
        Pending = null;
        for (int i = 0; i < times; i++) a?.Invoke(result);
    }
}

/// <summary>Holds the second network's shown ad so a test can close it early or let it run out.</summary>
internal sealed class HeldPresenter : ITestAdPresenter
{
    public TestAdShow? Current;
    public void Present(TestAdShow show) => Current = show;
    public void Dismiss(TestAdShow show) => Current = null;
}

public sealed class AdFacadeWaterfallTests : IDisposable
{
    private readonly GameTestHost t = new();
    private AdsManager_AdmobMediation first = null!;
    private readonly FakeRemoteConfigSdk remote = new();
    private Bigo bigo = null!;
    private RemoteConfigManager_Firebase rc = null!;
    private readonly List<bool> reports = new();
    private int showActions;

    public AdFacadeWaterfallTests()
    {
        TestAdsSettings.Current = new TestAdsSettings { InitDelaySeconds = 0.2f, LoadLatencySeconds = 0.5f, FillRate = 1f, ExpirySeconds = 600f, RewardedSeconds = 2f, InterstitialSeconds = 1f };
        Prefs.SetInt(Bigo.LowTotalRamKey, 0);
        RemoteConfigSdk.Current = remote;
        remote.PendingCheck = new TaskCompletionSource<Lanesplit.Platform.DependencyStatus>();   // reads stay on the local values
        t.Load(_ =>
        {
            var go = new GameObject("Services");
            rc = go.AddComponent<RemoteConfigManager_Firebase>();
            rc.isAutoInitilized = false;
            first = go.AddComponent<AdsManager_AdmobMediation>();
            bigo = go.AddComponent<Bigo>();
            bigo.ApplyShippedSettings();
        });
        CustomAd.interAdShowAction += () => showActions++;
    }

    public void Dispose() => t.Dispose();

    /// <summary>Sets a local remote-configuration value, whether or not the key is registered yet.</summary>
    private void Remote(string key, string value)
    {
        if (rc.defaultValue.Find(d => d.Key == key) is { } entry) entry.Value = value;
        else rc.AddRemoteConfig(key, value);
    }

    /// <summary>Lets the facade's replacement waits end: a test must not finish with one pending.</summary>
    private void Settle() => Seconds(2.5f);

    private void Seconds(float s) => t.Step((int)MathF.Ceiling(s * 60f));

    private static FillingFirstNetwork Filling()
    {
        var f = new FillingFirstNetwork();
        CustomAd.FirstOverride = f;
        return f;
    }

    private void SecondNetworkFilled() => Seconds(2f);   // started, then interstitial and rewarded video loaded

    [Theory]
    [InlineData(true, false, true, Kind.interstitial)]
    [InlineData(false, true, true, Kind.interstitial)]        // the video query answers for a static one
    [InlineData(true, true, true, Kind.interstitial)]
    [InlineData(false, true, false, Kind.interstitialStatic)]
    public void The_waterfall_takes_the_first_networks_video_then_its_static_interstitial(bool video, bool stat, bool videoAnswersStatic, Kind expected)
    {
        var f = Filling();
        f.VideoAnswersStatic = videoAnswersStatic;
        if (video) f.Loaded.Add(Kind.interstitial);
        if (stat) f.Loaded.Add(Kind.interstitialStatic);
        SecondNetworkFilled();
        Time.TimeScale = 0f;

        CustomAd.Show_InterAd(0.5f, reports.Add);
        Assert.Equal(expected, Assert.Single(f.Shown).type);
        Assert.Empty(reports);                         // nothing until the ad is over
        f.Close(true, times: 2);                        // a network that reports twice
        Assert.Equal(new[] { true }, reports);
        Assert.Equal(1, showActions);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(Bigo.RequestStatus.Loaded, bigo.interstitialRequestStatus);   // the second network was not asked

        Assert.Empty(f.Loads);                          // nothing asked for before the wait
        Seconds(1.1f);                                  // the replacement requests follow a second later
        Assert.Equal(!f.Loaded.Contains(Kind.interstitialStatic), f.Loads.Contains(Kind.interstitialStatic));
        Assert.Equal(!f.IsInterstitialLoaded(Kind.interstitial), f.Loads.Contains(Kind.interstitial));
    }

    [Fact]
    public void The_second_network_comes_last_and_reports_once_when_its_ad_closes()
    {
        var f = Filling();
        SecondNetworkFilled();
        Assert.True(first.IsAppOpenCanShow);
        Time.TimeScale = 0f;

        CustomAd.Show_InterAd(1f, reports.Add);
        Assert.Empty(f.Shown);
        Assert.False(first.IsAppOpenCanShow);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(t.Logs.Contains("===> Showing Inter Bigo"));
        Seconds(1.2f);                                  // the ad opens after the loading background
        Assert.Empty(reports);
        Seconds(1.2f);                                  // and closes after its seconds
        Assert.Equal(new[] { true }, reports);
        Assert.Equal(1, showActions);
        Seconds(2f);
        Assert.Equal(new[] { true }, reports);
        Assert.Equal(1, showActions);
    }

    [Fact]
    public void With_no_interstitial_anywhere_the_caller_hears_false_at_once_and_loads_are_asked_for()
    {
        var f = Filling();
        Time.TimeScale = 0.25f;
        CustomAd.Show_InterAd(1f, reports.Add);
        Assert.Equal(new[] { false }, reports);
        Assert.Equal(0, showActions);
        Assert.Equal(0.25f, Time.TimeScale);            // no ad, no change
        Assert.Contains(Kind.interstitial, f.Loads);
        Assert.Contains(Kind.interstitialStatic, f.Loads);
    }

    [Fact]
    public void A_refused_show_reports_false_once_and_restores_the_time_scale()
    {
        var f = Filling();
        f.Loaded.Add(Kind.interstitial);
        f.Refuse = true;
        Time.TimeScale = 0f;
        CustomAd.Show_InterAd(1f, reports.Add);
        Assert.Equal(new[] { false }, reports);
        Assert.Equal(1, showActions);
        Assert.Equal(1f, Time.TimeScale);

        // The single-format calls never touch the show action.
        f.Refuse = false;
        reports.Clear();
        CustomAd.Show_Only_InterStaticAd(1f, reports.Add);   // only a video one is loaded
        Assert.Equal(new[] { false }, reports);
        Assert.Empty(f.Shown);
        CustomAd.Show_Only_InterAd(0.75f, reports.Add);
        f.Close();
        Assert.Equal(new[] { false, true }, reports);
        Assert.Equal(1, showActions);
        Assert.Equal(0.75f, Time.TimeScale);
        Settle();
    }

    [Fact]
    public void The_ad_free_period_skips_every_interstitial_and_banner()
    {
        var f = Filling();
        f.Loaded.Add(Kind.interstitial);
        SecondNetworkFilled();
        Remote("RemoveAdsbyRew_Time", "120");   // another service may have registered the key already
        Remote("SmallBannerShowHide", "True");
        // (A banner shown before the period and hidden by it is the banner side's test.)
        GameState.IsRewardRemoveAdCounting = true;
        Time.TimeScale = 0.5f;

        CustomAd.Show_InterAd(1f, reports.Add);
        CustomAd.Show_Only_InterAd(1f, reports.Add);
        CustomAd.Show_Only_InterStaticAd(1f, reports.Add);
        CustomAd.Show_SmallBanner();
        CustomAd.Show_LagerBanner();
        Seconds(2f);

        Assert.Equal(new[] { false, false, false }, reports);
        Assert.Empty(f.Shown);
        Assert.Empty(f.Loads);
        Assert.Equal(Bigo.RequestStatus.Loaded, bigo.interstitialRequestStatus);
        Assert.Equal(0, showActions);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(3, t.Logs.Lines.Count(l => l.text == "InterAd Counter Running"));
        Assert.False(first.IsBannerWanted(AdsManager_AdmobMediation.BannerType.SmallBannerType));
        Assert.False(first.IsBannerWanted(AdsManager_AdmobMediation.BannerType.LargeBannerType));
    }

    [Fact]
    public void A_first_network_reward_is_paid_once_and_a_later_reward_does_not_pay_it_again()
    {
        var f = Filling();
        f.RewardedLoaded = true;
        int paid = 0, none = 0, early = 0;
        CustomAd.ShowRewardAd(() => paid++, () => none++, () => early++);
        Assert.Equal(1, f.RewardedShows);
        var grant = f.RewardAction!;
        grant();
        Assert.Null(f.RewardAction);                    // taken off when paid
        grant();
        f.Close();
        Assert.Equal((1, 0, 0), (paid, none, early));
        Seconds(2.1f);
        Assert.Equal(1, f.RewardedLoads);               // the replacement two seconds later

        // A second request closed before its reward: only its no-reward action runs, and the first
        // request's reward never comes back.
        f.RewardedLoaded = true;
        int paid2 = 0;
        CustomAd.ShowRewardAd(() => paid2++, () => none++, () => early++);
        var second = f.RewardAction!;
        f.Close(result: false);   // the first network answers "not earned"
        second();
        grant();
        Assert.Equal((1, 0, 0, 1), (paid, paid2, none, early));
        Settle();
    }

    [Fact]
    public void The_second_network_pays_rewarded_videos_last_and_none_anywhere_runs_else_working()
    {
        var presenter = new HeldPresenter();
        SecondAdsSdk.Presenter = presenter;
        SecondNetworkFilled();
        int paid = 0, none = 0, early = 0;

        CustomAd.ShowRewardAd(() => paid++, () => none++, () => early++);   // the stand-in first network has none
        Seconds(1.2f);
        Assert.NotNull(presenter.Current);
        presenter.Current!.Earned();
        presenter.Current!.Closed();
        Assert.Equal((1, 0, 0), (paid, none, early));
        Assert.Equal(1f, GameState.TotalTokens);
        first.GetRewardCustomCode();                    // a later reward from elsewhere
        Assert.Equal(1, paid);

        // Closed before its end: nothing paid, the no-reward action once.
        Seconds(2.5f);                                  // reloaded after the show
        CustomAd.ShowRewardAd(() => paid++, () => none++, () => early++);
        Seconds(1.2f);
        presenter.Current!.Closed();
        Assert.Equal((1, 0, 1), (paid, none, early));

        // Neither network has one: else-working at once.
        CustomAd.ShowRewardAd(() => paid++, () => none++, () => early++);
        Assert.Equal((1, 1, 1), (paid, none, early));
        Settle();
    }

    private sealed class Screen : Component
    {
        public int Paid;
        public void Pay() => Paid++;
    }

    [Fact]
    public void A_reward_for_a_destroyed_screen_is_skipped_without_an_error()
    {
        var f = Filling();
        f.RewardedLoaded = true;
        Screen screen = null!;
        t.Load(_ => screen = new GameObject("Screen").AddComponent<Screen>());
        CustomAd.ShowRewardAd(screen.Pay, null);
        EngineObject.Destroy(screen.GameObject);
        t.Step();
        f.RewardAction!();
        Assert.Equal(0, screen.Paid);
        Assert.DoesNotContain(t.Logs.Lines, l => l.level == LogLevel.Error);
        Settle();
    }
}
