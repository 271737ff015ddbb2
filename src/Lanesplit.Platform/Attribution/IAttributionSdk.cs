namespace Lanesplit.Platform.Attribution;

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
