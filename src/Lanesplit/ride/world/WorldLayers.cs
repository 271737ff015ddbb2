using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>
/// The layer rules of the streamed world on top of the run's own: the road's trigger volumes (patch
/// triggers, waypoints) sit on "Ignore Raycast" so ground, near-miss and lane rays pass them; traffic
/// never touches the road surface (it keeps its height by itself); the cars' look-ahead volumes see
/// only other cars (<see cref="RideLayers.Apply"/>).
/// <para>
/// Every volume on the trigger layer listens for the rider alone (patch edges, turns, tunnels, fog
/// and ambience, road works areas, checkpoints), except a world tour's waypoints, which move a
/// traffic car on to the next one. So the loose props (cones, barrels) never meet the layer, and
/// traffic meets it in the world tour only: each car and prop in a work zone, a patch edge or a
/// waypoint was otherwise a pair the broadphase kept and the trigger search walked every step, its
/// enter and exit handed to listeners that turned it away.
/// </para>
/// </summary>
public static class WorldLayers
{
    /// <summary>Layer of the road's trigger volumes ("Ignore Raycast").</summary>
    public const int Trigger = 2;

    public static void Apply(bool trafficFollowsWaypoints)
    {
        RideLayers.Apply();
        Physics.IgnoreLayerCollision(RideLayers.Traffic, RideLayers.Road);
        Physics.IgnoreLayerCollision(RideLayers.Fence, Trigger);
        Physics.IgnoreLayerCollision(RideLayers.Traffic, Trigger, ignore: !trafficFollowsWaypoints);
    }
}
