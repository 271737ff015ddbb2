using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Props;
using Lanesplit.Ride.World;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Tests.World;

/// <summary>
/// The volumes just inside a road piece's rails ease the rider back onto the road, and only the
/// rider: the cones and barrels of a road works standing in them are not in them at all.
/// </summary>
public sealed class BarrierVolumeTests
{
    private sealed class BarrierStays : Component
    {
        public int Count;

        protected override void OnTriggerStay(Collider other)
        {
            if (other.GameObject.GetComponent<HR_BarrierCollisionProtector>() is not null) Count++;
        }
    }

    [Fact]
    public void A_rider_in_a_barrier_volume_is_eased_back_while_the_road_works_props_in_it_hear_nothing()
    {
        using var host = new HeadlessHost(seed: 2);
        WorldLayers.Apply(trafficFollowsWaypoints: false);
        GameObject? root = null;
        List<PhysicalObjectHandler> works = [];
        foreach (var recipe in WorldRecipes.All)
        {
            var r = PieceTemplates.Create(recipe);
            works = r.GetComponentsInChildren<PhysicalObjectHandler>(includeInactive: true);
            if (works.Count > 0 && r.GetComponentsInChildren<HR_BarrierCollisionProtector>().Count == 2)
            {
                root = r;
                break;
            }
            EngineObject.DestroyImmediate(r);
        }
        Assert.NotNull(root);
        var counters = new List<BarrierStays>();
        foreach (var w in works)
            foreach (var prop in w.RigidBodies)
                counters.Add(prop.GameObject.AddComponent<BarrierStays>());

        var guards = root!.GetComponentsInChildren<HR_BarrierCollisionProtector>();
        var left = guards.First(g => g.collisionSide == HR_BarrierCollisionProtector.CollisionSide.Left);
        var rider = new GameObject("Rider") { Tag = RideLayers.PlayerTag, Layer = RideLayers.Vehicle };
        rider.Transform.Position = left.Transform.Position;
        rider.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1f, 1.5f);
        var rb = rider.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        foreach (var g in guards) g.playerRigid = rb;
        host.Step(2);
        rb.Velocity = new Vector3(-3f, 0f, 1f);
        host.Step(3);

        Assert.True(rb.Velocity.X >= 0f, $"the rider drifts on into the rail: {rb.Velocity}");
        // Cones and barrels stand in the volumes along the shoulder (their boxes reach past 8.05 m
        // out, where a volume starts) yet never hear one.
        Assert.Contains(works.SelectMany(w => w.RigidBodies), p => guards.Any(g => MathF.Abs(g.Transform.InverseTransformPoint(p.Transform.Position).X) < 0.5f));
        Assert.All(counters, c => Assert.Equal(0, c.Count));
    }
}
