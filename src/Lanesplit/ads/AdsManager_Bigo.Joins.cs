namespace Lanesplit.Ads;

/// <summary>What the second network asks of the first network's manager and the banner frame.</summary>
internal static class FirstNetwork
{
    /// <summary>The first manager's loading background, shown before a full-screen ad.</summary>
    public static void ShowLoadingAdBG(AdsManager_AdmobMediation first) => first.ShowLoadingAdBG();

    /// <summary>Hides the banner background overlay when the second network frames its banners.</summary>
    public static void HideBannerBackground(bool isBannerBG)
    {
        if (isBannerBG) BannerHolder.Instance?.HideBlackBg();
    }
}
