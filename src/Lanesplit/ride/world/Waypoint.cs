using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>
/// One point of the world-tour road: its neighbours, the lane points across the road that traffic
/// steers to, and a trigger that counts the rider past it.
/// </summary>
public sealed class Waypoint : Component
{
    public const string WayPointTag = "WayPoint";

    // Held weakly: the waypoint of a run left behind must not keep that run's scene alive.
    private static readonly WeakReference<Transform?> current = new(null);

    static Waypoint()
    {
        Engine.Engine.RegisterStaticReset(static () => current.SetTarget(null));
    }

    public Waypoint? previousWaypoint;
    public Waypoint? nextWaypoint;

    // The lane points across the road, lane 0 leftmost, in the waypoint's own space. Kept as
    // offsets rather than child objects (a world-tour road has some 2 300 of them, each built,
    // promoted and torn down at every restart); the world points of the pose they were last read
    // for are kept, so a car reading its lane every frame computes nothing while the road stands.
    private readonly List<Vector3> laneOffsets = new(RoadLayout.LaneCount);
    private Vector3[] laneWorld = [];
    private int laneWorldVersion;
    private bool laneWorldKept;

    /// <summary>How many lane points the waypoint has.</summary>
    public int LaneCount => laneOffsets.Count;

    /// <summary>Adds a lane point at an offset in the waypoint's own space (the next lane to the right).</summary>
    public void AddLane(Vector3 offset)
    {
        laneOffsets.Add(offset);
        // Sized here, with the road: a first read mid-ride makes nothing.
        Array.Resize(ref laneWorld, laneOffsets.Count);
        laneWorldKept = false;
    }

    /// <summary>The world position of lane point <paramref name="lane"/>: where an object placed at
    /// its offset under the waypoint would stand.</summary>
    public Vector3 LanePosition(int lane)
    {
        // The pose's version moves with the waypoint and with every ancestor (a patch put at its
        // next connecting point), as the renderers' does.
        int version = Transform.Version;
        if (!laneWorldKept || version != laneWorldVersion)
        {
            var world = Transform.LocalToWorldMatrix;
            // The same product a child's world matrix is (its local matrix times the parent's), so
            // the points are bit for bit those of child objects at the offsets.
            for (int i = 0; i < laneWorld.Length; i++) laneWorld[i] = (Matrix4x4.CreateTranslation(laneOffsets[i]) * world).Translation;
            laneWorldVersion = version;
            laneWorldKept = true;
        }
        return laneWorld[lane];
    }

    /// <summary>Road width at the waypoint, metres.</summary>
    public float width = 15f;
    // Carried for the authoring of branching roads; nothing reads them.
    public List<Waypoint> branches = new();
    public bool occupied;
    public int direction = 1;
    public float branchRatio = 0.5f;

    /// <summary>The waypoint after the one the rider passed last.</summary>
    public static Transform? currentWayPoint
    {
        get => current.TryGetTarget(out var t) && t.IsAliveTransform() ? t : null;
        set => current.SetTarget(value);
    }

    public static Transform? GetCurrentWayPoint() => currentWayPoint;

    /// <summary>A random point across the road at this waypoint.</summary>
    public Vector3 GetPosition()
    {
        var right = Transform.Right * (width * 0.5f);
        var p = Transform.Position;
        return Vector3.Lerp(p + right, p - right, Rng.Value);
    }

    /// <summary>Authoring aid: links the waypoints hit by rays ahead and behind.</summary>
    public void SetNextWaypoint()
    {
        var fwd = Transform.Forward;
        if (Physics.Raycast(Transform.Position, fwd, out var hit, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Collide)
            && hit.Collider.GetComponent<Waypoint>() is { } next) nextWaypoint = next;
        if (Physics.Raycast(Transform.Position, -fwd, out var back, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Collide)
            && back.Collider.GetComponent<Waypoint>() is { } prev) previousWaypoint = prev;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsRider(other)) return;
        var manager = WayPointManager.Instance;
        if (manager is null) return;
        manager.CurrentWayPoint += 1;
        currentWayPoint = nextWaypoint.IsAlive() ? nextWaypoint!.Transform : null;
        Log.Info(nextWaypoint.IsAlive() ? nextWaypoint!.Name : "no next waypoint");
    }

    internal static bool IsRider(Collider other)
        => other.CompareTag(RideLayers.PlayerTag) || (other.AttachedRigidbody is { } rb && rb.CompareTag(RideLayers.PlayerTag));
}
