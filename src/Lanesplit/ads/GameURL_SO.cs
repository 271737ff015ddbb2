using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>
/// The outgoing links of the build, read from <c>content/Ads/GameURL_SO.json</c>: the maker's social
/// pages, the privacy policy, the rate-us page, the developer page on the store, the store's web and
/// app product-page links, the three promoted games' packages and the store hosts a promotion link
/// may point at. Its operations are bound to buttons; each opens one fixed link. A missing file or a
/// link that is not https gives the built-in value with one log line.
/// </summary>
public sealed class GameURL_SO
{
    public const string ResourceName = "Ads/GameURL_SO";

    public string facebookPage = "https://www.facebook.com/lanesplitgame";
    public string youtubeChannel = "https://www.youtube.com/@lanesplitgame";
    public string twitterPage = "https://twitter.com/lanesplitgame";
    public string privacyPolicy = "https://lanesplit.example/privacy";
    /// <summary>The store page the rate-us button opens.</summary>
    public string rateUsPage = "https://play.google.com/store/apps/details?id=com.brastin.lanesplit";
    /// <summary>The maker's developer page on the store, before its query.</summary>
    public string developerPage = "https://play.google.com/store/apps/dev";
    public string developerId = "5700313618786177705";
    /// <summary>The store's web product-page link, ending in the query key <c>id</c>.</summary>
    public string storeWebPage = "https://play.google.com/store/apps/details?id=";
    /// <summary>The store app's deep link, ending in the query key <c>id</c> (not opened on a desktop).</summary>
    public string storeAppPage = "market://details?id=";
    /// <summary>Packages of the three promoted games (Quiravex, Plindor, QZM).</summary>
    public string[] promotedGames = ["com.brastin.quiravex", "com.brastin.plindor", "com.brastin.qzm"];
    /// <summary>Hosts a promotion's store link may lead to (https only).</summary>
    public string[] allowedStoreHosts = ["play.google.com", "apps.apple.com", "itunes.apple.com"];

    public const string ReferrerTag = "&referrer=utm_source=QVX_";

    private static GameURL_SO? instance;

    static GameURL_SO() => Engine.Engine.RegisterStaticReset(static () => instance = null);

    /// <summary>The build's links, read once (the built-in values when the file is missing or bad).</summary>
    public static GameURL_SO Instance
    {
        get => instance ??= Checked(Assets.Load<GameURL_SO>(ResourceName));
        set => instance = value;
    }

    /// <summary>Every web link of <paramref name="read"/> that is not https, and every missing
    /// promoted package, is replaced by its built-in value with a warning.</summary>
    public static GameURL_SO Checked(GameURL_SO? read)
    {
        var d = new GameURL_SO();
        if (read is null) return d;
        read.facebookPage = Https(read.facebookPage, d.facebookPage, nameof(facebookPage));
        read.youtubeChannel = Https(read.youtubeChannel, d.youtubeChannel, nameof(youtubeChannel));
        read.twitterPage = Https(read.twitterPage, d.twitterPage, nameof(twitterPage));
        read.privacyPolicy = Https(read.privacyPolicy, d.privacyPolicy, nameof(privacyPolicy));
        read.rateUsPage = Https(read.rateUsPage, d.rateUsPage, nameof(rateUsPage));
        read.developerPage = Https(read.developerPage, d.developerPage, nameof(developerPage));
        read.storeWebPage = Https(read.storeWebPage, d.storeWebPage, nameof(storeWebPage));
        read.storeAppPage = string.IsNullOrWhiteSpace(read.storeAppPage) ? d.storeAppPage : read.storeAppPage;
        read.developerId ??= d.developerId;
        if (read.promotedGames is null || read.promotedGames.Length < d.promotedGames.Length || read.promotedGames.Any(string.IsNullOrWhiteSpace))
        {
            Log.Warn(ResourceName + ": promotedGames needs " + d.promotedGames.Length + " packages; using the built-in ones");
            read.promotedGames = d.promotedGames;
        }
        if (read.allowedStoreHosts is null || read.allowedStoreHosts.Length == 0) read.allowedStoreHosts = d.allowedStoreHosts;
        return read;
    }

    private static string Https(string? value, string fallback, string field)
    {
        if (value is not null && value.StartsWith("https://", StringComparison.OrdinalIgnoreCase) && App.IsAllowedUrl(value, out _)) return value;
        Log.Warn(ResourceName + ": " + field + " '" + value + "' is not an https link; using " + fallback);
        return fallback;
    }

    /// <summary>The store's web product page of a package.</summary>
    public string StoreWebPage(string package) => storeWebPage + package;

    /// <summary>The store app's product page of a package.</summary>
    public string StoreAppPage(string package) => storeAppPage + package;

    /// <summary>The page of the promoted game <paramref name="game"/> (0..2) tagged with a screen word.</summary>
    public string PromotedGamePage(int game, string screen) => StoreWebPage(promotedGames[game]) + ReferrerTag + screen;

    /// <summary>Opens a link with the platform's opener; an outgoing link holds back the app-open ad
    /// for the return. False (with a warning) for an empty or refused link.</summary>
    public static bool OpenLink(string? url)
    {
        if (string.IsNullOrEmpty(url) || !App.IsAllowedUrl(url, out _))
        {
            Log.Warn("Link refused: '" + url + "'");
            return false;
        }
        if (AdsManager_AdmobMediation.Instance is { } ads) ads.IsAppOpenCanShow = false;
        Log.Info("Opening link: " + url);
        return App.OpenURL(url);
    }

    // ---- the operations bound to buttons ----

    public void OpenFaceBookLink() => OpenLink(facebookPage);
    public void OpenYoutubeLink() => OpenLink(youtubeChannel);
    public void OpenTwitterLink() => OpenLink(twitterPage);
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "bound to buttons like the other operations; opens nothing")]
    public void OpenGooglePlusLink() { }
    public void OpenRateUS() => OpenLink(rateUsPage);
    public void PrivacyPolicy() => OpenLink(privacyPolicy);
    /// <summary>The maker's developer page on the store.</summary>
    public string MoreGamesPage => developerPage + "?id=" + developerId + "&hl=en_US&gl=US";

    public void MoreGamesFtn() => OpenLink(MoreGamesPage);
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "bound to buttons like the other operations; opens nothing")]
    public void shareGameLinkFtn() { }

    public void Quiravex_MainMenu() => OpenLink(PromotedGamePage(0, "MainMenu"));
    public void Quiravex_Garage() => OpenLink(PromotedGamePage(0, "Garage"));
    public void Quiravex_LevelSelection() => OpenLink(PromotedGamePage(0, "LevelSelection"));
    public void Quiravex_Pause() => OpenLink(PromotedGamePage(0, "Pause"));
    public void Quiravex_Complete() => OpenLink(PromotedGamePage(0, "Complete"));
    public void Quiravex_Fail() => OpenLink(PromotedGamePage(0, "Fail"));
    public void Quiravex_Quit() => OpenLink(PromotedGamePage(0, "Quit"));

    public void Plindor_MainMenu() => OpenLink(PromotedGamePage(1, "MainMenu"));
    public void Plindor_Garage() => OpenLink(PromotedGamePage(1, "Garage"));
    public void Plindor_LevelSelection() => OpenLink(PromotedGamePage(1, "LevelSelection"));
    public void Plindor_Pause() => OpenLink(PromotedGamePage(1, "Pause"));
    public void Plindor_Complete() => OpenLink(PromotedGamePage(1, "Complete"));
    public void Plindor_Fail() => OpenLink(PromotedGamePage(1, "Fail"));
    public void Plindor_Quit() => OpenLink(PromotedGamePage(1, "Quit"));

    public void QZM_MainMenu() => OpenLink(PromotedGamePage(2, "MainMenu"));
    public void QZM_Garage() => OpenLink(PromotedGamePage(2, "Garage"));
    public void QZM_LevelSelection() => OpenLink(PromotedGamePage(2, "LevelSelection"));
    public void QZM_Pause() => OpenLink(PromotedGamePage(2, "Pause"));
    public void QZM_Complete() => OpenLink(PromotedGamePage(2, "Complete"));
    public void QZM_Fail() => OpenLink(PromotedGamePage(2, "Fail"));
    public void QZM_Quit() => OpenLink(PromotedGamePage(2, "Quit"));
}
