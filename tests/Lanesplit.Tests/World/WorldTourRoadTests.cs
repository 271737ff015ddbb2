/*
 * Rides the world-tour scene in a headless host and checks that the road keeps hold of the bike.
 * StartTour loads the scene and waits for the bike and then the race; the tests step frames and
 * compare the bike's place with the centre line, the road surface, the rails or the last waypoint.
 * The turn-volume test builds a small scene of its own instead. BikeController._turnCheck is
 * static and shared with the volumes, so a test that needs a known start must clear it first.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Vehicle;
using Lanesplit.Ride.World;
using Lanesplit.SceneSetup;

namespace Lanesplit.Tests.World;

/// <summary>The world-tour road holds the bike: its rails, its turn volumes, the put-back of a bike
/// that fell below it, and the autoplay bot following it.</summary>
public sealed class WorldTourRoadTests : IDisposable
{
    private readonly WorldFixture f = new();

    public WorldTourRoadTests() => GameState.GameMode = HR_GamePlayHandler.GameMode.WorldTourMode;

    public void Dispose() => f.Dispose();

    private HR_PlayerHandler StartTour(bool autoplay)
    {
        // Autoplay and the scene list are set before the load. The bike is awaited in real time,
        // with background work settled before each frame, and only then is the race start waited
        // for.
        RideAutoplay.IsEnabled = autoplay;
        GameScenes.RegisterAll(f.Host.Engine.SceneSystem);
        f.Host.LoadScene(RunScenes.WorldTour);
        Assert.True(f.Await(() => HR_PlayerHandler.instance is { IsRunBike: true }), "the bike spawned");
        Assert.True(f.Host.RunUntil(() => HR_GamePlayHandler.Instance!.RaceIsOn, 1200), "the race started");
        return HR_PlayerHandler.instance!;
    }

    /// <summary>The bike's offset across the road from the waypoint chain's centre line.</summary>
    private static float Across(Vector3 p)
    {
        // The difference in x lies along the world axis; the cosine of the heading turns it into
        // distance square to the road. With a heading of 30 degrees, 4 m in x is about 3.46 m
        // across.
        WayPointManager.RoadFrameAt(p, out float cx, out float heading);
        return (p.X - cx) * MathF.Cos(heading * MathX.Deg2Rad);
    }

    [Fact]
    public void The_bot_follows_the_winding_road_between_its_rails()
    {
        StartTour(autoplay: true);
        // Once true it stays true: the loop runs at least 3000 frames, then stops as soon as this
        // is set, or gives up at 12000.
        bool turnedWithTheRoad = false;
        float widest = 0f;
        // Ride until the road has bent under the bike at least once (a crash and its respawn may
        // come first), checking every riding frame that the road is under the bike.
        for (int i = 0; i < 12000 && !(turnedWithTheRoad && i >= 3000); i++)
        {
            f.Host.Step();
            var bike = HR_PlayerHandler.instance;
            // A missing, crashed or respawning bike has no meaningful place on the road, so its
            // frames are left out of the checks.
            if (bike is null || !bike.IsRunBike || RunTally.State != "riding") continue;
            var p = bike.Transform.Position;
            widest = MathF.Max(widest, MathF.Abs(Across(p)));
            // The ray starts 3 m above the bike and reaches 7 m below it. The mask admits the road
            // layer alone and triggers are ignored, so a turn volume cannot pass for road.
            Assert.True(Physics.Raycast(p + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 10f, 1 << RideLayers.Road, QueryTriggerInteraction.Ignore),
                FormattableString.Invariant($"no road under the bike at {p}"));
            Assert.InRange(p.Y - hit.Point.Y, -0.3f, 1.5f);
            turnedWithTheRoad |= BikeController._turnCheck;
        }
        Assert.InRange(widest, 0f, RoadLayout.BarrierOffset);
        Assert.True(turnedWithTheRoad, "the turn volumes of the bends never switched the heading hold to follow the bike");
    }

    /// <summary>
    /// Gives full throttle and a fixed steer at every read; the test sets Steer while the feed is
    /// in use.
    /// </summary>
    private sealed class HeldSteer : IBikeInputFeed
    {
        public float Steer;

        public void Read(BikeController bike, BikeInputs into)
        {
            into.throttleInput = 1f;
            into.steerInput = Steer;
        }
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(-0.25f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_bike_steered_into_a_rail_at_speed_stays_on_the_road_and_does_not_crash(float turn)
    {
        var bike = StartTour(autoplay: true);
        var ctl = bike.carController!;
        var feed = new HeldSteer();
        // Only the rail is in play: traffic passes through the bike and the police stay away.
        void Alone()
        {
            if (bike.bikeCollider is not null) bike.bikeCollider.Layer = RideLayers.Player;
            if (PoliceChaseSystem._Instance is { } police) police.isGPoliceChase = true;
        }
        // The bot rides it up to speed; then the steering turns the bike itself, up to square to the rail.
        Assert.True(f.Host.RunUntil(() => { Alone(); return ctl.speed > 150f; }, 1200));
        ctl.InputFeed = feed;
        ctl.externalController = true;
        feed.Steer = turn;
        float fastest = 0f;
        for (int i = 0; i < 150; i++)
        {
            fastest = MathF.Max(fastest, ctl.speed);
            Alone();
            f.Host.Step();
            var p = bike.Transform.Position;
            // Checked after every frame, since a bike that went through the rail and came back
            // would pass a single check at the end.
            Assert.InRange(MathF.Abs(Across(p)), 0f, RoadLayout.BarrierOffset);
            Assert.True(p.Y > -1f, FormattableString.Invariant($"the bike fell to {p}"));
        }
        Assert.Equal(0, bike.CrashCount);
        Assert.True(fastest > 140f);
    }

    [Fact]
    public void A_bike_below_the_road_is_put_back_at_the_last_waypoint_at_once()
    {
        var bike = StartTour(autoplay: false);
        f.Host.Step(30);
        int respawns = bike.RespawnCount;
        var manager = WayPointManager.Instance!;
        // CurrentWayPoint is the index of the next waypoint, so the one last passed is one lower.
        // This needs at least one to have been passed.
        var last = manager.WaypointsTransform[manager.CurrentWayPoint - 1].Position;
        var p = bike.Transform.Position;
        var body = bike.carController!.Rigid;
        var velocity = body.Velocity;
        body.Teleport(p + new Vector3(0f, -20f, 0f), bike.Transform.Rotation);
        body.Velocity = velocity;   // still riding at full speed, so only the height tells it fell
        f.Host.Step();
        Assert.Equal(respawns + 1, bike.RespawnCount);
        Assert.True(Vector3.Distance(bike.Transform.Position, last) < 3f, FormattableString.Invariant($"put back at {bike.Transform.Position}, not at {last}"));
    }

    [Fact]
    public void Turn_volumes_switch_the_flag_only_for_the_rider_and_only_their_own_way()
    {
        ControllerValueChangeInTurn on = null!, off = null!;
        GameObject rider = null!, car = null!;
        f.Load(_ =>
        {
            on = Volume(new Vector3(0f, 0f, 0f), true);
            off = Volume(new Vector3(0f, 0f, 40f), false);
            rider = Body("Rider", RideLayers.PlayerTag, new Vector3(0f, 1f, -20f));
            car = Body("Car", "Untagged", new Vector3(0f, 1f, -20f));
        });
        f.Host.Step(2);
        // Static, so an earlier test may have left it true.
        BikeController._turnCheck = false;
        // The car has the same kind of body as the rider and lacks the player tag, so the tag is
        // what must keep it from setting the flag.
        car.Transform.Position = new Vector3(0f, 1f, 0f);
        f.Host.Step(2);
        Assert.False(BikeController._turnCheck);   // not the rider
        rider.Transform.Position = new Vector3(0f, 1f, 0f);
        f.Host.Step(2);
        Assert.True(BikeController._turnCheck);
        rider.Transform.Position = new Vector3(0f, 1f, 20f);
        f.Host.Step(2);
        Assert.True(BikeController._turnCheck);    // leaving a set volume clears nothing
        rider.Transform.Position = new Vector3(0f, 1f, 40f);
        f.Host.Step(2);
        Assert.True(BikeController._turnCheck);    // entering a clear volume sets nothing
        rider.Transform.Position = new Vector3(0f, 1f, 60f);
        // Leaving the clear volume, which spans z 38 to 42, is what drops the flag.
        f.Host.Step(2);
        Assert.False(BikeController._turnCheck);
    }

    private static ControllerValueChangeInTurn Volume(Vector3 at, bool setsTheFlag)
    {
        var go = new GameObject(setsTheFlag ? "Turn Start" : "Turn End") { Layer = WorldLayers.Trigger };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(18f, 8f, 4f);
        var v = go.AddComponent<ControllerValueChangeInTurn>();
        // True makes a volume that sets the flag on entry, false one that clears it on exit.
        v.onTriggerEnter = setsTheFlag;
        return v;
    }

    private static GameObject Body(string name, string tag, Vector3 at)
    {
        var go = new GameObject(name) { Tag = tag };
        // Kinematic, so a body moves only when the test places it, and two in the same spot do not
        // push each other apart.
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<BoxCollider>();
        go.Transform.Position = at;
        return go;
    }
}
