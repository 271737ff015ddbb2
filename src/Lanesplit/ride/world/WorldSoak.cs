using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Traffic;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Ride.World;

/// <summary>
/// A soak run of the streamed world without a bike or run controller: a rider that holds its lane
/// at a steady speed and passes through traffic (it sits on the "Player" layer) carries the camera
/// and the floating origin through the patch ring and the recycled traffic. Benchmarks and long
/// tests ride it for tens of kilometres.
/// </summary>
public sealed class WorldSoak : Component
{
    /// <summary>Metres per second along +z once the road is laid.</summary>
    public float speed = 55f;
    public Transform? cameraTransform;
    public Vector3 cameraOffset = new(0f, 2.6f, -6.5f);
    public HR_PlayerHandler? handler;
    public EnviornmentSpawner? spawner;
    public HR_TrafficPooling? traffic;
    public WorldTourTrafficPooling? tourTraffic;
    public FloatingOrigin? origin;
    private bool started;

    /// <summary>The run distance in km as the bike reports it: z plus the offset the floating origin keeps.</summary>
    public double DistanceKm => handler is null ? 0 : (Transform.Position.Z + handler.WorldResetDistanceOffset) / 1000.0;

    public bool Riding => spawner is { Built: true };

    /// <summary>Builds the soak run of an environment's patch ring in the scene being built.</summary>
    public static WorldSoak Build(GameState.Environment env, float startZ = 50f, float laneX = 1.75f)
    {
        GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
        GameState.CurrentEnvironment = env;
        WorldCatalogue.EnsureRegistered();
        WorldLayers.Apply(trafficFollowsWaypoints: env == GameState.Environment.none);
        RunContext.Standalone = new RunContext(GameState.GameMode, env) { LaneCentres = RoadLayout.LaneCentres() };
        EnvironmentLook.Apply(env, HR_GamePlayHandler.DayOrNight.Day);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClip = 900f;
        cam.NearClip = 0.2f;
        cam.FieldOfView = 60f;

        bool tour = env == GameState.Environment.none;
        HR_TrafficPooling? pool = null;
        WorldTourTrafficPooling? tourPool = null;
        GameObject? tourTraffic = null;
        if (tour)
        {
            GameState.GameMode = HR_GamePlayHandler.GameMode.WorldTourMode;
            new GameObject("Waypoint Manager").AddComponent<WayPointManager>().TargetLayer = 1 << WorldLayers.Trigger;
            tourTraffic = new GameObject("World Tour Traffic", null, active: false);
            tourPool = tourTraffic.AddComponent<WorldTourTrafficPooling>();
            tourPool.carsPerTemplate = WorldBuilder.WorldTourCarsPerTemplate;
            tourPool.alwaysAnimate = true;
        }
        else
        {
            var trafficGo = new GameObject("Traffic");
            pool = trafficGo.AddComponent<HR_TrafficPooling>();
            pool.carsPerTemplate = WorldBuilder.HighwayCarsPerTemplate;
            pool.alwaysAnimate = true;
            var lines = new Transform[RoadLayout.LaneCount];
            for (int i = 0; i < lines.Length; i++)
            {
                var lane = new GameObject("Lane", trafficGo.Transform);
                lane.Transform.LocalPosition = new Vector3(RoadLayout.LaneX(i), 0f, 0f);
                lines[i] = lane.Transform;
            }
            pool.lines = lines;
        }

        var spawner = new GameObject("Environment Spawner").AddComponent<EnviornmentSpawner>();
        spawner.WorldTourTrafficPooling = tourTraffic;

        var rider = new GameObject("Soak Rider") { Tag = RideLayers.PlayerTag, Layer = RideLayers.Player };
        rider.Transform.Position = new Vector3(laneX, 0.6f, startZ);
        rider.AddComponent<Rigidbody>().IsKinematic = true;
        rider.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.2f, 2f);
        var soak = rider.AddComponent<WorldSoak>();
        soak.handler = rider.AddComponent<HR_PlayerHandler>();
        soak.handler.WorldResetDistanceOffset = -startZ;
        soak.origin = rider.AddComponent<FloatingOrigin>();
        soak.origin._playerHandler = soak.handler;
        soak.cameraTransform = camGo.Transform;
        soak.spawner = spawner;
        soak.traffic = pool;
        soak.tourTraffic = tourPool;
        soak.Follow();
        return soak;
    }

    protected override void Update()
    {
        if (!Riding) return;
        var manager = WayPointManager.Instance;
        if (!started)
        {
            // What the bike's appearance does on a real run: the waypoint list and its links.
            started = true;
            if (manager is not null)
            {
                foreach (var patch in FindAllOfType<PatchData>()) patch.AttachWayPoints(handler!);
                manager.AddNewWaypoints(Transform.Position);
            }
        }
        var p = Transform.Position;
        float step = speed * Time.Delta;
        if (manager?.WaypointAt(manager.CurrentWayPoint) is { } next)
        {
            // The world tour: ride from waypoint to waypoint in the lane right of the centre.
            var target = next.LaneCount > 2 ? next.LanePosition(2) : next.Transform.Position;
            target.Y += 0.6f;
            var to = target - p;
            float len = to.Length();
            Transform.Position = len <= step ? target : p + to / len * step;
            return;
        }
        Transform.Position = new Vector3(p.X, p.Y, p.Z + step);
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (cameraTransform is null) return;
        cameraTransform.Position = Transform.Position + cameraOffset;
        cameraTransform.Rotation = Quat.Euler(6f, 0f, 0f);
    }
}
