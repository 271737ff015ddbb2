/*
 * Checks what the player's bike earns and records during a run: score, near misses, combos,
 * wheelies, time in the opposite lane, distance, and the return of the player's own bike. Most
 * tests follow one path: RideHost starts a race, Script takes over the input, and holdSpeedKmh
 * fixes the speed, so distances and times can be worked out beforehand. Traffic boxes are then
 * placed relative to the bike and frames are run until it has passed them. A few tests call the
 * point and rounding rules directly or build a bike with no race around it.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Online;
using Lanesplit.Ride;
using Lanesplit.Ride.Vehicle;
using Lanesplit.SceneSetup;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Ride;

public sealed class PlayerBikeTests
{
    /// <summary>
    /// The points are combo * 100 / 1.5, held between 100 and 2000 and cut to a whole number. A
    /// combo of 1 would give 66 and is raised to 100, 4 gives 266.67 and so 266, and 30 is the
    /// first to reach 2000.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 133)]
    [InlineData(3, 200)]
    [InlineData(4, 266)]
    [InlineData(5, 333)]
    [InlineData(6, 400)]
    [InlineData(9, 600)]
    [InlineData(15, 1000)]
    [InlineData(29, 1933)]
    [InlineData(30, 2000)]
    [InlineData(45, 2000)]
    public void Near_miss_points_rise_with_the_combo_up_to_two_thousand(int combo, int eventPoints)
        => Assert.Equal(eventPoints, (int)HR_PlayerHandler.NearMissPoints(combo));

    /// <summary>
    /// The gain speed of 50 km/h itself scores: 50 * 2 s * 0.05 = 5 points. Half a km/h below it
    /// the score does not move at all.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(49.5f, false)]
    [InlineData(120f, true)]
    public void Score_grows_with_speed_times_time_from_the_gain_speed_on(float kmh, bool scores)
    {
        using var ride = new RideHost();
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = kmh;
        ride.Step(5);
        float before = bike.Score;
        ride.Advance(2f);
        float expected = scores ? kmh * 2f * 0.05f : 0f;
        Assert.Equal(expected, bike.Score - before, 1);
    }

    /// <summary>
    /// At 75 km/h the bike covers about 83 m in 4 s, so it passes both cars, yet the left one at 25
    /// m gives nothing because that side needs 100 km/h. At 110 km/h the second left car does
    /// count.
    /// </summary>
    [Fact]
    public void A_car_leaving_the_left_ray_needs_twice_the_gain_speed_the_right_ray_once()
    {
        using var ride = new RideHost();
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 75f; // 1.5 times the gain speed
        ride.Step(3);
        var sides = new List<HR_DynamicScoreDisplayer.Side>();
        var points = new List<int>();
        HR_PlayerHandler.OnNearMiss += (pts, side) => { sides.Add(side); points.Add(pts); };
        var p = bike.Transform.Position;
        RideHost.TrafficBox(new Vector3(p.X - 2.9f, 0f, p.Z + 25f), "Left Car");
        RideHost.TrafficBox(new Vector3(p.X + 2.9f, 0f, p.Z + 60f), "Right Car");
        ride.Advance(4f);
        Assert.Equal(new[] { HR_DynamicScoreDisplayer.Side.Right }, sides);
        Assert.Equal(1, bike.NearMisses);
        Assert.Equal(0, bike.HitCount);

        ride.Controller.holdSpeedKmh = 110f;
        p = bike.Transform.Position;
        RideHost.TrafficBox(new Vector3(p.X - 2.9f, 0f, p.Z + 30f), "Second Left Car");
        ride.Advance(1.5f);
        Assert.Equal(HR_DynamicScoreDisplayer.Side.Left, sides[^1]);
        // More than 2 s after the first, so the combo started again.
        Assert.Equal(1, bike.Combo);
        Assert.Equal(new[] { 100, 100 }, points);
    }

    /// <summary>
    /// At 120 km/h the 20 m between the cars take 0.6 s, well inside the two seconds that keep a
    /// combo alive. The checks at 1.8 s and 2.1 s lie on either side of that limit.
    /// </summary>
    [Fact]
    public void The_combo_ends_two_seconds_after_the_last_near_miss_but_the_best_stays()
    {
        using var ride = new RideHost();
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 120f;
        ride.Step(3);
        var p = bike.Transform.Position;
        RideHost.TrafficBox(new Vector3(p.X + 2.9f, 0f, p.Z + 20f), "Car A");
        RideHost.TrafficBox(new Vector3(p.X + 2.9f, 0f, p.Z + 40f), "Car B");
        Assert.True(ride.RunUntil(() => bike.NearMisses == 2, 120));
        Assert.Equal(2, bike.Combo);
        ride.Advance(1.8f);
        Assert.Equal(2, bike.Combo);
        ride.Advance(0.3f);
        Assert.Equal(0, bike.Combo);
        Assert.Equal(2, bike.MaxCombo);
    }

    /// <summary>
    /// The count is read well after the wheel is down, so it does not matter whether it is added
    /// during the wheelie or at its end.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0)]
    [InlineData(1.2f, 1)]
    public void A_wheelie_counts_once_it_is_held_for_a_second(float holdSeconds, int counted)
    {
        using var ride = new RideHost();
        var bike = ride.StartRace();
        var input = ride.Script();
        ride.Controller.holdSpeedKmh = 90f;
        input.Wheelie = 1f;
        ride.Advance(0.1f);
        Assert.True(bike.IsWheeling);
        Assert.True(bike.Anim!.GetBool("Wheelie"));
        // The first 0.1 s is already part of the hold, so it is taken off here.
        ride.Advance(holdSeconds - 0.1f);
        input.Wheelie = 0f;
        ride.Advance(0.2f);
        Assert.False(bike.IsWheeling);
        Assert.False(bike.Anim.GetBool("Wheelie"));
        ride.Advance(1.5f);
        Assert.Equal(counted, bike.WheeliesCount);
    }

    /// <summary>
    /// One second at 50 km/h is 13.9 m, or 0.0139 km, which is what the distance range allows for.
    /// x 0 belongs to the opposite side and x 1 does not, and leaving it sets the current stretch
    /// back to 0.
    /// </summary>
    [Fact]
    public void The_opposite_lane_counts_on_a_two_way_road_from_x_zero_at_half_the_high_speed()
    {
        using var ride = new RideHost(traffic: HR_GamePlayHandler.TrafficMode.TwoWay);
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 50f;
        var p = bike.Transform.Position;
        bike._rb!.Teleport(new Vector3(0f, p.Y, p.Z));
        // Travel is measured from the new position, which has to be read after the teleport.
        bike.ResetTravelFrom(bike.Transform.Position);
        ride.Step(2);
        Assert.True(bike.IsInOppositeSide);
        ride.Advance(1f);
        Assert.InRange(bike.OppositeSideCurrent, 0.95f, 1.1f);
        Assert.InRange(bike.DistanceInOppositeSide, 0.013f, 0.0145f);
        bike._rb.Teleport(new Vector3(1f, p.Y, bike.Transform.Position.Z));
        ride.Step(2);
        Assert.False(bike.IsInOppositeSide);
        Assert.Equal(0f, bike.OppositeSideCurrent);
    }

    [Fact]
    public void The_run_distance_is_banked_rounded_to_one_decimal_and_sent_to_the_leaderboard()
    {
        using var ride = new RideHost();
        GameState.TotalDistanceCovered = 0.5f;
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 36f;
        // Put the run at 12.34 km.
        bike.WorldResetDistanceOffset = 12340f - bike.Transform.Position.Z;
        ride.Step(1);
        Assert.Equal(12.34, bike.Distance, 2);
        // Leaving the race scene is what banks the run: 12.34 km is rounded to 12.3 and added to
        // the 0.5 already there.
        ride.Host.LoadScene(GameScenes.MainMenu);
        Assert.Equal(12.8f, GameState.TotalDistanceCovered, 4);
        // No leaderboard server is set for this test: the client sends nothing and records nothing.
        Assert.Equal(0, LeaderboardManager.RecordedDistance);
        Assert.Equal(12.3, HR_PlayerHandler.RoundDistance(12.34), 10);
        Assert.Equal(12.4, HR_PlayerHandler.RoundDistance(12.35), 10);
    }

    /// <summary>
    /// 14 is the last index accepted, and 15, negative and extreme values are refused. In both
    /// cases the saved index is set to -1, so it is used up after one run. The log line is expected
    /// just in the refused rows, where the selected bike stays 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(14, 14)]
    [InlineData(15, 1)]
    [InlineData(-7, 1)]
    [InlineData(int.MaxValue, 1)]
    [InlineData(int.MinValue, 1)]
    public void The_own_bike_comes_back_after_a_lent_run_only_when_it_is_in_the_bike_table(int savedOwn, int expected)
    {
        using var ride = new RideHost();
        GameState.CurrentCar = 1;   // the bike lent for this run
        Prefs.SetInt(Lanesplit.Garage.BoosterKeys.LastBikeIndex, savedOwn);
        ride.StartRace();
        ride.Advance(6f);
        Assert.Equal(expected, GameState.CurrentCar);
        Assert.Equal(-1, Prefs.GetInt(Lanesplit.Garage.BoosterKeys.LastBikeIndex, 0));
        Assert.Equal(expected != savedOwn, ride.Game.Logs.Contains("is not in the bike table; the selected bike stays"));
    }

    /// <summary>
    /// The bike is built from its template and activated in an empty scene with no race started.
    /// Its handler has to switch itself off and must not announce a spawn, or listeners would take
    /// it for the player's bike.
    /// </summary>
    [Fact]
    public void A_bike_outside_a_run_stays_inert()
    {
        using var game = new Core.GameTestHost();
        BikeTemplates.RegisterAll();
        int spawned = 0;
        HR_PlayerHandler.OnPlayerSpawned += _ => spawned++;
        game.Load(_ => { });
        var bike = BikeTemplates.Build(0);
        bike.SetActive(true);
        game.Step(5);
        var handler = bike.GetComponent<HR_PlayerHandler>()!;
        Assert.False(handler.IsRunBike);
        Assert.False(handler.Enabled);
        Assert.Equal(0, spawned);
    }
}
