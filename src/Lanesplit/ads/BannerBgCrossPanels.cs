/*
 * Enabling the component reads the remote string, and ShowPanel turns it into the one visible
 * layout. A rewarded button then calls ShowRewardedAd, which reports the click, tags the ad
 * revenue data and hands CustomAd a reward callback for the banner whose cross was pressed. That
 * callback hides the banner, clears its static "can show" flag and closes the offer through
 * CloseOffer. The callback may run long after the press, so the clean-up tolerates objects that no
 * longer exist.
 */
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using static Lanesplit.Analytics.AdsAnalytics;

namespace Lanesplit.Ads;

/// <summary>
/// The remove-banner offer: three layouts chosen by the remote string "RewardedAd_RemoveSmallBanner",
/// and the rewarded buttons (index 2 or 3). A completed rewarded ad removes the small or the large
/// banner (whichever the cross was pressed on) for the rest of the process.
/// </summary>
public sealed class BannerBgCrossPanels : Component
{
    public GameObject? panel1, panel2, panel3;

    protected override void OnEnable() => FetchRemoteConfig();

    public void FetchRemoteConfig()
    {
        string value = RemoteConfigManager_Firebase.Instance?.GetRemoteConfig("RewardedAd_RemoveSmallBanner") ?? "";
        ShowPanel(value);
        Log.Error("Show the panel Value... " + value);
    }

    /// <summary>
    /// All three layouts are switched off first, so at most one is active afterwards, and a value
    /// other than "1", "2" or "3" leaves them all hidden.
    /// </summary>
    public void ShowPanel(string value)
    {
        panel1?.SetActive(false);
        panel2?.SetActive(false);
        panel3?.SetActive(false);
        switch (value)
        {
            case "1": panel1?.SetActive(true); break;
            case "2": panel2?.SetActive(true); break;
            case "3": panel3?.SetActive(true); break;
            default: Log.Warn("Unknown panel value: " + value); break;
        }
    }

    public void ShowRewardedAd(int index)
    {
        // Must precede ShowRewardAd: it stores the button name that CustomAd sends again with its
        // show and complete events.
        CustomAd.ClickAndSetRewardAdEvent((Scenes.ActiveIndex > 1 ? Rewarded_Parameter_Value.Remove_SmallBanner_Gameplay : Rewarded_Parameter_Value.Remove_SmallBanner_MainMenu).ToString());
        // Read once at the press and used for both the events and the callback, so a later change
        // of the flag cannot switch which banner is removed.
        bool large = PopupsManagerIAP.Instance?.isBannerCrossClick ?? false;
        var value = index == 3 ? Rewarded_Parameter_Value.RemoveBannerAdThree : Rewarded_Parameter_Value.RemoveBannerAdTwo;
        if (index is 2 or 3)
        {
            // For example, index 3 with the large banner sends LargeB_ScreenThree_AdClick. Another
            // index sends no offer event but still goes on to the ad.
            SendAnalytic(large ? (index == 3 ? OtherEvent.LargeB_ScreenThree_AdClick : OtherEvent.LargeB_ScreenTwo_AdClick)
                : (index == 3 ? OtherEvent.SmallB_ScreenThree_AdClick : OtherEvent.SmallB_ScreenTwo_AdClick), value);
            if (CustomAd.IsRewardAdLoaded())
                SendAnalytic(large ? (index == 3 ? OtherEvent.LargeB_ScreenThree_AdShow : OtherEvent.LargeB_ScreenTwo_AdShow)
                    : (index == 3 ? OtherEvent.SmallB_ScreenThree_AdShow : OtherEvent.SmallB_ScreenTwo_AdShow), value);
        }
        var adType = large ? AdRevenueAnalytics.AdType.LargeBanner : AdRevenueAnalytics.AdType.SmallBanner;
        AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.GetScreenName(adType),
            large ? AdRevenueAnalytics.ButtonName.LargeBanner_RemoveAd : AdRevenueAnalytics.ButtonName.SmallBanner_RemoveAd);
        // The lambdas capture index, so their target is a closure and not this component;
        // CustomAd's destroyed-owner check therefore does not skip the reward. When no ad is
        // loaded, the second argument requests one. An ad closed early runs neither.
        CustomAd.ShowRewardAd(large ? () => LargeBannerRewarded(index) : () => SmallBannerRewarded(index), CustomAd.LoadRewardedAd);
    }

    private void SmallBannerRewarded(int index)
    {
        AdsManager_AdmobMediation.Instance?.HideBanner(AdsManager_AdmobMediation.BannerType.SmallBannerType);
        // CustomAd.Show_SmallBanner checks this static flag and hides the banners while it is
        // false, so the removal outlives the scene.
        AdsManager_AdmobMediation.canSmallBannerShow = false;
        CloseOffer();
        // A run the player had paused (or that is over, or held by a hint) stays frozen.
        if (PopupsManagerIAP.RunHeld()) { }
        else if (Scenes.ActiveIndex >= 2) Ride.RunClock.Resume(stillFrozen: false);
        else Time.TimeScale = 1f;
        if (index == 3) SendAnalytic(OtherEvent.SmallB_ScreenThree_AdComplete, Rewarded_Parameter_Value.RemoveBannerAdThree);
        else if (index == 2) SendAnalytic(OtherEvent.SmallB_ScreenTwo_AdComplete, Rewarded_Parameter_Value.RemoveBannerAdTwo);
    }

    private void LargeBannerRewarded(int index)
    {
        AdsManager_AdmobMediation.Instance?.HideBanner(AdsManager_AdmobMediation.BannerType.LargeBannerType);
        AdsManager_AdmobMediation.canLargeBannerShow = false;
        // The holder stores the Hidden state, so later layouts also omit the cross until a call
        // makes it visible again.
        BannerHolder.Instance?.SetCrossButtonState(CrossButtonState.Hidden, CrossButtonSide.LeftRight);
        CloseOffer();
        if (index == 3) SendAnalytic(OtherEvent.LargeB_ScreenThree_AdComplete, Rewarded_Parameter_Value.RemoveBannerAdThree);
        else if (index == 2) SendAnalytic(OtherEvent.LargeB_ScreenTwo_AdComplete, Rewarded_Parameter_Value.RemoveBannerAdTwo);
    }

    private void CloseOffer()
    {
        // The reward may arrive after the offer was torn down with its scene.
        if (PopupsManagerIAP.Instance?.crossAdOverlay is { } overlay && overlay.IsAlive()) overlay.SetActive(false);
        BannerHolder.Instance?.HideBlackBg();
        if (panel2.IsAlive()) panel2!.SetActive(false);
        if (panel3.IsAlive()) panel3!.SetActive(false);
    }
}
