using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Lanesplit.Tools.LeaderboardServer;

/// <summary>
/// Issues and checks compact HS256 JSON Web Tokens signed with the server's secret: the game's
/// shared token (reads and registration) and each registered player's own token, which names the
/// player ("pid") and alone may change that player's record.
/// </summary>
public sealed class TokenSigner
{
    private static readonly string Head = B64(Encoding.UTF8.GetBytes("""{"alg":"HS256","typ":"JWT"}"""));
    private readonly byte[] key;

    public TokenSigner(byte[] secret)
    {
        if (secret is not { Length: >= 16 }) throw new ArgumentException("the signing secret needs at least 16 bytes", nameof(secret));
        key = (byte[])secret.Clone();
    }

    public TimeSpan Lifetime { get; init; } = TimeSpan.FromDays(365);

    /// <summary>The game's shared token: it may read and register players, and change no one.</summary>
    public string Issue(DateTimeOffset? now = null) => Sign("lanesplit", null, now);

    /// <summary>A registered player's own token, naming the player by its id.</summary>
    public string IssueFor(int playerId, DateTimeOffset? now = null) => Sign("player", playerId, now);

    private string Sign(string subject, int? playerId, DateTimeOffset? now)
    {
        var at = now ?? DateTimeOffset.UtcNow;
        var claims = new Dictionary<string, object>
        {
            ["sub"] = subject,
            ["iat"] = at.ToUnixTimeSeconds(),
            ["exp"] = at.Add(Lifetime).ToUnixTimeSeconds(),
        };
        if (playerId is { } id) claims["pid"] = id;
        string signed = Head + "." + B64(JsonSerializer.SerializeToUtf8Bytes(claims));
        return signed + "." + B64(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signed)));
    }

    /// <summary>True for a token this signer issued that has not expired.</summary>
    public bool Check(string? token, DateTimeOffset? now = null) => Read(token, now) is not null;

    /// <summary>The claims of a valid token this signer issued, or null (forged, tampered, expired, malformed).</summary>
    public TokenClaims? Read(string? token, DateTimeOffset? now = null)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != Head) return null;
        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        var given = FromB64(parts[2]);
        if (given is null || !CryptographicOperations.FixedTimeEquals(expected, given)) return null;
        try
        {
            using var doc = JsonDocument.Parse(FromB64(parts[1]) ?? []);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out long e)
                || e <= (now ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds()) return null;
            int? pid = root.TryGetProperty("pid", out var p) && p.TryGetInt32(out int v) ? v : null;
            return new TokenClaims(pid);
        }
        catch (JsonException) { return null; }
    }

    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromB64(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }
}

/// <summary>What a valid token says: the player it names, or none for the game's shared token.</summary>
public sealed record TokenClaims(int? PlayerId);
