using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Lanesplit.Engine;

public enum RuntimePlatformKind { Android, IPhone, Editor, Desktop }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// The running application: identity, folders, network reachability, frame-rate settings,
/// external links and the low-memory notification. Settings changed here are put back to their
/// defaults when an engine is disposed, so every test starts clean.
/// </summary>
public static class App
{
    public const string DefaultVersion = "0.1.0";

    private static string? configuredDataPath;
    private static string? resolvedDataPath;
    private static bool offline;
    private static string? version;
    private static NetworkReachability cachedReachability;
    private static long reachabilityCheckedAt = long.MinValue;
    private static bool reachabilityWarned;
    private static int targetFrameRate = 60;
    private static int vSyncCount;

    static App()
    {
        Engine.RegisterStaticReset(Reset);
    }

    /// <summary>The application version: the executable's informational version without build
    /// metadata, or <see cref="DefaultVersion"/>.</summary>
    public static string Version => version ??= ReadVersion();

    /// <summary>The package identifier (rate-us and share links append it).</summary>
    public static string Identifier => "com.lanesplit.game";

    public static string ProductName => "Lanesplit";

    /// <summary>This build runs on the desktop.</summary>
    public static RuntimePlatformKind Platform => RuntimePlatformKind.Desktop;

    public static bool IsEditor => false;

    public static bool IsMobilePlatform => Platform is RuntimePlatformKind.Android or RuntimePlatformKind.IPhone;

    /// <summary>Sets the persistent data folder (null: the user's local data folder) and whether the
    /// game reports no internet (<c>--data</c>, <c>--offline</c>).</summary>
    public static void Configure(string? dataPath, bool offline)
    {
        configuredDataPath = string.IsNullOrWhiteSpace(dataPath) ? null : Path.GetFullPath(dataPath);
        resolvedDataPath = null;
        App.offline = offline;
        reachabilityCheckedAt = long.MinValue;
    }

    /// <summary>True when started with <c>--offline</c>.</summary>
    public static bool Offline => offline;

    /// <summary>The folder for saves, the store, logs and caches; created when missing.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (resolvedDataPath is { } p) return p;
            var path = configuredDataPath ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), ProductName);
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                var fallback = Path.Combine(Path.GetTempPath(), ProductName);
                Log.Error($"App: cannot create the data folder {path} ({e.Message}); using {fallback}");
                path = fallback;
                Directory.CreateDirectory(path);
            }
            return resolvedDataPath = path;
        }
    }

    /// <summary>Read-only content shipped beside the executable (the "content" folder).</summary>
    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Tests and debug panels force a reachability; null probes the machine.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>NotReachable when offline or overridden so; otherwise LAN when any network interface
    /// other than loopback is up. The probe is cached for a second.</summary>
    public static NetworkReachability Reachability
    {
        get
        {
            if (ReachabilityOverride is { } o) return o;
            if (offline) return NetworkReachability.NotReachable;
            long now = Environment.TickCount64;
            if (reachabilityCheckedAt != long.MinValue && now - reachabilityCheckedAt < 1000) return cachedReachability;
            cachedReachability = Probe();
            reachabilityCheckedAt = now;
            return cachedReachability;
        }
    }

    private static NetworkReachability Probe()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return NetworkReachability.NotReachable;
        }
        catch (Exception e)
        {
            if (!reachabilityWarned) Log.Warn($"App: cannot list network interfaces ({e.Message}); reporting no internet");
            reachabilityWarned = true;
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Frames per second the window host aims for (default 60).</summary>
    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value;
    }

    /// <summary>0: no vsync (the host limits to <see cref="TargetFrameRate"/>); 1 or more: vsync.</summary>
    public static int VSyncCount
    {
        get => vSyncCount;
        set => vSyncCount = Math.Clamp(value, 0, 4);
    }

    /// <summary>Asks the running engine to stop after this frame.</summary>
    public static void Quit() => Engine.Current?.RequestQuit();

    /// <summary>What starts the desktop's link opener; tests swap it so nothing is launched.
    /// Gets the checked, absolute URL; returns whether it started.</summary>
    public static Func<string, bool> UrlOpener { get; set; } = StartDesktopOpener;

    /// <summary>Opens an http, https or mailto link with the desktop's opener, the URL passed as one
    /// argument and never through a shell. Anything else is refused with a warning.</summary>
    public static bool OpenURL(string? url)
    {
        if (!IsAllowedUrl(url, out var checkedUrl))
        {
            Log.Warn($"App: refused to open '{Truncate(url)}' (only http, https and mailto links are opened)");
            return false;
        }
        try
        {
            return UrlOpener(checkedUrl);
        }
        catch (Exception e)
        {
            Log.Warn($"App: opening a link failed: {e.Message}");
            return false;
        }
    }

    /// <summary>An absolute http, https or mailto URL without control characters.</summary>
    public static bool IsAllowedUrl(string? url, out string checkedUrl)
    {
        checkedUrl = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        var s = url.Trim();
        foreach (char ch in s)
            if (char.IsControl(ch)) return false;
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto) return false;
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host)) return false;
        checkedUrl = uri.AbsoluteUri;
        return true;
    }

    /// <summary>The program that opens links here: xdg-open, open (macOS) or explorer (Windows).</summary>
    public static string DesktopOpenerProgram
        => OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>The start information of the desktop opener for a URL (no shell, URL as one argument).</summary>
    public static ProcessStartInfo DesktopOpenerStartInfo(string url)
    {
        var psi = new ProcessStartInfo(DesktopOpenerProgram)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(url);
        return psi;
    }

    private static bool StartDesktopOpener(string url)
    {
        using var p = Process.Start(DesktopOpenerStartInfo(url));
        return p is not null;
    }

    /// <summary>Raised when the system reports low memory (see <see cref="RaiseLowMemory"/>).</summary>
    public static event Action? LowMemory;

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/>: caches of drawing and sound data drop what
    /// nothing uses.</summary>
    public static event Action? UnloadingUnusedAssets;

    /// <summary>Delivers a low-memory notification: the listeners run, then unused assets are unloaded.</summary>
    public static void RaiseLowMemory()
    {
        try { LowMemory?.Invoke(); }
        catch (Exception e) { Log.Error($"App: a low-memory listener failed: {e}"); }
        UnloadUnusedAssets();
    }

    /// <summary>Lets caches release what nothing uses. Data assets stay loaded: each is one shared
    /// object for the whole run (their run-time fields must survive).</summary>
    public static void UnloadUnusedAssets()
    {
        try { UnloadingUnusedAssets?.Invoke(); }
        catch (Exception e) { Log.Error($"App: unloading unused assets failed: {e}"); }
    }

    private static string ReadVersion()
    {
        try
        {
            var asm = Assembly.GetEntryAssembly();
            var name = asm?.GetName().Name;
            if (asm is null || name is null || name.StartsWith("testhost", StringComparison.OrdinalIgnoreCase)) return DefaultVersion;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrWhiteSpace(info)) return DefaultVersion;
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        catch (Exception)
        {
            return DefaultVersion;
        }
    }

    private static string Truncate(string? s) => s is null ? "(null)" : s.Length <= 120 ? s : s[..120] + "…";

    internal static void Reset()
    {
        configuredDataPath = null;
        resolvedDataPath = null;
        offline = false;
        ReachabilityOverride = null;
        reachabilityCheckedAt = long.MinValue;
        targetFrameRate = 60;
        vSyncCount = 0;
        UrlOpener = StartDesktopOpener;
        LowMemory = null;
        UnloadingUnusedAssets = null;
    }
}
