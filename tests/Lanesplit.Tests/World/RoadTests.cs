/*
 * Exercises the two ways the road is kept going ahead of the rider, and the measures that keep it
 * cheap to draw. Patch tests build a small ring by hand and move a body into its trigger volumes;
 * batch tests fill the static batch sets, let Pool load a road object and then read or drive its
 * pieces. Static inputs such as the environment, reachability and device memory are set before the
 * scene loads, because the components under test work from them. The remaining tests cover batch
 * set lookup, the memory limit and the merging of static meshes.
 */
using Brastin;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.World;

namespace Lanesplit.Tests.World;

/// <summary>The patch ring's triggers and the batch road's recycling.</summary>
public sealed class RoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own fixture
    /// and disposes it afterwards.
    /// </summary>
    private readonly WorldFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>A patch of 100 m: a connecting point at its end and a trigger volume from 60 to 80 m.</summary>
    private static GameObject Patch(string name, Vector3 at)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;
        var data = root.AddComponent<PatchData>();
        var point = new GameObject("ConnectingPoint", root.Transform);
        point.Transform.LocalPosition = new Vector3(0f, 0f, 100f);
        data.ConnectingPoint = [point.Transform];
        var trigger = new GameObject("Trigger", root.Transform) { Layer = WorldLayers.Trigger };
        trigger.Transform.LocalPosition = new Vector3(0f, 2f, 70f);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(20f, 6f, 20f);
        trigger.AddComponent<MovePatch>();
        return root;
    }

    /// <summary>A body that moves by hand, tagged as the rider or not.</summary>
    private static Rigidbody Body(string tag, Vector3 at)
    {
        var go = new GameObject("Body " + tag) { Tag = tag };
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic, so gravity and contacts do not move it and it stays where a test puts it
        // between steps.
        rb.IsKinematic = true;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.2f, 2f);
        return rb;
    }

    /// <summary>
    /// Closes the patches into a ring going forward, but not backward. With three patches the next
    /// links run P0 to P1 to P2 to P0, while P1 has P0 before it, P2 has P1, and P0 has none.
    /// </summary>
    private static void Link(List<GameObject> ring)
    {
        for (int k = 0; k < ring.Count; k++)
        {
            var d = ring[k].GetComponent<PatchData>()!;
            var next = ring[(k + 1) % ring.Count];
            d.NextEnvPatch.Add(next);
            if (k + 1 < ring.Count) next.GetComponent<PatchData>()!.PreviousEnvPatch.Add(ring[k]);
        }
    }

    [Fact]
    public void The_rider_in_a_trigger_moves_the_next_patch_switches_the_one_before_off_and_a_second_entry_repeats_it()
    {
        var ring = new List<GameObject>();
        Rigidbody rider = null!;
        f.Load(_ =>
        {
            for (int k = 0; k < 3; k++) ring.Add(Patch(FormattableString.Invariant($"P{k}"), new Vector3(0f, 0f, k * 100f)));
            Link(ring);
            // At -50 m the rider is short of the first trigger, which begins at 60 m, so nothing
            // is raised before the test moves it.
            rider = Body(RideLayers.PlayerTag, new Vector3(0f, 1f, -50f));
        });
        int raised = 0;
        MovePatch.onPlayerTriggerAction += () => raised++;

        // Patch 2's trigger (at 270 m): patch 0 goes to its end at 300 m, patch 1 is switched off.
        rider.Transform.Position = new Vector3(0f, 1f, 270f);
        f.Host.Step(3);
        Assert.Equal(1, raised);
        Assert.Equal(new Vector3(0f, 0f, 300f), ring[0].Transform.Position);
        Assert.False(PatchData.IsLive(ring[1]));
        Assert.True(PatchData.IsLive(ring[0]));

        // The body is 2 m long, so at 230 m it reaches only 231 m, well clear of the trigger that
        // starts at 260 m. It has to leave before a new entry can count.
        rider.Transform.Position = new Vector3(0f, 1f, 230f);   // out ...
        f.Host.Step(3);
        // Pushing the patch to a wrong place shows that the second entry works its position out
        // afresh from the connecting point: 200 + 100 = 300 m again, whatever it was before.
        ring[0].Transform.Position = new Vector3(0f, 0f, 999f);
        rider.Transform.Position = new Vector3(0f, 1f, 270f);   // ... and in again
        f.Host.Step(3);
        Assert.Equal(2, raised);
        Assert.Equal(new Vector3(0f, 0f, 300f), ring[0].Transform.Position);
    }

    [Fact]
    public void Anything_else_in_a_trigger_only_finds_its_patch()
    {
        var ring = new List<GameObject>();
        Rigidbody car = null!;
        f.Load(_ =>
        {
            for (int k = 0; k < 3; k++) ring.Add(Patch(FormattableString.Invariant($"P{k}"), new Vector3(0f, 0f, k * 100f)));
            Link(ring);
            car = Body("TrafficCar", new Vector3(0f, 1f, -50f));
        });
        int raised = 0;
        MovePatch.onPlayerTriggerAction += () => raised++;
        var move = ring[1].GetComponentInChildren<MovePatch>()!;
        // The trigger looks its patch up on contact, not on load, so the reference is still null
        // here.
        Assert.Null(move.PatchData);
        // Patch 1 starts at 100 m, so its trigger spans 160 to 180 m and the car lands in the
        // middle. Had it counted as the rider, patch 2 would be the one to move and patch 0 the
        // one to go dark; the checks below show that neither happens.
        car.Transform.Position = new Vector3(0f, 1f, 170f);
        f.Host.Step(3);
        Assert.Same(ring[1].GetComponent<PatchData>(), move.PatchData);
        Assert.Equal(0, raised);
        Assert.True(PatchData.IsLive(ring[0]));
        Assert.Equal(new Vector3(0f, 0f, 200f), ring[2].Transform.Position);
    }

    /// <summary>
    /// Loads a scene with one batch road for the given environment and steps once before handing it
    /// back. The batches to be used must already have their object references set, since those
    /// without one are left out of the pool.
    /// </summary>
    private HR_RoadPooling Pool(GameState.Environment env, Transform camera)
    {
        GameState.CurrentEnvironment = env;
        HR_RoadPooling pool = null!;
        f.Load(_ =>
        {
            // Created inactive so that the camera reference is in place before the component
            // wakes.
            var go = new GameObject("Road", null, active: false);
            pool = go.AddComponent<HR_RoadPooling>();
            pool.Reference = camera;
            go.SetActive(true);
        });
        f.Host.Step();
        return pool;
    }

    /// <summary>
    /// Stands in for asset loading by putting the prefab straight into each batch's reference. A
    /// batch whose derived name matches no recipe fails here with a null reference.
    /// </summary>
    private static void LoadAll(EnvironmentBatches set)
    {
        foreach (var b in set.envBatches) b.batch.objectReference = Prefab.Get(global::Lanesplit.Ride.World.Content.WorldRecipes.Find(NameOf(b))!.Name);
    }

    private static string NameOf(EnvironmentBatches.EnvironmentBatch b)
    {
        var parts = b.batch.Guid.Split('/');   // "Environment Batches/Snow/2" -> "Snow Batch 2"
        return parts[1] + " Batch " + parts[2];
    }

    [Fact]
    public void Four_snow_batches_and_three_passes_give_twelve_pieces_in_batch_order_one_length_apart()
    {
        LoadAll(EnvironmentBatches.SnowEnvBatches);
        GameObject cam = null!;
        // Pool loads another scene, which would take the camera with it; hence a scene of its own
        // and KeepAcrossLoads.
        f.Host.Scene(9, "Camera", _ => cam = new GameObject("Cam"));
        f.Host.LoadScene(9);
        var camT = cam.Transform;
        EngineObject.KeepAcrossLoads(cam);
        var pool = Pool(GameState.Environment.Snow, camT);

        Assert.Equal(12, pool._roads.Count);
        // Batches repeat within each pass: piece 5 is batch index 1 of the second pass and lies at
        // 5 * 260 = 1300 m, and the last piece lies at 2860 m.
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(NameOf(EnvironmentBatches.SnowEnvBatches.envBatches[i % 4]), pool._roads[i].Name);
            Assert.Equal(i * 260f, pool._roads[i].Transform.Position.Z, 3);
        }
    }

    [Fact]
    public void A_piece_exactly_one_and_a_half_lengths_behind_stays_and_moves_to_the_front_once_the_camera_is_further()
    {
        LoadAll(EnvironmentBatches.SnowEnvBatches);
        GameObject cam = null!;
        f.Host.Scene(9, "Camera", _ => cam = new GameObject("Cam"));
        f.Host.LoadScene(9);
        EngineObject.KeepAcrossLoads(cam);
        var pool = Pool(GameState.Environment.Snow, cam.Transform);
        float L = pool.manualRoadLength;

        // With a length of 260 m the limit is 390 m. Piece 0 stays at a gap of exactly 390 m and
        // moves at 390.01 m, landing at 12 * 260 = 3120 m, one length past the last piece. Piece 1
        // is then only about 130 m behind and keeps its place.
        cam.Transform.Position = new Vector3(0f, 0f, 1.5f * L);
        pool.AnimateRoads();
        Assert.Equal(0f, pool._roads[0].Transform.Position.Z);
        cam.Transform.Position = new Vector3(0f, 0f, 1.5f * L + 0.01f);
        pool.AnimateRoads();
        Assert.Equal(12 * L, pool._roads[0].Transform.Position.Z, 2);
        Assert.Equal(L, pool._roads[1].Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void The_highway_batch_road_takes_two_passes_offline_with_the_second_forest_batch_loaded(bool online, int passes)
    {
        App.ReachabilityOverride = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var set = EnvironmentBatches.ForestEnvBatches;
        // The highway takes its pieces from the forest set. Only one batch gets an object, so the
        // number of pieces equals the number of passes.
        set.envBatches[1].batch.objectReference = Prefab.Get("Forest Batch 2");
        var pool = Pool(GameState.Environment.Highway, new GameObject("Cam").Transform);
        Assert.Equal(passes, pool.roadAmountInPool);
        Assert.Equal(passes, pool._roads.Count);   // only the loaded batch is in the pool
        Assert.Equal(1336f, pool.manualRoadLength);
    }

    [Fact]
    public void Batch_sets_are_forest_snow_industry_countryside_and_a_fifth_one_is_an_error()
    {
        // Looks up both ends of the valid index range, 0 and 3, and the first index past it.
        Assert.Same(EnvironmentBatches.ForestEnvBatches, EnvironmentBatches.GetEnvironment(0));
        Assert.Same(EnvironmentBatches.CountrySideEnvBatches, EnvironmentBatches.GetEnvironment(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => EnvironmentBatches.GetEnvironment(4));
    }

    [Theory]
    [InlineData(3200, true)]
    [InlineData(3201, false)]
    public void A_device_with_at_most_3200_MB_drops_the_expensive_objects(int memory, bool dropped)
    {
        // Replaces the memory reading before the scene loads, so the check sees the test's figure.
        // The limit is inclusive: 3200 drops the objects, 3201 keeps them.
        CheckRamandDisableobjects.DeviceMemoryMB = () => memory;
        GameObject expensive = null!;
        MeshRenderer mirror = null!;
        var cheap = new Material("cheap");
        f.Load(_ =>
        {
            expensive = new GameObject("Reflections");
            mirror = new GameObject("Mirror").AddComponent<MeshRenderer>();
            var c = new GameObject("Check").AddComponent<CheckRamandDisableobjects>();
            c.ObjToDisable = [expensive];
            c.MirrorMesh = [mirror];
            c.MirrorMattoAssign = [cheap];
        });
        f.Host.Step();
        Assert.Equal(!dropped, expensive.ActiveSelf);
        Assert.Equal(dropped, ReferenceEquals(mirror.SharedMaterial, cheap));
    }

    [Fact]
    public void Static_batching_merges_renderers_that_share_a_material_and_leaves_spinning_parts_alone()
    {
        GameObject root = null!;
        f.Load(_ =>
        {
            root = new GameObject("Patch");
            var mat = new Material("m");
            for (int i = 0; i < 5; i++)
            {
                var go = new GameObject(FormattableString.Invariant($"Box {i}"), root.Transform);
                go.Transform.LocalPosition = new Vector3(i * 3f, 0f, 10f);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Box(1f);
                r.SharedMaterial = mat;
            }
            var blades = new GameObject("Blades", root.Transform);
            blades.AddComponent<MeshRenderer>().Mesh = Mesh.Box(1f);
            blades.AddComponent<Spinner>();
        });
        // The result counts the renderers merged, not the batches made. The merged ones stay in
        // the hierarchy but are switched off, which is why the next step filters on Enabled.
        Assert.Equal(5, StaticBatching.CombineHierarchy(root));
        var live = root.GetComponentsInChildren<MeshRenderer>().FindAll(r => r.Enabled);
        Assert.Equal(2, live.Count);   // one batch and the blades
        var batch = live.Find(r => r.GameObject.Name.StartsWith("Static Batch", StringComparison.Ordinal))!;
        // A box has 24 vertices, four for each of six faces, so the batch holds 120. The last box
        // is centred at x = 4 * 3 = 12 and z = 10 with half a metre to each side, which gives the
        // corner (12.5, 0.5, 10.5).
        Assert.Equal(5 * 24, batch.Mesh!.VertexCount);
        Assert.Equal(new Vector3(12.5f, 0.5f, 10.5f), batch.Mesh.Bounds.Max);   // in the patch's own space
    }
}
