using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>Glides the camera along the road with a gentle sway, and loops back before the road ends.</summary>
public sealed class DemoCameraRig : Component
{
    public float Speed { get; set; } = 15f;
    public float LoopAfter { get; set; } = 1500f;
    public float LoopBack { get; set; } = 1300f;

    private float baseX;
    private float baseY;

    protected override void Start()
    {
        baseX = Transform.Position.X;
        baseY = Transform.Position.Y;
    }

    protected override void Update()
    {
        float t = Time.Now;
        var p = Transform.Position;
        float z = p.Z + Speed * Time.Delta;
        if (z > LoopAfter) z -= LoopBack;
        float x = baseX + MathF.Sin(t * 0.45f) * 0.9f;
        float y = baseY + MathF.Sin(t * 0.9f) * 0.08f;
        Transform.SetPositionAndRotation(new Vector3(x, y, z),
            Quat.Euler(4.5f, MathF.Sin(t * 0.3f) * 2.5f, -MathF.Cos(t * 0.45f) * 1.8f));
    }
}

/// <summary>Drives a car along its forward axis and brings it back around the camera.</summary>
public sealed class DemoTraffic : Component
{
    public float Speed { get; set; } = 12f;

    protected override void Update()
    {
        var p = Transform.Position + Transform.Forward * (Speed * Time.Delta);
        var cam = Camera.Main;
        if (cam is not null)
        {
            // Keep the car within 30 m behind to 320 m ahead of the camera, wrapping around.
            float camZ = cam.Transform.Position.Z;
            float rel = p.Z - camZ;
            if (rel < -30f || rel > 320f) p.Z = camZ - 30f + MathX.Repeat(rel + 30f, 350f);
        }
        Transform.Position = p;
    }
}

/// <summary>
/// Time of day for the demo's look: 0 is dawn, 0.5 noon (the look the scene was built with) and 1
/// dusk. It takes the noon palette from the render settings and the sun when it starts, and blends
/// sky, fog colour, ambient light and the sun's colour, strength and elevation toward warm, low
/// light at either end.
/// </summary>
public sealed class DemoDaylight : Component
{
    private struct Palette
    {
        public Color Top, Horizon, Bottom, Ambient, SunColor;
        public float SunIntensity, SunElevation, SunYaw;
    }

    private static readonly Palette Dawn = new()
    {
        Top = new Color(0.24f, 0.30f, 0.56f), Horizon = new Color(0.98f, 0.68f, 0.46f), Bottom = new Color(0.56f, 0.48f, 0.45f),
        Ambient = new Color(0.36f, 0.32f, 0.36f), SunColor = new Color(1f, 0.66f, 0.40f), SunIntensity = 0.65f, SunElevation = 9f, SunYaw = -80f,
    };

    private static readonly Palette Dusk = new()
    {
        Top = new Color(0.11f, 0.11f, 0.30f), Horizon = new Color(0.88f, 0.45f, 0.48f), Bottom = new Color(0.36f, 0.30f, 0.36f),
        Ambient = new Color(0.25f, 0.24f, 0.34f), SunColor = new Color(1f, 0.52f, 0.38f), SunIntensity = 0.45f, SunElevation = 6f, SunYaw = 70f,
    };

    private Palette noon;
    private bool captured;
    private float timeOfDay = 0.5f;

    public Light? Sun { get; set; }

    /// <summary>0 dawn, 0.5 noon, 1 dusk (clamped).</summary>
    public float TimeOfDay
    {
        get => timeOfDay;
        set
        {
            timeOfDay = MathX.Clamp01(float.IsNaN(value) ? 0.5f : value);
            Apply();
        }
    }

    /// <summary>The hour shown for a time of day: 06:00 at dawn to 18:00 at dusk.</summary>
    public static string ClockText(float timeOfDay)
    {
        int minutes = (int)MathF.Round((6f + 12f * MathX.Clamp01(timeOfDay)) * 60f);
        return (minutes / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":"
            + (minutes % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        Capture();
        Apply();
    }

    private void Capture()
    {
        if (captured) return;
        captured = true;
        noon = new Palette
        {
            Top = RenderSettings.SkyTop, Horizon = RenderSettings.SkyHorizon, Bottom = RenderSettings.SkyBottom,
            Ambient = RenderSettings.AmbientColor,
        };
        if (Sun is { } sun)
        {
            var e = sun.Transform.EulerAngles;
            noon.SunColor = sun.Color;
            noon.SunIntensity = sun.Intensity;
            noon.SunElevation = e.X;
            noon.SunYaw = e.Y > 180f ? e.Y - 360f : e.Y;
        }
    }

    private void Apply()
    {
        Capture();
        float t = timeOfDay;
        var a = t < 0.5f ? Dawn : noon;
        var b = t < 0.5f ? noon : Dusk;
        float u = t < 0.5f ? t * 2f : (t - 0.5f) * 2f;
        u = u * u * (3f - 2f * u);
        RenderSettings.SkyTop = Color.Lerp(a.Top, b.Top, u);
        RenderSettings.SkyHorizon = Color.Lerp(a.Horizon, b.Horizon, u);
        RenderSettings.SkyBottom = Color.Lerp(a.Bottom, b.Bottom, u);
        RenderSettings.FogColor = RenderSettings.SkyHorizon;
        RenderSettings.AmbientColor = Color.Lerp(a.Ambient, b.Ambient, u);
        if (Sun is { } sun && sun.IsAlive())
        {
            sun.Color = Color.Lerp(a.SunColor, b.SunColor, u);
            sun.Intensity = MathX.Lerp(a.SunIntensity, b.SunIntensity, u);
            sun.Transform.EulerAngles = new Vector3(MathX.Lerp(a.SunElevation, b.SunElevation, u), MathX.Lerp(a.SunYaw, b.SunYaw, u), 0f);
        }
    }
}
