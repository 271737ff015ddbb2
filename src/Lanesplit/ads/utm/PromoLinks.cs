using System.Text.RegularExpressions;
using Lanesplit.Engine;

namespace Lanesplit.Ads.Utm;

/// <summary>
/// The store links of the promotion slots. A promoted item's link is either a full store address or
/// a bare package id ("com.…"); a click turns it into the store page with the referrer
/// "utm_source%3D" + abbreviation + "_" + kind + "_" + screen. A link from the server is opened only
/// when it is https to one of the build's store hosts (<see cref="GameURL_SO.allowedStoreHosts"/>);
/// anything else falls back to the slot's own default link.
/// </summary>
public static partial class PromoLinks
{
    public const string OldReferrer = "&referrer=utm_source";
    public const string ReferrerPrefix = "&referrer=utm_source%3D";

    /// <summary>The store's web product-page link, ending in the query key <c>id</c>.</summary>
    public static string StorePageUrl => GameURL_SO.Instance.storeWebPage;

    [GeneratedRegex(@"^[a-z][a-z0-9_]*(\.[a-z0-9_]+)+$", RegexOptions.CultureInvariant)]
    private static partial Regex PackagePattern();

    /// <summary>Whether a link names a package rather than an address (begins with "com.", any case).</summary>
    public static bool IsPackageId(string link) => link.StartsWith("com.", StringComparison.OrdinalIgnoreCase);

    /// <summary>The address a link leads to before its referrer: a package id becomes the store page
    /// of the lowercased id, an old referrer tag is cut off. Null when a package id is malformed.</summary>
    public static string? Target(string link)
    {
        link = link.Trim();
        if (IsPackageId(link))
        {
            string id = link.ToLowerInvariant();
            int old = id.IndexOf(OldReferrer, StringComparison.Ordinal);
            if (old >= 0) id = id[..old];
            if (!PackagePattern().IsMatch(id)) return null;
            link = StorePageUrl + id;
        }
        int cut = link.IndexOf(OldReferrer, StringComparison.Ordinal);
        return cut >= 0 ? link[..cut] : link;
    }

    /// <summary>An https address on an allowed store host, on the standard port, without user info.</summary>
    public static bool IsAllowedStoreLink(string? link)
    {
        if (string.IsNullOrWhiteSpace(link) || !Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttps || !uri.IsDefaultPort || uri.UserInfo.Length > 0) return false;
        foreach (var host in GameURL_SO.Instance.allowedStoreHosts)
            if (string.Equals(uri.Host, host, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The link a click opens: the target of <paramref name="link"/> when it is an allowed
    /// store link, else <paramref name="fallback"/> (the slot's default link, trusted content), with
    /// the referrer appended and every space removed. Null when neither can be opened.</summary>
    public static string? Build(string? link, string? fallback, string abbreviation, string kindName, string screenName)
    {
        string? target = null;
        // The slot's own link is content of the build; only an item's link is checked.
        if (!string.IsNullOrWhiteSpace(link) && !string.Equals(link, fallback, StringComparison.Ordinal))
        {
            target = Target(link);
            if (target is null)
                Log.Warn("Cross-promotion: the package id '" + Truncate(link) + "' is malformed; the slot's default link opens instead");
            else if (!IsAllowedStoreLink(target))
            {
                Log.Warn("Cross-promotion: the link '" + Truncate(link) + "' is not an https store page; the slot's default link opens instead");
                target = null;
            }
        }
        if (target is null && !string.IsNullOrWhiteSpace(fallback)) target = Target(fallback);
        if (target is null) return null;
        string tagged = target + ReferrerPrefix + Uri.EscapeDataString(abbreviation.Replace(" ", "", StringComparison.Ordinal)) + "_" + kindName + "_" + screenName;
        return tagged.Replace(" ", "", StringComparison.Ordinal);
    }

    private static string Truncate(string s) => s.Length > 120 ? s[..120] + "…" : s;

    /// <summary>A slot's click: app-open ads are held back, the link is built (<see cref="Build"/>),
    /// <paramref name="beforeOpen"/> runs (a full-screen video hands over its clicked video), the link
    /// opens and "Referral : " + link is logged; then the click event title_screen_kind with "CTR" = 1
    /// is sent. A failure is logged and swallowed, so the slot keeps its state.</summary>
    public static void Click(string? url, string? defaultUrl, string clickName, string kindName, string screenName, Action? beforeOpen = null)
    {
        var handler = UTM_Handler.Instance;
        try
        {
            if (AdsManager_AdmobMediation.Instance is { } ads) ads.IsAppOpenCanShow = false;
            string abbreviation = handler?.GetProjectAbbreviation() ?? "";
            var link = Build(url, defaultUrl, abbreviation, kindName, screenName);
            beforeOpen?.Invoke();
            if (link is null) Log.Warn("Cross-promotion: the " + kindName + " slot on " + screenName + " has no link to open");
            else
            {
                App.OpenURL(link);
                Log.Info("Referral : " + link);
            }
        }
        catch (Exception e)
        {
            Log.Warn("Cross-promotion: a click on the " + kindName + " slot failed: " + e.Message);
        }
        try
        {
            handler?.AnalyticsSent(clickName + "_" + screenName + "_" + kindName, new Dictionary<string, object> { ["CTR"] = 1 });
        }
        catch (Exception e)
        {
            Log.Warn("Cross-promotion: the click event failed: " + e.Message);
        }
    }
}
