/*
 * Drives whole runs in-process through RideHost, stepping frames by hand instead of waiting on a
 * clock. One test rides the same seed twice and compares the filled reports. The other walks from
 * the main menu into five run scenes by pressing named buttons, then ends, restarts and leaves the
 * last run. Game state is static, so the order of the steps matters: each stage starts from what
 * the one before left behind.
 */
using Lanesplit.Menu;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using Lanesplit.Ride.Hud;
using Lanesplit.SceneSetup;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Ride;

public sealed class RunFlowTests
{
    /// <summary>
    /// The report is filled before the method returns, because the using declaration disposes the
    /// ride at that point. Fill is handed no ride and reads the run from shared state.
    /// </summary>
    private static RunReport Ride(int seed, int frames)
    {
        using var ride = new RideHost(seed: seed, testRoad: true, autoplay: true);
        ride.Step(frames);
        var report = new RunReport();
        RunTally.Fill(report);
        return report;
    }

    [Fact]
    public void The_autoplay_bot_rides_the_test_road_the_same_way_for_the_same_seed()
    {
        var a = Ride(3, 2400);
        var b = Ride(3, 2400);
        // Two rides that never moved would also match, so the distance is checked before the
        // comparison.
        Assert.True(a.DistanceKm > 0.8, "the bot rode " + a.DistanceKm + " km");
        // The tuples are compared exactly, with no tolerance on distance, so the smallest drift
        // between the two rides fails.
        Assert.Equal((a.DistanceKm, a.Score, a.NearMisses, a.Crashes, a.State), (b.DistanceKm, b.Score, b.NearMisses, b.Crashes, b.State));
    }

    [Fact]
    public void The_menu_starts_each_run_scene_and_a_run_restarts_and_returns_to_the_menu()
    {
        using var ride = new RideHost();
        var host = ride.Host;
        // About the runs: the first launch's onboarding panels stay switched off.
        NewUser_FirstSession.RemoteBool = _ => false;
        host.LoadScene(GameScenes.MainMenu);
        // Locked or not yet downloaded modes would not lead straight to a run, so the flags are
        // set before any card is pressed.
        GameState.IsTimeTrialModeUnlocked = GameState.IsRacingModeUnlocked = GameState.IsWorldTourUnlocked = true;
        GameState.RacingModeDownloaded = GameState.IsWorldTourDownloaded = true;
        // The mode card, the picker's Next, then the start button of the screen that follows.
        (GameMode mode, int scene, string card, string start)[] runs =
        {
            (GameMode.ChallengeMode, RunScenes.Challenge, "Challenge Card", "Challenge Level 1"),
            (GameMode.TimeTrialMode, RunScenes.TimeTrial, "Time Trial Card", "Env Start Button"),
            (GameMode.RacingMode, RunScenes.Racing, "Racing Card", "Racing Level 1"),
            (GameMode.WorldTourMode, RunScenes.WorldTour, "World Tour Card", "World Tour Start Button"),
            (GameMode.EndlessMode, RunScenes.Endless, "Endless Card", "Env Start Button"),
        };
        // Endless comes last on purpose: the restart checked further down must land in that scene
        // again.
        foreach (var (mode, scene, card, button) in runs)
        {
            host.LoadScene(GameScenes.MainMenu);
            host.Advance(2.2f); // the opening overlay
            HR_MainMenuHandler.Instance!.EnableMenu(MenuScreen.ModeSelection);
            host.Step();
            host.PressButton(card);
            host.PressButton("Mode Next Button");
            host.Step();
            host.PressButton(button);
            // through the loading screen: about 2.2 s of waits, then the load
            Assert.True(ride.RunUntil(() => host.Engine.SceneSystem.ActiveScene.BuildIndex == scene, 400), button);
            Assert.Equal(mode, GameState.GameMode);
            Assert.NotNull(HR_GamePlayHandler.Instance);
        }

        // Kept so that the restart can be told from the old run by reference; the scene index
        // alone is the same for both.
        var first = ride.Run;
        var bike = ride.StartRace();
        bike.DisableBike();
        HR_PlayerHandler.RaiseBikeCrashed();
        Assert.True(ride.RunUntil(() => HR_GameOverPanel.Instance is { IsShowingResults: true }, 200));
        var keys = new TestInputSource();
        Input.Source = keys;
        keys.Tap(Key.Escape); // the run is over: no pause panel over the end panel
        host.Step(2);
        Assert.False(ride.Run._paused);
        // A panel that Find does not return counts as not shown.
        Assert.False(GameObject.Find("Pause Panel")?.ActiveSelf ?? false);
        host.PressButton("Results/Level Results/Buttons/Restart Button");
        host.PressButton("Booster Panel/Booster Restart Button"); // the booster panel comes between two runs
        Assert.True(ride.RunUntil(() => HR_GamePlayHandler.Instance is { } r && !ReferenceEquals(r, first), 60));
        Assert.Equal(RunScenes.Endless, host.Engine.SceneSystem.ActiveScene.BuildIndex);

        ride.StartRace();
        ride.Run.PauseResume();
        host.Step();
        host.PressButton("Pause Panel/Menu Button");
        Assert.True(ride.RunUntil(() => host.Engine.SceneSystem.ActiveScene.BuildIndex == GameScenes.MainMenu, 60));
        // The run was left while paused, so the menu must get back normal time and sound.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
    }
}
