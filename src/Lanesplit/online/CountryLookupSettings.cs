using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// Where the country lookup asks: the geo-IP service (GET "/json/" and "/json/&lt;address&gt;") and
/// the public-IP service (GET "/"), each an http or https base address. Read from the environment
/// variables LANESPLIT_GEOIP_URL and LANESPLIT_PUBLIC_IP_URL, or else from country-lookup.json in
/// the data folder ({"geoIpUrl": "…", "publicIpUrl": "…"}); without a value the lookup is off.
/// Tests set <see cref="Override"/>.
/// </summary>
public static class CountryLookupSettings
{
    public const string GeoIpVariable = "LANESPLIT_GEOIP_URL";
    public const string PublicIpVariable = "LANESPLIT_PUBLIC_IP_URL";
    public const string FileName = "country-lookup.json";

    /// <summary>Seconds a lookup request may take.</summary>
    public const int TimeoutSeconds = 8;

    /// <summary>Answers longer than this are not read (a geo-IP answer is a few hundred bytes).</summary>
    public const int MaxAnswerLength = 16 * 1024;

    /// <summary>Replaces the environment and the file while set (tests).</summary>
    public static (string? geoIp, string? publicIp)? Override { get; set; }

    static CountryLookupSettings() => Engine.Engine.RegisterStaticReset(static () => Override = null);

    /// <summary>The geo-IP base address without a trailing slash, or null when none is set.</summary>
    public static string? GeoIpBase => Base(Override is { } o ? o.geoIp : Read(GeoIpVariable, "geoIpUrl"), GeoIpVariable);

    /// <summary>The public-IP base address without a trailing slash, or null when none is set.</summary>
    public static string? PublicIpBase => Base(Override is { } o ? o.publicIp : Read(PublicIpVariable, "publicIpUrl"), PublicIpVariable);

    private static string? Read(string variable, string member)
    {
        var env = Environment.GetEnvironmentVariable(variable)?.Trim();
        if (!string.IsNullOrEmpty(env)) return env;
        string path = Path.Combine(App.PersistentDataPath, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()?.Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warn($"Country lookup settings: {path} is unreadable ({e.GetType().Name}); ignored");
            return null;
        }
    }

    private static string? Base(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            Log.Warn($"Country lookup settings: {what} is not an http or https base address; the lookup is off");
            return null;
        }
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }
}
