namespace Lanesplit.Platform.Attribution;

/// <summary>One ad-revenue record: the ad platform's name, a currency code and an amount in that currency.</summary>
public sealed class AttributionAdData
{
    public AttributionAdData(string adPlatform, string currency, double revenue)
    {
        AdPlatform = adPlatform ?? "";
        Currency = currency ?? "";
        Revenue = revenue;
    }

    public string AdPlatform { get; }
    public string Currency { get; }
    public double Revenue { get; }
}
