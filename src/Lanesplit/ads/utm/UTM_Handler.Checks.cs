using Lanesplit.Engine;

namespace Lanesplit.Ads.Utm;

/// <summary>The handler's device checks: internet, available memory and free storage.</summary>
public sealed partial class UTM_Handler
{
    public const string DefaultMemInfoPath = "/proc/meminfo";

    /// <summary>The system memory file read by <see cref="IsLowMemory"/> (tests point it at a fixture).</summary>
    public static string MemInfoPath { get; set; } = DefaultMemInfoPath;

    /// <summary>True when the platform reports no internet reachability; false if asking fails.</summary>
    public bool IsNoInternet()
    {
        try { return App.Reachability == NetworkReachability.NotReachable; }
        catch (Exception) { return false; }
    }

    /// <summary>Available memory at or below <see cref="memoryThreshold"/> MB, read from the system
    /// memory file; a missing or unreadable file is not low, a file without a MemAvailable line keeps
    /// the last value read (0 at first, which is low).</summary>
    public bool IsLowMemory()
    {
        try
        {
            if (App.Platform == RuntimePlatformKind.IPhone) return false;
            if (!File.Exists(MemInfoPath)) return false;
            try
            {
                foreach (var raw in File.ReadLines(MemInfoPath))
                {
                    string line = string.Concat(raw.ToLowerInvariant().Where(c => !char.IsWhiteSpace(c)));
                    if (!line.Contains("memavailable", StringComparison.Ordinal)) continue;
                    var digits = re.Match(line);
                    if (digits.Success && int.TryParse(digits.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int kb))
                        memoryAvailable = kb;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
            return memoryAvailable / 1024 <= memoryThreshold;
        }
        catch (Exception)
        {
            return true;
        }
    }

    /// <summary>Free space of the drive holding the data folder at or below <see cref="ROMThreshold"/>
    /// MB, or the drive not ready, or the query failing (the desktop rule).</summary>
    public bool IsLowROM()
    {
        try
        {
            var drive = new DriveInfo(Path.GetPathRoot(Path.GetFullPath(App.PersistentDataPath)) ?? "/");
            if (!drive.IsReady) return true;
            return drive.AvailableFreeSpace / 1048576 <= ROMThreshold;
        }
        catch (Exception)
        {
            return true;
        }
    }
}
