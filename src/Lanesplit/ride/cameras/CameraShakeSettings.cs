using Lanesplit.Engine;

namespace Lanesplit.Ride.Cameras;

/// <summary>How one chase view reacts to speed: the follow offset it reaches at full speed and the
/// noise gains at low and at full speed.</summary>
public sealed class CameraShakeSettings
{
    /// <summary>Follow offset at full speed (180 km/h and above).</summary>
    public Vector3 MaxOffset = new(0f, 5f, -10f);
    public float FrequencyHighSpeed, FrequencyLowSpeed;
    public float AmplitudeHighSpeed, AmplitudeLowSpeed;
}
