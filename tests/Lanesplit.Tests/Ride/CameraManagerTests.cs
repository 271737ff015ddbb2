/*
 * Builds the run's camera rig around a plain object in place of a bike and drives it by hand: Ride
 * calls CameraStep with a speed and steering, then steps the host so that the camera brain and the
 * impulses catch up. Tests read the virtual camera's lens and offsets for what the manager asked
 * for, and the main camera for what came of it. Most values ease towards their goals, so a test
 * rides for some seconds before it compares. A switch of view reaches the main camera only with
 * the next host step.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Cameras;
using Lanesplit.SceneSetup;

namespace Lanesplit.Tests.Ride;

/// <summary>The run's camera rig on a manual clock: speed, steering, views, wheelie, NOS and jolts.</summary>
public sealed class CameraManagerTests : IDisposable
{
    /// <summary>
    /// Handed to CameraStep as the frame time, so one simulated second is sixty calls.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost host = new();
    private readonly CameraManager cam;
    private readonly GameObject bike;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with a fresh rig at view 0.
    /// The targets are set before the first step, which lets the brain choose its view with the
    /// bike already in place.
    /// </summary>
    public CameraManagerTests()
    {
        cam = RunScenes.BuildCamera();
        bike = new GameObject("Bike");
        bike.Transform.Position = new Vector3(0f, 0.5f, 50f);
        foreach (var point in cam.TargetPoints) point.target = bike.Transform;
        cam.CollisionImpulseSourcePlayer = global::Lanesplit.Ride.Vehicle.BikeTemplates.CollisionJolt(bike.Transform);
        host.Step();
    }

    public void Dispose()
    {
        // The flag is static and would outlive the test that sets it, leaving the next rig to act
        // as if in a wheelie.
        GameConstants.IsPlayerWheeling = false;
        host.Dispose();
    }

    private VirtualCamera View(int i) => cam.VirtualCameras[i];

    /// <summary>
    /// What the main camera really shows. CurrentVC is the manager's own idea of it, and the tests
    /// compare the two.
    /// </summary>
    private static VirtualCameraBase? Shown => Camera.Main!.GetComponent<CameraBrain>()!.ActiveVirtualCamera;

    /// <summary>Frames of the camera step at a steady speed and steering.</summary>
    private void Ride(float kmh, float steer, float seconds)
    {
        // Rounded because a quotient such as 29.9999 would lose a frame when cut to an int.
        // Passing Dt itself gives exactly one frame.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            cam.CameraStep(kmh, steer, Dt);
            host.Step();
        }
    }

    /// <summary>
    /// The share t runs from 0 at 30 km/h to 1 at 180 and is held there: (105 - 30) / 150 = 0.5,
    /// and 260 still gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(105f, 0.5f)]
    [InlineData(180f, 1f)]
    [InlineData(260f, 1f)]
    public void Speed_pulls_the_view_back_and_shakes_it_harder(float kmh, float t)
    {
        Ride(kmh, 0f, 6f);
        var s = cam.GamePlayCameraData.For(0);
        float k = cam.xOffsetSpeed * Dt;
        // Without steering x and z keep the share 1 - k of the speed offset; y settles on the same share.
        var expected = cam.ViewOffsets[0] + s.MaxOffset * t * (1f - k);
        var got = View(0).FollowOffset;
        Assert.Equal(expected.X, got.X, 4);
        // Compared to one digit less than x and z, because y comes near its goal step by step.
        Assert.Equal(expected.Y, got.Y, 3);
        Assert.Equal(expected.Z, got.Z, 4);
        var noise = View(0).Noise!;
        Assert.Equal(s.AmplitudeLowSpeed + (s.AmplitudeHighSpeed - s.AmplitudeLowSpeed) * t, noise.AmplitudeGain, 4);
        Assert.Equal(s.FrequencyLowSpeed + (s.FrequencyHighSpeed - s.FrequencyLowSpeed) * t, noise.FrequencyGain, 4);
        Assert.True(s.AmplitudeHighSpeed > s.AmplitudeLowSpeed && s.FrequencyHighSpeed > s.FrequencyLowSpeed, "faster shakes harder");
        Assert.True(s.MaxOffset.Z < 0f, "faster pulls back");
    }

    [Fact]
    public void A_standing_bike_keeps_a_still_shake_and_a_fast_one_moves_the_camera()
    {
        // The camera's swing about its mean pose over two seconds, at walking pace and at 150 km/h.
        float Swing(float kmh)
        {
            // Three seconds let the pull of the new speed settle, so that only the shake is left
            // to measure.
            Ride(kmh, 0f, 3f);
            // The bounds start crossed over, so the first sample sets both.
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i < 120; i++)
            {
                Ride(kmh, 0f, Dt);
                // The height part of the forward direction is the sine of the pitch, so a swing of
                // 0.05 is about 2.9 degrees.
                float pitch = Camera.Main!.Transform.Forward.Y;
                lo = MathF.Min(lo, pitch);
                hi = MathF.Max(hi, pitch);
            }
            return hi - lo;
        }
        float slow = Swing(20f), fast = Swing(150f);
        Assert.True(fast > 3f * slow, $"shake at 150 km/h {fast} against {slow} at 20 km/h");
        Assert.InRange(fast, 0.004f, 0.05f); // visible, yet well under three degrees
    }

    [Fact]
    public void Steering_tilts_and_shifts_the_view_and_a_wheelie_centres_it()
    {
        Ride(120f, 1f, 4f);
        Assert.Equal(cam.DutchMulti, View(0).Lens.Dutch, 2);
        Assert.Equal(cam.CamLeftRightOffst.X, View(0).LookAtOffset.X, 1);
        Assert.True(View(0).FollowOffset.X > 0f, "the view slides toward the steering");

        Ride(120f, -1f, 4f);
        Assert.Equal(-cam.DutchMulti, View(0).Lens.Dutch, 2);
        Assert.Equal(-cam.CamLeftRightOffst.X, View(0).LookAtOffset.X, 1);

        // Without a controller the tilt holds.
        float held = View(0).Lens.Dutch;
        cam.CameraStep(120f, null, Dt);
        Assert.Equal(held, View(0).Lens.Dutch);

        GameConstants.IsPlayerWheeling = true;
        Ride(120f, -1f, 8f);
        // The wheelie wins over the steering, still held at full left: the look point returns to
        // the middle and the view rises 0.1 above its base.
        Assert.Equal(cam.ViewOffsets[0].Y + 0.1f, View(0).FollowOffset.Y, 2);
        Assert.Equal(0f, View(0).LookAtOffset.X, 2);
    }

    [Fact]
    public void Three_presses_pass_the_helmet_view_and_come_back()
    {
        var mixer = AudioMixer.Default;
        Assert.Same(View(0), Shown);
        Assert.False(cam.HelmetImage!.ActiveSelf);
        // The views follow in the order 1, 2 and back to 0, and only view 2 is seen from inside
        // the helmet.
        int[] views = { 1, 2, 0 };
        bool[] helmet = { false, true, false };
        for (int press = 0; press < 3; press++)
        {
            Ride(100f, 0.5f, 0.5f);
            cam.ChangeCamera();
            host.Step();
            Assert.Equal(views[press], cam.TargetPointsCounter);
            Assert.Same(View(views[press]), Shown);
            Assert.Same(View(views[press]), cam.CurrentVC);
            // The ride before the press leaned the old view. The new one must start nearly upright
            // and not take over that lean.
            Assert.Equal(0f, cam.CurrentVC!.Lens.Dutch, 1);
            Assert.Equal(helmet[press], cam.HelmetImage.ActiveSelf);
            Assert.True(mixer.GetFloat("SFXLowPass", out float cutoff));
            // Inside the helmet the effects are muffled by a low-pass at 4500, and leaving it must
            // open the filter again.
            Assert.Equal(helmet[press] ? 4500f : AudioMixerGroup.OpenLowPass, cutoff);
            Assert.Equal(1, cam.VirtualCameras.Count(v => v.Enabled));
        }
    }

    [Fact]
    public void A_wheelie_takes_the_wheelie_view_and_gives_back_the_chosen_one()
    {
        // Moves to view 1 first, so that the return after the wheelie cannot be mistaken for a
        // reset to view 0.
        cam.ChangeCamera();
        cam.Wheelie(true);
        host.Step();
        Assert.Same(cam.WheelieVC, Shown);
        cam.Wheelie(true); // told twice: nothing changes
        // The wheelie view keeps its own spot; speed and steering drive the chosen view's body.
        var wheelieSpot = cam.WheelieVC!.FollowOffset;
        Ride(170f, 1f, 1f);
        Assert.Equal(wheelieSpot, cam.WheelieVC.FollowOffset);
        Assert.True(cam.WheelieVC.Lens.Dutch > 1f, "the wheelie view leans with the steering");
        Assert.Same(View(1), cam.LastVc);
        cam.Wheelie(false);
        host.Step();
        Assert.Same(View(1), Shown);
        Assert.Equal(View(1).Lens.FieldOfView, cam.OrigFov);
        // An end without a wheelie under way must leave the current view as it is.
        cam.Wheelie(false);
        Assert.Same(View(1), cam.CurrentVC);
    }

    /// <summary>
    /// The player's choice outranks the wheelie's memory. The wheelie began from view 0, but after
    /// the change its end must stay on view 1. NOS is on as well, so the wheelie view has been
    /// widened and must get its own field of view back when left.
    /// </summary>
    [Fact]
    public void A_view_change_during_a_wheelie_leaves_it_and_its_end_keeps_the_new_view()
    {
        float wheelieFov = cam.WheelieVC!.Lens.FieldOfView, fov1 = View(1).Lens.FieldOfView;
        cam.Wheelie(true);
        cam.ApplyNos = true;
        Ride(150f, 0f, 1f);
        cam.ChangeCamera();
        host.Step();
        Assert.Same(View(1), Shown);
        Assert.False(cam.WheelieVC.Enabled);
        Assert.Equal(wheelieFov, cam.WheelieVC.Lens.FieldOfView);
        cam.Wheelie(false);
        host.Step();
        Assert.Same(View(1), Shown);
        Assert.Equal(wheelieFov, cam.WheelieVC.Lens.FieldOfView);
        Assert.Equal(fov1, cam.OrigFov);
    }

    [Fact]
    public void Nos_widens_the_view_and_its_release_narrows_it_back_at_the_same_pace()
    {
        float orig = cam.OrigFov;
        cam.ApplyNos = true;
        Ride(150f, 0f, 1f);
        float widened = View(0).Lens.FieldOfView;
        // At least four fifths of the way to the NOS value must be covered within the first
        // second.
        Assert.True(widened > orig + 0.8f * (cam.FOVonNos - orig), $"field of view {widened} after a second of NOS");
        cam.ApplyNos = false;
        Ride(150f, 0f, 1f);
        float back = View(0).Lens.FieldOfView;
        // The share of the way still left must be equal in both directions. If the view went from
        // 60 towards 70 and reached 69, a tenth is left; the way back from 69 must then reach
        // 60.9.
        Assert.Equal((cam.FOVonNos - widened) / (cam.FOVonNos - orig), (back - orig) / (widened - orig), 3);
        Ride(150f, 0f, 6f);
        Assert.Equal(orig, View(0).Lens.FieldOfView, 2);
    }

    [Fact]
    public void Views_left_during_nos_get_their_own_field_of_view_back()
    {
        float fov0 = View(0).Lens.FieldOfView, wheelieFov = cam.WheelieVC!.Lens.FieldOfView;
        cam.ApplyNos = true;
        Ride(150f, 0f, 1f);
        cam.Wheelie(true);
        // Checked with no frame in between, so the call itself has to restore the view being left;
        // nothing eases it back once it is out of use.
        Assert.Equal(fov0, View(0).Lens.FieldOfView);
        Ride(150f, 0f, 1f);
        Assert.True(cam.WheelieVC.Lens.FieldOfView > wheelieFov + 5f, "the wheelie view widens under NOS too");
        cam.Wheelie(false);
        Assert.Equal(wheelieFov, cam.WheelieVC.Lens.FieldOfView);
        cam.ChangeCamera();
        Assert.Equal(fov0, View(0).Lens.FieldOfView);
    }

    [Fact]
    public void Gear_changes_and_collisions_jolt_the_camera_and_the_jolt_dies_away()
    {
        // Without the speed noise the camera stands still at a steady ride, so what moves it
        // afterwards can only be a jolt.
        foreach (var vc in cam.VirtualCameras) vc.Noise = null;
        Ride(100f, 0f, 8f);
        var main = Camera.Main!.Transform;
        var rest = main.Position;

        // The largest distance from the resting pose over the next second.
        float Jolt(Action fire)
        {
            fire();
            float peak = 0f;
            for (int i = 0; i < 60; i++)
            {
                Ride(100f, 0f, Dt);
                peak = MathF.Max(peak, Vector3.Distance(rest, main.Position));
            }
            // A second later the impulse must be gone and the camera back at its resting pose.
            // That also lets the next jolt be measured from the same point.
            Assert.Equal(0, CameraRigSystem.Current!.ActiveImpulseCount);
            Assert.True(Vector3.Distance(rest, main.Position) < 1e-3f, $"the camera is {Vector3.Distance(rest, main.Position)} from its rest");
            return peak;
        }
        float gear = Jolt(cam.Gearshake);
        float crash = Jolt(() => cam.CollisionImpulseSourcePlayer!.GenerateImpulse(1.5f));
        Assert.InRange(gear, 0.02f, 0.3f);
        Assert.True(crash > 2f * gear, $"a crash ({crash}) jolts harder than a gear change ({gear})");
    }

    [Fact]
    public void The_flash_key_during_a_flash_does_nothing()
    {
        var keys = new TestInputSource();
        Input.Source = keys;
        var go = new GameObject("Photo Flash");
        var flash = go.AddComponent<CamerCaptureFlashLight>();
        // The image and the light are given before the first step, so the component has both when
        // its frames begin.
        flash.flashImage = UiFactory.Image(UiFactory.Canvas("Flash").Transform, "Flash Image", Color.White, Vector2.Zero);
        flash.cameraFlashLight = go.AddComponent<Light>();
        host.Step();
        Assert.Equal(0f, flash.flashImage.Color.A);

        keys.Tap(Key.F);
        host.Advance(0.1f);
        Assert.True(flash.isFlashing);
        float alpha = flash.flashImage.Color.A, intensity = flash.cameraFlashLight.Intensity;
        Assert.True(alpha > 0.3f && intensity > 1f, $"the flash is on: alpha {alpha}, light {intensity}");
        keys.Tap(Key.F); // would restart the fade from 0
        host.Step();
        // A restarted fade would begin at 0 and fall below the alpha read a frame earlier, so not
        // falling shows the key was ignored.
        Assert.True(flash.flashImage.Color.A >= alpha, "a second press restarted the flash");

        // About half a second has passed since the first press by the end of this, and the flash
        // must be fully over.
        host.Advance(0.4f);
        Assert.False(flash.isFlashing);
        Assert.Equal(0f, flash.flashImage.Color.A, 3);
        Assert.Equal(0f, flash.cameraFlashLight.Intensity, 3);
    }
}
