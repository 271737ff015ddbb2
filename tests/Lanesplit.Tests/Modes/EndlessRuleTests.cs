/*
 * Checks how the endless and world tour controllers count plays and end a run after a crash. The
 * first test rides a full scene through a revived crash and a final one, logging static events
 * with their frame numbers so that order and timing can both be compared. The others count calls
 * made through DailyGoals.Instance when a bike spawns, so the counter has to be set before the
 * bike is added.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Modes;

public sealed class EndlessRuleTests
{
    [Fact]
    public void The_unrevived_crash_ends_the_run_once_on_a_frame_after_every_crash_listener()
    {
        using var ride = new RideHost(GameMode.EndlessMode);
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 100f;
        ride.Step(2);
        GameState.Keys = 3;
        var offer = RevivePanelController.instance!;
        var log = new List<(string what, int frame)>();
        EndlessModeController.OnEndlessModeGameOver += b => { Assert.Same(bike, b); log.Add(("over", Time.FrameCount)); };
        RunEnd.Ended += (_, outcome) => log.Add(("ended " + outcome, Time.FrameCount));
        // Subscribed after the controller: it still runs before the game over.
        HR_PlayerHandler.OnBikeCrashed += () => log.Add(("crash", Time.FrameCount));

        // This crash is revived while the offer is counting. Three seconds later the log is still
        // empty, so a revived crash raises neither the crash event nor a game over.
        RideHost.CrashAt(bike, 3.5f);
        Assert.True(ride.RunUntil(() => offer.IsCounting, 600));
        offer.ReviveWithKeysFuc();
        ride.Advance(3f);
        Assert.Empty(log);

        RideHost.CrashAt(bike, 4f);
        Assert.True(ride.RunUntil(() => log.Count >= 3, 600));
        ride.Advance(2f);
        // A stray second crash event of the same run brings no second game over.
        HR_PlayerHandler.RaiseBikeCrashed();
        ride.Step(3);
        // The trailing crash is the event raised by hand, with no second game over behind it. The
        // game over falls on a later frame than the crash, and the run end shares the game over's
        // frame.
        Assert.Equal(new[] { "crash", "over", "ended Over", "crash" }, log.Select(l => l.what));
        Assert.True(log[1].frame > log[0].frame);
        Assert.Equal(log[1].frame, log[2].frame);
        Assert.Equal(1, GameState.EndlessBikeCrash);
        Assert.Equal("over", RunEnd.Describe(bike));
    }

    [Theory]
    [InlineData(GameMode.EndlessMode)]
    [InlineData(GameMode.WorldTourMode)]
    public void A_spawn_counts_one_endless_play_for_the_daily_goals(GameMode mode)
    {
        using var ride = new RideHost(mode);
        int plays = 0;
        DailyGoals.Instance = new DailyGoals { playedEndless = () => plays++ };
        ride.SpawnBike();
        // Five frames on, the count is still one, so later frames add nothing to it.
        ride.Step(5);
        Assert.Equal(1, plays);
    }

    [Fact]
    public void The_world_tours_own_controller_counts_the_play_in_a_scene_without_the_endless_one()
    {
        // The scene holds WorlTourModeController and no endless controller, so the play and the
        // game over counted here come from it. Two crash events in a row still give one game over.
        using var game = new Core.GameTestHost();
        GameState.GameMode = GameMode.WorldTourMode;
        int plays = 0, overs = 0;
        game.Load(_ =>
        {
            new GameObject("World Tour").AddComponent<WorlTourModeController>();
            var canvas = UiFactory.Canvas("Gameplay Canvas", 10);
            RunScenes.BuildDashboard(canvas.Transform, canvas.Transform, GameMode.WorldTourMode);
        });
        game.Step();
        DailyGoals.Instance = new DailyGoals { playedEndless = () => plays++ };
        WorlTourModeController.OnEndlessModeGameOver += _ => overs++;
        new GameObject("Bike").AddComponent<HR_PlayerHandler>();
        HR_PlayerHandler.RaiseBikeCrashed();
        HR_PlayerHandler.RaiseBikeCrashed();
        game.Step(3);
        Assert.Equal((1, 1), (plays, overs));
    }
}
