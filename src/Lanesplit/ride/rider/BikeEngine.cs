using Lanesplit.Engine;

namespace Lanesplit.Ride.Rider;

/// <summary>
/// A plain engine for a body on wheel colliders: every physics step it gives the rear wheel the
/// motor torque <see cref="enginePower"/> (the front wheel is carried but not driven). The run's
/// bikes do not carry it: their controller drives them.
/// </summary>
public sealed class BikeEngine : Component
{
    public float enginePower = 1000f;
    public WheelCollider? rearWheel, frontWheel;
    public Rigidbody? _rb;

    protected override void Awake() => _rb = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (rearWheel is not null) rearWheel.MotorTorque = enginePower;
    }
}
