/*
 * Tests when the run controller hands over control, starts the race, pauses and freezes, and where
 * and on which bike a run begins. The timing tests load one run through RideHost, note the time of
 * static events, and step the manual clock to either side of a limit. The last three work on a
 * bare game host, so they can load several scenes or change the bike data before loading. They set
 * the static RunWorld.Builder themselves and clear it in a finally block, so that it does not
 * carry over into the next test.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Ride;

public sealed class RunControllerTests
{
    [Fact]
    public void Start_sequence_gives_control_after_three_seconds_and_starts_the_race_at_seven_and_a_half()
    {
        using var ride = new RideHost();
        float spawnedAt = -1f, raceAt = -1f;
        // The handlers must be in place before the steps in which the bike appears; a missed event
        // would leave spawnedAt at -1 and spoil the intervals measured from it.
        HR_PlayerHandler.OnPlayerSpawned += _ => spawnedAt = Time.Now;
        HR_GamePlayHandler.RaceStarted += () => raceAt = Time.Now;
        ride.SpawnBike();
        var run = ride.Run;

        // 2.9 s and 3.05 s close in on the 3 s mark at which control is given. RaceIsOn and
        // isStartCountDownFinished follow only at 7.5 s.
        ride.RunUntil(() => Time.Now - spawnedAt >= 2.9f);
        Assert.False(run.GameStarted);
        Assert.False(ride.Controller.canControl);
        ride.RunUntil(() => Time.Now - spawnedAt >= 3.05f);
        Assert.True(run.GameStarted);
        Assert.True(ride.Controller.canControl);
        Assert.False(run.RaceIsOn);
        Assert.False(run.isStartCountDownFinished);

        Assert.True(ride.RunUntil(() => raceAt >= 0f, 600));
        Assert.InRange(raceAt - spawnedAt, 7.45f, 7.6f);
        Assert.True(run.isStartCountDownFinished);
    }

    [Fact]
    public void The_count_falls_on_go_as_the_rider_gets_the_bike_and_hides_under_a_pause()
    {
        using var ride = new RideHost();
        float spawnedAt = -1f;
        HR_PlayerHandler.OnPlayerSpawned += _ => spawnedAt = Time.Now;
        ride.SpawnBike();
        var run = ride.Run;
        var label = run.countDownAnim!.label!;
        var shown = new List<string>();
        bool controlAtGo = false;
        float goAt = -1f;
        Assert.True(ride.RunUntil(() =>
        {
            // A text is recorded only when it is visible and differs from the last one, so shown
            // holds the sequence and not one entry per frame.
            if (label.GameObject.ActiveInHierarchy && (shown.Count == 0 || shown[^1] != label.Text)) shown.Add(label.Text);
            if (goAt < 0f && label.GameObject.ActiveInHierarchy && label.Text == "GO!") { goAt = Time.Now; controlAtGo = ride.Controller.canControl; }
            return goAt >= 0f;
        }, 600));
        Assert.Equal(new[] { "3", "2", "1", "GO!" }, shown);
        Assert.InRange(goAt - spawnedAt, 2.95f, 3.1f);
        Assert.True(controlAtGo);
        Assert.False(run.RaceIsOn);

        // Paused on "GO!": the word leaves the pause menu and the resume's count alone, then comes back.
        run.PauseResume();
        ride.Step();
        Assert.False(label.GameObject.ActiveInHierarchy);
        run.PauseResume();
        ride.Step();
        Assert.True(run.pauseAnim!.ActiveSelf);
        Assert.False(label.GameObject.ActiveInHierarchy);
        // The label stays hidden until pauseAnim, which shows the resume's count, is gone. Then
        // the word serves out its remaining time, which ends within 1.2 s.
        Assert.True(ride.RunUntil(() => !run.pauseAnim.ActiveSelf, 300));
        ride.Step();
        Assert.True(label.GameObject.ActiveInHierarchy);
        ride.Advance(1.2f);
        Assert.False(label.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Pause_works_before_go_and_a_resume_holds_the_run_for_the_three_two_one()
    {
        using var ride = new RideHost();
        int paused = 0, resumed = 0;
        HR_GamePlayHandler.OnPaused += () => paused++;
        HR_GamePlayHandler.OnResumed += () => resumed++;
        ride.SpawnBike();
        var run = ride.Run;
        ride.Advance(1f);
        run.PauseResume(); // before GO: the start sequence waits with the run
        Assert.True(run._paused);
        Assert.Equal(0f, Time.TimeScale);
        // Ten seconds would be well past the 7.5 s start, so the race staying off shows that the
        // sequence stands still during a pause.
        ride.Advance(10f);
        Assert.False(run.RaceIsOn);
        run.PauseResume();
        ride.Advance(2.5f);
        Assert.Equal(1f, Time.TimeScale);

        ride.StartRace();
        run.PauseResume();
        Assert.True(run._paused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        Assert.Equal(2, paused);
        float z = ride.Bike!.Transform.Position.Z;
        ride.Advance(1f);
        Assert.Equal(z, ride.Bike.Transform.Position.Z);

        run.PauseResume();
        // _paused and OnResumed change at once, but the time scale stays 0 until the count is
        // over, so _paused alone does not tell whether the run is moving.
        Assert.False(run._paused);
        Assert.Equal(2, resumed);
        Assert.True(run.pauseAnim!.ActiveSelf);
        ride.Advance(1.2f);
        run.PauseResume(); // ignored while the 3-2-1 shows
        Assert.False(run._paused);
        Assert.Equal(0f, Time.TimeScale);
        ride.Advance(1.3f);
        Assert.False(run.pauseAnim.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void A_pause_during_the_objective_freeze_holds_the_run_until_the_player_resumes()
    {
        using var ride = new RideHost(GameMode.ChallengeMode);
        ride.SpawnBike();
        var run = ride.Run;
        Assert.True(ride.RunUntil(() => run.ObjectiveFrozen, 400));
        ride.Advance(1f);
        // The freeze is already 1 s old here. When it ends under the pause, it must not set the
        // time scale back to 1, because the player's pause still holds.
        run.PauseResume();
        Assert.True(run._paused);
        ride.Advance(6f); // the freeze's four seconds end while paused
        Assert.False(run.ObjectiveFrozen);
        Assert.True(run._paused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);

        run.PauseResume();
        ride.Advance(2.5f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.True(ride.RunUntil(() => run.RaceIsOn, 600));
    }

    [Fact]
    public void Paused_and_resumed_inside_the_objective_freeze_the_freeze_holds_to_its_end()
    {
        using var again = new RideHost(GameMode.ChallengeMode);
        again.SpawnBike();
        var run2 = again.Run;
        Assert.True(again.RunUntil(() => run2.ObjectiveFrozen, 400));
        run2.PauseResume();
        run2.PauseResume();
        // The resume's count is over by 2.6 s, but the freeze lasts four. The hold that ends last
        // is the one that releases the time scale.
        again.Advance(2.6f);
        Assert.True(run2.ObjectiveFrozen);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(again.RunUntil(() => !run2.ObjectiveFrozen, 200));
        again.Step();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_challenge_freezes_for_four_real_seconds_while_the_objective_shows()
    {
        using var ride = new RideHost(GameMode.ChallengeMode);
        float spawnedAt = -1f;
        double spawnedReal = 0;
        // Both clocks are kept because the freeze stops game time but not real time. The race
        // falls 7.5 s of game time after the spawn, which with the four frozen seconds makes 7.5 +
        // 4 = 11.5 real seconds.
        HR_PlayerHandler.OnPlayerSpawned += _ => { spawnedAt = Time.Now; spawnedReal = Time.RealtimeSinceStartup; };
        double raceReal = -1;
        HR_GamePlayHandler.RaceStarted += () => raceReal = Time.RealtimeSinceStartup;
        ride.SpawnBike();
        Assert.True(ride.RunUntil(() => Time.TimeScale == 0f, 400));
        Assert.InRange(Time.Now - spawnedAt, 3.95f, 4.05f);
        ride.Advance(3.8f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(ride.RunUntil(() => raceReal >= 0, 1200));
        Assert.InRange(raceReal - spawnedReal, 11.4, 11.65);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Lanesplit.Modes.ChallengeModeController._Instance!.isGameRunning);
    }

    [Fact]
    public void Endless_highway_runs_start_at_the_patch_table_and_a_challenge_does_not_advance_it()
    {
        using var game = new Core.GameTestHost();
        RunWorld.Builder = RideHost.FlatGround;
        try
        {
            GameScenes.RegisterAll(game.Host.Engine.SceneSystem);
            var starts = new List<float>();
            for (int i = 0; i < 8; i++)
            {
                // This challenge comes between the third and fourth endless runs. If it used up a
                // table entry, the fourth endless run would start at 5340 and not at 4005.
                if (i == 3)
                {
                    GameState.GameMode = GameMode.ChallengeMode;
                    game.Host.LoadScene(RunScenes.Challenge);
                    Assert.Equal(50f, HR_GamePlayHandler.Instance!.zPostionBike);
                }
                GameState.GameMode = GameMode.EndlessMode;
                GameState.CurrentEnvironment = GameState.Environment.Highway;
                game.Host.LoadScene(RunScenes.Endless);
                starts.Add(HR_GamePlayHandler.Instance!.zPostionBike);
            }
            // Seven entries, then round again: the eighth run is back at 50.
            Assert.Equal(new[] { 50f, 1335f, 2580f, 4005f, 5340f, 6675f, 8010f, 50f }, starts);

            // The next highway entry would be 1335, so a start at 50 shows that snow does not use
            // the table.
            GameState.CurrentEnvironment = GameState.Environment.Snow;
            game.Host.LoadScene(RunScenes.Endless);
            Assert.Equal(50f, HR_GamePlayHandler.Instance!.zPostionBike);
            Assert.True(game.RunUntil(() => HR_PlayerHandler.instance is { IsRunBike: true }, 300));
            var bike = HR_PlayerHandler.instance!;
            // The offset cancels the start position, so the run's distance begins at 50 - 50 = 0.
            Assert.Equal(-50f, bike.WorldResetDistanceOffset);
            Assert.Equal(50f, bike.Transform.Position.Z, 1);
        }
        finally { RunWorld.Builder = null; }
    }

    [Fact]
    public void A_bike_that_never_arrives_sends_the_run_back_to_the_menu_with_a_message()
    {
        using var game = new Core.GameTestHost();
        RunWorld.Builder = RideHost.FlatGround;
        HR_GamePlayHandler.SpawnTimeoutSeconds = 1f;
        try
        {
            GameScenes.RegisterAll(game.Host.Engine.SceneSystem);
            // CurrentCar 0 selects this entry, whose path matches no template, so the bike cannot
            // spawn. With the time-out at 1 s, the run scene must still be active at 0.9 s and
            // give way to the menu after it.
            PlayerBikes.Instance!.bikes[0].gameplayBike = "Bikes/NotInTheCatalogue";
            GameState.CurrentCar = 0;
            GameState.GameMode = GameMode.EndlessMode;
            game.Host.LoadScene(RunScenes.Endless);
            game.Host.Advance(0.9f);
            Assert.Equal(RunScenes.Endless, game.Host.Engine.SceneSystem.ActiveScene.BuildIndex);
            Assert.True(game.RunUntil(() => game.Host.Engine.SceneSystem.ActiveScene.BuildIndex == GameScenes.MainMenu, 300));
            Assert.True(game.Logs.Contains("the run cannot start"));
            var notice = GameObject.Find("Notice")!.GetComponent<Label>()!;
            Assert.Equal(HR_GamePlayHandler.SpawnFailedMessage, notice.Text);
            // The message waits in Pending across the scene change; null here shows that it was
            // taken when the menu showed it.
            Assert.Null(RunNotice.Pending);
        }
        finally { RunWorld.Builder = null; }
    }

    [Fact]
    public void A_sci_fi_run_rides_bike_twelve()
    {
        using var game = new Core.GameTestHost();
        RunWorld.Builder = RideHost.FlatGround;
        try
        {
            GameScenes.RegisterAll(game.Host.Engine.SceneSystem);
            GameState.CurrentCar = 3;
            GameState.CurrentEnvironment = GameState.Environment.SciFi;
            GameState.GameMode = GameMode.EndlessMode;
            game.Host.LoadScene(RunScenes.Endless);
            Assert.True(game.RunUntil(() => HR_PlayerHandler.instance is { IsRunBike: true }, 300));
            // The SciFi run overwrites the stored selection, 3 becoming 12. The name check then
            // confirms that the bike that spawned is that entry.
            Assert.Equal(12, GameState.CurrentCar);
            Assert.Contains(PlayerBikes.Instance!.bikes[12].bikeName, HR_PlayerHandler.instance!.Name);
        }
        finally { RunWorld.Builder = null; }
    }
}
