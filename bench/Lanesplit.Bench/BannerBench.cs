using System.Diagnostics;
using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using Lanesplit.Ride;
using Lanesplit.Ride.Hud;
using Lanesplit.SceneSetup;
using BT = Lanesplit.Ads.AdsManager_AdmobMediation.BannerType;

namespace Lanesplit.Bench;

/// <summary>
/// An endless run ridden by the autoplay bot with the small banner showing in its frame and other
/// banners and native overlays loading in the background. Steady riding (no riding event and no ad
/// request or answer in the last second: the analytics of an ad event settle in that time, as a
/// riding event's effects do) must allocate nothing. The banner layer's cost is the interface's pass
/// with the banner, its frame and its cross shown less the same pass with them hidden, in
/// alternating short blocks; the whole riding frame with and without is printed too.
/// </summary>
public static class BannerBench
{
    public const double LayerGoalMs = 0.02;
    private const int Blocks = 16, BlockFrames = 300, SkipFrames = 30;

    public static int Run()
    {
        var (layerMs, steadyBytes, steadyFrames, shownMs, hiddenMs) = AutoplayHost.Ride(7, "bannerbench", host =>
        {
            HudDrawing.Forced = false;
            Prefs.SetInt(Lanesplit.Ride.Hints.OnBoardGamePlay.HighSpeedPref, 1);
            Prefs.SetInt(Lanesplit.Ride.Hints.OnBoardGamePlay.ComboPref, 1);
            Lanesplit.Core.GameState.Session_GamePlay = 10;
            Lanesplit.Core.GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
            App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            TestAdsSettings.Current = new TestAdsSettings { LoadLatencySeconds = 1f, FillRate = 0.9f, ConsentRequired = false };
            host.LoadScene(RunScenes.Endless);
            var ads = AdsManager_AdmobMediation.Instance!;
            // No full-screen ad comes between the rider and the banner (nobody would close it here):
            // the bot's crashes ask for interstitials, which are not loaded.
            ads.interstitialID.Clear();
            ads.interstitialStaticID.Clear();
            ads.appOpenID.Clear();
            ads.isInterstitialIdAvailable = ads.isInterstitialStaticIdAvailable = ads.isAppOpenIdAvailable = false;
            host.Step(900);
            CloseFullScreen(host);
            ShowSmall(ads);
            host.RunUntil(() => ads.BannerData.Values.Any(r => r.AdType == BT.SmallBannerType && r.IsLoaded), 600);
            host.Step(120);

            var ridingTicks = new long[2];
            var ridingFrames = new int[2];
            long steady = 0;
            int steadyCount = 0, sinceEvent = 0;
            long lastStamp = RideBench.EventStamp(), lastAds = AdStamp(ads);
            for (int block = 0; block < Blocks * 2; block++)
            {
                bool shown = block % 2 == 0;
                if (shown) ShowSmall(ads);
                else ads.HideBanners();
                for (int i = 0; i < BlockFrames; i++)
                {
                    // In the background: every few seconds another kind or the overlays are asked for.
                    if (i == BlockFrames / 2) Background(ads, block / 2);   // the same job in both blocks of a pair
                    bool closed = CloseFullScreen(host);
                    bool ridingBefore = RunTally.State == "riding";
                    long a = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    long ticks = Stopwatch.GetTimestamp() - t0;
                    long d = GC.GetAllocatedBytesForCurrentThread() - a;
                    long stamp = RideBench.EventStamp(), adStamp = AdStamp(ads);
                    bool adWork = closed || adStamp != lastAds || i == BlockFrames / 2 || i == 0;
                    sinceEvent = stamp == lastStamp && !adWork ? sinceEvent + 1 : 0;
                    lastStamp = stamp;
                    lastAds = adStamp;
                    if (!ridingBefore || RunTally.State != "riding") { sinceEvent = 0; continue; }
                    if (i >= SkipFrames && !adWork)
                    {
                        ridingTicks[shown ? 0 : 1] += ticks;
                        ridingFrames[shown ? 0 : 1]++;
                    }
                    if (sinceEvent < RideBench.SettleFrames || !shown) continue;
                    steady += d;
                    steadyCount++;
                }
            }
            double Ms(int k) => ridingFrames[k] > 0 ? ridingTicks[k] * 1000.0 / Stopwatch.Frequency / ridingFrames[k] : double.NaN;
            return (LayerPass(ads, host), steadyCount > 0 ? steady / (double)steadyCount : double.NaN, steadyCount, Ms(0), Ms(1));
        });
        bool met = layerMs < LayerGoalMs && steadyBytes <= 0.0;   // NaN (never on screen) misses the goal
        Console.WriteLine(FormattableString.Invariant(
            $"banner: riding {shownMs:F4} ms/frame with the small banner framed, {hiddenMs:F4} without ({shownMs - hiddenMs:+0.0000;-0.0000}, the whole frame: noisy on a busy machine)"));
        Console.WriteLine(FormattableString.Invariant(
            $"banner: the banner layer (its view, frame and cross in the interface pass) {layerMs:F4} ms/frame (goal < {LayerGoalMs}); {steadyBytes:F1} bytes allocated/frame over {steadyFrames} steady riding frames with the banner shown (goal 0){(met ? "" : "  <-- goal missed")}"));
        return met ? 0 : 1;
    }

    /// <summary>The interface's late pass (layout and draw list) with the banner shown less
    /// the same with it hidden, in alternating short blocks; the median of the paired differences.</summary>
    private static double LayerPass(AdsManager_AdmobMediation ads, HeadlessHost host)
    {
        var ui = UiSystem.Current!;
        const int pairs = 150, calls = 200;
        var diffs = new List<double>(pairs);
        var block = new double[2];
        for (int p = 0; p < pairs; p++)
        {
            bool visible = true;
            for (int k = 0; k < 2; k++)
            {
                if (k == 0) ShowSmall(ads);
                else ads.HideBanners();
                host.Step();   // the show or hide settles (layout, the frame's one layout pass)
                CloseFullScreen(host);
                // The run may hide banners itself (a crash's ad break, its results): such a pair is not counted.
                if (k == 0) visible = ads.BannerData.Values.Any(r => r.GetAd is { IsVisible: true });
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < calls; i++)
                {
                    ui.EarlyUpdate();
                    ui.LateUpdate();
                }
                block[k] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency / calls;
            }
            if (visible) diffs.Add(block[0] - block[1]);
        }
        Console.WriteLine($"banner: the interface pass timed in {diffs.Count} pairs of blocks with the banner on screen and hidden");
        if (diffs.Count == 0) return double.NaN;
        diffs.Sort();
        return diffs[diffs.Count / 2];
    }

    /// <summary>Closes a full-screen test ad that is open (one loaded before the ids were cleared).</summary>
    private static bool CloseFullScreen(HeadlessHost host)
    {
        if (TestAdScreen.Current is null) return false;
        host.PressButton(TestAdScreen.CloseButtonName);
        return true;
    }

    /// <summary>The small banner with its cross, straight from the manager (the facade's remote switch
    /// may not have its fetched value yet when the benchmark starts).</summary>
    private static void ShowSmall(AdsManager_AdmobMediation ads)
    {
        ads.ShowBanner(BT.SmallBannerType, AdsManager_AdmobMediation.BannerPosition.TopRight);
        PopupsManagerIAP.Instance?.SetCrossAdBtnState(CrossButtonState.Visible);
    }

    private static void Background(AdsManager_AdmobMediation ads, int block)
    {
        switch (block % 4)
        {
            case 0: ads.IsNativeLoaded(true, false); break;
            case 1: ads.IsBannerLoaded(BT.AdaptiveBannerType, true, false); break;
            case 2: ads.IsBannerLoaded(BT.LargeBannerType, true, false); break;
            default: ads.HideNative(false); break;
        }
    }

    /// <summary>Changes whenever an ad request is made or answered.</summary>
    private static long AdStamp(AdsManager_AdmobMediation ads)
    {
        // The full-screen side's requests and answers (its SDK's callbacks) count too.
        long s = ads.BannerData.Count * 1000L + ads.NativeData.Count * 100000L + ads.AdvertisementData.Count * 10000000L
            + TestMediationSdk.CallbacksRun * 1000000000L + TestMediationSdk.LoadsRequested * 7919L;
        foreach (var r in ads.BannerData.Values) if (r.IsLoaded) s += 7;
        foreach (var r in ads.NativeData.Values) if (r.IsLoaded) s += 13;
        return s;
    }
}
