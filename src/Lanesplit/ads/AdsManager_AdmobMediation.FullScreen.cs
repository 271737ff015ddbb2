using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;

namespace Lanesplit.Ads;

/// <summary>The manager's show side for full-screen ads: availability, the show paths behind the
/// loading background, the reward grant and the app-open ad on return to the foreground. Every show
/// answers its result action exactly once (true when an ad was shown and closed or its reward was
/// earned, false otherwise) and leaves the time scale as it was given.</summary>
public sealed partial class AdsManager_AdmobMediation
{
    public const string LoadingBackgroundName = "loadingAdBG";
    public const int LoadingBackgroundSortOrder = 31000;

    private Action<bool>? interstitialActionAfterAd, appOpenActionAfterAd, actionGetReward;
    public readonly float loadingAdTimeDelay = 0.2f;
    private GameObject? LoadingAdsBGRef;
    private Routine? tempAutomaticDisableLoadingBG;
    private bool isClicked;
    /// <summary>The time scale the running show hands back when it ends.</summary>
    private float fullScreenTimeScale = 1f;
    /// <summary>The rewarded ad on screen has earned its reward.</summary>
    private bool rewardEarnedThisShow;

    /// <summary>An app-open ad may be shown at the next return to the foreground.</summary>
    public bool IsAppOpenCanShow { get; set; } = true;

    /// <summary>A full-screen ad of this network is on its way or showing.</summary>
    public bool IsAdmobShowingFullScreenAd { get; private set; }

    /// <summary>Rewards granted so far.</summary>
    public int RewardsGranted { get; private set; }

    // ---- availability ----

    public bool IsInterstitialLoaded(InterstitialType interstitialType, bool onlyCheckThisTypeOfAd, bool loadIfNotLoaded)
    {
        if (!HasInternet()) return false;
        if (interstitialType == InterstitialType.interstitialStatic ? HasLoaded(AdvertisementType.InterstitialStatic)
            : WithFallback(AdvertisementType.Interstitial, AdvertisementType.InterstitialStatic, onlyCheckThisTypeOfAd)) return true;
        if (loadIfNotLoaded) LoadInterstitial(InterstitialType.interstitial);
        return false;
    }

    public bool IsRewardedLoaded(RewardedType rewardType, bool onlyCheckThisTypeOfAd, bool loadIfNotLoaded)
    {
        if (!HasInternet()) return false;
        if (rewardType == RewardedType.rewardedInterstitial ? HasLoaded(AdvertisementType.RewardedInterstitial)
            : WithFallback(AdvertisementType.Rewarded, AdvertisementType.RewardedInterstitial, onlyCheckThisTypeOfAd)) return true;
        if (loadIfNotLoaded) LoadRewardedAd(RewardedType.rewardedVideo);
        return false;
    }

    public bool IsAppOpenAdLoaded(bool loadIfNotLoaded)
    {
        if (!HasInternet()) return false;
        if (HasLoaded(AdvertisementType.AppOpen)) return true;
        if (loadIfNotLoaded) LoadAppOpenAd();
        return false;
    }

    private bool WithFallback(AdvertisementType wanted, AdvertisementType fallback, bool onlyThisType)
        => HasLoaded(wanted) || (!onlyThisType && HasLoaded(fallback));

    /// <summary>Whether a loaded, unexpired record of the type exists; expired ones are dropped (and
    /// requested again under the reload switches) on the way.</summary>
    private bool HasLoaded(AdvertisementType type)
    {
        bool expired = false;
        foreach (var r in AdvertisementData.Values)
        {
            if (r.AdType != type || !r.IsLoaded) continue;
            if (r.GetAd() is TestFullScreenAd { IsExpired: true }) { expired = true; continue; }
            return true;
        }
        if (expired)
        {
            // Dropping changes the table: the type's records are listed first, into a list kept for it
            // (a drop that checks again while the list is in use gets a list of its own).
            var list = expiredScratch is { Count: 0 } kept ? kept : new List<AdvertisementGeneric>();
            expiredScratch = null;
            foreach (var r in AdvertisementData.Values)
                if (r.AdType == type) list.Add(r);
            try
            {
                for (int i = 0; i < list.Count; i++) DropIfExpired(list[i]);
            }
            finally
            {
                list.Clear();
                expiredScratch = list;
            }
        }
        return false;
    }

    private List<AdvertisementGeneric>? expiredScratch = new(8);

    /// <summary>The record to show: the first loaded id of the list by key, else the first loaded
    /// record of the type, else (for the two video kinds) of the fallback type.</summary>
    private AdvertisementGeneric? PickRecord(AdvertisementType type, AdvertisementType? fallback)
    {
        foreach (var r in AdvertisementData.Values.ToList()) DropIfExpired(r);
        var ids = IdsOf(type);
        for (int i = 0; i < ids.Count; i++)
            if (AdvertisementData.TryGetValue(AdKey(type, i, ids[i]), out var byKey) && byKey.IsLoaded) return byKey;
        foreach (var r in AdvertisementData.Values)
            if (r.AdType == type && r.IsLoaded) return r;
        if (fallback is { } f)
            foreach (var r in AdvertisementData.Values)
                if (r.AdType == f && r.IsLoaded) return r;
        return null;
    }

    // ---- interstitial ----

    public void ShowInterstitial(InterstitialType interstitialType, float afterAdTimeScale, Action<bool>? actionAfterAd = null)
    {
        if (!HasInternet() || IsLowMemory(NoAnyInterstitialBelow) || !RemoteAllows(isInterstitialLoad))
        {
            Time.TimeScale = afterAdTimeScale;
            Answer(actionAfterAd, false);
            return;
        }
        if (IsInterstitialLoaded(interstitialType, false, true))
        {
            Answer(TakeAll(), false);
            interstitialActionAfterAd = actionAfterAd;
            IsAdmobShowingFullScreenAd = true;
            IsAppOpenCanShow = false;
            fullScreenTimeScale = afterAdTimeScale;
            ShowLoadingAdBG();
            Time.TimeScale = afterAdTimeScale;
            ActionsPerformWithDelay(() => ShowInterstitialInternal(interstitialType), loadingAdTimeDelay);
            return;
        }
        if (isDebugLog) ShowDebugLog("No " + interstitialType + " Available.");
        Answer(actionAfterAd, false);
        Time.TimeScale = afterAdTimeScale;
    }

    public void ShowInterstitialInternal(InterstitialType type)
    {
        var wanted = type == InterstitialType.interstitialStatic ? AdvertisementType.InterstitialStatic : AdvertisementType.Interstitial;
        var record = PickRecord(wanted, wanted == AdvertisementType.Interstitial ? AdvertisementType.InterstitialStatic : null);
        if (record is null)
        {
            ShowDebugLog("No Interstitial Ads Available");
            FullScreenFailed(Family.Interstitial);
            return;
        }
        if (isDebugLog) ShowDebugLog("Show " + type + "\nID: " + record.ID);
        record.ShowAd(null);
    }

    // ---- rewarded ----

    public void ShowRewardedAd(RewardedType rewardedType, Action<bool>? actionAfterAd = null)
    {
        if (HasInternet() && !IsLowMemory(NoAnyRewardedBelow))
        {
            if (IsRewardedLoaded(rewardedType, false, true))
            {
                if (!RemoteAllows(isRewardedLoad)) { Answer(actionAfterAd, false); return; }
                Answer(TakeAll(), false);
                actionGetReward = actionAfterAd;
                ShowRewardedInternal(rewardedType);
                return;
            }
            ShowDebugLog("No Rewarded Available");
        }
        Answer(actionAfterAd, false);
    }

    public void ShowRewardedInternal(RewardedType type)
    {
        var wanted = type == RewardedType.rewardedInterstitial ? AdvertisementType.RewardedInterstitial : AdvertisementType.Rewarded;
        var record = PickRecord(wanted, wanted == AdvertisementType.Rewarded ? AdvertisementType.RewardedInterstitial : null);
        if (record is null)
        {
            Answer(Take(ref actionGetReward), false);
            return;
        }
        fullScreenTimeScale = Time.TimeScale;
        rewardEarnedThisShow = false;
        ShowLoadingAdBG();
        IsAdmobShowingFullScreenAd = true;
        IsAppOpenCanShow = false;
        string key = record.ID;
        ActionsPerformWithDelay(() =>
        {
            if (!AdvertisementData.TryGetValue(key, out var r) || !r.IsLoaded) { FullScreenFailed(FamilyOf(record.AdType)); return; }
            if (isDebugLog) ShowDebugLog("Show " + type + ".\nID :" + key);
            r.ShowAd(_ => OnRewardEarned());
        }, loadingAdTimeDelay);
    }

    private void OnRewardEarned()
    {
        rewardEarnedThisShow = true;
        MainThread.Post(() => ActionsPerformWithDelay(() =>
        {
            GetReward(true);
            Answer(Take(ref actionGetReward), true);
        }, 0.1f));
    }

    /// <summary>Grants the reward 0.2 s later (also the reward path of the other networks' videos).</summary>
    public void GetReward(bool AdCompleted)
    {
        ActionsPerformWithDelay(() =>
        {
            GetRewardCustomCode();
            if (isDebugLog) ShowDebugLog("GetReward(" + (AdCompleted ? "True" : "False") + ")");
            IsAdmobShowingFullScreenAd = false;
        }, 0.2f);
    }

    /// <summary>An earned reward: the reward action handed in for this ad (taken, so a later reward
    /// never grants it again), then one token and one counted rewarded view.</summary>
    public void GetRewardCustomCode()
    {
        RewardsGranted++;
        var reward = _callback;
        _callback = null;
        try { reward?.Invoke(); }
        catch (Exception e) { Log.Error("Ads: the reward action failed (its screen may be gone): " + e.Message); }
        GameState.TotalTokens += 1f;
        GameState.rewardAdCount++;
        GameState.RewardCounter++;
    }

    // ---- app open ----

    /// <summary>Shows a loaded app-open ad; the action always hears the outcome (false when nothing
    /// was shown, the remote switch "isAppOpenLoad" being off included).</summary>
    public void ShowAppOpenAd(Action<bool>? actionAfterAd = null)
    {
        if (HasInternet() && !IsLowMemory(NoAppOpenBelow))
        {
            if (IsAppOpenAdLoaded(true))
            {
                if (!RemoteAllows(isAppOpenLoad)) { Answer(actionAfterAd, false); return; }
                Answer(TakeAll(), false);
                fullScreenTimeScale = Time.TimeScale;
                ShowLoadingAdBG();
                IsAdmobShowingFullScreenAd = true;
                ActionsPerformWithDelay(() =>
                {
                    appOpenActionAfterAd = actionAfterAd;
                    IsAdmobShowingFullScreenAd = false;
                    ShowAppOpenInternal();
                }, loadingAdTimeDelay);
                return;
            }
            ShowDebugLog("No AppOpen Available");
        }
        Answer(actionAfterAd, false);
    }

    public void ShowAppOpenInternal()
    {
        var record = PickRecord(AdvertisementType.AppOpen, null);
        if (record is null)
        {
            ShowDebugLog("No AppOpen Ads Available");
            FullScreenFailed(Family.AppOpen);
            return;
        }
        if (isDebugLog) ShowDebugLog("Show " + AdvertisementType.AppOpen + ".\nID :" + record.ID);
        record.ShowAd(null);
    }

    /// <summary>The app-open check on return to the foreground.</summary>
    public void OnAppStateChanged()
    {
        if (!isAutoReload || !isAppOpenReloadAfterShow) return;
        if (IsAppOpenCanShow)
            MainThread.Post(() => { if (this.IsAlive() && IsAppOpenAdLoaded(true)) ShowAppOpenAd(); });
        IsAppOpenCanShow = true;
    }

    // ---- endings ----

    private static Action<bool>? Take(ref Action<bool>? slot)
    {
        var a = slot;
        slot = null;
        return a;
    }

    /// <summary>Takes every stored result action (a new show replaces what an old one left).</summary>
    private Action<bool>? TakeAll() => Take(ref interstitialActionAfterAd) + Take(ref appOpenActionAfterAd) + Take(ref actionGetReward);

    private static void Answer(Action<bool>? action, bool result)
    {
        if (action is null) return;
        try { action(result); }
        catch (Exception e) { Log.Error("Ads: a result action failed: " + e.Message); }
    }

    private ref Action<bool>? ResultSlot(Family f)
    {
        if (f == Family.Interstitial) return ref interstitialActionAfterAd;
        if (f == Family.AppOpen) return ref appOpenActionAfterAd;
        return ref actionGetReward;
    }

    /// <summary>A shown ad closed: the cover goes, the time scale returns to what the show was
    /// given, and the result action hears true 0.2 s later (a rewarded ad closed before its reward
    /// hears false).</summary>
    private void FullScreenClosed(Family family)
    {
        IsAdmobShowingFullScreenAd = false;
        if (IsLoadingBackgroundVisible)
        {
            HideLoadingAdBG();
            AfterLoadingBGBannerToShow(false);
        }
        Time.TimeScale = fullScreenTimeScale;
        bool rewardedFamily = family is Family.Rewarded or Family.RewardedInterstitial;
        if (rewardedFamily && rewardEarnedThisShow) return;   // the reward path answers
        var action = Take(ref ResultSlot(family));
        ActionsPerformWithDelay(() => Answer(action, !rewardedFamily), 0.2f);
    }

    /// <summary>A show that could not happen: the cover goes, banners come back, the time scale
    /// returns and the result action hears false 0.2 s later.</summary>
    private void FullScreenFailed(Family family)
    {
        HideLoadingAdBG();
        var action = Take(ref ResultSlot(family));
        ActionsPerformWithDelay(() => Answer(action, false), 0.2f);
        AfterLoadingBGBannerToShow(false);
        Time.TimeScale = fullScreenTimeScale;
        IsAdmobShowingFullScreenAd = false;
    }

    // ---- loading background ----

    /// <summary>The full-screen cover shown from just before a full-screen ad until it is over.</summary>
    public GameObject? LoadingAdBG
    {
        get
        {
            if (LoadingAdsBGRef is not null && LoadingAdsBGRef.IsAlive()) return LoadingAdsBGRef;
            var t = Transform.Find(LoadingBackgroundName);
            LoadingAdsBGRef = t?.GameObject;
            if (LoadingAdsBGRef is null) Log.Error("Ads: the loading background '" + LoadingBackgroundName + "' was not found under " + GameObject.Name);
            return LoadingAdsBGRef;
        }
    }

    public bool IsLoadingBackgroundVisible => LoadingAdBG is { } bg && bg.ActiveSelf;

    private void EnsureLoadingBackground()
    {
        if (Transform.Find(LoadingBackgroundName) is not null) return;
        var canvas = UiFactory.Canvas(LoadingBackgroundName, LoadingBackgroundSortOrder, parent: Transform);
        canvas.Transform.SetSiblingIndex(0);
        // Opaque: the screen under it (the splash's title, a menu) does not show through behind the text.
        UiFactory.Panel(canvas.Transform, "Cover", new Color(0.02f, 0.02f, 0.03f, 1f));
        UiFactory.Label(canvas.Transform, "Text", "Loading ad...", 44f);
        canvas.GameObject.SetActive(false);
    }

    public void ShowLoadingAdBG()
    {
        HideBannersUnderLoadingBG();
        var bg = LoadingAdBG;
        if (bg is null) return;
        bg.SetActive(true);
        StopRoutine(tempAutomaticDisableLoadingBG);
        tempAutomaticDisableLoadingBG = StartRoutine(AutomaticDisableLoadingBG(3f));
        ANRSupervisorObservation(ANRSupervisorObservingANRState.Start);
    }

    public void HideLoadingAdBG()
    {
        var bg = LoadingAdBG;
        if (bg is null) return;
        bg.SetActive(false);
        StopRoutine(tempAutomaticDisableLoadingBG);
        tempAutomaticDisableLoadingBG = null;
        ANRSupervisorObservation(ANRSupervisorObservingANRState.Stop);
    }

    /// <summary>Takes the cover down after <paramref name="timeDuaration"/> seconds of foreground
    /// real time when no ad reported back.</summary>
    public IEnumerator AutomaticDisableLoadingBG(float timeDuaration)
    {
        double due = Time.Unscaled + timeDuaration;
        while (Time.Unscaled < due || IsAppInBackground) yield return null;
        if (!IsLoadingBackgroundVisible) yield break;
        HideLoadingAdBG();
        AfterLoadingBGBannerToShow(false);
    }

    /// <summary>The banners and the native overlay on screen step aside for the cover (a banner
    /// partial may implement it, keeping their wanted flags).</summary>
    partial void HideBannersUnderLoadingBG();

    /// <summary>The banner or the native overlay the cover hid comes back (a banner partial may implement it).</summary>
    partial void ReShowBannersAfterLoadingBG();

    /// <summary>The re-show step after the loading background.</summary>
    public void AfterLoadingBGBannerToShow(bool _)
    {
        ReShowBannersAfterLoadingBG();
        IsAppOpenCanShow = true;
    }

    // ---- small operations ----

    public void RewardedAdClicked()
    {
        try
        {
            isClicked = true;
            Analytics.AdsAnalytics.SendAnalytics("OnRewardClick", "Go out");
        }
        catch (Exception) { }
    }

    public void RewardadBack()
    {
        if (!isClicked) return;
        try
        {
            isClicked = false;
            Analytics.AdsAnalytics.SendAnalytics("OnRewardClick", "Get Back");
        }
        catch (Exception) { }
    }

    public static void RewardCounter()
    {
        try
        {
            GameState.RewardCounter++;
            Analytics.AdsAnalytics.SendAnalytics("Session_" + GameState.CurrentSession + "_Reward_Counter", GameState.RewardCounter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception) { }
    }
}
