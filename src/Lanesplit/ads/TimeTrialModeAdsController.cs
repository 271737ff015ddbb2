using Lanesplit.Modes;
using Lanesplit.Ride;
using AdType = Lanesplit.Analytics.AdRevenueAnalytics.AdType;
using Screen = Lanesplit.Analytics.AdRevenueAnalytics.ScreenName;

namespace Lanesplit.Ads;

/// <summary>
/// The time trial's ad rule: a large banner once per run when it ends, and no level-end
/// interstitial (nothing feeds a distance pace here).
/// </summary>
public sealed class TimeTrialModeAdsController : ModeAdsController
{
    public bool isTimeTrailGameOverCalled => EndRuleStarted;

    protected override void Subscribe() => TimeTrialModeController.OnTimeTrialGameOver += TimeTrialModeController_OnTimeTrialModeModeGameOver;
    protected override void Unsubscribe() => TimeTrialModeController.OnTimeTrialGameOver -= TimeTrialModeController_OnTimeTrialModeModeGameOver;

    public void TimeTrialModeController_OnTimeTrialModeModeGameOver(HR_PlayerHandler playerHandler, int totalCheckpoints, bool won) => LevelEnded();

    protected override void Rule(IScreenAds ads)
    {
        TagAd(AdType.LargeBanner, Screen.Complete);
        ads.ShowLargeBanner();
    }
}
