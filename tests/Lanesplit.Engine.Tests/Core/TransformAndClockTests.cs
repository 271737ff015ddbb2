/*
 * Checks transforms, object activity, the clock, random numbers and the local matrix against a
 * headless engine that each test case gets anew. The larger transform tests build a small parent
 * chain, read some poses so that any stored value could go stale, move something above, and
 * compare with a result worked out another way, such as a fresh chain or a matrix product. The
 * clock test runs on one continuing timeline, so its expected totals depend on the steps before
 * them.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Core;

public sealed class TransformAndClockTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, strictly below eps, because turns through sine and cosine leave small
    /// rounding errors. The message shows both vectors, which a bare Assert.True would not.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Yaw_of_ninety_turns_forward_to_the_right()
    {
        // Unturned, forward is +Z and right is +X. A yaw of 90 degrees takes +Z to +X and +X to
        // -Z.
        var go = new GameObject("t");
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, go.Transform.Forward);
        Near(-Vector3.UnitZ, go.Transform.Right);
        Near(new Vector3(0, 90, 0), go.Transform.EulerAngles, 1e-3f);
    }

    public enum PoseSet { LocalPosition, LocalRotation, LocalScale, LocalPositionAndRotation, WorldPositionAndRotation }

    /// <summary>
    /// Runs the same check through each pose setter: writing back the present value must leave
    /// Version alone on parent and child, while a new value must change both.
    /// </summary>
    [Theory]
    [InlineData(PoseSet.LocalPosition)]
    [InlineData(PoseSet.LocalRotation)]
    [InlineData(PoseSet.LocalScale)]
    [InlineData(PoseSet.LocalPositionAndRotation)]
    [InlineData(PoseSet.WorldPositionAndRotation)]
    public void A_pose_set_to_its_own_value_is_no_move_and_a_new_value_moves_the_children(PoseSet set)
    {
        var top = new GameObject("top").Transform;
        top.SetLocalPositionAndRotation(new Vector3(1f, 2f, 3f), Quat.Euler(0f, 30f, 0f));
        var kid = new GameObject("kid", top).Transform;
        kid.LocalPosition = new Vector3(0f, 0f, 2f);
        void Apply(Vector3 p, Quaternion q, Vector3 s)
        {
            switch (set)
            {
                case PoseSet.LocalPosition: top.LocalPosition = p; break;
                case PoseSet.LocalRotation: top.LocalRotation = q; break;
                case PoseSet.LocalScale: top.LocalScale = s; break;
                case PoseSet.LocalPositionAndRotation: top.SetLocalPositionAndRotation(p, q); break;
                // The world setter is given local values here, which is the same thing because top
                // has no parent.
                default: top.SetPositionAndRotation(p, q); break;
            }
        }
        var before = kid.Position;
        int topVersion = top.Version, kidVersion = kid.Version;
        // Each case uses just the arguments its setter takes, so passing all three current values
        // is a no-op write for every setter.
        Apply(top.LocalPosition, top.LocalRotation, top.LocalScale);
        Assert.Equal(topVersion, top.Version);
        Assert.Equal(kidVersion, kid.Version);
        Assert.Equal(before, kid.Position);

        Apply(new Vector3(5f, 2f, 3f), Quat.Euler(0f, 120f, 0f), new Vector3(2f, 2f, 2f));
        Assert.NotEqual(topVersion, top.Version);
        Assert.NotEqual(kidVersion, kid.Version);
        // The expected place comes from top's matrix after the write, so one assertion fits every
        // setter. With LocalPosition, for instance, just the x of top goes from 1 to 5 and the
        // turn stays at 30 degrees.
        Near(Vector3.Transform(new Vector3(0f, 0f, 2f), top.LocalToWorldMatrix), kid.Position);
        Assert.NotEqual(before, kid.Position);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(80, 0, -60)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(Quat.ToEuler(q));
        // Compares the angle between the two rotations and not the three numbers, since different
        // Euler triples can describe the same rotation.
        Assert.True(Quat.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Children_follow_parents_and_reparenting_keeps_world_pose()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The local offset of 2 along Z is doubled by the scale to 4, turned by the yaw onto +X,
        // and added to the parent's 10, giving 14.
        Near(new Vector3(14, 0, 0), child.Transform.Position);
        Near(new Vector3(14, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 2)));
        // A direction is turned but not scaled: the result has length 1 although the parent's
        // scale is 2.
        Near(Vector3.UnitX, parent.Transform.TransformDirection(Vector3.UnitZ));

        var other = new GameObject("o");
        other.Transform.Position = new Vector3(0, 5, 0);
        // Keeping the world pose rewrites the local one. The new parent sits unturned at (0, 5,
        // 0), so the local position becomes (14, 0, 0) - (0, 5, 0) = (14, -5, 0), which the last
        // reparenting below then carries over unchanged.
        child.Transform.SetParent(other.Transform, keepWorldPose: true);
        Near(new Vector3(14, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Near(new Vector3(14, -5, 0), child.Transform.LocalPosition); // local values are kept as they were
        Assert.Equal(0, child.Transform.GetSiblingIndex());
    }

    // A chain read one way (position, rotation, matrix, its inverse, or none) between moves of its top and middle
    // gives, whatever was read before, the world pose a chain built afresh in the final pose has.
    [Theory]
    [InlineData("P", "R")]
    [InlineData("R", "P")]
    [InlineData("M", "R")]
    [InlineData("P", "")]
    [InlineData("", "R")]
    [InlineData("PR", "M")]
    [InlineData("I", "I")]
    public void A_world_pose_read_in_parts_follows_every_move_above_it(string firstReads, string secondReads)
    {
        // Builds the same three-level chain on each call, so that a chain read between moves can
        // be compared with one that was not.
        static (Transform top, Transform mid, Transform end) Chain()
        {
            var top = new GameObject("top").Transform;
            var mid = new GameObject("mid").Transform;
            var end = new GameObject("end").Transform;
            mid.SetParent(top, false);
            end.SetParent(mid, false);
            mid.LocalPosition = new Vector3(0f, 1f, 2f);
            mid.LocalRotation = Quat.Euler(0f, 30f, 0f);
            end.LocalPosition = new Vector3(1f, 0f, 0.5f);
            end.LocalRotation = Quat.Euler(10f, 0f, 5f);
            return (top, mid, end);
        }
        static void Read(Transform t, string what)
        {
            // The value is thrown away; what counts is that the getter ran. An empty string reads
            // nothing, and the cast to object gives the switch arms a common type.
            foreach (char c in what)
                _ = c switch { 'P' => (object)t.Position, 'R' => t.Rotation, 'I' => t.WorldToLocalMatrix, _ => t.LocalToWorldMatrix };
        }

        var (top, mid, end) = Chain();
        // Reads are placed before, between and after the moves, so a value stored by one of them
        // would be out of date after the next move. Reading mid separately leaves it in another
        // state than end when its own rotation changes.
        Read(end, firstReads);
        top.SetPositionAndRotation(new Vector3(5f, 0f, -3f), Quat.Euler(0f, 90f, 0f));
        Read(end, secondReads);
        Read(mid, firstReads);
        mid.LocalRotation = Quat.Euler(0f, -20f, 15f);
        Read(end, firstReads);
        top.LocalScale = new Vector3(2f, 2f, 2f);

        // The fresh chain gets the same three writes in the same order with no reads between them.
        // Results are compared without tolerance, so what was read earlier may not change even the
        // rounding.
        var (fTop, fMid, fEnd) = Chain();
        fTop.SetPositionAndRotation(new Vector3(5f, 0f, -3f), Quat.Euler(0f, 90f, 0f));
        fMid.LocalRotation = Quat.Euler(0f, -20f, 15f);
        fTop.LocalScale = new Vector3(2f, 2f, 2f);
        Assert.Equal(fEnd.Position, end.Position);
        Assert.Equal(fEnd.Rotation, end.Rotation);
        Assert.Equal(fEnd.LocalToWorldMatrix, end.LocalToWorldMatrix);
        Assert.Equal(fEnd.WorldToLocalMatrix, end.WorldToLocalMatrix);
        Assert.Equal(fMid.WorldToLocalMatrix, mid.WorldToLocalMatrix);
    }

    [Fact]
    public void Siblings_read_one_at_a_time_follow_every_move_of_their_parent_through_list_changes()
    {
        // A move visits only the children read since the last one; adding, reordering and
        // destroying children must not make it miss one.
        var top = new GameObject("top").Transform;
        var kids = new List<Transform>();
        // Each child gets a different offset and turn, for example x = 2 gives a yaw of 20
        // degrees, so mixing up two children would show in Check.
        Transform Kid(string name, float x)
        {
            var k = new GameObject(name, top).Transform;
            k.LocalPosition = new Vector3(x, 1f, 0f);
            k.LocalRotation = Quat.Euler(0f, x * 10f, 0f);
            kids.Add(k);
            return k;
        }
        var a = Kid("a", 1f);
        var b = Kid("b", 2f);
        var c = Kid("c", 3f);
        int step = 0;
        void Move()
        {
            _ = top.LocalToWorldMatrix; // a parent read since its last move walks its children again
            // Versions are taken just before the move and must differ for every living child
            // afterwards, whether or not its pose was read since the last move.
            var versions = kids.Select(k => k.Version).ToArray();
            step++;
            // The step counter makes each pose new. Setting the same pose again would count as no
            // move and leave the versions unchanged.
            top.SetPositionAndRotation(new Vector3(step, 0f, step * 2f), Quat.Euler(0f, step * 25f, step * 5f));
            for (int i = 0; i < kids.Count; i++)
                Assert.NotEqual(versions[i], kids[i].Version);
        }
        void Check()
        {
            foreach (var k in kids)
            {
                // Works out the world pose from the child's local values and the parent. Matrices
                // multiply child first because vectors are rows, while the quaternion product puts
                // the parent first.
                Assert.Equal((Transform.LocalMatrix(k.LocalScale, k.LocalRotation, k.LocalPosition) * top.LocalToWorldMatrix).Translation, k.Position);
                Assert.Equal(Quaternion.Normalize(top.Rotation * k.LocalRotation), k.Rotation);
            }
        }

        // From here the reads are uneven on purpose: just b before the first move, just a before
        // the second, and no pose of a child before the third.
        _ = b.Position;
        Move();
        _ = a.Rotation;
        Move();
        Move();
        _ = b.Position;
        // Moves c to the front, so the children stand as c, a, b when the parent next moves.
        c.SetSiblingIndex(0);
        Move();
        Check();
        var d = Kid("d", 4f);
        Move();
        _ = d.Rotation;
        EngineObject.DestroyImmediate(a.GameObject);
        // The destroyed child must leave this list too, since Move and Check read every entry in
        // it.
        kids.Remove(a);
        _ = c.Position;
        Move();
        Move();
        Check();
    }

    [Fact]
    public void Bodies_set_in_world_space_under_a_parent_follow_every_move_above_them()
    {
        // A parent of physics bodies keeps its inverse world matrix between the bodies' pose writes.
        static (Transform top, Transform pool, Transform a, Transform b) Chain(bool bodies)
        {
            var top = new GameObject("top").Transform;
            var pool = new GameObject("pool", top).Transform;
            var a = new GameObject("a", pool).Transform;
            var b = new GameObject("b", pool).Transform;
            pool.LocalPosition = new Vector3(1f, 2f, 3f);
            if (bodies)
            {
                a.GameObject.AddComponent<Rigidbody>().UseGravity = false;
                b.GameObject.AddComponent<Rigidbody>().UseGravity = false;
            }
            return (top, pool, a, b);
        }
        // Writes world positions between moves of top and pool. Each write must be turned into a
        // local position with the parent's inverse matrix of that moment, so a stale inverse shows
        // up in the returned local positions.
        static Vector3[] Ride((Transform top, Transform pool, Transform a, Transform b) c)
        {
            c.a.Position = new Vector3(4f, 0f, 7f);
            c.b.Position = new Vector3(-2f, 1f, 9f);
            c.top.SetPositionAndRotation(new Vector3(5f, 0f, -3f), Quat.Euler(0f, 90f, 0f));
            c.a.Position = new Vector3(4f, 0f, 7.5f);
            // Captured now because later writes to a replace this value, and with it the evidence
            // for the state just after top moved.
            var afterTop = c.a.LocalPosition;
            c.pool.LocalRotation = Quat.Euler(0f, -20f, 15f);
            c.b.Position = new Vector3(-2f, 1f, 9.5f);
            c.top.LocalScale = new Vector3(2f, 2f, 2f);
            c.a.Position = new Vector3(4f, 0f, 8f);
            c.b.Position = new Vector3(-2f, 1f, 10f);
            return [afterTop, c.a.LocalPosition, c.b.LocalPosition];
        }

        var chain = Chain(bodies: true);
        var withBodies = Ride(chain);
        // The chain without bodies serves as the reference: the same writes must give exactly
        // equal local positions whether or not rigid bodies are attached.
        Assert.Equal(Ride(Chain(bodies: false)), withBodies);
        Near(new Vector3(-2f, 1f, 10f), chain.b.Position);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(0, 5, -10);
        go.Transform.LookAt(Vector3.Zero);
        // From (0, 5, -10) to the origin the way is (0, -5, 10), brought to length 1 because
        // Forward is a unit vector.
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), go.Transform.Forward);
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_children_in_hierarchy_only()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        parent.SetActive(false);
        // The child's own flag stays set while its parent is off, which is why switching the
        // parent back on is enough to bring the child back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Clock_scales_time_and_fixed_steps_and_caps_a_long_stall()
    {
        host.FrameSeconds = 0.1f;
        host.Step(10);
        Assert.Equal(1.0, host.Engine.Clock.Time, 3);
        // Ten frames of 0.1 s make one second, and 50 fixed steps in it means 0.02 s per step. The
        // clock now stands at 2.0.
        Assert.Equal(50, Steps(() => host.Step(10)));

        Time.TimeScale = 0.5f;
        host.Step(10);
        // At half speed one more second adds 0.5 to scaled time, 2.0 + 0.5 = 2.5, while unscaled
        // time gains the full second and reaches 3.0.
        Assert.Equal(2.5, host.Engine.Clock.Time, 3);
        Assert.Equal(3.0, host.Engine.Clock.UnscaledTime, 3);

        Time.TimeScale = 0f;
        Assert.Equal(0, Steps(() => host.Step(5)));

        Time.TimeScale = 1f;
        host.FrameSeconds = 5f; // a stall: scaled time is capped, fixed steps too
        host.Step();
        Assert.True(Time.Delta <= host.Engine.Clock.MaxDelta + 1e-6f);
        // Real time is not capped: 3.0 s so far, 0.5 s while the scale was zero and the 5 s stall
        // make 8.5, with a little room left for rounding.
        Assert.True(Time.RealtimeSinceStartup >= 8.4f);
    }

    /// <summary>
    /// Counts the fixed steps during run through a component that lives just that long, so each
    /// call starts from zero and leaves no counter behind in the scene.
    /// </summary>
    private static int Steps(Action run)
    {
        var counter = new GameObject("fx").AddComponent<FixedCounter>();
        run();
        int n = counter.Count;
        EngineObject.DestroyImmediate(counter.GameObject);
        return n;
    }

    public sealed class FixedCounter : Component
    {
        public int Count;
        protected internal override void FixedUpdate() => Count++;
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence()
    {
        static int[] Draw(int seed)
        {
            Rng.Reset(seed);
            // ToArray draws all twenty numbers right after the reset. A lazy sequence would draw
            // from the shared generator later, when two of them are compared, and mix their
            // numbers.
            return Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        }
        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
        for (int i = 0; i < 200; i++)
        {
            int v = Rng.Range(0, 3);
            // The integer upper bound is exclusive, so Range(0, 3) gives 0, 1 or 2. InRange
            // includes both ends, so the float check below also accepts 2 itself.
            Assert.InRange(v, 0, 2);
            Assert.InRange(Rng.Range(1f, 2f), 1f, 2f);
        }
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 3f, 0f, -2f)]             // the common case: unit scale, no turn
    [InlineData(1f, 1f, 1f, 90f, 0f, 0f, -0f, 5f, -0f)]           // a turn about one axis leaves zeros; negative zeros in the place
    [InlineData(2f, -1f, 0.5f, 30f, -45f, 10f, 120.5f, -3f, 4000f)]
    [InlineData(0f, 1f, 1f, 0f, 180f, 0f, 1f, 1f, 1f)]            // a flattened axis
    public void The_local_matrix_is_the_product_of_scale_rotation_and_translation_bit_for_bit(float sx, float sy, float sz, float ex, float ey, float ez, float px, float py, float pz)
    {
        var s = new Vector3(sx, sy, sz);
        var q = Quat.Euler(new Vector3(ex, ey, ez));
        var p = new Vector3(px, py, pz);
        var product = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
        var built = Transform.LocalMatrix(s, q, p);
        // Compares bit patterns because 0 and -0 are equal as floats but differ in their bits, and
        // a shortcut in building the matrix could easily swap them.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(BitConverter.SingleToInt32Bits(product[r, c]), BitConverter.SingleToInt32Bits(built[r, c]));
    }
}
