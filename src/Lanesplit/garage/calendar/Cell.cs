using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Garage.Calendar;

/// <summary>A numbered cell of the calendar strip: cell i shows challenge number count + i + 1, so the
/// strip starts at the next challenge.</summary>
public sealed class Cell : Component
{
    public Label? text;
    public int number;

    public void SetText(int index)
    {
        number = index + DailyChallenges.DailyChallengeCount + 1;
        if (text is not null) text.Text = number.ToString(CultureInfo.InvariantCulture);
    }
}
