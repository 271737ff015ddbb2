/*
 * Drives the ads manager through loading, showing, expiry, memory floors, revenue and banners on a
 * clock that moves only when a test steps it. AdsHost builds one "Services" object holding the
 * remote configuration, the manager and a focus probe; each test then requests or shows an ad,
 * advances frames and checks the answers, the time scale and the manager's records. Settings, the
 * configuration back end, the time scale and saved values are static, so a test builds its host
 * first and changes them afterwards. A full-screen test must finish initialisation and have a
 * loaded ad before it shows one, which LoadedOne takes care of.
 */
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using Lanesplit.Platform.RemoteConfig;
using Lanesplit.Tests.Core;
using M = Lanesplit.Ads.AdsManager_AdmobMediation;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

namespace Lanesplit.Tests.Ads;

/// <summary>The ads manager over the test network on a manual clock: remote configuration read from
/// its local defaults, the shipped settings, and only what a test asks for requested.</summary>
internal sealed class AdsHost : IDisposable
{
    public readonly GameTestHost T = new();
    /// <summary>
    /// A check that never completes keeps fetched values from replacing the local ones, so
    /// SetRemote alone decides what the manager reads.
    /// </summary>
    public readonly FakeRemoteConfigSdk Sdk = new() { PendingCheck = new() };   // reads stay on the local defaults
    public RC Rc = null!;
    public M Ads = null!;
    /// <summary>
    /// Shared with the FocusProbe, which appends each focus change in order; one ad that opens and
    /// closes should leave exactly false, then true.
    /// </summary>
    public readonly List<bool> Focus = new();

    /// <summary>
    /// The setup action runs last, after the shipped settings and the banner-only priority, so a
    /// test can override either. It still runs inside the load callback, early enough for switches
    /// such as isAutoInitilize to count.
    /// </summary>
    public AdsHost(Action<M>? setup = null, TestAdsSettings? settings = null)
    {
        // Both statics are set before the load, because the components created there work from
        // them.
        RemoteConfigSdk.Current = Sdk;
        TestAdsSettings.Current = settings ?? AdsTestKit.Quick();
        T.Load(_ =>
        {
            var go = new GameObject("Services");
            Rc = go.AddComponent<RC>();
            Rc.isAutoInitilized = false;
            Ads = go.AddComponent<M>().UseShippedSettings();
            Ads.adLoadPriority = new() { M.AdLoadPriority.SmallBanner };   // the initial load requests no full-screen ad
            go.AddComponent<FocusProbe>().Seen = Focus;
            setup?.Invoke(Ads);
        });
    }

    public HeadlessHost Host => T.Host;

    /// <summary>
    /// Allows 120 frames, two seconds at 60 frames a second, and fails the test if the manager is
    /// not ready by then.
    /// </summary>
    public void Initialised() => Assert.True(T.RunUntil(() => Ads.initilizeStatus == M.InitilizeStatus.Initilized, 120));

    /// <summary>
    /// Looks at the manager's own records, so a request still on its way does not count: the record
    /// must have the type and be loaded.
    /// </summary>
    public bool Loaded(M.AdvertisementType type) => Ads.AdvertisementData.Values.Any(r => r.AdType == type && r.IsLoaded);

    /// <summary>
    /// Initialises first so that the request goes straight out instead of being the one held back
    /// and replayed. The wait afterwards lets callers show the ad without a loading race.
    /// </summary>
    public void LoadedOne(M.AdvertisementType type, Action request)
    {
        Initialised();
        request();
        Assert.True(T.RunUntil(() => Loaded(type), 120));
    }

    /// <summary>
    /// Removes the key before adding it, so one entry at most is left for it. A null value leaves
    /// the key absent, which is a different case from "False".
    /// </summary>
    public void SetRemote(string key, string? value)
    {
        Rc.defaultValue.RemoveAll(d => d.Key == key);
        if (value is not null) Rc.defaultValue.Add(new DataType(key, value));
    }

    public void Dispose() => T.Dispose();

    /// <summary>
    /// Sits on the same object as the manager and records the focus messages that game components
    /// receive when an ad covers the game.
    /// </summary>
    private sealed class FocusProbe : Component
    {
        public List<bool> Seen = null!;
        protected override void OnAppFocus(bool focused) => Seen.Add(focused);
    }
}

public sealed class AdsManagerTests
{
    /// <summary>
    /// Each case stops the request at one point, or at none for AllPass; RemoteWithoutValue pins
    /// down that a missing key lets the load through.
    /// </summary>
    public enum Gate { Offline, NotInitialised, DuringInitialisation, LowMemory, RemoteOff, RemoteWithoutValue, AllPass }

    /// <summary>
    /// Each row gives the case, the initialisation state expected after one second and the number
    /// of loads that reached the network. Offline stays at None because the request is turned away
    /// before it can start the initialisation.
    /// </summary>
    [Theory]
    [InlineData(Gate.Offline, M.InitilizeStatus.None, 0)]
    [InlineData(Gate.NotInitialised, M.InitilizeStatus.Initilized, 1)]           // replayed once after the initialisation
    [InlineData(Gate.DuringInitialisation, M.InitilizeStatus.Initilized, 1)]     // the second request is dropped, not replayed
    [InlineData(Gate.LowMemory, M.InitilizeStatus.Initilized, 0)]
    [InlineData(Gate.RemoteOff, M.InitilizeStatus.Initilized, 0)]
    [InlineData(Gate.RemoteWithoutValue, M.InitilizeStatus.Initilized, 1)]
    [InlineData(Gate.AllPass, M.InitilizeStatus.Initilized, 1)]
    public void A_load_request_passes_the_gates_in_order(Gate gate, M.InitilizeStatus status, int loads)
    {
        // A fresh random name keeps runs that share the temp folder from overwriting or deleting
        // each other's file.
        string memFile = Path.Combine(Path.GetTempPath(), "lanesplit-meminfo-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(memFile, "MemTotal:  4000000 kB\nMem Available:   153600 kB\n");   // 150 MB: above the start floor, below the interstitial's
        // Without automatic start the request itself has to trigger the initialisation, which is
        // what most of these cases are about.
        using var h = new AdsHost(ads => ads.isAutoInitilize = false);
        try
        {
            void Request() => h.Ads.LoadInterstitial(M.InterstitialType.interstitial);
            switch (gate)
            {
                case Gate.Offline:
                    App.ReachabilityOverride = NetworkReachability.NotReachable;
                    Request();
                    break;
                case Gate.NotInitialised:
                    Request();
                    // Checked before any frame runs: the request moves the state on at once,
                    // inside the call.
                    Assert.Equal(M.InitilizeStatus.Initilizing, h.Ads.initilizeStatus);
                    break;
                case Gate.DuringInitialisation:
                    Request();
                    Request();
                    break;
                case Gate.LowMemory:
                    M.MemoryInfoPath = memFile;
                    h.Ads.isMemoryThreshold = true;
                    Request();                                   // starts the initialisation (150 MB > 100); the replay meets the floor
                    break;
                case Gate.RemoteOff:
                    h.SetRemote(M.isInterstitialLoad, "False");
                    Request();
                    break;
                case Gate.RemoteWithoutValue:
                    h.SetRemote(M.isInterstitialLoad, null);
                    Request();
                    break;
                case Gate.AllPass:
                    // Initialises without a pending request, so the single load counted below
                    // comes from Request itself and not from a replay.
                    h.Ads.CheckInitialization(false, null);
                    h.Initialised();
                    Request();
                    break;
            }
            h.Host.Advance(1f);
            Assert.Equal(status, h.Ads.initilizeStatus);
            // Counts what the network was asked for, while the next check counts the manager's
            // records; a request that was turned away must leave neither.
            Assert.Equal(loads, TestMediationSdk.LoadsRequested);
            Assert.Equal(loads, h.Ads.AdvertisementData.Count);
            if (loads == 1) Assert.True(h.Loaded(M.AdvertisementType.Interstitial));
        }
        finally { File.Delete(memFile); }
    }

    [Fact]
    public void The_initial_load_requests_the_default_order_two_seconds_apart()
    {
        // The empty list replaces the host's banner-only one, which makes the manager fill in its
        // default order.
        using var h = new AdsHost(ads => ads.adLoadPriority = new());
        h.Initialised();
        double start = TestMediationSdk.Now;
        var firstSeen = new Dictionary<M.AdvertisementType, double>();
        // TryAdd keeps the first sighting of each type, so later changes to its records do not
        // move the time. The 1400 frames are about 23 seconds, enough to pass the 20-second end of
        // the watch.
        h.T.RunUntil(() =>
        {
            foreach (var r in h.Ads.AdvertisementData.Values) firstSeen.TryAdd(r.AdType, TestMediationSdk.Now - start);
            return TestMediationSdk.Now - start > 20;
        }, 1400);
        Assert.Equal(10, h.Ads.adLoadPriority.Count);
        Assert.DoesNotContain(M.AdLoadPriority.RewardedInterstitial, h.Ads.adLoadPriority);
        // First start: the first entry asks for an app-open ad; then interstitial (5th entry), static (6th), rewarded (10th).
        (M.AdvertisementType type, double at)[] expected =
        {
            (M.AdvertisementType.AppOpen, 0.1), (M.AdvertisementType.Interstitial, 8.1),
            (M.AdvertisementType.InterstitialStatic, 10.1), (M.AdvertisementType.Rewarded, 18.1),
        };
        // Entry n is due at 0.1 + 2 × (n − 1) seconds, so the fifth comes at 8.1 and the tenth at
        // 18.1. Comparing the whole set of types also proves that the other six entries create no
        // full-screen record.
        Assert.Equal(expected.Select(e => e.type).Order(), firstSeen.Keys.Order());
        foreach (var (type, at) in expected) Assert.InRange(firstSeen[type], at - 0.05, at + 0.1);
        // The saved flag is set by the end of a first start, the case in which the first entry
        // asks for an app-open ad.
        Assert.Equal(1, Prefs.GetInt("isResession"));
    }

    [Fact]
    public void Failed_loads_back_off_five_seconds_doubling_to_thirty_and_a_success_resets_it()
    {
        var failing = AdsTestKit.Quick(TestAdsMode.Fail);
        using var h = new AdsHost(settings: failing);
        h.Initialised();
        var sent = new List<double>();
        // Taken before the request, so the first load counts as a change and becomes the first of
        // the six times.
        int seen = TestMediationSdk.LoadsRequested;
        h.Ads.LoadInterstitial(M.InterstitialType.interstitial);
        h.T.RunUntil(() =>
        {
            if (TestMediationSdk.LoadsRequested != seen) { seen = TestMediationSdk.LoadsRequested; sent.Add(TestMediationSdk.Now); }
            return sent.Count == 6;
        }, 8000);
        // Each gap holds the failed load's latency plus the wait, so the latency is taken off;
        // rounding absorbs the frame steps. Six sends give five gaps: 5, 10, 20, then 40 capped to
        // 30, and 30 again.
        var gaps = sent.Zip(sent.Skip(1), (a, b) => Math.Round(b - a - failing.LoadLatencySeconds)).ToArray();
        Assert.Equal(new double[] { 5, 10, 20, 30, 30 }, gaps);
        Assert.Equal(30f, h.Ads.interstitialAutoReloadTime);

        // Swapping the settings takes effect on the next request without a new host. That retry
        // can be 30 seconds off, and 2400 frames cover 40.
        TestAdsSettings.Current = AdsTestKit.Quick();                // the next retry fills
        Assert.True(h.T.RunUntil(() => h.Loaded(M.AdvertisementType.Interstitial), 2400));
        Assert.Equal(5f, h.Ads.interstitialAutoReloadTime);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_grants_nothing_and_one_watched_to_the_end_grants_once()
    {
        using var h = new AdsHost();
        h.LoadedOne(M.AdvertisementType.Rewarded, () => h.Ads.LoadRewardedAd(M.RewardedType.rewardedVideo));
        Time.TimeScale = 0.5f;
        int rewards = 0;
        var answers = new List<bool>();
        // Set once for both shows: the early close leaves it in place, and only the earned reward
        // takes it.
        h.Ads._callback = () => rewards++;
        h.Ads.ShowRewardedAd(M.RewardedType.rewardedVideo, answers.Add);
        AdsTestKit.Watch(h.Host, toTheEnd: false, () => answers.Count > 0);
        // The extra second gives a late or repeated answer time to arrive before the counts are
        // checked.
        h.Host.Advance(1f);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(0, rewards);
        Assert.Equal(0f, GameState.TotalTokens);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(h.Ads.IsAdmobShowingFullScreenAd);

        // The closed ad was reloaded at once; the next one is watched to its end.
        Assert.True(h.T.RunUntil(() => h.Loaded(M.AdvertisementType.Rewarded), 60));
        // Only the answers are cleared; rewards and tokens carry over, so the totals below cover
        // both shows.
        answers.Clear();
        h.Ads.ShowRewardedAd(M.RewardedType.rewardedVideo, answers.Add);
        AdsTestKit.Watch(h.Host, toTheEnd: true, () => rewards > 0);
        h.Host.Advance(1f);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(1, rewards);
        Assert.Equal(1f, GameState.TotalTokens);
        Assert.Equal(1, GameState.rewardAdCount);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Null(h.Ads._callback);                                 // taken: a later reward grants nothing of this one

        // A reward from elsewhere still adds a token, taking the total from 1 to 2, but has no
        // callback left to run.
        h.Ads.GetRewardCustomCode();
        Assert.Equal(1, rewards);
        Assert.Equal(2f, GameState.TotalTokens);
    }

    /// <summary>
    /// FailedToShow stands for an ad that was loaded when asked for but is gone by the time it
    /// should open.
    /// </summary>
    public enum Ending { Shown, FailedToShow }

    [Theory]
    [InlineData(M.AdvertisementType.Interstitial, Ending.Shown)]
    [InlineData(M.AdvertisementType.Interstitial, Ending.FailedToShow)]
    [InlineData(M.AdvertisementType.Rewarded, Ending.Shown)]
    [InlineData(M.AdvertisementType.Rewarded, Ending.FailedToShow)]
    [InlineData(M.AdvertisementType.AppOpen, Ending.Shown)]
    [InlineData(M.AdvertisementType.AppOpen, Ending.FailedToShow)]
    public void A_full_screen_ad_pauses_the_game_under_it_and_hands_back_its_time_scale_once(M.AdvertisementType type, Ending ending)
    {
        using var h = new AdsHost();
        Action request = type switch
        {
            M.AdvertisementType.Interstitial => () => h.Ads.LoadInterstitial(M.InterstitialType.interstitial),
            M.AdvertisementType.Rewarded => () => h.Ads.LoadRewardedAd(M.RewardedType.rewardedVideo),
            _ => h.Ads.LoadAppOpenAd,
        };
        h.LoadedOne(type, request);
        // Differs from both 1 and the 0.6 passed to the interstitial, so a wrong restore shows up
        // in the final check.
        Time.TimeScale = 0.8f;
        var answers = new List<bool>();
        switch (type)
        {
            case M.AdvertisementType.Interstitial: h.Ads.ShowInterstitial(M.InterstitialType.interstitial, 0.6f, answers.Add); break;
            case M.AdvertisementType.Rewarded: h.Ads.ShowRewardedAd(M.RewardedType.rewardedVideo, answers.Add); break;
            default: h.Ads.ShowAppOpenAd(answers.Add); break;
        }
        // An interstitial ends on the scale its caller passed in; the other formats return to the
        // one in force before the show.
        float expectedScale = type == M.AdvertisementType.Interstitial ? 0.6f : 0.8f;
        // The cover and the watchdog start inside the show call, before the ad itself is on
        // screen.
        Assert.True(h.Ads.IsLoadingBackgroundVisible);
        Assert.True(UnresponsivenessWatchdog.IsObserving);
        // Destroying the ad while the loading cover is still up makes the show fail after it has
        // begun, so the clean-up path runs without an ad screen ever appearing.
        if (ending == Ending.FailedToShow)
        {
            ((TestFullScreenAd)h.Ads.AdvertisementData.Values.First(r => r.AdType == type).GetAd()!).Destroy();
            h.Host.Advance(1f);
            Assert.Null(TestAdScreen.Current);
        }
        else
        {
            Assert.True(h.T.RunUntil(() => TestAdScreen.Current is not null, 60));
            h.T.Step(2);
            Assert.Equal(0f, Time.TimeScale);                             // the game is paused under the ad
            Assert.Equal(new[] { false }, h.Focus);
            // The close button is pressed only after the ad's full seconds plus a small margin.
            h.Host.Advance(TestAdsSettings.Current.InterstitialSeconds + 0.1f);
            h.Host.PressButton(TestAdScreen.CloseButtonName);
            h.Host.Advance(1f);
            Assert.Equal(new[] { false, true }, h.Focus);
        }
        Assert.Equal(new[] { ending == Ending.Shown }, answers);
        Assert.Equal(expectedScale, Time.TimeScale);
        Assert.False(h.Ads.IsLoadingBackgroundVisible);
        Assert.False(UnresponsivenessWatchdog.IsObserving);
        Assert.False(h.Ads.IsAdmobShowingFullScreenAd);
        // A used or failed ad must leave the records; a replacement that has loaded meanwhile is
        // allowed.
        Assert.DoesNotContain(h.Ads.AdvertisementData.Values, r => r.GetAd() is TestFullScreenAd { IsDestroyed: true });
        h.Host.Advance(3f);
        Assert.Single(answers);
    }

    /// <summary>
    /// The three reasons share one rule: the caller hears false exactly once, whichever check ends
    /// the show.
    /// </summary>
    public enum NoShow { Offline, NoAd, RemoteOff }

    [Theory]
    [InlineData(NoShow.Offline)]
    [InlineData(NoShow.NoAd)]
    [InlineData(NoShow.RemoteOff)]
    public void A_show_that_shows_nothing_answers_false_once_for_every_format(NoShow why)
    {
        using var h = new AdsHost(settings: AdsTestKit.Quick(TestAdsMode.None));
        h.Initialised();
        if (why == NoShow.Offline) App.ReachabilityOverride = NetworkReachability.NotReachable;
        if (why == NoShow.RemoteOff)
            foreach (var key in new[] { M.isInterstitialLoad, M.isRewardedLoad, M.isAppOpenLoad }) h.SetRemote(key, "False");
        Time.TimeScale = 1f;
        var answers = new List<(string format, bool shown)>();
        h.Ads.ShowInterstitial(M.InterstitialType.interstitial, 0.25f, ok => answers.Add(("interstitial", ok)));
        // The interstitial's scale is applied within the call even though no ad appears, so a
        // caller that paused the game is not left paused.
        Assert.Equal(0.25f, Time.TimeScale);
        h.Ads.ShowRewardedAd(M.RewardedType.rewardedVideo, ok => answers.Add(("rewarded", ok)));
        h.Ads.ShowAppOpenAd(ok => answers.Add(("app open", ok)));
        h.Host.Advance(3f);
        // The comparison covers order and count, so a second answer from any format during the
        // three seconds fails it.
        Assert.Equal(new[] { ("interstitial", false), ("rewarded", false), ("app open", false) }, answers);
        Assert.False(h.Ads.IsLoadingBackgroundVisible);
    }

    [Fact]
    public void An_expired_ad_is_dropped_destroyed_and_loaded_again()
    {
        var s = AdsTestKit.Quick() with { ExpirySeconds = 5f };
        using var h = new AdsHost(settings: s);
        h.LoadedOne(M.AdvertisementType.Interstitial, () => h.Ads.LoadInterstitial(M.InterstitialType.interstitial));
        var first = (TestFullScreenAd)h.Ads.AdvertisementData.Values.Single().GetAd()!;
        Assert.True(h.Ads.IsInterstitialLoaded(M.InterstitialType.interstitial, true, false));
        h.Host.Advance(5.1f);
        // Asking is what drops the stale ad: this query answers false, destroys it and starts the
        // reload that the next wait sees.
        Assert.False(h.Ads.IsInterstitialLoaded(M.InterstitialType.interstitial, true, false));
        Assert.True(first.IsDestroyed);
        Assert.True(h.T.RunUntil(() => h.Ads.IsInterstitialLoaded(M.InterstitialType.interstitial, true, false), 60));
        Assert.NotSame(first, h.Ads.AdvertisementData.Values.Single().GetAd());
    }

    [Fact]
    public void Each_ad_unit_id_is_judged_on_its_own()
    {
        // The bad entry comes first, to prove that it does not stop the one after it; the good one
        // has spaces around it, which the record key below no longer has.
        using var h = new AdsHost(ads => ads.interstitialID = new() { "not-an-id", " ca-app-pub-1/2 " });
        h.Initialised();
        h.Ads.LoadInterstitial(M.InterstitialType.interstitial);
        Assert.Equal(new[] { "Interstitial_1_:ca-app-pub-1/2" }, h.Ads.AdvertisementData.Keys);
        Assert.True(h.T.Logs.Contains("Invalid ID Found Against 'Interstitial'"));
    }

    /// <summary>
    /// The static limit sits 100 above the floor in every row. 99999999999 does not fit an int, so
    /// it must end at the cap of 65536 rather than wrap; -5 ends at 0.
    /// </summary>
    [Theory]
    [InlineData("180", 180, 280)]
    [InlineData("99999999999", 65536, 65636)]
    [InlineData("-5", 0, 100)]
    public void Remote_memory_floors_are_clamped_never_wrapped(string value, int floor, int staticAbove)
    {
        using var h = new AdsHost(ads => ads.isMemoryThreshold = true);
        h.SetRemote("InterstitialMemoryThreshold", value);
        h.Ads.CheckMemoryThreshold();
        Assert.Equal(floor, h.Ads.NoAnyInterstitialBelow);
        Assert.Equal(floor, h.Ads.NoAppOpenBelow);
        Assert.Equal(staticAbove, h.Ads.NoInterstitialStaticAbove);
    }

    [Fact]
    public void The_watchdog_reports_a_main_loop_standing_still_only_while_it_observes()
    {
        using var h = new AdsHost(settings: AdsTestKit.Quick() with { WatchdogStallSeconds = 0.1f });
        h.T.Step();
        // The counter is static and may already hold stalls from earlier tests, so only the
        // difference from here counts.
        int before = UnresponsivenessWatchdog.StallsLogged;
        Thread.Sleep(400);                                            // not observing: a still loop is nobody's business
        Assert.Equal(before, UnresponsivenessWatchdog.StallsLogged);
        h.Ads.ANRSupervisorObservation(M.ANRSupervisorObservingANRState.Start);
        // No frame runs: the watchdog's thread tells the stall once it gets its turns (late on a busy
        // machine), and a loop that stays still after that is not told twice.
        SpinWait.SpinUntil(() => UnresponsivenessWatchdog.StallsLogged > before, TimeSpan.FromSeconds(30));
        // Three times the 0.1-second stall limit, long enough for a repeated report to show up.
        // The exact count below also fails if the wait above ran out with no report.
        Thread.Sleep(300);
        Assert.Equal(before + 1, UnresponsivenessWatchdog.StallsLogged);
        h.Ads.ANRSupervisorObservation(M.ANRSupervisorObservingANRState.Stop);
        Assert.False(UnresponsivenessWatchdog.IsObserving);
    }

    [Fact]
    public void Revenue_waits_in_the_running_sum_while_the_analytics_back_end_is_missing()
    {
        using var h = new AdsHost();
        h.SetRemote(M.remoteConfigRevenueThresholdKey, "0.001");
        h.Ads.AdImpressionCustomEvent(5000);
        h.Ads.AdImpressionCustomEvent(6000);
        // The amounts are in millionths: 5000 + 6000 = 11000, or 0.011. That is above the 0.001
        // threshold, yet the sum is kept because nothing can receive it. It is saved as text and
        // read back with the invariant culture, so the machine's decimal sign does not matter.
        Assert.Equal(0.011, double.Parse(Prefs.GetString(M.AdRevenueKey), System.Globalization.CultureInfo.InvariantCulture), 9);
    }

    [Fact]
    public void A_banner_asked_for_while_its_start_up_load_is_on_its_way_shows_when_it_lands()
    {
        // Two seconds of latency keep the preload under way when ShowBanner is called right after
        // it.
        var slow = AdsTestKit.Quick() with { LoadLatencySeconds = 2f };
        using var h = new AdsHost(settings: slow);
        h.Initialised();
        // A loaded banner may still be hidden, so both flags are needed to tell a preload from a
        // shown banner.
        bool Visible() => h.Ads.BannerData.Values.Any(r => r.AdType == M.BannerType.SmallBannerType && r.IsLoaded && r.GetAd!.IsVisible);

        Assert.False(h.Ads.IsBannerLoaded(M.BannerType.SmallBannerType, true, false));   // the load that only preloads
        h.Ads.ShowBanner(M.BannerType.SmallBannerType, M.BannerPosition.TopRight);
        Assert.True(h.T.RunUntil(Visible, 600));
    }
    /// <summary>
    /// Covers when the screen changes its mind about the banner: before the ad, or while the ad is
    /// up and nothing can be shown yet.
    /// </summary>
    public enum BannerAroundAd { ShownBefore, AskedForDuring, HiddenDuring }

    [Theory]
    [InlineData(BannerAroundAd.ShownBefore, true)]
    [InlineData(BannerAroundAd.AskedForDuring, true)]    // the screen under the ad asked for it while the cover was up
    [InlineData(BannerAroundAd.HiddenDuring, false)]
    public void The_small_banner_the_screen_wants_shows_when_the_full_screen_ad_closes(BannerAroundAd when, bool shownAfter)
    {
        using var h = new AdsHost();
        h.LoadedOne(M.AdvertisementType.Interstitial, () => h.Ads.LoadInterstitial(M.InterstitialType.interstitial));
        h.Ads.IsBannerLoaded(M.BannerType.SmallBannerType, true, false);   // loads it without showing
        // Waiting for the banner here keeps its load time out of the result, so only the wish to
        // show it decides the final check.
        Assert.True(h.T.RunUntil(() => h.Ads.IsBannerLoaded(M.BannerType.SmallBannerType, false, false), 120));
        bool Visible() => h.Ads.BannerData.Values.Any(r => r.AdType == M.BannerType.SmallBannerType && r.IsLoaded && r.GetAd!.IsVisible);

        if (when != BannerAroundAd.AskedForDuring) h.Ads.ShowBanner(M.BannerType.SmallBannerType, M.BannerPosition.TopRight);
        h.Ads.ShowInterstitial(M.InterstitialType.interstitial, 1f);
        Assert.True(h.T.RunUntil(() => TestAdScreen.Current is not null, 60));
        if (when == BannerAroundAd.AskedForDuring) h.Ads.ShowBanner(M.BannerType.SmallBannerType, M.BannerPosition.TopRight);
        if (when == BannerAroundAd.HiddenDuring) h.Ads.HideBanners();
        h.T.Step(2);
        // Holds in all three cases: a banner asked for under the ad is remembered but not drawn
        // over it.
        Assert.False(Visible());
        h.Host.Advance(TestAdsSettings.Current.InterstitialSeconds + 0.1f);
        h.Host.PressButton(TestAdScreen.CloseButtonName);
        h.Host.Advance(1f);
        // The manager goes by the latest wish, not by what was visible before the ad, so
        // HideBanners during the ad keeps the banner away afterwards.
        Assert.Equal(shownAfter, Visible());
    }
}
