/*
 * Checks the lane-keeping rider in three ways: its speed rule with plain numbers, single calls
 * such as LaneChange on a rider set up by hand, and whole stretches of frames in a running host.
 * Rider builds the scene and hands back the host, which the calling test has to dispose. The
 * camera is left where it is created while the rider is moved, so the rider's start position sets
 * how far ahead of or behind the camera it begins.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.LaneRider;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Ride;

/// <summary>The lane-keeping rider: its speed band, lane bounds, two-way rule, wheelies and tuning panel.</summary>
public sealed class LaneRiderTests
{
    /// <summary>
    /// Inside the band the cap falls in a straight line from smax at dmin to smin at dmax: at 7.5
    /// the rider is 12.5 of 25 into the band, so the cap is 100 - 0.5 * 80 = 60. With equal bounds
    /// there is no line to follow: on the bound the cap is smax, below it the cap climbs from 30 to
    /// 31, above it the cap is smin.
    /// </summary>
    [Theory]
    [InlineData(-10f, 50f, -5f, 20f, 20f, 100f, 51f)]   // behind the band: climbs by 1
    [InlineData(-10f, 100f, -5f, 20f, 20f, 100f, 100f)] // ... and stops at the top
    [InlineData(25f, 90f, -5f, 20f, 20f, 100f, 20f)]    // past it: the bottom at once
    [InlineData(-5f, 30f, -5f, 20f, 20f, 100f, 100f)]
    [InlineData(7.5f, 30f, -5f, 20f, 20f, 100f, 60f)]
    [InlineData(20f, 30f, -5f, 20f, 20f, 100f, 20f)]
    [InlineData(10f, 30f, 10f, 10f, 20f, 100f, 100f)]   // a band with no width: no division by zero
    [InlineData(9f, 30f, 10f, 10f, 20f, 100f, 31f)]
    [InlineData(11f, 30f, 10f, 10f, 20f, 100f, 20f)]
    public void The_speed_cap_follows_the_distance_band(float d, float current, float dmin, float dmax, float smin, float smax, float expected)
    {
        float cap = BikeAI.SpeedCap(d, current, dmin, dmax, smin, smax);
        Assert.True(float.IsFinite(cap));
        Assert.Equal(expected, cap, 3);
    }

    /// <summary>
    /// The traffic mode is shared state and is set before the scene loads, so the rider finds it
    /// from its first frame. Gravity is off because no ground is built here.
    /// </summary>
    private static (GameTestHost host, BikeAI ai, Transform cam) Rider(Vector3 at, HR_GamePlayHandler.TrafficMode traffic = HR_GamePlayHandler.TrafficMode.OneWay)
    {
        var host = new GameTestHost(3);
        GameState.TrafficMode = traffic;
        BikeAI ai = null!;
        Transform cam = null!;
        host.Load(_ =>
        {
            var c = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            c.AddComponent<Camera>();
            cam = c.Transform;
            var go = new GameObject("Lane Rider");
            go.Transform.Position = at;
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            var body = new GameObject("Body", go.Transform);
            ai = go.AddComponent<BikeAI>();
            ai.bikeBody = body.Transform;
            ai.showOverlay = false;
        });
        return (host, ai, cam);
    }

    private static Transform[] Lanes(params float[] xs)
        => Array.ConvertAll(xs, x =>
        {
            var l = new GameObject("Lane");
            l.Transform.Position = new Vector3(x, 0f, 0f);
            return l.Transform;
        });

    /// <summary>
    /// A change ends within 0.5 m of the target lane. Going right from lane 0 the target is x 0, so
    /// -0.4 has arrived while -3.5 still has 3.5 m to go and keeps its signal and its 5 degrees of
    /// yaw.
    /// </summary>
    [Theory]
    [InlineData(BikeAI.ChangingLines.Right, 2, 3.5f, 2, false)]   // the last lane: no change to the right
    [InlineData(BikeAI.ChangingLines.Left, 0, -3.5f, 0, false)]   // lane 0: none to the left
    [InlineData(BikeAI.ChangingLines.Right, 0, -3.5f, 0, true)]   // under way toward lane 1
    [InlineData(BikeAI.ChangingLines.Right, 0, -0.4f, 1, false)]  // within 0.5 m: arrived
    [InlineData(BikeAI.ChangingLines.Left, 2, 0.3f, 1, false)]
    public void Lane_changes_stay_within_the_lanes(BikeAI.ChangingLines change, int lane, float x, int laneAfter, bool stillChanging)
    {
        var (host, ai, _) = Rider(new Vector3(x, 0f, 0f));
        using var _h = host;
        var lanes = Lanes(-3.5f, 0f, 3.5f);
        ai.changingLines = change;
        ai.currentLine = lane;
        ai.LaneChange(lanes);
        Assert.Equal(laneAfter, ai.currentLine);
        Assert.Equal(stillChanging ? change : BikeAI.ChangingLines.Straight, ai.changingLines);
        var signal = stillChanging ? (change == BikeAI.ChangingLines.Right ? BikeAI.SignalsState.Right : BikeAI.SignalsState.Left) : BikeAI.SignalsState.Off;
        Assert.Equal(signal, ai._signalsState);
        if (stillChanging) Assert.Equal(5f, Quat.ToEuler(ai.steeringAngle).Y, 2);
    }

    /// <summary>
    /// A pending change and a steering angle are planted first, so the test can tell that neither
    /// is acted on: after 30 frames the change is still pending and the yaw is 0.
    /// </summary>
    [Fact]
    public void In_two_way_traffic_the_rider_neither_steers_nor_changes_lane()
    {
        var (host, ai, _) = Rider(new Vector3(0f, 0f, -50f), HR_GamePlayHandler.TrafficMode.TwoWay);
        using var _h = host;
        ai.changingLines = BikeAI.ChangingLines.Right;
        ai.steeringAngle = Quat.Euler(0f, 5f, 0f);
        host.Step(30);
        Assert.Equal(BikeAI.ChangingLines.Right, ai.changingLines);
        Assert.Equal(0, ai.currentLine);
        Assert.Equal(0f, Quat.ToEuler(ai.Transform.Rotation).Y, 2);
    }

    [Fact]
    public void Ahead_of_the_camera_it_wheelies_for_one_to_three_seconds_then_waits_ten()
    {
        var (host, ai, _) = Rider(new Vector3(0f, 0f, 10f));
        using var _h = host;
        ai.distanceForChangingLane = 0f; // nothing ahead to change lane for
        host.Step(2);
        Assert.True(ai._isWheeling);
        host.Host.Advance(0.9f);
        // The pitch may come back as 345 instead of -15, so anything above 180 is brought down by
        // 360 first.
        Assert.Equal(-15f, Quat.ToEuler(ai.bikeBody!.LocalRotation).X is var p && p > 180f ? p - 360f : p, 1);
        // Four seconds of frames leave room for the longest wheelie of three.
        Assert.True(host.RunUntil(() => !ai._isWheeling, 60 * 4));
        Assert.True(Time.TimeSinceSceneLoad >= 1f);
        host.Host.Advance(5f);
        Assert.False(ai._isWheeling);
        Assert.Equal(0f, Quat.ToEuler(ai.bikeBody!.LocalRotation).X, 1);
        // At least five of the ten waiting seconds are over here, so eight more are enough to see
        // the next wheelie.
        Assert.True(host.RunUntil(() => ai._isWheeling, 60 * 8));
    }

    /// <summary>
    /// Text that is not a whole number ends up as 0, which holds for "fast", for "2.5" and for the
    /// empty text, while a minus sign is accepted.
    /// </summary>
    [Fact]
    public void The_panel_writes_whole_numbers_and_resets_the_defaults()
    {
        var (host, ai, _) = Rider(Vector3.Zero);
        using var _h = host;
        var panel = ai.GameObject.AddComponent<BikeAISettings>();
        panel.bikeAIRef = ai;
        panel.OnDMaxChanged("35");
        panel.OnDMinChanged("-12");
        panel.OnSMaxChanged("fast");
        panel.OnSMinChanged("2.5");
        panel.OnDistanceForChangingLaneChanged("");
        Assert.Equal((35f, -12f, 0f, 0f, 0f), (ai.dmax, ai.dmin, ai.smax, ai.smin, ai.distanceForChangingLane));
        panel.ResetToDefaults();
        Assert.Equal((20f, -5f, 20f, 100f, 50f, 50f), (ai.dmax, ai.dmin, ai.smin, ai.smax, ai.distanceSlowingDown, ai.distanceForChangingLane));
    }
}
