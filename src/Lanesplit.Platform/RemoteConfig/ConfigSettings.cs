using System.Globalization;

namespace Lanesplit.Platform.RemoteConfig;

/// <summary>Fetch settings of the SDK (0 means the SDK's own default time-out and no minimum interval).</summary>
public sealed class ConfigSettings
{
    public ulong FetchTimeoutInMilliseconds { get; set; }
    public ulong MinimumFetchInternalInMilliseconds { get; set; }
}
