/*
 * Drives EnviornmentSpawner through endless and world tour modes and checks the road it lays, how
 * it is linked and what happens when a patch cannot be had. A test sets the static game state and
 * the downloads first, then builds spawning data with a short sequence and loads a scene whose
 * spawner is switched on last. It waits for Built or Failed before reading the result. Small
 * prefabs made in code stand in for downloaded patches where the geometry or the colliders have to
 * be known exactly.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.World;
using Lanesplit.Ride.World.Content;
using H = Lanesplit.Ride.World.SpawnSequenceHighway;

namespace Lanesplit.Tests.World;

public sealed class SpawnerTests : IDisposable
{
    private readonly WorldFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>The game's patch data with a shorter highway order.</summary>
    private static EnviornmentSpawningData Data(params H[] highway)
    {
        // Starts from the full catalogue so that its other tables stay filled, and replaces the
        // endless highway list with one sequence, which makes the order of the road known to the
        // test.
        var d = WorldCatalogue.CreateSpawningData();
        d.SpawnSequenceEndlessHighway = [new SpawnSequenceDataArray { spawnSequence = highway }];
        return d;
    }

    private EnviornmentSpawner Spawn(EnviornmentSpawningData data)
    {
        EnviornmentSpawner s = null!;
        f.Load(_ =>
        {
            // The object starts inactive so that the spawning data is in place before
            // SetActive(true) lets the spawner run.
            var go = new GameObject("Spawner", null, active: false);
            s = go.AddComponent<EnviornmentSpawner>();
            s.EnviornmentSpawningData = data;
            go.SetActive(true);
        });
        // Waiting on either outcome lets a failed spawn end the wait as well; the caller then
        // asserts which of the two it expected.
        Assert.True(f.Await(() => s.Built || s.Failed), "the spawner finished");
        return s;
    }

    /// <summary>
    /// Builds a bare patch whose connecting points sit at its far end, 30 m apart sideways and
    /// turned 10 degrees more each time. With three points they are at x = 0, 30 and 60 with yaws
    /// of 0, 10 and 20, so point 0 carries the road straight on and the others are easy to tell
    /// apart by position and rotation.
    /// </summary>
    private static Prefab Template(string name, int connectingPoints, float length = 100f) => new(name, () =>
    {
        var root = new GameObject(name);
        var data = root.AddComponent<PatchData>();
        var points = new Transform[connectingPoints];
        for (int j = 0; j < connectingPoints; j++)
        {
            var p = new GameObject(FormattableString.Invariant($"ConnectingPoint {j}"), root.Transform);
            p.Transform.LocalPosition = new Vector3(j * 30f, 0f, length);
            p.Transform.LocalRotation = Quat.Euler(0f, j * 10f, 0f);
            points[j] = p.Transform;
        }
        data.ConnectingPoint = points;
        return root;
    });

    /// <summary>
    /// Forest needs no download here, and it takes the place of the three patches that are missing.
    /// The sequence therefore keeps its six entries, with Forest at index 0 and again at 3, 4 and
    /// 5.
    /// </summary>
    [Fact]
    public void Highway_patches_still_to_download_become_forest_and_the_ring_keeps_its_length()
    {
        GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
        GameState.CurrentEnvironment = GameState.Environment.Highway;
        f.Download("Village", "BridgePath");
        var s = Spawn(Data(H.Forest, H.Village, H.BridgePath, H.SolarFarm, H.Airport, H.SeaPort));

        Assert.True(s.Built);
        Assert.Equal(["Forest", "Village", "BridgePath", "Forest", "Forest", "Forest"], s.EnvPatchName);
        Assert.Equal(6, s.instantiatedObjects.Count);
        // Laid end to end along their connecting points and closed into a ring.
        for (int k = 1; k < 6; k++)
        {
            // Patch k starts where patch k - 1 ends, so patch 3 lies at three patch lengths. The
            // links are checked in both directions for the same pair.
            Assert.Equal(new Vector3(0f, 0f, k * RoadLayout.HighwayPatchLength), s.instantiatedObjects[k].Transform.Position);
            Assert.Same(s.instantiatedObjects[k], s.instantiatedObjects[k - 1].GetComponent<PatchData>()!.NextEnvPatch[0]);
            Assert.Same(s.instantiatedObjects[k - 1], s.instantiatedObjects[k].GetComponent<PatchData>()!.PreviousEnvPatch[0]);
        }
        // The ring is closed forwards only: the last patch leads to the first, but the first has
        // no previous patch.
        Assert.Same(s.instantiatedObjects[0], s.instantiatedObjects[5].GetComponent<PatchData>()!.NextEnvPatch[0]);
        Assert.Empty(s.instantiatedObjects[0].GetComponent<PatchData>()!.PreviousEnvPatch);
        Assert.All(s.instantiatedObjects, p => Assert.True(p.ActiveSelf));
    }

    [Fact]
    public void A_sequence_whose_patches_are_all_loaded_loads_nothing_and_a_junction_branches_back_to_the_start()
    {
        GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
        GameState.CurrentEnvironment = GameState.Environment.Highway;
        var data = Data(H.Airport, H.Village, H.SeaPort);
        // Filling HighwayLoadedPatches beforehand is what makes downloads unnecessary, so
        // LoadsStarted stays at zero and there is nothing to release.
        data.HighwayLoadedPatches["Airport"] = Template("Airport", 3);
        data.HighwayLoadedPatches["Village"] = Template("Village", 1);
        data.HighwayLoadedPatches["SeaPort"] = Template("SeaPort", 1);
        var s = Spawn(data);

        Assert.Equal(0, s.LoadsStarted);
        Assert.Empty(data._AllEnvRelease);
        // Three connecting points: three copies of the next patch; only the first goes on.
        var first = s.instantiatedObjects[0].GetComponent<PatchData>()!;
        // The spawner makes one next patch per connecting point. Point 0 gets the patch that goes
        // on along the sequence, while the copies at points 1 and 2 lead straight back to the
        // first patch.
        Assert.Equal(3, first.NextEnvPatch.Count);
        Assert.Same(s.instantiatedObjects[1], first.NextEnvPatch[0]);
        for (int j = 1; j < 3; j++)
        {
            var branch = first.NextEnvPatch[j].GetComponent<PatchData>()!;
            // The branches land at x = 30 and 60, which are the template's points, yet keep the
            // identity rotation although those points are turned by 10 and 20 degrees.
            Assert.Equal(new Vector3(j * 30f, 0f, 100f), first.NextEnvPatch[j].Transform.Position);
            Assert.Equal(Quaternion.Identity, first.NextEnvPatch[j].Transform.Rotation);   // rotations only in the world tour
            Assert.Same(s.instantiatedObjects[0], branch.NextEnvPatch[0]);
        }
        // The branch copies are reached through NextEnvPatch and are not listed here, so the count
        // equals the length of the sequence.
        Assert.Equal(3, s.instantiatedObjects.Count);
    }

    [Fact]
    public void The_world_tour_turns_patches_at_their_points_and_keeps_only_the_first_two_live()
    {
        GameState.GameMode = HR_GamePlayHandler.GameMode.WorldTourMode;
        var data = WorldCatalogue.CreateSpawningData();
        data.SpawnSequenceWorldTour = [new SpawnSequenceDataArray { spawnSequence = [H.FoliagePlains, H.ArchBridge, H.DesertPlains, H.FoliageHilly] }];
        foreach (var n in new[] { "FoliagePlains", "ArchBridge", "DesertPlains", "FoliageHilly" }) data.HighwayLoadedPatches[n] = Template(n, 1);
        GameObject? pool = null;
        EnviornmentSpawner s = null!;
        f.Load(_ =>
        {
            // The traffic pool starts switched off, so finding it active later shows that the
            // spawner switched it on.
            pool = new GameObject("Pool", null, active: false);
            var go = new GameObject("Spawner", null, active: false);
            s = go.AddComponent<EnviornmentSpawner>();
            s.EnviornmentSpawningData = data;
            s.WorldTourTrafficPooling = pool;
            go.SetActive(true);
        });
        Assert.True(f.Await(() => s.Built));
        // The test leaves CurrentEnvironment alone, so this checks the value that holds once a
        // tour has been built.
        Assert.Equal(GameState.Environment.none, GameState.CurrentEnvironment);
        Assert.Equal([true, true, false, false], s.instantiatedObjects.ConvertAll(PatchData.IsLive));
        Assert.True(f.Await(() => pool!.ActiveSelf), "the traffic pool is switched on the frame after the road");
    }

    /// <summary>A 100 m tour patch with a road slab, its patch trigger from 60 to 80 m, a loose
    /// cone (a body) and a volume its own script has switched off.</summary>
    private static Prefab TourPatch(string name) => new(name, () =>
    {
        var root = new GameObject(name);
        var data = root.AddComponent<PatchData>();
        var point = new GameObject("ConnectingPoint", root.Transform);
        point.Transform.LocalPosition = new Vector3(0f, 0f, 100f);
        data.ConnectingPoint = [point.Transform];
        var road = new GameObject("Road", root.Transform) { Layer = RideLayers.Road };
        // The slab is 0.5 m thick and centred at -0.25, so its upper face lies at y = 0 and it
        // covers the patch from z = 0 to 100.
        var slab = road.AddComponent<BoxCollider>();
        slab.Size = new Vector3(20f, 0.5f, 100f);
        slab.Center = new Vector3(0f, -0.25f, 50f);
        var trigger = new GameObject("Trigger", root.Transform) { Layer = WorldLayers.Trigger };
        trigger.Transform.LocalPosition = new Vector3(0f, 2f, 70f);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(20f, 6f, 20f);
        trigger.AddComponent<MovePatch>().PatchData = data;
        var cone = new GameObject("Cone", root.Transform);
        cone.Transform.LocalPosition = new Vector3(8f, 0.5f, 30f);
        cone.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.8f, 0.4f);
        // The kinematic body marks the cone as a prop, whose collider must stay enabled even when
        // its patch is out of reach.
        cone.AddComponent<Rigidbody>().IsKinematic = true;
        var opened = new GameObject("Opened Gate", root.Transform);
        // This collider is off from the start. It shows whether bringing a patch back within reach
        // wrongly enables volumes that a script had switched off.
        opened.AddComponent<BoxCollider>().Enabled = false;
        return root;
    });

    /// <summary>
    /// Casts from 5 m up to 5 m below the road surface, against the Road layer alone and without
    /// triggers, so a hit means that a patch's slab is present in the physics world.
    /// </summary>
    private static bool RoadAt(float z) => Physics.Raycast(new Vector3(0f, 5f, z), -Vector3.UnitY, out _, 10f, 1 << RideLayers.Road, QueryTriggerInteraction.Ignore);

    [Fact]
    public void The_world_tour_keeps_only_the_road_within_reach_in_the_physics_world_as_the_rider_goes_on()
    {
        GameState.GameMode = HR_GamePlayHandler.GameMode.WorldTourMode;
        // Five patches of 100 m give a ring longer than the reach, so some patches are always out
        // of it and the hand-over can be seen.
        H[] order = [H.FoliagePlains, H.ArchBridge, H.DesertPlains, H.FoliageHilly, H.RoadZigZagCliffs];
        var data = WorldCatalogue.CreateSpawningData();
        data.SpawnSequenceWorldTour = [new SpawnSequenceDataArray { spawnSequence = order }];
        foreach (var n in order) data.HighwayLoadedPatches[n.ToString()] = TourPatch(n.ToString());
        EnviornmentSpawner s = null!;
        Rigidbody rider = null!;
        f.Load(_ =>
        {
            var go = new GameObject("Spawner", null, active: false);
            s = go.AddComponent<EnviornmentSpawner>();
            s.EnviornmentSpawningData = data;
            go.SetActive(true);
            var bike = new GameObject("Rider") { Tag = RideLayers.PlayerTag };
            // The rider starts at z = 10, short of patch 0's trigger at 60, so nothing has been
            // triggered when the first reach is read.
            bike.Transform.Position = new Vector3(0f, 1f, 10f);
            rider = bike.AddComponent<Rigidbody>();
            rider.IsKinematic = true;
            bike.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.2f, 2f);
        });
        Assert.True(f.Await(() => s.Built));
        // The two patches out of reach built their colliders as they were laid, not later in the
        // countdown: each keeps its road slab and its trigger parked.
        Assert.Equal(4, Physics.System!.ParkedBodies);
        f.Host.Step();
        var patches = s.instantiatedObjects;
        // Probes the middle of each patch from its current position, so the same function still
        // works after a patch has been moved along the road.
        bool[] Reach() => patches.ConvertAll(p => RoadAt(p.Transform.Position.Z + 50f)).ToArray();
        // The physics probe and the patches' own InWorld flags have to agree: the first three are
        // in and the last two are out.
        Assert.Equal([true, true, true, false, false], Reach());
        Assert.Equal([true, true, true, false, false], patches.ConvertAll(p => p.GetComponent<PatchData>()!.InWorld));
        Assert.All(patches, p => Assert.True(p.GetComponentInChildren<Rigidbody>()!.GetComponent<BoxCollider>()!.Enabled, "a prop body keeps its collider"));

        // Into patch 1's trigger: patch 2 goes live, patch 3 comes within reach and patch 0, now
        // behind, goes out.
        rider.Transform.Position = new Vector3(0f, 1f, 170f);
        // The rider is moved by setting its position, so z = 170 falls inside patch 1's trigger,
        // which spans 160 to 180, without crossing patch 0's. The extra steps give the physics
        // time to report the overlap.
        f.Host.Step(3);
        Assert.True(PatchData.IsLive(patches[2]));
        Assert.Equal([false, true, true, true, false], Reach());

        // Round the ring: the last patch's trigger moves the first to the road's new end, and the
        // patch after it comes within reach again.
        foreach (int k in new[] { 2, 3, 4 })
        {
            // Visits the triggers in road order at z = 270, 370 and 470, as each one advances the
            // ring by a patch.
            rider.Transform.Position = new Vector3(0f, 1f, patches[k].Transform.Position.Z + 70f);
            f.Host.Step(3);
        }
        // Five patches of 100 m filled z = 0 to 500, so the first patch now starts at 500, where
        // the last one ends.
        Assert.Equal(500f, patches[0].Transform.Position.Z);
        Assert.Equal([true, true, false, false, true], Reach());
        Assert.All(patches, p => Assert.False(p.Transform.Find("Opened Gate")!.GameObject.GetComponent<BoxCollider>()!.Enabled));
    }

    /// <summary>
    /// Unlike the highway, the desert gets no replacement patch. Two of the three entries are not
    /// downloaded, which gives two failures, and the patch that is available is not laid either.
    /// </summary>
    [Fact]
    public void Offline_a_desert_patch_that_is_not_downloaded_ends_the_spawn_visibly_without_a_road()
    {
        GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
        GameState.CurrentEnvironment = GameState.Environment.Desert;
        f.Download("Patch01_Desert");
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        EnviornmentSpawner? failed = null;
        // The handler is static and is set before the spawn, so it catches the spawner that
        // reports the failure.
        EnviornmentSpawner.OnRoadFailed = s => failed = s;
        var data = WorldCatalogue.CreateSpawningData();
        data.SpawnSequenceDesert = [new SpawnSequenceDataArray { spawnSequence = [H.Patch01_Desert, H.Patch02_Desert, H.Patch03_Desert] }];
        var spawner = Spawn(data);

        Assert.Same(spawner, failed);
        Assert.False(spawner.Built);
        Assert.Equal(2, spawner.FailedEntries);
        Assert.Empty(spawner.instantiatedObjects);
        Assert.True(f.T.Logs.Contains("cannot be used: it is not downloaded"));
    }

    /// <summary>
    /// Nothing is downloaded beforehand and reachability is not overridden, so the spawner has to
    /// fetch the patches itself. A remaining download size of zero for Patch02_Desert shows that
    /// the fetch was kept.
    /// </summary>
    [Fact]
    public void Online_the_desert_patches_still_to_download_are_fetched_and_the_road_is_built()
    {
        GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
        GameState.CurrentEnvironment = GameState.Environment.Desert;
        var data = WorldCatalogue.CreateSpawningData();
        data.SpawnSequenceDesert = [new SpawnSequenceDataArray { spawnSequence = [H.Patch01_Desert, H.Patch02_Desert, H.Patch03_Desert] }];
        var s = Spawn(data);
        Assert.True(s.Built);
        Assert.Equal(["Patch01_Desert", "Patch02_Desert", "Patch03_Desert"], s.EnvPatchName);
        Assert.Equal(0L, Catalogue.GetDownloadSizeAsync("Patch02_Desert").Result);
    }

    /// <summary>
    /// Forest resolves and Snow1 does not, so exactly one entry fails, and a single failure is
    /// enough to fail the whole road.
    /// </summary>
    [Fact]
    public void A_name_missing_from_the_dictionary_is_counted_as_a_failure()
    {
        GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
        GameState.CurrentEnvironment = GameState.Environment.Highway;
        EnviornmentSpawner.OnRoadFailed = _ => { };
        var data = Data(H.Forest, H.Snow1);   // a snow patch is not in the highway dictionary
        var s = Spawn(data);
        Assert.True(s.Failed);
        Assert.Equal(1, s.FailedEntries);
    }
}
