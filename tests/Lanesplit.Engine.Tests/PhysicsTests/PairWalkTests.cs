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
}
