/*
 * Checks which analytics events a run of each game mode sends, and with which parameters.
 * SecondRun plays a mode twice and records the second play in a fake SDK; the tests then drive
 * pauses, crashes, wins, losses and result buttons, and read the events back through One or the
 * recorded lists. Much of the state is static (GameState, Prefs, the controllers' instances), so a
 * SecondRun is disposed before the next one is built, and levels are set after it is built. Play
 * counts of 2 come from the replay.
 */
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Modes.Navigation;
using Lanesplit.Modes.Results;
using Lanesplit.Platform.Analytics;
using Lanesplit.Ride;
using Lanesplit.Tests.Core;
using Lanesplit.Tests.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Analytics;

public sealed class ModeAnalyticsTests
{
    /// <summary>
    /// A run of the mode whose analytics reach a recording SDK. The first run's start comes before the
    /// back-end is ready (its typed events are dropped, as they are then), so the run is played a
    /// second time, as a restart does, with the back-end ready and the session numbered 4.
    /// </summary>
    private sealed class SecondRun : IDisposable
    {
        public readonly RideHost Ride;
        public readonly FakeAnalyticsSdk Sdk = new();
        public readonly HR_PlayerHandler Bike;

        /// <summary>
        /// The order matters: the recording SDK goes in before the wait, the session and screen are
        /// set once the back-end is ready, and the records are cleared just before the scene is
        /// loaded again. What the lists hold afterwards belongs to the second play.
        /// </summary>
        public SecondRun(GameMode mode, GameState.Environment environment = GameState.Environment.Highway, bool race = false)
        {
            Ride = new RideHost(mode, environment: environment);
            AnalyticsSdk.Current = Sdk;
            // Waits for both the analytics manager and the first play's bike, and fails the test
            // if they are not there within the limit of 900.
            Assert.True(Ride.RunUntil(() => FirebaseAnalyticsManager.Instance is { IsReady: true } && Ride.Bike is not null, 900));
            // The session number becomes part of an event name, hence Session_4_Mode_Counter in
            // the start test.
            GameState.CurrentSession = 4;
            GameState.CurrentScreen = AdsAnalytics.Screen_State.Gameplay;
            Ride.Step(2);
            // Events that the first play sent after the SDK became ready would otherwise be
            // counted too, and One could find two of a name.
            Sdk.Events.Clear();
            Sdk.Detailed.Clear();
            // Loading the same scene again is the restart. It raises the mode's play count from 1
            // to 2.
            Ride.Host.LoadScene(RideHost.SceneOf(mode));
            Bike = race ? Ride.StartRace() : Ride.SpawnBike();
            Ride.Step(2);
        }

        /// <summary>The parameters of the only event of that name, as name → value.</summary>
        public Dictionary<string, object> One(string name)
        {
            // Demands exactly one match, so a call to One is an assertion in itself: a missing
            // event and one sent twice both fail, and the message lists everything that was sent.
            var found = Sdk.Detailed.Where(e => e.name == name).ToList();
            Assert.True(found.Count == 1, $"{found.Count} events '{name}' (sent: {string.Join(", ", Sdk.Events)})");
            return found[0].parameters.ToDictionary(p => p.Name, p => p.Value);
        }

        public void Dispose() => Ride.Dispose();
    }

    /// <summary>
    /// A null prefix means that no mode counter may be sent; a null start event means that neither
    /// a start event nor its stored play count is checked. The two EndlessMode rows differ in
    /// environment alone, which is enough to change the prefix, the event and the key.
    /// </summary>
    public static TheoryData<GameMode, GameState.Environment, string?, bool, bool, string?, string?> Starts => new()
    {
        // mode, environment, counter prefix, AnyLevelStart, LevelStartedWithBike, start event, its play-count key
        { GameMode.EndlessMode, GameState.Environment.Highway, "Endless_", true, true, "EndlessStart", "EndlessModePlayCount" },
        { GameMode.EndlessMode, GameState.Environment.SciFi, "Scifi_", true, true, "ScifiStart", "ScifiModePlayCount" },
        { GameMode.WorldTourMode, GameState.Environment.Highway, "WorldTour_", true, true, "WorldTourStart", "WorldTourModePlayCount" },
        { GameMode.TimeTrialMode, GameState.Environment.Highway, "TimeTrial_", false, false, "TM_GameStart", "TimeTrialModePlayCount" },
        { GameMode.ChallengeMode, GameState.Environment.Highway, "Challenge_", true, true, null, null },
        { GameMode.RacingMode, GameState.Environment.Highway, "Racing_", true, false, null, null },
        { GameMode.IslandMode, GameState.Environment.Highway, null, true, true, null, null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Each_run_reports_its_start_counts_its_play_and_names_its_bike(GameMode mode, GameState.Environment environment,
        string? prefix, bool anyLevelStart, bool bikeEvent, string? startEvent, string? playCountKey)
    {
        using var run = new SecondRun(mode, environment);
        // The counter's value is text, the prefix followed by the number of the play, such as
        // "Endless_2". The session number is in the event's name instead.
        if (prefix is null) Assert.DoesNotContain(run.Sdk.Events, e => e.EndsWith("_Mode_Counter", StringComparison.Ordinal));
        else Assert.Equal(prefix + "2", run.One("Session_4_Mode_Counter")["myParameter"]);
        Assert.Equal(anyLevelStart ? 1 : 0, run.Sdk.Events.Count(e => e == "AnyLevelStart"));
        // The bike is sent as text, so the current car's number is formatted without regard to the
        // machine's culture before the two are compared.
        if (bikeEvent) Assert.Equal(GameState.CurrentCar.ToString(System.Globalization.CultureInfo.InvariantCulture), run.One("LevelStartedWithBike")["bike"]);
        else Assert.DoesNotContain("LevelStartedWithBike", run.Sdk.Events);
        if (startEvent is not null)
        {
            // Parameter values are boxed objects, and a boxed long does not equal a boxed int, so
            // the L suffix also pins the type that is sent.
            Assert.Equal(2L, run.One(startEvent)["playCount"]);
            Assert.Equal(2, Prefs.GetInt(playCountKey!, 0));
        }
        if (mode != GameMode.EndlessMode) return;
        // A sci-fi run never raises the highway's counters, nor the other way round.
        bool sciFi = environment == GameState.Environment.SciFi;
        Assert.Equal(sciFi ? 0 : 2, GameState.EndlessModePlayedCounter);
        Assert.Equal(sciFi ? 2 : 0, GameState.ScifiPlayedCounter);
        Assert.Equal(0, Prefs.GetInt(sciFi ? "EndlessModePlayCount" : "ScifiModePlayCount", 0));
    }

    [Fact]
    public void An_endless_run_reports_its_pauses_its_end_with_the_run_values_and_the_results_restart()
    {
        using var run = new SecondRun(GameMode.EndlessMode, race: true);
        var bike = run.Bike;
        run.Ride.Advance(3f);

        // PauseResume is a toggle: this call pauses the run and the next one resumes it.
        run.Ride.Run.PauseResume();
        var pause = run.One("EndlessOneWayPause_PauseClick");
        Assert.Equal(1L, pause["pauseCount"]);
        Assert.Equal(bike.Distance, pause["coveredDistance"]);
        Assert.Equal((double)bike.TimeDriven, pause["timeDriven"]);
        Assert.Equal((long)bike.HitCount, pause["hitCount"]);
        Assert.Equal("Paused", run.One("Gameplay")["myParameter"]);
        run.Ride.Run.PauseResume();
        // The resume carries the number of the pause it ends, so the count is still 1 here.
        Assert.Equal(1L, run.One("EndlessOneWayPause_ResumeClick")["pauseCount"]);
        // One cannot be used for Gameplay any more, because the pause and the resume share that
        // name. The comparison also fixes their order.
        Assert.Equal(new[] { "Paused", "Resume" }, run.Sdk.Detailed.Where(e => e.name == "Gameplay").Select(e => e.parameters[0].Value));
        run.Ride.Advance(3f);

        // Known values are planted before the crash, so the end event can be checked against 2 and
        // 5. The crash itself is expected to leave HitCount at 2.
        bike.HitCount = 2;
        bike.NearMisses = 5;
        RideHost.CrashAt(bike, 1.5f);
        // The end is reported after the time for the revive decision has run out; the extra 0.2 s
        // steps past that limit.
        run.Ride.Advance(RideTuning.ReviveDecisionSeconds + 0.2f);
        var end = run.One("EndlessComplete");
        Assert.Equal(2L, end["playCount"]);
        Assert.Equal(2L, end["hitCount"]);
        Assert.Equal(5L, end["nearMisses"]);
        Assert.Equal(bike.Distance, end["coveredDistance"]);
        Assert.Equal((double)bike.Score, end["score"]);
        Assert.Equal((double)bike.HighSpeedTotal, end["highSpeed"]);

        run.Ride.Advance(2f);
        // Restarting takes two presses. The results button sends no restart click, and the event
        // is expected after the restart button of the booster panel.
        run.Ride.Host.PressButton("Level Results/Buttons/Restart Button");
        Assert.DoesNotContain("EndlessOneWayCrash_RestartClick", run.Sdk.Events);
        run.Ride.Host.PressButton("Booster Panel/Booster Restart Button");
        var restart = run.One("EndlessOneWayCrash_RestartClick");
        Assert.Equal(1L, restart["restartCount"]);
        Assert.Equal(2L, restart["hitCount"]);
        // The run ended in a crash, so the restart must not be reported under the pause's name.
        Assert.DoesNotContain("EndlessOneWayPause_RestartClick", run.Sdk.Events);
    }

    [Fact]
    public void The_world_tour_sends_its_own_pause_and_the_screen_events_and_an_island_pause_sends_nothing()
    {
        using (var tour = new SecondRun(GameMode.WorldTourMode, race: true))
        {
            tour.Ride.Run.PauseResume();
            Assert.Equal(1L, tour.One("WorldTourOneWayPause_PauseClick")["pauseCount"]);
            Assert.Equal("Paused", tour.One("Gameplay")["myParameter"]);
            // Gives the pause a step to take effect before a button of its panel is pressed.
            tour.Ride.Step();
            tour.Ride.Host.PressButton("Pause Panel/Menu Button");
            // The result is not needed: One fails unless the click was sent exactly once.
            tour.One("WorldTourPause_HomeClick");
            Assert.DoesNotContain("EndlessOneWayPause_PauseClick", tour.Sdk.Events);
        }
        using var island = new SecondRun(GameMode.IslandMode, race: true);
        // The start of the island run has already sent events, so silence is measured as an
        // unchanged count and not as an empty list.
        int sent = island.Sdk.Events.Count;
        island.Ride.Run.PauseResume();
        island.Ride.Step();
        // Shows that the pause did happen; without this an ignored call would also leave the event
        // count unchanged. The controller still counts the pause, to 1, though nothing is sent.
        Assert.True(island.Ride.Run._paused);
        Assert.Equal(sent, island.Sdk.Events.Count);
        Assert.Equal(1, IslandModeAnalyticsController.PauseCount);
    }

    [Fact]
    public void The_results_next_button_reports_the_next_level_through_the_booster_panel()
    {
        using (var challenge = new SecondRun(GameMode.ChallengeMode, race: true))
        {
            GameState.CurrentChallengeLevel = 2;
            ChallengeModeController._Instance!.LevelWin();
            challenge.Ride.Advance(4f);
            challenge.Ride.Host.PressButton("Level Results/Buttons/Next Level Button");
            challenge.Ride.Host.PressButton("Booster Panel/Booster Next Button");
            // The level is read after the next-level step raised it.
            Assert.Equal(3L, challenge.One("ChallengeComplete_NextClick")["level"]);
        }
        using (var racing = new SecondRun(GameMode.RacingMode, race: true))
        {
            // With the current and the last played level both 1, the finish counts as a win and
            // the next-level step raises the level to 2.
            GameState.CurrentRacingLevel = 1;
            GameState.LastPlayedRacingLevel = 1;
            RacingManager.RaiseRacingLevelFinished();
            racing.Ride.Advance(6f);
            racing.Ride.Host.PressButton("Level Results/Buttons/Next Level Button");
            racing.Ride.Host.PressButton("Booster Panel/Booster Next Button");
            Assert.Equal(2L, racing.One("RacingComplete_NextClick")["level"]);
            Assert.Equal(2, GameState.CurrentRacingLevel);
        }
        // A lost race does not open a locked one: no next button, and the next-level action races it again.
        using var lost = new SecondRun(GameMode.RacingMode, race: true);
        // Here the two levels differ, 3 against 0, and the same finish call must leave the current
        // level at 3.
        GameState.CurrentRacingLevel = 3;
        GameState.LastPlayedRacingLevel = 0;
        RacingManager.RaiseRacingLevelFinished();
        lost.Ride.Advance(6f);
        Assert.NotNull(HR_GameOverPanel.Instance?.levelResults?.Transform.Find("Buttons/Restart Button"));
        // The button exists but is switched off, so the test looks it up by path and then calls
        // NextLevel directly instead of pressing it.
        Assert.False(HR_GameOverPanel.Instance!.levelResults!.Transform.Find("Buttons/Next Level Button")!.GameObject.ActiveSelf);
        HR_OptionsHandler.instance!.NextLevel();
        Assert.Equal(3, GameState.CurrentRacingLevel);
    }

    [Fact]
    public void Results_buttons_send_the_click_of_how_the_level_ended()
    {
        using (var challenge = new SecondRun(GameMode.ChallengeMode, race: true))
        {
            // A failed level is not raised, so the click reports the same 3 that is set here.
            GameState.CurrentChallengeLevel = 3;
            ChallengeModeController._Instance!.LevelFail();
            challenge.Ride.Advance(2f);
            challenge.Ride.Host.PressButton("Level Results/Buttons/Menu Button");
            Assert.Equal(3L, challenge.One("ChallengeFail_HomeClick")["level"]);
            Assert.DoesNotContain("ChallengeComplete_HomeClick", challenge.Sdk.Events);
        }
        // The racing results' home button is named for the island but sends the racing event.
        using var racing = new SecondRun(GameMode.RacingMode);
        GameState.CurrentRacingLevel = 7;
        // Single also checks that the scene holds exactly one racing controller; two of them would
        // report the click twice.
        EngineObject.FindAllOfType<RacingModeAnalyticsController>().Single().HomeClick();
        Assert.Equal(7L, racing.One("RacingComplete_HomeClick")["level"]);
    }

    [Fact]
    public void The_time_trial_reports_its_checkpoints_and_its_end()
    {
        using var run = new SecondRun(GameMode.TimeTrialMode, race: true);
        var tt = TimeTrialModeController.insance!;
        run.Bike.NearMisses = 4;
        tt._refTime1 = 42.5f;                                  // the clock after the last grant
        // The time between checkpoints is the clock after the last grant minus what is left now:
        // 42.5 - 30 = 12.5. Both values are planted, so the time ridden so far does not matter.
        tt._timeLeftToReachNextCheckpoint = 30f;
        tt.CheckpointCrossed();
        var cp = run.One("TM_CheckpointCollected");
        Assert.Equal(1L, cp["checkpointNumber"]);
        Assert.Equal(4L, cp["nearMisses"]);
        Assert.Equal(12.5, cp["timeTakenBetweenCheckpoints"]);
        // The score is sent as a whole number with its fraction cut off: 1234.9 becomes 1234,
        // where rounding would give 1235.
        run.Bike.Score = 1234.9f;
        tt.TimeOver(true);
        var over = run.One("TM_GameOver");
        Assert.Equal(2L, over["playCount"]);
        Assert.Equal(1L, over["totalCheckpointsCollected"]);
        Assert.Equal(1234L, over["score"]);
    }
}
