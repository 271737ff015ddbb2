using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using AdType = Lanesplit.Analytics.AdRevenueAnalytics.AdType;
using RevScreen = Lanesplit.Analytics.AdRevenueAnalytics.ScreenName;

namespace Lanesplit.Menu;

/// <summary>
/// The main menu's controller: shows one screen at a time (<see cref="EnableMenu"/>) with its ad
/// and analytics context, picks the first screen from the requests other scenes left, handles the
/// back button, plays the menu music, shows the short loading overlay at the start and starts runs
/// (<see cref="SelectModeScene"/>).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "screen and debug operations are bound to the menu's buttons through the live instance")]
public sealed partial class HR_MainMenuHandler : Component
{
    public const int BuildIndex = 1;
    public const string SceneName = "MainMenu";

    public static HR_MainMenuHandler? Instance;
    public static bool ComingFromSplashScreen;
    public static bool isGarageMenuOnStart;
    public static Action? actionOnStartGarage;
    public static bool isEnableModeSelection;
    /// <summary>A level run that ends without results (island, angle jump) asks for its level list.</summary>
    public static Lanesplit.Modes.LevelMode? levelListOnStart;
    public static bool bikeUpgradeCheck;
    public static bool isEntryPopupCalled;

    /// <summary>Shows a short message to the player: the live menu's toast.</summary>
    public static Action<string>? ShowMessage;

    /// <summary>The toast that shows <see cref="ShowMessage"/>'s texts.</summary>
    public GeneralPopupMessage? toast;

    /// <summary>Seconds a message stays on screen.</summary>
    public const float MessageSeconds = 2.5f;

    static HR_MainMenuHandler() => Engine.Engine.RegisterStaticReset(static () =>
    {
        Instance = null;
        ComingFromSplashScreen = isGarageMenuOnStart = isEnableModeSelection = bikeUpgradeCheck = isEntryPopupCalled = false;
        actionOnStartGarage = null;
        levelListOnStart = null;
        ShowMessage = null;
        _bikeIndex = 0;
        bikeDownloadFinishAction = null;
    });

    public GameObject? mainMenu, garageMenu, modsSelectionMenu, envSelectionPanel, levelsSelectionMenu,
        racingModeLevelSelectionMenu, worldTourPanel, dailyRewardPanel, dailyChallengesPanel, feedBackPanel,
        playerProfilePanel, storePanel, settingsPanel, quitPanel, loadingScreen, leaderboardPanel;
    public GameObject? fakeLoading;
    public GameObject? loadingNativeObj;
    public Camera? garageCamera;
    public AudioSource? _mainMenuSoundtrack;
    public float fakeLoadingSeconds = 2f;
    public KeyboardNavigator? navigator;

    /// <summary>The screen shown last (None before the first).</summary>
    public MenuScreen Current { get; private set; }

    /// <summary>Raised after every screen change with the new screen.</summary>
    public event Action<MenuScreen>? ScreenChanged;

    protected override void Awake()
    {
        Instance = this;
        ShowMessage = ShowToast;
        _ = FakeLoading();
        GameState.Session_MainMenu += 1;
        bikeUpgradeCheck = false;
        LoadingScreenManager.RunLoadStarted = false;
        GameState.GameStarted = false;
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
        AudioListener.Pause = false;
        App.TargetFrameRate = 60;
        SetBGM();
        _bikeIndex = GameState.LastSelectedCar;
        InitBikes();
    }

    private async Task FakeLoading()
    {
        if (fakeLoading is null) return;
        fakeLoading.SetActive(true);
        try { await EngineTask.Delay((int)(fakeLoadingSeconds * 1000f)); }
        catch (OperationCanceledException) { return; }
        if (fakeLoading.IsAlive()) fakeLoading.SetActive(false);
    }

    protected override void Start()
    {
        AdRevenueAnalytics.Instance?.ResetData_ModeAndLevels();
        // Back from a challenge level whose bike must be upgraded: the garage with that bike.
        if (Lanesplit.Modes.Navigation.HR_OptionsHandler.forchellengingModeBol) Invoke(nameof(UpgradeBikeSequenceComingFromGameplay), 0.5f);
        // A level list asked for by an island or angle-jump run opens unless the garage was asked for.
        var list = levelListOnStart;
        levelListOnStart = null;
        var first = StartScreen(ref isGarageMenuOnStart, ref isEnableModeSelection);
        if (first == MenuScreen.Garage)
        {
            SpawnBike(0, false);
            EnableMenu(garageMenu);
            var callback = actionOnStartGarage;
            callback?.Invoke();
        }
        else
        {
            SpawnBike(0, false);
            if (list is not { } l || !Levels.LevelListScreens.Open(this, l)) EnableMenu(ObjectOf(first));
        }
        DailyChallengeReturn();
    }

    /// <summary>The first screen by the requests other scenes left: the garage request wins, else the
    /// mode-selection request, else the home screen. Both requests are consumed by this start, so one
    /// left beside the other never opens a later visit.</summary>
    public static MenuScreen StartScreen(ref bool garageRequest, ref bool modeSelectionRequest)
    {
        var first = garageRequest ? MenuScreen.Garage : modeSelectionRequest ? MenuScreen.ModeSelection : MenuScreen.Home;
        garageRequest = false;
        modeSelectionRequest = false;
        return first;
    }

    /// <summary>A daily-challenge run leaves its mode, environment and traffic behind: back to the
    /// endless highway one-way defaults; the flag is cleared in every case.</summary>
    public static void DailyChallengeReturn()
    {
        if (DailyChallenges.DailyChallengeActive)
        {
            GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
            GameState.CurrentEnvironment = GameState.Environment.Highway;
            GameState.TrafficMode = HR_GamePlayHandler.TrafficMode.OneWay;
        }
        DailyChallenges.DailyChallengeActive = false;
    }

    protected override void OnDestroy()
    {
        // The native ad lives on the ads manager's own canvas, which outlives the menu: hide it even
        // when the loading screen's frame is already gone with the scene.
        if (loadingNativeObj.IsAlive()) loadingNativeObj!.SetActive(false);
        Ads.AdsManager_AdmobMediation.Instance?.HideNative(false);
        _ = ReleaseCatalogueHandles();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            ShowMessage = null;
        }
    }

    private void ShowToast(string text)
    {
        if (toast.IsAlive()) toast!.ShowMessage(text, MessageSeconds);
    }

    // ---- screens ----

    public GameObject? ObjectOf(MenuScreen screen) => screen switch
    {
        MenuScreen.Home => mainMenu,
        MenuScreen.Garage => garageMenu,
        MenuScreen.ModeSelection => modsSelectionMenu,
        MenuScreen.EnvSelection => envSelectionPanel,
        MenuScreen.ChallengeLevels => levelsSelectionMenu,
        MenuScreen.RacingLevels => racingModeLevelSelectionMenu,
        MenuScreen.WorldTour => worldTourPanel,
        MenuScreen.DailyReward => dailyRewardPanel,
        MenuScreen.DailyChallenges => dailyChallengesPanel,
        MenuScreen.Feedback => feedBackPanel,
        MenuScreen.Profile => playerProfilePanel,
        MenuScreen.Store => storePanel,
        MenuScreen.Settings => settingsPanel,
        MenuScreen.Quit => quitPanel,
        MenuScreen.Loading => loadingScreen,
        MenuScreen.Leaderboard => leaderboardPanel,
        _ => null,
    };

    public MenuScreen ScreenOf(GameObject? go)
    {
        if (go is null) return MenuScreen.None;
        foreach (var s in AllScreens)
            if (ReferenceEquals(ObjectOf(s), go)) return s;
        return MenuScreen.None;
    }

    private static readonly MenuScreen[] AllScreens = Enum.GetValues<MenuScreen>()[1..];

    public void EnableMenu(MenuScreen screen) => EnableMenu(ObjectOf(screen));

    /// <summary>Shows one screen and hides the others; nothing for a null or already shown screen.</summary>
    public void EnableMenu(GameObject? activeMenu)
    {
        if (activeMenu is null || !activeMenu.IsAlive() || activeMenu.ActiveInHierarchy) return;
        if (onBoardMainMenu.IsAlive()) onBoardMainMenu!.MenuChanged();
        var target = Redirect(ScreenOf(activeMenu), bikeUpgradeCheck);
        if (target != ScreenOf(activeMenu)) Log.Info("MOde Selection Menu 1 ");
        foreach (var s in AllScreens)
        {
            var go = ObjectOf(s);
            if (go is not null && s != target) go.SetActive(false);
        }
        ObjectOf(target)?.SetActive(true);
        Current = target;

        ScreenContext(target);
        bool stage = target is MenuScreen.Garage or MenuScreen.Home;
        if (garageCamera is not null) garageCamera.Enabled = stage;
        ShowStage(stage);
        if (target == MenuScreen.Home)
        {
            PopUpsMM();
            Update_BikeSpec_UI(true);
            GarageManager.Instance?.SetBackToLoadValues();
        }
        Banners(target);
        if (target == MenuScreen.ChallengeLevels) OwnAnalytics.SendEvent("ChallengeModeSelected");
        else if (target == MenuScreen.RacingLevels) OwnAnalytics.SendEvent("RacingModeSelected");
        ScreenChanged?.Invoke(target);
        FocusFirstButton(ObjectOf(target));
    }

    /// <summary>While the bike-upgrade flow runs, mode selection shows the challenge level list instead.</summary>
    public static MenuScreen Redirect(MenuScreen target, bool upgradeCheck)
        => upgradeCheck && target == MenuScreen.ModeSelection ? MenuScreen.ChallengeLevels : target;

    /// <summary>The revenue screen name tagged (with the small banner) when a screen is shown; None: no tag.</summary>
    public static RevScreen? RevenueScreenOf(MenuScreen screen) => screen switch
    {
        MenuScreen.ModeSelection => RevScreen.ModeSelection,
        MenuScreen.DailyChallenges => RevScreen.DailyObjective,
        MenuScreen.DailyReward => RevScreen.DailyReward,
        MenuScreen.Feedback => RevScreen.Feedback,
        MenuScreen.Store => RevScreen.Store,
        MenuScreen.Profile => RevScreen.PlayerProfile,
        MenuScreen.Quit => RevScreen.Quit,
        MenuScreen.Garage => RevScreen.Garage,
        MenuScreen.Home => RevScreen.MainMenu,
        MenuScreen.Settings => RevScreen.Setting,
        _ => null,
    };

    private void ScreenContext(MenuScreen target)
    {
        var rev = AdRevenueAnalytics.Instance;
        if (target == MenuScreen.ModeSelection) rev?.ResetData_ModeAndLevels();
        if (RevenueScreenOf(target) is { } name) rev?.SetData(AdType.SmallBanner, name);
        if (target == MenuScreen.ModeSelection) SelectBike();
        if (target == MenuScreen.Garage) GarageEntered();
        if (target == MenuScreen.Settings) GameState.CurrentScreen = AdsAnalytics.Screen_State.Setting;
        CameraFraming(target == MenuScreen.Garage ? 0.58f : target == MenuScreen.Home ? 0.5f : -1f);
    }

    /// <summary>The loading screen's ad by the remote "Banners_Loading" (1 the native overlay, 2 the
    /// large banner, each only when loaded; otherwise none); every other screen the small banner,
    /// held back while the new-user chain holds the screen.</summary>
    private void Banners(MenuScreen target)
    {
        if (target == MenuScreen.Loading)
        {
            long kind = 0;
            RemoteConfigManager_Firebase.Instance?.GetRemoteConfig("Banners_Loading", RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out kind);
            var ads = Ads.AdsManager_AdmobMediation.Instance;
            if (kind == 1 && ads is not null && ads.IsNativeLoaded(false, false))
            {
                Ads.ScreenAds.Current.HideBanners();
                loadingNativeObj?.SetActive(true);
                AdRevenueAnalytics.Instance?.SetData(AdType.Native, RevScreen.Loading);
                ads.ShowNative(loadingNativeObj?.GetComponent<RectTransform>());
            }
            else if (kind == 2 && ads is not null && ads.IsBannerLoaded(Ads.AdsManager_AdmobMediation.BannerType.LargeBannerType, false, false))
            {
                loadingNativeObj?.SetActive(false);
                ads.HideNative(false);
                Ads.ScreenAds.Current.ShowLargeBanner();
                AdRevenueAnalytics.Instance?.SetData(AdType.LargeBanner, RevScreen.Loading);
            }
            else
            {
                loadingNativeObj?.SetActive(false);
                Ads.ScreenAds.Current.HideBanners();
            }
            return;
        }
        if (!NewUser_FirstSession.IsRunning) Ads.ScreenAds.Current.ShowSmallBanner();
    }

    /// <summary>The screen the back button leads to from <paramref name="shown"/>, with the analytics
    /// screen it sets (None: the back button does nothing there).</summary>
    public static (MenuScreen to, AdsAnalytics.Screen_State? screen) BackTarget(MenuScreen shown) => shown switch
    {
        MenuScreen.Home => (MenuScreen.Quit, null),
        MenuScreen.Garage or MenuScreen.Store or MenuScreen.DailyReward or MenuScreen.Feedback
            or MenuScreen.Profile or MenuScreen.DailyChallenges or MenuScreen.Settings or MenuScreen.Leaderboard => (MenuScreen.Home, AdsAnalytics.Screen_State.MainMenu),
        MenuScreen.ModeSelection => (MenuScreen.Garage, AdsAnalytics.Screen_State.Garage),
        MenuScreen.EnvSelection or MenuScreen.ChallengeLevels or MenuScreen.RacingLevels or MenuScreen.WorldTour
            => (MenuScreen.ModeSelection, AdsAnalytics.Screen_State.ModeSelection),
        _ => (MenuScreen.None, null),
    };

    /// <summary>The device back button inside the menu.</summary>
    public void BackBtnPressed()
    {
        MainMenuAnalyticsController.OnButtonClickedEvent("Back");
        var (to, screen) = BackTarget(Current);
        if (to == MenuScreen.None) return;
        if (screen is { } s) GameState.CurrentScreen = s;
        if (Current == MenuScreen.ModeSelection) AdRevenueAnalytics.Instance?.ResetData_ModeAndLevels();
        EnableMenu(to);
    }

    /// <summary>The menu's popup holder (the ad-free offer of the entry popups).</summary>
    public MainMenuInnerPopUp? innerPopUp;

    /// <summary>The entry popups of the home screen: the first time in the process the tutorial's step
    /// of this visit; afterwards the ad-free offer (which runs the tutorial's step when it is not made).</summary>
    public void PopUpsMM()
    {
        if (isEntryPopupCalled)
        {
            innerPopUp?.ShowRewardRemoveAdPopUp();
            return;
        }
        isEntryPopupCalled = true;
        if (innerPopUp is not null) innerPopUp.isCalledOnce = true;
        // The visit's tutorial step (the step table starts at the third visit).
        onBoardMainMenu?.MainMenu();
    }

    /// <summary>The keyboard focus starts on the first button of a newly shown screen.</summary>
    private void FocusFirstButton(GameObject? screen)
    {
        if (navigator is null || screen is null) return;
        navigator.Focus(null);
        var first = screen.GetComponentInChildren<Button>();
        if (first is not null) navigator.Focus(first);
    }

    // ---- music ----

    public void SetBGM()
    {
        var clips = GameProperties.Instance?.mainMenuClips;
        if (clips is null || clips.Count == 0) return;
        if (Settings.IsBackgroundMusicOn)
        {
            var clip = clips[Rng.Range(0, clips.Count)];
            _mainMenuSoundtrack = HR_CreateAudioSource.NewAudioSource(GameObject, "Main Menu Soundtrack", 0f, 0f, 0.4f, clip, true, true, false);
        }
        else if (_mainMenuSoundtrack is not null) _mainMenuSoundtrack.Enabled = false;
    }

    private bool bgmStopped;

    public void ToggleBGM()
    {
        if (!bgmStopped && _mainMenuSoundtrack is not null)
        {
            _mainMenuSoundtrack.Stop();
            bgmStopped = true;
            return;
        }
        bgmStopped = false;
        SetBGM();
    }

    public void ToggleSFX() => Settings.IsSFXOn = !Settings.IsSFXOn;

    public void ToggleGameplayBGM() => Settings.IsGameplayMusicOn = !Settings.IsGameplayMusicOn;

    /// <summary>The menu music switch flipped and applied (the home screen's music toggle).</summary>
    public void FlipBGM()
    {
        Settings.IsBackgroundMusicOn = !Settings.IsBackgroundMusicOn;
        SetBGM();
    }

    public void SetSFX()
    {
        AudioListener.Volume = Settings.IsSFXOn ? 1f : 0f;
        AudioListener.Pause = !Settings.IsSFXOn;
    }

    public void QuitGame() => App.Quit();
    public void OpenURL(string link) => App.OpenURL(link);

    // ---- developer buttons (shown only with the developer option) ----

    public void AddCoins(int amount) => GameState.GoldCoins += amount;
    public void AddKeys(int amount) => GameState.Keys += amount;
    public void AddXP(int amount) => GameState.PlayerXP += amount;
    public void AddDistance(float amount) => GameState.TotalDistanceCovered += amount;
    public void AddToken(float amount) => GameState.TotalTokens += amount;
    public void AddChallengeLevel(int amount) => GameState.LastPlayedLevel += amount;
    public void AddRacingLevel(int amount) => GameState.LastPlayedRacingLevel += amount;
    public void DeleteAllData() => Prefs.DeleteAll();
}
