/*
 * Plays the loaded run scene through simulated key presses and checks what the NOS and wheelie
 * gauges allow the bike to do. Each test creates its RideHost, swaps in its own input source, and
 * only then starts the race, after which the buttons and gauges are reached through
 * BikeTouchControls.Instance. Keys stay down until released, so the order of Press, Step or
 * Advance, and Release is what a test really exercises. Waits on a gauge go through RunUntil,
 * whose frame limit turns a gauge that stops moving into a failure.
 */
using Lanesplit.Engine;
using Lanesplit.Ride.Controls;
using Lanesplit.Ride.Gauges;

namespace Lanesplit.Tests.Ride;

/// <summary>The gauges in the real run scene, ridden on the keyboard.</summary>
public sealed class GaugeRideTests
{
    [Fact]
    public void A_wheelie_gauge_that_is_not_full_keeps_the_bike_from_wheeling()
    {
        using var ride = new RideHost();
        var keys = new TestInputSource();
        Input.Source = keys;
        var bike = ride.StartRace();
        var controls = BikeTouchControls.Instance!;
        var gauge = controls.wheelieButton!.GetComponent<NosImageFill>()!;
        // A run starts with empty gauges, so the first wheelie is possible only after this wait.
        Assert.True(ride.RunUntil(() => gauge.MainFill >= 1f, 1200));
        var body = bike.GetComponent<Rigidbody>()!;
        // Read before the press, because the button adds to the constraints and must put back
        // exactly these.
        var kept = body.Constraints;

        keys.Press(Key.Space);
        ride.Advance(1.5f);
        Assert.True(bike.IsWheeling);
        // The button's switch holds the body while the press lasts; the bike's own wheelie (the
        // wheelie view) still starts.
        Assert.Equal(kept | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ, body.Constraints);
        Assert.Same(Lanesplit.Ride.Cameras.CameraManager.Instance!.WheelieVC, Lanesplit.Ride.Cameras.CameraManager.Instance.CurrentVC);
        keys.Release(Key.Space);
        ride.Step(2);
        Assert.False(bike.IsWheeling);
        Assert.Equal(kept, body.Constraints);
        Assert.Equal(1, bike.WheeliesCount);
        // A full gauge lasts 5 s of holding, so 1.5 s uses 0.3 and leaves about 0.7, which is
        // below full and locks the next press.
        Assert.InRange(gauge.MainFill, 0.6f, 0.8f);

        keys.Press(Key.Space);
        ride.Advance(0.5f);
        Assert.False(bike.IsWheeling);
        Assert.True(ride.RunUntil(() => bike.IsWheeling, 1200), "once full, the held button starts the wheelie");
    }

    [Fact]
    public void Nos_held_on_after_its_gauge_emptied_lets_it_fill_and_needs_a_new_press()
    {
        using var ride = new RideHost();
        var keys = new TestInputSource();
        Input.Source = keys;
        ride.StartRace();
        var nos = BikeTouchControls.Instance!.NOSButton!;
        var gauge = nos.GetComponent<NosImageFill>()!;
        keys.Press(Key.LeftShift);
        Assert.True(ride.RunUntil(() => gauge.MainFill <= 0f, 900), "the gauge never emptied");
        ride.Step(2);
        int pressed = 0;
        // Counting over every frame catches a press that returns for a single frame, which one
        // check at the end would miss.
        for (int i = 0; i < 300; i++)
        {
            ride.Step();
            if (nos.pressing) pressed++;
        }
        Assert.Equal(0, pressed);
        Assert.True(gauge.MainFill > 0.2f, "the gauge stayed at " + gauge.MainFill);
        keys.Release(Key.LeftShift);
        ride.Step();
        keys.Press(Key.LeftShift);
        ride.Step(2);
        Assert.True(nos.pressing);
    }

    [Fact]
    public void Nos_is_locked_while_the_bike_wheelies_and_free_again_after()
    {
        using var ride = new RideHost();
        var keys = new TestInputSource();
        Input.Source = keys;
        var bike = ride.StartRace();
        var controls = BikeTouchControls.Instance!;
        var nos = controls.NOSButton!;
        var nosGauge = nos.GetComponent<NosImageFill>()!;
        var wheelieGauge = controls.wheelieButton!.GetComponent<NosImageFill>()!;
        // Both gauges have to be full here: with NOS charged, only the wheelie can be the reason
        // its press is refused.
        Assert.True(ride.RunUntil(() => nosGauge.MainFill >= 1f && wheelieGauge.MainFill >= 1f, 3000));

        keys.Press(Key.Space);
        ride.Advance(0.5f);
        Assert.True(bike.IsWheeling);
        keys.Press(Key.LeftShift);
        int pressed = 0;
        for (int i = 0; i < 60; i++)
        {
            ride.Step();
            if (nos.pressing) pressed++;
        }
        Assert.Equal(0, pressed);
        Assert.True(bike.IsWheeling, "the NOS key broke the wheelie");
        // Exact equality is meant: a single frame of boost would have taken the gauge below 1.
        Assert.Equal(1f, nosGauge.MainFill);

        keys.Release(Key.Space);
        ride.Step(3);
        Assert.False(bike.IsWheeling);
        // As after an emptied gauge, the refused press ends: a new one boosts.
        keys.Release(Key.LeftShift);
        ride.Step();
        keys.Press(Key.LeftShift);
        ride.Step(2);
        Assert.True(nos.pressing);
        ride.Advance(0.5f);
        Assert.True(nosGauge.MainFill < 1f);
    }
}
