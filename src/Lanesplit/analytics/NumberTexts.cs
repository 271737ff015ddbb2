using System.Globalization;

namespace Lanesplit.Analytics;

/// <summary>The invariant texts of small whole numbers (a day, a count of goals), made once, so an
/// event sent while the game plays makes none.</summary>
public static class NumberTexts
{
    private const int Lowest = -1;
    private static readonly string[] texts = Make(256);

    private static string[] Make(int count)
    {
        var t = new string[count];
        for (int i = 0; i < count; i++) t[i] = (i + Lowest).ToString(CultureInfo.InvariantCulture);
        return t;
    }

    public static string Of(int value)
    {
        uint i = (uint)(value - Lowest);
        return i < (uint)texts.Length ? texts[i] : value.ToString(CultureInfo.InvariantCulture);
    }
}
