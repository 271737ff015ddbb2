using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes.Island;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>
/// The island level's controller: it loads the island scenery of the level's row, puts the bike at
/// the row's start point, and when the bike reports the island's finish records the level as
/// reached and, after a moment, returns to the menu's island level list (an island level has no
/// results). A run-controller object that carries one marks an island scene.
/// </summary>
public sealed class IslandModeController : Component
{
    /// <summary>Seconds from the finish to the way back to the menu.</summary>
    public const float MenuDelay = 2.5f;

    /// <summary>The bike crossed a finish volume of the level.</summary>
    public static event Action? OnLevelFinished;

    /// <summary>A landing sequence ended in an island run.</summary>
    public static event Action? OnJumpEnded;

    /// <summary>Revive-volume respawns of this level.</summary>
    public static int RespawnCount;

    /// <summary>The island level played (1-based, within the table).</summary>
    public int _currentLevel;
    public HR_PlayerHandler? _playerHandler;
    /// <summary>The island scenery of the level; null when it could not be made.</summary>
    public GameObject? _islandModeLevelsRelease;

    private bool finished;

    static IslandModeController()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            OnLevelFinished = null;
            OnJumpEnded = null;
            RespawnCount = 0;
        });
    }

    /// <summary>The row's start point of the bike; the origin without a row.</summary>
    public Vector3 SpawnLocation => Row()?.SpawnPosition ?? Vector3.Zero;

    /// <summary>The row's start rotation of the bike, Euler degrees.</summary>
    public Vector3 SpawnRotation => Row()?.SpawnEuler ?? Vector3.Zero;

    protected override void Awake()
    {
        GameState.GameMode = HR_GamePlayHandler.GameMode.IslandMode;
        _currentLevel = IslandRuns.ClampLevel("IslandModeController", GameState.CurrentIslandLevel, LevelProgress.Rows(LevelMode.Island));
        GameState.CurrentIslandLevel = _currentLevel;
        IslandRuns.HookReport();
        if (HR_GamePlayHandler.Instance?.spawnLocation is { } spawn)
            spawn.SetPositionAndRotation(SpawnLocation, Quat.Euler(SpawnRotation.X, SpawnRotation.Y, SpawnRotation.Z));
        LoadScenery();
    }

    protected override void Start() => RespawnCount = 0;

    protected override void OnEnable()
    {
        HR_PlayerHandler.OnPlayerSpawned += PlayerSpawned;
        OnJumpEnded += JumpEnded;
        OnLevelFinished += LevelFinished;
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnPlayerSpawned -= PlayerSpawned;
        OnJumpEnded -= JumpEnded;
        OnLevelFinished -= LevelFinished;
    }

    protected override void OnDestroy()
    {
        if (_islandModeLevelsRelease.IsAlive()) EngineObject.Destroy(_islandModeLevelsRelease!);
        _islandModeLevelsRelease = null;
    }

    private IslandModeLevels.IslandLevel? Row()
    {
        var rows = IslandModeLevels.Instance?.levels;
        int i = _currentLevel - 1;
        return rows is not null && i >= 0 && i < rows.Length ? rows[i] : null;
    }

    private void LoadScenery()
    {
        var row = Row();
        if (row is null) return;
        IslandScenery.EnsureRegistered();
        var template = Prefab.Get(row.environment);
        if (template is null)
        {
            Log.Error($"IslandModeController: there is no island scenery '{row.environment}'; the level has no island");
            return;
        }
        _islandModeLevelsRelease = template.Instantiate();
    }

    private void PlayerSpawned(HR_PlayerHandler bike)
    {
        _playerHandler = bike;
        var rotation = Quat.Euler(SpawnRotation.X, SpawnRotation.Y, SpawnRotation.Z);
        if (bike.GetComponent<Rigidbody>() is { } body)
        {
            body.Teleport(SpawnLocation, rotation);
            body.Constraints = RigidbodyConstraints.FreezeRotationZ;
        }
        else bike.Transform.SetPositionAndRotation(SpawnLocation, rotation);
        // Until the bike passes a respawn mark its respawn point is its own transform, which falls
        // with it: a bike off the island before the first mark would come back where it fell (in the
        // sea) and ride on there. The level's start stands in until the first mark.
        if (bike.carController is { } controller && (controller.respawnPoint is null || ReferenceEquals(controller.respawnPoint, controller.Transform)))
        {
            var start = new GameObject("Island Start Point");
            start.Transform.SetPositionAndRotation(SpawnLocation, rotation);
            controller.respawnPoint = start.Transform;
        }
    }

    private void JumpEnded() { }

    private void LevelFinished()
    {
        if (finished) return;
        finished = true;
        bool raised = LevelProgress.Raise(LevelMode.Island, _currentLevel);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Island level {_currentLevel} finished{(raised ? "; progress raised" : "")} (frame {Time.FrameCount})"));
        if (_playerHandler.IsAlive()) RunEnd.Raise(_playerHandler!, RunOutcome.Won);
        StartRoutine(BackToLevelList(LevelMode.Island));
    }

    /// <summary>Waits <see cref="MenuDelay"/> s of real time, then leaves for the menu, asking it to
    /// open <paramref name="list"/>'s level list.</summary>
    internal static IEnumerator BackToLevelList(LevelMode list)
    {
        yield return Wait.Realtime(MenuDelay);
        Menu.HR_MainMenuHandler.levelListOnStart = list;
        HR_GamePlayHandler.Instance?.MainMenu();
    }

    public static void RaiseLevelFinished() => OnLevelFinished?.Invoke();

    public static void RaiseJumpEnded() => OnJumpEnded?.Invoke();
}
