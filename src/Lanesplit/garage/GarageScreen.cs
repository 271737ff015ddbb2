/*
 * Creates the garage's widget tree in one pass and wires it to the two objects that drive it.
 * Build adds a GarageManager to the new root, then stores each widget that changes later either in
 * that manager (unlock texts, groups, carousel entries) or in the menu handler it was given (bike
 * name, stat bars, download notices). Private helpers make the repeated pieces and hand back just
 * the labels or bars to be stored. Nothing is kept here between calls. Creation order matters,
 * because the unlock texts and carousel entries are later reached by list index and the unlock
 * controls by child position.
 */
using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.Garage;

/// <summary>
/// Builds the garage screen on the menu's canvas: a panel on the left with the bike's name, its stat
/// bars and the lock panel (two unlock groups of six controls each, the required-level text, the
/// ride button), arrows either side of the stage's bike and the bike carousel along the bottom.
/// The screen is built switched off; the menu's screen machine shows it.
/// </summary>
public static class GarageScreen
{
    /// <summary>
    /// The arrows and the carousel take their left edge from this too, so a change here moves them
    /// along with the panel.
    /// </summary>
    public const float PanelWidth = 660f;

    /// <summary>
    /// Fills fields of both the menu and the new GarageManager as it goes, so a second call would
    /// point the menu at the second screen's widgets. The returned root is inactive.
    /// </summary>
    public static GameObject Build(HR_MainMenuHandler menu, Transform parent)
    {
        var root = UiFactory.Rect(parent, "Garage Screen", Vector2.Zero);
        root.Stretch();
        // Goes in before the panel, arrows and carousel, so that those later siblings lie over the
        // full-screen drag area.
        GarageDragArea.Build(root.Transform);
        var group = root.GameObject.AddComponent<CanvasGroup>();
        var garage = root.GameObject.AddComponent<GarageManager>();
        garage.screenGroup = group;

        // Left panel, under the top bar, above the carousel.
        var panel = MenuLook.RoundedPanel(root.Transform, "Bike Panel", MenuLook.Panel, Vector2.Zero);
        panel.RectTransform.AnchorMin = new Vector2(0f, 0f);
        panel.RectTransform.AnchorMax = new Vector2(0f, 1f);
        panel.RectTransform.Pivot = new Vector2(0f, 0.5f);
        panel.RectTransform.OffsetMin = new Vector2(36f, 40f);
        // Both anchors sit on the parent's left edge, so the x offsets are plain distances from
        // it: 36 to 696. In height the panel follows the screen, less 40 below and 140 above.
        panel.RectTransform.OffsetMax = new Vector2(36f + PanelWidth, -140f);
        var p = panel.Transform;

        // The lambda reads menu.mainMenu at the click, so that field need not be set yet when the
        // screen is built.
        var back = MenuLook.BigButton(p, "Back Button", "BACK", new Vector2(170f, 70f), MenuLook.Neutral,
            () => menu.EnableMenu(menu.mainMenu), 30f);
        back.RectTransform.Place(new Vector2(0f, 1f), new Vector2(28f, -28f), new Vector2(170f, 70f), new Vector2(0f, 1f));
        var settings = MenuLook.BigButton(p, "Garage Settings Button", "SETTINGS", new Vector2(170f, 70f), MenuLook.Neutral, garage.SettingEvent, 26f);
        // BACK ends at 28 + 170 = 198, so a start at 212 leaves a gap of 14.
        settings.RectTransform.Place(new Vector2(0f, 1f), new Vector2(212f, -28f), new Vector2(170f, 70f), new Vector2(0f, 1f));
        var title = UiFactory.Label(p, "Garage Title", "GARAGE", 34f, TextAnchor.MiddleRight);
        title.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-28f, -28f), new Vector2(300f, 70f), new Vector2(1f, 1f));
        title.Color = MenuLook.Accent;
        title.FontStyle = FontStyle.Bold;

        var name = UiFactory.Label(p, "Bike Name", "", 64f, TextAnchor.MiddleLeft);
        name.RectTransform.StretchAlongEdge(RectEdge.Top, 120f, 90f, 32f, 32f);
        name.FontStyle = FontStyle.Bold;
        // The menu handler redraws the name and stat bars for the shown bike, which is why they
        // are stored there and not in the garage.
        menu.vehicleNameText = name;

        (menu.speedBar, menu.speedMaxBar, menu.speedTxt) = SpecRow(p, "Speed", "TOP SPEED", 230f);
        (menu.handlingBar, menu.handlingMaxBar, menu.handleTxt) = SpecRow(p, "Handling", "HANDLING", 330f);
        (menu.brakeBar, menu.brakeMaxBar, menu.brakeTxt) = SpecRow(p, "Brakes", "BRAKING", 430f);

        // The lock area at the bottom of the panel.
        var xp = UiFactory.Label(p, "Required Xp", "", 40f, TextAnchor.MiddleCenter);
        // Spans 250 to 320 above the panel's bottom, directly on top of the unlock controls, which
        // end at 36 + 214 = 250.
        xp.RectTransform.StretchAlongEdge(RectEdge.Bottom, 250f, 70f, 32f, 32f);
        xp.Color = MenuLook.Danger;
        xp.FontStyle = FontStyle.Bold;
        garage.xpTexts.Add(xp);
        // Both unlock groups share one area (the guided unlock lifts it whole).
        var controls = UiFactory.Rect(p, "Unlock Controls", Vector2.Zero);
        // The height of 214 is two groups of 100 with a gap of 14. Group 1 is the upper one,
        // starting 114 up; group 2 sits on the bottom edge.
        controls.StretchAlongEdge(RectEdge.Bottom, 36f, 214f, 32f, 32f);
        for (int g = 0; g < 2; g++)
        {
            var rect = UiFactory.Rect(controls.Transform, g == 0 ? "Unlock Group 1" : "Unlock Group 2", Vector2.Zero);
            rect.StretchAlongEdge(RectEdge.Bottom, g == 0 ? 114f : 0f, 100f, 0f, 0f);
            // Each call appends one label to each of the garage's unlock text lists, so with lists
            // that start empty, entry g belongs to unlockGroups[g].
            BuildGroup(garage, rect.Transform);
            garage.unlockGroups[g] = rect.Transform;
        }
        // The upgrade area (184 to 396 above the panel's bottom) and the ride button (36 to 166)
        // cover the same ground as the unlock controls and level text (36 to 320), so the two sets
        // must not be shown together.
        GarageUpgradeControls.Build(garage, p);
        var next = MenuLook.BigButton(p, "Next Button", "RIDE", Vector2.Zero, MenuLook.Action, garage.NextCustomizationBtn, 54f);
        next.RectTransform.StretchAlongEdge(RectEdge.Bottom, 36f, 130f, 32f, 32f);
        garage.nextBtn = next.GameObject;

        var downloading = UiFactory.Slider(root.Transform, "Bike Download Progress", 0f, 1f, 0f, new Vector2(520f, 26f));
        downloading.RectTransform.Place(new Vector2(0.62f, 0.5f), new Vector2(0f, -60f), new Vector2(520f, 26f));
        // A slider used as a progress bar: it must show the value without letting the player drag
        // it.
        downloading.Interactable = false;
        downloading.GameObject.SetActive(false);
        menu.bikeDownloadProgress = downloading;
        var notDownloaded = MenuLook.RoundedPanel(root.Transform, "Bike Not Downloaded", MenuLook.Panel, new Vector2(520f, 110f));
        notDownloaded.RectTransform.Place(new Vector2(0.62f, 0.5f), Vector2.Zero, new Vector2(520f, 110f));
        // The label starts blank and no reference to it is kept; the menu gets the surrounding
        // plate, which it can switch as a whole.
        UiFactory.Label(notDownloaded.Transform, "Label", "", 44f).RectTransform.Stretch();
        notDownloaded.GameObject.SetActive(false);
        menu.bikeNotDownloadedText = notDownloaded.GameObject;

        // The first garage visit says the view can be turned (hidden once a garage visit was counted).
        var dragHint = UiFactory.Label(root.Transform, "Drag Hint", "DRAG TO TURN THE VIEW", 30f, TextAnchor.MiddleCenter);
        // The carousel ends 40 + 92 + 28 = 160 above the bottom, so 200 keeps the hint clear of
        // it. The 0.62 anchor lines it up with the download notices.
        dragHint.RectTransform.Place(new Vector2(0.62f, 0f), new Vector2(0f, 200f), new Vector2(600f, 50f));
        // Lets a drag that starts on the words reach the drag area below, the very gesture the
        // hint asks for.
        dragHint.RaycastTarget = false;
        dragHint.Color = new Color(1f, 1f, 1f, 0.8f);
        dragHint.GameObject.AddComponent<HideWhenPrefMeet>().PREF = "Garage_Session";

        // Arrows either side of the bike.
        var prev = MenuLook.BigButton(root.Transform, "Previous Bike", "<", new Vector2(110f, 150f), MenuLook.Neutral, menu.NegativeCarIndex, 72f);
        // Starts at 36 + 660 + 40 = 736, which is 40 beyond the panel's right edge.
        prev.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(36f + PanelWidth + 40f, 40f), new Vector2(110f, 150f), new Vector2(0f, 0.5f));
        var nextBike = MenuLook.BigButton(root.Transform, "Next Bike", ">", new Vector2(110f, 150f), MenuLook.Neutral, menu.PositiveCarIndex, 72f);
        nextBike.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-40f, 40f), new Vector2(110f, 150f), new Vector2(1f, 0.5f));

        BuildCarousel(garage, root.Transform);
        GarageLooksScreen.Build(garage, root.Transform);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    /// <summary>
    /// Makes one stat's caption, value and two-layer bar, starting the given distance below the
    /// panel's top. A row ends at top + 48 + 26, so rows 100 apart leave 26 between them. Bar and
    /// max are both Images: swapping them in the returned tuple would still compile but cross the
    /// two in the menu.
    /// </summary>
    private static (Image bar, Image max, Label text) SpecRow(Transform p, string name, string caption, float top)
    {
        var label = UiFactory.Label(p, name + " Caption", caption, 30f, TextAnchor.MiddleLeft);
        label.RectTransform.StretchAlongEdge(RectEdge.Top, top, 40f, 32f, 220f);
        label.Color = new Color(0.75f, 0.78f, 0.88f);
        var text = UiFactory.Label(p, name + " Text", "", 34f, TextAnchor.MiddleRight);
        // Caption (32 to 440) and value (300 to 628) overlap as boxes; their opposite alignments
        // keep the texts apart.
        text.RectTransform.StretchAlongEdge(RectEdge.Top, top, 40f, 300f, 32f);
        var track = MenuLook.RoundedPanel(p, name + " Track", new Color(1f, 1f, 1f, 0.08f), Vector2.Zero);
        track.RectTransform.StretchAlongEdge(RectEdge.Top, top + 48f, 26f, 32f, 32f);
        // The pale max bar is made before the accent bar and fills the same track, so the accent
        // bar covers it and just the part beyond the current value shows.
        var max = UiFactory.Image(track.Transform, name + " Max Bar", new Color(1f, 1f, 1f, 0.22f), Vector2.Zero);
        max.RectTransform.Stretch();
        Filled(max);
        var bar = UiFactory.Image(track.Transform, name + " Bar", MenuLook.Accent, Vector2.Zero);
        bar.RectTransform.Stretch();
        Filled(bar);
        return (bar, max, text);
    }

    /// <summary>
    /// FillAmount, from 0 to 1, has an effect only on an image of type Filled. Bars start empty
    /// until the menu sets them.
    /// </summary>
    private static void Filled(Image img)
    {
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = 0;
        img.FillAmount = 0f;
        img.RaycastTarget = false;
    }

    /// <summary>The six controls of an unlock group, by position: coins, keys, distance or levels, unused, tokens, rewarded ads.</summary>
    private static void BuildGroup(GarageManager garage, Transform group)
    {
        // All six children stretch over the whole group, so one at a time can be visible. Counting
        // from 0, coins are child 0 and the ad is child 5; the "Unused" box goes into no list but
        // holds position 3, so that tokens stay at 4 and the ad at 5.
        var coins = Control(group, "Coins", "UNLOCK WITH COINS", new Color(0.95f, 0.65f, 0.08f), garage.BuyWithCoins);
        garage.bikeCoinsTxts.Add(coins);
        var keys = Control(group, "Keys", "UNLOCK WITH KEYS", new Color(0.2f, 0.55f, 0.95f), garage.BuyWithKeys);
        garage.bikeKeysTxts.Add(keys);
        garage.bikeDistTxts.Add(Info(group, "Distance"));
        Info(group, "Unused");
        garage.bikeTokenTxts.Add(Info(group, "Tokens"));
        // Its text says it all ("Watch 2 Ads to Unlock"): no caption beside it.
        var ad = Control(group, "Reward Ad", null, new Color(0.65f, 0.25f, 0.9f), garage.WatchAd_ForBikeUnlock);
        garage.bikeRewardTxts.Add(ad);
    }

    /// <summary>
    /// Returns the label for the changing value, not the button, since the click is already wired
    /// here. Without a caption the value gets the full width.
    /// </summary>
    private static Label Control(Transform group, string name, string? caption, Color colour, Action onClick)
    {
        var b = MenuLook.BigButton(group, name, "", Vector2.Zero, colour, onClick, 44f);
        b.RectTransform.Stretch();
        // Fetched before the caption is added, so the search cannot land on the caption instead.
        var value = b.GetComponentInChildren<Label>(true)!;
        if (caption is null)
        {
            value.RectTransform.Stretch(24f, 0f, 24f, 0f);
            value.FontStyle = FontStyle.Bold;
            return value;
        }
        value.Alignment = TextAnchor.MiddleRight;
        value.RectTransform.Stretch(24f, 0f, 28f, 0f);
        var cap = UiFactory.Label(b.Transform, "Caption", caption, 28f, TextAnchor.MiddleLeft);
        cap.RectTransform.Stretch(28f, 0f, 200f, 0f);
        cap.FontStyle = FontStyle.Bold;
        return value;
    }

    /// <summary>
    /// A plate that only informs: it has the same footprint as a button but no click action.
    /// </summary>
    private static Label Info(Transform group, string name)
    {
        var box = MenuLook.RoundedPanel(group, name, new Color(1f, 1f, 1f, 0.1f), Vector2.Zero);
        box.RectTransform.Stretch();
        var l = UiFactory.Label(box.Transform, "Label", "", 36f);
        l.RectTransform.Stretch(16f, 0f, 16f, 0f);
        l.FontStyle = FontStyle.Bold;
        return l;
    }

    /// <summary>
    /// Adds one entry per bike in table order, so carouselEntries[i] is bike i. With no PlayerBikes
    /// instance the carousel is built empty.
    /// </summary>
    private static void BuildCarousel(GarageManager garage, Transform root)
    {
        var bikes = PlayerBikes.Instance?.bikes ?? Array.Empty<PlayerBikes.Bike>();
        const float entryW = 230f, entryH = 92f, gap = 18f;
        var view = UiFactory.ScrollView(root, "Bike Carousel", new Vector2(1000f, entryH + 28f), horizontal: true, vertical: false, background: MenuLook.Panel);
        view.RectTransform.AnchorMin = new Vector2(0f, 0f);
        view.RectTransform.AnchorMax = new Vector2(1f, 0f);
        view.RectTransform.Pivot = new Vector2(0.5f, 0f);
        view.RectTransform.OffsetMin = new Vector2(36f + PanelWidth + 40f, 40f);
        view.RectTransform.OffsetMax = new Vector2(-40f, 40f + entryH + 28f);
        garage.scrollView = view;
        var content = view.Content!;
        // Each entry takes 230 + 18 = 248 after a leading gap of 18. Three bikes give 18 + 3 * 248
        // = 762; the last starts at 514 and ends at 744, leaving the closing gap of 18.
        content.SizeDelta = new Vector2(gap + bikes.Length * (entryW + gap), entryH + 28f);
        for (int i = 0; i < bikes.Length; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy every entry
            // would select index bikes.Length, one past the last bike.
            int index = i;
            var entry = MenuLook.BigButton(content.Transform, "Bike " + (i + 1).ToString(CultureInfo.InvariantCulture), bikes[i].bikeName,
                new Vector2(entryW, entryH), new Color(0.93f, 0.93f, 0.96f), () => GarageManager.SelectBikeFromSV(index), 28f);
            entry.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(gap + i * (entryW + gap), 0f), new Vector2(entryW, entryH), new Vector2(0f, 0.5f));
            var name = entry.GetComponentInChildren<Label>(true)!;
            name.Color = GarageManager.EntryNameColour;
            // This number counts from 1, while the click handler above takes the index from 0.
            name.GameObject.AddComponent<SetBikeName>().bikeNumber = i + 1;
            var padlock = MenuLook.RoundedPanel(entry.Transform, "Lock", MenuLook.Danger, new Vector2(76f, 30f));
            padlock.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(76f, 30f), new Vector2(1f, 1f));
            padlock.RaycastTarget = false;
            var lockText = UiFactory.Label(padlock.Transform, "Label", "LOCK", 20f);
            lockText.RectTransform.Stretch();
            garage.carouselEntries.Add(entry);
        }
    }
}
