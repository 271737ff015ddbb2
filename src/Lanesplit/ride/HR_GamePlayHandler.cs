using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu;
using Lanesplit.Modes;
using Lanesplit.Ride.Hints;
using Lanesplit.Ride.Hud;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride;

/// <summary>
/// The controller of one run: it places the spawn point and camera at the mode's start, plays the
/// gameplay soundtrack, spawns the selected bike once the road exists, runs the start sequence that
/// ends in <see cref="RaceStarted"/>, pauses and resumes, restarts the scene or returns to the main
/// menu, and switches the pause button off when a mode announces the end of the run.
/// </summary>
public partial class HR_GamePlayHandler
{
    public enum DayOrNight
    {
        Day = 0,
        Night = 1,
        Rainy = 2,
    }

    /// <summary>Build index of the main menu.</summary>
    public const int MainMenuIndex = 1;

    /// <summary>Real seconds the spawn may take before the run gives up and returns to the menu.</summary>
    public static float SpawnTimeoutSeconds = DefaultSpawnTimeoutSeconds;
    public const float DefaultSpawnTimeoutSeconds = 20f;

    /// <summary>The key that records that the first run's opening animation has played.</summary>
    public const string GameplayOnboardingPref = GameplayOnboardingScript.GameplayOnboardingPref;

    /// <summary>The text shown when a run cannot start.</summary>
    public const string SpawnFailedMessage = "The bike could not be loaded. Please try again.";

    private static HR_GamePlayHandler? registered;

    /// <summary>The controller of the loaded run scene.</summary>
    public static HR_GamePlayHandler? Instance => registered.IsAlive() ? registered : null;

    /// <summary>The start sequence ended: the race is on.</summary>
    public static event Action? RaceStarted;
    public static event Action? OnPaused;
    public static event Action? OnResumed;

    /// <summary>Start-patch counter of the endless highway run, cycling 1..7.</summary>
    public static int patchCounterBikeSpawn;

    /// <summary>Start z of the endless highway run by counter value 1..7.</summary>
    public static readonly float[] HighwayStartZ = { 50f, 1335f, 2580f, 4005f, 5340f, 6675f, 8010f };

    static HR_GamePlayHandler()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            registered = null;
            RaceStarted = null;
            OnPaused = null;
            OnResumed = null;
            patchCounterBikeSpawn = 0;
            SpawnTimeoutSeconds = DefaultSpawnTimeoutSeconds;
        });
    }

    // ---- scene-set references ----

    /// <summary>The 3-2-1 start countdown; enabled by the bike when it becomes active.</summary>
    public StartCountdown? countDownAnim;
    /// <summary>The highway traffic pool's object, shown or hidden by <see cref="EnableDisableTraffic"/>.</summary>
    public GameObject? Traffic;
    public DayOrNight dayOrNight = DayOrNight.Day;
    public Canvas? gameplayCanvas;
    public Transform? spawnLocation;
    public Transform? spawnCamera;
    public Label? dailyChallengeObjectiveText;
    public GameObject? dailyChallengeObjectiveTween;
    /// <summary>The 3-2-1 shown while a paused run resumes; pause requests wait while it shows.</summary>
    public GameObject? pauseAnim;
    public Button? pauseBtn;

    // ---- run state ----

    /// <summary>The spawned bike; empty until the spawn completes.</summary>
    public GameObject? player;
    public float _minimumSpeed = 20f;
    /// <summary>The run is live: the bike scores and traffic moves.</summary>
    public bool GameStarted;
    public bool isStartCountDownFinished;
    public bool _paused;
    /// <summary>The bike instance before and after it is handed to the vehicle controller.</summary>
    public GameObject? go;
    public AudioSource? _gameplaySoundtrack;
    public readonly List<AsyncHandle> _AllBikeRelease = new();
    public float zPostionBike;
    public bool istraffic = true;

    /// <summary>The start sequence has reached the race start.</summary>
    public bool RaceIsOn { get; private set; }

    /// <summary>What this run decided at its start (<see cref="PlanRun"/>).</summary>
    public RunContext? Context { get; private set; }

    /// <summary>Decides the run once, from the menus' choices; the road builder, spawner, traffic
    /// and bike read it from here.</summary>
    public RunContext PlanRun(GameMode mode)
    {
        Context = RunContext.ForRun(mode);
        RunContext.Building(Context);
        return Context;
    }

    private bool spawnRequested;
    private bool spawnFailed;
    private bool leaving;

    protected override void Awake()
    {
        registered = this;
        RunContext.Building(null); // the live controller answers for its run from now on
        RunTally.RunStarted();
        if (countDownAnim is not null) countDownAnim.Enabled = false;
        RideLayers.Apply();
        if (GameState.GameMode != GameMode.EndlessMode || GameState.CurrentEnvironment != GameState.Environment.Highway)
        {
            Log.Info("Deset Env Selected Camera Position ");
            zPostionBike = 50f;
            GetCameraZPosition(50f);
        }
        else
        {
            Log.Info("Highway Env Selected Camera Position ");
            patchCounterBikeSpawn++;
            if (patchCounterBikeSpawn > 7) patchCounterBikeSpawn = 1;
            zPostionBike = HighwayStartZ[patchCounterBikeSpawn - 1];
            GetCameraZPosition(zPostionBike);
        }
        RunClock.RunTime();
        if (Settings.IsGameplayMusicOn)
        {
            RunClock.StartSilent();
            var clips = GameProperties.Instance?.gameplayClips;
            if (clips is { Count: > 0 } && Settings.IsBackgroundMusicOn)
            {
                var clip = clips[Rng.Range(0, clips.Count)];
                _gameplaySoundtrack = HR_CreateAudioSource.NewAudioSource(GameObject, "GamePlay Soundtrack", 0f, 0f, 0.15f, clip, true, true, false);
            }
        }
    }

    protected override void OnEnable()
    {
        HR_PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;
        RunEnd.Ended += OnRunEnded;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;
        RunEnd.Ended -= OnRunEnded;
        if (Engine.Engine.Current is not null) Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        foreach (var h in _AllBikeRelease)
            if (h.IsValid()) Catalogue.Release(h);
        _AllBikeRelease.Clear();
    }

    // The singletons of a run scene let go of themselves as the scene goes: a static left pointing
    // at a destroyed one holds the whole old scene (its objects reach one another) through the
    // scene change's collection, and the old scene then sits in the old generation until the next.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(registered, this)) registered = null;
    }

    protected override void Start()
    {
        if (pauseBtn is not null) pauseBtn.Interactable = true;
        GameState.IsFirstSession = false;
        if (gameplayCanvas is not null)
        {
            gameplayCanvas.Enabled = true;
            var group = gameplayCanvas.GetComponent<CanvasGroup>();
            if (group is not null) group.Alpha = 0f;
        }
    }

    protected override void Update()
    {
        // The sound comes back after a scene change once the run is under way (not while paused).
        if (AudioListener.Volume < 1f && !_paused && Time.TimeSinceSceneLoad > 0.5f)
            RunClock.FadeIn(Time.Delta);
    }

    // ---- spawn ----

    /// <summary>Loads the selected bike, spawns it through the vehicle controller and places it at
    /// the start. Called once by the road builder when the road exists.</summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameVoidBuilder))]
    public async void SpawnCar()
    {
        try
        {
            if (spawnRequested && player is null) return;
            spawnRequested = true;
            if (player is null)
            {
                var bikes = PlayerBikes.Instance?.bikes;
                if (bikes is null || bikes.Length == 0)
                {
                    FailSpawn("the bike catalogue is missing");
                    return;
                }
                if (GameState.CurrentEnvironment == GameState.Environment.SciFi && !GameState.IsSciFiBikeSelected)
                {
                    GameState.CurrentCar = 12;
                    Log.Error("Forcely Selected SciFi Bike");
                }
                int index = Math.Clamp(GameState.CurrentCar, 0, bikes.Length - 1);
                string key = bikes[index].gameplayBike;
                var builtIn = Prefab.Get(key);
                if (builtIn is null && App.Reachability == NetworkReachability.NotReachable)
                {
                    var size = Catalogue.GetDownloadSizeAsync(key);
                    long bytes = size.IsDone && size.Status == AsyncStatus.Succeeded ? size.Result : 0;
                    Catalogue.Release(size);
                    if (bytes >= 1)
                    {
                        FailSpawn("bike '" + key + "' is not downloaded and there is no internet");
                        return;
                    }
                }
                if (builtIn is not null) OnTemplateReady(builtIn.Instantiate());
                else
                {
                    var load = Catalogue.LoadAssetAsync<GameObject>(key);
                    load.Completed += h =>
                    {
                        if (!this.IsAlive()) { Catalogue.Release(h); return; }
                        _AllBikeRelease.Add(h);
                        if (h.Status == AsyncStatus.Succeeded && h.Result is { } template)
                        {
                            var copy = EngineObject.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
                            if (copy is not null) OnTemplateReady(copy);
                        }
                        else Log.Error("HR_GamePlayHandler: loading bike '" + key + "' failed: " + (h.OperationException?.Message ?? "no result"));
                    };
                }
                double started = Time.RealtimeSinceStartup;
                bool spawned = await WaitUntil(() => player is not null || !this.IsAlive() || Time.RealtimeSinceStartup - started > SpawnTimeoutSeconds, 50);
                if (!this.IsAlive() || !spawned) return;
                if (player is null)
                {
                    FailSpawn("no bike came from the spawn within " + SpawnTimeoutSeconds.ToString("0", CultureInfo.InvariantCulture) + " s");
                    return;
                }
            }
            PlaceBike();
        }
        catch (Exception e)
        {
            Log.Error("HR_GamePlayHandler.SpawnCar: " + e);
        }
    }

    private void OnTemplateReady(GameObject instance)
    {
        go = instance;
        var bike = instance.GetComponent<BikeController>();
        if (bike is null)
        {
            Log.Error("HR_GamePlayHandler: the bike template '" + instance.Name + "' has no vehicle controller");
            return;
        }
        Vector3 position = spawnLocation?.Position ?? new Vector3(0f, 0f, zPostionBike);
        var rotation = spawnLocation?.Rotation ?? Quaternion.Identity;
        if (GameState.GameMode == GameMode.IslandMode)
        {
            var rows = IslandModeLevels.Instance?.levels;
            int row = GameState.CurrentIslandLevel - 1;
            if (rows is not null && row >= 0 && row < rows.Length) position = rows[row].SpawnPosition;
        }
        BikeController.Spawn(bike, position, rotation, true, false, true);
        player = bike.GameObject;
    }

    private void PlaceBike()
    {
        var handler = player?.GetComponent<HR_PlayerHandler>();
        if (GameState.GameMode == GameMode.IslandMode && spawnLocation is not null)
        {
            // Island and angle-jump levels start at their own start point (their controllers set it).
            float z = spawnLocation.Position.Z;
            zPostionBike = z;
            if (handler is not null) handler.WorldResetDistanceOffset = -z;
            GetpalyerCameraPos(z);
        }
        else if (GameState.GameMode != GameMode.EndlessMode || GameState.CurrentEnvironment != GameState.Environment.Highway)
        {
            Log.Info("Player Position  For Desert Env");
            zPostionBike = 50f;
            if (handler is not null) handler.WorldResetDistanceOffset = -50f;
            GetpalyerCameraPos(50f);
        }
        else
        {
            Log.Info("Player Position  For Highway Env");
            if (patchCounterBikeSpawn > 7 || patchCounterBikeSpawn < 1) patchCounterBikeSpawn = 1;
            float z = HighwayStartZ[patchCounterBikeSpawn - 1];
            zPostionBike = z;
            if (handler is not null) handler.WorldResetDistanceOffset = -z;
            GetpalyerCameraPos(z);
            if (handler is not null) handler.Distance = 0;
        }
        var bike = player?.GetComponent<BikeController>();
        if (bike is not null)
        {
            if (GameState.GameMode != GameMode.RacingMode) bike.Rigid.Velocity = new Vector3(0f, 0f, _minimumSpeed / RideTuning.StartPushDivisor);
            if (dayOrNight is DayOrNight.Night or DayOrNight.Rainy) bike.lowBeamHeadlightsOn = true;
        }
        if (handler is not null) handler.ResetTravelFrom(player!.Transform.Position);
    }

    private void FailSpawn(string why)
    {
        if (spawnFailed) return;
        spawnFailed = true;
        Log.Error("HR_GamePlayHandler: the run cannot start: " + why);
        RunNotice.Show(SpawnFailedMessage);
        MainMenu();
    }

    /// <summary>Puts the spawn camera at (0, 0, z) with no rotation.</summary>
    public void GetCameraZPosition(float indexC)
    {
        if (spawnCamera is null) return;
        spawnCamera.SetPositionAndRotation(new Vector3(0f, 0f, indexC), Quaternion.Identity);
    }

    /// <summary>Moves the spawn point to z and puts the bike there with no rotation.</summary>
    public void GetpalyerCameraPos(float index)
    {
        Vector3 at;
        if (spawnLocation is not null)
        {
            var p = spawnLocation.Position;
            spawnLocation.Position = new Vector3(p.X, p.Y, index);
            at = spawnLocation.Position;
        }
        else at = new Vector3(player?.Transform.Position.X ?? 0f, player?.Transform.Position.Y ?? 0f, index);
        if (player is null) return;
        var rb = player.GetComponent<Rigidbody>();
        if (rb is not null) rb.Teleport(at, Quaternion.Identity);
        else player.Transform.SetPositionAndRotation(at, Quaternion.Identity);
    }

    /// <summary>Completes on the main thread once the predicate holds (checked first, then every
    /// <paramref name="sleep"/> ms); false when the engine stopped first.</summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameResultBuilder<>))]
    public static async Task<bool> WaitUntil(Func<bool> predicate, int sleep)
    {
        var engine = Engine.Engine.Current;
        while (!predicate())
        {
            if (engine is null || Engine.Engine.Current != engine) return false;
            await EngineTask.Delay(sleep);
        }
        return true;
    }

    // ---- start sequence ----

    private void OnPlayerSpawned(HR_PlayerHandler bike)
    {
        GameStarted = false;
        RaceIsOn = false;
        StartRoutine(StartSequence(bike));
    }

    private IEnumerator StartSequence(HR_PlayerHandler bike)
    {
        yield return Wait.Seconds(RideTuning.ControlAfterSeconds);
        var controller = bike.IsAlive() ? bike.carController : null;
        if (GameState.GameMode != GameMode.RacingMode)
        {
            GameStarted = true;
            // The start's 3-2-1 ends as the rider gets the bike (in a race: as the race starts).
            countDownAnim?.Go();
        }
        controller?.SetCanControl(true);
        yield return Wait.Seconds(RideTuning.ObjectivePhaseAfterSeconds);

        var challenge = GameState.GameMode == GameMode.ChallengeMode ? ChallengeModeController._Instance : null;
        if (DailyChallenges.DailyChallengeActive && GameState.GameMode != GameMode.EndlessMode)
        {
            if (dailyChallengeObjectiveTween is not null) dailyChallengeObjectiveTween.SetActive(true);
            yield return FrozenObjective();
        }
        else if (GameState.GameMode == GameMode.ChallengeMode)
        {
            if (challenge?.objectiveTween is not null) challenge.objectiveTween.SetActive(true);
            yield return FrozenObjective();
        }
        // A race's count falls on "GO!" as the race starts.
        if (GameState.GameMode == GameMode.RacingMode) countDownAnim?.CountTo(FinalWaitSeconds);
        yield return Wait.Seconds(FinalWaitSeconds);

        // A first run waits for the opening animation (none yet: one frame).
        if (Prefs.GetInt(GameplayOnboardingPref, 0) == 0)
        {
            float duration = GameplayOnboardingScript.AnimationDuration;
            yield return duration > 0f ? Wait.Seconds(duration) : null;
        }

        if (challenge is not null)
        {
            if (challenge.taskTween is not null) challenge.taskTween.SetActive(true);
            challenge.isGameRunning = true;
        }
        var group = gameplayCanvas?.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            group.Alpha = 1f;
            group.BlocksRaycasts = true;
        }
        GameStartedd(bike);
        CountDownFinished();
    }

    /// <summary>Seconds between the objective phase and the race start.</summary>
    public const float FinalWaitSeconds = 3.5f;

    /// <summary>Real seconds the objective holds the run frozen.</summary>
    public const float ObjectiveFreezeSeconds = 4f;

    /// <summary>The objective's freeze is holding the run (time scale 0).</summary>
    public bool ObjectiveFrozen { get; private set; }

    private bool resumeCounting;

    private IEnumerator FrozenObjective()
    {
        RunClock.FreezeSilently();
        ObjectiveFrozen = true;
        yield return Wait.Realtime(ObjectiveFreezeSeconds);
        ObjectiveFrozen = false;
        // A pause taken during the freeze holds the run until the player resumes; the resume
        // countdown then gives the time back.
        bool held = _paused || resumeCounting;
        if (held) yield return Wait.Until(() => !_paused && !resumeCounting);
        RunClock.Thaw(runTime: !held);
    }

    private void GameStartedd(HR_PlayerHandler bike)
    {
        var controller = bike.IsAlive() ? bike.carController : null;
        if (GameState.GameMode == GameMode.RacingMode && controller is not null)
            controller.Rigid.Velocity = new Vector3(0f, 0f, _minimumSpeed / RideTuning.StartPushDivisor);
        controller?.SetCanControl(true);
        GameStarted = true;
        RaceIsOn = true;
        if (GameState.GameMode == GameMode.RacingMode) countDownAnim?.Go();
        RaceStarted?.Invoke();
    }

    private void CountDownFinished()
    {
        isStartCountDownFinished = true;
        RunHooks.SetCrossAdButtonVisible?.Invoke(true);
    }

    // ---- pause ----

    /// <summary>Pauses or resumes the run; ignored while the resume countdown shows, while a hint
    /// holds the run paused (its own button resumes it), while the revive offer holds the run and
    /// once the scene is being left.</summary>
    public void PauseResume()
    {
        if (pauseAnim is not null && pauseAnim.ActiveSelf) return;
        if (OnBoardGamePlay.Instance is { PausesGame: true }) return;
        if (RevivePanelController.instance is { HoldsRun: true }) return;
        if (resumeCounting || leaving) return;
        _paused = !_paused;
        if (_paused)
        {
            RunClock.Pause();
            OnPaused?.Invoke();
        }
        else
        {
            pauseAnim?.SetActive(true);
            AdsManager_AdmobMediation.Instance?.HideBanner(AdsManager_AdmobMediation.BannerType.LargeBannerType);
            StartRoutine(ResumeDelay());
            OnResumed?.Invoke();
        }
    }

    /// <summary>Runs the resume countdown after the banner panel closed (the pause state is untouched).</summary>
    public void Anim321()
    {
        Log.Info("Anim-3-2-1");
        RunHooks.SetCrossAdButtonVisible?.Invoke(false);
        pauseAnim?.SetActive(true);
        StartRoutine(ResumeDelay());
    }

    /// <summary>Seconds the resume countdown holds the run frozen.</summary>
    public const float ResumeCountdownSeconds = 2.4f;

    private IEnumerator ResumeDelay()
    {
        resumeCounting = true;
        float left = ResumeCountdownSeconds;
        while (left > 0f)
        {
            yield return null;
            left -= Time.UnscaledDelta;
        }
        resumeCounting = false;
        pauseAnim?.SetActive(false);
        // Resumed inside the objective's freeze: the freeze still holds the run.
        RunClock.Resume(stillFrozen: ObjectiveFrozen);
        RunHooks.SetCrossAdButtonVisible?.Invoke(true);
    }

    // ---- leaving ----

    /// <summary>Restarts the run scene (one retry when the first attempt fails).</summary>
    public void ReloadScene()
    {
        if (leaving) return;
        leaving = true;
        Reload(Engine.Scenes.ActiveIndex);
    }

    // Static, as is the way to the menu: awaits that held this handler would hold the old scene
    // through the scene change's collection.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameVoidBuilder))]
    private static async void Reload(int index)
    {
        try
        {
            await LoadSceneOnce(index, hideCross: true);
        }
        catch (OperationCanceledException)
        {
            // The engine is shutting down mid-restart: nothing to retry.
        }
        catch (Exception first)
        {
            Log.Error("HR_GamePlayHandler.ReloadScene: " + first.Message + "; trying once more");
            try { await LoadSceneOnce(index, hideCross: false); }
            catch (OperationCanceledException) { }
            catch (Exception second) { Log.Error("HR_GamePlayHandler.ReloadScene: " + second); }
        }
    }

    /// <summary>Returns to the main menu.</summary>
    public void MainMenu()
    {
        leaving = true;
        ToMainMenu();
    }

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameVoidBuilder))]
    private static async void ToMainMenu()
    {
        try
        {
            Analytics.AdRevenueAnalytics.Instance?.ResetData_ModeAndLevels();
            // Leaving from the pause panel must not carry the frozen time and paused sound into the menu.
            RunClock.Reset();
            CollectGarbage();
            await EngineTask.Delay(100);
            var op = Engine.Scenes.LoadAsync(MainMenuIndex) ?? throw new InvalidOperationException("the main menu is not in the build list");
            await WaitUntil(() => op.IsDone, 50);
        }
        catch (OperationCanceledException)
        {
            // The engine is shutting down on the way to the menu.
        }
        catch (Exception e)
        {
            Log.Error("HR_GamePlayHandler.MainMenu: " + e);
        }
    }

    /// <summary>
    /// The full collection of a scene change. Run at the press, it would find the whole run still
    /// alive, free almost nothing and stop that frame for as long as the run's heap takes to mark
    /// (over 10 ms on the world tour's road); the scene system runs it once the old scene is gone.
    /// </summary>
    private static void CollectGarbage() => Engine.Scenes.CollectGarbageAtNextChange();

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameTaskBuilder))]
    private static async Task LoadSceneOnce(int index, bool hideCross)
    {
        if (hideCross) RunHooks.SetCrossAdButtonVisible?.Invoke(false);
        RunClock.Reset();
        CollectGarbage();
        await EngineTask.Delay(100);
        var op = Engine.Scenes.LoadAsync(index) ?? throw new InvalidOperationException("scene " + index.ToString(CultureInfo.InvariantCulture) + " is not in the build list");
        await WaitUntil(() => op.IsDone, 50);
    }

    // ---- end of the run, traffic, scene loads ----

    private void OnRunEnded(HR_PlayerHandler bike, RunOutcome outcome) => EndRun();

    private void EndRun()
    {
        if (pauseBtn is not null) pauseBtn.Interactable = false;
        GameStarted = false;
    }

    private void OnSceneLoaded(Scene scene)
    {
        RunClock.Reset();
    }

    /// <summary>Shows or hides the highway traffic.</summary>
    public void EnableDisableTraffic()
    {
        istraffic = !istraffic;
        if (Traffic is null) return;
        for (int i = 0; i < Traffic.Transform.ChildCount; i++) Traffic.Transform.GetChild(i).GameObject.SetActive(istraffic);
        Traffic.SetActive(istraffic);
    }
}
