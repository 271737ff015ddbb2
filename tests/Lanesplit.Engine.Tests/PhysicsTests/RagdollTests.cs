/*
 * Drives a jointed ragdoll through its cycle of following animation, falling under physics and
 * being put back, and checks what it leaves behind in the physics system. Figure builds a rider
 * from bones placed by Bone, and the tests then step the host and read the bodies, joints and
 * colliders. Bodies are kinematic until Enable and again after Disable, so results are read only
 * after enough steps have run. Gap measures whether a joint has held together.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.PhysicsTests;

public sealed class RagdollTests : PhysicsFixture
{
    private static Transform Bone(string name, Transform parent, float x, float y)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = new Vector3(x, y, 0f);
        return t;
    }

    /// <summary>A standing jointed figure (about 1.75 m) with its feet <paramref name="lift"/> above the floor.</summary>
    private static Ragdoll Figure(float lift)
    {
        var root = new GameObject("Rider");
        root.Transform.Position = new Vector3(0f, lift, 0f);
        // Offsets are relative to the parent, so heights add up: with a lift of 0.3 the pelvis
        // stands at 0.3 + 0.95 = 1.25, the height the tests look for.
        var pelvis = Bone("Pelvis", root.Transform, 0f, 0.95f);
        var spine = Bone("Spine", pelvis, 0f, 0.2f);
        var head = Bone("Head", spine, 0f, 0.45f);
        // The component is added before its bones are assigned, which works here because no step
        // runs until Figure has returned.
        var r = root.AddComponent<Ragdoll>();
        r.Pelvis = pelvis;
        r.Spine = spine;
        r.Head = head;
        // The sign mirrors the limbs across X: -1 puts the left shoulder at -0.2 and the left hip
        // at -0.1. Hands and feet are only transforms at the limb ends and are not handed to the
        // ragdoll.
        foreach (var side in new[] { -1f, 1f })
        {
            var upperArm = Bone(side < 0 ? "LeftUpperArm" : "RightUpperArm", spine, 0.2f * side, 0.4f);
            var lowerArm = Bone("LowerArm", upperArm, 0f, -0.3f);
            Bone("Hand", lowerArm, 0f, -0.25f);
            var upperLeg = Bone(side < 0 ? "LeftUpperLeg" : "RightUpperLeg", pelvis, 0.1f * side, -0.05f);
            var lowerLeg = Bone("LowerLeg", upperLeg, 0f, -0.45f);
            Bone("Foot", lowerLeg, 0f, -0.42f);
            if (side < 0) { r.LeftUpperArm = upperArm; r.LeftLowerArm = lowerArm; r.LeftUpperLeg = upperLeg; r.LeftLowerLeg = lowerLeg; }
            else { r.RightUpperArm = upperArm; r.RightLowerArm = lowerArm; r.RightUpperLeg = upperLeg; r.RightLowerLeg = lowerLeg; }
        }
        var c = new AnimatorController("Stand");
        // The curve path starts below the root that carries the Animator, so it depends on the
        // bone names given above. Only the spine is animated, leaving the pelvis height alone.
        c.AddLayer("Base").AddState("Stand", new AnimationClip("stand", loop: true)
            .SetEuler("Pelvis/Spine", (0f, Vector3.Zero), (1f, new Vector3(5f, 0f, 0f))));
        root.AddComponent<Animator>().Controller = c;
        return r;
    }

    /// <summary>
    /// Distance in world space between the joint's own anchor and the same point on the connected
    /// body. It is near zero while the joint holds; a joint without a connected body would throw
    /// here.
    /// </summary>
    private static float Gap(Joint j)
    {
        var other = j.ConnectedBody!.Transform.TransformPoint(j.connectedAnchorLocal);
        return Vector3.Distance(j.WorldAnchor, other);
    }

    [Fact]
    public void A_ragdoll_follows_the_animation_until_enabled_then_falls_to_the_floor_in_one_piece()
    {
        Floor();
        var ragdoll = Figure(lift: 0.3f);
        Host.Step(20);
        // One body for each assigned bone: pelvis, spine, head, four arm parts and four leg parts.
        // Ten joints tie those eleven into a single tree.
        Assert.Equal(11, ragdoll.Bodies.Count);
        Assert.Equal(10, ragdoll.Joints.Count);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.IsKinematic));
        var pelvis = ragdoll.Pelvis!;
        Assert.Equal(1.25f, pelvis.Position.Y, 3);                       // held in the air by the animation
        Assert.True(ragdoll.Bodies.Sum(b => b.Mass) is > 65f and < 75f);

        ragdoll.Enable(new Vector3(0f, 0f, 3f));
        Assert.False(ragdoll.GetComponent<Animator>()!.Enabled);
        Host.Step(200);
        Assert.True(pelvis.Position.Y < 0.4f, $"the pelvis is still at {pelvis.Position.Y}");
        Assert.True(pelvis.Position.Z > 0.3f, "it kept the rider's forward speed");
        // This tests each body's transform position, not its lowest surface, with 5 cm of
        // tolerance.
        foreach (var b in ragdoll.Bodies) Assert.True(b.Transform.Position.Y > -0.05f, $"{b.Name} sank through the floor");
        foreach (var j in ragdoll.Joints) Assert.True(Gap(j) < 0.05f, $"{j.Name}'s joint opened by {Gap(j)}");

        ragdoll.Disable();
        Host.Step(2);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.IsKinematic));
        Assert.True(ragdoll.GetComponent<Animator>()!.Enabled);
        // The pelvis had fallen below 0.4 and the clip has no curve for it, so this shows that its
        // standing pose was restored.
        Assert.Equal(1.25f, pelvis.Position.Y, 3);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.GetComponent<Collider>()!.IsTrigger));
    }

    [Fact]
    public void A_ragdoll_put_away_whole_and_switched_on_again_falls_in_one_piece_on_the_constraints_it_had()
    {
        Floor();
        var ragdoll = Figure(lift: 0.3f);
        Host.Step(2);
        // Built as it will fall (solid parts give the bodies their centres of mass), then put back.
        ragdoll.Enable(Vector3.Zero);
        // No step runs between Enable and Disable, so the joints are prepared by hand while the
        // parts are solid.
        Physics.System!.PrepareJoints();
        ragdoll.Disable();
        Assert.All(ragdoll.Joints, j => Assert.True(j.IsBuilt));
        // ToList takes the snapshot now. A lazy query would be read at the end and compare the
        // final constraints with themselves.
        var built = ragdoll.Joints.SelectMany(j => j.constraints).ToList();
        // Bodies first, then their colliders and the joints, as a seated racing figure puts its parts away.
        var parts = ragdoll.Bodies.Cast<Component>().Concat(ragdoll.Bodies.Select(b => (Component)b.GetComponent<Collider>()!)).Concat(ragdoll.Joints).ToList();
        foreach (var p in parts) p.Enabled = false;
        Assert.Equal(0, Physics.System.JointCount);
        Host.Step(30);

        foreach (var p in parts) p.Enabled = true;
        ragdoll.Enable(new Vector3(0f, 0f, 3f));
        Host.Step(200);
        var pelvis = ragdoll.Pelvis!;
        Assert.True(pelvis.Position.Y < 0.4f, $"the pelvis is still at {pelvis.Position.Y}");
        foreach (var j in ragdoll.Joints) Assert.True(Gap(j) < 0.05f, $"{j.Name}'s joint opened by {Gap(j)}");
        Assert.Equal(built, ragdoll.Joints.SelectMany(j => j.constraints));
    }

    [Fact]
    public void A_ragdoll_without_its_core_bones_logs_and_builds_nothing()
    {
        ExpectErrors = true;
        var r = new GameObject("Empty").AddComponent<Ragdoll>();
        Host.Step(2);
        r.Enable(Vector3.Zero);
        Assert.False(r.IsBuilt);
        Assert.Contains(Logged.Lines, l => l.text.Contains("needs at least the pelvis and spine"));
    }

    [Fact]
    public void Destroyed_colliders_take_their_ignored_pairs_with_them()
    {
        Floor();
        var a = DynamicBox("A", new Vector3(-3f, 1f, 0f)).GetComponent<BoxCollider>()!;
        var b = DynamicBox("B", new Vector3(3f, 1f, 0f)).GetComponent<BoxCollider>()!;
        Sys.IgnoreCollision(a, b);
        // Read after the pair A and B is added, so the baseline includes it.
        int start = Sys.IgnoredPairCount;

        for (int crash = 0; crash < 3; crash++)
        {
            var ragdoll = Figure(lift: 0.3f);
            Host.Step(5);
            ragdoll.Enable(Vector3.Zero);
            Host.Step(5);
            // Shows that the ragdoll did add ignored pairs; otherwise the return to the baseline
            // below would prove nothing.
            Assert.True(Sys.IgnoredPairCount > start);
            // One limb goes first, then the rest with the figure.
            EngineObject.Destroy(ragdoll.Bodies[^1].GameObject);
            Host.Step(1);
            EngineObject.Destroy(ragdoll.GameObject);
            Host.Step(1);
            Assert.Equal(start, Sys.IgnoredPairCount);
        }

        // A pair outlives colliders that were not in it, and goes with either of its own.
        Assert.True(Sys.GetIgnoreCollision(a, b));
        EngineObject.Destroy(b.GameObject);
        Host.Step(1);
        // Only B was destroyed, yet the pair goes, so one lost collider is enough to drop it.
        Assert.Equal(start - 1, Sys.IgnoredPairCount);
    }
}
