/*
 * Assembles the mode picker in code and hands its parts to two components. Build creates the
 * ModeSelectionPanelController and the ModeManager first, so that buttons can be bound to the
 * controller's methods and cards registered with the manager. The covers, labels, selector frames
 * and progress bars that follow are stored in controller fields, and the controller then fills,
 * shows and hides them. Creation order matters: a card comes before its covers, and a download
 * cover before its bar. ModeManager later rearranges the cards through their sibling order in the
 * card row.
 */
using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using static Lanesplit.Menu.Modes.PickerArt;

namespace Lanesplit.Menu.Modes;

/// <summary>Builds the mode-selection screen: five mode cards with their locks, the traffic rows of
/// the endless run and the time trial, and the Next button.</summary>
public static class ModePickerScreen
{
    /// <summary>
    /// One constant feeds both the text on the time trial's key button and the price passed to
    /// Unlock_TwoWay_Keys, so the two cannot drift apart.
    /// </summary>
    public const int TwoWayKeyPrice = 20;

    /// <summary>
    /// Returns the finished screen. ads may be null; Next then skips the advert call and still runs
    /// ModeNextBtn.
    /// </summary>
    public static GameObject Build(HR_MainMenuHandler menu, Transform root, MainMenuAdsController? ads)
    {
        var screen = MainMenuScene.Screen(root, "Mode Selection", "SELECT MODE", ads);
        // Added before any card or button, because the click handlers below are method references
        // on this instance.
        var c = screen.AddComponent<ModeSelectionPanelController>();
        // The card order is fetched when the menu loads, so it is known before the picker first opens.
        var manager = UiFactory.Rect(root, "Mode Cards Order", Vector2.Zero).GameObject.AddComponent<ModeManager>();

        // The row spans 40 to 80 percent of the screen height and keeps 60 units free at both
        // sides; the traffic rows end at 35 percent, so the two areas do not overlap.
        var row = UiFactory.Rect(screen.Transform, "Cards", Vector2.Zero);
        row.AnchorMin = new Vector2(0f, 0.4f);
        row.AnchorMax = new Vector2(1f, 0.8f);
        row.OffsetMin = new Vector2(60f, 0f);
        row.OffsetMax = new Vector2(-60f, 0f);
        // The layout group sizes and places the cards, so cards need no positions of their own.
        // Five cards leave four gaps of 28, which is 112 units of spacing.
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 28f;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;
        // ModeManager rebuilds the layout under this transform after it has changed the card
        // order.
        manager.cardParent = row;

        // Creates one card and registers it under its remote mode name. A card that is not
        // registered in modeCards stays out of ModeManager's lookup and could not be moved by the
        // remote order.
        RectTransform Card(string name, string title, ModeManager.GameMode mode, Action select)
        {
            var b = PickerArt.Card(row.Transform, name, title, select, out var pic);
            ModeIcon(pic.Transform, title);
            manager.modeCards.Add(new ModeManager.ModeCard { mode = mode, cardObject = b.GameObject });
            return b.RectTransform;
        }

        // The order of these five calls is the order the player sees when the remote list is
        // missing, fails to load or cannot be parsed.
        c.endlessModeTransform = Card("Endless Card", "ENDLESS", ModeManager.GameMode.ENDLESS, c.SelectEndlessMode);
        c.challengeModeTransform = Card("Challenge Card", "CHALLENGE", ModeManager.GameMode.CHALLENGE, c.SelectChallengeMode);
        c.timeTrialModeTransform = Card("Time Trial Card", "TIME TRIAL", ModeManager.GameMode.TIME_TRIAL, c.SelectTimeTrialMode);
        c.racingModeTransform = Card("Racing Card", "RACING", ModeManager.GameMode.RACING, c.SelectRacingMode);
        c.worldtourModeTransform = Card("World Tour Card", "WORLD TOUR", ModeManager.GameMode.WORLD_TOUR, c.SelectWorldTourMode);
        // The frame starts on the endless card; the controller moves it to the chosen card in
        // LateUpdate.
        c.selectorMode = Selector(c.endlessModeTransform.Transform, "Mode Selector");

        // Three cards carry a statistic. The labels are created empty and get their text in the
        // controller's Awake.
        c.endlessBestDistTxt = Stat(c.endlessModeTransform);
        c.challengePlayedTxt = Stat(c.challengeModeTransform);
        c.racePlayedTxt = Stat(c.racingModeTransform);

        // The lock texts start empty because UpdateUI_Lockers writes them from the current price,
        // distance or counter.
        c.endlessModeLockPanel = Cover(c.endlessModeTransform.Transform, "Endless Lock", "", out c.txtLockPanel_Endless, true,
            ("Endless Unlock Button", "UNLOCK", c.Unlock_Endless));
        c.challengeModeLockPanel = Cover(c.challengeModeTransform.Transform, "Challenge Lock", "", out c.txtLockPanel_Challenge, true,
            ("Challenge Unlock Button", "UNLOCK", c.Unlock_Challenge));
        c.timetrialModeLockPanel = Cover(c.timeTrialModeTransform.Transform, "Time Trial Lock", "", out c.txtLockPanel_Timetrial, true,
            ("Time Trial Ad Button", "WATCH AD", c.Unlock_Reward_TimeTrial));
        c.raceModeLockPanel = Cover(c.racingModeTransform.Transform, "Racing Lock", "", out c.txtLockPanel_Race, true,
            ("Racing Ad Button", "WATCH AD", c.Unlock_Reward_Racing));
        // World tour offers three ways to unlock. The coin and key texts are formatted from the
        // constants the controller charges, giving "200,000 COINS" and "290 KEYS".
        c.worldTourLockPanel = Cover(c.worldtourModeTransform.Transform, "World Tour Lock", "", out c.txtLockPanel_Worldtour, true,
            ("World Tour Ad Button", "WATCH AD", c.Unlock_Reward_WorldTour),
            ("World Tour Coins Button", ModeSelectionPanelController.WorldTourCoinPrice.ToString("N0", CultureInfo.InvariantCulture) + " COINS", c.UnlockWorldTourWithCoins),
            ("World Tour Keys Button", ModeSelectionPanelController.WorldTourKeyPrice.ToString(CultureInfo.InvariantCulture) + " KEYS", c.UnlockWorldTourWithKeys));
        // Racing and world tour need downloaded content, so they get a second cover that the
        // controller shows once the mode is unlocked but its content is absent.
        c.raceModeDownloadPanel = Cover(c.racingModeTransform.Transform, "Racing Download", "Racing content not downloaded", out c.raceDownloadTxt, false,
            ("Racing Download Button", "DOWNLOAD", c.Download_RaceMode));
        c.worldTourDownloadPanel = Cover(c.worldtourModeTransform.Transform, "World Tour Download", "World-tour road not downloaded", out c.worldTourDownloadTxt, false,
            ("World Tour Download Button", "DOWNLOAD", c.Download_WorldTour));
        // The bars are children of the download covers and therefore disappear with them.
        c.racingModeDownloadProgress = PickerArt.ProgressBar(c.raceModeDownloadPanel.Transform, "Racing Download Progress");
        c.worldTourDownloadProgress = PickerArt.ProgressBar(c.worldTourDownloadPanel.Transform, "World Tour Download Progress");
        c.lowMemoryRacePanel = Cover(c.racingModeTransform.Transform, "Racing Low Memory", "Not available on this device (low memory)", out _, false);
        c.lowMemoryWTPanel = Cover(c.worldtourModeTransform.Transform, "World Tour Low Memory", "Not available on this device (low memory)", out _, false);
        c.challengeAvailPanel = Cover(c.challengeModeTransform.Transform, "Challenge Sci-Fi", "Not available with a sci-fi bike", out _, false);
        c.timeTrialAvailPanel = Cover(c.timeTrialModeTransform.Transform, "Time Trial Sci-Fi", "Not available with a sci-fi bike", out _, false);
        c.raceAvailPanel = Cover(c.racingModeTransform.Transform, "Racing Sci-Fi", "Not available with a sci-fi bike", out _, false);
        c.scifiWorldTourAvailPanel = Cover(c.worldtourModeTransform.Transform, "World Tour Sci-Fi", "Not available with a sci-fi bike", out _, false);
        // These covers start hidden and appear when the controller finds their condition true. The
        // mode lock covers are not in this list; they are left to UpdateUI_Lockers.
        foreach (var p in new[] { c.raceModeDownloadPanel, c.worldTourDownloadPanel, c.lowMemoryRacePanel, c.lowMemoryWTPanel,
                     c.challengeAvailPanel, c.timeTrialAvailPanel, c.raceAvailPanel, c.scifiWorldTourAvailPanel })
            p.SetActive(false);

        // Traffic rows under the cards.
        c.trafficEndless = TrafficRow(screen.Transform, "Endless Traffic", "Endless", c.SelectTrafficOneWay_Endless, c.SelectTrafficTwoWay_Endless,
            out c.traTrafficEndlessOneway, out c.traTrafficEndlessTwoway, out c.selectorEndlessTraffic);
        // The lock component sits on the endless row itself and must exist before the cover, whose
        // button is bound to its method.
        var twoWayLock = c.trafficEndless.AddComponent<TwoWayTrafficLock>();
        twoWayLock.twowayLock = Cover(c.traTrafficEndlessTwoway.Transform, "Two Way Lock", "", out var twoText, false,
            ("Two Way Ad Button", "WATCH AD", twoWayLock.Unlock_Reward_Twoway));
        twoWayLock.txtLockTwoway = twoText;
        CoverRow(twoWayLock.twowayLock, twoText);

        // Occupies the same place as the endless row. The controller shows at most one of them,
        // depending on the chosen mode.
        c.trafficTimetrial = TrafficRow(screen.Transform, "Time Trial Traffic", "Time Trial", c.SelectTrafficOneWay_TimeTrial, c.SelectTrafficTwoWay_TimeTrial,
            out c.traTrafficTimetrialOneway, out c.traTrafficTimetrialTwoway, out c.selectorTimeTrialTraffic);
        var keysCover = Cover(c.traTrafficTimetrialTwoway.Transform, "Two Way Keys Lock", "Two-way traffic is locked", out var keysText, false,
            ("Two Way Keys Button", TwoWayKeyPrice.ToString(CultureInfo.InvariantCulture) + " KEYS", () => c.Unlock_TwoWay_Keys(TwoWayKeyPrice)));
        CoverRow(keysCover, keysText);
        // Through this field UpdateUI_Lockers hides the cover once two-way traffic has been bought
        // for the time trial.
        c.timeTrialTwoWayKeysPanel = keysCover;

        // The new player's mode-selection interstitial goes with Next (the loading screen then skips its own).
        var next = MainMenuScene.AddButton(screen.Transform, "Mode Next Button", "NEXT", Vector2.Zero, () => { ads?.NextBtn_Mode(); c.ModeNextBtn(); }, new Vector2(320f, 100f), 44f);
        next.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-220f, 100f), new Vector2(320f, 100f));
        next.Image!.Color = MainMenuScene.AccentColor;
        return screen;
    }

    /// <summary>
    /// Adds an empty text band between 22 and 33 percent of the card's height, with 8 units of
    /// margin at each side.
    /// </summary>
    private static Label Stat(RectTransform card)
    {
        var l = UiFactory.Label(card.Transform, "Stat", "", 22f, TextAnchor.MiddleCenter);
        l.RectTransform.AnchorMin = new Vector2(0f, 0.22f);
        l.RectTransform.AnchorMax = new Vector2(1f, 0.33f);
        l.RectTransform.OffsetMin = new Vector2(8f, 0f);
        l.RectTransform.OffsetMax = new Vector2(-8f, 0f);
        l.Color = new Color(0.75f, 0.8f, 0.9f);
        MainMenuScene.FitText(l, 10f);
        return l;
    }

    /// <summary>A traffic cover on a wide, short button: the text on the left half, the button on the right.</summary>
    private static void CoverRow(GameObject cover, Label text)
    {
        text.RectTransform.AnchorMin = new Vector2(0f, 0f);
        text.RectTransform.AnchorMax = new Vector2(0.58f, 1f);
        // Takes the first button found in the cover, so the cover must have been built with one; a
        // cover without a button would fail on the next line.
        var b = cover.GetComponentInChildren<Button>()!;
        b.RectTransform.AnchorMin = new Vector2(0.6f, 0.12f);
        b.RectTransform.AnchorMax = new Vector2(0.97f, 0.88f);
    }

    /// <summary>
    /// Builds a title and two options side by side and returns the row, with the parts the
    /// controller needs in the out parameters.
    /// </summary>
    private static GameObject TrafficRow(Transform screen, string name, string mode, Action oneWay, Action twoWay,
        out RectTransform one, out RectTransform two, out RectTransform selector)
    {
        var row = UiFactory.Rect(screen, name, Vector2.Zero);
        // Both horizontal anchors are at the centre, so the width is fixed by the offsets: from
        // -720 to 520 is 1240 units, shifted left to leave room for the Next button.
        row.AnchorMin = new Vector2(0.5f, 0.2f);
        row.AnchorMax = new Vector2(0.5f, 0.35f);
        row.OffsetMin = new Vector2(-720f, 0f);
        row.OffsetMax = new Vector2(520f, 0f);
        var title = UiFactory.Label(row.Transform, "Title", "TRAFFIC", 36f, TextAnchor.MiddleLeft);
        title.RectTransform.AnchorMin = new Vector2(0f, 0f);
        title.RectTransform.AnchorMax = new Vector2(0.18f, 1f);
        title.RectTransform.OffsetMin = title.RectTransform.OffsetMax = Vector2.Zero;
        // The columns are fractions of the row: title 0 to 0.18, one-way 0.2 to 0.58, two-way 0.61
        // to 1. On 1240 units the one-way button is about 471 wide.
        one = Option(row.Transform, mode + " One Way Button", "ONE WAY", oneWay, 0.2f, 0.58f);
        two = Option(row.Transform, mode + " Two Way Button", "TWO WAY", twoWay, 0.61f, 1f);
        // The frame starts on one-way, matching the direction the controller sets whenever the
        // screen is enabled.
        selector = Selector(one.Transform, mode + " Traffic Selector");
        return row.GameObject;
    }

    /// <summary>
    /// x0 and x1 are the left and right edges as fractions of the row. Zero offsets make the button
    /// fill exactly that span.
    /// </summary>
    private static RectTransform Option(Transform row, string name, string text, Action click, float x0, float x1)
    {
        var b = UiFactory.Button(row, name, text, Vector2.Zero, click, 36f);
        b.Image!.Color = CardColor;
        b.RectTransform.AnchorMin = new Vector2(x0, 0.05f);
        b.RectTransform.AnchorMax = new Vector2(x1, 0.95f);
        b.RectTransform.OffsetMin = b.RectTransform.OffsetMax = Vector2.Zero;
        return b.RectTransform;
    }
}
