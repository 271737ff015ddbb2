/*
 * Creates the race screen's widgets in code and stores the references that the running game needs
 * on a GP_UIManager. BuildScreen comes first: it makes the canvas, the driving overlay, the end,
 * pause and loading panels, and leaves most of them hidden. BuildObjectiveBanner and
 * BuildAngleResults then hang their own widgets on the finished manager, so they must follow it.
 * Small helpers place labels, gauges, controls, panels and button rows, and several return an
 * inner part of what they build, which callers must allow for when hiding or moving a widget.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.SceneSetup;

/// <summary>The stunt race screen's widgets: every panel sits on a dark backdrop and every label
/// has a shadow, so the screen reads over sky, track and scenery alike.</summary>
public static partial class StuntRaceScene
{
    public static readonly Color Accent = new(1f, 0.72f, 0.12f);
    /// <summary>
    /// More opaque than Chip (0.82 against 0.62): Backdrop carries the large panels and the banner,
    /// Chip the small read-outs that stay over the track and the gauge tracks.
    /// </summary>
    private static readonly Color Backdrop = new(0.04f, 0.05f, 0.08f, 0.82f);
    private static readonly Color Chip = new(0.04f, 0.05f, 0.08f, 0.62f);

    /// <summary>
    /// The returned manager has its widget fields filled, but its GlblManger and
    /// targetObectiveTween are still unset; Build assigns those afterwards.
    /// </summary>
    private static GP_UIManager BuildScreen()
    {
        var canvas = UiFactory.Canvas("Race Screen", sortOrder: 10);
        var root = canvas.Transform;
        // The component has to exist before the widgets, because buttons below bind straight to
        // its methods, such as ui.PauseGame, and the nitro gauges read their tint from it.
        var ui = canvas.GameObject.AddComponent<GP_UIManager>();
        ui.selectionManager = StuntAssets.Levels;
        ui.UserData_SO = StuntAssets.UserData;

        // The race overlay and the driving controls inside it.
        var play = UiFactory.Rect(root, "GamePlay", Vector2.Zero);
        play.Stretch();
        ui.GamePlay = play.GameObject;
        var controls = UiFactory.Rect(play.Transform, "ActualGamePlayPanel", Vector2.Zero);
        controls.Stretch();
        ui.ActualGamePlayPanel = controls.GameObject;
        // The gauges and driving buttons are added to this panel further down and stay hidden with
        // it. The timer, coins, speed and pause widgets hang on GamePlay instead, so showing or
        // hiding the controls leaves them alone.
        controls.GameObject.SetActive(false);

        var timer = UiFactory.Image(play.Transform, "TimerPanel", Chip, new Vector2(300f, 90f));
        timer.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(300f, 90f));
        ui.TimerPanel = timer.GameObject;
        // Minutes are right-aligned and end at -70 + 55 = -15; seconds are left-aligned and start
        // at 75 - 75 = 0. Extra digits therefore grow away from the colon between them. The colon
        // never changes, so its label is not kept.
        ui.Min = Text(timer.Transform, "Min", "0", 56f, new Vector2(-70f, 0f), new Vector2(110f, 80f), TextAnchor.MiddleRight);
        Text(timer.Transform, "Colon", ":", 56f, new Vector2(-5f, 0f), new Vector2(30f, 80f));
        ui.Sec = Text(timer.Transform, "Sec", "0.00", 56f, new Vector2(75f, 0f), new Vector2(150f, 80f), TextAnchor.MiddleLeft);
        timer.GameObject.SetActive(false);

        var coins = UiFactory.Image(play.Transform, "CoinsPanel", Chip, new Vector2(260f, 80f));
        coins.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-170f, -70f), new Vector2(260f, 80f));
        ui.CoinsPanel = coins.GameObject;
        var coin = UiFactory.Image(coins.Transform, "Coin", Accent, new Vector2(46f, 46f), UiFactory.CircleSprite());
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(46f, 46f));
        ui.CoinsTxt = Text(coins.Transform, "CoinsTxt", "0", 44f, new Vector2(30f, 0f), new Vector2(170f, 70f), TextAnchor.MiddleRight);

        // The speed read-out, bottom centre between the steering and the pedals; the car writes it.
        var speedo = UiFactory.Image(play.Transform, "SpeedPanel", Chip, new Vector2(240f, 110f));
        speedo.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(240f, 110f));
        ui.Speed_Text = Text(speedo.Transform, "Speed_Text", "0", 60f, new Vector2(0f, 12f), new Vector2(220f, 70f));
        Text(speedo.Transform, "SpeedUnit", "SPEED", 24f, new Vector2(0f, -36f), new Vector2(220f, 30f)).Color = Accent;

        var pause = UiFactory.Button(play.Transform, "PauseBtn", "II", new Vector2(100f, 100f), ui.PauseGame, 44f);
        pause.RectTransform.Place(new Vector2(0f, 1f), new Vector2(80f, -80f), new Vector2(100f, 100f));
        ui.PauseBtn = pause.GameObject;

        // Nitro gauges and buttons.
        ui.Nos_Filler = Gauge(controls.Transform, "Nos_Filler", new Vector2(-420f, 275f), ui.Noscolor1);
        ui.Nos_Filler2 = Gauge(controls.Transform, "Nos_Filler2", new Vector2(-420f, 240f), ui.Noscolor1);
        // Nitro is a single click, not a hold, so the hold callback is null and a click listener
        // is added instead. Both nitro buttons call the same StartNOS.
        ui.Nos_btn = Control(controls.Transform, "Nos_btn", "NITRO", new Vector2(1f, 0f), new Vector2(-420f, 110f), new Vector2(200f, 110f), null);
        ui.Nos_btn.OnClick.AddListener(() => GameManager.Instance?.StartNOS());
        ui.Nos2_btn = Control(controls.Transform, "Nos2_btn", "x2", new Vector2(1f, 0f), new Vector2(-420f, 320f), new Vector2(120f, 60f), null);
        ui.Nos2_btn.OnClick.AddListener(() => GameManager.Instance?.StartNOS());
        // GameManager.Instance is looked up at each press, not captured here, because Build
        // creates its GameManager after this screen. With no instance the press does nothing. The
        // bool from the hold button is passed on unchanged.
        Control(controls.Transform, "Left", "<", new Vector2(0f, 0f), new Vector2(120f, 110f), new Vector2(170f, 170f), on => GameManager.Instance?.ToggleLeft(on));
        Control(controls.Transform, "Right", ">", new Vector2(0f, 0f), new Vector2(320f, 110f), new Vector2(170f, 170f), on => GameManager.Instance?.ToggleRight(on));
        Control(controls.Transform, "Accelerate", "GAS", new Vector2(1f, 0f), new Vector2(-130f, 120f), new Vector2(190f, 190f), on => GameManager.Instance?.StartAccelerate(on));
        Control(controls.Transform, "Brake", "BRAKE", new Vector2(1f, 0f), new Vector2(-130f, 330f), new Vector2(170f, 110f), on => GameManager.Instance?.StartBrake(on));

        // Angle jump readout (shown by the car on an angle ramp).
        var angle = UiFactory.Image(play.Transform, "AngleJumpPanel", Chip, new Vector2(560f, 200f));
        angle.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(560f, 200f));
        ui.AngleJumpPanel = angle.GameObject;
        ui.AngleValue = Text(angle.Transform, "AngleValue", "0°", 40f, new Vector2(0f, 60f), new Vector2(500f, 56f));
        ui.DistanceValue = Text(angle.Transform, "DistanceValue", "0", 40f, new Vector2(-120f, 0f), new Vector2(240f, 56f));
        ui.HeightValue = Text(angle.Transform, "HeightValue", "0", 40f, new Vector2(120f, 0f), new Vector2(240f, 56f));
        // The anchor is given because Gauge defaults to the bottom right corner, which suits the
        // driving controls but not a bar inside a panel.
        ui.DistanceFill = Gauge(angle.Transform, "DistanceFill", new Vector2(0f, -60f), Accent, anchor: new Vector2(0.5f, 0.5f));
        // Height is shown as a number without a bar, so code that uses HeightFill has to accept
        // null.
        ui.HeightFill = null;
        angle.GameObject.SetActive(false);

        var wrong = UiFactory.Image(play.Transform, "wrongWay", new Color(0.7f, 0.05f, 0.05f, 0.85f), new Vector2(520f, 110f));
        wrong.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(520f, 110f));
        Text(wrong.Transform, "Label", "WRONG WAY", 60f, Vector2.Zero, new Vector2(500f, 100f));
        ui.wrongWay = wrong.GameObject;
        wrong.GameObject.SetActive(false);

        // A child of the canvas root, not of GamePlay, so it can be shown while the race overlay
        // is hidden.
        var skip = UiFactory.Button(root, "SkipIntro", "SKIP", new Vector2(220f, 90f), () => GameManager.Instance?.Skip_Start_Cinamatics(), 38f);
        skip.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-150f, 80f), new Vector2(220f, 90f));
        ui.SkipIntro = skip.GameObject;
        skip.GameObject.SetActive(false);

        // End panels.
        var complete = Panel(root, "StuntComplete", "LEVEL COMPLETE");
        // Panel returns the inner box, while the manager needs the full-screen shade around it.
        // Toggling the shade hides the dimming and the box together; toggling the box alone would
        // leave the screen dimmed. The fail and pause panels do the same.
        ui.StuntComplete = complete.Parent!.GameObject;
        Text(complete, "RewardLabel", "REWARD", 40f, new Vector2(0f, 90f), new Vector2(600f, 56f));
        ui.rewardAmountTxt = Text(complete, "rewardAmountTxt", "0", 90f, new Vector2(0f, 10f), new Vector2(600f, 110f));
        ui.rewardAmountTxt.Color = Accent;
        Buttons(complete, ("Next", "NEXT", ui.Next_LC), ("Restart", "RESTART", ui.Restart), ("Continue", "MENU", ui.Continue_LC));

        var fail = Panel(root, "Stunt_Fail", "LEVEL FAILED");
        ui.Stunt_Fail = fail.Parent!.GameObject;
        Text(fail, "Reason", "TIME IS UP", 44f, new Vector2(0f, 40f), new Vector2(600f, 60f));
        Buttons(fail, ("Restart", "RESTART", ui.Restart), ("Skip", "SKIP LEVEL", () => GameManager.Instance?.LevelSkipped()), ("Menu", "MENU", ui.MainMenu));

        var paused = Panel(root, "Pause", "PAUSED");
        ui.Pause = paused.Parent!.GameObject;
        Buttons(paused, ("Resume", "RESUME", ui.ResumeGame), ("Restart", "RESTART", ui.Restart), ("Menu", "MENU", ui.MainMenu));
        // Needs the finished pause panel, since it adds a SETTINGS button to that panel's box and
        // switches between the two.
        ui.PauseSettings = BuildPauseSettings(root, paused.Parent!.GameObject);

        var fade = UiFactory.Panel(root, "FadeImage", new Color(0f, 0f, 0f, 0f));
        // The fade stays active and covers the screen even while fully transparent, so it must let
        // presses through to the buttons beneath it.
        fade.RaycastTarget = false;
        ui.FadeImage = fade;

        var loading = UiFactory.Panel(root, "Loading", new Color(0.03f, 0.04f, 0.06f, 1f));
        ui.Loading = loading.GameObject;
        ui.lbl_Loading = Text(loading.Transform, "lbl_Loading", "LOADING", 64f, new Vector2(0f, 80f), new Vector2(800f, 90f));
        // "LEVEL" ends left of the middle and the number starts right of it, so they never overlap.
        Text(loading.Transform, "LevelLabel", "LEVEL", 40f, new Vector2(-112f, -10f), new Vector2(200f, 60f), TextAnchor.MiddleRight);
        ui.loading_LevelNO = Text(loading.Transform, "loading_LevelNO", "1", 56f, new Vector2(92f, -10f), new Vector2(160f, 70f), TextAnchor.MiddleLeft);
        ui.loading_LevelNO.Color = Accent;
        ui.loadingbar_img = Gauge(loading.Transform, "loadingbar_img", new Vector2(0f, -110f), Accent, anchor: new Vector2(0.5f, 0.5f), width: 800f);
        // Gauge returns a full bar; loading has to begin empty.
        ui.loadingbar_img.FillAmount = 0f;
        ui.BlackScreenAfterAd = UiFactory.Panel(root, "BlackScreenAfterAd", Color.Black).GameObject;

        // These five are hidden last, once their contents exist. The timer, controls, angle
        // read-out, wrong-way sign, skip button and settings panel were already hidden where they
        // were built, and the fade is left active.
        foreach (var p in new[] { ui.StuntComplete, ui.Stunt_Fail, ui.Pause, ui.Loading, ui.BlackScreenAfterAd }) p.SetActive(false);
        return ui;
    }

    /// <summary>The race's settings panel, opened from the pause panel: the music and effects volumes
    /// and SAVE (the car's and the race's sounds take the new effects volume), BACK to the pause panel.</summary>
    private static Settings_Manager BuildPauseSettings(Transform root, GameObject pause)
    {
        var box = Panel(root, "Settings", "SETTINGS");
        var panel = box.Parent!.GameObject;
        // The component sits on the shade, the same object that is switched on and off, so it is
        // inactive whenever the settings are closed.
        var s = panel.AddComponent<Settings_Manager>();
        s.globalManager = GlobalManager.Shared;
        var rows = UiFactory.Rect(box, "Sound", Vector2.Zero);
        rows.Stretch();
        // Set after Stretch, so that the 10 unit shift down applies to the stretched position.
        rows.Transform.LocalPosition = new Vector3(0f, -10f, 0f);
        StuntMenuScene.SoundRows(rows.Transform, s);
        // Finds the pause panel's box by the name "Box" that Panel gives it. Renaming it there
        // would make Find fail here, and the ! merely silences the compiler. At y -60 the button
        // spans -105 to -15, clear of the button row, whose top is at -150.
        var settings = UiFactory.Button(pause.Transform.Find("Box")!, "Settings", "SETTINGS", new Vector2(290f, 90f), () =>
        {
            s.PlayBtnClick();
            // Pause and settings swap places, so one of them is showing at a time; BACK reverses
            // the swap.
            pause.SetActive(false);
            panel.SetActive(true);
            // The fade, loading and black screens are added to the root after this panel; moving
            // it to the end of the siblings puts it past them when it opens.
            panel.Transform.SetAsLastSibling();
        }, 36f);
        settings.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(290f, 90f));
        var back = UiFactory.Button(box, "Back", "BACK", new Vector2(220f, 80f), () =>
        {
            s.PlayBtnClick();
            panel.SetActive(false);
            pause.SetActive(true);
        }, 34f);
        back.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-380f, 230f), new Vector2(220f, 80f));
        panel.SetActive(false);
        return s;
    }

    /// <summary>
    /// Places a label by the centre of its box, measured from the centre of the parent, whatever
    /// the text alignment. For a left-aligned label the text therefore starts at at.X minus half of
    /// box.X.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, float size, Vector2 at, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = UiFactory.Label(parent, name, text, size, align);
        l.RectTransform.Place(new Vector2(0.5f, 0.5f), at, box);
        l.ShadowColor = UiFactory.TextShadow;
        return l;
    }

    /// <summary>
    /// Makes a dark track with a coloured bar inset by 3 on each side, and returns the bar. Set
    /// FillAmount on the result to move it; hiding the result leaves the track visible, because the
    /// track is its parent.
    /// </summary>
    private static Image Gauge(Transform parent, string name, Vector2 at, Color tint, Vector2? anchor = null, float width = 300f)
    {
        var track = UiFactory.Image(parent, name + " Track", Chip, new Vector2(width, 22f));
        track.RectTransform.Place(anchor ?? new Vector2(1f, 0f), at, new Vector2(width, 22f));
        var fill = UiFactory.Image(track.Transform, name, tint, Vector2.Zero);
        fill.RectTransform.Stretch(3f, 3f, 3f, 3f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        return fill;
    }

    /// <summary>
    /// Makes a driving button. With a hold callback it also gets a StuntHoldButton that reports to
    /// it; with null it is a plain button and the caller must add its own click listener.
    /// </summary>
    private static Button Control(Transform parent, string name, string text, Vector2 anchor, Vector2 at, Vector2 size, Action<bool>? hold)
    {
        var b = UiFactory.Button(parent, name, text, size, null, 36f);
        b.RectTransform.Place(anchor, at, size);
        b.GetComponent<Image>()!.Color = new Color(0.12f, 0.14f, 0.2f, 0.7f);
        if (hold is not null) b.GameObject.AddComponent<StuntHoldButton>().onHold = hold;
        return b;
    }

    /// <summary>
    /// Makes a full-screen shade named after the panel, with a titled 1000 by 620 box inside, and
    /// returns the box so that contents can be added to it. The shade is the box's Parent. The
    /// panel is left active, so callers hide it themselves.
    /// </summary>
    private static Transform Panel(Transform root, string name, string title)
    {
        var shade = UiFactory.Panel(root, name, new Color(0f, 0f, 0f, 0.45f));
        var box = UiFactory.Image(shade.Transform, "Box", Backdrop, new Vector2(1000f, 620f));
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 620f));
        var t = Text(box.Transform, "Title", title, 80f, new Vector2(0f, 210f), new Vector2(940f, 110f));
        t.Color = Accent;
        return box.Transform;
    }

    /// <summary>
    /// Lays the buttons out in one centred row, 320 apart and 290 wide, which leaves gaps of 30.
    /// Three reach 320 + 145 = 465 from the middle and fit the box's half width of 500; four would
    /// reach 625 and stick out.
    /// </summary>
    private static void Buttons(Transform box, params (string name, string text, Action click)[] buttons)
    {
        // The leftmost centre: 0 for one button, -160 for two, -320 for three.
        float x0 = -(buttons.Length - 1) * 160f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, text, click) = buttons[i];
            var b = UiFactory.Button(box, name, text, new Vector2(290f, 100f), click, 38f);
            b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x0 + i * 320f, -200f), new Vector2(290f, 100f));
        }
    }

    /// <summary>The mega-ramp objective banner: slides in from the left under the timer.</summary>
    private static ModeObjectiveAnimTween BuildObjectiveBanner(GP_UIManager ui)
    {
        // Parented to GamePlay, so BuildScreen must have run, and the banner hides with the race
        // overlay.
        var holder = UiFactory.Rect(ui.GamePlay!.Transform, "ObjectiveBanner", new Vector2(900f, 110f));
        holder.Place(new Vector2(0.5f, 0.5f), new Vector2(-1500f, 260f), new Vector2(900f, 110f));
        var tween = holder.GameObject.AddComponent<ModeObjectiveAnimTween>();
        tween.comingNoficationHolder = holder.Transform;
        // All three stops are taken from the position after Place. The banner starts 1500 left of
        // the middle, waits 1500 further on, which is the middle, and leaves for 1500 right of it.
        tween.notifiactionStartPosition = holder.Transform.LocalPosition;
        tween.NotificationWaitPosition = holder.Transform.LocalPosition + new Vector3(1500f, 0f, 0f);
        tween.notifationEndPosition = holder.Transform.LocalPosition + new Vector3(3000f, 0f, 0f);
        // The border is 12 larger each way and is added before the notification image, so a rim of
        // 6 shows around it.
        tween.BorderImage = UiFactory.Image(holder.Transform, "Border", Accent, new Vector2(912f, 122f));
        tween.NotificationImage = UiFactory.Image(holder.Transform, "Notification", Backdrop, new Vector2(900f, 110f));
        tween.Objectivetext = Text(holder.Transform, "Objectivetext", "JUMP THE MEGA RAMP", 52f, Vector2.Zero, new Vector2(880f, 100f));
        // Called last, because the positions and images it may use have to be assigned first.
        tween.ResetPosition();
        return tween;
    }

    /// <summary>The angle-jump results: the landing panel and one row of best distance per level.</summary>
    private static AngleDangleResults BuildAngleResults(GP_UIManager ui, GlobalManager global)
    {
        var root = UiFactory.Rect(ui.Transform, "AngleDangleResults", Vector2.Zero);
        root.Stretch();
        var results = root.GameObject.AddComponent<AngleDangleResults>();
        results.globalManager = global;
        // Null when the catalogue has no angle mode.
        results.AngleMode = AngleFile(global);

        var landing = Panel(root.Transform, "LandingPanel", "JUMP");
        results.LandingPanel = landing.Parent;
        results.DistanceValue = Text(landing, "DistanceValue", "0", 90f, new Vector2(0f, 20f), new Vector2(600f, 110f));
        Buttons(landing, ("Proceed", "RESULTS", results.ProceedToResults));

        var panel = Panel(root.Transform, "ResultPanel", "BEST JUMPS");
        results.ResultPanel = panel.Parent;
        var rows = new List<AngleResltRow>();
        // At most five rows are made, so levels past the fifth have none. Fewer levels give fewer
        // rows.
        int count = Math.Min(global.TotalLevels, 5);
        for (int i = 0; i < count; i++)
        {
            var row = UiFactory.Rect(panel, "Row " + (i + 1), new Vector2(900f, 56f));
            row.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 120f - i * 64f), new Vector2(900f, 56f));
            var fill = Gauge(row.Transform, "DistanceFiller", new Vector2(40f, 0f), Accent, new Vector2(0.5f, 0.5f), 600f);
            var label = UiFactory.Label(row.Transform, "DistanceText", "0", 30f, TextAnchor.MiddleLeft);
            label.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(160f, 50f));
            label.ShadowColor = UiFactory.TextShadow;
            // Rewards rise by 250 per row: 500, 750, 1000, 1250 and 1500. The array index is the
            // level number minus one.
            rows.Add(new AngleResltRow { Row = row.Transform, DistanceFiller = fill, DistanceText = label, Reward = 500 + 250 * i });
        }
        results.Levels = [.. rows];
        Buttons(panel, ("Complete", "CONTINUE", results.ShowCompleteLevel));
        // Both panels and their root are hidden separately, so showing a result takes activating
        // the root as well as the panel.
        landing.Parent!.GameObject.SetActive(false);
        panel.Parent!.GameObject.SetActive(false);
        root.GameObject.SetActive(false);
        return results;
    }

    /// <summary>
    /// Uses the position of the first angle mode in the catalogue as the index into the saved mode
    /// data, so the two lists must keep the same order. Returns null when no mode matches.
    /// </summary>
    private static QRV.LevelManager.LevelDataJason? AngleFile(GlobalManager global)
    {
        var modes = StuntAssets.Catalogue.Modes;
        for (int i = 0; i < modes.Length; i++)
            if (modes[i].modeType == GameModeType.Angle) return global.gameModes.GetModeData(i);
        return null;
    }
}
