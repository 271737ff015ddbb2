using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The player's country: asked of the geo-IP service at start-up. Its answer is outside input:
/// it is read only up to <see cref="CountryLookupSettings.MaxAnswerLength"/>, and its country is
/// taken only when <see cref="KnownCountries"/> knows the name (or else the code), in the known
/// spelling and with the known code, so nothing else reaches the store, the leaderboard or a
/// flag's name.
/// </summary>
public sealed partial class LeaderboardManager
{
    partial void StartCountryLookup() => StartRoutine(GetCountryName());

    /// <summary>The country lookup: asks the geo-IP service about the caller's own address and
    /// sets <see cref="countryName"/> and <see cref="countryCode"/> from a known country. Without a
    /// service, offline or on a network error the fields keep their values; an answer that names no
    /// known country leaves them as well (and <see cref="countryFetched"/> cleared).</summary>
    public IEnumerator GetCountryName()
    {
        countryFetched = false;
        var geoIp = CountryLookupSettings.GeoIpBase;
        if (geoIp is null)
        {
            if (showLogs) Log.Info("Country lookup: no geo-IP service is set up; the country stays " + countryName);
            countryFetched = true;
            yield break;
        }
        if (App.Reachability == NetworkReachability.NotReachable)
        {
            if (showLogs) Log.Info("Country lookup: no internet; the country stays " + countryName);
            countryFetched = true;
            yield break;
        }
        var request = HttpService.GetAsync(geoIp + "/json/", timeoutSeconds: CountryLookupSettings.TimeoutSeconds);
        yield return request;
        var answer = request.Result;
        if (answer.IsNetworkError)
        {
            // An unreachable service is an ordinary offline start, not a fault of the game.
            Log.Warn("Country lookup: the geo-IP service did not answer (" + answer.Error + "); the country stays " + countryName);
            countryFetched = true;
            yield break;
        }
        // An error status may still carry an answer; it is read like any other.
        if (ApplyCountryAnswer(answer.Text)) countryFetched = true;
    }

    /// <summary>Takes the country of a geo-IP answer when it names a known one; false (fields kept, a warning) otherwise.</summary>
    public bool ApplyCountryAnswer(string? json)
    {
        string? name = GetCountryNameFromJson(json);
        string? code = GetCountryCodeFromJson(json);
        if (!KnownCountries.TryResolve(name, code, out var country))
        {
            Log.Warn("Country lookup: the answer names no known country (country " + KnownCountries.Shown(name) + ", code "
                + KnownCountries.Shown(code) + "); the country stays " + countryName);
            return false;
        }
        countryName = country.Name;
        countryCode = country.Code;
        if (showLogs) Log.Info("Country Name: " + countryName + "_Country Code:" + countryCode);
        return true;
    }

    /// <summary>The text of the "country" member of a JSON object text; null when the text is not a
    /// JSON object of at most <see cref="CountryLookupSettings.MaxAnswerLength"/> characters, or the
    /// member is missing, not a string, or longer than <see cref="KnownCountries.MaxNameLength"/>.</summary>
    public static string? GetCountryNameFromJson(string? jsonString) => Member(jsonString, "country", KnownCountries.MaxNameLength);

    /// <summary>The text of the "countryCode" member (at most 8 characters), as <see cref="GetCountryNameFromJson"/>.</summary>
    public static string? GetCountryCodeFromJson(string? jsonString) => Member(jsonString, "countryCode", 8);

    internal static string? Member(string? json, string member, int maxLength)
    {
        if (string.IsNullOrEmpty(json)) return null;
        if (json.Length > CountryLookupSettings.MaxAnswerLength)
        {
            Log.Warn("Country lookup: the answer is " + json.Length + " characters long; not read");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warn("Country lookup: the answer is not a JSON object");
                return null;
            }
            if (!doc.RootElement.TryGetProperty(member, out var value) || value.ValueKind != JsonValueKind.String)
            {
                Log.Warn("Country lookup: the answer has no \"" + member + "\" text");
                return null;
            }
            string text = value.GetString() ?? "";
            if (text.Length > maxLength)
            {
                Log.Warn("Country lookup: the answer's \"" + member + "\" is " + text.Length + " characters long; not read");
                return null;
            }
            return text;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // A lone surrogate: escaped in a text member ("\ud800") it fails the read as an
            // InvalidOperationException, raw in the text the parse as an ArgumentException.
            Log.Warn("Country lookup: the answer is not readable JSON (" + e.GetType().Name + ")");
            return null;
        }
    }
}
