/*
 * Keeps the picker in step with GameState, which holds the chosen mode, the traffic direction and
 * the unlock flags. Opening the screen tries the first-run split, resets traffic to one-way,
 * refreshes the locks and then applies the remote first mode. Card clicks just write the mode;
 * LateUpdate moves the frames and shows the matching traffic row. Mode unlocks by keys, coins,
 * distance or rewarded ads set a flag, and UpdateUI_Lockers redraws the covers from flags, prices
 * and counters. ModeNextBtn checks IsPlayable before it opens the next screen.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using AdType = Lanesplit.Analytics.AdRevenueAnalytics.AdType;
using ButtonName = Lanesplit.Analytics.AdRevenueAnalytics.ButtonName;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using ModeName = Lanesplit.Analytics.AdRevenueAnalytics.ModeName;
using RevScreen = Lanesplit.Analytics.AdRevenueAnalytics.ScreenName;
using Reward = Lanesplit.Analytics.AdsAnalytics.Rewarded_Parameter_Value;
using Traffic = Lanesplit.Ride.HR_GamePlayHandler.TrafficMode;

using Lanesplit.Menu.Downloads;

namespace Lanesplit.Menu.Modes;

/// <summary>
/// The mode-selection screen: writes the chosen mode (and, for the endless run and the time trial,
/// the traffic direction) into <see cref="GameState"/>, shows and lifts the mode locks (keys, ridden
/// distance, coins, rewarded ads), starts the racing download and leads on to the screen that
/// follows the chosen mode.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the screen's buttons are bound to the live component")]
public sealed class ModeSelectionPanelController : Component
{
    /// <summary>
    /// The presence of this key, not its value, marks the first-run split as done.
    /// </summary>
    public const string SplitKey = "IsSetEnd&ChaMode";
    /// <summary>
    /// Names under which the values are stored locally. SetEndAndChaMode also tests whether the
    /// first two exist to learn if the prices are settled.
    /// </summary>
    public const string EndlessPriceKey = "EndlessMode_UnlockKeys", ChallengeDistanceKey = "ChallengeMode_UnlockDistance";
    public const string TimeTrialCounterKey = "rewardCounter_TimeTrial", RacingCounterKey = "rewardCounter_Racing", WorldTourCounterKey = "rewardCounter_WorldTour";
    /// <summary>
    /// These two count ads for the endless and challenge popups. They have no remote name, and
    /// IsUnlocked does not look at them; only the flags set by the rewards count there.
    /// </summary>
    public const string EndlessCounterKey = "rewardCounter_Endless", ChallengeCounterKey = "rewardCounter_Challenge";
    /// <summary>
    /// Used for the charge and for the button texts in ModePickerScreen, so a change here reaches
    /// both.
    /// </summary>
    public const int WorldTourCoinPrice = 200000, WorldTourKeyPrice = 290;

    /// <summary>
    /// The widget fields are filled by ModePickerScreen.Build. They are nullable, and SetActive,
    /// SetText and MoveOnto ignore a null.
    /// </summary>
    public RectTransform? endlessModeTransform, challengeModeTransform, timeTrialModeTransform, racingModeTransform, worldtourModeTransform;
    public RectTransform? selectorMode;
    public GameObject? trafficEndless, trafficTimetrial;
    public RectTransform? traTrafficEndlessOneway, traTrafficEndlessTwoway, traTrafficTimetrialOneway, traTrafficTimetrialTwoway;
    public RectTransform? selectorEndlessTraffic, selectorTimeTrialTraffic;
    public GameObject? endlessModeLockPanel, challengeModeLockPanel, timetrialModeLockPanel, raceModeLockPanel, worldTourLockPanel;
    public Label? txtLockPanel_Endless, txtLockPanel_Challenge, txtLockPanel_Timetrial, txtLockPanel_Race, txtLockPanel_Worldtour;
    public GameObject? raceModeDownloadPanel, worldTourDownloadPanel, lowMemoryRacePanel, lowMemoryWTPanel;
    public Label? raceDownloadTxt, worldTourDownloadTxt;
    /// <summary>The fill bars of the racing and world-tour downloads, shown while bytes come in.</summary>
    public Image? racingModeDownloadProgress, worldTourDownloadProgress;
    public GameObject? challengeAvailPanel, timeTrialAvailPanel, raceAvailPanel, scifiWorldTourAvailPanel;
    public Label? challengePlayedTxt, racePlayedTxt, endlessBestDistTxt;
    /// <summary>The cover of the time trial's two-way traffic until it is bought with keys.</summary>
    public GameObject? timeTrialTwoWayKeysPanel;

    /// <summary>
    /// The two traffic flags hold the direction picked in each row and are written back to
    /// GameState every frame while that row's mode is chosen. The third flag limits the automatic
    /// racing download to one start per component.
    /// </summary>
    public bool isTrafficEndless2WaySlctd, isTrafficTimeTrial2WaySlctd, isRaceDownloadCalledInUI;

    /// <summary>While a picker is open its world-tour unlock is attached here.</summary>
    public static Action? UnlockActionWorldTour;

    /// <summary>
    /// Drops the handlers on a static reset, so that a picker from before the reset is not called
    /// afterwards.
    /// </summary>
    static ModeSelectionPanelController() => Engine.Engine.RegisterStaticReset(static () => UnlockActionWorldTour = null);

    // ---- prices and counters ----

    public static int EndlessPrice => RemoteSeed.Read(EndlessPriceKey, "EndlessMode_UnlockKeys");
    /// <summary>
    /// Kilometres to ride before the challenges open; a value below 1 means there is no lock.
    /// </summary>
    public static int ChallengeDistance => RemoteSeed.Read(ChallengeDistanceKey, "ChallengeMode_UnlockDistance");
    public static int TimeTrialCounter => RemoteSeed.Read(TimeTrialCounterKey, "RewardedAd_UnlockTimeTrial");
    public static int RacingCounter => RemoteSeed.Read(RacingCounterKey, "RewardedAd_UnlockRace");
    public static int WorldTourCounter => RemoteSeed.Read(WorldTourCounterKey, "RewardedAd_UnlockWorldTour");

    // ---- lifecycle ----

    protected override void Awake()
    {
        SetEndAndChaMode();
        // These statistics are written here and not in OnEnable, so reopening the same screen
        // object does not refresh them.
        if (challengePlayedTxt is not null) challengePlayedTxt.Text = "Total Played Challenges " + GameState.LastPlayedLevel.ToString(CultureInfo.InvariantCulture);
        if (racePlayedTxt is not null) racePlayedTxt.Text = "Total Played Races " + GameState.LastPlayedRacingLevel.ToString(CultureInfo.InvariantCulture);
        if (endlessBestDistTxt is not null) endlessBestDistTxt.Text = "Best Distance " + GameState.TotalDistanceCovered.ToString("0.0", CultureInfo.InvariantCulture) + " KM";
    }

    /// <summary>The first-run split between the endless run and the challenges, once per installation.
    /// It waits for settled prices: until remote configuration has answered (or failed) it is tried again at each opening.</summary>
    public static void SetEndAndChaMode()
    {
        // A finished split must not run again, since it would overwrite unlock flags the player
        // has earned since.
        if (Prefs.HasKey(SplitKey)) return;
        int e = EndlessPrice, c = ChallengeDistance;
        // Leaving before SplitKey is written keeps the split open for the next call from Awake or
        // OnEnable.
        if (!Prefs.HasKey(EndlessPriceKey) || !Prefs.HasKey(ChallengeDistanceKey)) return; // not settled yet
        Prefs.SetInt(SplitKey, 1);
        // With two positive values both modes keep their locks, and with two zeros neither needs
        // one, so the flags are left alone. The split acts on mixed values, such as 0 keys and 50
        // KM.
        if (e > 0 && c > 0) { Log.Info("Both Challenge And Endless Value Are Greater Than 0"); return; }
        if (e == 0 && c == 0) { Log.Info("Both Challenge And Endless Value Are 0"); return; }
        // With 0 keys and 50 KM, endless is unlocked here, challenge is locked below, and a chosen
        // challenge mode changes to endless.
        if (e <= 0) GameState.IsEndlessModeUnlocked = true;
        else
        {
            GameState.IsEndlessModeUnlocked = false;
            // The locked mode must not remain the chosen one. With 30 keys and 0 KM the choice
            // moves to challenge, which the next block unlocks.
            if (GameState.GameMode == GameMode.EndlessMode) GameState.GameMode = GameMode.ChallengeMode;
        }
        if (c <= 0) GameState.IsChallengeModeUnlocked = true;
        else
        {
            GameState.IsChallengeModeUnlocked = false;
            if (GameState.GameMode == GameMode.ChallengeMode) GameState.GameMode = GameMode.EndlessMode;
        }
    }

    /// <summary>
    /// The order counts: the split and the sci-fi rule settle the flags and mode first,
    /// UpdateUI_Lockers can then unlock challenge by distance or move the choice off a locked
    /// endless run, and the remote preselection judges the result.
    /// </summary>
    protected override void OnEnable()
    {
        SetEndAndChaMode();
        bool scifi = GameState.IsSciFiBikeSelected;
        SetActive(challengeAvailPanel, scifi);
        SetActive(timeTrialAvailPanel, scifi);
        SetActive(raceAvailPanel, scifi);
        SetActive(scifiWorldTourAvailPanel, scifi);
        // A sci-fi bike can be ridden in the endless run alone, so an earlier choice of another
        // mode is dropped.
        if (scifi) GameState.GameMode = GameMode.EndlessMode;
        // The flags and TrafficMode are reset together; a flag left true would make the next
        // LateUpdate switch back to two-way.
        isTrafficEndless2WaySlctd = isTrafficTimeTrial2WaySlctd = false;
        GameState.TrafficMode = Traffic.OneWay;
        // Invoke finds the method by name, so UpdateRaceModeUI has to stay without parameters.
        Invoke(nameof(UpdateRaceModeUI), 0.7f);
        UpdateUI_Lockers();
        ApplyRemoteSelectedMode();
        // Paired with the removal in OnDisable. Without that pairing, reopening the picker would
        // add the handler twice.
        UnlockActionWorldTour += UnlockWorldTour;
    }

    protected override void OnDisable() => UnlockActionWorldTour -= UnlockWorldTour;

    /// <summary>The remote order's first mode is preselected only when it is unlocked and can be played
    /// now (downloaded, not barred on this device or by a sci-fi bike); otherwise the refreshed choice stays.</summary>
    public static void ApplyRemoteSelectedMode()
    {
        // RemoteSelectedMode is ENDLESS until the remote order has arrived, so an early opening
        // preselects the endless run if it is playable.
        var mode = ToGameMode(ModeManager.RemoteSelectedMode);
        if (IsPlayable(mode)) GameState.GameMode = mode;
    }

    /// <summary>
    /// The two enums have different members and values, so they are mapped by name and not cast. An
    /// unlisted value becomes the endless run.
    /// </summary>
    public static GameMode ToGameMode(ModeManager.GameMode m) => m switch
    {
        ModeManager.GameMode.CHALLENGE => GameMode.ChallengeMode,
        ModeManager.GameMode.TIME_TRIAL => GameMode.TimeTrialMode,
        ModeManager.GameMode.RACING => GameMode.RacingMode,
        ModeManager.GameMode.WORLD_TOUR => GameMode.WorldTourMode,
        _ => GameMode.EndlessMode,
    };

    /// <summary>Whether the mode's lock is lifted (a counter at 0 or below counts as unlocked).</summary>
    public static bool IsUnlocked(GameMode mode) => mode switch
    {
        GameMode.EndlessMode => GameState.IsEndlessModeUnlocked || EndlessPrice < 1,
        GameMode.ChallengeMode => GameState.IsChallengeModeUnlocked || ChallengeDistance < 1,
        GameMode.TimeTrialMode => GameState.IsTimeTrialModeUnlocked || TimeTrialCounter < 1,
        GameMode.RacingMode => GameState.IsRacingModeUnlocked || RacingCounter < 1,
        GameMode.WorldTourMode => GameState.IsWorldTourUnlocked || WorldTourCounter < 1,
        _ => false,
    };

    /// <summary>Unlocked and startable now: the content downloaded, not barred on a low-memory device,
    /// and only the endless run with a sci-fi bike.</summary>
    public static bool IsPlayable(GameMode mode)
    {
        // The lock is tested first, then the bike, then device and download. An unlocked racing
        // mode without its content is therefore not playable.
        if (!IsUnlocked(mode)) return false;
        if (GameState.IsSciFiBikeSelected && mode != GameMode.EndlessMode) return false;
        return mode switch
        {
            GameMode.RacingMode => !DeviceInfo.IsLowTotalRAM() && GameState.RacingModeDownloaded,
            GameMode.WorldTourMode => !DeviceInfo.IsLowTotalRAM() && GameState.IsWorldTourDownloaded,
            _ => true,
        };
    }

    // ---- selection ----

    public void SelectEndlessMode() => GameState.GameMode = GameMode.EndlessMode;
    /// <summary>
    /// Selecting does not check locks; ModeNextBtn refuses a mode that cannot be played. LateUpdate
    /// moves the frame, so nothing else is needed here.
    /// </summary>
    public void SelectChallengeMode() => GameState.GameMode = GameMode.ChallengeMode;
    public void SelectTimeTrialMode() => GameState.GameMode = GameMode.TimeTrialMode;
    public void SelectRacingMode() => GameState.GameMode = GameMode.RacingMode;
    public void SelectWorldTourMode() => GameState.GameMode = GameMode.WorldTourMode;

    /// <summary>
    /// The buttons call these four methods, and the per-frame refresh calls them again to reapply
    /// the remembered direction.
    /// </summary>
    public void SelectTrafficOneWay_Endless() => Traffic_(selectorEndlessTraffic, traTrafficEndlessOneway, ref isTrafficEndless2WaySlctd, false);
    public void SelectTrafficTwoWay_Endless() => Traffic_(selectorEndlessTraffic, traTrafficEndlessTwoway, ref isTrafficEndless2WaySlctd, true);
    public void SelectTrafficOneWay_TimeTrial() => Traffic_(selectorTimeTrialTraffic, traTrafficTimetrialOneway, ref isTrafficTimeTrial2WaySlctd, false);
    public void SelectTrafficTwoWay_TimeTrial() => Traffic_(selectorTimeTrialTraffic, traTrafficTimetrialTwoway, ref isTrafficTimeTrial2WaySlctd, true);

    /// <summary>
    /// Each mode has its own flag, passed by reference, while GameState holds a single direction.
    /// Switching between endless and time trial thus brings back the direction picked for each.
    /// </summary>
    private static void Traffic_(RectTransform? selector, RectTransform? option, ref bool twoWayFlag, bool twoWay)
    {
        MoveOnto(selector, option);
        twoWayFlag = twoWay;
        GameState.TrafficMode = twoWay ? Traffic.TwoWay : Traffic.OneWay;
    }

    /// <summary>Puts a selector frame over its target (reparented only when it changes, so it costs nothing per frame).</summary>
    public static void MoveOnto(RectTransform? selector, RectTransform? target)
    {
        // Already being a child of the target means nothing to do. A missing selector or target
        // leaves the frame where it is.
        if (selector is null || target is null || ReferenceEquals(selector.Transform.Parent, target.Transform)) return;
        selector.Transform.SetParent(target.Transform, false);
        // As first sibling the frame is drawn before the target's other children and so does not
        // hide its text or covers.
        selector.Transform.SetAsFirstSibling();
        selector.Stretch(-10f, -10f, -10f, -10f);
    }

    /// <summary>
    /// Polling once per frame lets any code change GameState.GameMode without notifying the picker.
    /// </summary>
    protected override void LateUpdate() => UpdateSelectorAndTrafficUI();

    /// <summary>The per-frame refresh: the traffic row of the chosen mode and the mode selector.</summary>
    public void UpdateSelectorAndTrafficUI()
    {
        switch (GameState.GameMode)
        {
            case GameMode.EndlessMode:
                SetActive(trafficEndless, true);
                SetActive(trafficTimetrial, false);
                // Calls the click handler again, so a TrafficMode written elsewhere is replaced by
                // the row's flag while this mode is chosen.
                if (isTrafficEndless2WaySlctd) SelectTrafficTwoWay_Endless(); else SelectTrafficOneWay_Endless();
                break;
            case GameMode.TimeTrialMode:
                SetActive(trafficEndless, false);
                SetActive(trafficTimetrial, true);
                if (isTrafficTimeTrial2WaySlctd) SelectTrafficTwoWay_TimeTrial(); else SelectTrafficOneWay_TimeTrial();
                break;
            // Challenge, racing and world tour have no traffic choice; both rows are hidden and
            // TrafficMode keeps its last value.
            default:
                SetActive(trafficEndless, false);
                SetActive(trafficTimetrial, false);
                break;
        }
        MoveOnto(selectorMode, CardOf(GameState.GameMode));
    }

    /// <summary>
    /// An unlisted mode gives null, and MoveOnto then leaves the frame in place.
    /// </summary>
    private RectTransform? CardOf(GameMode mode) => mode switch
    {
        GameMode.EndlessMode => endlessModeTransform,
        GameMode.ChallengeMode => challengeModeTransform,
        GameMode.TimeTrialMode => timeTrialModeTransform,
        GameMode.RacingMode => racingModeTransform,
        GameMode.WorldTourMode => worldtourModeTransform,
        _ => null,
    };

    // ---- locks ----

    private static string Session(string tail) => "Session_" + GameState.CurrentSession.ToString(CultureInfo.InvariantCulture) + tail;

    /// <summary>The lock refresh: covers and their texts from the flags, prices and counters.</summary>
    public void UpdateUI_Lockers()
    {
        int distance = ChallengeDistance;
        // Reaching the distance exactly is enough: at 50 KM, 50.0 unlocks and 49.9 does not. The
        // flag is set before the cover is decided below, so the cover goes away in the same
        // refresh.
        if (GameState.TotalDistanceCovered >= distance) GameState.IsChallengeModeUnlocked = true;

        int price = EndlessPrice;
        // The cover needs both a price of at least 1 and a missing flag, the exact opposite of the
        // endless case in IsUnlocked; keep the two in agreement.
        if (price >= 1 && !GameState.IsEndlessModeUnlocked)
        {
            // Moves the choice off the locked endless run, so that the frame does not rest on it.
            if (GameState.GameMode == GameMode.EndlessMode) GameState.GameMode = GameMode.ChallengeMode;
            SetText(txtLockPanel_Endless, string.Format(CultureInfo.InvariantCulture, "Unlock with {0} Keys", price));
            SetActive(endlessModeLockPanel, true);
        }
        else SetActive(endlessModeLockPanel, false);

        if (distance >= 1 && !GameState.IsChallengeModeUnlocked)
        {
            SetText(txtLockPanel_Challenge, string.Format(CultureInfo.InvariantCulture, "Travel {0}KM Distance", distance));
            SetActive(challengeModeLockPanel, true);
        }
        else SetActive(challengeModeLockPanel, false);

        // Independent of the mode's own lock, because two-way traffic is bought separately.
        SetActive(timeTrialTwoWayKeysPanel, !GameState.IsTimeTrialModeTwoWayUnlocked);
        CounterLock(TimeTrialCounter, GameState.IsTimeTrialModeUnlocked, timetrialModeLockPanel, txtLockPanel_Timetrial, "TimeTrial_Mode", "TimeTrialModeUnlocked_AnalyticsSent");

        bool lowMemory = DeviceInfo.IsLowTotalRAM();
        SetActive(lowMemoryRacePanel, lowMemory);
        // On a low-memory device the device cover takes precedence and the ad lock is not
        // refreshed. The racing download cover is handled by UpdateRaceModeUI.
        if (!lowMemory) CounterLock(RacingCounter, GameState.IsRacingModeUnlocked, raceModeLockPanel, txtLockPanel_Race, "Racing_Mode", "RacingModeUnlocked_AnalyticsSent");

        SetActive(lowMemoryWTPanel, lowMemory);
        // Nothing below applies on a low-memory device, so the world-tour lock and download covers
        // stay as they are.
        if (lowMemory) return;
        int wt = WorldTourCounter;
        if (wt >= 1 && !GameState.IsWorldTourUnlocked)
        {
            SetText(txtLockPanel_Worldtour, string.Format(CultureInfo.InvariantCulture, "Watch {0} Ads", wt));
            SetActive(worldTourLockPanel, true);
            // While locked, neither the download cover nor the unlock report is due, so the
            // refresh ends here.
            return;
        }
        SetActive(worldTourLockPanel, false);
        // Unlocked from here on. Missing content brings up the download cover, which the refresh
        // after a finished download hides again.
        if (GameState.IsWorldTourDownloaded)
        {
            SetActive(worldTourDownloadPanel, false);
            PickerPopups.OneTime("WorldTourModeDowloadedComplete_AnalyticsSent", Session("_Mode_Downloaded"), "WorldTour_Mode");
        }
        else SetActive(worldTourDownloadPanel, true);
        PickerPopups.OneTime("IsWorldTourUnlocked_AnalyticsSent", Session("_Mode_Unlock"), "WorldTour_Mode");
    }

    /// <summary>
    /// Shared by time trial and racing. A counter of 2 without the flag shows "Watch 2 Ads"; a
    /// counter of 0 or a set flag hides the cover and reports the unlock under the guard key.
    /// </summary>
    private static void CounterLock(int counter, bool unlocked, GameObject? cover, Label? text, string mode, string guard)
    {
        if (counter < 1 || unlocked)
        {
            SetActive(cover, false);
            PickerPopups.OneTime(guard, Session("_Mode_Unlock"), mode);
        }
        else
        {
            SetText(text, string.Format(CultureInfo.InvariantCulture, "Watch {0} Ads", counter));
            SetActive(cover, true);
        }
    }

    // ---- racing content ----

    public void UpdateRaceModeUI() => _ = UpdateRaceModeUIAsync();

    /// <summary>
    /// Reached from the delayed call in OnEnable, after a racing reward and when a racing download
    /// ends, so it has to cope with repeated and overlapping calls.
    /// </summary>
    private async Task UpdateRaceModeUIAsync()
    {
        // A locked mode must not start a download. Racing comes back here through CounterReward
        // after each rewarded ad.
        if (RacingCounter > 0 && !GameState.IsRacingModeUnlocked) return;
        if (GameState.RacingModeDownloaded)
        {
            SetActive(raceModeDownloadPanel, false);
            PickerPopups.OneTime("RacingModeDowloadedComplete_AnalyticsSent", Session("_Mode_Downloaded"), "Racing_Mode");
            return;
        }
        SetActive(raceModeDownloadPanel, true);
        // Set before the wait, so that a second call during that second does not start another
        // download. It is not cleared afterwards: if the content is still missing later, the cover
        // stays and its button starts the download.
        if (isRaceDownloadCalledInUI) return;
        isRaceDownloadCalledInUI = true;
        try { await EngineTask.Delay(1000); }
        catch (OperationCanceledException) { return; }
        // The screen may have been destroyed during the wait, and its widgets must not be touched
        // then.
        if (!GameObject.IsAlive()) return;
        Download_RaceMode();
    }

    /// <summary>Hands the racing download to the menu; its label follows the download and the
    /// picker refreshes when it ends.</summary>
    public void Download_RaceMode()
    {
        var menu = HR_MainMenuHandler.Instance;
        if (menu is null) { Log.Warn("ModeSelectionPanelController: no menu to download the racing content"); return; }
        // Subscribes before the download is requested, so that its first change already reaches
        // the label and bar.
        Follow(menu.racingDownload, raceDownloadTxt, racingModeDownloadProgress);
        menu.LoadRacingMode(UpdateRaceModeUI);
    }

    /// <summary>The world-tour download button: the menu downloads the road, then the locks refresh.</summary>
    public void Download_WorldTour()
    {
        var menu = HR_MainMenuHandler.Instance;
        if (menu is null) { Log.Warn("ModeSelectionPanelController: no menu to download the world-tour road"); return; }
        Follow(menu.worldTourDownload, worldTourDownloadTxt, worldTourDownloadProgress);
        // UpdateUI_Lockers runs as the completion callback and hides the download cover once the
        // world tour counts as downloaded.
        menu.DownloadWorldTour(UpdateUI_Lockers);
    }

    /// <summary>
    /// Downloads this component already listens to; it prevents a second handler when the download
    /// button is pressed again.
    /// </summary>
    private readonly HashSet<ContentDownload> followed = new();

    /// <summary>
    /// Connects a download's Changed event to a label and a bar, once per download.
    /// </summary>
    private void Follow(ContentDownload download, Label? label, Image? bar)
    {
        // Add returns false for a download that is already in the set.
        if (!followed.Add(download)) return;
        // The handler is not removed, so it can run after the screen is gone; this is why label
        // and bar are each tested for being alive.
        download.Changed += d =>
        {
            if (label.IsAlive()) SetText(label, d.Text);
            if (!bar.IsAlive()) return;
            bar!.FillAmount = d.Progress;
            // The bar's parent is switched, not just the fill. It shows while the state is
            // Downloading and the size is above 0, so it stays hidden when no size is known.
            bar.Transform.Parent?.GameObject.SetActive(d.State == DownloadState.Downloading && d.Size > 0);
        };
    }

    // ---- unlocks ----

    public static readonly System.Text.CompositeFormat EndlessPopupText = System.Text.CompositeFormat.Parse("Unlock with <color=#FFCB31>{0} Keys</color> Distance\r\n<size=80%> OR </size>\r\n Watch <color=#FFCB31>1 Video</color> Ad");
    /// <summary>
    /// Parsed once and filled at each opening with the current distance, so 50 reads "Travel 50KM".
    /// </summary>
    public static readonly System.Text.CompositeFormat ChallengePopupText = System.Text.CompositeFormat.Parse("Travel <color=#FFCB31>{0}KM</color> Distance\r\n<size=80%> OR </size>\r\n Watch <color=#FFCB31>1 Video</color> Ad");

    /// <summary>The keys-or-ad popup's key button: pays the key price when the player has it and
    /// closes the popup; with fewer keys the popup stays and says so.</summary>
    public void Unlock_Endless_Keys()
    {
        // The price is read once, so the amount checked is the amount taken. With a price of 30,
        // 29 keys are refused and 30 leave 0.
        int price = EndlessPrice;
        if (GameState.Keys < price) { PickerPopups.Tell("Not enough keys"); return; }
        GameState.Keys -= price;
        GameState.IsEndlessModeUnlocked = true;
        GameState.ModeUnlockAllCheck();
        // Refreshed before the popup closes, so the endless cover is already gone when the picker
        // is visible again.
        UpdateUI_Lockers();
        PickerPopups.CloseKeysOrAd();
    }

    /// <summary>The endless cover's button: the keys-or-ad popup.</summary>
    public void Unlock_Endless()
        => PickerPopups.KeysOrAd(string.Format(CultureInfo.InvariantCulture, EndlessPopupText, EndlessPrice), () =>
        {
            // The reward runs through the RewardEndless callback; pressing the button unlocks
            // nothing by itself.
            Ads.CustomAd.ShowRewardAd(RewardEndless, PickerPopups.TellNoAd);
            Ads.CustomAd.ClickAndSetRewardAdEvent(nameof(Reward.Endless_Unlock));
        }, Unlock_Endless_Keys);

    /// <summary>The challenge cover's button: the keys-or-ad popup without its key button (the distance
    /// route unlocks by itself).</summary>
    public void Unlock_Challenge()
        => PickerPopups.KeysOrAd(string.Format(CultureInfo.InvariantCulture, ChallengePopupText, ChallengeDistance),
            () => Ads.CustomAd.ShowRewardAd(RewardChallenge, PickerPopups.TellNoAd), null);

    public void RewardEndless()
    {
        // A true result from CountDown lifts the lock. Otherwise the flag stays as it was and just
        // the covers are refreshed.
        if (RemoteSeed.CountDown(EndlessCounterKey, null))
        {
            GameState.IsEndlessModeUnlocked = true;
            GameState.ModeUnlockAllCheck();
            AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.Unlocked_With_Rewarded, Reward.Endless_Unlock);
        }
        UpdateUI_Lockers();
    }

    /// <summary>
    /// Works like RewardEndless with the challenge's own counter and flag, as the alternative to
    /// riding the distance.
    /// </summary>
    public void RewardChallenge()
    {
        if (RemoteSeed.CountDown(ChallengeCounterKey, null))
        {
            GameState.IsChallengeModeUnlocked = true;
            GameState.ModeUnlockAllCheck();
            AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.Unlocked_With_Rewarded, Reward.Challenge_Unlock);
        }
        UpdateUI_Lockers();
        Ads.CustomAd.ClickAndSetRewardAdEvent(nameof(Reward.Challenge_Unlock));
    }

    /// <summary>
    /// The cover buttons for the ad-counted modes. Each passes the counter as it stands at the
    /// click and the reward method that counts it down.
    /// </summary>
    public void Unlock_Reward_TimeTrial() => RewardedLock(ButtonName.UnlockTimeTrial, Reward.Timetrial_Unlock, TimeTrialCounter, RewardTimeTrial);
    public void Unlock_Reward_Racing() => RewardedLock(ButtonName.UnlockRacingMode, Reward.Racing_Unlock, RacingCounter, RewardRacing);
    public void Unlock_Reward_WorldTour() => RewardedLock(ButtonName.UnlockWorldTour, Reward.WorldTour_Unlock, WorldTourCounter, RewardWorldTour);

    /// <summary>
    /// Sets the analytics context first, so that it is in place before WatchAds opens the popup
    /// with the remaining number of ads.
    /// </summary>
    private static void RewardedLock(ButtonName button, Reward value, int counter, Action reward)
    {
        AdRevenueAnalytics.Instance?.SetData(AdType.Rewarded, RevScreen.ModeSelection, button);
        Ads.CustomAd.ClickAndSetRewardAdEvent(value.ToString());
        PickerPopups.WatchAds(counter, reward);
    }

    /// <summary>
    /// The key and remote name must match those of the counter property above, or the countdown
    /// would change a different value from the one the lock reads.
    /// </summary>
    public void RewardTimeTrial() => CounterReward(TimeTrialCounterKey, "RewardedAd_UnlockTimeTrial", static () => GameState.IsTimeTrialModeUnlocked = true, Reward.Timetrial_Unlock);
    public void RewardRacing() => CounterReward(RacingCounterKey, "RewardedAd_UnlockRace", static () => GameState.IsRacingModeUnlocked = true, Reward.Racing_Unlock);
    public void RewardWorldTour() => CounterReward(WorldTourCounterKey, "RewardedAd_UnlockWorldTour", static () => GameState.IsWorldTourUnlocked = true, Reward.WorldTour_Unlock);

    /// <summary>
    /// Counts one watched ad. When CountDown returns true, the mode's flag is set through the
    /// unlock delegate, and the unlock is reported.
    /// </summary>
    private void CounterReward(string key, string remoteKey, Action unlock, Reward value)
    {
        if (RemoteSeed.CountDown(key, remoteKey))
        {
            unlock();
            GameState.ModeUnlockAllCheck();
            AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.Unlocked_With_Rewarded, value);
        }
        UpdateUI_Lockers();
        // UpdateUI_Lockers does not touch the racing download cover, so racing needs this extra
        // refresh to show it and start the download after the unlock.
        if (key == RacingCounterKey) UpdateRaceModeUI();
    }

    public void UnlockWorldTourWithCoins()
    {
        // The same as at least 200000 for whole coins: 200000 leaves 0, and 199999 writes a log
        // line and changes nothing.
        if (GameState.GoldCoins > WorldTourCoinPrice - 1)
        {
            GameState.GoldCoins -= WorldTourCoinPrice;
            UnlockWorldTour();
        }
        else Log.Info("You Dont Have Enough Coins");
    }

    public void UnlockWorldTourWithKeys()
    {
        // Exactly 290 keys are enough and leave 0; with fewer, nothing is taken.
        if (GameState.Keys >= WorldTourKeyPrice)
        {
            GameState.Keys -= WorldTourKeyPrice;
            UnlockWorldTour();
        }
        else Log.Info("You Dont Have Enough Keys");
    }

    /// <summary>
    /// Sets the flag without charging, so callers must have taken the payment first. It is also the
    /// handler attached to UnlockActionWorldTour while the picker is enabled.
    /// </summary>
    public void UnlockWorldTour()
    {
        GameState.IsWorldTourUnlocked = true;
        UpdateUI_Lockers();
    }

    /// <summary>Two-way traffic of the chosen highway mode for keys.</summary>
    public void Unlock_TwoWay_Keys(int price)
    {
        // The chosen mode decides which flag is set. This fits the buttons because LateUpdate
        // shows a traffic row just for its own mode; in other modes the call does nothing.
        if (GameState.GameMode == GameMode.TimeTrialMode)
        {
            if (GameState.UnlockWithKeys(price)) GameState.IsTimeTrialModeTwoWayUnlocked = true;
            else PickerPopups.Tell("Not enough keys");
            // Needed to remove the key cover from the time trial's two-way button after the
            // purchase.
            UpdateUI_Lockers();
        }
        else if (GameState.GameMode == GameMode.EndlessMode)
        {
            if (GameState.UnlockWithKeys(price)) GameState.IsEndlessModeTwoWayUnlocked = true;
            else PickerPopups.Tell("Not enough keys");
        }
    }

    // ---- next ----

    /// <summary>The Next button: the screen that follows the chosen mode. A mode still locked or not
    /// available says so and stays here.</summary>
    public void ModeNextBtn()
    {
        var mode = GameState.GameMode;
        // Checked at the click because a cover does not change GameState.GameMode, so a locked or
        // undownloaded mode can still be the chosen one.
        if (!IsPlayable(mode))
        {
            PickerPopups.Tell(mode.ToString() + " is not available yet");
            return;
        }
        var menu = HR_MainMenuHandler.Instance;
        var rev = AdRevenueAnalytics.Instance;
        (GameObject? screen, RevScreen revScreen, ModeName context) = mode switch
        {
            GameMode.ChallengeMode => (menu?.levelsSelectionMenu, RevScreen.LevelSelection, ModeName.Challenges),
            GameMode.TimeTrialMode => (menu?.envSelectionPanel, RevScreen.EnvirementSelect, ModeName.TimeTrial),
            GameMode.WorldTourMode => (menu?.worldTourPanel, RevScreen.WouldTourRoute, ModeName.WorldTour),
            GameMode.RacingMode => (menu?.racingModeLevelSelectionMenu, RevScreen.LevelSelection, ModeName.Racing),
            _ => (menu?.envSelectionPanel, RevScreen.EnvirementSelect, ModeName.Endless),
        };
        // Without a menu the screen is null and this call is skipped; the analytics and
        // CurrentScreen below are still updated.
        menu?.EnableMenu(screen);
        rev?.SetData(AdType.SmallBanner, revScreen);
        rev?.SetData(context);
        // These two modes go on to the environment selection and have a traffic direction, so the
        // event carries it, as in "EndlessMode_OneWay_Selected". The others send the mode alone,
        // as in "RacingMode_Selected".
        if (mode is GameMode.EndlessMode or GameMode.TimeTrialMode)
        {
            MainMenuAnalyticsController.OnButtonClickedEvent(mode + "_" + GameState.TrafficMode + "_Selected");
            GameState.CurrentScreen = AdsAnalytics.Screen_State.EnvSelection;
        }
        else
        {
            MainMenuAnalyticsController.OnButtonClickedEvent(mode + "_Selected");
            GameState.CurrentScreen = AdsAnalytics.Screen_State.Gameplay;
        }
    }

    // ---- helpers ----

    internal static void SetActive(GameObject? go, bool on)
    {
        // Writes only on a change. LateUpdate calls this every frame, and the comparison avoids
        // repeated activation work.
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }

    internal static void SetText(Label? label, string text)
    {
        // An unchanged text is not assigned again, so a repeated refresh does not touch the label.
        if (label is not null && label.Text != text) label.Text = text;
    }
}
