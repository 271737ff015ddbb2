using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// Where the leaderboard server is and how to sign requests, kept out of the repository: the
/// environment variables LANESPLIT_LEADERBOARD_URL and LANESPLIT_LEADERBOARD_TOKEN (and, for the
/// token login, LANESPLIT_LEADERBOARD_USER and LANESPLIT_LEADERBOARD_PASSWORD), or else the file
/// leaderboard.json in the data folder ({"url": "…", "token": "…", "username": "…", "password": "…"}).
/// The same file keeps the player's own token, which the server gives at registration and which
/// alone may change the player's record ("playerToken", with the address it is for in
/// "playerTokenServer"): it is read whatever the other settings come from.
/// The address must be https, or plain http to a loopback host. Token and password are never
/// logged: messages name only where they were looked for.
/// </summary>
public sealed record LeaderboardSettings(string Url, string Token, string Username = "", string Password = "", string PlayerToken = "")
{
    public const string PlayerTokenMember = "playerToken";
    public const string PlayerTokenServerMember = "playerTokenServer";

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
    public bool CanSign => Token.Length > 0 || PlayerToken.Length > 0 || (Username.Length > 0 && Password.Length > 0);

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
        s = s with { Url = url };
        return s.PlayerToken.Length > 0 ? s : s with { PlayerToken = KeptPlayerToken(url) };
    }

    /// <summary>The player's own token kept in the data folder's file for the server at <paramref name="url"/>, or "".</summary>
    public static string KeptPlayerToken(string url)
    {
        try
        {
            if (!File.Exists(FilePath)) return "";
            using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "";
            string server = Read(doc.RootElement, PlayerTokenServerMember);
            return TryCheckUrl(server, out var kept, out _) && kept == url ? Read(doc.RootElement, PlayerTokenMember) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return ""; }
    }

    /// <summary>
    /// Keeps the player's own token in the data folder's file (its other members stay; a file that is
    /// missing or unreadable gets the address too), readable by its owner only. False (with a warning
    /// that names the file only) when it cannot be written.
    /// </summary>
    public static bool KeepPlayerToken(string url, string token)
    {
        string path = "";
        try
        {
            path = FilePath;
            JsonObject root;
            try { root = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject() : new JsonObject(); }
            catch (JsonException) { root = new JsonObject(); }
            if (Read(root, "url").Length == 0) root["url"] = url;
            root[PlayerTokenMember] = token;
            root[PlayerTokenServerMember] = url;
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString());
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Leaderboard: cannot keep the player's own token in " + (path.Length > 0 ? path : FileName) + " (" + e.GetType().Name + "); its record cannot be changed after this run");
            return false;
        }
    }

    private static string Read(JsonObject root, string name)
        => root.TryGetPropertyValue(name, out var v) && v is JsonValue value && value.TryGetValue(out string? s) ? (s ?? "").Trim() : "";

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
