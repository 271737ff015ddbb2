namespace Lanesplit.Ads;

/// <summary>The manager's banners and native overlays.</summary>
public sealed partial class AdsManager_AdmobMediation
{
    public enum BannerType
    {
        SmallBannerType = 0,
        SmallBannerGamePlayType = 1,
        LargeBannerType = 2,
        AdaptiveBannerType = 3,
        SmartBannerType = 4,
        CustomBannerType = 5,
    }

    public enum BannerPosition
    {
        TopLeft = 0,
        TopCenter = 1,
        TopRight = 2,
        Centered = 3,
        CenterLeft = 4,
        CenterRight = 5,
        BottomLeft = 6,
        BottomCenter = 7,
        BottomRight = 8,
    }

    private readonly HashSet<BannerType> wantedBanners = new();

    // ---- banners ----

    public void ShowBanner(BannerType type, BannerPosition position)
    {
        wantedBanners.Add(type);
        ShowDebugLog("Banner wanted: " + type + " at " + position + " (no fill from the stand-in network)");
    }

    public void HideBanner(BannerType type) => wantedBanners.Remove(type);

    public void HideBanners() => wantedBanners.Clear();

    /// <summary>Whether the game wants a banner of this type on screen.</summary>
    public bool IsBannerWanted(BannerType type) => wantedBanners.Contains(type);
}
