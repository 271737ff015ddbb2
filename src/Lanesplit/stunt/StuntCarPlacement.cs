using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>Puts a hover car that was placed at a track point (spawn and respawn points sit on the
/// road) at its hover height above the ground under it, so it does not start inside the road.</summary>
public static class StuntCarPlacement
{
    /// <summary>How far above the placed point the ground is looked for.</summary>
    public const float SearchAbove = 4f;

    public static void LiftOntoGround(Transform car, Rigidbody? body, float hoverHeight, int groundMask)
    {
        var p = car.Position;
        var from = p + Vector3.UnitY * SearchAbove;
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, SearchAbove + hoverHeight + 1f, groundMask, QueryTriggerInteraction.Ignore)) return;
        float y = hit.Point.Y + hoverHeight;
        if (p.Y >= y) return;
        var at = new Vector3(p.X, y, p.Z);
        if (body is not null) body.Teleport(at, car.Rotation);
        else car.Position = at;
    }
}
