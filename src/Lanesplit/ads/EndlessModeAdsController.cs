using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride;
using AdType = Lanesplit.Analytics.AdRevenueAnalytics.AdType;

namespace Lanesplit.Ads;

/// <summary>
/// The endless run's ad rule: a large banner at every game over, and an interstitial once the
/// distance ridden since the last one (summed over the process's runs) reaches the remote threshold
/// ("DistanceBaseAd_Endless_WT", or "WatchRewardedAds_DistanceBase" after more than one rewarded ad).
/// </summary>
public sealed class EndlessModeAdsController : ModeAdsController
{
    public static double currentDistanceADs;

    static EndlessModeAdsController() => Engine.Engine.RegisterStaticReset(static () => currentDistanceADs = 0);

    public bool isEndlessOverCalled => EndRuleStarted;

    protected override int AfterResultsMs => 0;

    protected override bool HidesBannersWhenLeaving => false;

    // The world tour ends the same way and shares this rule.
    protected override void Subscribe()
    {
        EndlessModeController.OnEndlessModeGameOver += EndlessModeController_OnEndlessModeGameOver;
        WorlTourModeController.OnEndlessModeGameOver += EndlessModeController_OnEndlessModeGameOver;
    }

    protected override void Unsubscribe()
    {
        EndlessModeController.OnEndlessModeGameOver -= EndlessModeController_OnEndlessModeGameOver;
        WorlTourModeController.OnEndlessModeGameOver -= EndlessModeController_OnEndlessModeGameOver;
    }

    protected override void OnStartLog() => Log.Info("Small  banner show endless ");

    public void EndlessModeController_OnEndlessModeGameOver(HR_PlayerHandler player) => LevelEnded();

    protected override void Rule(IScreenAds ads)
    {
        var screen = FailScreen();
        double threshold = Threshold();
        if (Pace(HR_PlayerHandler.instance?.Distance ?? 0, threshold))
        {
            TagAd(AdType.Interstitial, screen);
            TagAd(AdType.LargeBanner, screen);
            Log.Info("Large banner show endless ");
            ads.ShowLargeBanner();
            ads.ShowInterstitial(1f);
        }
        else
        {
            TagAd(AdType.LargeBanner, screen);
            Log.Info("Large banner show endless ");
            ads.ShowLargeBanner();
        }
    }

    /// <summary>Adds the run's distance to the sum; true (and the sum back to 0) when it reaches the threshold.</summary>
    public static bool Pace(double runKm, double threshold)
    {
        currentDistanceADs += runKm;
        bool due = threshold <= currentDistanceADs;
        Log.Info("currentDistanceADs :" + currentDistanceADs.ToString(CultureInfo.InvariantCulture) + ", dist :" + threshold.ToString(CultureInfo.InvariantCulture) + " , " + (due ? "True" : "False"));
        if (due) currentDistanceADs = 0;
        return due;
    }

    public static double Threshold()
    {
        var rc = RemoteConfigManager_Firebase.Instance;
        double km = 0;
        rc?.GetRemoteConfig("DistanceBaseAd_Endless_WT", RemoteConfigManager_Firebase.RemoteConfig_Type.Double, out km);
        long afterRewarded = 0;
        rc?.GetRemoteConfig("WatchRewardedAds_DistanceBase", RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out afterRewarded);
        return GameState.rewardAdCount > 1 ? afterRewarded : km;
    }
}
