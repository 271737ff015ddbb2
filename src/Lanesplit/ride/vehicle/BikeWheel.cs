using Lanesplit.Engine;

namespace Lanesplit.Ride.Vehicle;

/// <summary>
/// A wheel of the arcade bike: it spins its visual with the bike's speed, says whether it can brake
/// (a brake-fail volume takes that away) and carries the suspension travel the old-style wheelie
/// changes. The bike itself does not rest on its wheels; the controller follows the ground.
/// </summary>
public sealed class BikeWheel : Component
{
    public float radius = 0.33f;
    public bool isFront;
    /// <summary>False once the brakes have failed.</summary>
    public bool canBrake = true;
    /// <summary>Suspension travel in metres (0.15 normally; the old-style wheelie sets the front to 1).</summary>
    public float suspensionDistance = 0.15f;
    /// <summary>The object that turns; the wheel's own when null.</summary>
    public Transform? spinVisual;

    internal BikeController? bike;
    private float angle;

    protected override void LateUpdate()
    {
        if (bike is null || radius <= 0f) return;
        float ms = bike.speed / RideTuning.KmhPerMs;
        if (ms <= 0f) return;
        angle += ms / radius * MathX.Rad2Deg * Time.Delta;
        if (angle > 360f) angle -= 360f * MathF.Floor(angle / 360f);
        (spinVisual ?? Transform).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathX.Deg2Rad);
    }
}
