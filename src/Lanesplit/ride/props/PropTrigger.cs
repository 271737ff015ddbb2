using Lanesplit.Engine;

namespace Lanesplit.Ride.Props;

/// <summary>The props react only to the rider's bike.</summary>
internal static class PropTrigger
{
    public static bool IsPlayer(Collider other)
        => other.CompareTag(RideLayers.PlayerTag) || (other.AttachedRigidbody is { } rb && rb.CompareTag(RideLayers.PlayerTag));
}

/// <summary>A count of the props' reactions to the rider (props coming loose or tidied away, a gate
/// starting to swing, a helicopter taking off or going), for measuring: the physics of props that
/// come loose or go settles in the frames after.</summary>
public static class PropReactions
{
    static PropReactions()
    {
        Engine.Engine.RegisterStaticReset(static () => Count = 0);
    }

    public static int Count { get; private set; }

    internal static void Add() => Count++;
}
