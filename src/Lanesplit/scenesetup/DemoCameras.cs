using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The demo's camera rig: the engine camera carries a <see cref="CameraBrain"/>; one virtual
/// camera is locked to a <see cref="DemoCameraRig"/> gliding along the road, another stands on the
/// far shoulder looking across the road and up the ramp. A <see cref="DemoCameraDirector"/> swaps
/// their priorities every few seconds and the brain blends between them.
/// </summary>
public static class DemoCameras
{
    public const float BlendSeconds = 1.5f;
    public const float FieldOfView = 62f;
    public static readonly Vector3 RampViewPosition = new(9.5f, 8f, 48f);
    public static readonly Vector3 RampViewTarget = new(-11.5f, 2.2f, 69f);

    public static DemoCameraDirector Build()
    {
        var start = new Vector3(DemoScene.LaneWidth * 0.5f, 2.2f, 0f);

        // The follow target: the road glide of the demo, moved by its own component.
        var rig = new GameObject("Road rig");
        rig.Transform.Position = start;
        rig.AddComponent<DemoCameraRig>();

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = start;
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClip = 0.3f;
        cam.FarClip = 1200f;
        var brain = camGo.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = BlendSeconds;
        brain.DefaultBlendStyle = BlendStyle.EaseInOut;

        var road = new GameObject("Road view").AddComponent<VirtualCamera>();
        road.Follow = rig.Transform;
        road.Body = CameraBody.HardLockToTarget;
        road.Aim = CameraAim.SameAsFollowTarget;
        road.Damping = Vector3.Zero;
        road.LookAtDamping = 0f;
        road.Priority = 10;
        Lens(road, FieldOfView);

        var lookAt = new GameObject("Ramp view target");
        lookAt.Transform.Position = RampViewTarget;
        var rampGo = new GameObject("Ramp view");
        rampGo.Transform.Position = RampViewPosition;
        var ramp = rampGo.AddComponent<VirtualCamera>();
        ramp.Body = CameraBody.DoNothing;
        ramp.LookAt = lookAt.Transform;
        ramp.Aim = CameraAim.HardLookAt;
        ramp.Priority = 5;
        Lens(ramp, 50f);

        var director = camGo.AddComponent<DemoCameraDirector>();
        director.Brain = brain;
        director.RoadView = road;
        director.RampView = ramp;
        return director;
    }

    private static void Lens(VirtualCamera cam, float fov)
    {
        cam.Lens.FieldOfView = fov;
        cam.Lens.NearClip = 0.3f;
        cam.Lens.FarClip = 1200f;
    }
}

/// <summary>
/// Alternates the live virtual camera: the road view first, the ramp view after
/// <see cref="FirstSwitchSeconds"/>, then a swap every <see cref="HoldSeconds"/>. <see cref="Switch"/>
/// swaps at once and restarts the hold.
/// </summary>
public sealed class DemoCameraDirector : Component
{
    private const int Low = 5, High = 20;
    private float untilSwitch = -1f;

    public CameraBrain? Brain { get; set; }
    public VirtualCamera? RoadView { get; set; }
    public VirtualCamera? RampView { get; set; }
    public float FirstSwitchSeconds { get; set; } = 2.5f;
    public float HoldSeconds { get; set; } = 7f;

    public bool ShowingRamp => RampView is { } r && r.Priority == High;

    /// <summary>Raised after every swap with whether the ramp view is now wanted.</summary>
    public event Action<bool>? Switched;

    protected override void Start()
    {
        if (untilSwitch < 0f) untilSwitch = FirstSwitchSeconds;
    }

    protected override void Update()
    {
        untilSwitch -= Time.Delta;
        if (untilSwitch <= 0f) Switch();
    }

    /// <summary>Makes the other view live (the brain blends to it) and restarts the hold.</summary>
    public void Switch()
    {
        untilSwitch = HoldSeconds;
        if (RampView is not { } ramp) return;
        bool toRamp = !ShowingRamp;
        ramp.Priority = toRamp ? High : Low;
        Switched?.Invoke(toRamp);
    }
}
