using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.Cameras;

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

    /// <summary>One virtual camera per view; view 2 is the helmet view.</summary>
    public VirtualCamera[] VirtualCameras = Array.Empty<VirtualCamera>();
    /// <summary>The point each view follows and looks at; the bike's <see cref="SetCameraTarget"/> binds them to it.</summary>
    public FollowPlayer[] TargetPoints = Array.Empty<FollowPlayer>();
    /// <summary>Base follow offset of each view (near and far chase, and the rider's visor); the
    /// speed and steering offsets are added to it.</summary>
    public Vector3[] ViewOffsets = { new(0f, 2.1f, -5.2f), new(0f, 3.4f, -8.5f), new(0f, 1.62f, 0.45f) };
    /// <summary>Per-view speed settings.</summary>
    public GamePlayCameraData GamePlayCameraData = new();
    /// <summary>The current view; 2 is the helmet view.</summary>
    public int TargetPointsCounter;
    public VirtualCamera? WheelieVC;
    /// <summary>Gear-change jolt.</summary>
    public ImpulseSource? ImpulseSource;
    /// <summary>Collision jolt: the riding bike's own source (set by its <see cref="SetCameraTarget"/>), on which it generates impulses when it collides.</summary>
    public ImpulseSource? CollisionImpulseSourcePlayer;
    /// <summary>The live view, and the chosen view to go back to after a wheelie.</summary>
    public VirtualCamera? CurrentVC, LastVc;
    /// <summary>The riding bike's controller (set by its <see cref="SetCameraTarget"/>): its steering drives the tilt and the side shift.</summary>
    public BikeController? CurrentControls;
    /// <summary>Helmet overlay, shown in the helmet view.</summary>
    public GameObject? HelmetImage;
    /// <summary>Mixer presets for helmet and normal listening.</summary>
    public HelmetSoundSetting? HelmetSettings;
    /// <summary>Dutch angle (degrees) per unit of steering, and its approach rate.</summary>
    public float DutchMulti = 3f, DutchSpeed = 3f;
    /// <summary>Camera offset per unit of steering (x also shifts the look-at point).</summary>
    public Vector3 CamLeftRightOffst = new(0.9f, 0.15f, 0f);
    public float xOffsetSpeed = 3f;
    /// <summary>Field of view while NOS is applied, degrees.</summary>
    public float FOVonNos = 74f;
    /// <summary>NOS is applied (written by the NOS control).</summary>
    public bool ApplyNos;
    /// <summary>Field of view of the live view when it became live.</summary>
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
        if (VirtualCameras.Length == 0) Log.Warn("CameraManager: no chase views; the camera stays where the scene put it");
        else if (GamePlayCameraData.CameraShakeSettings.Length < VirtualCameras.Length)
            Log.Warn("CameraManager: " + GamePlayCameraData.CameraShakeSettings.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " speed settings for " + VirtualCameras.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " views; the missing views use the last one's");
        TargetPointsCounter = VirtualCameras.Length == 0 ? 0 : Math.Clamp(TargetPointsCounter, 0, VirtualCameras.Length - 1);
        CurrentVC = LastVc = View(TargetPointsCounter);
        if (CurrentVC is not null)
        {
            CurrentVC.Lens.Dutch = 0f;
            OrigFov = CurrentVC.Lens.FieldOfView;
        }
        for (int i = 0; i < VirtualCameras.Length; i++)
        {
            VirtualCameras[i].Enabled = i == TargetPointsCounter;
            Aim(VirtualCameras[i], i);
        }
        if (WheelieVC is not null)
        {
            WheelieVC.Enabled = false;
            Aim(WheelieVC, 0);
        }
        ShowHelmet(TargetPointsCounter == 2);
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
        Cut();
    }

    /// <summary>View <paramref name="view"/>'s camera follows and looks at that view's point.</summary>
    private void Aim(VirtualCamera vc, int view)
    {
        if (view < 0 || view >= TargetPoints.Length || TargetPoints[view] is not { } point) return;
        vc.Follow = point.Transform;
        vc.LookAt = point.Transform;
    }

    /// <summary>The points and the views jump to the bike rather than sweep to it.</summary>
    private void Cut()
    {
        foreach (var point in TargetPoints) point?.Snap();
        foreach (var view in VirtualCameras) view.PreviousStateIsValid = false;
        if (WheelieVC is not null) WheelieVC.PreviousStateIsValid = false;
    }

    /// <summary>Takes each view point's offset and rotation again from the riding bike's points (after
    /// they were moved, say while tuning the views).</summary>
    public void UpdatePosRot()
    {
        if (player.IsAlive() && player!.GetComponent<SetCameraTarget>() is { } bikePoints) bikePoints.CopyPoints(TargetPoints);
    }

    protected override void LateUpdate()
    {
        float dt = Time.Delta;
        var bike = player.IsAlive() ? player : null;
        var controls = CurrentControls.IsAlive() ? CurrentControls : null;
        if (bike is not null && bike.RespawnCount != respawnsSeen)
        {
            // The bike was put back on the road: cut to it rather than sweep through what lies between.
            respawnsSeen = bike.RespawnCount;
            Cut();
        }
        if (bike is not null) CameraStep(bike.Speed, controls is null ? (float?)null : controls.inputs.steerInput, dt);
        if (CurrentVC is { } live)
            live.Lens.FieldOfView = MathX.Lerp(live.Lens.FieldOfView, ApplyNos ? FOVonNos : OrigFov, 2f * dt);
    }

    /// <summary>One camera step at <paramref name="speed"/> km/h: the chosen view's follow offset and
    /// noise by speed and steering, the live view's tilt and look-at shift by steering
    /// (<paramref name="steer"/> null while no controller is known).</summary>
    internal void CameraStep(float speed, float? steer, float dt)
    {
        float t = MathX.Clamp01((speed - 30f) / 150f);
        int view = TargetPointsCounter;
        var s = GamePlayCameraData.For(view);
        float sx = steer ?? 0f;
        float k = MathX.Clamp01(xOffsetSpeed * dt);
        var b = s.MaxOffset * t;
        // The chosen view's body and noise; during a wheelie the wheelie view keeps its own.
        if (View(view) is { } chosen)
        {
            offset.X = b.X + (sx * CamLeftRightOffst.X - b.X) * k;
            offset.Z = b.Z + (sx * CamLeftRightOffst.Z - b.Z) * k;
            float yTarget = GameConstants.IsPlayerWheeling ? 0.1f : b.Y + (sx * CamLeftRightOffst.Y - b.Y) * k;
            offset.Y = MathX.Lerp(offset.Y, yTarget, 2f * dt);
            var baseOffset = ViewOffsets.Length > 0 ? ViewOffsets[Math.Clamp(view, 0, ViewOffsets.Length - 1)] : Vector3.Zero;
            chosen.FollowOffset = baseOffset + offset;
            if (chosen.Noise is { } noise)
            {
                noise.FrequencyGain = s.FrequencyLowSpeed + (s.FrequencyHighSpeed - s.FrequencyLowSpeed) * t;
                noise.AmplitudeGain = s.AmplitudeLowSpeed + (s.AmplitudeHighSpeed - s.AmplitudeLowSpeed) * t;
            }
        }
        if (steer is null || CurrentVC is not { } live) return;
        live.Lens.Dutch = MathX.Lerp(live.Lens.Dutch, DutchMulti * sx, DutchSpeed * dt);
        var look = live.LookAtOffset;
        float lx = GameConstants.IsPlayerWheeling ? 0f : sx * CamLeftRightOffst.X;
        live.LookAtOffset = new Vector3(MathX.Lerp(look.X, lx, dt), look.Y, look.Z);
    }

    /// <summary>Cycles the chase views 0, 1, 2, 0, ...; view 2 wears the helmet.</summary>
    public void ChangeCamera()
    {
        if (VirtualCameras.Length == 0) return;
        if (CurrentVC is { } live) live.Lens.FieldOfView = OrigFov;
        if (View(TargetPointsCounter) is { } old) old.Enabled = false;
        // Leaving during a wheelie leaves the wheelie view too; its end then only switches it off.
        if (WheelieVC is not null && ReferenceEquals(CurrentVC, WheelieVC)) WheelieVC.Enabled = false;
        TargetPointsCounter = (TargetPointsCounter + 1) % VirtualCameras.Length;
        var next = View(TargetPointsCounter)!;
        Aim(next, TargetPointsCounter);
        next.Enabled = true;
        CurrentVC = LastVc = next;
        next.Lens.Dutch = 0f;
        OrigFov = next.Lens.FieldOfView;
        ShowHelmet(TargetPointsCounter == 2);
        OnButtonClickedEvent("Camera");
    }

    private void ShowHelmet(bool on)
    {
        if (Weather.WeatherManager.instance is { } weather && weather.IsAlive()) weather.ChangeRainSound(on);
        if (HelmetImage is null) return;
        HelmetImage.SetActive(on);
        if (HelmetSettings.IsAlive())
        {
            if (on) HelmetSettings!.SetHelmetValues();
            else HelmetSettings!.SetDefaultValues();
        }
    }

    /// <summary>The wheelie view on (true) or back to the chosen view (false).</summary>
    public void Wheelie(bool doingWheelie)
    {
        if (WheelieVC is null || LastVc is null) return;
        bool inWheelieView = ReferenceEquals(CurrentVC, WheelieVC);
        if (doingWheelie)
        {
            if (inWheelieView) return;
            CurrentVC = WheelieVC;
            LastVc.Enabled = false;
            WheelieVC.Enabled = true;
            LastVc.Lens.FieldOfView = OrigFov;
            OrigFov = WheelieVC.Lens.FieldOfView;
        }
        else
        {
            // A view change during the wheelie already left the wheelie view.
            if (!inWheelieView) return;
            CurrentVC = LastVc;
            WheelieVC.Enabled = false;
            LastVc.Enabled = true;
            WheelieVC.Lens.FieldOfView = OrigFov;
            OrigFov = LastVc.Lens.FieldOfView;
        }
    }

    /// <summary>A jolt when a gear change takes effect.</summary>
    public void Gearshake() => ImpulseSource?.GenerateImpulse();

    /// <summary>Reports a press of one of the camera's buttons.</summary>
    public static void OnButtonClickedEvent(string val)
    {
        try
        {
            Lanesplit.Analytics.AdsAnalytics.SendAnalytics(GameState.CurrentScreen, val);
        }
        catch (Exception e)
        {
            Log.Warn("CameraManager: the camera button's event was not sent: " + e.Message);
        }
    }
}
