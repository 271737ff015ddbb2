using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>
/// The layer rules of the streamed world on top of the run's own: the road's trigger volumes (patch
/// triggers, waypoints) sit on "Ignore Raycast" so ground, near-miss and lane rays pass them; traffic
/// never touches the road surface (it keeps its height by itself); the cars' look-ahead volumes see
/// only other cars (<see cref="RideLayers.Apply"/>).
/// </summary>
public static class WorldLayers
{
    /// <summary>Layer of the road's trigger volumes ("Ignore Raycast").</summary>
    public const int Trigger = 2;

    public static void Apply()
    {
        RideLayers.Apply();
        Physics.IgnoreLayerCollision(RideLayers.Traffic, RideLayers.Road);
    }
}
