/*
 * Builds the stunt menu's canvas in code and wires its buttons to two components on it:
 * SMainMenuManager, which opens and closes panels, and LevelManagerUI, which handles modes, levels
 * and the race start. Build calls one builder per panel, then registers the panels by index, and
 * then adds the overlays and keyboard navigation. Level buttons do not select a level directly:
 * they go through one shared TrackGuard, which first checks that the level has a track. The
 * builders leave references in the two managers, so a few steps depend on earlier ones.
 */
using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Stunt;
using QRV.LevelManager;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The stunt menu (stunt build index 1): its described showroom and the panel stack of
/// <see cref="SMainMenuManager"/>: 0 home, 1 modes, 2 settings, 3 the garage, 4 the race modes'
/// levels, 5 the angle levels; the unlock popup and the loading screen above them. Tab, the arrows
/// and Enter move over the buttons; Escape goes back.
/// </summary>
public static partial class StuntMenuScene
{
    /// <summary>
    /// Positions in the mainPanels array filled by Build. Home is 0 and the garage index comes from
    /// SMainMenuManager.GaragePanel, so reordering that array means changing these numbers too.
    /// </summary>
    public const int ModesPanel = 1, SettingsPanel = 2, LevelsPanel = 4, AnglePanel = 5;

    /// <summary>Builds the garage panel under the menu canvas and wires it to the menu and the level
    /// choice; returns its object (named "Garage"). Null: a plain stand-in panel with Play and Back.</summary>
    public static Func<Transform, SMainMenuManager, LevelManagerUI, GameObject?>? BuildGarage;

    internal static readonly Color Accent = StuntRaceScene.Accent;
    internal static readonly Color Backdrop = new(0.04f, 0.05f, 0.08f, 0.82f);
    internal static readonly Color Chip = new(0.04f, 0.05f, 0.08f, 0.62f);
    internal static readonly Color Locked = new(0.12f, 0.12f, 0.15f, 1f);

    /// <summary>The modes: name, type, the level the stunt mode must reach and the videos that open it instead.</summary>
    internal static readonly (string name, GameModeType type, int level, int videos, string info)[] Modes =
    [
        ("STUNT", GameModeType.Stunt, 1, 0, ""),
        ("ANGLE JUMP", GameModeType.Angle, 3, 2, "Finish STUNT level 2 or watch 2 videos to open ANGLE JUMP"),
        ("MEGA RAMP", GameModeType.MegaRamp, 4, 3, "Finish STUNT level 3 or watch 3 videos to open MEGA RAMP"),
        ("ISLAND", GameModeType.Island, 5, 3, "Finish STUNT level 4 or watch 3 videos to open ISLAND"),
        ("FREE MODE", GameModeType.Stunt, 2, 1, "Finish STUNT level 1 or watch a video to open FREE MODE"),
    ];

    /// <summary>
    /// Builds the whole menu once. Both managers are created first because the panel builders store
    /// references in them and capture them in click handlers.
    /// </summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        StuntSceneBuilder.LayOut("Menu");
        var global = GlobalManager.Shared;

        var canvas = UiFactory.Canvas("Menu Canvas");
        var root = canvas.Transform;
        var menu = canvas.GameObject.AddComponent<SMainMenuManager>();
        menu.currencySystem = StuntAssets.UserData;
        var levels = canvas.GameObject.AddComponent<LevelManagerUI>();
        levels.menuManager = menu;
        levels.globalManager = global;
        // The guard gets the race scene's description because that is where it looks up whether a
        // level has a track. One guard serves both level panels and the mode buttons.
        var guard = new TrackGuard(StuntSceneBuilder.LoadScene(StuntRaceScene.DescriptionName), levels);

        var home = BuildHome(root, menu);
        var modes = BuildModes(root, menu, levels, global, guard);
        var settings = BuildSettings(root, menu);
        var garage = (BuildGarage?.Invoke(root, menu, levels) ?? BuildGarageStandIn(root, menu, levels)).Transform;
        var raceLevels = BuildRaceLevels(root, menu, levels, global, guard);
        var angleLevels = BuildAngleLevels(root, menu, levels, guard);
        menu.garageSystemMono = garage.GameObject;
        // The order is the panel index used by OpenMainPanel: home, modes, settings, garage, race
        // levels, angle levels.
        menu.mainPanels =
        [
            Panel(home), Panel(modes, 0.1f), Panel(settings), Panel(garage), Panel(raceLevels, 0.1f), Panel(angleLevels, 0.1f),
        ];
        // Panels start hidden; Build opens none of them itself.
        foreach (var p in menu.mainPanels) p.panel!.SetActive(false);

        // The overlays from here on are added after the panels so that they lie above them.
        BuildBalance(root);
        BuildUnlockPopup(root, levels);
        BuildFreeGold(root, menu);
        // Until this assignment the guard has no badge, and a press on a level without a track
        // would only be logged.
        guard.Badge = StuntGarageScreen.BuildBadge(root, "Coming Soon Badge", "COMING SOON", new Color(0.1f, 0.32f, 0.62f));
        BuildLoading(levels);
        // Copies what BuildHome stored in the menu, so it has to come after that call.
        levels.arrowsTweenAnim = menu.arrowsTweenAnim;

        var nav = canvas.GameObject.AddComponent<KeyboardNavigator>();
        // Each time a panel is shown, the keyboard focus moves to its first real choice, so Enter
        // does not land on BACK.
        menu.PanelShown += panel => nav.Focus(FirstChoice(panel));
        // Back closes one thing at a time. An open unlock popup goes first and the panel under it
        // stays; while a race is loading the key does nothing; otherwise the current panel closes.
        nav.Back += () =>
        {
            if (levels.UnlockModePopUp is { ActiveSelf: true } popup) popup.SetActive(false);
            else if (!levels.IsLoading) menu.CloseMainPanel(menu.currentPanel);
        };
    }

    /// <summary>The panel's first button that is not its way back (null when it has none).</summary>
    private static Button? FirstChoice(GameObject panel)
    {
        // Screen adds the back button before the panel's own content, so the name test is what
        // skips it. It relies on back buttons having names that end in "Back" with that exact
        // case, such as "Modes Back".
        foreach (var b in panel.GetComponentsInChildren<Button>())
            if (b.Interactable && !b.Name.EndsWith("Back", StringComparison.Ordinal)) return b;
        return null;
    }

    /// <summary>
    /// The delay is only stored here, for the menu to apply; the modes panel and both level panels
    /// use 0.1.
    /// </summary>
    private static SMainMenuManager.MainPanel Panel(Transform t, float delay = 0f) => new() { panel = t.GameObject, delay = delay };

    // ---- shared widgets ----

    internal static Label Text(Transform parent, string name, string text, float size, Vector2 at, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        // The position is an offset from the parent's centre, with positive y upward.
        var l = UiFactory.Label(parent, name, text, size, align);
        l.RectTransform.Place(new Vector2(0.5f, 0.5f), at, box);
        l.ShadowColor = UiFactory.TextShadow;
        return l;
    }

    /// <summary>
    /// Places the button by its offset from the parent's centre. The click action is passed on as
    /// given, so a caller that wants the menu's click sound calls PlayButtonClip inside it.
    /// </summary>
    internal static Button Btn(Transform parent, string name, string text, Vector2 at, Vector2 size, Action click, float font = 40f)
    {
        var b = UiFactory.Button(parent, name, text, size, click, font);
        b.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
        return b;
    }

    /// <summary>A full-screen panel with a title and, unless <paramref name="back"/> is null, a back button.</summary>
    internal static Transform Screen(Transform root, string name, string title, string? back, SMainMenuManager menu)
    {
        var panel = UiFactory.Rect(root, name, Vector2.Zero);
        panel.Stretch();
        var band = UiFactory.Image(panel.Transform, "Band", Backdrop, new Vector2(1920f, 150f));
        // Anchored to the top edge: a centre 75 below it and a height of 150 make the band touch
        // the edge exactly. The title and the back button share that centre line.
        band.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(1920f, 150f));
        var t = UiFactory.Label(panel.Transform, "Title", title, 84f);
        t.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(1400f, 120f));
        t.Color = Accent;
        t.ShadowColor = UiFactory.TextShadow;
        if (back is not null)
        {
            var b = UiFactory.Button(panel.Transform, back, "BACK", new Vector2(220f, 90f), () =>
            {
                menu.PlayButtonClip();
                // The current panel is read at the moment of the press, not when the button is
                // built.
                menu.CloseMainPanel(menu.currentPanel);
            }, 36f);
            b.RectTransform.Place(new Vector2(0f, 1f), new Vector2(150f, -75f), new Vector2(220f, 90f));
        }
        return panel.Transform;
    }

    private static Image Box(Transform parent, string name, Vector2 at, Vector2 size, Color? color = null)
    {
        var box = UiFactory.Image(parent, name, color ?? Backdrop, size);
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
        return box;
    }

    // ---- 0: home ----

    private static Transform BuildHome(Transform root, SMainMenuManager menu)
    {
        // Home is built without Screen because it has no way back and uses a taller title band.
        var home = UiFactory.Rect(root, "Home", Vector2.Zero);
        home.Stretch();
        var t = home.Transform;
        // The band spans y 200 to 460, which holds both the title at 360 and the subtitle at 250.
        Box(t, "Band", new Vector2(0f, 330f), new Vector2(1920f, 260f));
        var title = Text(t, "Title", "STUNT RUSH", 150f, new Vector2(0f, 360f), new Vector2(1400f, 180f));
        title.Color = Accent;
        Text(t, "Subtitle", "HOVER CAR STUNTS", 44f, new Vector2(0f, 250f), new Vector2(1200f, 60f));

        (string name, string text, Action action)[] buttons =
        [
            ("Start", "PLAY", () => menu.OpenMainPanel(ModesPanel)),
            ("Cars", "GARAGE", () => menu.OpenMainPanel(SMainMenuManager.GaragePanel)),
            ("Settings", "SETTINGS", () => menu.OpenMainPanel(SettingsPanel)),
            ("Quit", "QUIT", menu.Quit),
        ];
        // Entry i belongs to button i. The press passes that index to PlayAnim, and the button's
        // action is kept in the same entry as orvaneEvent, so the two must stay aligned.
        menu.MainMenuButton = new SMainMenuManager.ButtonAnimUI[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            // Captured by the click handler in place of i, which equals the button count once the
            // loop ends.
            int index = i;
            var (name, text, action) = buttons[i];
            bool play = i == 0;
            var size = play ? new Vector2(460f, 130f) : new Vector2(380f, 96f);
            // PLAY sits at 40 and the others follow at -100, -216 and -332: 96 high with a step of
            // 116, which leaves a gap of 20.
            float y = play ? 40f : -100f - (i - 1) * 116f;
            var b = Btn(t, name, text, new Vector2(0f, y), size, () =>
            {
                menu.PlayButtonClip();
                menu.PlayAnim(index);
            }, play ? 60f : 40f);
            if (play) b.GetComponent<Image>()!.Color = new Color(0.95f, 0.55f, 0.1f);
            menu.MainMenuButton[i] = new SMainMenuManager.ButtonAnimUI { ButtonBg = b.GetComponent<Image>(), orvaneEvent = action };
        }

        // The arrows pointing at PLAY.
        var arrows = t.GameObject.AddComponent<ArrowsFadeTweenAnim>();
        // Only the dots to the right of PLAY are handed to the fade animation; the ">" labels on
        // the left keep their colour.
        var list = new Image[3];
        for (int i = 0; i < list.Length; i++)
        {
            var a = UiFactory.Label(t, "Arrow " + i, ">", 70f);
            a.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-400f + i * 50f, 40f), new Vector2(50f, 100f));
            a.Color = Accent;
            var img = UiFactory.Image(t, "Arrow Dot " + i, Accent, new Vector2(26f, 26f), UiFactory.CircleSprite());
            img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(260f + i * 44f, 40f), new Vector2(26f, 26f));
            // Starts fully transparent, so a dot is invisible until the animation raises it toward
            // the end value of 0.45.
            img.Color = new Color(Accent.R, Accent.G, Accent.B, 0f);
            list[i] = img;
        }
        arrows.Arrows = list;
        arrows.fadeEndValue = 0.45f;
        menu.arrowsTweenAnim = arrows;

        BuildMusicSwitch(t);
        return t;
    }

    private static void BuildMusicSwitch(Transform t)
    {
        // The component sits on the home object itself. It receives both backgrounds and both
        // labels, so it can restyle the two buttons to show which state is on.
        var sw = t.GameObject.AddComponent<SSettingManager>();
        Text(t, "Music Label", "MUSIC", 34f, new Vector2(-760f, -330f), new Vector2(220f, 50f));
        var on = UiFactory.Button(t, "Music On", "ON", new Vector2(140f, 80f), sw.TurnOnMusic, 34f);
        on.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-830f, -400f), new Vector2(140f, 80f));
        var off = UiFactory.Button(t, "Music Off", "OFF", new Vector2(140f, 80f), sw.TurnOffMusic, 34f);
        off.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-680f, -400f), new Vector2(140f, 80f));
        sw.MusicUI.musicOnBg = on.GetComponent<Image>();
        sw.MusicUI.musicOffBg = off.GetComponent<Image>();
        sw.MusicUI.MusicOnTxt = on.GetComponentInChildren<Label>();
        sw.MusicUI.musicOfftxt = off.GetComponentInChildren<Label>();
    }

    /// <summary>
    /// The chip's parent is the canvas root, not a panel, so it stays in place while panels change.
    /// Anchored to the top right corner, it ends 40 from the right edge; the "0" is only the text
    /// before StuntBalanceLabel writes to it.
    /// </summary>
    private static void BuildBalance(Transform root)
    {
        var chip = UiFactory.Image(root, "Balance", Chip, new Vector2(300f, 80f));
        chip.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-190f, -75f), new Vector2(300f, 80f));
        var coin = UiFactory.Image(chip.Transform, "Coin", Accent, new Vector2(46f, 46f), UiFactory.CircleSprite());
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(46f, 46f));
        var text = Text(chip.Transform, "Coins", "0", 44f, new Vector2(30f, 0f), new Vector2(200f, 70f), TextAnchor.MiddleRight);
        var label = chip.GameObject.AddComponent<StuntBalanceLabel>();
        label.text = text;
    }

    // ---- 1: modes ----

    private static Transform BuildModes(Transform root, SMainMenuManager menu, LevelManagerUI levels, GlobalManager global, TrackGuard guard)
    {
        var t = Screen(root, "Modes", "CHOOSE A MODE", "Modes Back", menu);
        // Entry i pairs row i of the Modes table with progress file i of global.gameModes, so both
        // have to keep the same order. FreeModeIndex must point at the free mode's row as well.
        var modes = new LevelManagerUI.Mode[Modes.Length];
        // The unlock rules all look at progress in the stunt mode, so this one file is shared by
        // the entries below.
        var stuntFile = global.gameModes.GetModeData(global.StuntModeIndex);
        for (int i = 0; i < Modes.Length; i++)
        {
            int index = i;
            var (name, type, level, videos, info) = Modes[i];
            // Five columns at -720, -360, 0, 360 and 720; a width of 330 leaves 30 between them.
            var at = new Vector2(-720f + i * 360f, 20f);
            var b = Btn(t, "Mode " + Title(name), name, at, new Vector2(330f, 420f), () =>
            {
                menu.PlayButtonClip();
                // The mode is selected first because MarkLevels reads the current mode to decide
                // which race levels have a track. Running last also lets it hide the lock on a
                // level that shows the coming-soon mark.
                levels.SelectMode(index);
                guard.MarkLevels();
            }, 40f);
            // The locked version is a second button of the same size and place, added later so
            // that it covers the mode button and takes its presses. It opens the unlock popup
            // instead of the mode.
            var lockObj = UiFactory.Button(t, "Unlock " + Title(name), "LOCKED", new Vector2(330f, 420f), () =>
            {
                menu.PlayButtonClip();
                levels.PopTheUnlockModePanel(index);
            }, 40f);
            lockObj.RectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(330f, 420f));
            lockObj.GetComponent<Image>()!.Color = Locked;
            var hint = Text(lockObj.Transform, "How", name + "\n\nsee how to open it", 26f, new Vector2(0f, -120f), new Vector2(300f, 140f));
            hint.Color = new Color(0.75f, 0.77f, 0.8f);
            lockObj.GameObject.SetActive(false);
            // The free mode has to be tested by index first: its type is Stunt, so the type test
            // alone would send it to the level panel. Angle has its own panel, and the stunt, mega
            // ramp and island modes share the other one.
            Action open = index == LevelManagerUI.FreeModeIndex ? levels.OpenFreeMode
                : type == GameModeType.Angle ? () => menu.OpenMainPanel(AnglePanel)
                : () => menu.OpenMainPanel(LevelsPanel);
            // ModeDataJason here is the mode's own progress, while the one inside unlockMode is
            // the stunt file that opens it. RequiredLevel is the level to be reached, one more
            // than the level to finish: ANGLE JUMP has 3 and its text says to finish level 2.
            modes[i] = new LevelManagerUI.Mode
            {
                ModeTransform = b,
                LockObj = lockObj.GameObject,
                ModeDataJason = global.gameModes.GetModeData(i),
                modeType = type,
                unlockMode = new LevelManagerUI.UnlockMode { modeType = GameModeType.Stunt, ModeDataJason = stuntFile, RequiredLevel = level, RequiredVideos = videos, UnlockInfo = info },
                ModelevelPanel = open,
            };
        }
        levels.GameModes = modes;
        return t;
    }

    /// <summary>
    /// Makes an object name from a mode name: "ANGLE JUMP" becomes "angle jump", then "Angle Jump",
    /// then "AngleJump". Lower case comes first because ToTitleCase leaves words written wholly in
    /// capitals unchanged.
    /// </summary>
    private static string Title(string name) => CultureInfo.InvariantCulture.TextInfo.ToTitleCase(name.ToLowerInvariant()).Replace(" ", "", StringComparison.Ordinal);

    /// <summary>The free-coin notice: shown with its amount when coins are granted (the add-coins
    /// event), CLAIM adds them to the balance and closes it.</summary>
    private static void BuildFreeGold(Transform root, SMainMenuManager menu)
    {
        var shade = UiFactory.Panel(root, "FreeGoldAcknowledgment", new Color(0f, 0f, 0f, 0.55f));
        var box = Box(shade.Transform, "Box", Vector2.Zero, new Vector2(800f, 460f), new Color(0.06f, 0.07f, 0.1f, 1f));
        Text(box.Transform, "Title", "FREE COINS", 70f, new Vector2(0f, 150f), new Vector2(700f, 100f)).Color = Accent;
        // The menu keeps this label to write the granted amount into.
        menu.FreeGold_Text = Text(box.Transform, "FreeGold_Text", "0", 90f, new Vector2(0f, 20f), new Vector2(600f, 120f));
        Btn(box.Transform, "Claim", "CLAIM", new Vector2(0f, -140f), new Vector2(320f, 100f), () =>
        {
            menu.PlayButtonClip();
            menu.ClaimFreeGold();
        }, 40f);
        menu.FreeGoldAcknowledgment = shade.GameObject;
        shade.GameObject.SetActive(false);
    }

    private static void BuildUnlockPopup(Transform root, LevelManagerUI levels)
    {
        var shade = UiFactory.Panel(root, "UnlockModePopUp", new Color(0f, 0f, 0f, 0.55f));
        var box = Box(shade.Transform, "Box", Vector2.Zero, new Vector2(1000f, 520f), new Color(0.06f, 0.07f, 0.1f, 1f));
        var title = Text(box.Transform, "Title", "MODE LOCKED", 70f, new Vector2(0f, 170f), new Vector2(900f, 100f));
        title.Color = Accent;
        // Empty at build time; the popup is shared by the locked modes, so its text depends on
        // which one was pressed.
        levels.UnlockInfo_Text = Text(box.Transform, "UnlockInfo_Text", "", 36f, new Vector2(0f, 30f), new Vector2(900f, 150f));
        Btn(box.Transform, "Watch Video", "WATCH VIDEO", new Vector2(-180f, -160f), new Vector2(320f, 100f), () =>
        {
            levels.WatchVideo();
            levels.GetReward(); // the stunt game has no ad network: the video counts at once
        }, 36f);
        // Closing only hides the popup, as the Back key does in Build; the object is kept for the
        // next locked mode.
        Btn(box.Transform, "Close Unlock", "CLOSE", new Vector2(180f, -160f), new Vector2(320f, 100f), () => shade.GameObject.SetActive(false), 36f);
        levels.UnlockModePopUp = shade.GameObject;
        shade.GameObject.SetActive(false);
    }

    // ---- 4, 5: levels ----

    private static Transform BuildRaceLevels(Transform root, SMainMenuManager menu, LevelManagerUI levels, GlobalManager global, TrackGuard guard)
    {
        // One row of buttons serves the modes that share this panel, so the marks for levels
        // without a track are set again whenever a mode is chosen.
        var t = Screen(root, "Levels", "CHOOSE A LEVEL", "Levels Back", menu);
        int count = global.TotalLevels;
        var list = new LevelManagerUI.level[count];
        // Centres the row: five levels at a step of 340 run from -680 to 680. With a count of zero
        // the loop is skipped and the list stays empty.
        float x0 = -(count - 1) * 170f;
        for (int k = 0; k < count; k++)
        {
            int index = k;
            var at = new Vector2(x0 + k * 340f, 0f);
            // The line is made before its button so that it lies behind it. The last level has no
            // next one, so its entry is created further down instead.
            if (k < count - 1) list[k] = new LevelManagerUI.level { flowLine = Line(t, k, at) };
            var b = Btn(t, "Level " + (k + 1).ToString(CultureInfo.InvariantCulture), (k + 1).ToString(CultureInfo.InvariantCulture), at, new Vector2(220f, 220f), () =>
            {
                menu.PlayButtonClip();
                // The index counts from 0; the guard adds 1 for the track lookup and either
                // selects the level or shows the badge.
                guard.Press(index);
            }, 90f);
            var entry = list[k] ??= new LevelManagerUI.level();
            entry.levelTransform = b;
            entry.levelImage = b.GetComponent<Image>();
            entry.LockIcon = LockMark(b.Transform);
            // The guard also gets the lock, because it hides the lock where the coming-soon mark
            // takes its place.
            guard.AddMark(k, b.Transform, entry.LockIcon, angle: false);
        }
        levels.levels = list;
        return t;
    }

    private static Transform BuildAngleLevels(Transform root, SMainMenuManager menu, LevelManagerUI levels, TrackGuard guard)
    {
        var t = Screen(root, "Angle Levels", "ANGLE JUMP", "Angle Back", menu);
        // The catalogue decides how many angle levels there are, so adding a row there adds a
        // button here.
        var rows = StuntAssets.Catalogue.AngleLevels;
        var list = new LevelManagerUI.AngleLevel[rows.Length];
        float x0 = -(rows.Length - 1) * 170f;
        for (int k = 0; k < rows.Length; k++)
        {
            int index = k;
            var at = new Vector2(x0 + k * 340f, 0f);
            var line = k < rows.Length - 1 ? Line(t, k, at) : null;
            var b = Btn(t, "Angle " + (k + 1).ToString(CultureInfo.InvariantCulture), "", at, new Vector2(220f, 220f), () =>
            {
                menu.PlayButtonClip();
                guard.Press(index);
            });
            // The button's own text is left blank and this label shows the angle without decimals,
            // so 45 reads "45°".
            var deg = Text(b.Transform, "AngleTxt", rows[k].Angle.ToString("0", CultureInfo.InvariantCulture) + "°", 70f, new Vector2(0f, 10f), new Vector2(200f, 100f));
            list[k] = new LevelManagerUI.AngleLevel { levelTransform = b, levelImage = b.GetComponent<Image>(), flowLine = line, AngleTxt = deg, LockIcon = LockMark(b.Transform) };
            // The flag ties the mark to the angle mode whatever mode is current, while the race
            // buttons' marks follow the current mode.
            guard.AddMark(k, b.Transform, list[k].LockIcon, angle: true);
        }
        levels.angleLevels = list;
        return t;
    }

    /// <summary>The line from level button <paramref name="k"/> to the next (behind the buttons).</summary>
    private static GameObject Line(Transform t, int k, Vector2 at)
    {
        var line = UiFactory.Image(t, "Flow " + k, Accent, new Vector2(120f, 14f));
        line.RectTransform.Place(new Vector2(0.5f, 0.5f), at + new Vector2(170f, 0f), new Vector2(130f, 14f));
        line.RaycastTarget = false;
        return line.GameObject;
    }

    /// <summary>
    /// A strip along the button's lower edge: 46 high with its centre 23 above that edge. Neither
    /// the strip nor its text takes the pointer, so a press on it still reaches the button
    /// underneath.
    /// </summary>
    private static GameObject LockMark(Transform button, string name = "Lock", string text = "LOCKED")
    {
        var mark = UiFactory.Image(button, name, new Color(0f, 0f, 0f, 0.55f), new Vector2(220f, 46f));
        mark.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 23f), new Vector2(220f, 46f));
        mark.RaycastTarget = false;
        var l = Text(mark.Transform, "Text", text, 28f, Vector2.Zero, new Vector2(220f, 44f));
        l.RaycastTarget = false;
        return mark.GameObject;
    }

    // ---- 3: the garage until its screen is built in ----

    private static GameObject BuildGarageStandIn(Transform root, SMainMenuManager menu, LevelManagerUI levels)
    {
        var t = Screen(root, "Garage", "GARAGE", "Back", menu);
        // Read once while the menu is built, so a later change of car does not alter this text.
        // With no selected car it reads "NO CAR".
        var car = StuntAssets.Garage.GetSelectedCar();
        Text(t, "Car", car?.GetItemName().ToUpperInvariant() ?? "NO CAR", 70f, new Vector2(0f, 60f), new Vector2(1000f, 100f));
        Btn(t, "Play", "PLAY", new Vector2(0f, -300f), new Vector2(400f, 120f), () =>
        {
            menu.PlayButtonClip();
            levels.PlayGame();
        }, 56f);
        return t.GameObject;
    }

    // ---- the race's loading screen ----

    private static void BuildLoading(LevelManagerUI levels)
    {
        // The loading screen has a canvas of its own, with a sort order that puts it above the
        // menu, and is switched on and off as a whole.
        var canvas = UiFactory.Canvas("Loading Canvas", sortOrder: 20);
        var panel = UiFactory.Panel(canvas.Transform, "LoadingPanel", new Color(0.03f, 0.04f, 0.06f, 1f));
        var bg = UiFactory.Image(panel.Transform, "Loadingbg", new Color(0.08f, 0.1f, 0.16f, 1f), Vector2.Zero);
        bg.RectTransform.Stretch();
        Text(panel.Transform, "Title", "LOADING", 64f, new Vector2(0f, 120f), new Vector2(800f, 90f)).Color = Accent;
        Text(panel.Transform, "LevelLabel", "LEVEL", 44f, new Vector2(-110f, 10f), new Vector2(200f, 70f), TextAnchor.MiddleRight);
        levels.LevelNoTxt = Text(panel.Transform, "LevelNoTxt", "01", 70f, new Vector2(110f, 10f), new Vector2(200f, 90f), TextAnchor.MiddleLeft);
        levels.LevelNoTxt.Color = Accent;
        var track = UiFactory.Image(panel.Transform, "Bar Track", Chip, new Vector2(800f, 26f));
        track.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(800f, 26f));
        var fill = UiFactory.Image(track.Transform, "loadingBar", Accent, Vector2.Zero);
        // An inset of 3 on each side leaves a frame of the track visible around the bar.
        fill.RectTransform.Stretch(3f, 3f, 3f, 3f);
        // As a horizontally filled image the bar grows through FillAmount, from 0 for empty to 1
        // for full, and its rectangle never has to be resized.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        levels.loadingBar = fill;
        levels.LoadingTxtCounter = Text(panel.Transform, "LoadingTxtCounter", "0", 36f, new Vector2(0f, -170f), new Vector2(300f, 60f));
        levels.Loadingbg = bg;
        levels.Loadings = [UiFactory.RoundedSprite(), UiFactory.RoundedSprite(64, 8)];
        levels.LoadingPanel = canvas;
        // Hidden once everything is wired; LevelManagerUI holds the canvas as LoadingPanel to show
        // it.
        canvas.GameObject.SetActive(false);
    }
}
