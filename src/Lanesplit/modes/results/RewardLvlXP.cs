using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Engine;

namespace Lanesplit.Modes.Results;

/// <summary>
/// A second doubling button for the last level-up coin reward: a watched rewarded ad pays
/// <see cref="PlayerExperienceManager.currentXPReward"/> once more, at most once per reward panel.
/// </summary>
public sealed class RewardLvlXP : Component
{
    public Button? doubleRewardBtn;
    /// <summary>The reward the ad grants.</summary>
    public Action? callback;

    /// <summary>The reward panel (counted by its manager) this button last paid for; −1 before any.</summary>
    private int paidPanel = -1;

    protected override void OnEnable()
    {
        if (doubleRewardBtn is null) return;
        doubleRewardBtn.OnClick.RemoveAllListeners();
        doubleRewardBtn.OnClick.AddListener(DoubleRewardeFunc);
    }

    public void DoubleRewardeFunc()
    {
        callback = Grant;
        CustomAd.ClickAndSetRewardAdEvent(nameof(AdsAnalytics.Rewarded_Parameter_Value.NULL));
        CustomAd.ShowRewardAd(callback, CustomAd.LoadRewardedAd);
    }

    /// <summary>The ad's reward: the last panel's coins once more, unless this panel was already paid again.</summary>
    public void Grant()
    {
        int panel = PlayerExperienceManager.instance?.panelsOpened ?? 0;
        if (panel == paidPanel) return;
        paidPanel = panel;
        ResultsWallet.PayCoins(PlayerExperienceManager.currentXPReward, countsForGoals: false);
        OwnAnalytics.GenericIntEvent("Double_LevelXP_Reward", [new OwnAnalytics.IntParameter("2X_LevelXP_Reward", 0)]);
    }
}
