using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Garage.Calendar;

/// <summary>A milestone cell: by its place p among its siblings it shows the challenge count plus k
/// intervals, k = (p + 1) mod 4, or 4 when that is 0.</summary>
public sealed class DummyCell : Component
{
    public Label? text;
    public int interval = 1;
    public int number;

    protected override void Start() => SetText(Transform.GetSiblingIndex());

    public void SetText(int index)
    {
        int m = (index + 1) % 4;
        int k = m != 0 ? m : 4;
        number = DailyChallenges.DailyChallengeCount + k * interval;
        if (text is not null) text.Text = number.ToString(CultureInfo.InvariantCulture);
    }
}
