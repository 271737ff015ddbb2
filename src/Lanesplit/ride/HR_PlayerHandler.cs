using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Online;
using Lanesplit.Ride.Hud;
using Lanesplit.Ride.Vehicle;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride;

/// <summary>
/// The component on the spawned player bike that owns the run while it is ridden: every frame it
/// turns the vehicle controller's speed and the bike's position into the run values, every physics
/// step it finds near misses and drives the wheelie, it announces the spawn, near misses, crashes
/// and the end through static events, counts patch triggers for the distance ad break, and when
/// the bike is switched off at the end of the scene it banks the distance and sends the lifetime
/// total to the leaderboard. The other parts of this class hold, by concern: scoring, near misses,
/// the wheelie, the distance ad break, and crashes and respawns.
/// </summary>
public sealed partial class HR_PlayerHandler : Component
{
    private static HR_PlayerHandler? registered;

    /// <summary>The live bike.</summary>
    public static HR_PlayerHandler? instance => registered.IsAlive() ? registered : null;

    /// <summary>Top speed in km/h set by the garage's bike display or the full-upgrade booster (0: none).</summary>
    public static float maxSpeed;

    /// <summary>The bike became active (the run controller starts its start sequence on it).</summary>
    public static event Action<HR_PlayerHandler>? OnPlayerSpawned;
    /// <summary>A near miss: the points (whole) and the side.</summary>
    public static event Action<int, HR_DynamicScoreDisplayer.Side>? OnNearMiss;
    /// <summary>A fatal hit, at once.</summary>
    public static event Action? OnBikeCrashedScreen;
    /// <summary>The crash ends the run or leads to the revive offer.</summary>
    public static event Action? OnBikeCrashed;
    /// <summary>The bike was switched off (and once more when the run scene closes).</summary>
    public static event Action<HR_PlayerHandler>? OnGameOver;

    static HR_PlayerHandler()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            registered = null;
            maxSpeed = 0f;
            OnPlayerSpawned = null;
            OnNearMiss = null;
            OnBikeCrashedScreen = null;
            OnBikeCrashed = null;
            OnGameOver = null;
        });
    }

    // ---- template-set references ----
    public AudioSource? WheelieAud;
    public RiderAnimator? Anim;
    public GameObject? UpgradeNoti;
    public GameObject? HealParticles;
    public Camera[] mirrorCameras = Array.Empty<Camera>();
    public GameObject? pointLight;
    public BikeBlinking? BikeBlink;
    public bool UseOldWheelie;
    public bool DisableBikeSoundOnCrash;
    /// <summary>The object that carries the bike's collider.</summary>
    public GameObject? bikeCollider;
    /// <summary>Template of the crash camera.</summary>
    public Prefab? crashCamera;

    // ---- run values ----
    public BikeController? _carController;
    public BikeController? carController;
    /// <summary>The road pool of the scene, when it has one.</summary>
    public Component? _roadPooling;
    public Rigidbody? _rb;
    public bool _gameOver;
    public float Score;
    public int Combo;
    public float TimeDriven;
    public int _maxCombo;
    /// <summary>km/h</summary>
    public float Speed;
    /// <summary>km</summary>
    public double Distance;
    public float _time;
    public float _timerTimerTrial;
    public float HighSpeedCurrent, HighSpeedTotal;
    public float OppositeSideCurrent, OppositeSideTotal;
    /// <summary>km</summary>
    public float DistanceInOppositeSide;
    public bool IsInOppositeSide, IsWheeling;
    public int WheeliesCount;
    public int RetryCount;
    public int HitCount;
    public BikeWheel? _frontRightWheel, _frontLeftWheel;
    /// <summary>Position at the end of the previous frame (the floating origin shifts it with the world).</summary>
    public Vector3 _previousPosition;
    /// <summary>Start offset plus one threshold per world shift, metres.</summary>
    public float WorldResetDistanceOffset;
    public string? _currentTrafficCarNameLeft, _currentTrafficCarNameRight;
    public int NearMisses;
    public float ComboTime;
    public AudioSource? _hornSource, _crashAudioSource, _fanceHitSound;
    public float _timeIncrement, _distanceIncrement;
    public int _secondsMultiple, _distanceMultiple;
    public int worldCounter, endlessCounter;
    public int timeTrileCount;
    public bool _bikeIsInCrashedState;
    public Vector3 _startingPoint;
    public int scifiAdDist = -1, endlessAdDist = -1, worldAdDist = -1;
    public bool raceStarted;
    public float origDownForce;
    /// <summary>Highest combo of the run.</summary>
    public int MaxCombo => _maxCombo;

    /// <summary>The bike counts for the run (a bike outside a run, without a dashboard, stays inert).</summary>
    public bool IsRunBike { get; private set; }

    /// <summary>The run controller's live flag.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public bool GameStarted => HR_GamePlayHandler.Instance?.GameStarted ?? false;

    private bool subscribedPatch;
    private bool adBreakRunning;

    protected override void Awake()
    {
        registered = this;
        // The delayed calls of a ride (a wheelie's count, the protection after a respawn) are found now.
        PrepareInvoke(nameof(CountWheelie));
        PrepareInvoke(nameof(AfterTime));
        PrepareInvoke(nameof(ChangeIndexAfterTime));
        PrepareInvoke(nameof(EnablePlayerCollisions));
        _startingPoint = Transform.Position;
        _previousPosition = _startingPoint;
        if (FindFirstOfType<HR_UIDashboardDisplay>() is null)
        {
            Log.Warn("HR_PlayerHandler: no in-run dashboard in the scene; the bike stays inert");
            Enabled = false;
            return;
        }
        IsRunBike = true;
        if (GameState.GameMode != HR_GamePlayHandler.GameMode.IslandMode) pointLight?.SetActive(false);
        _carController = GetComponentInParent<BikeController>();
        _rb = GetComponent<Rigidbody>() ?? _carController?.Rigid;
        if (_rb is not null) _rb.Drag = 0f;
        if (_carController is not null)
        {
            origDownForce = _carController.downForce;
            if (_carController.FrontWheels.Length > 0)
            {
                _frontRightWheel = _carController.FrontWheels[0];
                _frontLeftWheel = _carController.FrontWheels[^1];
            }
        }
        carController ??= GetComponent<BikeController>();
        if (maxSpeed != 0f && carController is not null)
        {
            // The selected bike's own speed step (the full-upgrade booster raises it before the run).
            maxSpeed = GarageManager.GetBikeSpeed(GameState.CurrentCar);
            if (maxSpeed > 0f) carController.maxspeed = maxSpeed;
        }
        CustomAd.Load_InterAd();
        if (DeviceInfo.IsLowTotalRAM()) OffMirrorCameras();
    }

    protected override void OnEnable()
    {
        if (!IsRunBike) return;
        OnPlayerSpawned?.Invoke(this);
        var run = HR_GamePlayHandler.Instance;
        if (run?.countDownAnim is not null) run.countDownAnim.Enabled = true;
        if (carController is not null && !carController.engineRunning) carController.StartEngine();

        var props = GameProperties.Instance;
        var mixer = BikeController.Settings.audioMixer;
        _hornSource ??= HR_CreateAudioSource.NewAudioSource(mixer, GameObject, "Horn", 10f, 100f, 1f, props?.hornClip, true, false, false);
        AudioClip? crash = props is { crashAudioClips.Count: > 0 } ? props.crashAudioClips[0] : null;
        if (_crashAudioSource is null)
        {
            _crashAudioSource = HR_CreateAudioSource.NewAudioSource(GameObject, "Crash", 10f, 100f, 1f, crash, false, false, false);
            if (DisableBikeSoundOnCrash) _crashAudioSource.Transform.SetParent(Transform.Root, true);
        }
        _fanceHitSound ??= HR_CreateAudioSource.NewAudioSource(mixer, GameObject, "fancehit", 10f, 100f, 1f, props?.hitSound, false, false, false);

        HR_GamePlayHandler.RaceStarted += OnRaceStarted;
        if (GameState.CurrentEnvironment == GameState.Environment.SciFi || GameState.GameMode == HR_GamePlayHandler.GameMode.EndlessMode)
        {
            MovePatch.onPlayerTriggerAction += SciFi_Ad_Cond;
            subscribedPatch = true;
        }
        Invoke(nameof(ChangeIndexAfterTime), 5f);
    }

    protected override void OnDisable()
    {
        if (!IsRunBike) return;
        RunTally.BikeFinished(this);
        // The run's distance goes into the lifetime total, rounded to one decimal.
        GameState.TotalDistanceCovered += (float)RoundDistance(Distance);
        LeaderboardUIManager.UpdateDistanceToServer();
        HR_GamePlayHandler.RaceStarted -= OnRaceStarted;
        OnGameOver?.Invoke(this);
        raceStarted = false;
        if (subscribedPatch) MovePatch.onPlayerTriggerAction -= SciFi_Ad_Cond;
        subscribedPatch = false;
        OffMirrorCameras();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(registered, this)) registered = null;
        Traffic.HR_TrafficCar.ForgetRider(Transform.Root.GameObject);
    }

    /// <summary>A distance in km rounded to one decimal, halves away from zero.</summary>
    public static double RoundDistance(double km) => Math.Round(km, 1, MidpointRounding.AwayFromZero);

    /// <summary>Starts counting travel from a position (after the bike was put somewhere).</summary>
    public void ResetTravelFrom(Vector3 position) => _previousPosition = position;

    private void OnRaceStarted() => raceStarted = true;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "called by name through Invoke, which looks up instance methods")]
    private void ChangeIndexAfterTime()
    {
        if (!Prefs.HasKey(BoosterKeys.LastBikeIndex)) return;
        int own = Prefs.GetInt(BoosterKeys.LastBikeIndex, -1);
        if (own == -1) return;
        int bikes = PlayerBikes.Instance?.bikes.Length ?? PlayerBikes.BikeCount;
        if (own >= 0 && own < bikes) GameState.CurrentCar = own;
        else Log.Warn($"HR_PlayerHandler: the saved own bike {own.ToString(CultureInfo.InvariantCulture)} ({BoosterKeys.LastBikeIndex}) is not in the bike table; the selected bike stays");
        Prefs.SetInt(BoosterKeys.LastBikeIndex, -1);
    }

    public void OffMirrorCameras()
    {
        foreach (var c in mirrorCameras)
            if (c is not null) c.GameObject.SetActive(false);
    }

    // ---- every physics step ----

    protected override void FixedUpdate()
    {
        if (_gameOver || !GameStarted) return;
        NearMissCheck();
        WheelieStep();
    }
}
