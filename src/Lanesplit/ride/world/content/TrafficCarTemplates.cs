using Lanesplit.Engine;
using Lanesplit.Ride.Traffic;

namespace Lanesplit.Ride.World.Content;

/// <summary>The body styles of traffic.</summary>
internal enum CarStyle { Sedan, Hatchback, Van, Pickup, Truck, Bus, Hover, HoverVan, HoverTruck }

/// <summary>
/// Low-poly traffic cars built in code: a painted body, glass, bumpers and wheels, head, brake and
/// indicator lamps that glow with their lights, a body collider and the look-ahead rays. Each copy
/// takes the next paint of its style's colour list, so a pool of copies shows varied colours.
/// </summary>
internal static class TrafficCarTemplates
{
    private sealed record Spec(CarStyle Style, float Length, float Width, float Height, float Speed, Color[] Paints);

    private static Color C(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    private static readonly Color[] CarPaints =
    [
        C(196, 32, 28), C(236, 236, 232), C(28, 30, 34), C(38, 86, 176), C(150, 152, 158), C(238, 192, 40),
        C(30, 120, 80), C(110, 30, 120), C(220, 110, 30), C(90, 150, 210), C(120, 20, 24), C(200, 200, 180),
    ];
    private static readonly Color[] VanPaints = [C(240, 240, 236), C(200, 40, 30), C(40, 70, 140), C(170, 172, 176), C(240, 200, 40)];
    private static readonly Color[] TruckPaints = [C(200, 40, 30), C(30, 80, 160), C(236, 236, 232), C(40, 130, 70), C(240, 150, 30)];
    private static readonly Color[] BusPaints = [C(240, 196, 30), C(200, 40, 30), C(236, 236, 232), C(40, 110, 180)];
    private static readonly Color[] HoverPaints = [C(60, 220, 255), C(255, 70, 200), C(150, 90, 255), C(240, 240, 255), C(30, 30, 40)];

    private static readonly Dictionary<CarStyle, Spec> specs = new()
    {
        [CarStyle.Sedan] = new(CarStyle.Sedan, 4.6f, 1.82f, 1.45f, 13f, CarPaints),
        [CarStyle.Hatchback] = new(CarStyle.Hatchback, 4.0f, 1.76f, 1.5f, 12f, CarPaints),
        [CarStyle.Van] = new(CarStyle.Van, 5.2f, 2.0f, 2.25f, 11f, VanPaints),
        [CarStyle.Pickup] = new(CarStyle.Pickup, 5.3f, 2.0f, 1.85f, 12f, CarPaints),
        [CarStyle.Truck] = new(CarStyle.Truck, 10f, 2.5f, 3.5f, 9f, TruckPaints),
        [CarStyle.Bus] = new(CarStyle.Bus, 12f, 2.55f, 3.2f, 9f, BusPaints),
        [CarStyle.Hover] = new(CarStyle.Hover, 4.8f, 2.0f, 1.3f, 14f, HoverPaints),
        [CarStyle.HoverVan] = new(CarStyle.HoverVan, 5.6f, 2.2f, 2.0f, 12f, HoverPaints),
        [CarStyle.HoverTruck] = new(CarStyle.HoverTruck, 10f, 2.6f, 3.2f, 10f, HoverPaints),
    };

    /// <summary>A lamp's mesh and the boxes it is made of (centre and size, in the car's space);
    /// <paramref name="OnCar"/> when every box stands on the body or trim.</summary>
    private sealed record LampMesh(Mesh Mesh, (Vector3 Centre, Vector3 Size)[] Boxes, bool OnCar);

    private sealed record CarMeshes(Mesh body, Mesh trim, Mesh axle, LampMesh head, LampMesh brake, LampMesh left, LampMesh right);

    private static readonly Dictionary<CarStyle, CarMeshes> meshes = new();
    private static readonly Dictionary<CarStyle, int> paintCounters = new();
    // The traffic's engine note, made once per process; synthesising it takes a while, so the
    // program starts making it on a worker (PrepareEngineNote) and the first car takes it from there.
    private static readonly Lazy<AudioClip> engineClip = new(static () => SynthClips.EngineLoop(38f), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Starts making the traffic's engine note on a worker thread (the same clip the first car would make).</summary>
    internal static void PrepareEngineNote() => _ = Task.Run(static () => engineClip.Value);

    /// <summary>A template of a style under a name.</summary>
    public static Prefab Template(string name, CarStyle style) => new(name, () => Create(name, style));

    public static GameObject Create(string name, CarStyle style)
    {
        var spec = specs[style];
        var m = Meshes(spec);
        bool hover = style is CarStyle.Hover or CarStyle.HoverVan or CarStyle.HoverTruck;
        float clearance = hover ? 0.8f : 0.25f;

        var root = new GameObject(name) { Tag = RideLayers.TrafficCarTag };
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = spec.Length * 260f;
        rb.UseGravity = false;
        var body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(spec.Width, spec.Height - clearance, spec.Length);
        body.Center = new Vector3(0f, clearance + (spec.Height - clearance) * 0.5f, 0f);

        var paint = NextPaint(spec, root.Scene);
        var shell = Part(root.Transform, "Body", m.body, WorldMaterials.CarBody).GetComponent<MeshRenderer>()!;

        var car = root.AddComponent<HR_TrafficCar>();
        // The painted body, its trim and its lamps as they look off in one mesh: the paint never
        // tinted, the trim with the scenery's material (tinted at night, as it was on its own).
        shell.Mesh = Shell(spec, m, paint, car);
        shell.SharedMaterials = [WorldMaterials.CarBody, WorldMaterials.Scenery];
        car.bodyCollider = body;
        car.maximumSpeed = spec.Speed;
        car.rotSpeed = 10f;
        car.engineSound = engineClip.Value;
        var wheels = new List<Transform>();
        if (!hover)
        {
            float r = WheelRadius(spec);
            foreach (float z in AxleZ(spec))
            {
                var axle = Part(root.Transform, "Axle", m.axle, WorldMaterials.Scenery);
                axle.Transform.LocalPosition = new Vector3(0f, r, z);
                wheels.Add(axle.Transform);
            }
        }
        car.wheelModels = wheels.ToArray();

        float front = spec.Length * 0.5f, back = -spec.Length * 0.5f;
        float lampY = LampHeight(spec, clearance);
        float lampX = spec.Width * 0.5f - 0.3f;
        car.headLampGlow = Lamp(root.Transform, "Head Lamps", m.head, car.headLampColor * DimHead);
        car.brakeLampGlow = Lamp(root.Transform, "Brake Lamps", m.brake, car.brakeLampColor * DimBrake);
        car.leftSignalGlow = Lamp(root.Transform, "Signal L", m.left, car.signalLampColor * DimSignal);
        car.rightSignalGlow = Lamp(root.Transform, "Signal R", m.right, car.signalLampColor * DimSignal);
        car.headLights = [LightAt(root.Transform, "Head Light L", new Vector3(-lampX, lampY, front), LightType.Spot, car.headLampColor),
                          LightAt(root.Transform, "Head Light R", new Vector3(lampX, lampY, front), LightType.Spot, car.headLampColor)];
        car.brakeLights = [LightAt(root.Transform, "Brake Light L", new Vector3(-lampX, lampY, back), LightType.Point, car.brakeLampColor),
                           LightAt(root.Transform, "Brake Light R", new Vector3(lampX, lampY, back), LightType.Point, car.brakeLampColor)];
        float sx = spec.Width * 0.5f - 0.08f;
        car.signalLights = [LightAt(root.Transform, "Signal FL", new Vector3(-sx, lampY, front), LightType.Point, car.signalLampColor),
                            LightAt(root.Transform, "Signal FR", new Vector3(sx, lampY, front), LightType.Point, car.signalLampColor),
                            LightAt(root.Transform, "Signal RL", new Vector3(-sx, lampY, back), LightType.Point, car.signalLampColor),
                            LightAt(root.Transform, "Signal RR", new Vector3(sx, lampY, back), LightType.Point, car.signalLampColor)];
        foreach (var l in car.headLights) l.Transform.LocalRotation = Quaternion.Identity;
        foreach (var l in car.brakeLights) l.Intensity = 0f;
        foreach (var l in car.signalLights) l.Intensity = 0f;

        var rays = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            var ray = new GameObject(i == 0 ? "Ray L" : "Ray R", root.Transform);
            ray.Transform.LocalPosition = new Vector3((i == 0 ? -1f : 1f) * (spec.Width * 0.5f + 0.3f), clearance + 0.6f, front - 0.4f);
            // Aimed a little outward, toward the lane the car would move into.
            ray.Transform.LocalRotation = Quat.Euler(0f, i == 0 ? -35f : 35f, 0f);
            rays[i] = ray.Transform;
        }
        car.rayPositions = rays;
        return root;
    }

    /// <summary>The stride through a list of <paramref name="count"/> paints: 5, or the next number
    /// after it that shares no factor with the count (a list of five would otherwise give every
    /// car its first paint).</summary>
    private static int PaintStride(int count)
    {
        int stride = 5;
        while (count > 1 && Gcd(stride, count) != 1) stride++;
        return stride;

        static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);
    }

    // The scene whose cars the counters count (held weakly: the old scene must go at a change).
    private static WeakReference<Scene>? paintedScene;

    /// <summary>
    /// The paint of the next car of a style. Each scene starts the counts again, so a restart's
    /// cars take the paints (and the shells, see <see cref="Shell"/>) of the scene before: counted
    /// on across scenes, each restart asked for paints no car had yet and baked a new shell for
    /// each of them.
    /// </summary>
    private static Color NextPaint(Spec spec, Scene? scene)
    {
        lock (paintCounters)
        {
            if (scene is not null && !(paintedScene is not null && paintedScene.TryGetTarget(out var last) && ReferenceEquals(last, scene)))
            {
                paintCounters.Clear();
                if (paintedScene is null) paintedScene = new WeakReference<Scene>(scene);
                else paintedScene.SetTarget(scene);
            }
            paintCounters.TryGetValue(spec.Style, out int n);
            paintCounters[spec.Style] = n + 1;
            // Step through the list by a stride that is prime to its length, so neighbours differ
            // and every paint comes round.
            int count = spec.Paints.Length;
            return spec.Paints[(int)((long)n * PaintStride(count) % count)];
        }
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    /// <summary>How much of its full colour (and opacity) a lamp shows while off; the car's
    /// behaviour dims its lamps to the same shares.</summary>
    private const float DimHead = 0.18f, DimBrake = 0.22f, DimSignal = 0.2f;

    private const float LitLampProud = 0.002f;

    /// <summary>A lamp drawn over the car's shell. While off (its dim colour) a lamp that sits on the
    /// car draws nothing: the shell has that look baked in. Lit, it is drawn after the opaque scene,
    /// so it covers the shell's copy of the same boxes wherever it stands in the draw order. A lamp
    /// standing clear of the body (the hover car's) blends over whatever is behind it, as before.</summary>
    private static MeshRenderer Lamp(Transform parent, string name, LampMesh lamps, Color dim)
    {
        var go = Part(parent, name, lamps.Mesh, new Material(dim, name) { Unlit = true, Transparent = true, HiddenAt = lamps.OnCar ? dim : null });
        var r = go.GetComponent<MeshRenderer>()!;
        r.CastShadows = false;
        return r;
    }

    private static readonly Dictionary<(CarStyle, Color, Color, Color, Color), Mesh> shells = new();

    /// <summary>One style's body in one paint with its trim and its lamps as they look off, for every
    /// copy of that paint: the body's colour in its vertices and each dim lamp as the blend it was
    /// drawn as over the surface behind it (the lamp's colour times its share, over that surface's
    /// colour times the rest). Two ranges: the body with the lamps on it, then the trim with the
    /// lamps on it.</summary>
    private static Mesh Shell(Spec spec, CarMeshes m, Color paint, HR_TrafficCar car)
    {
        var key = (spec.Style, paint, car.headLampColor, car.brakeLampColor, car.signalLampColor);
        lock (shells)
        {
            if (shells.TryGetValue(key, out var shell)) return shell;
            var surface = new Geo();
            surface.Add(m.body, Matrix4x4.Identity, paint);
            int bodyTriangles = surface.TriangleCount;
            surface.AddColored(m.trim);
            var lamps = new[] { (m.head, car.headLampColor, DimHead), (m.brake, car.brakeLampColor, DimBrake), (m.left, car.signalLampColor, DimSignal), (m.right, car.signalLampColor, DimSignal) };
            var g = new Geo();
            g.Add(m.body, Matrix4x4.Identity, paint);
            foreach (var (lamp, full, share) in lamps) BakeLamps(g, surface, lamp, full, share, t => t < bodyTriangles);
            int bodyIndices = g.IndexCount;
            g.AddColored(m.trim);
            foreach (var (lamp, full, share) in lamps) BakeLamps(g, surface, lamp, full, share, t => t >= bodyTriangles);
            shell = g.ToMesh(spec.Style + " shell");
            shell.SetSubMeshes([new SubMesh(0, bodyIndices), new SubMesh(bodyIndices, g.IndexCount - bodyIndices)]);
            shells[key] = shell;
            return shell;
        }
    }

    /// <summary>Adds the boxes of a lamp that stand on a surface <paramref name="on"/> picks (by its
    /// triangle), each in the colour the dim lamp showed over it.</summary>
    private static void BakeLamps(Geo into, Geo surface, LampMesh lamps, Color full, float share, Func<int, bool> on)
    {
        if (!lamps.OnCar) return;
        var lamp = full * share;
        foreach (var (centre, size) in lamps.Boxes)
        {
            if (SurfaceBehind(surface, centre, size) is not { } under || !on(under.Triangle)) continue;
            var c = under.Color;
            into.Shape(Kit.Cube, centre, size, new Color(lamp.R * share + c.R * (1f - share), lamp.G * share + c.G * (1f - share), lamp.B * share + c.B * (1f - share)));
        }
    }

    /// <summary>The body or trim a lamp box sits on (its colour and triangle): lamps are on the car's
    /// front or back, so it is the first surface met along the car's length, inward from just outside the lamp.</summary>
    private static (Color Color, int Triangle)? SurfaceBehind(Geo surface, Vector3 centre, Vector3 size)
    {
        float outward = MathF.Sign(centre.Z);
        return surface.ColorAlong(centre + new Vector3(0f, 0f, outward * (size.Z + 0.5f)), new Vector3(0f, 0f, -outward));
    }

    private static Light LightAt(Transform parent, string name, Vector3 local, LightType type, Color color)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = local;
        var l = go.AddComponent<Light>();
        l.Type = type;
        l.Color = color;
        l.Range = type == LightType.Spot ? 40f : 4f;
        l.SpotAngle = 50f;
        l.Intensity = 0f;
        l.CullingMask = 0;
        l.RenderMode = LightRenderMode.ForceVertex;
        return l;
    }

    private static float WheelRadius(Spec s) => s.Style is CarStyle.Truck or CarStyle.Bus ? 0.52f : s.Style is CarStyle.Van or CarStyle.Pickup ? 0.4f : 0.34f;

    private static float[] AxleZ(Spec s) => s.Style switch
    {
        CarStyle.Truck => [s.Length * 0.5f - 1.3f, -s.Length * 0.5f + 2.4f, -s.Length * 0.5f + 1.2f],
        CarStyle.Bus => [s.Length * 0.5f - 2.4f, -s.Length * 0.5f + 2.8f],
        _ => [s.Length * 0.5f - 0.85f, -s.Length * 0.5f + 0.85f],
    };

    private static float LampHeight(Spec s, float clearance) => s.Style switch
    {
        CarStyle.Truck or CarStyle.Bus => 1.0f,
        CarStyle.Van or CarStyle.Pickup => 0.9f,
        CarStyle.Hover or CarStyle.HoverVan or CarStyle.HoverTruck => clearance + 0.35f,
        _ => 0.7f,
    };

    private static CarMeshes Meshes(Spec s)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue(s.Style, out var m)) return m;
            m = BuildMeshes(s);
            meshes[s.Style] = m;
            return m;
        }
    }

    private static CarMeshes BuildMeshes(Spec s)
    {
        var body = new Geo();
        var trim = new Geo();
        float L = s.Length, W = s.Width, H = s.Height;
        var glass = new Color(0.16f, 0.22f, 0.3f);
        var black = new Color(0.08f, 0.08f, 0.09f);
        var chrome = new Color(0.62f, 0.64f, 0.66f);
        var white = Color.White;
        bool hover = s.Style is CarStyle.Hover or CarStyle.HoverVan or CarStyle.HoverTruck;
        float clearance = hover ? 0.8f : 0.25f;
        float lampY = LampHeight(s, clearance);

        switch (s.Style)
        {
            case CarStyle.Sedan:
            case CarStyle.Hatchback:
            {
                bool hatch = s.Style == CarStyle.Hatchback;
                float lower = H * 0.5f;
                body.Shape(Kit.Cube, new Vector3(0f, clearance + lower * 0.5f, 0f), new Vector3(W, lower, L), white);
                float cabinL = hatch ? L * 0.62f : L * 0.52f, cabinZ = hatch ? -L * 0.1f : -L * 0.04f;
                body.Shape(Kit.Cube, new Vector3(0f, clearance + lower + (H - clearance - lower) * 0.5f, cabinZ), new Vector3(W * 0.88f, H - clearance - lower, cabinL), white);
                trim.Shape(Kit.Cube, new Vector3(0f, clearance + lower + (H - clearance - lower) * 0.45f, cabinZ), new Vector3(W * 0.9f, (H - clearance - lower) * 0.72f, cabinL * 0.94f), glass);
                break;
            }
            case CarStyle.Pickup:
            {
                float lower = H * 0.5f;
                body.Shape(Kit.Cube, new Vector3(0f, clearance + lower * 0.5f, 0f), new Vector3(W, lower, L), white);
                body.Shape(Kit.Cube, new Vector3(0f, clearance + lower + (H - clearance - lower) * 0.5f, L * 0.12f), new Vector3(W * 0.92f, H - clearance - lower, L * 0.36f), white);
                trim.Shape(Kit.Cube, new Vector3(0f, clearance + lower + (H - clearance - lower) * 0.45f, L * 0.12f), new Vector3(W * 0.94f, (H - clearance - lower) * 0.7f, L * 0.34f), glass);
                trim.Shape(Kit.Cube, new Vector3(0f, clearance + lower + 0.02f, -L * 0.25f), new Vector3(W * 0.84f, 0.05f, L * 0.44f), black);
                break;
            }
            case CarStyle.Van:
            case CarStyle.HoverVan:
            {
                body.Shape(Kit.Cube, new Vector3(0f, clearance + (H - clearance) * 0.5f, 0f), new Vector3(W, H - clearance, L), white);
                trim.Shape(Kit.Cube, new Vector3(0f, clearance + (H - clearance) * 0.72f, L * 0.44f), new Vector3(W * 0.96f, (H - clearance) * 0.35f, L * 0.14f), glass);
                trim.Shape(Kit.Cube, new Vector3(0f, clearance + (H - clearance) * 0.72f, 0f), new Vector3(W * 1.01f, (H - clearance) * 0.22f, L * 0.5f), glass);
                break;
            }
            case CarStyle.Truck:
            case CarStyle.HoverTruck:
            {
                float cabL = 2.4f, cabH = H * 0.82f;
                body.Shape(Kit.Cube, new Vector3(0f, clearance + (cabH - clearance) * 0.5f, L * 0.5f - cabL * 0.5f), new Vector3(W, cabH - clearance, cabL), white);
                trim.Shape(Kit.Cube, new Vector3(0f, clearance + (cabH - clearance) * 0.7f, L * 0.5f - 0.2f), new Vector3(W * 0.92f, (cabH - clearance) * 0.35f, 0.45f), glass);
                var box = new Color(0.92f, 0.92f, 0.9f);
                trim.Shape(Kit.Cube, new Vector3(0f, clearance + 0.2f + (H - clearance - 0.2f) * 0.5f, -cabL * 0.5f - 0.2f), new Vector3(W, H - clearance - 0.2f, L - cabL - 0.4f), box);
                trim.Shape(Kit.Cube, new Vector3(0f, clearance + 0.15f, 0f), new Vector3(W * 0.6f, 0.3f, L), black);
                break;
            }
            case CarStyle.Bus:
            {
                body.Shape(Kit.Cube, new Vector3(0f, clearance + (H - clearance) * 0.5f, 0f), new Vector3(W, H - clearance, L), white);
                trim.Shape(Kit.Cube, new Vector3(0f, clearance + (H - clearance) * 0.68f, 0f), new Vector3(W * 1.01f, (H - clearance) * 0.3f, L * 0.92f), glass);
                trim.Shape(Kit.Cube, new Vector3(0f, clearance + (H - clearance) * 0.62f, L * 0.5f), new Vector3(W * 0.94f, (H - clearance) * 0.45f, 0.06f), glass);
                break;
            }
            default:
            {
                // Hover car: a low wedge with a canopy.
                float lower = (H - clearance) * 0.5f;
                body.Shape(Kit.Cube, new Vector3(0f, clearance + lower * 0.5f, 0f), new Vector3(W, lower, L), white);
                body.Shape(Kit.Cube, new Vector3(0f, clearance + lower * 0.3f, L * 0.42f), new Vector3(W * 0.9f, lower * 0.6f, L * 0.3f), white, 0f, 12f, 0f);
                trim.Shape(Kit.Ball, new Vector3(0f, clearance + lower, -L * 0.05f), new Vector3(W * 0.8f, (H - clearance - lower) * 1.6f, L * 0.5f), glass);
                break;
            }
        }
        if (hover)
        {
            trim.Shape(Kit.Cube, new Vector3(0f, clearance - 0.1f, 0f), new Vector3(W * 0.7f, 0.2f, L * 0.8f), new Color(0.15f, 0.15f, 0.2f));
        }
        else
        {
            // Bumpers.
            trim.Shape(Kit.Cube, new Vector3(0f, clearance + 0.15f, L * 0.5f + 0.04f), new Vector3(W * 1.02f, 0.26f, 0.16f), s.Style is CarStyle.Truck or CarStyle.Bus ? black : chrome);
            trim.Shape(Kit.Cube, new Vector3(0f, clearance + 0.15f, -L * 0.5f - 0.04f), new Vector3(W * 1.02f, 0.26f, 0.16f), black);
        }

        // Wheels of one axle: two tyres with hubs, turning about the axle's x.
        var axle = new Geo();
        float r = WheelRadius(s);
        for (int side = -1; side <= 1; side += 2)
        {
            axle.Shape(Kit.Cyl10, new Vector3(side * (W * 0.5f - 0.12f), 0f, 0f), new Vector3(r * 2f, 0.26f, r * 2f), black, 0f, 0f, 90f);
            axle.Shape(Kit.Cube, new Vector3(side * (W * 0.5f - 0.0f), 0f, 0f), new Vector3(0.05f, r * 0.9f, r * 0.5f), chrome);
        }

        float lampX = W * 0.5f - 0.3f;
        var head = new List<(Vector3, Vector3)>();
        var brake = new List<(Vector3, Vector3)>();
        var left = new List<(Vector3, Vector3)>();
        var right = new List<(Vector3, Vector3)>();
        for (int side = -1; side <= 1; side += 2)
        {
            head.Add((new Vector3(side * lampX, lampY, L * 0.5f + 0.03f), new Vector3(0.42f, 0.18f, 0.06f)));
            brake.Add((new Vector3(side * lampX, lampY, -L * 0.5f - 0.03f), new Vector3(0.4f, 0.2f, 0.06f)));
            var sig = side < 0 ? left : right;
            float sx = side * (W * 0.5f - 0.06f);
            sig.Add((new Vector3(sx, lampY, L * 0.5f + 0.02f), new Vector3(0.14f, 0.14f, 0.06f)));
            sig.Add((new Vector3(sx, lampY + 0.22f, -L * 0.5f - 0.02f), new Vector3(0.14f, 0.14f, 0.06f)));
        }
        var surface = new Geo();
        surface.AddColored(body.ToMesh("surface"));
        surface.AddColored(trim.ToMesh("surface"));
        return new CarMeshes(body.ToMesh(s.Style + " body"), trim.ToMesh(s.Style + " trim"), axle.ToMesh(s.Style + " axle"),
                LampsOf("Head lamps", head, surface), LampsOf("Brake lamps", brake, surface), LampsOf("Signal left", left, surface), LampsOf("Signal right", right, surface));
    }

    private static LampMesh LampsOf(string name, List<(Vector3 Centre, Vector3 Size)> boxes, Geo surface)
    {
        var g = new Geo();
        bool onCar = true;
        foreach (var (centre, size) in boxes)
        {
            // Two millimetres proud of the shell's copy, so the lit lamp passes the depth test over
            // it whichever shader draws each.
            g.Shape(Kit.Cube, centre + new Vector3(0f, 0f, MathF.Sign(centre.Z) * LitLampProud), size, Color.White);
            onCar &= SurfaceBehind(surface, centre, size) is not null;
        }
        return new LampMesh(g.ToMesh(name), boxes.ToArray(), onCar);
    }
}
