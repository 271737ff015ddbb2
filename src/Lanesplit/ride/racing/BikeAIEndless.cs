using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride.Controls;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride.Racing;

/// <summary>
/// A computer rider of a race. Before the start it keeps pace with the player; after it, every
/// physics step picks a speed state from its distance to the player (<see cref="RacingRiderSpeed"/>).
/// On its own it brakes for what is ahead, wanders across the road along its curves and drifts back
/// to the nearest safe lane, leans and pulls wheelies. Out ahead of the player a traffic car crashes
/// it: the figure is thrown off as a ragdoll and the bike tumbles away; once the player is 10 m past
/// the crash site the rider comes back on the centre line. Across the finish line it rolls out to a
/// stop.
/// </summary>
public sealed class BikeAIEndless : Component
{
    /// <summary>A rider behind the player, or at most this far ahead, does not crash into traffic.</summary>
    public const float CrashOnlyAhead = 5f;
    /// <summary>The crashed rider returns once the player is this far past it.</summary>
    public const float RespawnWhenBehind = 10f;
    public const float ProbeLength = 30f, ProbeRadius = 0.5f;
    public const float CrashImpulse = 5000f, CrashTorque = 1000f;

    // ---- set on the template ----
    public Transform? frontWheel, rearWheel;
    public Transform? BikeBody;
    public Transform? StraightRayCastPoint;
    public Animator? anim;
    public RivalRiderFigure? EditorIK;
    public GameObject? BikeRider, BikerSittingPos;
    public int detection_layers;
    public AnimationCurve[] randommovementcurve = new AnimationCurve[4];
    public bool AutoSteering = true;
    public float movementSpeedLeftRight = 5f;
    public float wheelRotationSpeed = 200f;
    public float tiltAngle = 30f, tiltSpeed = 5f;
    public float WheelieRotationAngle = -25f, WheelieRotationSpeed = 3f, WheelieRotationLiftingSpeed = 2f;
    public float rotResettime = 0.5f;
    public float AnimDir;
    /// <summary>The space key brakes the rider (for trying the rider out).</summary>
    public bool DeveloperControls;

    // ---- copied from the level's rider row ----
    public readonly RacingRiderSpeed Speed = new();
    public float brakingForce = 10f;
    public bool WheelieAtStart;
    public float StartingVelocity;
    public bool RandomMovementAllowed;
    public float DistanceForNos, DistanceForNormalMovement, SpeedMultiplierSlowDown, RandomMovementTime, RandomMovementTimeAtStart, CrashProbability;
    public int CrashCounter;
    /// <summary>The rider's marker on the race's distance slider (given by the racing manager).</summary>
    public RectTransform? distanceSliderHandle;

    // ---- run time ----
    public Transform? Player;
    private Rigidbody? _mainPlayerRigidBody;
    public bool _playerSpawned, ISGameStarted;
    public float distance;
    public bool isBraking, Straighthit1;
    public float dis = 10f;
    public bool disChanged;
    public bool CanRandomlyMove, moveStraight = true;
    public int counter, keyscounter;
    public float XtargetMovement, RandomCurveProgress, animationLength, curve, t, k, horizontalMovement, movdir, movdir2;
    public bool resetrot, CheckClosePoint = true;
    public Transform[] SafeLanes = Array.Empty<Transform>();
    public int index;
    public bool sidehit, iscrashed;
    public float currentSpeed;
    private float movementInput;
    private AnimationCurve? chosen;
    private float sideHitClearAt = -1f, wheelieUpAt = -1f, wheelieDownAt = -1f;
    /// <summary>After a brush with the player the rider steadies itself this long after the contact ends.</summary>
    public const float SideHitClearSeconds = 0.5f;
    /// <summary>A brush with the player pushed it off its lane: it heads back to the nearest one.</summary>
    private bool knockedOffLane;
    /// <summary>A crash saved the poses the rider comes back with.</summary>
    private bool respawnPending;
    private Vector3 savedPos, savedEuler, savedBodyPos, savedBodyEuler;
    private Rigidbody rb = null!;
    private bool armed;
    /// <summary>A root object at the crash site, so it moves with the world when the origin shifts.</summary>
    private Transform? crashSite;
    /// <summary>Forward speed of what the probe last hit (0 for scenery): braking holds the rider at it.</summary>
    private float blockerVz;
    private const float dt0 = 1e-3f;
    /// <summary>A rider on its bike keeps its height and stays upright.</summary>
    private const RigidbodyConstraints Riding = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
    /// <summary>A lane counts as clear from this far behind the nose.</summary>
    public const float ClearLaneBehind = 4f;

    /// <summary>Past the finish line a rider has done its race: it rolls out to a stop at this
    /// deceleration, m/s², instead of racing on (or boosting away) beyond the line.</summary>
    public const float RollOutDeceleration = 6f;

    /// <summary>The rider has crossed the finish line.</summary>
    public bool PastFinish { get; private set; }

    /// <summary>Crashes, returns and contacts (bumps included) of this rider.</summary>
    public int Crashes { get; private set; }
    public int Contacts { get; private set; }
    public int Respawns { get; private set; }

    /// <summary>Where the rider is in the race: the crash site while it lies crashed (the bike itself
    /// tumbles on and falls away), else its own z.</summary>
    public float RaceZ => iscrashed && crashSite is not null ? crashSite.Position.Z : Transform.Position.Z;

    public bool Wheeling { get => Speed.Wheeling; set => Speed.Wheeling = value; }
    public string BikeStateofSpeed => Speed.BikeStateofSpeed;

    protected override void Awake()
    {
        RacingLayers.Created();
        rb = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        if (Player is null && HR_PlayerHandler.instance is { } bike) Player = bike.Transform;
        _playerSpawned = Player is not null;
        moveStraight = true;
        var points = RacingManager.instance?.EnvSafePoints;
        SafeLanes = points is null ? Array.Empty<Transform>() : (Transform[])points.Clone();
    }

    protected override void Start()
    {
        // Made as the race loads: a first crash mid-race would make it.
        crashSite ??= new GameObject(Name + " Crash Site").Transform;
    }

    protected override void OnEnable()
    {
        if (!armed)
        {
            armed = true;
            Speed.Arm();
        }
        HR_PlayerHandler.OnPlayerSpawned += PlayerSpawned;
        HR_GamePlayHandler.RaceStarted += GameHasStarted;
    }

    protected override void OnDestroy()
    {
        if (crashSite is not null && crashSite.GameObject.IsAlive()) EngineObject.Destroy(crashSite.GameObject);
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnPlayerSpawned -= PlayerSpawned;
        HR_GamePlayHandler.RaceStarted -= GameHasStarted;
    }

    /// <summary>The tuning of one rider row (the racing manager copies it in once the rider exists).</summary>
    public void CopyRow(Levels.BikerInformation row)
    {
        Speed.maxSpeed = row.maxSpeed;
        Speed.acceleration = row.acceleration;
        brakingForce = row.brakingForce;
        WheelieAtStart = row.WheelieAtStart;
        Speed.WheelieAtOvertaking = row.WheelieAtOvertaking;
        DistanceForNos = row.DistanceForNos;
        Speed.DistanceForSpeedUp = row.DistanceForSpeedUp;
        DistanceForNormalMovement = row.DistanceForNormalMovement;
        Speed.DistanceForSlowDown = row.DistanceForSlowDown;
        Speed.SpeedMultiplierNos = row.SpeedMultiplierNos;
        Speed.SpeedMultiplierSpeedUp = row.SpeedMultiplierSpeedUp;
        Speed.SpeedMultiplierNormalMovement = row.SpeedMultiplierNormalMovement;
        SpeedMultiplierSlowDown = row.SpeedMultiplierSlowDown;
        Speed.BrakeMultiplierSlowDown = row.BrakeMultiplierSlowDown;
        StartingVelocity = row.StartingVelocity;
        RandomMovementAllowed = row.RandomMovementAllowed;
        RandomMovementTime = row.RandomMovementTime;
        RandomMovementTimeAtStart = row.RandomMovementTimeAtStart;
        CrashProbability = row.CrashProbability;
        CrashCounter = row.CrashCounter;
        Speed.TimeToStartNos = row.TimeToStartNos;
        Speed.TimeToMoveForward = row.TimeToMoveForward;
        Speed.Arm();
    }

    public void PlayerSpawned(HR_PlayerHandler bike)
    {
        if (bike is null || !bike.IsAlive()) return;
        Player = bike.Transform;
        _playerSpawned = true;
    }

    public void GameHasStarted()
    {
        if (WheelieAtStart) StartWheeling(4f);
        FindPlayer();
        var v = rb.Velocity;
        float pz = _mainPlayerRigidBody is not null ? _mainPlayerRigidBody.Velocity.Z : 0f;
        rb.Velocity = new Vector3(v.X, v.Y, pz * StartingVelocity);
        ISGameStarted = true;
    }

    private void FindPlayer()
    {
        if (Player is null || !Player.IsAliveTransform())
        {
            Player = HR_PlayerHandler.instance?.Transform;
            _mainPlayerRigidBody = null;
        }
        if (Player is null) return;
        _playerSpawned = true;
        _mainPlayerRigidBody ??= Player.GameObject.GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        Timers();
        if (!ISGameStarted) return;
        if (DeveloperControls && Input.GetKey(Key.Space)) isBraking = true;
        if (Player is null || !Player.IsAliveTransform()) FindPlayer();
        distance = Player is not null ? RaceZ - Player.Position.Z : 0f;
        if (iscrashed && distance < -RespawnWhenBehind && respawnPending)
        {
            respawnPending = false;
            ReSpawnBike();
        }
        if (rb.Constraints != Riding) rb.Constraints = Riding;
        if (AutoSteering) Steer(Time.Delta);
        else
        {
            // Only the hand-steered rider reads the stick.
            movementInput = Input.GetAxis("Horizontal");
            horizontalMovement = Time.Delta * (currentSpeed / MathF.Max(Speed.maxSpeed, 0.01f)) * movementInput * movementSpeedLeftRight;
            var p = Transform.Position;
            rb.MovePosition(Vector3.Lerp(p, p + new Vector3(horizontalMovement, 0f, 0f), Math.Clamp(Time.Delta, 0f, 1f)));
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.Delta;
        if (!ISGameStarted)
        {
            if (_playerSpawned && (_mainPlayerRigidBody ??= Player?.GameObject.GetComponent<Rigidbody>()) is { } body)
            {
                var v = rb.Velocity;
                rb.Velocity = new Vector3(v.X, v.Y, body.Velocity.Z);
                SpinWheels(dt);
            }
            return;
        }
        if (iscrashed) return;
        if (!PastFinish && RacingManager.instance?.finished is { } line && line.IsAliveTransform() && Transform.Position.Z > line.Position.Z)
            PastFinish = true;
        if (PastFinish) rb.Velocity = RacingRiderSpeed.Brake(rb.Velocity, isBraking ? MathF.Max(brakingForce, RollOutDeceleration) : RollOutDeceleration, dt);
        else if (isBraking) rb.Velocity = RacingRiderSpeed.Brake(rb.Velocity, brakingForce, dt, blockerVz);
        else
        {
            var sight = Sight();
            rb.Velocity = Speed.Step(rb.Velocity, Transform.Forward, sight, dt, out bool wheelie);
            if (wheelie) StartWheeling(4f);
        }
        SpinWheels(dt);
        LeanAndPitch(dt);
    }

    private RaceSight Sight()
    {
        var body = _mainPlayerRigidBody;
        bool exists = body is not null && body.IsAlive();
        var v = exists ? body!.Velocity : Vector3.Zero;
        float pvz = v.Z;
        float kmh = exists ? v.Length() * RideTuning.KmhPerMs : 0f;
        bool nos = BikeTouchControls.Instance is { } controls && controls.boostInput >= 0.9f;
        return new RaceSight(distance, pvz, kmh, exists, nos);
    }

    private void SpinWheels(float dt)
    {
        currentSpeed = rb.Velocity.Length();
        float turn = currentSpeed * wheelRotationSpeed * dt;
        // Both wheels turn by the same step (as Rotate would turn each, the turn worked out once).
        var q = Quat.Euler(new Vector3(turn, 0f, 0f));
        if (frontWheel is not null) frontWheel.LocalRotation = frontWheel.LocalRotation * q;
        if (rearWheel is not null) rearWheel.LocalRotation = rearWheel.LocalRotation * q;
    }

    // ---- lateral movement ----

    private void Steer(float dt)
    {
        float reach = Math.Clamp(rb.Velocity.Length() / MathF.Max(Speed.maxSpeed, 0.01f), 0f, 1.5f) * movementSpeedLeftRight * dt;
        horizontalMovement = MathX.MoveTowards(horizontalMovement, reach, dt);
        Probe();
        movdir = 0f;
        k += dt;
        var p = Transform.Position;
        var target = p;
        if (CanRandomlyMove && chosen is not null)
        {
            RandomCurveProgress += horizontalMovement * 0.25f;
            curve = chosen.Evaluate(RandomCurveProgress);
            t += 1.5f * dt;
            while (keyscounter < chosen.Length - 1 && RandomCurveProgress >= chosen[keyscounter].Time)
            {
                t = 0f;
                keyscounter++;
                XtargetMovement = chosen[keyscounter].Value;
            }
            movdir = MathX.Lerp(movdir, XtargetMovement < p.X ? -1f : 1f, t);
            target = new Vector3(curve, 0f, p.Z);
            if (RandomCurveProgress + 2f >= animationLength) resetrot = true;
            if (RandomCurveProgress >= animationLength)
            {
                CanRandomlyMove = false;
                CheckClosePoint = true;
                resetrot = false;
                sidehit = false;
            }
            k = 0f;
        }
        else if ((!moveStraight || knockedOffLane) && !iscrashed && k > rotResettime && SafeLanes.Length > 0)
        {
            if (CheckClosePoint)
            {
                CheckClosePoint = false;
                index = NearestLane(SafeLanes, p.X);
            }
            if (index >= 0 && index < SafeLanes.Length && SafeLanes[index].IsAliveTransform())
            {
                target = new Vector3(SafeLanes[index].Position.X, 0f, p.Z);
                if (MathF.Abs(target.X - p.X) <= 0.5f) knockedOffLane = false;
            }
        }
        rb.MovePosition(Vector3.Lerp(p, target, Math.Clamp(dt, 0f, 1f)));
    }

    /// <summary>The safe lane whose x is nearest to <paramref name="x"/>; the first on a tie; −1 without lanes.</summary>
    public static int NearestLane(Transform[] lanes, float x)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < lanes.Length; i++)
        {
            if (!lanes[i].IsAliveTransform()) continue;
            float d = MathF.Abs(lanes[i].Position.X - x);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    private void Probe()
    {
        var origin = StraightRayCastPoint ?? Transform;
        Straighthit1 = Blocked(origin.Position, origin.Forward, ProbeLength, out var hit);
        if (!Straighthit1 && RandomMovementAllowed)
        {
            if (!CanRandomlyMove) BeginRandomMove();
            isBraking = false;
        }
        else if (CanRandomlyMove && distance <= 2f) EndRandomMove();
        else if (Straighthit1)
        {
            blockerVz = hit.Rigidbody is { } blocker ? MathF.Max(0f, Vector3.Dot(blocker.Velocity, origin.Forward)) : 0f;
            if (!CanRandomlyMove && blockerVz < Vector3.Dot(rb.Velocity, origin.Forward) - 1f && !ChangingLane()) TakeClearLane(origin);
            if (Vector3.Distance(hit.Collider.Transform.Position, Transform.Position) <= dis) isBraking = true;
            else if (CanRandomlyMove) EndRandomMove();
            disChanged = false;
        }
        else isBraking = false;
        if (sidehit) isBraking = false;
    }

    /// <summary>The probe's sphere cast along <paramref name="ahead"/>. Mostly nothing on the traffic
    /// layer is near its way: a look at the broadphase's boxes around it says so for certain, and the
    /// cast (which would meet nothing) is left out.</summary>
    private bool Blocked(Vector3 from, Vector3 ahead, float length, out RaycastHit hit)
    {
        hit = default;
        return Physics.CouldHit(from, from + ahead * length, ProbeRadius, detection_layers, QueryTriggerInteraction.Ignore)
            && Physics.SphereCast(from, ProbeRadius, ahead, out hit, length, detection_layers, QueryTriggerInteraction.Ignore);
    }

    private bool ChangingLane() => ChangingLane(Transform.Position.X);

    private bool ChangingLane(float x)
        => !moveStraight && index >= 0 && index < SafeLanes.Length && SafeLanes[index].IsAliveTransform()
           && MathF.Abs(SafeLanes[index].Position.X - x) > 0.5f;

    /// <summary>Closing on traffic: heads for the nearest other safe lane whose way ahead is clear
    /// (braking still lasts until the probe is clear).</summary>
    private void TakeClearLane(Transform origin)
    {
        var at = origin.Position;
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < SafeLanes.Length; i++)
        {
            if (!SafeLanes[i].IsAliveTransform()) continue;
            float x = SafeLanes[i].Position.X;
            float d = MathF.Abs(x - Transform.Position.X);
            if (d < 0.5f || d >= bestD) continue;
            var from = new Vector3(x, at.Y, at.Z - ClearLaneBehind);
            if (Blocked(from, origin.Forward, ProbeLength + ClearLaneBehind, out _)) continue;
            best = i;
            bestD = d;
        }
        if (best < 0) return;
        index = best;
        CheckClosePoint = false;
        moveStraight = false;
        k = rotResettime + dt0;
    }

    private void BeginRandomMove()
    {
        int i = moveStraight ? counter : Transform.Position.X > 0f ? Rng.Range(2, 4) : Rng.Range(0, 2);
        var c = i >= 0 && i < randommovementcurve.Length ? randommovementcurve[i] : null;
        if (c is null || c.Length < 3) return;
        float x = Transform.Position.X;
        c.MoveKey(0, c[0] with { Value = x });
        int end = i is 0 or 2 ? c.Length - 1 : 2;
        c.MoveKey(end, c[end] with { Value = x });
        chosen = c;
        keyscounter = 1;
        XtargetMovement = c[1].Value;
        animationLength = c[c.Length - 1].Time + 2f;
        RandomCurveProgress = 0f;
        CanRandomlyMove = true;
        moveStraight = false;
        if (!disChanged)
        {
            dis = Rng.Range(3, 8);
            disChanged = true;
        }
    }

    private void EndRandomMove()
    {
        CanRandomlyMove = false;
        CheckClosePoint = true;
        resetrot = false;
    }

    // ---- lean, pitch, wheelies ----

    private void LeanAndPitch(float dt)
    {
        if (BikeBody is null) return;
        var e = BikeBody.LocalEulerAngles;
        float pitch = Wheeling
            ? MathX.LerpAngle(e.X, WheelieRotationAngle, WheelieRotationLiftingSpeed * dt)
            : MathX.LerpAngle(e.X, 0f, WheelieRotationSpeed * dt);
        float roll;
        if (CanRandomlyMove)
        {
            roll = MathX.LerpAngle(e.Z, resetrot ? 0f : movdir * tiltAngle, tiltSpeed * dt);
            k = 0f;
        }
        else
        {
            // Toward the lane it is heading for while it changes lanes, else the nearest one.
            float x = Transform.Position.X;
            int lane = ChangingLane(x) ? index : NearestLane(SafeLanes, x);
            float laneX = lane >= 0 ? SafeLanes[lane].Position.X : x;
            movdir2 = laneX < x ? -1f : 1f;
            float aim = MathF.Abs(laneX - x) <= 0.5f ? 0f : tiltAngle * movdir2;
            roll = MathX.LerpAngle(e.Z, aim, tiltSpeed * dt);
        }
        float f = Math.Clamp(tiltSpeed * dt, 0f, 1f);
        BikeBody.LocalEulerAngles = new Vector3(MathX.LerpAngle(e.X, pitch, f), 0f, MathX.LerpAngle(e.Z, roll, f));
        anim?.SetFloat("BikeRot", AnimDir);
    }

    /// <summary>The wheelie: after <paramref name="wheelieTime"/> the bike pitches up for as long again.
    /// Timed in the frame step rather than by a routine, so a wheelie allocates nothing.</summary>
    public void StartWheeling(float wheelieTime)
    {
        wheelieUpAt = Time.Now + wheelieTime;
        wheelieDownAt = wheelieUpAt + wheelieTime;
    }

    private void Timers()
    {
        float now = Time.Now;
        if (wheelieUpAt >= 0f && now >= wheelieUpAt)
        {
            Wheeling = true;
            wheelieUpAt = -1f;
        }
        if (wheelieDownAt >= 0f && now >= wheelieDownAt && wheelieUpAt < 0f)
        {
            Wheeling = false;
            wheelieDownAt = -1f;
        }
        if (sideHitClearAt >= 0f && now >= sideHitClearAt) SideHitFalse();
    }

    // ---- contacts, crash and respawn ----

    protected override void OnCollisionEnter(Collision collision)
    {
        Contacts++;
        var other = collision.GameObject;
        if (other.CompareTag(RideLayers.PlayerTag) || other.Transform.Root.GameObject.CompareTag(RideLayers.PlayerTag))
        {
            sidehit = true;
            return;
        }
        if (iscrashed || !(distance > CrashOnlyAhead) || !IsTraffic(other)) return;
        // Laid out on the stack: a rider crashes mid-race.
        var line = new LineWriter(stackalloc char[256]);
        line.Append("Racing rider '");
        line.Append(Name);
        line.Append("' crashed into '");
        line.Append(other.Name);
        line.Append("' ");
        line.Append(distance, "F0");
        line.Append(" m ahead of the player (frame ");
        line.Append(Time.FrameCount);
        line.Append(")");
        Log.Info(line.Text);
        Crash();
    }

    protected override void OnCollisionExit(Collision collision)
    {
        var other = collision.GameObject;
        if (!(other.CompareTag(RideLayers.PlayerTag) || other.Transform.Root.GameObject.CompareTag(RideLayers.PlayerTag))) return;
        if (sideHitClearAt < 0f) sideHitClearAt = Time.Now + SideHitClearSeconds;
    }

    private static bool IsTraffic(GameObject go) => go.CompareTag(RideLayers.TrafficCarTag) || go.Transform.Root.GameObject.CompareTag(RideLayers.TrafficCarTag);

    private void SideHitFalse()
    {
        var v = rb.Velocity;
        rb.Velocity = new Vector3(0f, v.Y, v.Z);
        rb.AngularVelocity = Vector3.Zero;
        sidehit = false;
        sideHitClearAt = -1f;
        // A brush that pushed it off its lane sends it back to the nearest one, also before its first
        // wander (holding the line it was pushed to would ride the shoulder for the rest of the race).
        int lane = NearestLane(SafeLanes, Transform.Position.X);
        if (lane >= 0 && MathF.Abs(SafeLanes[lane].Position.X - Transform.Position.X) > 0.5f && !CanRandomlyMove)
        {
            knockedOffLane = true;
            CheckClosePoint = true;
        }
    }

    /// <summary>Throws the rider off and sends its bike tumbling; it comes back once the player is past.</summary>
    public void Crash()
    {
        iscrashed = true;
        Crashes++;
        savedPos = Transform.LocalPosition;
        savedEuler = Transform.LocalEulerAngles;
        savedBodyPos = BikeBody?.LocalPosition ?? Vector3.Zero;
        savedBodyEuler = BikeBody?.LocalEulerAngles ?? Vector3.Zero;
        crashSite ??= new GameObject(Name + " Crash Site").Transform;
        crashSite.Position = Transform.Position;
        EditorIK?.Enable_ragdoll();
        RacingLayers.Crashed();
        rb.Constraints = RigidbodyConstraints.None;
        rb.UseGravity = true;
        var at = Transform.Position;
        rb.AddForceAtPosition(Vector3.UnitY * CrashImpulse, at, ForceMode.Impulse);
        rb.AddForceAtPosition(Vector3.UnitZ * CrashImpulse, at, ForceMode.Impulse);
        rb.AddTorque(Vector3.UnitZ * CrashTorque, ForceMode.Impulse);
        respawnPending = true;
    }

    /// <summary>Back on the centre line at the crash site, upright, the figure on the seat (at once:
    /// the return has no delay, so it needs no routine).</summary>
    private void ReSpawnBike()
    {
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.Teleport(new Vector3(0f, savedPos.Y, crashSite is not null ? crashSite.Position.Z : savedPos.Z), Quat.Euler(savedEuler));
        if (BikeBody is not null)
        {
            BikeBody.LocalPosition = savedBodyPos;
            BikeBody.LocalEulerAngles = savedBodyEuler;
        }
        RacingLayers.Respawned();
        iscrashed = false;
        Respawns++;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        if (BikeBody is not null && EditorIK is not null)
            EditorIK.ResetIK(BikeBody, BikerSittingPos?.Transform.Position ?? BikeBody.Position);
    }
}
