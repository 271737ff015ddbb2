using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The race's chase camera rig: follows the player's car from behind at the chosen view's distance
/// and height (three views, switched by <see cref="ChangeCam"/> and kept under "camType"), widens
/// its field of view with speed and nitro, tilts the horizon into turns, shakes above speed 120 and
/// dips on landing. The rig's transform is placed; under it <see cref="HorizonPivot"/> rolls,
/// <see cref="ShakeTransform"/> shakes and <see cref="Camk"/> looks. The rig never ends up below
/// the track or inside the car: a clearance ray from the car pulls it in front of the ground, and
/// it keeps at least <see cref="MinDistance"/> from the car.
/// </summary>
public sealed partial class CarCameraScript : Component
{
    public const string CamTypeKey = "camType";
    /// <summary>Speed (game unit) above which the view shakes.</summary>
    public const float ShakeSpeedThreshold = 120f;
    /// <summary>Closest the rig comes to the car's follow point, in metres.</summary>
    public const float MinDistance = 2.5f;
    /// <summary>Clearance kept above the ground the clearance ray finds, in metres.</summary>
    public const float GroundClearance = 0.4f;
    /// <summary>Seconds after the start during which the horizon follows the steering at rate 1.</summary>
    public const float HorizonEaseSeconds = 4f;

    public Camera? Camk;
    public Camera? DistCamk;
    public CamSetting[] camsettings =
    {
        new(6.4f, 1.5f, 1.6f),
        new(9f, 2f, 2.6f),
        new(6.4f, 1.5f, 1.6f),
    };
    public float TotalCams = 3f;
    public float OriginalDistance = 6.4f;
    public float height = 1.4f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;
    public float distanceDamping = 2f;
    public float PlusFOV = 10f;
    public float NOSFOV = 10f;
    public float defaultFOV = 60f;
    public Transform? HorizonPivot;
    public float HorizonRotation = 4f;
    public float HorizonPosition = 0.3f;
    public float HorizonSpeed = 3f;
    public Transform? ShakeTransform;
    public float ShakeSpeed = 1f;
    public float ShakeMagnitude = 1f;
    public float ShakePositionSpeed = 1f;

    public ChaseView camType;
    public Transform? car;
    public CarController_QJ? Newcar;
    public Transform? FollowPoint;
    public Vector3 rotationVector;
    public float wantedAngle, wantedHeight, myAngle, myHeight;
    public float ODistance, distance, plusdis;
    public float ShockDisY;
    public float speedPercentage;
    public bool GameStarted;
    public float temp_horizonSpeed;
    public bool isLowQuality;
    private Rigidbody? carBody;
    private bool placed;
    private float horizonEaseLeft;
    private bool chaseStopped;

    private static CarCameraScript? instance;

    static CarCameraScript() => Engine.Engine.RegisterStaticReset(() => instance = null);

    /// <summary>The race's chase camera, if one is live.</summary>
    public static CarCameraScript? Instance
    {
        get
        {
            if (instance.IsAlive()) return instance;
            instance = FindFirstOfType<CarCameraScript>();
            return instance;
        }
    }

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        isLowQuality = StuntRaceLink.IsLowQuality;
        if (Camk is not null)
        {
            if (StuntRaceLink.IsAngleMode) Camk.FarClip = 2000f;
            if (isLowQuality) Camk.FarClip = 350f;
        }
        if (!Prefs.HasKey(CamTypeKey)) Prefs.SetInt(CamTypeKey, 0);
        int stored = Prefs.GetInt(CamTypeKey, 0);
        camType = stored is >= 0 and <= 2 ? (ChaseView)stored : ChaseView.Near;
        SetupCameraType((int)camType);
        temp_horizonSpeed = HorizonSpeed;
        HorizonSpeed = 1f;
        GameStarted = true;
        Follow(StuntRaceLink.PlayerCar ?? FindFirstOfType<CarController_QJ>());
    }

    /// <summary>Follows <paramref name="controller"/>'s car from now on.</summary>
    public void Follow(CarController_QJ? controller)
    {
        Newcar = controller;
        if (controller is null) return;
        car = controller.Transform;
        carBody = controller.GetComponent<Rigidbody>();
        FollowPoint = controller.FollowPoint ?? controller.Transform;
        controller.ChaseCamera = this;
        distance = ODistance = OriginalDistance;
        placed = false;
    }

    /// <summary>Loads the distances and height of view <paramref name="type"/>.</summary>
    public void SetupCameraType(int type)
    {
        if (camsettings.Length == 0) return;
        var s = camsettings[Math.Clamp(type, 0, camsettings.Length - 1)];
        OriginalDistance = ODistance = s.Distance;
        plusdis = s.PlusSpeedDistance;
        height = s.Height;
    }

    /// <summary>The race started: follow, and give the horizon back its own speed after <see cref="HorizonEaseSeconds"/>.</summary>
    public void StartGame()
    {
        if (Camk is not null) Camk.Enabled = true;
        GameStarted = true;
        horizonEaseLeft = HorizonEaseSeconds;
    }

    public void NormalizeHorizonSpeed() => HorizonSpeed = temp_horizonSpeed;

    /// <summary>Stops the chase (finish, failure): the rig stays where it is and keeps looking at
    /// the car, since no other camera of the race takes over the picture.</summary>
    public void DisableCam()
    {
        chaseStopped = true;
        // The bonnet view goes with the finish; the rig's camera shows the end instead.
        if (Camk is not null) Camk.Enabled = true;
    }

    public void CarLanding() => ShockDisY = -4f;

    /// <summary>Keyboard: C switches the view, B held looks back.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.C)) ChangeCam();
        if (Input.GetKeyDown(Key.B)) BackCamera_Pressed();
        else if (Input.GetKeyUp(Key.B)) BackCamera_Relesed();
    }

    protected override void FixedUpdate()
    {
        if (car is null || carBody is null) return;
        rotationVector.Y = car.EulerAngles.Y;
        if (car.InverseTransformDirection(carBody.Velocity).Z < -0.1f) rotationVector.Y += 180f;
    }

    protected override void LateUpdate()
    {
        float dt = Time.Delta;
        if (horizonEaseLeft > 0f)
        {
            horizonEaseLeft -= dt;
            if (horizonEaseLeft <= 0f) NormalizeHorizonSpeed();
        }
        if (car is not null && Newcar is not null)
        {
            speedPercentage = Newcar.SpeedPercentage;
            if (!chaseStopped) FollowCar(dt);
            else if (car.GameObject.ActiveInHierarchy) Transform.LookAt(car.Position);
        }
        if (!isLowQuality) Shake(dt);
        if (GameStarted)
        {
            float fov = MathX.Lerp(Camk?.FieldOfView ?? defaultFOV, NOSFOV + defaultFOV + speedPercentage * PlusFOV, 8f * dt);
            if (Camk is not null) Camk.FieldOfView = fov;
            if (DistCamk is not null) DistCamk.FieldOfView = fov;
            Horizon(dt);
        }
    }

    private void FollowCar(float dt)
    {
        var target = car!;
        var reference = Newcar!.AllowStunt ? target : FollowPoint ?? target;
        wantedAngle = rotationVector.Y;
        wantedHeight = reference.Position.Y + height;
        var pos = Transform.Position;
        if (!placed)
        {
            myAngle = wantedAngle;
            myHeight = wantedHeight;
            placed = true;
        }
        else
        {
            myAngle = MathX.LerpAngle(Quat.ToEuler(Transform.Rotation).Y, wantedAngle, rotationDamping * dt);
            myHeight = MathX.Lerp(pos.Y, wantedHeight, heightDamping * dt);
        }
        ODistance = OriginalDistance + plusdis * StuntRaceLink.PlusSpeedforCam;
        distance = MathX.Lerp(distance, ODistance, distanceDamping * dt);

        var carPos = target.Position;
        var back = Quat.Euler(0f, myAngle, 0f).Rotate(Vector3.UnitZ);
        var wanted = carPos - back * MathF.Max(distance, MinDistance);
        wanted.Y = myHeight;
        var cleared = Clear(reference.Position, wanted);
        // Pulled close in by something right behind the car: look down from above it instead.
        if (Vec3.Flat(cleared - carPos).Length() < MinDistance) cleared.Y = MathF.Max(cleared.Y, reference.Position.Y + MinDistance);
        Transform.Position = cleared;
        var look = carPos - Transform.Position;
        if (look.LengthSquared() > 1e-6f) Transform.Rotation = Quat.LookRotation(look, Vector3.UnitY);
    }

    /// <summary>The wanted spot, pulled in front of any ground between the car and it, and lifted
    /// above the ground under it.</summary>
    private static Vector3 Clear(Vector3 from, Vector3 wanted)
    {
        var way = wanted - from;
        float length = way.Length();
        var mask = StuntCarLayer.GroundMask;
        if (length > 1e-3f && Physics.Raycast(from, way / length, out var hit, length + GroundClearance, mask, QueryTriggerInteraction.Ignore))
            wanted = hit.Point + hit.Normal * GroundClearance;
        var above = wanted + Vector3.UnitY * 3f;
        if (Physics.Raycast(above, -Vector3.UnitY, out var under, 3f + GroundClearance, mask, QueryTriggerInteraction.Ignore))
            wanted.Y = MathF.Max(wanted.Y, under.Point.Y + GroundClearance);
        return wanted;
    }

    private void Shake(float dt)
    {
        if (ShakeTransform is null) return;
        var wanted = Quaternion.Identity;
        if (Newcar is not null && Newcar.speed > ShakeSpeedThreshold)
            wanted = Quat.Euler(Rng.Range(-1f, 1f) * ShakeMagnitude, Rng.Range(-1f, 1f) * ShakeMagnitude, Rng.Range(-1f, 1f) * ShakeMagnitude);
        ShakeTransform.LocalRotation = Quat.Lerp(ShakeTransform.LocalRotation, wanted, ShakeSpeed * dt);
        ShockDisY = MathX.Lerp(ShockDisY, 0f, ShakePositionSpeed * dt);
        ShakeTransform.LocalPosition = Vec3.Lerp(ShakeTransform.LocalPosition, new Vector3(0f, ShockDisY, 0f),
            MathX.Clamp01(dt * ShakePositionSpeed * speedPercentage));
    }

    private void Horizon(float dt)
    {
        if (HorizonPivot is null) return;
        float turn = StuntRaceLink.PlayerTurn;
        HorizonPivot.LocalRotation = Quat.Lerp(HorizonPivot.LocalRotation, Quat.Euler(0f, 0f, -(HorizonRotation * speedPercentage * turn)), HorizonSpeed * dt);
        HorizonPivot.LocalPosition = Vec3.Lerp(HorizonPivot.LocalPosition, new Vector3(HorizonPosition * speedPercentage * turn, 0f, 0f),
            MathX.Clamp01(dt * HorizonSpeed));
    }

    /// <summary>The view button: Near → Far → Bonnet → Near, stored under "camType".</summary>
    public void ChangeCam()
    {
        int next = (int)camType + 1;
        if (next >= (int)TotalCams) next = 0;
        camType = (ChaseView)next;
        Prefs.SetInt(CamTypeKey, next);
        switch (camType)
        {
            case ChaseView.Far:
                SetupCameraType(1);
                break;
            case ChaseView.Bonnet:
                if (Camk is not null) Camk.Enabled = false;
                Newcar?.EnableBonnetCam();
                break;
            default:
                Newcar?.DisableBonnetCam();
                if (Camk is not null) Camk.Enabled = true;
                SetupCameraType(0);
                break;
        }
    }

    /// <summary>The look-back button: the camera rides on the car, looking back.</summary>
    public void BackCamera_Pressed()
    {
        if (Newcar is null) return;
        Transform.SetParent(Newcar.Transform, false);
        car = null;
        Transform.LocalPosition = new Vector3(1.8f, 0.67f, 7.56f);
        Transform.LocalRotation = Quat.Euler(9.027f, -170.076f, 0.895f);
    }

    /// <summary>Back to following (also the end of a boost pad's boost): time scale 1.</summary>
    public void BackCamera_Relesed()
    {
        Time.TimeScale = 1f;
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        if (Newcar is not null) car = Newcar.Transform;
    }
}
