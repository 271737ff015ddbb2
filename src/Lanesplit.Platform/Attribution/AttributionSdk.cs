namespace Lanesplit.Platform.Attribution;

/// <summary>What a resolved deep link carries.</summary>
public sealed class AttributionLinkParams
{
    public AttributionLinkParams(string deeplink, string passthrough, bool isDeferred)
    {
        Deeplink = deeplink ?? "";
        Passthrough = passthrough ?? "";
        IsDeferred = isDeferred;
    }

    public string Deeplink { get; }
    public string Passthrough { get; }
    public bool IsDeferred { get; }
}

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

/// <summary>
/// The install-attribution SDK as the game uses it. <see cref="Initialize"/> starts the SDK on its
/// own schedule: <see cref="IsInitialized"/> turns true some time later. Every call is made on the
/// main thread.
/// </summary>
public interface IAttributionSdk
{
    /// <summary>The SDK's own setting to start when it is created; the game starts it itself and
    /// refuses to run with this on.</summary>
    bool InitializeOnAwake { get; }

    /// <summary>The SDK's own "initialised" state.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the SDK with the account's API key and secret.</summary>
    void Initialize(string apiKey, string apiSecret);

    /// <summary>Registers the handler of resolved deep links (the last registration wins).</summary>
    void SetDeepLinkHandler(Action<AttributionLinkParams> handler);

    /// <summary>An event without arguments.</summary>
    void Event(string name);

    /// <summary>An event with arguments read as alternating key and value.</summary>
    void Event(string name, params object?[] args);

    /// <summary>An event with the entries of a map as arguments.</summary>
    void Event(string name, IDictionary<string, object?> attributes);

    /// <summary>A revenue event with a currency code and an amount.</summary>
    void CustomRevenue(string eventName, string currency, double amount);

    /// <summary>One ad-revenue record.</summary>
    void AdRevenue(AttributionAdData data);
}

/// <summary>The attribution SDK the game talks to: the JSON-lines stand-in by default; tests may put a
/// fake in its place. Reset when an engine is disposed.</summary>
public static class AttributionSdk
{
    private static IAttributionSdk? current;

    static AttributionSdk()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            (current as IDisposable)?.Dispose();
            current = null;
        });
    }

    public static IAttributionSdk Current
    {
        get => current ??= new JsonLinesAttribution();
        set => current = value;
    }
}
