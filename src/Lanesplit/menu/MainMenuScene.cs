using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu.Effects;
using Lanesplit.Online;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Menu;

/// <summary>
/// Builds the main-menu scene (build index 1): the stage behind the menu, one canvas with every
/// screen, the top bar, the loading screen and the fake loading overlay, and the menu's controller,
/// analytics and ad rules. Every screen is a dark panel with its title and a back button, so its
/// text reads on any background; the canvas scales with the window.
/// </summary>
public static class MainMenuScene
{
    public static readonly Color ScreenColor = new(0.05f, 0.06f, 0.09f, 0.82f);
    public static readonly Color AccentColor = new(0.95f, 0.55f, 0.12f, 1f);

    /// <summary>Developer buttons (money, experience, delete all) show when LANESPLIT_DEVELOPER is 1.</summary>
    public static bool DeveloperButtons => Environment.GetEnvironmentVariable("LANESPLIT_DEVELOPER") == "1";

    public static readonly string[] Tips =
    {
        "Ride close past cars for near-miss points.",
        "Hold a wheelie for bonus score and daily goals.",
        "The opposite lane pays more coins, and hurts more.",
        "Stay above 100 km/h to earn high-speed coins.",
        "Unlock faster bikes in the garage with coins and keys.",
    };

    public static void Register(SceneSystem scenes) => scenes.Register(HR_MainMenuHandler.BuildIndex, HR_MainMenuHandler.SceneName, Build);

    public static void Build(Scene scene)
    {
        GameServices.EnsureCreated();
        LeaderboardManager.EnsureCreated();
        Ride.World.WorldBuilder.OnMainMenu();
        RunClock.RunTime();

        var stage = MenuStage.Build(scene);

        var canvas = UiFactory.Canvas("Menu Canvas");
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 0.5f;
        var root = canvas.Transform;

        var menuGo = new GameObject("Main Menu");
        var menu = menuGo.AddComponent<HR_MainMenuHandler>();
        menuGo.AddComponent<MainMenuAnalyticsController>();
        var ads = menuGo.AddComponent<MainMenuAdsController>();
        menu.bikeSpawnLocation = stage.BikeSpawn;

        menu.mainMenu = BuildHome(root, menu, ads);
        menu.garageMenu = GarageScreen.Build(menu, root);
        menu.garageMenu?.Transform.FindDeep("Next Button")?.GameObject.GetComponent<Button>()?.OnClick
            .AddListener(menuGo.GetComponent<MainMenuAnalyticsController>()!.GarageNextButtonClicked);
        menu.modsSelectionMenu = Lanesplit.Menu.Modes.ModePickerScreen.Build(menu, root, ads);
        menu.envSelectionPanel = Lanesplit.Menu.Modes.EnvPickerScreen.Build(menu, root, ads);
        menu.levelsSelectionMenu = Levels.LevelListScreens.BuildChallenge(menu, root, ads);
        menu.racingModeLevelSelectionMenu = Levels.LevelListScreens.BuildRacing(menu, root, ads);
        menu.worldTourPanel = Levels.LevelListScreens.BuildWorldTour(menu, root, ads);
        menu.dailyRewardPanel = Daily.DailyRewardScreen.Build(root, menu, ads);
        menu.dailyChallengesPanel = Daily.DailyChallengesScreen.Build(root, menu, ads);
        menu.feedBackPanel = FeedbackScreen.Build(root, menu, ads);
        menu.storePanel = StoreScreen.Build(root, ads);
        menu.settingsPanel = SettingsScreen.Build(root, menu, ads);
        menu.leaderboardPanel = Leaderboard.LeaderboardScreen.Build(root, ads);
        menu.quitPanel = BuildQuit(root, menu);
        // The screens later work fills pop in.
        foreach (var s in new[] { menu.dailyRewardPanel, menu.dailyChallengesPanel, menu.feedBackPanel, menu.storePanel, menu.settingsPanel })
            s.AddComponent<ShowHideAnims>().duration = 0.25f;
        menu.loadingScreen = BuildLoading(root, menu);
        foreach (var s in new[] { menu.garageMenu, menu.envSelectionPanel, menu.levelsSelectionMenu, menu.racingModeLevelSelectionMenu,
                     menu.worldTourPanel, menu.dailyRewardPanel, menu.dailyChallengesPanel, menu.feedBackPanel,
                     menu.storePanel, menu.settingsPanel, menu.quitPanel, menu.loadingScreen, menu.modsSelectionMenu, menu.mainMenu })
            s?.SetActive(false);

        // The profile is the top bar's popup, opened as a menu screen by the level badge and PROFILE.
        var bar = TopBar.Build(root, go => menu.EnableMenu(go), () => menu.EnableMenu(menu.mainMenu));
        menu.toast = bar.Toast;
        menu.playerProfilePanel = bar.Profile.GameObject;
        menu.playerProfilePanel.SetActive(false);
        var popups = InnerPopUps.Build(root);
        popups.homeScreen = menu.mainMenu;
        menu.innerPopUp = popups;
        menu.onBoardMainMenu = OnboardingScreens.BuildTutorial(root, menu);
        popups.tutorial = menu.onBoardMainMenu;
        Garage.Popups.PopUpBikeUpgrade.Build(root);
        menu.fakeLoading = BuildFakeLoading(root);
        OnboardingScreens.BuildChain(menu);
        // Messages read over every screen and popup of the menu.
        bar.Toast.Transform.SetAsLastSibling();

        var nav = canvas.GameObject.AddComponent<KeyboardNavigator>();
        // The home screen's buttons are spread over it rather than listed: the arrows go by position.
        nav.Order = NavigationOrder.Spatial;
        var mark = UiFactory.Image(root, "Focus Mark", Color.White, Vector2.Zero);
        mark.RaycastTarget = false;
        mark.GameObject.SetActive(false);
        nav.FocusMark = mark.RectTransform;
        nav.Back += ads.BackButtonPressed;
        menu.navigator = nav;
    }

    // ---- pieces shared by the screens ----

    /// <summary>A full-window screen: a dark panel, its title at the top and, when <paramref name="ads"/>
    /// is given, a back button at the top left.</summary>
    public static GameObject Screen(Transform parent, string name, string title, MainMenuAdsController? ads = null)
    {
        var panel = UiFactory.Panel(parent, name, ScreenColor);
        // Below the top bar (about 105 units tall), which stays over every screen.
        var t = UiFactory.Label(panel.Transform, "Title", title, 64f, TextAnchor.MiddleCenter);
        t.RectTransform.StretchAlongEdge(RectEdge.Top, 122f, 84f, 280f, 280f);
        FitText(t, 32f);
        if (ads is not null)
        {
            var back = UiFactory.Button(panel.Transform, "Back Button", "BACK", new Vector2(200f, 60f), ads.BackButtonPressed, 32f);
            back.RectTransform.Place(new Vector2(0f, 1f), new Vector2(140f, -150f), new Vector2(200f, 60f));
        }
        return panel.GameObject;
    }

    /// <summary>Stretches <paramref name="rect"/> across its parent's width between two fractions of its height, inset 30 units at the sides.</summary>
    private static void Fraction(RectTransform rect, float bottom, float top)
    {
        rect.AnchorMin = new Vector2(0f, bottom);
        rect.AnchorMax = new Vector2(1f, top);
        rect.OffsetMin = new Vector2(30f, 0f);
        rect.OffsetMax = new Vector2(-30f, 0f);
    }

    /// <summary>The label takes the largest size up to its own that fits its rectangle.</summary>
    public static void FitText(Label label, float minSize)
    {
        label.MaxSize = label.FontSize;
        label.MinSize = minSize;
        label.AutoSize = true;
    }

    /// <summary>A big menu button centred at <paramref name="position"/> (units from the parent's centre).</summary>
    public static Button AddButton(Transform parent, string name, string text, Vector2 position, Action onClick, Vector2? size = null, float fontSize = 42f)
    {
        var sz = size ?? new Vector2(560f, 100f);
        var b = UiFactory.Button(parent, name, text, sz, onClick, fontSize);
        b.RectTransform.Place(new Vector2(0.5f, 0.5f), position, sz);
        return b;
    }

    private static GameObject BuildHome(Transform root, HR_MainMenuHandler menu, MainMenuAdsController ads)
    {
        var home = UiFactory.Rect(root, "Home", Vector2.Zero);
        home.Stretch();
        var analytics = menu.GetComponent<MainMenuAnalyticsController>()!;

        // The side panel hangs between the top bar and the bottom edge; its title and buttons take
        // fractions of its height, so the column fits any window height and the texts shrink to fit.
        var side = UiFactory.Panel(home.Transform, "Side Panel", ScreenColor);
        side.RectTransform.AnchorMin = new Vector2(0f, 0f);
        side.RectTransform.AnchorMax = new Vector2(0f, 1f);
        side.RectTransform.Pivot = new Vector2(0f, 0.5f);
        side.RectTransform.OffsetMin = new Vector2(40f, 30f);
        side.RectTransform.OffsetMax = new Vector2(680f, -150f);

        var title = UiFactory.Label(side.Transform, "Title", "LANESPLIT", 96f, TextAnchor.MiddleCenter);
        title.Color = AccentColor;
        Fraction(title.RectTransform, 0.87f, 0.99f);
        FitText(title, 30f);

        var slide = home.GameObject.AddComponent<AnimateChilds>();
        (string name, string text, Action click)[] items =
        {
            ("Play Button", "PLAY", () => { analytics.PlayButtonClicked(); ads.NextBtn_MainMenu(); menu.EnableMenu(menu.garageMenu); }),
            ("Garage Button", "GARAGE", () => { analytics.GarageButtonClicked(); menu.EnableMenu(menu.garageMenu); }),
            ("Daily Challenges Button", "DAILY CHALLENGES", () => menu.EnableMenu(menu.dailyChallengesPanel)),
            ("Daily Reward Button", "DAILY REWARD", () => menu.EnableMenu(menu.dailyRewardPanel)),
            ("Store Button", "STORE", () => menu.EnableMenu(menu.storePanel)),
            ("Profile Button", "PROFILE", () => menu.EnableMenu(menu.playerProfilePanel)),
            ("Leaderboard Button", "LEADERBOARD", () => menu.EnableMenu(menu.leaderboardPanel)),
            ("Settings Button", "SETTINGS", () => menu.EnableMenu(menu.settingsPanel)),
            ("Feedback Button", "FEEDBACK", () => menu.EnableMenu(menu.feedBackPanel)),
            ("Quit Button", "QUIT", () => menu.EnableMenu(menu.quitPanel)),
        };
        for (int i = 0; i < items.Length; i++)
        {
            // PLAY takes 0.72..0.85 of the height, the others share 0.02..0.70.
            float step = 0.68f / (items.Length - 1);
            float top = i == 0 ? 0.85f : 0.70f - (i - 1) * step;
            float bottom = i == 0 ? 0.72f : top - step * 0.85f;
            // Each button sits in a slot of its own, so the slide-in moves the button inside the slot.
            var slot = UiFactory.Rect(side.Transform, items[i].name.Replace(" Button", " Slot", StringComparison.Ordinal), Vector2.Zero);
            Fraction(slot, bottom, top);
            var b = UiFactory.Button(slot.Transform, items[i].name, items[i].text, Vector2.Zero, items[i].click, i == 0 ? 52f : 36f);
            b.RectTransform.Stretch();
            FitText(b.GetComponentInChildren<Label>()!, 14f);
            if (i == 0)
            {
                b.Image!.Color = AccentColor;
                b.GameObject.AddComponent<LoopingTween>().scaleFactor = 1.04f;
            }
            slide.objsToAnimate.Add(b.RectTransform);
        }
        slide.animFrom = new Vector2(-700f, 0f);

        var notice = UiFactory.Label(home.Transform, "Notice", RunNotice.Take() ?? "", 32f, TextAnchor.MiddleCenter);
        notice.Color = new Color(1f, 0.75f, 0.3f);
        notice.RectTransform.StretchAlongEdge(RectEdge.Bottom, 60f, 44f, 740f, 380f);
        notice.RaycastTarget = false;
        FitText(notice, 12f);
        // A notice from the last run goes after a few seconds.
        notice.GameObject.AddComponent<Ads.DisableAfterTime>().time = 8f;

        var version = UiFactory.Label(home.Transform, "Version", "", 26f, TextAnchor.LowerRight);
        version.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-130f, 30f), new Vector2(220f, 40f));
        version.GameObject.AddComponent<SetVersion>();
        BuildAudioToggles(home.Transform, menu);

        PromoMenuSlots.BuildHome(home.Transform);
        if (DeveloperButtons) BuildDeveloperButtons(home.Transform, menu);
        home.GameObject.AddComponent<MenuDeveloperKeys>();
        return home.GameObject;
    }

    /// <summary>The home screen's quick audio switches: menu music, sound effects, music while riding.</summary>
    private static void BuildAudioToggles(Transform home, HR_MainMenuHandler menu)
    {
        (string name, string text, Func<GameObject, ToggleButton> add, Action flip)[] toggles =
        {
            ("Music Toggle", "MUSIC", static go => go.AddComponent<MusicToggleButton>(), menu.FlipBGM),
            ("Sound Toggle", "SOUND", static go => go.AddComponent<SFXToggleButton>(), () => { menu.ToggleSFX(); menu.SetSFX(); }),
            ("Ride Music Toggle", "RIDE MUSIC", static go => go.AddComponent<GameplayMusicToggleButton>(), menu.ToggleGameplayBGM),
        };
        for (int i = 0; i < toggles.Length; i++)
        {
            var t = toggles[i];
            // Along the bottom edge, left of the version label.
            var size = new Vector2(190f, 50f);
            var b = UiFactory.Button(home, t.name, "", size, null, 22f);
            b.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-370f - (toggles.Length - 1 - i) * 204f, 32f), size);
            var state = b.GetComponentInChildren<Label>()!;
            state.RectTransform.Stretch(6f, 2f, 6f, 2f);
            FitText(state, 10f);
            b.GameObject.SetActive(false);
            var toggle = t.add(b.GameObject);
            toggle.stateLabel = state;
            toggle.caption = t.text;
            toggle.onToggle.AddListener(t.flip);
            b.GameObject.SetActive(true);
        }
    }

    private static void BuildDeveloperButtons(Transform home, HR_MainMenuHandler menu)
    {
        (string name, string text, Action click)[] dev =
        {
            ("Add Coins Button", "+10000 COINS", () => menu.AddCoins(10000)),
            ("Add Keys Button", "+10 KEYS", () => menu.AddKeys(10)),
            ("Add XP Button", "+1 LEVEL", () => menu.AddXP(1)),
            ("Delete All Button", "DELETE ALL", menu.DeleteAllData),
        };
        for (int i = 0; i < dev.Length; i++)
        {
            var b = UiFactory.Button(home, dev[i].name, dev[i].text, new Vector2(300f, 64f), dev[i].click, 28f);
            b.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-190f, 120f + i * 74f), new Vector2(300f, 64f));
        }
    }

    private static GameObject BuildQuit(Transform root, HR_MainMenuHandler menu)
    {
        var screen = Screen(root, "Quit", "QUIT THE GAME?");
        // NO first: the keyboard focus starts on it.
        AddButton(screen.Transform, "No Button", "NO", new Vector2(180f, -40f), () => menu.EnableMenu(menu.mainMenu), new Vector2(300f, 100f));
        AddButton(screen.Transform, "Yes Button", "YES", new Vector2(-180f, -40f), menu.QuitGame, new Vector2(300f, 100f));
        PromoMenuSlots.BuildQuit(screen.Transform);
        screen.AddComponent<ShowHideAnims>().duration = 0.25f;
        return screen;
    }

    private static GameObject BuildLoading(Transform root, HR_MainMenuHandler menu)
    {
        var panel = UiFactory.Panel(root, "Loading Screen", new Color(0.04f, 0.05f, 0.07f, 1f));
        var t = UiFactory.Label(panel.Transform, "Title", "LOADING", 90f, TextAnchor.MiddleCenter);
        t.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(900f, 120f));
        var dots = t.GameObject.AddComponent<TextDotsAnimation>();
        dots.message = "LOADING";
        dots.time = 0.3f;
        var bar = UiFactory.Slider(panel.Transform, "Progress Bar", 0f, 1f, 0f, new Vector2(1100f, 36f));
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(1100f, 36f));
        bar.Interactable = false;
        bar.Transform.Find("Handle Slide Area")?.GameObject.SetActive(false);
        var percent = UiFactory.Label(panel.Transform, "Percent", "0.0%", 34f, TextAnchor.MiddleCenter);
        percent.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(300f, 50f));
        var sp = percent.GameObject.AddComponent<SliderPercent>();
        sp.slider = bar;
        var tip = UiFactory.Label(panel.Transform, "Tip", "", 40f, TextAnchor.MiddleCenter);
        tip.RectTransform.StretchAlongEdge(RectEdge.Bottom, 140f, 80f, 200f, 200f);
        tip.Color = AccentColor;
        var version = UiFactory.Label(panel.Transform, "Version", "", 26f, TextAnchor.LowerRight);
        version.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-130f, 30f), new Vector2(220f, 40f));
        var manager = panel.GameObject.AddComponent<LoadingScreenManager>();
        manager.progressBar = bar;
        // The tips go on where the last loading screen stopped ("TipIndex").
        var tips = tip.GameObject.AddComponent<TipsLoading>();
        tips.tipTxt = tip;
        tips.tips = Tips;
        tips.tipTime = 2f;
        manager.versionText = version;
        // Where the loading screen's native ad goes (under the progress bar).
        var native = UiFactory.Rect(panel.Transform, "Loading Native Ad", Vector2.Zero);
        native.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(1100f, 260f));
        native.GameObject.SetActive(false);
        menu.loadingNativeObj = native.GameObject;
        return panel.GameObject;
    }

    private static GameObject BuildFakeLoading(Transform root)
    {
        var panel = UiFactory.Panel(root, "Fake Loading", new Color(0.04f, 0.05f, 0.07f, 1f));
        var t = UiFactory.Label(panel.Transform, "Title", "LANESPLIT", 120f, TextAnchor.MiddleCenter);
        t.Color = AccentColor;
        t.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 160f));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}

/// <summary>The home screen's developer keys 2 to 6 (a run of each mode) and the bot's autoplay start.</summary>
public sealed class MenuDeveloperKeys : Component
{
    protected override void Start()
    {
        if (RideAutoplay.IsEnabled && !RideAutoplay.RidesOnly) Invoke(nameof(AutoStart), 1.5f);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "called by name through Invoke, which looks up instance methods")]
    private void AutoStart() => HR_MainMenuHandler.Instance?.StartRun(GameMode.EndlessMode);

    protected override void Update()
    {
        var menu = HR_MainMenuHandler.Instance;
        if (menu is null) return;
        if (Input.GetKeyDown(Key.D2)) menu.StartRun(GameMode.EndlessMode);
        else if (Input.GetKeyDown(Key.D3)) menu.StartRun(GameMode.ChallengeMode);
        else if (Input.GetKeyDown(Key.D4)) menu.StartRun(GameMode.TimeTrialMode);
        else if (Input.GetKeyDown(Key.D5)) menu.StartRun(GameMode.RacingMode);
        else if (Input.GetKeyDown(Key.D6)) menu.StartRun(GameMode.WorldTourMode);
    }
}
