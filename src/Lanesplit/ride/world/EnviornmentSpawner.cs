using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Ride.World.Content;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Ride.World;

/// <summary>
/// Builds the road of a run out of environment patches: chooses the run's environment, resolves the
/// environment's patch order against what is downloaded (a highway patch still to download becomes
/// the built-in "Forest"), loads the templates one after the other, lays the patches end to end at
/// their connecting points, closes them into a ring and asks the run controller for the bike.
/// When the catalogue cannot say whether a highway patch is downloaded (an unreadable manifest,
/// for one) the built-in patch stands in as well, with one warning for the run. A run whose road
/// cannot be built ends visibly: a message for the menu and back to it.
/// </summary>
public sealed class EnviornmentSpawner : Component
{
    public const string RoadFailedMessage = "The road could not be loaded. Please try again.";

    private static EnviornmentSpawner? instance;

    static EnviornmentSpawner()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            instance = null;
            OnRoadFailed = null;
            DailyChallengeTwoWay = null;
            FetchMissingPatches = true;
        });
    }

    public static EnviornmentSpawner? Instance => instance.IsAlive() ? instance : null;

    public EnviornmentSpawningData? EnviornmentSpawningData;
    public List<GameObject> instantiatedObjects = new();
    public string[] SpawnSquence = [];
    public string EnvName = "";
    public int LengthOfSequence;
    public GameObject? ObjToInstantiate;
    public List<string> EnvPatchName = new();
    public HR_GamePlayHandler? HR_GamePlayHandler;
    public GameObject? WorldTourTrafficPooling;
    public int EnvToLoad;
    public int a;
    public long assetSize;

    /// <summary>Entries that could not be resolved (missing, failed, or not downloaded).</summary>
    public int FailedEntries { get; private set; }
    /// <summary>Catalogue loads this spawner started.</summary>
    public int LoadsStarted { get; private set; }
    /// <summary>The ring is laid and the bike requested.</summary>
    public bool Built { get; private set; }
    /// <summary>The road could not be built; the run returns to the menu.</summary>
    public bool Failed { get; private set; }

    /// <summary>Called instead of the return to the main menu when the road fails (tests, tools).</summary>
    public static Action<EnviornmentSpawner>? OnRoadFailed;

    private static GameMode Mode => GameState.GameMode;

    /// <summary>The run already said that the catalogue cannot serve the highway.</summary>
    private bool catalogueWarned;

    protected override void Awake()
    {
        instance = this;
        EnviornmentSpawningData ??= World.EnviornmentSpawningData.Instance;
        ModeSetting();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- choosing the environment ----

    /// <summary>Chooses the environment of the run and starts building its road.</summary>
    public void ModeSetting()
    {
        switch (Mode)
        {
            case GameMode.EndlessMode:
            case GameMode.TimeTrialMode:
                if (GameState.CurrentEnvironment == GameState.Environment.none)
                {
                    // "none" belongs to the world tour; a straight run left with it rides the highway.
                    Log.Warn("EnviornmentSpawner: no environment chosen for the run; riding the highway");
                    GameState.CurrentEnvironment = GameState.Environment.Highway;
                }
                break;
            case GameMode.ChallengeMode:
            {
                var row = ChallengeRow();
                GameState.CurrentEnvironment = Decided(Mode);
                CheckEnvToSpawn();
                LoadLocalPatches();
                if (row is not null) GameState.TrafficMode = row.trafficMode;
                if (DailyChallenges.DailyChallengeActive)
                {
                    Log.Info("Daily Challenging Mode ...." + DailyChallenges.DailyChallengeActive.ToString());
                    if (DailyChallengeTwoWay?.Invoke() == true) GameState.TrafficMode = HR_GamePlayHandler.TrafficMode.TwoWay;
                    Log.Info("Daily Challenging Mode ...." + DailyChallenges.DailyChallengeActive.ToString() + "Traffic Mode " + GameState.TrafficMode.ToString());
                }
                return;
            }
            case GameMode.WorldTourMode:
                GameState.CurrentEnvironment = Decided(Mode);
                LengthOfSequence = First(Data.SpawnSequenceWorldTour).Length;
                LoadLocalPatches();
                return;
            case GameMode.RacingMode:
                GameState.CurrentEnvironment = Decided(Mode);
                break;
            default:
                return;   // island levels bring their own road
        }
        CheckEnvToSpawn();
        LoadLocalPatches();
    }

    /// <summary>Whether a patch of an environment other than the highway that is not downloaded is
    /// fetched during the spawn when there is a connection (else the road cannot be built).</summary>
    public static bool FetchMissingPatches = true;

    /// <summary>Whether the running daily challenge rides against oncoming traffic (set by the daily systems).</summary>
    public static Func<bool>? DailyChallengeTwoWay;

    /// <summary>The environment the run decided (its context), or the same decision made now for a
    /// spawner that runs without a run controller.</summary>
    private GameState.Environment Decided(GameMode mode)
    {
        var run = HR_GamePlayHandler ?? Ride.HR_GamePlayHandler.Instance;
        if (run?.Context is { } context && context.Mode == mode) return context.Environment;
        return RunContext.ForRun(mode).Environment;
    }

    private static ChallengeModeLevels.Level? ChallengeRow()
    {
        var levels = ChallengeModeLevels.Instance?.levels;
        int i = GameState.CurrentChallengeLevel - 1;
        return levels is not null && i >= 0 && i < levels.Length ? levels[i] : null;
    }

    private EnviornmentSpawningData Data => EnviornmentSpawningData ??= World.EnviornmentSpawningData.Instance;

    private static SpawnSequenceHighway[] First(SpawnSequenceDataArray[] seq) => seq.Length > 0 ? seq[0].spawnSequence : [];

    /// <summary>The length of the chosen environment's patch order (other environments keep the configured one).</summary>
    public void CheckEnvToSpawn()
    {
        switch (GameState.CurrentEnvironment)
        {
            case GameState.Environment.Highway: LengthOfSequence = First(Data.SpawnSequenceEndlessHighway).Length; break;
            case GameState.Environment.Snow: LengthOfSequence = First(Data.SpawnSequenceEndlessSnow).Length; break;
            case GameState.Environment.Desert: LengthOfSequence = First(Data.SpawnSequenceDesert).Length; break;
            case GameState.Environment.SciFi: LengthOfSequence = First(Data.SpawnSequenceSciFi).Length; break;
        }
    }

    private SpawnSequenceHighway[] Sequence() => GameState.CurrentEnvironment switch
    {
        GameState.Environment.Highway => First(Data.SpawnSequenceEndlessHighway),
        GameState.Environment.Desert => First(Data.SpawnSequenceDesert),
        GameState.Environment.Snow => First(Data.SpawnSequenceEndlessSnow),
        GameState.Environment.SciFi => First(Data.SpawnSequenceSciFi),
        _ => First(Data.SpawnSequenceWorldTour),
    };

    private EnvironmentDictionary? Dictionary() => GameState.CurrentEnvironment switch
    {
        GameState.Environment.Highway => Data.HighwayEnvironmentData,
        GameState.Environment.Snow => Data.SnowEnvironmentData,
        GameState.Environment.Desert => Data.DesertEnvironmentData,
        GameState.Environment.SciFi => Data.SciFiEnvironmentData,
        _ => Data.WorldTourEnvironmentData,
    };

    // ---- resolving and loading ----

    /// <summary>Resolves and loads the patches of the order one after the other, then lays the road.</summary>
    public void LoadLocalPatches()
    {
        WorldCatalogue.EnsureRegistered();
        StartRoutine(Resolve());
    }

    private IEnumerator Resolve()
    {
        var seq = Sequence();
        if (LengthOfSequence <= 0)
        {
            Log.Error($"EnviornmentSpawner: {GameState.CurrentEnvironment} has no patch order");
            FailedEntries++;
            FailRoad();
            yield break;
        }
        int n = Math.Min(LengthOfSequence, seq.Length);
        if (n < LengthOfSequence)
        {
            Log.Error($"EnviornmentSpawner: the patch order of {GameState.CurrentEnvironment} has {seq.Length.ToString(CultureInfo.InvariantCulture)} entries, not {LengthOfSequence.ToString(CultureInfo.InvariantCulture)}");
            FailedEntries += LengthOfSequence - n;
        }
        bool highway = GameState.CurrentEnvironment == GameState.Environment.Highway;
        var dict = Dictionary();
        for (int i = 0; i < n; i++)
        {
            string name = seq[i].ToString();
            if (Data.HighwayLoadedPatches.ContainsKey(name))
            {
                EnvPatchName.Add(name);
                Resolved();
                continue;
            }
            if (dict is null || !dict.TryGetValue(name, out var info) || !info.EnvPatch.RuntimeKeyIsValid())
            {
                Fail(name, "it has no catalogue reference");
                continue;
            }
            var size = Catalogue.GetDownloadSizeAsync(info.EnvPatch);
            if (!size.IsDone) yield return size;
            bool sizeKnown = size.Status == AsyncStatus.Succeeded;
            assetSize = sizeKnown ? size.Result : assetSize;
            string? sizeError = sizeKnown ? null : size.OperationException?.Message ?? "no answer";
            Catalogue.Release(size);
            if (!sizeKnown && !highway)
            {
                Fail(name, "its download size is unknown");
                continue;
            }
            if (!sizeKnown || assetSize > 0)
            {
                if (highway)
                {
                    // Not downloaded yet, or the catalogue cannot tell: the built-in patch takes its place.
                    if (!sizeKnown && !catalogueWarned)
                    {
                        catalogueWarned = true;
                        Log.Warn($"EnviornmentSpawner: the asset catalogue cannot tell which highway patches are downloaded ({sizeError}); the road is built from the built-in patch '{WorldCatalogue.BuiltInPatch}' where it cannot tell");
                    }
                    EnvPatchName.Add(WorldCatalogue.BuiltInPatch);
                    if (!Data.HighwayLoadedPatches.ContainsKey(WorldCatalogue.BuiltInPatch))
                    {
                        yield return Load(WorldCatalogue.BuiltInPatch, sizeKnown && Data.HighwayEnvironmentData.TryGetValue(WorldCatalogue.BuiltInPatch, out var forest) ? forest.EnvPatch : null);
                        if (!Data.HighwayLoadedPatches.ContainsKey(WorldCatalogue.BuiltInPatch)) { EnvPatchName.RemoveAt(EnvPatchName.Count - 1); Fail(name, "the built-in patch could not be made"); continue; }
                    }
                    Resolved();
                    continue;
                }
                else
                {
                    // Other environments have no fallback: fetch the patch now when there is a
                    // connection, else the road cannot be built.
                    if (!FetchMissingPatches || App.Reachability == NetworkReachability.NotReachable)
                    {
                        Fail(name, "it is not downloaded");
                        continue;
                    }
                    var fetch = Catalogue.DownloadDependenciesAsync(info.EnvPatch);
                    if (!fetch.IsDone) yield return fetch;
                    bool fetched = fetch.Status == AsyncStatus.Succeeded;
                    Catalogue.Release(fetch);
                    if (!fetched)
                    {
                        Fail(name, "it is not downloaded and its download failed");
                        continue;
                    }
                }
            }
            EnvPatchName.Add(name);
            yield return Load(name, info.EnvPatch);
            if (Data.HighwayLoadedPatches.ContainsKey(name)) Resolved();
            else
            {
                EnvPatchName.RemoveAt(EnvPatchName.Count - 1);
                Fail(name, "its template could not be loaded");
            }
        }
        if (FailedEntries > 0) FailRoad();
    }

    /// <summary>Loads one template into the loaded patches (a routine step).</summary>
    private IEnumerator Load(string name, AssetReference? reference)
    {
        if (reference is not null)
        {
            LoadsStarted++;
            var h = Catalogue.LoadAssetAsync<Prefab>(reference);
            if (!h.IsDone) yield return h;
            Data._AllEnvRelease.Add(h);
            if (h.Status == AsyncStatus.Succeeded && h.Result is { } template)
            {
                Data.HighwayLoadedPatches[template.Name] = template;
                yield break;
            }
        }
        // The built-in patch is part of the app: build it without the catalogue when that fails
        // (said once: after the catalogue warning the reason is known already).
        if (name == WorldCatalogue.BuiltInPatch && Prefab.Get(name) is { } builtIn)
        {
            if (!catalogueWarned) Log.Warn($"EnviornmentSpawner: the catalogue did not deliver '{name}'; using the app's own copy");
            catalogueWarned = true;
            Data.HighwayLoadedPatches[name] = builtIn;
        }
    }

    private void Fail(string name, string why)
    {
        FailedEntries++;
        Log.Error($"EnviornmentSpawner: patch '{name}' of {GameState.CurrentEnvironment} cannot be used: {why}");
    }

    private void Resolved()
    {
        EnvToLoad++;
        if (EnvToLoad == LengthOfSequence && FailedEntries == 0) Spawm();
    }

    private void FailRoad()
    {
        if (Failed) return;
        Failed = true;
        Log.Error($"EnviornmentSpawner: {FailedEntries.ToString(CultureInfo.InvariantCulture)} of {LengthOfSequence.ToString(CultureInfo.InvariantCulture)} patches could not be resolved; the run returns to the menu");
        if (OnRoadFailed is { } handler) { handler(this); return; }
        RunNotice.Show(RoadFailedMessage);
        var run = HR_GamePlayHandler ?? Ride.HR_GamePlayHandler.Instance;
        if (run is not null) run.MainMenu();
        else Engine.Scenes.Load(HR_GamePlayHandler.MainMenuIndex);
    }

    // ---- laying out the road ----

    /// <summary>Patches laid per frame: a whole road in one frame would stall it (a world-tour
    /// piece builds hundreds of objects and colliders), so the road goes down over a few frames.</summary>
    public const int PatchesPerFrame = 1;

    private bool laying;

    /// <summary>Lays the loaded patches end to end, closes the ring and asks for the bike.</summary>
    public void Spawm()
    {
        if (LengthOfSequence < 1 || Built || laying) return;
        if (!Data.HighwayLoadedPatches.ContainsKey(EnvPatchName[0])) return;
        laying = true;
        StartRoutine(Lay());
    }

    private IEnumerator Lay()
    {
        bool tour = Mode == GameMode.WorldTourMode;
        if (tour)
        {
            // The frame that switched scenes has done enough.
            yield return null;
            if (!this.IsAlive()) yield break;
        }
        int frame = 1;
        PatchData? largest = null;
        int largestShapes = -1;
        int outOfReach = 0;
        var first = Data.HighwayLoadedPatches[EnvPatchName[0]].Instantiate();
        instantiatedObjects.Add(first);
        CombineStatic(first);
        // In the tour every patch leaves the physics world once the road has passed it.
        if (tour) first.GetComponent<PatchData>()?.CacheFixedColliders();
        int laid = 1;
        for (int k = 1; k < LengthOfSequence && k < EnvPatchName.Count; k++)
        {
            var prev = instantiatedObjects[k - 1];
            var prevData = prev.GetComponent<PatchData>();
            if (prevData is null || prevData.ConnectingPoint.Length == 0)
            {
                Log.Error($"EnviornmentSpawner: patch '{prev.Name}' has no connecting point; the road ends there");
                break;
            }
            if (!Data.HighwayLoadedPatches.TryGetValue(EnvPatchName[k], out var template)) break;
            var points = prevData.ConnectingPoint;
            for (int j = 0; j < points.Length; j++)
            {
                if (laid++ % PatchesPerFrame == 0)
                {
                    yield return null;
                    if (!prev.IsAlive()) yield break;
                    if (tour && ++frame > UnpromotedFrames) PromoteLaid();
                }
                var next = template.Instantiate();
                ObjToInstantiate = next;
                next.Transform.Position = points[j].Position;
                if (tour) next.Transform.Rotation = points[j].Rotation;
                if (j == 0) instantiatedObjects.Add(next);
                var nextData = next.GetComponent<PatchData>();
                prevData.NextEnvPatch.Add(next);
                nextData?.PreviousEnvPatch.Add(prev);
                if (j > 0) nextData?.NextEnvPatch.Add(instantiatedObjects[0]);
                CombineStatic(next);
                if (tour && k >= 2) PatchData.SetLive(next, false);
                if (tour && k < ReachablePatches) nextData?.CacheFixedColliders();
                // Out of reach until the patch before it is live (see MovePatch). Its colliders'
                // shapes are built in the frame it is laid (see PromoteLaid).
                if (tour && k >= ReachablePatches && nextData is not null)
                {
                    nextData.SetInWorld(false);
                    int shapes = nextData.Prepare();
                    outOfReach++;
                    if (shapes > largestShapes) (largest, largestShapes) = (nextData, shapes);
                }
            }
        }
        a++;
        Log.Info(a.ToString(CultureInfo.InvariantCulture));
        var last = instantiatedObjects[^1].GetComponent<PatchData>();
        last?.NextEnvPatch.Add(instantiatedObjects[0]);
        Built = true;
        laying = false;
        if (largest is not null) StartRoutine(RehearseLargest(largest, outOfReach));
        var run = HR_GamePlayHandler ?? Ride.HR_GamePlayHandler.Instance;
        run?.SpawnCar();
        if (WorldTourTrafficPooling is null) yield break;
        // The pool builds its cars as it wakes: a frame of its own.
        yield return null;
        if (WorldTourTrafficPooling.IsAlive()) WorldTourTrafficPooling.SetActive(true);
    }

    /// <summary>
    /// Passes the shapes of the largest patch laid out of reach through the physics world's
    /// broadphase once, in the run's countdown, so that the world's tables hold it besides the
    /// patches in the world (a patch goes in as the one behind goes out, so no riding frame grows
    /// them). It waits past the frames the traffic pool wakes in and one more for each patch out
    /// of reach, well into the countdown (a seeded run's outcome depends on the order in which the
    /// world's tables take their entries).
    /// </summary>
    private IEnumerator RehearseLargest(PatchData largest, int outOfReach)
    {
        for (int i = 0; i < outOfReach + 3; i++) yield return null;
        if (this.IsAlive() && largest.IsAlive()) largest.Rehearse();
    }

    /// <summary>World-tour patches whose fixed colliders go into the physics world as they are laid:
    /// the two live ones and the one after them. The rest join as the road comes round to them.</summary>
    public const int ReachablePatches = 3;

    /// <summary>World-tour frames after the scene change that lay their patch without <see cref="PromoteLaid"/>.</summary>
    private const int UnpromotedFrames = 3;

    /// <summary>
    /// Moves what the frames before laid (the scene's build and the first patches, then one patch)
    /// out of the young generation before this frame lays the next patch: left to the collector,
    /// the new scene's objects (some megabytes, all alive) were promoted in one collection a few
    /// frames in, 15-35 ms on a loaded machine; collected a frame at a time while the start's cover
    /// is up, each frame copies only what the ones before made. The first
    /// <see cref="UnpromotedFrames"/> frames lay without one: the scene change starts a full
    /// collection in the background, and while the old scene was still held through it that
    /// collection could run into the lay, where a young collection waited for it (16-19 ms). With
    /// nothing of the old scene held it finishes before the lay begins; leaving more frames without
    /// a collection (six, nine) let a long run's committed memory grow. A patch laid out of reach
    /// builds its colliders' shapes in its own frame for the same reason: built in the countdown
    /// after the last of these collections (some 1 MB of triangle shapes and parked bodies a
    /// restart, alive for the whole run), they were left to the collector's own young collections,
    /// and over a long run of restarts the collector kept some 10 MB more memory committed than the
    /// run's live heap needed.
    /// </summary>
    private static void PromoteLaid() => GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);

    private static void CombineStatic(GameObject patch)
    {
        var list = new List<GameObject>();
        StaticBatching.Gather(patch, list);
        StaticBatching.Combine(list, patch);
        patch.GetComponent<PatchData>()?.CacheParts();
    }
}
