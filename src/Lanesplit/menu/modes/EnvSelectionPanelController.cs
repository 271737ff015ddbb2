/*
 * Keeps the player's choice of environment and time of day, lifts their locks and starts the run.
 * The choice of environment lives in GameState, while a time is kept here per environment;
 * UpdateSelectorUI turns both into what the screen shows and stores the time in use.
 * UpdateLockerUI draws the covers from the unlock flags and must follow a change to them, as the
 * ad, coin, key and download paths do. EnvStartBtn checks the locks again before launching,
 * because a locked environment or time can still be selected.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Env = Lanesplit.Core.GameState.Environment;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using Reward = Lanesplit.Analytics.AdsAnalytics.Rewarded_Parameter_Value;
using TimeOfDay = Lanesplit.Core.GameState.TimesOfDayEnum;

namespace Lanesplit.Menu.Modes;

/// <summary>
/// The environment screen of the endless run and the time trial: the environment (highway, snow,
/// desert, or sci-fi with a sci-fi bike), the time of day of highway, snow and desert, the locks of
/// snow and desert, the desert download and the start button.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the screen's buttons are bound to the live component")]
public sealed class EnvSelectionPanelController : Component
{
    /// <summary>
    /// Names of the stored ad countdowns. Each is paired with a remote key, and the pair must be
    /// the same in the counter property and in the reward method, or the label would show a
    /// different count from the one being lowered.
    /// </summary>
    public const string SnowCounterKey = "rewardCounter_Snow", DesertCounterKey = "rewardCounter_Desert";
    /// <summary>
    /// Used for the button's label as well as for the charge in UnlockSnowEnvWithCoins.
    /// </summary>
    public const int SnowCoinPrice = 10000;

    public RectTransform? traHighway, traSnow, traDessert, traSciFi, selectorEnv;
    public GameObject? timesDayHighwayObj, timesDaySnowObj, timesDayDesertObj;
    public RectTransform? traNoonHighway, traMorningHighway, traEveningHighway, traNightHighway;
    public RectTransform? traNoonSnow, traMorningSnow, traEveningSnow, traNightSnow;
    public RectTransform? traNoonDesert, traMorningDesert, traEveningDesert, traNightDesert;
    public RectTransform? selectorTimesDayHighway, selectorTimesDaySnow, selectorTimesDayDesert;
    public GameObject? snowLockPanel, desertLockPanel;
    public Label? snowLock_txt, desertLock_txt;
    public GameObject? desertDownloadPanel, desertLowMemoryPanel;
    public Image? desertDownloadBar;
    /// <summary>
    /// The catalogue label of the desert content; the size query and the download must ask for the
    /// same one.
    /// </summary>
    public string desertLable = "desert";
    public GameObject? availPanelHighway, availPanelSnow, availPanelDesert, availPanelSciFi;
    /// <summary>The key covers of snow's morning, evening and night.</summary>
    public GameObject? snowMorningKeysPanel, snowEveningKeysPanel, snowNightKeysPanel;

    /// <summary>
    /// Separate picks let a player switch environments and come back to the earlier time. Sci-fi
    /// has no pick of its own and reads the desert's.
    /// </summary>
    public TimeOfDay timeOfDayHighwaySelected, timeOfDaySnowSelected, timeOfDayDesertSelected;

    public static int SnowCounter => RemoteSeed.Read(SnowCounterKey, "RewardedAd_UnlockSnow");
    public static int DesertCounter => RemoteSeed.Read(DesertCounterKey, "RewardedAd_UnlockDesert");

    /// <summary>
    /// Chooses highway when the component is created; later openings keep the last environment,
    /// apart from the sci-fi rule in OnEnable.
    /// </summary>
    protected override void Awake() => GameState.CurrentEnvironment = Env.Highway;

    protected override void OnEnable()
    {
        // Highway and snow go back to noon, which is open in both, so an opening never starts on a
        // locked time. The desert's pick is kept, its times having no locks.
        timeOfDayHighwaySelected = timeOfDaySnowSelected = TimeOfDay.Noon;
        bool scifi = GameState.IsSciFiBikeSelected;
        ModeSelectionPanelController.SetActive(availPanelHighway, scifi);
        ModeSelectionPanelController.SetActive(availPanelSnow, scifi);
        ModeSelectionPanelController.SetActive(availPanelDesert, scifi);
        ModeSelectionPanelController.SetActive(availPanelSciFi, !scifi);
        // The bike decides between sci-fi and the rest. With a sci-fi bike the environment becomes
        // SciFi; after a change to an ordinary bike a leftover SciFi becomes Highway, while Snow
        // or Desert stays as chosen.
        if (scifi) GameState.CurrentEnvironment = Env.SciFi;
        else if (GameState.CurrentEnvironment == Env.SciFi) GameState.CurrentEnvironment = Env.Highway;
        UpdateLockerUI();
    }

    // ---- selection ----

    public void SelectForestEnv() { GameState.CurrentEnvironment = Env.Highway; UpdateSelectorUI(); }
    /// <summary>
    /// Selecting does not look at the lock, so a locked card can be marked and its time row seen;
    /// EnvStartBtn is what refuses the run.
    /// </summary>
    public void SelectSnowEnv() { GameState.CurrentEnvironment = Env.Snow; UpdateSelectorUI(); }
    public void SelectDesertEnv() { GameState.CurrentEnvironment = Env.Desert; UpdateSelectorUI(); }
    public void SelectSciFiEnv() { GameState.CurrentEnvironment = Env.SciFi; UpdateSelectorUI(); }

    public void SelectNoon() { Log.Error("Select Moon..."); SetTime(TimeOfDay.Noon); }
    public void SelectMorning() { Log.Error("Select Morning..."); SetTime(TimeOfDay.Morning); }
    public void SelectEvening() { Log.Error("Select Evening..."); SetTime(TimeOfDay.Evening); }
    public void SelectNight() => SetTime(TimeOfDay.Night);

    /// <summary>
    /// Changes the pick of the current environment alone. In sci-fi no case matches, so a call
    /// there leaves the picks as they are.
    /// </summary>
    private void SetTime(TimeOfDay t)
    {
        switch (GameState.CurrentEnvironment)
        {
            case Env.Highway: timeOfDayHighwaySelected = t; break;
            case Env.Snow: timeOfDaySnowSelected = t; break;
            case Env.Desert: timeOfDayDesertSelected = t; break;
        }
        UpdateSelectorUI();
    }

    /// <summary>Whether a time of day is open in an environment: noon always; the highway's and the
    /// snow's others by their flags; the desert's all.</summary>
    public static bool IsTimeUnlocked(Env env, TimeOfDay t) => t == TimeOfDay.Noon || env switch
    {
        Env.Highway => t switch { TimeOfDay.Morning => GameState.TimeOfDay_MorningHighway, TimeOfDay.Evening => GameState.TimeOfDay_EveningHighway, _ => GameState.TimeOfDay_NightHighway },
        Env.Snow => t switch { TimeOfDay.Morning => GameState.TimeOfDay_MorningSnow, TimeOfDay.Evening => GameState.TimeOfDay_EveningSnow, _ => GameState.TimeOfDay_NightSnow },
        _ => true,
    };

    /// <summary>Whether an environment's lock is lifted and its content is there (a counter at 0 or below counts as unlocked).</summary>
    public static bool IsEnvPlayable(Env env) => env switch
    {
        Env.Highway => !GameState.IsSciFiBikeSelected,
        Env.Snow => !GameState.IsSciFiBikeSelected && (GameState.IsSnowEnvUnlocked || SnowCounter < 1),
        Env.Desert => !GameState.IsSciFiBikeSelected && (GameState.IsDesertEnvUnlocked || DesertCounter < 1) && GameState.IsDesertEnvDownloaded,
        Env.SciFi => GameState.IsSciFiBikeSelected,
        _ => false,
    };

    /// <summary>
    /// Runs each frame, so a change made to GameState from elsewhere reaches the screen without a
    /// call to this component.
    /// </summary>
    protected override void LateUpdate() => UpdateSelectorUI();

    /// <summary>The selection refresh: environment selector, the time-of-day row of the environment, the stored time of day.</summary>
    public void UpdateSelectorUI()
    {
        RectTransform? card, noon, morning, evening, night, selector;
        TimeOfDay t;
        switch (GameState.CurrentEnvironment)
        {
            case Env.Highway:
                (card, noon, morning, evening, night, selector, t) = (traHighway, traNoonHighway, traMorningHighway, traEveningHighway, traNightHighway, selectorTimesDayHighway, timeOfDayHighwaySelected);
                break;
            case Env.Snow:
                (card, noon, morning, evening, night, selector, t) = (traSnow, traNoonSnow, traMorningSnow, traEveningSnow, traNightSnow, selectorTimesDaySnow, timeOfDaySnowSelected);
                break;
            case Env.Desert:
            // Sci-fi shares the desert's options and pick so that a time is still stored for it.
            // Its own card is marked, and the row stays hidden because it is shown for Desert
            // alone.
            case Env.SciFi:
                (card, noon, morning, evening, night, selector, t) = (GameState.CurrentEnvironment == Env.SciFi ? traSciFi : traDessert,
                    traNoonDesert, traMorningDesert, traEveningDesert, traNightDesert, selectorTimesDayDesert, timeOfDayDesertSelected);
                break;
            // Without a known environment there is no card to mark, so the screen and the stored
            // time stay untouched.
            default:
                return;
        }
        var env = GameState.CurrentEnvironment;
        ModeSelectionPanelController.MoveOnto(selectorEnv, card);
        ModeSelectionPanelController.SetActive(timesDayHighwayObj, env == Env.Highway);
        ModeSelectionPanelController.SetActive(timesDaySnowObj, env == Env.Snow);
        ModeSelectionPanelController.SetActive(timesDayDesertObj, env == Env.Desert);
        ModeSelectionPanelController.MoveOnto(selector, t switch { TimeOfDay.Morning => morning, TimeOfDay.Evening => evening, TimeOfDay.Night => night, _ => noon });
        // As this runs each frame, the time is stored just when the value in memory or the saved
        // one differs. A missing preference reads as -1.
        if (GameState.TimesOfDay != t || Prefs.GetInt(GameState.TimesOfDayKey, -1) != GameState.TimesOfDayKeyCode(t)) GameState.SelectTimeOfDay(t);
    }

    // ---- locks ----

    private static string Session() => "Session_" + GameState.CurrentSession.ToString(CultureInfo.InvariantCulture) + "_Env_Unlock";

    /// <summary>
    /// Sets the lock covers from the flags in GameState. The sci-fi covers are not touched here, as
    /// they depend on the bike and are set in OnEnable.
    /// </summary>
    public void UpdateLockerUI()
    {
        ModeSelectionPanelController.SetActive(snowMorningKeysPanel, !GameState.TimeOfDay_MorningSnow);
        ModeSelectionPanelController.SetActive(snowEveningKeysPanel, !GameState.TimeOfDay_EveningSnow);
        ModeSelectionPanelController.SetActive(snowNightKeysPanel, !GameState.TimeOfDay_NightSnow);
        if (GameState.IsSnowEnvUnlocked)
        {
            PickerPopups.OneTime("SnowEnvUnlocked_AnalyticsSent", Session(), "Snow_Env");
            ModeSelectionPanelController.SetActive(snowLockPanel, false);
        }
        else
        {
            ModeSelectionPanelController.SetActive(snowLockPanel, true);
            ModeSelectionPanelController.SetText(snowLock_txt, string.Format(CultureInfo.InvariantCulture, "Watch {0} Ads to Unlock", SnowCounter));
        }
        if (!GameState.IsDesertEnvUnlocked)
        {
            // The lock comes before the download: while the desert is locked its other two covers
            // are hidden, so the ad button is offered first and DOWNLOAD after the unlock.
            ModeSelectionPanelController.SetActive(desertLockPanel, true);
            ModeSelectionPanelController.SetActive(desertDownloadPanel, false);
            ModeSelectionPanelController.SetActive(desertLowMemoryPanel, false);
            ModeSelectionPanelController.SetText(desertLock_txt, string.Format(CultureInfo.InvariantCulture, "Watch {0} Ads to Unlock", DesertCounter));
        }
        else
        {
            PickerPopups.OneTime("DesertEnvUnlocked_AnalyticsSent", Session(), "Desert_Env");
            ModeSelectionPanelController.SetActive(desertLowMemoryPanel, false);
            ModeSelectionPanelController.SetActive(desertLockPanel, false);
            ModeSelectionPanelController.SetActive(desertDownloadPanel, !GameState.IsDesertEnvDownloaded);
        }
    }

    public void Unlock_Reward_Snow() => Ask(AdRevenueAnalytics.ButtonName.Enviroment_Snow, Reward.Snow_Unlock, SnowCounter, RewardSnow);
    public void Unlock_Reward_Desert() => Ask(AdRevenueAnalytics.ButtonName.Enviroment_Desert, Reward.Desert_Unlock, DesertCounter, RewardDesert);

    /// <summary>
    /// Reports the button, then the reward's name, and passes the reward method on to WatchAds as a
    /// callback; nothing is unlocked here. The enum's name is the event text, so renaming a value
    /// changes what is reported.
    /// </summary>
    private static void Ask(AdRevenueAnalytics.ButtonName button, Reward value, int counter, Action reward)
    {
        AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.EnvirementSelect, button);
        Ads.CustomAd.ClickAndSetRewardAdEvent(value.ToString());
        PickerPopups.WatchAds(counter, reward);
    }

    public void RewardSnow() => Got(SnowCounterKey, "RewardedAd_UnlockSnow", static () => GameState.IsSnowEnvUnlocked = true, Reward.Snow_Unlock);
    public void RewardDesert() => Got(DesertCounterKey, "RewardedAd_UnlockDesert", static () => GameState.IsDesertEnvUnlocked = true, Reward.Desert_Unlock);

    /// <summary>
    /// CountDown tells whether the lock is now paid off. If so, the flag is set before
    /// CheckIsAllEnvUnlocked, which could not count this environment otherwise. If not, the refresh
    /// alone runs and the label shows the current count.
    /// </summary>
    private void Got(string key, string remoteKey, Action unlock, Reward value)
    {
        if (RemoteSeed.CountDown(key, remoteKey))
        {
            unlock();
            AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.Unlocked_With_Rewarded, value);
            GameState.CheckIsAllEnvUnlocked();
        }
        UpdateLockerUI();
    }

    public void UnlockSnowEnvWithCoins()
    {
        // The balance is checked before anything is taken: exactly 10000 coins is enough and
        // leaves 0, while 9999 is refused with nothing changed.
        if (GameState.GoldCoins < SnowCoinPrice) { PickerPopups.Tell("Not enough coins"); return; }
        GameState.GoldCoins -= SnowCoinPrice;
        Garage.DailyGoals.Instance?.spentGoldCoins?.Invoke(SnowCoinPrice);
        GameState.IsSnowEnvUnlocked = true;
        GameState.CheckIsAllEnvUnlocked();
        UpdateLockerUI();
    }

    /// <summary>Snow's time of day for keys (highway's too); other environments nothing.</summary>
    public void Unlock_Morning_Keys(int price) => KeysTime(price, static () => GameState.TimeOfDay_MorningHighway = true, static () => GameState.TimeOfDay_MorningSnow = true);
    public void Unlock_Evening_Keys(int price) => KeysTime(price, static () => GameState.TimeOfDay_EveningHighway = true, static () => GameState.TimeOfDay_EveningSnow = true);
    public void Unlock_Night_Keys(int price)
    {
        Log.Info("Fdfdfdf " + GameState.CurrentEnvironment);
        KeysTime(price, static () => GameState.TimeOfDay_NightHighway = true, static () => GameState.TimeOfDay_NightSnow = true);
    }

    /// <summary>
    /// Pays for one time of day in the current environment; the two actions set that time's flag
    /// for highway or snow.
    /// </summary>
    private void KeysTime(int price, Action highway, Action snow)
    {
        var env = GameState.CurrentEnvironment;
        // This test stands before the payment, so no keys are asked for in an environment that has
        // no time to unlock.
        if (env is not (Env.Highway or Env.Snow)) return;
        if (!GameState.UnlockWithKeys(price)) { PickerPopups.Tell("Not enough keys"); return; }
        if (env == Env.Highway) highway(); else snow();
        UpdateLockerUI();
        // UpdateLockerUI covers snow's time locks, but the highway's are drawn by TimesOfDayLock.
        // The argument true lets the search reach its row while that is hidden, as it is when snow
        // is selected.
        GetComponentInChildren<TimesOfDayLock>(true)?.Refresh();
    }

    // ---- desert content ----

    public void DownloadDesertEnv() => _ = DownloadDesertAsync();

    /// <summary>
    /// Reached through the bar's parent, so the bar and the text must stay under the same progress
    /// object.
    /// </summary>
    private Label? ProgressLabel => desertDownloadBar?.Transform.Parent?.GameObject.GetComponentInChildren<Label>(true);

    /// <summary>
    /// Asks for the size first, then downloads if there is anything to fetch. The Completed handler
    /// records the result, while the loop below just draws progress.
    /// </summary>
    private async Task DownloadDesertAsync()
    {
        // Shown before the connection test, since the "not connected" message is written inside
        // this strip.
        desertDownloadBar?.Transform.Parent?.GameObject.SetActive(true);
        var label = ProgressLabel;
        if (App.Reachability == NetworkReachability.NotReachable)
        {
            ModeSelectionPanelController.SetText(label, "Internet Not Connected");
            return;
        }
        long size;
        try
        {
            var sizeHandle = Catalogue.GetDownloadSizeAsync(desertLable);
            size = await sizeHandle.Task;
        }
        catch (Exception e)
        {
            Log.Warn("EnvSelectionPanelController: the catalogue has no desert content yet (" + e.Message + "); the desert counts as downloaded");
            size = 0;
        }
        // Nothing to fetch, because the content is already there or the size query failed, counts
        // as downloaded and takes the cover away.
        if (size <= 0)
        {
            GameState.IsDesertEnvDownloaded = true;
            // The screen may be gone after the wait. The flag is set first and kept either way;
            // the covers are redrawn just for a living object.
            if (GameObject.IsAlive()) UpdateLockerUI();
            return;
        }
        var handle = Catalogue.DownloadDependenciesAsync(desertLable);
        handle.Completed += h =>
        {
            // A failure leaves the flag unset, so the download cover stays and its button can be
            // pressed again.
            if (h.Status != AsyncStatus.Succeeded)
            {
                ModeSelectionPanelController.SetText(label, "Desert Download Failed");
                return;
            }
            GameState.IsDesertEnvDownloaded = true;
            if (GameObject.IsAlive()) UpdateLockerUI();
        };
        while (!handle.IsDone)
        {
            var st = handle.GetDownloadStatus();
            // The total can still be 0 at the start, which would spoil the division, so the bar
            // stays empty until then. The cast keeps the fraction: 30 of 120 bytes gives 0.25,
            // shown as "25%".
            float fill = st.TotalBytes > 0 ? (float)st.DownloadedBytes / st.TotalBytes : 0f;
            if (desertDownloadBar.IsAlive()) desertDownloadBar!.FillAmount = fill;
            ModeSelectionPanelController.SetText(label, "Desert Downloading " + (fill * 100f).ToString("0", CultureInfo.InvariantCulture) + "%");
            // A cancelled wait ends the drawing quietly; the Completed handler does not depend on
            // this loop.
            try { await EngineTask.Delay(50); }
            catch (OperationCanceledException) { return; }
        }
    }

    // ---- start ----

    /// <summary>The start button: checks the environment's lock and content and the time of day's lock,
    /// passes the internet gate and launches the run.</summary>
    public void EnvStartBtn()
    {
        var env = GameState.CurrentEnvironment;
        if (!IsEnvPlayable(env))
        {
            PickerPopups.Tell(env + " is locked or not downloaded yet");
            return;
        }
        // Sci-fi falls to the desert's pick, as in UpdateSelectorUI, and IsTimeUnlocked opens each
        // time for both.
        var t = env switch { Env.Highway => timeOfDayHighwaySelected, Env.Snow => timeOfDaySnowSelected, _ => timeOfDayDesertSelected };
        if (!IsTimeUnlocked(env, t))
        {
            PickerPopups.Tell(t + " is locked");
            return;
        }
        // Read before the try block because the catch needs it to choose the scene.
        bool timeTrial = GameState.GameMode == GameMode.TimeTrialMode;
        try
        {
            if (!PickerPopups.CanUserPlayGameplay()) return;
            // Stores the chosen time of day before the scene is asked for, without waiting for the
            // next LateUpdate.
            UpdateSelectorUI();
            HR_CreateAudioSource.AudioSource(GameProperties.Instance?.audioClips.startGameplay);
            var rev = AdRevenueAnalytics.Instance;
            if (timeTrial)
            {
                // Reports the number of the run about to start: a missing count reads as 0, so the
                // first run is 1.
                rev?.SetData(Prefs.GetInt("TimeTrialModePlayCount", 0) + 1);
                HR_MainMenuHandler.Instance?.SelectModeScene(HR_MainMenuHandler.TimeTrialScene);
            }
            else
            {
                // Modes other than the time trial go to the endless scene, but the run number is
                // reported for EndlessMode alone.
                if (GameState.GameMode == GameMode.EndlessMode) rev?.SetData(Prefs.GetInt("EndlessModePlayCount", 0) + 1);
                HR_MainMenuHandler.Instance?.SelectModeScene(HR_MainMenuHandler.EndlessScene);
            }
            MainMenuAnalyticsController.OnButtonClickedEvent(env + "_" + timeOfDayHighwaySelected + "_Selected");
            GameState.CurrentScreen = AdsAnalytics.Screen_State.Gameplay;
        }
        catch (Exception e)
        {
            Log.Error("EnvSelectionPanelController.EnvStartBtn: " + e);
            // An exception in the sound, the reports or the first launch call does not leave the
            // player on this screen: the same scene is asked for again.
            HR_MainMenuHandler.Instance?.SelectModeScene(timeTrial ? HR_MainMenuHandler.TimeTrialScene : HR_MainMenuHandler.EndlessScene);
        }
    }
}
