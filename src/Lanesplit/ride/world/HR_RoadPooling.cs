using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;

namespace Lanesplit.Ride.World;

/// <summary>
/// The batch road: straight road pieces of one length per environment, copied from the
/// environment's loaded road batches a few times, laid end to end along z; every frame a piece that
/// has fallen 1.5 lengths behind the camera jumps ahead of the others.
/// </summary>
public sealed class HR_RoadPooling : Component
{
    private Transform? _reference;
    public bool _animateNow = true;
    public int roadAmountInPool = 10;
    public float manualRoadLength = 60f;
    public EnvironmentBatches.EnvironmentBatch[] roadBatches = [];
    public readonly List<GameObject> _roads = new();
    public readonly List<AsyncHandle> _AllEnvRelease = new();

    public Transform? Reference { get => _reference; set => _reference = value; }

    private bool begun;

    protected override void Start() => Begin();

    /// <summary>Chooses the batches and builds the pool (once; the start does it unless called before).</summary>
    public void Begin()
    {
        if (begun) return;
        begun = true;
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.ChallengeMode)
        {
            var levels = ChallengeModeLevels.Instance?.levels;
            int i = GameState.CurrentChallengeLevel - 1;
            var row = levels is not null && i >= 0 && i < levels.Length ? levels[i] : null;
            GameState.CurrentEnvironment = GameState.IsSciFiBikeSelected ? GameState.Environment.SciFi : row?.environment ?? GameState.CurrentEnvironment;
            if (row is not null) GameState.TrafficMode = row.trafficMode;
            if (DailyChallenges.DailyChallengeActive && EnviornmentSpawner.DailyChallengeTwoWay?.Invoke() == true)
                GameState.TrafficMode = HR_GamePlayHandler.TrafficMode.TwoWay;
        }
        ChooseBatches();
        _reference ??= Camera.Main?.Transform;
        CreateRoads();
    }

    /// <summary>Batches and sizes of the run's environment (the forest set is the highway's road).</summary>
    public void ChooseBatches()
    {
        switch (GameState.CurrentEnvironment)
        {
            case GameState.Environment.Highway:
            {
                var set = EnvironmentBatches.ForestEnvBatches.envBatches;
                roadBatches = set;
                manualRoadLength = 1336f;
                if (set.Length < 2)
                {
                    Log.Error("HR_RoadPooling: the forest set needs at least two batches");
                    roadAmountInPool = 3;
                    break;
                }
                bool secondLoaded = set[1].batch.objectReference is not null;
                bool firstLoaded = set[0].batch.objectReference is not null;
                bool online = App.Reachability != NetworkReachability.NotReachable;
                roadAmountInPool = !online && secondLoaded ? 2 : 3;
                if (!secondLoaded && !firstLoaded) LoadBatch(set[0]);
                break;
            }
            case GameState.Environment.Snow:
                roadBatches = EnvironmentBatches.SnowEnvBatches.envBatches;
                roadAmountInPool = 3;
                manualRoadLength = 260f;
                foreach (var b in roadBatches)
                    if (b.batch.objectReference is null) LoadBatch(b);
                break;
            case GameState.Environment.Industry:
                roadBatches = EnvironmentBatches.IndustryEnvBatches.envBatches;
                roadAmountInPool = 3;
                manualRoadLength = 1336.5f;
                break;
            case GameState.Environment.CountrySide:
                roadBatches = EnvironmentBatches.CountrySideEnvBatches.envBatches;
                roadAmountInPool = 3;
                manualRoadLength = 1336.7f;
                break;
        }
    }

    private void LoadBatch(EnvironmentBatches.EnvironmentBatch b)
    {
        var reference = b.batch.assetReference;
        if (reference is null || !reference.RuntimeKeyIsValid()) return;
        var h = Catalogue.LoadAssetAsync<Prefab>(reference);
        h.Completed += done =>
        {
            if (done.Status == AsyncStatus.Succeeded && done.Result is { } template)
            {
                b.batch.objectReference = template;
                _AllEnvRelease.Add(done);
            }
            else Catalogue.Release(done);
        };
    }

    /// <summary>Builds the pool from the batches that have a loaded template.</summary>
    public void CreateRoads()
    {
        for (int pass = 0; pass < roadAmountInPool; pass++)
        {
            try
            {
                foreach (var b in roadBatches)
                {
                    if (b.batch.objectReference is Prefab template) InstantiateBatch(template);
                    else if (b.batch.objectReference is GameObject existing) InstantiateBatch(existing, false);
                }
            }
            catch (Exception e)
            {
                Log.Warn($"HR_RoadPooling: a pass failed: {e.Message}");
            }
        }
    }

    /// <summary>Adds a new copy of a template to the pool.</summary>
    public GameObject? InstantiateBatch(Prefab? template)
    {
        if (template is null) return null;
        var piece = template.Instantiate();
        return InstantiateBatch(piece, true);
    }

    /// <summary>Adds a piece to the pool: <paramref name="instantiateAsync"/> true when it is already a
    /// piece, false to make a copy of it first.</summary>
    public GameObject? InstantiateBatch(GameObject? piece, bool instantiateAsync)
    {
        if (piece is null) return null;
        if (!instantiateAsync)
        {
            var copy = EngineObject.Instantiate(piece, piece.Transform.Position, piece.Transform.Rotation);
            if (copy is null) return null;
            piece = copy;
        }
        _roads.Add(piece);
        // The bike starts on the first piece, past its fog volume: that piece sets its fog as it starts.
        if (_roads.Count == 1 && piece.GetComponentInChildren<BatchFogSettingsTrigger>(includeInactive: true) is { } fog) fog.setupOnStart = true;
        piece.SetActive(true);
        StaticBatching.CombineHierarchy(piece);
        for (int i = 1; i < _roads.Count; i++)
        {
            var p = _roads[i].Transform.Position;
            _roads[i].Transform.Position = new Vector3(0f, p.Y, _roads[i - 1].Transform.Position.Z + manualRoadLength);
        }
        return piece;
    }

    protected override void Update()
    {
        if (_animateNow) AnimateRoads();
    }

    /// <summary>Moves every piece that is far enough behind the camera to the front of the chain.</summary>
    public void AnimateRoads()
    {
        if (!_reference.IsAliveTransform()) _reference = Camera.Main?.Transform;
        if (_reference is null) return;
        float r = _reference.Position.Z;
        int n = _roads.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _roads[i].Transform;
            var p = t.Position;
            if (r > p.Z + 1.5f * manualRoadLength) t.Position = new Vector3(0f, p.Y, p.Z + manualRoadLength * n);
        }
    }
}
