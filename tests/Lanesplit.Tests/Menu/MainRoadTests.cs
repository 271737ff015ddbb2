/*
 * Checks the way from splash to run by stepping real scenes on a manual clock and by calling the
 * menu's static decision functions directly. Much of the state is static: start requests, the
 * daily challenge flag, GameState and the ad counters. Tests of the menu's opening therefore set
 * it before MenuHost loads the scene, because the menu acts on it while opening. Ads go through
 * small recording classes that count calls, so a test compares how often an ad was asked for with
 * the time or event that should have caused it.
 */
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu;
using Lanesplit.Modes;
using Lanesplit.Tests.Core;
using Env = Lanesplit.Core.GameState.Environment;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using Traffic = Lanesplit.Ride.HR_GamePlayHandler.TrafficMode;

namespace Lanesplit.Tests.Menu;

/// <summary>The splash's ad wait, the menu's screen machine, the run launch, the loading screen and the ad rules.</summary>
public sealed class MainRoadTests
{
    // ---- splash ----

    private sealed class FakeAppOpen(int loadsAtPoll, bool throws = false) : IAppOpenAds
    {
        /// <summary>
        /// A loadsAtPoll of 0 means the ad never loads, and a throwing poll is still counted.
        /// Showing counts the call but never invokes actionAfterAd, so the splash has to reach the
        /// menu without waiting for that callback.
        /// </summary>
        public int Polls, Shows;
        public bool IsAppOpenAdLoaded(bool loadIfNotLoaded)
        {
            Polls++;
            if (throws) throw new InvalidOperationException("ads SDK failed");
            return loadsAtPoll > 0 && Polls >= loadsAtPoll;
        }
        public void ShowAppOpenAd(Action<bool>? actionAfterAd) => Shows++;
    }

    /// <summary>Seconds from the catalogue's end to the menu load, on the manual clock.</summary>
    private static (double seconds, SplashScreenManager splash) RunSplash(GameTestHost game, IAppOpenAds? ads)
    {
        // Gives the splash's menu load an empty scene to go to, so that only the splash's own
        // timing is measured.
        game.Host.Scene(1, "MainMenu", _ => { });
        SplashScreenManager? splash = null;
        game.Load(_ =>
        {
            splash = new GameObject("Splash").AddComponent<SplashScreenManager>();
            // Set in the load callback, right after the component is added, so the sequence asks
            // this source. With null ads the source itself returns null, which is the case of a
            // missing manager.
            splash.AdsSource = () => ads;
        });
        // The catalogue finishes on a worker, in real time: wait for it before the ad wait is stepped
        // on the manual clock, or a busy machine's slow catalogue reads as a splash that never ends.
        Assert.True(game.RunUntilAnswered(() => splash!.SequenceStartedAt > 0 || splash.MenuLoadStarted));
        // 1800 frames are 30 seconds at 60 a second, well past the longest expected wait of 13
        // seconds, so only a stuck splash fails here.
        Assert.True(game.RunUntil(() => splash!.MenuLoadStarted, 60 * 30));
        // Measured from the start of the sequence, so the catalogue's real loading time is left
        // out of the result.
        return (splash!.MenuLoadAt - splash.SequenceStartedAt, splash);
    }

    /// <summary>
    /// Polling starts after 5 seconds and repeats once a second. An ad ready at the third poll is
    /// therefore shown at 5 + 2 = 7 seconds, while eight failed polls, each followed by its second
    /// of waiting, end at 13. A later session gives up after five polls.
    /// </summary>
    [Theory]
    [InlineData(3, true, 7.0, 3, 1)]    // first session, the ad loads at the third poll: shown about 7 s in
    [InlineData(0, true, 13.0, 8, 0)]   // first session, never loads: 5 s + 8 polls
    [InlineData(0, false, 10.0, 5, 0)]  // a later session, never loads: 5 s + 5 polls
    public void The_splash_waits_a_bounded_time_for_the_app_open_ad(int loadsAt, bool firstSession, double seconds, int polls, int shows)
    {
        using var game = new GameTestHost();
        GameState.IsFirstSession = firstSession;
        var ads = new FakeAppOpen(loadsAt);
        var (took, splash) = RunSplash(game, ads);
        // The margins absorb the frame steps, yet stay well under the one second that a missing or
        // extra poll would add.
        Assert.InRange(took, seconds - 0.2, seconds + 0.3);
        Assert.Equal(polls, ads.Polls);
        Assert.Equal(shows, ads.Shows);
        Assert.Equal(shows == 1 && firstSession, GameState.AppOpenAdShown);
        Assert.True(HR_MainMenuHandler.ComingFromSplashScreen);
        _ = splash;
    }

    [Fact]
    public void The_splash_goes_on_when_the_ads_manager_errors_is_missing_or_there_is_no_internet()
    {
        using (var game = new GameTestHost())
        {
            // An exception at the first poll ends the wait at about 5 seconds. Retrying would push
            // the time past the upper bound.
            var (took, _) = RunSplash(game, new FakeAppOpen(0, throws: true));
            Assert.InRange(took, 4.9, 5.5);
            Assert.True(game.Logs.Contains("app-open ad wait failed"));
        }
        using (var game = new GameTestHost())
        {
            // With no manager the splash still keeps its five seconds, but has nothing to poll.
            var (took, _) = RunSplash(game, null);
            Assert.InRange(took, 4.9, 5.5);
        }
        using (var game = new GameTestHost())
        {
            // Offline, the whole wait is skipped, the first five seconds included. The ad would
            // have loaded at the first poll, so zero polls shows that it was never asked for.
            App.ReachabilityOverride = NetworkReachability.NotReachable;
            var ads = new FakeAppOpen(1);
            var (took, _) = RunSplash(game, ads);
            Assert.True(took < 0.5, "offline waited " + took);
            Assert.Equal(0, ads.Polls);
        }
    }

    // ---- the screen machine ----

    [Theory]
    [InlineData(MenuScreen.Home, MenuScreen.Quit)]
    [InlineData(MenuScreen.Garage, MenuScreen.Home)]
    [InlineData(MenuScreen.Store, MenuScreen.Home)]
    [InlineData(MenuScreen.DailyReward, MenuScreen.Home)]
    [InlineData(MenuScreen.Feedback, MenuScreen.Home)]
    [InlineData(MenuScreen.Profile, MenuScreen.Home)]
    [InlineData(MenuScreen.DailyChallenges, MenuScreen.Home)]
    [InlineData(MenuScreen.Settings, MenuScreen.Home)]
    [InlineData(MenuScreen.ModeSelection, MenuScreen.Garage)]
    [InlineData(MenuScreen.EnvSelection, MenuScreen.ModeSelection)]
    [InlineData(MenuScreen.ChallengeLevels, MenuScreen.ModeSelection)]
    [InlineData(MenuScreen.RacingLevels, MenuScreen.ModeSelection)]
    [InlineData(MenuScreen.WorldTour, MenuScreen.ModeSelection)]
    [InlineData(MenuScreen.Quit, MenuScreen.None)]
    [InlineData(MenuScreen.Loading, MenuScreen.None)]
    public void The_back_button_table(MenuScreen shown, MenuScreen to) => Assert.Equal(to, HR_MainMenuHandler.BackTarget(shown).to);

    /// <summary>
    /// The garage request wins when both are set. The flags are passed by reference and both come
    /// back false, including the one that lost.
    /// </summary>
    [Theory]
    [InlineData(false, false, MenuScreen.Home, false, false)]
    [InlineData(true, false, MenuScreen.Garage, false, false)]
    [InlineData(false, true, MenuScreen.ModeSelection, false, false)]
    [InlineData(true, true, MenuScreen.Garage, false, false)] // both consumed: no stale request opens a later visit
    public void The_start_requests_pick_the_first_screen_and_are_cleared(bool garage, bool modes, MenuScreen first, bool garageAfter, bool modesAfter)
    {
        Assert.Equal(first, HR_MainMenuHandler.StartScreen(ref garage, ref modes));
        Assert.Equal((garageAfter, modesAfter), (garage, modes));
    }

    /// <summary>
    /// Loads the real main menu and runs one frame, so the menu has already consumed its static
    /// start flags when this returns. Set those before the call. The caller owns the host and must
    /// dispose it.
    /// </summary>
    private static Ride.RideHost MenuHost()
    {
        var ride = new Ride.RideHost();
        ride.Host.LoadScene(SceneSetup.GameScenes.MainMenu);
        ride.Step();
        return ride;
    }

    [Fact]
    public void The_menu_opens_on_the_requested_screen_runs_the_garage_callback_once_and_walks_back_with_escape()
    {
        HR_MainMenuHandler.isGarageMenuOnStart = true;
        int callbacks = 0;
        // The action clears its own static field when it runs, so it is not left behind for a
        // later menu visit; the counter shows that this visit ran it once.
        HR_MainMenuHandler.actionOnStartGarage = () => { callbacks++; HR_MainMenuHandler.actionOnStartGarage = null; };
        using var ride = MenuHost();
        var menu = HR_MainMenuHandler.Instance!;
        Assert.Equal(MenuScreen.Garage, menu.Current);
        Assert.Equal(1, callbacks);
        Assert.False(HR_MainMenuHandler.isGarageMenuOnStart);
        Assert.True(menu.garageMenu!.ActiveSelf);
        Assert.False(menu.mainMenu!.ActiveSelf);

        // Each tap is followed by two frames before the screen is read. The walk goes Garage,
        // Home, Quit, and the third Escape changes nothing because the back target of Quit is
        // None.
        var keys = ride.Host.UiInput();
        keys.Tap(Key.Escape);
        ride.Step(2);
        Assert.Equal(MenuScreen.Home, menu.Current);
        keys.Tap(Key.Escape);
        ride.Step(2);
        Assert.Equal(MenuScreen.Quit, menu.Current);
        keys.Tap(Key.Escape);
        ride.Step(2);
        Assert.Equal(MenuScreen.Quit, menu.Current);
    }

    [Fact]
    public void The_daily_challenge_return_always_clears_the_flag_and_restores_the_endless_defaults()
    {
        // All the values differ from the endless defaults, so each equality below can hold only if
        // opening the menu reset that value.
        DailyChallenges.DailyChallengeActive = true;
        GameState.GameMode = GameMode.TimeTrialMode;
        GameState.CurrentEnvironment = Env.Snow;
        GameState.TrafficMode = Traffic.TwoWay;
        using var ride = MenuHost();
        Assert.False(DailyChallenges.DailyChallengeActive);
        Assert.Equal((GameMode.EndlessMode, Env.Highway, Traffic.OneWay), (GameState.GameMode, GameState.CurrentEnvironment, GameState.TrafficMode));
    }

    [Fact]
    public void The_upgrade_flow_diverts_mode_selection_to_the_challenge_levels()
    {
        // Only the pair of mode selection and an active upgrade flow is diverted. The same screen
        // without the flow, and another screen with it, pass through unchanged.
        Assert.Equal(MenuScreen.ChallengeLevels, HR_MainMenuHandler.Redirect(MenuScreen.ModeSelection, true));
        Assert.Equal(MenuScreen.ModeSelection, HR_MainMenuHandler.Redirect(MenuScreen.ModeSelection, false));
        Assert.Equal(MenuScreen.Garage, HR_MainMenuHandler.Redirect(MenuScreen.Garage, true));
        Assert.Equal(-1, HR_MainMenuHandler.UpgradeBikeFor(10));
        Assert.Equal(7, HR_MainMenuHandler.UpgradeBikeFor(28));
    }

    [Fact]
    public void Tab_and_arrows_move_the_focus_over_the_home_buttons_and_enter_presses()
    {
        // Down and Tab both move forward through the buttons and Up moves back, so the focus goes
        // Play, Garage, Daily Challenges, Garage. Enter then presses the focused button, which the
        // change of screen confirms.
        using var ride = MenuHost();
        var menu = HR_MainMenuHandler.Instance!;
        ride.Host.Advance(1f);
        var nav = menu.navigator!;
        Assert.Equal("Play Button", nav.Focused?.GameObject.Name);
        var keys = ride.Host.UiInput();
        keys.Tap(Key.Down);
        ride.Step(2);
        Assert.Equal("Garage Button", nav.Focused?.GameObject.Name);
        keys.Tap(Key.Tab);
        ride.Step(2);
        Assert.Equal("Daily Challenges Button", nav.Focused?.GameObject.Name);
        keys.Tap(Key.Up);
        ride.Step(2);
        Assert.Equal("Garage Button", nav.Focused?.GameObject.Name);
        keys.Tap(Key.Enter);
        ride.Step(2);
        Assert.Equal(MenuScreen.Garage, menu.Current);
    }

    // ---- the run launch ----

    [Theory]
    [InlineData(GameMode.EndlessMode, Env.Snow, Traffic.TwoWay, 1, 2)]
    [InlineData(GameMode.TimeTrialMode, Env.Desert, Traffic.OneWay, 1, 4)]
    [InlineData(GameMode.ChallengeMode, Env.Highway, Traffic.OneWay, 7, 3)]
    [InlineData(GameMode.RacingMode, Env.Highway, Traffic.OneWay, 4, 5)]
    [InlineData(GameMode.IslandMode, Env.Highway, Traffic.OneWay, 2, 5)]
    [InlineData(GameMode.WorldTourMode, Env.Highway, Traffic.OneWay, 1, 6)]
    public void The_run_launch_chooses_the_scene_and_sets_the_run(GameMode mode, Env env, Traffic traffic, int level, int scene)
    {
        using var game = new GameTestHost();
        // Starts from Highway and OneWay, so the Snow and TwoWay of the endless row can only come
        // from PrepareRun.
        GameState.CurrentEnvironment = Env.Highway;
        GameState.TrafficMode = Traffic.OneWay;
        // In the two open-road modes the rows tie the scene to the environment: Snow gives 2 and
        // Desert gives 4. Racing and island share scene 5, so the mode and the level fields
        // checked below are what tell those runs apart.
        Assert.Equal(scene, HR_MainMenuHandler.PrepareRun(mode, env, traffic, level));
        Assert.Equal(mode, GameState.GameMode);
        // Endless and time trial take environment and traffic from the arguments; in the other
        // modes both are expected at their starting values.
        bool highway = mode is GameMode.EndlessMode or GameMode.TimeTrialMode;
        Assert.Equal(highway ? env : Env.Highway, GameState.CurrentEnvironment);
        Assert.Equal(highway ? traffic : Traffic.OneWay, GameState.TrafficMode);
        // Racing and island keep their level in separate fields, so each is checked only for its
        // own mode.
        if (mode == GameMode.RacingMode) Assert.Equal(level, GameState.CurrentRacingLevel);
        if (mode == GameMode.IslandMode) Assert.Equal(level, GameState.CurrentIslandLevel);
    }

    // ---- the loading screen ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the mode selection's Next already showed one in this visit: none here
    public void The_loading_screen_shows_its_interstitial_frees_memory_waits_while_paused_and_loads(bool modeAdShown)
    {
        using var ride = MenuHost();
        // Set once the menu is open, because the flag describes an ad shown during the current
        // visit.
        MainMenuAdsController.isModeAdShowed = modeAdShown;
        var steps = new List<(string step, double at)>();
        // Unscaled time keeps running at a time scale of 0, so the stamps stay usable while the
        // game is held.
        LoadingScreenManager.StepReached += s => steps.Add((s, Time.Unscaled));
        var menu = HR_MainMenuHandler.Instance!;
        // A non-zero count makes the reset visible: entering the loading screen must bring it to 0
        // within one frame.
        MainMenuAdsController.backButtonClicksCounter = 4;
        menu.SelectModeScene(2);
        Assert.Equal(MenuScreen.Loading, menu.Current);
        Assert.Equal(2, LoadingScreenManager.Instance.buildIndex);
        ride.Step();
        Assert.Equal(0, MainMenuAdsController.backButtonClicksCounter);
        double start = Time.Unscaled;
        Time.TimeScale = 0f; // an ad holds the game
        // The time scale is already 0 here, yet the screen must pass its earlier steps and arrive
        // at the pause wait. Its delay before the unload therefore cannot depend on scaled time.
        Assert.True(ride.RunUntil(() => steps.Exists(s => s.step == "paused-wait"), 300));
        // One more held second must not start the load; only restoring the time scale lets it go
        // on.
        ride.Host.Advance(1f);
        Assert.DoesNotContain(steps, s => s.step == "load");
        Time.TimeScale = 1f;
        Assert.True(ride.RunUntil(() => ride.Host.Engine.SceneSystem.ActiveScene.BuildIndex == 2, 300));
        var order = steps.ConvertAll(s => s.step);
        var expected = new List<string> { "interstitial", "unload", "paused-wait", "load" };
        // An ad already shown in this visit removes just the interstitial step. The order of the
        // others stays the same.
        if (modeAdShown) expected.RemoveAt(0);
        Assert.Equal(expected, order);
        // The unload comes about two seconds after the start, with or without the interstitial.
        Assert.InRange(steps.Find(s => s.step == "unload").at - start, 2.0, 2.3);
        Assert.True(GameState.GameStarted);
    }

    // ---- level-end ad rules ----

    private sealed class AdRecorder : IScreenAds
    {
        /// <summary>
        /// The loaded checks always answer true, so a count of zero means that the rule chose not
        /// to show an ad, not that none was ready. Hides is counted but not asserted.
        /// </summary>
        public int Small, Large, Inter, Hides;
        public void ShowSmallBanner() => Small++;
        public void ShowLargeBanner() => Large++;
        public void HideBanners() => Hides++;
        public void ShowInterstitial(float afterAdTimeScale) => Inter++;
        public void LoadInterstitial() { }
        public bool IsInterstitialLoaded() => true;
        public void LoadRewarded() { }
        public bool IsRewardedLoaded() => true;
        public void ShowRewarded(Action? reward, Action? noAd) => reward?.Invoke();
    }

    [Fact]
    public void The_endless_pace_keeps_the_distance_until_it_reaches_the_threshold()
    {
        using var game = new GameTestHost();
        // 2.4 stays below 5 and is kept. Adding 3.0 gives 5.4, which passes the threshold and sets
        // the stored distance back to 0; 3.0 alone would not have been enough.
        Assert.False(EndlessModeAdsController.Pace(2.4, 5));
        Assert.True(EndlessModeAdsController.Pace(3.0, 5));
        Assert.Equal(0, EndlessModeAdsController.currentDistanceADs);
        Assert.True(EndlessModeAdsController.Pace(0.1, 0)); // a missing threshold: every game over
    }

    [Theory]
    [InlineData(GameMode.EndlessMode, 1, 1)]   // threshold 0 (no remote value): the interstitial each time
    [InlineData(GameMode.ChallengeMode, 1, 1)]
    [InlineData(GameMode.RacingMode, 1, 1)]
    [InlineData(GameMode.TimeTrialMode, 1, 0)] // the time trial: its banner, no level-end interstitial
    public void One_level_end_rule_per_run_even_when_the_end_is_raised_twice(GameMode mode, int large, int inter)
    {
        using var game = new GameTestHost();
        var ads = new AdRecorder();
        // The recorder must be current before the rule component is added, because the rule asks
        // for its small banner within the first two frames.
        ScreenAds.Current = ads;
        ModeAdsController? rule = null;
        // AddTo picks the controller type from the mode, and the casts in the switch below rely on
        // that choice.
        game.Load(_ => rule = ModeAds.AddTo(new GameObject("Mode Ads"), mode));
        game.Step(2);
        Assert.Equal(1, ads.Small);
        // Both ends are raised with no frame between them. The challenge case raises a win and
        // then a fail, so two different handlers have to share the one rule run.
        for (int i = 0; i < 2; i++)
        {
            switch (mode)
            {
                case GameMode.EndlessMode: ((EndlessModeAdsController)rule!).EndlessModeController_OnEndlessModeGameOver(null!); break;
                case GameMode.ChallengeMode:
                    if (i == 0) ((ChallengeModeAdsController)rule!).ChallengeModeGameplayHandler_OnLevelWin(null!);
                    else ((ChallengeModeAdsController)rule!).ChallengeModeGameplayHandler_OnLevelFail(null!);
                    break;
                case GameMode.RacingMode: ((RacingModeAdsController)rule!).RacingModeGameplayHandler_OnLevelFinished(); break;
                case GameMode.TimeTrialMode: ((TimeTrialModeAdsController)rule!).TimeTrialModeController_OnTimeTrialModeModeGameOver(null!, 0, true); break;
            }
        }
        // the results animation never signals here: the rule runs about 10 s later (+1 s outside endless)
        game.Host.Advance(12f);
        // Twelve seconds cover the longest delay, 10 + 1. Each count would be doubled if the
        // second raise had started a rule of its own.
        Assert.Equal((large, inter), (ads.Large, ads.Inter));
        Assert.Equal(1, rule!.RulesRun);
    }

    [Fact]
    public void Back_presses_earn_an_interstitial_past_the_tolerated_count()
    {
        using var game = new GameTestHost();
        var earned = new List<bool>();
        // With a tolerance of 3 the first three presses pass and the fourth earns the ad and
        // restarts the count, so the next one comes at the eighth press.
        for (int i = 0; i < 8; i++) earned.Add(MainMenuAdsController.BackPressEarnsAd(3));
        Assert.Equal(new[] { false, false, false, true, false, false, false, true }, earned);
        // From a count of zero, a tolerance of 0 makes the very first press earn an ad.
        MainMenuAdsController.backButtonClicksCounter = 0;
        Assert.True(MainMenuAdsController.BackPressEarnsAd(0));
    }
}
