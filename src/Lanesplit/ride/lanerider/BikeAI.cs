using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Traffic;

namespace Lanesplit.Ride.LaneRider;

/// <summary>
/// A computer rider in the highway pool's lanes among the traffic: it keeps its lane, slows behind
/// what its ray sees ahead, changes lane when something is close (with its indicators), keeps a
/// speed band by how far it is ahead of or behind the camera, and pulls short wheelies when ahead.
/// It shows its distance, speeds and wheelie state in a debug overlay. Nothing creates it: it acts
/// when placed in a scene.
/// </summary>
public sealed class BikeAI : Component
{
    public enum ChangingLines { Straight = 0, Right = 1, Left = 2 }
    public enum SignalsState { Off = 0, Right = 1, Left = 2, All = 3 }

    /// <summary>Gap meaning "clear ahead", metres.</summary>
    public const float ClearDistance = 50f;

    public Transform? bikeBody;
    public bool _isWheeling, _hasRecentlyWheelied;
    public float dmin = -5f, dmax = 20f;
    public float smin = 20f, smax = 100f;
    public float distanceSlowingDown = 50f;
    public float distanceForChangingLane = 50f;
    public int trafficCarsLayer = RideLayers.TrafficMask;
    public Rigidbody? _rb;
    public float maximumSpeed = 70f;
    public float _desiredSpeed;
    public float _distance = ClearDistance;
    public Quaternion steeringAngle = Quaternion.Identity;
    public ChangingLines changingLines;
    public int currentLine;
    public float distanceFromPlayer;
    public float _signalTimer;
    public Light? headLight, brakeLight;
    public Light[] signalLights = Array.Empty<Light>();
    public bool brakingOn, headlightsOn;
    public SignalsState _signalsState;
    /// <summary>Show the debug overlay (distance, speeds, wheelie).</summary>
    public bool showOverlay = true;

    private HR_TrafficPooling? _hrTrafficPoolingInstance;
    private bool started;
    private float pitch;
    private Action? drawOverlay;

    /// <summary>The highway pool, cached on first use.</summary>
    public HR_TrafficPooling? HR_TrafficPooling
    {
        get
        {
            if (!_hrTrafficPoolingInstance.IsAlive()) _hrTrafficPoolingInstance = Traffic.HR_TrafficPooling.Instance;
            return _hrTrafficPoolingInstance;
        }
    }

    protected override void Awake()
    {
        PrepareInvoke(nameof(SpeedUp));
        PrepareInvoke(nameof(StopWheelie));
        PrepareInvoke(nameof(ResetHasRecentlyWheelied));
        _rb = GetComponent<Rigidbody>();
        if (_rb is null) return;
        _rb.Drag = 1f;
        _rb.AngularDrag = 4f;
        _rb.MaxAngularVelocity = 2.5f;
    }

    protected override void OnEnable()
    {
        if (!started)
        {
            started = true;
            InvokeRepeating(nameof(SpeedUp), 2f, 2f);
            if (headLight is not null) headLight.RenderMode = LightRenderMode.ForceVertex;
            if (brakeLight is not null) brakeLight.RenderMode = LightRenderMode.ForceVertex;
            foreach (var l in signalLights) if (l is not null) l.RenderMode = LightRenderMode.ForceVertex;
        }
        if (showOverlay)
        {
            drawOverlay ??= DrawOverlay;
            DebugOverlay.Register(drawOverlay);
        }
    }

    protected override void OnDisable()
    {
        if (drawOverlay is not null) DebugOverlay.Unregister(drawOverlay);
    }

    // ---- messages ----

    public void SpeedUp() => _distance = ClearDistance;

    /// <summary>From straight ahead, a lane change to either side (even chance); one under way goes on.</summary>
    public void ChangeLines()
    {
        if (changingLines != ChangingLines.Straight) return;
        changingLines = Rng.Range(0, 2) == 0 ? ChangingLines.Left : ChangingLines.Right;
    }

    public void Wheelie() => _isWheeling = true;

    public void StopWheelie() => _isWheeling = false;

    public void ResetHasRecentlyWheelied() => _hasRecentlyWheelied = false;

    // ---- every frame ----

    protected override void Update()
    {
        float dt = Time.Delta;
        Lights(dt);
        var cam = Camera.Main;
        if (cam is not null) distanceFromPlayer = Transform.Position.Z - cam.Transform.Position.Z;
        maximumSpeed = SpeedCap(distanceFromPlayer, maximumSpeed, dmin, dmax, smin, smax);

        if (distanceFromPlayer > 0f && changingLines == ChangingLines.Straight && !_isWheeling && !_hasRecentlyWheelied)
        {
            Wheelie();
            _hasRecentlyWheelied = true;
            Invoke(nameof(StopWheelie), Rng.Range(1, 4));
            Invoke(nameof(ResetHasRecentlyWheelied), 10f);
        }

        // The body lifts to −15° over 0.8 s while wheeling and settles back over 0.5 s.
        if (bikeBody is not null)
        {
            float target = _isWheeling ? -15f : 0f;
            float rate = _isWheeling ? 15f / 0.8f : 15f / 0.5f;
            float next = MathX.MoveTowards(pitch, target, rate * dt);
            if (next != pitch)
            {
                pitch = next;
                bikeBody.LocalRotation = Quat.Euler(pitch, 0f, 0f);
            }
        }
    }

    /// <summary>
    /// The speed cap for a rider <paramref name="d"/> metres ahead of the camera (negative: behind):
    /// behind the band it climbs toward <paramref name="smax"/> by 1 per call, past it it drops to
    /// <paramref name="smin"/>, and inside it runs from <paramref name="smax"/> at
    /// <paramref name="dmin"/> down to <paramref name="smin"/> at <paramref name="dmax"/>. A band with
    /// no width (its two distances equal) has no inside: at that distance the cap is
    /// <paramref name="smax"/>, as at the band's near edge.
    /// </summary>
    public static float SpeedCap(float d, float current, float dmin, float dmax, float smin, float smax)
    {
        if (d < dmin) return MathX.MoveTowards(current, smax, 1f);
        if (d > dmax) return smin;
        float width = dmax - dmin;
        if (!(width > 1e-6f)) return smax;
        return smax + (d - dmin) * (smin - smax) / width;
    }

    private void Lights(float dt)
    {
        _signalTimer += dt;
        Traffic.LaneChange.BlinkSignals(signalLights, (HR_TrafficCar.SignalsState)_signalsState, ref _signalTimer);
        if (headLight is not null) headLight.Intensity = headlightsOn ? 2f : 0f;
        if (brakeLight is not null) brakeLight.Intensity = brakingOn ? 1f : headlightsOn ? 0.3f : 0f;
    }

    private void DrawOverlay()
    {
        if (!IsActiveAndEnabled) return;
        var inv = CultureInfo.InvariantCulture;
        DebugOverlay.Label(new Rect(200f, 100f, 500f, 300f), "Distance: " + distanceFromPlayer.ToString(inv));
        DebugOverlay.Label(new Rect(200f, 150f, 500f, 300f), "Max Speed: " + maximumSpeed.ToString(inv));
        DebugOverlay.Label(new Rect(200f, 200f, 500f, 300f), "Des Speed: " + _desiredSpeed.ToString(inv));
        DebugOverlay.Label(new Rect(200f, 250f, 500f, 300f), _isWheeling ? "Wheeling" : "Not Wheeling");
    }

    // ---- every physics step ----

    protected override void FixedUpdate()
    {
        if (_rb is null) return;
        float dt = Time.Delta;
        var fwd = Transform.Forward;
        if (Physics.Raycast(Transform.Position + Vector3.UnitY, fwd, out var hit, 100f, trafficCarsLayer, QueryTriggerInteraction.Ignore)
            && !hit.Collider.Transform.IsChildOf(Transform))
            _distance = hit.Distance;

        if (_distance < distanceForChangingLane && changingLines == ChangingLines.Straight)
            changingLines = Rng.Range(0, 2) == 0 ? ChangingLines.Left : ChangingLines.Right;

        if (_distance < distanceSlowingDown)
            _desiredSpeed = maximumSpeed * MathX.Clamp01((_distance - 10f) / distanceSlowingDown);
        else _desiredSpeed = MathX.MoveTowards(_desiredSpeed, maximumSpeed, 1f);

        var lines = HR_TrafficPooling?.lines;
        if (changingLines == ChangingLines.Straight && lines is { Length: > 0 })
        {
            int lane = Math.Clamp(currentLine, 0, lines.Length - 1);
            float dx = lines[lane].Position.X - Transform.Position.X;
            Transform.Position += Transform.Right * (dt * dx);
        }

        _rb.Velocity = SlerpVector(_rb.Velocity, fwd * _desiredSpeed, MathX.Clamp01(3f * dt));
        brakingOn = _distance < ClearDistance;
        bool oneWay = GameState.TrafficMode != Ride.HR_GamePlayHandler.TrafficMode.TwoWay;
        if (oneWay) _rb.MoveRotation(Quaternion.Slerp(Transform.Rotation, steeringAngle, MathX.Clamp01(3f * dt)));
        _rb.AngularVelocity = Vector3.Lerp(_rb.AngularVelocity, Vector3.Zero, MathX.Clamp01(10f * dt));
        if (oneWay) LaneChange(lines);
    }

    /// <summary>One step of the lane change, as a traffic car's (a change off the road's edge is dropped).</summary>
    public void LaneChange(Transform[]? lines)
    {
        var signals = (HR_TrafficCar.SignalsState)_signalsState;
        changingLines = (ChangingLines)Traffic.LaneChange.Step(lines, Transform.Position.X, (HR_TrafficCar.ChangingLines)changingLines, ref currentLine, ref steeringAngle, ref signals);
        _signalsState = (SignalsState)signals;
    }

    private static Vector3 SlerpVector(Vector3 from, Vector3 to, float t) => HR_TrafficCar.SlerpVector(from, to, t);
}
