/*
 * Tests the rider's animator, the goals that hold hands and boots, and the bike's sound and drive.
 * Ride loads a run scene, waits for the race, puts a scripted input on the bike and returns the
 * four objects the riding tests share; the caller owns the host and disposes it. Those tests set
 * an input or a held speed, step frames, then read the animator or the bones, with Gap and Bone
 * turning a limb's fit into a distance. The remaining tests build a bare bike, rig or wheeled body
 * in a smaller host, or call a calculation directly.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Rider;
using Lanesplit.Ride.Vehicle;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Ride;

/// <summary>The player's rider: the animator's parameters and states as the bike drives them, the
/// hands and boots held on the bars and pegs, and the bike's sound profile.</summary>
public sealed class RiderAnimationTests
{
    /// <summary>
    /// Inactive children are searched because the start's blink can have the rider switched off.
    /// Single throws unless exactly one animator sits on an object named Rider.
    /// </summary>
    private static Animator RiderAnimator(HR_PlayerHandler bike)
        => bike.GetComponentsInChildren<Animator>(includeInactive: true).Single(a => a.GameObject.Name == "Rider");

    /// <summary>
    /// StartRace must come before Script, since Controller throws while there is no bike. The
    /// controller holds kmh itself, so a test gets its speed without the throttle.
    /// </summary>
    private static (RideHost ride, HR_PlayerHandler bike, ScriptedInput input, Animator anim) Ride(float kmh)
    {
        var ride = new RideHost();
        var bike = ride.StartRace();
        var input = ride.Script();
        ride.Controller.holdSpeedKmh = kmh;
        // The start's blink switches the rider off and on; measure once it shows for good.
        ride.Step(3);
        Assert.True(ride.RunUntil(() => bike.BikeBlink is not { isBlinking: true }, 600));
        return (ride, bike, input, RiderAnimator(bike));
    }

    [Fact]
    public void Steering_leans_the_rider_and_a_wheelie_takes_the_base_layer_to_its_pose_and_back()
    {
        var (ride, bike, input, anim) = Ride(110f);
        using var _ = ride;
        input.Steer = 1f;
        ride.Advance(0.6f);
        Assert.True(anim.GetFloat(RiderAnimations.Lean) > 0.5f, $"lean {anim.GetFloat(RiderAnimations.Lean)}");
        // The lean takes the sign of the steering. This swing starts from the opposite lean, so it
        // has further to go and gets 0.8 s, not 0.6 s.
        input.Steer = -1f;
        ride.Advance(0.8f);
        Assert.True(anim.GetFloat(RiderAnimations.Lean) < -0.5f);
        input.Steer = 0f;

        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(RiderAnimations.RideState));
        input.Wheelie = 1f;
        ride.Advance(0.5f);
        // Flag and state are checked apart: the flag shows that the bike reported the wheelie, the
        // state that base layer 0 has moved to the pose.
        Assert.True(anim.GetBool(RiderAnimations.Wheelie));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(RiderAnimations.WheelieState));
        input.Wheelie = 0f;
        ride.Advance(0.6f);
        Assert.False(anim.GetBool(RiderAnimations.Wheelie));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(RiderAnimations.RideState));
    }

    [Fact]
    public void Speed_blends_the_pose_and_the_throttle_sets_race()
    {
        var (ride, bike, input, anim) = Ride(60f);
        using var _ = ride;
        float top = ride.Controller.maxspeed;
        // The blend falls evenly from 1 standing to 0 at half the top speed, so a quarter of the
        // top speed gives 1 - 0.25 / 0.5 = 0.5.
        ride.Controller.holdSpeedKmh = top * 0.25f;
        ride.Step(3);
        Assert.Equal(0.5f, anim.GetFloat(RiderAnimations.SpeedBlend), 2);
        ride.Controller.holdSpeedKmh = top * 0.5f;
        ride.Step(3);
        Assert.Equal(0f, anim.GetFloat(RiderAnimations.SpeedBlend), 3);

        input.Throttle = 1f;
        ride.Step(2);
        Assert.True(anim.GetBool(RiderAnimations.Race));
        input.Throttle = 0f;
        ride.Step(2);
        Assert.False(anim.GetBool(RiderAnimations.Race));
    }

    [Fact]
    public void Each_gear_change_plays_the_clutch_move_once()
    {
        var (ride, bike, input, anim) = Ride(0f);
        using var _ = ride;
        var ctl = ride.Controller;
        ctl.holdSpeedKmh = null;
        input.Throttle = 1f;
        int gear = ctl.currentGear, changes = 0, pulls = 0;
        bool wasPulling = false;
        // Ends at the third gear change or after 720 frames. A pull is counted on the step from
        // not pulling to pulling, so a long move counts once, and two moves without a gap would
        // count as one and fail the comparison.
        for (int i = 0; i < 60 * 12 && changes < 3; i++)
        {
            ride.Step();
            if (ctl.currentGear != gear) { gear = ctl.currentGear; changes++; }
            // The next state is read too, so a pull on layer 2 counts from the frame its
            // transition begins. The loop may end in the very frame of a gear change, and a pull
            // that showed later would go uncounted.
            bool pulling = anim.GetCurrentAnimatorStateInfo(2).IsName(RiderAnimations.ClutchState) || anim.GetNextAnimatorStateInfo(2).IsName(RiderAnimations.ClutchState);
            if (pulling && !wasPulling) pulls++;
            wasPulling = pulling;
        }
        Assert.True(changes >= 2, $"only {changes} gear changes");
        ride.Advance(RiderAnimations.ClutchLength + 0.2f);
        Assert.Equal(changes, pulls);
        Assert.True(anim.GetCurrentAnimatorStateInfo(2).IsName(RiderAnimations.ClutchIdleState));
    }

    [Fact]
    public void Without_a_rider_animation_controller_the_gears_still_change()
    {
        var (ride, bike, input, anim) = Ride(0f);
        using var _ = ride;
        // The component is gone before the next line runs, and the static instance must be cleared
        // with it. Gear changes then have to work with a null instance.
        EngineObject.DestroyImmediate(bike.GetComponentInChildren<BikerAnimationsController>()!);
        Assert.Null(BikerAnimationsController.instance);
        ride.Controller.holdSpeedKmh = 160f;
        ride.Step(3);
        Assert.True(ride.Controller.currentGear > 1);
    }

    [Theory]
    [InlineData(40f, 1f, false)]
    [InlineData(40f, -1f, false)]
    [InlineData(150f, 1f, false)]
    [InlineData(150f, -1f, false)]
    [InlineData(90f, 0.6f, true)]
    public void The_hands_stay_on_the_grips_and_the_boots_on_the_pegs(float kmh, float steer, bool wheelie)
    {
        var (ride, bike, input, anim) = Ride(kmh);
        using var _ = ride;
        var ik = bike.GetComponentInChildren<EditorIK>()!;
        input.Steer = steer;
        input.Wheelie = wheelie ? 1f : 0f;
        float worstHand = 0f, worstFoot = 0f;
        for (int i = 0; i < 60; i++)
        {
            ride.Step();
            worstHand = MathF.Max(worstHand, MathF.Max(Gap(bike, "LeftHand", ik.leftHandIKGoal!), Gap(bike, "RightHand", ik.rightHandIKGoal!)));
            worstFoot = MathF.Max(worstFoot, MathF.Max(Gap(bike, "LeftFoot", ik.leftFootIKGoal!), Gap(bike, "RightFoot", ik.rightFootIKGoal!)));
        }
        // A crash or an upright rider would make the gaps meaningless, so both are ruled out
        // first. Dividing by steer removes the sign: at -1 a lean of -0.9 gives 0.9, and at 0.6
        // the lean must pass 0.48.
        Assert.Equal(0, bike.CrashCount);
        Assert.True(RiderAnimator(bike).GetFloat(RiderAnimations.Lean) / steer > 0.8f, "the rider did not lean");
        Assert.True(worstHand < 0.02f, $"a hand was {worstHand * 100f:0.0} cm off its grip");
        Assert.True(worstFoot < 0.02f, $"a boot was {worstFoot * 100f:0.0} cm off its peg");
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_hand_takes_its_goals_rotation_only_with_a_rotation_weight(float weight, bool turned)
    {
        var (ride, bike, _, _) = Ride(60f);
        using var _ = ride;
        var ik = bike.GetComponentInChildren<EditorIK>()!;
        ik.rightHandRotationWeight = weight;
        var goal = ik.rightHandIKGoal!.Transform;
        var hand = Bone(bike.Transform, "RightHand")!;
        float angle = 0f;
        for (int i = 0; i < 10; i++)
        {
            // The grip is turned well away from where the animation holds the hand.
            goal.Rotation = bike.Transform.Rotation * Quat.Euler(0f, 0f, 70f);
            ride.Step();
            angle = Quat.Angle(hand.Rotation, goal.Rotation);
        }
        // Under 1 degree means the hand took the goal's rotation, over 20 that the animation kept
        // it; an angle in between fails both cases.
        if (turned) Assert.True(angle < 1f, $"the hand is {angle:0.0} degrees off its grip's rotation");
        else Assert.True(angle > 20f, $"the hand turned to its grip ({angle:0.0} degrees) without a rotation weight");
    }

    /// <summary>
    /// World distance in metres. A bone name missing from the rig ends in a null reference
    /// exception, not in a gap of zero.
    /// </summary>
    private static float Gap(HR_PlayerHandler bike, string bone, GameObject goal)
    {
        return Vector3.Distance(Bone(bike.Transform, bone)!.Position, goal.Transform.Position);
    }

    /// <summary>
    /// Searches depth first by exact name, starting with t itself. With duplicate names the first
    /// one met wins, and null means that nothing in the subtree matches.
    /// </summary>
    private static Transform? Bone(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Bone(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// The value true picks Default, while false and a missing value both pick RemoteProfile, the
    /// reverse of what the names suggest.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void The_remote_bike_switch_picks_the_sound_profile(string? remote, bool usesDefault)
    {
        using var t = new GameTestHost(1);
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        t.Load(_ =>
        {
            var rc = new GameObject("Services").AddComponent<RemoteConfigManager_Firebase>();
            rc.isAutoInitilized = false;
            if (remote is not null) rc.AddRemoteConfig("Bike", remote);
            // The bike stays inactive until both profiles are assigned, because its components
            // start up on activation and the sound component needs the profiles by then.
            var bike = new GameObject("Bike", null, active: false);
            var ctl = bike.AddComponent<BikeController>();
            var s = bike.AddComponent<BikeSoundsRemoteConfig>();
            s.Default = new BikeSoundProfiles { Ma_ESV = 0.9f, ME_RPM = 12000f };
            s.RemoteProfile = new BikeSoundProfiles { Ma_ESV = 0.5f, ME_RPM = 8000f };
            bike.SetActive(true);
        });
        var sound = EngineObject.FindFirstOfType<BikeSoundsRemoteConfig>()!;
        var c = sound.currentControls!;
        Assert.Same(usesDefault ? sound.Default : sound.RemoteProfile, sound.currentBikeSoundProfile);
        Assert.Equal(usesDefault ? 0.9f : 0.5f, c.maxEngineSoundVolume);
        Assert.Equal(usesDefault ? 12000f : 8000f, c.maxEngineRPM);
    }

    [Fact]
    public void The_engine_mix_moves_from_idle_to_the_high_note_and_off_throttle_to_the_off_clips()
    {
        using var t = new GameTestHost(1);
        BikeController ctl = null!;
        t.Load(_ => ctl = new GameObject("Bike").AddComponent<BikeController>());
        var idle = ctl.EngineMixAt(900f, 0f, true);
        var high = ctl.EngineMixAt(ctl.maxEngineRPM, 1f, true);
        // Same revs as high with the throttle closed, so the move from High to HighOff can only
        // come from the throttle.
        var coasting = ctl.EngineMixAt(ctl.maxEngineRPM, 0f, true);
        Assert.True(idle.Idle > 0.2f && idle.High == 0f);
        Assert.True(high.Idle == 0f && high.High > 0.5f && high.Low == 0f && high.HighOff == 0f);
        Assert.True(coasting.High == 0f && coasting.HighOff > 0.3f);
        Assert.True(high.Pitch > idle.Pitch);
        // With the last argument false the mix must be at its defaults even at full throttle.
        // Pitch is zeroed on the copy to leave it out of the comparison.
        Assert.Equal(default, ctl.EngineMixAt(5000f, 1f, false) with { Pitch = 0f });
    }

    [Fact]
    public void The_speed_blend_is_one_standing_and_zero_from_half_the_top_speed()
    {
        // Here maxSpeed is the speed at which the blend reaches 0. Halfway there, 47.5 gives 1 -
        // 47.5 / 95 = 0.5, and 190 stays at 0 and does not go negative.
        var h = new BikeAnimationHandler { minSpeed = 0f, maxSpeed = 95f };
        Assert.Equal(1f, h.BlendAt(0f));
        Assert.Equal(0.5f, h.BlendAt(47.5f), 4);
        Assert.Equal(0f, h.BlendAt(95f));
        Assert.Equal(0f, h.BlendAt(190f));
        // Equal bounds leave a range of zero to divide by; the answer must then be 1, even for a
        // speed above both.
        Assert.Equal(1f, new BikeAnimationHandler { minSpeed = 20f, maxSpeed = 20f }.BlendAt(50f));
    }

    [Fact]
    public void A_rider_without_goals_gets_sphere_goals_and_comes_back_from_a_ragdoll_onto_its_bike()
    {
        using var t = new GameTestHost(1);
        RiderRig rig = null!;
        Transform bike = null!;
        t.Load(_ =>
        {
            bike = new GameObject("AI Bike").Transform;
            var seat = new GameObject("Seat", bike).Transform;
            var fit = new RiderFit(new Vector3(0f, 0.87f, -0.3f), new Vector3(-0.28f, 1.06f, 0.52f), new Vector3(0.28f, 1.06f, 0.52f),
                new Vector3(-0.2f, 0.46f, -0.2f), new Vector3(0.2f, 0.46f, -0.2f), Color.Gray, Color.Red, Color.White);
            rig = RiderModel.Build(seat, fit);
            var anim = rig.Root.GameObject.AddComponent<Animator>();
            anim.Controller = RiderAnimations.For(rig);
            // The left hand is the one limb bound here, so the last check measures that hand
            // alone.
            anim.BindIK(AvatarIKGoal.LeftHand, rig.LeftUpperArm, rig.LeftLowerArm, rig.LeftHand, rig.LeftElbowHint);
            RiderModel.AddRagdoll(rig);
            rig.Root.GameObject.AddComponent<EditorIK>();
        });
        t.Step(2);
        var ik = rig.Root.GameObject.GetComponent<EditorIK>()!;
        Assert.Equal(new[] { "LeftFootGoal", "RightFootGoal", "LeftHandGoal", "RightHandGoal" },
            new[] { ik.leftFootIKGoal, ik.rightFootIKGoal, ik.leftHandIKGoal, ik.rightHandIKGoal }.Select(g => g!.Name));
        Assert.Equal(0.2f, ik.leftHandIKGoal!.Transform.LocalScale.X);
        var bodies = rig.Root.GameObject.GetComponentsInChildren<Rigidbody>();
        Assert.NotEmpty(bodies);
        ik.BodyPart = rig.Spine.GameObject.GetComponent<Rigidbody>();

        // Going limp has to release everything that holds the pose: the parent, the limb goals and
        // the animator, with the bodies left to gravity.
        ik.Enable_ragdoll();
        Assert.Null(rig.Root.Parent);
        Assert.False(ik.enabledIK);
        Assert.False(ik.animator!.Enabled);
        Assert.All(bodies, b => Assert.True(!b.IsKinematic && b.UseGravity));
        t.Step(30);

        // The goal moves while the rider lies loose, so the final check passes only if the hand
        // follows its goal again after the return.
        ik.leftHandIKGoal.Transform.Position = new Vector3(-0.3f, 1.1f, 0.45f);
        // The seat point is turned from the seat's local space into world space for ResetIK. Child
        // 0 is the Seat object, and the rig must end up under it, not directly under the bike.
        var seatAt = bike.GetChild(0).TransformPoint(new Vector3(0f, 0.87f, -0.3f));
        ik.ResetIK(bike, seatAt);
        Assert.Same(bike.GetChild(0), rig.Root.Parent);
        Assert.True(ik.enabledIK && ik.animator.Enabled);
        Assert.All(bodies, b => Assert.True(b.IsKinematic && !b.UseGravity));
        Assert.All(rig.Root.GameObject.GetComponentsInChildren<Collider>(), c => Assert.True(c.IsTrigger));
        t.Step(2);
        Assert.True(Vector3.Distance(rig.LeftHand.Position, ik.leftHandIKGoal.Transform.Position) < 0.01f);
    }

    [Fact]
    public void The_plain_engine_drives_a_body_on_wheel_colliders_by_its_rear_wheel_alone()
    {
        using var host = new HeadlessHost();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 400f);
        var body = new GameObject("Body");
        body.Transform.Position = new Vector3(0f, 0.8f, 0f);
        var rb = body.AddComponent<Rigidbody>();
        rb.Mass = 200f;
        // Frozen rotation keeps the body upright on two wheels in line, so the test measures drive
        // and not balance.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        body.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 1.6f);
        // Each wheel sits 0.3 below the body, so its centre starts at height 0.5 and its lowest
        // point at 0.5 - 0.33 = 0.17 above the floor, whose top is at 0.
        WheelCollider Wheel(string name, float z)
        {
            var w = new GameObject(name, body.Transform);
            w.Transform.LocalPosition = new Vector3(0f, -0.3f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.33f;
            return wc;
        }
        var engine = body.AddComponent<BikeEngine>();
        engine.rearWheel = Wheel("Rear", -0.7f);
        engine.frontWheel = Wheel("Front", 0.7f);
        engine.enginePower = 300f;
        host.Step(120);
        // The test never sets _rb, so the engine must have found the body itself. The forward
        // speed checked below shows that the torque reaches the ground through the rear wheel.
        Assert.Same(rb, engine._rb);
        Assert.Equal(300f, engine.rearWheel.MotorTorque);
        Assert.Equal(0f, engine.frontWheel.MotorTorque);
        Assert.True(rb.Velocity.Z > 1f, $"speed {rb.Velocity.Z}");
    }
}
