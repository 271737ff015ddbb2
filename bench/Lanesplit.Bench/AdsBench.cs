using System.Diagnostics;
using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>
/// Headless game logic of an endless run while the test ad network loads rewarded and app-open ads in
/// the background (half the loads fill, loaded ads expire within seconds and are loaded again, the
/// failures back off; no interstitial, so the run's ad break never covers the ride), against
/// the same run with the ads manager switched off before its start-up: time per riding
/// frame and bytes allocated per riding frame. The frames where an ad event happens (a request, an
/// answer of the network, the screens' periodic availability check) are counted apart: they build
/// their records and analytics lines. Goals: the ad layer's own work (the network's answers with the
/// manager's handlers, and the requests) costs under 0.02 ms per frame on average, and the
/// other riding frames allocate no byte more than the run without the manager. Frame times are medians, so a
/// stray slow frame of the machine does not decide.
/// </summary>
public static class AdsBench
{
    public const int Frames = 6000;
    public const double GoalMs = 0.02;

    private readonly record struct Figures(double Ms, double Bytes, int Frames, int Loads, int EventFrames, double EventBytes, double AdMs);

    private static Figures Ride(bool online) => AutoplayHost.Ride(12, "adsbench", host =>
    {
        TestAdsSettings.Current = new TestAdsSettings
        {
            Mode = TestAdsMode.Test, InitDelaySeconds = 0.2f, LoadLatencySeconds = 0.5f, FillRate = 0.5f, ExpirySeconds = 4f,
        };
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        try
        {
            Prefs.SetInt(Lanesplit.Ride.Hints.OnBoardGamePlay.HighSpeedPref, 1);
            Prefs.SetInt(Lanesplit.Ride.Hints.OnBoardGamePlay.ComboPref, 1);
            Lanesplit.Core.GameState.Session_GamePlay = 10;
            Lanesplit.Core.GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
            host.LoadScene(RunScenes.Endless);
            host.Step();
            var ads = AdsManager_AdmobMediation.Instance;
            // Rewarded and app-open ads load, expire and reload; interstitials stay unfilled, so the
            // endless ad break never stops the ride under a test ad nobody closes.
            if (ads is not null) ads.isInterstitialIdAvailable = ads.isInterstitialStaticIdAvailable = false;
            // The baseline is the same ride with the ads manager switched off before its start-up.
            if (ads is not null && !online) ads.Enabled = false;
            host.Step(1800); // spawn, countdown, the start-up of the network and its first loads
            long bytes = 0, eventBytes = 0, adTicks = 0, sdk0 = TestMediationSdk.CallbackTicks;
            var times = new long[Frames];
            int frames = 0, eventFrames = 0, loads0 = TestMediationSdk.LoadsRequested;
            bool eventBefore = false;
            for (int i = 0; i < Frames; i++)
            {
                bool riding = RunTally.State == "riding";
                int loads = TestMediationSdk.LoadsRequested, answers = TestMediationSdk.CallbacksRun;
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                // Keep the formats asked for, as the game's screens do between shows.
                bool check = online && i % 600 == 0 && ads is not null;
                if (check)
                {
                    long c0 = Stopwatch.GetTimestamp();
                    ads!.IsInterstitialLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial, false, true);
                    ads.IsRewardedLoaded(AdsManager_AdmobMediation.RewardedType.rewardedVideo, false, true);
                    adTicks += Stopwatch.GetTimestamp() - c0;
                }
                host.Step();
                long t = Stopwatch.GetTimestamp() - t0;
                long d = GC.GetAllocatedBytesForCurrentThread() - a;
                if (!riding || RunTally.State != "riding" || TestAdScreen.Current is not null) continue;
                times[frames++] = t;
                // An ad event's work may continue in the next frame (steps posted to the main thread).
                bool adEvent = check || loads != TestMediationSdk.LoadsRequested || answers != TestMediationSdk.CallbacksRun;
                if (adEvent || eventBefore)
                {
                    eventFrames++;
                    eventBytes += d;
                }
                else bytes += d;
                eventBefore = adEvent;
            }
            int quiet = frames - eventFrames;
            Array.Sort(times, 0, frames);
            double medianMs = frames > 0 ? times[frames / 2] * 1000.0 / Stopwatch.Frequency : double.NaN;
            adTicks += TestMediationSdk.CallbackTicks - sdk0;
            return new Figures(medianMs, quiet > 0 ? bytes / (double)quiet : double.NaN,
                frames, TestMediationSdk.LoadsRequested - loads0, eventFrames, eventFrames > 0 ? eventBytes / (double)eventFrames : 0,
                adTicks * 1000.0 / Stopwatch.Frequency / Frames);
        }
        finally { App.ReachabilityOverride = null; }
    });

    public static int Run()
    {
        Ride(true); // warm-up
        var offline = Min(Ride(false), Ride(false));
        var online = Min(Ride(true), Ride(true));
        // The ad layer's own work: the network's answers with the manager's handlers, and the requests.
        double cost = online.AdMs;
        bool met = cost < GoalMs && online.Bytes <= offline.Bytes && online.Loads > 0;
        Console.WriteLine(FormattableString.Invariant(
            $"ads (manager off): {offline.Ms:F4} ms/frame (median), {offline.Bytes:F1} bytes/frame over {offline.Frames} riding frames"));
        Console.WriteLine(FormattableString.Invariant($"ads: {online.Frames} riding frames with the network on"));
        Console.WriteLine(FormattableString.Invariant(
            $"ads (loading in the background, {online.Loads} loads): {online.Ms:F4} ms/frame (median), {online.Bytes:F1} bytes/frame away from ad events (goal: no more than with the manager off, {online.Bytes - offline.Bytes:+0.0;-0.0;0.0} B), {online.EventFrames} frames with an ad event at {online.EventBytes:F0} bytes each; ad layer {cost:0.0000} ms/frame (goal < {GoalMs} ms; {online.Ms - offline.Ms:+0.0000;-0.0000} ms against the run without the manager){(met ? "" : "  <-- goal missed")}"));
        return met ? 0 : 1;
    }

    private static Figures Min(Figures a, Figures b) => a.Ms <= b.Ms ? a : b;
}
