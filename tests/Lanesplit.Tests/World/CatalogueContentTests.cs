/*
 * Guards the content that the game loads by key: the committed catalogue must equal a fresh
 * publish, the keys named in the game's data must be in the manifest, and instantiated templates
 * must have the parts, layers and tags the ride relies on. The first test compares files on disk,
 * the second looks keys up in the manifest of the fixture's base folder, and the last two build
 * objects from prefabs.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Traffic;
using Lanesplit.Ride.World;
using Lanesplit.Ride.World.Content;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.World;

public sealed class CatalogueContentTests
{
    /// <summary>The committed catalogue is what the content code publishes (set LANESPLIT_PUBLISH_CATALOGUE=1 to rewrite it).</summary>
    [Fact]
    public void The_published_catalogue_matches_the_content_code()
    {
        using var t = new GameTestHost();
        string folder = Repo.PublishedCatalogue;
        if (Environment.GetEnvironmentVariable("LANESPLIT_PUBLISH_CATALOGUE") == "1")
        {
            // The old folder goes first, so files of entries that are no longer published don't
            // stay behind.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            WorldCatalogue.Publish(folder);
        }
        // The fresh copy goes into the test host's own data folder, which leaves the committed one
        // untouched for the comparison.
        string fresh = Path.Combine(t.DataPath, "fresh");
        var expected = WorldCatalogue.Publish(fresh);
        var committedText = File.ReadAllText(Path.Combine(folder, CatalogueSettings.DefaultManifestName));
        // The committed text is parsed and written out again, so differences in its formatting
        // alone don't fail the test.
        Assert.Equal(expected.ToJson(), CatalogueManifest.Parse(committedText).ToJson());
        // The manifests are equal by now, so the expected entries name the files to look for in
        // both folders; each pair must match byte for byte.
        foreach (var e in expected.Entries)
            Assert.Equal(File.ReadAllBytes(Path.Combine(fresh, e.File)), File.ReadAllBytes(Path.Combine(folder, e.File)));
    }

    [Fact]
    public void Every_key_the_game_asks_for_is_published_with_its_labels()
    {
        using var f = new WorldFixture();
        var m = CatalogueManifest.Parse(File.ReadAllText(Path.Combine(f.BaseFolder, CatalogueSettings.DefaultManifestName)));
        var data = EnviornmentSpawningData.Instance;
        // Only the first entry of each sequence list is walked, and each name in it must be a
        // manifest key.
        foreach (var seq in new[] { data.SpawnSequenceEndlessHighway, data.SpawnSequenceEndlessSnow, data.SpawnSequenceDesert, data.SpawnSequenceSciFi, data.SpawnSequenceWorldTour })
            foreach (var name in seq[0].spawnSequence)
                Assert.NotNull(m.FindKey(name.ToString()));
        Assert.Contains(WorldCatalogue.WorldTourLabel, m.FindKey("CaliforniaBridge")!.Labels);
        Assert.Contains(WorldCatalogue.HighwayLabel, m.FindKey("Airport")!.Labels);
        Assert.Equal(0, m.FindKey(WorldCatalogue.BuiltInPatch)!.Size);   // the fallback never needs a download
        var traffic = GameData.Instance!.traffic;
        foreach (var key in traffic.worldTourTraffic) Assert.Contains(WorldCatalogue.WorldTourLabel, m.FindKey(key)!.Labels);
        foreach (var key in traffic.scifiTraffic) Assert.Contains(WorldCatalogue.SciFiLabel, m.FindKey(key)!.Labels);
        // Normal traffic is looked up as a prefab by name, not in the manifest, unlike the world
        // tour and sci-fi cars above.
        foreach (var name in traffic.normalTraffic) Assert.NotNull(Prefab.Get(name));
        foreach (var set in EnvironmentBatches.GetAllEnvironments())
        {
            Assert.True(set.envBatches.Length >= 2);
            // A batch is referenced by guid, and FindKey must resolve that just as it does a name.
            foreach (var b in set.envBatches) Assert.NotNull(m.FindKey(b.batch.Guid));
        }
    }

    [Fact]
    public void A_patch_template_has_its_road_colliders_trigger_and_connecting_point()
    {
        using var f = new WorldFixture();
        var h = Catalogue.LoadAssetAsync<Prefab>("Airport");
        Assert.True(f.Await(() => h.IsDone));
        Assert.Equal("Airport", h.Result!.Name);
        var patch = h.Result.Instantiate();
        var data = patch.GetComponent<PatchData>()!;
        Assert.Single(data.ConnectingPoint);
        // The single connecting point lies at the far end of the road on the centre line, one
        // patch length from the origin.
        Assert.Equal(new Vector3(0f, 0f, RoadLayout.HighwayPatchLength), data.ConnectingPoint[0].Position);
        var trigger = patch.GetComponentInChildren<MovePatch>()!;
        var box = trigger.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        // The centre of the trigger must lie within the last TriggerStartBeforeEnd metres of the
        // patch, so the rider meets it shortly before the end.
        Assert.InRange(box.Bounds.Center.Z, RoadLayout.HighwayPatchLength - RoadLayout.TriggerStartBeforeEnd, RoadLayout.HighwayPatchLength);
        // Scenery is a few meshes: at most two per stretch of road, and the road surface (the props
        // that react to the rider are drawn on their own).
        var props = patch.Transform.Find("Props")!;
        // The props are left out because they are drawn on their own and would push the count past
        // the limit meant for merged scenery.
        var renderers = patch.GetComponentsInChildren<MeshRenderer>().Where(r => !r.Transform.IsChildOf(props)).ToList();
        Assert.InRange(renderers.Count, 4, 20);
        // At least one solid box must be on the road layer; a trigger there would not carry the
        // bike.
        Assert.Contains(patch.GetComponentsInChildren<BoxCollider>(), c => c.GameObject.Layer == RideLayers.Road && !c.IsTrigger);
    }

    [Theory]
    [InlineData("TrafficSedan")]
    [InlineData("TrafficBus")]
    [InlineData("SciFi/Traffic/HoverCar")]
    public void A_traffic_car_has_lamps_a_body_and_goes_on_the_traffic_layer(string name)
    {
        using var f = new WorldFixture();
        var go = Prefab.Get(name)!.Instantiate();
        var car = go.GetComponent<HR_TrafficCar>()!;
        Assert.NotNull(car.bodyCollider);
        Assert.Equal(2, car.headLights.Length);
        Assert.Equal(2, car.brakeLights.Length);
        Assert.Equal(4, car.signalLights.Length);
        Assert.Equal(RideLayers.Traffic, go.Layer);
        // The trigger volume has a layer and tag of its own, apart from the car's body on the
        // traffic layer.
        Assert.Equal(RideLayers.TrafficCarVolume, car.triggerCollider!.GameObject.Layer);
        Assert.Equal(RideLayers.NotColliderTag, car.triggerCollider.GameObject.Tag);
        // A culling mask of 0 selects no layer, so the lamps light no objects.
        Assert.All(go.GetComponentsInChildren<Light>(), l => Assert.Equal(0, l.CullingMask));
    }
}
