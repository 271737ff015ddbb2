using Lanesplit.Engine;

namespace QRV.Garage;

/// <summary>Tilts a car model's wheels for its camber: the left wheels face outward (turned 180°).</summary>
public sealed class Wheels_manager : Component
{
    public Transform? FL, FR, BL, BR;

    public void Setup_Camber(float front_tiltAngle, float back_tiltAngle)
    {
        if (FL is not null) FL.LocalRotation = Quat.Euler(0f, -180f, front_tiltAngle);
        if (FR is not null) FR.LocalRotation = Quat.Euler(0f, 0f, front_tiltAngle);
        if (BL is not null) BL.LocalRotation = Quat.Euler(0f, -180f, back_tiltAngle);
        if (BR is not null) BR.LocalRotation = Quat.Euler(0f, 0f, back_tiltAngle);
    }
}
