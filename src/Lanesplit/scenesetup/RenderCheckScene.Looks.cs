using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The looks show-case (its own build index, so the plain check above stays black): a blended,
/// turning sky with a panorama, fog, a sun with ground shadows under a bike, its rider and a car, a
/// headlight projector, a lamp with a lens flare, a render-texture camera shown on a screen, two
/// boxes of which one is lightmapped, and a motion blur that comes on at the 120th frame.
/// </summary>
public static partial class RenderCheckScene
{
    public static void BuildLooks(Scene scene)
    {
        // The stored quality level, as the game applies it at start-up (what is drawn depends on it).
        Lanesplit.Core.GraphicManager.SetInitialQuality();
        var cam = LooksCamera();
        LooksSky();
        var sun = LooksSun();
        LooksGround();
        var bike = LooksBikeAndCar();
        LooksProjector(bike);
        LooksLamp();
        LooksRenderTexture(bike);
        LooksLightmaps();
        LooksDepthRow();
        var driver = cam.GameObject.AddComponent<LooksDriver>();
        driver.Blur = cam.GameObject.AddComponent<MotionBlur>();
        driver.Blur.Amount = 0.8f;
        driver.Blur.Enabled = false;
        _ = sun;
    }

    private static Camera LooksCamera()
    {
        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0f, 3.2f, -9f);
        go.Transform.LookAt(new Vector3(0f, 1f, 6f));
        var cam = go.AddComponent<Camera>();
        cam.FarClip = 400f;
        return cam;
    }

    /// <summary>Look A a panorama of hills under a clear sky, look B a rain gradient, blended 0.3.</summary>
    private static void LooksSky()
    {
        var sky = new Material("Sky") { ShaderName = "Skybox/Blended" };
        sky.SetTexture(SkyState.Panorama, HillsPanorama());
        sky.SetColor(SkyState.TopColor + SkyState.SecondSuffix, new Color(0.28f, 0.31f, 0.36f));
        sky.SetColor(SkyState.HorizonColor + SkyState.SecondSuffix, new Color(0.5f, 0.53f, 0.57f));
        sky.SetColor(SkyState.BottomColor + SkyState.SecondSuffix, new Color(0.3f, 0.3f, 0.32f));
        sky.SetFloat(SkyState.Blend1, 0.3f);
        sky.SetColor(SkyState.TintProperty, new Color(0.5f, 0.5f, 0.5f));
        sky.SetFloat(SkyState.ExposureProperty, 1f);
        RenderSettings.SkyEnabled = true;
        RenderSettings.SkyMaterial = sky;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = 40f;
        RenderSettings.FogEnd = 260f;
        RenderSettings.FogColor = new Color(0.66f, 0.72f, 0.78f);
    }

    private static Texture2D HillsPanorama()
    {
        const int w = 1024, h = 512;
        var t = new Texture2D(w, h) { Name = "Hills", WrapMode = TextureWrapMode.Repeat, MipMaps = false };
        for (int x = 0; x < w; x++)
        {
            float a = x / (float)w * MathF.PI * 2f;
            float hill = 0.5f + 0.05f + 0.035f * MathF.Sin(a * 3f) + 0.02f * MathF.Sin(a * 7f + 1f);
            for (int y = 0; y < h; y++)
            {
                float v = (y + 0.5f) / h;
                var ground = v < 0.5f ? new Color(0.35f, 0.37f, 0.33f)
                    : Color.Lerp(new Color(0.3f, 0.42f, 0.3f), new Color(0.45f, 0.55f, 0.5f), MathX.Clamp01((v - 0.5f) / (hill - 0.5f)));
                var air = Color.Lerp(new Color(0.78f, 0.86f, 0.93f), new Color(0.2f, 0.42f, 0.8f), MathX.Clamp01((v - hill) / (1f - hill) * 1.6f));
                // The ridge is blended over a pixel and a half, so it does not step.
                var c = Color.Lerp(ground, air, MathX.Clamp01((v - hill) * h / 1.5f + 0.5f));
                // A few clouds.
                float cloud = MathF.Sin(a * 5f + v * 9f) * MathF.Sin(a * 2f - v * 4f);
                if (v > 0.62f && v < 0.85f && cloud > 0.55f) c = Color.Lerp(c, Color.White, (cloud - 0.55f) * 2f);
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    private static Light LooksSun()
    {
        var go = new GameObject("Sun");
        go.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        var l = go.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = 1f;
        l.Color = new Color(1f, 0.96f, 0.88f);
        RenderSettings.Sun = l;
        return l;
    }

    private static void LooksGround()
    {
        var go = new GameObject("Ground");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Plane(600f, 600f, 8);
        r.SharedMaterial = new Material(new Color(0.42f, 0.44f, 0.42f), "Ground");
        r.CastShadows = false;
        var col = go.AddComponent<BoxCollider>();
        col.Size = new Vector3(600f, 0.2f, 600f);
        col.Center = new Vector3(0f, -0.1f, 0f);
    }

    /// <summary>A bike (body, wheels, rider on one moving body) and a car, all casting shadows.</summary>
    private static Transform LooksBikeAndCar()
    {
        var bike = new GameObject("Bike");
        bike.Transform.Position = new Vector3(-1.2f, 0f, 2f);
        bike.Transform.EulerAngles = new Vector3(0f, 15f, 0f);
        var rb = bike.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        Part(bike.Transform, "Body", Mesh.Box(0.35f, 0.45f, 1.5f), new Vector3(0f, 0.65f, 0f), new Color(0.8f, 0.1f, 0.1f));
        Part(bike.Transform, "Front", Mesh.Cylinder(0.33f, 0.12f), new Vector3(0f, 0.33f, 0.7f), new Color(0.1f, 0.1f, 0.1f), new Vector3(0f, 0f, 90f));
        Part(bike.Transform, "Rear", Mesh.Cylinder(0.33f, 0.12f), new Vector3(0f, 0.33f, -0.7f), new Color(0.1f, 0.1f, 0.1f), new Vector3(0f, 0f, 90f));
        Part(bike.Transform, "Rider", Mesh.Box(0.45f, 0.8f, 0.4f), new Vector3(0f, 1.3f, -0.15f), new Color(0.15f, 0.25f, 0.6f));
        Part(bike.Transform, "Helmet", Mesh.Sphere(0.17f), new Vector3(0f, 1.85f, -0.05f), new Color(0.95f, 0.95f, 0.95f));

        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(2.6f, 0f, 7f);
        car.AddComponent<Rigidbody>().IsKinematic = true;
        Part(car.Transform, "Shell", Mesh.Box(1.8f, 0.9f, 4.2f), new Vector3(0f, 0.75f, 0f), new Color(0.95f, 0.8f, 0.2f));
        Part(car.Transform, "Cabin", Mesh.Box(1.5f, 0.6f, 2f), new Vector3(0f, 1.5f, -0.3f), new Color(0.3f, 0.35f, 0.4f));
        return bike.Transform;
    }

    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 at, Color color, Vector3? euler = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color, name);
        return r;
    }

    /// <summary>A headlight pool: a projector on the bike's nose, pointing ahead and down.</summary>
    private static void LooksProjector(Transform bike)
    {
        var go = new GameObject("Headlight Projector");
        go.Transform.SetParent(bike, false);
        go.Transform.LocalPosition = new Vector3(0f, 0.9f, 0.8f);
        go.Transform.LocalEulerAngles = new Vector3(25f, 0f, 0f);
        var p = go.AddComponent<Projector>();
        p.Material = new Material(new Color(1f, 0.85f, 0.45f), "Headlight cookie") { Texture = Lanesplit.Ride.World.LightCookies.Round(64) };
        p.FarClipPlane = 14f;
        p.FieldOfView = 35f;
        p.AspectRatio = 1.3f;
    }

    private static void LooksLamp()
    {
        var post = new GameObject("Lamp post");
        post.Transform.Position = new Vector3(-5f, 0f, 14f);
        Part(post.Transform, "Pole", Mesh.Box(0.15f, 5f, 0.15f), new Vector3(0f, 2.5f, 0f), new Color(0.3f, 0.3f, 0.3f));
        var lamp = new GameObject("Lamp");
        lamp.Transform.SetParent(post.Transform, false);
        lamp.Transform.LocalPosition = new Vector3(0f, 5.2f, 0f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.8f, 0.5f);
        light.Intensity = 2f;
        light.Range = 12f;
        var flare = lamp.AddComponent<LensFlare>();
        flare.Color = light.Color;
        flare.Brightness = light.Intensity / 2f;
    }

    /// <summary>A camera above the bike draws into a render texture shown on a screen by the road.</summary>
    private static void LooksRenderTexture(Transform bike)
    {
        var rt = new RenderTexture(256, 256, 16) { Name = "Bike view" };
        var go = new GameObject("Texture camera");
        go.Transform.Position = bike.Position + new Vector3(0f, 6f, -3f);
        go.Transform.LookAt(bike.Position + Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.FarClip = 60f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = new Color(0.1f, 0.15f, 0.2f);

        var screen = new GameObject("Screen");
        screen.Transform.Position = new Vector3(5.5f, 2.6f, 12f);
        screen.Transform.EulerAngles = new Vector3(0f, 20f, 0f);
        var r = screen.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad(3f, 3f);
        r.SharedMaterial = new Material(Color.White, "Screen") { Unlit = true, Texture = rt };
        r.CastShadows = false;
    }

    /// <summary>Two grey boxes; the right one is lit by a warm baked lightmap.</summary>
    private static void LooksLightmaps()
    {
        var baked = new Texture2D(4, 4, new Color(1f, 0.55f, 0.25f)) { Name = "Baked" };
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = baked }];
        var plain = Part(new GameObject("Unbaked").Transform, "Box", Mesh.Box(1.2f), new Vector3(-4f, 0.6f, 6f), new Color(0.8f, 0.8f, 0.8f));
        var lit = Part(new GameObject("Baked").Transform, "Box", Mesh.Box(1.2f), new Vector3(-2.4f, 0.6f, 8f), new Color(0.8f, 0.8f, 0.8f));
        lit.LightmapIndex = 0;
        _ = plain;
    }

    /// <summary>Pillars out to 300 m: the fog and the quality's draw distance show on them.</summary>
    private static void LooksDepthRow()
    {
        var mesh = Mesh.Box(1f, 4f, 1f);
        var mat = new Material(new Color(0.55f, 0.5f, 0.6f), "Pillar");
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("Pillar " + i);
            go.Transform.Position = new Vector3(i % 2 == 0 ? -7f : 7f, 2f, 12f + i * 10f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = mat;
        }
    }

    /// <summary>Turns the sky and switches the blur on from the 120th frame.</summary>
    private sealed class LooksDriver : Component
    {
        public const int BlurFromFrame = 120;
        public MotionBlur? Blur;
        private int frames;

        protected override void Update()
        {
            frames++;
            if (RenderSettings.SkyMaterial is { } sky) sky.SetFloat(SkyState.RotationProperty, frames * 0.1f);
            if (Blur is not null) Blur.Enabled = frames >= BlurFromFrame;
        }
    }
}
