using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.Tests.Stunt;

/// <summary>The hover car's height hold, its drive and its nitro.</summary>
public sealed class HoverCarTests
{
    /// <summary>Where the spring settles with the shipped gains: the push 300 × 0.8 × (1.5 − d)
    /// balances the pull 20 × d at d ≈ 1.385 m.</summary>
    private const float RestHeight = 1.385f;
    /// <summary>The body's bottom sits 0.5 m below the car's centre: below this the hull scrapes.</summary>
    private const float HullBottom = 0.5f;

    [Fact]
    public void Over_flat_ground_the_car_settles_at_its_hover_height_and_stays()
    {
        CarController_QJ car = null!;
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 50f);
            car = HoverTrack.Player(new Vector3(0f, 3f, 0f));
        });
        track.Host.Advance(3f);
        float h = HoverTrack.Clearance(car, 0f);
        Assert.InRange(h, RestHeight - 0.05f, RestHeight + 0.05f);
        Assert.True(car.isOnGround);
        track.Host.Advance(2f);
        Assert.InRange(HoverTrack.Clearance(car, 0f), h - 0.02f, h + 0.02f);
        Assert.InRange(car.rb!.Velocity.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Driving_up_a_step_lifts_the_car_without_scraping_and_it_holds_the_new_height()
    {
        CarController_QJ car = null!;
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 20f);
            HoverTrack.Ground(0.6f, 20f, 200f, name: "Step");
            car = HoverTrack.Player(new Vector3(0f, RestHeight, 0f));
        });
        track.Host.Advance(1f);
        float lowest = float.MaxValue;
        bool passed = track.Host.RunUntil(() =>
        {
            car.input!.ToogleUp(true);
            float z = car.Transform.Position.Z;
            float top = z > 20f ? 0.6f : 0f;
            lowest = MathF.Min(lowest, HoverTrack.Clearance(car, top));
            return z > 60f;
        }, 60 * 30);
        Assert.True(passed, "the car drove over the step");
        Assert.True(car.speed > 30f, $"the car drives (speed {car.speed})");
        Assert.True(lowest > HullBottom + 0.2f, $"lowest clearance {lowest}");
        car.input!.ToogleUp(false);
        track.Host.Advance(4f);
        Assert.InRange(HoverTrack.Clearance(car, 0.6f), RestHeight - 0.1f, RestHeight + 0.1f);
    }

    [Fact]
    public void Landing_from_a_long_jump_does_not_slam_the_car_onto_the_ground()
    {
        CarController_QJ car = null!;
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 50f);
            car = HoverTrack.Player(new Vector3(0f, RestHeight, 0f));
        });
        // A stretch on the ground, then the car is thrown 12 m up and falls back from out of the
        // ray's reach (a long jump).
        track.Host.Advance(2f);
        track.Host.Call(() => car.rb!.Teleport(new Vector3(0f, 12f, 0f), Quaternion.Identity));
        Assert.True(track.Host.RunUntil(() => car.InAir, 10));
        float lowest = float.MaxValue;
        Assert.True(track.Host.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, HoverTrack.Clearance(car, 0f));
            return car.isOnGround;
        }, 300));
        for (int i = 0; i < 120; i++)
        {
            track.Host.Step();
            lowest = MathF.Min(lowest, HoverTrack.Clearance(car, 0f));
        }
        Assert.True(lowest > HullBottom, $"lowest clearance {lowest}");
        Assert.InRange(HoverTrack.Clearance(car, 0f), RestHeight - 0.1f, RestHeight + 0.1f);
        Assert.InRange(car.hoverPID.integral, -car.hoverPID.integralLimit, car.hoverPID.integralLimit);
    }

    [Theory]
    // Held error, then a sudden other error: the landing reset leaves only P and I at the first
    // sample; without it the stale error would add a derivative kick of (e2 − e1) / step × 0.2.
    [InlineData(0.4f, -0.5f)]
    [InlineData(-0.3f, 0.2f)]
    public void After_a_reset_the_first_sample_has_no_derivative_kick(float before, float after)
    {
        using var host = new HeadlessHost();
        var pid = new PIDController();
        for (int i = 0; i < 10; i++) pid.Seek(1.5f, 1.5f - before);
        pid.Reset();
        float u = pid.Seek(1.5f, 1.5f - after);
        Assert.Equal(Math.Clamp(pid.pCoeff * after + pid.iCoeff * after * Time.FixedDelta, -1f, 1f), u, 4);
        Assert.Equal(0f, pid.Seek(1.5f, 1.5f - after) - pid.pCoeff * after - pid.iCoeff * pid.integral, 4);
    }

    [Fact]
    public void A_long_held_error_does_not_wind_the_integral_past_its_limit()
    {
        using var host = new HeadlessHost();
        var pid = new PIDController();
        for (int i = 0; i < 200_000; i++) pid.Seek(1.5f, 0.5f);
        Assert.Equal(pid.integralLimit, pid.integral);
        // Unclamped, 4000 m·s of integral would outweigh the error below and push the wrong way.
        Assert.True(pid.Seek(1.5f, 1.8f) < 0f);
    }

    [Fact]
    public void Nitro_stages_add_twice_then_a_third_press_does_nothing_and_an_empty_gauge_undoes_both()
    {
        CarController_QJ car = null!;
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 50f);
            car = HoverTrack.Player(new Vector3(0f, RestHeight, 0f));
        });
        track.Host.Step(2);
        float force = car.driveForce, top = car.MaximumSpeed;
        StuntRaceLink.Nitrous = 1f;
        car.StartNos();
        car.StartNos();
        car.StartNos();
        Assert.Equal(2, car.NosMultiply);
        Assert.Equal(force + 2 * car.PlusAcclerationOnNos, car.driveForce, 5);
        Assert.Equal(top + 2 * car.PlusSpeedOnNos, car.MaximumSpeed, 5);
        StuntRaceLink.Nitrous = 0.001f;
        track.Host.Step(3);
        Assert.Equal(0, car.NosMultiply);
        Assert.False(car.isNosEnabled);
        Assert.Equal(force, car.driveForce, 5);
        Assert.Equal(top, car.MaximumSpeed, 5);
    }
}
