using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride.Cameras;

namespace Lanesplit.Ride.Vehicle;

/// <summary>
/// The vehicle controller of the player bike: an arcade motorbike on a dynamic body whose rotation
/// the physics never touches. Every physics step it takes the forward speed the body really has
/// (contacts and pushes included), adds throttle, braking and drag from the bike's tuning, turns
/// the heading by the steering, follows the ground with a ray, and writes the velocity back.
/// The lean, the steering and the wheelie are visual rotations of child objects. Every frame it
/// shapes the rider's input for the road (automatic throttle at low speed, no brake at low speed,
/// heading hold), plays the engine note and keeps the lights.
/// </summary>
public sealed partial class BikeController : Component
{
    /// <summary>Settings shared by every bike.</summary>
    public static BikeSettings Settings { get; private set; } = new();

    private static BikeController? activePlayer;

    /// <summary>The bike the rider drives (the last one spawned as the player vehicle).</summary>
    public static BikeController? activePlayerVehicle => activePlayer.IsAlive() ? activePlayer : null;

    /// <summary>Raised when a revive volume puts the bike back (the dashboard fades on it).</summary>
    public static event Action<BikeController>? OnBikeVolumeRespawn;

    /// <summary>The bike is inside a curve volume of the world tour.</summary>
    public static bool _turnCheck;

    static BikeController()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            Settings = new BikeSettings();
            activePlayer = null;
            OnBikeVolumeRespawn = null;
            _turnCheck = false;
        });
    }

    // ---- tuning (the bike's template sets these from the catalogue's step tables) ----

    /// <summary>Top speed in km/h.</summary>
    public float maxspeed = 190f;
    /// <summary>Full-throttle acceleration from a standstill, m/s².</summary>
    public float acceleration = 6.4f;
    /// <summary>Full-brake deceleration, m/s².</summary>
    public float brakeDeceleration = 8f;
    /// <summary>How fast the heading follows the steering (the catalogue's handling value).</summary>
    public float handling = 9f;
    /// <summary>Steering angle of the heading hold at low speed, degrees. With the angle at speed it
    /// sets how quickly a held steer takes the bike across a lane (about 0.8 s at 100 and at 150 km/h).</summary>
    public float steerAngle = 24f;
    /// <summary>Steering angle at and above <see cref="highspeedsteerAngleAtspeed"/>. Kept small enough
    /// that a full-lock swerve into a car beside the bike stays a glancing hit up to about 170 km/h
    /// (the sideways speed stays under the fatal impact speed).</summary>
    public float highspeedsteerAngle = 9.5f;
    public float highspeedsteerAngleAtspeed = 150f;
    /// <summary>Degrees per second of heading change at full steer, per point of handling.</summary>
    public const float HeadingRatePerHandling = 15f;
    /// <summary>Narrow the steering angle with speed.</summary>
    public bool useSteeringLimiter = true;
    /// <summary>Downward pull per km/h in the air (the old-style wheelie raises it).</summary>
    public float downForce = 10f;
    public bool useNOS = true;
    /// <summary>NOS left, 0..100: the NOS gauge's level (its control keeps it; full without one). The
    /// gauge also raises <see cref="maxspeed"/> while NOS is held.</summary>
    public float NoS = 100f;
    public float maxEngineSoundVolume = 0.7f;
    public float idleEngineSoundVolume = 0.3f;
    public float minEngineSoundVolume = 0.25f;
    public float minEngineSoundPitch = 0.55f, maxEngineSoundPitch = 1.9f;
    /// <summary>Revolutions at which the engine sound reaches its top pitch.</summary>
    public float maxEngineRPM = 9000f;
    /// <summary>Engine clips: low and high revs on and off the throttle, and idle (the bike's
    /// sound profile sets them; the plain engine note stands in for any left empty).</summary>
    public AudioClip? lowEngineClip, highEngineClip, lowEngineClipOff, highEngineClipOff, idleEngineClip;

    // ---- state used by the game ----

    public bool canControl;
    public bool engineRunning;
    public bool isPlayerVehicle;
    /// <summary>Another controller drives the bike: the input is not shaped.</summary>
    public bool externalController;
    public bool lowBeamHeadlightsOn;
    /// <summary>The rider flashes the high beams (the horn button or key, every frame): the horn
    /// sounds and the car ahead changes lane.</summary>
    public bool highBeamHeadlightsOn;
    /// <summary>The high beams burn for the ride (the night look switches them on): the lamps reach
    /// far, without the horn or the flash's push on the traffic.</summary>
    public bool highBeamsForRide;

    /// <summary>Whether the high-beam lamps are lit this frame.</summary>
    public bool HighBeamsLit => highBeamHeadlightsOn || highBeamsForRide;
    /// <summary>+1 forward, -1 reverse.</summary>
    public int direction = 1;
    public int currentGear;
    public float engineRPM;
    /// <summary>The input the bike obeys this frame (shaped).</summary>
    public readonly BikeInputs inputs = new();
    /// <summary>The rider's input as read this frame (before shaping).</summary>
    public readonly BikeInputs rawInputs = new();
    /// <summary>Where raw input comes from; none means no input.</summary>
    public IBikeInputFeed? InputFeed;
    public Rigidbody Rigid = null!;
    public Transform? COM;
    public BikeWheel[] AllWheels = Array.Empty<BikeWheel>();
    public BikeWheel[] FrontWheels = Array.Empty<BikeWheel>();
    public bool IsGrounded { get; private set; }
    /// <summary>NOS burns this step.</summary>
    public bool IsBoosting { get; private set; }

    private float speedKmh;

    /// <summary>When set, the bike holds this forward speed (km/h) whatever the throttle, brake and
    /// drag say: scripted rides and tests.</summary>
    public float? holdSpeedKmh;

    /// <summary>Forward speed in km/h.</summary>
    public float speed => speedKmh;

    /// <summary>The steering angle that applies at the current speed.</summary>
    public float CurrentSteerAngle
        => useSteeringLimiter ? MathX.Lerp(steerAngle, highspeedsteerAngle, speed / MathF.Max(1f, highspeedsteerAngleAtspeed)) : steerAngle;

    /// <summary>Below this speed the brake input is ignored (km/h).</summary>
    public static float BrakeLockSpeed => GameState.GameMode == HR_GamePlayHandler.GameMode.IslandMode ? 1f : 30f;

    protected override void Awake()
    {
        Rigid = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        Rigid.UseGravity = false;
        Rigid.Constraints = RigidbodyConstraints.FreezeRotation;
        Rigid.Drag = 0f;
        Rigid.AngularDrag = 0f;
        if (AllWheels.Length == 0) AllWheels = GameObject.GetComponentsInChildren<BikeWheel>(true).ToArray();
        var front = new List<BikeWheel>();
        foreach (var w in AllWheels)
        {
            w.bike = this;
            if (w.isFront) front.Add(w);
        }
        if (FrontWheels.Length == 0) FrontWheels = front.ToArray();
        AwakeBikeBehaviour();
    }

    protected override void Start()
    {
        PrepareInvoke(nameof(ResetKinematic));
        PrepareInvoke(nameof(RestoreEngineVolume));
        nextFinish = PrepareRoutine(FinishRacing());
        StartEngineSound();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(activePlayer, this)) activePlayer = null;
    }

    // ---- platform operations ----

    /// <summary>
    /// Places a bike, activates it, sets whether the rider controls it, registers it as the player's
    /// vehicle when asked and starts or stops its engine.
    /// </summary>
    public static BikeController Spawn(BikeController bike, Vector3 position, Quaternion rotation, bool registerAsPlayerVehicle, bool isControllable, bool isEngineRunning)
    {
        bike.Transform.SetPositionAndRotation(position, rotation);
        bike.GameObject.SetActive(true);
        bike.SetCanControl(isControllable);
        if (registerAsPlayerVehicle) RegisterPlayerVehicle(bike);
        if (isEngineRunning) bike.StartEngine(); else bike.KillEngine();
        return bike;
    }

    public static void RegisterPlayerVehicle(BikeController bike)
    {
        activePlayer = bike;
        bike.isPlayerVehicle = true;
    }

    public void SetCanControl(bool state) => canControl = state;

    public void StartEngine() => engineRunning = true;

    public void KillEngine() => engineRunning = false;

    // ---- per frame ----

    protected override void Update()
    {
        WorldTourSteering();
        rawInputs.Clear();
        if (canControl && InputFeed is not null) InputFeed.Read(this, rawInputs);
        inputs.CopyFrom(rawInputs);
        if (canControl && !externalController) ShapeInputs(Time.Delta);
        else if (!canControl) inputs.Clear();
        UpdateVisuals(Time.Delta);
        UpdateEngineSound(Time.Delta);
        UpdateIslandReset(Time.Delta);
    }

    /// <summary>
    /// The road shaping of the rider's input: the automatic throttle below 30 km/h (not on the
    /// island), no brake below <see cref="BrakeLockSpeed"/>, and the heading hold that turns the
    /// steering into a heading relative to the road (the world tour's reference follows the curve).
    /// </summary>
    public void ShapeInputs(float dt)
    {
        var mode = GameState.GameMode;
        float kmh = speed;
        if (mode != HR_GamePlayHandler.GameMode.IslandMode)
            inputs.throttleInput += MathX.Clamp01(5f - 5f * MathF.Min(kmh / 30f, 1f));
        if (kmh < BrakeLockSpeed) inputs.brakeInput = 0f;
        switch (mode)
        {
            case HR_GamePlayHandler.GameMode.EndlessMode:
            case HR_GamePlayHandler.GameMode.ChallengeMode:
            case HR_GamePlayHandler.GameMode.TimeTrialMode:
            case HR_GamePlayHandler.GameMode.RacingMode:
            {
                var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitY, inputs.steerInput * CurrentSteerAngle * MathX.Deg2Rad);
                inputs.steerInput = HR_CalculateAngle.CalculateAngle(Transform.Rotation, wanted) / 15f * direction;
                break;
            }
            case HR_GamePlayHandler.GameMode.WorldTourMode:
            {
                var wanted = quat2 * Quaternion.CreateFromAxisAngle(Vector3.UnitY, inputs.steerInput * CurrentSteerAngle * MathX.Deg2Rad);
                inputs.steerInput = HR_CalculateAngle.CalculateAngle(Transform.Rotation, wanted) / 15f * direction;
                break;
            }
        }
        inputs.throttleInput = MathX.Clamp01(inputs.throttleInput);
        inputs.brakeInput = MathX.Clamp01(inputs.brakeInput);
        inputs.steerInput = MathX.Clamp(inputs.steerInput, -1f, 1f);
    }

    private void WorldTourSteering()
    {
        if (GameState.GameMode != HR_GamePlayHandler.GameMode.WorldTourMode) return;
        useSteeringLimiter = false;
        steerAngle = 11f;
        highspeedsteerAngle = 15f;
        highspeedsteerAngleAtspeed = 130f;
        quat = _turnCheck ? Transform.Rotation : Quaternion.Identity;
        quat2 = Quat.Slerp(quat2, quat, Time.Delta * 2.5f);
    }

    // ---- physics ----

    /// <summary>Acceleration in m/s² that full throttle gives at a speed (km/h) under a top speed
    /// (km/h): strong from a standstill, fading to nothing at the top speed.</summary>
    public float ThrottleAcceleration(float kmh, float topKmh)
    {
        if (topKmh <= 0f || kmh >= topKmh) return 0f;
        float x = MathX.Clamp01(kmh / topKmh);
        return acceleration * (1f - x * x * x) * (0.55f + 0.45f * (1f - x));
    }

    /// <summary>Rolling and air drag in m/s² at a speed in m/s.</summary>
    public static float DragDeceleration(float ms) => ms <= 0f ? 0f : 0.25f + 0.00022f * ms * ms;

    protected override void FixedUpdate()
    {
        float dt = Time.Delta;
        if (Rigid is null || Rigid.IsKinematic || dt <= 0f)
        {
            speedKmh = 0f;
            IsBoosting = false;
            currentGear = 0; // a stopped (crashed or held) bike is in first gear
            return;
        }

        var rot = Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var v = Rigid.Velocity;
        float fwd = MathF.Max(0f, Vector3.Dot(v, forward));
        float vy = v.Y;
        var lateral = v - forward * Vector3.Dot(v, forward);
        lateral.Y = 0f;

        // NOS: the gauge drains and refills it and raises the top speed; the boost pulls harder.
        bool boosting = useNOS && engineRunning && inputs.boostInput > 0.5f && NoS > 0f;
        IsBoosting = boosting;

        float top = maxspeed;
        float kmh = fwd * RideTuning.KmhPerMs;
        float a = 0f;
        if (engineRunning)
        {
            // The engine also overcomes the drag, so the top speed is the catalogue's.
            if (kmh < top) a += inputs.throttleInput * (ThrottleAcceleration(kmh, top) * (boosting ? 1.6f : 1f) + DragDeceleration(fwd));
            else a -= 3f;
        }
        if (inputs.brakeInput > 0f && AnyWheelCanBrake()) a -= inputs.brakeInput * brakeDeceleration;
        a -= DragDeceleration(fwd);
        fwd = MathF.Max(0f, fwd + a * dt);
        if (holdSpeedKmh is { } hold) fwd = MathF.Max(0f, hold / RideTuning.KmhPerMs);

        // Heading: the steering turns the bike, less so when slow. The heading hold asks for a turn
        // in proportion to the heading still missing, so this rate sets how quickly the bike settles
        // on the wanted heading (about 0.13 s at handling 8).
        float yaw = HR_CalculateAngle.Heading(rot);
        float turnRate = handling * HeadingRatePerHandling * MathX.Clamp01(fwd * RideTuning.KmhPerMs / 20f);
        yaw += inputs.steerInput * turnRate * dt;
        var newRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        forward = Vector3.Transform(Vector3.UnitZ, newRot);

        // Ground following.
        var pos = Transform.Position;
        bool wasGrounded = IsGrounded;
        IsGrounded = false;
        if (Physics.Raycast(pos + new Vector3(0f, 1.5f, 0f), -Vector3.UnitY, out var hit, 4f, RideLayers.GroundMask, QueryTriggerInteraction.Ignore))
        {
            float gap = pos.Y - hit.Point.Y;
            float rise = GroundRiseRate(hit.Normal, forward * fwd + lateral);
            if (gap <= 0.35f && vy <= MathF.Max(0f, rise) + 1f)
            {
                IsGrounded = true;
                // The pull back onto the ground is capped at 20 m/s up, but a steep ramp climbed fast
                // rises quicker than that; its own rise (up to 40 m/s) is followed, or the bike would
                // sink into it and stall.
                vy = MathX.Clamp(rise + (hit.Point.Y - pos.Y) / dt * 0.5f, -20f, MathX.Clamp(rise, 20f, 40f));
            }
        }
        TrackAirTime(wasGrounded, hit.Collider, dt);
        if (!IsGrounded) vy -= (9.81f + downForce * 0.02f * fwd) * dt;

        var velocity = forward * fwd + lateral * MathF.Max(0f, 1f - 4f * dt) + new Vector3(0f, vy, 0f);
        if (_jumpBoost) velocity = forward * 20f + Vector3.UnitY;
        speedKmh = holdSpeedKmh ?? fwd * RideTuning.KmhPerMs;
        Rigid.Velocity = velocity;
        if (MathF.Abs(Quaternion.Dot(newRot, rot)) < 0.9999999f) Rigid.MoveRotation(newRot);
        UpdateGear();
    }

    /// <summary>How fast (m/s) the ground under a bike moving horizontally at <paramref name="horizontal"/>
    /// rises (negative: falls). A climbing bike rises with the road, so its upward speed alone must not
    /// lift it off the ground (it would then fall into the slope ahead and scrape along it).</summary>
    public static float GroundRiseRate(Vector3 groundNormal, Vector3 horizontal)
    {
        var n = groundNormal.Y < 0f ? -groundNormal : groundNormal;
        return n.Y > 0.2f ? -(n.X * horizontal.X + n.Z * horizontal.Z) / n.Y : 0f;
    }

    private bool AnyWheelCanBrake()
    {
        if (AllWheels.Length == 0) return true;
        for (int i = 0; i < AllWheels.Length; i++)
            if (AllWheels[i].canBrake) return true;
        return false;
    }

    private void UpdateGear()
    {
        const int Gears = 6;
        float frac = maxspeed > 0f ? MathX.Clamp01(speed / maxspeed) : 0f;
        int gear = Math.Min(Gears - 1, (int)(MathF.Pow(frac, 0.8f) * Gears));
        float low = gear == 0 ? 0f : MathF.Pow(gear / (float)Gears, 1.25f);
        float high = MathF.Pow((gear + 1) / (float)Gears, 1.25f);
        float inGear = MathX.InverseLerp(low, high, frac);
        float target = 1100f + 7900f * (0.25f + 0.75f * inGear) * (0.6f + 0.4f * inputs.throttleInput);
        engineRPM = engineRunning ? MathX.Lerp(engineRPM, target, 0.3f) : MathX.Lerp(engineRPM, 0f, 0.1f);
        if (gear != currentGear)
        {
            currentGear = gear;
            // Every change of gear jolts the camera (down-shifts and shifts off the throttle too).
            CameraManager.Instance?.Gearshake();
            // The rider works the clutch; without a rider animation controller the change just completes.
            if (isPlayerVehicle) Rider.BikerAnimationsController.instance?.CluchOnFunc();
        }
    }

    /// <summary>Every wheel loses its brake for the rest of the run.</summary>
    public void FailBrakes()
    {
        for (int i = 0; i < AllWheels.Length; i++) AllWheels[i].canBrake = false;
    }

    internal static void RaiseVolumeRespawn(BikeController bike) => OnBikeVolumeRespawn?.Invoke(bike);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} {speed:0.0} km/h");
}
