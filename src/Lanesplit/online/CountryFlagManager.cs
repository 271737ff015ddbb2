using System.Net;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// A stand-alone country display: asks the public-IP service for the device's public address,
/// asks the geo-IP service about that address and shows the country's name and flag on its own
/// label and image. Nothing starts it by itself; <see cref="Call"/> is its routine. Unlike the
/// leaderboard's lookup it gives up on HTTP error statuses too. The address is used only when it
/// reads as an IP address, and the country only when it is a known one.
/// </summary>
public sealed class CountryFlagManager : Component
{
    public const string NoInternetText = "No internet connection available.";
    public const string FlagMissingLine = "Flag image not found for country code: ";

    public Label? countryNameTxt;
    public Image? flagImg;
    private string lastAnswer = "";

    public IEnumerator Call()
    {
        if (!System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable() || App.Reachability == NetworkReachability.NotReachable)
        {
            Show(NoInternetText);
            Log.Error(NoInternetText);
            yield break;
        }
        string? publicIp = CountryLookupSettings.PublicIpBase, geoIp = CountryLookupSettings.GeoIpBase;
        if (publicIp is null || geoIp is null)
        {
            Log.Warn("Country display: the public-IP or geo-IP service is not set up");
            yield break;
        }
        var ipRequest = HttpService.GetAsync(publicIp + "/", timeoutSeconds: CountryLookupSettings.TimeoutSeconds);
        yield return ipRequest;
        var ip = ipRequest.Result;
        if (!ip.IsSuccess)
        {
            Log.Warn("Country display: the public-IP service failed: " + ip.Error);
            yield break;
        }
        string text = ip.Text.Trim();
        if (text.Length > 64 || !IPAddress.TryParse(text, out var address))
        {
            Log.Warn("Country display: the public-IP answer " + KnownCountries.Shown(text) + " is not an IP address");
            yield break;
        }
        Show(address.ToString());
        var geoRequest = HttpService.GetAsync(geoIp + "/json/" + Uri.EscapeDataString(address.ToString()), timeoutSeconds: CountryLookupSettings.TimeoutSeconds);
        yield return geoRequest;
        var geo = geoRequest.Result;
        if (!geo.IsSuccess)
        {
            Log.Warn("Country display: the geo-IP service failed: " + geo.Error);
            yield break;
        }
        lastAnswer = geo.Text.Length <= CountryLookupSettings.MaxAnswerLength ? geo.Text : "";
        string country = KnownCountries.NameOrUnknown(GetCountryFromJson(lastAnswer));
        Show(country);
        LoadFlagFromResource(country);
    }

    /// <summary>The text of the "country" member of a JSON object text (null when there is none; see
    /// <see cref="LeaderboardManager.GetCountryNameFromJson"/>).</summary>
    public static string? GetCountryFromJson(string? jsonString) => LeaderboardManager.GetCountryNameFromJson(jsonString);

    /// <summary>Shows the flag of a country name (the parameter is a name, not a code).</summary>
    public void LoadFlagFromResource(string countryCode) => ShowFlag(flagImg, countryCode);

    /// <summary>The flag rule of every flag image: "Flags/" and the name when such a sprite exists
    /// (image on); else "Flags/Unknown" with the image off. A country without a flag is logged once
    /// per process as a warning (many countries have none, so it is no fault); "Unknown" is not logged.</summary>
    public static bool ShowFlag(Image? image, string? countryName)
    {
        // Only a known name can name a sprite, so an outside text never becomes a resource name.
        string name = KnownCountries.NameOrUnknown(countryName);
        var sprite = name == KnownCountries.Unknown ? null : FlagSprites.Load(FlagSprites.Prefix + name);
        if (sprite is not null)
        {
            if (image is not null)
            {
                image.Sprite = sprite;
                image.Enabled = true;
            }
            return true;
        }
        if (image is not null)
        {
            image.Sprite = FlagSprites.Load(FlagSprites.UnknownName);
            image.Enabled = false;
        }
        if (countryName != KnownCountries.Unknown)
        {
            string shown = KnownCountries.Shown(countryName);
            lock (missingLogged)
                if (missingLogged.Count < 256 && missingLogged.Add(shown)) Log.Warn(FlagMissingLine + shown);
        }
        return false;
    }

    private static readonly HashSet<string> missingLogged = new(StringComparer.Ordinal);

    static CountryFlagManager() => Engine.Engine.RegisterStaticReset(static () => { lock (missingLogged) missingLogged.Clear(); });

    private void Show(string text)
    {
        if (countryNameTxt is not null) countryNameTxt.Text = text;
    }
}
