/*
 * Lays out the environment screen and wires it to an EnvSelectionPanelController added to the
 * screen itself. Build makes the cards, covers, time rows and START button, and puts the parts
 * that change at run time into the controller's fields. TimeRow makes one row of four times for an
 * environment, and TimeCover lays a lock over one time. The highway's time locks belong to a
 * TimesOfDayLock on the highway row, while snow's belong to the controller and are opened with
 * keys. Sci-fi gets a card but no time row.
 */
using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Engine;
using static Lanesplit.Menu.Modes.PickerArt;

namespace Lanesplit.Menu.Modes;

/// <summary>Builds the environment screen: four environment cards with their locks and the desert
/// download, the time-of-day rows of highway, snow and desert with their locks, and START.</summary>
public static class EnvPickerScreen
{
    /// <summary>
    /// Both the label on snow's key buttons and the price passed to the unlock calls come from
    /// here, so the two stay equal.
    /// </summary>
    public const int SnowTimeKeyPrice = 15;
    /// <summary>
    /// The order is fixed: TimeRow pairs each name with the select action of the same index, and
    /// Build takes the options out by position, 0 for noon up to 3 for night.
    /// </summary>
    private static readonly string[] Times = { "NOON", "MORNING", "EVENING", "NIGHT" };

    public static GameObject Build(HR_MainMenuHandler menu, Transform root, MainMenuAdsController? ads)
    {
        _ = menu;
        var screen = MainMenuScene.Screen(root, "Environment Selection", "ENVIRONMENT", ads);
        var c = screen.AddComponent<EnvSelectionPanelController>();

        var row = UiFactory.Rect(screen.Transform, "Cards", Vector2.Zero);
        // The cards take the height from 0.42 to 0.8 of the screen; the time rows end at 0.38,
        // which leaves a gap between them.
        row.AnchorMin = new Vector2(0f, 0.42f);
        row.AnchorMax = new Vector2(1f, 0.8f);
        row.OffsetMin = new Vector2(160f, 0f);
        row.OffsetMax = new Vector2(-160f, 0f);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 32f;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;

        RectTransform Card(string name, string title, Action select)
        {
            var b = PickerArt.Card(row.Transform, name, title, select, out var pic);
            EnvironmentPicture(pic.Transform, title);
            return b.RectTransform;
        }
        c.traHighway = Card("Highway Card", "HIGHWAY", c.SelectForestEnv);
        c.traSnow = Card("Snow Card", "SNOW", c.SelectSnowEnv);
        c.traDessert = Card("Desert Card", "DESERT", c.SelectDesertEnv);
        c.traSciFi = Card("Sci-Fi Card", "SCI-FI", c.SelectSciFiEnv);
        // The marker starts on the highway card, the environment set in the controller's Awake,
        // and is moved from card to card by UpdateSelectorUI.
        c.selectorEnv = Selector(c.traHighway.Transform, "Environment Selector");

        // The text is left empty here because UpdateLockerUI writes the number of ads into the
        // label handed out. The coin button shows the controller's own price, 10000 as "10,000
        // COINS".
        c.snowLockPanel = Cover(c.traSnow.Transform, "Snow Lock", "", out c.snowLock_txt, true,
            ("Snow Ad Button", "WATCH AD", c.Unlock_Reward_Snow),
            ("Snow Coins Button", EnvSelectionPanelController.SnowCoinPrice.ToString("N0", CultureInfo.InvariantCulture) + " COINS", c.UnlockSnowEnvWithCoins));
        c.desertLockPanel = Cover(c.traDessert.Transform, "Desert Lock", "", out c.desertLock_txt, true,
            ("Desert Ad Button", "WATCH AD", c.Unlock_Reward_Desert));
        c.desertDownloadPanel = Cover(c.traDessert.Transform, "Desert Download", "Desert content not downloaded", out _, false,
            ("Desert Download Button", "DOWNLOAD", c.DownloadDesertEnv));
        // The progress strip is a child of the download cover, so it disappears with the cover
        // once the desert counts as downloaded.
        var progress = UiFactory.Rect(c.desertDownloadPanel.Transform, "Progress", Vector2.Zero);
        progress.AnchorMin = new Vector2(0.08f, 0.02f);
        progress.AnchorMax = new Vector2(0.92f, 0.2f);
        progress.OffsetMin = progress.OffsetMax = Vector2.Zero;
        Box(progress.Transform, "Track", UiFactory.TrackColor, 0f, 0.55f, 1f, 0.95f);
        // The fill has the same box as the track and lies over it; FillAmount, from 0 to 1, then
        // uncovers it sideways.
        c.desertDownloadBar = Box(progress.Transform, "Fill", UiFactory.FillColor, 0f, 0.55f, 1f, 0.95f);
        c.desertDownloadBar.Type = ImageType.Filled;
        c.desertDownloadBar.FillMethod = FillMethod.Horizontal;
        c.desertDownloadBar.FillAmount = 0f;
        var progressText = UiFactory.Label(progress.Transform, "Text", "", 22f, TextAnchor.MiddleCenter);
        progressText.RectTransform.AnchorMin = new Vector2(0f, 0f);
        progressText.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        progressText.RectTransform.OffsetMin = progressText.RectTransform.OffsetMax = Vector2.Zero;
        // The fill's parent is the progress display; its first label is the progress text.
        c.desertDownloadBar.Transform.SetParent(progress.Transform, false);
        // Hidden until DownloadDesertAsync turns it on, so the cover shows just its message and
        // button before a download.
        progress.GameObject.SetActive(false);
        c.desertLowMemoryPanel = Cover(c.traDessert.Transform, "Desert Low Memory", "Not available on this device (low memory)", out _, false);
        c.availPanelHighway = Cover(c.traHighway.Transform, "Highway Sci-Fi", "Not available with a sci-fi bike", out _, false);
        c.availPanelSnow = Cover(c.traSnow.Transform, "Snow Sci-Fi", "Not available with a sci-fi bike", out _, false);
        c.availPanelDesert = Cover(c.traDessert.Transform, "Desert Sci-Fi", "Not available with a sci-fi bike", out _, false);
        c.availPanelSciFi = Cover(c.traSciFi.Transform, "Sci-Fi Needs Bike", "Choose a sci-fi bike in the garage", out _, true);
        // These covers start hidden. The sci-fi card's own cover is not in the list, as OnEnable
        // sets it from the selected bike, along with the three "sci-fi bike" covers here.
        foreach (var p in new[] { c.desertLowMemoryPanel, c.availPanelHighway, c.availPanelSnow, c.availPanelDesert })
            p.SetActive(false);

        // One set of actions serves all three rows: SetTime looks at the current environment to
        // decide whose pick changes, and UpdateSelectorUI shows just that environment's row.
        Action[] select = { c.SelectNoon, c.SelectMorning, c.SelectEvening, c.SelectNight };
        c.timesDayHighwayObj = TimeRow(screen.Transform, "Highway", select, out var hw, out c.selectorTimesDayHighway);
        (c.traNoonHighway, c.traMorningHighway, c.traEveningHighway, c.traNightHighway) = (hw[0], hw[1], hw[2], hw[3]);
        // The lock component sits on the highway row, below the controller's object, which is
        // where KeysTime looks for it after a purchase.
        var tod = c.timesDayHighwayObj.AddComponent<TimesOfDayLock>();
        tod.lockPanel_Morning = TimeCover(hw[1], "Morning Lock", out tod.lockTxtMorning, ("Morning Ad Button", "WATCH AD", tod.Unlock_Reward_Morning));
        tod.lockPanel_Evening = TimeCover(hw[2], "Evening Lock", out tod.lockTxtEvening, ("Evening Ad Button", "WATCH AD", tod.Unlock_Reward_Evening));
        tod.lockPanel_Night = TimeCover(hw[3], "Night Lock", out tod.lockTxtNight, ("Night Ad Button", "WATCH AD", tod.Unlock_Reward_Night));

        c.timesDaySnowObj = TimeRow(screen.Transform, "Snow", select, out var sn, out c.selectorTimesDaySnow);
        (c.traNoonSnow, c.traMorningSnow, c.traEveningSnow, c.traNightSnow) = (sn[0], sn[1], sn[2], sn[3]);
        string keys = SnowTimeKeyPrice.ToString(CultureInfo.InvariantCulture) + " KEYS";
        // Noon, sn[0], gets no cover because IsTimeUnlocked treats it as open everywhere.
        c.snowMorningKeysPanel = TimeCover(sn[1], "Snow Morning Lock", out var t1, ("Snow Morning Keys Button", keys, () => c.Unlock_Morning_Keys(SnowTimeKeyPrice)));
        c.snowEveningKeysPanel = TimeCover(sn[2], "Snow Evening Lock", out var t2, ("Snow Evening Keys Button", keys, () => c.Unlock_Evening_Keys(SnowTimeKeyPrice)));
        c.snowNightKeysPanel = TimeCover(sn[3], "Snow Night Lock", out var t3, ("Snow Night Keys Button", keys, () => c.Unlock_Night_Keys(SnowTimeKeyPrice)));
        t1.Text = t2.Text = t3.Text = "Locked";

        c.timesDayDesertObj = TimeRow(screen.Transform, "Desert", select, out var de, out c.selectorTimesDayDesert);
        (c.traNoonDesert, c.traMorningDesert, c.traEveningDesert, c.traNightDesert) = (de[0], de[1], de[2], de[3]);

        var start = MainMenuScene.AddButton(screen.Transform, "Env Start Button", "START", Vector2.Zero, c.EnvStartBtn, new Vector2(320f, 100f), 44f);
        start.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-220f, 100f), new Vector2(320f, 100f));
        start.Image!.Color = MainMenuScene.AccentColor;
        return screen;
    }

    private static GameObject TimeRow(Transform screen, string env, Action[] select, out RectTransform[] options, out RectTransform selector)
    {
        var row = UiFactory.Rect(screen, env + " Times Of Day", Vector2.Zero);
        row.AnchorMin = new Vector2(0.5f, 0.04f);
        row.AnchorMax = new Vector2(0.5f, 0.38f);
        // The row is 1200 wide and shifted left, from 860 left of the centre to 340 right of it,
        // which keeps the lower right corner free for START.
        row.OffsetMin = new Vector2(-860f, 0f);
        row.OffsetMax = new Vector2(340f, 0f);
        options = new RectTransform[4];
        for (int i = 0; i < 4; i++)
        {
            var b = PickerArt.Card(row.Transform, env + " " + Times[i] + " Button", Times[i], select[i], out var pic, 30f);
            TimePicture(pic.Transform, Times[i]);
            // Each option owns a quarter of the row less a margin of 0.01 on both sides: option 2
            // spans 0.51 to 0.74, or 276 of the 1200 units.
            b.RectTransform.AnchorMin = new Vector2(i * 0.25f + 0.01f, 0f);
            b.RectTransform.AnchorMax = new Vector2(i * 0.25f + 0.24f, 1f);
            b.RectTransform.OffsetMin = b.RectTransform.OffsetMax = Vector2.Zero;
            options[i] = b.RectTransform;
        }
        // The marker starts on noon, the first value the controller's picks are given.
        selector = Selector(options[0].Transform, env + " Time Selector");
        return row.GameObject;
    }

    private static GameObject TimeCover(RectTransform option, string name, out Label text, (string, string, Action) button)
        => Cover(option.Transform, name, "", out text, false, button);
}
