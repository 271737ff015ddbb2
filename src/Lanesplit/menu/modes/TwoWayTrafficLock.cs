/*
 * Guards the endless run's two-way traffic behind a number of rewarded ads. Refresh shows the
 * remaining count or hides the lock, the unlock button passes that count and Reward to the ad
 * popup, and Reward lowers the stored count and opens the mode when it runs out.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Menu.Modes;

/// <summary>The rewarded-ad lock of the endless run's two-way traffic.</summary>
public sealed class TwoWayTrafficLock : Component
{
    /// <summary>
    /// Shared by Counter and Reward so that the label and the countdown use the same stored value.
    /// </summary>
    public const string CounterKey = "rewardCountTwoway";

    public GameObject? twowayLock;
    public Label? txtLockTwoway;

    public static int Counter => RemoteSeed.Read(CounterKey, "RewardedAd_UnlockTwoWay");

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        // Counter is read only while the mode is locked, so an unlocked mode never seeds the key
        // from here.
        if (GameState.IsEndlessModeTwoWayUnlocked) ModeSelectionPanelController.SetActive(twowayLock, false);
        else ModeSelectionPanelController.SetText(txtLockTwoway, string.Format(CultureInfo.InvariantCulture, "Watch {0} Ads to Unlock", Counter));
    }

    public void Unlock_Reward_Twoway()
    {
        AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.ModeSelection, AdRevenueAnalytics.ButtonName.TwoWay_Traffic);
        Ads.CustomAd.ClickAndSetRewardAdEvent(nameof(AdsAnalytics.Rewarded_Parameter_Value.TwoWay_Unlock));
        PickerPopups.WatchAds(Counter, Reward);
    }

    public void Reward()
    {
        // A stored 1 becomes 0 and unlocks; a stored 3 becomes 2 and only the label changes.
        if (RemoteSeed.CountDown(CounterKey, "RewardedAd_UnlockTwoWay"))
        {
            GameState.IsEndlessModeTwoWayUnlocked = true;
            GameState.ModeUnlockAllCheck();
            AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.Unlocked_With_Rewarded, AdsAnalytics.Rewarded_Parameter_Value.TwoWay_Unlock);
        }
        Refresh();
    }
}
