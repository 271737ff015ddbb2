using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride.Traffic;

/// <summary>
/// The world tour's traffic on its waypoint road: the cars are loaded and created once, a share of
/// them is in play, and every 0.3 s each car that is more than 500 m from the camera or has fallen
/// behind it is placed again on a lane point 6 to 11 waypoints ahead of the rider, aimed along the
/// road. The cars then steer toward the same lane of the waypoints ahead.
/// </summary>
public sealed class WorldTourTrafficPooling : Component
{
    public const float FarDistance = 500f;
    public const float TickSeconds = 0.3f;
    public const int AheadMin = 6, AheadMaxExclusive = 12;

    public Vector2 trafficVehicleRespawnLimits = new(40f, 0f);
    private Transform? _reference;
    public bool isCarsCreated;
    public readonly List<HR_TrafficCar> instantiatedTrafficCars = new();
    public readonly List<HR_TrafficCar> _trafficCars = new();
    public WayPointManager? WayPointManager;
    private float _test_tempTime;
    /// <summary>Copies made of each loaded template.</summary>
    public int carsPerTemplate = 1;
    private readonly List<AsyncHandle> pending = new();

    /// <summary>Traffic moves even without a live run (scene backdrops, soak runs).</summary>
    public bool alwaysAnimate;

    public bool AnimateNow => alwaysAnimate || (HR_GamePlayHandler.Instance?.GameStarted ?? false) || GameState.GameMode == HR_GamePlayHandler.GameMode.RacingMode;

    public Transform? Reference { get => _reference; set => _reference = value; }

    protected override void Start()
    {
        _reference = Camera.Main?.Transform;
        WayPointManager ??= World.WayPointManager.Instance;
        CreateTraffic();
    }

    protected override void OnDestroy()
    {
        foreach (var h in pending)
            if (h.IsValid()) Catalogue.Release(h);
        pending.Clear();
    }

    public void CreateTraffic() => StartRoutine(Create());

    private IEnumerator Create()
    {
        World.Content.WorldCatalogue.EnsureRegistered();
        var keys = GameData.Instance?.traffic.worldTourTraffic;
        if (keys is null) Log.Error("WorldTourTrafficPooling: the traffic sets are missing; no traffic");
        else
            foreach (var key in keys)
            {
                if (string.IsNullOrWhiteSpace(key)) continue;   // an empty entry is skipped
                var h = Catalogue.LoadAssetAsync<Prefab>(key);
                pending.Add(h);
                yield return h;
                pending.Remove(h);
                if (h.Status == AsyncStatus.Succeeded && h.Result is { } template)
                    for (int k = 0; k < Math.Max(1, carsPerTemplate); k++) Add(template);
                if (h.IsValid()) Catalogue.Release(h);
            }
        CreateByPercentage(TrafficShare.PercentFor(GameState.CurrentCar));
    }

    private void Add(Prefab template)
    {
        var go = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        var car = go.GetComponent<HR_TrafficCar>();
        if (car is null)
        {
            Log.Error($"WorldTourTrafficPooling: template '{template.Name}' has no HR_TrafficCar");
            Destroy(go);
            return;
        }
        instantiatedTrafficCars.Add(car);
        go.SetActive(false);
    }

    public void CreateByPercentage(int percentValue)
    {
        isCarsCreated = false;
        TrafficShare.PutInPlay(instantiatedTrafficCars, percentValue, _trafficCars);
        isCarsCreated = true;
    }

    protected override void Update()
    {
        _test_tempTime += Time.UnscaledDelta;
        if (_test_tempTime < TickSeconds) return;
        _test_tempTime = 0f;
        if (AnimateNow && isCarsCreated) AnimateTraffic();
    }

    public void AnimateTraffic()
    {
        if (!_reference.IsAliveTransform()) _reference = Camera.Main?.Transform;
        if (_reference is null) return;
        var r = _reference.LocalPosition;
        for (int i = 0; i < _trafficCars.Count; i++)
        {
            var car = _trafficCars[i];
            if (!car.IsAlive()) continue;
            var c = car.Transform.LocalPosition;
            if (Vector3.Distance(r, c) > FarDistance || r.Z > c.Z + trafficVehicleRespawnLimits.X) ReAlignTraffic(car);
        }
    }

    /// <summary>Places a car on a lane point of a waypoint 6 to 11 ahead of the rider's current one.
    /// A drawn waypoint past the end of the known list is skipped (tried again next pass).</summary>
    public void ReAlignTraffic(HR_TrafficCar car)
    {
        var manager = WayPointManager.IsAlive() ? WayPointManager : (WayPointManager = World.WayPointManager.Instance);
        if (manager is null) return;
        int index = Rng.Range(manager.CurrentWayPoint + AheadMin, manager.CurrentWayPoint + AheadMaxExclusive);
        var waypoint = manager.WaypointAt(index);
        if (waypoint is null || waypoint.LaneCount == 0) return;
        if (!car.GameObject.ActiveSelf) car.GameObject.SetActive(true);
        car.CurrentLane = Rng.Range(0, waypoint.LaneCount);
        car.TargetWaypoint = waypoint.nextWaypoint;
        var rot = Quat.LookRotation(waypoint.Transform.Forward, Vector3.UnitY);
        car.Transform.Position = waypoint.LanePosition(car.CurrentLane) + new Vector3(0f, 0.1f, 0f);
        car.Transform.Rotation = rot;
        car.OnReAligned();
        car.Transform.Rotation = rot;
        if (car.triggerCollider is { } box && HR_TrafficPooling.Clipping(box, _trafficCars)) car.TakeOutOfPlay();
    }
}
