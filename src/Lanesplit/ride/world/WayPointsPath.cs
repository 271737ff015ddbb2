using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>The waypoints of one road patch, in driving order.</summary>
public sealed class WayPointsPath : Component
{
    public Transform[] Waypoints = [];

    public Waypoint? First => Waypoints.Length > 0 ? Waypoints[0].GameObject.GetComponent<Waypoint>() : null;
    public Waypoint? Last => Waypoints.Length > 0 ? Waypoints[^1].GameObject.GetComponent<Waypoint>() : null;
}
