using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>
/// The front to the mediating ads network, as far as the saved state and the start-up use it. The
/// network behind it is a stand-in that never has an ad: every "is loaded" query answers false (and,
/// when asked to, requests a load that never fills), and every show calls its result action back
/// with false ("not shown"). Its remote-configuration defaults are registered as the real manager
/// registers them. A service kept across scene loads. For rewarded ads the stand-in can be told to
/// fill (<see cref="standInRewarded"/>): the ad then shows for one frame and closes, watched to its
/// end or closed before its reward.
/// </summary>
public sealed partial class AdsManager_AdmobMediation : Component
{
    public enum InitilizeStatus
    {
        None = 0,
        Initilizing = 1,
        Initilized = 2,
        Failed = 3,
    }

    public enum InterstitialType
    {
        interstitial = 0,
        interstitialStatic = 1,
    }

    public enum RewardedType
    {
        rewardedVideo = 0,
        rewardedInterstitial = 1,
    }

    /// <summary>What the stand-in network does with rewarded ads.</summary>
    public enum StandInRewarded
    {
        /// <summary>Never filled, as the network without ad units.</summary>
        NoFill = 0,
        /// <summary>Filled; the viewer watches each ad to its end and earns the reward.</summary>
        WatchedToEnd = 1,
        /// <summary>Filled; the viewer closes each ad before its reward.</summary>
        ClosedEarly = 2,
    }

    // Fixed remote-configuration keys of the per-format load switches and the debug switch.
    public const string DebugLog = "DebugLog";
    public const string isSmallBannerLoad = "isSmallBannerLoad";
    public const string isLargeBannerLoad = "isLargeBannerLoad";
    public const string isAdaptiveBannerLoad = "isAdaptiveBannerLoad";
    public const string isSmartBannerLoad = "isSmartBannerLoad";
    public const string isNativeOverlayLoad = "isNativeOverlayLoad";
    public const string isInterstitialLoad = "isInterstitialLoad";
    public const string isRewardedLoad = "isRewardedLoad";
    public const string isAppOpenLoad = "isAppOpenLoad";

    private static AdsManager_AdmobMediation? _instance;

    /// <summary>Banner permissions cleared for the rest of the process by the remove-banner rewards.</summary>
    public static bool canSmallBannerShow = true;
    public static bool canLargeBannerShow = true;

    static AdsManager_AdmobMediation()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            _instance = null;
            canSmallBannerShow = true;
            canLargeBannerShow = true;
        });
    }

    public InitilizeStatus initilizeStatus = InitilizeStatus.None;
    public bool isDebugLog;
    public bool isMemoryThreshold;
    public bool isANRSupervisor = true;
    public int NoInitilizationBelow = 100;
    public int NoSmallBannerBelow = 150;
    public int NoAnyInterstitialBelow = 200;
    public int NoAnyRewardedBelow = 250;
    public int NoAppOpenBelow = 200;

    /// <summary>Formats whose ad-unit ids are set (their id keys get an empty default).</summary>
    public bool isInterstitialIdAvailable, isInterstitialStaticIdAvailable, isRewardedVideoIdAvailable, isRewardedInterstitialIdAvailable,
        isAppOpenIdAvailable, isSmallBannerIdAvailable, isSmallBannerGamePlayIdAvailable, isLargeBannerIdAvailable,
        isAdaptiveBannerIdAvailable, isSmartBannerIdAvailable, isNativeIdAvailable, isCustomBannerIdAvailable;

    public string interstitialAdIDRemoteValue = "interstitialAdIDRemoteValue";
    public string interstitialStaticAdIDRemoteValue = "interstitialStaticAdIDRemoteValue";
    public string rewardedAdIDRemoteValue = "rewardedAdIDRemoteValue";
    public string rewardedInterstitialAdIDRemoteValue = "rewardedInterstitialAdIDRemoteValue";
    public string appOpenAdIDRemoteValue = "appOpenAdIDRemoteValue";
    public string smallBannerAdIDRemoteValue = "smallBannerAdIDRemoteValue";
    public string smallBannerGamePlayAdIDRemoteValue = "smallBannerGamePlayAdIDRemoteValue";
    public string largeBannerAdIDRemoteValue = "largeBannerAdIDRemoteValue";
    public string adaptiveBannerAdIDRemoteValue = "adaptiveBannerAdIDRemoteValue";
    public string smartBannerAdIDRemoteValue = "smartBannerAdIDRemoteValue";
    public string nativeOverlayAdIDRemoteValue = "nativeOverlayAdIDRemoteValue";
    public string customBannerAdIDRemoteValue = "customBannerAdIDRemoteValue";
    public string initMemoryThresholdRemoteValue = "InitilizationMemoryThreshold";
    public string bannerMemoryThresholdRemoteValue = "BannerMemoryThreshold";
    public string interstitialMemoryThresholdRemoteValue = "InterstitialMemoryThreshold";
    public string rewardedMemoryThresholdRemoteValue = "RewardedMemoryThreshold";
    public string ANRSupervisorRemoteValue = "Anr_Supervisor";

    /// <summary>Delay between the loading background and the show call (seconds).</summary>
    public float loadingAdTimeDelay = 0.2f;
    public float lastTimeScale = 1f;

    /// <summary>The reward action the facade hands in before a rewarded ad.</summary>
    public Action? _callback;

    /// <summary>An app-open ad may be shown on resume.</summary>
    public bool IsAppOpenCanShow { get; set; } = true;

    /// <summary>A full-screen ad of this network is on screen (never, with the stand-in network).</summary>
    public bool IsAdmobShowingFullScreenAd { get; private set; }

    private RemoteConfigManager_Firebase? subscribedTo;

    /// <summary>How many load requests the stand-in network received (none ever fills).</summary>
    public int LoadRequests { get; private set; }

    /// <summary>Whether and how the stand-in network fills rewarded ads (no fill by default).</summary>
    public StandInRewarded standInRewarded = StandInRewarded.NoFill;

    /// <summary>Rewards granted so far (<see cref="GetRewardCustomCode"/>); a show that closes without
    /// raising it ended without its reward.</summary>
    public int RewardsGranted { get; private set; }

    /// <summary>The registered manager, else the live one found in the loaded scenes (then registered and kept).</summary>
    public static AdsManager_AdmobMediation? Instance => LiveInstance.Get(ref _instance);

    protected override void Awake()
    {
        LiveInstance.Register(ref _instance, this);
    }

    protected override void OnEnable()
    {
        try
        {
            var rc = RemoteConfigManager_Firebase.Instance;
            if (rc is null) return;
            AddRemoteValueToRemoteConfig(rc);
            rc.FetchCompleteEvent += RemoteConfigSuccessTrigger;
            subscribedTo = rc;
        }
        catch (Exception e)
        {
            Log.Warn("Ads: remote-configuration set-up failed: " + e.Message);
        }
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        if (subscribedTo is not null) subscribedTo.FetchCompleteEvent -= RemoteConfigSuccessTrigger;
        subscribedTo = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        // The stand-in network has nothing to initialise; it is ready at once.
        initilizeStatus = InitilizeStatus.Initilized;
    }

    /// <summary>Registers the manager's local remote-configuration defaults for each key without a value.</summary>
    private void AddRemoteValueToRemoteConfig(RemoteConfigManager_Firebase rc)
    {
        (bool available, string key)[] ids =
        {
            (isInterstitialIdAvailable, interstitialAdIDRemoteValue), (isInterstitialStaticIdAvailable, interstitialStaticAdIDRemoteValue),
            (isRewardedVideoIdAvailable, rewardedAdIDRemoteValue), (isRewardedInterstitialIdAvailable, rewardedInterstitialAdIDRemoteValue),
            (isAppOpenIdAvailable, appOpenAdIDRemoteValue), (isSmallBannerIdAvailable, smallBannerAdIDRemoteValue),
            (isSmallBannerGamePlayIdAvailable, smallBannerGamePlayAdIDRemoteValue), (isLargeBannerIdAvailable, largeBannerAdIDRemoteValue),
            (isAdaptiveBannerIdAvailable, adaptiveBannerAdIDRemoteValue), (isSmartBannerIdAvailable, smartBannerAdIDRemoteValue),
            (isNativeIdAvailable, nativeOverlayAdIDRemoteValue), (isCustomBannerIdAvailable, customBannerAdIDRemoteValue),
        };
        foreach (var (available, key) in ids)
            if (available) rc.AddRemoteConfig(key, "");
        foreach (var key in new[] { isSmallBannerLoad, isLargeBannerLoad, isAdaptiveBannerLoad, isSmartBannerLoad, isNativeOverlayLoad, isInterstitialLoad, isRewardedLoad, isAppOpenLoad })
            rc.AddRemoteConfig(key, "True");
        rc.AddRemoteConfig(initMemoryThresholdRemoteValue, NoInitilizationBelow.ToString(CultureInfo.InvariantCulture));
        rc.AddRemoteConfig(bannerMemoryThresholdRemoteValue, NoSmallBannerBelow.ToString(CultureInfo.InvariantCulture));
        rc.AddRemoteConfig(interstitialMemoryThresholdRemoteValue, NoAnyInterstitialBelow.ToString(CultureInfo.InvariantCulture));
        rc.AddRemoteConfig(rewardedMemoryThresholdRemoteValue, NoAnyRewardedBelow.ToString(CultureInfo.InvariantCulture));
        rc.AddRemoteConfig(ANRSupervisorRemoteValue, "True");
        rc.AddRemoteConfig(DebugLog, isDebugLog ? "True" : "False");
    }

    /// <summary>Fetched remote values are active: re-read the switches this manager keeps.</summary>
    private void RemoteConfigSuccessTrigger()
    {
        ShowDebugLog("RemoteConfig Triggered.");
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is null) return;
        if (rc.HasRemoteConfigValue(DebugLog))
        {
            rc.GetRemoteConfig(DebugLog, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out bool debug);
            isDebugLog = debug || isDebugLog;
        }
        if (rc.HasRemoteConfigValue(ANRSupervisorRemoteValue))
        {
            rc.GetRemoteConfig(ANRSupervisorRemoteValue, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out bool anr);
            isANRSupervisor = anr;
        }
        if (isMemoryThreshold)
        {
            NoInitilizationBelow = ReadInt(rc, initMemoryThresholdRemoteValue, NoInitilizationBelow);
            NoSmallBannerBelow = ReadInt(rc, bannerMemoryThresholdRemoteValue, NoSmallBannerBelow);
            NoAnyInterstitialBelow = ReadInt(rc, interstitialMemoryThresholdRemoteValue, NoAnyInterstitialBelow);
            NoAnyRewardedBelow = ReadInt(rc, rewardedMemoryThresholdRemoteValue, NoAnyRewardedBelow);
        }
    }

    private static int ReadInt(RemoteConfigManager_Firebase rc, string key, int fallback)
    {
        var text = rc.GetRemoteConfig(key);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    private static bool HasInternet()
    {
        try { return App.Reachability != NetworkReachability.NotReachable; }
        catch (Exception) { return false; }
    }

    /// <summary>The remote switch of a format; a key without value lets the request pass.</summary>
    private static bool RemoteAllows(string key)
    {
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is null || !rc.HasRemoteConfigValue(key)) return true;
        rc.GetRemoteConfig(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out bool on);
        return on;
    }

    // ---- queries: the stand-in network never has an ad ----

    public bool IsAppOpenAdLoaded(bool loadIfNotLoaded)
    {
        if (!HasInternet()) return false;
        if (loadIfNotLoaded) LoadAppOpenAd();
        return false;
    }

    public bool IsInterstitialLoaded(InterstitialType type, bool onlyCheckThisTypeOfAd, bool loadIfNotLoaded)
    {
        if (!HasInternet()) return false;
        if (loadIfNotLoaded) LoadInterstitial(InterstitialType.interstitial);
        return false;
    }

    public bool IsRewardedLoaded(RewardedType type, bool onlyCheckThisTypeOfAd, bool loadIfNotLoaded)
    {
        if (!HasInternet()) return false;
        if (standInRewarded != StandInRewarded.NoFill) return true;
        if (loadIfNotLoaded) LoadRewardedAd(RewardedType.rewardedVideo);
        return false;
    }

    // ---- loads ----

    public void LoadAppOpenAd()
    {
        if (Request(isAppOpenLoad)) RequestLogged("app open");
    }

    // The format's name is made only for the log line: a preload is asked for while riding.
    public void LoadInterstitial(InterstitialType type)
    {
        if (Request(isInterstitialLoad) && isDebugLog) RequestLogged(type.ToString());
    }

    public void LoadRewardedAd(RewardedType type)
    {
        if (Request(isRewardedLoad) && isDebugLog) RequestLogged(type.ToString());
    }

    private bool Request(string remoteSwitch)
    {
        if (!HasInternet() || !RemoteAllows(remoteSwitch)) return false;
        LoadRequests++;
        return true;
    }

    private void RequestLogged(string format) => ShowDebugLog("Load requested: " + format + " (no fill from the stand-in network)");

    // ---- shows: nothing is ever loaded, so every show reports "not shown" ----

    /// <summary>Shows a loaded app-open ad; with the remote switch "isAppOpenLoad" false it returns without a callback.</summary>
    public void ShowAppOpenAd(Action<bool>? actionAfterAd = null)
    {
        if (HasInternet() && !RemoteAllows(isAppOpenLoad)) return;
        if (HasInternet())
        {
            ShowDebugLog("No AppOpen Available");
            LoadAppOpenAd();
        }
        actionAfterAd?.Invoke(false);
    }

    public void ShowInterstitial(InterstitialType type, float afterAdTimeScale, Action<bool>? actionAfterAd = null)
    {
        ShowDebugLog("No " + type + " Available");
        actionAfterAd?.Invoke(false);
    }

    /// <summary>Shows a rewarded ad; the action hears, once the ad has closed, whether one was shown.</summary>
    public void ShowRewardedAd(RewardedType type, Action<bool>? actionAfterAd = null)
    {
        if (standInRewarded == StandInRewarded.NoFill || !HasInternet())
        {
            ShowDebugLog("No " + type + " Available");
            actionAfterAd?.Invoke(false);
            return;
        }
        IsAdmobShowingFullScreenAd = true;
        StartRoutine(CloseStandInRewarded(standInRewarded == StandInRewarded.WatchedToEnd, actionAfterAd));
    }

    private IEnumerator CloseStandInRewarded(bool watched, Action<bool>? actionAfterAd)
    {
        yield return null;
        IsAdmobShowingFullScreenAd = false;
        if (watched) GetRewardCustomCode();
        actionAfterAd?.Invoke(true);
    }

    /// <summary>An earned reward: the caller's reward action first, then one token and one counted view.</summary>
    public void GetRewardCustomCode()
    {
        RewardsGranted++;
        try { _callback?.Invoke(); }
        catch (Exception e) { Log.Error("Ads: the reward action failed: " + e); }
        GameState.TotalTokens += 1f;
        GameState.rewardAdCount++;
        GameState.RewardCounter++;
    }

    public void ShowDebugLog(string msg)
    {
        if (isDebugLog) Log.Info("<color=red>Admob Log :</color>" + msg);
    }
}
