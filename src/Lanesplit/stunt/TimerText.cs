using System.Globalization;

namespace Lanesplit.Stunt;

/// <summary>The race timer's label texts, made once so a running timer allocates nothing:
/// whole minutes, and seconds with two decimals ("F2").</summary>
internal static class TimerText
{
    private static string[]? wholes, hundredths;

    public static string Whole(float value)
    {
        int i = (int)value;
        var table = wholes ??= Make(1000, static n => n.ToString(CultureInfo.InvariantCulture));
        return i >= 0 && i < table.Length ? table[i] : value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds in 0..60 (negative values too, as the count-down passes 0).</summary>
    public static string Hundredths(float seconds)
    {
        int i = (int)MathF.Round(seconds * 100f);
        var table = hundredths ??= Make(6001, static n => (n / 100f).ToString("F2", CultureInfo.InvariantCulture));
        return i >= 0 && i < table.Length ? table[i] : seconds.ToString("F2", CultureInfo.InvariantCulture);
    }

    private static string[] Make(int count, Func<int, string> text)
    {
        var t = new string[count];
        for (int i = 0; i < count; i++) t[i] = text(i);
        return t;
    }
}
