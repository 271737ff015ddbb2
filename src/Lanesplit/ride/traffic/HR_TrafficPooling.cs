using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride.Traffic;

/// <summary>
/// The share of the created traffic that is in play, by the selected bike (faster bikes meet less
/// traffic). Shared by both pools.
/// </summary>
public static class TrafficShare
{
    public static int PercentFor(int bikeIndex) => bikeIndex switch
    {
        9 => 89,
        10 => 78,
        11 => 62,
        12 => 50,
        13 => 50,
        _ => 100,
    };

    /// <summary>Cars in play out of <paramref name="created"/> at a percentage, truncated.</summary>
    public static int Count(int percent, int created) => percent * created / 100;

    /// <summary>Puts the first <paramref name="percent"/> % of the created cars in play (into
    /// <paramref name="inPlay"/>) and switches the rest off.</summary>
    public static void PutInPlay(List<HR_TrafficCar> created, int percent, List<HR_TrafficCar> inPlay)
    {
        int count = Count(percent, created.Count);
        Log.Info(count.ToString(CultureInfo.InvariantCulture) + "_Traffic_Spawned");
        inPlay.Clear();
        for (int i = 0; i < created.Count; i++)
        {
            var car = created[i];
            if (i < count) inPlay.Add(car);
            else if (car.GameObject.ActiveSelf) car.GameObject.SetActive(false);
        }
    }
}

/// <summary>Bounds tests of the traffic pools.</summary>
public static class HR_BoundsExtension
{
    /// <summary>True when <paramref name="bounds"/> contains the point of <paramref name="target"/>
    /// closest to the transform's position.</summary>
    public static bool ContainBounds(this Transform transform, Bounds bounds, Bounds target)
        => bounds.Contains(target.ClosestPoint(transform.Position));
}

/// <summary>
/// The highway traffic: every car is created once when the run scene starts; a share of them is in
/// play, and once a second each car that has fallen too far behind the camera, or run too far
/// ahead of it, is placed again on a random lane ahead. A car placed into another car's look-ahead
/// volume waits out of play until it is out of range again.
/// </summary>
public sealed class HR_TrafficPooling : Component
{
    private static HR_TrafficPooling? instance;

    static HR_TrafficPooling()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    /// <summary>x: how far a car may fall behind the camera, y: how far it may run ahead, before it is
    /// placed again; they also bound the placement window.</summary>
    public Vector2 trafficVehicleRespawnLimits = new(40f, 500f);
    /// <summary>One marker per lane, from the smallest x.</summary>
    public Transform[] lines = [];
    /// <summary>Copies made of each template (the templates list holds each car once).</summary>
    public int carsPerTemplate = 1;

    private Transform? _reference;
    public bool isCarsCreated;
    public readonly List<HR_TrafficCar> instantiatedTrafficCars = new();
    public readonly List<HR_TrafficCar> _trafficCars = new();
    private float _test_tempTime;
    private readonly List<AsyncHandle> pending = new();

    /// <summary>The pool of the loaded run scene (cached; looked up again when the cached one is gone).</summary>
    public static HR_TrafficPooling? Instance
    {
        get
        {
            if (!instance.IsAlive()) instance = FindFirstOfType<HR_TrafficPooling>(includeInactive: true);
            return instance;
        }
    }

    /// <summary>Traffic moves even without a live run (scene backdrops, soak runs).</summary>
    public bool alwaysAnimate;

    /// <summary>The run is live, or it is a race (whose traffic moves before the start).</summary>
    public bool AnimateNow => alwaysAnimate || (HR_GamePlayHandler.Instance?.GameStarted ?? false) || GameState.GameMode == HR_GamePlayHandler.GameMode.RacingMode;

    public Transform? Reference { get => _reference; set => _reference = value; }

    protected override void Start()
    {
        _reference = Camera.Main?.Transform;
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.RacingMode) GameState.TrafficMode = HR_GamePlayHandler.TrafficMode.OneWay;
        isCarsCreated = false;
        CreateTraffic();
    }

    protected override void OnDestroy()
    {
        foreach (var h in pending)
            if (h.IsValid()) Catalogue.Release(h);
        pending.Clear();
    }

    /// <summary>Creates every car (sci-fi cars are loaded from the catalogue first), then chooses the share.</summary>
    public void CreateTraffic() => StartRoutine(Create());

    private IEnumerator Create()
    {
        var traffic = GameData.Instance?.traffic;
        if (traffic is null) Log.Error("HR_TrafficPooling: the traffic sets are missing; no traffic");
        else if (GameState.CurrentEnvironment != GameState.Environment.SciFi)
        {
            World.Content.WorldCatalogue.EnsureRegistered();
            foreach (var name in traffic.normalTraffic)
            {
                var template = Prefab.Get(name);
                if (template is null)
                {
                    Log.Error($"HR_TrafficPooling: no traffic template '{name}'");
                    continue;
                }
                for (int k = 0; k < Math.Max(1, carsPerTemplate); k++) Add(template);
            }
        }
        else
        {
            World.Content.WorldCatalogue.EnsureRegistered();
            foreach (var key in traffic.scifiTraffic)
            {
                if (string.IsNullOrWhiteSpace(key)) continue;
                var h = Catalogue.LoadAssetAsync<Prefab>(key);
                pending.Add(h);
                yield return h;
                pending.Remove(h);
                if (h.Status == AsyncStatus.Succeeded && h.Result is { } template)
                    for (int k = 0; k < Math.Max(1, carsPerTemplate); k++) Add(template);
                else Log.Error("Traffic Not Instantiated");
                if (h.IsValid()) Catalogue.Release(h);
            }
        }
        CreateByPercentage(TrafficShare.PercentFor(GameState.CurrentCar));
    }

    private void Add(Prefab template)
    {
        // Under the pool (which stands at the origin), so the run controller's traffic switch
        // shows and hides the cars with the pool.
        var go = template.Instantiate(Vector3.Zero, Quaternion.Identity, Transform);
        var car = go.GetComponent<HR_TrafficCar>();
        if (car is null)
        {
            Log.Error($"HR_TrafficPooling: template '{template.Name}' has no HR_TrafficCar");
            Destroy(go);
            return;
        }
        instantiatedTrafficCars.Add(car);
        go.SetActive(false);
    }

    /// <summary>Puts the first <paramref name="percentValue"/> % of the created cars in play.</summary>
    public void CreateByPercentage(int percentValue)
    {
        TrafficShare.PutInPlay(instantiatedTrafficCars, percentValue, _trafficCars);
        isCarsCreated = true;
    }

    protected override void Update()
    {
        _test_tempTime += Time.UnscaledDelta;
        if (_test_tempTime < 1f) return;
        _test_tempTime = 0f;
        if (AnimateNow && isCarsCreated) AnimateTraffic();
    }

    /// <summary>One recycling pass: every car out of range is placed again.</summary>
    public void AnimateTraffic()
    {
        if (!_reference.IsAliveTransform()) _reference = Camera.Main?.Transform;
        if (_reference is null) return;
        float r = _reference.Position.Z;
        for (int i = 0; i < _trafficCars.Count; i++)
        {
            var car = _trafficCars[i];
            if (!car.IsAlive()) continue;
            float c = car.Transform.Position.Z;
            if (r > c + trafficVehicleRespawnLimits.X || r < c - trafficVehicleRespawnLimits.Y) ReAlignTraffic(car);
        }
    }

    /// <summary>Places one car on a random lane ahead of the camera.</summary>
    public void ReAlignTraffic(HR_TrafficCar realignableObject)
    {
        var car = realignableObject;
        if (lines.Length == 0 || _reference is null) return;
        if (!car.GameObject.ActiveSelf) car.GameObject.SetActive(true);
        int lane = Rng.Range(0, lines.Length);
        car.currentLine = lane;
        var marker = lines[lane].Position;
        float z = _reference.Position.Z + Rng.Range(trafficVehicleRespawnLimits.X + 100f, trafficVehicleRespawnLimits.Y - 25f);
        car.Transform.Position = new Vector3(marker.X, marker.Y, z);
        bool oncoming = GameState.TrafficMode == HR_GamePlayHandler.TrafficMode.TwoWay && marker.X <= 0f;
        car.Transform.Rotation = oncoming ? Quat.Euler(0f, 180f, 0f) : Quaternion.Identity;
        car.OnReAligned();
        if (car.triggerCollider is { } box && CheckIfClipping(box)) car.TakeOutOfPlay();
    }

    /// <summary>True when the placed car's look-ahead box overlaps the box of another car in play.</summary>
    public bool CheckIfClipping(BoxCollider trafficCarBound) => Clipping(trafficCarBound, _trafficCars);

    internal static bool Clipping(BoxCollider box, List<HR_TrafficCar> cars)
    {
        var t = box.Transform;
        var bounds = box.Bounds;
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (!other.IsAlive() || t.IsChildOf(other.Transform)) continue;
            if (!other.InPlay || other.triggerCollider is not { } ob) continue;
            if (t.ContainBounds(bounds, ob.Bounds)) return true;
        }
        return false;
    }
}
