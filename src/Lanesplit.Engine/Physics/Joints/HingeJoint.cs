using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lanesplit.Engine;

/// <summary>
/// Lets the body turn about <see cref="Joint.Axis"/> through the anchor only: a door, a wheel, a
/// knee. With <see cref="UseLimits"/> the angle stays within <see cref="Limits"/> (degrees from the
/// rest pose); a spring pulls toward a target angle, a motor drives it at a speed.
/// </summary>
public sealed class HingeJoint : Joint
{
    private JointLimits limits = new(-45f, 45f);
    private bool useLimits;
    private JointMotor motor;
    private bool useMotor;
    private BallSocket? socket;
    private HingeAngle? hinge;
    private AngularMotor? drive;

    public JointLimits Limits
    {
        get => limits;
        set
        {
            if (!float.IsFinite(value.Min) || !float.IsFinite(value.Max))
            {
                Log.Warn($"HingeJoint on '{Name}': limits must be finite; kept {limits}");
                return;
            }
            limits = value.Min <= value.Max ? value : new JointLimits(value.Max, value.Min);
            dirty = true;
        }
    }

    public bool UseLimits { get => useLimits; set { useLimits = value; dirty = true; } }

    /// <summary>For a hinge: torque per degree away from the target angle (degrees), less the damper per degree per second.</summary>
    public JointSpring Spring { get; set; }
    public bool UseSpring { get; set; }

    public JointMotor Motor { get => motor; set { motor = value; if (drive is not null) ApplyMotor(); } }
    public bool UseMotor { get => useMotor; set { useMotor = value; dirty = true; } }

    /// <summary>The angle in degrees from the rest pose (0 while the joint is not built).</summary>
    public float Angle => hinge is not null && IsBuilt ? (float)hinge.Angle.Degree : 0f;

    /// <summary>Turning speed about the axis in degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (body is null) return 0f;
            var w = body.AngularVelocity - (ConnectedBody?.AngularVelocity ?? Vector3.Zero);
            return Vector3.Dot(w, WorldAxis) * MathX.Rad2Deg;
        }
    }

    private Vector3 WorldAxis => Vector3.Normalize(Transform.TransformDirection(Axis));

    internal override void Build(World world, JBody connected, JBody own, Vector3 worldAnchor, List<Constraint> into)
    {
        // The own body is at its rest pose here, so its axis is the rest axis.
        var axis = Vector3.Transform(Axis, own.Orientation.Q());
        socket = world.CreateConstraint<BallSocket>(connected, own);
        socket.Initialize(worldAnchor.J());
        into.Add(socket);
        hinge = world.CreateConstraint<HingeAngle>(connected, own);
        hinge.Initialize(axis.J(), useLimits ? AngularLimit.FromDegree(limits.Min, limits.Max) : AngularLimit.Full);
        into.Add(hinge);
        drive = null;
        if (useMotor)
        {
            drive = world.CreateConstraint<AngularMotor>(connected, own);
            drive.Initialize(axis.J());
            ApplyMotor();
            into.Add(drive);
        }
    }

    private void ApplyMotor()
    {
        // The motor turns body 1 against body 2; our angle counts the own body (body 2) forward.
        drive!.TargetVelocity = -motor.TargetVelocity * MathX.Deg2Rad;
        drive.MaximumTorque = MathF.Max(0f, motor.Force);
    }

    internal override void BeforeStep(float dt)
    {
        if (!UseSpring || body is null || body.IsKinematic) return;
        var s = Spring;
        float torque = -s.Spring * MathX.DeltaAngle(s.TargetPosition, Angle) - s.Damper * Velocity;
        if (torque == 0f || !float.IsFinite(torque)) return;
        var t = WorldAxis * torque;
        body.AddTorque(t);
        if (ConnectedBody is { IsKinematic: false } other) other.AddTorque(-t);
    }

    internal override (Vector3 linear, Vector3 angular) Impulses()
        => (socket?.Impulse.V() ?? Vector3.Zero, hinge?.Impulse.V() ?? Vector3.Zero);
}
