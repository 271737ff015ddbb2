using Jitter2.Collision;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.PhysicsTests;

public sealed class PairWalkTests : PhysicsFixture
{
    /// <summary>
    /// The trigger search reads the broadphase's pair table itself: at every step it must hand out
    /// exactly the pairs of the tree's own enumeration, in its order, through a pile of falling boxes
    /// (pairs whose grown boxes meet while their own are apart), a trigger on a body, and a layer
    /// change that leaves a pair in the table which the tree's filter no longer passes.
    /// </summary>
    [Fact]
    public void The_pair_walk_hands_out_the_trees_own_pairs_in_its_order()
    {
        Floor();
        var zone = StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f), trigger: true);
        for (int i = 0; i < 6; i++) DynamicBox("Box" + i, new Vector3(i * 0.7f - 2f, 0.6f + i * 1.1f, 0.2f * i));
        var fast = DynamicSphere("Fast", new Vector3(-8f, 0.5f, 0f));
        fast.Velocity = new Vector3(30f, 0f, 0f);
        var car = DynamicBox("Car", new Vector3(3f, 0.5f, -3f));
        var look = new GameObject("Look", car.Transform);
        look.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        var lookBox = look.AddComponent<BoxCollider>();
        lookBox.IsTrigger = true;
        lookBox.Size = new Vector3(2f, 2f, 4f);

        var ours = new List<(IDynamicTreeProxy, IDynamicTreeProxy)>();
        var theirs = new List<(IDynamicTreeProxy, IDynamicTreeProxy)>();
        int compared = 0;
        for (int step = 0; step < 60; step++)
        {
            if (step == 20) zone.GameObject.Layer = 5;
            if (step == 21) Sys.IgnoreLayerCollision(5, 0);
            Host.Step();
            ours.Clear();
            theirs.Clear();
            Assert.True(Sys.WalkPairs((x, y) => ours.Add((x, y))), "the pair table is laid out as the walk reads it");
            Sys.world.DynamicTree.EnumerateOverlaps((x, y) => theirs.Add((x, y)), false);
            Assert.Equal(theirs, ours);
            compared += theirs.Count;
        }
        Assert.True(compared > 100, $"the scene held pairs to compare ({compared})");
    }

    /// <summary>
    /// The pair table starts small and is doubled ahead of a crowd (never past half full, where the
    /// solver would grow it to its own 16384 slots), is not made smaller while the crowd lasts, goes
    /// back from the solver's size once a burst of pairs has gone, and a new world keeps its size.
    /// </summary>
    [Fact]
    public void The_pair_table_grows_ahead_of_a_crowd_and_comes_back_from_a_burst()
    {
        Host.Step();
        Assert.Equal(SolverCapacity.LeastPairSlots, Slots());
        var balls = new List<Rigidbody>();
        int last = Slots();
        for (int n = 0; n < 50; n++)
        {
            var ball = DynamicSphere("Ball" + n, new Vector3(n * 0.3f, 5f, 0f));
            ball.UseGravity = false;
            balls.Add(ball);
            Host.Step();
            var (slots, pairs) = Sys.world.DynamicTree.HashSetInfo;
            Assert.True(slots >= last && slots <= SolverCapacity.MostPairSlots, $"{slots} slots after {last}");
            Assert.True(pairs * 2 < slots, $"{pairs} pairs in {slots} slots");
            last = slots;
        }
        Assert.Equal(SolverCapacity.MostPairSlots, last);

        // A burst past half of the most: the solver grows the table itself; once the balls have
        // parted it comes back to the most (and not below it).
        for (int n = 50; n < 70; n++)
        {
            var ball = DynamicSphere("Ball" + n, new Vector3(n * 0.3f, 5f, 0f));
            ball.UseGravity = false;
            balls.Add(ball);
        }
        Host.Step();
        Assert.True(Slots() > SolverCapacity.MostPairSlots);
        foreach (var rb in balls) rb.Teleport(new Vector3(rb.Transform.Position.X * 20f, 5f, 0f), Quaternion.Identity);
        Host.Step(3);
        Assert.Equal(SolverCapacity.MostPairSlots, Slots());

        // A scene change replaces the world: the new one starts at the old one's size.
        var old = Sys.world;
        Sys.BeginBulkUnload();
        EngineObject.DestroyImmediate(balls[0].GameObject);
        Sys.EndBulkUnload();
        Assert.NotSame(old, Sys.world);
        Assert.Equal(SolverCapacity.MostPairSlots, Slots());
    }

    private static int Slots() => Sys.world.DynamicTree.HashSetInfo.TotalSize;
}
