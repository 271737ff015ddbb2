/*
 * Shows how many rewarded ads remain before the highway's morning, evening and night open, and
 * counts them down. Enabling the component runs Refresh, which reads each time's GameState flag
 * and its RemoteSeed counter. An unlock button goes through Ask, which hands the current count and
 * the matching reward method to the ad popup. That reward method ends in Got, which lowers the
 * stored counter, sets the flag once the count runs out, and redraws the three locks.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using ButtonName = Lanesplit.Analytics.AdRevenueAnalytics.ButtonName;
using Reward = Lanesplit.Analytics.AdsAnalytics.Rewarded_Parameter_Value;

namespace Lanesplit.Menu.Modes;

/// <summary>The rewarded-ad locks of the highway's morning, evening and night (noon is always open).</summary>
public sealed class TimesOfDayLock : Component
{
    public GameObject? lockPanel_Morning, lockPanel_Evening, lockPanel_Night;
    public Label? lockTxtMorning, lockTxtEvening, lockTxtNight;

    /// <summary>
    /// Reading can also write: once remote values are settled, the first read stores the count
    /// under this key. The key and remote name must match those in RewardMorning, or the label and
    /// the countdown would use different counters.
    /// </summary>
    public static int MorningCounter => RemoteSeed.Read("rewardCountMorning", "RewardedAd_UnlockMorning");
    public static int EveningCounter => RemoteSeed.Read("rewardCountEvening", "RewardedAd_UnlockEvening");
    public static int NightCounter => RemoteSeed.Read("rewardCountNight", "RewardedAd_UnlockNight");

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        // The counter argument is evaluated before the call, so it is read, and possibly seeded,
        // even when this time is already unlocked.
        One(GameState.TimeOfDay_MorningHighway, lockPanel_Morning, lockTxtMorning, MorningCounter);
        One(GameState.TimeOfDay_EveningHighway, lockPanel_Evening, lockTxtEvening, EveningCounter);
        One(GameState.TimeOfDay_NightHighway, lockPanel_Night, lockTxtNight, NightCounter);
    }

    private static void One(bool unlocked, GameObject? cover, Label? text, int counter)
    {
        // An unlocked time only loses its cover and its text stays as it was; a locked one only
        // gets new text, its cover's active state untouched.
        if (unlocked) ModeSelectionPanelController.SetActive(cover, false);
        else ModeSelectionPanelController.SetText(text, string.Format(CultureInfo.InvariantCulture, "Watch {0} Ads to Unlock", counter));
    }

    public void Unlock_Reward_Morning() => Ask(ButtonName.TimePeriod_Morning, Reward.Morning_Unlock, MorningCounter, RewardMorning);
    public void Unlock_Reward_Evening() => Ask(ButtonName.TimePeriod_Evening, Reward.Evening_Unlock, EveningCounter, RewardEvening);
    public void Unlock_Reward_Night() => Ask(ButtonName.TimePeriod_Night, Reward.Night_Unlock, NightCounter, RewardNight);

    private static void Ask(ButtonName button, Reward value, int counter, Action reward)
    {
        AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.EnvirementSelect, button);
        Ads.CustomAd.ClickAndSetRewardAdEvent(value.ToString());
        PickerPopups.WatchAds(counter, reward);
    }

    public void RewardMorning() => Got("rewardCountMorning", "RewardedAd_UnlockMorning", static () => GameState.TimeOfDay_MorningHighway = true, Reward.Morning_Unlock);
    public void RewardEvening() => Got("rewardCountEvening", "RewardedAd_UnlockEvening", static () => GameState.TimeOfDay_EveningHighway = true, Reward.Evening_Unlock);
    public void RewardNight() => Got("rewardCountNight", "RewardedAd_UnlockNight", static () => GameState.TimeOfDay_NightHighway = true, Reward.Night_Unlock);

    /// <summary>
    /// With 2 stored, the first ad stores 1 and only the label changes; the second stores 0, so
    /// CountDown returns true and the unlock runs.
    /// </summary>
    private void Got(string key, string remoteKey, Action unlock, Reward value)
    {
        if (RemoteSeed.CountDown(key, remoteKey))
        {
            // The flag must be set before the all-unlocked check and Refresh, since Refresh reads
            // it to hide the cover.
            unlock();
            GameState.CheckIsAllEnvUnlocked();
            AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.Unlocked_With_Rewarded, value);
        }
        Refresh();
    }
}
