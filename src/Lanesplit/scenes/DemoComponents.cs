using Lanesplit.Engine;
using Lanesplit.Engine.Desktop;

namespace Lanesplit.Scenes;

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

/// <summary>A title and the frames per second in the corner of the window (nothing when headless).</summary>
public sealed class DemoLabel : Component
{
    private LabelOverlay? overlay;

    public string Title { get; set; } = "";
    public string Subtitle { get; set; } = "";

    protected override void OnEnable()
    {
        if (Engine.Engine.Current?.Backend is not DesktopBackend desktop) return;
        overlay ??= new LabelOverlay();
        overlay.Title = Title;
        overlay.Subtitle = Subtitle;
        desktop.AddOverlay(overlay);
    }

    protected override void Start()
    {
        if (overlay is null) return;
        overlay.Title = Title;
        overlay.Subtitle = Subtitle;
    }

    protected override void OnDisable()
    {
        if (overlay is not null && Engine.Engine.Current?.Backend is DesktopBackend desktop) desktop.RemoveOverlay(overlay);
    }
}
