using System.Collections;
using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using Lanesplit.Ride.Hints;
using Lanesplit.Ride.World;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Navigation;

/// <summary>
/// The pause and end-of-run controller of a run scene. It shows the pause menu and its banners when
/// the run pauses, pauses the run by itself when the window gets its focus back, plays the end music
/// when the run ends, and carries the ways out of the scene: restart, next level, back to the main
/// menu, the bike-upgrade request and the booster panel offered before a restart or the next level.
/// Each way out acts once per scene, and once one has started the others do nothing, so a double
/// press never advances two levels or loads two scenes.
/// </summary>
public sealed class HR_OptionsHandler : Component
{
    private static HR_OptionsHandler? registered;

    /// <summary>The handler of the loaded run scene.</summary>
    public static HR_OptionsHandler? instance => registered.IsAlive() ? registered : null;

    /// <summary>Request to the main menu: run its bike-upgrade sequence after returning; cleared when a run scene starts.</summary>
    public static bool forchellengingModeBol;

    /// <summary>The remote switch of the booster panel.</summary>
    public const string BoosterPanelSwitch = "PowerupPanel_BeforeGameplay";
    /// <summary>The remote number that picks the pause panel's banner (1 native, 2 large, else none).</summary>
    public const string PauseBannerSetting = "Banners_Paused";
    public const string NoNextLevelMode = "GameMode Not Selected to Challenge Or Racing";
    /// <summary>Real seconds between the results' statistics and the end music.</summary>
    public const float MusicDelaySeconds = 1.5f;

    static HR_OptionsHandler()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            registered = null;
            forchellengingModeBol = false;
        });
    }

    // ---- scene-set references (each may be absent) ----

    public EndlessModeAnalyticsController? EndlessAnalytics;
    public ChallengeModeAnalyticsController? ChallengeAnalytics;
    public RacingModeAnalyticsController? RacingAnalytics;
    public TimeTrialModeAnalyticsController? TimeTrialAnalytics;
    public WorldTourModeAnalytics? WorldTourAnalytics;
    public BoosterPanels? BoosterPanel;
    public GameObject? pausedMenu, pauseNativeBanner, menuLoading;
    public Button? pauseRestartButton, endMainMenuButton, endRestartButton, endFailRestartButton, endNextButton, endRaceRestartButton;
    public Button? tryModeBtn;
    /// <summary>The in-run bike-gate popup object (hidden in challenge and racing runs until the next-level gate needs it).</summary>
    public GameObject? popUpBikeUpgradeGameplay;
    /// <summary>The road's data; its patch handles are released on the way to the menu.</summary>
    public EnviornmentSpawningData? EnviornmentSpawningData;

    // ---- state ----

    public bool _challengeWon;
    /// <summary>The run has ended.</summary>
    public bool isGameOver;
    /// <summary>Suppresses the focus auto-pause.</summary>
    public bool isStopPausePanelOnFocus;
    /// <summary>The remote switch of the booster panel as last read.</summary>
    public bool IsShowingBooster;
    public bool isClicked_MM, isNewRestartCalled, isNextLevel, isHanldeOnNextLevelBtnClicked;

    /// <summary>The end music, once it plays.</summary>
    public AudioSource? Music { get; private set; }

    /// <summary>A way out of the scene (menu, restart, next level) has started.</summary>
    public bool IsLeaving => isClicked_MM || isNewRestartCalled;

    private int stopFocusToken;

    protected override void Awake()
    {
        registered = this;
        var mode = GameState.GameMode;
        if (mode is GameMode.ChallengeMode or GameMode.RacingMode) popUpBikeUpgradeGameplay?.SetActive(false);
        if (tryModeBtn is not null)
        {
            tryModeBtn.GameObject.SetActive(false);
            if (OffersOtherMode(mode)) tryModeBtn.GameObject.SetActive(true);
            tryModeBtn.OnClick.AddListener(TryOtherMode);
        }
    }

    /// <summary>The pause menu offers the other mode while it is still locked: the endless run from a
    /// challenge, the challenges from an endless run.</summary>
    public static bool OffersOtherMode(GameMode mode) =>
        (mode == GameMode.ChallengeMode && !GameState.IsEndlessModeUnlocked) ||
        (mode == GameMode.EndlessMode && !GameState.IsChallengeModeUnlocked);

    protected override void OnEnable()
    {
        registered = this;
        HR_GamePlayHandler.OnPaused += OnPaused;
        HR_GamePlayHandler.OnResumed += OnResumed;
        ChallengeModeController.OnLevelWin += OnChallengeWon;
        ChallengeModeController.OnLevelFail += OnChallengeFailed;
        EndlessModeController.OnEndlessModeGameOver += OnModeOver;
        TimeTrialModeController.OnTimeTrialGameOver += OnTimeTrialOver;
        RacingManager.OnRacingLevelFinished += GameOver;
        HR_PlayerHandler.OnBikeCrashedScreen += OnBikeCrashedScreen;
    }

    protected override void OnDisable()
    {
        HR_GamePlayHandler.OnPaused -= OnPaused;
        HR_GamePlayHandler.OnResumed -= OnResumed;
        ChallengeModeController.OnLevelWin -= OnChallengeWon;
        ChallengeModeController.OnLevelFail -= OnChallengeFailed;
        EndlessModeController.OnEndlessModeGameOver -= OnModeOver;
        TimeTrialModeController.OnTimeTrialGameOver -= OnTimeTrialOver;
        RacingManager.OnRacingLevelFinished -= GameOver;
        HR_PlayerHandler.OnBikeCrashedScreen -= OnBikeCrashedScreen;
        if (ReferenceEquals(registered, this)) registered = null;
    }

    protected override void Start()
    {
        forchellengingModeBol = false;
        if (DailyChallenges.DailyChallengeActive)
        {
            DailyRewiring();
            isClicked_MM = false;
        }
    }

    protected override void OnAppFocus(bool focused)
    {
        if (focused) ActivePausePanel();
    }

    // ---- pause ----

    /// <summary>The pause button, the pause menu's resume button and the keys: pauses, or resumes
    /// through the 3-2-1.</summary>
    public void PauseResumeButtonPressed(bool isPaused)
    {
        var run = HR_GamePlayHandler.Instance;
        if (run is null || (isPaused && (isGameOver || IsLeaving))) return;
        if (isPaused == run._paused) return; // already in the wanted state
        run.PauseResume();
    }

    /// <summary>The pause button and keys: the run's pause toggles.</summary>
    public void TogglePause()
    {
        var run = HR_GamePlayHandler.Instance;
        if (run is not null) PauseResumeButtonPressed(!run._paused);
    }

    /// <summary>Island levels carry no ads on their pause menu.</summary>
    private static bool PauseHasAds => GameState.GameMode != GameMode.IslandMode;

    private void OnPaused()
    {
        pausedMenu?.SetActive(true);
        if (!PauseHasAds) return;
        CustomAd.Show_InterAd(0f);
        long banner = 0;
        RemoteConfigManager_Firebase.Instance?.GetRemoteConfig(PauseBannerSetting, RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out banner);
        if (banner == 1 && AdsManager_AdmobMediation.Instance is { } ads && ads.IsNativeLoaded(false, false))
        {
            CustomAd.HideBanners();
            pauseNativeBanner?.SetActive(true);
            SetAdContext(AdRevenueAnalytics.AdType.Native, AdRevenueAnalytics.ScreenName.Pause);
            SetAdContext(AdRevenueAnalytics.AdType.Interstitial, AdRevenueAnalytics.ScreenName.Pause);
            return;
        }
        if (banner == 2)
        {
            pauseNativeBanner?.SetActive(false);
            CustomAd.Show_LagerBanner();
            SetAdContext(AdRevenueAnalytics.AdType.LargeBanner, AdRevenueAnalytics.ScreenName.Pause);
        }
        else CustomAd.HideBanners();
        SetAdContext(AdRevenueAnalytics.AdType.Interstitial, AdRevenueAnalytics.ScreenName.Pause);
    }

    private void OnResumed()
    {
        pausedMenu?.SetActive(false);
        pauseNativeBanner?.SetActive(false);
        if (!PauseHasAds) return;
        SetAdContext(AdRevenueAnalytics.AdType.SmallBanner, AdRevenueAnalytics.ScreenName.GamePlay);
        CustomAd.Show_SmallBanner();
        CustomAd.Load_InterAd();
    }

    private static void SetAdContext(AdRevenueAnalytics.AdType type, AdRevenueAnalytics.ScreenName screen)
        => AdRevenueAnalytics.Instance?.SetData(type, screen);

    /// <summary>Whether the focus auto-pause would act now.</summary>
    public bool CanAutoPause()
    {
        var run = HR_GamePlayHandler.Instance;
        if (run is null || isGameOver || isStopPausePanelOnFocus || IsLeaving) return false;
        if (run._paused || !run.isStartCountDownFinished) return false;
        if (pausedMenu is not null && pausedMenu.ActiveSelf) return false;
        if (run.pauseAnim is not null && run.pauseAnim.ActiveSelf) return false;
        if (HR_GameOverPanel.Instance?.crashScreen is { ActiveSelf: true }) return false;
        // The revive offer and a hint that holds the run keep the run as they have it.
        if (RevivePanelController.instance is { HoldsRun: true }) return false;
        if (OnBoardGamePlay.Instance is { PausesGame: true }) return false;
        return true;
    }

    /// <summary>The focus auto-pause: the pause menu over a frozen run, without the pause event; the
    /// menu's resume button resumes through the 3-2-1.</summary>
    public void ActivePausePanel()
    {
        if (!CanAutoPause()) return;
        var run = HR_GamePlayHandler.Instance!;
        AudioListener.Pause = true;
        pausedMenu?.SetActive(true);
        SetAdContext(AdRevenueAnalytics.AdType.LargeBanner, AdRevenueAnalytics.ScreenName.Pause);
        CustomAd.Show_LagerBanner();
        run._paused = true;
        StartRoutine(HoldFrozen());
    }

    // The window's own handling of the focus change, and a full-screen ad that hands its time scale
    // back after the focus returned (its closed event comes last), may still touch the clock: the
    // freeze holds for as long as the focus pause and its menu do.
    private IEnumerator HoldFrozen()
    {
        while (!isGameOver && !IsLeaving && HR_GamePlayHandler.Instance is { _paused: true } && (pausedMenu is null || pausedMenu.ActiveSelf))
        {
            if (Time.TimeScale != 0f || !AudioListener.Pause) RunClock.Pause();
            yield return null;
        }
    }

    /// <summary>Holds the focus auto-pause off for <paramref name="activateDelay"/> real seconds (a rewarded ad is about to show).</summary>
    public void OnFocusPausePanelStop(float activateDelay)
    {
        isStopPausePanelOnFocus = true;
        StartRoutine(ReleaseFocusStop(++stopFocusToken, activateDelay));
    }

    private IEnumerator ReleaseFocusStop(int token, float seconds)
    {
        yield return Wait.Realtime(seconds);
        if (token == stopFocusToken) isStopPausePanelOnFocus = false;
    }

    // ---- the end of the run ----

    private void OnChallengeWon(HR_PlayerHandler bike) => ChallengeEnded(true);

    private void OnChallengeFailed(HR_PlayerHandler bike) => ChallengeEnded(false);

    private void ChallengeEnded(bool won)
    {
        _challengeWon = won;
        if (DailyChallenges.DailyChallengeActive) DailyRewiring();
        GameOver();
    }

    private void OnModeOver(HR_PlayerHandler bike) => GameOver();

    private void OnTimeTrialOver(HR_PlayerHandler bike, int checkpoints, bool won) => GameOver();

    private void GameOver()
    {
        if (isGameOver) return;
        isGameOver = true;
        RunHooks.SetCrossAdButtonVisible?.Invoke(true);
        GameState.GameOverCounter += 1;
        StartRoutine(EndMusic());
    }

    private IEnumerator EndMusic()
    {
        yield return GameOverStats.IsStatAnimFinnished();
        yield return Wait.Realtime(MusicDelaySeconds);
        if (!Settings.IsBackgroundMusicOn) yield break;
        var clips = GameProperties.Instance?.mainMenuClips;
        if (clips is not { Count: > 0 }) yield break;
        var clip = clips[Rng.Range(0, clips.Count)];
        if (clip is null) yield break;
        Music = HR_CreateAudioSource.NewAudioSource(GameObject, "Music", 0f, 0f, 0.3f, clip, true, true, false);
        Music.IgnoreListenerPause = true;
    }

    private void OnBikeCrashedScreen()
    {
        if (GameState.GameMode is not (GameMode.EndlessMode or GameMode.WorldTourMode)) return;
        try { RunHooks.SetCrossAdButtonVisible?.Invoke(false); }
        catch (Exception e) { Log.Error("HR_OptionsHandler: hiding the banner's close button failed: " + e.Message); }
    }

    /// <summary>During a daily challenge the restart buttons go and the next and race-restart buttons
    /// lead back to the menu.</summary>
    public void DailyRewiring()
    {
        pauseRestartButton?.GameObject.SetActive(false);
        endRestartButton?.GameObject.SetActive(false);
        endFailRestartButton?.GameObject.SetActive(false);
        if (endMainMenuButton is null) return;
        if (endNextButton is not null) endNextButton.OnClick = endMainMenuButton.OnClick;
        if (endRaceRestartButton is not null) endRaceRestartButton.OnClick = endMainMenuButton.OnClick;
    }

    // ---- ways out ----

    /// <summary>Back to the main menu (once per scene); the road's patches are given back.</summary>
    public void MainMenu()
    {
        if (isClicked_MM || isNewRestartCalled) return;
        isClicked_MM = true;
        RunClock.RunTime();
        menuLoading?.SetActive(true);
        HR_GamePlayHandler.Instance?.MainMenu();
        ReleasePatches();
    }

    private void ReleasePatches() => (EnviornmentSpawningData ?? EnviornmentSpawningData.Instance).ReleaseLoadedPatches();

    /// <summary>Reloads the run scene (once per scene); the loaded patches stay for the new run.</summary>
    public void NewRestart()
    {
        if (isNewRestartCalled || isClicked_MM) return;
        isNewRestartCalled = true;
        RunClock.RunTime();
        HR_GamePlayHandler.Instance?.ReloadScene();
    }

    /// <summary>The next level (once per scene): challenge through the next-level gate, racing by its table.</summary>
    public void NextLevel()
    {
        if (isNextLevel || IsLeaving) return;
        isNextLevel = true;
        switch (GameState.GameMode)
        {
            case GameMode.ChallengeMode when DailyChallenges.DailyChallengeActive:
                MainMenu();
                break;
            case GameMode.ChallengeMode:
                HanldeOnNextLevelBtnClicked();
                break;
            case GameMode.RacingMode:
                int rows = RacingDatabase.Instance?.Levels.Length ?? 0;
                if (GameState.CurrentRacingLevel >= rows) MainMenu();
                else if (!NextRaceIsPlayable)
                {
                    // A lost race does not open the next one: the same race again.
                    Log.Info("HR_OptionsHandler: race " + (GameState.CurrentRacingLevel + 1).ToString(CultureInfo.InvariantCulture) + " is locked; racing level " + GameState.CurrentRacingLevel.ToString(CultureInfo.InvariantCulture) + " again");
                    NewRestart();
                }
                else
                {
                    GameState.CurrentRacingLevel += 1;
                    NewRestart();
                }
                break;
            default:
                Log.Error(NoNextLevelMode);
                isNextLevel = false;
                break;
        }
    }

    /// <summary>The race after the current one is playable by the progress rule (reached, or the
    /// one after the highest reached).</summary>
    public static bool NextRaceIsPlayable => LevelProgress.IsPlayable(LevelMode.Racing, GameState.CurrentRacingLevel + 1);

    /// <summary>The next challenge level's bike gate (once per scene): a level that needs a bike the
    /// player lacks, or a faster one, opens the in-run popup; otherwise the next level plays.</summary>
    public void HanldeOnNextLevelBtnClicked()
    {
        if (isHanldeOnNextLevelBtnClicked) return;
        isHanldeOnNextLevelBtnClicked = true;
        if (GameState.GameMode != GameMode.RacingMode) popUpBikeUpgradeGameplay?.SetActive(true);
        var rows = ChallengeModeLevels.Instance?.levels;
        int next = GameState.CurrentChallengeLevel + 1;
        if (rows is not null && next >= 1 && next <= rows.Length)
        {
            var row = rows[next - 1];
            int bike = row.bikeUnlock - 1;
            if (row.bikeUnLock != BikeUnLock.None && !GameState.IsBikeUnlocked(bike))
            {
                if (Popup() is { } unlock) unlock.BikeUnlockPopUp(next, bike);
                else BikeGate("level " + next.ToString(CultureInfo.InvariantCulture) + " needs bike " + row.bikeUnlock.ToString(CultureInfo.InvariantCulture));
                return;
            }
            if (row.bikeUpgrade != BikeUpgrade.None && GarageManager.GetBikeSpeed(GameState.CurrentCar) < row.bikeUpgradeSpeed)
            {
                if (Popup() is { } upgrade) upgrade.BikeUpgradePopUp(next);
                else BikeGate("level " + next.ToString(CultureInfo.InvariantCulture) + " needs a top speed of " + row.bikeUpgradeSpeed.ToString(CultureInfo.InvariantCulture) + " km/h");
                return;
            }
        }
        PlayNextLevel();
    }

    /// <summary>The run's bike popups, built on first need over the run's interface.</summary>
    private Garage.Popups.PopUpBikeUpgradeGameplay? Popup()
    {
        var p = Garage.Popups.PopUpBikeUpgradeGameplay.Instance;
        if (p.IsAlive()) return p;
        try
        {
            var canvas = UiFactory.Canvas("Bike Upgrade Canvas", 50);
            p = Garage.Popups.PopUpBikeUpgradeGameplay.Build(canvas.Transform);
            popUpBikeUpgradeGameplay = p.GameObject;
            return p;
        }
        catch (Exception e)
        {
            Log.Error("HR_OptionsHandler: no bike popup (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Without the run's popup the menu's garage, which holds the same gates, takes the player there.</summary>
    private void BikeGate(string why)
    {
        Log.Info("HR_OptionsHandler: " + why + "; back to the menu's garage");
        BikeUpgradeRequired();
    }

    /// <summary>Advances the challenge level (clamped to the table) and restarts the scene.</summary>
    public void PlayNextLevel()
    {
        if (GameState.GameMode == GameMode.ChallengeMode)
        {
            int level = GameState.CurrentChallengeLevel + 1;
            GameState.CurrentChallengeLevel = level;
            if (GameState.LastPlayedLevel < level) GameState.LastPlayedLevel = level;
        }
        NewRestart();
    }

    /// <summary>Skips to the next level for one key.</summary>
    public void HandleSkipLevelButton()
    {
        if (GameState.Keys <= 0 || IsLeaving) return;
        GameState.Keys -= 1;
        PlayNextLevel();
    }

    /// <summary>Back to the menu with the request to run its bike-upgrade sequence.</summary>
    public void BikeUpgradeRequired()
    {
        if (isClicked_MM || isNewRestartCalled) return;
        isClicked_MM = true;
        forchellengingModeBol = true;
        RunClock.RunTime();
        HR_GamePlayHandler.Instance?.MainMenu();
        ReleasePatches();
    }

    public void RestartGame() => RequiredBikeForChallengingLevels();

    /// <summary>After a won challenge level the next level, otherwise the same run again.</summary>
    public void RequiredBikeForChallengingLevels()
    {
        if (_challengeWon) ChallengingLevelNext();
        else NewRestart();
    }

    /// <summary>The won challenge's next level (once per scene; a second press does not skip another level).</summary>
    public void ChallengingLevelNext()
    {
        if (!_challengeWon)
        {
            NewRestart();
            return;
        }
        if (isNextLevel || IsLeaving) return;
        isNextLevel = true;
        GameState.CurrentChallengeLevel += 1;
        isNewRestartCalled = true;
        HR_GamePlayHandler.Instance?.ReloadScene();
    }

    private void TryOtherMode()
    {
        Menu.HR_MainMenuHandler.isEnableModeSelection = true;
        MainMenu();
    }

    // ---- the booster panel before the next run ----

    /// <summary>The booster panel before the next level (<paramref name="isNext"/>) or a restart; with
    /// the panel switched off (or in a sci-fi run, or a daily challenge) its button acts at once.</summary>
    public void ShowBooster(bool isNext)
    {
        if (IsLeaving) return;
        bool on = false;
        RemoteConfigManager_Firebase.Instance?.GetRemoteConfig(BoosterPanelSwitch, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out on);
        IsShowingBooster = on;
        var panel = BoosterPanel;
        if (panel is null)
        {
            Log.Warn("HR_OptionsHandler: no booster panel in the scene; going on at once");
            if (isNext) NextLevel(); else RestartGame();
            return;
        }
        if (on && GameState.CurrentEnvironment != GameState.Environment.SciFi && !DailyChallenges.DailyChallengeActive)
        {
            panel.Show(isNext);
            return;
        }
        var button = isNext ? panel.NextBtn : panel.RestartBtn;
        if (button is null)
        {
            if (isNext) NextLevel(); else RestartGame();
            return;
        }
        button.OnClick.Invoke();
        button.Interactable = false;
    }

    // The booster panel's continue actions, one per mode (bound by the scene); each reports its click
    // to the mode's analytics.

    public void EndlessBoosterNext()
    {
        RequiredBikeForChallengingLevels();
        if (EndlessAnalytics.IsAlive()) EndlessAnalytics!.EndlessOneWayCrash_RestartClick();
    }

    public void ChallengeRestartBoosterNext()
    {
        NewRestart();
        if (ChallengeAnalytics.IsAlive()) ChallengeAnalytics!.ChallengeFail_RestartClick();
    }

    public void ChallengeNextBoosterNext()
    {
        NextLevel();
        if (ChallengeAnalytics.IsAlive()) ChallengeAnalytics!.ChallengeComplete_NextClick();
    }

    public void RacingNextBoosterNext()
    {
        NextLevel();
        if (RacingAnalytics.IsAlive()) RacingModeAnalyticsController.RacingComplete_NextClick();
    }

    public void TimeTrailRestartBoosterNext() => RequiredBikeForChallengingLevels();

    public void WorldtourRestartBoosterRestart()
    {
        NewRestart();
        if (WorldTourAnalytics.IsAlive()) WorldTourAnalytics!.EndlessOneWayCrash_RestartClick();
    }

    /// <summary>The continue action of the booster panel's restart button in a mode.</summary>
    public Action RestartActionFor(GameMode mode) => mode switch
    {
        GameMode.EndlessMode => EndlessBoosterNext,
        GameMode.ChallengeMode => ChallengeRestartBoosterNext,
        GameMode.TimeTrialMode => TimeTrailRestartBoosterNext,
        GameMode.WorldTourMode => WorldtourRestartBoosterRestart,
        _ => NewRestart,
    };

    /// <summary>The continue action of the booster panel's next button in a mode.</summary>
    public Action NextActionFor(GameMode mode) => mode == GameMode.RacingMode ? RacingNextBoosterNext : ChallengeNextBoosterNext;

    // ---- the buttons of the panels (static, so the scene binds them before the handler exists) ----

    public static void PauseButton() => instance?.TogglePause();
    public static void ResumeButton() => instance?.PauseResumeButtonPressed(false);
    /// <summary>The pause menu's restart: the same run again at once.</summary>
    public static void PauseRestartButton() => instance?.NewRestart();
    /// <summary>The results' restart: through the booster panel.</summary>
    public static void EndRestartButton() => instance?.ShowBooster(false);
    /// <summary>The results' next level: through the booster panel.</summary>
    public static void EndNextButton() => instance?.ShowBooster(true);
    public static void MenuButton() => instance?.MainMenu();
}
