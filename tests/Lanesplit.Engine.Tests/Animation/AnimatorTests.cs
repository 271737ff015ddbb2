/*
 * Checks the Animator from outside: which state it is in, where it puts the child "Arm", and what
 * it logs or allocates. Rig builds a small figure around a controller, and Slide makes clips that
 * move the arm along X, so a single number shows which clip is playing and how far it has got.
 * Tests either call Evaluate with their own time step or run whole frames through the headless
 * host when the order of the frame matters. The test class is created anew for each test, so host
 * and log sink are not shared.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Frames last 0.1 seconds, so Step(15) is 1.5 seconds of play; expected positions below depend
    /// on this.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameSeconds = 0.1f };
    private readonly CaptureLogSink logged = new();

    /// <summary>
    /// The log is global, so the sink is added for the length of one test and must be taken off
    /// again in Dispose.
    /// </summary>
    public AnimatorTests() => Log.AddSink(logged);

    public void Dispose()
    {
        // The host goes first, while the sink is still listening, and the sink is removed last so
        // it cannot collect lines from later tests.
        host.Dispose();
        Log.RemoveSink(logged);
    }

    /// <summary>A clip moving the child "Arm" along X from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static AnimationClip Slide(string name, float seconds, float from, float to, bool loop)
        => new AnimationClip(name, loop).SetPosition("Arm", (0f, new Vector3(from, 0f, 0f)), (seconds, new Vector3(to, 0f, 0f)));

    /// <summary>A figure with one animated child, driven by the rider-like controller below.</summary>
    private static (Animator anim, Transform arm) Rig(AnimatorController controller)
    {
        var root = new GameObject("Rider");
        var arm = new GameObject("Arm");
        // Clips address the arm by its path below the animator, so it has to be a child named
        // "Arm", and it is in place before the controller is set.
        arm.Transform.SetParent(root.Transform, false);
        var anim = root.AddComponent<Animator>();
        anim.Controller = controller;
        return (anim, arm.Transform);
    }

    /// <summary>Idle ⇄ Race on a bool, a clutch move from any state on a trigger that returns to Race
    /// when it ends, Idle → Fast above a speed.</summary>
    private static AnimatorController RiderController()
    {
        var c = new AnimatorController("Rider")
            .AddParameter("Race", AnimatorControllerParameterType.Bool)
            .AddParameter("Cluch", AnimatorControllerParameterType.Trigger)
            .AddParameter("Speed", AnimatorControllerParameterType.Float);
        var layer = c.AddLayer("Base");
        // The first state added is the one the animator starts in. The clips cover separate ranges
        // of X (Idle 0 to 1, Race 2 to 3, Clutch 5 to 6, Fast at 9), so the arm's position alone
        // tells which one is posing it.
        var idle = layer.AddState("Idle", Slide("idle", 1f, 0f, 1f, loop: true));
        var race = layer.AddState("Race", Slide("race", 1f, 2f, 3f, loop: true));
        var clutch = layer.AddState("Clutch", Slide("clutch", 0.5f, 5f, 6f, loop: false));
        var fast = layer.AddState("Fast", Slide("fast", 1f, 9f, 9f, loop: true));
        // Every transition here lasts zero seconds, so a state is switched within one Evaluate and
        // no test has to allow for a blend.
        idle.AddTransition(race).When("Race", AnimatorConditionMode.If).Over(0f);
        race.AddTransition(idle).When("Race", AnimatorConditionMode.IfNot).Over(0f);
        idle.AddTransition(fast).When("Speed", AnimatorConditionMode.Greater, 0.5f).Over(0f);
        layer.AddAnyStateTransition(clutch).When("Cluch", AnimatorConditionMode.If).Over(0f);
        // Has no condition: the end of the clutch clip alone brings the figure back to Race.
        clutch.AddTransition(race).AfterExitTime(1f).Over(0f);
        return c;
    }

    /// <summary>
    /// Tries the known state names in turn, since the state info can only be asked whether it
    /// matches a name. A state outside the list gives "?", which makes an assertion fail readably.
    /// </summary>
    private static string State(Animator a)
    {
        var info = a.GetCurrentAnimatorStateInfo(0);
        foreach (var s in new[] { "Idle", "Race", "Clutch", "Fast", "Open", "Closed" })
            if (info.IsName(s)) return s;
        return "?";
    }

    /// <summary>
    /// The Evaluate that switches leaves the new state at its start, without adding that step's
    /// time. The next 0.25 seconds therefore put the arm at 2 + 0.25 = 2.25, not 2.5.
    /// </summary>
    [Fact]
    public void A_bool_switches_states_both_ways_and_the_pose_follows()
    {
        var (anim, arm) = Rig(RiderController());
        anim.Evaluate(0.5f);
        Assert.Equal("Idle", State(anim));
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);
        anim.SetBool("Race", true);
        anim.Evaluate(0.25f);
        Assert.Equal("Race", State(anim));
        // A state also answers to its layer and name joined by a dot.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Base.Race"));
        anim.Evaluate(0.25f);
        Assert.Equal(2.25f, arm.LocalPosition.X, 3);
        // The hash of a name must reach the same parameter as the name itself.
        anim.SetBool(Animator.StringToHash("Race"), false);
        anim.Evaluate(0.1f);
        Assert.Equal("Idle", State(anim));
    }

    /// <summary>
    /// Clutch can be entered from any state, itself included, so a trigger left set would restart
    /// it on each Evaluate. Its clip lasts 0.5 seconds: after 0.2 it stands at 0.4 of its length,
    /// with the arm at 5 + 0.4.
    /// </summary>
    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_the_one_shot_leaves_at_its_exit_time()
    {
        var (anim, arm) = Rig(RiderController());
        anim.SetBool("Race", true);
        anim.Evaluate(0.1f);
        anim.SetTrigger("Cluch");
        anim.Evaluate(0.1f);
        Assert.Equal("Clutch", State(anim));
        anim.Evaluate(0.2f);
        Assert.Equal("Clutch", State(anim));          // once, not restarted by a lingering trigger
        Assert.Equal(0.4f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(5.4f, arm.LocalPosition.X, 3);
        // Total time in the state is 0.55 seconds, or 1.1 lengths, which passes the exit time of
        // 1.
        anim.Evaluate(0.35f);                           // passes its end: back to Race
        Assert.Equal("Race", State(anim));
        anim.Evaluate(1f);
        Assert.Equal("Race", State(anim));

        // Set and reset before any Evaluate, the trigger must leave no trace.
        anim.SetTrigger("Cluch");
        anim.ResetTrigger("Cluch");
        anim.Evaluate(0.1f);
        Assert.Equal("Race", State(anim));
    }

    /// <summary>
    /// Race stays false throughout, so the speed condition is the only way out of Idle.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "Idle")]
    [InlineData(0.5f, "Idle")]   // Greater is strict
    [InlineData(0.51f, "Fast")]
    public void A_float_condition_compares_against_its_threshold(float speed, string expected)
    {
        var (anim, _) = Rig(RiderController());
        anim.SetFloat("Speed", speed);
        anim.Evaluate(0.1f);
        Assert.Equal(expected, State(anim));
    }

    /// <summary>
    /// Shut stays true once set, so only the exit time holds the door open. It is a point in each
    /// loop, not one moment: 0.75 in the first, 1.75 in the second.
    /// </summary>
    [Fact]
    public void An_exit_time_below_one_comes_round_on_every_loop_of_a_looping_state()
    {
        var c = new AnimatorController("Door").AddParameter("Shut", AnimatorControllerParameterType.Bool);
        var layer = c.AddLayer("Base");
        var open = layer.AddState("Open", Slide("swing", 1f, 0f, 1f, loop: true));
        var closed = layer.AddState("Closed", Slide("still", 1f, 0f, 0f, loop: true));
        open.AddTransition(closed).When("Shut", AnimatorConditionMode.If).AfterExitTime(0.75f).Over(0f);
        var (anim, _) = Rig(c);
        anim.Evaluate(0.5f);
        anim.SetBool("Shut", true);
        anim.Evaluate(0.2f);                                  // 0.7: not yet
        Assert.Equal("Open", State(anim));
        anim.Evaluate(0.1f);                                  // 0.8: past the exit time
        Assert.Equal("Closed", State(anim));

        // Starting at 1.1 and adding 0.1 gives 1.2. That is beyond 0.75 as a plain number, yet the
        // door must stay open until 1.75.
        anim.Play("Open", 0, 1.1f);                         // second loop, before its exit point
        anim.Evaluate(0.1f);
        Assert.Equal("Open", State(anim));
        anim.Evaluate(0.6f);                                  // 1.8
        Assert.Equal("Closed", State(anim));
    }

    /// <summary>
    /// The looping clip is 2 seconds long, so 3 seconds are 1.5 lengths, and the arm is where it
    /// would be at 1 second.
    /// </summary>
    [Fact]
    public void Normalized_time_counts_loops_and_a_one_shot_holds_its_last_pose_past_one()
    {
        var c = new AnimatorController("Clips");
        var layer = c.AddLayer("Base");
        layer.AddState("Loop", Slide("loop", 2f, 0f, 2f, loop: true));
        layer.AddState("Once", Slide("once", 1f, 0f, 4f, loop: false));
        var (anim, arm) = Rig(c);
        anim.Evaluate(3f);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(1.5f, info.NormalizedTime, 3);
        Assert.Equal(2f, info.Length, 3);
        Assert.True(info.Loop);
        Assert.Equal(1f, arm.LocalPosition.X, 3);          // wrapped to 1 s into the clip

        // Play restarts the count for the new state. After 0.5 seconds the arm is halfway from 0
        // to 4; after 2 seconds the normalized time reads 2 while the arm rests at 4.
        anim.Play("Once");
        anim.Evaluate(0.5f);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(2f, arm.LocalPosition.X, 3);
        anim.Evaluate(1.5f);
        Assert.Equal(2f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(4f, arm.LocalPosition.X, 3);
        var clips = anim.GetCurrentAnimatorClipInfo(0);
        Assert.Equal("once", Assert.Single(clips).Clip.Name);
    }

    /// <summary>
    /// Both clips hold still, at X 0 and 10, so the arm shows the weights and not the time: 0.25
    /// gives 0.75 × 0 + 0.25 × 10 = 2.5. Values outside the thresholds 0 and 1 count as the nearest
    /// one.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.75f, 0.25f, 2.5f)]
    [InlineData(1f, 0f, 1f, 10f)]
    [InlineData(3f, 0f, 1f, 10f)]
    public void A_blend_tree_weighs_its_two_neighbours_by_the_parameter(float speed, float slowWeight, float fastWeight, float x)
    {
        var c = new AnimatorController("Blend").AddParameter("Speed", AnimatorControllerParameterType.Float);
        var tree = new BlendTree("Ride", "Speed")
            .AddChild(Slide("slow", 1f, 0f, 0f, loop: true), 0f)
            .AddChild(Slide("fast", 1f, 10f, 10f, loop: true), 1f);
        c.AddLayer("Base").AddState("Ride", tree);
        var (anim, arm) = Rig(c);
        anim.SetFloat("Speed", speed);
        anim.Evaluate(0.1f);
        Assert.Equal(x, arm.LocalPosition.X, 3);
        var clips = anim.GetCurrentAnimatorClipInfo(0);
        // Summing gives zero for a clip that is not listed, so the test holds whether or not clips
        // without weight are reported.
        Assert.Equal(slowWeight, clips.Where(i => i.Clip.Name == "slow").Sum(i => i.Weight), 3);
        Assert.Equal(fastWeight, clips.Where(i => i.Clip.Name == "fast").Sum(i => i.Weight), 3);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses_and_an_upper_layer_overrides_by_its_weight()
    {
        var c = new AnimatorController("Layers");
        var layer = c.AddLayer("Base");
        layer.AddState("A", Slide("a", 1f, 0f, 0f, loop: true));
        layer.AddState("B", Slide("b", 1f, 10f, 10f, loop: true));
        var upper = c.AddLayer("Lean", weight: 0.5f);
        upper.AddState("Lean", new AnimationClip("lean", loop: true).SetPosition("Arm", (0f, new Vector3(0f, 4f, 0f))));
        var (anim, arm) = Rig(c);
        // Silences the upper layer, which was created at 0.5, so that the first half of the test
        // sees the base layer alone.
        anim.SetLayerWeight(1, 0f);
        anim.Evaluate(0.1f);
        // The fade lasts one second, so after 0.5 the arm is midway between 0 and 10. Until the
        // fade ends, A is still the current state and B the next one.
        anim.CrossFadeInFixedTime("B", 1f);
        anim.Evaluate(0.5f);
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("B"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.Equal(5f, arm.LocalPosition.X, 2);
        // Brings the fade to 1.1 seconds, past its end, where B becomes the current state.
        anim.Evaluate(0.6f);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("B"));

        anim.SetLayerWeight(1, 0.5f);
        anim.Evaluate(0.1f);
        // The base pose is (10, 0, 0) and the lean pose (0, 4, 0). At half weight the upper layer
        // pulls every axis towards its own value, so X falls to 5 as Y rises to 2.
        Assert.Equal(new Vector3(5f, 2f, 0f), arm.LocalPosition);   // the lean pose half over the base one
        Assert.Equal(2, anim.LayerCount);
    }

    /// <summary>
    /// Notes the arm's X in each late update, which shows whether the pose was already there at
    /// that point of the frame. Arm must be set before the first frame runs.
    /// </summary>
    private sealed class LatePoseReader : Component
    {
        public Transform? Arm;
        public readonly List<float> Seen = new();
        protected internal override void LateUpdate() => Seen.Add(Arm!.LocalPosition.X);
    }

    /// <summary>
    /// Receives the animation events: the method's name must match the one given to AddEvent, and
    /// its argument is the value stored with the event.
    /// </summary>
    private sealed class Steps : Component
    {
        public readonly List<string> Calls = new();
        private void Step(object? foot) => Calls.Add((string)foot!);
    }

    /// <summary>
    /// In 1.5 seconds the one-second walk passes 0.25, 0.75 and then 0.25 of the second loop, hence
    /// left, right, left; the next right would come at 1.75.
    /// </summary>
    [Fact]
    public void The_engine_poses_before_late_update_unscaled_animators_run_while_paused_and_events_arrive_once_per_loop()
    {
        var walk = Slide("walk", 1f, 0f, 1f, loop: true).AddEvent(0.25f, "Step", "left").AddEvent(0.75f, "Step", "right");
        var c = new AnimatorController("Walk");
        c.AddLayer("Base").AddState("Walk", walk);
        var (anim, arm) = Rig(c);
        var reader = anim.GameObject.AddComponent<LatePoseReader>();
        reader.Arm = arm;
        var steps = anim.GameObject.AddComponent<Steps>();
        host.Step(15);                                                // 1.5 s of 0.1 s frames
        // The last value seen in late update equals the one after the frame, so the pose was in
        // place before late update ran.
        Assert.Equal(arm.LocalPosition.X, reader.Seen[^1], 4);
        Assert.Equal(new[] { "left", "right", "left" }, steps.Calls);

        // With time scale zero the arm must hold still until the animator is switched to unscaled
        // time, which goes on counting.
        Time.TimeScale = 0f;
        float held = arm.LocalPosition.X;
        host.Step(2);
        Assert.Equal(held, arm.LocalPosition.X, 4);
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        host.Step(2);
        Assert.NotEqual(held, arm.LocalPosition.X, 3);
    }

    /// <summary>
    /// The same mistakes are repeated three times so that a warning given on every call would be
    /// caught by Assert.Single.
    /// </summary>
    [Fact]
    public void Unknown_parameters_states_and_paths_log_one_warning_each_and_change_nothing()
    {
        var c = RiderController();
        // Idle is the first state of the first layer. Its clip is replaced by one that also names
        // a bone the figure lacks, while the arm's own track must keep working.
        c.Layers[0].States[0].Motion = Slide("idle", 1f, 0f, 1f, loop: true).SetPosition("Missing/Bone", (0f, Vector3.One));
        var (anim, arm) = Rig(c);
        for (int i = 0; i < 3; i++)
        {
            anim.SetBool("Nope", true);
            anim.SetFloat("Speed", float.NaN);
            anim.Play("Nowhere");
            anim.Evaluate(0.1f);
        }
        Assert.Equal("Idle", State(anim));
        // Three steps of 0.1 reach 0.3, which shows that playing an unknown state did not restart
        // Idle.
        Assert.Equal(0.3f, arm.LocalPosition.X, 3);
        Assert.Equal(0f, anim.GetFloat("Speed"));
        var warnings = logged.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToList();
        Assert.Single(warnings, w => w.Contains("'Nope' does not exist"));
        Assert.Single(warnings, w => w.Contains("no state 'Nowhere'"));
        Assert.Single(warnings, w => w.Contains("'Missing/Bone', which is not below it"));
        Assert.Single(warnings, w => w.Contains("non-finite value for 'Speed'"));
        // A layer index out of range gives an empty state info and does not throw.
        Assert.Equal(default, anim.GetCurrentAnimatorStateInfo(5));
    }

    /// <summary>
    /// One frame is run first so that the work done once at the start falls outside the
    /// measurement. The probe then repeats the jumps until a window shows no allocation, or returns
    /// the last count.
    /// </summary>
    [Fact]
    public void Jumping_and_blending_between_states_allocates_nothing_in_steady_state()
    {
        var (anim, arm) = Rig(RiderController());
        int race = Animator.StringToHash("Race"), idle = Animator.StringToHash("Idle");
        anim.SetBool("Race", true);
        host.Step();
        long allocated = AllocationProbe.Steady(() =>
        {
            anim.Play(race, 0, 0.5f);
            anim.Play(idle);                       // every layer that has it
            anim.CrossFadeInFixedTime("Race", 0.2f, 0);
            anim.Evaluate(0.05f);
        });
        Assert.Equal(0, allocated);
        // Shows that the jumps still work after the many repeats. Evaluate(0) applies the pose
        // without moving time, so Race at half its length puts the arm at 2.5.
        anim.Play(race, 0, 0.5f);
        anim.Evaluate(0f);
        Assert.Equal("Race", State(anim));
        Assert.Equal(2.5f, arm.LocalPosition.X, 3);
    }

    /// <summary>A blend of the "Arm" from x = 0 (Lean 0) to x = 4 (Lean 1), and a bone below it.</summary>
    private static (Animator anim, Transform arm, Transform hand) LeanRig()
    {
        // Both clips hold still, so the arm's X is four times the Lean value whatever the time.
        var c = new AnimatorController("Lean").AddParameter("Lean", AnimatorControllerParameterType.Float);
        var tree = new BlendTree("Lean", "Lean").AddChild(Slide("left", 1f, 0f, 0f, loop: true), 0f).AddChild(Slide("right", 1f, 4f, 4f, loop: true), 1f);
        c.AddLayer("Base").AddState("Lean", tree);
        var (anim, arm) = Rig(c);
        var hand = new GameObject("Hand").Transform;
        hand.SetParent(arm, false);
        // Sits one unit above the arm, so its world position is the arm's position plus (0, 1, 0)
        // and shows whether the parent's pose was written first.
        hand.LocalPosition = new Vector3(0f, 1f, 0f);
        return (anim, arm, hand);
    }

    [Fact]
    public void A_pose_read_after_its_frame_is_that_frames_pose_whatever_changed_since()
    {
        var (anim, arm, hand) = LeanRig();
        // Half lean puts the arm at X 2 for this frame. The later change to 1 would give 4, so
        // reading 2 proves that the frame's own values were used.
        anim.SetFloat("Lean", 0.5f);
        host.Step();
        // Headless, the pose is written when a bone is read: the parameters and states of its frame count.
        anim.SetFloat("Lean", 1f);
        anim.Play("Lean", 0, 0.9f);
        Assert.Equal(new Vector3(2f, 1f, 0f), hand.Position);   // a child read first sees its bone's pose
        Assert.Equal(2f, arm.LocalPosition.X, 4);

        host.Step();
        // This frame's pose, at X 4, has not been read yet when the arm is written, and it must
        // not come back over the 7.
        arm.LocalPosition = new Vector3(7f, 0f, 0f);              // a write after the frame wins over its pose
        Assert.Equal(7f, arm.LocalPosition.X);
        Assert.Equal(new Vector3(7f, 1f, 0f), hand.Position);

        host.Step(3);                                             // frames nobody read leave only the last pose
        Assert.Equal(4f, arm.LocalPosition.X, 4);
    }
    [Fact]
    public void A_first_pose_settled_when_the_animator_stops_allocates_nothing_and_is_the_frames_pose()
    {
        // Headless, nobody read a bone yet: the pose is first written when the animator is switched off.
        var (anim, arm) = Rig(RiderController());
        // Three frames of 0.1 seconds leave Idle at 0.3, which is the position expected at the
        // end.
        host.Step(3);
        // Measured once and not through the probe, because a first pose can happen only once. The
        // arm must not be read before the measurement ends, as a read would write the pose early.
        long before = GC.GetAllocatedBytesForCurrentThread();
        anim.Enabled = false;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(0.3f, arm.LocalPosition.X, 3);
    }

    /// <summary>
    /// The results must agree even where there is no match: the library then returns the complement
    /// of the index of the next larger key, so 1.5 in {0, 1, 2} gives -3 and 3 gives -4. With equal
    /// keys it returns whichever it meets first, index 2 for 1 in {0, 1, 1, 1, 2, 3}, and negative
    /// zero matches zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f }, 0f)]
    [InlineData(new[] { 0f, 1f, 2f }, -1f)]
    [InlineData(new[] { 0f, 1f, 2f }, 1f)]
    [InlineData(new[] { 0f, 1f, 2f }, 1.5f)]
    [InlineData(new[] { 0f, 1f, 2f }, 3f)]
    [InlineData(new[] { 0f, 1f, 1f, 1f, 2f, 3f }, 1f)]
    [InlineData(new[] { 0f, 0.5f, 0.5f, 1f }, 0.75f)]
    [InlineData(new[] { -0f, 0.25f, 0.5f, 0.75f, 1f }, 0f)]
    public void A_curve_finds_its_keys_as_the_library_search_does(float[] times, float t)
        => Assert.Equal(Array.BinarySearch(times, t), ClipCurve.Search(times, t));
}
