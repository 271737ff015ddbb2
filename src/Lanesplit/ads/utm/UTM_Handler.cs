using System.Text;
using System.Text.RegularExpressions;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Ads.Utm;

/// <summary>
/// The centre of the in-house cross-promotion: downloads, in reply order, the pictures and videos
/// this app wants (pictures in memory, videos in the cache folder "UTM_Videos"), keeps one list per
/// kind of space, tells placeholder slots what to become, shows the in-house full-screen
/// interstitials and rewarded videos, and owns the cross-promotion log, analytics and the project
/// abbreviation. Kept across loads on the object "UTM" with <see cref="UTM_Class"/> and the children
/// "interstitialUTM" and "videoUTM". Downloads, decoding and file writes run off the main thread;
/// their results are taken in between frames.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the handler's operations are reached through its instance by the slots and the ad rules")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "the cancellation sources are disposed when their download is stopped; a component is never disposed")]
public sealed partial class UTM_Handler : Component
{
    public const string ObjectName = "UTM";
    public const string InterstitialObjectName = "interstitialUTM";
    public const string VideoObjectName = "videoUTM";
    public const string AbbreviationKey = "Abbrivation";

    public enum InterstitialType { StaticOnly, VideoThenStatic }

    public enum VideoPlayFor { Interstitial, RewardedVideo }

    public enum DebugType { Log, LogError, logWarning }

    // ---- per-object fields ----

    public float delayOneSecond = 1f;
    public Routine? temp_GetTexture, temp_GetVideo;
    public int memoryThreshold = 400;
    public long ROMThreshold = 800;
    private UTM_Class? utmClassObj;
    public PreDefineData scriptableObject = new();
    public bool prioritySet_video_then_static = true;
    public Action<bool>? interstitialAdCloseAction;
    private GameObject? interstitialObjectRef;
    public float lastTimeScale = 1f;
    public bool lastAudioListenerState;
    public Action<bool>? videoAdCloseAction;
    public VideoPlayFor GetLastVideoPlayFor = VideoPlayFor.Interstitial;
    public int maxRewardedVideoLimit = 2;
    public int maxInterstitialVideoLimit = 3;
    private GameObject? videoObjectRef;

    /// <summary>This app's short code for referrer tags.</summary>
    public string projectAbbreviation = App.ProductName;

    // ---- process-wide state ----

    private static UTM_Handler? instance;
    public static List<ImageData>? iconList, smartBannerList, nativeList, interstitialList;
    public static List<VideoData>? iconVideoList, bannerVideoList, nativeVideoList, interstitialVideoList, rewardedVideoList;
    public static int memoryAvailable;
    public static readonly Regex re = new(@"\d+", RegexOptions.CultureInvariant);
    private static bool isUTMShowingFullScreenAd;
    public static List<VideoData>? interstitialVideoListForDeletion, rewardedVideoListForDeletion;
    public static List<VideoData>? interstitialVideoListForOnDemandDownload, rewardedVideoListForOnDemandDownload;

    static UTM_Handler() => Engine.Engine.RegisterStaticReset(ResetStatics);

    private static void ResetStatics()
    {
        instance = null;
        iconList = smartBannerList = nativeList = interstitialList = null;
        iconVideoList = bannerVideoList = nativeVideoList = interstitialVideoList = rewardedVideoList = null;
        memoryAvailable = 0;
        isUTMShowingFullScreenAd = false;
        interstitialVideoListForDeletion = rewardedVideoListForDeletion = null;
        interstitialVideoListForOnDemandDownload = rewardedVideoListForOnDemandDownload = null;
        MemInfoPath = DefaultMemInfoPath;
        MediaTimeoutSeconds = DefaultMediaTimeoutSeconds;
        VideoPrepareTimeoutSeconds = DefaultVideoPrepareTimeoutSeconds;
    }

    /// <summary>The registered handler; when none is registered, the live one found in the scene
    /// (then registered and kept across loads).</summary>
    public static UTM_Handler? Instance => LiveInstance.Get(ref instance);

    /// <summary>An in-house full-screen promotion is up (from its request until it closes).</summary>
    public static bool IsUTMShowingFullScreenAd => isUTMShowingFullScreenAd;

    /// <summary>The fetch component on the same object.</summary>
    public UTM_Class? UtmClass => utmClassObj.IsAlive() ? utmClassObj : utmClassObj = GetComponent<UTM_Class>();

    /// <summary>The full-screen picture promotion (child "interstitialUTM"), made inactive when missing.</summary>
    public GameObject InterstitialObject => Child(ref interstitialObjectRef, InterstitialObjectName);

    /// <summary>The full-screen video player (child "videoUTM"), made inactive when missing.</summary>
    public GameObject VideoObject => Child(ref videoObjectRef, VideoObjectName);

    private GameObject Child(ref GameObject? cached, string name)
    {
        if (cached.IsAlive()) return cached!;
        var found = Transform.Find(name)?.GameObject;
        if (found is null)
        {
            found = new GameObject(name, Transform);
            found.SetActive(false);
        }
        return cached = found;
    }

    /// <summary>Creates the kept "UTM" object with the handler, the fetch component and the two
    /// full-screen children, unless a handler already lives.</summary>
    public static GameObject? EnsureCreated()
    {
        if (Instance is not null) return null;
        var go = new GameObject(ObjectName);
        go.AddComponent<UTM_Handler>();
        go.AddComponent<UTM_Class>();
        return go;
    }

    /// <summary>The slots' side of the full-screen objects (a partial of the slots may implement it).</summary>
    partial void BuildFullScreenObjects(GameObject interstitialObject, GameObject videoObject);

    protected override void Awake()
    {
        bool first = !instance.IsAlive();
        LiveInstance.Register(ref instance, this);
        if (!first) return;
        scriptableObject = PreDefineData.LoadShipped();
        App.LowMemory += OnLowMemory;
        MonetizationAnalytics.RegisterReadyCheck(MonetizationAnalytics.Networks.UTM, ReadyFor);
        BuildFullScreenObjects(InterstitialObject, VideoObject);
    }

    private static void OnLowMemory() => App.UnloadUnusedAssets();

    private bool ReadyFor(MonetizationAnalytics.EventName e) => e switch
    {
        MonetizationAnalytics.EventName.Monetize_Rewarded => IsVideoLoaded(VideoPlayFor.RewardedVideo),
        MonetizationAnalytics.EventName.Monetize_Interstitial => IsInterstitialLoaded(InterstitialType.VideoThenStatic),
        _ => false,
    };

    protected override void OnDisable()
    {
        StopWalk();
        StopOnDemandDownload();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        App.LowMemory -= OnLowMemory;
        MonetizationAnalytics.RegisterReadyCheck(MonetizationAnalytics.Networks.UTM, null);
    }

    // ---- lists ----

    public static List<ImageData>? GetList(UTM_Type type) => type switch
    {
        UTM_Type.icon => iconList,
        UTM_Type.smartBanner => smartBannerList,
        UTM_Type.native => nativeList,
        _ => interstitialList,
    };

    public static List<VideoData>? GetList(UTM_Video_Type type) => type switch
    {
        UTM_Video_Type.iconvideo => iconVideoList,
        UTM_Video_Type.bannervideo => bannerVideoList,
        UTM_Video_Type.nativevideo => nativeVideoList,
        UTM_Video_Type.interstitialvideo => interstitialVideoList,
        _ => rewardedVideoList,
    };

    private static List<ImageData> ListFor(UTM_Type type)
    {
        switch (type)
        {
            case UTM_Type.icon: return iconList ??= new();
            case UTM_Type.smartBanner: return smartBannerList ??= new();
            case UTM_Type.native: return nativeList ??= new();
            default: return interstitialList ??= new();
        }
    }

    private static List<VideoData> ListFor(UTM_Video_Type type)
    {
        switch (type)
        {
            case UTM_Video_Type.iconvideo: return iconVideoList ??= new();
            case UTM_Video_Type.bannervideo: return bannerVideoList ??= new();
            case UTM_Video_Type.nativevideo: return nativeVideoList ??= new();
            case UTM_Video_Type.interstitialvideo: return interstitialVideoList ??= new();
            default: return rewardedVideoList ??= new();
        }
    }

    // ---- what is wanted, what is ready ----

    /// <summary>Whether <see cref="scriptableObject"/> wants a picture of this type text (kinds
    /// compared ignoring case; screens exactly; full-screen pictures whatever their screens).</summary>
    public bool IsImageDownloadable(string? type, IReadOnlyList<string>? screens)
    {
        foreach (var entry in scriptableObject.imageAllUserData)
        {
            if (!string.Equals(entry.imageType.ToString(), type, StringComparison.OrdinalIgnoreCase)) continue;
            if (entry.imageType == UTM_Type.interstitial || ListsAny(entry.screenNames, screens)) return true;
        }
        return false;
    }

    /// <summary>As <see cref="IsImageDownloadable"/> for videos; interstitial and rewarded videos are
    /// wanted whatever their screens.</summary>
    public bool IsVideoDownloadable(string? type, IReadOnlyList<string>? screens)
    {
        foreach (var entry in scriptableObject.videoAllUserData)
        {
            if (!string.Equals(entry.videoType.ToString(), type, StringComparison.OrdinalIgnoreCase)) continue;
            if (entry.videoType is UTM_Video_Type.interstitialvideo or UTM_Video_Type.rewardedvideo || ListsAny(entry.screenNames, screens)) return true;
        }
        return false;
    }

    private static bool ListsAny(List<string>? wanted, IReadOnlyList<string>? screens)
    {
        if (wanted is null || screens is null) return false;
        foreach (var s in screens)
            if (s is not null && wanted.Contains(s)) return true;
        return false;
    }

    private static (UTM_Type picture, UTM_Video_Type video) KindsOf(UTM_Generic_Type type) => type switch
    {
        UTM_Generic_Type.banner => (UTM_Type.smartBanner, UTM_Video_Type.bannervideo),
        UTM_Generic_Type.native => (UTM_Type.native, UTM_Video_Type.nativevideo),
        _ => (UTM_Type.icon, UTM_Video_Type.iconvideo),
    };

    // A loop, not a query: the placeholders ask every 2 s and a query's closure would be made each time.
    private static bool AnyListsScreen<T>(List<T>? items, Screen_Name screen) where T : Variables
    {
        if (items is null) return false;
        foreach (var item in items)
            if (ListsScreen(item, screen)) return true;
        return false;
    }

    private static bool ListsScreen(Variables item, Screen_Name screen)
    {
        string name = screen.ToString();
        foreach (var s in item.screen)
            if (string.Equals(s, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>A downloaded video of the placeholder kind lists the screen (ignoring case).</summary>
    public bool IsVideoAvailableForThisType(UTM_Generic_Type type, Screen_Name screen)
        => AnyListsScreen(GetList(KindsOf(type).video), screen);

    /// <summary>A downloaded picture of the placeholder kind lists the screen (ignoring case).</summary>
    public bool IsImageAvailableForThisType(UTM_Generic_Type type, Screen_Name screen)
        => AnyListsScreen(GetList(KindsOf(type).picture), screen);

    /// <summary>What a placeholder slot should become now: an action that turns
    /// <paramref name="slotObject"/> into a video or a picture slot, or null while nothing matches.</summary>
    public Action? ComponenetRequired(UTM_Generic_Type genericType, Screen_Name screen, GameObject slotObject)
    {
        var (picture, video) = KindsOf(genericType);
        bool hasVideo = IsVideoAvailableForThisType(genericType, screen);
        bool hasPicture = IsImageAvailableForThisType(genericType, screen);
        // The placeholders ask every 2 s: the answer's delegate is made only when there is one.
        bool toVideo = prioritySet_video_then_static ? hasVideo : hasVideo && !hasPicture;
        if (toVideo) return BecomeVideo(slotObject, video);
        return hasPicture ? BecomePicture(slotObject, picture) : null;
    }

    private Action BecomeVideo(GameObject slotObject, UTM_Video_Type kind) => () => BecomeVideoSlot(slotObject, kind);

    private Action BecomePicture(GameObject slotObject, UTM_Type kind) => () => BecomePictureSlot(slotObject, kind);

    /// <summary>Turns a placeholder's object into a video slot of <paramref name="kind"/> (the slots'
    /// partial implements it).</summary>
    partial void BecomeVideoSlot(GameObject slotObject, UTM_Video_Type kind);

    /// <summary>Turns a placeholder's object into a picture slot of <paramref name="kind"/> (the slots'
    /// partial implements it).</summary>
    partial void BecomePictureSlot(GameObject slotObject, UTM_Type kind);

    public bool IsVideoLoaded(VideoPlayFor type)
        => (type == VideoPlayFor.RewardedVideo ? rewardedVideoList : interstitialVideoList) is { Count: > 0 };

    public bool IsInterstitualStaticLoaded() => interstitialList is { Count: > 0 };

    public bool IsInterstitialLoaded(InterstitialType type)
        => type == InterstitialType.VideoThenStatic ? IsVideoLoaded(VideoPlayFor.Interstitial) || IsInterstitualStaticLoaded() : IsInterstitualStaticLoaded();

    // ---- abbreviation, log, analytics ----

    /// <summary>The stored abbreviation; the setting is stored on first use and never refreshed.</summary>
    public string GetProjectAbbreviation()
    {
        if (Prefs.HasKey(AbbreviationKey)) return Prefs.GetString(AbbreviationKey, "");
        Prefs.SetString(AbbreviationKey, projectAbbreviation);
        return projectAbbreviation;
    }

    /// <summary>The cross-promotion log: written only while the fetch component's debugLog is on.</summary>
    public void ShowDebugLog(string message, DebugType type)
    {
        if (UtmClass is not { debugLog: true }) return;
        string line = "<color=blue> UTM Log :</color> " + message;
        switch (type)
        {
            case DebugType.LogError: Log.Error(line); break;
            case DebugType.logWarning: Log.Warn(line); break;
            default: Log.Info(line); break;
        }
    }

    private static string EventName(string text)
    {
        var sb = new StringBuilder(text?.Length ?? 0);
        foreach (char c in text ?? "")
            if (char.IsAsciiLetterOrDigit(c) || c == '_') sb.Append(c);
        return sb.ToString();
    }

    public void AnalyticsSent(string eventName)
    {
        var utm = UtmClass;
        if (utm is not { sendAnalytics: true }) return;
        string name = EventName(eventName);
        if (utm.debugAnalytics) Log.Info("Analytics:" + name);
        try { FirebaseAnalyticsManager.Instance?.SendAnalytics(name); }
        catch (Exception) { /* the analytics back-end's failures never reach the promotion */ }
    }

    public void AnalyticsSent(string eventName, IDictionary<string, object> parameters)
    {
        var utm = UtmClass;
        if (utm is not { sendAnalytics: true }) return;
        string name = EventName(eventName);
        if (utm.debugLog && utm.debugAnalytics)
        {
            var sb = new StringBuilder("Analytics:").Append(name).Append("_parameter_");
            foreach (var (k, v) in parameters) sb.Append(k).Append(':').Append(v);
            Log.Info(sb.ToString());
        }
        try
        {
            var texts = new Dictionary<string, object>();
            foreach (var (k, v) in parameters) texts[k] = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
            FirebaseAnalyticsManager.Instance?.SendAnalytics(name, texts);
        }
        catch (Exception) { /* as above */ }
    }

    /// <summary>The listing of the spaces this app wants, for the log.</summary>
    public string WantedSpacesListing()
    {
        var sb = new StringBuilder("Available UTM Spaces :\n\n___IMAGES___\n\n");
        foreach (var e in scriptableObject.imageAllUserData) AppendEntry(sb, e.imageType.ToString(), e.screenNames);
        sb.Append("___VIDEOS___\n\n");
        foreach (var e in scriptableObject.videoAllUserData) AppendEntry(sb, e.videoType.ToString(), e.screenNames);
        return sb.ToString();
    }

    private static void AppendEntry(StringBuilder sb, string kind, List<string> screens)
    {
        sb.Append(" Type ( ").Append(kind).Append(" )\n");
        foreach (var s in screens) sb.Append("- ").Append(s).Append('\n');
        sb.Append('\n');
    }

    // ---- built-in items ----

    public static void AddInterstitialFromInternalGame(Sprite? picture, string link)
    {
        ListFor(UTM_Type.interstitial).Add(new ImageData
        {
            priority = 0, title = "Default_Interstitial", file = "Default_File", link = link ?? "", sprite = picture,
            typeOf = UTM_Type.interstitial, duration = 5,
        });
    }

    public static void AddVideoFromInternalGame(string path, string link)
    {
        ListFor(UTM_Video_Type.rewardedvideo).Add(new VideoData
        {
            priority = 0, title = "Default_Video", file = "Default_File", link = link ?? "", videoPath = path ?? "",
            typeOf = UTM_Video_Type.rewardedvideo, duration = 5,
        });
    }
}
