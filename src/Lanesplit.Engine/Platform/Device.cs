using System.Runtime.InteropServices;

namespace Lanesplit.Engine;

/// <summary>The machine: memory, processors, operating system, free storage.</summary>
public static class Device
{
    /// <summary>Where <see cref="ReadMemInfoKb"/> reads (tests point it at a sample file).</summary>
    internal static string MemInfoPath { get; set; } = "/proc/meminfo";

    /// <summary>Memory this process may use in MB (the GC's view, which honours container limits),
    /// else MemTotal of /proc/meminfo; 0 when neither is known.</summary>
    public static int TotalMemoryMB
    {
        get
        {
            long bytes = 0;
            try { bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes; } catch (Exception) { /* fall back */ }
            if (bytes > 0) return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
            return ReadMemInfoKb("MemTotal") is { } kb ? (int)Math.Min(int.MaxValue, kb / 1024) : 0;
        }
    }

    /// <summary>MemAvailable of /proc/meminfo in MB, or null when unknown (unknown is not "low").</summary>
    public static long? AvailableMemoryMB => ReadMemInfoKb("MemAvailable") is { } kb ? kb / 1024 : null;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Operating system text, for example "Linux 6.8.0-45-generic #45-Ubuntu SMP …".</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string DeviceModel => $"{RuntimeInformation.OSArchitecture} desktop";

    /// <summary>
    /// The value of one /proc/meminfo line in kB: the key is matched ignoring case (with or without the
    /// trailing colon) and the first run of digits after it is the value. An unreadable file or a
    /// missing line gives null, never 0.
    /// </summary>
    public static long? ReadMemInfoKb(string key)
    {
        if (string.IsNullOrWhiteSpace(key)) return null;
        var wanted = key.Trim().TrimEnd(':');
        try
        {
            if (!File.Exists(MemInfoPath)) return null;
            foreach (var line in File.ReadLines(MemInfoPath))
            {
                int colon = line.IndexOf(':');
                if (colon <= 0) continue;
                if (!line.AsSpan(0, colon).Trim().Equals(wanted, StringComparison.OrdinalIgnoreCase)) continue;
                return FirstNumber(line.AsSpan(colon + 1));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    private static long? FirstNumber(ReadOnlySpan<char> s)
    {
        int i = 0;
        while (i < s.Length && !char.IsAsciiDigit(s[i])) i++;
        if (i == s.Length) return null;
        long v = 0;
        for (; i < s.Length && char.IsAsciiDigit(s[i]); i++)
        {
            if (v > (long.MaxValue - 9) / 10) return null;
            v = v * 10 + (s[i] - '0');
        }
        return v;
    }

    /// <summary>Free space in MB on the drive of the data folder, or null when it cannot be read.</summary>
    public static long? FreeStorageMB
    {
        get
        {
            try
            {
                var root = Path.GetPathRoot(App.PersistentDataPath);
                if (string.IsNullOrEmpty(root)) return null;
                // The data folder's own mount can differ from the root's: pick the longest matching mount.
                DriveInfo? best = null;
                foreach (var d in DriveInfo.GetDrives())
                {
                    if (!d.IsReady) continue;
                    var name = d.RootDirectory.FullName;
                    if (App.PersistentDataPath.StartsWith(name, StringComparison.Ordinal) && (best is null || name.Length > best.RootDirectory.FullName.Length))
                        best = d;
                }
                best ??= new DriveInfo(root);
                return best.AvailableFreeSpace / (1024 * 1024);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return null;
            }
        }
    }
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The screen (the window on desktop). Orientation and sleep timeout are recorded only.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
    public const float DefaultDpi = 160f;

    private static ScreenOrientation orientation = ScreenOrientation.LandscapeLeft;
    private static int sleepTimeout = SystemSetting;
    private static bool fullScreen;
    private static float reportedDpi;

    static Screen()
    {
        Engine.RegisterStaticReset(static () =>
        {
            orientation = ScreenOrientation.LandscapeLeft;
            sleepTimeout = SystemSetting;
            fullScreen = false;
            reportedDpi = 0f;
        });
    }

    /// <summary>Pixels, from the backend (1280 without an engine).</summary>
    public static int Width => Engine.Current?.Backend.ScreenWidth ?? 1280;
    public static int Height => Engine.Current?.Backend.ScreenHeight ?? 720;

    /// <summary>Dots per inch; 160 when the device does not report it.</summary>
    public static float Dpi => reportedDpi > 0f ? reportedDpi : DefaultDpi;

    /// <summary>What the backend reports as the DPI (0 when unknown).</summary>
    public static float ReportedDpi
    {
        get => reportedDpi;
        set => reportedDpi = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public static ScreenOrientation Orientation
    {
        get => orientation;
        set => orientation = value;
    }

    /// <summary>Seconds before the screen dims, <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout
    {
        get => sleepTimeout;
        set => sleepTimeout = value;
    }

    /// <summary>Whether the window fills the screen (the window host applies it).</summary>
    public static bool FullScreen
    {
        get => fullScreen;
        set => fullScreen = value;
    }
}

/// <summary>The rendering quality level, 0 (low) .. 2 (high).</summary>
public static class Quality
{
    public const int MaxLevel = 2;
    private static readonly string[] names = { "Low", "Medium", "High" };
    private static int level = MaxLevel;

    static Quality()
    {
        Engine.RegisterStaticReset(static () => { level = MaxLevel; Changed = null; ScaleOverride = null; });
    }

    public static IReadOnlyList<string> Names => names;

    /// <summary>Clamped to 0..2 when set.</summary>
    public static int Level
    {
        get => level;
        set
        {
            int v = Math.Clamp(value, 0, MaxLevel);
            if (v == level) return;
            level = v;
            Changed?.Invoke(v);
        }
    }

    public static event Action<int>? Changed;

    // ---- what each level draws (the renderer, the particles and the scenery read these) ----

    /// <summary>Share of each camera's far clip that is drawn.</summary>
    public static float DrawDistanceScale => level switch { 0 => 0.35f, 1 => 0.8f, _ => 1f };

    /// <summary>Shadows under bikes, riders and cars.</summary>
    public static bool Shadows => level >= 1;

    /// <summary>Share of each particle emitter's rate and count that is emitted.</summary>
    public static float ParticleDensity => level switch { 0 => 0.25f, 1 => 0.7f, _ => 1f };

    /// <summary>Screen effects after the scene (motion blur and the like).</summary>
    public static bool PostEffects => level >= 2;

    /// <summary>Share of optional scenery (props marked as detail) that is shown.</summary>
    public static float SceneryDensity => level switch { 0 => 0.25f, 1 => 0.75f, _ => 1f };

    /// <summary>Share of the window's width and height at which screen cameras draw the scene; the
    /// picture is then stretched to the window (the UI is always drawn at the window's size). Every
    /// level draws at full size: on the desktop's software renderer the extra pass of a smaller
    /// picture cost more than the pixels it saved (measured 7.6–15 ms a frame at 0.65 against
    /// 5.7–10.3 ms at full size, quality 0 in rain at night). <see cref="ScaleOverride"/> sets a
    /// scale for a renderer where it pays.</summary>
    public static float RenderScale => ScaleOverride is { } s ? Math.Clamp(s, 0.25f, 1f) : 1f;

    /// <summary>A render scale for every level (null: full size).</summary>
    public static float? ScaleOverride { get; set; }

    /// <summary>Shader warm-up: nothing to do with the built-in effects.</summary>
    public static void WarmupAllShaders() { }
}
