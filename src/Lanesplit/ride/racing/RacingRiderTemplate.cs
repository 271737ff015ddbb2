using Lanesplit.Engine;

namespace Lanesplit.Ride.Racing;

/// <summary>
/// The computer rider's bike, built in code: a body that pitches about the rear wheel's contact and
/// rolls, spinning wheels, an obstacle probe at the nose, the seat anchor and a figure of jointed
/// boxes that falls as a ragdoll. The catalogue publishes it under the level table's rider key; a
/// race paints each copy with the materials the table lists (the bike mesh and the rider's body).
/// </summary>
public static class RacingRiderTemplate
{
    /// <summary>The catalogue key the rider template is published under.</summary>
    public const string CatalogueKey = "Racing/AIBike";

    public const float HalfWheelbase = 0.72f, WheelRadius = 0.33f;
    /// <summary>Heavy enough that the crash impulses make a hop, not a flight.</summary>
    public const float Mass = 600f;

    static RacingRiderTemplate()
    {
        Prefab.Register(CatalogueKey, Build);
    }

    /// <summary>Registers the template under <see cref="CatalogueKey"/> (the first use of the class does).</summary>
    public static void EnsureRegistered() { }

    /// <summary>The catalogue's copy: the paint white and the suit light grey, for the race's materials to colour.</summary>
    public static GameObject Build() => Build(Color.White, new Color(0.8f, 0.8f, 0.82f));

    private static GameObject Build(Color paint, Color suit)
    {
        var root = new GameObject("AI Bike") { Tag = RacingLayers.BikeTag, Layer = RacingLayers.Bike };
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        var colliderGo = Child(root.Transform, "Collider", Vector3.Zero);
        colliderGo.Tag = RacingLayers.BikeTag;
        colliderGo.Layer = RacingLayers.Bike;
        var box = colliderGo.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 1.15f, 2.1f);
        box.Center = new Vector3(0f, 0.3f + 0.575f, 0f);

        var ai = root.AddComponent<BikeAIEndless>();
        var material = new Material(Color.White, "AI Bike");
        // BikeBody's first child is the rider's mount.
        var body = Child(root.Transform, "Body", new Vector3(0f, 0f, -HalfWheelbase));
        var mount = Child(body.Transform, "Rider Mount", new Vector3(0f, 0.98f, HalfWheelbase - 0.3f));
        var seat = Child(body.Transform, "Seat", new Vector3(0f, 0.98f, HalfWheelbase - 0.3f));
        var visual = Child(body.Transform, "BikeMesh", new Vector3(0f, 0f, HalfWheelbase));
        var r = visual.AddComponent<MeshRenderer>();
        r.Mesh = Shared(("AI Bike Body", paint), () => BodyMesh(paint));
        r.SharedMaterial = new Material(Color.White, "AI Bike Paint");
        ai.rearWheel = Wheel(visual.Transform, "Rear Wheel", new Vector3(0f, WheelRadius, -HalfWheelbase), material);
        ai.frontWheel = Wheel(visual.Transform, "Front Wheel", new Vector3(0f, WheelRadius, HalfWheelbase), material);

        var figure = Child(mount.Transform, "AIPlayer", Vector3.Zero);
        var bones = RiderRagdollBones.BoxFigure(figure.Transform, new Material(Color.White, "AI Rider"), suit, paint);
        var rider = figure.AddComponent<RivalRiderFigure>();
        rider.bones = bones;

        var probe = Child(root.Transform, "Probe", new Vector3(0f, 0.7f, 1.3f));
        ai.BikeBody = body.Transform;
        ai.BikeRider = figure;
        ai.BikerSittingPos = seat;
        ai.EditorIK = rider;
        ai.StraightRayCastPoint = probe.Transform;
        ai.detection_layers = RideLayers.TrafficMask;
        // Our roll is positive to the left: a move to the right (+1) leans right with a negative angle.
        ai.tiltAngle = -30f;
        ai.randommovementcurve = Curves();
        return root;
    }

    /// <summary>Lateral paths (progress → x): 0 and 1 for the left half of the road, 2 and 3 for the
    /// right. The spawn writes the rider's own x into the first key and the return key.</summary>
    public static AnimationCurve[] Curves()
    {
        float outer = RideWidthLane(0), inner = RideWidthLane(1);
        static AnimationCurve C(params (float t, float x)[] k)
        {
            var c = new AnimationCurve();
            foreach (var (t, x) in k) c.AddKey(t, x);
            return c;
        }
        return
        [
            C((0f, 0f), (6f, outer), (14f, outer), (20f, 0f)),
            C((0f, 0f), (6f, inner), (10f, 0f), (18f, outer)),
            C((0f, 0f), (6f, -outer), (14f, -outer), (20f, 0f)),
            C((0f, 0f), (6f, -inner), (10f, 0f), (18f, -outer)),
        ];
    }

    private static float RideWidthLane(int i)
    {
        var lanes = RunContext.Current.LaneCentres;
        return lanes.Length > i ? lanes[i] : -1.75f * (2 - i);
    }

    private static GameObject Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        return go;
    }

    private static Transform Wheel(Transform parent, string name, Vector3 at, Material material)
    {
        var go = Child(parent, name, at);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Shared((name, default), () => WheelMesh(name));
        r.SharedMaterial = material;
        return go.Transform;
    }

    private static Mesh WheelMesh(string name)
    {
        var b = new MeshBuilder();
        var axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        b.Add(Mesh.Cylinder(WheelRadius, 0.14f, 12), Vector3.Zero, axis, Vector3.One, new Color(0.07f, 0.07f, 0.08f));
        b.Add(Mesh.Box(new Vector3(0.16f, WheelRadius * 1.4f, 0.05f)), Vector3.Zero, new Color(0.6f, 0.6f, 0.62f));
        return b.Build(name);
    }

    // Every copy of the template draws the same bike: its meshes are built once and shared (nothing
    // changes a mesh after it is built; the race paints the copies through their materials).
    private static readonly Dictionary<(string Name, Color Paint), Mesh> meshes = new();

    private static Mesh Shared((string Name, Color Paint) key, Func<Mesh> build)
    {
        lock (meshes)
        {
            if (!meshes.TryGetValue(key, out var mesh)) meshes[key] = mesh = build();
            return mesh;
        }
    }

    private static Mesh BodyMesh(Color paint)
    {
        var b = new MeshBuilder();
        var dark = new Color(0.16f, 0.16f, 0.18f);
        b.Add(Mesh.Box(new Vector3(0.2f, 0.22f, 1.05f)), new Vector3(0f, 0.64f, 0.02f), dark);
        b.Add(Mesh.Box(new Vector3(0.34f, 0.34f, 0.44f)), new Vector3(0f, 0.46f, 0.06f), new Color(0.55f, 0.56f, 0.6f));
        b.Add(Mesh.Box(new Vector3(0.38f, 0.28f, 0.52f)), new Vector3(0f, 0.9f, 0.2f), paint);
        b.Add(Mesh.Box(new Vector3(0.44f, 0.42f, 0.36f)), new Vector3(0f, 0.98f, 0.58f), paint);
        b.Add(Mesh.Box(new Vector3(0.3f, 0.1f, 0.55f)), new Vector3(0f, 0.88f, -0.32f), new Color(0.05f, 0.05f, 0.06f));
        b.Add(Mesh.Box(new Vector3(0.26f, 0.14f, 0.34f)), new Vector3(0f, 0.93f, -0.64f), paint);
        b.Add(Mesh.Box(new Vector3(0.66f, 0.04f, 0.04f)), new Vector3(0f, 1.08f, 0.62f), new Color(0.1f, 0.1f, 0.1f));
        return b.Build("AI Bike Body");
    }
}
