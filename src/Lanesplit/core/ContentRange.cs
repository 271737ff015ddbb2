using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// Range checks of content values at load: a value outside what the game can use is refused with
/// an error line naming the asset and the field, and the field's default takes its place, so one
/// bad number costs that number, not the whole asset.
/// </summary>
public static class ContentRange
{
    /// <summary><paramref name="value"/> when it lies in min..max, else <paramref name="fallback"/> (logged).</summary>
    public static int Int(string asset, string field, int value, int min, int max, int fallback)
    {
        if (value >= min && value <= max) return value;
        Refuse(asset, field, value.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture), fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary><paramref name="value"/> when it is a number in min..max, else <paramref name="fallback"/> (logged).</summary>
    public static float Float(string asset, string field, float value, float min, float max, float fallback)
    {
        if (float.IsFinite(value) && value >= min && value <= max) return value;
        Refuse(asset, field, value.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture), fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary><paramref name="value"/> when it is a named value of its enumeration, else <paramref name="fallback"/> (logged).</summary>
    public static T Enum<T>(string asset, string field, T value, T fallback) where T : struct, System.Enum
    {
        if (System.Enum.IsDefined(value)) return value;
        Log.Error($"Assets: {asset}: {field}: {Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)} is not a {typeof(T).Name}; using {fallback}");
        return fallback;
    }

    private static void Refuse(string asset, string field, string value, string min, string max, string fallback)
        => Log.Error($"Assets: {asset}: {field}: {value} is outside {min}..{max}; using {fallback}");
}
