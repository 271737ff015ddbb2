using Lanesplit.Engine;
using Lanesplit.Core;
using AdPosition = Lanesplit.Platform.Ads.TestBannerPosition;
using AdSize = Lanesplit.Platform.Ads.TestBannerSize;

namespace Lanesplit.Ads;

/// <summary>
/// The gates of the banner and native side's requests: internet, the SDK initialised, the memory
/// floor <see cref="NoSmallBannerBelow"/>, the ad-unit id check, the format's remote switch, and no
/// full-screen ad (or its loading background) covering the screen.
/// </summary>
public sealed partial class AdsManager_AdmobMediation
{
    /// <summary>The banner to bring back once the loading background of a full-screen ad is gone.</summary>
    public Action<BannerType, AdPosition>? afterLoadingBannerShowAction;

    private bool BannerCoveredByFullScreen => IsLoadingBackgroundVisible || IsAdmobShowingFullScreenAd || Utm.UTM_Handler.IsUTMShowingFullScreenAd;

    /// <summary>The SDK is initialised; otherwise the initialisation may start and <paramref name="replay"/>
    /// runs once after it, unless a banner was hidden (or another banner request made) meanwhile.</summary>
    private bool BannerSdkReady(Action replay)
    {
        int generation = ++bannerReplayGeneration;
        return CheckInitialization(false, () =>
        {
            if (generation == bannerReplayGeneration) replay();
        });
    }

    /// <summary><see cref="BannerSdkReady(Action)"/> for a banner load, whose replay is made only when the
    /// SDK is not ready yet: a load once it is makes no closure.</summary>
    private bool BannerSdkReadyToLoad(BannerType adType, AdSize adSize, AdPosition pos)
    {
        if (initilizeStatus != InitilizeStatus.Initilized) return BannerSdkReady(ShowLater(adType, adSize, pos));
        ++bannerReplayGeneration;
        return true;
    }

    private Action ShowLater(BannerType adType, AdSize adSize, AdPosition pos) => () => ShowBannerInternal(adType, adSize, pos);

    /// <summary>Moves on with each banner request and hide, so a replay waiting for the SDK never undoes a later hide.</summary>
    private int bannerReplayGeneration;

    private bool BannerLowMemory() => IsLowMemory(NoSmallBannerBelow);

    private bool BannerIdValid(string id, string kind)
    {
        string checkedId = id;
        return IsValidID(ref checkedId, kind);
    }

    private bool BannerIdValid(string id, BannerType kind) => BannerIdValid(id, EnumName<BannerType>.Of(kind));

    private List<string> BannerIds(BannerType banner) => banner switch
    {
        BannerType.SmallBannerGamePlayType => smallBannerGamePlayID,
        BannerType.LargeBannerType => largeBannerID,
        BannerType.AdaptiveBannerType => adaptiveBannerID,
        BannerType.SmartBannerType => smartBannerID,
        BannerType.CustomBannerType => customBannerID,
        _ => smallBannerID,
    };

    private void SendBannerEvent(string eventName) => SendAnalytics(eventName);

    private void SendBannerEvent(EventName eventName, ParameterValue value) => SendAnalytics(eventName, ParameterKey.myParameter, value);
}
