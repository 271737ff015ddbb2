using Lanesplit.Modes;
using Lanesplit.Ride;
using Screen = Lanesplit.Analytics.AdRevenueAnalytics.ScreenName;

namespace Lanesplit.Ads;

/// <summary>
/// The challenge's ad rule: a large banner and an interstitial when a level is won or failed, once
/// per run (a win and a fail of the same run, or a repeated event, show one interstitial).
/// </summary>
public sealed class ChallengeModeAdsController : ModeAdsController
{
    private bool lastWon;

    protected override void Subscribe()
    {
        ChallengeModeController.OnLevelWin += ChallengeModeGameplayHandler_OnLevelWin;
        ChallengeModeController.OnLevelFail += ChallengeModeGameplayHandler_OnLevelFail;
    }

    protected override void Unsubscribe()
    {
        ChallengeModeController.OnLevelWin -= ChallengeModeGameplayHandler_OnLevelWin;
        ChallengeModeController.OnLevelFail -= ChallengeModeGameplayHandler_OnLevelFail;
    }

    public void ChallengeModeGameplayHandler_OnLevelWin(HR_PlayerHandler player) { if (!EndRuleStarted) lastWon = true; LevelEnded(); }
    public void ChallengeModeGameplayHandler_OnLevelFail(HR_PlayerHandler player) { if (!EndRuleStarted) lastWon = false; LevelEnded(); }

    protected override void Rule(IScreenAds ads) => BannerAndInterstitial(ads, lastWon ? Screen.Complete : FailScreen());
}
