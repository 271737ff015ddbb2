using System.Globalization;
using System.Text.RegularExpressions;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using Lanesplit.Platform.Analytics;

namespace Lanesplit.Ads;

/// <summary>
/// The front to the mediating ads network (the test network of <see cref="TestMediationSdk"/>): one
/// component on the services object, kept across scene loads. It starts the network after start-up,
/// passes every load request through its gates (internet, initialised, memory floor, remote switch),
/// loads the full-screen formats from its ad-unit lists with a back-off, shows them behind the
/// loading background, grants the rewards and reports every ad event. This file holds the data
/// model, the life cycle, the gates and the shared operations; loading, showing and the remote
/// configuration live in the other partials.
/// </summary>
public sealed partial class AdsManager_AdmobMediation : Component
{
    public enum InitilizeStatus { None = 0, Initilizing = 1, Initilized = 2, Failed = 3 }

    public enum BannerSizeState { DefaultBannerSize = 0, CustomBannerSize = 1 }

    public enum InterstitialType { interstitial = 0, interstitialStatic = 1 }

    public enum RewardedType { rewardedVideo = 0, rewardedInterstitial = 1 }

    public enum AdvertisementType { Interstitial = 1, InterstitialStatic = 2, Rewarded = 3, RewardedInterstitial = 4, AppOpen = 5 }

    public enum ANRSupervisorObservingANRState { Start = 0, Stop = 1 }

    public enum EventName
    {
        Ad_Initilization = 0, Ad_SmallBanner = 1, Ad_SmallBannerGamePlay = 2, Ad_LargeBanner = 3, Ad_AdaptiveBanner = 4,
        Ad_SmartBanner = 5, Ad_Interstitial = 6, Ad_InterstitialStatic = 7, Ad_InterstitialBackfill = 8, Ad_InterstitialBackfill_2 = 9,
        Ad_RewardedVideo = 10, Ad_RewardedInterstitial = 11, Ad_AppOpen = 12, Ad_AppOpen_Backfill = 13, Ad_AppOpen_Backfill_2 = 14,
        Ad_CustomBanner = 15, Ad_NativeOverlay = 16,
    }

    public enum ParameterKey { myParameter = 0, ECPM = 1 }

    public enum ParameterValue { AdRequestSend = 0, AdRequestSuccess = 1, AdRequestFail = 2, AdShow = 3, AdComplete = 4 }

    public enum AdLoadPriority
    {
        AppOpen_Or_InterstitialStatic = 0, AppOpen = 9, SmallBanner = 1, LargeBanner = 2, AdaptiveBanner = 7, SmartBanner = 8,
        Interstitial = 3, InterstitialStatic = 10, Rewarded = 4, RewardedInterstitial = 5, Native = 6,
    }

    // ---- fixed remote-configuration keys ----
    public const string DebugLog = "DebugLog";
    public const string isSmallBannerLoad = "isSmallBannerLoad";
    public const string isLargeBannerLoad = "isLargeBannerLoad";
    public const string isAdaptiveBannerLoad = "isAdaptiveBannerLoad";
    public const string isSmartBannerLoad = "isSmartBannerLoad";
    public const string isNativeOverlayLoad = "isNativeOverlayLoad";
    public const string isInterstitialLoad = "isInterstitialLoad";
    public const string isRewardedLoad = "isRewardedLoad";
    public const string isAppOpenLoad = "isAppOpenLoad";

    public const string AdRevenueKey = "AdRevenueKey";
    public const string adImpressionCustomEventName = "ad_impression_custom";
    public const string remoteConfigRevenueThresholdKey = "ROAS_Threshold_Revenue";
    public const string ValidIdPrefix = "ca-app-pub-";

    // ---- class-wide state ----
    private static AdsManager_AdmobMediation? _instance;
    public const float timeDuration = 20f;
    public const float autoReloadAdTime = 5f;
    public const float maxReloadAdTime = 30f;
    public static int memoryAvailable;
    private static readonly Regex re = new(@"\d+", RegexOptions.CultureInvariant);
    /// <summary>The system memory table read by the memory gate (a test points it at a fixture).</summary>
    public static string MemoryInfoPath = "/proc/meminfo";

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
            memoryAvailable = 0;
            MemoryInfoPath = "/proc/meminfo";
        });
    }

    // ---- scene settings ----
    public List<string> interstitialStaticID = new(), interstitialID = new(), rewardedInterstitialID = new(), rewardedID = new(),
        appOpenID = new(), smallBannerID = new(), largeBannerID = new(), smallBannerGamePlayID = new(), adaptiveBannerID = new(),
        smartBannerID = new(), nativeID = new(), customBannerID = new();
    public bool isTestMode;

    /// <summary>Formats whose ad-unit ids are set; a format whose flag is off is never requested (outside test mode).</summary>
    public bool isSmallBannerIdAvailable, isSmallBannerGamePlayIdAvailable, isLargeBannerIdAvailable, isAdaptiveBannerIdAvailable,
        isSmartBannerIdAvailable, isNativeIdAvailable, isCustomBannerIdAvailable, isInterstitialIdAvailable,
        isInterstitialStaticIdAvailable, isRewardedVideoIdAvailable, isRewardedInterstitialIdAvailable, isAppOpenIdAvailable;

    public bool isAutoInitilize = true;
    public List<AdLoadPriority> adLoadPriority = new();
    public bool isAutoReload;
    public bool isInterstitialReloadAfterShow, isRewardedReloadAfterShow, isAppOpenReloadAfterShow;
    public bool isDebugLog;
    public bool isBannerBGEnable;
    public bool isAdsAnalytics = true;
    public bool isMemoryThreshold;
    public int NoInitilizationBelow = 100;
    public int NoSmallBannerBelow = 150;
    public int NoAnyInterstitialBelow = 200;
    public int NoInterstitialStaticAbove = 300;
    public int NoAnyRewardedBelow = 250;
    public int NoRewardedInterstitialAbove = 350;
    public int NoAppOpenBelow = 200;
    public bool isLowMemoryAnalytics = true;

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
    public bool isMemoryThresholdRemoteConfig = true;
    public string initMemoryThresholdRemoteValue = "InitilizationMemoryThreshold";
    public string bannerMemoryThresholdRemoteValue = "BannerMemoryThreshold";
    public string interstitialMemoryThresholdRemoteValue = "InterstitialMemoryThreshold";
    public string rewardedMemoryThresholdRemoteValue = "RewardedMemoryThreshold";
    public string ANRSupervisorRemoteValue = "Anr_Supervisor";
    public bool isANRSupervisor = true;
    public List<string> GDPR_Testing_Device_Hash_ID = new();

    // ---- run-time state ----
    public InitilizeStatus initilizeStatus = InitilizeStatus.None;
    public float lastTimeScale = 1f;
    private bool lastAudioListenerState;
    public const int memoryThreshHold = 500;
    private bool isANRSupervisorInitilized;
    private bool isANRHandlerStarted;
    public double custom_revenue;
    public double RevenueThreshold = 0.01f;

    /// <summary>The reward action the facade hands in before a rewarded ad; taken and cleared by each grant.</summary>
    public Action? _callback;

    /// <summary>The app is in the background (between the pause and the resume callbacks).</summary>
    public bool IsAppInBackground { get; private set; }

    /// <summary>Load requests the game made of this manager (counted before the gates).</summary>
    public int LoadRequests { get; private set; }

    private RemoteConfigManager_Firebase? subscribedTo;
    private readonly List<Action> replayAfterInit = new();

    /// <summary>The registered manager, else the live one found in the loaded scenes (then registered and kept).</summary>
    public static AdsManager_AdmobMediation? Instance => LiveInstance.Get(ref _instance);

    /// <summary>The settings the game ships with: every full-screen format switched on with one ad
    /// unit each, automatic reloads on. The test network behind them fills by its own settings
    /// (<c>--ads none</c> keeps every request unfilled).</summary>
    public AdsManager_AdmobMediation UseShippedSettings()
    {
        interstitialID = new() { "ca-app-pub-7730591500000000/1100000001" };
        interstitialStaticID = new() { "ca-app-pub-7730591500000000/1100000002" };
        rewardedID = new() { "ca-app-pub-7730591500000000/1100000003" };
        rewardedInterstitialID = new() { "ca-app-pub-7730591500000000/1100000004" };
        appOpenID = new() { "ca-app-pub-7730591500000000/1100000005" };
        smallBannerID = new() { "ca-app-pub-7730591500000000/1100000006" };
        smallBannerGamePlayID = new() { "ca-app-pub-7730591500000000/1100000007" };
        largeBannerID = new() { "ca-app-pub-7730591500000000/1100000008" };
        adaptiveBannerID = new() { "ca-app-pub-7730591500000000/1100000009" };
        smartBannerID = new() { "ca-app-pub-7730591500000000/1100000010" };
        nativeID = new() { "ca-app-pub-7730591500000000/1100000011" };
        isInterstitialIdAvailable = isInterstitialStaticIdAvailable = isRewardedVideoIdAvailable = isRewardedInterstitialIdAvailable = true;
        isAppOpenIdAvailable = isSmallBannerIdAvailable = isSmallBannerGamePlayIdAvailable = isLargeBannerIdAvailable = true;
        isAdaptiveBannerIdAvailable = isSmartBannerIdAvailable = isNativeIdAvailable = true;
        isAutoReload = isInterstitialReloadAfterShow = isRewardedReloadAfterShow = isAppOpenReloadAfterShow = true;
        isBannerBGEnable = true;
        // A native overlay fills the frame it is shown in: its size is taken in dp from the frame
        // and cut to 90 %, so the factor gives that tenth back (the code's default of 3 draws it
        // three times its frame, over the screens around it).
        multiplyerSize = 100f / 90f;
        return this;
    }

    // ---- life cycle ----

    protected override void Awake()
    {
        LiveInstance.Register(ref _instance, this);
        EnsureLoadingBackground();
    }

    protected override void OnEnable()
    {
        try
        {
            var rc = RemoteConfigManager_Firebase.Instance;
            if (rc is null) return;
            AddRemoteValueToRemoteConfig();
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

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return Wait.Realtime(0.1f);
        if (isTestMode) UseVendorTestIds();
        if (isAutoInitilize) CheckInitialization(true, null);
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is not null && rc.HasRemoteConfigValue(ANRSupervisorRemoteValue)) yield break;
        ANRHandlerThreadStart();
    }

    private void UseVendorTestIds()
    {
        static void Fill(List<string> ids, string test) { for (int i = 0; i < ids.Count; i++) ids[i] = test; }
        const string banner = "ca-app-pub-3940256099942544/6300978111";
        Fill(smallBannerID, banner); Fill(largeBannerID, banner); Fill(smallBannerGamePlayID, banner);
        Fill(adaptiveBannerID, banner); Fill(smartBannerID, banner);
        Fill(nativeID, "ca-app-pub-3940256099942544/2247696110");
        Fill(interstitialID, "ca-app-pub-3940256099942544/8691691433");
        Fill(interstitialStaticID, "ca-app-pub-3940256099942544/1033173712");
        Fill(rewardedID, "ca-app-pub-3940256099942544/5224354917");
        Fill(rewardedInterstitialID, "ca-app-pub-3940256099942544/5354046379");
        Fill(appOpenID, "ca-app-pub-3940256099942544/3419835294");
    }

    // ---- SDK initialisation ----

    /// <summary>True only when the SDK is initialised; otherwise may start the initialisation, after
    /// which <paramref name="actionAfterInitilize"/> is replayed once.</summary>
    public bool CheckInitialization(bool isCallingFromStartFunc, Action? actionAfterInitilize)
    {
        switch (initilizeStatus)
        {
            case InitilizeStatus.Initilized:
                return true;
            case InitilizeStatus.Initilizing:
                return false;
            default:
                if (!HasInternet()) return false;
                if (!IsLowMemory(NoInitilizationBelow)) InitializeAds(isCallingFromStartFunc, actionAfterInitilize);
                return false;
        }
    }

    public void InitializeAds(bool isCallingFromStartFunc, Action? actionAfterInitilize)
    {
        initilizeStatus = InitilizeStatus.Initilizing;
        if (actionAfterInitilize is not null) replayAfterInit.Add(actionAfterInitilize);
        SendAnalytics(EventName.Ad_Initilization, ParameterKey.myParameter, ParameterValue.AdRequestSend);
        try
        {
            TestMediationSdk.Initialize(OnInitialized);
        }
        catch (Exception e)
        {
            // A start that throws never completes: the next gated request starts again.
            initilizeStatus = InitilizeStatus.Failed;
            replayAfterInit.Clear();
            Log.Warn("Ads: the SDK could not start: " + e.Message);
        }
    }

    private void OnInitialized(TestInitStatus? status)
    {
        if (status is null)
        {
            MainThread.Post(() => { initilizeStatus = InitilizeStatus.Failed; replayAfterInit.Clear(); });
            SendAnalytics(EventName.Ad_Initilization, ParameterKey.myParameter, ParameterValue.AdRequestFail);
            return;
        }
        foreach (var (name, ready) in status.AdapterReady)
            if (isDebugLog) ShowDebugLog("Adapter: " + name + (ready ? " initialized." : " not ready."));
        MainThread.Post(() =>
        {
            if (!this.IsAlive()) return;
            initilizeStatus = InitilizeStatus.Initilized;
            ShowDebugLog("Ads SDK initialised.");
            LoadInitialAds();
            var replays = replayAfterInit.ToArray();
            replayAfterInit.Clear();
            foreach (var replay in replays)
            {
                try { replay(); }
                catch (Exception e) { Log.Error("Ads: a replayed request failed: " + e); }
            }
        });
        SendAnalytics(EventName.Ad_Initilization, ParameterKey.myParameter, ParameterValue.AdRequestSuccess);
        ShowUserConsent();
        Invoke(nameof(ANRHandlerThreadStart), 5f);
    }

    // ---- gates ----

    private static bool HasInternet()
    {
        try { return App.Reachability != NetworkReachability.NotReachable; }
        catch (Exception) { return false; }
    }

    public static bool IsInternetConnection() => HasInternet();

    /// <summary>The remote switch of a format; a key without value lets the request pass.</summary>
    private static bool RemoteAllows(string key)
    {
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is null || !rc.HasRemoteConfigValue(key)) return true;
        rc.GetRemoteConfig(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out bool on);
        return on;
    }

    /// <summary>The remote switch has a value and it reads true (the initial load's test).</summary>
    private static bool RemoteSaysOn(string key)
    {
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is null || !rc.HasRemoteConfigValue(key)) return false;
        rc.GetRemoteConfig(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out bool on);
        return on;
    }

    /// <summary>The gates every full-screen load passes, in order: internet, initialised (else the
    /// initialisation starts and <paramref name="replay"/> runs once after it), the memory floor, and
    /// the format's remote switch when it has a value. A failed gate drops the request silently.</summary>
    private bool PassesGates(Action replay, int memoryFloor, string remoteSwitch, bool appOpen = false)
    {
        if (!HasInternet()) return false;
        if (!CheckInitialization(false, replay)) return false;
        if (IsLowMemory(memoryFloor)) return false;
        if (appOpen && !isAppOpenIdAvailable && !isTestMode) return false;
        return RemoteAllows(remoteSwitch);
    }

    /// <summary>The memory gate: true means too little memory to request.</summary>
    public bool IsLowMemory(int threshold)
    {
        try
        {
            if (!isMemoryThreshold) return false;
            if (isLowMemoryAnalytics) return LowMemoryAndEventSend(threshold);
            if (threshold == -1) threshold = memoryThreshHold;
            if (!LoadMemoryInfo()) return false;
            return threshold >= memoryAvailable / 1024;
        }
        catch (Exception)
        {
            return true;
        }
    }

    public bool LowMemoryAndEventSend(int threshold)
    {
        try
        {
            bool ok = LoadMemoryInfo();
            string value = "defaultValue";
            bool low = false;
            if (ok)
            {
                if (threshold == -1) threshold = memoryThreshHold;
                low = (double)(memoryAvailable / 1024) <= threshold;
                value = low ? MemoryBucket(memoryAvailable) : "greater than 500";
            }
            if (isLowMemoryAnalytics) SendAnalytics("MemoryInfo", "lowMemory", value);
            return low;
        }
        catch (Exception)
        {
            return true;
        }
    }

    private static string MemoryBucket(int kb)
    {
        for (int step = 1; step <= 10; step++)
            if (kb < step * 50 * 1024) return "less than " + (step * 50).ToString(CultureInfo.InvariantCulture);
        return "greater than 500";
    }

    /// <summary>Refreshes <see cref="memoryAvailable"/> (kB) from the system memory table; false when it cannot be read.</summary>
    public static bool LoadMemoryInfo()
    {
        try
        {
            if (!File.Exists(MemoryInfoPath)) return false;
            using var stream = new FileStream(MemoryInfoPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                var clean = new string(line.ToLowerInvariant().Where(c => !char.IsWhiteSpace(c)).ToArray());
                if (!clean.Contains("memavailable", StringComparison.Ordinal)) continue;
                var m = re.Match(clean);
                if (m.Success && int.TryParse(m.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int kb)) memoryAvailable = kb;
            }
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Whether an ad-unit id is usable: blanks are removed (the caller's variable gets the
    /// cleaned id) and it must start with the vendor's prefix. Each id is judged on its own and its
    /// verdict stored, so one bad id never condemns the format's other ids.</summary>
    public bool IsValidID(ref string id, string type)
    {
        id = WithoutWhiteSpace(id);
        if (idVerdicts.TryGetValue((type, id), out bool known)) return known;
        string key = verdictKeys.Remove((type, id), out var prepared) ? prepared : type + ":" + id;
        bool valid;
        if (Prefs.HasKey(key)) valid = Prefs.GetInt(key) != 0;
        else
        {
            valid = id.Length > 0 && id.StartsWith(ValidIdPrefix, StringComparison.Ordinal);
            if (!valid) Log.Error("Invalid ID Found Against '" + type + "'");
            Prefs.SetInt(key, valid ? 1 : 0);
        }
        idVerdicts[(type, id)] = valid;
        return valid;
    }

    /// <summary>The id as it is judged and keyed: without the white space a pasted id may carry.</summary>
    private static string WithoutWhiteSpace(string id) => HasWhiteSpace(id) ? new string(id.Where(c => !char.IsWhiteSpace(c)).ToArray()) : id;

    private static bool HasWhiteSpace(string s)
    {
        foreach (char c in s)
            if (char.IsWhiteSpace(c)) return true;
        return false;
    }

    /// <summary>Readies the stored verdict's key of an id ahead of its first judgement, so judging it
    /// then makes no string (the verdict itself is still read and stored only then).</summary>
    private void PrepareVerdictKey(string id, string type)
    {
        if (HasWhiteSpace(id) || idVerdicts.ContainsKey((type, id)) || verdictKeys.ContainsKey((type, id))) return;
        verdictKeys[(type, id)] = type + ":" + id;
    }

    private readonly Dictionary<(string type, string id), string> verdictKeys = new(AdTableRoom);

    /// <summary>The stored verdicts already read, so a repeated request reads no store.</summary>
    private readonly Dictionary<(string type, string id), bool> idVerdicts = new(32);

    // ---- delays in foreground real time ----

    /// <summary>Runs the action after <paramref name="delay"/> seconds of real time on the main
    /// thread. Like a phone's routines it does not run while the app is in the background; it runs
    /// in the first frame after the return once the time has passed. Exceptions are swallowed.</summary>
    public void ActionsPerformWithDelay(Action? action, float delay)
    {
        if (action is null || !this.IsAlive()) return;
        StartRoutine(ActionPerformIenumerator(action, delay));
    }

    private IEnumerator ActionPerformIenumerator(Action action, float delay)
    {
        double due = Time.Unscaled + delay;
        while (Time.Unscaled < due || IsAppInBackground) yield return null;
        try { action(); }
        catch (Exception e) { ShowDebugLog("Delayed action failed: " + e.Message); }
    }

    // ---- watchdog ----

    public void ANRHandlerThreadStart()
    {
        try
        {
            if (!isANRSupervisor || isANRHandlerStarted) return;
            UnresponsivenessWatchdog.StartThread();
            ShowDebugLog("ANR Handler Thread Started");
            isANRHandlerStarted = true;
        }
        catch (Exception) { }
    }

    public void ANRSupervisorObservation(ANRSupervisorObservingANRState state)
    {
        try
        {
            if (!isANRSupervisor) return;
            if (!isANRSupervisorInitilized)
            {
                UnresponsivenessWatchdog.StartThread();
                ShowDebugLog("ANRSupervisor create");
                isANRSupervisorInitilized = true;
            }
            if (state == ANRSupervisorObservingANRState.Start)
            {
                UnresponsivenessWatchdog.StartObserving();
                ShowDebugLog("ANRSupervisor start");
            }
            else
            {
                UnresponsivenessWatchdog.StopObserving();
                ShowDebugLog("ANRSupervisor stop");
            }
        }
        catch (Exception) { }
    }

    // ---- consent and inspector ----

    public void ShowUserConsent()
    {
        try
        {
            ShowDebugLog("User Consent : Request Send");
            TestConsent.RequestInfoUpdate(false, error =>
            {
                if (error is not null) { ShowDebugLog("User Consent : OnConsentInfoUpdate Error :" + error); return; }
                if (!TestConsent.IsFormAvailable) return;
                TestConsent.LoadForm(loadError =>
                {
                    if (loadError is not null) { ShowDebugLog("User Consent : OnLoadConsentForm Error :" + loadError); return; }
                    if (TestConsent.Status != TestConsentStatus.Required) return;
                    TestConsent.ShowForm(showError =>
                    {
                        if (showError is not null) ShowDebugLog("User Consent : OnShowForm Error :" + showError);
                    });
                });
            });
        }
        catch (Exception) { }
    }

    public void ShowAdInspector() => ShowDebugLog("Ad inspector: " + AdvertisementData.Count + " full-screen records, status " + initilizeStatus);

    // ---- pause and focus ----

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            IsAppInBackground = true;
            lastTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
            lastAudioListenerState = AudioListener.Pause;
            AudioListener.Pause = true;
            return;
        }
        IsAppInBackground = false;
        if (IsLoadingBackgroundVisible)
        {
            IsAppOpenCanShow = true;
            if (IsAdmobShowingFullScreenAd) Time.TimeScale = lastTimeScale;
            else if (Utm.UTM_Handler.IsUTMShowingFullScreenAd) return;   // the in-house promotion owns time and audio
            else
            {
                HideLoadingAdBG();
                ActionsPerformWithDelay(() => { AfterLoadingBGBannerToShow(false); Time.TimeScale = lastTimeScale; }, 0.1f);
            }
        }
        else
        {
            ActionsPerformWithDelay(OnAppStateChanged, 0.3f);
            Time.TimeScale = lastTimeScale;
        }
        AudioListener.Pause = lastAudioListenerState;
    }

    // ---- analytics ----

    public void SendAnalytics(EventName eventName, ParameterKey key, ParameterValue value)
        => SendAnalytics(EnumName<EventName>.Of(eventName), EnumName<ParameterKey>.Of(key), EnumName<ParameterValue>.Of(value));

    public void SendAnalytics(string eventName, ParameterKey key, ParameterValue value)
        => SendAnalytics(eventName, EnumName<ParameterKey>.Of(key), EnumName<ParameterValue>.Of(value));

    public void SendAnalytics(string eventName)
    {
        if (!isAdsAnalytics) return;
        try
        {
            FirebaseAnalyticsManager.Instance?.SendAnalytics(eventName);
            SingularSDKManager.Instance?.SendEvent(eventName);
        }
        catch (Exception) { }
    }

    public void SendAnalytics(string eventName, string parameterKey, string parameterValue)
    {
        if (!isAdsAnalytics) return;
        try
        {
            FirebaseAnalyticsManager.Instance?.SendAnalytics(eventName, parameterKey, parameterValue);
            SingularSDKManager.Instance?.SendEvent(eventName, parameterKey, parameterValue);
        }
        catch (Exception) { }
    }

    public void SendAnalytics(EventName eventName, ParameterKey key, double value)
    {
        if (!isAdsAnalytics) return;
        try { FirebaseAnalyticsManager.Instance?.SendAnalytics(eventName.ToString(), key.ToString(), value.ToString(CultureInfo.CurrentCulture)); }
        catch (Exception) { }
    }

    /// <summary>Adds the paid amount (micros) to the running revenue sum and sends the custom
    /// impression event once the sum reaches the remote threshold; the sum is reset only when the
    /// analytics back-end was ready to take the event, so no revenue is lost before it is.</summary>
    public void AdImpressionCustomEvent(double rev)
    {
        try
        {
            RevenueThreshold = 0;
            var rc = RemoteConfigManager_Firebase.Instance;
            if (rc is not null && rc.HasRemoteConfigValue(remoteConfigRevenueThresholdKey))
            {
                rc.GetRemoteConfig(remoteConfigRevenueThresholdKey, RemoteConfigManager_Firebase.RemoteConfig_Type.Double, out double t);
                RevenueThreshold = t;
            }
            custom_revenue = double.TryParse(Prefs.GetString(AdRevenueKey, "0"), NumberStyles.Float, CultureInfo.InvariantCulture, out double stored) ? stored : 0;
            double sum = rev / 1_000_000.0 + custom_revenue;
            var fa = FirebaseAnalyticsManager.Instance;
            if (sum >= RevenueThreshold && fa is not null && fa.IsReady)
            {
                fa.SendAnalytics(adImpressionCustomEventName, new[] { new Parameter("value", sum), new Parameter("currency", "USD") });
                Prefs.SetString(AdRevenueKey, "0");
            }
            else Prefs.SetString(AdRevenueKey, sum.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception) { }
    }

    public void ShowDebugLog(string msg)
    {
        if (isDebugLog) Log.Info("<color=red>Admob Log :</color>" + msg);
    }
}
