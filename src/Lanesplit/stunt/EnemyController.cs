using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The opponent: a hover car like the player's that drives full throttle toward its path's next
/// node. At start it is tuned from the player's car: a top speed above the player's and a drive
/// force above the player's (milder with <see cref="_CanSlowCar"/>), both taken in the player's
/// started unit, so the result does not depend on which car starts first.
/// </summary>
public sealed class EnemyController : Component
{
    public float driveForce = 17f;
    public float MaximumSpeed = 100f;
    public float maxValue;
    public float MaxWheelRotation = 30f;
    public int StateChangeSmoothness = 1;
    public float MinDrift = 1f;
    public float MaxYawOnDrive = 30f;
    public float XDriveForceOnNormal = 17f;
    public float AngularVelocityDrag = 1.5f;
    public float hoverGravity = 20f;
    public float fallGravity = 80f;
    public float hoverHeight = 1.5f;
    public float maxGroundDist = 5f;
    public float hoverForce = 300f;
    public int whatIsGround = StuntCarLayer.GroundMask;
    public PIDController hoverPID = new();
    public bool _CanSlowCar = true;
    public AudioSource? EngineSound;
    public Material[] BodyColor = Array.Empty<Material>();
    public GameObject? Car_Body_lod0, Car_Body_lod1;
    public Transform? shipBody;
    public Transform? FrontLeftWheel, FrontRightWheel;

    /// <summary>The player car the opponent is tuned from (found at start when not set).</summary>
    public CarController_QJ? PlayerCar;

    public float speed;
    public float SpeedPercentage;
    public int thresholdDrag = 1;
    public float drag;
    public bool isOnGround;
    private bool wasHalted = true;
    private bool wasInAir;
    private Action<bool>? pauseListener;

    public PathController? path;
    public EnemyInput? input;
    public Rigidbody? rb;

    protected override void Start()
    {
        path = GetComponent<PathController>();
        if (path is not null && path.PositionCanvas is { } canvas && canvas.GetComponent<Canvas>() is { } c)
            c.WorldCamera = StuntRaceLink.MainCamera;
        rb = GetComponent<Rigidbody>();
        input = GetComponent<EnemyInput>();
        StuntCarPlacement.LiftOntoGround(Transform, rb, hoverHeight, whatIsGround);
        StuntRaceLink.AddPauseListener(pauseListener ??= DidPauseSounds);
        // Own settings in the started unit, as the player's car keeps them.
        driveForce /= 100f;
        drag = MaximumSpeed > 0f ? driveForce / MaximumSpeed : 0f;
        int a = Rng.Range(20, 50);
        int b = Rng.Range(5, 10);
        PlayerCar ??= FindFirstOfType<CarController_QJ>();
        if (PlayerCar is not null) TuneFrom(PlayerCar.BaseMaximumSpeed, PlayerCar.StartedDriveForce, a, b);
        else maxValue = MaximumSpeed;
        if (BodyColor.Length > 0)
        {
            var m = BodyColor[Rng.Range(0, Math.Min(5, BodyColor.Length))];
            if (Car_Body_lod0?.GetComponent<MeshRenderer>() is { } r0) r0.SharedMaterial = m;
            if (Car_Body_lod1?.GetComponent<MeshRenderer>() is { } r1) r1.SharedMaterial = m;
        }
    }

    /// <summary>Top speed and drive force relative to the player's: the drive in the started unit
    /// (m/s²), <paramref name="extraForce"/> added to it as it is.</summary>
    public void TuneFrom(float playerMaximumSpeed, float playerDriveForce, int extraSpeed, int extraForce)
    {
        if (_CanSlowCar)
        {
            maxValue = playerMaximumSpeed + extraSpeed;
            driveForce = playerDriveForce + extraForce;
        }
        else
        {
            maxValue = playerMaximumSpeed + 60f;
            driveForce = playerDriveForce + 20f;
        }
    }

    protected override void FixedUpdate()
    {
        if (rb is null) return;
        if (StuntRaceLink.IsGamePlayHalted)
        {
            rb.IsKinematic = true;
            wasHalted = true;
            return;
        }
        if (wasHalted)
        {
            wasHalted = false;
            rb.IsKinematic = false;
            EngineSound?.Play();
        }
        float step = Time.FixedDelta;
        speed = 2f * Vector3.Dot(rb.Velocity, Transform.Forward);
        SpeedPercentage = MaximumSpeed > 0f ? speed / MaximumSpeed : 0f;
        thresholdDrag = SpeedPercentage > 1f ? 4 : 1;
        float turn = input?.Turn ?? 0f;
        Hover(step, turn);
        if (isOnGround) Propulsion(step, turn);
        var wheelYaw = Quat.Euler(0f, turn * MaxWheelRotation, 0f);
        if (FrontLeftWheel is not null) FrontLeftWheel.LocalRotation = wheelYaw;
        if (FrontRightWheel is not null) FrontRightWheel.LocalRotation = wheelYaw;
        MaxSpeed_func();
        if (EngineSound is not null) EngineSound.Pitch = 1f + 1.2f * SpeedPercentage;
    }

    private void Hover(float step, float turn)
    {
        var body = rb!;
        Vector3 normal;
        if (Physics.Raycast(Transform.Position, -Transform.Up, out var hit, maxGroundDist, whatIsGround, QueryTriggerInteraction.Ignore))
        {
            isOnGround = true;
            if (wasInAir) hoverPID.Reset();
            wasInAir = false;
            normal = Vector3.Normalize(hit.Normal);
            float u = hoverPID.Seek(hoverHeight, hit.Distance);
            body.AddForce(normal * (hoverForce * u), ForceMode.Acceleration);
            body.AddForce(-normal * (hoverGravity * hit.Distance), ForceMode.Acceleration);
        }
        else
        {
            isOnGround = false;
            wasInAir = true;
            normal = Vector3.UnitY;
            body.AddForce(-Vector3.UnitY * fallGravity, ForceMode.Acceleration);
        }
        var ahead = Vec3.ProjectOnPlane(Transform.Forward, normal);
        if (ahead.LengthSquared() > 1e-6f)
            body.MoveRotation(Quat.Lerp(body.Rotation, Quat.LookRotation(ahead, normal), 10f * step));
        if (shipBody is not null)
            shipBody.Rotation = Quat.Lerp(shipBody.Rotation, Transform.Rotation * Quat.Euler(0f, MaxYawOnDrive * turn, 0f), 4f * step);
    }

    private void Propulsion(float step, float turn)
    {
        var body = rb!;
        float throttle = input?.Acceleration ?? 0f;
        float f = driveForce * throttle - drag * thresholdDrag * MathX.Clamp(speed, 0f, MaximumSpeed);
        body.AddForce(Transform.Forward * f + Transform.Right * (XDriveForceOnNormal * turn), ForceMode.Acceleration);
        float yawRate = Transform.InverseTransformDirection(body.AngularVelocity).Y;
        body.AddRelativeTorque(new Vector3(0f, turn - yawRate * AngularVelocityDrag, 0f), ForceMode.VelocityChange);
        var right = Transform.Right;
        float drift = MinDrift > 0f ? MinDrift : 1f;
        body.AddForce(-right * (Vector3.Dot(body.Velocity, right) / step / drift), ForceMode.Acceleration);
    }

    /// <summary>One step of the top speed's easing toward its tuned value.</summary>
    public void MaxSpeed_func() => MaximumSpeed = MathX.Lerp(MaximumSpeed, maxValue, 0.01f);

    public float GetSpeedPercentage() => rb is null || MaximumSpeed <= 0f ? 0f : rb.Velocity.Length() / MaximumSpeed;

    /// <summary>Moves on to the next node when within 6 m of the current one.</summary>
    public void CheckPath()
    {
        if (path?.CurrentNode is { } n && Vector3.Distance(Transform.Position, n.Position) < 6f) path.Advance();
    }

    /// <summary>Pauses or resumes the engine loop with the race screen's pause.</summary>
    public void DidPauseSounds(bool paused)
    {
        if (EngineSound is null) return;
        if (paused) EngineSound.Pause();
        else EngineSound.UnPause();
    }

    protected override void OnDestroy()
    {
        if (pauseListener is not null) StuntRaceLink.RemovePauseListener(pauseListener);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(StuntTags.Node) || path is null) return;
        if (path.PositionCanvas is { ActiveSelf: false } canvas) canvas.SetActive(true);
        path.Advance();
    }
}
