using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The mega-ramp shot: when the player's car enters, the game slows to 0.3 and the main camera
/// watches the car from <see cref="CameraTransform"/>. The shot ends, restoring time scale 1 and the
/// camera's place, when the car lands, when the boost release or anything else already set the time
/// scale back, after <see cref="MaxSlowSeconds"/> of real time, or when the trigger goes away.
/// </summary>
public sealed class CinematicCameraMR : Component
{
    public const float SlowScale = 0.3f;
    public const float ShotFieldOfView = 45f;

    public Transform? CameraTransform;
    public float MaxSlowSeconds = 3f;
    public bool anim;

    private Camera? camera;
    private Transform? cameraParent;
    private Vector3 cameraLocalPosition;
    private Quaternion cameraLocalRotation;
    private float cameraFov;
    private CarController_QJ? car;
    private float shotTime;
    private bool leftGround;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(StuntTags.Player)) Begin(other.GetComponentInParent<CarController_QJ>());
    }

    /// <summary>Starts the shot on <paramref name="player"/> (a stunt ramp hands its take-off over
    /// here). False when a shot already runs or there is no shot spot or main camera.</summary>
    public bool Begin(CarController_QJ? player)
    {
        if (anim || CameraTransform is null) return false;
        camera = StuntRaceLink.MainCamera;
        car = player;
        if (camera is null) return false;
        Time.TimeScale = SlowScale;
        var ct = camera.Transform;
        cameraParent = ct.Parent;
        cameraLocalPosition = ct.LocalPosition;
        cameraLocalRotation = ct.LocalRotation;
        cameraFov = camera.FieldOfView;
        ct.SetParent(CameraTransform, false);
        ct.LocalPosition = Vector3.Zero;
        camera.FieldOfView = ShotFieldOfView;
        anim = true;
        shotTime = 0f;
        leftGround = false;
        return true;
    }

    protected override void Update()
    {
        if (!anim) return;
        shotTime += Time.UnscaledDelta;
        if (car.IsAlive())
        {
            camera?.Transform.LookAt(car!.Transform.Position);
            if (!car!.isOnGround) leftGround = true;
            else if (leftGround) { EndShot(); return; }
        }
        else { EndShot(); return; }
        if (shotTime > MaxSlowSeconds || Time.TimeScale != SlowScale) EndShot();
    }

    protected override void OnDisable()
    {
        if (anim) EndShot();
    }

    /// <summary>Time scale 1 and the camera back where it was.</summary>
    public void EndShot()
    {
        anim = false;
        if (Time.TimeScale == SlowScale) Time.TimeScale = 1f;
        if (camera.IsAlive())
        {
            var ct = camera!.Transform;
            ct.SetParent(cameraParent, false);
            ct.LocalPosition = cameraLocalPosition;
            ct.LocalRotation = cameraLocalRotation;
            camera.FieldOfView = cameraFov;
        }
    }
}
