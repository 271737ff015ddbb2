/*
 * Tests the world tour's waypoints and the traffic that drives along them, on small scenes built
 * by hand. Path and Patch lay a straight road with a waypoint every 25 m, so an index and a z
 * position convert into each other by that step. TourPool adds a camera, a manager and a traffic
 * pool to such a road, and CarBesideBike puts one sedan in a scene with a still bike for the wheel
 * tests. Several tests then call the game's methods directly, such as ReAlignTraffic or Wheels,
 * and read the result without stepping a frame.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Traffic;
using Lanesplit.Ride.World;

namespace Lanesplit.Tests.World;

/// <summary>
/// xUnit makes a new instance for each test case, so each has its own host and folders, disposed
/// after it.
/// </summary>
public sealed class WorldTourTests : IDisposable
{
    private readonly WorldFixture f = new();

    public WorldTourTests() => GameState.GameMode = HR_GamePlayHandler.GameMode.WorldTourMode;

    public void Dispose() => f.Dispose();

    /// <summary>A path of waypoints every 25 m from z0 along +z, each with four lane points and a trigger.</summary>
    private static WayPointsPath Path(Transform parent, float z0, int count)
    {
        var go = new GameObject("Path", parent);
        var path = go.AddComponent<WayPointsPath>();
        var list = new Transform[count];
        Waypoint? prev = null;
        for (int i = 0; i < count; i++)
        {
            var w = new GameObject(FormattableString.Invariant($"WP {z0}/{i}"), go.Transform) { Tag = Waypoint.WayPointTag, Layer = WorldLayers.Trigger };
            // This is the world position, so z0 is not counted twice under a patch root that
            // already stands at z0. With z0 500 and 12 waypoints the path runs from z 500 to 775.
            w.Transform.Position = new Vector3(0f, 0f, z0 + i * 25f);
            var wp = w.AddComponent<Waypoint>();
            var box = w.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(18f, 6f, 1.5f);
            for (int l = 0; l < 4; l++) wp.AddLane(new Vector3(RoadLayout.LaneX(l), 0f, 0f));
            // Linked both ways. As built here the first waypoint has no previous and the last has
            // no next, so the path ends in a null link.
            if (prev is not null) { prev.nextWaypoint = wp; wp.previousWaypoint = prev; }
            prev = wp;
            list[i] = w.Transform;
        }
        path.Waypoints = list;
        return path;
    }

    /// <summary>A patch root at z0 with a path and a trigger (on the trigger layer) that names it.</summary>
    private static (GameObject patch, WayPointsPath path) Patch(float z0, int waypoints, bool withMovePatch = true)
    {
        var root = new GameObject(FormattableString.Invariant($"Patch {z0}"));
        root.Transform.Position = new Vector3(0f, 0f, z0);
        var data = root.AddComponent<PatchData>();
        var path = Path(root.Transform, z0, waypoints);
        data.WayPointsPath.Add(path);
        var t = new GameObject("Trigger", root.Transform) { Layer = WorldLayers.Trigger };
        // This is 15 m before the last waypoint, whatever the count: 12 waypoints from 0 end at z
        // 275 and the trigger stands at 260.
        t.Transform.Position = new Vector3(0f, 2f, z0 + waypoints * 25f - 40f);
        var box = t.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(20f, 6f, 20f);
        if (withMovePatch) t.AddComponent<MovePatch>().WayPointsPath = path;
        return (root, path);
    }

    [Fact]
    public void Waypoints_are_gathered_nearest_path_first_and_a_second_spawn_counts_the_passed_ones_afresh()
    {
        WayPointManager m = null!;
        WayPointsPath near = null!, far = null!;
        f.Load(_ =>
        {
            m = new GameObject("Manager").AddComponent<WayPointManager>();
            // The far patch is made first, so the expected order can come only from distance, not
            // from the order of creation.
            far = Patch(500f, 12).path;
            near = Patch(0f, 12).path;
            Patch(1000f, 12, withMovePatch: false);   // a trigger without a patch mover is no patch trigger
        });
        f.Host.Step();
        m.AddNewWaypoints(new Vector3(0f, 0f, 60f));
        Assert.Equal([near, far], m.WayPointsPathSystem);
        Assert.Equal(24, m.WaypointsTransform.Count);
        Assert.Equal(3, m.CurrentWayPoint);   // waypoints at 0, 25 and 50 m are behind the rider
        // The same position again: a second count added to the first would give 6.
        m.AddNewWaypoints(new Vector3(0f, 0f, 60f));
        Assert.Equal(3, m.CurrentWayPoint);
    }

    [Fact]
    public void Only_the_rider_counts_past_a_waypoint()
    {
        WayPointManager m = null!;
        WayPointsPath path = null!;
        GameObject rider = null!, other = null!;
        f.Load(_ =>
        {
            m = new GameObject("Manager").AddComponent<WayPointManager>();
            path = Patch(0f, 6).path;
            rider = new GameObject("Rider") { Tag = RideLayers.PlayerTag };
            rider.AddComponent<Rigidbody>().IsKinematic = true;
            rider.AddComponent<BoxCollider>();
            rider.Transform.Position = new Vector3(0f, 1f, -20f);
            other = new GameObject("Car");
            other.AddComponent<Rigidbody>().IsKinematic = true;
            other.AddComponent<BoxCollider>();
            other.Transform.Position = new Vector3(3f, 1f, -20f);
        });
        f.Host.Step(3);
        // An x of 3 is within the 18 m wide trigger, so the car does reach waypoint 1 and only its
        // missing player tag keeps it from counting.
        other.Transform.Position = new Vector3(3f, 1f, 25f);
        f.Host.Step(3);
        Assert.Equal(0, m.CurrentWayPoint);
        // The rider is put straight onto waypoint 1 at 25 m, past waypoint 0; the static
        // currentWayPoint then names the one after it, index 2.
        rider.Transform.Position = new Vector3(0f, 1f, 25f);
        f.Host.Step(3);
        Assert.Equal(1, m.CurrentWayPoint);
        Assert.Same(path.Waypoints[2], Waypoint.currentWayPoint);
    }

    private (WorldTourTrafficPooling pool, WayPointManager m, Transform cam) TourPool(int waypoints)
    {
        WorldTourTrafficPooling pool = null!;
        WayPointManager m = null!;
        Transform cam = null!;
        f.Load(_ =>
        {
            var c = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            c.AddComponent<Camera>();
            cam = c.Transform;
            m = new GameObject("Manager").AddComponent<WayPointManager>();
            var p = Patch(0f, waypoints).path;
            m.addwaypoints(p);
            // Made inactive so that the manager and the car count are in place before SetActive
            // lets the pool start its work.
            var go = new GameObject("Pool", null, active: false);
            pool = go.AddComponent<WorldTourTrafficPooling>();
            pool.WayPointManager = m;
            pool.carsPerTemplate = 2;
            go.SetActive(true);
        });
        Assert.True(f.Await(() => pool.isCarsCreated));
        return (pool, m, cam);
    }

    [Fact]
    public void A_car_goes_onto_a_lane_point_six_to_eleven_waypoints_ahead_facing_along_the_road()
    {
        var (pool, m, _) = TourPool(40);
        Assert.Equal(6, pool.instantiatedTrafficCars.Count);   // three templates, two copies each
        // Six to eleven ahead of 5 gives indices 11 to 16, well within the 40 waypoints.
        m.CurrentWayPoint = 5;
        var seen = new HashSet<int>();
        // 80 placements, shared among the six cars, give enough draws to meet all six indices,
        // which the count at the end demands.
        for (int i = 0; i < 80; i++)
        {
            var car = pool._trafficCars[i % pool._trafficCars.Count];
            pool.ReAlignTraffic(car);
            if (!car.GameObject.ActiveSelf) car.GameObject.SetActive(true);
            var p = car.Transform.Position;
            // The inverse of Path's spacing: z 275 is index 11.
            int index = (int)MathF.Round(p.Z / 25f);
            Assert.InRange(index, 11, 16);
            seen.Add(index);
            Assert.Equal(RoadLayout.LaneX(car.CurrentLane), p.X, 3);
            // A car out of play still takes its lane and waypoint but waits at ParkedY instead of
            // at road height.
            Assert.Equal(car.OutOfPlay ? HR_TrafficCar.ParkedY : 0.1f, p.Y, 3);
            Assert.Same(m.WaypointAt(index)!.nextWaypoint, car.TargetWaypoint);
            Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitZ) > 0.999f);
        }
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void A_waypoint_past_the_known_road_is_skipped_without_an_error()
    {
        var (pool, m, _) = TourPool(20);
        // The road ends at index 19 and the nearest choice is 18 + 6 = 24, so every draw falls
        // past it.
        m.CurrentWayPoint = 18;
        var car = pool._trafficCars[0];
        f.T.Logs.Clear();
        for (int i = 0; i < 20; i++) pool.ReAlignTraffic(car);
        Assert.False(car.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        Assert.DoesNotContain(f.T.Logs.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_car_more_than_500_m_from_the_camera_is_brought_back()
    {
        var (pool, m, cam) = TourPool(40);
        m.CurrentWayPoint = 0;
        cam.Position = new Vector3(0f, 3f, 0f);
        var near = pool._trafficCars[0];
        var far = pool._trafficCars[1];
        // Every car goes to 300 m first, so only the one moved afterwards is beyond the limit.
        foreach (var c in pool._trafficCars) { c.GameObject.SetActive(true); c.Transform.Position = new Vector3(1.75f, 0.1f, 300f); }
        far.Transform.Position = new Vector3(1.75f, 0.1f, 501f);
        pool.AnimateTraffic();
        Assert.Equal(300f, near.Transform.Position.Z);
        // From waypoint 0 the choice is index 6 to 11, z 150 to 275, with 1 cm for rounding.
        Assert.InRange(far.Transform.Position.Z, 6 * 25f - 0.01f, 11 * 25f + 0.01f);
    }

    [Fact]
    public void A_car_steers_to_its_lane_of_the_target_and_moves_on_only_at_that_waypoint()
    {
        var (pool, m, _) = TourPool(40);
        m.CurrentWayPoint = 0;
        var car = pool._trafficCars[0];
        pool.ReAlignTraffic(car);
        car.GameObject.SetActive(true);
        var first = car.TargetWaypoint!;
        float startZ = car.Transform.Position.Z;
        f.Host.Advance(4f);
        Assert.True(car.Transform.Position.Z > startZ + 20f);
        Assert.NotSame(first, car.TargetWaypoint);
        // Precision 0 rounds both values to whole metres, which leaves room for steering that has
        // not quite settled.
        Assert.Equal(RoadLayout.LaneX(car.CurrentLane), car.Transform.Position.X, 0);
        // The target is always ahead of the car.
        Assert.True(car.TargetWaypoint!.Transform.Position.Z > car.Transform.Position.Z - 1f);
    }

    /// <summary>A scene with the cameras, a parked run bike and one sedan of the traffic (built in its load).</summary>
    private (HR_TrafficCar car, Transform bike) CarBesideBike(Action<HR_TrafficCar>? made = null)
    {
        HR_TrafficCar car = null!;
        Transform bike = null!;
        f.Load(_ =>
        {
            new GameObject("Cameras").AddComponent<Lanesplit.Ride.Cameras.CameraManager>();
            Lanesplit.Ride.Vehicle.BikeTemplates.RegisterAll();
            var b = Lanesplit.Ride.Vehicle.BikeTemplates.Build(0);
            b.GetComponent<Rigidbody>()!.IsKinematic = true;
            b.SetActive(true);
            bike = b.Transform;
            car = Lanesplit.Ride.World.Content.TrafficCarTemplates.Create("Sedan", Lanesplit.Ride.World.Content.CarStyle.Sedan).GetComponent<HR_TrafficCar>()!;
            // Runs inside the load, before the car's first frame, so a change made here counts as
            // part of how the car was built.
            made?.Invoke(car);
        });
        return (car, bike);
    }

    [Fact]
    public void A_car_s_wheels_keep_their_heading_through_whole_turns_of_spin()
    {
        // One wheel made turned to a heading of its own.
        var (car, _) = CarBesideBike(c => c.wheelModels[0].LocalRotation = Quat.Euler(0f, 30f, 0f));
        Assert.NotEmpty(car.wheelModels);
        car.desiredSpeed = 1f;
        // 7 degrees a call: every spin angle round two turns, past the quarter and three-quarter turns.
        for (int i = 0; i < 103; i++)
        {
            // Dividing by the wheel count keeps a call at 7 degrees however many wheels there are;
            // 103 calls give 721, just over two turns.
            car.Wheels(0.35f / car.wheelModels.Length);
            for (int k = 0; k < car.wheelModels.Length; k++)
            {
                // Spin turns a wheel about its own x axis and so leaves that axis still; its
                // direction shows the heading alone. A dot product above 0.9999 allows less than
                // one degree of error.
                var axle = Vector3.Transform(Vector3.UnitX, car.wheelModels[k].LocalRotation);
                float yaw = k == 0 ? 30f : 0f;
                var made = Vector3.Transform(Vector3.UnitX, Quat.Euler(0f, yaw, 0f));
                Assert.True(Vector3.Dot(axle, made) > 0.9999f, FormattableString.Invariant($"wheel {k} at {car.wheelRotation} degrees points along {axle}"));
            }
        }
        Assert.True(car.wheelRotation > 700f);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(HR_TrafficCar.WheelSpinReach - 1f, true)]
    [InlineData(HR_TrafficCar.WheelSpinReach + 1f, false)]
    [InlineData(400f, false)]
    public void A_car_spins_its_wheels_only_near_the_rider(float ahead, bool spins)
    {
        var (car, bike) = CarBesideBike();
        // Straight ahead in z, so the distance equals the given number; two of the cases stand 1 m
        // to either side of WheelSpinReach to pin the limit.
        car.Transform.Position = bike.Position + new Vector3(0f, 0f, ahead);
        car.desiredSpeed = 10f;
        var before = car.wheelModels[0].LocalRotation;
        car.Wheels(0.02f);
        Assert.Equal(spins, car.wheelModels[0].LocalRotation != before);
        Assert.Equal(spins, car.wheelRotation > 0f);
    }
    [Fact]
    public void A_lane_point_stands_where_a_child_at_its_offset_would_and_follows_the_patch_as_it_moves()
    {
        Waypoint wp = null!;
        Transform patch = null!;
        var probes = new Transform[3];
        var offsets = new[] { new Vector3(-5.25f, 0f, 0.3f), new Vector3(1.75f, 0.2f, 0f), new Vector3(5.25f, -0.1f, -0.7f) };
        f.Load(_ =>
        {
            patch = new GameObject("Patch").Transform;
            // With a parent between the patch and the waypoint, and the waypoint itself shifted
            // and turned by 17 degrees, a lane point has to pass through the whole chain of
            // transforms.
            var w = new GameObject("Waypoint", new GameObject("WayPoints", patch).Transform);
            w.Transform.LocalPosition = new Vector3(3f, 1f, 250f);
            w.Transform.LocalRotation = Quat.Euler(0f, 17f, 0f);
            wp = w.AddComponent<Waypoint>();
            for (int i = 0; i < offsets.Length; i++)
            {
                wp.AddLane(offsets[i]);
                // An ordinary child at the same offset, whose world position the engine works out,
                // is the yardstick for LanePosition.
                probes[i] = new GameObject("Probe", w.Transform).Transform;
                probes[i].LocalPosition = offsets[i];
            }
        });
        Assert.Equal(3, wp.LaneCount);
        // Read, then the patch is put at its next connecting point (as the patch triggers do), twice.
        var poses = new[] { (Vector3.Zero, Quaternion.Identity), (new Vector3(412.5f, 3f, 1890f), Quat.Euler(0f, -38f, 0f)), (new Vector3(-80f, 0f, 2700.25f), Quat.Euler(0f, 71f, 0f)) };
        foreach (var (at, turn) in poses)
        {
            // Only the patch moves; the waypoint's own local pose is unchanged, and LanePosition
            // must still follow.
            patch.Position = at;
            patch.Rotation = turn;
            for (int i = 0; i < offsets.Length; i++)
            {
                // Bit for bit: the seeded runs place and steer the traffic on these points.
                Assert.Equal(probes[i].Position, wp.LanePosition(i));
                // The second read covers an answer repeated with nothing moved in between.
                Assert.Equal(probes[i].Position, wp.LanePosition(i));
            }
        }
    }
}
