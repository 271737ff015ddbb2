using System.Globalization;
using System.Text.RegularExpressions;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// Low-memory tests used to skip effects, content and downloads on weak devices: total memory under
/// 2049 MB, or available memory (the MemAvailable line of /proc/meminfo) under 512000 kB. Memory that
/// cannot be read (no file, no MemAvailable line) counts as not low.
/// </summary>
public static partial class DeviceInfo
{
    public const int LowTotalRamBelowMB = 2049;
    public const int LowAvailableBelowKB = 512000;

    /// <summary>kB from the last MemAvailable line parsed; 0 until one was parsed.</summary>
    public static int _memoryAvailable;

    /// <summary>Whether <see cref="_memoryAvailable"/> holds a parsed value.</summary>
    public static bool HasMemoryAvailable { get; private set; }

    /// <summary>Total system memory in MB, cached once non-zero.</summary>
    public static int systemTotalRam;

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();

    public static readonly Regex _re = Digits();

    /// <summary>The file read (tests point it at a sample).</summary>
    internal static string MemInfoPath = "/proc/meminfo";

    /// <summary>The engine's total memory in MB (tests replace it).</summary>
    internal static Func<int> TotalMemorySource = static () => Device.TotalMemoryMB;

    static DeviceInfo()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            _memoryAvailable = 0;
            HasMemoryAvailable = false;
            systemTotalRam = 0;
            MemInfoPath = "/proc/meminfo";
            TotalMemorySource = static () => Device.TotalMemoryMB;
        });
    }

    /// <summary>Reads the MemAvailable line; false when the file is missing or unreadable, or holds no
    /// such line (the last parsed value is kept).</summary>
    public static bool LoadMemoryInfo()
    {
        try
        {
            if (!File.Exists(MemInfoPath)) return false;
            bool found = false;
            using var stream = new FileStream(MemInfoPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            string? line;
            while ((line = reader.ReadLine()) is not null)
            {
                var compact = line.ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal).Replace("\t", "", StringComparison.Ordinal);
                if (!compact.Contains("memavailable", StringComparison.Ordinal)) continue;
                var m = _re.Match(compact);
                if (!m.Success || !int.TryParse(m.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int kb)) continue;
                _memoryAvailable = kb;
                HasMemoryAvailable = true;
                found = true;
                Log.Info("Available RAM: " + (kb / 1024).ToString(CultureInfo.InvariantCulture));
            }
            return found;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Available memory in whole MB is at most <paramref name="threshold"/> MB (unknown: false).</summary>
    public static bool IsLowOnMemory(int threshold)
    {
        if (!LoadMemoryInfo()) return false;
        return _memoryAvailable / 1024 <= threshold;
    }

    /// <summary>Total memory below 2049 MB.</summary>
    public static bool IsLowTotalRAM()
    {
        if (systemTotalRam == 0) systemTotalRam = TotalMemorySource();
        return systemTotalRam < LowTotalRamBelowMB;
    }

    /// <summary>Low total memory, or available memory below 512000 kB (unknown available memory: not low).</summary>
    public static bool IsLowDeviceAndLowRam()
    {
        try
        {
            if (IsLowTotalRAM()) return true;
            if (!LoadMemoryInfo()) return false;
            return _memoryAvailable < LowAvailableBelowKB;
        }
        catch (Exception)
        {
            return true;
        }
    }
}
