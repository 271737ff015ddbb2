using Brastin;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride.Traffic;
using Lanesplit.Ride.World.Content;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Ride.World;

/// <summary>
/// Lays the streamed world of a run scene: the look of the environment, the floating origin that
/// follows the bike, the traffic pool and the road — the patch ring of the environment spawner, or
/// the batch road for the batch environments (industry, countryside) — which asks for the bike
/// once it exists. The world tour adds its waypoint manager and its own traffic.
/// </summary>
public static class WorldBuilder
{
    /// <summary>Copies of each highway traffic template in play.</summary>
    public static int HighwayCarsPerTemplate = 3;
    /// <summary>Copies of each world-tour traffic template.</summary>
    public static int WorldTourCarsPerTemplate = 4;

    static WorldBuilder()
    {
        Engine.Engine.RegisterStaticReset(static () => { HighwayCarsPerTemplate = 3; WorldTourCarsPerTemplate = 4; });
    }

    public static void Build(Scene scene, GameMode mode, HR_GamePlayHandler run)
    {
        BuildRoad(scene, mode, run);
        // After the road: the spawner has written the run's environment when these wake.
        if (mode != GameMode.IslandMode) BuildLook(run.Context?.Environment ?? GameState.CurrentEnvironment);
    }

    /// <summary>The weather controller and the sci-fi sky (each removes itself where it does not belong).</summary>
    private static void BuildLook(GameState.Environment env)
    {
        Weather.WeatherScene.Build(env);
        var scifi = new GameObject("SciFi Environment").AddComponent<SciFiEnvController>();
        scifi.scifiSkyboxMaterials = SciFiEnvController.SkyReferences();
    }

    private static void BuildRoad(Scene scene, GameMode mode, HR_GamePlayHandler run)
    {
        if (mode == GameMode.IslandMode)
        {
            // Island and angle-jump levels bring their own ground (their controllers lay it); the bike
            // is asked for once the scene woke.
            Modes.Island.IslandScenery.Lighting();
            new GameObject("Island Start").AddComponent<TestRoad.SpawnWhenLaid>().run = run;
            return;
        }
        WorldCatalogue.EnsureRegistered();
        WorldLayers.Apply(trafficFollowsWaypoints: mode == GameMode.WorldTourMode);
        var context = run.Context ?? run.PlanRun(mode);
        context.LaneCentres = RoadLayout.LaneCentres();
        var env = context.Environment;
        EnvironmentLook.Apply(env, run.dayOrNight);

        var origin = new GameObject("Floating Origin");
        origin.AddComponent<FloatingOrigin>().followPlayer = true;

        if (mode == GameMode.WorldTourMode)
        {
            var managerGo = new GameObject("Waypoint Manager");
            managerGo.AddComponent<WayPointManager>().TargetLayer = 1 << WorldLayers.Trigger;
            var trafficGo = new GameObject("World Tour Traffic", null, active: false);
            var pool = trafficGo.AddComponent<WorldTourTrafficPooling>();
            pool.carsPerTemplate = WorldTourCarsPerTemplate;
            pool.trafficVehicleRespawnLimits = new Vector2(40f, 0f);
            var spawner = new GameObject("Environment Spawner").AddComponent<EnviornmentSpawner>();
            spawner.HR_GamePlayHandler = run;
            spawner.WorldTourTrafficPooling = trafficGo;
            return;
        }

        run.Traffic = HighwayTraffic();
        if (env is GameState.Environment.Industry or GameState.Environment.CountrySide)
        {
            var road = new GameObject("Batch Road");
            road.AddComponent<BatchRoadStarter>().run = run;
            return;
        }
        var s = new GameObject("Environment Spawner").AddComponent<EnviornmentSpawner>();
        s.HR_GamePlayHandler = run;
    }

    /// <summary>
    /// What the main menu does for the world: the patches a run loaded are given back (the return to
    /// the menu releases them), and the highway patches are fetched in the background while the menu
    /// is open. Returns the downloader.
    /// </summary>
    public static HighwayPatchesDownloader OnMainMenu()
    {
        WorldCatalogue.EnsureRegistered();
        EnviornmentSpawningData.Instance.ReleaseLoadedPatches();
        var go = new GameObject("Highway Patches Downloader", null, active: false);
        var d = go.AddComponent<HighwayPatchesDownloader>();
        d.HighwayDownloader = true;
        d.HighwayPatchesRefrences = WorldCatalogue.HighwayKeys().ConvertAll(static k => new AssetReference(k)).ToArray();
        go.SetActive(true);
        return d;
    }

    /// <summary>A world-tour downloader, switched off until the menu starts it (activate it, then
    /// call <see cref="HighwayPatchesDownloader.StartDownloading"/>).</summary>
    public static HighwayPatchesDownloader WorldTourDownloader()
    {
        WorldCatalogue.EnsureRegistered();
        var go = new GameObject("World Tour Downloader", null, active: false);
        var d = go.AddComponent<HighwayPatchesDownloader>();
        d.WorldTourModeDownloader = true;
        d.HighwayPatchesRefrences = WorldCatalogue.WorldTourKeys().ConvertAll(static k => new AssetReference(k)).ToArray();
        return d;
    }

    private static GameObject HighwayTraffic()
    {
        var go = new GameObject("Traffic");
        var pool = go.AddComponent<HR_TrafficPooling>();
        pool.carsPerTemplate = HighwayCarsPerTemplate;
        pool.trafficVehicleRespawnLimits = new Vector2(40f, 500f);
        var lines = new Transform[RoadLayout.LaneCount];
        for (int i = 0; i < lines.Length; i++)
        {
            var lane = new GameObject("Lane " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), go.Transform);
            lane.Transform.LocalPosition = new Vector3(RoadLayout.LaneX(i), 0f, 0f);
            lines[i] = lane.Transform;
        }
        pool.lines = lines;
        return go;
    }
}

/// <summary>
/// Starts the batch road of a batch environment: loads the environment's road batches (as the
/// menu's environment download would), builds the road pooling, and asks for the bike. A road with
/// no batch at all ends the run visibly.
/// </summary>
public sealed class BatchRoadStarter : Component
{
    public HR_GamePlayHandler? run;
    private readonly List<DownloadRoutine> loads = new();
    private bool done;

    protected override void Start()
    {
        var set = GameState.CurrentEnvironment switch
        {
            GameState.Environment.Industry => EnvironmentBatches.IndustryEnvBatches,
            GameState.Environment.CountrySide => EnvironmentBatches.CountrySideEnvBatches,
            GameState.Environment.Snow => EnvironmentBatches.SnowEnvBatches,
            _ => EnvironmentBatches.ForestEnvBatches,
        };
        foreach (var b in set.envBatches)
            loads.Add(AddressableManager<Prefab>.DownloadAssetFromServer(b.batch, set.envBatches.Length, null, null));
    }

    protected override void Update()
    {
        if (done) return;
        bool all = true;
        foreach (var r in loads)
            if (!r.IsDone) { r.Step(); all &= r.IsDone; }
        if (!all) return;
        done = true;
        int ok = loads.FindAll(static r => r.Outcome == DownloadOutcome.Succeeded).Count;
        if (ok == 0)
        {
            Log.Error("BatchRoadStarter: no road batch of " + GameState.CurrentEnvironment + " could be loaded; the run returns to the menu");
            RunNotice.Show(EnviornmentSpawner.RoadFailedMessage);
            run?.MainMenu();
            return;
        }
        // The road exists before the bike is asked for.
        GameObject.AddComponent<HR_RoadPooling>().Begin();
        run?.SpawnCar();
    }
}
