namespace Lanesplit.Engine;

/// <summary>
/// Where the downloadable content lives and how fetching it behaves. The base location, manifest
/// name and cache folder are read when the catalogue is first used in an engine (set them before
/// <see cref="Catalogue.InitializeAsync"/>); the throttle, the simulated failure and the time-outs
/// apply to every fetch that starts after a change. Every value returns to its default when the
/// engine is disposed.
/// </summary>
public static class CatalogueSettings
{
    public const string DefaultManifestName = "catalogue.json";

    static CatalogueSettings() => Engine.RegisterStaticReset(Reset);

    /// <summary>A folder or an http(s) URL holding the manifest and the files it lists.
    /// Default: the "catalogue" folder beside the executable.</summary>
    public static string BaseLocation { get; set; } = DefaultBaseLocation;

    /// <summary>File name of the manifest at the base location.</summary>
    public static string ManifestName { get; set; } = DefaultManifestName;

    /// <summary>Where fetched files are kept; null: "catalogue-cache" in the app's data folder.</summary>
    public static string? CacheFolder { get; set; }

    /// <summary>Transfer speed limit per file in bytes per second; 0 for none.</summary>
    public static long BytesPerSecond { get; set; }

    /// <summary>Delay added before each file starts to arrive, in milliseconds.</summary>
    public static int LatencyMs { get; set; }

    /// <summary>Makes every fetch from the base location fail as a network error (offline testing).</summary>
    public static bool SimulateNetworkFailure { get; set; }

    /// <summary>Time allowed for one file (or the manifest) from an http(s) base.</summary>
    public static int TimeoutSeconds { get; set; } = 60;

    /// <summary>Longest time <see cref="AsyncHandle.WaitForCompletion"/> blocks.</summary>
    public static int WaitTimeoutSeconds { get; set; } = 120;

    public static string DefaultBaseLocation => Path.Combine(AppContext.BaseDirectory, "catalogue");

    /// <summary>True when <see cref="BaseLocation"/> is an http or https URL.</summary>
    public static bool IsRemote => IsHttpUrl(BaseLocation);

    internal static bool IsHttpUrl(string location)
        => location.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
        || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The cache folder in use.</summary>
    public static string ResolvedCacheFolder
        => string.IsNullOrWhiteSpace(CacheFolder) ? Path.Combine(App.PersistentDataPath, "catalogue-cache") : CacheFolder!;

    public static void Reset()
    {
        BaseLocation = DefaultBaseLocation;
        ManifestName = DefaultManifestName;
        CacheFolder = null;
        BytesPerSecond = 0;
        LatencyMs = 0;
        SimulateNetworkFailure = false;
        TimeoutSeconds = 60;
        WaitTimeoutSeconds = 120;
    }
}
