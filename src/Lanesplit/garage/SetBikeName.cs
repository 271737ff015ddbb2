using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>A label that shows the catalogue name of bike <see cref="bikeNumber"/> (1-based, clamped
/// to the catalogue) when it starts.</summary>
public sealed class SetBikeName : Component
{
    public int bikeNumber = 1;

    protected override void Start()
    {
        var bikes = PlayerBikes.Instance?.bikes;
        if (bikes is null || bikes.Length == 0) return;
        int index = Math.Clamp(bikeNumber, 1, bikes.Length) - 1;
        if (GetComponent<Label>() is { } label) label.Text = bikes[index].bikeName;
    }
}
