/*
 * Assembles the stunt cars as object trees. Both public builders call Body for the shared part
 * (rigid body, collider, painted mesh, brake light, wheels, follow point), then add their own
 * controllers and hand them the transforms that Body returns in Parts. The physics sit on the root
 * and a collider child, while the mesh and wheels hang under a separate visual body, so that body
 * can tilt or spin without turning the collider. StuntCarModels reuses Wheel and BodyMesh for the
 * garage cars, so a change of shape here shows there too.
 */
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The stunt cars built in code in the low-poly style: a wedge body with a cabin, a spoiler and
/// glowing hover pads, four wheels (the front pair steers), the chase camera's follow point and a
/// bonnet camera. <see cref="BuildPlayer"/> gives the player's car (tag "Player", with its input,
/// path progress and wrong-way rule), <see cref="BuildOpponent"/> an opponent (tag "Opponent").
/// The body is a rigid body without gravity on <see cref="StuntCarLayer.Car"/>; the car's own
/// gravities hold it to the track.
/// </summary>
public static class StuntCarTemplate
{
    public const float Mass = 900f;
    /// <summary>The cars' drive force as the scene writes it: 8.5 m/s² once the start divides it by 100.</summary>
    public const float DriveForce = 850f;
    /// <summary>
    /// Width, height and length of the collider alone. The tyres reach out to x = 0.95 + 0.15 =
    /// 1.1, past the box's side at 0.95, so they can overlap a wall visually before the car touches
    /// it.
    /// </summary>
    public static readonly Vector3 BodySize = new(1.9f, 0.8f, 4.1f);

    public static readonly Color PlayerPaint = new(0.92f, 0.18f, 0.12f);
    public static readonly Color[] OpponentPaints =
    {
        new(0.12f, 0.45f, 0.95f), new(0.98f, 0.78f, 0.1f), new(0.2f, 0.8f, 0.35f), new(0.65f, 0.2f, 0.85f), new(0.95f, 0.5f, 0.1f),
    };

    /// <summary>The paint of a garage car (by its catalogue id: 1001, 1002, 1003, ...).</summary>
    public static Color PaintFor(int carId) => carId switch
    {
        1002 => new Color(0.98f, 0.8f, 0.12f),
        1003 => new Color(0.15f, 0.75f, 0.95f),
        _ => PlayerPaint,
    };

    public static GameObject BuildPlayer() => BuildPlayer(PlayerPaint);

    /// <summary>
    /// Each call builds a new car. StuntCarModels.BuildPlayable calls this and then swaps the body
    /// mesh through CarBody, and StuntCarEffects.Fit later reads CarBody, the front wheels and the
    /// brake light, so these references must be set before the car is returned.
    /// </summary>
    public static GameObject BuildPlayer(Color paint)
    {
        var root = Body("Player Car", StuntTags.Player, paint, out var parts);
        var car = root.AddComponent<CarController_QJ>();
        car.driveForce = DriveForce;
        var input = root.AddComponent<PlayerInput>();
        root.AddComponent<PathController>().IsPlayer = true;
        root.AddComponent<WrongTurnAlert>();
        car.CarBody = parts.Body;
        car.FrontLeftWheel = parts.FrontLeft;
        car.FrontRightWheel = parts.FrontRight;
        car.FollowPoint = parts.FollowPoint;
        car.carBody_point = parts.Body;
        car.wheels_point = parts.Wheels;
        input.BrakeLight = parts.BrakeLight;

        var bonnet = new GameObject("Bonnet Camera", root.Transform);
        bonnet.Transform.LocalPosition = new Vector3(0f, 0.9f, 0.6f);
        var cam = bonnet.AddComponent<Camera>();
        cam.FieldOfView = 70f;
        cam.NearClip = 0.1f;
        cam.FarClip = 700f;
        cam.Depth = 1f;
        // Starts switched off, so building a car does not put a second view on screen; the car
        // holds it in BonnetCam.
        cam.Enabled = false;
        car.BonnetCam = cam;
        return root;
    }

    public static GameObject BuildOpponent(int look = 0)
    {
        // Wraps any look, negative ones included, into the palette: with five paints, 7 gives 2,
        // and -1 gives (-1 + 5) % 5 = 4. The inner remainder keeps the sum small, so no int
        // overflows.
        var paint = OpponentPaints[(look % OpponentPaints.Length + OpponentPaints.Length) % OpponentPaints.Length];
        var root = Body("Opponent Car", StuntTags.Opponent, paint, out var parts);
        var enemy = root.AddComponent<EnemyController>();
        enemy.driveForce = DriveForce;
        root.AddComponent<PathController>();
        root.AddComponent<EnemyInput>();
        enemy.shipBody = parts.Body;
        enemy.FrontLeftWheel = parts.FrontLeft;
        enemy.FrontRightWheel = parts.FrontRight;
        enemy.Car_Body_lod0 = parts.Body.GameObject;
        // A full palette of fresh materials for each opponent, in the order of OpponentPaints. It
        // is separate from the paint chosen above, which is already in the mesh's colours.
        var materials = new Material[OpponentPaints.Length];
        for (int i = 0; i < materials.Length; i++) materials[i] = new Material(OpponentPaints[i], "Opponent Paint");
        enemy.BodyColor = materials;
        return root;
    }

    private struct Parts
    {
        public Transform Body, Wheels, FrontLeft, FrontRight, FollowPoint;
        public Renderer BrakeLight;
    }

    private static GameObject Body(string name, string tag, Color paint, out Parts parts)
    {
        var root = new GameObject(name) { Tag = tag, Layer = StuntCarLayer.Car };
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.UseGravity = false;
        rb.AngularDrag = 2f;

        // Tag and layer are set again because a child does not inherit them. GroundMask filters by
        // the collider's layer, so without it the car's hover rays could hit its own box.
        var colliderGo = new GameObject("Collider", root.Transform) { Tag = tag, Layer = StuntCarLayer.Car };
        var box = colliderGo.AddComponent<BoxCollider>();
        box.Size = BodySize;
        // The box spans y = -0.5 to 0.3 around the root, and the tyres' lowest point is -0.35 +
        // 0.05 - 0.36 = -0.66, a little below it.
        box.Center = new Vector3(0f, -0.1f, 0f);

        // White, because the paint is in the mesh's own colours; a new mesh is then enough to
        // repaint the car.
        var white = new Material(Color.White, name + " Body");
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, -0.35f, 0f);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = BodyMesh(paint);
        r.SharedMaterial = white;

        var lightGo = new GameObject("Brake Light", body.Transform);
        lightGo.Transform.LocalPosition = new Vector3(0f, 0.55f, -2.02f);
        var lr = lightGo.AddComponent<MeshRenderer>();
        lr.Mesh = Mesh.Box(new Vector3(1.5f, 0.14f, 0.06f));
        // One material per car, so changing this light's colour leaves other cars' lights alone.
        lr.SharedMaterial = new Material(new Color(0.35f, 0.05f, 0.05f), name + " Brake Light");

        var wheels = new GameObject("Wheels", body.Transform);
        var tyre = new Material(Color.White, name + " Wheel");
        // StuntCarEffects finds the rear wheels as siblings of the front ones and gives a spinning
        // tyre to each sibling with a MeshRenderer, so keep other rendered objects out of this
        // parent.
        Wheel(wheels.Transform, "Rear Left", new Vector3(-0.95f, 0.05f, -1.3f), tyre);
        Wheel(wheels.Transform, "Rear Right", new Vector3(0.95f, 0.05f, -1.3f), tyre);
        var fl = Wheel(wheels.Transform, "Front Left", new Vector3(-0.95f, 0.05f, 1.3f), tyre);
        var fr = Wheel(wheels.Transform, "Front Right", new Vector3(0.95f, 0.05f, 1.3f), tyre);

        var follow = new GameObject("FollowPoint", root.Transform);
        follow.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);

        parts = new Parts
        {
            Body = body.Transform, Wheels = wheels.Transform, FrontLeft = fl, FrontRight = fr,
            FollowPoint = follow.Transform, BrakeLight = lr,
        };
        return root;
    }

    internal static Transform Wheel(Transform parent, string name, Vector3 at, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var b = new MeshBuilder();
        // Turns the cylinder's upright axis sideways, along X. Doing it in the mesh leaves the
        // wheel's transform unrotated for steering and spin.
        var axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        b.Add(Mesh.Cylinder(0.36f, 0.3f, 10), Vector3.Zero, axis, Vector3.One, new Color(0.08f, 0.08f, 0.09f));
        // The hub is 0.02 wider than the tyre, so it shows 0.01 on each side instead of lying
        // flush with it.
        b.Add(Mesh.Cylinder(0.2f, 0.32f, 6), Vector3.Zero, axis, Vector3.One, new Color(0.7f, 0.72f, 0.75f));
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("Stunt Wheel");
        r.SharedMaterial = material;
        return go.Transform;
    }

    internal static Mesh BodyMesh(Color paint)
    {
        var b = new MeshBuilder();
        var dark = new Color(0.1f, 0.1f, 0.12f);
        var glass = new Color(0.15f, 0.22f, 0.3f);
        var glow = new Color(0.3f, 0.95f, 1f);
        // A 35% step toward white: the player's red (0.92, 0.18, 0.12) gives about (0.95, 0.47,
        // 0.43).
        var trim = Color.Lerp(paint, Color.White, 0.35f);
        // Lower hull, a lower nose wedge and the cabin.
        b.Add(Mesh.Box(new Vector3(1.9f, 0.42f, 4f)), new Vector3(0f, 0.3f, 0f), paint);
        b.Add(Mesh.Box(new Vector3(1.8f, 0.2f, 1.2f)), new Vector3(0f, 0.55f, 1.25f), Quat.Euler(-8f, 0f, 0f), Vector3.One, paint);
        b.Add(Mesh.Box(new Vector3(1.5f, 0.45f, 1.7f)), new Vector3(0f, 0.72f, -0.35f), glass);
        b.Add(Mesh.Box(new Vector3(1.56f, 0.08f, 1.75f)), new Vector3(0f, 0.97f, -0.38f), paint);
        // Side skirts, bumper and the spoiler.
        b.Add(Mesh.Box(new Vector3(0.12f, 0.16f, 3.4f)), new Vector3(-0.98f, 0.12f, 0f), dark);
        b.Add(Mesh.Box(new Vector3(0.12f, 0.16f, 3.4f)), new Vector3(0.98f, 0.12f, 0f), dark);
        b.Add(Mesh.Box(new Vector3(1.92f, 0.18f, 0.2f)), new Vector3(0f, 0.18f, 2.02f), dark);
        b.Add(Mesh.Box(new Vector3(1.8f, 0.06f, 0.38f)), new Vector3(0f, 0.98f, -1.85f), trim);
        b.Add(Mesh.Box(new Vector3(0.08f, 0.4f, 0.2f)), new Vector3(-0.7f, 0.78f, -1.85f), dark);
        b.Add(Mesh.Box(new Vector3(0.08f, 0.4f, 0.2f)), new Vector3(0.7f, 0.78f, -1.85f), dark);
        // A racing stripe and the hover pads under the hull.
        b.Add(Mesh.Box(new Vector3(0.32f, 0.02f, 2.1f)), new Vector3(0f, 0.52f, 0.9f), trim);
        // The pads' tops, at 0.06 + 0.03 = 0.09, meet the hull's underside at 0.3 - 0.21 = 0.09.
        b.Add(Mesh.Box(new Vector3(0.5f, 0.06f, 0.5f)), new Vector3(-0.6f, 0.06f, 0.9f), glow);
        b.Add(Mesh.Box(new Vector3(0.5f, 0.06f, 0.5f)), new Vector3(0.6f, 0.06f, 0.9f), glow);
        b.Add(Mesh.Box(new Vector3(0.5f, 0.06f, 0.5f)), new Vector3(-0.6f, 0.06f, -1.1f), glow);
        b.Add(Mesh.Box(new Vector3(0.5f, 0.06f, 0.5f)), new Vector3(0.6f, 0.06f, -1.1f), glow);
        // Headlights.
        b.Add(Mesh.Box(new Vector3(0.36f, 0.1f, 0.05f)), new Vector3(-0.62f, 0.42f, 2.01f), new Color(1f, 0.96f, 0.8f));
        // The lamps reach z = 2.035, just beyond the hull's front face at 2, so they are not
        // buried in it.
        b.Add(Mesh.Box(new Vector3(0.36f, 0.1f, 0.05f)), new Vector3(0.62f, 0.42f, 2.01f), new Color(1f, 0.96f, 0.8f));
        return b.Build("Stunt Car Body");
    }
}
