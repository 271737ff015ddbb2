using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>
/// The angle-jump mode's controller, as far as the landing bike calls on it: it places its landing
/// reference at the bike and measures the jump from its start point.
/// </summary>
public sealed class AngleDangleModeController : Component
{
    /// <summary>Where the jump is measured from (the ramp's lip); the controller's own object when unset.</summary>
    public Transform? jumpStart;
    /// <summary>Moved to the bike on landing.</summary>
    public Transform? landingReference;
    /// <summary>The distance of the last measured jump, metres.</summary>
    public float lastDistance;

    /// <summary>Places the landing reference at the bike and returns the jump distance along the road.</summary>
    public float GetDistanceTravelledByBike()
    {
        var bike = HR_PlayerHandler.instance;
        if (bike is null) return 0f;
        var at = bike.Transform.Position;
        if (landingReference is not null) landingReference.Position = at;
        var from = (jumpStart ?? Transform).Position;
        lastDistance = MathF.Abs(at.Z - from.Z);
        return lastDistance;
    }
}
