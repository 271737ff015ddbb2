using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The three garage cars' looks, built in code in the low-poly style: the Hornet (1001) is the
/// stock hover car; the Viper (1002) a low open wedge with a long nose, side intakes and a wide
/// wing; the Falcon (1003) a tall canopy car with twin tail fins, a push bar and a roof light bar.
/// The same body serves the garage's display model and the playable car.
/// </summary>
public static class StuntCarModels
{
    public const int Hornet = 1001, Viper = 1002, Falcon = 1003;

    private static readonly Color Dark = new(0.1f, 0.1f, 0.12f);
    private static readonly Color Glass = new(0.15f, 0.22f, 0.3f);
    private static readonly Color Glow = new(0.3f, 0.95f, 1f);
    private static readonly Color Lamp = new(1f, 0.96f, 0.8f);

    /// <summary>The body mesh of a garage car (an unknown id gets the stock body in its paint).</summary>
    public static Mesh BodyMesh(int carId)
    {
        var paint = StuntCarTemplate.PaintFor(carId);
        return carId switch
        {
            Viper => ViperBody(paint),
            Falcon => FalconBody(paint),
            _ => StuntCarTemplate.BodyMesh(paint),
        };
    }

    /// <summary>The playable car of a garage car: the stock car with this car's paint and body.</summary>
    public static CarController_QJ BuildPlayable(int carId)
    {
        var root = StuntCarTemplate.BuildPlayer(StuntCarTemplate.PaintFor(carId));
        var car = root.GetComponent<CarController_QJ>()!;
        if (car.CarBody?.GameObject.GetComponent<MeshRenderer>() is { } body) body.Mesh = BodyMesh(carId);
        return car;
    }

    /// <summary>A display model (no physics, no input): the body and four wheels, resting on y = 0.</summary>
    public static GameObject BuildModel(int carId, string name)
    {
        var root = new GameObject("Car Model " + name);
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = BodyMesh(carId);
        r.SharedMaterial = new Material(Color.White, name + " Body");
        var wheels = new GameObject("Wheels", body.Transform);
        var tyre = new Material(Color.White, name + " Wheel");
        float track = carId == Viper ? 1.02f : 0.95f;
        float axle = carId == Viper ? 1.45f : 1.3f;
        StuntCarTemplate.Wheel(wheels.Transform, "Rear Left", new Vector3(-track, 0.3f, -axle), tyre);
        StuntCarTemplate.Wheel(wheels.Transform, "Rear Right", new Vector3(track, 0.3f, -axle), tyre);
        StuntCarTemplate.Wheel(wheels.Transform, "Front Left", new Vector3(-track, 0.3f, axle), tyre);
        StuntCarTemplate.Wheel(wheels.Transform, "Front Right", new Vector3(track, 0.3f, axle), tyre);
        return root;
    }

    private static Mesh ViperBody(Color paint)
    {
        var b = new MeshBuilder();
        var trim = Color.Lerp(paint, Color.Black, 0.55f);
        // A long low hull and a nose that drops to a blade.
        b.Add(Mesh.Box(new Vector3(2.05f, 0.3f, 4.4f)), new Vector3(0f, 0.24f, -0.1f), paint);
        b.Add(Mesh.Box(new Vector3(1.7f, 0.16f, 1.5f)), new Vector3(0f, 0.38f, 1.45f), Quat.Euler(-12f, 0f, 0f), Vector3.One, paint);
        b.Add(Mesh.Box(new Vector3(2.1f, 0.06f, 0.5f)), new Vector3(0f, 0.1f, 2.2f), Dark);
        // Open cockpit: a raked windscreen, a head fairing and the seat well.
        b.Add(Mesh.Box(new Vector3(1.3f, 0.34f, 0.08f)), new Vector3(0f, 0.55f, 0.35f), Quat.Euler(-35f, 0f, 0f), Vector3.One, Glass);
        b.Add(Mesh.Box(new Vector3(1.1f, 0.1f, 1.1f)), new Vector3(0f, 0.4f, -0.35f), Dark);
        b.Add(Mesh.Box(new Vector3(0.5f, 0.3f, 1.2f)), new Vector3(0f, 0.52f, -1.1f), Quat.Euler(8f, 0f, 0f), Vector3.One, paint);
        // Side intakes and the wide wing on two tall posts.
        b.Add(Mesh.Box(new Vector3(0.22f, 0.26f, 1.1f)), new Vector3(-1.06f, 0.3f, -0.5f), trim);
        b.Add(Mesh.Box(new Vector3(0.22f, 0.26f, 1.1f)), new Vector3(1.06f, 0.3f, -0.5f), trim);
        b.Add(Mesh.Box(new Vector3(2.3f, 0.05f, 0.55f)), new Vector3(0f, 1.0f, -2.05f), Quat.Euler(-6f, 0f, 0f), Vector3.One, Dark);
        b.Add(Mesh.Box(new Vector3(0.06f, 0.62f, 0.22f)), new Vector3(-0.55f, 0.7f, -2.05f), Dark);
        b.Add(Mesh.Box(new Vector3(0.06f, 0.62f, 0.22f)), new Vector3(0.55f, 0.7f, -2.05f), Dark);
        b.Add(Mesh.Box(new Vector3(0.06f, 0.3f, 0.6f)), new Vector3(-1.15f, 1.02f, -2.05f), paint);
        b.Add(Mesh.Box(new Vector3(0.06f, 0.3f, 0.6f)), new Vector3(1.15f, 1.02f, -2.05f), paint);
        // Twin stripes, slit headlights, two exhausts and the hover pads.
        b.Add(Mesh.Box(new Vector3(0.16f, 0.02f, 4.2f)), new Vector3(-0.3f, 0.4f, -0.1f), Dark);
        b.Add(Mesh.Box(new Vector3(0.16f, 0.02f, 4.2f)), new Vector3(0.3f, 0.4f, -0.1f), Dark);
        b.Add(Mesh.Box(new Vector3(0.5f, 0.05f, 0.05f)), new Vector3(-0.6f, 0.33f, 2.12f), Lamp);
        b.Add(Mesh.Box(new Vector3(0.5f, 0.05f, 0.05f)), new Vector3(0.6f, 0.33f, 2.12f), Lamp);
        b.Add(Mesh.Cylinder(0.09f, 0.3f, 8), new Vector3(-0.35f, 0.2f, -2.35f), Quat.Euler(90f, 0f, 0f), Vector3.One, Dark);
        b.Add(Mesh.Cylinder(0.09f, 0.3f, 8), new Vector3(0.35f, 0.2f, -2.35f), Quat.Euler(90f, 0f, 0f), Vector3.One, Dark);
        b.Add(Mesh.Box(new Vector3(1.6f, 0.05f, 0.4f)), new Vector3(0f, 0.07f, 1f), Glow);
        b.Add(Mesh.Box(new Vector3(1.6f, 0.05f, 0.4f)), new Vector3(0f, 0.07f, -1.2f), Glow);
        return b.Build("Viper Body");
    }

    private static Mesh FalconBody(Color paint)
    {
        var b = new MeshBuilder();
        var light = Color.Lerp(paint, Color.White, 0.5f);
        // A tall hull on a dark skirt, a high rounded canopy and a slab roof.
        b.Add(Mesh.Box(new Vector3(2f, 0.22f, 4f)), new Vector3(0f, 0.16f, 0f), Dark);
        b.Add(Mesh.Box(new Vector3(1.9f, 0.55f, 3.7f)), new Vector3(0f, 0.52f, 0f), paint);
        b.Add(Mesh.Sphere(0.5f, 12), new Vector3(0f, 0.82f, 0.15f), Quaternion.Identity, new Vector3(1.5f, 1.1f, 2.2f), Glass);
        b.Add(Mesh.Box(new Vector3(1.2f, 0.1f, 1.2f)), new Vector3(0f, 1.42f, -0.15f), paint);
        b.Add(Mesh.Box(new Vector3(1.0f, 0.1f, 0.16f)), new Vector3(0f, 1.52f, 0.3f), new Color(1f, 0.55f, 0.1f));
        // Twin tail fins, a push bar with round lamps, and light side panels.
        b.Add(Mesh.Box(new Vector3(0.08f, 0.75f, 0.9f)), new Vector3(-0.8f, 1.1f, -1.55f), Quat.Euler(-20f, 0f, 0f), Vector3.One, light);
        b.Add(Mesh.Box(new Vector3(0.08f, 0.75f, 0.9f)), new Vector3(0.8f, 1.1f, -1.55f), Quat.Euler(-20f, 0f, 0f), Vector3.One, light);
        b.Add(Mesh.Box(new Vector3(2.1f, 0.14f, 0.14f)), new Vector3(0f, 0.35f, 2.1f), Dark);
        b.Add(Mesh.Box(new Vector3(0.12f, 0.5f, 0.12f)), new Vector3(-0.6f, 0.45f, 2.1f), Dark);
        b.Add(Mesh.Box(new Vector3(0.12f, 0.5f, 0.12f)), new Vector3(0.6f, 0.45f, 2.1f), Dark);
        b.Add(Mesh.Cylinder(0.15f, 0.06f, 10), new Vector3(-0.6f, 0.62f, 1.87f), Quat.Euler(90f, 0f, 0f), Vector3.One, Lamp);
        b.Add(Mesh.Cylinder(0.15f, 0.06f, 10), new Vector3(0.6f, 0.62f, 1.87f), Quat.Euler(90f, 0f, 0f), Vector3.One, Lamp);
        b.Add(Mesh.Box(new Vector3(0.04f, 0.22f, 2.6f)), new Vector3(-0.97f, 0.55f, 0f), light);
        b.Add(Mesh.Box(new Vector3(0.04f, 0.22f, 2.6f)), new Vector3(0.97f, 0.55f, 0f), light);
        // Hover pads in a ring under the hull.
        b.Add(Mesh.Cylinder(0.35f, 0.05f, 10), new Vector3(-0.6f, 0.04f, 1.1f), Glow);
        b.Add(Mesh.Cylinder(0.35f, 0.05f, 10), new Vector3(0.6f, 0.04f, 1.1f), Glow);
        b.Add(Mesh.Cylinder(0.35f, 0.05f, 10), new Vector3(-0.6f, 0.04f, -1.1f), Glow);
        b.Add(Mesh.Cylinder(0.35f, 0.05f, 10), new Vector3(0.6f, 0.04f, -1.1f), Glow);
        return b.Build("Falcon Body");
    }
}
