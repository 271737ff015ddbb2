using Lanesplit.Modes;

namespace Lanesplit.Ads;

/// <summary>The race's ad rule: a large banner and an interstitial once per race when it finishes.</summary>
public sealed class RacingModeAdsController : ModeAdsController
{
    public bool isRaceGameOverCalled => EndRuleStarted;

    protected override void Subscribe() => RacingManager.OnRacingLevelFinished += RacingModeGameplayHandler_OnLevelFinished;
    protected override void Unsubscribe() => RacingManager.OnRacingLevelFinished -= RacingModeGameplayHandler_OnLevelFinished;

    public void RacingModeGameplayHandler_OnLevelFinished() => LevelEnded();

    protected override void Rule(IScreenAds ads) => BannerAndInterstitial(ads, Analytics.AdRevenueAnalytics.ScreenName.Complete);
}
