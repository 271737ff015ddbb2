/*
 * Drives the pieces that guide a car along the track: the opponent's steering function, its tuning
 * from the player, boost and refill triggers, the wrong-way timer and the node order. Most tests
 * build a small HoverTrack, run a step or more so that the components start, then teleport cars
 * into triggers inside Host.Call and step until the effect shows. StuntRaceLink holds static
 * values that outlive a host, so tests that count on them set them first.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.Tests.Stunt;

/// <summary>The opponent's steering, boost pads, refill zones and the wrong-way respawn.</summary>
public sealed class RacePathTests
{
    private const float RestHeight = 1.4f;

    /// <summary>
    /// The expected values fit four times x over the distance to the target, limited to -1 and 1.
    /// For (1, 10) that is 4 × 1 / 10.05 = 0.398; for (-3, -20) it is 4 × -3 / 20.22 = -0.59; for
    /// (-10, 1) it would be -3.98 and is held at -1. A zero vector has no direction and must give
    /// 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(-10f, 1f, -1f)]     // far to the left: held at full left lock (not −4)
    [InlineData(10f, 1f, 1f)]
    [InlineData(-3f, -20f, -0.59f)] // behind and to the left
    [InlineData(0f, 30f, 0f)]
    [InlineData(1f, 10f, 0.398f)]   // a gentle turn stays proportional
    [InlineData(0f, 0f, 0f)]        // on the node itself
    public void Opponent_steering_is_proportional_and_limited_both_ways(float x, float z, float expected)
        => Assert.Equal(expected, EnemyInput.SteerToward(new Vector3(x, 0f, z)), 2);

    [Fact]
    public void An_opponent_tunes_from_the_player_in_the_same_unit_whichever_starts_first()
    {
        using var host = new HeadlessHost();
        var player = StuntCarTemplate.BuildPlayer().GetComponent<CarController_QJ>()!;
        // Read before any step has run, so StartedDriveForce must already give the value that
        // driveForce takes only once the player has started.
        float before = player.StartedDriveForce;
        var opponent = StuntCarTemplate.BuildOpponent().GetComponent<EnemyController>()!;
        opponent.TuneFrom(player.BaseMaximumSpeed, before, 30, 7);
        float tunedBefore = opponent.driveForce;
        host.Step(2);
        Assert.Equal(before, player.driveForce, 5);          // the player's start divided its scene value
        // The same tuning again, now after the start. Equal results show that the opponent's force
        // does not depend on which car starts first.
        opponent.TuneFrom(player.BaseMaximumSpeed, player.StartedDriveForce, 30, 7);
        Assert.Equal(tunedBefore, opponent.driveForce, 5);
        // The 30 passed to TuneFrom comes back as the margin over the player's top speed.
        Assert.Equal(player.MaximumSpeed + 30f, opponent.maxValue, 3);
    }

    [Fact]
    public void A_boost_pad_gives_the_drive_force_back_after_its_boost_to_player_and_opponent()
    {
        CarController_QJ player = null!;
        EnemyController opponent = null!;
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 50f);
            player = HoverTrack.Player(new Vector3(-6f, RestHeight, 0f));
            var o = StuntCarTemplate.BuildOpponent();
            o.Transform.Position = new Vector3(6f, RestHeight, 0f);
            opponent = o.GetComponent<EnemyController>()!;
            HoverTrack.Trigger("Untagged", new Vector3(0f, 1f, 30f), new Vector3(30f, 3f, 8f), "Boost Pad").AddComponent<EnemyBoost>();
        });
        // The forces are read only after two steps, because the player's start changes its scene
        // value.
        track.Host.Step(2);
        float playerFound = player.driveForce, opponentFound = opponent.driveForce;
        // The two forces must differ, or a pad that gave one car's force back to the other would
        // go unnoticed.
        Assert.NotEqual(playerFound, opponentFound);
        // One call moves both cars, so their boosts overlap on the same pad. It spans x from -15
        // to 15 and z from 26 to 34, which takes in both cars at x = ±6.
        track.Host.Call(() =>
        {
            player.rb!.Teleport(new Vector3(-6f, RestHeight, 30f), Quaternion.Identity);
            opponent.rb!.Teleport(new Vector3(6f, RestHeight, 30f), Quaternion.Identity);
        });
        Assert.True(track.Host.RunUntil(() => player.driveForce != playerFound && opponent.driveForce != opponentFound, 30));
        Assert.Equal(50f, player.driveForce);
        Assert.Equal(50f, opponent.driveForce);
        // The wait outlasts the boost, and the exact comparisons then ask for the very values
        // found before it, not a recomputed figure.
        track.Host.Advance(2.2f);
        Assert.Equal(playerFound, player.driveForce);
        Assert.Equal(opponentFound, opponent.driveForce);
    }

    [Fact]
    public void A_refill_zone_fills_the_gauge_and_counts_once()
    {
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 50f);
            HoverTrack.Player(new Vector3(0f, RestHeight, 0f));
            HoverTrack.Trigger("Untagged", new Vector3(0f, 1f, 0f), new Vector3(8f, 3f, 8f), "Nitro Zone").AddComponent<NitroScript>();
        });
        // Emptied before the first step, as the car starts inside the zone and the refill may
        // begin at once.
        StuntRaceLink.Nitrous = 0f;
        track.Host.Advance(1f);
        // The zone adds after the car's clamp, so the gauge may stand at 1.02 until the car's next step.
        Assert.InRange(StuntRaceLink.Nitrous, 1f, 1.02f);
        // The car stands in the zone for the whole second, so a count per step would be far above
        // 1.
        Assert.Equal(1f, StuntRaceLink.NitrousCollected);
    }

    /// <summary>A car on flat ground facing back along a path point that looks down +z.</summary>
    private static (HoverTrack track, CarController_QJ car, WrongTurnAlert alert, Transform respawn) WrongWayTrack()
    {
        CarController_QJ car = null!;
        Transform respawn = null!;
        var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -100f, 100f);
            respawn = new GameObject("Respawn Point").Transform;
            respawn.Position = new Vector3(0f, RestHeight, -40f);
            car = HoverTrack.Player(new Vector3(0f, RestHeight, 0f), Quat.Euler(0f, 180f, 0f));
        });
        track.Host.Step();
        var alert = car.WrongWay!;
        // One transform serves as both the direction the car is judged against and the place it is
        // put back at, so the tests need no nodes.
        alert.PointForRespawn = respawn;
        alert.PointForWrongway = respawn;
        return (track, car, alert, respawn);
    }

    [Fact]
    public void Facing_the_wrong_way_for_over_three_seconds_respawns_the_car_once_facing_along_the_point()
    {
        var (track, car, alert, respawn) = WrongWayTrack();
        using var _ = track;
        // The counter is static, so it is cleared to count this test's respawn alone.
        StuntRaceLink.RespawnCount = 0;
        track.Host.Advance(0.9f);
        Assert.True(alert.isWrongWay);
        Assert.Equal(0, alert.Respawns);
        track.Host.Advance(2.3f);                       // past 3 s: the fade-out starts
        // 0.9 s and 2.3 s make 3.2 s, just over the limit; the extra steps leave time for the fade
        // before the car is moved.
        Assert.True(track.Host.RunUntil(() => alert.Respawns == 1, 60));
        Assert.Equal(1, StuntRaceLink.RespawnCount);
        Assert.True(Vector3.Distance(car.Transform.Position, respawn.Position) < 0.5f);
        // A dot product above 0.99 means the car is turned less than about 8 degrees away from the
        // point's direction.
        Assert.True(Vector3.Dot(car.Transform.Forward, respawn.Forward) > 0.99f);
        Assert.Equal(Vector3.Zero, car.rb!.Velocity);
        // Four seconds is longer than the limit itself, so a timer left running would give a
        // second respawn here.
        track.Host.Advance(4f);
        Assert.Equal(1, alert.Respawns);
        Assert.False(alert.isWrongWay);
    }

    [Fact]
    public void Turning_back_before_three_seconds_clears_the_timer_and_gives_no_respawn()
    {
        var (track, car, alert, _) = WrongWayTrack();
        using var __ = track;
        track.Host.Advance(2f);
        Assert.True(alert.waitTime > 1.5f);
        // The car is turned on the spot to face down +z, so only its heading can clear the alert,
        // not a change of place.
        track.Host.Call(() => car.rb!.Teleport(car.Transform.Position, Quaternion.Identity));
        track.Host.Step(2);
        Assert.False(alert.isWrongWay);
        Assert.Equal(0f, alert.waitTime);
        // Had the earlier 2 s been kept, these 3 s would take the timer past its limit.
        track.Host.Advance(3f);
        Assert.Equal(0, alert.Respawns);
    }

    [Fact]
    public void The_player_passes_nodes_in_order_and_an_out_of_order_node_only_moves_the_wrong_way_point()
    {
        CarController_QJ car = null!;
        PositionManager pm = null!;
        var nodes = new Transform[3];
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 200f);
            pm = new GameObject("Positions").AddComponent<PositionManager>();
            for (int i = 0; i < nodes.Length; i++)
            {
                // The nodes stand at z = 30, 70 and 110, far enough apart for a teleport to touch
                // just one of them.
                var n = HoverTrack.Trigger(StuntTags.Node, new Vector3(0f, 1.5f, 30f + 40f * i), new Vector3(30f, 4f, 1f), "Node " + i);
                n.AddComponent<Node>();
                nodes[i] = n.Transform;
            }
            pm.SetNodes(nodes);
            car = HoverTrack.Player(new Vector3(0f, RestHeight, 0f));
            pm.AddCar(car.GetComponent<PathController>()!);
        });
        track.Host.Step();
        var path = car.path!;
        // CurrentNode is the node the car has still to pass, so it starts at the first one with
        // index 0.
        Assert.Same(nodes[0], path.CurrentNode);
        // Put the car past node 1 first: an out-of-order touch.
        track.Host.Call(() => car.rb!.Teleport(new Vector3(0f, RestHeight, 70f), Quaternion.Identity));
        track.Host.Step(3);
        Assert.Equal(0, path.CurrentNodeIndex);
        Assert.Same(nodes[1], car.WrongWay!.PointForWrongway);
        track.Host.Call(() => car.rb!.Teleport(new Vector3(0f, RestHeight, 30f), Quaternion.Identity));
        track.Host.Step(3);
        // Passing node 0 moves the target on to node 1 and makes node 0 the respawn point. The
        // earlier touch of node 1 has not counted, so one node is covered, not two.
        Assert.Equal(1, path.CurrentNodeIndex);
        Assert.Equal(1, car.NumberOfNodesCovered);
        Assert.True(nodes[0].GameObject.GetComponent<Node>()!.UserPassed);
        Assert.Same(nodes[1], path.CurrentNode);
        Assert.Same(nodes[0], car.WrongWay!.PointForRespawn);
    }
}
