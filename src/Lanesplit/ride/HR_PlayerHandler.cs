using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Online;
using Lanesplit.Ride.Cameras;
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
/// total to the leaderboard. Crashes and respawns are in the other part of this class.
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
    public bool GameStarted => HR_GamePlayHandler.Instance?.GameStarted ?? false;

    private bool subscribedPatch;
    private bool adBreakRunning;

    protected override void Awake()
    {
        registered = this;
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
    }

    /// <summary>A distance in km rounded to one decimal, halves away from zero.</summary>
    public static double RoundDistance(double km) => Math.Round(km, 1, MidpointRounding.AwayFromZero);

    /// <summary>Starts counting travel from a position (after the bike was put somewhere).</summary>
    public void ResetTravelFrom(Vector3 position) => _previousPosition = position;

    private void OnRaceStarted() => raceStarted = true;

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

    public void DoWheelie(bool val)
    {
        Anim?.SetBool(RiderAnimator.WheelieParameter, val);
        if (val && WheelieAud is not null) WheelieAud.Play();
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (_gameOver || !GameStarted) return;
        float dt = Time.Delta;
        Speed = carController?.speed ?? 0f;
        TimeDriven += dt;
        var pos = Transform.Position;
        Distance = (pos.Z + WorldResetDistanceOffset) / 1000f;
        _time += dt;
        _timeIncrement += dt;
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.TimeTrialMode) _timerTimerTrial += dt;
        float travelled = Vector3.Distance(_previousPosition, pos) / 1000f;
        _distanceIncrement += travelled;
        if (_timeIncrement > 20f)
        {
            _secondsMultiple++;
            _timeIncrement = 0f;
            SendTwentySeconds(_secondsMultiple * 20);
        }
        if (_distanceIncrement > 0.5f)
        {
            _distanceIncrement = 0f;
            _distanceMultiple++;
            SendDistanceReached(_distanceMultiple * 500, HitCount, NearMisses, (int)MathF.Round(_time, MidpointRounding.AwayFromZero));
        }

        SpeedCamera();

        var props = GameProperties.Instance;
        int gainSpeed = props?._minimumSpeedForGainScore ?? 50;
        int highSpeed = props?._minimumSpeedForHighSpeed ?? 100;
        if (Speed >= gainSpeed) Score += (carController?.speed ?? 0f) * dt * RideTuning.ScorePerKmhSecond;
        if (Speed >= highSpeed)
        {
            HighSpeedCurrent += dt;
            HighSpeedTotal += dt;
        }
        else HighSpeedCurrent = 0f;
        if (Speed >= highSpeed * 0.5f && pos.X <= 0f && GameState.TrafficMode == HR_GamePlayHandler.TrafficMode.TwoWay)
        {
            IsInOppositeSide = true;
            OppositeSideCurrent += dt;
            OppositeSideTotal += dt;
            DistanceInOppositeSide += travelled;
        }
        else
        {
            IsInOppositeSide = false;
            OppositeSideCurrent = 0f;
        }
        _previousPosition = pos;
        ComboTime += dt;
        if (ComboTime >= RideTuning.ComboWindowSeconds) Combo = 0;
        RespawnCheck();
    }

    private void SpeedCamera()
    {
        var mode = GameState.GameMode;
        bool cameras = (mode == HR_GamePlayHandler.GameMode.EndlessMode && GameState.CurrentEnvironment != GameState.Environment.SciFi)
            || mode == HR_GamePlayHandler.GameMode.WorldTourMode;
        if (!cameras || Speed < RideTuning.SpeedCameraKmh) return;
        var police = PoliceChaseSystem._Instance;
        if (police is null || police._isFlashActive) return;
        police.CameraFlash();
        police._isFlashActive = true;
    }

    private static void SendTwentySeconds(int seconds)
    {
        OwnAnalytics.HR_PlayerHandler_OnTwentySeconds(seconds);
    }

    private static void SendDistanceReached(int metres, int hits, int nearMisses, int seconds)
    {
        OwnAnalytics.HR_PlayerHandler_OnDistanceReached(metres, hits, nearMisses, seconds);
    }

    // ---- every physics step ----

    protected override void FixedUpdate()
    {
        if (_gameOver || !GameStarted) return;
        NearMissCheck();
        WheelieStep();
    }

    /// <summary>Near-miss points for a combo (after it was raised): clamp(combo / 1.5, 1, 20) x 100.</summary>
    public static float NearMissPoints(int combo) => Math.Clamp(combo / 1.5f, 1f, 20f) * 100f;

    private void NearMissCheck()
    {
        var ctl = carController;
        if (ctl is null) return;
        var props = GameProperties.Instance;
        float reach = props?._distanceForNearMiss ?? 3.5f;
        int gain = props?._minimumSpeedForGainScore ?? 50;
        int mask = RideLayers.TrafficMask;
        var com = ctl.COM is not null ? ctl.COM.Position : Transform.Position;
        var origin = com + new Vector3(0f, 0.75f, 0f);
        var right = Transform.Right;

        if (Physics.Raycast(origin, -right, out var hit, reach, mask, QueryTriggerInteraction.Ignore))
            _currentTrafficCarNameLeft = hit.GameObject.Name;
        else
        {
            if (_currentTrafficCarNameLeft is not null && Speed > gain * 2) ScoreNearMiss(HR_DynamicScoreDisplayer.Side.Left);
            _currentTrafficCarNameLeft = null;
        }

        if (Physics.Raycast(origin, right, out hit, reach, mask, QueryTriggerInteraction.Ignore))
            _currentTrafficCarNameRight = hit.GameObject.Name;
        else
        {
            if (_currentTrafficCarNameRight is not null && Speed > gain) ScoreNearMiss(HR_DynamicScoreDisplayer.Side.Right);
            _currentTrafficCarNameRight = null;
        }

        if (ctl.highBeamHeadlightsOn && Physics.Raycast(com, Transform.Forward, out hit, 40f, mask, QueryTriggerInteraction.Ignore))
            hit.Transform.GameObject.SendMessage("ChangeLines");

        var horn = _hornSource;
        if (horn is not null)
        {
            if (ctl.highBeamHeadlightsOn) { if (!horn.IsPlaying) horn.Play(); }
            else if (horn.IsPlaying) horn.Stop();
        }
    }

    private void ScoreNearMiss(HR_DynamicScoreDisplayer.Side side)
    {
        NearMisses++;
        ComboTime = 0f;
        Combo++;
        _maxCombo = Math.Max(_maxCombo, Combo);
        float points = NearMissPoints(Combo);
        Score += points;
        OnNearMiss?.Invoke((int)points, side);
    }

    private void WheelieStep()
    {
        var ctl = carController;
        if (ctl is null) return;
        float w = ctl.inputs.wheelieInput;
        if (w > 0.25f && UseOldWheelie) ctl.downForce = 25f;
        if (w >= 1f && !IsWheeling)
        {
            // The arcade controller keeps the body's rotation frozen at all times.
            if (UseOldWheelie)
            {
                SetFrontSuspension(1f);
                ctl.downForce = 25f;
            }
            else DoWheelie(true);
            IsWheeling = true;
            Invoke(nameof(CountWheelie), 1f);
            CameraManager.Instance?.Wheelie(true);
            Log.Info("Wheelie true");
        }
        else if (w < 1f && IsWheeling)
        {
            if (UseOldWheelie)
            {
                SetFrontSuspension(0.15f);
                Invoke(nameof(AfterTime), 1f);
            }
            else DoWheelie(false);
            IsWheeling = false;
            CancelInvoke(nameof(CountWheelie));
            CameraManager.Instance?.Wheelie(false);
            Log.Info("Wheelie false");
        }
    }

    private void SetFrontSuspension(float d)
    {
        if (_frontRightWheel is not null) _frontRightWheel.suspensionDistance = d;
        if (_frontLeftWheel is not null) _frontLeftWheel.suspensionDistance = d;
    }

    private void AfterTime()
    {
        if (carController is not null) carController.downForce = origDownForce;
        Log.Info("Back to origiForce");
    }

    private void CountWheelie()
    {
        WheeliesCount++;
        RunHooks.PerformedWheelie?.Invoke();
    }

    // ---- distance ad break ----

    /// <summary>Counts a patch trigger towards the distance-based interstitial and runs the ad break
    /// when the remote interval is reached (an interval of 0 or less switches it off).</summary>
    public async void SciFi_Ad_Cond()
    {
        try
        {
            var rc = RemoteConfigManager_Firebase.Instance;
            if (GameState.GameMode == HR_GamePlayHandler.GameMode.EndlessMode)
            {
                long n = 0;
                rc?.GetRemoteConfig("InterAd_onDistace_Endless_Mode", RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out n);
                if (n <= 0) return;
                endlessAdDist++;
                if (endlessAdDist < n) return;
                Log.Error("Endless Ad : DistCove:" + endlessAdDist.ToString(CultureInfo.InvariantCulture) + "Remote Dist:" + n.ToString(CultureInfo.InvariantCulture));
                if (CustomAd.IsInterAdLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial))
                {
                    endlessAdDist = -1;
                    await AdBreak();
                }
                else CustomAd.Load_InterAd();
            }
            else if (GameState.CurrentEnvironment == GameState.Environment.SciFi)
            {
                long n = 0;
                rc?.GetRemoteConfig("InterAd_onDistace_SciFi_Env", RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out n);
                if (n <= 0) return;
                scifiAdDist++;
                if (n / 3.9 > scifiAdDist) return;
                Log.Error("SciFi Ad : DistCove:" + scifiAdDist.ToString(CultureInfo.InvariantCulture) + "Remote Dist:" + n.ToString(CultureInfo.InvariantCulture));
                if (CustomAd.IsInterAdLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial))
                {
                    scifiAdDist = 0;
                    await AdBreak();
                }
                else CustomAd.Load_InterAd();
            }
        }
        catch (Exception e)
        {
            Log.Error("HR_PlayerHandler.SciFi_Ad_Cond: " + e.Message);
        }
    }

    /// <summary>Tags the next interstitial with the run-complete screen.</summary>
    internal static void TagInterstitialComplete()
    {
        AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Interstitial, AdRevenueAnalytics.ScreenName.Complete);
    }

    private async Task AdBreak()
    {
        if (adBreakRunning) return;
        adBreakRunning = true;
        try
        {
            CustomAd.ShowAdBgWithTimer(true, "Ad Break . . . 3");
            await EngineTask.Delay(1000);
            CustomAd.ShowAdBgWithTimer(true, "Ad Break . . . 2");
            await EngineTask.Delay(1000);
            CustomAd.ShowAdBgWithTimer(true, "Ad Break . . . 1");
            await EngineTask.Delay(1000);
            TagInterstitialComplete();
            CustomAd.Show_InterAd(1f);
            CustomAd.ShowAdBgWithTimer(false, "");
        }
        finally { adBreakRunning = false; }
    }
}
