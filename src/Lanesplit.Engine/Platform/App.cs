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
    // Set by the system's network-change notices: the interfaces are listed again at the next ask.
    private static volatile bool networkChanged;
    private static int networkWatch; // 0 not tried, 1 watching, -1 the system gives no notices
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
    /// game reports no internet (<c>--data</c>, <c>--offline</c>). The folder is made at first use.</summary>
    public static void Configure(string? dataPath, bool offline)
    {
        configuredDataPath = string.IsNullOrWhiteSpace(dataPath) ? null : Path.GetFullPath(dataPath);
        resolvedDataPath = null;
        App.offline = offline;
        reachabilityCheckedAt = long.MinValue;
    }

    /// <summary>
    /// Like <see cref="Configure"/>, and makes the data folder now. False, with the reason, when the
    /// folder cannot be used: an empty name, a path the system refuses (too long, bad characters), an
    /// existing file, a folder that cannot be made; or, with no folder given, neither the user's local
    /// data folder nor a private folder of this user can be made. Never falls back to another folder
    /// than the one given.
    /// </summary>
    public static bool TryConfigure(string? dataPath, bool offline, out string error)
    {
        error = "";
        string? full = null;
        if (dataPath is not null)
        {
            if (string.IsNullOrWhiteSpace(dataPath))
            {
                error = "the data folder name is empty";
                return false;
            }
            try { full = Path.GetFullPath(dataPath); }
            catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
            {
                error = $"the data folder '{Truncate(dataPath)}' cannot be used ({FolderError(e)})";
                return false;
            }
        }
        Configure(full, offline);
        if (!TryResolveDataPath(out var path, out error)) return false;
        resolvedDataPath = path;
        return true;
    }

    /// <summary>True when started with <c>--offline</c>.</summary>
    public static bool Offline => offline;

    /// <summary>The folder for saves, the store, logs and caches; created when missing. Throws an
    /// <see cref="IOException"/> naming the folder when it cannot be made (see <see cref="TryConfigure"/>).</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (resolvedDataPath is { } p) return p;
            if (!TryResolveDataPath(out var path, out var error)) throw new IOException(error);
            return resolvedDataPath = path;
        }
    }

    private static bool TryResolveDataPath(out string path, out string error)
    {
        if (configuredDataPath is { } configured)
        {
            path = configured;
            if (TryMakeFolder(configured, out var reason)) { error = ""; return true; }
            error = $"the data folder '{Truncate(configured)}' cannot be used ({reason})";
            return false;
        }

        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        path = Path.IsPathFullyQualified(local) ? Path.Combine(local, ProductName) : "";
        string localReason = "the user's local data folder is not known";
        if (path.Length > 0 && TryMakeFolder(path, out localReason)) { error = ""; return true; }
        string shown = path.Length > 0 ? $"'{Truncate(path)}'" : "(none)";

        // A folder only this user can reach: never one in a shared temporary folder, where another
        // user could have made it first.
        var fallback = PrivateFallbackFolder(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Path.GetTempPath());
        if (fallback is null)
        {
            error = $"the data folder {shown} cannot be made ({localReason}) and this user has no private folder to use instead (XDG_RUNTIME_DIR is not set); start with --data DIR";
            return false;
        }
        if (!TryMakePrivateFolder(fallback, out var fallbackReason))
        {
            error = $"the data folder {shown} cannot be made ({localReason}), nor the private folder '{fallback}' ({fallbackReason}); start with --data DIR";
            return false;
        }
        Log.Warn($"App: cannot make the data folder {shown} ({localReason}); using the private folder {fallback}, which may not outlive this session");
        path = fallback;
        error = "";
        return true;
    }

    /// <summary>Where the data folder goes when the user's local data folder cannot be made: the
    /// per-user runtime folder on Linux (its temporary folder is shared), the temporary folder on
    /// Windows and macOS (each user has their own); null when there is none.</summary>
    internal static string? PrivateFallbackFolder(string? runtimeDir, string tempPath)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return Path.Combine(tempPath, ProductName);
        return !string.IsNullOrEmpty(runtimeDir) && Path.IsPathFullyQualified(runtimeDir) ? Path.Combine(runtimeDir, ProductName) : null;
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OthersAny = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                         | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Makes a folder with owner-only permissions, or checks that an existing one is a real
    /// folder (not a link) that nobody else can reach.</summary>
    internal static bool TryMakePrivateFolder(string path, out string reason)
    {
        reason = "";
        try
        {
            if (OperatingSystem.IsWindows()) return TryMakeFolder(path, out reason);
            if (File.Exists(path)) { reason = "it is a file, not a folder"; return false; }
            var info = Directory.CreateDirectory(path, OwnerOnly);
            if (info.LinkTarget is not null) { reason = "it is a symbolic link"; return false; }
            var mode = File.GetUnixFileMode(path);
            if ((mode & OthersAny) != 0) { reason = $"other users can reach it (mode {Convert.ToString((int)mode, 8)})"; return false; }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = FolderError(e);
            return false;
        }
    }

    private static bool TryMakeFolder(string path, out string reason)
    {
        reason = "";
        try
        {
            if (File.Exists(path)) { reason = "it is a file, not a folder"; return false; }
            Directory.CreateDirectory(path);
            // A folder the game cannot write would leave the save in memory only: found out now, by trying.
            string probe = Path.Combine(path, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            try { using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { } }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = "it cannot be written: " + (e is UnauthorizedAccessException ? "permission denied" : "no file can be made in it");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = FolderError(e);
            return false;
        }
    }

    /// <summary>The system's reason, without the (possibly very long) path it quotes.</summary>
    private static string FolderError(Exception e) => e switch
    {
        PathTooLongException => "the path is too long",
        DirectoryNotFoundException => "a part of its path is not a folder",
        UnauthorizedAccessException => "permission denied",
        _ => Truncate(e.Message),
    };

    /// <summary>Read-only content shipped beside the executable (the "content" folder).</summary>
    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Tests and debug panels force a reachability; null probes the machine.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Milliseconds a probe of the network interfaces is trusted: short without the system's
    /// change notices, long with them (a notice makes the next ask probe at once).</summary>
    public const long ProbeTrustMs = 1000, WatchedProbeTrustMs = 30000;

    /// <summary>NotReachable when offline or overridden so; otherwise LAN when any network interface
    /// other than loopback is up. The probe (which lists every interface and allocates) is cached for
    /// a second, or until the system tells of a network change (at most 30 s) where it tells.</summary>
    public static NetworkReachability Reachability
    {
        get
        {
            if (ReachabilityOverride is { } o) return o;
            if (offline) return NetworkReachability.NotReachable;
            long now = Environment.TickCount64;
            if (networkWatch == 0) WatchNetwork();
            long trust = networkWatch > 0 ? WatchedProbeTrustMs : ProbeTrustMs;
            if (reachabilityCheckedAt != long.MinValue && !networkChanged && now - reachabilityCheckedAt < trust) return cachedReachability;
            networkChanged = false;
            cachedReachability = Probe();
            reachabilityCheckedAt = now;
            return cachedReachability;
        }
    }

    private static void WatchNetwork()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += static (_, _) => networkChanged = true;
            NetworkChange.NetworkAvailabilityChanged += static (_, _) => networkChanged = true;
            networkWatch = 1;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
        {
            networkWatch = -1;
        }
    }

    /// <summary>Lists the network interfaces once on a worker, so that the first <see cref="Reachability"/>
    /// (asked in the menu's first frames) finds the system's interface code set up. Nothing is kept.</summary>
    public static void PrepareReachability() => _ = Task.Run(static () =>
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces()) _ = (ni.OperationalStatus, ni.NetworkInterfaceType);
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            // The game's own probe reports it.
        }
    });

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
