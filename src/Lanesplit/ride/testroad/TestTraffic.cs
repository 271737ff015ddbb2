using Lanesplit.Engine;

namespace Lanesplit.Ride.TestRoad;

/// <summary>
/// A traffic box of the test road: a car that keeps its lane at its own speed and slows behind the
/// car ahead. Its solid shape is a separate collider on the traffic layer that follows the car only
/// while the car is near the bike (elsewhere it waits out of the way), so the physics does not
/// move shapes nobody can touch.
/// </summary>
public sealed class TestTrafficCar : Component
{
    /// <summary>m/s along +z (negative for oncoming cars).</summary>
    public float speed = 20f;
    public float cruise = 20f;
    public int lane;
    /// <summary>The car's solid shape (on the traffic layer, named after the car).</summary>
    public GameObject? solid;
    internal bool solidFollows;

    /// <summary>Puts the solid shape on the car (near the bike) or parks it away (far from it).</summary>
    internal void PlaceSolid(bool near)
    {
        if (solid is null) return;
        if (near)
        {
            solid.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            solidFollows = true;
        }
        else if (solidFollows)
        {
            solid.Transform.Position = Transform.Position + new Vector3(0f, -50f, 0f);
            solidFollows = false;
        }
    }

    private static readonly Color[] Paints =
    {
        new(0.8f, 0.12f, 0.1f), new(0.95f, 0.75f, 0.15f), new(0.12f, 0.35f, 0.75f), new(0.92f, 0.92f, 0.9f),
        new(0.15f, 0.55f, 0.35f), new(0.2f, 0.2f, 0.22f), new(0.6f, 0.6f, 0.62f), new(0.45f, 0.12f, 0.5f),
    };

    public static TestTrafficCar Create(Transform parent, int index)
    {
        string name = "Traffic Car " + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var go = new GameObject(name, parent)
        {
            Tag = RideLayers.TrafficCarTag,
            Layer = RideLayers.Traffic,
        };
        var solid = new GameObject(name, parent)
        {
            Tag = RideLayers.TrafficCarTag,
            Layer = RideLayers.Traffic,
        };
        solid.Transform.Position = new Vector3(0f, -50f, 0f);
        var box = solid.AddComponent<BoxCollider>();
        bool van = index % 5 == 3;
        var size = van ? new Vector3(2.0f, 2.2f, 5.2f) : new Vector3(1.85f, 1.45f, 4.4f);
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);

        var b = new MeshBuilder();
        var paint = Paints[index % Paints.Length];
        b.Add(Mesh.Box(new Vector3(size.X, size.Y * 0.55f, size.Z)), new Vector3(0f, size.Y * 0.3f, 0f), paint);
        b.Add(Mesh.Box(new Vector3(size.X * 0.9f, size.Y * 0.42f, size.Z * (van ? 0.92f : 0.55f))), new Vector3(0f, size.Y * 0.78f, van ? 0f : -0.2f), van ? paint : new Color(0.2f, 0.25f, 0.3f));
        b.Add(Mesh.Box(new Vector3(0.3f, 0.12f, 0.05f)), new Vector3(0.6f, size.Y * 0.35f, size.Z * 0.5f), new Color(1f, 0.95f, 0.8f));
        b.Add(Mesh.Box(new Vector3(0.3f, 0.12f, 0.05f)), new Vector3(-0.6f, size.Y * 0.35f, size.Z * 0.5f), new Color(1f, 0.95f, 0.8f));
        b.Add(Mesh.Box(new Vector3(0.3f, 0.12f, 0.05f)), new Vector3(0.6f, size.Y * 0.38f, -size.Z * 0.5f), new Color(0.8f, 0.05f, 0.05f));
        b.Add(Mesh.Box(new Vector3(0.3f, 0.12f, 0.05f)), new Vector3(-0.6f, size.Y * 0.38f, -size.Z * 0.5f), new Color(0.8f, 0.05f, 0.05f));
        var wheel = Mesh.Cylinder(0.34f, 0.24f, 10);
        var axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                b.Add(wheel, new Vector3(sx * size.X * 0.45f, 0.34f, sz * size.Z * 0.32f), axis, Vector3.One, new Color(0.06f, 0.06f, 0.07f));
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("Traffic Car");
        r.SharedMaterial = new Material(Color.White, "Traffic Car");

        var car = go.AddComponent<TestTrafficCar>();
        car.solid = solid;
        solid.AddComponent<TestTrafficSolid>().car = car;
        return car;
    }

    /// <summary>Crossed by the bike's high beam: the car moves over a lane when it can.</summary>
    public void ChangeLines() => GetComponentInParent<TestTrafficPool>()?.ChangeLane(this);
}

/// <summary>On a test car's solid shape: passes the messages the bike sends to the car.</summary>
public sealed class TestTrafficSolid : Component
{
    public TestTrafficCar? car;

    public void ChangeLines() => car?.ChangeLines();
}

/// <summary>Places the test road's traffic boxes ahead of the bike in random lanes and recycles
/// them once they fall behind (or, oncoming, once they passed).</summary>
public sealed class TestTrafficPool : Component
{
    public bool twoWay;
    /// <summary>Where to place cars before the bike exists.</summary>
    public float referenceZ;
    public float behind = 40f;
    public float aheadMin = 90f, aheadMax = 420f;
    public float minGap = 22f;
    /// <summary>Cars this far ahead of the bike (and a little behind it) have their solid shape on them.</summary>
    public float solidAhead = 110f, solidBehind = 25f;

    private readonly List<TestTrafficCar> cars = new();
    private Random rng = null!;

    public IReadOnlyList<TestTrafficCar> Cars => cars;

    public void Add(TestTrafficCar car) => cars.Add(car);

    protected override void Awake() => rng = Rng.Fork(0x7EA1F);

    protected override void Start()
    {
        for (int i = 0; i < cars.Count; i++) Place(cars[i], ReferenceZ() + aheadMin + (aheadMax - aheadMin) * i / MathF.Max(1, cars.Count));
    }

    private float ReferenceZ()
    {
        var bike = HR_PlayerHandler.instance;
        return bike is not null ? bike.Transform.Position.Z : referenceZ;
    }

    private static float[] Lanes => RunContext.Current.LaneCentres;

    private bool Oncoming(int lane) => twoWay && Lanes[lane] < 0f;

    private void Place(TestTrafficCar car, float z)
    {
        var lanes = Lanes;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            int lane = rng.Next(0, lanes.Length);
            if (!LaneFree(lane, z, car)) { z += minGap; continue; }
            car.lane = lane;
            float kmh = Oncoming(lane) ? 55f + (float)rng.NextDouble() * 35f : 45f + (float)rng.NextDouble() * 45f + lane * 4f;
            car.cruise = car.speed = (Oncoming(lane) ? -kmh : kmh) / RideTuning.KmhPerMs;
            var rot = Oncoming(lane) ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
            car.Transform.SetPositionAndRotation(new Vector3(lanes[lane], 0f, z), rot);
            car.PlaceSolid(false);
            return;
        }
    }

    private bool LaneFree(int lane, float z, TestTrafficCar self)
    {
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (ReferenceEquals(c, self) || c.lane != lane) continue;
            if (MathF.Abs(c.Transform.Position.Z - z) < minGap) return false;
        }
        return true;
    }

    /// <summary>Moves a car to a free neighbouring lane of the same direction.</summary>
    public void ChangeLane(TestTrafficCar car)
    {
        var lanes = Lanes;
        float z = car.Transform.Position.Z;
        for (int d = -1; d <= 1; d += 2)
        {
            int other = car.lane + d;
            if (other < 0 || other >= lanes.Length || Oncoming(other) != Oncoming(car.lane) || !LaneFree(other, z, car)) continue;
            car.lane = other;
            return;
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.Delta;
        float refZ = ReferenceZ();
        var lanes = Lanes;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var p = car.Transform.Position;
            bool oncoming = car.speed < 0f;
            if (p.Z < refZ - behind || p.Z > refZ + aheadMax + 200f)
            {
                Place(car, refZ + aheadMin + (float)rng.NextDouble() * (aheadMax - aheadMin));
                continue;
            }
            // Keep the lane; slow behind the car ahead in it.
            float target = car.cruise;
            for (int j = 0; j < cars.Count; j++)
            {
                var o = cars[j];
                if (j == i || o.lane != car.lane) continue;
                float gap = (o.Transform.Position.Z - p.Z) * (oncoming ? -1f : 1f);
                if (gap > 0f && gap < 18f && MathF.Abs(o.speed) < MathF.Abs(target)) target = o.speed;
            }
            car.speed = MathX.MoveTowards(car.speed, target, 4f * dt);
            float x = MathX.MoveTowards(p.X, lanes[car.lane], 1.5f * dt);
            float z = p.Z + car.speed * dt;
            car.Transform.Position = new Vector3(x, p.Y, z);
            car.PlaceSolid(z - refZ < solidAhead && refZ - z < solidBehind);
        }
    }
}
