using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>
/// The layer rules of the streamed world on top of the run's own: the road's trigger volumes (patch
/// triggers, waypoints) sit on "Ignore Raycast" so ground, near-miss and lane rays pass them; traffic
/// never touches the road surface (it keeps its height by itself); the cars' look-ahead volumes see
/// only other cars.
/// </summary>
public static class WorldLayers
{
    /// <summary>Layer of the road's trigger volumes ("Ignore Raycast").</summary>
    public const int Trigger = 2;

    public static void Apply()
    {
        RideLayers.Apply();
        int traffic = RideLayers.Traffic, volume = RideLayers.TrafficCarVolume;
        Physics.IgnoreLayerCollision(traffic, RideLayers.Road);
        Physics.IgnoreLayerCollision(volume, RideLayers.Road);
        Physics.IgnoreLayerCollision(volume, RideLayers.Fence);
        Physics.IgnoreLayerCollision(volume, volume);
        Physics.IgnoreLayerCollision(volume, Trigger);
    }
}
