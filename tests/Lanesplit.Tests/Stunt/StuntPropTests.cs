/*
 * Lays small tracks with one kind of prop each and brings a hover car to them, by throttle or by
 * teleport, to check how the prop reacts; the lap sign alone is tested without a car. The
 * HoverTrack callback builds ground, props and car and hands them out through captured locals,
 * which the test uses after two settling steps. Drive presses the throttle again before each check
 * of its condition, so that condition runs every frame and can also record values that are gone by
 * the end of the drive.
 */
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Stunt;

namespace Lanesplit.Tests.Stunt;

/// <summary>The track's interactive props as the scene builder lays them, met by real hover cars.</summary>
public sealed class StuntPropTests
{
    /// <summary>
    /// The Y of every car placed or teleported here, so a teleport moves the car along Z only.
    /// </summary>
    private const float RestHeight = 1.4f;

    /// <summary>
    /// Relies on the builder adding one child for each StuntProp in list order, so the index is the
    /// prop's place in the list passed to Build.
    /// </summary>
    private static T Built<T>(Transform props, int index) where T : class
        => props.GetChild(index).GameObject.GetComponent<T>()!;

    /// <summary>Holds the throttle until <paramref name="until"/> or the frame limit.</summary>
    private static bool Drive(HoverTrack track, CarController_QJ car, Func<bool> until, int frames = 60 * 10)
        => track.Host.RunUntil(() => { car.input!.ToogleUp(true); return until(); }, frames);

    [Theory]
    [InlineData(StuntTags.Opponent, false)]
    [InlineData(StuntTags.Player, true)]
    public void A_target_board_breaks_only_for_the_player_and_its_pieces_fall(string driver, bool breaks)
    {
        TargetBoardBreakable board = null!;
        Rigidbody car = null!;
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 120f);
            var root = new GameObject("Race");
            var props = StuntPropBuilder.Build(root.Transform, [new StuntProp { Kind = "Board", Position = [0f, 0f, 30f], Size = [6f, 3f, 0.3f], Columns = 3, Rows = 2, Mass = 30f }])!;
            board = Built<TargetBoardBreakable>(props, 0);
            var go = driver == StuntTags.Player ? StuntCarTemplate.BuildPlayer() : StuntCarTemplate.BuildOpponent(0);
            go.Transform.Position = new Vector3(0f, RestHeight, 0f);
            car = go.GetComponent<Rigidbody>()!;
        });
        track.Host.Step(2);
        // Taken before the car moves and in the order of allRigidBodies, so index i below pairs
        // each piece with its own start.
        var start = board.allRigidBodies.Select(b => b.Transform.Position).ToArray();
        // A car without the player's controller has no throttle to hold, so it is teleported from
        // z 0 to 40 in 2 m jumps with a step after each. The jumps land on z 30, where the board
        // stands, so the car does meet it.
        if (car.GetComponent<CarController_QJ>() is { } player)
            Assert.True(Drive(track, player, () => player.Transform.Position.Z > 40f), "the car drove through the board");
        else
            for (int z = 0; z <= 40; z += 2)
            {
                track.Host.Call(() => car.Teleport(new Vector3(0f, RestHeight, z), Quaternion.Identity));
                track.Host.Step();
            }
        // Gives loosened pieces time to fall, and gives a board that should hold the same time to
        // show that it does.
        track.Host.Advance(1.5f);
        Assert.Equal(breaks, board.IsBroken);
        // The pieces are held kinematic until the board breaks, so each body's flag must be the
        // opposite of IsBroken.
        Assert.All(board.allRigidBodies, b => Assert.Equal(!breaks, b.IsKinematic));
        // Uses the piece that moved farthest. After a break one piece beyond 1 m is enough, while
        // for an unbroken board a maximum of 0 proves that no piece moved.
        float moved = board.allRigidBodies.Select((b, i) => Vector3.Distance(b.Transform.Position, start[i])).Max();
        if (breaks) Assert.True(moved > 1f, $"the pieces moved at most {moved} m");
        else Assert.Equal(0f, moved, 3);
    }

    [Fact]
    public void A_knocked_crate_flies_off_once_with_its_collider_off_and_a_crate_without_a_body_stays()
    {
        CarController_QJ car = null!;
        HitObject crate = null!, anchored = null!;
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 200f);
            var root = new GameObject("Race");
            var props = StuntPropBuilder.Build(root.Transform,
            [
                new StuntProp { Kind = "KnockAway", Position = [0f, 0.6f, 40f], Size = [1.2f, 1.2f, 1.2f], Mass = 25f },
                new StuntProp { Kind = "KnockAway", Position = [0f, 0.6f, 120f], Size = [1.2f, 1.2f, 1.2f] },
            ])!;
            crate = Built<HitObject>(props, 0);
            anchored = Built<HitObject>(props, 1);
            // The builder gives this crate a body as well, so it is removed at once, while the
            // scene is still being laid. What remains is a crate with a collider and nothing to
            // throw.
            RemoveBody(anchored.GameObject);
            car = HoverTrack.Player(new Vector3(0f, RestHeight, 0f));
        });
        track.Host.Step(2);
        float highest = 0f;
        Assert.True(Drive(track, car, () =>
        {
            // Sampled on every frame because the crate has a peak: a reading taken after the drive
            // could find it back on the ground.
            highest = MathF.Max(highest, crate.Transform.Position.Y);
            return car.Transform.Position.Z > 60f;
        }), "the car drove past the crate");
        Assert.True(crate.IsHit);
        Assert.False(crate.GetComponent<Collider>()!.Enabled);
        Assert.Single(crate.GameObject.GetComponents<AudioSource>());
        Assert.True(highest > 3f, $"the crate rose to {highest} m");
        Assert.True(crate.Transform.Position.Z > 45f, "the crate flew ahead of the car");

        // The same car driving on into the crate that has no body: no hit, the collider stays on.
        Drive(track, car, () => car.Transform.Position.Z > 125f || car.speed < 1f, 60 * 6);
        // The drive's result is ignored because each way it can end will do: past the crate,
        // stopped by it, or out of frames.
        Assert.False(anchored.IsHit);
        Assert.True(anchored.GetComponent<Collider>()!.Enabled);
    }

    private static void RemoveBody(GameObject go) => EngineObject.DestroyImmediate(go.GetComponent<Rigidbody>()!);

    [Fact]
    public void A_moving_obstacle_starts_on_the_cars_first_entry_and_ignores_re_entry_while_its_path_runs()
    {
        CarController_QJ car = null!;
        DynamicBehaviour mover = null!;
        Transform block = null!;
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 100f);
            var root = new GameObject("Race");
            var props = StuntPropBuilder.Build(root.Transform,
            [
                new StuntProp
                {
                    // The trigger's position is relative to the prop, so its centre lies at z 60 -
                    // 40 = 20. That is why Put(20f) places the car inside it and Put(5f) outside.
                    Kind = "Mover", Position = [0f, 0f, 60f], Size = [2f, 1f, 1f], Hidden = true, Duration = 2f, Ease = "Linear",
                    Points = [[-6f, 0.5f, 0f], [0f, 0.5f, 0f], [6f, 0.5f, 0f]], Rotations = [[0f, 0f, 0f], [0f, 90f, 0f], [0f, 180f, 0f]],
                    TriggerPosition = [0f, 2f, -40f], TriggerSize = [14f, 6f, 4f],
                },
            ])!;
            mover = Built<DynamicBehaviour>(props, 0);
            block = mover.dynamicref!;
            car = HoverTrack.Player(new Vector3(0f, RestHeight, 0f));
        });
        track.Host.Step(2);
        // Hidden keeps the block inactive until its path starts; the entry below must switch it
        // on.
        Assert.False(block.GameObject.ActiveSelf);
        void Put(float z) => track.Host.Call(() => car.rb!.Teleport(new Vector3(0f, RestHeight, z), Quaternion.Identity));

        Put(20f);   // into the trigger (through the car's child collider)
        Assert.True(track.Host.RunUntil(() => mover.IsRunning, 5));
        Assert.True(block.GameObject.ActiveSelf);
        // Half of the 2 s path: with linear easing the block is now near the middle point, X 0.
        track.Host.Advance(1f);
        Put(5f);
        // These steps let the physics see the car outside the trigger; without them the next
        // teleport would not be a fresh entry.
        track.Host.Step(2);
        Put(20f);   // back in while the block is half-way
        // 1 s, two steps and 1.2 s add up to more than the 2 s path, so it has ended. Had the
        // re-entry restarted it, about 0.8 s would remain and IsRunning would still be true.
        track.Host.Advance(1.2f);
        Assert.False(mover.IsRunning);
        Assert.Equal(6f, block.LocalPosition.X, 1);
        // The absolute value accepts a half turn reported as either 180 or -180 degrees.
        Assert.Equal(180f, MathF.Abs(block.LocalEulerAngles.Y), 0);

        Put(5f);
        track.Host.Step(2);
        Put(20f);   // a later entry, after the path ended, runs it again
        Assert.True(track.Host.RunUntil(() => mover.IsRunning, 5));
    }

    [Fact]
    public void The_mega_ramp_slows_time_for_its_shot_once_and_gives_time_and_the_camera_back_at_the_landing()
    {
        CarController_QJ car = null!;
        MRStuntTriger takeOff = null!;
        Camera main = null!;
        Transform cameraHome = null!;
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -250f, 400f);
            cameraHome = new GameObject("Rig").Transform;
            // The camera gets a parent of its own so that the test can tell whether the shot hands
            // it back to the same place.
            main = new GameObject("Main Camera", cameraHome) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var root = new GameObject("Race");
            var props = StuntPropBuilder.Build(root.Transform,
                [new StuntProp { Kind = "MegaRamp", Position = [0f, 0f, 100f], Euler = [-16f, 0f, 0f], Size = [14f, 0.6f, 30f], SpeedThreshold = 30f }])!;
            takeOff = props.GetChild(0).GameObject.GetComponentInChildren<MRStuntTriger>()!;
            car = HoverTrack.Player(new Vector3(0f, RestHeight, -200f));
        });
        track.Host.Step(2);
        bool slowed = false, watched = false;
        // Ends when the shot has begun and time is back at 1. The time scale alone would not do,
        // since it is also 1 before the take-off.
        Assert.True(Drive(track, car, () =>
        {
            if (Time.TimeScale == CinematicCameraMR.SlowScale) slowed = true;
            // During the shot the main camera is reparented to the ramp's camera transform, so its
            // parent shows who holds it.
            if (main.Transform.Parent == takeOff.CameraTransform) watched = true;
            return takeOff.anim && Time.TimeScale == 1f;
        }, 60 * 30), $"the shot ran and ended (speed {car.speed})");
        Assert.True(slowed && watched);
        Assert.Equal(cameraHome, main.Transform.Parent);
        Assert.Equal(1f, Time.TimeScale);

        // The ramp's shot runs once: a second take-off is only a stunt.
        track.Host.Call(() => takeOff.OnStuntTrigger());
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(2, 3, "2/3")]
    [InlineData(3, 3, "3/3")]
    [InlineData(4, 3, "1/1")]   // past the last lap: the text is left as it was
    public void The_lap_sign_shows_laps_up_to_the_last_and_the_speed_truncated(int lap, int laps, string shown)
    {
        using var host = new HeadlessHost(seed: 1);
        ShipUI ui = null!;
        // The scene is registered under index 2, which has to match the LoadScene call below.
        host.Scene(2, "Sign", _ => ui = StuntPropBuilder.Build(new GameObject("Race").Transform, [new StuntProp { Kind = "LapDisplay", Size = [4f, 3f, 1f] }])!.GetChild(0).GameObject.GetComponent<ShipUI>()!);
        host.LoadScene(2);
        host.Step(2);
        host.Call(() =>
        {
            // Lap 4 of 3 must change nothing, so the "1/1" expected in that row is the text the
            // sign was built with.
            ui.SetLapDisplay(lap, laps);
            // 57.9 tells truncation from rounding: cutting gives "57", rounding would give "58".
            ui.SetSpeedDisplay(57.9f);
        });
        Assert.Equal(shown, ui.currentLapText!.Text);
        Assert.Equal("57", ui.currentSpeedText!.Text);
    }
}
