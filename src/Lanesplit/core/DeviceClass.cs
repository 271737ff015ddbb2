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

/// <summary>The device group 0 (low), 1 (medium) or 2 (high) from memory and processor count.</summary>
public static class EstimateDevicePerformance
{
    public const float systemMemoryStandard = 3800f;
    public const float processorCountStandard = 8f;
    public const float SystemMemoryImpact = 0.8f;
    public const float processorCountImpact = 0.2f;

    /// <summary>The machine as the engine reports it (tests replace it): total MB and processor count.</summary>
    internal static Func<(int memoryMB, int processors)> MachineSource = static () => (Device.TotalMemoryMB, Device.ProcessorCount);

    static EstimateDevicePerformance()
    {
        Engine.Engine.RegisterStaticReset(static () => MachineSource = static () => (Device.TotalMemoryMB, Device.ProcessorCount));
    }

    public static int GetDeviceGroup()
    {
        var (m, c) = MachineSource();
        return GroupOf(m, c);
    }

    /// <summary>score = 0.8 × clamp01(m / 3800) + 0.2 × clamp01(c / 8); ≥ 0.8 → 2, ≥ 0.5 → 1, else 0.</summary>
    public static int GroupOf(int memoryMB, int processors)
    {
        float score = SystemMemoryImpact * MathX.Clamp01(memoryMB / systemMemoryStandard)
                      + processorCountImpact * MathX.Clamp01(processors / processorCountStandard);
        if ((double)score >= 0.8) return 2;
        if ((double)score >= 0.5) return 1;
        return 0;
    }
}

/// <summary>Chooses, applies and persists the rendering quality level ("QualitySettings").</summary>
public static class GraphicManager
{
    public enum QualityLevel
    {
        Low = 0,
        Medium = 1,
        High = 2,
    }

    public const string QualityKey = "QualitySettings";

    /// <summary>A quality level has been applied in this process.</summary>
    public static bool InitialGraphicsSet;

    /// <summary>Raised after every applied change.</summary>
    public static event Action<QualityLevel>? GraphicsQualityChanged;

    static GraphicManager()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            InitialGraphicsSet = false;
            GraphicsQualityChanged = null;
        });
    }

    public static int GameQualitySettings
    {
        get => Prefs.GetInt(QualityKey, 0);
        set => Prefs.SetInt(QualityKey, value);
    }

    /// <summary>Applies the stored level, or the device group on a first start; once per process.</summary>
    public static void SetInitialQuality()
    {
        if (InitialGraphicsSet)
        {
            Raise((QualityLevel)GameQualitySettings);
            return;
        }
        int g = EstimateDevicePerformance.GetDeviceGroup();
        int level = Prefs.HasKey(QualityKey) ? GameQualitySettings : g;
        ChangeQualitySettings((QualityLevel)level);
    }

    public static void ChangeQualitySettings(QualityLevel QLevel)
    {
        switch (QLevel)
        {
            case QualityLevel.High: ChangeQualityToHigh(); break;
            case QualityLevel.Medium: ChangeQualityToMedium(); break;
            case QualityLevel.Low: ChangeQualityToLow(); break;
        }
        InitialGraphicsSet = true;
    }

    public static void ChangeQualityToLow() => Apply(QualityLevel.Low);
    public static void ChangeQualityToMedium() => Apply(QualityLevel.Medium);
    public static void ChangeQualityToHigh() => Apply(QualityLevel.High);

    private static void Apply(QualityLevel level)
    {
        GameQualitySettings = (int)level;
        Quality.Level = (int)level;
        Raise(level);
    }

    private static void Raise(QualityLevel level)
    {
        var listeners = GraphicsQualityChanged;
        if (listeners is null) return;
        foreach (Action<QualityLevel> l in listeners.GetInvocationList())
        {
            try { l(level); }
            catch (Exception) { /* a listener's failure does not undo the change */ }
        }
    }
}

/// <summary>Sets landscape orientation, the initial quality and the target frame rate (60, or 30 on the lowest device group).</summary>
public sealed class SetPerformanceParameters : Component
{
    protected override void Start()
    {
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        GraphicManager.SetInitialQuality();
        App.TargetFrameRate = EstimateDevicePerformance.GetDeviceGroup() == 0 ? 30 : 60;
    }
}
