using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lanesplit.Engine;

/// <summary>
/// A ball-and-socket joint for limbs: the body turns freely about the anchor, but its twist axis
/// (<see cref="Joint.Axis"/>) swings at most <see cref="Swing1Limit"/> degrees about
/// <see cref="SwingAxis"/> and <see cref="Swing2Limit"/> degrees the other way (an elliptic cone),
/// and it twists about itself between <see cref="LowTwistLimit"/> and <see cref="HighTwistLimit"/>.
/// Angles count from the rest pose.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 swingAxis = Vector3.UnitY;
    private float lowTwist = -20f, highTwist = 70f, swing1 = 40f, swing2 = 40f;
    private BallSocket? socket;
    private EllipticalConeLimit? cone;
    private TwistAngle? twist;

    public Vector3 SwingAxis
    {
        get => swingAxis;
        set
        {
            if (value.LengthSquared() < 1e-12f) { Log.Warn($"CharacterJoint on '{Name}': swing axis {value} is not a direction; kept"); return; }
            swingAxis = Vector3.Normalize(value);
            dirty = true;
        }
    }

    public float LowTwistLimit { get => lowTwist; set { lowTwist = Math.Clamp(value, -177f, 177f); dirty = true; } }
    public float HighTwistLimit { get => highTwist; set { highTwist = Math.Clamp(value, -177f, 177f); dirty = true; } }
    /// <summary>Degrees, 0.5 to 177 (a cone can be neither shut nor fully open).</summary>
    public float Swing1Limit { get => swing1; set { swing1 = Math.Clamp(value, 0.5f, 177f); dirty = true; } }
    public float Swing2Limit { get => swing2; set { swing2 = Math.Clamp(value, 0.5f, 177f); dirty = true; } }

    /// <summary>The twist in degrees from the rest pose.</summary>
    public float TwistAngle => twist is not null && IsBuilt ? (float)twist.Angle.Degree : 0f;

    internal override void Build(World world, JBody connected, JBody own, Vector3 worldAnchor, List<Constraint> into)
    {
        var rot = own.Orientation.Q();
        var twistAxis = Vector3.Normalize(Vector3.Transform(Axis, rot));
        var swing = Vector3.Transform(swingAxis, rot);
        // Swinging about the swing axis tips the twist axis toward this direction.
        var tip = Vector3.Cross(swing, twistAxis);
        if (tip.LengthSquared() < 1e-8f) tip = Vector3.Cross(twistAxis, MathF.Abs(twistAxis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        socket = world.CreateConstraint<BallSocket>(connected, own);
        socket.Initialize(worldAnchor.J());
        into.Add(socket);
        cone = world.CreateConstraint<EllipticalConeLimit>(connected, own);
        cone.Initialize(twistAxis.J(), twistAxis.J(), Vector3.Normalize(tip).J(),
            AngularLimit.FromDegree(0f, swing1), AngularLimit.FromDegree(0f, swing2));
        into.Add(cone);
        twist = world.CreateConstraint<Jitter2.Dynamics.Constraints.TwistAngle>(connected, own);
        float lo = MathF.Min(lowTwist, highTwist), hi = MathF.Max(lowTwist, highTwist);
        twist.Initialize(twistAxis.J(), twistAxis.J(), AngularLimit.FromDegree(lo, hi));
        into.Add(twist);
    }

    internal override (Vector3 linear, Vector3 angular) Impulses()
        => (socket?.Impulse.V() ?? Vector3.Zero, Vector3.Zero);
}
