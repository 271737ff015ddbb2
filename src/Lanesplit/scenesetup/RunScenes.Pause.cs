/*
 * Builds the paused side of a run's interface in code: the pause menu, the booster panel, the
 * booster announcement and the menu loading screen. BuildPause drives it: it creates the
 * HR_OptionsHandler first, fills that object's fields as the panels come into being, and returns
 * it with the run's restart and menu buttons. It reads buttons out of the results panel it is
 * given, so the results have to be built before it. BoosterPanel assembles its cards and booster
 * objects through smaller builders, and the colours and button styling are shared among the
 * panels. The panels start switched off, and the components that receive them hold the references
 * for showing them.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes.Navigation;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    private static readonly Color PauseDim = new(0.01f, 0.02f, 0.04f, 0.5f);
    /// <summary>
    /// Also backs the booster cards, their message box, the announcement and the native ad's frame,
    /// so a change here shows well beyond the pause card.
    /// </summary>
    private static readonly Color PauseCard = new(0.07f, 0.08f, 0.11f, 0.96f);
    private static readonly Color PauseAccent = new(0.3f, 0.75f, 1f, 1f);
    /// <summary>
    /// Paints the watch-ad and next-level buttons of the booster panel too, not just RESUME.
    /// </summary>
    private static readonly Color PauseResume = new(0.2f, 0.66f, 0.38f, 1f);
    private static readonly Color PauseNeutral = new(0.24f, 0.28f, 0.36f, 1f);
    private static readonly Color PauseHint = new(1f, 1f, 1f, 0.55f);

    /// <summary>
    /// Leaves 85 units on each side of a 470 wide button. The native ad's frame is placed from this
    /// width as well, so it moves along when the card gets wider.
    /// </summary>
    private const float PauseCardWidth = 640f;
    /// <summary>
    /// Distance between the centres of two rows: with buttons 92 high, 20 units stay free between
    /// them. The card's height is computed from the same number, so rows and card grow together.
    /// </summary>
    private const float PauseButtonPitch = 112f;
    private static readonly Vector2 PauseButtonSize = new(470f, 92f);

    /// <summary>
    /// The pause menu over the dimmed run (resume, restart, controls, the other mode while it is
    /// locked, main menu), the booster panel between two runs, the loading screen of the way to the
    /// menu, and the run's <see cref="HR_OptionsHandler"/> with the results' buttons it rewires during
    /// a daily challenge. Arrows and Enter choose in the menus as the pointer does.
    /// </summary>
    private static (HR_OptionsHandler handler, RunButtons buttons) BuildPause(Transform overlay, GameMode mode, HR_GameOverPanel results)
    {
        // The handler comes before the panels because their buttons end up in its fields, and
        // BoosterPanel asks it for the click actions while building.
        var handler = new GameObject("Options Handler").AddComponent<HR_OptionsHandler>();
        handler.EnviornmentSpawningData = Ride.World.EnviornmentSpawningData.Instance;

        // ---- the pause menu: the buttons are the panel's children (the controls panel takes their place) ----
        var pause = UiFactory.Image(overlay, "Pause Panel", PauseDim, Vector2.Zero);
        pause.RectTransform.Stretch();
        var p = pause.Transform;
        // One answer decides both the row count and whether the fifth button is built. If the two
        // disagreed, the card would be one row too tall or too short.
        bool otherMode = HR_OptionsHandler.OffersOtherMode(mode);
        int rows = otherMode ? 5 : 4;
        // 170 units hold the title block and 60 the key hint, with one pitch per row between them:
        // 4 rows give 170 + 448 + 60 = 678, 5 rows give 790. Positions are measured from the
        // card's centre, so its top edge lies at half of that, 339 or 395.
        float height = 170f + rows * PauseButtonPitch + 60f;
        float top = height / 2f;
        var card = UiFactory.Image(p, "Card", PauseCard, new Vector2(PauseCardWidth, height), UiFactory.RoundedSprite(64, 28));
        card.Type = ImageType.Sliced;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PauseCardWidth, height));
        card.RaycastTarget = false;
        var title = Text(p, "Title", "PAUSED", 84f, new Vector2(0.5f, 0.5f), new Vector2(0f, top - 72f), new Vector2(560f, 100f), TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        var subtitle = Text(p, "Subtitle", PauseSubtitle(mode), 30f, new Vector2(0.5f, 0.5f), new Vector2(0f, top - 132f), new Vector2(560f, 40f), TextAnchor.MiddleCenter);
        subtitle.Color = PauseAccent;
        var rule = UiFactory.Image(p, "Rule", PauseAccent with { A = 0.5f }, new Vector2(PauseCardWidth - 120f, 3f));
        rule.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, top - 162f), new Vector2(PauseCardWidth - 120f, 3f));
        rule.RaycastTarget = false;

        // Centre of the first row, half a pitch below the title block: 339 - 170 - 56 = 113 with 4
        // rows, 169 with 5. Each further row steps y down by one pitch before its button is made,
        // so a new row needs its own step and a higher row count above.
        float y = top - 170f - PauseButtonPitch / 2f;
        PauseButton(p, "Resume Button", "RESUME", y, PauseResume, HR_OptionsHandler.ResumeButton);
        y -= PauseButtonPitch;
        handler.pauseRestartButton = PauseButton(p, "Restart Button", "RESTART", y, UiFactory.ButtonColor, HR_OptionsHandler.PauseRestartButton);
        y -= PauseButtonPitch;
        ControlsSettings(p, y);
        // The controls button is looked up by name after ControlsSettings has run and is then
        // given the look and place of the other rows. If no button of that name is found, the
        // styling is skipped while the row keeps its space.
        if (p.Find("Controls Button")?.GameObject.GetComponent<Button>() is { } controls) StylePauseButton(controls, y, PauseNeutral);
        if (otherMode)
        {
            y -= PauseButtonPitch;
            // Built without a click action and handed to the handler through tryModeBtn. A
            // challenge run offers endless; in other modes where the row exists, it offers
            // challenges.
            handler.tryModeBtn = PauseButton(p, "Try Mode Button", mode == GameMode.ChallengeMode ? "TRY ENDLESS" : "TRY CHALLENGES", y, PauseNeutral, null);
        }
        y -= PauseButtonPitch;
        var pauseMenu = PauseButton(p, "Menu Button", "MAIN MENU", y, PauseNeutral, HR_OptionsHandler.MenuButton);
        // Sits 34 units above the card's lower edge. With 4 rows that is -305, while the last
        // button, centred at -223, ends at -269.
        var hint = Text(p, "Keys Hint", "ARROWS choose     ENTER select     P / ESC resume", 24f, new Vector2(0.5f, 0.5f), new Vector2(0f, -top + 34f), new Vector2(PauseCardWidth - 40f, 30f), TextAnchor.MiddleCenter);
        hint.Color = PauseHint;
        MenuKeys(pause.GameObject);
        pause.GameObject.SetActive(false);
        handler.pausedMenu = pause.GameObject;

        // The native ad's frame, beside the pause card (not over its buttons); the ad shows in it while it is shown.
        var nativeSize = new Vector2(440f, 300f);
        var native = UiFactory.Image(overlay, "Pause Native Banner", PauseCard, nativeSize, UiFactory.RoundedSprite(64, 28));
        native.Type = ImageType.Sliced;
        // Centre at 320 + 30 + 220 = 570, so the frame's left edge is at 350, 30 units clear of
        // the card's right edge at 320.
        native.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(PauseCardWidth / 2f + 30f + nativeSize.X / 2f, 0f), nativeSize);
        native.RaycastTarget = false;
        native.GameObject.SetActive(false);
        native.GameObject.AddComponent<Ads.CustomNativeOverlay>();
        handler.pauseNativeBanner = native.GameObject;

        // The handler is passed along because the panel's two continue buttons take their actions
        // from it.
        handler.BoosterPanel = BoosterPanel(overlay, mode, handler);
        BoosterNotification(overlay);

        var loading = UiFactory.Image(overlay, "Menu Loading", new Color(0.02f, 0.03f, 0.05f, 0.97f), Vector2.Zero);
        loading.RectTransform.Stretch();
        Text(loading.Transform, "Text", "LOADING...", 64f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 100f), TextAnchor.MiddleCenter);
        loading.GameObject.SetActive(false);
        handler.menuLoading = loading.GameObject;

        // ---- the results' buttons, for the daily challenge's rewiring; arrows and Enter there too ----
        var buttons = results.levelResults?.Transform.Find("Buttons");
        Button? ResultButton(string name) => buttons?.Find(name)?.GameObject.GetComponent<Button>();
        handler.endMainMenuButton = ResultButton("Menu Button");
        // The results hold a single restart button, and the mode decides which field gets it: a
        // race fills endRaceRestartButton and leaves the other two null, any other mode does the
        // reverse with both fields pointing at the same button.
        handler.endRestartButton = handler.endFailRestartButton = mode == GameMode.RacingMode ? null : ResultButton("Restart Button");
        handler.endRaceRestartButton = mode == GameMode.RacingMode ? ResultButton("Restart Button") : null;
        // Null in modes whose results have no next-level button, such as time trial or world tour.
        handler.endNextButton = ResultButton("Next Level Button");
        if (buttons is not null) MenuKeys(buttons.GameObject);
        // The pause menu's two buttons come first, then the results' two; the latter pair can be
        // null, as the lookup above allows.
        return (handler, new RunButtons(handler.pauseRestartButton, pauseMenu, ResultButton("Restart Button"), handler.endMainMenuButton));
    }

    /// <summary>
    /// Text under the pause title. The level is read when the menu is built and the string is not
    /// refreshed here afterwards. Level 7 of a challenge reads "CHALLENGE  -  LEVEL 7"; a mode
    /// without a case of its own falls to "ENDLESS".
    /// </summary>
    private static string PauseSubtitle(GameMode mode)
    {
        // The invariant culture keeps the number's format independent of the player's regional
        // settings.
        static string Level(string name, int level) => name + "  -  LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        return mode switch
        {
            GameMode.ChallengeMode => Level("CHALLENGE", GameState.CurrentChallengeLevel),
            GameMode.RacingMode => Level("RACE", GameState.CurrentRacingLevel),
            GameMode.IslandMode => Level("ISLAND", GameState.CurrentIslandLevel),
            GameMode.TimeTrialMode => "TIME TRIAL",
            GameMode.WorldTourMode => "WORLD TOUR",
            _ => "ENDLESS",
        };
    }

    /// <summary>
    /// Creates a button and gives it the pause look in one step. A null onClick is passed on as it
    /// is, for a button whose action is not bound at this point.
    /// </summary>
    private static Button PauseButton(Transform parent, string name, string text, float y, Color colour, Action? onClick)
    {
        var b = UiFactory.Button(parent, name, text, PauseButtonSize, onClick, 40f);
        StylePauseButton(b, y, colour);
        return b;
    }

    /// <summary>A big rounded button of the pause menu, centred at height <paramref name="y"/>.</summary>
    private static void StylePauseButton(Button b, float y, Color colour)
    {
        b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), PauseButtonSize);
        // An Image on the button is a precondition: without one, the next line throws. The label
        // further down is optional and is skipped when absent.
        var img = b.GameObject.GetComponent<Image>()!;
        img.Sprite = UiFactory.RoundedSprite(64, 24);
        img.Type = ImageType.Sliced;
        img.Color = colour;
        if (b.GetComponentInChildren<Label>() is { } label)
        {
            label.FontSize = 40f;
            label.FontStyle = FontStyle.Bold;
            label.ShadowColor = UiFactory.TextShadow;
        }
    }

    private static readonly Color BoosterDim = new(0.01f, 0.02f, 0.04f, 0.9f);
    /// <summary>
    /// Cards are set 40 units apart, so with this width their centres lie 420 units from each
    /// other.
    /// </summary>
    private static readonly Vector2 BoosterCardSize = new(380f, 500f);

    /// <summary>The panel between two runs: three booster cards and the two continue buttons, bound to the mode's actions.</summary>
    private static BoosterPanels BoosterPanel(Transform overlay, GameMode mode, HR_OptionsHandler handler)
    {
        var dim = UiFactory.Image(overlay, "Booster Panel", BoosterDim, Vector2.Zero);
        dim.RectTransform.Stretch();
        var panel = dim.GameObject.AddComponent<BoosterPanels>();
        var title = Text(dim.Transform, "Title", "BOOSTERS", 64f, new Vector2(0.5f, 0.5f), new Vector2(0f, 330f), new Vector2(800f, 80f), TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        var note = Text(dim.Transform, "Note", "Watch an ad to take a booster into the next run", 28f, new Vector2(0.5f, 0.5f), new Vector2(0f, 278f), new Vector2(900f, 40f), TextAnchor.MiddleCenter);
        note.Color = PauseHint with { A = 0.8f };
        // Kept in card order: entry i becomes the click of card i, so reordering one without the
        // other would make a button act for the wrong card.
        Action[] clicks = [panel.OnClickBtnA, panel.OnClickBtnB, panel.OnClickBtnC];
        var cards = new BoosterCard[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle card sits at 0 and its neighbours at (0 - 1) * 420 = -420 and (2 - 1) *
            // 420 = 420. Their names run from "Card A" to "Card C".
            cards[i] = BoosterCardView(dim.Transform, "Card " + (char)('A' + i), (i - 1) * (BoosterCardSize.X + 40f), clicks[i]);
            // True for the two outer cards, false for the middle one.
            cards[i].CheckForSpecificBooster = i != 1;
        }
        // Holds the booster objects under the panel, apart from the cards. Every call below
        // creates a new object, so the Nos of the first card and the Nos of the third are separate
        // instances that share no state.
        var pool = new GameObject("Booster Kinds");
        pool.Transform.SetParent(dim.Transform, false);
        cards[0].Booster = [Nos(pool), Wheelie(pool), Life(pool), ExtraTime(pool)];
        cards[1].Booster = [Upgrade(pool), TryBike(pool), Life(pool)];
        cards[2].Booster = [Wheelie(pool), Skin(pool), Gloves(pool), Nos(pool)];
        panel.AllBoosters = cards;

        var message = UiFactory.Image(dim.Transform, "Message Panel", PauseCard, new Vector2(760f, 300f), UiFactory.RoundedSprite(64, 28));
        message.Type = ImageType.Sliced;
        message.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(760f, 300f));
        panel.MessageText = Text(message.Transform, "Text", "", 32f, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(700f, 150f), TextAnchor.MiddleCenter);
        var ok = UiFactory.Button(message.Transform, "Close Button", "OK", new Vector2(220f, 72f), panel.CloseMessage, 32f);
        ok.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(220f, 72f));
        message.GameObject.SetActive(false);
        panel.MessagePanel = message.GameObject;

        // Both continue buttons occupy the same spot, so showing them together would stack them.
        // NextActionFor and RestartActionFor run here, once, and what they return for this mode
        // becomes the click.
        panel.NextBtn = PauseButton(dim.Transform, "Booster Next Button", "NEXT LEVEL", -330f, PauseResume, handler.NextActionFor(mode));
        panel.RestartBtn = PauseButton(dim.Transform, "Booster Restart Button", "RESTART", -330f, UiFactory.ButtonColor, handler.RestartActionFor(mode));
        // Both candidates are listed for the first focus, as either may be the one in use.
        MenuKeys(dim.GameObject).FirstFocus = [panel.NextBtn, panel.RestartBtn];
        dim.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>A booster card: a big icon tile, the name, the description and its "WATCH AD" button.</summary>
    private static BoosterCard BoosterCardView(Transform parent, string name, float x, Action click)
    {
        var back = UiFactory.Image(parent, name, PauseCard, BoosterCardSize, UiFactory.RoundedSprite(64, 28));
        back.Type = ImageType.Sliced;
        back.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 10f), BoosterCardSize);
        back.RaycastTarget = false;
        var icon = UiFactory.Image(back.Transform, "Icon", Color.White, new Vector2(220f, 220f), UiFactory.RoundedSprite(64, 32));
        icon.Type = ImageType.Sliced;
        icon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(220f, 220f));
        icon.RaycastTarget = false;
        var glyph = Text(icon.Transform, "Glyph", "", 72f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210f, 120f), TextAnchor.MiddleCenter);
        glyph.FontStyle = FontStyle.Bold;
        glyph.ShadowColor = UiFactory.TextShadow;
        var label = Text(back.Transform, "Name", "", 40f, new Vector2(0.5f, 1f), new Vector2(0f, -262f), new Vector2(360f, 50f), TextAnchor.MiddleCenter);
        label.FontStyle = FontStyle.Bold;
        var desc = Text(back.Transform, "Description", "", 26f, new Vector2(0.5f, 1f), new Vector2(0f, -314f), new Vector2(350f, 64f), TextAnchor.MiddleCenter);
        desc.Color = PauseHint;
        var btn = UiFactory.Button(back.Transform, "Watch Ad Button", BoosterPanels.ButtonLabel, new Vector2(300f, 72f), click, 32f);
        btn.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(300f, 72f));
        var img = btn.GetComponent<Image>()!;
        img.Sprite = UiFactory.RoundedSprite(64, 24);
        img.Type = ImageType.Sliced;
        img.Color = PauseResume;
        // Added after the card's other parts so that it lies over them, and stretched to cover the
        // whole card. It takes no pointer input itself and stays hidden until the card is marked
        // as taken.
        var taken = UiFactory.Image(back.Transform, "Taken", new Color(0f, 0f, 0f, 0.55f), Vector2.Zero, UiFactory.RoundedSprite(64, 28));
        taken.Type = ImageType.Sliced;
        taken.RectTransform.Stretch();
        taken.RaycastTarget = false;
        var mark = Text(taken.Transform, "Text", "TAKEN", 60f, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(360f, 80f), TextAnchor.MiddleCenter);
        mark.FontStyle = FontStyle.Bold;
        mark.Color = new Color(0.45f, 0.95f, 0.45f, 1f);
        taken.GameObject.SetActive(false);
        return new BoosterCard
        {
            Root = back.GameObject, Icon = icon, IconGlyph = glyph, Title = label, Description = desc,
            Btns = [btn], TakenMark = taken.GameObject,
        };
    }

    /// <summary>A booster of kind <typeparamref name="T"/> on its own object in the panel's pool.</summary>
    private static T Kind<T>(GameObject pool, string title, string desc, string glyph, Color colour, bool checkCond = true) where T : Boosters, new()
    {
        // Each booster gets an object of its own, named after its title, such as "Nos Booster".
        // Returning T and not the base type lets a caller set fields that a single kind has, as
        // TryBike does.
        var go = new GameObject(title + " Booster");
        go.Transform.SetParent(pool.Transform, false);
        var b = go.AddComponent<T>();
        b.Title = title;
        b.Desc = desc;
        b.Glyph = glyph;
        b.IconColor = colour;
        b.CheckCond = checkCond;
        return b;
    }

    /// <summary>
    /// Life, Nos and Wheelie pass false for checkCond; the other kinds leave it at its default of
    /// true.
    /// </summary>
    private static GetBonusLife Life(GameObject p) => Kind<GetBonusLife>(p, "Life", "Ride on once after a fatal crash", "+1", new Color(0.85f, 0.22f, 0.3f, 1f), false);
    private static GetExtendedNos Nos(GameObject p) => Kind<GetExtendedNos>(p, "Nos", "A double boost gauge next run", "NOS", new Color(0.15f, 0.55f, 0.95f, 1f), false);
    private static GetExtendedWheelie Wheelie(GameObject p) => Kind<GetExtendedWheelie>(p, "Wheelie", "A double wheelie gauge next run", "W", new Color(0.95f, 0.55f, 0.1f, 1f), false);
    private static GetExtraTime ExtraTime(GameObject p) => Kind<GetExtraTime>(p, "Time", "+20 s on the clock next run", "+20s", new Color(0.2f, 0.7f, 0.45f, 1f));
    private static FullyUpgradeBike Upgrade(GameObject p) => Kind<FullyUpgradeBike>(p, "Upgrade", "Speed, brakes and handling +3", "UP", new Color(0.6f, 0.3f, 0.9f, 1f));
    private static GetBikeSkin Skin(GameObject p) => Kind<GetBikeSkin>(p, "Skin", "A new skin for your bike", "SKIN", new Color(0.9f, 0.35f, 0.7f, 1f));
    private static GetGloves Gloves(GameObject p) => Kind<GetGloves>(p, "Gloves", "A new pair of gloves", "GLV", new Color(0.35f, 0.75f, 0.85f, 1f));
    private static GetRandomBike TryBike(GameObject p)
    {
        var b = Kind<GetRandomBike>(p, "Try Bike", "Ride another bike next run", "BIKE", new Color(0.9f, 0.75f, 0.15f, 1f));
        // Bike numbers start at 1 here: a count of 4 gives 1, 2, 3, 4, and a count of 0 gives an
        // empty array.
        b.BikeOrder = Enumerable.Range(1, PlayerBikes.BikeCount).ToArray();
        return b;
    }

    /// <summary>The announcement of the last booster granted before this run, shown for a few seconds.</summary>
    private static void BoosterNotification(Transform overlay)
    {
        // The component lives on this stretched host, which stays active; what gets hidden is the
        // panel inside it.
        var host = UiFactory.Rect(overlay, "Booster Notification", Vector2.Zero).Stretch();
        var note = host.GameObject.AddComponent<BoosterRewardNotification>();
        var panel = UiFactory.Image(host.Transform, "Reward Panel", PauseCard, new Vector2(560f, 110f), UiFactory.RoundedSprite(64, 28));
        panel.Type = ImageType.Sliced;
        panel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(560f, 110f));
        panel.RaycastTarget = false;
        var icon = UiFactory.Image(panel.Transform, "Icon", Color.White, new Vector2(84f, 84f), UiFactory.RoundedSprite(64, 24));
        icon.Type = ImageType.Sliced;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(84f, 84f));
        icon.RaycastTarget = false;
        note.RewardIcon = icon;
        note.RewardGlyph = Text(icon.Transform, "Glyph", "", 30f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84f, 60f), TextAnchor.MiddleCenter);
        note.RewardText = Text(panel.Transform, "Text", "", 40f, new Vector2(0.5f, 0.5f), new Vector2(45f, 0f), new Vector2(420f, 60f), TextAnchor.MiddleCenter);
        note.RewardText.FontStyle = FontStyle.Bold;
        note.RewardText.Color = new Color(0.45f, 0.95f, 0.45f, 1f);
        // The timer sits on the panel itself and not on the host, so it concerns the panel's own
        // four seconds on screen.
        panel.GameObject.AddComponent<HideAfterSeconds>().seconds = 4f;
        panel.GameObject.SetActive(false);
        note.RewardPanel = panel.GameObject;
    }

    /// <summary>The keys over a run's menu (pause, results, booster panel), its focused button drawn brighter and a little larger.</summary>
    private static KeyboardNavigator MenuKeys(GameObject menu)
    {
        var nav = menu.AddComponent<KeyboardNavigator>();
        nav.FocusBrighten = 0.22f;
        // A focused pause button grows from 92 to about 98.4 units in height, roughly 3 on each
        // side, which stays well inside the gap of 20 between rows.
        nav.FocusScale = 1.07f;
        return nav;
    }
}
