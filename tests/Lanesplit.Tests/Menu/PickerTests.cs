/*
 * Checks how the menu decides which modes, environments and levels are open, and where its buttons
 * lead. Tests of a rule alone use a GameTestHost with a few components, or call the static rule
 * directly; tests of whole paths use MenuHost, which loads the real main menu scene, and then
 * press buttons by name. Counters, prices and flags live in the static Prefs and GameState, so a
 * test sets them first and then opens or reopens a screen, since opening is when a picker reads
 * much of that state. Launches are judged by the menu's current screen together with the mode,
 * environment and level left in GameState.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu;
using Lanesplit.Menu.Levels;
using Lanesplit.Menu.Modes;
using Lanesplit.Modes;
using Lanesplit.Modes.Island;
using Lanesplit.Platform;
using Lanesplit.Platform.RemoteConfig;
using Lanesplit.Tests.Core;
using Env = Lanesplit.Core.GameState.Environment;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using TimeOfDay = Lanesplit.Core.GameState.TimesOfDayEnum;
using Traffic = Lanesplit.Ride.HR_GamePlayHandler.TrafficMode;

namespace Lanesplit.Tests.Menu;

/// <summary>The mode and environment pickers, their locks and counters, the mode-card order and the level lists.</summary>
public sealed class PickerTests
{
    /// <summary>
    /// Loads the main menu scene and waits until it can be used. The callback runs after the host
    /// exists but before the scene loads, which is the place for state that the menu reads at
    /// start-up. The caller disposes the returned host.
    /// </summary>
    private static Ride.RideHost MenuHost(Action? before = null)
    {
        var ride = new Ride.RideHost();
        // About the pickers: the first launch's onboarding panels stay switched off.
        Lanesplit.Menu.NewUser_FirstSession.RemoteBool = _ => false;
        before?.Invoke();
        ride.Host.LoadScene(SceneSetup.GameScenes.MainMenu);
        ride.Step();
        ride.Host.Advance(2.5f); // the opening overlay
        return ride;
    }

    /// <summary>
    /// Fetches a picker from its menu screen; a missing screen or component ends the test with an
    /// exception.
    /// </summary>
    private static T Picker<T>(GameObject? screen) where T : Component => screen!.GetComponent<T>()!;

    // ---- remote-seeded prices and counters ----

    [Fact]
    public void A_seeded_counter_waits_for_the_fetch_then_keeps_its_first_value()
    {
        using var game = new GameTestHost();
        // The open PendingCheck keeps the start-up check waiting until the test completes it, so
        // the moment before the fetch can be examined. The 7 on the server is the value that
        // should arrive later.
        var sdk = new FakeRemoteConfigSdk { PendingCheck = new(), Server = { ["RewardedAd_UnlockRace"] = "7" } };
        // Installed before the scene loads, so that the manager finds this SDK when it starts.
        RemoteConfigSdk.Current = sdk;
        RemoteConfigManager_Firebase? rc = null;
        game.Load(_ => rc = new GameObject("Services").AddComponent<RemoteConfigManager_Firebase>());
        game.Step(3);

        // Not settled: the shipped default answers and nothing is stored, so the lock is not frozen at a guess.
        Assert.Equal(RemoteSeed.Shipped("RewardedAd_UnlockRace"), ModeSelectionPanelController.RacingCounter);
        Assert.False(Prefs.HasKey(ModeSelectionPanelController.RacingCounterKey));

        sdk.PendingCheck.SetResult(DependencyStatus.Available);
        Assert.True(game.RunUntilAnswered(() => rc!.ValuesActive));
        // The first read after the values are active stores 7 under the counter's key, and later
        // reads return the stored number. A lock already being counted down therefore does not
        // move when the server changes to 1.
        Assert.Equal(7, ModeSelectionPanelController.RacingCounter);
        sdk.Server["RewardedAd_UnlockRace"] = "1";
        Assert.Equal(7, ModeSelectionPanelController.RacingCounter);
        Assert.Equal(7, Prefs.GetInt(ModeSelectionPanelController.RacingCounterKey, 0));
    }

    [Theory]
    [InlineData(true, false)]  // the fetch failed
    [InlineData(false, true)]  // offline at the first launch
    public void A_failed_fetch_or_an_offline_launch_seeds_the_shipped_defaults_never_zero(bool failFetch, bool offline)
    {
        using var game = new GameTestHost();
        // For the offline row the check is left open for good, so no remote value can arrive. The
        // earlier test also has an open check but is online, and there nothing may be stored.
        var sdk = new FakeRemoteConfigSdk { FailFetch = failFetch, PendingCheck = offline ? new() : null };
        RemoteConfigSdk.Current = sdk;
        if (offline) App.ReachabilityOverride = NetworkReachability.NotReachable;
        RemoteConfigManager_Firebase? rc = null;
        game.Load(_ => rc = new GameObject("Services").AddComponent<RemoteConfigManager_Firebase>());
        // The failed fetch has to settle before the counters are read. The offline row does not
        // wait, because being offline is enough to use the shipped values.
        if (failFetch) Assert.True(game.RunUntilAnswered(() => rc!.FetchSettled));
        int shipped = RemoteSeed.Shipped("RewardedAd_UnlockSnow");
        // A counter at zero or below counts as unlocked, so a seed of zero would open the lock for
        // free.
        Assert.True(shipped > 0);
        Assert.Equal(shipped, EnvSelectionPanelController.SnowCounter);
        // The default of -99 tells a stored value from a missing key, so this proves that the
        // shipped number was written and not just returned.
        Assert.Equal(shipped, Prefs.GetInt(EnvSelectionPanelController.SnowCounterKey, -99));
        Assert.True(TimesOfDayLock.NightCounter > 0, "the night lock must not be free");
    }

    [Fact]
    public void Rewarded_locks_count_down_one_ad_at_a_time_and_a_counter_at_zero_or_below_is_unlocked()
    {
        using var game = new GameTestHost();
        TimesOfDayLock? tod = null;
        TwoWayTrafficLock? two = null;
        game.Load(_ =>
        {
            var go = new GameObject("Locks");
            tod = go.AddComponent<TimesOfDayLock>();
            two = go.AddComponent<TwoWayTrafficLock>();
            tod.lockPanel_Night = new GameObject("Night Cover");
            tod.lockTxtNight = UiFactory.Label(go.Transform, "Night Text", "");
            two.twowayLock = new GameObject("Two Way Cover");
            two.txtLockTwoway = UiFactory.Label(go.Transform, "Two Way Text", "");
        });
        Prefs.SetInt("rewardCountNight", 2);
        // The two locks start from different counts on purpose: night goes 2, 1, 0 and opens at 0,
        // while two-way starts at 0 and still needs one ad.
        Prefs.SetInt(TwoWayTrafficLock.CounterKey, 0);
        tod!.Refresh();
        Assert.Equal("Watch 2 Ads to Unlock", tod.lockTxtNight!.Text);
        // Each call stands for one watched ad. The first lowers the counter to 1 and must leave
        // the flag unset; the second brings it to 0 and opens night.
        tod.RewardNight();
        Assert.Equal("Watch 1 Ads to Unlock", tod.lockTxtNight.Text);
        Assert.False(GameState.TimeOfDay_NightHighway);
        tod.RewardNight();
        Assert.True(GameState.TimeOfDay_NightHighway);
        Assert.False(tod.lockPanel_Night!.ActiveSelf);

        // A counter copied as 0 shows 0 until one ad is watched; that ad brings it to -1 and unlocks.
        two!.Refresh();
        Assert.Equal("Watch 0 Ads to Unlock", two.txtLockTwoway!.Text);
        two.Reward();
        Assert.Equal(-1, Prefs.GetInt(TwoWayTrafficLock.CounterKey, 0));
        Assert.True(GameState.IsEndlessModeTwoWayUnlocked);

        // The mode locks: a counter at 0 or below counts as unlocked even without the flag.
        Prefs.SetInt(ModeSelectionPanelController.TimeTrialCounterKey, 0);
        Assert.True(ModeSelectionPanelController.IsUnlocked(GameMode.TimeTrialMode));
        Prefs.SetInt(ModeSelectionPanelController.TimeTrialCounterKey, 1);
        // With the counter back at 1 the mode is locked again, so the 0 opened it through the
        // counter and set no lasting flag.
        Assert.False(ModeSelectionPanelController.IsUnlocked(GameMode.TimeTrialMode));
    }

    // ---- mode picker ----

    [Theory]
    [InlineData(5, 0, false, true)]
    [InlineData(0, 5, true, false)]
    [InlineData(5, 5, true, true)]  // both priced: an error, the defaults stay
    public void The_first_run_split_locks_the_priced_mode(int endlessKeys, int challengeKm, bool endlessOpen, bool challengeOpen)
    {
        // A price on one mode locks that mode and leaves the other open. With 5 keys on endless,
        // endless is locked and the current mode moves to challenge; with 5 km on challenge,
        // endless stays current. With both priced, both stay open, so the player is not left
        // without a mode.
        using var game = new GameTestHost();
        Prefs.SetInt(ModeSelectionPanelController.EndlessPriceKey, endlessKeys);
        Prefs.SetInt(ModeSelectionPanelController.ChallengeDistanceKey, challengeKm);
        GameState.GameMode = GameMode.EndlessMode;
        ModeSelectionPanelController.SetEndAndChaMode();
        Assert.Equal((endlessOpen, challengeOpen), (GameState.IsEndlessModeUnlocked, GameState.IsChallengeModeUnlocked));
        Assert.Equal(endlessOpen ? GameMode.EndlessMode : GameMode.ChallengeMode, GameState.GameMode);
        // Opens endless by hand as a later unlock would. In the first row a second split would
        // lock it again, so the flag staying true shows that the split runs once.
        GameState.IsEndlessModeUnlocked = true;
        ModeSelectionPanelController.SetEndAndChaMode(); // once per installation
        Assert.True(GameState.IsEndlessModeUnlocked);
    }

    [Fact]
    public void The_mode_picker_locks_unlock_by_distance_keys_coins_and_the_remote_mode_needs_a_playable_mode()
    {
        using var ride = MenuHost();
        var menu = HR_MainMenuHandler.Instance!;
        var c = Picker<ModeSelectionPanelController>(menu.modsSelectionMenu);
        // These values are set after the menu has loaded, so the locks must follow what is stored
        // when the picker opens.
        Prefs.SetInt(ModeSelectionPanelController.ChallengeDistanceKey, 50);
        Prefs.SetInt(ModeSelectionPanelController.RacingCounterKey, 2);
        Prefs.SetInt(ModeSelectionPanelController.WorldTourCounterKey, 2);
        GameState.IsChallengeModeUnlocked = false;
        GameState.TotalDistanceCovered = 49.9f;
        ride.Step(5); // the card order has arrived
        // Set after the card order has arrived, because an order naming a single mode replaces
        // this choice.
        ModeManager.RemoteSelectedMode = ModeManager.GameMode.RACING;
        menu.EnableMenu(menu.modsSelectionMenu);
        ride.Step(2);
        Assert.True(c.challengeModeLockPanel!.ActiveSelf);
        Assert.Equal("Travel 50KM Distance", c.txtLockPanel_Challenge!.Text);
        Assert.Equal("Watch 2 Ads", c.txtLockPanel_Race!.Text);
        Assert.NotEqual(GameMode.RacingMode, GameState.GameMode); // racing is locked: the remote choice waits

        // The limit is inclusive: 49.9 km kept the lock and exactly 50 km removes it.
        // UpdateUI_Lockers applies the change without reopening the screen.
        GameState.TotalDistanceCovered = 50f;
        c.UpdateUI_Lockers();
        Assert.False(c.challengeModeLockPanel.ActiveSelf);

        // The price is 200000 coins. One coin less changes nothing, and the exact amount unlocks
        // the tour and leaves 0.
        GameState.GoldCoins = 199999;
        c.UnlockWorldTourWithCoins();
        Assert.False(GameState.IsWorldTourUnlocked);
        GameState.GoldCoins = 200000;
        c.UnlockWorldTourWithCoins();
        Assert.True(GameState.IsWorldTourUnlocked);
        Assert.Equal(0, GameState.GoldCoins);
        // Unlocking and downloading are separate steps, so an unlocked tour that is not downloaded
        // shows its download panel.
        Assert.True(c.worldTourDownloadPanel!.ActiveSelf);

        // Racing opened and downloaded: the remote first mode is now taken at the next opening.
        c.RewardRacing();
        c.RewardRacing();
        Assert.True(GameState.IsRacingModeUnlocked);
        // Sets the download flag directly, because this test is about the choice of mode and not
        // the download. The unlock alone does not make racing playable.
        GameState.RacingModeDownloaded = true;
        // The remote choice is tried when the picker opens, so the menu has to leave the screen
        // and come back.
        menu.EnableMenu(menu.mainMenu);
        menu.EnableMenu(menu.modsSelectionMenu);
        ride.Step(2);
        Assert.Equal(GameMode.RacingMode, GameState.GameMode);

        // Next leads to the racing levels; a locked choice stays here.
        ride.Host.PressButton("Mode Next Button");
        ride.Step(2);
        Assert.Equal(MenuScreen.RacingLevels, menu.Current);
    }

    [Fact]
    public void Choosing_the_endless_run_two_way_and_highway_night_launches_the_run_with_them()
    {
        using var ride = MenuHost();
        var menu = HR_MainMenuHandler.Instance!;
        // Both locks are opened before the picker is shown, so the buttons below select and do not
        // offer an unlock.
        GameState.IsEndlessModeTwoWayUnlocked = true;
        GameState.TimeOfDay_NightHighway = true;
        menu.EnableMenu(menu.modsSelectionMenu);
        ride.Step(2);
        ride.Host.PressButton("Endless Card");
        ride.Host.PressButton("Endless Two Way Button");
        ride.Step(2);
        Assert.Equal(Traffic.TwoWay, GameState.TrafficMode);
        ride.Host.PressButton("Mode Next Button");
        ride.Step(2);
        Assert.Equal(MenuScreen.EnvSelection, menu.Current);
        ride.Host.PressButton("Highway NIGHT Button");
        ride.Step(2);
        // Night is stored as code 1. The default of 0 is the code for noon, so a missing key would
        // fail here.
        Assert.Equal(1, Prefs.GetInt(GameState.TimesOfDayKey, 0));
        ride.Host.PressButton("Env Start Button");
        ride.Step(2);
        Assert.Equal(MenuScreen.Loading, menu.Current);
        Assert.Equal((GameMode.EndlessMode, Env.Highway, TimeOfDay.Night), (GameState.GameMode, GameState.CurrentEnvironment, GameState.TimesOfDay));
        // The traffic choice was made two screens earlier and must survive the environment picker
        // and the launch.
        Assert.Equal(Traffic.TwoWay, GameState.TrafficMode);
        ride.Host.Advance(4f);
        // On failure the message lists the loading steps reached and the time scale, which helps
        // to tell a stalled loading screen from a paused clock.
        Assert.True(Engine.Scenes.ActiveIndex == HR_MainMenuHandler.EndlessScene, string.Join(",", LoadingScreenManager.Instance.Steps) + " t=" + Time.TimeScale);
    }

    // ---- environment picker ----

    [Fact]
    public void The_environment_picker_keeps_its_locks_times_of_day_and_start_checks()
    {
        using var ride = MenuHost();
        var menu = HR_MainMenuHandler.Instance!;
        var c = Picker<EnvSelectionPanelController>(menu.envSelectionPanel);
        GameState.GameMode = GameMode.TimeTrialMode;
        menu.EnableMenu(menu.envSelectionPanel);
        ride.Step(2);

        // Time-of-day codes of the stored key: noon 0, night 1, evening 2, morning 3.
        GameState.CurrentEnvironment = Env.Desert;
        // Runs the four selectors while desert is the environment and ends on noon, so the
        // SelectNight call that follows is a real change.
        foreach (var (select, code) in new (Action, int)[] { (c.SelectNight, 1), (c.SelectEvening, 2), (c.SelectMorning, 3), (c.SelectNoon, 0) })
        {
            select();
            Assert.Equal(code, Prefs.GetInt(GameState.TimesOfDayKey, -1));
        }
        // Leaves desert at night and highway at evening, then reopens the picker. Highway goes
        // back to noon while desert keeps its night, so a reopening does not treat the
        // environments alike.
        c.SelectNight();
        GameState.CurrentEnvironment = Env.Highway;
        c.SelectEvening();
        menu.EnableMenu(menu.mainMenu);
        menu.EnableMenu(menu.envSelectionPanel);
        Assert.Equal((TimeOfDay.Noon, TimeOfDay.Night), (c.timeOfDayHighwaySelected, c.timeOfDayDesertSelected));

        // Snow: 9999 coins do nothing, 10000 unlock it and leave 0; a locked desert does not start.
        GameState.GoldCoins = 9999;
        c.UnlockSnowEnvWithCoins();
        Assert.False(GameState.IsSnowEnvUnlocked);
        GameState.GoldCoins = 10000;
        c.UnlockSnowEnvWithCoins();
        Assert.True(GameState.IsSnowEnvUnlocked);
        Assert.Equal(0, GameState.GoldCoins);
        // The cover disappears within the purchase itself, without reopening the screen.
        Assert.False(c.snowLockPanel!.ActiveSelf);

        // One ad is still missing, so desert can be selected for viewing but the start button must
        // stay on this screen.
        Prefs.SetInt(EnvSelectionPanelController.DesertCounterKey, 1);
        c.SelectDesertEnv();
        c.EnvStartBtn();
        Assert.Equal(MenuScreen.EnvSelection, menu.Current);
        // One ad brings the counter from 1 to 0 and unlocks desert. Starting still fails, because
        // the environment must be both unlocked and downloaded.
        c.RewardDesert();
        Assert.True(GameState.IsDesertEnvUnlocked);
        Assert.True(c.desertDownloadPanel!.ActiveSelf); // unlocked, not downloaded yet
        c.EnvStartBtn();
        Assert.Equal(MenuScreen.EnvSelection, menu.Current);
        ride.Host.PressButton("Desert Download Button");
        // Waits for the download to set its flag, with 600 as the limit so that a stuck download
        // fails the test and does not hang it.
        Assert.True(ride.RunUntil(() => GameState.IsDesertEnvDownloaded, 600));
        ride.Step(2);
        Assert.False(c.desertDownloadPanel.ActiveSelf);
        c.EnvStartBtn();
        ride.Step(2);
        Assert.Equal(MenuScreen.Loading, menu.Current);
    }

    [Fact]
    public void A_sci_fi_bike_forces_the_sci_fi_road_and_leaving_it_returns_to_the_highway()
    {
        using var ride = MenuHost();
        var menu = HR_MainMenuHandler.Instance!;
        var c = Picker<EnvSelectionPanelController>(menu.envSelectionPanel);
        // Bike 12 is one of the sci-fi bikes. The environment is checked when the picker opens, so
        // the bike is set first, and the change back to bike 0 below likewise needs a reopening.
        GameState.CurrentCar = 12;
        menu.EnableMenu(menu.envSelectionPanel);
        ride.Step(2);
        Assert.Equal(Env.SciFi, GameState.CurrentEnvironment);
        // The sci-fi road offers no time of day, so the selectors of highway, snow and desert must
        // all be hidden.
        Assert.False(c.timesDayHighwayObj!.ActiveSelf || c.timesDaySnowObj!.ActiveSelf || c.timesDayDesertObj!.ActiveSelf);
        Assert.True(c.availPanelHighway!.ActiveSelf);
        GameState.CurrentCar = 0;
        menu.EnableMenu(menu.mainMenu);
        menu.EnableMenu(menu.envSelectionPanel);
        Assert.Equal(Env.Highway, GameState.CurrentEnvironment);
    }

    // ---- mode cards ----

    [Theory]
    [InlineData("[\"racing\",\"ENDLESS\"]", "RACING,ENDLESS,CHALLENGE,TIME_TRIAL,WORLD_TOUR", ModeManager.GameMode.CHALLENGE)]
    [InlineData("[\"WORLD_TOUR\"]", "WORLD_TOUR,ENDLESS,CHALLENGE,TIME_TRIAL,RACING", ModeManager.GameMode.WORLD_TOUR)]
    [InlineData("[\"3\",\"9\",\"boat\"]", "RACING,ENDLESS,CHALLENGE,TIME_TRIAL,WORLD_TOUR", ModeManager.GameMode.CHALLENGE)]
    [InlineData("{\"a\":1}", "ENDLESS,CHALLENGE,TIME_TRIAL,RACING,WORLD_TOUR", ModeManager.GameMode.CHALLENGE)]
    [InlineData("[\"ENDLESS\",", "ENDLESS,CHALLENGE,TIME_TRIAL,RACING,WORLD_TOUR", ModeManager.GameMode.CHALLENGE)]
    [InlineData("", "ENDLESS,CHALLENGE,TIME_TRIAL,RACING,WORLD_TOUR", ModeManager.GameMode.CHALLENGE)]
    public void The_mode_cards_follow_the_remote_order(string json, string order, ModeManager.GameMode selected)
    {
        // Modes named in the list come first in its order, and the rest follow in their default
        // order. Names match in any case, and a number picks by enum value, so "3" gives RACING. A
        // list with exactly one entry also becomes the remote selected mode; the third row has one
        // usable entry among three and leaves the selection alone.
        using var game = new GameTestHost();
        ModeManager? m = null;
        game.Load(_ =>
        {
            var parent = UiFactory.Rect(new GameObject("Root").Transform, "Cards", Vector2.Zero);
            m = parent.GameObject.AddComponent<ModeManager>();
            m.cardParent = parent;
            // The cards are created in enum order, which is the order expected when the remote
            // text cannot be used.
            foreach (var mode in Enum.GetValues<ModeManager.GameMode>())
                m.modeCards.Add(new ModeManager.ModeCard { mode = mode, cardObject = UiFactory.Rect(parent.Transform, mode.ToString(), Vector2.Zero).GameObject });
        });
        // A known starting choice, so the last check can tell a list that selects a mode from one
        // that just sorts.
        ModeManager.RemoteSelectedMode = ModeManager.GameMode.CHALLENGE;
        var list = ModeManager.ParseOrder(json);
        // An object, broken JSON and empty text are not lists: ParseOrder returns null and logs an
        // error naming mode_order. The cards then stay in their first order.
        if (list is not null) m!.ReorderModes(list);
        else Assert.Contains(game.Logs.Lines, l => l.level == LogLevel.Error && l.text.Contains("mode_order", StringComparison.Ordinal));
        // The cards' order on screen is their order as children of the parent, so that is what
        // gets compared.
        var names = Enumerable.Range(0, m!.cardParent!.Transform.ChildCount).Select(i => m.cardParent.Transform.GetChild(i).GameObject.Name);
        Assert.Equal(order, string.Join(",", names));
        Assert.Equal(selected, ModeManager.RemoteSelectedMode);
        // Compares two truth values, so the warning must appear for the row with "boat" and be
        // absent from the others. The unknown number 9 is dropped without this warning.
        Assert.Equal(json.Contains("boat", StringComparison.Ordinal), game.Logs.Contains("Invalid mode in Remote Config: boat"));
        Assert.False(game.Logs.Contains("Invalid mode in Remote Config: 9"));
    }

    // ---- level lists ----

    [Fact]
    public void The_challenge_list_shows_progress_and_its_play_button_reaches_the_launch()
    {
        using var ride = MenuHost();
        var menu = HR_MainMenuHandler.Instance!;
        // With 4 as the last played level, levels 1 to 4 are completed, level 5 at index 4 is
        // current, and the rest are closed.
        GameState.LastPlayedLevel = 4;
        // Bikes count from 1 here. Owning them removes the unlock gates, so fewer levels send the
        // player to the garage.
        for (int b = 1; b <= GameState.UnlockableBikeCount; b++) GameState.UnlockBike(b);
        menu.EnableMenu(menu.levelsSelectionMenu);
        ride.Step(2);
        var buttons = menu.levelsSelectionMenu!.GetComponentsInChildren<LevelSelectionButton>();
        Assert.Equal(ChallengeModeLevels.Instance!.levels.Length, buttons.Count);
        Assert.All(buttons.Take(4), b => Assert.Equal(LevelButtonState.Completed, b.State));
        Assert.Equal(LevelButtonState.Current, buttons[4].State);
        Assert.True(buttons[4].playBtn!.Interactable && buttons[4].selectedPanel!.ActiveSelf);
        Assert.All(buttons.Skip(5), b => Assert.False(b.playBtn!.Interactable));

        // A completed level plays again (a gate-free one is picked; the gates have their own test).
        var free = buttons.Take(5).Last(b => LevelGate.Decide(b._levelNumber) == LevelGateDecision.Play);
        // Pressed by its full path, because the level buttons share one layout and the path names
        // exactly this one.
        ride.Host.PressButton(free.Transform.Path);
        ride.Host.Advance(0.5f);
        Assert.Equal(MenuScreen.Loading, menu.Current);
        Assert.Equal((GameMode.ChallengeMode, free._levelNumber), (GameState.GameMode, GameState.CurrentChallengeLevel));
    }

    [Theory]
    [InlineData(LevelMode.Racing, "Racing Level 2", GameMode.RacingMode, false)]
    [InlineData(LevelMode.Island, "Island Level 2", GameMode.IslandMode, false)]
    public void A_racing_or_island_level_below_the_current_one_plays_that_level(LevelMode list, string button, GameMode mode, bool angle)
    {
        // The list to open is read when the menu starts, so it is set in the callback before the
        // scene loads. With 4 as the last played level, level 2 is a replay, and the launch must
        // use 2 and not the newest level.
        using var ride = MenuHost(() =>
        {
            GameState.LastPlayedRacingLevel = 4;
            GameState.LastPlayedIslandLevel = 4;
            HR_MainMenuHandler.levelListOnStart = list;
        });
        var menu = HR_MainMenuHandler.Instance!;
        Assert.Equal(MenuScreen.RacingLevels, menu.Current);
        ride.Host.PressButton(button);
        if (list == LevelMode.Island)
        {
            // The island list chooses first: the objective names the level and the start button plays it.
            var islands = IslandModeLevelsManager.Live!;
            Assert.Equal("Complete the stunts in island Level: 2", islands.levelObjective!.Text);
            // The highlighter is in place after two steps. Level 2 is the child at index 1,
            // because levels count from 1 and children from 0.
            ride.Host.Step(2);
            Assert.Equal(islands.Transform.GetChild(1).Position, islands.levelHighlighter!.Position);
            ride.Host.PressButton("Island Play Button");
        }
        ride.Host.Advance(0.5f);
        Assert.Equal(MenuScreen.Loading, menu.Current);
        Assert.Equal(mode, GameState.GameMode);
        // Both rows expect false: an ordinary island run must not be taken for an angle jump,
        // which also runs as IslandMode.
        Assert.Equal(angle, IslandRuns.AngleJumpRequested);
        Assert.Equal(2, list == LevelMode.Racing ? GameState.CurrentRacingLevel : GameState.CurrentIslandLevel);
    }

    [Fact]
    public void The_angle_jump_page_opens_from_a_finished_run_and_starts_only_a_playable_level()
    {
        using var ride = MenuHost(() =>
        {
            // With 1 as the last played level, level 2 is the next one open and level 4 is still
            // closed.
            GameState.LastPlayedAngleDangleLevel = 1;
            HR_MainMenuHandler.levelListOnStart = LevelMode.AngleDangle;
        });
        var menu = HR_MainMenuHandler.Instance!;
        // The racing and angle jump pages share one menu screen, so the right child page must be
        // visible and the other hidden.
        Assert.True(menu.racingModeLevelSelectionMenu!.Transform.Find("Angle Jump Page")!.GameObject.ActiveSelf);
        Assert.False(menu.racingModeLevelSelectionMenu.Transform.Find("Racing Page")!.GameObject.ActiveSelf);
        ride.Host.PressButton("Angle Jump Level 4");
        // Choosing a closed level hides the start button, so the choice cannot be launched.
        Assert.False(AngleDangleModeLevelsManager.Instance.levelStartButton!.ActiveSelf);
        ride.Host.PressButton("Angle Jump Level 2");
        ride.Host.PressButton("Angle Jump Play Button");
        ride.Step(2);
        Assert.Equal(MenuScreen.Loading, menu.Current);
        // An angle jump has no game mode of its own. It is IslandMode with the request flag set,
        // and it keeps its own level number.
        Assert.Equal((GameMode.IslandMode, true, 2), (GameState.GameMode, IslandRuns.AngleJumpRequested, GameState.CurrentAngleDangleLevel));
    }

    /// <summary>
    /// The unlock gate comes first: a bike that is not owned gives UnlockBike whatever the speed.
    /// After that the selected bike's speed must reach the level's speed: 140 against 150 asks for
    /// an upgrade, while exactly 150 plays. Without either gate a speed of 10 still plays.
    /// </summary>
    [Theory]
    [InlineData(BikeUnLock.MustUnlock, 6, false, BikeUpgrade.None, 0, 200, LevelGateDecision.UnlockBike)]
    [InlineData(BikeUnLock.MustUnlock, 6, true, BikeUpgrade.Upgrade, 150, 140, LevelGateDecision.UpgradeBike)]
    [InlineData(BikeUnLock.MustUnlock, 6, true, BikeUpgrade.Upgrade, 150, 150, LevelGateDecision.Play)]
    [InlineData(BikeUnLock.None, 6, false, BikeUpgrade.MustUpgrade, 150, 149, LevelGateDecision.UpgradeBike)]
    [InlineData(BikeUnLock.None, 6, false, BikeUpgrade.None, 150, 10, LevelGateDecision.Play)]
    public void The_bike_gates_decide_what_a_challenge_play_button_does(BikeUnLock unlock, int bike, bool owned, BikeUpgrade upgrade, int speed, int selectedSpeed, LevelGateDecision decision)
    {
        var row = new ChallengeModeLevels.Level { bikeUnLock = unlock, bikeUnlock = bike, bikeUpgrade = upgrade, bikeUpgradeSpeed = speed };
        int asked = -1;
        Assert.Equal(decision, LevelGate.Decide(row, i => { asked = i; return owned; }, selectedSpeed));
        // Level rows number bikes from 1 and ownership is asked by index from 0, so bike 6 must be
        // asked about as 5.
        if (unlock != BikeUnLock.None) Assert.Equal(bike - 1, asked);
    }

    [Fact]
    public void A_gated_challenge_level_leads_to_the_garage_even_when_playable()
    {
        using var ride = MenuHost();
        var menu = HR_MainMenuHandler.Instance!;
        var rows = ChallengeModeLevels.Instance!.levels;
        // FindIndex counts from 0 and level numbers from 1. It returns -1 when no row has a gate,
        // which becomes 0 and fails the check below.
        int gated = Array.FindIndex(rows, r => r.bikeUnLock != BikeUnLock.None) + 1;
        Assert.True(gated > 0, "the challenge table has a bike gate");
        GameState.LastPlayedLevel = gated; // playable
        int bike = rows[gated - 1].bikeUnlock - 1;
        GameState.BikeDownloaded(bike);
        // Exactly the price of the bike, so the player could afford it, yet pressing play must
        // still lead to the popup and not to the run.
        GameState.GoldCoins = Lanesplit.Garage.PlayerBikes.Instance!.bikes[bike].coins;
        menu.EnableMenu(menu.levelsSelectionMenu);
        ride.Step(2);
        var b = menu.levelsSelectionMenu!.GetComponentsInChildren<LevelSelectionButton>()[gated - 1];
        Assert.True(b.upgradePanel!.ActiveSelf);
        ride.Host.PressButton(b.Transform.Path);
        ride.Step(2);
        var popup = Lanesplit.Garage.Popups.PopUpBikeUpgrade.Instance!;
        Assert.True(popup.bikeUnlockPopup!.ActiveSelf);
        // The popup must carry both the level that was asked for and the bike it needs, since its
        // garage button depends on that bike.
        Assert.Equal((gated, bike), (popup.levelNumber, popup.bikeIndex));

        // The button is looked up inside this popup and pressed by its path, so another button of
        // the same name cannot be hit by mistake.
        ride.Host.PressButton(popup.bikeUnlockPopup.Transform.FindDeep("Garage Button")!.Path);
        ride.Step(60);
        Assert.Equal(MenuScreen.Garage, menu.Current);
        // The garage opens on the bike the level requires and not on the one currently selected.
        Assert.Equal(bike, HR_MainMenuHandler._bikeIndex);
    }
}
