using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>
/// The world tour's waypoints around the rider in road order, and how many of them the rider has
/// passed. Built when the bike spawns from the patches near it, rebuilt by the patch triggers.
/// </summary>
public sealed class WayPointManager : Component
{
    private static WayPointManager? instance;

    static WayPointManager()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    public static WayPointManager? Instance => instance.IsAlive() ? instance : null;

    public List<Transform> WaypointsTransform = new();
    public List<WayPointsPath> WayPointsPathSystem = new();
    /// <summary>Layers of the patch trigger volumes searched when the bike spawns.</summary>
    public int TargetLayer = 1 << 2;
    public int radius = 2000;
    /// <summary>Entries of <see cref="WaypointsTransform"/> the rider has passed: the index of its next waypoint.</summary>
    public int CurrentWayPoint;

    protected override void Awake()
    {
        instance = this;
        RunHooks.CurrentWaypoint = static () => Instance?.CurrentWayPoint ?? -1;
        RunHooks.WaypointAt = static i => Instance is { } m && i >= 0 && i < m.WaypointsTransform.Count ? m.WaypointsTransform[i] : null;
    }

    protected override void OnEnable() => HR_PlayerHandler.OnPlayerSpawned += AddNewWaypoints;
    protected override void OnDisable() => HR_PlayerHandler.OnPlayerSpawned -= AddNewWaypoints;

    protected override void OnDestroy()
    {
        HR_PlayerHandler.OnPlayerSpawned -= AddNewWaypoints;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            RunHooks.CurrentWaypoint = null;
            RunHooks.WaypointAt = null;
        }
    }

    /// <summary>Builds the list from the patch triggers within <see cref="radius"/>, nearest path
    /// first, and counts the waypoints already behind the rider.</summary>
    public void AddNewWaypoints(HR_PlayerHandler bike) => AddNewWaypoints(bike.IsAlive() ? bike.Transform.Position : Vector3.Zero);

    /// <summary>The same for a rider at a position.</summary>
    public void AddNewWaypoints(Vector3 riderPosition)
    {
        ClearWayPoints();
        var found = Physics.OverlapSphere(Transform.Position, radius, TargetLayer, QueryTriggerInteraction.Collide);
        var me = Transform.Position;
        foreach (var c in found)
        {
            var move = c.GetComponent<MovePatch>();
            if (move is null || move.WayPointsPath is null) continue;   // not a patch trigger
            if (!PatchData.IsLive(c.Transform.Root.GameObject)) continue;   // a patch switched off
            Log.Info("waypointcolliders" + (c.Transform.Parent?.Name ?? c.Name));
            float d = Vector3.Distance(me, c.Transform.Position);
            int at = WayPointsPathSystem.Count;
            for (int i = 0; i < WayPointsPathSystem.Count; i++)
                if (Vector3.Distance(me, WayPointsPathSystem[i].Transform.Position) > d) { at = i; break; }
            if (!WayPointsPathSystem.Contains(move.WayPointsPath)) WayPointsPathSystem.Insert(at, move.WayPointsPath);
        }
        foreach (var path in WayPointsPathSystem) WaypointsTransform.AddRange(path.Waypoints);
        float riderZ = riderPosition.Z;
        foreach (var w in WaypointsTransform)
            if (w.Position.Z < riderZ) CurrentWayPoint++;
    }

    /// <summary><see cref="CurrentWayPoint"/> back to 0 and both lists emptied.</summary>
    public void ClearWayPoints()
    {
        CurrentWayPoint = 0;
        WaypointsTransform.Clear();
        WayPointsPathSystem.Clear();
    }

    /// <summary>Appends a path and its waypoints.</summary>
    public void addwaypoints(WayPointsPath path)
    {
        if (path is null) return;
        WayPointsPathSystem.Add(path);
        WaypointsTransform.AddRange(path.Waypoints);
    }

    /// <summary>Links the last waypoint of one path to the first of the next.</summary>
    public static void AttachEndingNodesOFWayPoints(Waypoint? LastWAyPoint, Waypoint? FirstWayPoint)
    {
        if (LastWAyPoint is null || FirstWayPoint is null) return;
        LastWAyPoint.nextWaypoint = FirstWayPoint;
        FirstWayPoint.previousWaypoint = LastWAyPoint;
    }

    /// <summary>Where the road runs near a position: the centre line's x at the nearest point of the
    /// waypoint chain around the rider's current waypoint, and the chain's heading there.</summary>
    public static void RoadFrameAt(Vector3 position, out float centreX, out float headingDegrees)
    {
        centreX = 0f;
        headingDegrees = 0f;
        var m = Instance;
        if (m is null) return;
        var list = m.WaypointsTransform;
        int count = list.Count;
        if (count < 2) return;
        int from = Math.Clamp(m.CurrentWayPoint - 3, 0, count - 2), to = Math.Clamp(m.CurrentWayPoint + 3, 0, count - 2);
        float best = float.MaxValue;
        for (int i = from; i <= to; i++)
        {
            if (!list[i].IsAliveTransform() || !list[i + 1].IsAliveTransform()) continue;
            var a = list[i].Position;
            var b = list[i + 1].Position;
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            float len2 = ab.LengthSquared();
            if (len2 < 1e-6f) continue;
            float t = MathX.Clamp01(((position.X - a.X) * ab.X + (position.Z - a.Z) * ab.Y) / len2);
            float cx = a.X + ab.X * t, cz = a.Z + ab.Y * t;
            float d2 = (position.X - cx) * (position.X - cx) + (position.Z - cz) * (position.Z - cz);
            if (d2 >= best) continue;
            best = d2;
            centreX = cx;
            headingDegrees = MathF.Atan2(ab.X, ab.Y) * MathX.Rad2Deg;
        }
    }

    /// <summary>The waypoint at an index of the list, or null past its end.</summary>
    public Waypoint? WaypointAt(int index)
        => index >= 0 && index < WaypointsTransform.Count && WaypointsTransform[index].GameObject.IsAlive()
            ? WaypointsTransform[index].GameObject.GetComponent<Waypoint>()
            : null;
}
