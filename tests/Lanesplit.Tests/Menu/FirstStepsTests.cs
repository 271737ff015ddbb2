/*
 * Runs the home menu's guided parts on a simulated game: code hooks and stored values are set
 * first, a scene is loaded, then time is advanced and buttons pressed as a player would. RunChain
 * builds the session chain alone in a bare scene and clicks through its panels, while LoadMenu
 * builds the whole menu with the chain's switches off, because the tutorial does not start until
 * the chain has ended. Much of the state is static or stored (session and visit counters, remote
 * switches, the link opener), so tests set what a load reads before that load and open a new
 * GameTestHost each.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu;
using Lanesplit.Online;
using Lanesplit.Tests.Core;
using ClosingAd = Lanesplit.Menu.NewUser_FirstSession.ClosingAd;

namespace Lanesplit.Tests.Menu;

/// <summary>The session chain, the menu tutorial, the settings screen, the social links and the feedback form.</summary>
public sealed class FirstStepsTests
{
    // ---- session chain ----

    private sealed class ChainRun
    {
        /// <summary>
        /// Filled in while the scene loads, so it must not be read before game.Load has returned.
        /// </summary>
        public NewUser_FirstSession Chain = null!;
        /// <summary>
        /// Stays null until the chain reports its end, and RunChain uses that as its stop signal.
        /// </summary>
        public ClosingAd? Ended;
    }

    /// <summary>Builds the chain alone for a session, switches on the given remote keys, and presses
    /// each panel's continue button (or the challenge shortcut) as it shows.</summary>
    private static ChainRun RunChain(GameTestHost game, int session, string[] remoteOn, bool leaderboardReady = true, bool takeChallenge = false, Action? alsoBuild = null)
    {
        GameState.Session_GAME = session;
        var on = new HashSet<string>(remoteOn);
        // Keys that were not listed read as off.
        NewUser_FirstSession.RemoteBool = on.Contains;
        NewUser_FirstSession.RemoteLong = _ => 0;
        var run = new ChainRun();
        // Subscribed before the load, so an end raised early in the chain's life is not missed.
        NewUser_FirstSession.Ended += kind => run.Ended = kind;
        game.Load(_ =>
        {
            var lb = LeaderboardManager.EnsureCreated();
            lb.isQueryFinished = leaderboardReady;
            // Gives the scene a menu canvas that takes clicks, so the tests can check that the
            // raycasters the chain holds are enabled again afterwards.
            new GameObject("Menu Canvas").AddComponent<GraphicRaycaster>();
            // Extra objects go in before the chain is built, so they are there by the time it
            // looks for them.
            alsoBuild?.Invoke();
            run.Chain = OnboardingScreens.BuildChain(null);
        });
        var c = run.Chain;
        // The limit of 20 panels keeps a chain that never ends from hanging the test run.
        for (int guard = 0; guard < 20 && run.Ended is null; guard++)
        {
            game.RunUntil(() => run.Ended is not null || Showing(c) is not null, 60 * 8);
            var p = Showing(c);
            // Nothing to press means the chain has ended or the wait ran out. The callers' checks
            // on Ended and on the panels tell the two apart.
            if (p is null) break;
            if (takeChallenge && ReferenceEquals(p, c.dailyChallenge)) c.gotoChallengeBtn!.Press();
            else p.continueBtn!.Press();
            game.Step(2);
        }
        // The last press only starts the closing, so the end is waited for once more.
        game.RunUntil(() => run.Ended is not null, 60 * 8);
        return run;
    }

    /// <summary>
    /// A panel counts as showing once it is visible and its continue button accepts a press, so one
    /// whose button is still disabled is waited for instead of pressed too soon.
    /// </summary>
    private static NewUser_FirstSession._Panel? Showing(NewUser_FirstSession c)
    {
        foreach (var p in new[] { c.firstPanel, c.dailyReward, c.dailyGoal, c.dailyChallenge, c.leaderBoard })
            if (p.panel!.ActiveInHierarchy && p.continueBtn!.IsInteractable()) return p;
        return null;
    }

    /// <summary>
    /// Each key switches one panel for one kind of session, _NewUser for the first and _ReSession
    /// for later ones. With all of them on, what is shown depends on the session and on what is
    /// ready.
    /// </summary>
    private static readonly string[] All =
    {
        "FreeRewBike_NewUser", "LeaderboardPanel_NewUser", "DailyRewPanel_ReSession", "DailyGoalPanel_ReSession",
        "DailyChallPanel_ReSession", "LeaderboardPanel_ReSession",
    };

    /// <summary>
    /// Traced example: session 2 with a reward, goal rows and a challenge ready shows DailyReward
    /// and then DailyGoal. The goals end the chain there, so neither the challenge nor the
    /// leaderboard follows.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, true, false, "FirstPanel,LeaderBoard")]
    [InlineData(1, false, false, true, false, "FirstPanel")]                         // the leaderboard's query never finished
    [InlineData(2, true, false, true, false, "DailyReward,DailyChallenge,LeaderBoard")]
    [InlineData(2, true, true, true, false, "DailyReward,DailyGoal")]                // goals lead straight to the end
    [InlineData(2, false, false, false, false, "LeaderBoard")]                       // nothing ready but the leaderboard
    [InlineData(2, true, false, true, true, "DailyReward,DailyChallenge")]           // the challenge shortcut ends the chain
    public void The_chain_shows_its_panels_in_order_for_each_session(int session, bool rewardReady, bool goalRows, bool challenge, bool takeChallenge, string expected)
    {
        using var game = new GameTestHost();
        int granted = 0;
        NewUser_FirstSession.DailyRewardState = () => (rewardReady, "DAY 2");
        NewUser_FirstSession.GiveDailyReward = () => granted++;
        // The chain gets this same list object through ClaimableGoalRows. It is empty now and
        // filled by Rows while the scene loads.
        var holder = new List<RectTransform>();
        NewUser_FirstSession.ClaimableGoalRows = () => Task.FromResult(holder);
        NewUser_FirstSession.IsDailyChallengeAvailable = () => Task.FromResult(challenge);
        Transform? originalParent = null;
        void Rows()
        {
            if (!goalRows) return;
            var parent = UiFactory.Rect(UiFactory.Canvas("Goals").Transform, "Goal List", Vector2.Zero);
            holder.Add(UiFactory.Rect(parent.Transform, "Row", Vector2.Zero));
            // Remembered before the chain can move the row, for the check that it is handed back.
            originalParent = parent.Transform;
        }
        // The leaderboard is ready just in the cases that expect it as the last panel, so the
        // expected text also drives the set-up.
        var run = RunChain(game, session, All, leaderboardReady: expected.EndsWith("LeaderBoard", StringComparison.Ordinal), takeChallenge: takeChallenge, alsoBuild: Rows);
        Assert.Equal(expected, string.Join(",", run.Chain.shownPanels));
        Assert.False(run.Chain.GameObject.ActiveSelf);
        // The menu must take clicks again once the chain is over.
        Assert.All(run.Chain.canvasRaycaster, r => Assert.True(r.Enabled));
        // The reward is granted once, in session 2 when it is ready. Session 1 grants nothing even
        // with a reward ready, because it does not show that panel.
        Assert.Equal(rewardReady && session == 2 ? 1 : 0, granted);
        // The goal panel borrows the real rows from their list, so they must be back under their
        // own parent at the end.
        if (goalRows) Assert.Same(originalParent, holder[0].Transform.Parent);
    }

    [Fact]
    public void Switched_off_panels_are_skipped_and_a_failing_step_ends_the_chain_and_gives_the_menu_back()
    {
        // Each half has its own host, so the second chain starts from fresh state and does not
        // count as a repeat within one process.
        using (var game = new GameTestHost())
        {
            var run = RunChain(game, 2, Array.Empty<string>());
            Assert.Empty(run.Chain.shownPanels);
            Assert.Equal(ClosingAd.None, run.Ended);
        }
        using (var game = new GameTestHost())
        {
            // Thrown from the hook itself, before the chain gets any reward state to work with.
            NewUser_FirstSession.DailyRewardState = () => throw new InvalidOperationException("reward store broken");
            var run = RunChain(game, 2, All);
            // A failure must still raise Ended, or whatever waits for the chain would wait for
            // good.
            Assert.NotNull(run.Ended);
            Assert.False(run.Chain.GameObject.ActiveSelf);
            // Assert.All passes on an empty list, so this makes the next check mean something.
            Assert.NotEmpty(run.Chain.canvasRaycaster);
            Assert.All(run.Chain.canvasRaycaster, r => Assert.True(r.Enabled));
            Assert.True(game.Logs.Contains("reward store broken"));
        }
    }

    [Fact]
    public void The_chain_runs_once_per_process_and_not_for_session_0()
    {
        using var game = new GameTestHost();
        // With just the welcome key on, session 1 shows a single panel.
        var first = RunChain(game, 1, new[] { "FreeRewBike_NewUser" });
        Assert.Equal("FirstPanel", string.Join(",", first.Chain.shownPanels));
        NewUser_FirstSession? again = null;
        // A second build under the same host stands for coming back to the menu in one process. It
        // must switch itself off without showing anything.
        game.Load(_ => again = OnboardingScreens.BuildChain(null));
        game.Step(10);
        Assert.Empty(again!.shownPanels);
        Assert.False(again.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The first value is how many panels were shown. With two shown, the interstitial wanted but
    /// not loaded and backfill on, the answer is AppOpen even though the app-open ad is not loaded
    /// either: the backfill is chosen without asking. A static ad that is wanted but missing gives
    /// None, with no fallback to the others.
    /// </summary>
    [Theory]
    [InlineData(1, true, true, true, true, true, true, ClosingAd.None)]             // one panel: no ad
    [InlineData(2, true, true, true, true, false, true, ClosingAd.None)]            // static wanted, none loaded
    [InlineData(2, true, false, false, false, true, false, ClosingAd.InterStaticAd)]
    [InlineData(2, false, true, false, true, false, false, ClosingAd.AppOpen)]      // interstitial not loaded: backfill
    [InlineData(2, false, true, false, false, false, false, ClosingAd.None)]
    [InlineData(3, false, false, true, true, false, false, ClosingAd.InterAd)]      // app-open not loaded: backfill
    [InlineData(3, false, false, false, true, true, true, ClosingAd.None)]
    public void The_closing_ad_follows_the_session_switches(int seen, bool s, bool i, bool a, bool backfill, bool staticLoaded, bool loaded, ClosingAd expected)
        => Assert.Equal(expected, NewUser_FirstSession.Decide(seen, s, i, a, backfill, () => staticLoaded, () => loaded, () => loaded));

    [Fact]
    public void The_game_session_is_counted_once_per_process_at_start_up()
    {
        using var game = new GameTestHost();
        // Written under the raw key to show that it is the stored counter that is raised: 4
        // becomes 5, and the second call adds nothing.
        Prefs.SetInt("Session_GAME", 4);
        SessionHandler.CountGameSession();
        SessionHandler.CountGameSession();
        Assert.Equal(5, GameState.Session_GAME);
    }

    // ---- tutorial ----

    /// <summary>The whole menu scene, its session chain switched off.</summary>
    private static HR_MainMenuHandler LoadMenu(GameTestHost game)
    {
        // With the remote switches off the chain shows no panel and ends by itself, so no test has
        // to click through it.
        NewUser_FirstSession.RemoteBool = _ => false;
        game.Load(MainMenuScene.Build);
        game.Step(3);
        // the chain waits for the opening overlay, and the tutorial waits for the chain
        Assert.True(game.RunUntil(() => !NewUser_FirstSession.IsRunning, 60 * 5));
        return HR_MainMenuHandler.Instance!;
    }

    /// <summary>
    /// The steps do not follow the order of the visits: visit 6 offers step 4, while visit 9 offers
    /// step 2. The value -1 means the visit has no step.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(4, 0, 1)]
    [InlineData(4, 2, -1)]   // a login reward already claimed
    [InlineData(5, 0, -1)]
    [InlineData(6, 0, 4)]
    [InlineData(7, 0, 5)]
    [InlineData(9, 0, 2)]
    [InlineData(11, 0, 3)]
    [InlineData(12, 0, -1)]
    public void Each_main_menu_visit_offers_its_step(int visit, int lastReward, int step)
        => Assert.Equal(step, OnBoardMainMenu.MainMenuStep(visit, lastReward));

    [Fact]
    public void A_step_shows_once_lifts_its_control_and_its_key_is_written_when_it_shows()
    {
        using var game = new GameTestHost();
        // The load itself counts the visit, so the stored value is one less than the visit under
        // test.
        GameState.Session_MainMenu = 2;   // this load is the third visit: step 0 (PLAY)
        var menu = LoadMenu(game);
        var tutorial = EngineObject.FindFirstOfType<OnBoardMainMenu>()!;
        var play = menu.mainMenu!.Transform.FindDeep("Play Button")!;
        // Showing a step moves its control to another parent above the dim, so the home parent is
        // noted first.
        var slot = play.Parent;
        Assert.Equal(0, Prefs.GetInt("OnBoardMM0", 0));
        // The step appears about a second after the home screen, and 1.2 seconds gets past that.
        game.Host.Advance(1.2f);
        Assert.True(tutorial.IsOnBoardShoiwing());
        // Already written although nothing has been pressed yet, so a player who quits at this
        // point does not get the step again.
        Assert.Equal(1, Prefs.GetInt("OnBoardMM0", 0));
        Assert.NotSame(slot, play.Parent);
        // Pressing the lifted button both does its own job and ends the step, which returns it to
        // its slot.
        Assert.True(play.GameObject.GetComponent<Button>()!.Press());
        Assert.False(tutorial.IsOnBoardShoiwing());
        Assert.Same(slot, play.Parent);

        // back home in the same visit: the step does not come again
        menu.EnableMenu(menu.settingsPanel);
        menu.EnableMenu(menu.mainMenu);
        game.Host.Advance(1.5f);
        Assert.False(tutorial.IsOnBoardShoiwing());
    }

    [Fact]
    public void A_lifted_control_whose_hint_went_on_its_own_goes_back_to_its_slot_at_the_next_screen()
    {
        using var game = new GameTestHost();
        GameState.Session_MainMenu = 2;
        var menu = LoadMenu(game);
        var tutorial = EngineObject.FindFirstOfType<OnBoardMainMenu>()!;
        var play = menu.mainMenu!.Transform.FindDeep("Play Button")!;
        var slot = play.Parent;
        game.Host.Advance(1.2f);
        Assert.NotSame(slot, play.Parent);
        tutorial.HideOnlyUIOFAllOnBoard();   // the hint art goes, the control stays lifted
        // The screen change does the putting back. Without it PLAY would stay above the dim and be
        // missing from the home screen.
        menu.EnableMenu(menu.settingsPanel);
        Assert.Same(slot, play.Parent);
        menu.EnableMenu(menu.mainMenu);
        game.Host.Advance(0.5f);
        Assert.True(play.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_step_still_waiting_when_the_screen_changes_is_dropped_and_comes_back()
    {
        using var game = new GameTestHost();
        GameState.Session_MainMenu = 5;   // the sixth visit: step 4 (PROFILE)
        var menu = LoadMenu(game);
        var tutorial = EngineObject.FindFirstOfType<OnBoardMainMenu>()!;
        // Short of the one-second delay, so the step is still pending when the screen changes.
        game.Host.Advance(0.4f);
        menu.EnableMenu(menu.settingsPanel);
        // Runs well past the moment the step would have shown, to prove that it was dropped and
        // not merely late.
        game.Host.Advance(1.5f);
        Assert.False(tutorial.IsOnBoardShoiwing());
        // An unwritten key is what lets the step be offered again on the return home.
        Assert.Equal(0, Prefs.GetInt("OnBoardMM4", 0));
        var profile = menu.mainMenu!.Transform.FindDeep("Profile Button")!;
        // The button is hidden along with its screen, so the dropped step has not left it lifted
        // over the settings.
        Assert.True(profile.GameObject.ActiveInHierarchy is false);

        menu.EnableMenu(menu.mainMenu);
        game.Host.Advance(1.2f);
        Assert.True(tutorial.IsOnBoardShoiwing());
        Assert.Equal(1, Prefs.GetInt("OnBoardMM4", 0));
        // leaving while it shows puts the control back on its screen
        menu.EnableMenu(menu.settingsPanel);
        Assert.False(tutorial.IsOnBoardShoiwing());
        Assert.Equal("Profile Slot", profile.Parent!.GameObject.Name);
    }

    [Fact]
    public void A_guided_upgrade_takes_the_garage_next_button_and_a_screen_change_gives_it_back()
    {
        using var game = new GameTestHost();
        var menu = LoadMenu(game);
        var tutorial = EngineObject.FindFirstOfType<OnBoardMainMenu>()!;
        var next = tutorial.garageNextButton!;
        // The flow swaps the button's whole click event, so the check is that the very same object
        // comes back.
        var own = next.OnClick;
        int ran = 0;
        OnBoardMainMenu.isOnBoardStopForGarage = true;
        tutorial.BikeUpgrade(() => ran++);
        Assert.NotSame(own, next.OnClick);
        next.Press();
        Assert.Equal(1, ran);
        // The garage stop flag falls by itself, within 5.2 seconds of the flow's start.
        game.Host.Advance(5.2f);
        Assert.False(OnBoardMainMenu.isOnBoardStopForGarage);
        menu.EnableMenu(menu.mainMenu);
        Assert.Same(own, next.OnClick);
        // a second flow still runs its own action
        tutorial.BikeUpgrade(() => ran += 10);
        // The total 11 is 1 + 10: had the first action still been attached, it would be 12.
        next.Press();
        Assert.Equal(11, ran);
    }

    /// <summary>
    /// IsOnBoardShoiwing is true for whichever step is up, so the step's own art is checked as
    /// well.
    /// </summary>
    private static bool StepShows(OnBoardMainMenu tutorial, int step)
        => tutorial.IsOnBoardShoiwing() && tutorial.onBoardData[step].targetOnBoardUI!.ActiveSelf;

    [Fact]
    public void A_guided_unlock_points_at_the_lock_then_the_unlock_shot_brings_the_next_button_step()
    {
        using var game = new GameTestHost();
        // Enough coins and keys that the unlock cannot be refused for want of either.
        GameState.GoldCoins = 5000;
        GameState.Keys = 10;
        var menu = LoadMenu(game);
        var tutorial = EngineObject.FindFirstOfType<OnBoardMainMenu>()!;
        var popups = Lanesplit.Garage.Popups.PopUpBikeUpgrade.Instance!;
        // The arguments are the challenge level and the bike: both come back in the last check,
        // where RIDE starts level 4 on bike 1.
        popups.BikeUnlockPopUp(4, 1);
        game.Host.Advance(0.5f);
        game.Host.PressButton("Bike Unlock Popup/Window/Garage Button");
        // Step 8 is the one that points at the lock. It is waited for because the popup has to
        // close and the garage has to open first.
        Assert.True(game.RunUntil(() => StepShows(tutorial, 8), 60 * 3));
        Assert.Equal(MenuScreen.Garage, menu.Current);

        // Both lock groups are lifted over the dim; the keys (not the control that ends the step) unlock it.
        var controls = tutorial.onBoardData[8].target!;
        var panel = tutorial.onBoardData[8].targetTempParent!;
        Assert.Equal(("Unlock Controls", "Bike Panel"), (controls.GameObject.Name, panel.GameObject.Name));
        Assert.NotSame(panel, controls.Parent);
        game.Host.PressButton("Unlock Group 2/Keys");
        Assert.True(GameState.IsBikeUnlocked(1));
        Assert.True(game.RunUntil(() => StepShows(tutorial, 10), 60 * 15), "the unlock shot's end brings step 10");
        // The camera's end action must be cleared after use, or a later camera shot would run it
        // again.
        Assert.Null(Lanesplit.Menu.GarageCamera._styleCamEndAction);
        Assert.False(tutorial.onBoardData[8].targetOnBoardUI!.ActiveSelf);
        Assert.Same(panel, controls.Parent);

        game.Host.Advance(1.2f);   // the menu fades back in
        // RIDE hands over to the level the popup was about.
        game.Host.PressButton("Next Button");
        Assert.False(tutorial.IsOnBoardShoiwing());
        Assert.Equal((Lanesplit.Ride.HR_GamePlayHandler.GameMode.ChallengeMode, 4, 1), (GameState.GameMode, GameState.CurrentChallengeLevel, GameState.CurrentCar));
    }

    [Fact]
    public void A_guided_upgrade_points_at_the_full_upgrade_then_at_the_next_button()
    {
        using var game = new GameTestHost();
        GameState.GoldCoins = 5000;
        LoadMenu(game);
        var tutorial = EngineObject.FindFirstOfType<OnBoardMainMenu>()!;
        var popups = Lanesplit.Garage.Popups.PopUpBikeUpgrade.Instance!;
        popups.BikeUpgradePopUp(3);
        game.Host.Advance(0.5f);
        game.Host.PressButton("Bike Upgrade Popup/Window/Garage Button");
        // Step 7 points at the full upgrade, and buying it brings step 9 for the next button.
        Assert.True(game.RunUntil(() => StepShows(tutorial, 7), 60 * 3));
        game.Host.PressButton("Full Upgrade Coins");
        Assert.True(game.RunUntil(() => StepShows(tutorial, 9), 60 * 2));
        Assert.Equal(1, Prefs.GetInt("OnBoardMM9", 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_guided_flow_left_by_the_garage_back_button_lets_the_home_buttons_slide_in_again(bool upgrade)
    {
        using var game = new GameTestHost();
        GameState.GoldCoins = 5000;
        GameState.Keys = 10;
        // Its step was shown on an earlier flow, so nothing but the flow's end can let the slide-ins go.
        Prefs.SetInt(OnBoardMainMenu.StepKey(upgrade ? 7 : 8), 1);
        var menu = LoadMenu(game);
        var popups = Lanesplit.Garage.Popups.PopUpBikeUpgrade.Instance!;
        if (upgrade) popups.BikeUpgradePopUp(3);
        else popups.BikeUnlockPopUp(4, 1);
        game.Host.Advance(0.5f);
        game.Host.PressButton(upgrade ? "Bike Upgrade Popup/Window/Garage Button" : "Bike Unlock Popup/Window/Garage Button");
        Assert.True(game.RunUntil(() => menu.Current == MenuScreen.Garage, 60 * 2));
        game.Host.Advance(1f);

        game.Host.PressButton("Garage Screen/Bike Panel/Back Button");
        Assert.Equal(MenuScreen.Home, menu.Current);
        var quit = menu.mainMenu!.Transform.FindDeep("Quit Button")!.GameObject.GetComponent<RectTransform>()!;
        var slide = menu.mainMenu.GetComponent<Lanesplit.Menu.Effects.AnimateChilds>()!;
        // Read straight after the back press, when the button still sits at the slide's start. A
        // slide that was held back would leave it there, and the check after 1.5 seconds would
        // fail.
        Assert.Equal(slide.animFrom, quit.AnchoredPosition);
        game.Host.Advance(1.5f);
        Assert.Equal(Vector2.Zero, quit.AnchoredPosition);
    }

    [Fact]
    public void A_step_due_under_a_popup_waits_for_it_and_the_popup_takes_its_clicks()
    {
        using var game = new GameTestHost();
        GameState.Session_MainMenu = 2;   // step 0 is due a second after the home screen shows
        var menu = LoadMenu(game);
        var tutorial = EngineObject.FindFirstOfType<OnBoardMainMenu>()!;
        int ok = 0;
        // Opened before the step is due, so the two compete for the same moment.
        MainMenuInnerPopUp.Instance!.ShowPopUpGeneric("3 Tokens Achived For Bike City Dash", "OK", () => ok++, null);
        game.Host.Advance(1.6f);
        Assert.False(tutorial.IsOnBoardShoiwing());
        game.Host.PressButton("Generic Popup/Panel/Yes Button");
        // Closing the popup both runs its action and releases the waiting step.
        Assert.True(game.RunUntil(() => ok == 1 && tutorial.IsOnBoardShoiwing(), 60 * 3));

        // A popup opened while a step shows lies over the dim and its buttons work.
        MainMenuInnerPopUp.Instance.ShowPopUpGeneric("A message", "OK", () => ok++, null);
        game.Host.Advance(0.5f);
        game.Host.PressButton("Generic Popup/Panel/Yes Button");
        // The second count proves that the click reached the popup's button and not the dim of the
        // step showing beneath it.
        Assert.True(game.RunUntil(() => ok == 2, 60));
        Assert.Equal(MenuScreen.Home, menu.Current);
    }

    // ---- settings ----

    [Fact]
    public void The_audio_switches_persist_and_act_at_once()
    {
        using var game = new GameTestHost();
        var menu = LoadMenu(game);
        var settings = menu.settingsPanel!.GetComponent<MM_Settings>()!;
        menu.EnableMenu(menu.settingsPanel);
        Assert.True(Settings.IsSFXOn);
        var sfx = menu.settingsPanel.Transform.FindDeep("Sound Switch")!.GameObject.GetComponent<Button>()!;
        sfx.Press();
        // The default of -1 makes a key that was never written fail, where 0 would look like a
        // saved "off".
        Assert.Equal(0, Prefs.GetInt(Settings.SfxKey, -1));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(settings.sfx.unSelectedObj!.ActiveSelf);
        sfx.Press();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(settings.sfx.selectedObj!.ActiveSelf);

        // Each switch is pressed once and they end up opposite, because background music starts on
        // and gameplay music starts off.
        menu.settingsPanel.Transform.FindDeep("Music Switch")!.GameObject.GetComponent<Button>()!.Press();
        menu.settingsPanel.Transform.FindDeep("Gameplay Music Switch")!.GameObject.GetComponent<Button>()!.Press();
        Assert.False(Settings.IsBackgroundMusicOn);
        Assert.True(Settings.IsGameplayMusicOn);

        // the next load of the menu shows the stored switches
        menu = LoadMenu(game);
        // The load builds new objects, so the settings component has to be fetched again. The old
        // one belongs to the scene that is gone.
        settings = menu.settingsPanel!.GetComponent<MM_Settings>()!;
        Assert.True(settings.music.unSelectedObj!.ActiveSelf);
        Assert.True(settings.gamePlayMusic.selectedObj!.ActiveSelf);
    }

    [Fact]
    public void The_quality_choice_applies_is_saved_and_marked_and_bad_levels_are_refused()
    {
        using var game = new GameTestHost();
        var menu = LoadMenu(game);
        var settings = menu.settingsPanel!.GetComponent<MM_Settings>()!;
        menu.EnableMenu(menu.settingsPanel);
        // Page 1 holds the quality choice, and its buttons are looked up only after the page is
        // opened.
        settings.SetSettingSelection(1);
        var quality = menu.settingsPanel.GetComponentInChildren<GraphicsQualitySelectionController>()!;
        menu.settingsPanel.Transform.FindDeep("LOW Quality Button")!.GameObject.GetComponent<Button>()!.Press();
        Assert.Equal(0, Quality.Level);
        Assert.Equal(0, Prefs.GetInt(GraphicManager.QualityKey, -1));
        Assert.Equal(quality.selectedColor, quality.lowButton!.Image!.Color);
        Assert.Equal(quality.unSelectedColor, quality.highButton!.Image!.Color);
        // Levels run from 0 to 2, one for each quality button. The values just outside at either
        // end must be logged and leave the current level alone.
        settings.SetGraphicQuaility(3);
        settings.SetGraphicQuaility(-1);
        Assert.Equal(0, Quality.Level);
        Assert.True(game.Logs.Contains("Quality Not Set"));

        // the next menu marks the saved level when the page shows
        menu = LoadMenu(game);
        menu.EnableMenu(menu.settingsPanel);
        menu.settingsPanel!.GetComponent<MM_Settings>()!.SetSettingSelection(1);
        // Fetched from the new scene, to show that the marking comes from the saved level and not
        // from the earlier press.
        quality = menu.settingsPanel.GetComponentInChildren<GraphicsQualitySelectionController>()!;
        Assert.Equal(quality.selectedColor, quality.lowButton!.Image!.Color);
        Assert.Equal(quality.unSelectedColor, quality.mediumButton!.Image!.Color);
        Assert.Equal(0, Quality.Level);
    }


    [Fact]
    public void A_full_screen_ad_keeps_its_input_and_the_welcome_waits_until_it_closed()
    {
        using var game = new GameTestHost();
        // Turns on the welcome panel alone, so it is the one thing waiting behind the ad.
        NewUser_FirstSession.RemoteBool = key => key == "FreeRewBike_NewUser";
        bool closed = false;
        // Opened before the menu loads, so the ad is already on screen when the chain starts and
        // has to outlive the scene change.
        var ad = Lanesplit.Platform.Ads.TestAdScreen.Open(new Lanesplit.Platform.Ads.TestAdView("Test", "App open", "unit", 0f, false, false, () => closed = true));
        game.Load(MainMenuScene.Build);
        game.Host.Advance(4f);
        // The search includes inactive objects because the panel is still hidden, and checks the
        // parent's name too, as a continue button may belong to another panel.
        var welcome = EngineObject.FindAllOfType<Button>(true).Single(b => b.GameObject.Name == "Continue Button" && b.Transform.Parent!.GameObject.Name == "Welcome Panel");
        Assert.False(welcome.GameObject.ActiveInHierarchy);
        // Pressed with the whole menu loaded behind it, which proves that the menu's own input
        // blocking does not reach the ad.
        game.Host.PressButton(Lanesplit.Platform.Ads.TestAdScreen.CloseButtonName);
        Assert.True(closed);
        Assert.False(ad.IsAlive());
        Assert.True(game.RunUntil(() => welcome.GameObject.ActiveInHierarchy, 60));
        game.Host.PressButton("LET'S RIDE");
    }

    /// <summary>
    /// Characters other than letters and digits become underscores and the name is cut at 40
    /// characters: the prefix takes 12, so 28 of the 29 digits in the last case remain.
    /// </summary>
    [Theory]
    [InlineData("0.1.0", "APK_Version_0_1_0")]
    [InlineData("1.2.3-beta+7", "APK_Version_1_2_3_beta_7")]
    [InlineData("12345678901234567890123456789", "APK_Version_1234567890123456789012345678")]
    public void The_version_event_has_a_name_the_back_end_accepts(string version, string name)
        => Assert.Equal(name, Lanesplit.Analytics.MainMenuAnalyticsController.VersionEventName(version));

    [Fact]
    public void The_third_back_press_with_an_interstitial_counts_toward_the_ad_free_offer()
    {
        using var game = new GameTestHost();
        var menu = LoadMenu(game);
        var ads = menu.GetComponent<Lanesplit.Ads.MainMenuAdsController>()!;
        // Both counters are static, so they are zeroed here for the three presses to count from a
        // known start.
        Lanesplit.Menu.MainMenuInnerPopUp.InterAdShowCounter = 0;
        Lanesplit.Ads.MainMenuAdsController.backButtonClicksCounter = 0;
        Lanesplit.Ads.ScreenAds.Current = new LoadedInterstitials();
        try
        {
            // "MainMenuAd_BackPressBtn" is 2: the third press earns the interstitial
            for (int i = 0; i < 3; i++)
            {
                // The store is opened before each press, so there is a screen to go back from
                // every time.
                menu.EnableMenu(menu.storePanel);
                ads.BackButtonPressed();
            }
            Assert.Equal(1, Lanesplit.Menu.MainMenuInnerPopUp.InterAdShowCounter);
        }
        finally { Lanesplit.Ads.ScreenAds.Current = null!; }
    }

    /// <summary>
    /// Says that an interstitial is loaded but does nothing when asked to show it, so the counter
    /// checked in the test moves through the menu's own code.
    /// </summary>
    private sealed class LoadedInterstitials : Lanesplit.Ads.IScreenAds
    {
        public void ShowSmallBanner() { }
        public void ShowLargeBanner() { }
        public void HideBanners() { }
        public void ShowInterstitial(float afterAdTimeScale) { }
        public void LoadInterstitial() { }
        public bool IsInterstitialLoaded() => true;
        public void LoadRewarded() { }
        public bool IsRewardedLoaded() => false;
        /// <summary>
        /// With no rewarded ad available, the caller is told at once and no reward is given.
        /// </summary>
        public void ShowRewarded(Action? reward, Action? noAd) => noAd?.Invoke();
    }

    [Fact]
    public void A_link_that_does_not_open_pays_nothing()
    {
        using var game = new GameTestHost();
        // Set before the load, and returning false stands for a device that could not open the
        // link.
        App.UrlOpener = _ => false;
        var menu = LoadMenu(game);
        menu.EnableMenu(menu.settingsPanel);
        // Page 2 holds the social links.
        menu.settingsPanel!.GetComponent<MM_Settings>()!.SetSettingSelection(2);
        game.Step(2);
        int coins = GameState.GoldCoins;
        menu.settingsPanel.Transform.FindDeep("FOLLOWUS Link")!.GameObject.GetComponent<Button>()!.Press();
        // Longer than the wait before a reward is paid, so a late payment would be caught too.
        game.Host.Advance(2f);
        Assert.Equal(coins, GameState.GoldCoins);
        Assert.Equal(0, Prefs.GetInt("Facebook", 0));
    }

    [Fact]
    public void The_endless_lock_asks_keys_or_an_ad_and_too_few_keys_say_so()
    {
        using var game = new GameTestHost();
        // The price in keys is read from storage, which is where the "10 Keys" in the popup's text
        // comes from.
        Prefs.SetInt("EndlessMode_UnlockKeys", 10);
        GameState.IsEndlessModeUnlocked = false;
        GameState.Keys = 4;
        var menu = LoadMenu(game);
        menu.EnableMenu(menu.modsSelectionMenu);
        game.Step(2);
        game.Host.PressButton("Endless Unlock Button");
        var popups = Lanesplit.Menu.MainMenuInnerPopUp.Instance!;
        Assert.True(popups.popup3Panel!.ActiveSelf);
        Assert.Contains("10 Keys", popups.popup3DiscriptionTxt!.Text, StringComparison.Ordinal);
        popups.popup3KeyBtn!.Press();
        game.Step(2);
        // The popup stays open after the refusal, so the player can still choose the ad or try
        // again.
        Assert.True(popups.popup3Panel.ActiveSelf);
        Assert.False(GameState.IsEndlessModeUnlocked);
        Assert.Equal("Not enough keys", menu.toast!.text!.Text);
        GameState.Keys = 12;
        popups.popup3KeyBtn.Press();
        game.Host.Advance(1f);
        Assert.True(GameState.IsEndlessModeUnlocked);
        // 12 keys less the price of 10. The refused press before it took none of the 4.
        Assert.Equal(2, GameState.Keys);
        Assert.False(popups.popup3Panel.ActiveSelf);
    }

    // ---- social links and feedback ----

    [Fact]
    public void A_rewarded_link_pays_once_however_often_it_is_tapped()
    {
        using var game = new GameTestHost();
        var opened = new List<string>();
        // Records each address and reports success, so openings can be counted apart from
        // payments.
        App.UrlOpener = url => { opened.Add(url); return true; };
        var menu = LoadMenu(game);
        menu.EnableMenu(menu.settingsPanel);
        menu.settingsPanel!.GetComponent<MM_Settings>()!.SetSettingSelection(2);
        game.Step(2);
        var follow = menu.settingsPanel.Transform.FindDeep("FOLLOWUS Link")!.GameObject.GetComponent<Button>()!;
        int coins = GameState.GoldCoins;
        follow.Press();
        // The second tap falls inside the wait of the first and the third comes after the payment,
        // so both ways to be paid twice are covered.
        game.Host.Advance(0.5f);
        follow.Press();
        game.Host.Advance(2f);
        follow.Press();
        game.Host.Advance(2f);
        Assert.Equal(coins + 500, GameState.GoldCoins);
        Assert.Equal(1, Prefs.GetInt("Facebook", 0));
        // Later taps still open the link. Only the reward is limited to one.
        Assert.Equal(3, opened.Count);
        Assert.All(opened, u => Assert.StartsWith("https://", u, StringComparison.Ordinal));
        Assert.Equal("REWARD EARNED", follow.Transform.FindDeep("Reward")!.GameObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Leaving_the_links_during_the_wait_pays_nothing_and_empty_or_foreign_links_are_refused()
    {
        using var game = new GameTestHost();
        App.UrlOpener = _ => true;
        var menu = LoadMenu(game);
        menu.EnableMenu(menu.settingsPanel);
        menu.settingsPanel!.GetComponent<MM_Settings>()!.SetSettingSelection(2);
        game.Step(2);
        int coins = GameState.GoldCoins;
        menu.settingsPanel.Transform.FindDeep("WATCHUS Link")!.GameObject.GetComponent<Button>()!.Press();
        // Moving to another settings page during the wait cancels the reward, although the link
        // itself did open.
        menu.settingsPanel.GetComponent<MM_Settings>()!.SetSettingSelection(0);
        game.Host.Advance(2f);
        Assert.Equal(coins, GameState.GoldCoins);
        Assert.Equal(0, Prefs.GetInt("Youtube", 0));

        // The opener accepts everything here, so these refusals come from OpenExternal's own
        // check: an empty address, a file and plain http are all turned away.
        Assert.False(SocialMediaHandler.OpenExternal("", "url"));
        Assert.True(game.Logs.Contains("URL is null or empty."));
        Assert.False(SocialMediaHandler.OpenExternal("file:///etc/passwd", "url"));
        Assert.False(SocialMediaHandler.OpenExternal("http://plain.example", "url"));
    }

    /// <summary>
    /// Thousands are cut and not rounded: 2500 reads 2K, and anything below 1000 is written out in
    /// full.
    /// </summary>
    [Theory]
    [InlineData(999, "EARN 999 Coins")]
    [InlineData(1000, "EARN 1K Coins")]
    [InlineData(2500, "EARN 2K Coins")]
    public void Reward_texts_shorten_thousands(int amount, string text)
        => Assert.Equal(text, SocialMediaHandler.RewardDescription(SocialMediaHandler.RewardType.Coins, amount));

    [Fact]
    public void Each_chosen_feedback_option_is_kept_under_its_own_key_and_the_mail_is_prepared()
    {
        using var game = new GameTestHost();
        var mails = new List<string>();
        App.UrlOpener = url => { mails.Add(url); return true; };
        var menu = LoadMenu(game);
        menu.EnableMenu(menu.feedBackPanel);
        game.Step(2);
        var form = menu.feedBackPanel!.GetComponent<FeedbackManager>()!;
        var options = form.feedbackButtons;
        Assert.Equal(6, options.Count);
        // At most three options may be chosen, so the fourth press has no effect.
        foreach (var b in options.Take(4)) b.Press();   // the fourth is one too many
        options[1].Press();                             // and the second is taken back
        // The first and third remain, in the order they were chosen.
        Assert.Equal(new[] { "SlowLaggy", "TooHard" }, form.selectedButtonTexts);
        var p = FeedbackManager.Parameters(form.selectedButtonTexts);
        // The first option has no number in its key and the next takes 2. Keys follow the position
        // in the list, so taking one back leaves no gap.
        Assert.Equal("SlowLaggy", p["myParameter"]);
        Assert.Equal("TooHard", p["myParameter2"]);
        Assert.Equal(2, p.Count);

        // The choices are cleared and the menu returns home even though no mail is prepared.
        form.Submit();                                  // no text: no mail
        Assert.Empty(mails);
        Assert.Equal(0, form.currentSelections);

        Assert.True(menu.mainMenu!.ActiveSelf);         // a submit goes back home
        menu.EnableMenu(menu.feedBackPanel);
        options[0].Press();
        // The ampersand and question mark would break the mail link if left as they are, so the
        // body checked below must have them percent-encoded.
        form.feedbackInput!.Text = "Great game & more bikes?";
        form.Submit();
        var mail = Assert.Single(mails);
        Assert.StartsWith("mailto:", mail, StringComparison.Ordinal);
        Assert.Contains("subject=Feedback%20of%20Lanesplit", mail, StringComparison.Ordinal);
        // %0A%0A is the blank line between the player's text and the list of chosen options.
        Assert.Contains("body=Great%20game%20%26%20more%20bikes%3F%0A%0ASelected%20options%3A%20SlowLaggy", mail, StringComparison.Ordinal);
        Assert.Equal("", form.feedbackInput.Text);
    }
}
