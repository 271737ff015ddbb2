using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// Feeds a roadside <see cref="ShipUI"/> from the race: the player car's speed a few times a second
/// (only when its whole number changes, so the label is not rebuilt every frame) and the one lap.
/// </summary>
public sealed class ShipUIFeed : Component
{
    public const float Period = 0.15f;

    public ShipUI? display;
    private float timer;
    private int shown = int.MinValue;

    protected override void Start() => display?.SetLapDisplay(1, 1);

    protected override void Update()
    {
        timer += Time.Delta;
        if (timer < Period || display is null) return;
        timer = 0f;
        int speed = StuntRaceLink.PlayerCar is { } car ? (int)MathF.Abs(car.speed) : 0;
        if (speed == shown) return;
        shown = speed;
        display.SetSpeedDisplay(speed);
    }
}
