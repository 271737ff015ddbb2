using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Lanesplit.Tools.LeaderboardServer;

/// <summary>Issues and checks compact HS256 JSON Web Tokens signed with the server's secret.</summary>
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

    public string Issue(DateTimeOffset? now = null)
    {
        var at = now ?? DateTimeOffset.UtcNow;
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["sub"] = "lanesplit",
            ["iat"] = at.ToUnixTimeSeconds(),
            ["exp"] = at.Add(Lifetime).ToUnixTimeSeconds(),
        });
        string signed = Head + "." + B64(payload);
        return signed + "." + B64(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signed)));
    }

    /// <summary>True for a token this signer issued that has not expired.</summary>
    public bool Check(string? token, DateTimeOffset? now = null)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return false;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != Head) return false;
        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        var given = FromB64(parts[2]);
        if (given is null || !CryptographicOperations.FixedTimeEquals(expected, given)) return false;
        try
        {
            using var doc = JsonDocument.Parse(FromB64(parts[1]) ?? []);
            return doc.RootElement.TryGetProperty("exp", out var exp) && exp.TryGetInt64(out long e)
                && e > (now ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds();
        }
        catch (JsonException) { return false; }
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
