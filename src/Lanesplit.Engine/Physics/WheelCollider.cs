namespace Lanesplit.Engine;

/// <summary>Grip of a tyre in one direction. The grip force is at most
/// <c>ExtremumValue × Stiffness × load</c>; the slip values are kept for tuning data.</summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;
}

/// <summary>Where a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force in newtons.</summary>
    public float Force;
    /// <summary>How far the asked drive or brake force goes beyond the tyre's grip, as a share of
    /// the grip (0 while the tyre holds).</summary>
    public float ForwardSlip;
    /// <summary>Sideways speed of the tyre over the ground, m/s.</summary>
    public float SidewaysSlip;
    public Collider Collider;
}

/// <summary>
/// A ray-cast wheel for the body it belongs to (the nearest <see cref="Rigidbody"/> up its parents).
/// Each physics step it casts from its centre down its object's −Y over
/// <see cref="SuspensionDistance"/> + <see cref="Radius"/>; on ground, the suspension spring pushes
/// the body up along the wheel's up axis, the motor and brake torques drive or hold it along the
/// wheel's steered forward direction, and sideways grip resists sliding, each limited by the load
/// on the wheel. Triggers and the body's own colliders are not ground. The wheel itself is not a
/// collider: other bodies do not hit it.
/// </summary>
public sealed class WheelCollider : Component
{
    private Rigidbody? body;
    private bool grounded;
    private WheelHit hit;
    private float compression, lastCompression;
    private float spin;          // degrees, for the drawn wheel
    private float extension;     // current suspension extension 0..SuspensionDistance

    public WheelCollider()
    {
        Suspension = new JointSpring(35000f, 4500f, 0.5f);
        ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };
        SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };
    }

    /// <summary>Wheel centre in the object's local space.</summary>
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    public JointSpring Suspension { get; set; }
    public WheelFrictionCurve ForwardFriction { get; set; }
    public WheelFrictionCurve SidewaysFriction { get; set; }
    /// <summary>Mass of the wheel (kg), for its spin in the air.</summary>
    public float Mass { get; set; } = 20f;
    /// <summary>Drive torque on the axle in N·m (negative drives backwards).</summary>
    public float MotorTorque { get; set; }
    /// <summary>Braking torque in N·m (0 and up).</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Steering angle in degrees about the wheel's up axis.</summary>
    public float SteerAngle { get; set; }
    /// <summary>Layers the wheel stands on.</summary>
    public int GroundMask { get; set; } = Physics.DefaultRaycastLayers;

    public bool IsGrounded => grounded;
    /// <summary>Axle speed in revolutions per minute.</summary>
    public float RPM { get; private set; }
    /// <summary>The share of the body's weight this wheel carries (suspension force / gravity), kg.</summary>
    public float SprungMass { get; private set; }
    public Rigidbody? AttachedRigidbody => body ?? PhysicsSystem.FindBodyFor(Transform);

    /// <summary>The ground contact of the last step; false in the air.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return grounded;
    }

    /// <summary>Where the drawn wheel sits: the centre lowered by the suspension, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.TransformPoint(Center) - t.Up * extension;
        rotation = t.Rotation * Quat.AngleAxis(SteerAngle, Vector3.UnitY) * Quat.AngleAxis(spin, Vector3.UnitX);
    }

    protected internal override void OnEnable()
    {
        extension = SuspensionDistance;
        Physics.System?.Register(this);
    }

    protected internal override void OnDisable()
    {
        Physics.System?.Unregister(this);
        grounded = false;
        body = null;
    }

    internal void Simulate(PhysicsSystem sys, float dt)
    {
        var t = Transform;
        body = PhysicsSystem.FindBodyFor(t);
        var up = t.Up;
        var hub = t.TransformPoint(Center);
        float travel = MathF.Max(0f, SuspensionDistance);
        float radius = MathF.Max(1e-3f, Radius);
        lastCompression = compression;
        grounded = sys.RaycastInternal(hub, -up, out var ray, travel + radius, GroundMask, QueryTriggerInteraction.Ignore, body);
        float wheelInertia = MathF.Max(1e-3f, 0.5f * Mass * radius * radius);
        if (!grounded)
        {
            compression = 0f;
            extension = travel;
            SprungMass = 0f;
            hit = default;
            // Free wheel: the motor spins it up, the brake and the air slow it down.
            float w = RPM * (2f * MathF.PI / 60f);
            w += MotorTorque / wheelInertia * dt;
            float brake = BrakeTorque / wheelInertia * dt;
            w = MathF.Abs(w) <= brake ? 0f : w - MathF.Sign(w) * brake;
            w *= MathF.Max(0f, 1f - 0.25f * dt);
            RPM = w * 60f / (2f * MathF.PI);
            spin = (spin + w * dt * MathX.Rad2Deg) % 360f;
            return;
        }

        extension = Math.Clamp(ray.Distance - radius, 0f, travel);
        compression = travel - extension;
        var spring = Suspension;
        float compressionSpeed = (compression - lastCompression) / dt;
        float load = MathF.Max(0f, spring.Spring * compression + spring.Damper * compressionSpeed);
        float g = MathF.Max(0.1f, sys.Gravity.Length());
        SprungMass = load / g;

        var n = ray.Normal;
        var steered = Vector3.Transform(t.Forward, Quat.AngleAxis(SteerAngle, up));
        var fwd = steered - n * Vector3.Dot(steered, n);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : t.Forward;
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));
        var v = body?.GetPointVelocity(ray.Point) ?? Vector3.Zero;
        float vF = Vector3.Dot(v, fwd);
        float vS = Vector3.Dot(v, side);
        float massShare = SprungMass;

        // Sideways: cancel the slide within the step, as far as grip allows.
        var sf = SidewaysFriction;
        float latMax = MathF.Max(0f, sf.ExtremumValue * sf.Stiffness) * load;
        float lat = Math.Clamp(-vS * massShare / dt, -latMax, latMax);

        // Along the wheel: motor push, and the brake up to stopping the wheel in this step.
        var ff = ForwardFriction;
        float lonMax = MathF.Max(0f, ff.ExtremumValue * ff.Stiffness) * load;
        float drive = MotorTorque / radius;
        float stop = MathF.Abs(vF) * massShare / dt;
        float brakeForce = MathF.Min(MathF.Max(0f, BrakeTorque) / radius, stop);
        float asked = drive - MathF.Sign(vF) * brakeForce;
        float lon = Math.Clamp(asked, -lonMax, lonMax);

        float rollSpeed = vF;
        RPM = rollSpeed / (2f * MathF.PI * radius) * 60f;
        spin = (spin + rollSpeed / radius * dt * MathX.Rad2Deg) % 360f;
        hit = new WheelHit
        {
            Point = ray.Point,
            Normal = n,
            ForwardDir = fwd,
            SidewaysDir = side,
            Force = load,
            ForwardSlip = lonMax > 0f && MathF.Abs(asked) > lonMax ? (MathF.Abs(asked) - lonMax) / lonMax : 0f,
            SidewaysSlip = vS,
            Collider = ray.Collider,
        };
        if (body is null || body.IsKinematic) return;
        body.AddForceAtPosition(up * load + side * lat + fwd * lon, hub, ForceMode.Force);
    }
}
