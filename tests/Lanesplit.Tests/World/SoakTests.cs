/*
 * Rides past 21 km at a set speed and checks that the world stays consistent. The fixture hosts
 * the engine, and the test downloads its patches, loads the soak and waits until the rider moves
 * and the cars exist, because the baseline counts are taken then. The loop samples distance,
 * position and nearby cars in batches of frames, and the same counts are compared at the end.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Traffic;
using Lanesplit.Ride.World;

namespace Lanesplit.Tests.World;

public sealed class SoakTests : IDisposable
{
    private readonly WorldFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Past_twenty_km_the_origin_shifts_the_distance_only_grows_and_the_pools_keep_their_size()
    {
        f.Download("Village", "TunnelPath", "SeaPort");
        WorldSoak soak = null!;
        f.Load(_ => soak = WorldSoak.Build(GameState.Environment.Highway), index: 2);
        soak.speed = 90f;
        Assert.True(f.Await(() => soak.Riding && soak.traffic!.isCarsCreated));
        int patches = EngineObject.FindAllOfType<PatchData>(includeInactive: true).Count;
        int cars = EngineObject.FindAllOfType<HR_TrafficCar>(includeInactive: true).Count;
        // Inactive objects are counted too, so a pooled patch or car that is switched off does not
        // look lost.
        Assert.Equal(EnviornmentSpawningData.Instance.SpawnSequenceEndlessHighway[0].spawnSequence.Length, patches);
        Assert.Equal(3 * GameData.Instance!.traffic.normalTraffic.Count, cars);

        double last = soak.DistanceKm;
        int activeCarsSeen = 0;
        while (soak.DistanceKm < 21.0)
        {
            f.Host.Step(30);
            double d = soak.DistanceKm;
            Assert.True(d >= last, $"the distance dropped from {last} to {d}");
            last = d;
            // A shift pulls the rider's z back while DistanceKm carries on; the 100 m allows for
            // overshoot before a shift.
            Assert.InRange(soak.Transform.Position.Z, -1f, FloatingOrigin.EndlessThreshold + 100f);
            foreach (var c in soak.traffic!._trafficCars)
                if (c.GameObject.ActiveInHierarchy && MathF.Abs(c.Transform.Position.Z - soak.Transform.Position.Z) < 500f) activeCarsSeen++;
        }
        Assert.Equal(2, soak.origin!.Shifts);
        Assert.Equal(patches, EngineObject.FindAllOfType<PatchData>(includeInactive: true).Count);
        Assert.Equal(cars, EngineObject.FindAllOfType<HR_TrafficCar>(includeInactive: true).Count);
        Assert.True(activeCarsSeen > 0);
        // The ring kept the road under the rider: a patch's road spans its z.
        float z = soak.Transform.Position.Z;
        Assert.Contains(EngineObject.FindAllOfType<PatchData>(), p => p.Transform.Position.Z <= z && z < p.Transform.Position.Z + RoadLayout.HighwayPatchLength);
    }
}
