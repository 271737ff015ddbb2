/*
 * Checks the speed camera and the police chase that follows it. ChaseStep is tested alone as a
 * function of meter and speed, and the full path is tested in a ride: the camera flashes, the
 * chase begins, the meter moves in steps, and a full meter arrests the rider, which puts the bike
 * in its crashed state.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Ride;

public sealed class PoliceChaseTests
{
    /// <summary>
    /// The limits belong to the bands as listed: 110 and 125 both leave the meter alone, and 150
    /// still adds 1. The meter stays within 0 and 100, so 0.2 - 0.4 gives 0 and 99.5 + 2.4 gives
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(100f, 2.4f)]
    [InlineData(109.9f, 2.4f)]
    [InlineData(110f, 0f)]
    [InlineData(118f, 0f)]
    [InlineData(125f, 0f)]
    [InlineData(125.1f, 1f)]
    [InlineData(150f, 1f)]
    [InlineData(150.1f, -0.4f)]
    public void One_chase_step_by_speed_band(float kmh, float change)
    {
        using var host = new HeadlessHost();
        var police = new GameObject("Police").AddComponent<PoliceChaseSystem>();
        Assert.Equal(50f + change, police.ChaseStep(50f, kmh, police.speedCheckInterval), 4);
        Assert.Equal(0f, police.ChaseStep(0.2f, 200f, police.speedCheckInterval));
        Assert.Equal(100f, police.ChaseStep(99.5f, 50f, police.speedCheckInterval));
    }

    /// <summary>Seconds from the camera flash to the arrest at a steady speed.</summary>
    private static float ArrestAfter(float kmh)
    {
        using var ride = new RideHost();
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = kmh;
        ride.Step(2);
        var police = PoliceChaseSystem._Instance!;
        // The flash is started by hand because 100 km/h is too slow to set off the camera.
        police._isFlashActive = true;
        police.CameraFlash();
        float flashed = Time.Now;
        Assert.True(ride.RunUntil(() => bike._bikeIsInCrashedState, 60 * 40));
        Assert.True(police.isArrested);
        Assert.False(police.IsChasing);
        return Time.Now - flashed;
    }

    [Fact]
    public void A_slow_rider_is_arrested_eight_seconds_into_the_chase_a_moderate_one_after_twenty()
    {
        // Flashes at 0 and 0.25 s, the chase from 1.4 s: its 42nd step fills the meter at under
        // 110 km/h (8.2 s later), its 100th in the moderate band (19.8 s later).
        Assert.InRange(ArrestAfter(100f), 9.55f, 9.7f);
        // At 2.4 a step, 41 steps give 98.4 and the 42nd passes 100. At 135 km/h each step adds 1,
        // so it takes 100. The 1.4 s before the chase come on top, giving 9.6 s and 21.2 s.
        Assert.InRange(ArrestAfter(135f), 21.15f, 21.3f);
    }

    [Fact]
    public void The_camera_fires_once_per_run_from_125_km_h_and_a_crash_stops_the_chase()
    {
        using var ride = new RideHost();
        var bike = ride.StartRace();
        ride.Script();
        var police = PoliceChaseSystem._Instance!;
        ride.Controller.holdSpeedKmh = 124f;
        ride.Advance(0.5f);
        Assert.False(police._isFlashActive);
        ride.Controller.holdSpeedKmh = 126f;
        ride.Advance(0.1f);
        Assert.True(police._isFlashActive);
        Assert.True(police.isFlashing);
        // The chase starts 1.4 s after the flash, so 1.5 s is just enough to see it running.
        ride.Advance(1.5f);
        Assert.True(police.IsChasing);
        Assert.True(police.lightSequence.IsActive);

        bike.BikeCrashed();
        Assert.True(police.isGPoliceChase);
        Assert.False(police.lightSequence.IsActive);
        // The lights go out with the crash itself, and the meter value is kept here to show that
        // no further step changes it.
        float meter = police.currentChaseValue;
        ride.Advance(1f);
        Assert.False(police.IsChasing);
        Assert.Equal(meter, police.currentChaseValue);
    }

    /// <summary>
    /// 140 km/h would set off the camera in other runs, so the flag staying false comes from the
    /// environment.
    /// </summary>
    [Fact]
    public void Sci_fi_endless_runs_have_no_speed_camera()
    {
        using var ride = new RideHost(environment: GameState.Environment.SciFi);
        ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 140f;
        ride.Advance(1f);
        Assert.False(PoliceChaseSystem._Instance!._isFlashActive);
    }
}
