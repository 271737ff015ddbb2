using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// Feeds a roadside <see cref="ShipUI"/> from the race: the player car's speed a few times a second
/// (only when its whole number changes, so the label is not rebuilt every frame) and the one lap.
/// Its world canvas is drawn only while it is in front of the main camera (a canvas behind the
/// camera would be projected through it, mirrored, onto the view ahead).
/// </summary>
public sealed class ShipUIFeed : Component
{
    public const float Period = 0.15f;
    /// <summary>How far in front of the camera the canvas centre must be to be drawn (about half the sign).</summary>
    public const float AheadMargin = 3f;

    public ShipUI? display;
    public Canvas? canvas;
    private float timer;
    private int shown = int.MinValue;

    protected override void Start() => display?.SetLapDisplay(1, 1);

    protected override void Update()
    {
        if (canvas is not null && StuntRaceLink.MainCamera is { } cam)
        {
            var ct = cam.Transform;
            bool ahead = Vector3.Dot(canvas.Transform.Position - ct.Position, ct.Forward) > cam.NearClip + AheadMargin;
            if (canvas.Enabled != ahead) canvas.Enabled = ahead;
        }
        timer += Time.Delta;
        if (timer < Period || display is null) return;
        timer = 0f;
        int speed = StuntRaceLink.PlayerCar is { } car ? (int)MathF.Abs(car.speed) : 0;
        if (speed == shown) return;
        shown = speed;
        display.SetSpeedDisplay(speed);
    }
}
