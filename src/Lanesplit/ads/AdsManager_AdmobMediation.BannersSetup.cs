using Lanesplit.Engine;
using AdPosition = Lanesplit.Platform.Ads.TestBannerPosition;

namespace Lanesplit.Ads;

/// <summary>
/// The banner and native side's settings (ad-unit id lists, the background switch) and the gates
/// its requests pass: internet, the SDK initialised, the memory floor <see cref="NoSmallBannerBelow"/>,
/// the format's remote switch, and no full-screen ad covering the screen.
/// </summary>
public sealed partial class AdsManager_AdmobMediation
{
    // The shipped scene's ad units of the test network, in request order.
    public List<string> smallBannerID = new() { "test/small-banner/0" };
    public List<string> smallBannerGamePlayID = new() { "test/small-banner-gameplay/0" };
    public List<string> largeBannerID = new() { "test/large-banner/0" };
    public List<string> adaptiveBannerID = new() { "test/adaptive-banner/0" };
    public List<string> smartBannerID = new() { "test/smart-banner/0" };
    public List<string> customBannerID = new() { "test/custom-banner/0" };
    public List<string> nativeID = new() { "test/native-overlay/0", "test/native-overlay/1" };

    /// <summary>Requests pass without ad-unit ids.</summary>
    public bool isTestMode;

    /// <summary>Banners show in their background frame (<see cref="BannerHolder"/>); on in the shipped scene.</summary>
    public bool isBannerBGEnable = true;

    /// <summary>The banner to bring back once the loading background of a full-screen ad is gone.</summary>
    public Action<BannerType, AdPosition>? afterLoadingBannerShowAction;

    /// <summary>True while a full-screen ad (or its loading background) covers the screen: banners and overlays wait.</summary>
    public bool IsLoadingBGVisible { get; set; }

    private bool BannerCoveredByFullScreen => IsLoadingBGVisible || IsAdmobShowingFullScreenAd;

    /// <summary>The SDK is initialised. A request that finds it not started is replayed once when
    /// it is (the latest such request); one made while it starts is dropped.</summary>
    private bool BannerSdkReady(Action replay)
    {
        if (initilizeStatus == InitilizeStatus.Initilized) return true;
        if (initilizeStatus == InitilizeStatus.Initilizing) return false;
        pendingBannerReplay = replay;
        if (bannerReplayRoutine is not { IsDone: false } && GameObject.ActiveInHierarchy) bannerReplayRoutine = StartRoutine(ReplayWhenInitialised());
        return false;
    }

    private Action? pendingBannerReplay;
    private Routine? bannerReplayRoutine;

    // A routine runs before the manager's first wake too (a request made while its scene is built).
    private IEnumerator ReplayWhenInitialised()
    {
        while (initilizeStatus != InitilizeStatus.Initilized)
        {
            if (initilizeStatus == InitilizeStatus.Failed)
            {
                pendingBannerReplay = null;
                yield break;
            }
            yield return null;
        }
        var replay = pendingBannerReplay;
        pendingBannerReplay = null;
        try { replay?.Invoke(); }
        catch (Exception e) { Log.Error("Ads: a replayed banner request failed: " + e); }
    }

    /// <summary>Too little memory for banners and overlays (the platform reports none below the floor).</summary>
    private bool BannerLowMemory() => isMemoryThreshold && AvailableMemoryMb() is { } mb && mb <= NoSmallBannerBelow;

    private static long? AvailableMemoryMb()
    {
        try
        {
            var info = GC.GetGCMemoryInfo();
            if (info.TotalAvailableMemoryBytes <= 0) return null;
            return (info.TotalAvailableMemoryBytes - info.MemoryLoadBytes) / (1024 * 1024);
        }
        catch (Exception) { return null; }
    }

    private static bool BannerIdValid(string id, string kind)
    {
        _ = kind;
        return !string.IsNullOrWhiteSpace(id);
    }

    private List<string> BannerIds(BannerType banner) => banner switch
    {
        BannerType.SmallBannerGamePlayType => smallBannerGamePlayID,
        BannerType.LargeBannerType => largeBannerID,
        BannerType.AdaptiveBannerType => adaptiveBannerID,
        BannerType.SmartBannerType => smartBannerID,
        BannerType.CustomBannerType => customBannerID,
        _ => smallBannerID,
    };

    private static void SendBannerEvent(string eventName, string? value = null)
    {
        var fa = Analytics.FirebaseAnalyticsManager.Instance;
        if (fa is null) return;
        if (value is null) fa.SendAnalytics(eventName);
        else fa.SendAnalytics(eventName, "myParameter", value);
    }
}
