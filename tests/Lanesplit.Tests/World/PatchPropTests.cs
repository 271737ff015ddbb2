using Lanesplit.Engine;
using Lanesplit.Ride.Props;
using Lanesplit.Ride.World;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Tests.World;

/// <summary>
/// The rider-driven props every road piece carries: coin rows hover over the lanes along the road
/// (also round bends), loose props stand on a shoulder on the road surface, and nothing solid that
/// the props add stands in the lanes the traffic uses.
/// </summary>
public sealed class PatchPropTests
{
    public static TheoryData<string> Pieces()
    {
        var data = new TheoryData<string>();
        foreach (var r in WorldRecipes.All) data.Add(r.Name);
        return data;
    }

    /// <summary>The road distance and lateral offset of a point of a piece (nearest centre point).</summary>
    private static (float s, float d, float up) OnRoad(RoadCurve curve, Vector3 p)
    {
        float best = 0f, bestDist = float.MaxValue;
        for (float s = 0f; s <= curve.Length; s += 0.5f)
        {
            float dist = Vector3.DistanceSquared(curve.Center(s), new Vector3(p.X, curve.Center(s).Y, p.Z));
            if (dist < bestDist) { bestDist = dist; best = s; }
        }
        var c = curve.Center(best);
        float d = Vector3.Dot(p - c, curve.Right(best));
        return (best, d, p.Y - c.Y);
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Coin_rows_hover_over_the_lanes_and_loose_props_stand_on_a_shoulder(string piece)
    {
        using var host = new HeadlessHost(seed: 2);
        var recipe = WorldRecipes.Find(piece)!;
        var root = PieceTemplates.Create(recipe);
        host.Step(2);
        var curve = recipe.Shape;

        var spawners = root.GetComponentsInChildren<PickupObjectsSpawner>(includeInactive: true);
        Assert.NotEmpty(spawners);
        int rows = 0, shown = 0;
        foreach (var spawner in spawners)
        {
            Assert.NotEmpty(spawner._batches);
            foreach (var batch in spawner._batches)
            {
                rows++;
                if (batch.ActiveSelf) shown++;
                // Both ends of the row of coins.
                foreach (float along in new[] { 0f, (PropTemplates.CoinsPerRow - 1) * PropTemplates.CoinSpacing })
                {
                    var p = batch.Transform.TransformPoint(new Vector3(0f, 0f, along));
                    var (s, d, up) = OnRoad(curve, p);
                    Assert.True(MathF.Abs(d) < RoadLayout.LanesHalfWidth - 1f, $"{piece}: a coin {d:0.0} m from the centre at s = {s:0}");
                    Assert.InRange(up, PatchBuilder.CoinHeight - 0.3f, PatchBuilder.CoinHeight + 0.3f);
                }
            }
        }
        Assert.InRange(shown, 1, rows - 1);

        foreach (var works in root.GetComponentsInChildren<PhysicalObjectHandler>(includeInactive: true))
        {
            Assert.NotEmpty(works.RigidBodies);
            foreach (var rb in works.RigidBodies)
            {
                Assert.True(rb.IsKinematic);
                var (s, d, up) = OnRoad(curve, rb.Transform.Position);
                Assert.InRange(MathF.Abs(d), RoadLayout.LanesHalfWidth + 0.3f, RoadLayout.AsphaltHalfWidth - 0.2f);
                Assert.InRange(up, -0.05f, 0.1f);
            }
        }

        // Whatever solid the props add keeps out of the lanes.
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.IsTrigger || c.GameObject.GetComponentInParent<PickupObjectsSpawner>() is null
                && c.GameObject.GetComponent<Rigidbody>() is null && c.GameObject.GetComponentInParent<RotateOnTrigger>() is null) continue;
            var (_, d, _) = OnRoad(curve, c.Transform.Position);
            Assert.True(MathF.Abs(d) > RoadLayout.LanesHalfWidth, $"{piece}: '{c.Name}' stands in the lanes");
        }
    }

    [Fact]
    public void The_pieces_with_facilities_have_a_gate_beside_the_road_and_the_airport_a_helicopter_that_takes_off()
    {
        using var host = new HeadlessHost(seed: 2) { FrameSeconds = 0.02f };
        var recipe = WorldRecipes.Find(nameof(SpawnSequenceHighway.Airport))!;
        var root = PieceTemplates.Create(recipe);
        host.Step(2);
        var gate = root.GetComponentInChildren<RotateOnTrigger>(includeInactive: true);
        Assert.NotNull(gate);
        Assert.True(MathF.Abs(gate.Transform.Position.X) > RoadLayout.BarrierOffset);
        var heli = root.GetComponentInChildren<HeliAnimationPlay>(includeInactive: true);
        Assert.NotNull(heli);
        var body = heli.Heli!;
        var pad = body.Transform.Position;
        Assert.True(MathF.Abs(pad.X) > RoadLayout.BarrierOffset + 10f);

        // A bike passing the trigger sets it off: it rises, and is gone five seconds later.
        var bike = new GameObject("Bike") { Tag = Lanesplit.Ride.RideLayers.PlayerTag };
        bike.Transform.Position = heli.Transform.Position - new Vector3(0f, -0.5f, 15f);
        bike.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 1f, 2f);
        var rb = bike.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0f, 0f, 30f);
        Assert.True(host.RunUntil(() => body.GetComponent<Animator>()!.Enabled, 100));
        host.Advance(2.5f);
        Assert.True(body.Transform.Position.Y > pad.Y + 3f, "the helicopter did not rise");
        Assert.True(host.RunUntil(() => !body.ActiveSelf, 200));

        // The patch coming round again lands it back on its pad, waiting.
        root.GetComponent<PatchReuseWatcher>()!.PutBack();
        Assert.True(body.ActiveSelf);
        Assert.False(body.GetComponent<Animator>()!.Enabled);
        Assert.Equal(pad, body.Transform.Position);
    }
}
