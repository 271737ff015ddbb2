using System.Diagnostics;
using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>
/// Headless game logic of an endless run while the test ad network loads in the background (half the
/// loads fill, loaded ads expire within seconds and are loaded again, the failures back off), against
/// the same run with the network offline (every request dropped at its first gate): time per riding
/// frame and bytes allocated per riding frame. The frames where an ad event happens (a request, an
/// answer of the network, the screens' periodic availability check) are counted apart: they build
/// their records and analytics lines. Goals: the ad layer costs under 0.02 ms per frame, and the
/// other riding frames allocate no byte more than the offline run's.
/// </summary>
public static class AdsBench
{
    public const int Frames = 6000;
    public const double GoalMs = 0.02;

    private readonly record struct Figures(double Ms, double Bytes, int Frames, int Loads, int EventFrames, double EventBytes);

    private static Figures Ride(bool online) => AutoplayHost.Ride(12, "adsbench", host =>
    {
        TestAdsSettings.Current = new TestAdsSettings
        {
            Mode = TestAdsMode.Test, InitDelaySeconds = 0.2f, LoadLatencySeconds = 0.5f, FillRate = 0.5f, ExpirySeconds = 4f,
        };
        App.ReachabilityOverride = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        try
        {
            Prefs.SetInt(Lanesplit.Ride.Hints.OnBoardGamePlay.HighSpeedPref, 1);
            Prefs.SetInt(Lanesplit.Ride.Hints.OnBoardGamePlay.ComboPref, 1);
            Lanesplit.Core.GameState.Session_GamePlay = 10;
            Lanesplit.Core.GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
            host.LoadScene(RunScenes.Endless);
            host.Step(1800); // spawn, countdown, the start-up of the network and its first loads
            var ads = AdsManager_AdmobMediation.Instance;
            long bytes = 0, ticks = 0, eventBytes = 0;
            int frames = 0, eventFrames = 0, loads0 = TestMediationSdk.LoadsRequested;
            for (int i = 0; i < Frames; i++)
            {
                bool riding = RunTally.State == "riding";
                int loads = TestMediationSdk.LoadsRequested, answers = TestMediationSdk.CallbacksRun;
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                // Keep the formats asked for, as the game's screens do between shows.
                bool check = i % 600 == 0 && ads is not null;
                if (check)
                {
                    ads!.IsInterstitialLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial, false, true);
                    ads.IsRewardedLoaded(AdsManager_AdmobMediation.RewardedType.rewardedVideo, false, true);
                }
                host.Step();
                long t = Stopwatch.GetTimestamp() - t0;
                long d = GC.GetAllocatedBytesForCurrentThread() - a;
                if (!riding || RunTally.State != "riding" || TestAdScreen.Current is not null) continue;
                ticks += t;
                frames++;
                if (check || loads != TestMediationSdk.LoadsRequested || answers != TestMediationSdk.CallbacksRun)
                {
                    eventFrames++;
                    eventBytes += d;
                }
                else bytes += d;
            }
            int quiet = frames - eventFrames;
            return new Figures(frames > 0 ? ticks * 1000.0 / Stopwatch.Frequency / frames : double.NaN, quiet > 0 ? bytes / (double)quiet : double.NaN,
                frames, TestMediationSdk.LoadsRequested - loads0, eventFrames, eventFrames > 0 ? eventBytes / (double)eventFrames : 0);
        }
        finally { App.ReachabilityOverride = null; }
    });

    public static int Run()
    {
        Ride(true); // warm-up
        var offline = Min(Ride(false), Ride(false));
        var online = Min(Ride(true), Ride(true));
        double cost = online.Ms - offline.Ms;
        bool met = cost < GoalMs && online.Bytes <= offline.Bytes && online.Loads > 0;
        Console.WriteLine(FormattableString.Invariant(
            $"ads (network offline): {offline.Ms:F4} ms/frame, {offline.Bytes:F1} bytes/frame over {offline.Frames} riding frames"));
        Console.WriteLine(FormattableString.Invariant(
            $"ads (loading in the background, {online.Loads} loads): {online.Ms:F4} ms/frame, {online.Bytes:F1} bytes/frame away from ad events (goal: no more than offline, {online.Bytes - offline.Bytes:+0.0;-0.0} B), {online.EventFrames} frames with an ad event at {online.EventBytes:F0} bytes each; ad layer {cost:+0.0000;-0.0000} ms/frame (goal < {GoalMs} ms){(met ? "" : "  <-- goal missed")}"));
        return met ? 0 : 1;
    }

    private static Figures Min(Figures a, Figures b) => a.Ms <= b.Ms ? a : b;
}
