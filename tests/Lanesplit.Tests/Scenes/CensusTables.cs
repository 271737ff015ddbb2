/*
 * Holds the static data the scene census checks: which component types a scene must contain once
 * awake, and which links between components must be joined. Expectations come in pairs, a table
 * that must hold and a pending table of known gaps with their faults. Two further tables explain
 * component types that no scene places. Hooks carry delegates that look up live objects only when
 * they run, so the named scene has to be loaded and awake first. A type can stand in two tables:
 * PopUpBikeUpgradeGameplay is in PendingHolds and PendingUnplaced, so placing it touches both.
 */
using Lanesplit.Analytics;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu;
using Lanesplit.Ride;

namespace Lanesplit.Tests.Scenes;

/// <summary>
/// What the census expects. To extend it: add a component type to its scene's row of
/// <see cref="Holds"/>; add a hook to <see cref="ConnectedHooks"/>; when a placement or a hook is
/// known to be missing, list it under the Pending tables with the fault in one line, and move it to
/// the passing table once it is mended (the census fails for a pending entry that holds now).
/// </summary>
public static class CensusTables
{
    /// <summary>
    /// Spread into the splash, menu and endless rows of Holds and no others, so a name added here
    /// is at once expected in those three scenes, while the challenge, race and other rows do not
    /// ask for it. Static field initialisers run from top to bottom, and Holds spreads this array
    /// and the next three while it is being built: moved below Holds, they would still be null at
    /// that moment and the whole class would fail to initialise. The entries are plain strings, so
    /// renaming a component class does not change them and the compiler gives no warning.
    /// </summary>
    private static readonly string[] Services =
    [
        "GameStateMan", "FirebaseAnalyticsManager", "SingularSDKManager", "CrashlyticsManager_Firebase", "RemoteConfigManager_Firebase",
        "AdsManager_AdmobMediation", "AdsManager_Bigo", "SessionHandler", "WorldTimeAPI", "UTM_Handler", "DailyGoalsController",
    ];

    /// <summary>
    /// Shared by the ten riding scenes: endless with its sci-fi, desert and industry variants,
    /// challenge, time trial, race, island, angle jump and world tour. Each row adds its own mode's
    /// types, so endless sci-fi expects these 26 plus EndlessModeController, 27 in all. A component
    /// that only one mode has belongs in that mode's row, since from here it would be demanded of
    /// the other nine as well. HR_OptionsHandler matters to the hooks too: the booster analytics
    /// checks read its instance in five of these scenes and throw when there is none.
    /// </summary>
    private static readonly string[] Run =
    [
        "HR_GamePlayHandler", "HR_PlayerHandler", "BikeController", "CameraManager", "DashboardController", "RunHud", "HR_OptionsHandler",
        "HR_GameOverPanel", "RevivePanelController", "GameOverPopUps", "GameOverStats", "PlayerExperienceManager", "RewardOnComplete",
        "StartCountdown", "ResumeCountdown", "OnBoardGamePlay", "NOSController", "WheelieController", "BoosterPanels", "ControlsTypeController",
        "BikerAnimationsController", "HR_CountAnimation", "LeaderboardManager", "FollowPlayer", "SetCameraTarget", "WheelieScript",
    ];

    /// <summary>
    /// Spread into endless, challenge, time trial and race only. The other riding scenes name their
    /// own road parts: endless industry lists HR_RoadPooling and its batch triggers, and world tour
    /// has WorldTourTrafficPooling and repeats just FloatingOrigin from this list. Adding a type
    /// here therefore leaves those rows unchanged, and world tour needs a separate edit if it is to
    /// have the type too. WeatherManager is also what the RainSound hook looks for in endless, so
    /// taking it out here would drop the placement check but leave that hook expecting a listener.
    /// </summary>
    private static readonly string[] Highway = ["HR_TrafficPooling", "EnviornmentSpawner", "FloatingOrigin", "WeatherManager", "PickupObjectsSpawner"];

    /// <summary>
    /// The base of the five stunt driving rows. Stunt race adds three types to these ten and stunt
    /// mega ramp adds one. Stunt angle filters out IntroShot and adds AngleDangleResults, which
    /// makes ten again. That filter compares strings, so changing the IntroShot entry here without
    /// changing the filter would put the renamed type back into the stunt angle row with no error.
    /// Stunt island and stunt free use this very array and not a copy: writing to an element
    /// through either row would change both, so a type meant for one of them needs a new array
    /// built by spreading this one.
    /// </summary>
    private static readonly string[] StuntRace =
    [
        "GameManager", "RaceManager_QJ", "GP_UIManager", "CarController_QJ", "PlayerInput", "CarCameraScript", "IntroShot", "AudioManager_GP",
        "PathController", "Settings_Manager",
    ];

    /// <summary>The component types each scene holds once awake.</summary>
    public static readonly Dictionary<string, string[]> Holds = new()
    {
        ["splash"] = [.. Services, "SplashScreenManager"],
        ["menu"] =
        [
            .. Services, "HR_MainMenuHandler", "MainMenuInnerPopUp", "ModeSelectionPanelController", "EnvSelectionPanelController", "ModeManager",
            "ChallengeLevelSelection", "RacingLevelSelection", "WorldTour_MM", "GarageManager", "GarageCamera", "ColorPicker", "DailyChallengesController",
            "DailyRewardPanel", "MM_Settings", "TopBarMM", "PlayerProfile", "LeaderboardUIManager", "MainMenuAdsController", "MainMenuAnalyticsController",
            "NewUser_FirstSession", "OnBoardMainMenu", "LoadingScreenManager", "TimesOfDayLock", "TwoWayTrafficLock", "SocialMediaHandler",
            "FeedbackManager", "PopUpBikeUpgrade", "BundleTimer", "GeneralPopupMessage", "GraphQL", "RacingModeLevelsManager", "IslandModeLevelsManager", "TipsLoading", "PlayerExperienceManager",
            "HideWhenPrefMeet", "OpenOneTime", "OpenLinks", "Shop_Manager", "StartAnimation",
        ],
        ["endless"] = [.. Services, .. Run, .. Highway, "EndlessModeController", "EndlessModeAdsController", "EndlessModeAnalyticsController", "PoliceChaseSystem"],
        ["endless sci-fi"] = [.. Run, "EndlessModeController"],
        ["endless desert"] = [.. Run, "EndlessModeController"],
        ["endless industry"] = [.. Run, "EndlessModeController", "BatchRoadStarter", "HR_RoadPooling", "BatchAudioSettingsTrigger", "BatchFogSettingsTrigger"],
        ["challenge"] = [.. Run, .. Highway, "ChallengeModeController", "ChallengeModeAdsController", "ChallengeModeAnalyticsController"],
        ["time trial"] = [.. Run, .. Highway, "TimeTrialModeController", "TimeTrialCheckpointsSpawner", "TimeTrialModeAdsController", "TimeTrialModeAnalyticsController"],
        ["race"] = [.. Run, .. Highway, "RacingManager", "RacingModeAdsController", "RacingModeAnalyticsController", "RacingModeCheckPointSpawner", "RivalRiderFigure", "PlayerPositionTracker"],
        ["island"] = [.. Run, "IslandModeController", "IslandModeAnalyticsController"],
        ["angle jump"] = [.. Run, "AngleDangleModeController", "AngleDangleModeAnalyticsController", "RotateObjectWithYUpWorldAngleDangle"],
        ["world tour"] = [.. Run, "EndlessModeController", "WorlTourModeController", "WorldTourModeAnalytics", "WorldTourTrafficPooling", "WayPointManager", "PoliceChaseSystem", "FloatingOrigin", "SpecificOffsetMover"],
        ["garage check"] = ["HR_MainMenuHandler", "GarageManager", "GarageCamera", "ColorPicker", "TopBarMM"],
        ["stunt splash"] = ["SplashScreenLoading"],
        ["stunt menu"] = ["SMainMenuManager", "LevelManagerUI", "GarageMono", "CurrencyManagerMono", "Settings_Manager", "SSettingManager", "PlayBtnAnim"],
        ["stunt race"] = [.. StuntRace, "EnemyController", "PositionManager", "FinishLine"],
        ["stunt angle"] = [.. StuntRace.Where(t => t != "IntroShot"), "AngleDangleResults"],
        ["stunt mega ramp"] = [.. StuntRace, "CinematicCameraMR"],
        ["stunt island"] = StuntRace,
        ["stunt free"] = StuntRace,
    };

    /// <summary>Placements known to be missing: (scene, component type, the fault).</summary>
    public static readonly (string scene, string type, string fault)[] PendingHolds =
    [
        ("challenge", "PopUpBikeUpgradeGameplay", "no run scene places the in-run bike upgrade popup"),
    ];

    /// <summary>
    /// Tells whether a daily goal's delegate has a subscriber that does some counting. It walks the
    /// invocation list for a handler whose target is a DailyGoalsController and whose method is not
    /// called Ignore; a null delegate, meaning nobody subscribed, gives false. With Ignore as the
    /// only handler the answer is false, and with Ignore plus a second handler on the controller it
    /// is true. The pending goal hooks rest on that name: if Ignore were renamed, they would appear
    /// to hold and the census would fail them as mended. Static handlers have no target and do not
    /// count.
    /// </summary>
    private static bool Counts(Delegate? goal) =>
        goal?.GetInvocationList().Any(d => d.Target is DailyGoalsController && d.Method.Name != "Ignore") ?? false;

    /// <summary>
    /// Read anew at each use and not stored, because the hooks that need it are built during static
    /// initialisation and run later, against whichever scene is loaded by then. A missing instance
    /// throws with its own message, which sets it apart from a goal nobody listens to: in that case
    /// the instance exists, the goal's delegate is null or holds only ignoring handlers, and Counts
    /// returns false. Without the throw, a scene with no daily goals would end in a bare null
    /// reference error.
    /// </summary>
    private static DailyGoals Goals => DailyGoals.Instance ?? throw new InvalidOperationException("no daily goals");

    /// <summary>
    /// Finds buttons by the exact name of their GameObject, inactive ones included, because panels
    /// such as the pause menu can be hidden while the census looks; leaving those out would make
    /// their buttons seem missing. Several buttons may share a name, so callers get them all and
    /// must decide whether one match is enough or each must pass. The query is lazy and searches
    /// again on every enumeration. An unknown name gives an empty sequence and not an error, so a
    /// renamed button shows up only if the caller also checks for emptiness, as AllReach does.
    /// </summary>
    private static IEnumerable<Button> Buttons(string name) =>
        EngineObject.FindAllOfType<Button>(includeInactive: true).Where(b => b.GameObject.Name == name);

    /// <summary>
    /// True when at least one button has the name and a click on each of them reaches a T. The Any
    /// test is needed because All is true for an empty sequence: with no Menu Button in the scene,
    /// All alone would report success and the hook would pass without having checked a thing. With
    /// two such buttons of which one is wired, the result is false. T is the type the click has to
    /// arrive at; the mode hooks pass ModeAnalytics, so one check serves the different modes'
    /// scenes.
    /// </summary>
    private static bool AllReach<T>(string button) => Buttons(button).Any() && Buttons(button).All(SceneCensus.ClickReaches<T>);

    /// <summary>
    /// Looks only at Restart Buttons whose direct parent is named Pause Panel, so one of the same
    /// name elsewhere, such as on a results screen, neither passes nor fails this check. Results
    /// restarts take another way, through the booster panel, and have their own hooks in
    /// ConnectedHooks. A button with no parent compares null with the name and is left out. One
    /// button that reaches the analytics is enough, and none at all gives false. Putting a layout
    /// object between the panel and the button would break the match, since grandparents are not
    /// searched.
    /// </summary>
    private static bool PauseRestartReaches() =>
        Buttons("Restart Button").Where(b => b.Transform.Parent?.GameObject.Name == "Pause Panel").Any(SceneCensus.ClickReaches<ModeAnalytics>);

    /// <summary>
    /// The pause controller, through which the booster actions report. Like Goals it is looked up
    /// at the moment a hook runs. There are two ways to fail: no controller in the scene throws
    /// here, while a controller whose analytics field for the mode is unset gives false in the
    /// hook. The five hooks that use it each test a different field, so a mode whose field is
    /// filled does not hide another that is empty. They check only that the reference is set, not
    /// that a click reports anything.
    /// </summary>
    private static global::Lanesplit.Modes.Navigation.HR_OptionsHandler Options =>
        global::Lanesplit.Modes.Navigation.HR_OptionsHandler.instance ?? throw new InvalidOperationException("no pause controller");

    /// <summary>
    /// Makes two hooks for each scene name, restart first and then menu, so the seven names given
    /// in ConnectedHooks become fourteen entries. The checks are handed over as delegates and do
    /// not run here: this code executes while the static fields are being initialised, and a check
    /// made then would search whatever happened to be loaded. Neither delegate knows its scene
    /// name; they examine the scene loaded when they are called, so the runner must load the one
    /// named in the hook beforehand. A mode added to the game gets both checks by adding its name
    /// to that call.
    /// </summary>
    private static IEnumerable<CensusHook> ModeButtons(params string[] scenes) => scenes.SelectMany(s => new[]
    {
        new CensusHook(s, "the pause menu's Restart Button reaches the mode analytics", PauseRestartReaches),
        new CensusHook(s, "every Menu Button reaches the mode analytics", () => AllReach<ModeAnalytics>("Menu Button")),
    });

    /// <summary>Hooks the game joins up today.</summary>
    public static readonly CensusHook[] ConnectedHooks =
    [
        .. ModeButtons("endless", "challenge", "time trial", "race", "island", "angle jump", "world tour"),
        // The results' restart and next go through the booster panel, whose actions report through the pause controller's analytics.
        new("endless", "the booster actions report through the endless analytics", () => Options.EndlessAnalytics is not null),
        new("challenge", "the booster actions report through the challenge analytics", () => Options.ChallengeAnalytics is not null),
        new("race", "the booster actions report through the racing analytics", () => Options.RacingAnalytics is not null),
        new("time trial", "the booster actions report through the time-trial analytics", () => Options.TimeTrialAnalytics is not null),
        new("world tour", "the booster actions report through the world-tour analytics", () => Options.WorldTourAnalytics is not null),
        new("endless", "EndlessModeController's start counts the endless goal", () => Counts(Goals.playedEndless)),
        new("challenge", "a challenge win counts its goal", () => Counts(Goals.wonChallenge)),
        new("race", "a race win counts its goal", () => Counts(Goals.wonRace)),
        new("time trial", "a time trial counts its goal", () => Counts(Goals.playedTimeTrial)),
        new("endless", "the coins a run pays count the coin goal", () => Counts(Goals.earnedGoldCoins)),
        new("menu", "coins spent in the menu count the spending goal", () => Counts(Goals.spentGoldCoins)),
        new("endless", "RunHooks.PerformedWheelie reaches the daily goals", () => SceneCensus.HeardBy(RunHooks.PerformedWheelie, "DailyGoalsController", "DailyGoals")),
        new("endless", "RunHooks.RainSound reaches the weather", () => SceneCensus.HeardBy(RunHooks.RainSound, "WeatherManager")),
        new("endless", "RunHooks.SetCrossAdButtonVisible reaches the banner cross", () => SceneCensus.HeardBy(RunHooks.SetCrossAdButtonVisible, "PopupsManagerIAP")),
        new("menu", "HR_MainMenuHandler.bikeDownloadFinishAction is set by the garage", () => SceneCensus.WrittenOutside(typeof(HR_MainMenuHandler), nameof(HR_MainMenuHandler.bikeDownloadFinishAction))),
        new("menu", "HR_MainMenuHandler.actionOnStartGarage is set by the upgrade offers", () => SceneCensus.WrittenOutside(typeof(HR_MainMenuHandler), nameof(HR_MainMenuHandler.actionOnStartGarage))),
        new("endless", "RunHooks.PerformedWheelie reaches the daily goals", () => SceneCensus.HeardBy(RunHooks.PerformedWheelie, "DailyGoalsController", "DailyGoals")),
        new("menu", "HR_MainMenuHandler.ShowMessage is assigned", () => HR_MainMenuHandler.ShowMessage is not null),
        new("menu", "the stage's camera is the menu's garage camera", () => HR_MainMenuHandler.Instance?.garageCamera is { } c && c.GameObject.CompareTag(Engine.Camera.MainCameraTag)),
        new("menu", "every tutorial step has a control to point at", () => HR_MainMenuHandler.Instance?.onBoardMainMenu is { } t && t.onBoardData.Length == OnBoardMainMenu.StepCount && t.onBoardData.All(d => d.target is not null)),
        new("menu", "MainMenuInnerPopUp.InterAdShowCounter is raised", () => SceneCensus.WrittenOutside(typeof(MainMenuInnerPopUp), nameof(MainMenuInnerPopUp.InterAdShowCounter))),
    ];

    /// <summary>Hooks known to be apart, each with its fault: the census reports them and fails only
    /// when one holds now (move it to <see cref="ConnectedHooks"/>).</summary>
    public static readonly CensusHook[] PendingHooks =
    [
        new("challenge", "a daily challenge won counts its goal", () => Counts(Goals.wonDailyChallenge), "the goal controller hears it with a handler that counts nothing"),
        new("challenge", "level points earned count their goal", () => Counts(Goals.earnedLevelPoints), "the goal controller hears it with a handler that counts nothing"),
        new("menu", "a speed upgrade counts its goal", () => Counts(Goals.upgradedSpeed), "the goal controller hears it with a handler that counts nothing"),
        new("menu", "a NOS upgrade counts its goal", () => Counts(Goals.upgradedNos), "the goal controller hears it with a handler that counts nothing"),
        new("menu", "a bought paint counts its goal", () => Counts(Goals.paintCustomized), "the goal controller hears it with a handler that counts nothing"),
        new("menu", "a full upgrade counts its goal", () => Counts(Goals.upgradedFullBike), "the goal controller hears it with a handler that counts nothing"),
    ];

    /// <summary>Component types no scene places, as their own design says, with the reason.</summary>
    public static readonly Dictionary<string, string> NoSceneUses = new()
    {
        ["Cell"] = "the daily-challenge calendar strip makes its numbered cells when its screen is first shown",
        ["RotateAround"] = "showroom: no flow of the game opens a showroom",
        ["SwipeRotate"] = "showroom: no flow of the game opens a showroom",
        ["CarAnimations"] = "showroom: no flow of the game opens a showroom",
        ["Car_Animation_Handler"] = "showroom: no flow of the game opens a showroom",
        ["Rp_Card"] = "reward cards and chapters: no screen of the game uses them",
        ["Card"] = "reward cards and chapters: no screen of the game uses them",
        ["Task_reward_card"] = "reward cards and chapters: no screen of the game uses them",
        ["Achievement_Notification"] = "reward cards and chapters: no screen of the game uses them",
        ["CrateOpening_Manager"] = "reward cards and chapters: no screen of the game uses them",
        ["Chapters_DataSave"] = "reward cards and chapters: no screen of the game uses them",
        ["BikeAI"] = "the lane-keeping rider: no code creates it, it acts only when placed by hand",
        ["BikeAISettings"] = "the lane-keeping rider's tuning panel: placed by hand with the rider",
        ["GameTesting"] = "developer tool, bound by hand",
        ["NegToPosEditor"] = "developer tool, run by hand on scene objects",
        ["TempCode"] = "developer tool, bound by hand",
        ["Timer"] = "the countdown timers: used by nothing",
        ["Timer_SaveSystem"] = "the countdown timers' save file: used by nothing",
        ["Camera_Animation"] = "menu and garage camera moves: used by nothing",
        ["DragMouseOrbit"] = "menu and garage camera moves: used by nothing",
        ["MainMenuCameraControl"] = "menu and garage camera moves: used by nothing",
        ["RotateTPSCam"] = "menu and garage camera moves: used by nothing",
        ["Car_Modifer"] = "stunt customisation screen: no scene flow of the stunt game opens it",
        ["Set_Selection_Scale"] = "stunt customisation screen: no scene flow of the stunt game opens it",
        ["UpgradeBarsManager"] = "stunt customisation screen: no scene flow of the stunt game opens it",
        ["Wheels_manager"] = "stunt customisation screen: no scene flow of the stunt game opens it",
        ["ToggleButton"] = "the settings' toggle buttons' base: its kinds are placed",
        ["Data_Container"] = "stunt customisation screen: no scene flow of the stunt game opens it",
        ["JSON_Manager"] = "stunt customisation screen: no scene flow of the stunt game opens it",
        ["Fps"] = "debugging frame-rate label",
        ["FrameRateManager"] = "an optional frame limiter; the hosts pace frames themselves",
        ["InternetSpeedTest"] = "debug button of the ping probe",
        ["CountryFlagManager"] = "a stand-alone country display nothing starts",
        ["ObjectReplacer"] = "an authoring aid",
        ["SecondNetworkTestScreen"] = "the second ad network's test screen, shown only in a window",
        ["StaticMark"] = "marks scenery for static batching's marked-only mode, used by tests and benchmarks",
        ["RideAutoplay"] = "the --autoplay rider bot, on the bike only with that option",
        ["RiderBot"] = "the --autoplay rider bot, on the bike only with that option",
        ["StuntBot"] = "the stunt --autoplay driver, only with that option",
        ["QuitAfterEnd"] = "the stunt --autoplay driver, only with that option",
        ["ResultsClicker"] = "the stunt --autoplay driver, only with that option",
        ["StandInFinish"] = "the stunt --autoplay driver, only with that option",
        ["RoadFollower"] = "the test road of the ride tests and benchmarks",
        ["TestTrafficCar"] = "the test road of the ride tests and benchmarks",
        ["TestTrafficPool"] = "the test road of the ride tests and benchmarks",
        ["TestTrafficSolid"] = "the test road of the ride tests and benchmarks",
        ["WorldSoak"] = "the streamed world's soak benchmark",
        ["FollowFreeLookCamera"] = "turns a free-look orbit camera: its design names no scene that has one, and the run's views are chase cameras",
        ["HR_ButtonSlideAnimation"] = "a label that slides in: its design leaves which screen elements carry it to the interface, and no screen's design asks for one",
        ["SpeedometerAnim"] = "a decorative sweep on a start button: its design leaves the binding open and names no screen",
        ["FogChanger"] = "a fog-preset cycler with its own label: its design names no scene or control that carries it",
        ["EnvironmentSelection"] = "a day/night toggle whose key no other component reads: its design names no screen that shows it",
        ["BikeEngine"] = "a plain engine for a body on wheel colliders: the run's bikes ride on their controller's own wheels, and no template carries it",
        ["InAppReviewManager"] = "made when a run's results first ask for the review (the distance track's claimable step), not by a scene's build",
        ["HeliAnimationPlay"] = "laid by the streamed road with the airport, army-camp and sea-port pieces only, which the census's rides do not reach",
        ["CommercialBreak"] = "the in-run break asks for no ad and its zoom-out covers the road while the run goes on: no run places it",
    };

    /// <summary>Component types no scene places today though their design places them: each is to be
    /// placed (or shown to belong to <see cref="NoSceneUses"/>), with the fault.</summary>
    public static readonly Dictionary<string, string> PendingUnplaced = new()
    {
        ["DownloadAssetReference"] = "the asset-download helpers: the menu's downloads do not go through them",
        ["InternetAvailabilityCheck"] = "the asset-download helpers' no-internet popup is placed nowhere",
        ["CustomBanner"] = "the banner overlay pieces sit on no screen",
        ["EnablerNativeAd"] = "the banner overlay pieces sit on no screen",
        ["BeepSound"] = "the countdown's beeps are played by no interface event",
        ["ButtonClickSound"] = "no button carries its click sound",
        ["OnEnableSound"] = "no panel carries its sound",
        ["Demo"] = "the colour picker's sample sits on no screen",
        ["ColorPreview"] = "the colour picker's preview sits on no screen",
        ["Colorable3D"] = "the colour picker's 3D tint sits on no screen",
        ["HR_ModificationColor"] = "the garage's model markers are placed on no model",
        ["HR_ModificationUpgrade"] = "the garage's model markers are placed on no model",
        ["HR_ModificationWheel"] = "the garage's model markers are placed on no model",
        ["GarageCameraOrbit"] = "the garage's orbit camera is placed nowhere",
        ["PopUpBikeUpgradeGameplay"] = "no run scene places the in-run bike upgrade popup",
        ["Boosters"] = "the booster kinds' base is placed with no booster",
        ["RewardLvlXP"] = "the experience doubling button is placed nowhere",
        ["XpLevelUnlocker"] = "the experience level unlocker is placed nowhere",
        ["AnimateCoins"] = "interface effect placed on no screen",
        ["ButtonAlphaHit"] = "interface effect placed on no screen",
        ["ChangeTxt"] = "text effect placed on no screen",
        ["DoMoveLocal"] = "interface effect placed on no screen",
        ["FillAmount_slider"] = "interface effect placed on no screen",
        ["ScrollObjShowHide"] = "scroll effect placed on no screen",
        ["SetBtnScale"] = "interface effect placed on no screen",
        ["TextTyper"] = "text effect placed on no screen",
        ["TweenPlayThenDelayedRewind"] = "interface effect placed on no screen",
        ["TweenPlayToggleForwardBackward"] = "interface effect placed on no screen",
        ["UIElementFadeAway"] = "interface effect placed on no screen",
        ["UIElementFadeAwayMoveUp"] = "interface effect placed on no screen",
        ["UIElementFadeAwayScale"] = "interface effect placed on no screen",
        ["VfxSlider"] = "interface effect placed on no screen",
        ["HR_CarCamera"] = "the chase rig's camera marker is placed on no camera",
        ["LookAt"] = "the chase rig's look-at marker is placed nowhere",
        ["HR_PostureStatus"] = "the posture view is placed by no run scene",
        ["GameplayOnboardingScript"] = "no scene plays the first run's opening animation",
        ["JumpMeter"] = "the jump meter is placed nowhere",
        ["AnimationEvents"] = "the rider's animation-event receivers sit on no rider",
        ["AnimationEventsFunctions"] = "the rider's animation-event receivers sit on no rider",
        ["CheckRamandDisableobjects"] = "the environments' batch and light helpers are placed nowhere",
        ["HR_ReflectiveShaderSwitcher"] = "the environments' batch and light helpers are placed nowhere",
        ["HR_SetLightmapsManually"] = "the environments' batch and light helpers are placed nowhere",
        ["HR_ShadowRotConst"] = "the environments' batch and light helpers are placed nowhere",
        ["HR_Viewport"] = "the environments' batch and light helpers are placed nowhere",
        ["PrefabHolder"] = "the environments' batch and light helpers are placed nowhere",
        ["RuntimeStaticBatching"] = "the environments' batch and light helpers are placed nowhere",
        ["StaticBatcher"] = "the environments' batch and light helpers are placed nowhere",
        ["FreeModeRespawning"] = "the stunt free mode's respawn is placed nowhere",
        ["StartCinematics"] = "the stunt race's opening cinematics are placed nowhere",
        ["CinematicCamera"] = "the stunt race's cinematic cameras are placed nowhere",
        ["CamController"] = "one of the stunt game's simple camera rigs, placed nowhere",
        ["QJ_Camera"] = "one of the stunt game's simple camera rigs, placed nowhere",
        ["SmoothCam"] = "one of the stunt game's simple camera rigs, placed nowhere",
        ["camSwitcher"] = "one of the stunt game's simple camera rigs, placed nowhere",
        ["cameraController"] = "one of the stunt game's simple camera rigs, placed nowhere",
        ["CheckPointNode"] = "the stunt tracks' checkpoint pieces are placed on no track",
        ["CheckPoint_QJ"] = "the stunt tracks' checkpoint pieces are placed on no track",
        ["EnemyWheellRotator"] = "the stunt opponents' wheels do not carry it",
        ["FirstlevelEVent"] = "the stunt tracks' event and prop pieces are placed on no track",
        ["HammerDynamic"] = "the stunt tracks' event and prop pieces are placed on no track",
    };
}
