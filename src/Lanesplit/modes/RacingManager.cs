using System.Collections;
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using Lanesplit.Ride.Racing;

namespace Lanesplit.Modes;

/// <summary>
/// The racing scene's manager: it starts the level's computer riders, lays the finish line at the
/// level's distance, ranks every bike by how far along the road it is each frame while the race is
/// on, and after the finish builds the points table from the order of crossing, which decides the
/// place and the win. A run-controller object that carries one marks a racing scene.
/// </summary>
public sealed class RacingManager : Component
{
    /// <summary>One bike that crossed the finish line and its place.</summary>
    public readonly record struct Finisher(GameObject Root, int Place);

    /// <summary>Depth, width and height (m) of the finish trigger across the road.</summary>
    public static readonly Vector3 FinishSize = new(60f, 8f, 4f);

    private static RacingManager? registered;

    /// <summary>The racing manager of the loaded scene.</summary>
    public static RacingManager? instance => registered.IsAlive() ? registered : null;

    /// <summary>The player crossed the racing finish.</summary>
    public static event Action? OnRacingLevelFinished;

    /// <summary>Start positions of the riders, in rider order (scene content).</summary>
    public List<Transform> SpawnPoints = new();
    /// <summary>The catalogue handles of the rider copies, and of the materials loaded for them;
    /// released when the manager goes.</summary>
    public readonly List<AsyncHandle> _RacingModeRelease = new();
    public readonly List<AsyncHandle> _PlayerTextureRelease = new();

    /// <summary>Lanes (by world x) a racing rider returns to.</summary>
    public Transform[] EnvSafePoints = Array.Empty<Transform>();

    /// <summary>The racing level played, copied from <see cref="GameState.CurrentRacingLevel"/>.</summary>
    public int levelno;
    /// <summary>When set the level <see cref="testLevelNumber"/> is played whatever the menu chose.</summary>
    public bool testMode;
    public int testLevelNumber = 1;

    /// <summary>The finish line; laid in front of the spawn point when the scene has none.</summary>
    public Transform? finished;
    /// <summary>Every bike of the race, in place order as of the last ranking.</summary>
    public readonly RaceStandings bikes = new();
    /// <summary>The bikes that crossed the finish line, in order of crossing.</summary>
    public readonly List<Finisher> rankTable = new(8);
    public HR_PlayerHandler? _playerHandler;
    public bool _isRacing;
    /// <summary>The result of the last points-table build.</summary>
    public bool isRaceWon;
    public float _distanceToCheckpoint;
    /// <summary>Metres from the player's bike to the finish line.</summary>
    public float _currentDistanceCoveredTowardsCheckpoint;

    public Label? currentPlayerPos, totalPlayer;
    public Slider? DistanceSlider;
    public Canvas? mainGamePlayCanvas;
    public GameObject[] pointTableFiled = Array.Empty<GameObject>();
    public Label[] rankedPlayerName = Array.Empty<Label>();
    public Label[] rankingPos = Array.Empty<Label>();
    public Label? playerRanking, playerRankingOnComplete;
    public GameObject[] playerBgImage = Array.Empty<GameObject>();
    public GameObject[] playerBgGoldenSelector = Array.Empty<GameObject>();
    public GameObject[] playerBgNormailSelector = Array.Empty<GameObject>();
    public GameObject[] statsPanels = Array.Empty<GameObject>();
    public GameObject[] wonPanels = Array.Empty<GameObject>();
    public GameObject[] failedPanels = Array.Empty<GameObject>();

    /// <summary>The player's place: by the finish order once it crossed, otherwise by the last ranking; 0 before the bike joined.</summary>
    public int PlayerPlace { get; private set; }

    private int format;
    private Levels? row;
    private bool rowRead;
    private bool wonRaceHeard;

    static RacingManager()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            registered = null;
            OnRacingLevelFinished = null;
        });
    }

    protected override void Awake()
    {
        registered = this;
        if (testMode) GameState.CurrentRacingLevel = testLevelNumber;
        GameState.GameMode = HR_GamePlayHandler.GameMode.RacingMode;
        levelno = GameState.CurrentRacingLevel;
        bikes.Clear();
        rankTable.Clear();
        format = LevelRow()?.Levelno ?? 0;
        int rows = RacePlaces.RowsShown(format);
        for (int i = 0; i < pointTableFiled.Length; i++) pointTableFiled[i]?.SetActive(i < rows);
        OwnAnalytics.Racing_LevelsProgression("RacingLevelStart", levelno);
    }

    protected override void OnEnable()
    {
        HR_PlayerHandler.OnPlayerSpawned += PlayerSpawned;
        OnRacingLevelFinished += RaceFinished;
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnPlayerSpawned -= PlayerSpawned;
        OnRacingLevelFinished -= RaceFinished;
    }

    /// <summary>The finish line, then the computer riders of the level's rider table, taken from
    /// the catalogue one after the other.</summary>
    protected override void Start()
    {
        _isRacing = true;
        mainGamePlayCanvas ??= HR_GamePlayHandler.Instance?.gameplayCanvas;
        LayFinishLine();
        StartRoutine(SpawnRiders());
        if (HR_PlayerHandler.instance is { IsRunBike: true } bike) PlayerSpawned(bike);
    }

    /// <summary>True once every rider of the table was made or left out.</summary>
    public bool RidersSpawned { get; private set; }

    private IEnumerator SpawnRiders()
    {
        yield return RacingRiders.Spawn(this);
        RidersSpawned = true;
    }

    /// <summary>A rider the spawning made: it is ranked and gets its marker on the distance slider.</summary>
    internal void RiderJoined(BikeAIEndless rider)
    {
        bikes.Add(rider.Transform);
        if (DistanceSlider is not null) RaceMarkers.Give(DistanceSlider, rider);
    }

    /// <summary>Gives back what the race took from the catalogue: the materials, then the riders.</summary>
    protected override void OnDestroy()
    {
        foreach (var h in _PlayerTextureRelease)
        {
            if (h.IsValid()) Catalogue.Release(h);
            else Log.Warn("Attempted to release a null reference in _PlayerTextureRelease.");
        }
        _PlayerTextureRelease.Clear();
        foreach (var h in _RacingModeRelease)
            if (h.IsValid()) Catalogue.Release(h);
        _RacingModeRelease.Clear();
    }

    /// <summary>The level's row (the first row, with a log line, for a level the table lacks); null without a table.</summary>
    public Levels? LevelRow()
    {
        if (rowRead) return row;
        rowRead = true;
        var levels = RacingDatabase.Instance?.Levels;
        if (levels is null || levels.Length == 0) return row = null;
        int i = levelno - 1;
        if (i < 0 || i >= levels.Length)
        {
            Log.Error($"RacingManager: racing level {levelno.ToString(CultureInfo.InvariantCulture)} is not in the table; riding level 1");
            i = 0;
        }
        return row = levels[i];
    }

    private void LayFinishLine()
    {
        _distanceToCheckpoint = LevelRow()?.Distance ?? 0f;
        if (finished is null)
        {
            var spawn = HR_GamePlayHandler.Instance?.spawnLocation;
            finished = NewFinishLine(Transform, spawn is null ? 0f : spawn.Position.Z);
        }
        if (finished.GameObject.GetComponent<RacingModeCheckPointSpawner>() is not { } line)
            line = finished.GameObject.AddComponent<RacingModeCheckPointSpawner>();
        line._distanceToCheckpoint = _distanceToCheckpoint;
        finished.Position += Vector3.UnitZ * _distanceToCheckpoint;
        if (DistanceSlider is not null) DistanceSlider.MaxValue = finished.Position.Z;
    }

    /// <summary>A finish trigger across the road at <paramref name="z"/>, before the level's distance moves it.</summary>
    public static Transform NewFinishLine(Transform? parent, float z)
    {
        var go = new GameObject("Finish Line", parent) { Tag = RacingModeCheckPointSpawner.FinishTag };
        go.Transform.Position = new Vector3(0f, 0f, z);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = FinishSize;
        box.Center = new Vector3(0f, FinishSize.Y * 0.5f, 0f);
        return go.Transform;
    }

    private void PlayerSpawned(HR_PlayerHandler bike)
    {
        if (_playerHandler is not null || !bike.GameObject.ActiveInHierarchy) return;
        _playerHandler = bike;
        bikes.Add(bike.Transform);
    }

    protected override void LateUpdate()
    {
        if (!_isRacing || _playerHandler is null || !_playerHandler.IsAlive() || finished is null) return;
        bikes.Rank();
        if (FinishPlaceOf(_playerHandler.GameObject) == 0) PlayerPlace = bikes.PlaceOf(_playerHandler.Transform);
        if (currentPlayerPos is not null) currentPlayerPos.Text = PlayerPlace.ToString(CultureInfo.InvariantCulture);
        if (totalPlayer is not null) totalPlayer.Text = bikes.Count.ToString(CultureInfo.InvariantCulture);
        float finishZ = finished.Position.Z;
        _currentDistanceCoveredTowardsCheckpoint = finishZ - _playerHandler.Transform.Position.Z;
        if (DistanceSlider is not null) DistanceSlider.Value = DistanceSlider.MaxValue - _currentDistanceCoveredTowardsCheckpoint;
        for (int i = 0; i < bikes.Count; i++)
        {
            float z = bikes.ZAt(i);
            if (z > finishZ || bikes.RiderAt(i) is not { } rider) continue;
            if (rider.distanceSliderHandle is not { } marker) continue;   // a rider without a marker is skipped, not the rest
            float t = RaceMarkers.Share(z, finishZ);
            marker.SetAnchors(new Vector2(t, 0f), new Vector2(t, 1f));
        }
    }

    /// <summary>The place <paramref name="root"/> finished in; 0 when it has not crossed.</summary>
    public int FinishPlaceOf(GameObject? root)
    {
        if (root is null) return 0;
        for (int i = 0; i < rankTable.Count; i++) if (ReferenceEquals(rankTable[i].Root, root)) return rankTable[i].Place;
        return 0;
    }

    private void RaceFinished()
    {
        if (!_isRacing) return;
        _isRacing = false;
        OwnAnalytics.Racing_LevelsProgression("RacingLevelComplete", levelno);
        bool won = DisplayPointsTable();
        Log.Info($"Race finished: place {PlayerPlace.ToString(CultureInfo.InvariantCulture)} of {bikes.Count.ToString(CultureInfo.InvariantCulture)}, {(won ? "won" : "failed")} (frame {Time.FrameCount.ToString(CultureInfo.InvariantCulture)})");
        if (_playerHandler.IsAlive()) RunEnd.Raise(_playerHandler!, won ? RunOutcome.Won : RunOutcome.Failed);
    }

    /// <summary>Builds the points table from the finish order and returns whether the race is won
    /// (also kept in <see cref="isRaceWon"/>). A win raises the level progress and, the first time
    /// for this race, the daily goals' race win; later builds only refresh the display.</summary>
    public bool DisplayPointsTable()
    {
        rankTable.Sort(static (a, b) => a.Place.CompareTo(b.Place));
        int player = 0;
        for (int i = 0; i < rankTable.Count; i++)
        {
            var f = rankTable[i];
            string name = f.Root.IsAlive() ? f.Root.Name : "";
            if (i < rankedPlayerName.Length && rankedPlayerName[i] is { } n) n.Text = name;
            if (i < rankingPos.Length && rankingPos[i] is { } p) p.Text = f.Place.ToString(CultureInfo.InvariantCulture);
            if (player == 0 && name == RideLayers.PlayerName) player = f.Place;
        }
        bool won = false;
        if (player > 0)
        {
            PlayerPlace = player;
            if (playerRanking is not null) playerRanking.Text = player.ToString(CultureInfo.InvariantCulture);
            var view = RacePlaces.View(format, player);
            ShowPlace(view);
            won = view.Won;
            if (won)
            {
                LevelProgress.Raise(LevelMode.Racing, levelno);
                if (!wonRaceHeard)
                {
                    wonRaceHeard = true;
                    DailyGoals.Instance?.wonRace?.Invoke();
                }
            }
        }
        isRaceWon = won;
        return won;
    }

    private void ShowPlace(in PlaceView view)
    {
        if (view.ShownPlace == 0) return;
        for (int i = 0; i < view.BackgroundsTouched && i < playerBgImage.Length; i++) playerBgImage[i]?.SetActive(i == view.Background);
        if (playerRankingOnComplete is not null)
            playerRankingOnComplete.Text = view.ShownPlace.ToString(CultureInfo.InvariantCulture) + view.Suffix;
        int k = view.Highlight;
        if (k >= 0 && k < playerBgGoldenSelector.Length) playerBgGoldenSelector[k]?.SetActive(true);
        if (k >= 0 && k < playerBgNormailSelector.Length) playerBgNormailSelector[k]?.SetActive(false);
    }

    /// <summary>The finish order as one line of text ("1st Ace  2nd Player ...") for a plain results panel.</summary>
    public string FinishOrderText()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < rankTable.Count; i++)
        {
            var f = rankTable[i];
            if (sb.Length > 0) sb.Append("   ");
            sb.Append(f.Place.ToString(CultureInfo.InvariantCulture)).Append(RacePlaces.Suffix(f.Place)).Append(' ')
              .Append(f.Root.IsAlive() ? f.Root.Name : "?");
        }
        return sb.ToString();
    }

    /// <summary>Shows the stats panels, then the won or the failed panels by the last points-table build.</summary>
    public void RaceWonOrFailedEvent()
    {
        foreach (var p in statsPanels) p?.SetActive(true);
        foreach (var p in isRaceWon ? wonPanels : failedPanels) p?.SetActive(true);
    }

    public static float Remap(float source, float sourceFrom, float sourceTo, float targetFrom, float targetTo) =>
        (source - sourceFrom) * (targetTo - targetFrom) / (sourceTo - sourceFrom) + targetFrom;

    public static void RaiseRacingLevelFinished() => OnRacingLevelFinished?.Invoke();
}
