using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>Heading arithmetic of the riding code (angles in degrees).</summary>
public static class HR_CalculateAngle
{
    /// <summary>Heading of a rotation: its forward axis as atan2(x, z) in degrees.</summary>
    public static float Heading(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }

    /// <summary>Heading of a direction as atan2(x, z) in degrees.</summary>
    public static float Heading(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * MathX.Rad2Deg;

    /// <summary>The shortest signed turn in (-180, 180] from A's heading to B's heading.</summary>
    public static float CalculateAngle(Quaternion transformA, Quaternion transformB) => Shortest(Heading(transformB) - Heading(transformA));

    /// <summary>As <see cref="CalculateAngle"/>, with B applied to a reference direction (the current
    /// waypoint's forward) instead of the forward axis.</summary>
    public static float CalculateAngleForWorlTour(Quaternion transformA, Quaternion transformB, Vector3 waypointForward)
        => Shortest(Heading(Vector3.Transform(waypointForward, transformB)) - Heading(transformA));

    /// <summary>Which side of <paramref name="forward"/> the target lies on: 1, -1 or 0.</summary>
    public static float ChaseAngle(Vector3 forward, Vector3 targetDirection, Vector3 up)
    {
        float d = Vector3.Dot(Vector3.Cross(up, forward), targetDirection);
        return d > 0f ? 1f : d < 0f ? -1f : 0f;
    }

    /// <summary>Wraps an angle difference to (-180, 180].</summary>
    public static float Shortest(float degrees)
    {
        float d = degrees % 360f;
        if (d <= -180f) d += 360f;
        else if (d > 180f) d -= 360f;
        return d;
    }
}
