/*
 * Runs real rides and checks where the chase camera and its view points end up, above all that the
 * camera never sits inside traffic or the bike. RideThenCrash brings a ride to a crashed bike with
 * a settled camera; Truck then places an obstacle over the camera's spot, and InTraffic and InBike
 * judge the camera's position after each single step. The other tests cover what that rests on:
 * the binding of the view points to the spawned bike, their movement, and the collision masks of
 * the virtual cameras.
 */
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Cameras;

namespace Lanesplit.Tests.Ride;

/// <summary>The chase camera of a run keeps out of traffic and the bike: after a crash and along the respawn.</summary>
public sealed class GameplayCameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one rides in its own host,
    /// and Dispose ends it before the next begins.
    /// </summary>
    private readonly RideHost ride = new();

    public void Dispose() => ride.Dispose();

    /// <summary>
    /// Reads the main camera anew on each use; a test that needs an earlier position must copy it
    /// first, as wanted does below.
    /// </summary>
    private static Vector3 CameraAt => Camera.Main!.Transform.Position;

    private static bool InTraffic(Vector3 p) => Physics.CheckSphere(p, 0.1f, RideLayers.TrafficMask, QueryTriggerInteraction.Ignore);

    /// <summary>
    /// ClosestPoint returns the given point unchanged when it lies inside the box and a point on
    /// the surface otherwise, so equality means inside.
    /// </summary>
    private static bool InBike(HR_PlayerHandler bike, Vector3 p)
        => bike.bikeCollider!.GetComponent<BoxCollider>()!.ClosestPoint(p) == p;

    /// <summary>A static truck of <paramref name="size"/> centred at <paramref name="centre"/>.</summary>
    private static BoxCollider Truck(Vector3 centre, Vector3 size)
    {
        var truck = RideHost.TrafficBox(centre, "Truck").GetComponent<BoxCollider>()!;
        // Clears the collider's own offset so that centre really is the middle of the box; the
        // distances worked out in the tests depend on it.
        truck.Center = Vector3.Zero;
        truck.Size = size;
        return truck;
    }

    private HR_PlayerHandler RideThenCrash()
    {
        var bike = ride.StartRace();
        ride.Script().Throttle = 1f;
        // Three seconds at full throttle give the ride some way and speed; the second after the
        // crash lets the camera settle, so that its position can serve as a reference.
        ride.Advance(3f);
        bike.BikeCrashed();
        ride.Advance(1f);
        return bike;
    }

    [Fact]
    public void The_spawned_bike_binds_the_view_points_its_steering_and_its_jolt_and_the_points_trail_it()
    {
        var bike = ride.StartRace();
        var manager = CameraManager.Instance!;
        var own = bike.GetComponent<SetCameraTarget>()!;
        Assert.Equal(3, own.CameraTargetPoints.Length);
        Assert.Same(own.CollisionImpulseSource, manager.CollisionImpulseSourcePlayer);
        Assert.Same(bike.carController, manager.CurrentControls);
        for (int i = 0; i < manager.TargetPoints.Length; i++)
        {
            var point = manager.TargetPoints[i];
            Assert.Same(bike.Transform, point.target);
            // The points are not children of the bike but follow it through target; the place of
            // each view is carried in Offset, copied from the bike's own point of the same index.
            Assert.Null(point.Transform.Parent);
            Assert.Equal(own.CameraTargetPoints[i].LocalPosition, point.Offset);
        }
        Assert.Same(manager.TargetPoints[0].Transform, manager.CurrentVC!.Follow);
        Assert.Same(manager.TargetPoints[0].Transform, manager.CurrentVC.LookAt);

        ride.Script().Throttle = 1f;
        ride.Advance(2f);
        Assert.True(bike.Speed > 40f);
        // Exact equality at speed means that the point does not lag behind the bike, and that its
        // position leaves Offset out.
        Assert.Equal(bike.Transform.Position, manager.TargetPoints[0].Transform.Position);

        // Moving the bike's point of the helmet view and asking again moves that view's point.
        own.CameraTargetPoints[2].LocalPosition = new Vector3(0f, 0.3f, 0.2f);
        manager.UpdatePosRot();
        Assert.Equal(new Vector3(0f, 0.3f, 0.2f), manager.TargetPoints[2].Offset);
        manager.ChangeCamera();
        Assert.Same(manager.TargetPoints[1].Transform, manager.CurrentVC!.Follow);
    }

    [Fact]
    public void A_view_point_keeps_its_own_pitch_turns_with_the_heading_and_lean_and_moves_at_most_its_speed()
    {
        // Pitch comes from the point alone (5, not 20), while heading and lean add up: 30 + 2 = 32
        // and -10 + 1 = -9. DeltaAngle is used for the lean because -9 may also come back as 351.
        var rotation = FollowPlayer.DesiredRotation(Quat.Euler(20f, 30f, -10f), Quat.Euler(5f, 2f, 1f));
        var e = Quat.ToEuler(rotation);
        Assert.Equal(5f, e.X, 3);
        Assert.Equal(32f, e.Y, 3);
        Assert.Equal(-9f, MathX.DeltaAngle(0f, e.Z), 3);

        ride.SpawnBike();
        var target = new GameObject("Target");
        var point = new GameObject("Point").AddComponent<FollowPlayer>();
        point.target = target.Transform;
        point.followSpeed = 6f;
        ride.Step();
        // The target jumps 5 m in one go, but the point may move only followSpeed times the frame
        // time, about 0.1 m at 60 frames a second.
        target.Transform.Position = new Vector3(0f, 0f, 5f);
        ride.Step();
        Assert.Equal(6f * Time.Delta, point.Transform.Position.Z, 3);
    }

    [Fact]
    public void Every_chase_view_carries_a_collider_that_leaves_out_the_bike()
    {
        ride.SpawnBike();
        var manager = CameraManager.Instance!;
        // The wheelie camera is held apart from the array, so it is appended to be checked too.
        foreach (var vc in manager.VirtualCameras.Append(manager.WheelieVC!))
        {
            var c = vc.GetComponent<CameraCollider>();
            Assert.NotNull(c);
            Assert.NotEqual(0, c.CollideAgainst & RideLayers.TrafficMask);
            // Both layers must be left out because the bike changes layer: it is on Player while
            // protected after a respawn, and a camera colliding with it would be pushed about by
            // its own bike.
            Assert.Equal(0, c.CollideAgainst & (1 << RideLayers.Vehicle | 1 << RideLayers.Player));
        }
    }

    [Fact]
    public void A_truck_parked_over_the_camera_spot_behind_a_crashed_bike_pulls_the_camera_in_front_of_it()
    {
        var bike = RideThenCrash();
        var wanted = CameraAt;
        var b = bike.Transform.Position;
        Assert.True(wanted.Z < b.Z - 3f, "the chase view sits behind the bike");

        // A truck from 2 m behind the bike back past the camera's spot.
        var truck = Truck(new Vector3(b.X, 1.7f, b.Z - 5.5f), new Vector3(2.6f, 3.4f, 7f));
        Assert.True(InTraffic(wanted), "the wanted spot is inside the truck");
        // Checked after each step from the first one on, since even a single frame inside the
        // truck would be visible; the camera has to jump clear at once and not ease out.
        for (int i = 0; i < 30; i++)
        {
            ride.Step();
            Assert.False(InTraffic(CameraAt), $"frame {i}: camera at {CameraAt} is inside the truck");
            Assert.False(InBike(bike, CameraAt), $"frame {i}: camera at {CameraAt} is inside the bike");
        }
        Assert.True(CameraAt.Z > truck.Bounds.Max.Z, "the camera is between the truck and the bike");

        EngineObject.Destroy(truck.GameObject);
        ride.Advance(2f);
        Assert.True(Vector3.Distance(wanted, CameraAt) < 0.05f, "the camera went back to its spot");
    }

    [Fact]
    public void Along_the_respawn_a_truck_passing_through_the_protected_bike_never_has_the_camera_inside()
    {
        var bike = RideThenCrash();
        bike.RespawnPlayer();
        ride.Step();
        Assert.Equal(RideLayers.Player, bike.bikeCollider!.Layer);
        // The view cuts to the bike's new place 10 m back instead of sweeping back through it.
        Assert.InRange(CameraAt.Z, bike.Transform.Position.Z - 9f, bike.Transform.Position.Z - 3f);
        // Traffic drives through a protected bike: a long truck around the bike and the camera spot.
        var b = bike.Transform.Position;
        // Centred 2 m back and 16 m long, it spans from 10 m behind the bike to 6 m in front.
        // Unlike in the parked case there is no gap between truck and bike to move into, so the
        // camera must find a place outside the box.
        Truck(new Vector3(b.X, 1.8f, b.Z - 2f), new Vector3(2.6f, 3.6f, 16f));
        for (int i = 0; i < 90; i++)
        {
            ride.Step();
            Assert.False(InTraffic(CameraAt), $"frame {i}: camera at {CameraAt} is inside the truck");
            Assert.False(InBike(bike, CameraAt), $"frame {i}: camera at {CameraAt} is inside the bike");
        }
    }
}
