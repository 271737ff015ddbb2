using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.Cameras;

/// <summary>Follow offset and noise of one chase view by speed.</summary>
public sealed class CameraShakeSettings
{
    /// <summary>Follow offset added at full speed.</summary>
    public Vector3 MaxOffset = new(0f, 0.6f, -1.6f);
    public float FrequencyHighSpeed = 2f, FrequencyLowSpeed = 0.4f;
    public float AmplitudeHighSpeed = 0.6f, AmplitudeLowSpeed = 0.05f;
}

/// <summary>
/// The gameplay camera of a run: chase views on the camera rig that follow the bike, pull back and
/// shake more as it gets faster, lean and shift with the steering, widen while NOS burns, take a
/// separate view during a wheelie and jolt on gear changes and collisions. The C key (or the
/// camera button) cycles the views.
/// </summary>
public sealed class CameraManager : Component
{
    private static CameraManager? registered;

    public static CameraManager? Instance => registered.IsAlive() ? registered : null;

    static CameraManager()
    {
        Engine.Engine.RegisterStaticReset(static () => registered = null);
    }

    /// <summary>One virtual camera per view; view 2 is the close one.</summary>
    public VirtualCamera[] VirtualCameras = Array.Empty<VirtualCamera>();
    /// <summary>Base follow offset of each view (behind and above the bike).</summary>
    public Vector3[] ViewOffsets = { new(0f, 2.1f, -5.2f), new(0f, 3.4f, -8.5f), new(0f, 1.35f, -2.2f) };
    public CameraShakeSettings[] CameraShakeSettings = { new(), new(), new() { MaxOffset = new(0f, 0.2f, -0.6f) } };
    public int TargetPointsCounter;
    public VirtualCamera? WheelieVC;
    /// <summary>Gear-change jolt.</summary>
    public ImpulseSource? ImpulseSource;
    /// <summary>Collision jolt (the bike generates impulses on it when it collides).</summary>
    public ImpulseSource? CollisionImpulseSourcePlayer;
    public VirtualCamera? CurrentVC, LastVc;
    public float DutchMulti = 3f, DutchSpeed = 3f;
    public Vector3 CamLeftRightOffst = new(0.9f, 0.15f, 0f);
    public float xOffsetSpeed = 3f;
    public float FOVonNos = 74f;
    /// <summary>NOS is applied (written by the NOS control).</summary>
    public bool ApplyNos;
    public float OrigFov = 60f;

    /// <summary>Layers the chase views keep out of (each view carries a <see cref="CameraCollider"/>):
    /// traffic, the road, its rails and the default layer; never the bike's own layers.</summary>
    public static int CollisionLayers => RideLayers.TrafficMask | 1 | 1 << RideLayers.Road | 1 << RideLayers.Fence;

    private HR_PlayerHandler? player;
    private int respawnsSeen;
    private Vector3 offset;

    protected override void Awake() => registered = this;

    protected override void Start()
    {
        CurrentVC = LastVc = View(TargetPointsCounter);
        if (CurrentVC is not null)
        {
            CurrentVC.Lens.Dutch = 0f;
            OrigFov = CurrentVC.Lens.FieldOfView;
        }
        for (int i = 0; i < VirtualCameras.Length; i++) VirtualCameras[i].Enabled = i == TargetPointsCounter;
        if (WheelieVC is not null) WheelieVC.Enabled = false;
    }

    protected override void OnEnable() => HR_PlayerHandler.OnPlayerSpawned += OnSpawned;

    protected override void OnDisable() => HR_PlayerHandler.OnPlayerSpawned -= OnSpawned;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(registered, this)) registered = null;
    }

    private VirtualCamera? View(int i) => i >= 0 && i < VirtualCameras.Length ? VirtualCameras[i] : null;

    private void OnSpawned(HR_PlayerHandler bike)
    {
        player = bike;
        respawnsSeen = bike.RespawnCount;
        var target = bike.Transform.Find("Camera Target") ?? bike.Transform;
        foreach (var vc in VirtualCameras) Bind(vc, bike.Transform, target);
        if (WheelieVC is not null) Bind(WheelieVC, bike.Transform, target);
    }

    private static void Bind(VirtualCamera vc, Transform follow, Transform look)
    {
        vc.Follow = follow;
        vc.LookAt = look;
        vc.PreviousStateIsValid = false;
    }

    protected override void LateUpdate()
    {
        float dt = Time.Delta;
        var vc = CurrentVC;
        if (vc is null) return;
        var bike = player.IsAlive() ? player : null;
        var controls = bike?.carController;
        if (bike is not null && bike.RespawnCount != respawnsSeen)
        {
            // The bike was put back on the road: cut to it rather than sweep through what lies between.
            respawnsSeen = bike.RespawnCount;
            foreach (var view in VirtualCameras) view.PreviousStateIsValid = false;
            if (WheelieVC is not null) WheelieVC.PreviousStateIsValid = false;
        }
        if (bike is not null)
        {
            float t = MathX.Clamp01((bike.Speed - 30f) / 150f);
            int view = TargetPointsCounter;
            var s = CameraShakeSettings.Length > 0 ? CameraShakeSettings[Math.Clamp(view, 0, CameraShakeSettings.Length - 1)] : new CameraShakeSettings();
            float steer = controls?.inputs.steerInput ?? 0f;
            float k = MathX.Clamp01(xOffsetSpeed * dt);
            var b = s.MaxOffset * t;
            offset.X = b.X + (steer * CamLeftRightOffst.X - b.X) * k;
            offset.Z = b.Z + (steer * CamLeftRightOffst.Z - b.Z) * k;
            float yTarget = GameConstants.IsPlayerWheeling ? 0.1f : b.Y + (steer * CamLeftRightOffst.Y - b.Y) * k;
            offset.Y = MathX.Lerp(offset.Y, yTarget, 2f * dt);
            var baseOffset = ViewOffsets.Length > 0 ? ViewOffsets[Math.Clamp(view, 0, ViewOffsets.Length - 1)] : Vector3.Zero;
            vc.FollowOffset = baseOffset + offset;
            if (vc.Noise is { } noise)
            {
                noise.FrequencyGain = s.FrequencyLowSpeed + (s.FrequencyHighSpeed - s.FrequencyLowSpeed) * t;
                noise.AmplitudeGain = s.AmplitudeLowSpeed + (s.AmplitudeHighSpeed - s.AmplitudeLowSpeed) * t;
            }
            if (controls is not null)
            {
                vc.Lens.Dutch = MathX.Lerp(vc.Lens.Dutch, DutchMulti * steer, DutchSpeed * dt);
                var look = vc.LookAtOffset;
                float lx = GameConstants.IsPlayerWheeling ? 0f : steer * CamLeftRightOffst.X;
                vc.LookAtOffset = new Vector3(MathX.Lerp(look.X, lx, dt), look.Y, look.Z);
            }
        }
        vc.Lens.FieldOfView = MathX.Lerp(vc.Lens.FieldOfView, ApplyNos || (controls?.IsBoosting ?? false) ? FOVonNos : OrigFov, 2f * dt);
    }

    /// <summary>Cycles the chase views 0, 1, 2, 0, ...</summary>
    public void ChangeCamera()
    {
        if (VirtualCameras.Length == 0) return;
        var old = View(TargetPointsCounter);
        if (old is not null)
        {
            old.Lens.FieldOfView = OrigFov;
            old.Enabled = false;
        }
        TargetPointsCounter = (TargetPointsCounter + 1) % VirtualCameras.Length;
        var next = View(TargetPointsCounter)!;
        next.Enabled = true;
        CurrentVC = LastVc = next;
        next.Lens.Dutch = 0f;
        OrigFov = next.Lens.FieldOfView;
    }

    /// <summary>The wheelie view on (true) or back to the chosen view (false).</summary>
    public void Wheelie(bool doingWheelie)
    {
        if (WheelieVC is null || LastVc is null) return;
        if (doingWheelie)
        {
            CurrentVC = WheelieVC;
            LastVc.Enabled = false;
            WheelieVC.Enabled = true;
            LastVc.Lens.FieldOfView = OrigFov;
            OrigFov = WheelieVC.Lens.FieldOfView;
        }
        else
        {
            CurrentVC = LastVc;
            WheelieVC.Enabled = false;
            LastVc.Enabled = true;
            WheelieVC.Lens.FieldOfView = OrigFov;
            OrigFov = LastVc.Lens.FieldOfView;
        }
    }

    /// <summary>A small jolt when a gear change takes effect.</summary>
    public void Gearshake() => ImpulseSource?.GenerateImpulse(0.25f);
}
