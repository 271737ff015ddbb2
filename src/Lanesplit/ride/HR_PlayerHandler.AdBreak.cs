using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>The distance ad break: patch triggers counted towards the interstitial and the break itself.</summary>
public sealed partial class HR_PlayerHandler
{
    // ---- distance ad break ----

    /// <summary>The distance count's info line, laid out on the stack (only when the log is on).</summary>
    private static void LogAdDistance(string label, int count, long remote)
    {
        if (!Log.Enabled) return;
        var line = new LineWriter(stackalloc char[96], CultureInfo.InvariantCulture);
        line.Append(label);
        line.Append(count);
        line.Append("Remote Dist:");
        line.Append(remote);
        Log.Info(line.Text);
    }

    /// <summary>Counts a patch trigger towards the distance-based interstitial and runs the ad break
    /// when the remote interval is reached (an interval of 0 or less switches it off).</summary>
    public async void SciFi_Ad_Cond()
    {
        try
        {
            var rc = RemoteConfigManager_Firebase.Instance;
            if (GameState.GameMode == HR_GamePlayHandler.GameMode.EndlessMode)
            {
                long n = 0;
                rc?.GetRemoteConfig("InterAd_onDistace_Endless_Mode", RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out n);
                if (n <= 0) return;
                endlessAdDist++;
                if (endlessAdDist < n) return;
                // Counting output, not an error (info): this runs at each patch while riding, where nothing may allocate.
                LogAdDistance("Endless Ad : DistCove:", endlessAdDist, n);
                if (CustomAd.IsInterAdLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial))
                {
                    endlessAdDist = -1;
                    await AdBreak();
                }
                else CustomAd.Load_InterAd();
            }
            else if (GameState.CurrentEnvironment == GameState.Environment.SciFi)
            {
                long n = 0;
                rc?.GetRemoteConfig("InterAd_onDistace_SciFi_Env", RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out n);
                if (n <= 0) return;
                scifiAdDist++;
                if (n / 3.9 > scifiAdDist) return;
                LogAdDistance("SciFi Ad : DistCove:", scifiAdDist, n);
                if (CustomAd.IsInterAdLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial))
                {
                    scifiAdDist = 0;
                    await AdBreak();
                }
                else CustomAd.Load_InterAd();
            }
        }
        catch (OperationCanceledException)
        {
            // The wait was cancelled (the scene or the game is closing): nothing went wrong.
        }
        catch (Exception e)
        {
            Log.Error("HR_PlayerHandler.SciFi_Ad_Cond: " + e.Message);
        }
    }

    /// <summary>Tags the next interstitial with the run-complete screen.</summary>
    internal static void TagInterstitialComplete()
    {
        AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Interstitial, AdRevenueAnalytics.ScreenName.Complete);
    }

    private async Task AdBreak()
    {
        if (adBreakRunning) return;
        adBreakRunning = true;
        try
        {
            // The countdown's seconds pass while the bike rides: waits that make no task.
            CustomAd.ShowAdBgWithTimer(true, "Ad Break . . . 3");
            await EngineTask.Wait(1000);
            CustomAd.ShowAdBgWithTimer(true, "Ad Break . . . 2");
            await EngineTask.Wait(1000);
            CustomAd.ShowAdBgWithTimer(true, "Ad Break . . . 1");
            await EngineTask.Wait(1000);
            TagInterstitialComplete();
            CustomAd.Show_InterAd(1f);
            CustomAd.ShowAdBgWithTimer(false, "");
        }
        finally { adBreakRunning = false; }
    }
}
