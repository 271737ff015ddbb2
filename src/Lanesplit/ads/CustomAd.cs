using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>
/// The single entry point through which game code asks for interstitials, rewarded ads and banners.
/// It tries the mediating network's formats first and the second network last, applies the rewarded
/// ad-free period, reports the show calls to the monetization analytics and asks for replacements
/// shortly after every full-screen ad it starts (1 s after an interstitial, 2 s after a rewarded ad).
/// Every show reports back exactly once; a reward runs at most once, and only for its own request.
/// </summary>
public static class CustomAd
{
    /// <summary>Invoked each time an interstitial started by <see cref="Show_InterAd"/> reports back.</summary>
    public static Action? interAdShowAction;

    private static readonly List<MonetizationAnalytics.Networks> AllNetworks = new()
    {
        MonetizationAnalytics.Networks.Admob, MonetizationAnalytics.Networks.Bigo, MonetizationAnalytics.Networks.IronSource,
    };
    private static readonly List<MonetizationAnalytics.Networks> FirstOnly = new() { MonetizationAnalytics.Networks.Admob };
    private static readonly List<MonetizationAnalytics.Networks> SecondOnly = new() { MonetizationAnalytics.Networks.Bigo };

    private static MediatingNetwork? mediating;

    /// <summary>Stands in for the mediating network when set (tests and tools).</summary>
    internal static IFacadeFirstNetwork? FirstOverride;

    static CustomAd()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            interAdShowAction = null;
            mediating = null;
            FirstOverride = null;
        });
    }

    private static AdsManager_AdmobMediation? FirstManager => AdsManager_AdmobMediation.Instance;

    private static IFacadeFirstNetwork? First
    {
        get
        {
            if (FirstOverride is not null) return FirstOverride;
            var m = FirstManager;
            if (m is null) return null;
            if (mediating is null || !ReferenceEquals(mediating.Manager, m)) mediating = new MediatingNetwork(m);
            return mediating;
        }
    }

    private static AdsManager_Bigo? Second => AdsManager_Bigo.Instance;

    /// <summary>A full-screen ad of either network is on its way or on screen: it owns the screen and
    /// the input until it closes.</summary>
    public static bool IsFullScreenAdShowing =>
        Lanesplit.Platform.Ads.TestAdScreen.Current.IsAlive() || (FirstManager?.IsAdmobShowingFullScreenAd ?? false);

    // ---- interstitials ----

    /// <summary>Interstitial waterfall (the mediating network's video, then its static interstitial, then
    /// the second network), then a reload; returns at once. <paramref name="afterAd"/> hears once whether
    /// an ad was shown (false when none was found, during the ad-free period, or when the network refused).</summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameVoidBuilder))]
    public static async void Show_InterAd(float afterAdTimeScale, Action<bool>? afterAd = null)
    {
        var report = new Report(afterAdTimeScale, afterAd, notifyShowAction: true);
        try
        {
            if (GameState.IsRewardRemoveAdCounting)
            {
                Log.Error("InterAd Counter Running");
                report.Nothing();
                return;
            }
            Monetize(MonetizationAnalytics.EventName.Monetize_Interstitial, MonetizationAnalytics.ParameterValue.ShowCall, AllNetworks);
            bool started = StartInterstitial(afterAdTimeScale, report);
            if (!started) report.Nothing();
            else if (!await After(1000)) return;
            Load_InterAd();
        }
        catch (Exception e)
        {
            Log.Error("CustomAd.Show_InterAd: " + e);
            report.Failed();
        }
    }

    private static bool StartInterstitial(float afterAdTimeScale, Report report)
    {
        var first = First;
        if (first is not null)
        {
            foreach (var type in InterstitialOrder)
            {
                if (!first.IsInterstitialLoaded(type)) continue;
                Monetize(MonetizationAnalytics.EventName.Monetize_Interstitial, MonetizationAnalytics.ParameterValue.Showing, FirstOnly);
                first.ShowInterstitial(type, afterAdTimeScale, report.Done);
                return true;
            }
        }
        var second = Second;
        if (second is null || !second.IsInterstitialLoaded(false)) return false;
        Monetize(MonetizationAnalytics.EventName.Monetize_Interstitial, MonetizationAnalytics.ParameterValue.Showing, SecondOnly);
        if (FirstManager is { } m) m.IsAppOpenCanShow = false;
        if (!second.ShowInterstitial(afterAdTimeScale, report.Closed)) report.Failed();
        Log.Error("===> Showing Inter Bigo");
        return true;
    }

    private static readonly AdsManager_AdmobMediation.InterstitialType[] InterstitialOrder =
    {
        AdsManager_AdmobMediation.InterstitialType.interstitial, AdsManager_AdmobMediation.InterstitialType.interstitialStatic,
    };

    /// <summary>The mediating network's video interstitial only (a loaded static one answers for it), then a reload.</summary>
    public static void Show_Only_InterAd(float afterAdTimeScale, Action<bool>? afterAd = null)
        => ShowOnly(AdsManager_AdmobMediation.InterstitialType.interstitial, afterAdTimeScale, afterAd);

    /// <summary>The mediating network's static interstitial only, then a reload.</summary>
    public static void Show_Only_InterStaticAd(float afterAdTimeScale, Action<bool>? afterAd = null)
        => ShowOnly(AdsManager_AdmobMediation.InterstitialType.interstitialStatic, afterAdTimeScale, afterAd);

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameVoidBuilder))]
    private static async void ShowOnly(AdsManager_AdmobMediation.InterstitialType type, float afterAdTimeScale, Action<bool>? afterAd)
    {
        var report = new Report(afterAdTimeScale, afterAd, notifyShowAction: false);
        try
        {
            if (GameState.IsRewardRemoveAdCounting)
            {
                Log.Error("InterAd Counter Running");
                report.Nothing();
                return;
            }
            var first = First;
            if (first is null || !first.IsInterstitialLoaded(type))
            {
                report.Nothing();
                return;
            }
            first.ShowInterstitial(type, afterAdTimeScale, report.Done);
            if (!await After(1000)) return;
            Load_InterAd();
        }
        catch (Exception e)
        {
            Log.Error("CustomAd.Show_Only_" + type + ": " + e);
            report.Failed();
        }
    }

    /// <summary>Requests every interstitial of both networks that is not loaded.</summary>
    public static void Load_InterAd()
    {
        var first = First;
        if (first is not null)
        {
            if (!first.IsInterstitialLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial))
                first.LoadInterstitial(AdsManager_AdmobMediation.InterstitialType.interstitial);
            if (!first.IsInterstitialLoaded(AdsManager_AdmobMediation.InterstitialType.interstitialStatic))
                first.LoadInterstitial(AdsManager_AdmobMediation.InterstitialType.interstitialStatic);
        }
        var second = Second;
        if (second is not null && !second.IsInterstitialLoaded(false)) second.LoadInterstitial();
    }

    /// <summary>Whether any network can show an interstitial now (asking also requests a load); the type does not change the answer.</summary>
    public static bool IsInterAdLoaded(AdsManager_AdmobMediation.InterstitialType interstitialType)
    {
        _ = interstitialType;
        if (First is { } first && first.IsInterstitialLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial)) return true;
        return Second is { } second && second.IsInterstitialLoaded(false);
    }

    // ---- rewarded ----

    /// <summary>Rewarded waterfall (the mediating network, then the second network): <paramref name="Reward"/>
    /// runs once when this request's ad earns its reward, <paramref name="elseWorking"/> when no network has
    /// a rewarded ad, and <paramref name="closedWithoutReward"/> when an ad was asked for but ended without
    /// its reward (closed early, refused, or the request failed), so exactly one of them ends the request.</summary>
    public static async void ShowRewardAd(Action? Reward, Action? elseWorking, Action? closedWithoutReward = null)
    {
        RewardGrant? grant = null;
        try
        {
            var first = First;
            grant = new RewardGrant(first, Reward, closedWithoutReward);
            if (first is not null) first.RewardAction = grant.Grant;
            Monetize(MonetizationAnalytics.EventName.Monetize_Rewarded, MonetizationAnalytics.ParameterValue.ShowCall, AllNetworks);
            if (first is not null && first.IsRewardedLoaded())
            {
                Monetize(MonetizationAnalytics.EventName.Monetize_Rewarded, MonetizationAnalytics.ParameterValue.Showing, FirstOnly);
                grant.CompleteEvent = AdsAnalytics.Rewarded_Event_Name.Ad_RewardedComplete;
                first.ShowRewardedAd(grant.Closed);
                AdsAnalytics.SendAnalytics(AdsAnalytics.Rewarded_Event_Name.Ad_RewardedShow, AdsAnalytics.last_Rewarded_ButtonClicked);
                if (await After(2000)) LoadRewardedAd();
                return;
            }
            var second = Second;
            if (second is not null && second.IsRewardedVideoLoaded())
            {
                AdsAnalytics.SendAnalytics(AdsAnalytics.Rewarded_Event_Name.Ad_RewardedShow_Bigo, AdsAnalytics.last_Rewarded_ButtonClicked);
                Monetize(MonetizationAnalytics.EventName.Monetize_Rewarded, MonetizationAnalytics.ParameterValue.Showing, SecondOnly);
                second.OnRewardedClosedAction = () => grant.Closed(false);
                // The second network pays through the mediating manager's reward path; without that
                // manager it pays through its own completion action.
                bool started = second.ShowRewardedVideo(first is null ? grant.Grant : null);
                if (!started)
                {
                    second.OnRewardedClosedAction = null;
                    grant.Closed(false);
                }
                Log.Info("===> Showing Rew Bigo");
                if (await After(2000)) LoadRewardedAd();
                return;
            }
            Run(elseWorking, "the no-ad action");
        }
        catch (Exception e)
        {
            Log.Error("CustomAd.ShowRewardAd: " + e);
            grant?.Closed(false);
        }
    }

    /// <summary>Whether any network can show a rewarded ad now (asking also requests a load).</summary>
    public static bool IsRewardAdLoaded()
    {
        if (First is { } first && first.IsRewardedLoaded()) return true;
        return Second is { } second && second.IsRewardedVideoLoaded();
    }

    /// <summary>Requests every rewarded video of both networks that is not loaded.</summary>
    public static void LoadRewardedAd()
    {
        var first = First;
        if (first is not null && !first.IsRewardedLoaded()) first.LoadRewardedAd();
        var second = Second;
        if (second is not null && !second.IsRewardedVideoLoaded()) second.LoadRewardedVideo();
    }

    /// <summary>Records the pressed reward button and reports the click.</summary>
    public static void ClickAndSetRewardAdEvent(string paramaterValue)
    {
        AdsAnalytics.last_Rewarded_ButtonClicked = paramaterValue ?? "";
        AdsAnalytics.SendAnalytics(AdsAnalytics.Rewarded_Event_Name.Ad_RewardedButtonClick, AdsAnalytics.last_Rewarded_ButtonClicked);
    }

    /// <summary>Records the pressed reward button by its name and reports the click.</summary>
    public static void ClickAndSetRewardAdEvent(AdsAnalytics.Rewarded_Parameter_Value paramaterValue)
        => ClickAndSetRewardAdEvent(paramaterValue.ToString());

    // ---- banners ----

    /// <summary>Small banner at the top right, or every banner hidden when the remote switch "SmallBannerShowHide" is off.</summary>
    public static void Show_SmallBanner()
    {
        bool on = false;
        RemoteConfigManager_Firebase.Instance?.GetRemoteConfig("SmallBannerShowHide", RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out on);
        if (on && AdsManager_AdmobMediation.canSmallBannerShow)
        {
            if (GameState.IsRewardRemoveAdCounting) return;
            FirstManager?.ShowBanner(AdsManager_AdmobMediation.BannerType.SmallBannerType, AdsManager_AdmobMediation.BannerPosition.TopRight);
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
        FirstManager?.ShowBanner(AdsManager_AdmobMediation.BannerType.LargeBannerType, AdsManager_AdmobMediation.BannerPosition.TopRight);
        PopupsManagerIAP.Instance?.SetCrossAdBtnState(CrossButtonState.Visible);
    }

    /// <summary>Hides every banner of the first network.</summary>
    public static void HideBanners() => FirstManager?.HideBanners();

    /// <summary>Switches the in-run ad-break panel (the first manager's second child) and sets its text.</summary>
    public static void ShowAdBgWithTimer(bool active, string str)
    {
        var first = FirstManager;
        if (first is null) return;
        var t = first.Transform;
        if (t.ChildCount < 2) return;
        var panel = t.GetChild(1).GameObject;
        panel.SetActive(active);
        var label = panel.GetComponentInChildren<Label>(true);
        if (label is not null) label.Text = str ?? "";
    }

    // ---- helpers ----

    /// <summary>Waits real milliseconds; false when the engine shuts down first (the sequence then ends quietly).</summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameResultBuilder<>))]
    private static async Task<bool> After(int milliseconds)
    {
        try
        {
            await EngineTask.Delay(milliseconds);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static void Monetize(MonetizationAnalytics.EventName e, MonetizationAnalytics.ParameterValue v, List<MonetizationAnalytics.Networks> networks)
    {
        try { MonetizationAnalytics.SendAnalytics(e, MonetizationAnalytics.ParameterKey.myParameter, v, networks); }
        catch (Exception ex) { Log.Error("CustomAd: monetization event failed: " + ex.Message); }
    }

    private static void Run(Action? action, string what)
    {
        if (action is null) return;
        if (action.Target is EngineObject owner && !owner.IsAlive())
        {
            Log.Warn("CustomAd: " + what + " belongs to a destroyed object; skipped");
            return;
        }
        try { action(); }
        catch (Exception e) { Log.Error("CustomAd: " + what + " failed: " + e); }
    }

    /// <summary>The one report of an interstitial request: its caller's action once, the show action once
    /// (for the waterfall's ads), and the time scale it was given once an ad was asked for.</summary>
    private sealed class Report(float timeScale, Action<bool>? afterAd, bool notifyShowAction)
    {
        private bool reported;

        /// <summary>A network's answer after its ad (true) or its refusal (false).</summary>
        public void Done(bool shown)
        {
            if (reported) return;
            reported = true;
            Time.TimeScale = timeScale;
            if (notifyShowAction) Run(interAdShowAction, "the interstitial show action");
            Run(afterAd is null ? null : () => afterAd(shown), "the after-ad action");
        }

        public void Closed() => Done(true);

        public void Failed() => Done(false);

        /// <summary>No ad was asked for: the caller hears false; the time scale stays as it is.</summary>
        public void Nothing()
        {
            if (reported) return;
            reported = true;
            if (afterAd is not null) Run(() => afterAd(false), "the after-ad action");
        }
    }

    /// <summary>One rewarded request's reward: paid at most once, only while the request is open, and taken
    /// off the mediating manager when paid so a later reward cannot pay it again.</summary>
    private sealed class RewardGrant(IFacadeFirstNetwork? first, Action? reward, Action? closedWithoutReward)
    {
        private bool granted, ended;

        public AdsAnalytics.Rewarded_Event_Name? CompleteEvent;

        public void Grant()
        {
            if (first is not null && first.RewardAction == (Action)Grant) first.RewardAction = null;
            if (granted || ended) return;
            granted = true;
            Run(reward, "the reward action");
            if (CompleteEvent is { } e) AdsAnalytics.SendAnalytics(e, AdsAnalytics.last_Rewarded_ButtonClicked);
        }

        /// <summary>The ad is over: the network answers whether the reward was earned. An earned reward
        /// arrives through the manager's reward action (with its token); otherwise the request ends
        /// without a reward.</summary>
        public void Closed(bool earned)
        {
            if (earned) return;
            if (granted || ended) return;
            ended = true;
            if (first is not null && first.RewardAction == (Action)Grant) first.RewardAction = null;
            Run(closedWithoutReward, "the no-reward action");
        }
    }
}
