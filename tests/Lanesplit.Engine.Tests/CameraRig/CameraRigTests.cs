/*
 * Tests the camera rig from virtual cameras to the real one: a CameraBrain picks the live virtual
 * camera by priority, blends to it, and writes pose and lens to the Camera beside it. Tests set up
 * cameras, step the host, and compare the real transform or the virtual camera's State with values
 * worked out by hand. The frame is fixed at 0.1 s, so step counts stand for times: ten steps
 * finish a 1 s blend. Follow, dolly and free-look motion are covered as well, as are impulses and
 * noise.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.CameraRig;

public sealed class CameraRigTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameSeconds = 0.1f };
    public void Dispose() => host.Dispose();

    private static (CameraBrain brain, Camera cam) NewBrain(float blend = 1f)
    {
        var go = new GameObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = blend;
        return (brain, cam);
    }

    /// <summary>A still camera at a fixed pose.</summary>
    private static VirtualCamera Fixed(string name, Vector3 at, float yaw, float fov, int priority)
    {
        var vc = new GameObject(name).AddComponent<VirtualCamera>();
        // With body and aim doing nothing, the transform set below is the pose the camera
        // delivers.
        vc.Body = CameraBody.DoNothing;
        vc.Aim = CameraAim.DoNothing;
        vc.Transform.SetPositionAndRotation(at, Quat.Euler(0f, yaw, 0f));
        vc.Lens.FieldOfView = fov;
        vc.Priority = priority;
        return vc;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_priority_switch_blends_and_ends_at_the_new_pose()
    {
        var (brain, cam) = NewBrain(blend: 1f);
        var a = Fixed("A", new Vector3(0f, 0f, 0f), 0f, 40f, 10);
        var b = Fixed("B", new Vector3(10f, 0f, 0f), 90f, 80f, 5);
        // The first live camera is taken without a blend, so one step is enough to arrive at A.
        host.Step(1);
        Assert.Same(a, brain.ActiveVirtualCamera);
        AssertNear(Vector3.Zero, cam.Transform.Position);
        Assert.Equal(40f, cam.FieldOfView, 3);

        b.Priority = 20;
        host.Step(5);                                   // half way through an ease-in-out blend
        Assert.True(brain.IsBlending);
        Assert.Same(b, brain.ActiveVirtualCamera);
        Assert.True(a.IsLive && b.IsLive);
        // Ease-in-out is symmetric, so after 0.5 s of 1 s the weight is one half: 5 of 10 m, 60
        // between 40 and 80 degrees of view, and 45 of 90 degrees of turn.
        AssertNear(new Vector3(5f, 0f, 0f), cam.Transform.Position);
        Assert.Equal(60f, cam.FieldOfView, 3);
        Assert.Equal(45f, Quat.Angle(Quaternion.Identity, cam.Transform.Rotation), 1);

        host.Step(5);
        Assert.False(brain.IsBlending);
        Assert.False(a.IsLive);
        AssertNear(new Vector3(10f, 0f, 0f), cam.Transform.Position);
        Assert.Equal(80f, cam.FieldOfView, 3);
        Assert.Equal(0f, Quat.Angle(Quat.Euler(0f, 90f, 0f), cam.Transform.Rotation), 1);
    }

    [Fact]
    public void Ties_go_to_the_camera_enabled_last_and_a_cut_skips_the_blend()
    {
        var (brain, cam) = NewBrain(blend: 2f);
        var a = Fixed("A", new Vector3(0f, 0f, 0f), 0f, 60f, 10);
        var b = Fixed("B", new Vector3(0f, 5f, 0f), 0f, 60f, 10);
        host.Step(1);
        Assert.Same(b, brain.ActiveVirtualCamera);

        // Turning A off and on makes it the camera enabled last, so it wins the tie at priority
        // 10.
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        // Asked before the step that makes the switch; without it that step would begin a 2 s
        // blend.
        brain.Cut();
        host.Step(1);
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.False(brain.IsBlending);
        AssertNear(Vector3.Zero, cam.Transform.Position);

        // Puts B ahead of A although both were given priority 10.
        b.Prioritize();
        host.Step(1);
        Assert.True(brain.IsBlending);
        a.Enabled = false;                               // the camera blended from goes away mid-blend
        // The blend takes 20 steps, so 25 run past its end even with its starting camera gone.
        host.Step(25);
        AssertNear(new Vector3(0f, 5f, 0f), cam.Transform.Position);
    }

    [Fact]
    public void A_follow_camera_keeps_its_offset_framing_and_lens()
    {
        var (_, cam) = NewBrain();
        var target = new GameObject("bike").Transform;
        target.Rotation = Quat.Euler(0f, 90f, 0f);       // heading +X
        var vc = new GameObject("chase").AddComponent<VirtualCamera>();
        vc.Follow = target;
        vc.LookAt = target;
        // The offset turns with the target: at yaw 90 its local -Z is world -X, so (0, 5, -10)
        // lands at (-10, 5, 0).
        vc.FollowOffset = new Vector3(0f, 5f, -10f);
        vc.Lens.Dutch = 10f;
        vc.Lens.FarClip = 4000f;
        host.Step(1);
        AssertNear(new Vector3(-10f, 5f, 0f), cam.Transform.Position);   // behind the bike along its heading
        var toTarget = Vector3.Normalize(target.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toTarget) > 0.999f);
        Assert.Equal(4000f, cam.FarClip);
        // The roll stands on the right of the product, so it turns the camera about its own view
        // axis rather than world Z.
        var rolled = Quat.LookRotation(toTarget) * Quat.AngleAxis(10f, Vector3.UnitZ);
        Assert.Equal(0f, Quat.Angle(rolled, cam.Transform.Rotation), 1);

        Tween.To(() => vc.Composer.ScreenX, v => vc.Composer.ScreenX = v, 0.58f, 1f);   // hold the target right of the centre
        // The tween takes ten of these steps; the other ten let the aim settle.
        host.Step(20);
        // The inverse rotation brings the direction into camera space, where positive X is right
        // of the centre. The earlier toTarget still holds, because neither the target nor the
        // follow position has moved.
        var screenDir = Vector3.Transform(toTarget, Quaternion.Inverse(vc.Transform.Rotation));
        Assert.True(screenDir.X > 0.05f);
    }

    [Fact]
    public void A_warped_target_keeps_the_camera_offset_without_a_damping_jump()
    {
        NewBrain();
        var target = new GameObject("bike").Transform;
        var vc = new GameObject("chase").AddComponent<VirtualCamera>();
        vc.Follow = target;
        vc.FollowSpace = FollowSpace.World;
        vc.FollowOffset = new Vector3(0f, 2f, -10f);
        vc.Damping = new Vector3(1f, 1f, 1f);
        host.Step(1);
        var before = vc.State.Position;

        var delta = new Vector3(0f, 0f, 500f);
        target.Position += delta;
        // Reported after the target has moved and before the next step, so the damping finds no
        // gap of 500 m to close.
        vc.OnTargetObjectWarped(target, delta);
        host.Step(1);
        AssertNear(before + delta, vc.State.Position);

        target.Position += delta;                        // not reported: the damping chases it
        host.Step(1);
        // Catching up in full would mean before + 2 * delta. With damping of 1 and a frame of 0.1
        // s, the camera must still be more than 50 m short of it.
        Assert.True(Vector3.Distance(before + 2f * delta, vc.State.Position) > 50f);
    }

    [Fact]
    public void An_origin_shift_of_every_root_moves_a_damped_camera_without_a_jump()
    {
        var (_, cam) = NewBrain();
        var target = new GameObject("bike").Transform;
        var vc = new GameObject("chase").AddComponent<VirtualCamera>();
        vc.Follow = target;
        vc.FollowOffset = new Vector3(0f, 2f, -10f);
        vc.Damping = new Vector3(0.5f, 0.5f, 0.5f);
        var velocity = new Vector3(0f, 0f, 30f);
        // Forty steps of 3 m each let the lag behind the target settle, so it is the same from one
        // frame to the next and can be compared.
        for (int i = 0; i < 40; i++)
        {
            target.Position += velocity * 0.1f;
            host.Step(1);
        }
        var lagBefore = cam.Transform.Position - target.Position;

        var shift = new Vector3(0f, 0f, -target.Position.Z);
        // Target, virtual camera and real camera take the same shift, here -120 m.
        // OnTargetObjectWarped is not called, so the rig has to carry its damped position along by
        // itself.
        foreach (var root in new[] { target, vc.Transform, cam.Transform }) root.Position += shift;
        // One more ordinary 3 m step, after which the lag should equal the settled one.
        target.Position += velocity * 0.1f;
        host.Step(1);
        AssertNear(lagBefore, cam.Transform.Position - target.Position, 1e-2f);
    }

    [Fact]
    public void Dolly_positions_0_and_1_are_the_ends_and_are_measured_by_length()
    {
        var path = new GameObject("track").AddComponent<DollyPath>();
        path.Transform.Position = new Vector3(100f, 0f, 0f);
        // Waypoints are local to the path's transform, hence x = 100 in the results. Their uneven
        // spacing, at 0, 1 and 10, tells measuring by length from counting waypoints.
        path.Waypoints = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 10f) };
        AssertNear(new Vector3(100f, 0f, 0f), path.EvaluatePosition(0f));
        AssertNear(new Vector3(100f, 0f, 10f), path.EvaluatePosition(1f));
        AssertNear(new Vector3(100f, 0f, 10f), path.EvaluatePosition(3f));       // clamped
        Assert.InRange(path.EvaluatePosition(0.5f).Z, 4.5f, 5.5f);               // half the length, not the middle waypoint
        Assert.InRange(path.PathLength, 10f, 11f);

        // A closed path ends where it starts and positions wrap, so 1.25 is 0.25, where the open
        // path clamped 3 to 1.
        path.Looped = true;
        AssertNear(new Vector3(100f, 0f, 0f), path.EvaluatePosition(1f));
        Assert.Equal(path.EvaluatePosition(0.25f), path.EvaluatePosition(1.25f));

        NewBrain();
        var vc = new GameObject("garage").AddComponent<VirtualCamera>();
        vc.Body = CameraBody.TrackedDolly;
        vc.Aim = CameraAim.DoNothing;
        vc.Path = path;
        vc.PathPosition = 0.5f;
        host.Step(1);
        AssertNear(path.EvaluatePosition(0.5f), vc.State.Position);
    }

    [Fact]
    public void Free_look_orbits_by_its_horizontal_axis()
    {
        var (_, cam) = NewBrain();
        var target = new GameObject("bike").Transform;
        var fl = new GameObject("orbit").AddComponent<FreeLookCamera>();
        fl.Follow = target;
        fl.Radius = 5f;
        fl.Height = 1f;
        host.Step(1);
        AssertNear(new Vector3(0f, 1f, -5f), cam.Transform.Position);

        // A yaw of 90 swings the spot behind the target from (0, 1, -5) to (-5, 1, 0).
        fl.XAxis.Value = 90f;
        host.Step(1);
        AssertNear(new Vector3(-5f, 1f, 0f), cam.Transform.Position);
        fl.XAxis.InputAxisValue = 1f;
        fl.XAxis.MaxSpeed = 900f;                          // 90 degrees per frame
        host.Step(1);
        // From 90 the axis moves 900 * 0.1 = 90 degrees to 180, which may come out wrapped as
        // -180, hence Abs.
        Assert.Equal(180f, MathF.Abs(fl.XAxis.Value), 3);
    }

    [Fact]
    public void Collision_impulses_shake_the_listening_camera_and_die_away()
    {
        var (_, cam) = NewBrain();
        var vc = Fixed("shaky", Vector3.Zero, 0f, 60f, 10);
        vc.GameObject.AddComponent<ImpulseListener>();
        var bike = new GameObject("bike");
        var source = bike.AddComponent<CollisionImpulseSource>();
        source.IgnoreTag = "Road";
        var wall = new GameObject("wall").AddComponent<BoxCollider>();
        var road = new GameObject("road") { Tag = "Road" }.AddComponent<BoxCollider>();
        host.Step(1);

        // The handler is called directly, so no physics has to run. The contact list is empty, so
        // the source must get by without a contact point.
        source.OnCollisionEnter(new Collision(road, new Vector3(0f, 0f, -20f), Array.Empty<ContactPoint>()));
        Assert.Equal(0, source.ImpulsesFired);
        source.OnCollisionEnter(new Collision(wall, new Vector3(0f, 0f, -20f), Array.Empty<ContactPoint>()));
        Assert.Equal(1, source.ImpulsesFired);

        // The shake may swing through zero in a given frame, so the largest offset of four frames
        // is taken.
        float peak = 0f;
        for (int i = 0; i < 4; i++)
        {
            host.Step(1);
            peak = MathF.Max(peak, cam.Transform.Position.Length());
        }
        Assert.True(peak > 0.05f, $"peak {peak}");
        host.Step(5);
        AssertNear(Vector3.Zero, cam.Transform.Position);
        // The spent impulse has to be removed from the system, not merely faded to nothing.
        Assert.Equal(0, CameraRigSystem.Current!.ActiveImpulseCount);
    }

    [Fact]
    public void Noise_gains_shake_the_view_and_zero_gain_is_still()
    {
        var (_, cam) = NewBrain();
        var vc = Fixed("hand", Vector3.Zero, 0f, 60f, 10);
        vc.Noise = new NoiseSettings { AmplitudeGain = 0f, FrequencyGain = 1f, RotationAmplitude = new Vector3(2f, 2f, 1f) };
        host.Step(5);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, cam.Transform.Rotation), 3);
        vc.Noise.AmplitudeGain = 1f;
        // Noise can pass near zero in a given frame, so the largest angle over two seconds is
        // judged.
        float most = 0f;
        for (int i = 0; i < 20; i++)
        {
            host.Step(1);
            most = MathF.Max(most, Quat.Angle(Quaternion.Identity, cam.Transform.Rotation));
        }
        Assert.InRange(most, 0.2f, 6f);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, vc.State.Rotation), 3);   // noise never reaches the damped state
    }
}
