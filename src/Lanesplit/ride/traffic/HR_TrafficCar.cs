using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Cameras;
using Lanesplit.Ride.Vehicle;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride.Traffic;

/// <summary>
/// A pooled traffic car that drives by itself: keeps its lane at a speed drawn at each placement,
/// slows behind whatever is in its look-ahead volume, now and then changes lane with its indicators
/// blinking, flashes its headlights at a rider ahead, stops with its hazard lights on after a crash,
/// and in the world tour steers toward the lane points of the waypoints ahead. The pools only place
/// it and tell it so (<see cref="OnReAligned"/>).
/// </summary>
public sealed class HR_TrafficCar : Component
{
    public enum ChangingLines { Straight = 0, Right = 1, Left = 2 }
    public enum SignalsState { Off = 0, Right = 1, Left = 2, All = 3 }

    public const string TriggerVolumeName = "TriggerVolume";
    /// <summary>Gap ahead that counts as clear.</summary>
    public const float ClearDistance = 50f;
    /// <summary>Seconds between two look-ahead checks of the headlight flash.</summary>
    public const float HeadlightCheckInterval = 0.1f;

    public Transform[] rayPositions = [];
    private HR_TrafficPooling? HR_TrafficPoolingInstance;
    public Rigidbody? _rb;
    public bool _immobilized;
    public BoxCollider? bodyCollider;
    public BoxCollider? triggerCollider;
    public ChangingLines changingLines;
    public int currentLine;
    public float maximumSpeed = 10f;
    public float _maximumSpeed = 10f;
    public float desiredSpeed;
    public float distance = ClearDistance;
    public Quaternion steeringAngle = Quaternion.Identity;
    public Transform[] wheelModels = [];
    public float wheelRotation;
    public Light[] headLights = [];
    public Light[] brakeLights = [];
    public Light[] signalLights = [];
    public bool headlightsOn;
    public bool brakingOn;
    private SignalsState _signalsState;
    private float _signalTimer, _headLightsTimer;
    public float spawnProtection;
    public AudioClip? engineSound;
    public AudioSource? engineSoundSource;
    public int CurrentLane;
    public Vector3 moveDirection;
    public Quaternion rotDirection = Quaternion.Identity;
    public float rotSpeed = 10f;
    public Waypoint? TargetWaypoint;

    /// <summary>The glowing parts of the lamps; their glow follows the lights' intensity.</summary>
    public MeshRenderer? headLampGlow, brakeLampGlow, leftSignalGlow, rightSignalGlow;
    public Color headLampColor = new(1f, 0.96f, 0.82f), brakeLampColor = new(1f, 0.12f, 0.08f), signalLampColor = new(1f, 0.62f, 0.08f);

    private bool timersStarted;
    private float speedUpTimer, changeLinesTimer, changeLinesInterval;
    private float headlightCheckTimer;
    private bool riderAhead;
    private readonly float[] shownGlow = [-1f, -1f, -1f, -1f];
    // The head (1) and brake (2) lights the lamps were last written for with the indicators off; -1: not since.
    private int lampsShown = -1;
    private Color dimHead, dimBrake, dimSignal;

    public SignalsState Signals => _signalsState;

    /// <summary>Placements since the car was created.</summary>
    public int Placements { get; private set; }

    /// <summary>Height a car out of play waits at, far below the road.</summary>
    public const float ParkedY = -500f;

    /// <summary>Taken out of play by its pool (placed where it would overlap another car): it stays
    /// at its place along the road, hidden far below it, neither drawn nor driving nor met by
    /// anything, until the pool places it again. Switching the object off instead would make the
    /// physics build the car's body afresh at every return.</summary>
    public bool OutOfPlay { get; private set; }

    /// <summary>Active and not out of play.</summary>
    public bool InPlay => GameObject.ActiveInHierarchy && !OutOfPlay;

    public void TakeOutOfPlay()
    {
        OutOfPlay = true;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, ParkedY, p.Z);
        if (_rb is not null)
        {
            _rb.Velocity = Vector3.Zero;
            _rb.AngularVelocity = Vector3.Zero;
        }
        desiredSpeed = 0f;
        headlightsOn = brakingOn = false;
        _signalsState = SignalsState.Off;
    }

    /// <summary>The highway pool, cached on first use.</summary>
    public HR_TrafficPooling? HR_TrafficPooling
    {
        get
        {
            if (!HR_TrafficPoolingInstance.IsAlive()) HR_TrafficPoolingInstance = Traffic.HR_TrafficPooling.Instance;
            return HR_TrafficPoolingInstance;
        }
    }

    private static bool WorldTour => GameState.GameMode == HR_GamePlayHandler.GameMode.WorldTourMode;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        if (_rb is not null)
        {
            _rb.Drag = 1f;
            _rb.AngularDrag = 4f;
            _rb.MaxAngularVelocity = 2.5f;
            _rb.UseGravity = false;   // the car keeps its height by itself; it never rests on the road
        }
        foreach (var l in GameObject.GetComponentsInChildren<Light>(includeInactive: true))
        {
            l.RenderMode = LightRenderMode.ForceVertex;
            l.CullingMask = 0;
        }
        distance = ClearDistance;
        if (bodyCollider is null)
        {
            Log.Error(Name + "is missing collider in HR_TrafficCar script. Select your vehicle collider. Assigning collider automatically now, but it may select wrong collider...");
            foreach (var b in GameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true))
                if (!b.IsTrigger) { bodyCollider = b; break; }
        }
        if (bodyCollider is not null) CreateTriggerVolume(bodyCollider);
        headlightsOn = false;
        if (_rb is not null)
        {
            _rb.Constraints = GameState.GameMode == HR_GamePlayHandler.GameMode.RacingMode
                ? RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation
                : RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            if (WorldTour) _rb.Constraints = RigidbodyConstraints.None;
        }
        _maximumSpeed = maximumSpeed;
        int layer = RideLayers.Traffic;
        SetLayer(GameObject, layer);
        if (triggerCollider is not null)
        {
            triggerCollider.GameObject.Layer = RideLayers.TrafficCarVolume;
            triggerCollider.GameObject.Tag = RideLayers.NotColliderTag;
        }
        // Taken before the first spin (a car is made in the countdown and may first drive mid-ride).
        TakeWheelYaw();
        dimHead = headLampColor * 0.18f;
        dimBrake = brakeLampColor * 0.22f;
        dimSignal = signalLampColor * 0.2f;
        Invoke(nameof(CreateEngineSound), 1f);
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        var kids = go.Transform.Children;
        for (int i = 0; i < kids.Count; i++) SetLayer(kids[i].GameObject, layer);
    }

    /// <summary>The look-ahead volume: from the rear of the body to three body lengths beyond its front.</summary>
    private void CreateTriggerVolume(BoxCollider body)
    {
        var bodyT = body.Transform;
        var go = new GameObject(TriggerVolumeName);
        go.Transform.Position = body.Bounds.Center;
        go.Transform.Rotation = bodyT.Rotation;
        go.Transform.SetParent(Transform, true);
        go.Transform.LocalScale = bodyT.LocalScale;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var size = body.Size;
        box.Size = new Vector3(1.5f * size.X, size.Y, 4f * size.Z);
        // The volume's own origin is the body's world centre (the body's centre offset is already
        // in it), so it reaches from the body's rear face to three lengths past its front.
        box.Center = new Vector3(0f, 0f, 1.5f * size.Z);
        triggerCollider = box;
    }

    private void CreateEngineSound()
    {
        if (!this.IsAlive() || engineSound is null) return;
        engineSoundSource = HR_CreateAudioSource.NewAudioSource(BikeController.Settings.audioMixer, GameObject, "Engine Sound", 2f, 5f, 1f, engineSound, true, true, false);
        if (engineSoundSource is not null) engineSoundSource.Pitch = 1.5f;
    }

    protected override void OnEnable()
    {
        if (timersStarted) return;
        timersStarted = true;
        if (!WorldTour)
        {
            speedUpTimer = 4f;
            changeLinesTimer = Rng.Range(45, 65);
            changeLinesInterval = Rng.Range(50, 65);
        }
        foreach (var l in headLights) l.RenderMode = LightRenderMode.ForceVertex;
        foreach (var l in brakeLights) l.RenderMode = LightRenderMode.ForceVertex;
        foreach (var l in signalLights) l.RenderMode = LightRenderMode.ForceVertex;
    }

    /// <summary>Sent by a pool right after it placed the car: a fresh drive at a fresh speed.</summary>
    public void OnReAligned()
    {
        Placements++;
        OutOfPlay = false;
        _immobilized = false;
        spawnProtection = 0f;
        if (_rb is not null)
        {
            _rb.Velocity = Vector3.Zero;
            _rb.AngularVelocity = Vector3.Zero;
        }
        _signalsState = SignalsState.Off;
        changingLines = ChangingLines.Straight;
        maximumSpeed = Rng.Range(_maximumSpeed, _maximumSpeed * 1.5f);
        distance = ClearDistance;
        headlightCheckTimer = 0f;
    }

    /// <summary>The gap ahead counts as clear again.</summary>
    public void SpeedUp() => distance = ClearDistance;

    /// <summary>Starts a lane change unless a ray sees traffic close beside the front.</summary>
    public void ChangeLines()
    {
        int trafficLayer = Layers.NameToLayer(RideLayers.TrafficCarName);
        int mask = trafficLayer >= 0 ? 1 << trafficLayer : RideLayers.TrafficMask;
        var rot = Transform.Rotation;
        for (int i = 0; i < rayPositions.Length; i++)
        {
            var origin = rayPositions[i];
            if (!origin.GameObject.IsAlive()) continue;
            var dir = Vector3.Normalize(Vector3.Transform(origin.Forward, rot));
            if (Physics.Raycast(origin.Position, dir, out var hit, 20f, Physics.AllLayers, QueryTriggerInteraction.Ignore)
                && (mask & (1 << hit.Collider.GameObject.Layer)) != 0 && !hit.Collider.Transform.IsChildOf(Transform))
            {
                changingLines = ChangingLines.Straight;
                return;
            }
        }
        if (changingLines != ChangingLines.Straight) return;
        changingLines = Rng.Range(0, 2) == 0 ? ChangingLines.Left : ChangingLines.Right;
    }

    protected override void Update()
    {
        if (OutOfPlay) return;
        float dt = Time.Delta;
        spawnProtection += dt;
        Timers(dt);
        Lights(dt);
        Wheels(dt);
        if (WorldTour) Rotate(dt);
    }

    private void Timers(float dt)
    {
        if (!timersStarted || WorldTour) return;
        speedUpTimer -= dt;
        if (speedUpTimer <= 0f)
        {
            speedUpTimer += 4f;
            SpeedUp();
        }
        changeLinesTimer -= dt;
        if (changeLinesTimer <= 0f)
        {
            changeLinesTimer += changeLinesInterval;
            ChangeLines();
        }
    }

    /// <summary>Indicators, headlights and brake lights.</summary>
    public void Lights(float dt)
    {
        _signalTimer += dt;
        var pos = Transform.Position;
        if (pos.X < 0f)
        {
            _headLightsTimer += dt;
            headlightCheckTimer -= dt;
            if (headlightCheckTimer <= 0f)
            {
                headlightCheckTimer = HeadlightCheckInterval;
                riderAhead = LooksAtRider(pos);
            }
            if (riderAhead)
            {
                headlightsOn = _headLightsTimer < 0.4f;
                if (_headLightsTimer >= 0.8f) _headLightsTimer = 0f;
            }
            else headlightsOn = false;
        }

        // With the indicators off the lamps follow the head and brake lights alone: the state they
        // were last written in is written again as the same values, and nothing else writes them.
        if (_signalsState == SignalsState.Off)
        {
            int lamps = (headlightsOn ? 1 : 0) | (brakingOn ? 2 : 0);
            if (lamps == lampsShown) return;
            lampsShown = lamps;
        }
        else lampsShown = -1;
        Traffic.LaneChange.BlinkSignals(signalLights, _signalsState, ref _signalTimer);
        for (int i = 0; i < headLights.Length; i++) headLights[i].Intensity = headlightsOn ? 2f : 0f;
        float brake = brakingOn ? 1f : headlightsOn ? 0.3f : 0f;
        for (int i = 0; i < brakeLights.Length; i++) brakeLights[i].Intensity = brake;
        ShowGlow(signalsDark: _signalsState == SignalsState.Off);
    }

    private const float RiderReach = 20f;

    /// <summary>Whether a box swept ahead of the car meets the rider (tag "Player") first.</summary>
    private bool LooksAtRider(Vector3 pos)
    {
        var rider = HR_PlayerHandler.instance;
        if (rider is null) return false;
        var fwd = Transform.Forward;
        var rel = rider.Transform.Position - pos;
        float along = Vector3.Dot(rel, fwd);
        // Nothing to sweep for when the rider is behind or out of range.
        if (along < 0f || along > 200f) return false;
        var origin = pos + new Vector3(0f, 1f, 0f);
        // The sweep stops a little past the rider: what it would meet beyond cannot be the rider's
        // first (the bike and its rider lie well within RiderReach of the rider's position).
        float reach = MathF.Min(200f, along + RiderReach);
        var half = Transform.LocalScale;
        // Only the rider's own colliders count, and mostly none of them is near the sweep (the rider
        // rides another lane): the broadphase says so for certain and the sweep is left out. They lie
        // within RiderReach of the rider, so the box can meet one only where its way passes within
        // that much and its own reach of the rider: the broadphase is asked about that stretch
        // alone, not about the whole way from the car (a box as long as the road walks most of the tree).
        int mask = RiderLayers(rider);
        float boxReach = Vector3.Abs(half).Length();
        float near = MathF.Max(0f, Vector3.Dot(rider.Transform.Position - origin, fwd) - RiderReach - boxReach);
        if (!Physics.CouldHit(origin + fwd * near, origin + fwd * reach, boxReach, mask, QueryTriggerInteraction.Ignore))
            return false;
        var rot = Transform.Rotation;
        // What the sweep meets first can be the rider only where it meets the rider's layers at all.
        // Swept against those alone, it tests no road or rail on its way (a world-tour road's
        // triangles make a sweep of everything over the whole reach costly); the sweep of
        // everything then needs to go no further than the first of them.
        if (!Physics.BoxCast(origin, half, fwd, out var first, rot, reach, mask, QueryTriggerInteraction.Ignore))
            return false;
        float upTo = MathF.Min(reach, first.Distance + FirstHitMargin);
        if (!Physics.BoxCast(origin, half, fwd, out var hit, rot, upTo, Physics.AllLayers, QueryTriggerInteraction.Ignore)
            && !Physics.BoxCast(origin, half, fwd, out hit, rot, reach, Physics.AllLayers, QueryTriggerInteraction.Ignore))
            return false;
        return hit.Collider.CompareTag(RideLayers.PlayerTag)
               || hit.Transform.GameObject.CompareTag(RideLayers.PlayerTag)
               || hit.Collider.Transform.Root.GameObject.CompareTag(RideLayers.PlayerTag);
    }

    /// <summary>How far past the first collider on the rider's layers the sweep of everything looks
    /// (metres): enough that the same collider is met again however the sweep rounds its distance.</summary>
    private const float FirstHitMargin = 0.1f;

    private static GameObject? layersOf;
    private static int riderLayers;
    private static readonly List<Collider> riderColliders = new(64);

    static HR_TrafficCar()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            layersOf = null;
            riderLayers = 0;
            riderColliders.Clear();
        });
    }

    /// <summary>Drops the cached layers of a rider's root being destroyed: the cache would otherwise
    /// hold the old run's bike, and through it the whole old scene, past the scene change's collection.</summary>
    internal static void ForgetRider(GameObject root)
    {
        if (!ReferenceEquals(root, layersOf)) return;
        layersOf = null;
        riderLayers = 0;
    }

    /// <summary>The layers a collider the sweep would count as the rider's can be on: in a run only
    /// the rider's bike carries the Player tag, so these are the layers of the colliders under the
    /// rider's root (gathered once per rider) and both layers its body collider switches between.</summary>
    private static int RiderLayers(HR_PlayerHandler rider)
    {
        var root = rider.Transform.Root.GameObject;
        if (!ReferenceEquals(root, layersOf))
        {
            layersOf = root;
            riderLayers = 1 << RideLayers.Vehicle | 1 << RideLayers.Player | 1 << root.Layer;
            root.GetComponentsInChildren(riderColliders, includeInactive: true);
            for (int i = 0; i < riderColliders.Count; i++) riderLayers |= 1 << riderColliders[i].GameObject.Layer;
            riderColliders.Clear();
        }
        return riderLayers;
    }

    /// <summary>The lamps' glow from the lights' intensities; with <paramref name="signalsDark"/> the
    /// indicators were all just put out, so neither side glows.</summary>
    private void ShowGlow(bool signalsDark)
    {
        float head = headLights.Length > 0 ? headLights[0].Intensity / 2f : 0f;
        float brake = brakeLights.Length > 0 ? brakeLights[0].Intensity : 0f;
        float left = 0f, right = 0f;
        for (int i = 0; i < (signalsDark ? 0 : signalLights.Length); i++)
        {
            var l = signalLights[i];
            if (l.Transform.LocalPosition.X < 0f) left = MathF.Max(left, l.Intensity);
            else right = MathF.Max(right, l.Intensity);
        }
        Glow(0, headLampGlow, head, dimHead, headLampColor);
        Glow(1, brakeLampGlow, brake, dimBrake, brakeLampColor);
        Glow(2, leftSignalGlow, left, dimSignal, signalLampColor);
        Glow(3, rightSignalGlow, right, dimSignal, signalLampColor);
    }

    private void Glow(int slot, MeshRenderer? r, float level, Color dim, Color full)
    {
        if (r is null || shownGlow[slot] == level) return;
        shownGlow[slot] = level;
        // Each car's lamps have materials of their own (made with the car).
        var m = r.SharedMaterial ?? r.Material;
        m.Color = Color.Lerp(dim, full, MathX.Clamp01(level));
    }

    /// <summary>How near the rider a world-tour car spins its wheels (metres): past it a wheel is a
    /// few pixels across and its spin cannot be seen.</summary>
    public const float WheelSpinReach = 60f;

    /// <summary>Spins the wheels unless the rider is too fast to see them (highway) or too far from
    /// the car (world tour).</summary>
    public void Wheels(float dt)
    {
        if (CameraManager.Instance is null || HR_PlayerHandler.instance is not { } rider) return;
        bool tour = WorldTour;
        if (!tour && rider.Speed >= 80f) return;
        if (tour && Vector3.DistanceSquared(Transform.Position, rider.Transform.Position) > WheelSpinReach * WheelSpinReach) return;
        if (tour && wheelYaw.Length != wheelModels.Length) TakeWheelYaw();
        for (int i = 0; i < wheelModels.Length; i++)
        {
            wheelRotation += desiredSpeed * 20f * dt;
            var w = wheelModels[i];
            w.LocalRotation = Quat.Euler(wheelRotation, tour ? wheelYaw[i] : 0f, 0f);
        }
    }

    // The heading each wheel was made with (world tour), taken once: read back from a spinning
    // wheel, the yaw of its pose turns half round whenever the spin is past a quarter turn.
    private float[] wheelYaw = [];

    private void TakeWheelYaw()
    {
        wheelYaw = new float[wheelModels.Length];
        for (int i = 0; i < wheelModels.Length; i++) wheelYaw[i] = WheelYaw(wheelModels[i].LocalRotation);
    }

    /// <summary>The yaw of a wheel's pose whatever its spin: the spin turns the wheel about its own
    /// axle (local x), which the yaw alone aims.</summary>
    internal static float WheelYaw(Quaternion pose)
    {
        var axle = Vector3.Transform(Vector3.UnitX, pose);
        float yaw = MathF.Atan2(-axle.Z, axle.X) * MathX.Rad2Deg;
        return yaw < 0f ? yaw + 360f : yaw;
    }

    /// <summary>World tour: turns the body toward the lane point of the target waypoint.</summary>
    public void Rotate(float dt)
    {
        var target = TargetWaypoint;
        if (target is null || !target.IsAlive() || _rb is null) return;
        var pos = Transform.Position;
        // Passed the target already (its trigger missed): aim at the next one.
        var tp = LanePoint(target);
        if (Vector3.Dot(tp - pos, target.Transform.Forward) < 0f && target.nextWaypoint.IsAlive())
        {
            TargetWaypoint = target = target.nextWaypoint!;
            tp = LanePoint(target);
        }
        var to = tp - pos;
        if (to.LengthSquared() < 1e-6f) return;
        moveDirection = Vector3.Normalize(to);
        rotDirection = Quat.LookRotation(moveDirection, Vector3.UnitY);
        _rb.MoveRotation(Quaternion.Slerp(Transform.Rotation, rotDirection, MathX.Clamp01(rotSpeed * dt)));
    }

    private Vector3 LanePoint(Waypoint w)
    {
        int count = w.LaneCount;
        if (count == 0) return w.Transform.Position;
        return w.LanePosition(Math.Clamp(CurrentLane, 0, count - 1));
    }

    protected override void FixedUpdate()
    {
        if (_rb is null) return;
        if (OutOfPlay)
        {
            _rb.Velocity = Vector3.Zero;
            return;
        }
        float dt = Time.FixedDelta;
        if (_immobilized) desiredSpeed -= desiredSpeed * dt;
        else desiredSpeed = maximumSpeed * MathX.Clamp01((distance - 10f) / 50f);
        brakingOn = distance < ClearDistance;
        bool tour = WorldTour;
        bool steers = !_immobilized && GameState.TrafficMode != HR_GamePlayHandler.TrafficMode.TwoWay && !tour;
        if (steers) _rb.MoveRotation(Quaternion.Slerp(Transform.Rotation, steeringAngle, MathX.Clamp01(3f * dt)));
        var target = Transform.Forward * desiredSpeed;
        _rb.Velocity = SlerpVector(_rb.Velocity, target, MathX.Clamp01((tour ? 6f : 3f) * dt));
        _rb.AngularVelocity = Vector3.Lerp(_rb.AngularVelocity, Vector3.Zero, MathX.Clamp01(10f * dt));
        if (steers) LaneChange();
    }

    private void LaneChange()
    {
        var lines = HR_TrafficPooling?.lines;
        changingLines = Traffic.LaneChange.Step(lines, Transform.Position.X, changingLines, ref currentLine, ref steeringAngle, ref _signalsState);
    }

    /// <summary>Spherical interpolation of vectors: direction and length blend separately.</summary>
    internal static Vector3 SlerpVector(Vector3 from, Vector3 to, float t)
    {
        float la = from.Length(), lb = to.Length();
        if (la < 1e-5f || lb < 1e-5f) return Vector3.Lerp(from, to, t);
        var a = from / la;
        var b = to / lb;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        Vector3 dir;
        if (angle < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(a, b, t));
        else
        {
            float s = MathF.Sin(angle);
            dir = a * (MathF.Sin((1f - t) * angle) / s) + b * (MathF.Sin(t * angle) / s);
        }
        return dir * (la + (lb - la) * t);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.IsTrigger || other.GameObject.Layer != RideLayers.Traffic) return;
        if (other.Transform.IsChildOf(Transform)) return;
        distance = Vector3.Distance(Transform.Position, other.Transform.Position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!WorldTour || !other.CompareTag(Waypoint.WayPointTag)) return;
        var target = TargetWaypoint;
        if (target is null) return;
        // Only the waypoint the car heads for moves the target on.
        if (other.GameObject.GetComponent<Waypoint>() is { } entered && entered == target && target.nextWaypoint.IsAlive())
            TargetWaypoint = target.nextWaypoint;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_immobilized || spawnProtection < 0.5f) return;
        if (collision.GameObject.Layer == RideLayers.Road) return;
        _immobilized = true;
        _signalsState = SignalsState.All;
    }
}
