/*
 * Checks the bike's input rules and ride physics, from single formulas up to whole simulated
 * rides. The small tests call BikeInputs, BikeController or HR_CalculateAngle directly and compare
 * numbers. The ride tests build a RideHost, call StartRace, take the scripted input from Script,
 * then set speeds or inputs and advance time before they assert. Setting holdSpeedKmh pins the
 * speed, so steering, braking or leaning can be looked at without acceleration disturbing it.
 */
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Tests.Ride;

public sealed class VehicleControllerTests
{
    /// <summary>
    /// At 0.95 or 1, boost wins over the wheelie and forces full throttle: the second row turns 0.3
    /// into 1. With boost at 0.5 or less, a wheelie of 0.95 cuts throttle and boost to 0. At 0.5
    /// each, neither acts and all three values pass through.
    /// </summary>
    [Theory]
    // throttle, boost, wheelie in -> throttle, boost, wheelie out
    [InlineData(0f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(0.3f, 0.95f, 0f, 1f, 0.95f, 0f)]
    [InlineData(1f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(1f, 0.5f, 0.95f, 0f, 0f, 0.95f)]
    [InlineData(0.7f, 0.5f, 0.5f, 0.7f, 0.5f, 0.5f)]
    public void Nos_and_wheelie_exclude_each_other(float t, float b, float w, float tOut, float bOut, float wOut)
    {
        var i = new BikeInputs { throttleInput = t, boostInput = b, wheelieInput = w };
        i.ApplyInterlocks();
        Assert.Equal((tOut, bOut, wOut), (i.throttleInput, i.boostInput, i.wheelieInput));
    }

    [Fact]
    public void Full_throttle_is_strongest_from_a_standstill_and_fades_to_nothing_at_the_top_speed()
    {
        using var host = new HeadlessHost();
        var bike = new GameObject("Bike").AddComponent<BikeController>();
        float top = bike.maxspeed;
        float previous = float.MaxValue;
        // The fall must be strict at every 10 km/h step, so a flat stretch in the curve fails too;
        // the starting MaxValue lets the first sample pass.
        for (float kmh = 0f; kmh <= top; kmh += 10f)
        {
            float a = bike.ThrottleAcceleration(kmh, top);
            Assert.True(a < previous, $"not falling at {kmh} km/h");
            Assert.True(a >= 0f);
            previous = a;
        }
        Assert.Equal(bike.acceleration, bike.ThrottleAcceleration(0f, top), 4);
        Assert.Equal(0f, bike.ThrottleAcceleration(top, top));
        Assert.Equal(0f, bike.ThrottleAcceleration(top + 5f, top));
    }

    [Fact]
    public void Held_full_throttle_reaches_the_top_speed_and_nos_adds_to_it()
    {
        using var ride = new RideHost();
        var keys = new TestInputSource();
        Input.Source = keys;
        ride.StartRace();
        var input = ride.Script();
        var bike = ride.Controller;
        // Read before NOS is used, because boosting raises maxspeed itself by 10.
        float top = bike.maxspeed;
        input.Throttle = 1f;
        ride.Advance(40f);
        Assert.InRange(bike.speed, top - 4f, top + 0.01f);
        keys.Press(Key.LeftShift); // holds the NOS button
        input.Boost = 1f;
        ride.Advance(3f);
        Assert.Equal(top + 10f, bike.maxspeed);
        Assert.True(bike.speed > top + 5f, $"{bike.speed} km/h");
        Assert.True(bike.speed <= top + 10f + 0.01f);
        Assert.True(bike.NoS < 100f);
    }

    [Fact]
    public void Without_throttle_the_road_modes_pull_the_bike_up_to_about_thirty()
    {
        using var ride = new RideHost();
        var bike = ride.StartRace();
        ride.Script();
        // Three steps at a held 8 km/h give the bike a rolling start; null then releases the hold,
        // so the later speed comes from the ride itself.
        ride.Controller.holdSpeedKmh = 8f;
        ride.Step(3);
        ride.Controller.holdSpeedKmh = null;
        ride.Advance(8f);
        Assert.InRange(ride.Controller.speed, 22f, 30f);
        Assert.Equal(0, bike.RespawnCount);
    }

    [Theory]
    [InlineData(25f, 0f)]
    [InlineData(31f, 1f)]
    public void The_brake_does_nothing_below_thirty(float kmh, float brakeOut)
    {
        using var ride = new RideHost();
        ride.StartRace();
        var input = ride.Script();
        // Holding the speed keeps the full brake from pulling 31 km/h under the limit before the
        // input is read.
        ride.Controller.holdSpeedKmh = kmh;
        input.Brake = 1f;
        ride.Step(3);
        Assert.Equal(brakeOut, ride.Controller.inputs.brakeInput);
    }

    [Fact]
    public void Held_steering_sets_a_heading_to_the_road_and_releasing_it_straightens_the_bike()
    {
        using var ride = new RideHost();
        var bike = ride.StartRace();
        var input = ride.Script();
        var ctl = ride.Controller;
        ctl.holdSpeedKmh = 40f; // slow enough to stay on the road for the whole hold
        input.Steer = 1f;
        ride.Advance(1f);
        float heading = HR_CalculateAngle.Heading(bike.Transform.Rotation);
        Assert.InRange(heading, ctl.CurrentSteerAngle - 0.7f, ctl.CurrentSteerAngle + 0.1f);
        ride.Advance(0.7f);
        // Still the same heading: the bike does not turn in a circle.
        Assert.InRange(HR_CalculateAngle.Heading(bike.Transform.Rotation), heading - 0.5f, heading + 0.5f);
        Assert.True(bike.Transform.Position.X > 5f);
        input.Steer = 0f;
        ride.Advance(1f);
        Assert.InRange(HR_CalculateAngle.Heading(bike.Transform.Rotation), -0.5f, 0.5f);
    }

    [Fact]
    public void A_climbing_bike_stays_on_the_slope_instead_of_sinking_into_it()
    {
        using var ride = new RideHost();
        var bike = ride.StartRace();
        ride.Script();
        var ctl = ride.Controller;
        ctl.holdSpeedKmh = 160f;
        // A ramp rising 8 m in 100 (at 160 km/h the road climbs 3.5 m/s) from just ahead of the bike;
        // the climb stays below the 10 m at which the bike counts as off the road.
        float z0 = bike.Transform.Position.Z + 15f, slope = 0.08f, len = 300f;
        float angle = MathF.Atan(slope);
        var ramp = new GameObject("Ramp") { Layer = RideLayers.Road };
        ramp.Transform.Rotation = Quat.Euler(-angle * MathX.Rad2Deg, 0f, 0f);
        // The negative pitch lifts the far end. The centre sits half the length up the slope and
        // half the box's 1 m thickness down, so the top face starts at height 0 near z0: with
        // slope 0.08 the centre lies at about 11.96 - 0.50 = 11.46 m.
        ramp.Transform.Position = new Vector3(0f, len * 0.5f * MathF.Sin(angle) - 0.5f * MathF.Cos(angle), z0 + len * 0.5f * MathF.Cos(angle));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, len);
        int onRamp = 0;
        while (onRamp < 100)
        {
            ride.Step();
            var p = bike.Transform.Position;
            // The first 20 m are left out, which gives the bike room to settle on the slope before
            // 100 steps are checked.
            if (p.Z < z0 + 20f) continue;
            onRamp++;
            float surface = (p.Z - z0) * slope;
            Assert.True(ctl.IsGrounded, $"off the ground at z {p.Z:F1}");
            Assert.InRange(p.Y - surface, -0.1f, 0.1f);
        }
    }

    [Fact]
    public void The_body_leans_into_the_turn_and_the_lean_lock_holds_it_upright()
    {
        using var ride = new RideHost();
        ride.StartRace();
        var input = ride.Script();
        var ctl = ride.Controller;
        ctl.holdSpeedKmh = 80f;
        input.Steer = 1f;
        ride.Step(3);
        // A right turn rolls the bike's top to the right.
        Assert.True(Vector3.Transform(Vector3.UnitY, ctl.BodyTilt!.LocalRotation).X > 0.05f);
        ride.Bike!.BeforeRespawn();
        Assert.True(ctl.DisableRots);
        // Steering and speed are still held here, so only the lock can keep the tilt at exactly
        // zero over the next ten steps.
        Assert.Equal(Quaternion.Identity, ctl.BodyTilt.LocalRotation);
        ride.Step(10);
        Assert.Equal(Quaternion.Identity, ctl.BodyTilt.LocalRotation);
    }

    /// <summary>
    /// The sign gives the direction: 350 to 10 crosses zero as +20, and 0 to 190 is shorter the
    /// other way, 190 - 360 = -170.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 10f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 190f, -170f)]
    public void Calculate_angle_is_the_shortest_turn_between_headings(float a, float b, float expected)
    {
        var qa = Quat.Euler(0f, a, 0f);
        var qb = Quat.Euler(0f, b, 0f);
        Assert.Equal(expected, HR_CalculateAngle.CalculateAngle(qa, qb), 2);
    }
}
