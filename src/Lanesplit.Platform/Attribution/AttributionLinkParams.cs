/*
 * Carries one deep link, read-only once built, from the SDK to the registered handler.
 */
namespace Lanesplit.Platform.Attribution;

/// <summary>What a resolved deep link carries.</summary>
public sealed class AttributionLinkParams
{
    public AttributionLinkParams(string deeplink, string passthrough, bool isDeferred)
    {
        // A null text is stored as "", so handlers need no null checks.
        Deeplink = deeplink ?? "";
        Passthrough = passthrough ?? "";
        IsDeferred = isDeferred;
    }

    public string Deeplink { get; }
    public string Passthrough { get; }
    public bool IsDeferred { get; }
}
