/*
 * Times whole engine frames while the daily goals controller counts a ride that is faked by hand.
 * A small scene creates the controller and a bare bike, Run gives the controller four goals and
 * announces the bike, and the local Frame function raises the bike's distances before each step.
 * After 600 warm-up frames, 3000 more are measured for time and allocated bytes.
 */
using System.Diagnostics;
using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Online;
using Lanesplit.Ride;

namespace Lanesplit.Bench;

/// <summary>
/// The daily goals' share of a run frame: the goals controller with a set of the per-frame kinds
/// (distance, opposite-lane distance, endless time, play time) while a bike rides on, headless.
/// Prints the mean time of a frame and the managed bytes a steady frame allocates (goal 0).
/// </summary>
public static class DailyGoalsBench
{
    public static int Run()
    {
        using var host = new HeadlessHost(seed: 7);
        Prefs.Use(new MemoryPrefsStore());
        WallClock.SetFixed(new DateTime(2026, 12, 31, 12, 0, 0, DateTimeKind.Utc));
        DailyGoalsController c = null!;
        HR_PlayerHandler bike = null!;
        host.Scene(0, "Bench", _ =>
        {
            WorldTimeAPI.EnsureCreated();
            c = DailyGoalsController.EnsureCreated();
            bike = new GameObject("Bike").AddComponent<HR_PlayerHandler>();
        });
        // The scene's callback assigns c and bike, so neither may be used before this load.
        host.LoadScene(0);
        host.Step(2);
        var goals = DailyGoals.Instance!;
        // The int.MaxValue targets are out of reach in 3600 frames, so the goals stay open and are
        // counted to the end.
        goals.goalsForToday = new DailyGoalPair
        {
            dailyGoals =
            [
                new DailyGoal { goal = Goal.DistanceCover, value = int.MaxValue },
                new DailyGoal { goal = Goal.DistanceCoverInOppositeDirection, value = int.MaxValue },
                new DailyGoal { goal = Goal.PlayEndlessForTime, value = int.MaxValue },
                new DailyGoal { goal = Goal.PlayTime, value = int.MaxValue },
            ],
        };
        // Index 3 is the PlayTime entry of the list above; reordering that list means changing the
        // index.
        c._playTimeGoal = goals.goalsForToday.dailyGoals[3];
        Lanesplit.Core.GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
        c.OnPlayerSpawned(bike);

        void Frame()
        {
            bike.Distance += 0.0333;          // 120 km/h at 60 frames a second
            bike.DistanceInOppositeSide += 0.0111f;
            host.Step();
        }

        for (int i = 0; i < 600; i++) Frame();
        const int measured = 3000;
        var watch = Stopwatch.StartNew();
        // Read after the stopwatch object is created, so that object is not counted. The counter
        // covers this thread alone; allocations on background threads do not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        watch.Stop();
        double bytes = (double)allocated / measured;
        double mean = watch.Elapsed.TotalMilliseconds / measured;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "daily goals: {0} m and {1} m counted, {2} s of endless time, over {3} frames",
            goals.DistanceCovered, goals.DistanceCoveredInOppositeDirection, goals.PlayedEndlessForTime, measured + 600));
        Console.WriteLine(string.Format(inv, "daily goals: mean {0:0.000} ms/frame with the goals controller counting", mean));
        Console.WriteLine(string.Format(inv, "daily goals: {0:0.0} managed bytes allocated per frame in steady state (goal 0)", bytes));
        // The limit is an average, so 2400 bytes over 3000 frames, 0.8 each, still pass. The
        // distance check fails a run in which the controller counted nothing.
        return bytes < 1.0 && goals.DistanceCovered > 0 ? 0 : 1;
    }
}
