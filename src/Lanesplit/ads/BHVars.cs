namespace Lanesplit.Ads;

/// <summary>Constants of the banner background.</summary>
public static class BHVars
{
    /// <summary>The background page's file name.</summary>
    public const string BgHtmlFileName = "BannerHolder.html";
    /// <summary>The public sample banner unit used to measure a banner size (nothing is loaded).</summary>
    public const string BannerTestId = "ca-app-pub-3940256099942544/6300978111";
    public const string StreamingFolder = "StreamingAssets";
}
