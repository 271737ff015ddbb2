/*
 * Welds two bodies with a ball socket that pins the anchor and a fixed angle that blocks relative
 * rotation.
 */
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lanesplit.Engine;

/// <summary>Holds the body at its rest pose relative to the connected body (or the world).</summary>
public sealed class FixedJoint : Joint
{
    private BallSocket? socket;
    private FixedAngle? angle;

    internal override void Build(World world, JBody connected, JBody own, Vector3 worldAnchor, List<Constraint> into)
    {
        socket = world.CreateConstraint<BallSocket>(connected, own);
        socket.Initialize(worldAnchor.J());
        into.Add(socket);
        angle = world.CreateConstraint<FixedAngle>(connected, own);
        // Locks the relative rotation the bodies have now, so the own body must already be at its
        // rest pose.
        angle.Initialize();
        into.Add(angle);
    }

    /// <summary>
    /// Zero before the first build; the break check divides both by the substep time.
    /// </summary>
    internal override (Vector3 linear, Vector3 angular) Impulses()
        => (socket?.Impulse.V() ?? Vector3.Zero, angle?.Impulse.V() ?? Vector3.Zero);
}
