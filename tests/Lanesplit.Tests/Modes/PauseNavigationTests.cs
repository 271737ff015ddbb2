/*
 * Exercises pausing, resuming and the ways out of a run: restart, next level and the menu. Each
 * test builds a run with RideHost, acts through keys, buttons or direct handler calls, and steps
 * the host until the expected scene or panel appears. HR_OptionsHandler owns the menus and the
 * flags that stop a second exit, while the run holds the paused state. Scene loads take several
 * steps, so a test that expects a new run keeps a reference to the old one and waits until
 * HR_GamePlayHandler.Instance is a different object.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Modes.Navigation;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using Lanesplit.Ride.World;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Core;
using Lanesplit.Tests.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Modes;

public sealed class PauseNavigationTests
{
    /// <summary>
    /// The instance is read anew on each use, so after a scene load this gives the handler
    /// registered at that moment. Keep a local copy where the old one is needed.
    /// </summary>
    private static HR_OptionsHandler Handler => HR_OptionsHandler.instance ?? throw new InvalidOperationException("no options handler");

    private static GameObject PauseMenu => Handler.pausedMenu!;

    /// <summary>
    /// Installs a new source as the global input and returns it, so the keys a test taps on it are
    /// the ones read from then on.
    /// </summary>
    private static TestInputSource Keys()
    {
        var keys = new TestInputSource();
        Input.Source = keys;
        return keys;
    }

    [Fact]
    public void P_opens_the_pause_menu_over_a_stopped_run_and_resume_counts_three_two_one_then_plays()
    {
        using var ride = new RideHost();
        var bike = ride.StartRace();
        var keys = Keys();
        keys.Tap(Key.P);
        ride.Step(2);
        Assert.True(ride.Run._paused);
        Assert.True(PauseMenu.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // Game time and position are compared exactly, not within a tolerance: while paused,
        // neither may move at all during the two seconds the host keeps stepping.
        float now = Time.Now, z = bike.Transform.Position.Z;
        ride.Advance(2f);
        Assert.Equal(now, Time.Now);
        Assert.Equal(z, bike.Transform.Position.Z);

        // Arrows move the focus in the menu's order; Enter presses the focused button.
        var nav = PauseMenu.GetComponent<KeyboardNavigator>()!;
        Assert.Equal("Resume Button", nav.Focused!.GameObject.Name);
        keys.Tap(Key.Down);
        ride.Step(2);
        Assert.Equal("Restart Button", nav.Focused!.GameObject.Name);
        keys.Tap(Key.Up);
        ride.Step(2);
        Assert.Equal("Resume Button", nav.Focused!.GameObject.Name);
        keys.Tap(Key.Enter);
        ride.Step(2);

        // The paused flag and the menu go at the press, before the countdown starts; until the
        // countdown ends, it is the zero time scale that holds the bike.
        Assert.False(ride.Run._paused);
        Assert.False(PauseMenu.ActiveSelf);
        Assert.True(ride.Run.pauseAnim!.ActiveSelf);
        ride.Advance(2f);
        Assert.Equal(0f, Time.TimeScale); // still counting
        Assert.Equal(z, bike.Transform.Position.Z);
        // The countdown runs although the time scale is 0. It is still on after 2 s and over by
        // about 2.6 s, the margin the other tests also use after a resume.
        ride.Advance(0.6f);
        Assert.False(ride.Run.pauseAnim.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        ride.Advance(0.5f);
        Assert.True(bike.Transform.Position.Z > z);
    }

    [Fact]
    public void The_pause_shows_the_native_ad_beside_its_menu_once_one_is_loaded()
    {
        // The ads are prepared in the hook that runs before the run starts, so the ads manager is
        // already there when the first pause asks for a native ad.
        using var ride = new RideHost(beforeRun: h => Lanesplit.Tests.Ads.AdsTestKit.RewardedReady(h));
        ride.StartRace();
        var native = HR_OptionsHandler.instance!.pauseNativeBanner!;
        var ads = Lanesplit.Ads.AdsManager_AdmobMediation.Instance!;
        // No native loaded yet: the pause hides the banners and shows no frame.
        ride.Run.PauseResume();
        Assert.False(native.ActiveSelf);
        ride.Run.PauseResume();
        // PauseResume toggles, and the second call starts the 3-2-1; three seconds let it finish
        // so that the next call is a new pause.
        ride.Advance(3f);
        ads.LoadNativeInternal(null, false);
        // Loading completes over later steps, so the test waits for it before pausing again;
        // otherwise the frame would stay hidden as in the first pause.
        Assert.True(ride.RunUntil(() => ads.IsNativeLoaded(false, false), 600), "no native ad loaded");
        ride.Run.PauseResume();
        Assert.True(native.ActiveSelf);
        ride.Run.PauseResume();
        Assert.False(native.ActiveSelf);
    }

    [Fact]
    public void Regaining_focus_pauses_only_a_live_run_that_nothing_else_holds()
    {
        using var ride = new RideHost();
        int pauseEvents = 0;
        HR_GamePlayHandler.OnPaused += () => pauseEvents++;
        ride.SpawnBike();
        var run = ride.Run;
        ride.Host.Engine.Focus(true); // the start countdown is still on
        ride.Step();
        Assert.False(run._paused);

        ride.StartRace();
        // Losing and regaining focus is what triggers the pause, and it happens inside the call:
        // the flag, the menu and the audio are checked without a step between.
        ride.Host.Engine.Focus(false);
        ride.Host.Engine.Focus(true);
        Assert.True(run._paused);
        Assert.True(PauseMenu.ActiveSelf);
        Assert.True(AudioListener.Pause);
        ride.Advance(0.5f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, pauseEvents); // the focus pause raises no pause event

        ride.Host.PressButton("Pause Panel/Resume Button");
        Assert.True(run.pauseAnim!.ActiveSelf);
        ride.Host.Engine.Focus(true); // during the 3-2-1
        Assert.False(run._paused);
        ride.Advance(2.6f);
        Assert.Equal(1f, Time.TimeScale);

        // A rewarded ad is about to show: no auto-pause while it is held off, and again afterwards.
        Handler.OnFocusPausePanelStop(1f);
        // The hold lasts 1 s: half a second in, focus must not pause, and after a further 0.6 s,
        // at 1.1 s in total, it must again.
        ride.Advance(0.5f);
        ride.Host.Engine.Focus(true);
        Assert.False(run._paused);
        ride.Advance(0.6f);
        ride.Host.Engine.Focus(true);
        Assert.True(run._paused);
        ride.Host.PressButton("Pause Panel/Resume Button");
        ride.Advance(2.6f);

        // The crash screen, and then the end of the run: no auto-pause.
        var crash = HR_GameOverPanel.Instance!.crashScreen!;
        // Only the screen object is switched on here, with no crash raised, so its being visible
        // is by itself enough to block the pause.
        crash.SetActive(true);
        ride.Host.Engine.Focus(true);
        Assert.False(run._paused);
        // Hidden again, so that the last check depends on the game-over state and not on the crash
        // screen.
        crash.SetActive(false);
        ride.Bike!.DisableBike();
        HR_PlayerHandler.RaiseBikeCrashed();
        Assert.True(ride.RunUntil(() => Handler.isGameOver, 200));
        ride.Host.Engine.Focus(true);
        Assert.False(run._paused);
    }

    [Fact]
    public void A_full_screen_ad_handing_its_time_scale_back_after_the_focus_returned_leaves_the_focus_pause_frozen()
    {
        using var ride = new RideHost();
        ride.SpawnBike();
        var run = ride.Run;
        ride.StartRace();
        ride.Advance(1f);
        // The ad's close: the app comes back (the focus pause), then the ad's closed event restores
        // the time scale its show was given.
        ride.Host.Engine.Focus(false);
        ride.Host.Engine.Focus(true);
        Assert.True(PauseMenu.ActiveSelf);
        ride.Advance(0.5f);
        // Writes the scale directly, as the ad's closed event would. It must be back at 0 within
        // two steps, so a paused run has to reassert its freeze and not set it only once.
        Time.TimeScale = 1f;
        ride.Step(2);
        Assert.Equal(0f, Time.TimeScale);
        var at = ride.Bike!.Transform.Position;
        ride.Advance(1f);
        Assert.Equal(at, ride.Bike.Transform.Position);
        Assert.True(run._paused);

        // The player resumes: the 3-2-1, then the run rides again.
        ride.Host.PressButton("Pause Panel/Resume Button");
        ride.Advance(3f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(run._paused);
    }

    /// <summary>A won challenge level, its results on screen.</summary>
    private static void WinChallenge(RideHost ride)
    {
        ride.StartRace();
        // The win is declared directly, without riding to the level's target. The results appear
        // some steps later, so callers may press results buttons only after this wait.
        ChallengeModeController._Instance!.LevelWin();
        Assert.True(ride.RunUntil(() => HR_GameOverPanel.Instance is { IsShowingResults: true }, 300));
    }

    /// <summary>
    /// Each sequence asks for the next level more than once, through different routes, and the
    /// level may still go only from 2 to 3.
    /// </summary>
    [Theory]
    [InlineData("results next and booster next")]
    [InlineData("next level twice")]
    [InlineData("restart game twice")]
    public void A_won_challenge_advances_one_level_however_often_next_is_pressed(string presses)
    {
        GameState.CurrentChallengeLevel = 2;
        using var ride = new RideHost(GameMode.ChallengeMode);
        // Stored again after the host is built, so the expected 3 counts from 2 whatever start-up
        // has written.
        GameState.CurrentChallengeLevel = 2;
        WinChallenge(ride);
        var first = ride.Run;
        switch (presses)
        {
            case "results next and booster next":
                ride.Host.PressButton("Results/Level Results/Buttons/Next Level Button");
                ride.Host.PressButton("Booster Panel/Booster Next Button");
                // The booster panel reached through Next must not offer a restart, as the player
                // has already chosen to go on.
                Assert.False(Handler.BoosterPanel!.RestartBtn!.GameObject.ActiveSelf);
                HR_OptionsHandler.EndNextButton();
                break;
            case "next level twice":
                Handler.NextLevel();
                Handler.NextLevel();
                break;
            default:
                // Restart is pressed on a won level here, with a Next in between; the three calls
                // together must move the level on by one.
                Handler.RestartGame();
                Handler.ChallengingLevelNext();
                Handler.RestartGame();
                break;
        }
        Assert.Equal(3, GameState.CurrentChallengeLevel);
        Assert.True(ride.RunUntil(() => HR_GamePlayHandler.Instance is { } r && !ReferenceEquals(r, first), 120));
        Assert.Equal(RunScenes.Challenge, ride.Host.Engine.SceneSystem.ActiveScene.BuildIndex);
        // A few steps into the new scene the number is read again, which would reveal a second
        // advance made during start-up, and the controller must be playing that level.
        ride.Step(5);
        Assert.Equal(3, GameState.CurrentChallengeLevel);
        Assert.Equal(3, ChallengeModeController._Instance!._currentLevel);
    }

    [Fact]
    public void In_a_daily_challenge_the_restarts_are_hidden_and_next_leads_to_the_menu()
    {
        using var ride = new RideHost(GameMode.ChallengeMode);
        DailyChallenges.DailyChallengeActive = true;
        GameState.CurrentChallengeLevel = 4;
        // The host has already loaded a challenge scene without the daily flag, so the scene is
        // loaded again for its handler and buttons to be set up with the flag on.
        ride.Host.LoadScene(RunScenes.Challenge);
        WinChallenge(ride);
        Assert.False(Handler.pauseRestartButton!.GameObject.ActiveSelf);
        Assert.False(Handler.endRestartButton!.GameObject.ActiveSelf);
        Handler.endNextButton!.OnClick.Invoke();
        Assert.True(ride.RunUntil(() => ride.Host.Engine.SceneSystem.ActiveScene.BuildIndex == HR_GamePlayHandler.MainMenuIndex, 120));
        // A won daily challenge leaves the regular challenge level alone: it stays at 4.
        Assert.Equal(4, GameState.CurrentChallengeLevel);
    }

    [Fact]
    public void Racing_next_loads_the_next_level_once_and_the_last_level_goes_to_the_menu()
    {
        int rows = RacingDatabase.Instance!.Levels.Length;
        // The block disposes the first host before the second is created, so the two runs never
        // exist together.
        using (var ride = new RideHost(GameMode.RacingMode))
        {
            GameState.CurrentRacingLevel = 1;
            GameState.LastPlayedRacingLevel = 1;   // won: the next race is open
            ride.SpawnBike();
            Handler.NextLevel();
            Handler.NextLevel();
            Assert.Equal(2, GameState.CurrentRacingLevel);
            var first = ride.Run;
            Assert.True(ride.RunUntil(() => HR_GamePlayHandler.Instance is { } r && !ReferenceEquals(r, first), 120));
            ride.Step(5);
            Assert.Equal(RunScenes.Racing, ride.Host.Engine.SceneSystem.ActiveScene.BuildIndex);
            Assert.Equal(2, GameState.CurrentRacingLevel);
        }
        using var last = new RideHost(GameMode.RacingMode);
        // On the last row there is no level to move to, so the number stays and the run leaves for
        // the menu.
        GameState.CurrentRacingLevel = rows;
        last.SpawnBike();
        Handler.NextLevel();
        Assert.Equal(rows, GameState.CurrentRacingLevel);
        Assert.True(last.RunUntil(() => last.Host.Engine.SceneSystem.ActiveScene.BuildIndex == HR_GamePlayHandler.MainMenuIndex, 120));
    }

    [Theory]
    [InlineData("restart", false)]
    [InlineData("menu", true)]
    [InlineData("bike upgrade", true)]
    public void The_road_patches_stay_for_a_restart_and_are_released_on_every_way_to_the_menu(string way, bool released)
    {
        using var ride = new RideHost();
        ride.SpawnBike();
        var data = EnviornmentSpawningData.Instance;
        // A real catalogue handle is used because its IsValid turns false on release, which lets
        // the test see whether the spawning data let go of it.
        var handle = Catalogue.GetDownloadSizeAsync("HighwayPatch");
        Assert.True(handle.IsValid());
        data._AllEnvRelease.Add(handle);
        data.HighwayLoadedPatches["Test Patch"] = new Prefab("Test Patch", () => new GameObject("Test Patch"));
        switch (way)
        {
            case "restart": Handler.NewRestart(); break;
            case "menu":
                // The menu button sits in the pause panel, so the run is paused first and given a
                // step before the press.
                Handler.TogglePause();
                ride.Step();
                ride.Host.PressButton("Pause Panel/Menu Button");
                break;
            default: Handler.BikeUpgradeRequired(); break;
        }
        Assert.Equal(!released, handle.IsValid());
        Assert.Equal(!released, data.HighwayLoadedPatches.ContainsKey("Test Patch"));
        // Only the bike upgrade route raises this flag; the plain way to the menu must leave it
        // down.
        Assert.Equal(way == "bike upgrade", HR_OptionsHandler.forchellengingModeBol);
        // A second way out in the same scene does nothing.
        var before = (Handler.isClicked_MM, Handler.isNewRestartCalled);
        // Both exits are tried again after the first one was taken, and neither click flag may
        // change, so only the first choice counts.
        Handler.MainMenu();
        Handler.NewRestart();
        Assert.Equal(before, (Handler.isClicked_MM, Handler.isNewRestartCalled));
        Assert.True(ride.RunUntil(() => HR_OptionsHandler.instance is null || !ReferenceEquals(HR_OptionsHandler.instance, Handler) || ride.Host.Engine.SceneSystem.ActiveScene.BuildIndex == HR_GamePlayHandler.MainMenuIndex, 120));
        // After a restart the handle and the test patch are still held, so the test releases them
        // itself.
        if (!released) data.ReleaseLoadedPatches();
    }

    [Fact]
    public void The_keys_choose_in_the_booster_panel_over_the_results_and_not_in_the_results_under_it()
    {
        using var ride = new RideHost();
        var bike = ride.StartRace();
        bike.DisableBike();
        HR_PlayerHandler.RaiseBikeCrashed();
        Assert.True(ride.RunUntil(() => GameObject.Find("Buttons") is { ActiveInHierarchy: true } && HR_GameOverPanel.Instance is { IsShowingResults: true }, 600));
        var keys = Keys();
        var results = GameObject.Find("Buttons")!.GetComponent<KeyboardNavigator>()!;
        ride.Step();
        // Focus is moved onto the ad button on purpose: if Enter reached the results under the
        // booster panel, this button's listener would count it.
        while (results.Focused!.GameObject.Name != "Double Coins Button")
        {
            keys.Tap(Key.Right);
            ride.Step(2);
        }
        int adPresses = 0;
        results.Focused.OnClick.AddListener(() => adPresses++);
        var first = ride.Run;
        Handler.ShowBooster(false);
        ride.Step();
        keys.Tap(Key.Enter);
        ride.Step(2);
        Assert.Equal(0, adPresses);
        // The key did act, but in the panel on top: it started a restart while the ad button's
        // count stayed at 0.
        Assert.True(Handler.isNewRestartCalled);
        Assert.True(ride.RunUntil(() => HR_GamePlayHandler.Instance is { } r && !ReferenceEquals(r, first), 120));
    }

    [Fact]
    public void With_the_booster_panel_switched_off_the_results_restart_restarts_at_once()
    {
        using var ride = new RideHost();
        // The switch is set to "False" both on the fake server and in the built-in defaults below,
        // so the answer is the same whichever of the two is read.
        Platform.RemoteConfig.RemoteConfigSdk.Current = new FakeRemoteConfigSdk { Server = { [HR_OptionsHandler.BoosterPanelSwitch] = "False" } };
        foreach (var d in RemoteConfigManager_Firebase.Instance!.defaultValue)
            if (d.Key == HR_OptionsHandler.BoosterPanelSwitch) d.Value = "False";
        var bike = ride.StartRace();
        bike.DisableBike();
        HR_PlayerHandler.RaiseBikeCrashed();
        Assert.True(ride.RunUntil(() => HR_GameOverPanel.Instance is { IsShowingResults: true }, 300));
        var first = ride.Run;
        ride.Host.PressButton("Results/Level Results/Buttons/Restart Button");
        // The results button must skip the panel entirely: it stays hidden, its own restart button
        // cannot be pressed, and a new run follows without another input.
        Assert.False(Handler.BoosterPanel!.GameObject.ActiveSelf);
        Assert.False(Handler.BoosterPanel.RestartBtn!.Interactable);
        Assert.True(ride.RunUntil(() => HR_GamePlayHandler.Instance is { } r && !ReferenceEquals(r, first), 120));
    }
}
