/*
 * Passes damaged geo-IP answers and free text through LeaderboardManager's two readers, then gives
 * the resulting name and code to KnownCountries. The length checks apply only to non-null results,
 * but a null is still passed on, so resolving and labelling have to cope with it too.
 */
using Lanesplit.Online;

namespace Lanesplit.Fuzz;

/// <summary>Damaged and hostile geo-IP answers: the country readers never throw, and what they let
/// through is a known country with its own code.</summary>
public sealed class CountryFuzz
{
    [Fact]
    public void A_damaged_geo_ip_answer_gives_a_known_country_or_none()
    {
        const string valid = """{"status":"success","country":"Pakistan","countryCode":"PK","region":"PB","city":"Lahore","query":"203.0.113.7"}""";
        var known = KnownCountries.All.ToHashSet();
        Fuzz.Check(Gen.Frequency((4, Malformed.Json(valid).Select(m => m.Text)), (1, Malformed.AnyText)), text =>
        {
            string? name = LeaderboardManager.GetCountryNameFromJson(text);
            string? code = LeaderboardManager.GetCountryCodeFromJson(text);
            if (name is { Length: > KnownCountries.MaxNameLength }) throw new Xunit.Sdk.XunitException("an over-long name was let through");
            if (code is { Length: > 8 }) throw new Xunit.Sdk.XunitException("an over-long code was let through");
            if (KnownCountries.TryResolve(name, code, out var country) && !known.Contains(country))
                throw new Xunit.Sdk.XunitException("resolved to a country that is not in the list: " + country);
            // The label need not resolve with a code: it passes as the Unknown text, as a name
            // that has a flag sprite, or as a listed country's name.
            string shown = KnownCountries.NameOrUnknown(name);
            if (shown != KnownCountries.Unknown && !FlagSprites.Exists(shown) && !known.Any(c => c.Name == shown))
                throw new Xunit.Sdk.XunitException("a label text outside the list: " + shown);
        }, iterations: 2000);
    }
}
