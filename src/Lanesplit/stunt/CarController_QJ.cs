using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The player's hover car: a rigid body held at <see cref="hoverHeight"/> above the ground by a
/// PID spring along the ground normal, pushed by a drive force with speed-proportional drag, turned
/// by a yaw torque, kept from sliding by a lateral grip, boosted by a two-stage nitro, spun through
/// a stunt when it leaves a stunt ramp fast enough, and driven through the race by the track's
/// tagged triggers. Speeds are in the game unit (twice the forward velocity in m/s); forces go in
/// as accelerations (the drive too), the yaw torque as a velocity change per physics step.
/// </summary>
public sealed partial class CarController_QJ : Component
{
    // ---- settings ----
    public float driveForce = 17f;
    public float MaximumSpeed = 100f;
    public float MaxWheelRotation = 30f;
    public int StateChangeSmoothness = 1;
    public int[] GearThresholds = { 30, 60, 90, 120, 160 };
    public float MinDrift = 1f;
    public float Current_Yaw = 1f;
    public float Current_Yaw_Speed = 1f;
    public float PlusSpeedOnNos = 30f;
    /// <summary>Added to the started drive force per nitro stage, in m/s².</summary>
    public float PlusAcclerationOnNos = 4f;
    public float NosConsumingValue = 0.004f;
    public float NosAdditionValue = 0.0005f;
    public float hoverGravity = 20f;
    public float fallGravity = 80f;
    public float hoverHeight = 1.5f;
    public float maxGroundDist = 5f;
    public float hoverForce = 300f;
    /// <summary>Deepest a step may carry the hull into a static surface (a wall, the road) before the
    /// step's motion is cut at the touch: past half a thin wall the contact would push the car out
    /// on the far side.</summary>
    public float MaxStepOverlap = 0.25f;
    public int whatIsGround = StuntCarLayer.GroundMask;
    public PIDController hoverPID = new();
    public AnimationCurve timeSpeedCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Label? Speed_Text;
    public Transform? CarBody;
    public Transform? FrontLeftWheel, FrontRightWheel;
    public Transform? FollowPoint;
    public Camera? BonnetCam;
    public Transform? carBody_point, wheels_point;
    public ParticleSystem? Spark;

    // ---- run-time state ----
    public float speed;
    public float SpeedPercentage;
    public int thresholdDrag = 1;
    public float drag;
    public float realAcceleration;
    public float realMaxSpeed;
    public bool isOnGround;
    public bool InAir;
    public Vector3 groundNormal = Vector3.UnitY;
    public float CurrentDriftValue = 1f;
    public bool isNosEnabled;
    public int NosMultiply;
    public float CurrentNos;
    public bool IsSpeed;
    public float SpeedParticleLimit;
    public bool isLowQuality;
    public bool isWheeelRotating = true;
    public float DistanceCovered;
    public int NumberOfNodesCovered;
    public bool AllowStunt;
    public int stuntDirection = 1;
    public int stuntaxis = 1;
    public float XRot, YRot, ZRot;
    public StuntTrigger? ST;
    public bool checkDistance;
    public float InitialZValue, InitialYValue;
    public float DistanceofJump, HeightOfJump;
    private float timer2, timer3;
    private bool started;
    private int shownSpeed = int.MinValue;

    public Rigidbody? rb;
    /// <summary>The hull's box, swept along each step's motion.</summary>
    public BoxCollider? hull;
    public PlayerInput? input;
    public PathController? path;
    public WrongTurnAlert? WrongWay;
    /// <summary>The car's sounds and effects (absent: the car runs silent and plain).</summary>
    public VehicleAVFX? Effects;

    /// <summary>The chase camera of the race (found once; absent leaves the landing dip and the
    /// nitro field of view out).</summary>
    public CarCameraScript? ChaseCamera;

    /// <summary>The drive force in the started unit (the scene value divided by 100), whether or not
    /// this car has started yet: opponents tune themselves from it in either order.</summary>
    public float StartedDriveForce => started ? realAcceleration : driveForce / 100f;

    /// <summary>The top speed without nitro, whether or not this car has started yet.</summary>
    public float BaseMaximumSpeed => started ? realMaxSpeed : MaximumSpeed;

    protected override void OnEnable()
    {
        WrongWay = GetComponent<WrongTurnAlert>();
        StuntRaceLink.RegisterCar(this);
    }

    protected override void Start()
    {
        checkDistance = false;
        DistanceofJump = 0f;
        isLowQuality = StuntRaceLink.IsLowQuality;
        CurrentDriftValue = MinDrift;
        realMaxSpeed = MaximumSpeed;
        driveForce /= 100f;
        realAcceleration = driveForce;
        started = true;
        rb = GetComponent<Rigidbody>();
        hull ??= GetComponentInChildren<BoxCollider>();
        input = GetComponent<PlayerInput>();
        path = GetComponent<PathController>();
        Effects ??= GetComponent<VehicleAVFX>();
        drag = MaximumSpeed > 0f ? driveForce / MaximumSpeed : 0f;
        SpeedParticleLimit = 0.8f * MaximumSpeed;
        ChaseCamera ??= CarCameraScript.Instance;
        StuntCarPlacement.LiftOntoGround(Transform, rb, hoverHeight, whatIsGround);
    }

    protected override void FixedUpdate()
    {
        if (rb is null) return;
        float step = Time.FixedDelta;
        Hover(step);
        if (StuntRaceLink.IsGamePlayHalted)
        {
            StopAtStaticSurfaces(step);
            return;
        }

        var forward = Transform.Forward;
        speed = 2f * Vector3.Dot(rb.Velocity, forward);
        SpeedPercentage = MaximumSpeed > 0f ? speed / MaximumSpeed : 0f;
        thresholdDrag = SpeedPercentage > 1f && !isNosEnabled ? 4 : 1;

        Propulsion(step);
        float turn = input?.Turn ?? 0f;
        var wheelYaw = Quat.Euler(0f, turn * MaxWheelRotation, 0f);
        if (FrontLeftWheel is not null) FrontLeftWheel.LocalRotation = wheelYaw;
        if (FrontRightWheel is not null) FrontRightWheel.LocalRotation = wheelYaw;
        AirSettle(step);
        Nitro();

        if (path is not null && path.Enabled && NumberOfNodesCovered > 0) DistanceAlongPath();
        if (!isLowQuality) SpeedLines();
        if (StuntRaceLink.IsAngleMode && checkDistance) MeasureJump();

        timer3 += Time.Delta;
        if (timer3 > 0.15f)
        {
            timer3 = 0f;
            ShowSpeed();
        }
        StopAtStaticSurfaces(step);
    }

    /// <summary>A car fast enough to cross a thin wall, or to drop through the road on a landing,
    /// within one step: the hull is swept along the step's motion, and what of the velocity would
    /// carry it deeper than <see cref="MaxStepOverlap"/> into a static surface it meets is taken
    /// off, so the car arrives at the touch and the contact stops it there. Movement along the
    /// surface is kept; moving bodies (boards, crates, barriers) are left to their contacts.</summary>
    private void StopAtStaticSurfaces(float step)
    {
        if (hull is null || !hull.IsActiveAndEnabled) return;
        var rbody = rb!;
        var v = rbody.Velocity;
        float travel = v.Length() * step;
        if (travel < MaxStepOverlap) return;
        var dir = v / (travel / step);
        var box = hull.Transform;
        var half = hull.Size * 0.5f;
        if (!Physics.BoxCast(box.TransformPoint(hull.Center), half, dir, out var hit, box.Rotation, travel, whatIsGround, QueryTriggerInteraction.Ignore)) return;
        if (hit.Rigidbody is not null) return;
        float closing = -Vector3.Dot(v, hit.Normal); // speed into the surface
        if (closing <= 0f) return;
        float gap = hit.Distance * -Vector3.Dot(dir, hit.Normal); // distance to the surface along its normal
        float allowed = (gap + MaxStepOverlap) / step;
        if (closing > allowed) rbody.Velocity = v + hit.Normal * (closing - allowed);
    }

    private void Hover(float step)
    {
        var rbody = rb!;
        var down = -Transform.Up;
        if (Physics.Raycast(Transform.Position, down, out var hit, maxGroundDist, whatIsGround, QueryTriggerInteraction.Ignore))
        {
            isOnGround = true;
            if (InAir) Landed(hit);
            groundNormal = Vector3.Normalize(hit.Normal);
            float u = hoverPID.Seek(hoverHeight, hit.Distance);
            rbody.AddForce(groundNormal * (hoverForce * u), ForceMode.Acceleration);
            rbody.AddForce(-groundNormal * (hoverGravity * hit.Distance), ForceMode.Acceleration);

            if (CarBody is not null)
            {
                float turn = input?.Turn ?? 0f;
                var roll = Transform.Rotation * Quat.AngleAxis(Current_Yaw * turn, Vector3.UnitZ);
                CarBody.Rotation = Quat.Lerp(CarBody.Rotation, roll, Current_Yaw_Speed * step);
            }
            var ahead = Vec3.ProjectOnPlane(Transform.Forward, groundNormal);
            if (ahead.LengthSquared() > 1e-6f)
                rbody.MoveRotation(Quat.Lerp(rbody.Rotation, Quat.LookRotation(ahead, groundNormal), 10f * step));
        }
        else
        {
            isOnGround = false;
            if (!InAir)
            {
                InAir = true;
                Time.TimeScale = 1f;
                Effects?.InAirSounds();
            }
            groundNormal = Vector3.UnitY;
            rbody.AddForce(-Vector3.UnitY * fallGravity, ForceMode.Acceleration);
            if (!AllowStunt)
            {
                var flat = Vec3.Flat(Transform.Forward);
                if (flat.LengthSquared() > 1e-6f)
                    rbody.MoveRotation(Quat.Lerp(rbody.Rotation, Quat.LookRotation(flat, Vector3.UnitY), step));
            }
        }
    }

    /// <summary>The first ground contact after an airborne step.</summary>
    private void Landed(RaycastHit hit)
    {
        InAir = false;
        AllowStunt = false;
        // The height error remembered from before the jump says nothing about this contact.
        hoverPID.Reset();
        if (ChaseCamera is not null) ChaseCamera.ShockDisY = -4f;
        Effects?.PlayLandingEffect();
        Time.TimeScale = 1f;
        if (checkDistance)
        {
            if (hit.Collider.CompareTag(StuntTags.JumpEnd))
            {
                checkDistance = false;
                StuntRaceLink.StopGame(DistanceofJump);
            }
            else
            {
                StuntRaceLink.ShowAngleJumpPanel(false);
                StuntRaceLink.ShowGameplayPanel(true);
            }
        }
    }

    private void Propulsion(float step)
    {
        var rbody = rb!;
        float throttle = input?.Acceleration ?? 0f;
        float turn = input?.Turn ?? 0f;
        float t;
        if (isOnGround)
        {
            float f = driveForce * throttle - drag * thresholdDrag * MathX.Clamp(speed, 0f, MaximumSpeed);
            rbody.AddForce(Transform.Forward * f, ForceMode.Acceleration);
            t = turn;
        }
        else t = turn / 3f;
        float yawRate = Transform.InverseTransformDirection(rbody.AngularVelocity).Y;
        rbody.AddRelativeTorque(new Vector3(0f, t - 1.5f * yawRate, 0f), ForceMode.VelocityChange);

        var right = Transform.Right;
        float s = Vector3.Dot(rbody.Velocity, right);
        float drift = CurrentDriftValue > 0f ? CurrentDriftValue : 1f;
        rbody.AddForce(-right * (s / step / drift), ForceMode.Acceleration);
    }

    private void AirSettle(float step)
    {
        if (CarBody is null) return;
        if (!isOnGround)
            CarBody.LocalRotation = Quat.Lerp(CarBody.LocalRotation, Quaternion.Identity, 4f * step);
        else
            XRot = YRot = ZRot = 0f;
    }

    private void SpeedLines()
    {
        if (speed > SpeedParticleLimit && !IsSpeed) { IsSpeed = true; StuntRaceLink.SetSpeedParticles(true); }
        else if (speed <= SpeedParticleLimit && IsSpeed) { IsSpeed = false; StuntRaceLink.SetSpeedParticles(false); }
    }

    private void DistanceAlongPath()
    {
        var nodes = path!.PM?.Nodes;
        if (nodes is null || nodes.Length == 0) return;
        int i = Math.Clamp(path.CurrentNodeIndex, 0, nodes.Length - 1);
        var node = nodes[i];
        if (node is null) return;
        DistanceCovered = MathF.Abs(node.Position.Z - Transform.Position.Z) + 1000f * NumberOfNodesCovered;
    }

    private void ShowSpeed()
    {
        if (Speed_Text is null) return;
        int shown = Math.Abs((int)speed);
        if (shown == shownSpeed) return;
        shownSpeed = shown;
        Speed_Text.Text = SpeedTexts.For(shown);
    }

    /// <summary>Points the front wheels straight ahead.</summary>
    public void ResetWheelsRotation()
    {
        if (FrontLeftWheel is not null) FrontLeftWheel.LocalRotation = Quaternion.Identity;
        if (FrontRightWheel is not null) FrontRightWheel.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Moves the drift grip back toward its resting value.</summary>
    public void CancelDrift()
        => CurrentDriftValue = MathX.MoveTowards(CurrentDriftValue, MinDrift, StateChangeSmoothness * Time.Delta);

    public void EnableBonnetCam() { if (BonnetCam is not null) BonnetCam.Enabled = true; }
    public void DisableBonnetCam() { if (BonnetCam is not null) BonnetCam.Enabled = false; }

    /// <summary>|velocity| over the top speed.</summary>
    public float GetSpeedPercentage()
        => rb is null || MaximumSpeed <= 0f ? 0f : rb.Velocity.Length() / MaximumSpeed;

    /// <summary>Back to the stunt splash.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "bound to the race screen's buttons")]
    public void Restart() => Scenes.LoadAsync(0);
}
