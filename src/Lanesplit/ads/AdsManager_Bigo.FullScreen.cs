/*
 * Takes the three full-screen formats through one cycle of request, load, show and close. The Load
 * methods share Request, which creates the ad object when needed and repeats itself; the events
 * attached in Subscribe then move the format's request status. That status is the shared state:
 * Sending and Loaded block another request, Loaded is required for a show, and closing or failing
 * frees it. The Show methods store the caller's action, prepare the screen and show the ad a
 * second later, and the handlers run that action once. The ready checks also release expired
 * interstitials and rewarded videos and may request new ones.
 */
using Lanesplit.Analytics;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;

namespace Lanesplit.Ads;

/// <summary>The second network's interstitial, rewarded video and splash (app-open) ads.</summary>
public sealed partial class AdsManager_Bigo
{
    // ---- format objects ----

    public void InitializeInterstitialAds(Action? afterInitilize)
    {
        try
        {
            // Only the first call gets through, so one object with one set of handlers lasts for
            // the whole run. A refused call does not run its callback.
            if ((!isInterstitial && !isTestMode) || initilizeInterstitialStatus != InitilizeStatus.None) return;
            initilizeInterstitialStatus = InitilizeStatus.Initilizing;
            _interstitialAd = Subscribe(new SecondAdObject(SecondAdFormat.Interstitial, InterstitialID), EventName.Ad_Interstitial_Bigo);
            // Set before the callback, which is usually the load being repeated; Request would
            // turn it back to this method if the status were not Initilized yet.
            initilizeInterstitialStatus = InitilizeStatus.Initilized;
            Guard(afterInitilize);
        }
        catch (Exception e) { Dropped("InitializeInterstitialAds", e); }
    }

    public void InitializeRewardedAds(Action? afterInitilize)
    {
        try
        {
            if ((!isRewarded && !isTestMode) || initilizeRewardedVideoStatus != InitilizeStatus.None) return;
            initilizeRewardedVideoStatus = InitilizeStatus.Initilizing;
            _rewardedAd = Subscribe(new SecondAdObject(SecondAdFormat.Rewarded, RewardedID), EventName.Ad_RewardedVideo_Bigo);
            // Only this format has a reward event, so it is attached here rather than in
            // Subscribe.
            _rewardedAd.UserEarnedReward += OnUserEarnedReward;
            initilizeRewardedVideoStatus = InitilizeStatus.Initilized;
            Guard(afterInitilize);
        }
        catch (Exception e) { Dropped("InitializeRewardedAds", e); }
    }

    public void InitializeAppOpenAds(Action? afterInitilize)
    {
        try
        {
            if ((!isAppOpen && !isTestMode) || initilizeAppOpenStatus != InitilizeStatus.None) return;
            initilizeAppOpenStatus = InitilizeStatus.Initilizing;
            _splashAd = Subscribe(new SecondAdObject(SecondAdFormat.Splash, AppOpenID), EventName.Ad_AppOpen_Bigo);
            initilizeAppOpenStatus = InitilizeStatus.Initilized;
            Guard(afterInitilize);
        }
        catch (Exception e) { Dropped("InitializeAppOpenAds", e); }
    }

    /// <summary>
    /// The handlers read the format from the ad itself, so one set serves the three full-screen
    /// formats; ev is the analytics name they report under.
    /// </summary>
    private SecondAdObject Subscribe(SecondAdObject ad, EventName ev)
    {
        ad.Loaded += () => OnFullScreenLoaded(ad.Format, ev);
        ad.LoadFailed += (_, message) => OnFullScreenLoadFailed(ad.Format, ev, message);
        ad.Shown += () => OnFullScreenShown(ad.Format, ev);
        ad.Clicked += () => ShowDebugLog(ad.Format switch
        {
            SecondAdFormat.Interstitial => "Interstitial Clicked",
            SecondAdFormat.Rewarded => "Rewarded Video Clicked",
            _ => "AppOpen Clicked",
        });
        ad.Dismissed += () => OnFullScreenDismissed(ad.Format, ev);
        ad.Error += (_, message) => OnFullScreenShowError(ad.Format, ev, message);
        return ad;
    }

    // ---- requests ----

    public void LoadInterstitial() => Request(SecondAdFormat.Interstitial, NoInterstitialBelow, isInterstitial, ref interstitialRequestStatus,
        initilizeInterstitialStatus, initInterstitial ??= InitializeInterstitialAds, retryInterstitial ??= LoadInterstitial, EventName.Ad_Interstitial_Bigo, "Interstitial Request Send");

    /// <summary>
    /// The request status goes in by reference, so Request writes Sending straight into this
    /// format's own field.
    /// </summary>
    public void LoadRewardedVideo() => Request(SecondAdFormat.Rewarded, NoRewardedBelow, isRewarded, ref rewardedVideoRequestStatus,
        initilizeRewardedVideoStatus, initRewarded ??= InitializeRewardedAds, retryRewarded ??= LoadRewardedVideo, EventName.Ad_RewardedVideo_Bigo, "RewardedVideo Request Send");

    public void LoadAppOpen() => Request(SecondAdFormat.Splash, NoAppOpenBelow, isAppOpen, ref appOpenRequestStatus,
        initilizeAppOpenStatus, initAppOpen ??= InitializeAppOpenAds, retryAppOpen ??= LoadAppOpen, EventName.Ad_AppOpen_Bigo, "AppOpen Request Send");

    // The requests' steps, made once: a request is asked for at every availability check, mid-ride too.
    private Action<Action?>? initInterstitial, initRewarded, initAppOpen;
    private Action? retryInterstitial, retryRewarded, retryAppOpen;

    /// <summary>One request of a full-screen format behind its gates: one in flight or loaded at a
    /// time; the SDK and the format object are started first when needed, repeating the request.</summary>
    private void Request(SecondAdFormat format, int memoryFloor, bool formatOn, ref RequestStatus status, InitilizeStatus objectStatus,
        Action<Action?> initializeObject, Action retry, EventName ev, string sentLog)
    {
        try
        {
            if (!FormatGate(memoryFloor, formatOn)) return;
            // None and Failed pass, so a failed load or show can be followed by a new request. A
            // loaded ad is kept until it is shown or found expired.
            if (status is RequestStatus.Sending or RequestStatus.Loaded) return;
            if (!SdkReady(retry)) return;
            // The first interstitial request creates the object, whose callback runs
            // LoadInterstitial again; that inner call sees Initilized, sends the load and sets
            // Sending. This outer call must then stop, as its objectStatus is the old value and
            // going on would load twice.
            if (objectStatus != InitilizeStatus.Initilized) { initializeObject(retry); return; }
            AdObject(format)?.Load();
            SendAnalytics(ev, ParameterKey.myParameter, ParameterValue.AdRequestSend);
            // Follows the load call, so if that throws, the status is unchanged and the format can
            // be requested again.
            status = RequestStatus.Sending;
            ShowDebugLog(sentLog);
        }
        catch (Exception e) { Dropped("Load " + format, e); }
    }

    private SecondAdObject? AdObject(SecondAdFormat format) => format switch
    {
        SecondAdFormat.Interstitial => _interstitialAd,
        SecondAdFormat.Rewarded => _rewardedAd,
        SecondAdFormat.Splash => _splashAd,
        SecondAdFormat.MediumRectangle => _mRecAd,
        _ => _bannerAd,
    };

    // ---- shows ----

    /// <summary>Shows a loaded interstitial one second after the loading background; true when a show
    /// was started. <paramref name="OnCloseAction"/> runs once when it closes. The time scale becomes
    /// <paramref name="afterAdTimeScale"/> whether or not an ad shows.</summary>
    public bool ShowInterstitial(float afterAdTimeScale, Action? OnCloseAction)
    {
        try
        {
            // The refusals here and below return before the close action is stored, so it will not
            // run and a caller that gets false has to carry on by itself.
            if (IsLowTotalRAM() || IsLowAvailableMemory(NoInterstitialBelow)) { Time.TimeScale = afterAdTimeScale; return NotShown("Interstitial: refused by the memory gates"); }
            if (interstitialRequestStatus != RequestStatus.Loaded) { Time.TimeScale = afterAdTimeScale; return NotShown("Interstitial: none loaded"); }
            if (_interstitialAd is null || _interstitialAd.IsExpired())
            {
                ShowDebugLog("Interstitial is NULL or Expired.");
                // An expired ad frees its request so a fresh one can be asked for.
                interstitialRequestStatus = RequestStatus.None;
                // Asks for a replacement whatever the auto reload settings are; it can serve only
                // a later show, so this call still returns false.
                LoadInterstitial();
                Time.TimeScale = afterAdTimeScale;
                return false;
            }
            // Kept until the ad closes or fails to show; either handler takes it out and runs it.
            OnInterstitialCloseAction = OnCloseAction;
            BeforeFullScreen();
            // The delayed step uses the very object that passed the expiry check, whatever the
            // field holds a second later.
            var ad = _interstitialAd;
            AfterRealtime(1f, () =>
            {
                ShowDebugLog("Show Interstitial");
                ad.Show();
            });
            // Takes effect now, while the ad is still waiting to show, and not when it closes. The
            // request status stays Loaded until then, which keeps further loads out.
            Time.TimeScale = afterAdTimeScale;
            return true;
        }
        catch (Exception e)
        {
            Dropped("ShowInterstitial", e);
            return false;
        }
    }

    /// <summary>Shows a loaded rewarded video one second after the loading background; true when a show
    /// was started. <paramref name="ActionAfterRewardedCompleted"/> runs once if the reward is earned;
    /// the reward the facade stored on the mediating manager is paid through <see cref="GetReward"/>.</summary>
    public bool ShowRewardedVideo(Action? ActionAfterRewardedCompleted)
    {
        try
        {
            // No memory gate applies at this point, unlike the other two formats; the rewarded
            // memory floor is used when the video is requested.
            if (rewardedVideoRequestStatus != RequestStatus.Loaded) return NotShown("Rewarded video: none loaded");
            if (_rewardedAd is null || _rewardedAd.IsExpired())
            {
                ShowDebugLog("RewardedVideo is NULL or Expired.");
                rewardedVideoRequestStatus = RequestStatus.None;
                LoadRewardedVideo();
                return false;
            }
            // Runs only if the reward event arrives before the close, since the close handler
            // clears it.
            OnRewardedCompletedAction = ActionAfterRewardedCompleted;
            BeforeFullScreen();
            var ad = _rewardedAd;
            AfterRealtime(1f, () =>
            {
                ShowDebugLog("Show Rewarded");
                ad.Show();
            });
            return true;
        }
        catch (Exception e)
        {
            Dropped("ShowRewardedVideo", e);
            return false;
        }
    }

    /// <summary>Shows a loaded splash ad one second after the loading background; true when a show was started.</summary>
    public bool ShowAppOpen()
    {
        try
        {
            // The one log text also covers a refusal by the memory gates.
            if (IsLowTotalRAM() || IsLowAvailableMemory(NoAppOpenBelow) || appOpenRequestStatus != RequestStatus.Loaded) return NotShown("AppOpen: none loaded");
            if (_splashAd is null || _splashAd.IsExpired())
            {
                ShowDebugLog("AppOpen is NULL or Expired");
                // Frees the request without sending a new one, unlike the other two formats; the
                // next LoadAppOpen can then fetch a fresh ad.
                appOpenRequestStatus = RequestStatus.None;
                return false;
            }
            BeforeFullScreen();
            var ad = _splashAd;
            AfterRealtime(1f, () =>
            {
                ShowDebugLog("Show AppOpen");
                ad.Show();
            });
            return true;
        }
        catch (Exception e)
        {
            Dropped("ShowAppOpen", e);
            return false;
        }
    }

    /// <summary>
    /// Logs the reason and returns false, so a refusal in a show method fits in one return
    /// statement.
    /// </summary>
    private bool NotShown(string why)
    {
        ShowDebugLog(why);
        return false;
    }

    /// <summary>No app-open ad follows this network's ad; the mediating manager shows its loading background.</summary>
    private static void BeforeFullScreen()
    {
        var first = AdsManager_AdmobMediation.Instance;
        if (first is null) return;
        // Done before the one-second wait, so the app-open ad is already held back while the
        // loading background is up.
        first.IsAppOpenCanShow = false;
        FirstNetwork.ShowLoadingAdBG(first);
    }

    // ---- ready checks ----

    /// <summary>Whether an interstitial can be shown; unless <paramref name="onlyCheck"/>, a missing one is requested (with auto reload).</summary>
    public bool IsInterstitialLoaded(bool onlyCheck)
    {
        try
        {
            // A pure check of the ad object: it changes no status and sends no request.
            if (onlyCheck) return _interstitialAd is { } ad && !ad.IsExpired() && ad.IsLoaded;
            if (initilizeSDKStatus == InitilizeStatus.Initilized && initilizeInterstitialStatus == InitilizeStatus.Initilized
                && _interstitialAd is { } a && !a.IsExpired() && a.IsLoaded)
                return true;
            // An expired ad still counts as Loaded, and Request refuses that status. Going from
            // Loaded to None here lets the load below through, which then sets Sending.
            if (_interstitialAd is { } old && old.IsExpired() && interstitialRequestStatus == RequestStatus.Loaded)
                interstitialRequestStatus = RequestStatus.None;
            // Both settings must be on. Repeated checks are harmless while a load is in flight,
            // because Request returns on Sending; the answer stays false until a check after the
            // ad has arrived.
            if (isAutoReload && isInterstitialReloadAfterShow) LoadInterstitial();
            return false;
        }
        catch (Exception e)
        {
            Dropped("IsInterstitialLoaded", e);
            return false;
        }
    }

    /// <summary>Whether a rewarded video can be shown; a missing one is requested (with auto reload).</summary>
    public bool IsRewardedVideoLoaded()
    {
        try
        {
            if (initilizeSDKStatus == InitilizeStatus.Initilized && initilizeRewardedVideoStatus == InitilizeStatus.Initilized
                && _rewardedAd is { } a && !a.IsExpired() && a.IsLoaded)
                return true;
            if (_rewardedAd is { } old && old.IsExpired() && rewardedVideoRequestStatus == RequestStatus.Loaded)
                rewardedVideoRequestStatus = RequestStatus.None;
            // The video requested here is for a later check; this one returns false even if the
            // request went out.
            if (isAutoReload && isRewardedReloadAfterShow) LoadRewardedVideo();
            return false;
        }
        catch (Exception e)
        {
            Dropped("IsRewardedVideoLoaded", e);
            return false;
        }
    }

    /// <summary>Whether a splash ad can be shown; never requests one.</summary>
    public bool IsAppOpenLoaded()
    {
        try
        {
            // An expired ad gives false and keeps its Loaded status; ShowAppOpen is where that
            // status is freed.
            return initilizeSDKStatus == InitilizeStatus.Initilized && initilizeAppOpenStatus == InitilizeStatus.Initilized
                && _splashAd is { } a && !a.IsExpired() && a.IsLoaded;
        }
        catch (Exception e)
        {
            Dropped("IsAppOpenLoaded", e);
            return false;
        }
    }

    // ---- handlers ----

    private void SetRequest(SecondAdFormat format, RequestStatus status)
    {
        switch (format)
        {
            case SecondAdFormat.Interstitial: interstitialRequestStatus = status; break;
            case SecondAdFormat.Rewarded: rewardedVideoRequestStatus = status; break;
            default: appOpenRequestStatus = status; break;
        }
    }

    private void OnFullScreenLoaded(SecondAdFormat format, EventName ev)
    {
        ShowDebugLog(format switch { SecondAdFormat.Interstitial => "Interstitial Loaded.", SecondAdFormat.Rewarded => "Rewarded Video Loaded", _ => "AppOpen loaded" });
        SetRequest(format, RequestStatus.Loaded);
        SendAnalytics(ev, ParameterKey.myParameter, ParameterValue.AdRequestSuccess);
    }

    private void OnFullScreenLoadFailed(SecondAdFormat format, EventName ev, string message)
    {
        ShowDebugLog(format switch
        {
            SecondAdFormat.Interstitial => "Interstitial Failed to Loaded. reason :",
            SecondAdFormat.Rewarded => "Rewarded Video Failed to Load, error : ",
            _ => "AppOpen Failed to Load, error: ",
        } + message);
        // Leaves the format open for a new request but does not send one, so a failing network is
        // not asked again in a loop from here.
        SetRequest(format, RequestStatus.Failed);
        SendAnalytics(ev, ParameterKey.myParameter, ParameterValue.AdRequestFail);
    }

    private void OnFullScreenShown(SecondAdFormat format, EventName ev)
    {
        ShowDebugLog(format switch { SecondAdFormat.Interstitial => "Interstitial Show", SecondAdFormat.Rewarded => "Rewarded Video Show", _ => "AppOpen Show" });
        // Sets the flag again for rewarded and splash ads once they are really on screen; for an
        // interstitial the setting made in BeforeFullScreen stands alone.
        if (format != SecondAdFormat.Interstitial && AdsManager_AdmobMediation.Instance is { } first) first.IsAppOpenCanShow = false;
        SendAnalytics(ev, ParameterKey.myParameter, ParameterValue.AdShow);
    }

    private void OnFullScreenDismissed(SecondAdFormat format, EventName ev)
    {
        // Comes first, because the reloads below go through Request, which would refuse them while
        // the status is still Loaded.
        SetRequest(format, RequestStatus.None);
        switch (format)
        {
            case SecondAdFormat.Interstitial:
                ShowDebugLog("Interstitial Closed");
                var close = OnInterstitialCloseAction;
                // Emptied before the action runs, so a later event cannot run it a second time and
                // anything the action stores is not wiped afterwards.
                OnInterstitialCloseAction = null;
                Guard(close);
                // If the close action has already requested an interstitial, the status is Sending
                // and this call does nothing.
                if (isAutoReload && isInterstitialReloadAfterShow) LoadInterstitial();
                break;
            case SecondAdFormat.Rewarded:
                ShowDebugLog("Rewarded Video Hidden");
                // A reward not earned by the close is not paid later.
                OnRewardedCompletedAction = null;
                TakeRewardedClosed();
                if (isAutoReload && isRewardedReloadAfterShow) LoadRewardedVideo();
                break;
            default:
                ShowDebugLog("AppOpen Hidden");
                // The object is destroyed but stays in its field with its handlers, and no reload
                // follows; a later LoadAppOpen loads the same object again.
                _splashAd?.Destroy();
                break;
        }
        SendAnalytics(ev, ParameterKey.myParameter, ParameterValue.AdComplete);
    }

    /// <summary>
    /// Ends a show that went wrong as a close would for the waiting caller, but without a reload. A
    /// splash ad has no stored action, so only its status changes.
    /// </summary>
    private void OnFullScreenShowError(SecondAdFormat format, EventName ev, string message)
    {
        ShowDebugLog(format switch
        {
            SecondAdFormat.Interstitial => "Interstitial Failed to Show. reason :",
            SecondAdFormat.Rewarded => "Rewarded Video Failed to Display, error: ",
            _ => "AppOpen Failed to Display, error: ",
        } + message);
        // Failed, unlike Loaded, lets the next request through.
        SetRequest(format, RequestStatus.Failed);
        if (format == SecondAdFormat.Interstitial)
        {
            // The ad never showed: the caller still hears that it is over.
            var close = OnInterstitialCloseAction;
            OnInterstitialCloseAction = null;
            Guard(close);
        }
        else if (format == SecondAdFormat.Rewarded)
        {
            OnRewardedCompletedAction = null;
            TakeRewardedClosed();
        }
        // Reports the same value as a failed load, so the two are counted together under this
        // event.
        SendAnalytics(ev, ParameterKey.myParameter, ParameterValue.AdRequestFail);
    }

    /// <summary>
    /// Shared by the normal close and the failed show, so the closed action runs whether or not a
    /// reward was earned. Clearing the field first limits it to one run.
    /// </summary>
    private void TakeRewardedClosed()
    {
        var closed = OnRewardedClosedAction;
        OnRewardedClosedAction = null;
        Guard(closed);
    }

    private void OnUserEarnedReward()
    {
        ShowDebugLog("Rewarded Video, GetReward");
        var done = OnRewardedCompletedAction;
        // Cleared before it runs, so a second reward event for the same video does not repeat the
        // caller's action.
        OnRewardedCompletedAction = null;
        Guard(done);
        // Runs for each reward event, even when the caller gave no completion action.
        GetReward();
    }

    /// <summary>Pays a completed rewarded ad through the mediating manager's reward path.</summary>
    public void GetReward()
    {
        ShowDebugLog("GetReward() function calls.");
        // Caught on its own, so the completion event below is sent even if paying the reward
        // throws or there is no mediating manager.
        try { AdsManager_AdmobMediation.Instance?.GetRewardCustomCode(); }
        catch (Exception e) { Dropped("GetReward", e); }
        // Reported together with the rewarded button last clicked, which ties the completed video
        // to the place it was started from.
        AdsAnalytics.SendAnalytics(AdsAnalytics.Rewarded_Event_Name.Ad_RewardedComplete_Bigo, AdsAnalytics.last_Rewarded_ButtonClicked);
    }
}
