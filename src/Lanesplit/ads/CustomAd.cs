using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>
/// The single entry point through which game code asks for interstitials, rewarded ads and banners.
/// It applies the rewarded ad-free period and asks the networks in order; a format with no ad ready
/// only requests a load (rewarded requests then call <c>elseWorking</c>).
/// </summary>
public static class CustomAd
{
    /// <summary>Invoked each time an interstitial started by <see cref="Show_InterAd"/> reports back.</summary>
    public static Action? interAdShowAction;

    static CustomAd()
    {
        Engine.Engine.RegisterStaticReset(static () => interAdShowAction = null);
    }

    private static AdsManager_AdmobMediation? First => AdsManager_AdmobMediation.Instance;

    /// <summary>Interstitial waterfall, then a reload; returns at once to the caller.</summary>
    public static async void Show_InterAd(float afterAdTimeScale)
    {
        try
        {
            if (GameState.IsRewardRemoveAdCounting)
            {
                Log.Error("InterAd Counter Running");
                return;
            }
            var first = First;
            bool shown = false;
            if (first is not null)
            {
                foreach (var type in new[] { AdsManager_AdmobMediation.InterstitialType.interstitial, AdsManager_AdmobMediation.InterstitialType.interstitialStatic })
                {
                    if (!first.IsInterstitialLoaded(type, false, true)) continue;
                    first.ShowInterstitial(type, afterAdTimeScale, _ => interAdShowAction?.Invoke());
                    shown = true;
                    break;
                }
            }
            if (shown) await EngineTask.Delay(1000);
            Load_InterAd();
        }
        catch (Exception e)
        {
            Log.Error("CustomAd.Show_InterAd: " + e);
        }
    }

    /// <summary>Requests every interstitial that is not loaded.</summary>
    public static void Load_InterAd()
    {
        var first = First;
        if (first is null) return;
        if (!first.IsInterstitialLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial, false, true))
            first.LoadInterstitial(AdsManager_AdmobMediation.InterstitialType.interstitial);
        if (!first.IsInterstitialLoaded(AdsManager_AdmobMediation.InterstitialType.interstitialStatic, false, true))
            first.LoadInterstitial(AdsManager_AdmobMediation.InterstitialType.interstitialStatic);
    }

    /// <summary>Whether any network can show an interstitial now (asking also requests a load).</summary>
    public static bool IsInterAdLoaded(AdsManager_AdmobMediation.InterstitialType interstitialType)
        => First?.IsInterstitialLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial, false, true) ?? false;

    /// <summary>Rewarded waterfall: <paramref name="Reward"/> runs when a reward is earned,
    /// <paramref name="elseWorking"/> when no network has a rewarded ad, and
    /// <paramref name="closedWithoutReward"/> when an ad was asked for but ended without its reward
    /// (closed early, not shown after all, or the request failed), so a caller never waits for ever.</summary>
    public static async void ShowRewardAd(Action? Reward, Action? elseWorking, Action? closedWithoutReward = null)
    {
        try
        {
            var first = First;
            // The reward reaches the game through the manager's reward action (taken by the grant);
            // the result tells only whether it was earned.
            if (first is not null) first._callback = Reward;
            if (first is not null && first.IsRewardedLoaded(AdsManager_AdmobMediation.RewardedType.rewardedVideo, false, true))
            {
                first.ShowRewardedAd(AdsManager_AdmobMediation.RewardedType.rewardedVideo, earned =>
                {
                    if (!earned) NotRewarded(closedWithoutReward);
                });
                await EngineTask.Delay(2000);
                LoadRewardedAd();
                return;
            }
            elseWorking?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("CustomAd.ShowRewardAd: " + e);
            NotRewarded(closedWithoutReward);
        }
    }

    private static void NotRewarded(Action? closedWithoutReward)
    {
        try { closedWithoutReward?.Invoke(); }
        catch (Exception e) { Log.Error("CustomAd: the no-reward action failed: " + e); }
    }

    /// <summary>Whether any network can show a rewarded ad now (asking also requests a load).</summary>
    public static bool IsRewardAdLoaded()
        => First?.IsRewardedLoaded(AdsManager_AdmobMediation.RewardedType.rewardedVideo, false, true) ?? false;

    public static void LoadRewardedAd()
    {
        var first = First;
        if (first is not null && !first.IsRewardedLoaded(AdsManager_AdmobMediation.RewardedType.rewardedVideo, false, true))
            first.LoadRewardedAd(AdsManager_AdmobMediation.RewardedType.rewardedVideo);
    }

    /// <summary>Records the pressed reward button and reports the click.</summary>
    public static void ClickAndSetRewardAdEvent(string paramaterValue)
    {
        AdsAnalytics.last_Rewarded_ButtonClicked = paramaterValue ?? "";
        FirebaseAnalyticsManager.Instance?.SendAnalytics("Ad_RewardedButtonClick", "myParameter", AdsAnalytics.last_Rewarded_ButtonClicked);
    }

    /// <summary>Small banner at the top right with its cross button, or every banner hidden when the remote switch "SmallBannerShowHide" is off.</summary>
    public static void Show_SmallBanner()
    {
        bool on = false;
        RemoteConfigManager_Firebase.Instance?.GetRemoteConfig("SmallBannerShowHide", RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out on);
        if (on && AdsManager_AdmobMediation.canSmallBannerShow)
        {
            if (GameState.IsRewardRemoveAdCounting) return;
            First?.ShowBanner(AdsManager_AdmobMediation.BannerType.SmallBannerType, AdsManager_AdmobMediation.BannerPosition.TopRight);
            PopupsManagerIAP.Instance?.SetCrossAdBtnState(CrossButtonState.Visible);
            return;
        }
        HideBanners();
    }

    /// <summary>Large banner at the top right with its cross button, unless it was removed by reward (then every banner is hidden).</summary>
    public static void Show_LagerBanner()
    {
        if (PopupsManagerIAP.Instance is null) Log.Error("PopupsManagerIAP Not Found");
        if (BannerHolder.Instance is null) Log.Error("Banner Not Found");
        if (!AdsManager_AdmobMediation.canLargeBannerShow)
        {
            HideBanners();
            return;
        }
        if (GameState.IsRewardRemoveAdCounting) return;
        First?.ShowBanner(AdsManager_AdmobMediation.BannerType.LargeBannerType, AdsManager_AdmobMediation.BannerPosition.TopRight);
        PopupsManagerIAP.Instance?.SetCrossAdBtnState(CrossButtonState.Visible);
    }

    /// <summary>Hides every banner of the first network.</summary>
    public static void HideBanners() => First?.HideBanners();

    /// <summary>Switches the in-run ad-break panel (the first manager's second child) and sets its text.</summary>
    public static void ShowAdBgWithTimer(bool active, string str)
    {
        var first = First;
        if (first is null) return;
        var t = first.Transform;
        if (t.ChildCount < 2) return;
        var panel = t.GetChild(1).GameObject;
        panel.SetActive(active);
        var label = panel.GetComponentInChildren<Label>(true);
        if (label is not null) label.Text = str ?? "";
    }
}
