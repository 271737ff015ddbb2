/*
 * Builds the riding dashboard out of UI objects and hands their references to the components that
 * drive them. BuildDashboard is the entry point: it makes the effects canvas first, puts
 * HR_UIDashboardDisplay on the given root, fills that component's fields widget by widget, and
 * calls the builders for the challenge objective, the near-miss pop-up and the instrument cluster.
 * Panel, Badge, CaptionText and Dial hold the repeated layout, so positions are mostly offsets
 * from a screen edge or corner. The gauges share DialStart: track, fill, ticks and needle must
 * agree on it. DashArt draws the sprites in code and caches them until the engine's static reset.
 */
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Hud;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    /// <summary>Sort order of the effects canvas: over the helmet view and the photo flash, under the riding interface.</summary>
    public const int EffectsSortOrder = 8;

    /// <summary>
    /// Also tints the white DashArt.Disc behind the gauges and the gear, so changing it alters the
    /// round backs along with the rectangular panels.
    /// </summary>
    private static readonly Color PanelBack = new(0.04f, 0.05f, 0.07f, 0.62f);
    private static readonly Color Caption = new(0.78f, 0.84f, 0.92f, 1f);
    private static readonly Color SpeedArc = new(0.2f, 0.8f, 1f, 1f);
    private static readonly Color RpmArc = new(1f, 0.55f, 0.15f, 1f);
    /// <summary>
    /// White at low opacity, so the unfilled part of a gauge stays faintly visible behind the
    /// coloured fill that lies over the same ring.
    /// </summary>
    private static readonly Color ArcTrack = new(1f, 1f, 1f, 0.14f);
    private static readonly Color BadgeBack = new(0.05f, 0.06f, 0.09f, 0.72f);

    /// <summary>
    /// The dashboard of the riding interface (the top band, the badges and objective panel below it,
    /// the instrument cluster at the bottom centre and the near-miss pop-up) on the gameplay canvas,
    /// and the effects canvas under it (edge glows). Returns the effects layer, where the police
    /// lights go too.
    /// </summary>
    internal static Transform BuildDashboard(Transform root, Transform overlay, GameMode mode)
    {
        // Effects live on a canvas of their own, so they sort below the riding interface whatever
        // order the widgets here are created in. Its transform is kept because it is the return
        // value.
        var effects = BuildEffects();
        var dash = root.GameObject.AddComponent<HR_UIDashboardDisplay>();

        // Stretched over the whole root but fully transparent to begin with. Raycasts must stay
        // off: an invisible full-screen image that took them would swallow touches meant for the
        // controls.
        var fade = UiFactory.Image(root, "Respawn Fade", new Color(0f, 0f, 0f, 0f), Vector2.Zero);
        fade.RectTransform.Stretch();
        fade.RaycastTarget = false;
        dash.fadeImage = fade;

        // ---- top band: distance on the left, score in the middle ----
        var distPanel = Panel(root, "Distance Panel", new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(300f, 96f), new Vector2(0f, 1f));
        CaptionText(distPanel, "DISTANCE", new Vector2(0f, -6f), 300f);
        dash.distance = Text(distPanel, "Distance", "0.00 KM", 44f, new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(290f, 56f), TextAnchor.MiddleCenter);

        var scorePanel = Panel(root, "Score Panel", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(440f, 112f), new Vector2(0.5f, 1f));
        CaptionText(scorePanel, "SCORE", new Vector2(0f, -6f), 440f);
        dash.score = Text(scorePanel, "Score", "0", 60f, new Vector2(0.5f, 1f), new Vector2(0f, -66f), new Vector2(430f, 70f), TextAnchor.MiddleCenter);

        // The left offset of 360 follows from the distance panel: 40 margin + 300 width + 20 gap.
        // Widening that panel means moving this badge too.
        var upgrade = Badge(root, "Full Upgrade", "FULL UPGRADE", new Vector2(0f, 1f), new Vector2(360f, -40f), new Vector2(250f, 52f), new Color(0.55f, 0.2f, 0.85f, 0.85f), 26f);
        upgrade.SetActive(false);
        dash.Upgrade = upgrade;
        // The badge pulses once when it shows and then starts the bike's upgrade notice.
        var pulse = upgrade.AddComponent<TweenAnimation>();
        // Scales X and Y only, since the badge is flat. AutoPlay is left at its default here,
        // unlike the objective timers' pulses, which switch it off. With a 1.5 s delay and a 0.8 s
        // pulse, the completion callback comes about 2.3 s after the tween starts.
        pulse.AnimationType = TweenAnimationType.PunchScale;
        pulse.EndValueV3 = new Vector3(0.25f, 0.25f, 0f);
        pulse.Duration = 0.8f;
        pulse.Delay = 1.5f;
        pulse.OnCompleteEvent = dash.AfterTtimeCallColorBlink;

        // ---- badges below the top band: combo and opposite lane on the left, high speed on the right ----
        var comboBadge = Badge(root, "Combo Badge", null, new Vector2(0f, 1f), new Vector2(40f, -160f), new Vector2(300f, 70f), new Color(0.9f, 0.45f, 0.1f, 0.8f), 0f);
        Text(comboBadge.Transform, "Caption", "COMBO", 24f, new Vector2(0f, 0.5f), new Vector2(20f, 5f), new Vector2(130f, 40f), TextAnchor.MiddleLeft).Color = Caption;
        dash.combo = Text(comboBadge.Transform, "Combo", "1X", 42f, new Vector2(1f, 0.5f), new Vector2(-16f, 5f), new Vector2(150f, 56f), TextAnchor.MiddleRight);
        // The slider is a readout, not a control: it is made non-interactive and its handle, if
        // there is one, is hidden. The bar sits along the badge's bottom edge, which is why the
        // two texts above it are raised 5 units from the middle.
        var comboBar = UiFactory.Slider(comboBadge.Transform, "Combo Timer", 0f, 2f, 0f, new Vector2(280f, 10f));
        comboBar.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(280f, 10f));
        comboBar.Interactable = false;
        comboBar.HandleRect?.GameObject.SetActive(false);
        comboBar.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.45f);
        comboBar.FillRect!.GetComponent<Image>()!.Color = new Color(1f, 0.9f, 0.4f, 1f);
        dash.comboSlider = comboBar;

        // Badges hang from their top corner, so the column can be checked by sums: the combo badge
        // covers 160 to 230 units below the top, and this one starts at 245, leaving a gap of 15.
        var opposite = Badge(root, "Opposite Lane Badge", null, new Vector2(0f, 1f), new Vector2(40f, -245f), new Vector2(300f, 64f), new Color(0.8f, 0.15f, 0.2f, 0.8f), 0f);
        Text(opposite.Transform, "Caption", "WRONG WAY", 22f, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(150f, 40f), TextAnchor.MiddleLeft).Color = Caption;
        dash.oppositeDirection = Text(opposite.Transform, "Opposite Lane", "0.0 s", 34f, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(130f, 50f), TextAnchor.MiddleRight);

        var high = Badge(root, "High Speed Badge", null, new Vector2(1f, 1f), new Vector2(-40f, -160f), new Vector2(300f, 64f), new Color(0.1f, 0.6f, 0.3f, 0.8f), 0f);
        Text(high.Transform, "Caption", "HIGH SPEED", 22f, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(150f, 40f), TextAnchor.MiddleLeft).Color = Caption;
        dash.highSpeed = Text(high.Transform, "High Speed", "0.0 s", 34f, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(130f, 50f), TextAnchor.MiddleRight);

        // Only a challenge run gets the objective widgets. In other modes this code leaves the
        // objective and timer fields of the display unassigned, so code reading them has to allow
        // for that.
        if (mode == GameMode.ChallengeMode) BuildObjective(root, dash);
        BuildNearMissPopUp(root);
        BuildCluster(root);
        return effects;
    }

    /// <summary>The objective of a challenge level under the high-speed badge: its text, the panel of its kind and the timer.</summary>
    private static void BuildObjective(Transform root, HR_UIDashboardDisplay dash)
    {
        // Starts 240 below the top because the high-speed badge above it ends at 224 (160 + 64).
        // It reaches down to 450 and covers 40 to 500 units in from the right edge.
        var panel = Panel(root, "Objective Panel", new Vector2(1f, 1f), new Vector2(-40f, -240f), new Vector2(460f, 210f), new Vector2(1f, 1f));
        dash.challengeModeLevelObjective = Text(panel, "Objective", "", 24f, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(440f, 44f), TextAnchor.MiddleCenter);
        // With the pivot on the top edge, the -8 offset is the gap between the panel's top and the
        // text box. Auto-sizing then lets a long objective shrink from 24 down to 16 to fit the
        // 440 x 44 box.
        dash.challengeModeLevelObjective.RectTransform.Pivot = new Vector2(0.5f, 1f);
        dash.challengeModeLevelObjective.AutoSize = true;
        dash.challengeModeLevelObjective.MinSize = 16f;
        dash.challengeModeLevelObjective.MaxSize = 24f;

        (GameObject go, Label value) Row(string name, string caption, Slider? withSlider = null)
        {
            // The rows are placed on the same spot and start hidden, so they are alternatives: two
            // shown together would overlap. The caller stores the returned object to show the row
            // and the label to write its value.
            var row = UiFactory.Rect(panel, name, Vector2.Zero);
            row.Place(new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(440f, 50f));
            Text(row.Transform, "Caption", caption, 22f, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(220f, 40f), TextAnchor.MiddleLeft).Color = Caption;
            var value = Text(row.Transform, "Value", "", 42f, new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(210f, 50f), TextAnchor.MiddleRight);
            row.GameObject.SetActive(false);
            return (row.GameObject, value);
        }

        // A display-only bar running from 0 to 1, so progress has to be given as a fraction. It
        // hangs just under its parent's bottom edge and, being a child of the row, shows and hides
        // with it.
        Slider Bar(string name, Transform parent)
        {
            var s = UiFactory.Slider(parent, name, 0f, 1f, 0f, new Vector2(420f, 14f));
            s.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -20f), new Vector2(420f, 14f));
            s.Interactable = false;
            s.HandleRect?.GameObject.SetActive(false);
            s.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.5f);
            return s;
        }

        (dash.distanceObjective, dash.distanceObjectiveText) = Row("Distance Objective", "METRES TO GO");
        // The bar needs the row as its parent, so it can only be made after the tuple assignment
        // above has filled distanceObjective.
        dash.distanceObjectiveSlider = Bar("Distance Bar", dash.distanceObjective.Transform);
        (dash.scoreObjective, dash.scoreObjectiveText) = Row("Score Objective", "POINTS TO GO");
        (dash.missesObjective, dash.missesObjectiveText) = Row("Near Miss Objective", "NEAR MISSES");
        (dash.wrongWayObjective, dash.wrongWayObjectiveText) = Row("Wrong Way Objective", "WRONG WAY (M)");
        dash.wrongWaySlider = Bar("Wrong Way Bar", dash.wrongWayObjective.Transform);
        (dash.speedObjective, dash.speedObjectiveText) = Row("Speed Objective", "KM/H NOW");
        (dash.wheelieObjective, dash.wheelieObjectiveText) = Row("Wheelie Objective", "WHEELIES");
        (dash.primaryTimeObjective, dash.primaryTimeObjectiveText) = Row("Time Objective", "TIME LEFT");

        // Kept apart from the rows, at the bottom of the panel, so a time limit can show together
        // with the row of another objective. It starts hidden as well.
        var timer = UiFactory.Rect(panel, "Timer", Vector2.Zero);
        timer.Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(440f, 48f));
        Text(timer.Transform, "Caption", "TIME", 22f, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(220f, 40f), TextAnchor.MiddleLeft).Color = Caption;
        dash.secondaryTimeObjectiveText = Text(timer.Transform, "Value", "00:00:00", 36f, new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(220f, 48f), TextAnchor.MiddleRight);
        timer.GameObject.SetActive(false);
        dash.secondaryTimeObjective = timer.GameObject;
        // Both labels must be assigned before this loop, which puts a pulse on each.
        foreach (var t in new[] { dash.primaryTimeObjectiveText, dash.secondaryTimeObjectiveText })
        {
            // The warning pulse of the last ten seconds.
            var beat = t.GameObject.AddComponent<TweenAnimation>();
            beat.AnimationType = TweenAnimationType.PunchScale;
            beat.EndValueV3 = new Vector3(0.18f, 0.18f, 0f);
            beat.Duration = 0.5f;
            // Without this the pulse would not wait for the display to ask for it; the tween is
            // only prepared here.
            beat.AutoPlay = false;
        }

        // Stands to the left of the objective panel: the panel's left edge is 500 units in from
        // the right (40 + 460), and this badge's right edge is at 520, which leaves a gap of 20.
        var extra = Badge(root, "Extra Time", null, new Vector2(1f, 1f), new Vector2(-520f, -240f), new Vector2(150f, 50f), new Color(0.15f, 0.6f, 0.25f, 0.85f), 0f);
        dash.ExtraTimerText = Text(extra.Transform, "Text", "", 30f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 46f), TextAnchor.MiddleCenter);
        extra.SetActive(false);
        dash.ExtraTimer = extra;
    }

    /// <summary>The near-miss points beside the bike, right of the middle for a car passed on the right.</summary>
    private static void BuildNearMissPopUp(Transform root)
    {
        // The displayer sits on this holder, which stays active, while the child pop-up is what
        // gets switched on and off. On the pop-up itself, the displayer would be deactivated along
        // with it.
        var at = UiFactory.Rect(root, "Near Miss", new Vector2(320f, 120f));
        at.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(320f, 120f));
        var shower = at.GameObject.AddComponent<HR_DynamicScoreDisplayer>();
        var pop = UiFactory.Rect(at.Transform, "Pop Up", Vector2.Zero);
        pop.Stretch();
        var points = Text(pop.Transform, "Points", "0", 64f, new Vector2(0.5f, 0.5f), new Vector2(0f, 12f), new Vector2(320f, 76f), TextAnchor.MiddleCenter);
        points.Color = new Color(1f, 0.86f, 0.25f, 1f);
        Text(pop.Transform, "Caption", "NEAR MISS", 26f, new Vector2(0.5f, 0.5f), new Vector2(0f, -38f), new Vector2(320f, 36f), TextAnchor.MiddleCenter);
        // Its group is made here: the pop-up wakes at the first near miss, which should make nothing.
        pop.GameObject.AddComponent<CanvasGroup>();
        pop.GameObject.AddComponent<HudPopUp>();
        pop.GameObject.SetActive(false);
        shower.popUp = pop.GameObject;
    }

    /// <summary>The instrument cluster at the bottom centre: revolutions, speed and gear.</summary>
    private static void BuildCluster(Transform root)
    {
        var cluster = UiFactory.Rect(root, "Instrument Cluster", new Vector2(640f, 250f));
        // The pivot is at the bottom centre, so the cluster spans 16 to 266 units above the
        // screen's bottom edge. ControlsHint is placed at 282 on the strength of that height; a
        // taller or higher cluster needs the hint moved too.
        cluster.Place(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(640f, 250f), new Vector2(0.5f, 0f));
        var dc = cluster.GameObject.AddComponent<DashboardController>();
        dc.flatDial = true;
        // Both needles are at rest at the angle where the arcs begin. Dial turns the needles to
        // the same angle when it makes them, so the two must change together.
        dc.speedNeedleZero = dc.rpmNeedleZero = DialStart;

        // Dial centres are measured from the cluster's bottom centre. This one spans -122 to 122
        // across; the rev dial, centred at -225 with a radius of 88, ends at -137, so they clear
        // each other by 15. The gear disc begins at 160 on the other side.
        var speedDial = Dial(cluster.Transform, "Speed Dial", new Vector2(0f, 125f), 244f, SpeedArc, out var speedFill, out var speedNeedle);
        dc.speedImg = speedFill;
        dc.bikeSpeedNeedle = speedNeedle;
        dc.speed = Text(speedDial, "Speed", "0", 64f, new Vector2(0.5f, 0.5f), new Vector2(0f, -26f), new Vector2(180f, 70f), TextAnchor.MiddleCenter);
        Text(speedDial, "Unit", "KM/H", 22f, new Vector2(0.5f, 0.5f), new Vector2(0f, -74f), new Vector2(120f, 30f), TextAnchor.MiddleCenter).Color = Caption;

        var rpmDial = Dial(cluster.Transform, "Rpm Dial", new Vector2(-225f, 95f), 176f, RpmArc, out var rpmFill, out var rpmNeedle);
        dc.rpmImg = rpmFill;
        dc.bikeRpmNeedle = rpmNeedle;
        Text(rpmDial, "Unit", "RPM", 22f, new Vector2(0.5f, 0.5f), new Vector2(0f, -44f), new Vector2(120f, 30f), TextAnchor.MiddleCenter).Color = Caption;

        var gearBox = UiFactory.Image(cluster.Transform, "Gear", PanelBack, new Vector2(130f, 130f), DashArt.Disc);
        gearBox.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(225f, 95f), new Vector2(130f, 130f), new Vector2(0.5f, 0.5f));
        gearBox.RaycastTarget = false;
        Text(gearBox.Transform, "Caption", "GEAR", 20f, new Vector2(0.5f, 0.5f), new Vector2(0f, 36f), new Vector2(100f, 26f), TextAnchor.MiddleCenter).Color = Caption;
        dc.gear = Text(gearBox.Transform, "Value", "1", 60f, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(100f, 70f), TextAnchor.MiddleCenter);
    }

    /// <summary>Where the gauges' arcs start: the lower left, 36° off the bottom (their 0.8 fill reaches the mirror point).</summary>
    private const float DialStart = 144f;

    /// <summary>
    /// Layers one gauge from back to front: disc, faint track, coloured fill, ticks, needle, hub.
    /// The caller gets the fill image and the needle object to animate, and the returned transform
    /// to hang its texts on. The centre is measured from the parent's bottom middle.
    /// </summary>
    private static Transform Dial(Transform parent, string name, Vector2 centre, float size, Color arc, out Image fill, out GameObject needle)
    {
        var back = UiFactory.Image(parent, name, PanelBack, new Vector2(size, size), DashArt.Disc);
        back.RectTransform.Place(new Vector2(0.5f, 0f), centre, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        back.RaycastTarget = false;
        var track = UiFactory.Image(back.Transform, "Track", ArcTrack, Vector2.Zero, DashArt.Ring);
        // The track shows the full sweep: 0.8 of a circle is 288°, from 144° through the top to
        // -144°. The fill below starts empty, and a fill amount of 0.8 brings it level with the
        // track's end; more would run past it.
        RingImage(track, 0.8f);
        fill = UiFactory.Image(back.Transform, "Fill", arc, Vector2.Zero, DashArt.Ring);
        RingImage(fill, 0f);
        for (int i = 0; i <= 8; i++)
        {
            // Ticks every tenth of the arc, on its inside.
            var tick = UiFactory.Image(back.Transform, "Tick", new Color(1f, 1f, 1f, 0.55f), Vector2.Zero);
            tick.RaycastTarget = false;
            // The pivot lies far outside the tick, at the dial's centre, so rotating the tick
            // swings it round the dial. Pivot Y is in tick heights: -0.34 / 0.06 is about -5.67.
            // At size 244 the tick is 14.6 long and runs from 83 to 98 units out from the centre.
            tick.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3f, size * 0.06f), new Vector2(0.5f, -(size * 0.34f) / (size * 0.06f)));
            // Steps of 36° clockwise: tick 0 is at 144° (lower left), tick 4 at 0° (top) and tick
            // 8 at -144° (lower right), which divides the 288° sweep into eight parts.
            tick.RectTransform.LocalEulerAngles = new Vector3(0f, 0f, DialStart - 36f * i);
        }
        var pivot = UiFactory.Rect(back.Transform, "Needle", Vector2.Zero);
        // The pivot is 6 % up the needle, leaving a short tail behind the hub. At size 244 the
        // needle is about 102 long, with 6 behind the centre and 96 in front.
        pivot.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6f, size * 0.42f), new Vector2(0.5f, 0.06f));
        pivot.LocalEulerAngles = new Vector3(0f, 0f, DialStart);
        var bar = UiFactory.Image(pivot.Transform, "Bar", new Color(1f, 0.2f, 0.15f, 1f), Vector2.Zero);
        bar.RectTransform.Stretch();
        bar.RaycastTarget = false;
        var hub = UiFactory.Image(back.Transform, "Hub", new Color(0.85f, 0.85f, 0.9f, 1f), new Vector2(18f, 18f), DashArt.Disc);
        hub.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18f, 18f));
        hub.RaycastTarget = false;
        // The pivot object is handed out, not the red bar: turning it swings the bar round the
        // dial's centre.
        needle = pivot.GameObject;
        return back.Transform;
    }

    /// <summary>
    /// Sets up a ring as a radial gauge. Unrotated, the fill would start at the bottom (180°) and
    /// run clockwise; the final turn of 144 - 180 = -36° moves the start to the lower left, in line
    /// with the needle's rest angle. Turning the whole image is invisible otherwise, because the
    /// ring looks the same at any angle.
    /// </summary>
    private static void RingImage(Image image, float fill)
    {
        image.RectTransform.Stretch(6f, 6f, 6f, 6f);
        image.RaycastTarget = false;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = (int)Origin360.Bottom;
        image.FillClockwise = true;
        image.FillAmount = fill;
        // The fill starts at the bottom; turned so it starts at the arc's start.
        image.RectTransform.LocalEulerAngles = new Vector3(0f, 0f, DialStart - 180f);
    }

    /// <summary>
    /// A dark backing that lets touches through. The caller picks the pivot separately from the
    /// anchor; with the two equal, as the calls here have it, the position is the gap from that
    /// screen edge or corner.
    /// </summary>
    private static Transform Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var p = UiFactory.Image(parent, name, PanelBack, size);
        p.RectTransform.Place(anchor, position, size, pivot);
        p.RaycastTarget = false;
        return p.Transform;
    }

    private static void CaptionText(Transform panel, string text, Vector2 position, float width)
    {
        var l = Text(panel, "Caption", text, 20f, new Vector2(0.5f, 1f), position, new Vector2(width, 28f), TextAnchor.MiddleCenter);
        // Moves the pivot to the caption's top edge, so the callers' Y of -6 means 6 units below
        // the panel's top, whatever the caption's height.
        l.RectTransform.Pivot = new Vector2(0.5f, 1f);
        l.Color = Caption;
    }

    /// <summary>
    /// The anchor doubles as the pivot, so the position is the offset of the badge's matching
    /// corner. With null text no label is made and fontSize goes unused; such callers add their own
    /// texts to the returned object.
    /// </summary>
    private static GameObject Badge(Transform parent, string name, string? text, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize)
    {
        var b = UiFactory.Image(parent, name, BadgeBack, size);
        b.RectTransform.Place(anchor, position, size, anchor);
        b.RaycastTarget = false;
        var stripe = UiFactory.Image(b.Transform, "Stripe", color, Vector2.Zero);
        stripe.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(8f, size.Y), new Vector2(0f, 0.5f));
        // Anchors the stripe to the full height of the badge, so it follows if the badge is
        // resized. SizeDelta must then be cleared vertically, because with stretched anchors it
        // adds to the parent's height: a 70-unit badge would get a 140-unit stripe.
        stripe.RectTransform.AnchorMin = new Vector2(0f, 0f);
        stripe.RectTransform.AnchorMax = new Vector2(0f, 1f);
        stripe.RectTransform.SizeDelta = new Vector2(8f, 0f);
        stripe.RaycastTarget = false;
        if (text is not null) Text(b.Transform, "Text", text, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size, TextAnchor.MiddleCenter);
        return b.GameObject;
    }

    /// <summary>The effects canvas under the riding interface, with the near-miss and guard-rail glows.</summary>
    private static Transform BuildEffects()
    {
        var canvas = UiFactory.Canvas("Effects Canvas", EffectsSortOrder);
        // Nothing on this canvas is meant to be touched, and its glows reach over areas where the
        // controls are.
        canvas.RaycastEnabled = false;
        var fx = canvas.GameObject.AddComponent<HudEffects>();
        fx.leftGlow = Glow(canvas.Transform, "Left Glow", new Vector2(0f, 0.5f), DashArt.SideGlow(false));
        fx.rightGlow = Glow(canvas.Transform, "Right Glow", new Vector2(1f, 0.5f), DashArt.SideGlow(true));
        // Starts both clear and disabled. The sprite is white, so whoever shows the glow has to
        // set a colour as well as enable it.
        fx.edgeGlow = UiFactory.Image(canvas.Transform, "Edge Glow", Color.Clear, Vector2.Zero, DashArt.Vignette);
        fx.edgeGlow.RectTransform.Stretch();
        fx.edgeGlow.RaycastTarget = false;
        fx.edgeGlow.Enabled = false;
        return canvas.Transform;
    }

    /// <summary>
    /// A strip 260 units wide that keeps the canvas's full height. Anchors and pivot share the
    /// side's X (0 left, 1 right), so it grows inward from that edge. It is created disabled and
    /// transparent.
    /// </summary>
    private static Image Glow(Transform parent, string name, Vector2 side, Sprite sprite)
    {
        var img = UiFactory.Image(parent, name, Color.Clear, Vector2.Zero, sprite);
        img.RectTransform.AnchorMin = new Vector2(side.X, 0f);
        img.RectTransform.AnchorMax = new Vector2(side.X, 1f);
        img.RectTransform.Pivot = new Vector2(side.X, 0.5f);
        img.RectTransform.SizeDelta = new Vector2(260f, 0f);
        img.RectTransform.AnchoredPosition = Vector2.Zero;
        img.RaycastTarget = false;
        img.Enabled = false;
        return img;
    }

    /// <summary>The dashboard's drawn shapes: a soft disc, a ring, edge glows; made once per engine.</summary>
    internal static class DashArt
    {
        /// <summary>
        /// Filled on first use and then shared by the images that ask for them, so a shape is drawn
        /// once however many dials use it.
        /// </summary>
        private static Sprite? disc, ring, vignette, left, right;

        /// <summary>
        /// Runs before the first sprite can be cached, so the reset is registered in time. Clearing
        /// the fields makes the next use draw fresh sprites instead of handing out ones from before
        /// the reset.
        /// </summary>
        static DashArt()
        {
            Engine.Engine.RegisterStaticReset(static () => disc = ring = vignette = left = right = null);
        }

        /// <summary>
        /// Solid out to 94 % of the radius, then fading to nothing at the rim, which smooths the
        /// edge. The corners of the square lie beyond 1 and stay clear.
        /// </summary>
        public static Sprite Disc => disc ??= Make("Dial Disc", 128, static (dx, dy) => 1f - Smooth(0.94f, 1f, MathF.Sqrt(dx * dx + dy * dy)));

        /// <summary>
        /// The product of a rise and a fall: fully opaque between 0.81 and 0.97 of the radius, with
        /// soft edges from 0.78 and out to 1.
        /// </summary>
        public static Sprite Ring => ring ??= Make("Dial Ring", 128, static (dx, dy) =>
        {
            float r = MathF.Sqrt(dx * dx + dy * dy);
            return Smooth(0.78f, 0.81f, r) * (1f - Smooth(0.97f, 1f, r));
        });

        /// <summary>Clear over most of the screen, strongest in a band along the edges (the road in the middle stays clear).</summary>
        public static Sprite Vignette => vignette ??= Make("Edge Glow", 64, static (dx, dy) =>
        {
            // The outer tenth of the screen only, fading in softly: the chase lights tint the edges and
            // leave the traffic ahead and the side badges clear.
            float a = Smooth(0.8f, 1f, MathF.Max(MathF.Abs(dx) * 0.96f, MathF.Abs(dy)));
            // Cubing holds the glow back until close to the edge: halfway through the band, at
            // 0.9, the smoothed value of 0.5 becomes 0.125. The 0.96 factor on dx makes the left
            // and right edges weaker than the top and bottom.
            return a * a * a;
        });

        /// <summary>A glow fading away from the left edge (or the right one).</summary>
        public static Sprite SideGlow(bool rightSide) => rightSide
            ? right ??= Make("Right Glow", 64, static (dx, dy) => Edge((dx + 1f) * 0.5f, dy))
            : left ??= Make("Left Glow", 64, static (dx, dy) => Edge((1f - dx) * 0.5f, dy));

        /// <summary>
        /// Takes 0 at the far side and 1 at the glowing edge; SideGlow mirrors dx to get this for
        /// either side. The cube drops the strength to 0.125 at mid-width, and the dy term halves
        /// it towards the top and bottom corners.
        /// </summary>
        private static float Edge(float towardEdge, float dy) => towardEdge * towardEdge * towardEdge * (1f - 0.5f * dy * dy);

        /// <summary>
        /// An S-shaped ramp from 0 to 1 that is flat at both ends and clamped outside them. The
        /// limits must differ, since their difference is the divisor. Smooth(0.8, 1, 0.9) gives t =
        /// 0.5 and returns 0.5.
        /// </summary>
        private static float Smooth(float from, float to, float x)
        {
            float t = MathX.Clamp01((x - from) / (to - from));
            return t * t * (3f - 2f * t);
        }

        /// <summary>
        /// Calls the alpha function once per pixel and stores the result in a white texture, so the
        /// image's own colour decides the tint.
        /// </summary>
        private static Sprite Make(string name, int size, Func<float, float, float> alpha)
        {
            var t = new Texture2D(size, size) { Name = name };
            var px = t.Pixels;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Maps pixel centres to -1..1 with 0 in the middle. At size 64 the outermost
                    // centres are at about -0.984 and 0.984, so the shape is symmetrical and the
                    // exact edge is never sampled.
                    float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                    // Clamping comes before the cast, so a function that strays outside 0..1
                    // cannot produce a value that does not fit a byte.
                    px[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(MathX.Clamp01(alpha(dx, dy)) * 255f));
                }
            t.Apply();
            return Sprite.Create(t);
        }
    }
}
