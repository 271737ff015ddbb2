/*
 * Checks two-bone arm solving twice over: by calling TwoBoneIK.Solve directly, and by letting the
 * animator run its IK pass during engine steps. Both routes use the same arm built by Arm, whose
 * two bones give a full reach of 0.55 m, and compare positions within small tolerances. In the
 * animator test, HandOnBar first reads the animated hand position and then sets the goal from
 * inside the callback. xUnit makes a new instance for each test case, so each one gets its own
 * headless host, which is disposed afterwards.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Animation;

public sealed class IKTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>An arm hanging from a shoulder at (0, 1.5, 0): 0.3 m upper arm, 0.25 m forearm.</summary>
    private static (Transform upper, Transform lower, Transform hand) Arm(Transform? parent = null)
    {
        var upper = new GameObject("UpperArm").Transform;
        upper.SetParent(parent, false);
        // Set after parenting and as Position, not LocalPosition, so the shoulder stands at this
        // place whichever parent was given. The two lower joints are offsets from it.
        upper.Position = new Vector3(0f, 1.5f, 0f);
        var lower = new GameObject("LowerArm").Transform;
        lower.SetParent(upper, false);
        lower.LocalPosition = new Vector3(0f, -0.3f, 0f);
        var hand = new GameObject("Hand").Transform;
        hand.SetParent(lower, false);
        hand.LocalPosition = new Vector3(0f, -0.25f, 0f);
        return (upper, lower, hand);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0.3f, 1.2f, 0.1f, 0f, 1.2f, 1f)]       // reach forward, elbow toward a hint in front
    [InlineData(-0.2f, 1.1f, 0.25f, 0f, 1.2f, -1f)]    // across and down, hint behind
    [InlineData(0.05f, 1.45f, 0.05f, 0f, 1f, 1f)]      // folded close to the shoulder
    [InlineData(0f, 1.0f, 0.2f, 0f, 0f, 0f)]           // no hint: bends the way it already does (straight: any)
    public void A_reachable_target_is_met_within_a_centimetre_with_bone_lengths_kept(float x, float y, float z, float hx, float hy, float hz)
    {
        var (upper, lower, hand) = Arm();
        // Only the last data row becomes null, because hy and hz are both zero there; hx takes no
        // part in the choice.
        Vector3? hint = hz == 0f && hy == 0f ? null : new Vector3(hx, hy, hz);
        // A two-bone arm can reach distances from 0.05 m (0.3 - 0.25) to 0.55 m (0.3 + 0.25). The
        // folded row is about 0.087 m from the shoulder and the no-hint row about 0.539 m, so the
        // rows come near both ends.
        var target = new Vector3(x, y, z);
        Assert.True(TwoBoneIK.Solve(upper, lower, hand, target, hint));
        AssertNear(target, hand.Position, 0.01f);
        Assert.Equal(0.3f, Vector3.Distance(upper.Position, lower.Position), 3);
        Assert.Equal(0.25f, Vector3.Distance(lower.Position, hand.Position), 3);
        AssertNear(new Vector3(0f, 1.5f, 0f), upper.Position, 1e-4f);
        if (hint is { } h)
        {
            // The elbow lies on the hint's side of the shoulder-target line.
            var dir = Vector3.Normalize(target - upper.Position);
            // Taking out the part along the shoulder-target line leaves the sideways direction of
            // the bend. A positive dot product then means that elbow and hint lie less than 90
            // degrees apart around that line.
            var elbowSide = Vec3.ProjectOnPlane(lower.Position - upper.Position, dir);
            var hintSide = Vec3.ProjectOnPlane(h - upper.Position, dir);
            Assert.True(Vector3.Dot(elbowSide, hintSide) > 0f, $"elbow {lower.Position} bends away from the hint");
        }
    }

    [Fact]
    public void An_unreachable_target_gets_a_straight_arm_pointing_at_it_and_weight_blends()
    {
        var (upper, lower, hand) = Arm();
        var target = new Vector3(2f, 1.5f, 0f);
        // The target is 2 m away and the arm reaches 0.55 m. Solve reports false but still poses
        // the arm, which the next two checks measure along +X: hand at 0.3 + 0.25, elbow at 0.3.
        Assert.False(TwoBoneIK.Solve(upper, lower, hand, target, new Vector3(0f, 1f, 1f)));
        AssertNear(new Vector3(0.55f, 1.5f, 0f), hand.Position, 0.005f);
        AssertNear(new Vector3(0.3f, 1.5f, 0f), lower.Position, 0.005f);

        var (u2, l2, h2) = Arm();
        var start = h2.Position;
        var near = new Vector3(0.2f, 1.2f, 0.2f);
        TwoBoneIK.Solve(u2, l2, h2, near, null, weight: 0f);
        AssertNear(start, h2.Position, 1e-5f);
        // The zero-weight call left the hand at start, so the blend begins there: halfway from (0,
        // 0.95, 0) to (0.2, 1.2, 0.2) is (0.1, 1.075, 0.1).
        TwoBoneIK.Solve(u2, l2, h2, near, null, weight: 0.5f);
        AssertNear(Vector3.Lerp(start, near, 0.5f), h2.Position, 0.01f);
    }

    private sealed class HandOnBar : Component, IAnimatorIK
    {
        public Vector3 Goal;
        public float Weight = 1f;
        public Vector3 AnimatedSeen;
        public void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            // Read before the goal is set, so it holds what the animation produced for this pass.
            AnimatedSeen = a.GetIKPosition(AvatarIKGoal.RightHand);
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, Weight);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, Weight);
            a.SetIKPosition(AvatarIKGoal.RightHand, Goal);
            a.SetIKRotation(AvatarIKGoal.RightHand, Quat.Euler(0f, 90f, 0f));
        }
    }

    [Fact]
    public void The_animator_pass_holds_a_hand_on_its_goal_after_the_animation_and_reports_the_animated_place()
    {
        var rider = new GameObject("Rider");
        // The names given by Arm matter here, since the clip finds its bone as "UpperArm" under
        // the rider.
        var (upper, lower, hand) = Arm(rider.Transform);
        // The clip swings the arm forward: without the goal the hand would be in front.
        var swing = new AnimationClip("swing", loop: true).SetEuler("UpperArm", (0f, new Vector3(-60f, 0f, 0f)), (1f, new Vector3(-60f, 0f, 0f)));
        var c = new AnimatorController("Rider");
        c.AddLayer("Base").AddState("Ride", swing);
        var anim = rider.AddComponent<Animator>();
        anim.Controller = c;
        anim.BindIK(AvatarIKGoal.RightHand, upper, lower, hand);
        var ik = rider.AddComponent<HandOnBar>();
        ik.Goal = new Vector3(0.3f, 1.1f, 0.1f);

        // The clip turns only the upper arm, so the straight 0.55 m arm swings about the shoulder
        // as one piece. At 60 degrees the hand's height is 1.5 - 0.55 * 0.5 = 1.225.
        var animated = new Vector3(0f, 1.5f, 0f) + Vector3.Transform(new Vector3(0f, -0.55f, 0f), Quat.Euler(-60f, 0f, 0f));
        // More than one step is needed: only from the second frame on could a goal from the frame
        // before leak into AnimatedSeen.
        host.Step(3);
        AssertNear(ik.Goal, hand.Position, 0.01f);
        Assert.True(Quat.Angle(Quat.Euler(0f, 90f, 0f), hand.Rotation) < 0.5f);
        // The pass sees the hand where the clip put it, not where last frame's goal bent it.
        AssertNear(animated, ik.AnimatedSeen, 0.005f);

        // With both weights at zero, a single step must bring the hand back to the clip's pose,
        // with no trace of the earlier bend.
        ik.Weight = 0f;
        host.Step(1);
        AssertNear(animated, hand.Position, 0.005f);
    }
}
