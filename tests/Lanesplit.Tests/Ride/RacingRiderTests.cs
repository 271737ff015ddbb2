/*
 * Checks the rival riders of the racing mode, first their speed rules and then whole races. The
 * rule tests drive RacingRiderSpeed without a scene: each call to Step takes a velocity and a
 * RaceSight and returns the new velocity, while the state and timers stay in the object between
 * calls. The race tests choose a level through shared game state, which has to happen before
 * RideHost is created, and then move riders, traffic or the player by hand. They cover spawning
 * and release, crashes and return, the finish, and riding back to a lane.
 */
using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Modes;
using Lanesplit.Ride;
using Lanesplit.Ride.Racing;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Ride;

public sealed class RacingRiderTests
{
    private const float Dt = 0.02f;
    private static readonly Vector3 Forward = Vector3.UnitZ;

    /// <summary>A rider tuned like the level table's first row.</summary>
    private static RacingRiderSpeed Rider()
    {
        var s = new RacingRiderSpeed
        {
            maxSpeed = 50f, acceleration = 3f, DistanceForSpeedUp = 3f, DistanceForSlowDown = 20f,
            SpeedMultiplierSpeedUp = 1.5f, SpeedMultiplierNos = 2f, SpeedMultiplierNormalMovement = 0.5f,
            BrakeMultiplierSlowDown = 5f, TimeToStartNos = 5f, TimeToMoveForward = 5f,
        };
        s.Arm();
        return s;
    }

    /// <summary>
    /// A positive d means the rider is ahead of the player. The default speeds agree with each
    /// other, as 30 m/s is 108 km/h, but a test that passes one of them has to mind the other,
    /// since neither is worked out from the other.
    /// </summary>
    private static RaceSight At(float d, float playerVz = 30f, float kmh = 108f, bool nos = false) => new(d, playerVz, kmh, true, nos);

    /// <summary>
    /// The distance limits come from Rider: below 3 m it pushes, from there to 20 m it follows, and
    /// beyond that it waits. A burst has its own limit of 22 m, so with the NOS timer at 0 it still
    /// runs at 21 m, where the rider would otherwise wait. One push step is 3 * 1.5 * 0.02 = 0.09
    /// m/s and one burst step is 0.12 m/s.
    /// </summary>
    public static TheoryData<string, float, float, float, float, string, float> Situations => new()
    {
        // case, distance, NOS timer, rider vz, player km/h, state, change of vz in one 0.02 s step
        { "behind: pushes while the NOS delay runs", -10f, 5f, 30f, 108f, RacingRiderSpeed.SpeedUp, 3f * 1.5f * Dt },
        { "close behind the line: pushes", 2f, 5f, 30f, 108f, RacingRiderSpeed.SpeedUp, 3f * 1.5f * Dt },
        { "NOS delay over: bursts", -10f, 0f, 30f, 108f, RacingRiderSpeed.Nos, 3f * 2f * Dt },
        { "the burst goes on while less than 22 m ahead", 21f, 0f, 30f, 108f, RacingRiderSpeed.Nos, 3f * 2f * Dt },
        { "22 m ahead the burst ends in a push", 22.5f, 0f, 30f, 108f, RacingRiderSpeed.SpeedUp, 3f * 1.5f * Dt },
        { "in the band: follows the player (speed below the top: a gentle push)", 10f, 5f, 31f, 108f, RacingRiderSpeed.NomalSpeed, 0.5f * Dt },
        { "far ahead and fast: brakes while waiting", 30f, 5f, 30f, 80f, RacingRiderSpeed.SlowDown, -5f * Dt },
        { "far ahead and slow: creeps forward while waiting", 30f, 5f, 15f, 80f, RacingRiderSpeed.SlowDown, 5f * Dt },
    };

    /// <summary>
    /// Each row gets a fresh rider and a single step, so the state depends on the row's values
    /// alone and not on what an earlier state left behind. The change is compared within 0.0001
    /// because the smallest one is 0.01 m/s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Situations))]
    public void A_racing_rider_picks_its_speed_state_from_its_distance_to_the_player(string situation, float d, float nosTimer, float vz, float kmh, string state, float dv)
    {
        var s = Rider();
        s.nosTimer = nosTimer;
        var v = s.Step(new Vector3(0f, 0f, vz), Forward, At(d, playerVz: 30f, kmh: kmh), Dt, out _);
        Assert.True(state == s.BikeStateofSpeed, situation + ": " + s.BikeStateofSpeed);
        Assert.True(MathF.Abs(v.Z - vz - dv) < 1e-4f, $"{situation}: vz {v.Z}");
    }

    /// <summary>
    /// 150 steps of 0.02 s behind the player take 3 s off the 5 s delay, and the 10 s ahead take
    /// nothing, so 2 s are left. The final step at 25 m is past the burst's limit, which ends it
    /// and fills the timer again.
    /// </summary>
    [Fact]
    public void The_NOS_delay_counts_only_while_the_rider_is_behind_and_the_burst_resets_it()
    {
        var s = Rider();
        var v = new Vector3(0f, 0f, 30f);
        for (int i = 0; i < 150; i++) v = s.Step(v, Forward, At(-5f), Dt, out _);   // 3 s behind
        for (int i = 0; i < 500; i++) v = s.Step(new Vector3(0f, 0f, 30f), Forward, At(10f), Dt, out _);   // 10 s ahead
        Assert.Equal(2f, s.nosTimer, 3);
        int steps = 0;
        // The step limit keeps the loop from running forever if the burst does not come; the range
        // check after it would then fail.
        while (s.BikeStateofSpeed != RacingRiderSpeed.Nos && steps < 1000)
        {
            s.Step(v, Forward, At(-5f), Dt, out _);
            steps++;
        }
        Assert.InRange(steps * Dt, 1.98f, 2.05f);   // the 2 s the delay had left
        s.Step(v, Forward, At(25f), Dt, out _);
        Assert.Equal(5f, s.nosTimer);
    }

    /// <summary>
    /// The wait is 5 s, or 250 steps, and runs down at 90 km/h but not at 120. The 250th slow step
    /// still brakes and the next one pushes by 0.09 m/s. The state name stays SlowDown even then,
    /// so the velocity is what tells the two apart.
    /// </summary>
    [Fact]
    public void Waiting_far_ahead_gives_up_after_the_player_rode_slowly_long_enough_and_a_fast_player_keeps_it_waiting()
    {
        var s = Rider();
        var v = new Vector3(0f, 0f, 30f);
        for (int i = 0; i < 250; i++) v = s.Step(new Vector3(0f, 0f, 30f), Forward, At(30f, kmh: 120f), Dt, out _);
        Assert.Equal(5f, s.playerRaceTimer);   // at 120 km/h the rider keeps waiting
        for (int i = 0; i < 249; i++) s.Step(new Vector3(0f, 0f, 30f), Forward, At(30f, kmh: 90f), Dt, out _);
        Assert.True(s.Step(new Vector3(0f, 0f, 30f), Forward, At(30f, kmh: 90f), Dt, out _).Z < 30f, "still braking just before the wait is over");
        v = s.Step(new Vector3(0f, 0f, 30f), Forward, At(30f, kmh: 90f), Dt, out _);
        Assert.Equal(RacingRiderSpeed.SlowDown, s.BikeStateofSpeed);
        Assert.Equal(30f + 3f * 1.5f * Dt, v.Z, 4);
        // Back in the band the wait starts over.
        s.Step(v, Forward, At(10f), Dt, out _);
        Assert.Equal(5f, s.playerRaceTimer);
    }

    /// <summary>
    /// Halfway from 20 to 30 gives 25 along the forward axis. The vertical part is blended toward 0
    /// by the same factor, from 2 to 1, and the sideways 1.5 is left as it is.
    /// </summary>
    [Fact]
    public void Blending_toward_a_speed_keeps_the_sideways_motion_and_drops_the_vertical()
    {
        var v = RacingRiderSpeed.Blend(new Vector3(1.5f, 2f, 20f), Forward, 30f, 0.5f);
        Assert.Equal(new Vector3(1.5f, 1f, 25f), v);
    }

    /// <summary>
    /// The follow state stores the player's speed while no boost is on. During a boost the rider
    /// first blends toward 33.5 at a rate of 2.5, so one step from 30 gives 30.175. After 75 such
    /// steps, or 1.5 s, it blends toward 35 at a rate of 4, giving 30.4. Both targets lie below the
    /// player's own 36 and 40 m/s.
    /// </summary>
    [Fact]
    public void At_close_range_a_boosting_player_is_first_let_go_then_chased_from_its_speed_before_the_boost()
    {
        var s = Rider();
        var v = new Vector3(0f, 0f, 28f);
        v = s.Step(v, Forward, At(10f, playerVz: 30f), Dt, out _);   // follows: samples 30 m/s
        Assert.Equal(30f, s.currentvelocity);
        v = new Vector3(0f, 0f, 30f);
        var first = s.Step(v, Forward, At(10f, playerVz: 36f, nos: true), Dt, out _);
        Assert.Equal(30f + (33.5f - 30f) * 2.5f * Dt, first.Z, 4);
        for (int i = 0; i < 74; i++) s.Step(v, Forward, At(10f, playerVz: 36f, nos: true), Dt, out _);
        var later = s.Step(v, Forward, At(10f, playerVz: 40f, nos: true), Dt, out _);
        Assert.Equal(30f + (35f - 30f) * 4f * Dt, later.Z, 4);
        // Any other state starts the count again.
        s.Step(v, Forward, At(-1f), Dt, out _);
        Assert.Equal(0f, s.normalsppedcounter);
    }

    /// <summary>
    /// Going from 0 m to 10 m is the overtaking. It is repeated three times, but the first start
    /// clears WheelieAtOvertaking, so the later passes start nothing.
    /// </summary>
    [Fact]
    public void The_overtaking_wheelie_starts_once_per_rider()
    {
        var s = Rider();
        s.WheelieAtOvertaking = true;
        var v = new Vector3(0f, 0f, 30f);
        int starts = 0;
        for (int lap = 0; lap < 3; lap++)
        {
            s.Step(v, Forward, At(0f), Dt, out bool w1);
            Assert.True(!w1);
            s.Step(v, Forward, At(10f), Dt, out bool w2);
            if (w2) starts++;
        }
        Assert.Equal(1, starts);
        Assert.False(s.WheelieAtOvertaking);
    }

    /// <summary>
    /// A step takes off 50 * 0.02 = 1 m/s. From 12.5 that would be 11.5, so the floor of 12 holds,
    /// and from 0.5 it would be negative, so the result is 0.
    /// </summary>
    [Fact]
    public void Braking_for_what_is_ahead_stops_at_its_speed_and_never_reverses()
    {
        var v = new Vector3(0f, 0f, 30f);
        Assert.Equal(29f, RacingRiderSpeed.Brake(v, 50f, Dt).Z, 4);
        Assert.Equal(12f, RacingRiderSpeed.Brake(new Vector3(0f, 0f, 12.5f), 50f, Dt, floor: 12f).Z, 4);
        Assert.Equal(0f, RacingRiderSpeed.Brake(new Vector3(0f, 0f, 0.5f), 50f, Dt).Z, 4);
    }

    /// <summary>
    /// x 2.9 is 0.6 m from the last lane. x 1.75 lies exactly between lanes 1 and 2, and the lower
    /// index wins, so the choice does not jump between them. Without lanes the result is -1, which
    /// a caller must check before using it as an index.
    /// </summary>
    [Fact]
    public void The_nearest_safe_lane_wins_and_the_first_of_two_equally_near()
    {
        using var host = new HeadlessHost(seed: 1);
        var lanes = new[] { -3.5f, 0f, 3.5f }.Select(x =>
        {
            var t = new GameObject("Lane").Transform;
            t.Position = new Vector3(x, 0f, 0f);
            return t;
        }).ToArray();
        Assert.Equal(2, BikeAIEndless.NearestLane(lanes, 2.9f));
        Assert.Equal(1, BikeAIEndless.NearestLane(lanes, 1.75f));
        Assert.Equal(-1, BikeAIEndless.NearestLane(Array.Empty<Transform>(), 0f));
    }

    // ---- in a race ----

    private static (RideHost ride, HR_PlayerHandler bike) Race()
    {
        GameStateRacingLevel(1);
        var ride = new RideHost(GameMode.RacingMode);
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 90f;
        ride.Step(2);
        return (ride, bike);
    }

    private static void GameStateRacingLevel(int level) => Lanesplit.Core.GameState.CurrentRacingLevel = level;

    /// <summary>
    /// Spawning is checked before the race starts, because the riders leave their spawn points once
    /// it does. Each rider accounts for one handle for its copy and two for its materials, one for
    /// the bike and one for the figure.
    /// </summary>
    [Fact]
    public void A_race_takes_its_riders_from_the_catalogue_to_the_spawn_points_painted_from_the_table_and_gives_them_back()
    {
        GameStateRacingLevel(1);
        using var ride = new RideHost(GameMode.RacingMode);
        ride.SpawnBike();
        var manager = RacingManager.instance!;
        // Riders and materials arrive over several frames, so both have to be complete before
        // names and positions are read.
        Assert.True(ride.RunUntil(() => manager.RidersSpawned && manager._PlayerTextureRelease.All(h => h.IsDone), 300), "the riders never came");
        var riders = RacingRiders.Riders;
        Assert.Equal(new[] { "Ace", "Blaze", "Cobra" }, riders.Select(r => r.Name));
        var db = RacingDatabase.Instance!;
        for (int i = 0; i < riders.Count; i++)
        {
            Assert.Equal(manager.SpawnPoints[i].Position, riders[i].Transform.Position);
            Assert.Contains(Part(riders[i], "BikeMesh").GetComponent<MeshRenderer>()!.SharedMaterial!.Name, db.BikeMaterial);
            Assert.All(Part(riders[i], "AIPlayer").GetComponentsInChildren<MeshRenderer>(), r => Assert.Contains(r.SharedMaterial!.Name, db.playerMaterial));
        }
        Assert.Equal(riders.Count, manager._RacingModeRelease.Count);
        Assert.Equal(riders.Count * 2, manager._PlayerTextureRelease.Count);
        Assert.Equal(RacingManager.instance!.EnvSafePoints.Length, Lanesplit.Ride.RunContext.Current.LaneCentres.Length);

        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 90f;
        ride.Step(2);
        Assert.All(riders, r => Assert.True(r.ISGameStarted));
        var report = new RunReport();
        report.RaiseCollecting();
        int ahead = riders.Count(r => r.Transform.Position.Z > bike.Transform.Position.Z);
        // The player's place is one more than the number of riders with a greater z, so with
        // nobody ahead it is 1.
        Assert.Equal(1 + ahead, report.Place);
        Assert.Equal(3, report.Rivals!.Count);
        Assert.Equal(riders[0].Transform.Position.Z - bike.Transform.Position.Z, report.Rivals[0].Distance, 0.06);

        // Leaving the race gives every copy and material back.
        var handles = manager._RacingModeRelease.Concat(manager._PlayerTextureRelease).ToList();
        var made = riders.ToList();
        ride.Host.LoadScene(1);
        ride.Step(3);
        Assert.All(handles, h => Assert.False(h.IsValid()));
        Assert.All(made, r => Assert.False(r.IsAlive()));
    }

    private static GameObject Part(BikeAIEndless rider, string name) => Find(rider.Transform, name) ?? throw new InvalidOperationException("no part " + name);

    /// <summary>
    /// Searches depth first, the start object included, and returns the first match, so with two
    /// parts of the same name the earlier child's branch wins.
    /// </summary>
    private static GameObject? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Both riders get a car 3 m in front of them, so their place relative to the player is what
    /// differs: the one 12 m ahead crashes and the one 2 m behind does not.
    /// </summary>
    [Fact]
    public void A_rider_out_ahead_that_hits_traffic_is_thrown_off_as_a_ragdoll_and_comes_back_once_the_player_is_past()
    {
        var (ride, bike) = Race();
        using (ride)
        {
            var behind = RacingRiders.Riders[1];
            var ahead = RacingRiders.Riders[0];
            // One rider just behind the player, one well ahead, each with a car across its lane.
            Place(behind, bike.Transform.Position.Z - 2f);
            Place(ahead, bike.Transform.Position.Z + 12f);
            RideHost.TrafficBox(behind.Transform.Position + new Vector3(0f, 0f, 3f), "Car Behind");
            RideHost.TrafficBox(ahead.Transform.Position + new Vector3(0f, 0f, 3f), "Car Ahead");
            Assert.True(ride.RunUntil(() => ahead.iscrashed, 120), "the rider ahead never crashed");
            // Ten more frames give the rider behind its own chance to reach its car before it is
            // checked.
            ride.Step(10);
            Assert.False(behind.iscrashed);

            var figure = ahead.EditorIK!;
            Assert.True(figure.IsThrownOff);
            // The figure has to leave the bike's hierarchy and its bodies must stop being
            // kinematic, or it would be carried along with the bike instead of flying off.
            Assert.Null(figure.Transform.Parent);
            Assert.All(figure.ragdoll!.Bodies, b => Assert.False(b.IsKinematic));
            var rest = figure.ragdoll.Pelvis!.Position;
            ride.Step(30);
            Assert.True(Vector3.Distance(rest, figure.ragdoll.Pelvis.Position) > 0.5f, "the figure did not fly off");

            // The crash site stays in the standings while the bike tumbles on.
            float site = ahead.RaceZ;
            ride.Controller.holdSpeedKmh = 150f;
            Assert.True(ride.RunUntil(() => !ahead.iscrashed && !figure.IsThrownOff, 900), "the rider never came back");
            Assert.True(bike.Transform.Position.Z > site + BikeAIEndless.RespawnWhenBehind);
            Assert.Equal(0f, ahead.Transform.Position.X, 2);
            Assert.Equal(site, ahead.Transform.Position.Z, 0);
            // The figure has to be seated under the same part again and its bodies made kinematic,
            // otherwise the second crash below would not start from a proper seat.
            Assert.Same(ahead.BikeBody!.GetChild(0), figure.Transform.Parent);
            Assert.All(figure.ragdoll.Bodies, b => Assert.True(b.IsKinematic));
            Assert.False(figure.PartsOn, "a seated figure's ragdoll parts stay out of the physics");

            // A second crash throws the figure off again.
            ride.Controller.holdSpeedKmh = 90f;
            ride.Step(5);
            Place(ahead, bike.Transform.Position.Z + 12f);
            RideHost.TrafficBox(ahead.Transform.Position + new Vector3(0f, 0f, 8f), "Second Car");
            Assert.True(ride.RunUntil(() => ahead.iscrashed, 120), "no second crash");
            Assert.True(figure.IsThrownOff && figure.PartsOn);
            Assert.All(figure.ragdoll.Bodies, b => Assert.True(b.Enabled && !b.IsKinematic));
        }
    }

    /// <summary>
    /// The rival is put 30 m before the line at 50 m/s, so it crosses in well under a second.
    /// Slowing evenly from 50 m/s to a stop in 10 s takes 250 m, which is the room allowed behind
    /// the line.
    /// </summary>
    [Fact]
    public void A_duel_rival_across_the_finish_rolls_out_to_a_stop_instead_of_racing_on()
    {
        GameStateRacingLevel(3);
        using var ride = new RideHost(GameMode.RacingMode);
        ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 90f;
        ride.Step(2);
        // Level 3 has a single rival, and Single fails the test if that changes.
        var rival = Assert.Single(RacingRiders.Riders);
        float finish = RacingManager.instance!.finished!.Position.Z;
        var rb = rival.GetComponent<Rigidbody>()!;
        var p = rival.Transform.Position;
        rb.Teleport(new Vector3(p.X, p.Y, finish - 30f));
        rb.Velocity = new Vector3(0f, 0f, 50f);
        Assert.True(ride.RunUntil(() => rival.PastFinish, 120), "the rival never crossed the line");
        Assert.True(rb.Velocity.Z > 40f, "it crosses at racing speed");
        ride.Advance(10f);
        Assert.True(rb.Velocity.Length() < 0.5f, "still riding at " + rb.Velocity.Length() + " m/s");
        Assert.InRange(rival.Transform.Position.Z, finish, finish + 250f);
    }

    /// <summary>
    /// The push has two parts: the player is moved into the rival until they touch, and the rival
    /// then gets a sideways speed by hand, so the size of the shove does not depend on the contact
    /// itself.
    /// </summary>
    [Fact]
    public void A_rider_pushed_off_its_lane_by_the_player_rides_back_to_the_nearest_lane()
    {
        GameStateRacingLevel(3);
        using var ride = new RideHost(GameMode.RacingMode);
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 90f;
        ride.Step(2);
        var rival = Assert.Single(RacingRiders.Riders);
        var lanes = RacingManager.instance!.EnvSafePoints.Select(l => l.Position.X).ToArray();
        var rb = rival.GetComponent<Rigidbody>()!;
        var player = ride.Controller.Rigid;
        // The player leans into the rider from its inner side and shoves it toward the shoulder.
        float x = rival.Transform.Position.X;
        // The player starts 0.9 m to the side of the rival's first x and closes in by 0.05 m a
        // frame. Its z is copied from the rival each time, so the two stay level, and the loop
        // ends at the first contact.
        for (int i = 0; i < 40 && rival.Contacts == 0; i++)
        {
            var r = rival.Transform.Position;
            player.Teleport(new Vector3(x - 0.9f + i * 0.05f, bike.Transform.Position.Y, r.Z), Quaternion.Identity);
            player.Velocity = new Vector3(3f, 0f, rb.Velocity.Z);
            ride.Step();
        }
        Assert.True(rival.Contacts > 0, "the bikes never touched");
        rb.Velocity = new Vector3(4f, 0f, rb.Velocity.Z);
        ride.Advance(0.4f);
        // The player is taken 30 m back, so it cannot hold the rival off its lane or touch it
        // again.
        player.Teleport(new Vector3(lanes.Min(), bike.Transform.Position.Y, rival.Transform.Position.Z - 30f), Quaternion.Identity);
        // The rival first has to be seen more than 1 m from the nearest lane. Without this the
        // next check could pass for a rider that was hardly moved.
        Assert.True(ride.RunUntil(() => lanes.Min(l => MathF.Abs(l - rival.Transform.Position.X)) > 1f, 120), "the push moved it less than a metre off");
        Assert.True(ride.RunUntil(() => lanes.Min(l => MathF.Abs(l - rival.Transform.Position.X)) < 0.5f, 600),
            "it held the line it was pushed to, x " + rival.Transform.Position.X);
    }

    /// <summary>
    /// Moves the rider along the road but keeps its lane and height. It also takes over the
    /// player's velocity, so the chosen gap does not close or open at once. A player bike must
    /// exist.
    /// </summary>
    private static void Place(BikeAIEndless rider, float z)
    {
        var rb = rider.GetComponent<Rigidbody>()!;
        var p = rider.Transform.Position;
        rb.Teleport(new Vector3(p.X, p.Y, z));
        rb.Velocity = HR_PlayerHandler.instance!.GetComponent<Rigidbody>()!.Velocity;
    }
}
