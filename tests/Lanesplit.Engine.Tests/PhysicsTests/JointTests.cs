/*
 * Builds small jointed scenes on the shared fixture, steps them until they settle, and compares
 * angles, anchors and forces with values worked out from the starting pose. The hinge, character
 * and holder cases start from a level bar made by Bar, whose tilt is read back with Tilt. Joint
 * settings are made before the first step in the cases that check limits. Other cases change state
 * between steps (a break force, a scene load, a disabled body) and check that the joint follows.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.PhysicsTests;

public sealed class JointTests : PhysicsFixture
{
    /// <summary>A 1 m bar lying along +X from a hinge at the origin, 2 m up.</summary>
    private static (Rigidbody bar, T joint) Bar<T>(string name = "Bar", float y = 2f) where T : Joint, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0.5f, y, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.1f, 0.1f);
        var rb = go.AddComponent<Rigidbody>();
        var j = go.AddComponent<T>();
        // The bar's centre is at x = 0.5, so the local anchor at -0.5 puts the joint at world (0,
        // y, 0), the point the anchor checks expect.
        j.Anchor = new Vector3(-0.5f, 0f, 0f);
        return (rb, j);
    }

    /// <summary>
    /// Signed about +Z: a level bar gives 0 and one hanging straight down gives -90.
    /// </summary>
    private static float Tilt(Rigidbody bar) => Vec3.SignedAngle(Vector3.UnitX, bar.Transform.Right, Vector3.UnitZ);

    [Theory]
    [InlineData(false, 0f, 0f, -90f)]     // free: swings down and hangs
    [InlineData(true, -30f, 0f, -30f)]    // stops at the lower limit
    [InlineData(true, -100f, 20f, -90f)]  // limits wider than the swing: hangs
    [InlineData(true, 10f, 40f, 10f)]     // held above the horizontal by its lower limit
    public void A_hinge_turns_about_its_axis_within_its_limits_and_keeps_its_anchor(bool limited, float min, float max, float expected)
    {
        var (bar, hinge) = Bar<HingeJoint>();
        hinge.Axis = Vector3.UnitZ;
        hinge.Limits = new JointLimits(min, max);
        hinge.UseLimits = limited;
        // Drag takes the swing out, so the bar is at rest after 400 steps (8 s) and not caught in
        // mid-swing.
        bar.AngularDrag = 5f;
        Host.Step(400);
        Assert.InRange(Tilt(bar), expected - 3f, expected + 3f);
        // The joint's own angle must match the measured tilt, which holds because the bar was
        // level when the joint was made.
        Assert.InRange(hinge.Angle, expected - 3f, expected + 3f);
        AssertNear(new Vector3(0f, 2f, 0f), hinge.WorldAnchor, 0.01f);
        Assert.InRange(MathF.Abs(bar.Transform.Position.Z), 0f, 0.01f);   // no wobble off the hinge plane
    }

    [Fact]
    public void A_fixed_joint_holds_a_body_to_another_and_breaks_past_its_break_force()
    {
        var floor = Floor();
        var (holder, _) = Bar<FixedJoint>("Holder");
        var go = new GameObject("Load");
        // The holder ends at x = 1 and the ball begins at 1.3, so they never touch at rest and the
        // weld alone can carry the load.
        go.Transform.Position = new Vector3(1.5f, 2f, 0f);
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        var load = go.AddComponent<Rigidbody>();
        var weld = go.AddComponent<FixedJoint>();
        weld.ConnectedBody = holder;
        Host.Step(100);
        AssertNear(new Vector3(1.5f, 2f, 0f), load.Transform.Position, 0.03f);   // both held up by the world
        Assert.True(weld.CurrentForce.Y > 5f, $"the weld carries the load's weight ({weld.CurrentForce})");

        var log = go.AddComponent<BreakLog>();
        // The check above has just shown more than 5 passing through the weld, so this limit is
        // already exceeded when the next step runs.
        weld.BreakForce = 5f;
        Host.Step(2);
        Assert.Single(log.Forces);
        Assert.True(log.Forces[0] > 5f);
        Assert.False(weld.IsAlive());
        Host.Step(100);
        Assert.True(load.Transform.Position.Y < 0.5f, "the load fell once the weld broke");
        _ = floor;
    }

    private sealed class BreakLog : Component
    {
        public readonly List<float> Forces = new();
        /// <summary>
        /// Private and overriding nothing, so the engine has to find it by name; renaming it would
        /// leave Forces empty.
        /// </summary>
        private void OnJointBreak(float force) => Forces.Add(force);
    }

    [Fact]
    public void A_character_joint_keeps_the_limb_inside_its_swing_cone_and_twist_range()
    {
        var (bar, joint) = Bar<CharacterJoint>();
        joint.Axis = Vector3.UnitX;
        joint.SwingAxis = Vector3.UnitZ;
        joint.Swing1Limit = 25f;
        joint.Swing2Limit = 25f;
        joint.LowTwistLimit = -10f;
        joint.HighTwistLimit = 10f;
        // At 6 rad/s the 10 degree twist limit is reached in about 0.03 s, so the twist range is
        // really put to the test.
        bar.AngularVelocity = new Vector3(6f, 0f, 0f);   // a spin about its own length
        Host.Step(300);
        Assert.InRange(Vec3.Angle(Vector3.UnitX, bar.Transform.Right), 20f, 28f);   // drooped to the cone's rim
        Assert.InRange(MathF.Abs(joint.TwistAngle), 0f, 12f);
        AssertNear(new Vector3(0f, 2f, 0f), joint.WorldAnchor, 0.02f);
    }

    [Fact]
    public void Joints_of_kept_bodies_are_rebuilt_in_the_new_world_at_a_scene_change_with_their_rest_pose()
    {
        Host.Engine.SceneSystem.Register(1, "First", _ => DynamicBox("Crate", new Vector3(5f, 0f, 0f)));
        Host.Engine.SceneSystem.Register(2, "Second", _ => DynamicBox("Barrel", new Vector3(5f, 0f, 0f)));
        var (bar, hinge) = Bar<HingeJoint>("Kept Bar");
        hinge.Axis = Vector3.UnitZ;
        hinge.Limits = new JointLimits(-30f, 0f);
        hinge.UseLimits = true;
        bar.AngularDrag = 2f;
        EngineObject.KeepAcrossLoads(bar.GameObject);
        Host.LoadScene(1);
        Host.Step(200);
        Assert.InRange(Tilt(bar), -33f, -27f);

        Host.LoadScene(2);
        Host.Step(200);
        // The bar already hangs at -30 when this world is built. Taking that pose as the new zero
        // would let it sink towards -60.
        Assert.InRange(Tilt(bar), -33f, -27f);   // limits still count from the first rest pose
        Assert.True(hinge.IsBuilt);
        AssertNear(new Vector3(0f, 2f, 0f), hinge.WorldAnchor, 0.01f);
        // One joint after two loads: none was left over or built twice.
        Assert.Equal(1, Sys.JointCount);
    }

    [Fact]
    public void A_joint_lets_go_while_its_body_is_disabled_and_holds_again_after()
    {
        var (bar, hinge) = Bar<HingeJoint>();
        hinge.Axis = Vector3.UnitZ;
        Host.Step(5);
        Assert.True(hinge.IsBuilt);
        bar.Enabled = false;
        Host.Step(2);
        Assert.False(hinge.IsBuilt);
        bar.Enabled = true;
        Host.Step(200);
        Assert.True(hinge.IsBuilt);
        AssertNear(new Vector3(0f, 2f, 0f), hinge.WorldAnchor, 0.01f);
    }
}
