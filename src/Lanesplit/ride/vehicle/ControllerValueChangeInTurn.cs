using Lanesplit.Engine;

namespace Lanesplit.Ride.Vehicle;

/// <summary>
/// A trigger volume along a bending world-tour road that switches the vehicle controller's turn flag
/// while the bike passes: a volume with <see cref="onTriggerEnter"/> set turns it on when the bike
/// enters, one without turns it off when the bike leaves. While the flag is on, the heading hold
/// steers from the bike's own heading instead of the road axis, so the rider can follow the bend.
/// </summary>
public sealed class ControllerValueChangeInTurn : Component
{
    public bool onTriggerEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        if (onTriggerEnter && other.CompareTag(RideLayers.PlayerTag)) BikeController._turnCheck = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!onTriggerEnter && other.CompareTag(RideLayers.PlayerTag)) BikeController._turnCheck = false;
    }
}
