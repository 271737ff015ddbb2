namespace Lanesplit.Ride.Racing;

/// <summary>What the points table shows for the player's place: the place as shown with its suffix,
/// the highlighted row, the lit background and whether the place wins. <see cref="ShownPlace"/> 0
/// leaves the display as it is.</summary>
public readonly record struct PlaceView(int ShownPlace, string Suffix, int Highlight, int Background, int BackgroundsTouched, bool Won);

/// <summary>
/// The rules of a race's result by its format (1..5): how many points-table rows show, which places
/// win (format 3, a two-rider duel: first only; every other format: the podium) and how the player's
/// place is shown.
/// </summary>
public static class RacePlaces
{
    public const int DuelFormat = 3;
    /// <summary>The points table's backgrounds for places 1 to 4.</summary>
    public const int Backgrounds = 4;

    /// <summary>Rows of the points table a format shows; none for a format outside 1..5.</summary>
    public static int RowsShown(int format) => format switch
    {
        1 => 4,
        DuelFormat => 2,
        2 or 4 or 5 => 5,
        _ => 0,
    };

    public static bool Wins(int format, int place) => format == DuelFormat ? place == 1 : place is >= 1 and <= 3;

    /// <summary>The ordinal suffix of a place: "st", "nd", "rd", otherwise "th".</summary>
    public static string Suffix(int place) => place switch
    {
        1 => "st",
        2 => "nd",
        3 => "rd",
        _ => "th",
    };

    /// <summary>The player's place as the points table shows it. A duel shows any place but the
    /// first as second; other formats show places 1 to 5 and leave a place past the table alone.</summary>
    public static PlaceView View(int format, int place)
    {
        if (format == DuelFormat)
            return place == 1 ? new PlaceView(1, "st", 0, 0, 2, true) : new PlaceView(2, "nd", 1, 1, 2, false);
        if (place is < 1 or > 5) return new PlaceView(0, "", -1, -1, 0, false);
        return new PlaceView(place, Suffix(place), place - 1, place <= Backgrounds ? place - 1 : -1, Backgrounds, Wins(format, place));
    }
}
