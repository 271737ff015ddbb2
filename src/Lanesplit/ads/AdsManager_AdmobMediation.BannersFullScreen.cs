using Lanesplit.Engine;
using AdPosition = Lanesplit.Platform.Ads.TestBannerPosition;

namespace Lanesplit.Ads;

/// <summary>
/// The banners around a full-screen ad: they step aside for its loading background (staying wanted)
/// and the one that was on screen (or was asked for meanwhile) comes back once the background is
/// gone; the banner frame goes when the ad opens. Also the start-up loads of banners and overlays without showing them.
/// </summary>
public sealed partial class AdsManager_AdmobMediation
{
    private BannerType afterLoadingBannerType;
    private AdPosition afterLoadingBannerPosition;
    /// <summary>The custom banner's rectangle to bring back after the loading background.</summary>
    public RectTransform? afterLoadingBannerShowCustomAction;
    private RectTransform? afterLoadingNativeRect;

    partial void HideBannersUnderLoadingBG()
    {
        foreach (var kind in bannersList)
        {
            if (!IsBannerShowing(kind)) continue;
            if (kind == BannerType.CustomBannerType) afterLoadingBannerShowCustomAction = lastCustomBannerRectTransform;
            else if (afterLoadingBannerShowAction is null)
            {
                afterLoadingBannerType = kind;
                afterLoadingBannerPosition = LastBannerPosition(kind);
                afterLoadingBannerShowAction = ShowBanner;
            }
            HideBannerInternal(kind, true);
        }
        if (IsNativeShow && lastNativeOverlayRectTransform is not null)
        {
            afterLoadingNativeRect = lastNativeOverlayRectTransform;
            HideNative(true);
        }
    }

    partial void ReShowBannersAfterLoadingBG()
    {
        var show = afterLoadingBannerShowAction;
        var custom = afterLoadingBannerShowCustomAction;
        var native = afterLoadingNativeRect;
        afterLoadingBannerShowAction = null;
        afterLoadingBannerShowCustomAction = null;
        afterLoadingNativeRect = null;
        try
        {
            // Only what is still wanted: a banner hidden meanwhile (a reward removed it) stays away.
            if (show is not null && IsBannerShowing(afterLoadingBannerType)) show(afterLoadingBannerType, afterLoadingBannerPosition);
            else if (show is null && FirstWantedStandardBanner() is { } asked)
                // Asked for while the cover was up (the screen under the ad wants one): it shows now.
                ShowBanner(asked, LastBannerPosition(asked));
            if (custom.IsAlive() && isCustomBannerShow) ShowBanner(BannerType.CustomBannerType, custom);
            if (native.IsAlive() && IsNativeShow) ShowNative(native);
        }
        catch (Exception e)
        {
            Log.Error("Ads: bringing the banner back after a full-screen ad failed: " + e);
        }
    }

    private BannerType? FirstWantedStandardBanner()
    {
        foreach (var kind in RestoreOrder)
            if (IsBannerShowing(kind)) return kind;
        return null;
    }

    partial void HideBannerBGForFullScreen() => HideBannerBG(null);

    partial void LoadBannerWithoutShow(BannerType type)
    {
        if (type != BannerType.CustomBannerType) LoadAd(type, BannerSize(type), LastBannerPosition(type), false);
    }

    partial void LoadNativeWithoutShow() => LoadNativeInternal(null, false);
}
