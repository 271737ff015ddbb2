/*
 * Exercises the engine's rigid bodies end to end: each test builds a small scene, steps the
 * simulation through a headless host and compares poses, velocities or contact logs with values
 * worked out by hand. Forces, moves and velocities are given to the component first, and a step
 * then carries them into the solver and writes poses back to the transforms. Where an assertion
 * stands before the next step, that order is the point: the component has to show the new state at
 * once. The continuous-body test also reaches beneath the component to compare its results with
 * the solver's own.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.PhysicsTests;

/// <summary>
/// The expected numbers rest on a 0.02 s step and on the fixture's default box, 1 m wide and 1 kg.
/// Changing either in the fixture shifts distances, rest heights and velocities throughout these
/// tests.
/// </summary>
public sealed class BodyTests : PhysicsFixture
{
    [Fact]
    public void Falling_box_comes_to_rest_on_a_static_floor()
    {
        Floor();
        var box = DynamicBox("Box", new Vector3(0f, 3f, 0f));
        box.Transform.Rotation = Quat.Euler(10f, 20f, 5f);
        Host.Step(250);   // 5 s
        var p = box.Transform.Position;
        Assert.InRange(p.Y, 0.47f, 0.53f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving: {box.Velocity}");
        // It lands flat: its up axis is one of the box's face normals pointing up.
        var up = box.Transform;
        // The box may come to rest on any face, so no single axis can be checked. A box lying on
        // its side has Up.Y near 0 but Right.Y or Forward.Y near 1 or -1, hence the largest
        // absolute value; 0.99 allows a tilt of about 8 degrees.
        float best = MathF.Max(MathF.Abs(up.Up.Y), MathF.Max(MathF.Abs(up.Right.Y), MathF.Abs(up.Forward.Y)));
        Assert.True(best > 0.99f);
        Assert.True(box.IsSleeping || box.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Teleport_sets_the_pose_and_zeroes_velocity_in_one_step()
    {
        var box = DynamicBox("Box", new Vector3(0f, 10f, 0f));
        box.Velocity = new Vector3(5f, 0f, 20f);
        box.AngularVelocity = new Vector3(0f, 3f, 0f);
        box.AddForce(Vector3.UnitX * 100f, ForceMode.Impulse);
        // These steps use up the impulse before the teleport, so the body is really moving and
        // spinning when its velocities have to be cleared.
        Host.Step(5);
        var target = new Vector3(2f, 1f, 50f);
        box.Teleport(target, Quat.Euler(0f, 90f, 0f));
        // No step runs between Teleport and these reads, so the velocities and the pose must be
        // visible on the component immediately.
        Assert.Equal(Vector3.Zero, box.Velocity);
        Assert.Equal(Vector3.Zero, box.AngularVelocity);
        Assert.Equal(target, box.Transform.Position);
        Assert.True(Physics.Raycast(new Vector3(2f, 1f, 40f), Vector3.UnitZ, out var hit, 20f));   // seen at once
        // The box's near face is at z = 50 - 0.5 = 49.5 and the ray starts at 40, giving 9.5. The
        // quarter turn leaves a cube's outline unchanged.
        Assert.Equal(9.5f, hit.Distance, 2);
        Host.Step();
        // One step later only gravity acted: no leftover velocity, no smear towards the old pose.
        AssertNear(target, box.Transform.Position, 0.01f);
        // One 0.02 s step of ordinary gravity adds about -0.2 m/s, so the bound of -0.25 admits
        // one step's worth and rejects two.
        Assert.InRange(box.Velocity.Y, -0.25f, 0f);
        Assert.Equal(0f, box.Velocity.X, 3);
        Assert.Equal(0f, box.Velocity.Z, 3);
    }

    [Fact]
    public void Time_scale_zero_stops_motion_and_one_resumes_it()
    {
        var ball = DynamicSphere("Ball", new Vector3(0f, 10f, 0f));
        Host.Step(5);
        var before = ball.Transform.Position;
        Time.TimeScale = 0f;
        Host.Step(50);
        // Exact equality, without a tolerance: fifty host steps at scale zero may not move the
        // ball at all, even though it was already falling.
        Assert.Equal(before, ball.Transform.Position);
        Time.TimeScale = 1f;
        Host.Step(5);
        Assert.True(ball.Transform.Position.Y < before.Y);
    }

    [Fact]
    public void Kinematic_move_pushes_a_dynamic_body_and_ignores_forces()
    {
        Floor();
        var crate = DynamicBox("Crate", new Vector3(0f, 0.5f, 0f));
        var pusherGo = new GameObject("Pusher");
        pusherGo.Transform.Position = new Vector3(-3f, 0.5f, 0f);
        pusherGo.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 3f);
        var pusher = pusherGo.AddComponent<Rigidbody>();
        pusher.IsKinematic = true;
        pusher.AddForce(Vector3.UnitY * 1000f, ForceMode.Impulse);
        Host.Step(10);
        // The pose must match exactly after ten steps, which shows that neither gravity nor the
        // upward impulse reaches a kinematic body.
        Assert.Equal(new Vector3(-3f, 0.5f, 0f), pusherGo.Transform.Position);

        for (int i = 0; i < 100; i++)
        {
            // The target is taken from the current pose, so each move needs its own step before
            // the next is worked out. A hundred moves of 0.05 carry the pusher from x = -3 to x =
            // 2.
            pusher.MovePosition(pusherGo.Transform.Position + new Vector3(0.05f, 0f, 0f));   // 2.5 m/s
            Host.Step();
        }
        AssertNear(new Vector3(2f, 0.5f, 0f), pusherGo.Transform.Position, 1e-3f);
        // The pusher's front face ends at 2 + 0.5 = 2.5, so a crate 1 m wide pressed against it
        // has its centre near 3. The bound of 2.8 leaves room for slight overlap or turning.
        Assert.True(crate.Transform.Position.X > 2.8f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Same_seed_gives_the_same_positions_after_many_steps()
    {
        var first = RunScene(seed: 7);
        // The first world is shut down before the second host starts, so the runs don't share a
        // scene. The first positions are already copied into an array by then.
        Host.Dispose();
        using var again = new HeadlessHost(7) { FrameSeconds = 0.02f };
        var second = RunScene(7, again);
        // Positions are compared without a tolerance, so any difference in the order of random
        // draws or of solving shows up here.
        Assert.Equal(first, second);
    }

    private Vector3[] RunScene(int seed, HeadlessHost? host = null)
    {
        host ??= Host;
        // The generator is reset before any body is placed, and each body then takes five draws in
        // a fixed order. Adding or reordering a draw changes every later body, though both runs
        // still change alike.
        Rng.Reset(seed);
        Floor();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            var p = new Vector3(Rng.Range(-3f, 3f), Rng.Range(1f, 6f), Rng.Range(-3f, 3f));
            // Boxes and balls alternate at the same width, 0.8, since the box takes its edge
            // length and the ball its radius.
            var rb = i % 2 == 0 ? DynamicBox("B" + i, p, 0.8f) : DynamicSphere("S" + i, p, 0.4f);
            rb.AngularVelocity = new Vector3(Rng.Range(-2f, 2f), 0f, Rng.Range(-2f, 2f));
            bodies.Add(rb);
        }
        host.Step(200);
        // ToArray reads the positions now; a lazy query would read them after the caller has
        // disposed the host.
        return bodies.Select(b => b.Transform.Position).ToArray();
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.1f)]            // 10 N for one 0.02 s step on 2 kg
    [InlineData(ForceMode.Acceleration, 2f, 0.2f)]     // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 2f, 5f)]            // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    public void Force_modes_change_velocity_as_documented(ForceMode mode, float mass, float expected)
    {
        var box = DynamicBox("Box", new Vector3(0f, 5f, 0f));
        box.UseGravity = false;
        // A mass other than 1 tells the modes apart: Force and Impulse are divided by it, while
        // Acceleration and VelocityChange ignore it.
        box.Mass = mass;
        box.AddForce(new Vector3(10f, 0f, 0f), mode);
        Assert.Equal(Vector3.Zero, box.Velocity);            // applied in the next step
        Host.Step();
        Assert.Equal(expected, box.Velocity.X, 3);
        Host.Step();
        Assert.Equal(expected, box.Velocity.X, 3);           // applied once
    }

    [Fact]
    public void Torque_at_a_point_spins_and_max_angular_velocity_caps_it()
    {
        var box = DynamicBox("Box", new Vector3(0f, 5f, 0f));
        box.UseGravity = false;
        box.MaxAngularVelocity = 2.5f;
        // With drag off, the capped spin can be compared exactly: 50 rad/s is asked for and 2.5
        // must remain.
        box.AngularDrag = 0f;
        box.AddTorque(new Vector3(0f, 50f, 0f), ForceMode.VelocityChange);
        Host.Step();
        Assert.Equal(2.5f, box.AngularVelocity.Length(), 3);
        // Clears the capped spin so that what is measured next comes from the off-centre push
        // alone.
        box.AngularVelocity = Vector3.Zero;
        box.AddForceAtPosition(new Vector3(0f, 0f, 1f), box.Transform.Position + Vector3.UnitX, ForceMode.Impulse);
        Host.Step();
        Assert.True(box.AngularVelocity.Y < -0.5f, $"a push on +x towards +z turns it about -y: {box.AngularVelocity}");
        // The push also moves the body as a central one would: 1 N·s on 1 kg gives 1 m/s, wherever
        // it is applied.
        Assert.Equal(1f, box.Velocity.Z, 3);
    }

    [Fact]
    public void Drag_slows_a_body_each_step()
    {
        var box = DynamicBox("Box", new Vector3(0f, 5f, 0f));
        box.UseGravity = false;
        box.Drag = 1f;
        box.Velocity = new Vector3(10f, 0f, 0f);
        Host.Step(50);
        // Each step multiplies the velocity by 1 - 1 × 0.02 = 0.98, leaving about 3.64 after
        // fifty. A smooth exponential decay would give 3.68 and fail at two decimals.
        Assert.Equal(10f * MathF.Pow(0.98f, 50), box.Velocity.X, 2);
    }

    /// <summary>
    /// Velocities set on a continuous body through the component leave it as the solver's own
    /// setters would: the same velocities (a locked axis cleared) and the same swept boxes, which
    /// the broadphase tree's boxes hold. Fast, slow (below what keeps a body awake), turning only,
    /// and along a locked axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 40f, 0f, 0f, 0f, false)]
    [InlineData(3f, -2f, 25f, 0.5f, 2f, -1f, false)]
    [InlineData(0f, 0f, 0.01f, 0f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, 0f, 4f, 0f, false)]
    [InlineData(6f, 0f, 30f, 0f, 1f, 0f, true)]
    public void Velocities_set_on_a_continuous_body_fit_its_swept_boxes_as_the_solvers_setters_do(float vx, float vy, float vz, float wx, float wy, float wz, bool lockX)
    {
        Floor();
        var bike = DynamicBox("Bike", new Vector3(0f, 0.6f, 0f));
        // A second collider gives the body more than one shape, so the box comparison covers a
        // compound body.
        bike.GameObject.AddComponent<SphereCollider>().Radius = 0.4f;
        bike.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        bike.Transform.Rotation = Quat.Euler(0f, 25f, 0f);
        if (lockX) bike.Constraints = RigidbodyConstraints.FreezePositionX;
        bike.Velocity = new Vector3(0f, 0f, 20f);
        // The steps at 20 m/s leave the shapes with swept boxes from an earlier velocity, which
        // the setters below must replace.
        Host.Step(3);
        var body = bike.body!;
        var v = new Vector3(vx, vy, vz);
        var w = new Vector3(wx, wy, wz);

        bike.Velocity = v;
        bike.AngularVelocity = w;
        // Taken before the solver's setters run below. Boxes returns text, so this stays a
        // snapshot while the live shapes change.
        var ours = (body.Velocity, body.AngularVelocity, Boxes(body));
        var tree = Sys.world.DynamicTree;
        foreach (var shape in body.Shapes)
            Assert.True(tree.Nodes[((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox), "the tree holds the shape's box");

        // The solver's setters, from other values so that neither finds its value already there.
        body.Data.Velocity = default;
        body.Data.AngularVelocity = default;
        // The values go in unfiltered, locked axis included, and in the same order as on the
        // component, so that clearing the lock is part of what is compared.
        body.Velocity = v.J();
        body.AngularVelocity = w.J();
        Assert.Equal((body.Velocity, body.AngularVelocity, Boxes(body)), ours);
    }

    /// <summary>
    /// The R format round-trips a float, so two boxes give the same text only if their bounds are
    /// the same numbers.
    /// </summary>
    private static string Boxes(Jitter2.Dynamics.RigidBody body)
        => string.Join(" ", body.Shapes.Select(s => $"{s.WorldBoundingBox.Min.X:R},{s.WorldBoundingBox.Min.Y:R},{s.WorldBoundingBox.Min.Z:R}/{s.WorldBoundingBox.Max.X:R},{s.WorldBoundingBox.Max.Y:R},{s.WorldBoundingBox.Max.Z:R}"));

    [Fact]
    public void Frozen_axes_stay_put()
    {
        Floor();
        var box = DynamicBox("Box", new Vector3(0f, 3f, 0f));
        box.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // The offset makes this push a turning one too: (0.5, 0.5, 0) × (0, 0, 20) = (10, -10, 0).
        // Without the rotation lock the box would spin about x and y.
        box.AddForceAtPosition(new Vector3(0f, 0f, 20f), box.Transform.Position + new Vector3(0.5f, 0.5f, 0f), ForceMode.Impulse);
        Host.Step(20);
        // Gravity is still on and would drop a free box by roughly 0.8 m in these 0.4 s, so the
        // height shows that the lock holds.
        Assert.Equal(3f, box.Transform.Position.Y, 4);
        Assert.True(box.Transform.Position.Z > 1f);
        Assert.True(Quat.Angle(Quaternion.Identity, box.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Switching_kinematic_keeps_the_pose_and_applies_the_velocity_set_meanwhile()
    {
        var bike = DynamicBox("Bike", new Vector3(0f, 5f, 0f));
        bike.UseGravity = false;
        bike.Velocity = new Vector3(0f, 0f, 10f);
        Host.Step(10);
        var p = bike.Transform.Position;
        bike.IsKinematic = true;            // crashed: stops where it is
        Host.Step(10);
        Assert.Equal(p, bike.Transform.Position);
        Assert.Equal(Vector3.Zero, bike.Velocity);

        bike.Teleport(new Vector3(2f, 1f, p.Z - 10f), Quaternion.Identity);
        bike.Velocity = new Vector3(0f, 0f, 20f);   // respawn: set while still kinematic
        // The velocity has to outlive this switch; the next step then moves the bike by 20 × 0.02
        // = 0.4.
        bike.IsKinematic = false;
        Host.Step();
        Assert.Equal(20f, bike.Velocity.Z, 3);
        Assert.Equal(p.Z - 10f + 0.4f, bike.Transform.Position.Z, 2);
    }

    [Fact]
    public void Center_of_mass_follows_the_colliders_unless_set()
    {
        var go = new GameObject("Body");
        var rb = go.AddComponent<Rigidbody>();
        var a = new GameObject("A", go.Transform);
        a.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        a.AddComponent<BoxCollider>();
        // The collider was added on a child after the body, and the sync brings it into the body's
        // mass without a step. A lone box at x = 2 puts the centre there.
        Physics.SyncTransforms();
        AssertNear(new Vector3(2f, 0f, 0f), rb.CenterOfMass, 1e-4f);
        rb.CenterOfMass = new Vector3(0f, -1f, 0f);
        Physics.SyncTransforms();
        AssertNear(new Vector3(0f, -1f, 0f), rb.WorldCenterOfMass, 1e-4f);
        // Falling does not turn it, and the child collider keeps its place on the body.
        Host.Step(20);
        // Gravity acts at the centre of mass, so it gives no turning force even with the collider
        // 2 m to one side.
        Assert.True(Quat.Angle(Quaternion.Identity, go.Transform.Rotation) < 0.01f);
        AssertNear(new Vector3(2f, 0f, 0f) + go.Transform.Position, a.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Sleep_stops_a_body_until_it_is_pushed()
    {
        var box = DynamicBox("Box", new Vector3(0f, 5f, 0f));
        box.Velocity = new Vector3(3f, 0f, 0f);
        box.Sleep();
        Assert.True(box.IsSleeping);
        Assert.Equal(Vector3.Zero, box.Velocity);
        Host.Step(10);
        // Gravity is on for this box, so an unchanged position after ten steps shows that sleeping
        // suspends it.
        Assert.Equal(new Vector3(0f, 5f, 0f), box.Transform.Position);
        box.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        Host.Step(5);
        Assert.False(box.IsSleeping);
        Assert.True(box.Transform.Position.X > 0f);
    }

    [Fact]
    public void Kinematic_part_rides_on_its_parent_then_detaches_as_a_ragdoll_keeping_its_pose()
    {
        Floor();
        var bike = DynamicBox("Bike", new Vector3(0f, 0.5f, 0f), 1f);
        var rider = new GameObject("Rider", bike.Transform);
        rider.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        rider.AddComponent<CapsuleCollider>().Height = 1.4f;
        var part = rider.AddComponent<Rigidbody>();
        part.IsKinematic = true;
        bike.Velocity = new Vector3(0f, 0f, 4f);
        Host.Step(25);
        // The kinematic part moves with the bike and does not weigh on it.
        Assert.True(bike.Transform.Position.Z > 1f);
        AssertNear(bike.Transform.Position + new Vector3(0f, 1.2f, 0f), rider.Transform.Position, 0.02f);

        var pose = rider.Transform.Position;
        // The part leaves its parent with its world pose kept, and does so before turning dynamic,
        // so that it is a free object by the time forces act on it.
        rider.Transform.SetParent(null, true);
        part.IsKinematic = false;
        part.AddForce(Vector3.UnitZ * 1000f, ForceMode.Impulse);
        Assert.Equal(pose, rider.Transform.Position);
        Host.Step();
        Assert.True(rider.Transform.Position.Z > pose.Z + 0.1f, "the push moves the part on its own");
        Host.Step(100);
        // An upright capsule 1.4 m tall would rest with its centre at 0.7, so a height below 0.6
        // means it has also toppled over.
        Assert.True(rider.Transform.Position.Y < 0.6f, "the part falls to the floor");
    }
    [Fact]
    public void What_rides_on_a_moving_body_is_found_where_its_transform_is_after_the_pose_writes()
    {
        // The step's pose write moves the children too: a kinematic body on a child must follow it,
        // and a child collider moved by game code after the write must be read at its new place.
        var car = DynamicBox("Car", new Vector3(0f, 10f, 0f), 1f);
        // Without gravity the car stays at y = 10, which fixes the ray heights: the roof at 12 and
        // the flag at 8, both clear of the car's own box.
        car.UseGravity = false;
        car.Velocity = new Vector3(3f, 0f, 0f);
        var roofGo = new GameObject("Roof", car.Transform);
        roofGo.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        roofGo.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        // The roof gets a body of its own, while the flag's collider belongs to the car's body, so
        // the rays cover both ways of riding along.
        var roof = roofGo.AddComponent<Rigidbody>();
        roof.IsKinematic = true;
        var flagGo = new GameObject("Flag", car.Transform);
        flagGo.Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        flagGo.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        Host.Step(20);
        float x = car.Transform.Position.X;
        Assert.True(x > 1f);
        Assert.True(Physics.Raycast(new Vector3(x, 12f, -5f), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Roof", hit.Collider!.Name);
        Assert.True(Physics.Raycast(new Vector3(x, 8f, -5f), Vector3.UnitZ, out hit, 10f));
        Assert.Equal("Flag", hit.Collider!.Name);

        Host.Step();
        // No step or explicit sync follows this move, so the raycast itself must take account of
        // the changed transform.
        flagGo.Transform.LocalPosition = new Vector3(0f, -4f, 0f);
        x = car.Transform.Position.X;
        Assert.False(Physics.Raycast(new Vector3(x, 8f, -5f), Vector3.UnitZ, 10f), "the flag left its old place");
        Assert.True(Physics.Raycast(new Vector3(x, 6f, -5f), Vector3.UnitZ, out hit, 10f));
        Assert.Equal("Flag", hit.Collider!.Name);
    }

    [Fact]
    public void A_kinematic_body_built_at_rest_sleeps_in_the_world_yet_is_met_as_before()
    {
        // A road prop: kinematic, still, inside a static zone. It leaves the world's awake set at
        // once rather than after the world's own wait; what meets it must not notice.
        var zone = StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var propGo = new GameObject("Prop");
        propGo.Transform.Position = new Vector3(0f, 0.5f, 0f);
        propGo.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        var prop = propGo.AddComponent<Rigidbody>();
        prop.IsKinematic = true;
        Host.Step(2);   // the world puts a body to sleep at the step after it was asked
        Assert.False(prop.body!.IsActive);
        // The component doesn't pass on the solver's inactive state here: a resting kinematic body
        // is out of the awake set but still reports that it isn't sleeping.
        Assert.False(prop.IsSleeping);

        // The crate's underside starts at 2.75, above the zone's top at 2, so its enter event
        // comes during the fall. It settles at 1 + 0.25 = 1.25 on the prop.
        var crate = DynamicBox("Crate", new Vector3(0f, 3f, 0f), 0.5f);
        int steps = Sys.StepCount;
        Host.Step(100);
        steps = Sys.StepCount - steps;
        AssertNear(new Vector3(0f, 1.25f, 0f), crate.Transform.Position, 0.05f);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), propGo.Transform.Position);
        // The prop entered once and stays every step; the crate enters as it falls onto it.
        var propLines = zoneLog.Lines.Where(l => l.EndsWith(":Prop", StringComparison.Ordinal)).ToList();
        Assert.Equal("TriggerEnter:Prop", propLines[0]);
        Assert.All(propLines.Skip(1), l => Assert.Equal("TriggerStay:Prop", l));
        // The log also holds lines from the two steps before counting began, so the prop's total
        // must exceed the counted steps; a missed stay event would eat into that margin.
        Assert.True(propLines.Count > steps, $"{propLines.Count} lines in {steps} steps");
        Assert.Equal("TriggerEnter:Crate", zoneLog.Lines.First(l => l.EndsWith(":Crate", StringComparison.Ordinal)));
    }
    [Fact]
    public void A_body_woken_by_code_is_awake_at_once_though_the_world_wakes_it_at_its_next_step()
    {
        var box = DynamicBox("Box", new Vector3(0f, 5f, 0f));
        box.Sleep();
        var propGo = new GameObject("Prop");
        propGo.Transform.Position = new Vector3(3f, 5f, 0f);
        propGo.AddComponent<BoxCollider>();
        var prop = propGo.AddComponent<Rigidbody>();
        prop.IsKinematic = true;
        Host.Step(5);
        Assert.True(box.IsSleeping);
        Assert.False(prop.body!.IsActive);

        box.WakeUp();
        // Turning a resting kinematic body dynamic has to wake it just as WakeUp does, so both
        // routes are checked side by side.
        prop.IsKinematic = false;
        // Read before any step, when the solver hasn't yet woken either body, so the answer must
        // reflect the request already made.
        Assert.False(box.IsSleeping);
        Assert.False(prop.IsSleeping);
        Host.Step();
        Assert.False(box.IsSleeping);
        Assert.False(prop.IsSleeping);
        Host.Step(2);
        Assert.True(box.Transform.Position.Y < 5f && propGo.Transform.Position.Y < 5f, "both fall");
        // The opposite request must also show at once, straight after the body was awake and
        // falling.
        box.Sleep();
        Assert.True(box.IsSleeping);
    }
}
