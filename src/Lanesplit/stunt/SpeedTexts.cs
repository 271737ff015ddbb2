using System.Globalization;

namespace Lanesplit.Stunt;

/// <summary>Whole-number texts made once, so read-outs that change every few frames allocate nothing.</summary>
public static class SpeedTexts
{
    private const int Cached = 1000;
    private static readonly string[] texts = Build();

    private static string[] Build()
    {
        var t = new string[Cached];
        for (int i = 0; i < Cached; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    public static string For(int value)
        => value is >= 0 and < Cached ? texts[value] : value.ToString(CultureInfo.InvariantCulture);
}
