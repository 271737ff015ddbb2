using System.Globalization;
using System.Text.RegularExpressions;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;

namespace Lanesplit.Ads;

/// <summary>
/// The second ads network: one object per format (small banner, medium rectangle, interstitial,
/// rewarded video and the splash ad used as app open), each request behind the network's gates,
/// every step reported as an analytics event, and a completed rewarded ad handed to the reward path
/// of the mediating manager. The game uses it as the last fallback of <see cref="CustomAd"/>; its
/// banners and app-open ad are driven by the ads test panel only. A service kept across scene loads.
/// </summary>
public sealed partial class AdsManager_Bigo : Component
{
    public enum MemoryThreshold { _NoThreshold = 0, _512MB = 1, _1024MB = 2, _1536MB = 3, _2048MB = 4, _3072MB = 5, _4096MB = 6 }
    public enum InitilizeStatus { None = 0, Initilizing = 1, Initilized = 2, Failed = 3 }
    public enum RequestStatus { None = 0, Sending = 1, Loaded = 2, Failed = 3 }
    public enum BannerType { SmallBannerType = 0, LargeBannerType = 1 }
    public enum BannerPosition { TopCenter = 0, Centered = 1, BottomCenter = 2 }

    public enum EventName
    {
        Ad_Initilization_Bigo = 0,
        Ad_SmallBanner_Bigo = 1,
        Ad_LargeBanner_Bigo = 2,
        Ad_Interstitial_Bigo = 3,
        Ad_RewardedVideo_Bigo = 4,
        Ad_RewardedInterstitial_Bigo = 5,
        Ad_AppOpen_Bigo = 6,
    }

    public enum ParameterKey { myParameter = 0, ECPM = 1 }
    public enum ParameterValue { AdRequestSend = 0, AdRequestSuccess = 1, AdRequestFail = 2, AdShow = 3, AdComplete = 4 }

    // The test network's ids: an application number and a slot number per unit.
    public const string APP_ID_Testing = "10182906";
    public const string BANNER_ID_Testing = "10182906-10000001";
    public const string BANNER_LARGE_ID_Testing = "10182906-10000002";
    public const string INTERSTITIAL_ID_Testing = "10182906-10000003";
    public const string REWARD_VIDEO_ID__Testing = "10182906-10000004";
    public const string SPLASH_ID__Testing = "10182906-10000005";
    public const string SPLASH_LANDSCAPE_ID_Testing = "10182906-10000006";
    public const string SPLASH_VERTICAL_HALF_ID_Testing = "10182906-10000007";
    public const string NATIVE_ID_Testing = "10182906-10000008";
    public const string NATIVE_VIDEO_ID_Testing = "10182906-10000009";

    /// <summary>The key that classes the device's total memory once per installation.</summary>
    public const string LowTotalRamKey = "IsLowTotalRAM";

    public bool isTestMode;
    public string AppID = "ENTER_APP_ID_HERE";
    public string BannerID = "ENTER_BANNER_AD_UNIT_ID_HERE";
    public string MRecID = "ENTER_MREC_AD_UNIT_ID_HERE";
    public string InterstitialID = "ENTER_INTERSTITIAL_AD_UNIT_ID_HERE";
    public string RewardedID = "ENTER_REWARD_AD_UNIT_ID_HERE";
    public string AppOpenID = "ENTER_APP_OPEN_OR_SPLASH_AD_UNIT_ID_HERE";

    private SecondAdObject? _bannerAd, _mRecAd, _interstitialAd, _rewardedAd, _splashAd;

    public bool isBanner, isMRec, isInterstitial, isRewarded, isAppOpen;
    public bool isAutoInitilize;
    public bool isSmallBannerLoadedOnInitilization, isLargeBannerLoadedOnInitilization, isInterstitialLoadedOnInitilization,
        isAppOpenLoadedOnInitilization, isRewardedLoadedOnInitilization;
    public bool isAutoReload, isInterstitialReloadAfterShow, isRewardedReloadAfterShow;
    public bool isDebugLog;
    public bool isBannerBG;
    public bool isAdsAnalytics = true;
    public bool isMemoryThreshold;
    public int NoInitilizationBelow = 200;
    public int NoBannerBelow = 250;
    public int NoInterstitialBelow = 300;
    public int NoRewardedBelow = 350;
    public int NoAppOpenBelow = 300;
    public MemoryThreshold NoBigoAdsBelowTotalRAM = MemoryThreshold._1536MB;
    /// <summary>Seconds after which an initialisation the SDK never finished is given up (status back to None).</summary>
    public float initilizeTimeoutSeconds = 30f;

    public Action? afterInitilizeSDKActionPerform;
    public InitilizeStatus initilizeSDKStatus = InitilizeStatus.None;

    public InitilizeStatus initilizeInterstitialStatus = InitilizeStatus.None;
    public RequestStatus interstitialRequestStatus = RequestStatus.None;
    public Action? OnInterstitialCloseAction;
    public InitilizeStatus initilizeRewardedVideoStatus = InitilizeStatus.None;
    public RequestStatus rewardedVideoRequestStatus = RequestStatus.None;
    public Action? OnRewardedCompletedAction;
    /// <summary>Runs once when the shown rewarded video is over (closed or failed to show), after any reward.</summary>
    public Action? OnRewardedClosedAction;
    public InitilizeStatus initilizeAppOpenStatus = InitilizeStatus.None;
    public RequestStatus appOpenRequestStatus = RequestStatus.None;

    public Color colorValue = new(0.2f, 0.8f, 1f, 1f);
    public int memoryThreshHold = 400;

    private static AdsManager_Bigo? _instance;
    private static string colorHexaValue = "";
    /// <summary>The last available memory read, in kB.</summary>
    public static long memoryAvailable;
    public static readonly Regex re = new(@"\d+", RegexOptions.CultureInvariant);

    private float initStartedAt;
    private readonly List<(float at, Action action)> delayed = new();

    static AdsManager_Bigo()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            _instance = null;
            colorHexaValue = "";
            memoryAvailable = 0;
        });
    }

    /// <summary>The registered manager, else the live one found in the loaded scenes (then registered and kept).</summary>
    public static AdsManager_Bigo? Instance => LiveInstance.Get(ref _instance);

    /// <summary>The settings the game ships with: every format on, loaded at start and after each show.</summary>
    public void ApplyShippedSettings()
    {
        isBanner = isMRec = isInterstitial = isRewarded = isAppOpen = true;
        isAutoInitilize = true;
        isInterstitialLoadedOnInitilization = isRewardedLoadedOnInitilization = true;
        isAutoReload = isInterstitialReloadAfterShow = isRewardedReloadAfterShow = true;
        AppID = APP_ID_Testing;
        BannerID = BANNER_ID_Testing;
        MRecID = BANNER_LARGE_ID_Testing;
        InterstitialID = INTERSTITIAL_ID_Testing;
        RewardedID = REWARD_VIDEO_ID__Testing;
        AppOpenID = SPLASH_LANDSCAPE_ID_Testing;
    }

    protected override void Awake() => LiveInstance.Register(ref _instance, this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        // With a window, shown test ads and banners are drawn over the game.
        if (Engine.Engine.Current is { Backend.IsHeadless: false }) SecondNetworkTestScreen.Install();
        Invoke(nameof(StartUp), 0.2f);
    }

    private void StartUp()
    {
        SetIDs();
        if (isAutoInitilize) InitilizeSDK(null);
    }

    protected override void Update()
    {
        SecondAdsSdk.Pump(Time.Unscaled);
        float now = Time.Unscaled;
        for (int i = 0; i < delayed.Count; i++)
        {
            if (delayed[i].at > now) continue;
            var action = delayed[i].action;
            delayed.RemoveAt(i--);
            Guard(action);
        }
        if (initilizeSDKStatus == InitilizeStatus.Initilizing && initilizeTimeoutSeconds > 0f && now - initStartedAt > initilizeTimeoutSeconds)
        {
            // The SDK never answered: give the start up so a later request may try again.
            initilizeSDKStatus = InitilizeStatus.None;
            afterInitilizeSDKActionPerform = null;
            Log.Warn("Bigo SDK: initialisation did not finish within " + initilizeTimeoutSeconds.ToString("0", CultureInfo.InvariantCulture) + " s; given up until the next request");
        }
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time.</summary>
    private void AfterRealtime(float seconds, Action action) => delayed.Add((Time.Unscaled + seconds, action));

    /// <summary>In test mode, the test network's ids replace the configured ones.</summary>
    public void SetIDs()
    {
        if (!isTestMode) return;
        AppID = APP_ID_Testing;
        BannerID = BANNER_ID_Testing;
        MRecID = BANNER_LARGE_ID_Testing;
        InterstitialID = INTERSTITIAL_ID_Testing;
        RewardedID = REWARD_VIDEO_ID__Testing;
        AppOpenID = Screen.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight
            ? SPLASH_LANDSCAPE_ID_Testing
            : SPLASH_VERTICAL_HALF_ID_Testing;
    }

    // ---- gates ----

    public static bool IsInternetConnection()
    {
        try { return App.Reachability != NetworkReachability.NotReachable; }
        catch (Exception) { return false; }
    }

    /// <summary>Whether the device's total memory is below the class of <see cref="NoBigoAdsBelowTotalRAM"/>; decided once and kept.</summary>
    public bool IsLowTotalRAM()
    {
        if (Prefs.HasKey(LowTotalRamKey)) return Prefs.GetInt(LowTotalRamKey) == 1;
        int limit = NoBigoAdsBelowTotalRAM switch
        {
            MemoryThreshold._512MB => 513,
            MemoryThreshold._1024MB => 1025,
            MemoryThreshold._1536MB => 1537,
            MemoryThreshold._2048MB => 2049,
            MemoryThreshold._3072MB => 3073,
            MemoryThreshold._4096MB => 4097,
            _ => 0,
        };
        int total = Device.TotalMemoryMB;
        // An unknown total (0) is not classed as low.
        bool low = limit > 0 && total > 0 && total < limit;
        Prefs.SetInt(LowTotalRamKey, low ? 1 : 0);
        return low;
    }

    /// <summary>Whether the available memory is at most <paramref name="threshold"/> MB (-1: the default limit).</summary>
    public bool IsLowAvailableMemory(int threshold)
    {
        if (!isMemoryThreshold) return false;
        if (threshold == -1) threshold = memoryThreshHold;
        if (!LoadMemoryInfo()) return false;
        return memoryAvailable / 1024 <= threshold;
    }

    /// <summary>Reads the available memory; false when it is not known (then nothing counts as low).</summary>
    public static bool LoadMemoryInfo()
    {
        if (Device.AvailableMemoryMB is not { } mb) return false;
        memoryAvailable = mb * 1024;
        return true;
    }

    private bool FormatGate(int memoryFloor, bool formatOn) =>
        IsInternetConnection() && !IsLowTotalRAM() && !IsLowAvailableMemory(memoryFloor) && (formatOn || isTestMode);

    // ---- SDK ----

    /// <summary>Starts the SDK once; <paramref name="afterInitilize"/> runs when it reports itself ready.</summary>
    public void InitilizeSDK(Action? afterInitilize)
    {
        try
        {
            if (!IsInternetConnection() || IsLowTotalRAM() || IsLowAvailableMemory(NoInitilizationBelow)) return;
            if (initilizeSDKStatus != InitilizeStatus.None) return;
            initilizeSDKStatus = InitilizeStatus.Initilizing;
            initStartedAt = Time.Unscaled;
            ShowDebugLog("Bigo SDK Initializing...");
            if (afterInitilize is not null) afterInitilizeSDKActionPerform = afterInitilize;
            SecondAdsSdk.Initialize(AppID, isTestMode, OnSdkInitialized);
            SendAnalytics(EventName.Ad_Initilization_Bigo, ParameterKey.myParameter, ParameterValue.AdRequestSend);
        }
        catch (Exception e) { Dropped("InitilizeSDK", e); }
    }

    private void OnSdkInitialized()
    {
        if (initilizeSDKStatus != InitilizeStatus.Initilizing) return;
        ShowDebugLog("Bigo SDK Initialized");
        initilizeSDKStatus = InitilizeStatus.Initilized;
        var pending = afterInitilizeSDKActionPerform;
        afterInitilizeSDKActionPerform = null;
        Guard(pending);
        if (isAutoInitilize)
        {
            if (isAppOpenLoadedOnInitilization) LoadAppOpen();
            if (isSmallBannerLoadedOnInitilization) InitializeBannerAds(SecondBannerPosition.Middle, null);
            if (isLargeBannerLoadedOnInitilization) InitializeMRecAds(SecondBannerPosition.Middle, null);
            if (isInterstitialLoadedOnInitilization) LoadInterstitial();
            if (isRewardedLoadedOnInitilization) LoadRewardedVideo();
        }
        SendAnalytics(EventName.Ad_Initilization_Bigo, ParameterKey.myParameter, ParameterValue.AdRequestSuccess);
    }

    private bool SdkReady(Action retry)
    {
        if (initilizeSDKStatus == InitilizeStatus.Initilized) return true;
        InitilizeSDK(retry);
        return false;
    }

    // ---- analytics and log ----

    /// <summary>One event with one parameter to both analytics back-ends.</summary>
    public void SendAnalytics(EventName eventName, ParameterKey key, ParameterValue value)
    {
        if (!isAdsAnalytics) return;
        try
        {
            string name = EnumName<EventName>.Of(eventName), k = EnumName<ParameterKey>.Of(key), v = EnumName<ParameterValue>.Of(value);
            FirebaseAnalyticsManager.Instance?.SendAnalytics(name, k, v);
            // The attributes are made only for an event the attribution SDK will take.
            var singular = SingularSDKManager.Instance;
            if (singular is not null && singular.WillSend()) singular.SendEvent(name, new Dictionary<string, object?> { [k] = v });
        }
        catch (Exception e) { Dropped("SendAnalytics", e); }
    }

    public void ShowDebugLog(string msg)
    {
        if (!isDebugLog) return;
        if (colorHexaValue.Length == 0)
            colorHexaValue = ToHex(colorValue.R) + ToHex(colorValue.G) + ToHex(colorValue.B) + ToHex(colorValue.A);
        Log.Info("<color=#" + colorHexaValue + ">Bigo Log :</color> " + msg);
    }

    private static string ToHex(float channel) => ((int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);

    private static void Dropped(string where, Exception e) => Log.Warn("Bigo ads: " + where + " failed: " + e.Message);

    private static void Guard(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Error("Bigo ads: an action failed: " + e); }
    }

    /// <summary>Replaces one id ("SmallBanner", "LargeBanner", "Interstitial", "Rewarded", or "Bigo" for the application).</summary>
    public void SetNewAdIDsFromRemoteConfig(string adType, string newAdID)
    {
        switch (adType)
        {
            case "SmallBanner": BannerID = newAdID; break;
            case "LargeBanner": MRecID = newAdID; break;
            case "Interstitial": InterstitialID = newAdID; break;
            case "Rewarded": RewardedID = newAdID; break;
            case "Bigo":
                AppID = newAdID;
                initilizeSDKStatus = InitilizeStatus.None;
                break;
        }
        if (isDebugLog) ShowDebugLog("Modified :" + adType + " : " + newAdID);
    }
}
