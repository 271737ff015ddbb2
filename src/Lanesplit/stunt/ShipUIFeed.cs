using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// Feeds a roadside <see cref="ShipUI"/> from the race: the player car's speed a few times a second
/// (only when its whole number changes, so the label is not rebuilt every frame) and the one lap.
/// Its world canvas is drawn only while it is in front of the camera on screen (a canvas behind the
/// camera would be projected through it, mirrored, onto the view ahead) and that camera looks at
/// the sign's face (from behind its texts read mirrored).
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

    /// <summary>The camera whose picture is on screen: the enabled screen camera of the highest depth
    /// (the intro's camera while it plays, the chase camera after it).</summary>
    private static Camera? TopCamera()
    {
        var cams = Camera.AllCameras;
        Camera? top = null;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.Enabled || c.TargetTexture is not null) continue;
            if (top is null || c.Depth > top.Depth) top = c;
        }
        return top ?? StuntRaceLink.MainCamera;
    }

    protected override void Update()
    {
        if (canvas is not null && TopCamera() is { } cam)
        {
            var ct = cam.Transform;
            var ci = canvas.Transform;
            bool ahead = Vector3.Dot(ci.Position - ct.Position, ct.Forward) > cam.NearClip + AheadMargin;
            // The texts read from the sign's front only; from behind they would show mirrored.
            bool front = Vector3.Dot(ct.Position - ci.Position, ci.Forward) > 0f;
            bool show = ahead && front;
            if (canvas.Enabled != show) canvas.Enabled = show;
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
