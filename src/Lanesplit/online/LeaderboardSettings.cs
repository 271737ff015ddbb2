using System.Net;
using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// Where the leaderboard server is and how to sign requests, kept out of the repository: the
/// environment variables LANESPLIT_LEADERBOARD_URL and LANESPLIT_LEADERBOARD_TOKEN (and, for the
/// token login, LANESPLIT_LEADERBOARD_USER and LANESPLIT_LEADERBOARD_PASSWORD), or else the file
/// leaderboard.json in the data folder ({"url": "…", "token": "…", "username": "…", "password": "…"}).
/// The address must be https, or plain http to a loopback host. Token and password are never
/// logged: messages name only where they were looked for.
/// </summary>
public sealed record LeaderboardSettings(string Url, string Token, string Username = "", string Password = "")
{
    public const string UrlVariable = "LANESPLIT_LEADERBOARD_URL";
    public const string TokenVariable = "LANESPLIT_LEADERBOARD_TOKEN";
    public const string UserVariable = "LANESPLIT_LEADERBOARD_USER";
    public const string PasswordVariable = "LANESPLIT_LEADERBOARD_PASSWORD";
    public const string FileName = "leaderboard.json";

    /// <summary>Settings given in code (tests, tools) win over the environment and the file.</summary>
    public static LeaderboardSettings? Override { get; set; }

    static LeaderboardSettings() => Engine.Engine.RegisterStaticReset(static () => Override = null);

    public static string FilePath => Path.Combine(App.PersistentDataPath, FileName);

    /// <summary>Where the settings are looked for, for a log line.</summary>
    public static string Where => $"the environment variables {UrlVariable} and {TokenVariable}, or {FileName} in the data folder";

    /// <summary>The request needs a token or a login to get one.</summary>
    public bool CanSign => Token.Length > 0 || (Username.Length > 0 && Password.Length > 0);

    /// <summary>The settings in force, or null (with the reason) when there are none or they are unusable.</summary>
    public static LeaderboardSettings? Load(out string why)
    {
        why = "";
        var s = Override ?? FromEnvironment() ?? FromDataFolder(out why);
        if (s is null)
        {
            if (why.Length == 0) why = "no server address is set (" + Where + ")";
            return null;
        }
        if (!TryCheckUrl(s.Url, out var url, out why)) return null;
        if (!s.CanSign)
        {
            why = "no access token is set (" + Where + ")";
            return null;
        }
        return s with { Url = url };
    }

    private static LeaderboardSettings? FromDataFolder(out string why)
    {
        string path;
        try { path = FilePath; }
        catch (IOException)
        {
            why = "the data folder is not available";
            return null;
        }
        return FromFile(path, out why);
    }

    private static LeaderboardSettings? FromEnvironment()
    {
        string url = Env(UrlVariable);
        if (url.Length == 0) return null;
        return new LeaderboardSettings(url, Env(TokenVariable), Env(UserVariable), Env(PasswordVariable));
    }

    private static string Env(string name) => Environment.GetEnvironmentVariable(name)?.Trim() ?? "";

    /// <summary>Reads a settings file; null (with a reason that names the file only) when it is missing, malformed or has no address.</summary>
    public static LeaderboardSettings? FromFile(string path, out string why)
    {
        why = "";
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Read(root, "url").Length == 0)
            {
                why = path + " is not a JSON object with a \"url\"";
                return null;
            }
            return new LeaderboardSettings(Read(root, "url"), Read(root, "token"), Read(root, "username"), Read(root, "password"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // A JSON error's message can quote the file (and so the token): only its kind is told.
            why = path + " is unreadable (" + e.GetType().Name + ")";
            return null;
        }
    }

    private static string Read(JsonElement root, string name)
        => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? (v.GetString() ?? "").Trim() : "";

    /// <summary>An absolute https address, or http to a loopback host; a missing path becomes "/graphql/".</summary>
    public static bool TryCheckUrl(string text, out string url, out string why)
    {
        url = "";
        why = "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            why = "the server address is not an absolute http(s) address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            why = "the server address must be https (plain http only to this machine)";
            return false;
        }
        if (uri.UserInfo.Length > 0)
        {
            why = "the server address must not carry a user name or password";
            return false;
        }
        var b = new UriBuilder(uri);
        if (b.Path is "" or "/") b.Path = "/graphql/";
        url = b.Uri.ToString();
        return true;
    }

    internal static bool IsLoopback(Uri uri)
        => uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Names the address only.</summary>
    public override string ToString() => "leaderboard at " + HttpService.Describe(Url);
}
