using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>The banners' focus handling and their periodic re-check.</summary>
public sealed partial class AdsManager_AdmobMediation
{
    /// <summary>Game-time wait between two checks (stands still while the time scale is 0).</summary>
    public float bannerDelayInSec = timeDuration;
    public BannerType lastBannerAutoReload = BannerType.SmallBannerType;
    public Routine? AutoCheckBannerToLoadTemp;

    protected override void OnAppFocus(bool focused) => OnBannersFocus(focused);

    /// <summary>Focus lost: every wanted kind is hidden and stays wanted. Regained: the first wanted
    /// standard kind comes back at its last position, unless a re-show after a full-screen ad is pending.</summary>
    public void OnBannersFocus(bool focus)
    {
        if (!focus)
        {
            foreach (var kind in bannersList)
                if (IsBannerShowing(kind)) HideBannerInternal(kind, true);
            return;
        }
        if (afterLoadingBannerShowAction is not null || afterLoadingBannerShowCustomAction is not null || lastBannerSizeState != BannerSizeState.DefaultBannerSize) return;
        if (FirstWantedStandardBanner() is { } wanted) ShowBanner(wanted, LastBannerPosition(wanted));
    }

    private static readonly BannerType[] RestoreOrder =
    {
        BannerType.SmallBannerType, BannerType.SmallBannerGamePlayType, BannerType.LargeBannerType,
        BannerType.AdaptiveBannerType, BannerType.SmartBannerType,
    };

    public void BannerAutoReload_Start(BannerType bannerType)
    {
        if (bannerType == lastBannerAutoReload) return;
        BannerAudoReload_Stop();
        AutoCheckBannerToLoadTemp = StartRoutine(AutoCheckBannerToLoad(bannerType));
        lastBannerAutoReload = bannerType;
    }

    public void BannerAudoReload_Stop()
    {
        if (AutoCheckBannerToLoadTemp is not null) StopRoutine(AutoCheckBannerToLoadTemp);
        AutoCheckBannerToLoadTemp = null;
    }

    public IEnumerator AutoCheckBannerToLoad(BannerType bannerType)
    {
        while (true)
        {
            yield return Wait.Seconds(bannerDelayInSec);
            if (bannerType != BannerType.CustomBannerType && !IsBannerLoaded(bannerType, false, false))
                LoadAd(bannerType, BannerSize(bannerType), LastBannerPosition(bannerType), false);
        }
    }
}
