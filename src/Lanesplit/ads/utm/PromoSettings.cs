using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Ads.Utm;

/// <summary>
/// Where the cross-promotion server is and the bearer token of the account in use, kept out of the
/// code: the environment variables LANESPLIT_PROMO_URL and LANESPLIT_PROMO_TOKEN (or
/// LANESPLIT_PROMO_TOKEN_&lt;ACCOUNT&gt;, e.g. LANESPLIT_PROMO_TOKEN_BRASTIN), or else the file
/// promo-settings.json in the data folder: {"serverBaseUrl": "https://…", "token": "…"} or with
/// "tokens": {"Brastin": "…"}. The address must be https (plain http only to this machine). Tokens
/// are never logged: messages name only where they were looked for.
/// </summary>
public sealed class PromoSettings
{
    public const string UrlVariable = "LANESPLIT_PROMO_URL";
    public const string TokenVariable = "LANESPLIT_PROMO_TOKEN";
    public const string FileName = "promo-settings.json";

    public PromoSettings(string serverBaseUrl, string bearerToken)
    {
        ServerBaseUrl = serverBaseUrl;
        BearerToken = bearerToken;
    }

    public string ServerBaseUrl { get; }

    /// <summary>The token of the account; empty when the account has none (sent as an empty value).</summary>
    public string BearerToken { get; }

    public static string FilePath => Path.Combine(App.PersistentDataPath, FileName);

    private static bool noneLogged;

    static PromoSettings() => Engine.Engine.RegisterStaticReset(static () => noneLogged = false);

    /// <summary>The settings for <paramref name="account"/>; false (with one line saying why) when
    /// no usable server address is set.</summary>
    public static bool TryLoad(UTM_Class.User_Account account, out PromoSettings settings)
    {
        settings = new PromoSettings("", "");
        string url = Environment.GetEnvironmentVariable(UrlVariable)?.Trim() ?? "";
        string token = (Environment.GetEnvironmentVariable(TokenVariable + "_" + account.ToString().ToUpperInvariant())
                        ?? Environment.GetEnvironmentVariable(TokenVariable) ?? "").Trim();
        if (url.Length == 0 && !TryLoadFile(FilePath, account, out url, out token))
        {
            if (!noneLogged) Log.Info($"Cross-promotion: no server set ({UrlVariable} or {FilePath}); promotions are off");
            noneLogged = true;
            return false;
        }
        if (!PromoMedia.IsAllowedAddress(url))
        {
            Log.Warn($"Cross-promotion: the server address {HttpService.Describe(url)} is refused (https is needed; plain http only to this machine); promotions are off");
            return false;
        }
        settings = new PromoSettings(url, token);
        return true;
    }

    /// <summary>Reads a settings file; false (with a warning that names the file only) when it is
    /// missing, malformed or has no address.</summary>
    public static bool TryLoadFile(string path, UTM_Class.User_Account account, out string url, out string token)
    {
        url = token = "";
        try
        {
            if (!File.Exists(path)) return false;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"Cross-promotion settings: {path} is not a JSON object; ignored");
                return false;
            }
            url = Text(root, "serverBaseUrl");
            token = Text(root, "token");
            if (root.TryGetProperty("tokens", out var tokens) && tokens.ValueKind == JsonValueKind.Object)
            {
                string own = Text(tokens, account.ToString());
                if (own.Length > 0) token = own;
            }
            if (url.Length > 0) return true;
            Log.Warn($"Cross-promotion settings: {path} has no \"serverBaseUrl\"; ignored");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // A JSON error's message can quote the file (and so a token): only its kind is logged.
            Log.Warn($"Cross-promotion settings: {path} is unreadable ({e.GetType().Name}); ignored");
            url = token = "";
            return false;
        }
    }

    private static string Text(JsonElement obj, string name)
        => obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? (v.GetString() ?? "").Trim() : "";
}
