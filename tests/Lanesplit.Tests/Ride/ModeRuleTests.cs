/*
 * Checks how the challenge and endless modes decide that a run is over. Judge puts a challenge
 * controller and a bare bike in a scene, marks the run and its timer as started, and counts the
 * win and fail events. A test then sets the bike's distance, speed or wheelie flag by hand and
 * steps frames, so the controller reads exactly those values. The last test builds its own scene
 * for the endless mode and checks the order of events after a crash.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Ride;

public sealed class ModeRuleTests
{
    /// <summary>A challenge judge over a bike whose run values the test sets.</summary>
    private sealed class Judge : IDisposable
    {
        public readonly GameTestHost Game = new();
        public ChallengeModeController Controller = null!;
        public HR_PlayerHandler Bike = null!;
        public int Wins, Fails;

        /// <summary>
        /// The handlers are attached before the scene loads, so no early outcome is missed. One
        /// frame then runs before the targets, the bike and the running flags are set, so these
        /// values land on components that already exist in the scene.
        /// </summary>
        public Judge(ChallengeModeLevels.Level row)
        {
            ChallengeModeController.OnLevelWin += _ => Wins++;
            ChallengeModeController.OnLevelFail += _ => Fails++;
            Game.Load(_ =>
            {
                Controller = new GameObject("Challenge").AddComponent<ChallengeModeController>();
                Bike = new GameObject("Bike").AddComponent<HR_PlayerHandler>();
            });
            Game.Step();
            Controller.SetTargets(row);
            Controller._playerHandler = Bike;
            Controller._isTimerRunning = true;
            Controller.isGameRunning = true;
        }

        /// <summary>Steps until the level timer is within a frame of <paramref name="seconds"/>.</summary>
        public void TimerTo(float seconds) => Game.RunUntil(() => Controller.TimeElapsed >= seconds - 1f / 60f, 60 * 120);

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The level distance is in kilometres and the judged values are in metres, so 0.5 reads as 500
    /// of 1000. In the next frame both the distance and the time are reached, and the time decides.
    /// Ten more frames show that the outcome is reported once.
    /// </summary>
    [Fact]
    public void Reaching_the_distance_in_the_frame_the_time_runs_out_is_a_fail()
    {
        using var j = new Judge(new ChallengeModeLevels.Level { challengeType = ChallengeType.DistanceInTime, distance = 1f, timeToCompleteChallenge = 10f });
        j.Bike.Distance = 0.5;
        j.TimerTo(10f);
        Assert.Equal(500f, j.Controller.CurrentValue, 1);
        Assert.Equal(1000f, j.Controller.TargetValue);
        j.Bike.Distance = 1.2;
        j.Game.Step();
        Assert.Equal((0, 1), (j.Wins, j.Fails));
        Assert.False(j.Controller.isGameRunning);
        j.Game.Step(10);
        Assert.Equal((0, 1), (j.Wins, j.Fails));
    }

    [Fact]
    public void A_distance_in_time_reached_early_wins_once()
    {
        using var j = new Judge(new ChallengeModeLevels.Level { challengeType = ChallengeType.DistanceInTime, distance = 1f, timeToCompleteChallenge = 10f });
        j.TimerTo(4f);
        j.Bike.Distance = 1.01;
        j.Game.Step(5);
        Assert.Equal((1, 0), (j.Wins, j.Fails));
        Assert.True(ChallengeModeController.IsChallengeWon);
        Assert.True(j.Bike._gameOver);
    }

    /// <summary>
    /// The timer holds only the current wheelie: 2 of the 3 seconds are lost when the wheel comes
    /// down. The distance is a limit here, not a goal, so 2.1 km against 2 km fails.
    /// </summary>
    [Fact]
    public void A_wheelie_that_stops_starts_the_wheelie_timer_again_and_passing_the_distance_fails()
    {
        using var j = new Judge(new ChallengeModeLevels.Level { challengeType = ChallengeType.WheelieForTimeInDistance, wheelies = 1, time = 3f, distance = 2f });
        j.Bike.IsWheeling = true;
        j.Game.Host.Advance(2f);
        Assert.InRange(j.Controller.TimeElapsed, 1.9f, 2.05f);
        j.Bike.IsWheeling = false;
        j.Game.Step(2);
        Assert.Equal(0f, j.Controller.TimeElapsed);
        j.Bike.Distance = 2.1;
        j.Game.Step();
        Assert.Equal((0, 1), (j.Wins, j.Fails));
    }

    /// <summary>
    /// Unlike the wheelie timer, this one pauses below 120 km/h and keeps its value: 2 s, then a
    /// pause, then 1.2 s make 3.2 s, past the 3 s needed.
    /// </summary>
    [Fact]
    public void Time_above_the_sustain_speed_adds_up_over_several_stretches()
    {
        using var j = new Judge(new ChallengeModeLevels.Level { challengeType = ChallengeType.SustainSpeedForTime, time = 3f, speedToMaintain = 120f });
        j.Bike.Speed = 130f;
        j.Game.Host.Advance(2f);
        j.Bike.Speed = 100f;
        j.Game.Host.Advance(2f);
        Assert.InRange(j.Controller.TimeElapsed, 1.95f, 2.1f);
        Assert.Equal(0, j.Wins);
        j.Bike.Speed = 125f;
        j.Game.Host.Advance(1.2f);
        Assert.Equal(1, j.Wins);
    }

    /// <summary>
    /// Both handlers draw from one counter, so 0 and 1 record which came first. The check right
    /// after the raise proves that the game over is not sent from within the crash event.
    /// </summary>
    [Fact]
    public void The_endless_game_over_comes_a_frame_after_the_crash_event()
    {
        using var game = new GameTestHost();
        EndlessModeController controller = null!;
        HR_PlayerHandler bike = null!;
        game.Load(_ =>
        {
            controller = new GameObject("Endless").AddComponent<EndlessModeController>();
            bike = new GameObject("Bike").AddComponent<HR_PlayerHandler>();
        });
        game.Step();
        controller._playerHandler = bike;
        int order = 0, crashedAt = -1, overAt = -1;
        HR_PlayerHandler.OnBikeCrashed += () => crashedAt = order++;
        EndlessModeController.OnEndlessModeGameOver += b => { overAt = order++; Assert.Same(bike, b); };
        HR_PlayerHandler.RaiseBikeCrashed();
        Assert.Equal(-1, overAt);
        game.Step(2);
        Assert.Equal((0, 1), (crashedAt, overAt));
        Assert.Equal(1, GameState.EndlessBikeCrash);
    }
}
