/*
 * Keeps one quality level in step across the stored preference, the engine setting and the
 * subscribers. SetInitialQuality picks the starting level and passes it to ChangeQualitySettings;
 * that and the three ChangeQualityTo methods end in Apply, which stores, sets and announces it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Lanesplit.Engine;

namespace Lanesplit.Core;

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
        // The reset drops the subscribers along with the flag, so afterwards listeners must
        // subscribe again and SetInitialQuality applies a level anew.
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
            // A repeat call writes nothing; it only announces the stored level again, which
            // reaches listeners that subscribed after the first call.
            Raise((QualityLevel)GameQualitySettings);
            return;
        }
        int g = EstimateDevicePerformance.GetDeviceGroup();
        // The device group number is used directly as a level, so group 2 gives High. Apply then
        // stores it, and later starts find the key and no longer follow the group.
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
        // Both writes come before Raise, so a listener reading either one sees the new level.
        GameQualitySettings = (int)level;
        Quality.Level = (int)level;
        Raise(level);
    }

    private static void Raise(QualityLevel level)
    {
        var listeners = GraphicsQualityChanged;
        if (listeners is null) return;
        // Listeners are called one by one because a plain invoke would stop at the first exception
        // and skip the rest.
        foreach (Action<QualityLevel> l in listeners.GetInvocationList())
        {
            try { l(level); }
            catch (Exception) { /* a listener's failure does not undo the change */ }
        }
    }
}
