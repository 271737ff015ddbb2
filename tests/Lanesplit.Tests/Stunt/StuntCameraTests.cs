/*
 * Checks the cameras of the stunt race: the waypoint cinematic, the mega ramp shot, the chase
 * camera and the intro. The two cinematic tests change the global Time.TimeScale through the
 * components and require it to be 1 again at the end. The chase tests share Chase(), which builds
 * ground, player and camera in that order and leaves the track for the caller to dispose. The
 * intro test covers the handover of the view to the chase camera.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.Tests.Stunt;

/// <summary>The chase camera's views and clearance, and the time scale of the cinematics.</summary>
public sealed class StuntCameraTests
{
    private const float RestHeight = 1.4f;

    [Fact]
    public void The_cinematic_follows_each_waypoints_curve_and_gives_time_back_when_the_path_ends()
    {
        CinematicCamera cine = null!;
        Camera main = null!;
        var events = new CinameticEvents_SO();
        using var track = new HoverTrack(_ =>
        {
            main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var rig = new GameObject("Cinematic");
            var slomo = new GameObject("Slomo Camera", rig.Transform);
            slomo.AddComponent<Camera>();
            // The slow-motion camera starts switched off, so the last assertion shows that the
            // cinematic has switched it off again.
            slomo.SetActive(false);
            cine = rig.AddComponent<CinematicCamera>();
            cine.cinameticEvents = events;
            cine.slomoCamera = slomo.Transform;
            cine.MainCamera = main.GameObject;
            cine.CameraMoveTime = 1.5f;
            cine.pathType = PathType.Linear;
            // Each waypoint has its own constant curve, so the time scale seen at a moment tells
            // which waypoint's curve is in use.
            float[] scales = { 0.5f, 0.8f, 0.25f };
            cine.cameraPaths = new CameraPath[scales.Length];
            for (int i = 0; i < scales.Length; i++)
            {
                var point = new GameObject("Point " + i, rig.Transform);
                point.Transform.LocalPosition = new Vector3(0f, 2f, 10f * (i + 1));
                cine.cameraPaths[i] = new CameraPath { pathPoint = point.Transform, pathCarve = AnimationCurve.Constant(0f, 10f, scales[i]) };
            }
        });
        track.Host.Step();
        // Raising the event starts the cinematic, and the main camera must be off as soon as the
        // call returns.
        track.Host.Call(events.OnRaiseCinematicCamera_Event);
        Assert.False(main.GameObject.ActiveSelf);
        var seen = new HashSet<float>();
        Assert.True(track.Host.RunUntil(() =>
        {
            // Rounding to two decimals lets the set hold values that compare equal to 0.5, 0.8 and
            // 0.25. Sampling stops with DoCinema, so the restored scale of 1 is not taken for a
            // waypoint's.
            if (cine.DoCinema) seen.Add(MathF.Round(Time.TimeScale, 2));
            return !cine.DoCinema;
        }, 60 * 20));
        Assert.Contains(0.5f, seen);
        Assert.Contains(0.8f, seen);
        Assert.Contains(0.25f, seen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(main.GameObject.ActiveSelf);
        Assert.False(cine.slomoCamera!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]    // the car flies off the ramp and lands: the landing ends the shot
    [InlineData(false)]   // the car never leaves the ground: the shot ends on its real-time limit
    public void The_mega_ramp_shot_always_gives_the_time_scale_back(bool jumps)
    {
        CarController_QJ car = null!;
        CinematicCameraMR shot = null!;
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 50f);
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            car = HoverTrack.Player(new Vector3(0f, RestHeight, 0f));
            var zone = HoverTrack.Trigger("Untagged", new Vector3(0f, 1f, 20f), new Vector3(10f, 4f, 4f), "Mega Ramp Shot");
            shot = zone.AddComponent<CinematicCameraMR>();
            shot.CameraTransform = new GameObject("Shot Spot").Transform;
        });
        track.Host.Step(2);
        // The zone reaches from z = 18 to 22, so the teleport puts the car in its middle and sets
        // the shot off without a drive.
        track.Host.Call(() => car.rb!.Teleport(new Vector3(0f, RestHeight, 20f), Quaternion.Identity));
        Assert.True(track.Host.RunUntil(() => shot.anim, 10));
        Assert.Equal(CinematicCameraMR.SlowScale, Time.TimeScale);
        // The car is lifted to a height of 9 over ground that ends at z = 50, so it falls and
        // lands. Without the lift it stays on the ground, and only the time limit can end the
        // shot.
        if (jumps) track.Host.Call(() => car.rb!.Teleport(new Vector3(0f, 9f, 40f), Quaternion.Identity));
        Assert.True(track.Host.RunUntil(() => !shot.anim, 60 * 5));
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The extra callback runs last in the build, so a test can add scenery round a car and camera
    /// that already exist.
    /// </summary>
    private static (HoverTrack track, CarController_QJ car, CarCameraScript cam) Chase(Action<Scene>? extra = null)
    {
        CarController_QJ car = null!;
        CarCameraScript cam = null!;
        var track = new HoverTrack(scene =>
        {
            HoverTrack.Ground(0f, -50f, 100f);
            car = HoverTrack.Player(new Vector3(0f, RestHeight, 0f));
            cam = ChaseCameraTemplate.Build();
            extra?.Invoke(scene);
        });
        return (track, car, cam);
    }

    [Fact]
    public void Three_view_switches_come_back_to_the_first_view_and_the_choice_is_stored()
    {
        var (track, car, cam) = Chase();
        using var _ = track;
        track.Host.Step(2);
        // The first view is read, not assumed, as it need not be the same from run to run; the
        // third switch must return to it.
        var start = cam.camType;
        cam.ChangeCam();
        Assert.Equal(ChaseView.Far, cam.camType);
        cam.ChangeCam();
        // The second switch goes to the bonnet: the car's own camera takes over and the chase
        // camera is disabled, so just one of the two draws.
        Assert.True(car.BonnetCam!.Enabled);
        Assert.False(cam.Camk!.Enabled);
        cam.ChangeCam();
        Assert.Equal(start, cam.camType);
        Assert.False(car.BonnetCam!.Enabled);
        Assert.True(cam.Camk!.Enabled);
        // The default of -1 makes a missing key fail the check instead of passing for a view.
        Assert.Equal((int)start, Prefs.GetInt(CarCameraScript.CamTypeKey, -1));
    }

    [Fact]
    public void The_chase_view_sits_behind_the_car_and_faces_its_front_when_it_reverses()
    {
        var (track, car, cam) = Chase();
        using var _ = track;
        track.Host.Advance(1f);
        Assert.True(cam.Transform.Position.Z < car.Transform.Position.Z - 3f);
        // The car still faces +z, so a velocity of -3 along z is reversing.
        track.Host.Call(() => car.rb!.Velocity = new Vector3(0f, 0f, -3f));
        track.Host.Step(2);
        // Opposite headings may come out as 180 or -180, so a difference beyond 179 either way is
        // read as 180. A result of -179.9 passes, while 90 stays 90 and fails.
        Assert.Equal(180f, MathX.DeltaAngle(car.Transform.EulerAngles.Y, cam.rotationVector.Y) is var d && MathF.Abs(d) > 179f ? 180f : d, 1);
    }

    [Fact]
    public void With_a_bank_behind_the_car_the_camera_stays_out_of_the_ground_and_the_car()
    {
        var (track, car, cam) = Chase(_ =>
        {
            // A bank rising to 5 m from 3 m behind the car: the view's usual spot is inside it.
            var bank = new GameObject("Bank");
            bank.Transform.Position = new Vector3(0f, 2.5f, -13f);
            bank.AddComponent<BoxCollider>().Size = new Vector3(40f, 5f, 20f);
        });
        using var _ = track;
        // The position is checked after each of the 120 steps, so a camera that only passes
        // through the bank while settling is caught too.
        for (int i = 0; i < 120; i++)
        {
            track.Host.Step();
            var p = cam.Transform.Position;
            // The bank fills z from -23 to -3 up to y = 5. The test leaves out its far end, so a
            // camera low down behind it fails as well.
            bool insideBank = p.Z < -3f && p.Y < 5f;
            Assert.False(insideBank, $"camera inside the bank at {p}");
            Assert.True(p.Y > 0f, $"camera under the track at {p}");
            // In the car's own space its body is a fixed box, 1 by 0.6 by 2.1 to each side of the
            // centre, however the car is turned.
            var local = car.Transform.InverseTransformPoint(p);
            bool insideCar = MathF.Abs(local.X) < 1f && MathF.Abs(local.Y) < 0.6f && MathF.Abs(local.Z) < 2.1f;
            Assert.False(insideCar, $"camera inside the car at {p}");
        }
    }

    [Fact]
    public void The_intro_plays_its_four_shots_then_hands_the_view_to_the_chase_camera_and_goes()
    {
        CarCameraScript chase = null!;
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 100f);
            HoverTrack.Player(new Vector3(0f, RestHeight, 0f));
            chase = ChaseCameraTemplate.Build();
            StuntIntroTemplate.Template.Instantiate();
        });
        track.Host.Step();
        // The reference is kept here because StartAnim.instacne is null once the intro has gone.
        var intro = StartAnim.instacne!;
        Assert.NotNull(intro);
        // While the intro runs, the chase camera's object is inactive in the hierarchy, so the two
        // do not show the view together.
        Assert.False(chase.Camk!.GameObject.ActiveInHierarchy);
        track.Host.Advance(2f);
        // Two seconds in, the second shot, at index 1, must be the active one.
        Assert.True(intro.Count[1]!.ActiveSelf);
        Assert.True(track.Host.RunUntil(() => !intro.IsAlive(), 60 * 4));
        Assert.True(chase.Camk!.GameObject.ActiveInHierarchy);
        Assert.Null(StartAnim.instacne);
    }
}
