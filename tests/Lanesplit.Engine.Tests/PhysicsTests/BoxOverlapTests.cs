using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.PhysicsTests;

public sealed class BoxOverlapTests : PhysicsFixture
{
    /// <summary>
    /// Two bodies, each with a box on a child turned and set off from it (one body with its centre of
    /// mass moved, one object scaled), put at random poses around each other, near the origin and
    /// far along the road: the trigger search's overlap test must give the solver's answer every time,
    /// and the box test must answer most of them itself. Some of the poses are faces a hair apart or
    /// a hair into each other, which only the solver's test may answer.
    /// </summary>
    [Fact]
    public void The_box_test_gives_the_solvers_answer()
    {
        var a = TurnedBox("A", new Vector3(1.2f, 0.8f, 3f), new Vector3(0.3f, 0.1f, 0.5f), Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.3f), Vector3.One);
        var b = TurnedBox("B", new Vector3(2f, 1.5f, 4.5f), new Vector3(-0.2f, 0.4f, 0f), Quaternion.CreateFromYawPitchRoll(-1.1f, 0.5f, 0.9f), new Vector3(1.5f, 0.5f, 1f));
        a.CenterOfMass = new Vector3(0.1f, -0.2f, 0.3f);
        Host.Step();
        var shapeA = a.colliders[0].shapes[0];
        var shapeB = b.colliders[0].shapes[0];
        var rng = new Random(7);
        int overlaps = 0, answered = 0, tried = 0;
        foreach (var origin in new[] { Vector3.Zero, new Vector3(-40f, 2f, 3000f) })
        {
            for (int i = 0; i < 3000; i++)
            {
                a.Teleport(origin + RandomPoint(rng, 1f), RandomTurn(rng));
                b.Teleport(origin + RandomPoint(rng, 3f), RandomTurn(rng));
                Compare(shapeA, shapeB, ref overlaps, ref answered, ref tried);
            }
        }

        // Faces turned to each other, a hair apart or a hair into each other: along z the boxes'
        // half depths are 1.5 (a) and 2.25 (b), so their faces meet at a gap of 3.75.
        var plain = TurnedBox("Plain", new Vector3(1f, 1f, 3f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        var other = TurnedBox("Other", new Vector3(1f, 1f, 4.5f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        Host.Step();
        int near = 0;
        foreach (float gap in new[] { -0.02f, -0.005f, -1e-4f, 1e-4f, 0.005f, 0.02f })
        {
            plain.Teleport(Vector3.Zero, Quaternion.Identity);
            other.Teleport(new Vector3(0.3f, 0.2f, 3.75f + gap), Quaternion.CreateFromYawPitchRoll(0f, 0f, 0.7f));
            var sa = plain.colliders[0].shapes[0];
            var sb = other.colliders[0].shapes[0];
            Compare(sa, sb, ref overlaps, ref near, ref tried);
            Assert.True(BoxOverlap.TryGet(sa, plain.body!, out var ba));
            Assert.True(BoxOverlap.TryGet(sb, other.body!, out var bb));
            var answer = BoxOverlap.Test(in ba, in bb);
            if (MathF.Abs(gap) < 0.01f) Assert.Equal(BoxOverlap.Answer.Unsure, answer);
            else Assert.Equal(gap < 0f ? BoxOverlap.Answer.Overlap : BoxOverlap.Answer.Apart, answer);
        }
        Assert.InRange(overlaps, tried / 5, tried * 4 / 5);
        Assert.True(answered > (tried - 6) * 9 / 10, $"the box test answered {answered} of {tried - 6}");
    }

    /// <summary>
    /// A car-sized box crossing a road's thin turned volume, far along the road: poses with the car's
    /// centre deep inside, a hair inside a face or outside while the boxes still overlap, each given
    /// the solver's answer, and one wholly inside answered by the box test itself.
    /// </summary>
    [Fact]
    public void A_box_inside_a_thin_volume_gets_the_solvers_answer()
    {
        var slab = TurnedBox("Slab", new Vector3(12f, 4f, 0.6f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        var car = TurnedBox("Car", new Vector3(1.8f, 1.4f, 4.2f), new Vector3(0f, 0.2f, 0f), Quaternion.Identity, Vector3.One);
        Host.Step();
        var far = new Vector3(-30f, 1f, 2500f);
        var turn = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        var across = Vector3.Transform(Vector3.UnitZ, turn);
        int overlaps = 0, answered = 0, tried = 0;
        // Along the slab's thin axis its faces are 0.3 from its centre; the car's centre sits at these depths.
        foreach (float along in new[] { 0f, 0.2f, 0.27f, 0.29f, 0.31f, 0.4f, 1.5f, 2.09f, 2.2f, 2.45f, 3f })
        {
            foreach (float yaw in new[] { 0f, 0.3f, 1.2f })
            {
                slab.Teleport(far, turn);
                car.Teleport(far + across * along + new Vector3(0f, -0.2f, 0f), Quaternion.CreateFromYawPitchRoll(yaw, 0.05f, 0f));
                Compare(slab.colliders[0].shapes[0], car.colliders[0].shapes[0], ref overlaps, ref answered, ref tried);
            }
        }
        Assert.InRange(overlaps, 1, tried - 1);

        var small = TurnedBox("Small", new Vector3(0.2f, 0.2f, 0.2f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        Host.Step();
        slab.Teleport(far, turn);
        small.Teleport(far + Vector3.Transform(new Vector3(2f, 0.5f, 0.05f), turn), Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, 0.1f));
        Assert.True(BoxOverlap.TryGet(slab.colliders[0].shapes[0], slab.body!, out var boxSlab));
        Assert.True(BoxOverlap.TryGet(small.colliders[0].shapes[0], small.body!, out var boxSmall));
        Assert.Equal(BoxOverlap.Answer.Overlap, BoxOverlap.Test(in boxSlab, in boxSmall));
        Assert.Equal(BoxOverlap.Answer.Overlap, BoxOverlap.Test(in boxSmall, in boxSlab));
    }

    /// <summary>A box and a shape of another kind go to the solver's test.</summary>
    [Fact]
    public void Other_shapes_are_left_to_the_solver()
    {
        var box = TurnedBox("Box", Vector3.One, Vector3.Zero, Quaternion.Identity, Vector3.One);
        var ball = DynamicSphere("Ball", new Vector3(0.9f, 0f, 0f), 0.5f);
        Host.Step();
        ball.Teleport(new Vector3(0.95f, 0.1f, 0f), Quaternion.Identity);
        box.Teleport(Vector3.Zero, Quaternion.Identity);
        Assert.False(BoxOverlap.TryGet(ball.colliders[0].shapes[0], ball.body!, out _));
        Assert.True(PhysicsSystem.ShapesOverlap(box.colliders[0].shapes[0], box.body!, ball.colliders[0].shapes[0], ball.body!));
        ball.Teleport(new Vector3(0.5f, 0.5f + 0.5f, 0.5f + 0.5f), Quaternion.Identity);
        Assert.False(PhysicsSystem.ShapesOverlap(box.colliders[0].shapes[0], box.body!, ball.colliders[0].shapes[0], ball.body!));
    }

    private static void Compare(RigidBodyShape sa, RigidBodyShape sb, ref int overlaps, ref int answered, ref int tried)
    {
        var ba = sa.RigidBody!;
        var bb = sb.RigidBody!;
        bool solver = NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
        Assert.Equal(solver, PhysicsSystem.ShapesOverlap(sa, ba, sb, bb));
        Assert.True(BoxOverlap.TryGet(sa, ba, out var boxA));
        Assert.True(BoxOverlap.TryGet(sb, bb, out var boxB));
        var answer = BoxOverlap.Test(in boxA, in boxB);
        if (answer != BoxOverlap.Answer.Unsure)
        {
            Assert.Equal(solver, answer == BoxOverlap.Answer.Overlap);
            answered++;
        }
        if (solver) overlaps++;
        tried++;
    }

    /// <summary>A body whose one box sits on a child, turned and set off, on an object of the given scale.</summary>
    private static Rigidbody TurnedBox(string name, Vector3 size, Vector3 offset, Quaternion turn, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.LocalScale = scale;
        var child = new GameObject(name + " box", go.Transform);
        child.Transform.LocalPosition = offset;
        child.Transform.LocalRotation = turn;
        child.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        return rb;
    }

    private static Vector3 RandomPoint(Random rng, float reach)
        => new((float)(rng.NextDouble() * 2 - 1) * reach, (float)(rng.NextDouble() * 2 - 1) * reach, (float)(rng.NextDouble() * 2 - 1) * reach);

    private static Quaternion RandomTurn(Random rng)
        => Quaternion.Normalize(new Quaternion((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));
}
