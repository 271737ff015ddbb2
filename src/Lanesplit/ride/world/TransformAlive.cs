using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>Null-safe liveness of a transform's object.</summary>
public static class TransformAlive
{
    public static bool IsAliveTransform(this Transform? t) => t is not null && t.GameObject.IsAlive();
}
