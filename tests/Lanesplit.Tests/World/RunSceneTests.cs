/*
 * Runs the registered game scenes end to end and checks that the road, the traffic and the bike
 * come together. Each test sets the game state it needs before loading the scene, since the scene
 * builds itself from that, then waits with Await for the bike before reading anything from it.
 * After that it inspects the live singletons or pooled objects. Covered are endless runs in
 * several environments, ambience on entering a batch, the fallback road when the manifest cannot
 * be read, and the world tour.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Traffic;
using Lanesplit.Ride.World;
using Lanesplit.Ride.World.Content;
using Lanesplit.SceneSetup;

namespace Lanesplit.Tests.World;

/// <summary>The run scenes ride the streamed world: the road is laid, traffic is created and the bike spawns on it.</summary>
public sealed class RunSceneTests : IDisposable
{
    private readonly WorldFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(GameState.Environment.Highway)]
    [InlineData(GameState.Environment.Snow)]
    [InlineData(GameState.Environment.Desert)]
    [InlineData(GameState.Environment.SciFi)]
    [InlineData(GameState.Environment.Industry)]
    [InlineData(GameState.Environment.CountrySide)]
    public void An_endless_run_of_every_environment_rides_its_road_through_traffic(GameState.Environment env)
    {
        GameState.CurrentEnvironment = env;
        if (env == GameState.Environment.SciFi) GameState.CurrentCar = 12;
        GameScenes.RegisterAll(f.Host.Engine.SceneSystem);
        f.Host.LoadScene(RunScenes.Endless);
        Assert.True(f.Await(() => HR_PlayerHandler.instance is not null), "the bike spawned");
        var pool = HR_TrafficPooling.Instance!;
        Assert.True(f.Await(() => pool.isCarsCreated));
        Assert.NotEmpty(pool._trafficCars);
        // Industry and countryside are laid from pooled batches, the other environments by the
        // patch spawner, so a different object shows that the road is ready.
        if (env is GameState.Environment.Industry or GameState.Environment.CountrySide)
            Assert.True(EngineObject.FindFirstOfType<HR_RoadPooling>()!._roads.Count >= 3);
        else
            Assert.True(EnviornmentSpawner.Instance!.Built);

        // The bike stands on the road: a ray down from it meets the road's surface.
        var bike = HR_PlayerHandler.instance!.Transform.Position;
        // The ray starts 2 m above the bike, so it still hits when the bike's origin is level with
        // the surface, and it reaches 8 m below. The mask leaves only the road layer, so the
        // bike's own collider and the traffic cannot answer for the road.
        Assert.True(Physics.Raycast(bike + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var hit, 10f, 1 << RideLayers.Road, QueryTriggerInteraction.Ignore));
        Assert.Equal(RideLayers.Road, hit.Collider.GameObject.Layer);
    }

    [Theory]
    [InlineData(GameState.Environment.Industry, BatchAmbience.IndustryClip)]
    [InlineData(GameState.Environment.CountrySide, BatchAmbience.CountrySideClip)]
    public void A_batch_plays_its_ambience_when_the_bike_rides_into_it(GameState.Environment env, string clip)
    {
        GameState.CurrentEnvironment = env;
        GameScenes.RegisterAll(f.Host.Engine.SceneSystem);
        f.Host.LoadScene(RunScenes.Endless);
        Assert.True(f.Await(() => HR_PlayerHandler.instance is not null), "the bike spawned");
        var bike = HR_PlayerHandler.instance!;
        // The 5 m margin passes over batches that the bike is already in or just about to enter.
        // First throws if no batch starts further ahead.
        float z = bike.Transform.Position.Z;
        // The next batch start ahead of the bike: put the bike just before it and let it roll in.
        var next = EngineObject.FindAllOfType<BatchAudioSettingsTrigger>()
            .Select(t => (t, start: t.GetComponent<BoxCollider>()!.Bounds.Min.Z))
            .Where(x => x.start > z + 5f).OrderBy(x => x.start).First();
        Assert.Same(AudioClips.Get(clip), next.t.audioClip);
        // Silent beforehand, so the playing seen later must come from the bike riding in.
        Assert.False(next.t.audioSource!.IsPlaying);
        var rb = bike.GetComponent<Rigidbody>()!;
        // Two metres short at 20 m/s brings the bike in after about a tenth of a second. Keeping
        // X, Y and rotation leaves it on its line along the road.
        rb.Teleport(new Vector3(bike.Transform.Position.X, bike.Transform.Position.Y, next.start - 2f), bike.Transform.Rotation);
        rb.Velocity = new Vector3(0f, 0f, 20f);
        Assert.True(f.Await(() => next.t.audioSource.IsPlaying), "the ambience never started");
    }

    [Theory]
    [InlineData("{ \"entries\": [ not json")]
    [InlineData(null)]
    public void With_an_unreadable_manifest_an_endless_run_rides_the_built_in_road_with_one_warning(string? manifest)
    {
        // The manifest is spoilt before the scenes are registered and loaded, so the run meets it
        // from the start. Null stands for a missing file, the other case for text that does not
        // parse.
        var file = Path.Combine(f.BaseFolder, CatalogueSettings.ManifestName);
        if (manifest is null) File.Delete(file);
        else File.WriteAllText(file, manifest);
        GameState.CurrentEnvironment = GameState.Environment.Highway;
        GameScenes.RegisterAll(f.Host.Engine.SceneSystem);
        f.Host.LoadScene(RunScenes.Endless);

        Assert.True(f.Await(() => HR_PlayerHandler.instance is not null), "the bike spawned");
        var spawner = EnviornmentSpawner.Instance!;
        Assert.True(spawner.Built);
        Assert.False(spawner.Failed);
        Assert.All(spawner.EnvPatchName, n => Assert.Equal(WorldCatalogue.BuiltInPatch, n));
        Assert.Equal(spawner.LengthOfSequence, spawner.instantiatedObjects.Count);
        // The fallback is reported once for the whole sequence, not once for each patch that was
        // replaced.
        Assert.Single(f.T.Logs.Lines, l => l.level >= LogLevel.Warning && l.text.StartsWith("EnviornmentSpawner:", StringComparison.Ordinal));
        // Two more seconds of running show that the run carries on in its own scene and does not
        // drop out after the failed read.
        f.Host.Advance(2f);
        Assert.Equal(RunScenes.Endless, Engine.Scenes.ActiveIndex);

        var bike = HR_PlayerHandler.instance!.Transform.Position;
        Assert.True(Physics.Raycast(bike + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var hit, 10f, 1 << RideLayers.Road, QueryTriggerInteraction.Ignore));
        Assert.Equal(RideLayers.Road, hit.Collider.GameObject.Layer);
    }

    [Fact]
    public void The_world_tour_lays_its_waypoint_road_and_places_its_traffic_ahead()
    {
        GameScenes.RegisterAll(f.Host.Engine.SceneSystem);
        f.Host.LoadScene(RunScenes.WorldTour);
        Assert.True(f.Await(() => HR_PlayerHandler.instance is not null), "the bike spawned");
        var manager = WayPointManager.Instance!;
        Assert.True(manager.WaypointsTransform.Count >= 2 * (int)(RoadLayout.WorldTourPatchLength / RoadLayout.WaypointSpacing));
        // The waits follow the order in which things appear: first the pool, then its cars, then
        // cars in play. The last wait also ensures that the closing check has at least one car to
        // look at, as Assert.All passes on an empty list.
        Assert.True(f.Await(() => EngineObject.FindFirstOfType<WorldTourTrafficPooling>() is not null));
        var pool = EngineObject.FindFirstOfType<WorldTourTrafficPooling>()!;
        Assert.True(f.Await(() => pool.isCarsCreated));
        Assert.True(f.Await(() => pool._trafficCars.Exists(c => c.InPlay)), "traffic in play once the race runs");
        float riderZ = HR_PlayerHandler.instance!.Transform.Position.Z;
        Assert.All(pool._trafficCars.FindAll(c => c.InPlay), c => Assert.True(c.Transform.Position.Z > riderZ));
    }
}
