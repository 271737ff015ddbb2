using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// The 3D stage behind the menu: a dark showroom floor with a lit turntable, a backdrop ring and a
/// sky gradient, a key, fill and rim light, the bike's spawn point on the turntable and the menu
/// camera with its anchor views. Home frames the bike in the middle of the picture, the garage a
/// little right of it, to leave the left of the screen to the garage's panel.
/// </summary>
public static class MenuStage
{
    public const float HomeFraming = 0.5f, GarageFraming = 0.58f;
    public const float FieldOfView = 40f;
    private const float DesignAspect = 16f / 9f;

    /// <summary>What the stage made: the camera, the bike's spawn point and the camera moves.</summary>
    public sealed record Stage(Camera Camera, Transform BikeSpawn, SetCameraPosition Moves, Turntable Turntable, GarageCamera Garage);

    /// <summary>The garage camera's paths keep this far from the bike's centre (the turntable's rim and a
    /// little more) and this high above the floor.</summary>
    public const float KeepOutRadius = 2.8f, MinCameraHeight = 0.35f;

    public static Stage Build(Scene scene)
    {
        _ = scene;
        RenderSettings.SkyEnabled = true;
        RenderSettings.SkyTop = new Color(0.05f, 0.07f, 0.16f);
        RenderSettings.SkyHorizon = new Color(0.32f, 0.2f, 0.38f);
        RenderSettings.SkyBottom = new Color(0.04f, 0.04f, 0.06f);
        RenderSettings.AmbientColor = new Color(0.42f, 0.44f, 0.52f);
        RenderSettings.AmbientIntensity = 1f;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Color(0.1f, 0.09f, 0.16f);
        RenderSettings.FogStart = 14f;
        RenderSettings.FogEnd = 40f;

        var root = new GameObject("Menu Stage");
        var lit = new Material(Color.White, "Stage");
        Mesh(root.Transform, "Floor", global::Lanesplit.Engine.Mesh.Plane(60f, 60f), lit, new Color(0.1f, 0.1f, 0.13f), Vector3.Zero);
        // Concentric discs of the turntable with a glowing rim.
        var table = new GameObject("Turntable", root.Transform);
        var turntable = table.AddComponent<Turntable>();
        Mesh(table.Transform, "Rim", global::Lanesplit.Engine.Mesh.Cylinder(2.45f, 0.06f, 48), new Material(Color.White, "Rim") { EmissionColor = new Color(1f, 0.6f, 0.08f) }, new Color(1f, 0.62f, 0.1f), new Vector3(0f, 0.03f, 0f));
        Mesh(table.Transform, "Disc", global::Lanesplit.Engine.Mesh.Cylinder(2.35f, 0.1f, 48), lit, new Color(0.2f, 0.21f, 0.25f), new Vector3(0f, 0.05f, 0f));
        Mesh(table.Transform, "Centre", global::Lanesplit.Engine.Mesh.Cylinder(1.5f, 0.11f, 40), lit, new Color(0.28f, 0.29f, 0.34f), new Vector3(0f, 0.055f, 0f));
        var spawn = new GameObject("Bike Spawn", table.Transform);
        spawn.Transform.LocalPosition = new Vector3(0f, 0.11f, 0f);
        spawn.Transform.LocalEulerAngles = new Vector3(0f, 0f, 0f);
        // A ring of light panels behind the stage.
        for (int i = 0; i < 14; i++)
        {
            float a = (i / 14f) * MathF.PI * 2f;
            var at = new Vector3(MathF.Sin(a) * 11f, 2.6f, MathF.Cos(a) * 11f);
            var panel = Mesh(root.Transform, "Backdrop " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), global::Lanesplit.Engine.Mesh.Box(new Vector3(3.2f, 5.2f, 0.2f)), lit,
                i % 2 == 0 ? new Color(0.16f, 0.15f, 0.24f) : new Color(0.12f, 0.12f, 0.18f), at);
            panel.Transform.LocalEulerAngles = new Vector3(0f, a * MathX.Rad2Deg, 0f);
            var strip = Mesh(panel.Transform, "Strip", global::Lanesplit.Engine.Mesh.Box(new Vector3(2.6f, 0.08f, 0.05f)), new Material(Color.White, "Strip") { EmissionColor = new Color(0.55f, 0.35f, 1f) },
                new Color(0.6f, 0.4f, 1f), new Vector3(0f, -1.2f, -0.12f));
            _ = strip;
        }

        Light(root.Transform, "Key Light", new Vector3(48f, -35f, 0f), new Color(1f, 0.96f, 0.9f), 1.15f, sun: true);
        Light(root.Transform, "Fill Light", new Vector3(25f, 140f, 0f), new Color(0.55f, 0.65f, 1f), 0.55f, sun: false);
        Light(root.Transform, "Rim Light", new Vector3(20f, 200f, 0f), new Color(1f, 0.7f, 0.45f), 0.6f, sun: false);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.ClearColor = new Color(0.06f, 0.06f, 0.1f);
        camGo.AddComponent<AudioListener>();

        var anchors = new GameObject("Camera Anchors", root.Transform);
        var moves = anchors.AddComponent<SetCameraPosition>();
        moves.cameraObj = camGo.Transform;
        var target = new Vector3(0f, 0.75f, 0f);
        moves.camPos[SetCameraPosition.Home] = Anchor(anchors.Transform, "Home", target, 8.2f, 2.3f, 215f, HomeFraming);
        moves.camPos[SetCameraPosition.Garage] = Anchor(anchors.Transform, "Garage", target, 7.4f, 2.1f, 235f, GarageFraming);
        moves.camPos[SetCameraPosition.ModeSelection] = Anchor(anchors.Transform, "Mode Selection", target, 10.5f, 3f, 200f, HomeFraming);
        for (int i = 3; i <= 5; i++) moves.camPos[i] = moves.camPos[SetCameraPosition.Home];
        moves.camPos[SetCameraPosition.Static] = moves.camPos[SetCameraPosition.Home];
        moves.camPos[SetCameraPosition.UnlockCloseUp] = Anchor(anchors.Transform, "Unlock Close-up", target, 4.2f, 1.2f, 300f, HomeFraming);
        var home = moves.camPos[SetCameraPosition.Home]!;
        camGo.Transform.Position = home.Position;
        camGo.Transform.Rotation = home.Rotation;
        var garage = GarageRig(root.Transform, camGo, target);
        return new Stage(cam, spawn.Transform, moves, turntable, garage);
    }

    /// <summary>An anchor at <paramref name="distance"/> from the target, <paramref name="height"/> above it,
    /// seen from <paramref name="yaw"/> degrees, looking past the target so that it lands at
    /// <paramref name="framing"/> of the picture's width.</summary>
    public static Transform Anchor(Transform parent, string name, Vector3 target, float distance, float height, float yaw, float framing)
    {
        float a = yaw * MathX.Deg2Rad;
        var flat = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        var position = target + flat * distance + new Vector3(0f, height, 0f);
        var forward = Vector3.Normalize(target - position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad) * DesignAspect;
        float offset = (framing - 0.5f) * 2f * Vector3.Distance(target, position) * tanHalf;
        var look = target - right * offset;
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        go.Transform.Rotation = Quat.LookRotation(Vector3.Normalize(look - position), Vector3.UnitY);
        return go.Transform;
    }

    /// <summary>The garage camera: a looped path around the bike starting at the garage view, a sweep
    /// for the unlock shot from low at the front wheel up over the bike's back, their two virtual
    /// cameras, and the brain on the menu camera that shows them while the garage holds the view.</summary>
    private static GarageCamera GarageRig(Transform parent, GameObject camGo, Vector3 target)
    {
        var rig = new GameObject("Garage Camera Rig", parent);
        var look = new GameObject("Look Target", rig.Transform);
        look.Transform.Position = target;

        var loop = new GameObject("Normal Path", rig.Transform).AddComponent<DollyPath>();
        loop.Looped = true;
        var points = new Vector3[12];
        for (int i = 0; i < points.Length; i++)
        {
            float a = (235f + i * 360f / points.Length) * MathX.Deg2Rad;
            float rise = 0.35f * MathF.Sin(i * MathF.PI * 2f / points.Length * 2f);
            points[i] = target + new Vector3(MathF.Sin(a) * 7.4f, 2.1f + rise, MathF.Cos(a) * 7.4f);
        }
        loop.Waypoints = points;

        var sweep = new GameObject("Style Path", rig.Transform).AddComponent<DollyPath>();
        sweep.Waypoints = new[]
        {
            Flat(target, 300f, 3.4f, -0.2f), Flat(target, 340f, 3.2f, 0.2f), Flat(target, 20f, 3.6f, 0.9f),
            Flat(target, 80f, 4.4f, 1.8f), Flat(target, 140f, 5.6f, 2.6f),
        };

        var normal = Cam(rig.Transform, "Normal Camera", loop, look.Transform, GarageFraming, 10);
        var style = Cam(rig.Transform, "Style Camera", sweep, look.Transform, 0.5f, 20);
        style.GameObject.SetActive(false);

        var brain = camGo.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = 0.6f;
        brain.Enabled = false;
        var garage = rig.AddComponent<GarageCamera>();
        garage.virtualCamera = normal;
        garage.styleVirtualCamera = style;
        garage.brain = brain;
        garage.oldPathPos = 0f;
        GarageCamera.ClearPath(loop, target, KeepOutRadius, MinCameraHeight);
        GarageCamera.ClearPath(sweep, target, KeepOutRadius, MinCameraHeight);
        return garage;
    }

    private static Vector3 Flat(Vector3 target, float yawDegrees, float distance, float height)
    {
        float a = yawDegrees * MathX.Deg2Rad;
        return target + new Vector3(MathF.Sin(a) * distance, height, MathF.Cos(a) * distance);
    }

    private static VirtualCamera Cam(Transform parent, string name, DollyPath path, Transform look, float screenX, int priority)
    {
        var cam = new GameObject(name, parent).AddComponent<VirtualCamera>();
        cam.Body = CameraBody.TrackedDolly;
        cam.Path = path;
        cam.Aim = CameraAim.Composer;
        cam.LookAt = look;
        cam.Composer.ScreenX = screenX;
        cam.Damping = new Vector3(0.15f, 0.15f, 0.15f);
        cam.LookAtDamping = 0.15f;
        cam.Lens.FieldOfView = FieldOfView;
        cam.Priority = priority;
        return cam;
    }

    private static GameObject Mesh(Transform parent, string name, Mesh mesh, Material material, Color colour, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.Material.Color = colour;
        return go;
    }

    private static void Light(Transform parent, string name, Vector3 euler, Color colour, float intensity, bool sun)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalEulerAngles = euler;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = colour;
        l.Intensity = intensity;
        if (sun) RenderSettings.Sun = l;
    }
}

/// <summary>Turns the stage's turntable slowly, the way a showroom shows a bike off.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 9f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(0f, (e.Y + degreesPerSecond * Time.Delta) % 360f, 0f);
    }
}
