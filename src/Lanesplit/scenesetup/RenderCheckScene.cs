using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>
/// A black screen with a red box straight ahead of the camera and a green one to its right, both
/// unlit. A screenshot must show red in the centre, green right of it and black in the corners:
/// this checks the handedness, winding and projection of the window backend.
/// </summary>
public static class RenderCheckScene
{
    public static readonly Vector3 RedBox = new(0f, 0f, 6f);
    public static readonly Vector3 GreenBox = new(2.5f, 0f, 6f);

    public static void Build(Scene scene)
    {
        RenderSettings.FogEnabled = false;
        RenderSettings.SkyEnabled = false;

        var camGo = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = Color.Black;

        Box("Red", RedBox, Color.Red);
        Box("Green", GreenBox, Color.Green);

        ParticleShowcase();
    }

    // ---- particles: rain and snow around a camera riding at highway speed ----

    /// <summary>Two rides far behind the main camera, each seen by its own camera in a panel that
    /// keeps clear of the checked pixels (centre, the green box, two corners): rain streaks at the
    /// bottom left, snow flakes at the top right. The fog starts beyond the check boxes.</summary>
    private static void ParticleShowcase()
    {
        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = 20f;
        RenderSettings.FogEnd = 160f;
        RenderSettings.FogColor = new Color(0.25f, 0.3f, 0.36f);

        var rain = ShowcaseRide("RainRide", new Vector3(-400f, 0f, -2000f), new ViewportRect(0.02f, 0.64f, 0.4f, 0.33f));
        var drops = ShowcaseEmitter(rain, "Rain", new Vector3(16f, 44f, 1f), new Vector3(0f, 10f, 18f));
        drops.Main.StartLifetime = 1.1f;
        drops.Main.StartSpeed = 14f;
        drops.Main.GravityModifier = 1f;
        drops.Main.StartSize = 0.025f;
        drops.Main.StartColor = new Color(0.78f, 0.84f, 0.95f, 0.55f);
        drops.Main.MaxParticles = 4000;
        drops.Emission.RateOverTime = 3500f;
        var streaks = drops.Renderer;
        streaks.RenderMode = ParticleSystemRenderMode.Stretch;
        streaks.LengthScale = 2f;
        streaks.VelocityScale = 0.035f;
        streaks.CameraVelocityScale = 0.025f;

        var snow = ShowcaseRide("SnowRide", new Vector3(400f, 0f, -2000f), new ViewportRect(0.58f, 0.03f, 0.4f, 0.33f));
        var flakes = ShowcaseEmitter(snow, "Snow", new Vector3(24f, 80f, 1f), new Vector3(0f, 7f, 40f));
        flakes.Main.StartLifetime = new MinMaxCurve(3f, 4.5f);
        flakes.Main.StartSpeed = new MinMaxCurve(1f, 2.5f);
        flakes.Main.GravityModifier = 0.05f;
        flakes.Main.StartSize = new MinMaxCurve(0.06f, 0.14f);
        flakes.Main.MaxParticles = 3000;
        flakes.Emission.RateOverTime = 700f;
        flakes.VelocityOverLifetime.Enabled = true;
        flakes.VelocityOverLifetime.X = new MinMaxCurve(-0.8f, 0.8f);
        flakes.VelocityOverLifetime.WorldSpace = true;
        flakes.ColorOverLifetime.Enabled = true;
        flakes.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(Color.White, 0f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.95f, 0.15f), new GradientAlphaKey(0.95f, 0.8f), new GradientAlphaKey(0f, 1f)]);
    }

    /// <summary>A rig riding along its forward at 30 m/s over a strip of road with lane marks and
    /// posts, with a camera on it drawing into <paramref name="panel"/>.</summary>
    private static Transform ShowcaseRide(string name, Vector3 start, ViewportRect panel)
    {
        var road = new Material(new Color(0.16f, 0.16f, 0.18f), name + "Road") { Unlit = true };
        var mark = new Material(new Color(0.85f, 0.85f, 0.8f), name + "Mark") { Unlit = true };
        var post = new Material(new Color(0.8f, 0.45f, 0.1f), name + "Post") { Unlit = true };
        var cube = Mesh.Box(1f);
        for (int i = 0; i < 40; i++)
        {
            var at = start + new Vector3(0f, 0f, -25f * i);
            ShowcasePiece(name + "Road", at + new Vector3(0f, -0.05f, 0f), new Vector3(12f, 0.1f, 25f), road, cube);
            ShowcasePiece(name + "Mark", at + new Vector3(0f, 0.01f, 0f), new Vector3(0.15f, 0.02f, 3f), mark, cube);
            ShowcasePiece(name + "Post", at + new Vector3(7f, 0.6f, 0f), new Vector3(0.2f, 1.2f, 0.2f), post, cube);
            ShowcasePiece(name + "Post", at + new Vector3(-7f, 0.6f, 0f), new Vector3(0.2f, 1.2f, 0.2f), post, cube);
        }

        var rig = new GameObject(name);
        rig.Transform.Position = start;
        rig.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        rig.AddComponent<ShowcaseRider>().Speed = 30f;
        var camGo = new GameObject(name + "Camera");
        camGo.Transform.SetParent(rig.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(0f, 1.6f, -3f);
        camGo.Transform.LocalEulerAngles = new Vector3(6f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.Depth = 1f;
        // A colour clear would wipe the whole window, not only the panel: the panel clears depth
        // and a fog-coloured wall riding ahead of the camera is its background.
        cam.ClearFlags = CameraClearFlags.DepthOnly;
        cam.Viewport = panel;
        cam.FarClip = 300f;
        var wall = new Material(RenderSettings.FogColor, name + "Backdrop") { Unlit = true };
        var backdrop = new GameObject(name + "Backdrop");
        backdrop.Transform.SetParent(rig.Transform, false);
        backdrop.Transform.LocalPosition = new Vector3(0f, 0f, 250f);
        backdrop.Transform.LocalScale = new Vector3(900f, 500f, 1f);
        var br = backdrop.AddComponent<MeshRenderer>();
        br.Mesh = cube;
        br.SharedMaterial = wall;
        return rig.Transform;
    }

    /// <summary>A world-space emitter riding on <paramref name="rig"/>: a flat box of
    /// <paramref name="size"/> (across, along, thickness) at <paramref name="offset"/>, emitting down.</summary>
    private static ParticleSystem ShowcaseEmitter(Transform rig, string name, Vector3 size, Vector3 offset)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(rig, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Main.Prewarm = true;
        ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        ps.Shape.Scale = size;
        ps.Shape.Position = offset;
        ps.Shape.Rotation = new Vector3(90f, 0f, 0f);
        return ps;
    }

    private static void ShowcasePiece(string name, Vector3 at, Vector3 size, Material material, Mesh cube)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = cube;
        r.SharedMaterial = material;
    }

    private sealed class ShowcaseRider : Component
    {
        public float Speed;
        protected override void Update() => Transform.Position += Transform.Forward * (Speed * Time.Delta);
    }

    private static void Box(string name, Vector3 at, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(1.5f);
        r.SharedMaterial = new Material(color, name) { Unlit = true };
    }
}
