using Lanesplit.Engine;

namespace Lanesplit.Ride.Props;

/// <summary>The props react only to the rider's bike.</summary>
internal static class PropTrigger
{
    public static bool IsPlayer(Collider other)
        => other.CompareTag(RideLayers.PlayerTag) || (other.AttachedRigidbody is { } rb && rb.CompareTag(RideLayers.PlayerTag));
}
