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
        var gauge = BikeTouchControls.Instance!.wheelieButton!.GetComponent<NosImageFill>()!;
        Assert.True(ride.RunUntil(() => gauge.MainFill >= 1f, 1200));

        keys.Press(Key.Space);
        ride.Advance(1.5f);
        Assert.True(bike.IsWheeling);
        keys.Release(Key.Space);
        ride.Step(2);
        Assert.False(bike.IsWheeling);
        Assert.Equal(1, bike.WheeliesCount);
        Assert.InRange(gauge.MainFill, 0.6f, 0.8f);

        keys.Press(Key.Space);
        ride.Advance(0.5f);
        Assert.False(bike.IsWheeling);
        Assert.True(ride.RunUntil(() => bike.IsWheeling, 1200), "once full, the held button starts the wheelie");
    }
}
