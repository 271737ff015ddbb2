/*
 * Checks the traffic pool and its cars: how many are in play, where they are placed, and how a car
 * brakes, signals, changes lane and reacts to a hit. Pool builds a scene with a camera and lanes
 * and waits for the cars to exist; Car then takes the first of them and sets it driving in a
 * chosen lane with a known speed. Tests that depend on GameState set it before calling Pool.
 * Placement tests move the camera and run the pool's passes by hand, while driving tests step the
 * host and read the car's state.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Traffic;
using Lanesplit.Ride.World;

namespace Lanesplit.Tests.World;

public sealed class TrafficTests : IDisposable
{
    private readonly WorldFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Bikes 8 and 9 lie on either side of the step where the share first drops below 100, and 12
    /// and 13 share the lowest value tested.
    /// </summary>
    [Theory]
    [InlineData(9, 89)]
    [InlineData(10, 78)]
    [InlineData(11, 62)]
    [InlineData(12, 50)]
    [InlineData(13, 50)]
    [InlineData(0, 100)]
    [InlineData(8, 100)]
    public void The_share_in_play_follows_the_selected_bike(int bike, int percent) => Assert.Equal(percent, TrafficShare.PercentFor(bike));

    /// <summary>
    /// Fractions are dropped, not rounded: 89 % of 7 is 6.23 and gives 6, and 50 % of 3 is 1.5 and
    /// gives 1. No cars created gives none in play.
    /// </summary>
    [Theory]
    [InlineData(89, 7, 6)]
    [InlineData(50, 3, 1)]
    [InlineData(100, 18, 18)]
    [InlineData(62, 0, 0)]
    public void The_count_in_play_is_truncated(int percent, int created, int count) => Assert.Equal(count, TrafficShare.Count(percent, created));

    /// <summary>
    /// Loads a camera and a traffic pool with one lane per x in the array. The array order becomes
    /// the lane index, so callers list lanes from left to right. The returned camera transform is
    /// what the placement tests move.
    /// </summary>
    private (HR_TrafficPooling pool, Transform cam) Pool(float[] lanes, int perTemplate = 1)
    {
        HR_TrafficPooling pool = null!;
        Transform cam = null!;
        f.Load(_ =>
        {
            var c = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            c.AddComponent<Camera>();
            cam = c.Transform;
            // The pool stays inactive until its lanes and cars per template are set, since it
            // creates its cars from them once it is switched on.
            var go = new GameObject("Traffic", null, active: false);
            pool = go.AddComponent<HR_TrafficPooling>();
            pool.carsPerTemplate = perTemplate;
            pool.lines = Array.ConvertAll(lanes, x =>
            {
                var l = new GameObject("Lane", go.Transform);
                l.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                return l.Transform;
            });
            go.SetActive(true);
        });
        // One frame is enough for the cars to be created, and callers rely on the lists being
        // filled when this returns.
        f.Host.Step();
        Assert.True(pool.isCarsCreated);
        return (pool, cam);
    }

    [Fact]
    public void Cars_are_created_once_inactive_at_the_origin_and_the_share_is_a_prefix()
    {
        // Bike 12 has a share of 50 %. With two cars per template the number created is even, so
        // exactly half are in play.
        GameState.CurrentCar = 12;
        var (pool, _) = Pool([-5.25f, -1.75f, 1.75f, 5.25f], perTemplate: 2);
        int created = 2 * GameData.Instance!.traffic.normalTraffic.Count;
        Assert.Equal(created, pool.instantiatedTrafficCars.Count);
        Assert.Equal(created / 2, pool._trafficCars.Count);
        // Runs over the created cars, including those outside the share, as these too must be
        // inactive at the origin. The cars in play must be the same objects, in the same order, as
        // the first half.
        for (int i = 0; i < created; i++)
        {
            var car = pool.instantiatedTrafficCars[i];
            Assert.False(car.GameObject.ActiveSelf);
            Assert.Equal(Vector3.Zero, car.Transform.Position);
            if (i < pool._trafficCars.Count) Assert.Same(car, pool._trafficCars[i]);
        }
        Assert.True(f.T.Logs.Contains((created / 2) + "_Traffic_Spawned"));
    }

    [Fact]
    public void Placement_is_in_a_lane_inside_the_window_and_in_two_way_traffic_the_left_half_faces_the_rider()
    {
        GameState.TrafficMode = HR_GamePlayHandler.TrafficMode.TwoWay;
        var (pool, cam) = Pool([-3f, 0f, 3f]);
        // The camera is far from the origin, so a placement that ignored its position would miss
        // the window.
        cam.Position = new Vector3(0f, 2f, 1000f);
        var lim = pool.trafficVehicleRespawnLimits;
        bool[] seen = new bool[3];
        for (int i = 0; i < 60; i++)
        {
            // Cycles through the cars in play for 60 placements, so that the lanes have ample
            // chances to come up; the flags at the end require that each one did.
            var car = pool._trafficCars[i % pool._trafficCars.Count];
            pool.ReAlignTraffic(car);
            var p = car.Transform.Position;
            // The lookup needs x to match a lane exactly. A car between lanes gives -1, which the
            // range check below rejects.
            int lane = Array.IndexOf(new[] { -3f, 0f, 3f }, p.X);
            Assert.InRange(lane, 0, 2);
            seen[lane] = true;
            Assert.Equal(lane, car.currentLine);
            Assert.InRange(p.Z, 1000f + lim.X + 100f, 1000f + lim.Y - 25f);
            // A half turn can read as 180 or -180 degrees, so the absolute value is compared for
            // cars that face the rider.
            float yaw = Quat.ToEuler(car.Transform.Rotation).Y;
            if (p.X <= 0f) Assert.Equal(180f, MathF.Abs(MathX.DeltaAngle(0f, yaw)), 2);   // x = 0 faces the rider too
            else Assert.Equal(0f, MathX.DeltaAngle(0f, yaw), 2);
        }
        Assert.All(seen, Assert.True);
    }

    [Fact]
    public void A_car_placed_into_the_look_ahead_of_another_waits_switched_off_until_it_is_out_of_range()
    {
        var (pool, cam) = Pool([1.75f]);
        cam.Position = new Vector3(0f, 2f, 0f);
        var a = pool._trafficCars[0];
        var b = pool._trafficCars[1];
        a.GameObject.SetActive(true);
        a.Transform.Position = new Vector3(1.75f, 0f, 300f);
        b.GameObject.SetActive(true);
        b.Transform.Position = new Vector3(1.75f, 0f, 306f);   // just ahead of a, inside its volume
        // With b 6 m ahead of a, its volume clips; at 60 m ahead it does not.
        Assert.True(pool.CheckIfClipping(b.triggerCollider!));
        b.Transform.Position = new Vector3(1.75f, 0f, 360f);
        Assert.False(pool.CheckIfClipping(b.triggerCollider!));

        // A car that clips is out of play: hidden below the road where it was put, not driving,
        // and no longer counted by the clipping test ...
        b.Transform.Position = new Vector3(1.75f, 0f, 306f);
        b.TakeOutOfPlay();
        Assert.False(b.InPlay);
        Assert.Equal(HR_TrafficCar.ParkedY, b.Transform.Position.Y);
        // Asks the question from the other side: b is parked 12 m further on in the same lane, and
        // must not count against a.
        a.Transform.Position = new Vector3(1.75f, 0f, 300f - 6f);
        Assert.False(pool.CheckIfClipping(a.triggerCollider!));
        a.Transform.Position = new Vector3(1.75f, 0f, 300f);
        // The remaining cars are moved 100 m behind a, away from the pair under test.
        foreach (var c in pool._trafficCars)
            if (c != a && c != b) c.Transform.Position = new Vector3(1.75f, 0f, 200f);
        // Half a second and a pass go by with b still ahead of the camera. Its z must stay at 306,
        // which shows that it neither drove nor was placed again.
        f.Host.Advance(0.5f);
        pool.AnimateTraffic();
        Assert.False(b.InPlay);
        Assert.Equal(306f, b.Transform.Position.Z, 3);
        // ... until the camera has left it behind and a pass places it again.
        cam.Position = new Vector3(0f, 2f, 306f + pool.trafficVehicleRespawnLimits.X + 1f);
        pool.AnimateTraffic();
        Assert.True(b.Transform.Position.Z > cam.Position.Z);
        Assert.True(b.InPlay || b.OutOfPlay);   // placed again (and out of play only if it clips anew)
        Assert.Equal(b.OutOfPlay ? HR_TrafficCar.ParkedY : 0f, b.Transform.Position.Y);
    }

    [Fact]
    public void Every_car_waits_at_the_origin_until_the_camera_is_past_the_behind_limit()
    {
        var (pool, cam) = Pool([1.75f]);
        float x = pool.trafficVehicleRespawnLimits.X;
        // The cars wait at z = 0, so a camera exactly at the limit does not release them yet, and
        // half a metre more does. The comparison is strict.
        cam.Position = new Vector3(0f, 2f, x);
        pool.AnimateTraffic();
        Assert.All(pool._trafficCars, c => Assert.False(c.GameObject.ActiveSelf));
        cam.Position = new Vector3(0f, 2f, x + 0.5f);
        pool.AnimateTraffic();
        Assert.Contains(pool._trafficCars, c => c.GameObject.ActiveSelf && c.Transform.Position.Z > x);
    }

    // ---- the car ----

    private static HR_TrafficCar Car(HR_TrafficPooling pool, int lane)
    {
        // Puts the first car at z = 100 in the given lane, facing +z, and calls OnReAligned as a
        // placement would, which also starts the short protection from hits. Both speed fields are
        // then set to 10, so that expected speeds can be worked out.
        var car = pool._trafficCars[0];
        car.GameObject.SetActive(true);
        car.Transform.Position = new Vector3(pool.lines[lane].Position.X, 0f, 100f);
        car.Transform.Rotation = Quaternion.Identity;
        car.currentLine = lane;
        car.OnReAligned();
        car._maximumSpeed = 10f;
        car.maximumSpeed = 10f;
        return car;
    }

    /// <summary>
    /// Between gaps of 10 and 60 m the cases lie on a line from standstill to the maximum of 10:
    /// (gap - 10) / 50 * 10. A gap of 35 gives 5 and a gap of 50 gives 8.
    /// </summary>
    [Theory]
    [InlineData(50f, 8f)]
    [InlineData(10f, 0f)]
    [InlineData(60f, 10f)]
    [InlineData(35f, 5f)]
    public void The_speed_follows_the_gap_ahead(float gap, float speed)
    {
        var (pool, _) = Pool([1.75f, 5.25f]);
        var car = Car(pool, 0);
        car.distance = gap;
        f.Host.Step(3);
        car.distance = gap;
        Assert.Equal(speed, car.desiredSpeed, 3);
        Assert.Equal(gap < HR_TrafficCar.ClearDistance, car.brakingOn);
    }

    [Fact]
    public void The_gap_returns_to_clear_every_four_seconds_and_lamps_stay_dark_on_a_clear_road()
    {
        var (pool, _) = Pool([1.75f, 5.25f]);
        var car = Car(pool, 0);
        car.distance = 20f;
        f.Host.Advance(3.9f);
        // The short gap is written again just before the four-second mark, so the clear value read
        // afterwards must come from the reset within the last 0.3 s.
        car.distance = 20f;
        f.Host.Advance(0.3f);
        Assert.Equal(HR_TrafficCar.ClearDistance, car.distance);
        Assert.All(car.brakeLights, l => Assert.Equal(0f, l.Intensity));
        Assert.All(car.signalLights, l => Assert.Equal(0f, l.Intensity));
    }

    [Fact]
    public void With_the_indicators_off_the_brake_lamps_follow_a_short_gap_on_and_off_again()
    {
        var (pool, _) = Pool([1.75f, 5.25f]);
        var car = Car(pool, 0);
        // Lets the lamps settle first, so the dim colour is seen as the resting state before the
        // gap shortens.
        f.Host.Step(10);
        var glow = car.brakeLampGlow!.SharedMaterial!;
        var dim = car.brakeLampColor * 0.22f;
        Assert.Equal(dim, glow.Color);
        // The light's intensity and the glow material are separate outputs of the same braking
        // state, so both are checked when it turns on and again when it turns off.
        car.distance = 20f;
        f.Host.Step(2);
        Assert.All(car.brakeLights, l => Assert.Equal(1f, l.Intensity));
        Assert.NotEqual(dim, glow.Color);
        car.distance = HR_TrafficCar.ClearDistance;
        f.Host.Step(2);
        Assert.All(car.brakeLights, l => Assert.Equal(0f, l.Intensity));
        Assert.Equal(dim, glow.Color);
    }

    [Theory]
    [InlineData(-1.75f, 30f, float.NaN, true)]     // ahead in its lane: flashes
    [InlineData(-5.25f, 30f, float.NaN, false)]    // ahead in the next lane: the sweep does not meet it
    [InlineData(-1.75f, -10f, float.NaN, false)]   // behind it
    [InlineData(-1.75f, 30f, 15f, false)]          // a wall between them: the sweep meets the wall first
    [InlineData(-1.75f, 30f, 45f, true)]           // a wall past the rider: it meets the rider first
    [InlineData(-1.75f, 150f, float.NaN, true)]    // far ahead in its lane: flashes
    [InlineData(-1.75f, 150f, 60f, false)]         // far ahead, a wall well short of the rider: the sweep meets the wall first
    public void A_car_on_the_left_flashes_its_headlights_only_at_a_rider_ahead_in_its_lane(float riderX, float ahead, float wallAhead, bool flashes)
    {
        var (pool, _) = Pool([-5.25f, -1.75f, 1.75f, 5.25f]);
        var car = Car(pool, 1);
        Lanesplit.Ride.Vehicle.BikeTemplates.RegisterAll();
        // The bike is made kinematic so that physics does not move it, as the loop sets its
        // position every frame.
        var bike = Lanesplit.Ride.Vehicle.BikeTemplates.Build(0);
        bike.GetComponent<Rigidbody>()!.IsKinematic = true;
        bike.SetActive(true);
        // NaN in the test data means that there is no wall. The wall is 3 m wide and centred on
        // the car's lane, so it covers the sweep without reaching the next lane's centre.
        var wall = float.IsNaN(wallAhead) ? null : new GameObject("Wall");
        wall?.AddComponent<BoxCollider>().Size = new Vector3(3f, 4f, 0.5f);
        bool seen = false;
        for (int i = 0; i < 30; i++)
        {
            // The rider (and the wall) keep their places ahead of (or behind) the moving car.
            float z = car.Transform.Position.Z;
            bike.Transform.Position = new Vector3(riderX, 0f, z + ahead);
            wall?.Transform.Position = new Vector3(-1.75f, 1f, z + wallAhead);
            f.Host.Step();
            // The headlights may go out again between frames, so a single frame with them on is
            // remembered.
            seen |= car.headlightsOn;
        }
        // The car can only react to the current player, so this confirms that the bike built here
        // was that player; without it the cases expecting no flash would prove nothing.
        Assert.Same(bike.GetComponent<HR_PlayerHandler>(), HR_PlayerHandler.instance);
        Assert.Equal(flashes, seen);
    }

    /// <summary>
    /// Lane 3 is the rightmost of four and lane 0 the leftmost, so either request points to a lane
    /// that does not exist. It is dropped and the lane index stays within the array.
    /// </summary>
    [Theory]
    [InlineData(3, HR_TrafficCar.ChangingLines.Right)]
    [InlineData(0, HR_TrafficCar.ChangingLines.Left)]
    public void A_car_at_the_edge_asked_to_move_off_the_road_stays_straight(int lane, HR_TrafficCar.ChangingLines toward)
    {
        var (pool, _) = Pool([-5.25f, -1.75f, 1.75f, 5.25f]);
        var car = Car(pool, lane);
        car.changingLines = toward;
        f.Host.Step(3);
        Assert.Equal(HR_TrafficCar.ChangingLines.Straight, car.changingLines);
        Assert.Equal(lane, car.currentLine);
    }

    [Fact]
    public void A_lane_change_blinks_steers_over_and_ends_in_the_next_lane()
    {
        var (pool, _) = Pool([-5.25f, -1.75f, 1.75f, 5.25f]);
        var car = Car(pool, 1);
        car.changingLines = HR_TrafficCar.ChangingLines.Right;
        f.Host.Step(6);
        Assert.Equal(HR_TrafficCar.SignalsState.Right, car.Signals);
        // The right indicator's lamp glows while it blinks and goes back to dim once the change ends.
        var lamp = car.rightSignalGlow!.SharedMaterial!;
        var dim = car.signalLampColor * 0.2f;
        // The indicator blinks, so the test waits for a lit moment instead of reading one fixed
        // frame.
        Assert.True(f.Host.RunUntil(() => lamp.Color == car.signalLampColor, 60));
        Assert.True(f.Host.RunUntil(() => car.changingLines == HR_TrafficCar.ChangingLines.Straight, 900));
        Assert.Equal(2, car.currentLine);
        Assert.Equal(HR_TrafficCar.SignalsState.Off, car.Signals);
        // The change may end slightly short of the lane's centre: from x = -1.75 the car must have
        // passed 1.25 on its way to 1.75.
        Assert.True(car.Transform.Position.X > 1.75f - 0.5f);
        // The lamp colour is read one frame after the change ends, which gives the car an update
        // in which to dim it.
        f.Host.Step();
        Assert.Equal(dim, lamp.Color);
        Assert.Equal(dim, car.leftSignalGlow!.SharedMaterial!.Color);
    }

    /// <summary>
    /// The request is neither carried out nor cleared: after two seconds it still reads Right, with
    /// the car at its lane's x and its index unchanged.
    /// </summary>
    [Fact]
    public void In_two_way_traffic_a_lane_change_request_neither_steers_nor_moves_the_car()
    {
        GameState.TrafficMode = HR_GamePlayHandler.TrafficMode.TwoWay;
        var (pool, _) = Pool([-5.25f, -1.75f, 1.75f, 5.25f]);
        var car = Car(pool, 2);
        car.changingLines = HR_TrafficCar.ChangingLines.Right;
        f.Host.Advance(2f);
        Assert.Equal(HR_TrafficCar.ChangingLines.Right, car.changingLines);
        Assert.Equal(1.75f, car.Transform.Position.X, 3);
        Assert.Equal(2, car.currentLine);
    }

    [Fact]
    public void A_hit_within_half_a_second_of_placement_is_ignored_and_a_later_one_stops_the_car_with_hazards()
    {
        var (pool, _) = Pool([1.75f]);
        var car = Car(pool, 0);
        var wall = new GameObject("Wall");
        // The wall's near face is at z = 105, close enough to a car at 100 to be touched within
        // the first 0.2 s.
        wall.Transform.Position = new Vector3(1.75f, 1f, 105.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 1f);
        f.Host.Step(12);   // 0.2 s: the car touches the wall while protected
        Assert.False(car._immobilized);
        // Moves the wall aside while the protection runs out, so that the next contact is a new
        // hit.
        wall.Transform.Position = new Vector3(50f, 1f, 0f);
        f.Host.Advance(0.5f);
        wall.Transform.Position = car.Transform.Position + new Vector3(0f, 1f, 3.2f);
        Assert.True(f.Host.RunUntil(() => car._immobilized, 60));
        Assert.Equal(HR_TrafficCar.SignalsState.All, car.Signals);
        // With the wall gone, a falling speed must come from the car having been immobilized and
        // not from an obstacle ahead.
        wall.Transform.Position = new Vector3(50f, 1f, 0f);
        float before = car.desiredSpeed;
        f.Host.Advance(1f);
        Assert.True(car.desiredSpeed < before);
    }

    /// <summary>
    /// Counts the trigger events that reach its own object from one given volume. Other triggers
    /// are ignored, so a probe that overlaps something else does not spoil the result.
    /// </summary>
    private sealed class VolumeEar : Component
    {
        public Collider? Volume;
        public int Heard;

        protected override void OnTriggerEnter(Collider other) { if (other == Volume) Heard++; }

        protected override void OnTriggerStay(Collider other) { if (other == Volume) Heard++; }
    }

    [Fact]
    public void The_look_ahead_volume_hears_the_car_ahead_and_no_body_on_another_layer()
    {
        var (pool, _) = Pool([1.75f]);
        var car = Car(pool, 0);
        var ahead = pool._trafficCars[1];
        ahead.GameObject.SetActive(true);
        ahead.Transform.Position = new Vector3(1.75f, 0f, 112f);
        int[] layers = [0, RideLayers.Vehicle, RideLayers.Player, RideLayers.Road, RideLayers.Fence, RideLayers.BarrierVolume, RideLayers.TrafficCarVolume, 2];
        var ears = new List<VolumeEar>();
        // The eight probes stand 1 m apart from z = 104 to 111, in the car's lane and between it
        // and the car at 112. They would be met first if the volume reacted to their layers.
        for (int i = 0; i < layers.Length; i++)
        {
            var go = new GameObject("Probe " + i) { Layer = layers[i] };
            go.Transform.Position = new Vector3(1.75f, 1f, 104f + i);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            // Without gravity the probes stay at y = 1 while the physics runs.
            go.AddComponent<Rigidbody>().UseGravity = false;
            var ear = go.AddComponent<VolumeEar>();
            ear.Volume = car.triggerCollider;
            ears.Add(ear);
        }
        f.Host.Step(3);
        // The distance is measured between the two cars' positions, about 12 m here, and not
        // between their bumpers.
        Assert.Equal(Vector3.Distance(car.Transform.Position, ahead.Transform.Position), car.distance, 3);
        Assert.All(ears, e => Assert.Equal(0, e.Heard));
    }
}
